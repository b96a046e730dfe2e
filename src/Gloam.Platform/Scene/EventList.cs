using System.Reflection;

namespace Gloam.Platform.Scene;

/// <summary>How a call in an event list gets its argument.</summary>
public enum EventArgKind { None, String, Float, Int, Bool, Dynamic }

/// <summary>One call of an event list: an operation of a component in the scene.</summary>
public sealed class EventCall
{
    public Component? Target;
    public string Method = "";
    public EventArgKind ArgKind;
    public string? StringArg;
    public float FloatArg;
    internal MethodInfo? Resolved;

    /// <summary>Binds the call to its method; the loader does this when the scene loads.</summary>
    public void Resolve()
    {
        if (Target == null) return;
        var t = Target.GetType();
        Type[] sig = ArgKind switch
        {
            EventArgKind.None => Type.EmptyTypes,
            EventArgKind.String => new[] { typeof(string) },
            EventArgKind.Int => new[] { typeof(int) },
            EventArgKind.Bool => new[] { typeof(bool) },
            _ => new[] { typeof(float) },
        };
        Resolved = t.GetMethod(Method, BindingFlags.Instance | BindingFlags.Public, sig)
                   ?? throw new InvalidDataException($"{t.Name} has no public operation {Method}({string.Join(", ", sig.Select(s => s.Name))})");
    }

    internal void Invoke(float dynamicValue)
    {
        if (Target == null) throw new MissingReferenceException($"the event call {Method} has no target");
        Target.Check();
        if (Resolved == null) Resolve();
        object?[]? args = ArgKind switch
        {
            EventArgKind.None => null,
            EventArgKind.String => new object?[] { StringArg },
            EventArgKind.Int => new object?[] { (int)FloatArg },
            EventArgKind.Bool => new object?[] { FloatArg != 0 },
            EventArgKind.Float => new object?[] { FloatArg },
            _ => new object?[] { dynamicValue },
        };
        try { Resolved!.Invoke(Target, args); }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            // The guard that logs it asks the component the call went to for empty references too (the innermost call's).
            if (!e.InnerException.Data.Contains(EmptyReferences.CalledKey)) e.InnerException.Data[EmptyReferences.CalledKey] = Target;
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }
}

/// <summary>
/// A designer-set list of calls to public operations of other components. Raising it performs
/// the calls in order; a call that fails ends the raise there (the raising callback's guard logs it).
/// </summary>
public sealed class EventList : ICopyable, IRemappable
{
    public readonly List<EventCall> Calls = new();
    private readonly List<Action<float>> _code = new();

    public int Count => Calls.Count + _code.Count;

    /// <summary>Adds a call to a public operation by name.</summary>
    public EventList Add(Component target, string method, EventArgKind arg = EventArgKind.None, string? s = null, float f = 0)
    {
        var call = new EventCall { Target = target, Method = method, ArgKind = arg, StringArg = s, FloatArg = f };
        call.Resolve();
        Calls.Add(call);
        return this;
    }

    /// <summary>Adds a listener in code (kits, tests).</summary>
    public EventList Add(Action listener) { _code.Add(_ => listener()); return this; }

    public EventList Add(Action<float> listener) { _code.Add(listener); return this; }

    public void Invoke() => Invoke(0f);

    public void Invoke(float value)
    {
        for (var i = 0; i < Calls.Count; i++) Calls[i].Invoke(value);
        for (var i = 0; i < _code.Count; i++) _code[i](value);
    }

    public object Copy()
    {
        var e = new EventList();
        foreach (var c in Calls) e.Calls.Add(new EventCall { Target = c.Target, Method = c.Method, ArgKind = c.ArgKind, StringArg = c.StringArg, FloatArg = c.FloatArg, Resolved = c.Resolved });
        e._code.AddRange(_code);
        return e;
    }

    public void Remap(IReadOnlyDictionary<object, object> map)
    {
        foreach (var c in Calls)
            if (c.Target != null && map.TryGetValue(c.Target, out var m)) c.Target = (Component)m;
    }
}
