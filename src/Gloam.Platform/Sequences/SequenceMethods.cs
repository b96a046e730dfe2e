/*
 * Turns a method name into a sequence by reflection, searching the component's class chain and
 * sharing the results through a static cache.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Gloam.Platform.Scene;

namespace Gloam.Platform.Sequences;

/// <summary>Finds a component's sequence methods by name (public or not, no arguments, returning IEnumerator&lt;Wait&gt;).</summary>
internal static class SequenceMethods
{
    /// <summary>
    /// A failed search is stored as null, so repeating an unknown name throws again without another
    /// search.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Cache = new();

    public static IEnumerator<Wait> Invoke(Component c, string name)
    {
        var m = Cache.GetOrAdd((c.GetType(), name), static k =>
        {
            // Walks up from the runtime type because GetMethod on a derived type does not return
            // private methods of its base classes.
            for (var t = k.Item1; t != null; t = t.BaseType)
            {
                var found = t.GetMethod(k.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
                if (found != null && typeof(IEnumerator<Wait>).IsAssignableFrom(found.ReturnType)) return found;
            }
            return null;
        });
        if (m == null) throw new MissingReferenceException($"{c.GetType().Name} has no sequence named '{name}'");
        // For an iterator method this only creates the enumerator; its body starts at the first
        // MoveNext.
        return (IEnumerator<Wait>)m.Invoke(c, null)!;
    }
}
