namespace Gloam.Platform.Scene;

/// <summary>
/// The active components of the kinds the window and the HUD read every frame (renderers, lights,
/// cameras, listeners, figures, particles, creatures, weather), kept as objects activate and deactivate,
/// like the tag index, so drawing a frame never walks the whole scene. Each list keeps scene order:
/// first object first. A kind is a class marked <see cref="ListedKindAttribute"/>; its list holds the
/// components of every class derived from it too, so a new creature is seen wherever creatures are read.
/// </summary>
public sealed class KindIndex
{
    private readonly Dictionary<Type, IKindList> _lists = new();

    // What kind each class of the scene is listed under (null: none), worked out once per class.
    private readonly Dictionary<Type, Type?> _kindOf = new();

    /// <summary>
    /// The active components of the kind <typeparamref name="T"/> and of its subclasses, in scene order.
    /// Do not keep the list. Asking for a class that is not itself a kind is a fault of ours: it would always be empty.
    /// </summary>
    public IReadOnlyList<T> Of<T>() where T : Component
    {
        if (_lists.TryGetValue(typeof(T), out var l)) return (KindList<T>)l;
        if (KindOf(typeof(T)) != typeof(T))
            throw new InvalidOperationException($"{typeof(T).Name} is not a listed kind: ask for the kind it belongs to");
        return Array.Empty<T>();
    }

    /// <summary>The nearest class of <paramref name="type"/>'s line, itself first, that is marked as a kind; null when none is.</summary>
    internal Type? KindOf(Type type)
    {
        if (_kindOf.TryGetValue(type, out var kind)) return kind;
        for (var t = type; t != null && t != typeof(Component) && kind == null; t = t.BaseType)
            if (t.IsDefined(typeof(ListedKindAttribute), inherit: false)) kind = t;
        _kindOf[type] = kind;
        return kind;
    }

    internal void Add(Component c)
    {
        if (c.InKindIndex || c.Kind is not { } kind) return;
        if (!_lists.TryGetValue(kind, out var list))
            _lists[kind] = list = (IKindList)Activator.CreateInstance(typeof(KindList<>).MakeGenericType(kind))!;
        list.Insert(c);
        c.InKindIndex = true;
    }

    internal void Remove(Component c)
    {
        if (!c.InKindIndex) return;
        _lists[c.Kind!].Delete(c);
        c.InKindIndex = false;
    }

    internal void Clear()
    {
        foreach (var l in _lists.Values) l.Clear();
        _lists.Clear();
    }

    private interface IKindList
    {
        void Insert(Component c);
        void Delete(Component c);
        void Clear();
    }

    private sealed class KindList<T> : List<T>, IKindList where T : Component
    {
        private int Find(long order)
        {
            int lo = 0, hi = Count;
            while (lo < hi)
            {
                var mid = (lo + hi) >> 1;
                if (this[mid].SceneOrder < order) lo = mid + 1; else hi = mid;
            }
            return lo;
        }

        public void Insert(Component c)
        {
            var t = (T)c;
            // Objects usually activate in scene order: appending is the common case.
            if (Count == 0 || this[^1].SceneOrder < c.SceneOrder) Add(t);
            else Insert(Find(c.SceneOrder), t);
        }

        public void Delete(Component c)
        {
            var i = Find(c.SceneOrder);
            if (i < Count && ReferenceEquals(this[i], c)) RemoveAt(i);
            else Remove((T)c);
        }
    }
}
