using Gloam.Platform.Animation;
using Gloam.Platform.Audio;
using Gloam.Platform.Rendering;

namespace Gloam.Platform.Scene;

/// <summary>
/// The active components of the kinds the window and the HUD read every frame (renderers, lights,
/// cameras, listeners, figures, particles, creatures), kept as objects activate and deactivate, like the tag index, so
/// drawing a frame never walks the whole scene. Each list keeps scene order: first object first.
/// </summary>
public sealed class KindIndex
{
    /// <summary>The kinds kept; a component is listed under its own class.</summary>
    private static readonly Type[] Listed =
    {
        typeof(MeshRenderer), typeof(Light), typeof(Camera), typeof(AudioListener), typeof(Figure), typeof(Particles),
        typeof(Kits.FirstPerson.EnemyAI),
        typeof(Weather),
    };

    private readonly Dictionary<Type, IKindList> _lists = new();

    internal static bool IsListed(Type t) => Array.IndexOf(Listed, t) >= 0;

    /// <summary>The active components of exactly this class, in scene order. Do not keep the list.</summary>
    public IReadOnlyList<T> Of<T>() where T : Component =>
        _lists.TryGetValue(typeof(T), out var l) ? (KindList<T>)l : KindList<T>.Empty;

    internal void Add(Component c)
    {
        if (c.InKindIndex || !c.Listed) return;
        var type = c.GetType();
        if (!_lists.TryGetValue(type, out var list))
            _lists[type] = list = (IKindList)Activator.CreateInstance(typeof(KindList<>).MakeGenericType(type))!;
        list.Insert(c);
        c.InKindIndex = true;
    }

    internal void Remove(Component c)
    {
        if (!c.InKindIndex) return;
        _lists[c.GetType()].Delete(c);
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
        public static readonly KindList<T> Empty = new();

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
