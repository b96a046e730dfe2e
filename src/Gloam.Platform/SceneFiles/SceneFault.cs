namespace Gloam.Platform.SceneFiles;

public enum FaultSeverity { Error, Warning }

/// <summary>One thing wrong (or worth a look) in a scene file: where it is and what it is.</summary>
public sealed record SceneFault(string File, string? Object, string? Field, string Message, FaultSeverity Severity = FaultSeverity.Error)
{
    public bool IsError => Severity == FaultSeverity.Error;

    /// <summary><c>file: object 'id': field 'x': message</c>, the parts that are known.</summary>
    public override string ToString()
    {
        var s = File + ":";
        if (Object != null) s += $" object '{Object}':";
        if (Field != null) s += $" field '{Field}':";
        if (Severity == FaultSeverity.Warning) s += " warning:";
        return s + " " + Message;
    }
}

/// <summary>The only exception the scene loader lets out: every fault it found in the file.</summary>
public sealed class SceneFileException : Exception
{
    public SceneFileException(IReadOnlyList<SceneFault> faults)
        : base(Summary(faults)) => Faults = faults;

    public SceneFileException(SceneFault fault) : this(new[] { fault }) { }

    public IReadOnlyList<SceneFault> Faults { get; }

    public IEnumerable<SceneFault> Errors => Faults.Where(f => f.IsError);

    private static string Summary(IReadOnlyList<SceneFault> faults)
    {
        var errors = faults.Where(f => f.IsError).ToList();
        if (errors.Count == 0) return "no fault";
        return errors.Count == 1 ? errors[0].ToString() : $"{errors[0]} (and {errors.Count - 1} more)";
    }
}
