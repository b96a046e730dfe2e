namespace Gloam.Platform.Tests.Storage;

/// <summary>A test that puts a named pipe in a file's place: skipped, with the reason, where it cannot make one.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class PipeFactAttribute : FactAttribute
{
    public PipeFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "a named pipe is made with Linux's mkfifo, which this system does not have";
    }
}
