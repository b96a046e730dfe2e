using System.Collections;
using System.Collections.Concurrent;
using System.Collections.Immutable;
using System.Reflection;
using Gloam.Platform.Audio;

namespace Gloam.Platform.Scene;

/// <summary>The designer references a class marks <see cref="RequiredAttribute"/>, and which of them a component has left empty.</summary>
public static class RequiredReferences
{
    private static readonly ConcurrentDictionary<Type, ImmutableArray<FieldInfo>> Cache = new();

    /// <summary>The class's required fields, in declaration order (its own and its bases').</summary>
    public static ImmutableArray<FieldInfo> Of(Type type) => Cache.GetOrAdd(type, static t =>
        [.. t.GetFields(BindingFlags.Instance | BindingFlags.Public).Where(f => f.IsDefined(typeof(RequiredAttribute), inherit: true))]);

    /// <summary>The names of the required references of <paramref name="c"/> that are empty or name a removed object.</summary>
    public static List<string> Missing(Component c)
    {
        var missing = new List<string>();
        foreach (var f in Of(c.GetType()))
            if (IsEmpty(f.GetValue(c))) missing.Add(f.Name);
        return missing;
    }

    private static bool IsEmpty(object? value) => value switch
    {
        null => true,
        GameObject o => !o.IsAlive,
        Component c => !c.IsAlive,
        Transform t => !t.gameObject.IsAlive,
        string s => s.Length == 0,
        AudioClip => false,
        ICollection list => list.Count == 0,
        _ => false,
    };
}
