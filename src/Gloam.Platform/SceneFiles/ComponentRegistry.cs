using System.Reflection;
using Gloam.Platform.Scene;

namespace Gloam.Platform.SceneFiles;

/// <summary>
/// The closed set of component classes a scene file may name: every component class of the
/// platform and of the assemblies registered here (the game registers its own at start-up).
/// Each engine has its own (<see cref="Engine.Components"/>), and so has each scene loader,
/// which hands its classes to the engine it loads a scene into.
/// Types are found by their simple class name; a name from a file is never handed to the runtime.
/// </summary>
public sealed class ComponentRegistry
{
    private readonly object _gate = new();
    private readonly List<Assembly> _assemblies = new();
    private readonly Dictionary<string, List<Type>> _byName = new(StringComparer.Ordinal);

    /// <summary>A registry of the platform's own component classes.</summary>
    public ComponentRegistry() => Register(typeof(Component).Assembly);

    /// <summary>A registry of the platform's classes and those of <paramref name="assemblies"/>.</summary>
    public ComponentRegistry(params Assembly[] assemblies) : this()
    {
        foreach (var a in assemblies) Register(a);
    }

    /// <summary>Adds every component class of <paramref name="assembly"/>. Registering twice is harmless.</summary>
    public void Register(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (_gate)
        {
            if (_assemblies.Contains(assembly)) return;
            _assemblies.Add(assembly);
            Type?[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            foreach (var t in types)
            {
                if (t == null || t.IsGenericTypeDefinition || t.ContainsGenericParameters) continue;
                if (!typeof(Component).IsAssignableFrom(t)) continue;
                if (!_byName.TryGetValue(t.Name, out var list)) _byName[t.Name] = list = new List<Type>();
                if (!list.Contains(t)) list.Add(t);
            }
        }
    }

    /// <summary>Adds every assembly that <paramref name="other"/> knows.</summary>
    public void Include(ComponentRegistry other)
    {
        Assembly[] theirs;
        lock (other._gate) theirs = other._assemblies.ToArray();
        foreach (var a in theirs) Register(a);
    }

    public bool IsRegistered(Assembly assembly)
    {
        lock (_gate) return _assemblies.Contains(assembly);
    }

    /// <summary>
    /// The component class of that simple name (abstract ones included, for references such as
    /// "@door/Collider"), or an explanation of why there is none.
    /// </summary>
    public Type? Find(string name, out string? problem)
    {
        problem = null;
        lock (_gate)
        {
            if (_byName.TryGetValue(name, out var list))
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
    public IReadOnlyList<string> Names
    {
        get { lock (_gate) return _byName.Keys.OrderBy(k => k, StringComparer.Ordinal).ToList(); }
    }
}
