using System.Reflection;
using Gloam.Platform.Scene;

namespace Gloam.Platform.SceneFiles;

/// <summary>
/// The closed set of component classes a scene file may name: every component class of the
/// platform and of the assemblies registered here (the game registers its own at start-up).
/// Types are found by their simple class name; a name from a file is never handed to the runtime.
/// </summary>
public static class ComponentRegistry
{
    private static readonly object Gate = new();
    private static readonly HashSet<Assembly> Assemblies = new();
    private static readonly Dictionary<string, List<Type>> ByName = new(StringComparer.Ordinal);

    static ComponentRegistry() => Register(typeof(Component).Assembly);

    /// <summary>Adds every component class of <paramref name="assembly"/>. Registering twice is harmless.</summary>
    public static void Register(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (Gate)
        {
            if (!Assemblies.Add(assembly)) return;
            Type?[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            foreach (var t in types)
            {
                if (t == null || t.IsGenericTypeDefinition || t.ContainsGenericParameters) continue;
                if (!typeof(Component).IsAssignableFrom(t)) continue;
                if (!ByName.TryGetValue(t.Name, out var list)) ByName[t.Name] = list = new List<Type>();
                if (!list.Contains(t)) list.Add(t);
            }
        }
    }

    public static bool IsRegistered(Assembly assembly)
    {
        lock (Gate) return Assemblies.Contains(assembly);
    }

    /// <summary>
    /// The component class of that simple name (abstract ones included, for references such as
    /// "@door/Collider"), or an explanation of why there is none.
    /// </summary>
    public static Type? Find(string name, out string? problem)
    {
        problem = null;
        lock (Gate)
        {
            if (ByName.TryGetValue(name, out var list))
            {
                if (list.Count == 1) return list[0];
                problem = $"the component name '{name}' is ambiguous ({string.Join(", ", list.Select(t => t.FullName))})";
                return null;
            }
        }
        problem = $"unknown component type '{name}'";
        return null;
    }

    /// <summary>Every registered component name, sorted (for messages and tools).</summary>
    public static IReadOnlyList<string> Names
    {
        get { lock (Gate) return ByName.Keys.OrderBy(k => k, StringComparer.Ordinal).ToList(); }
    }
}
