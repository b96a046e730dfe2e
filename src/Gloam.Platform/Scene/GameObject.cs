namespace Gloam.Platform.Scene;

/// <summary>
/// A scene object: name, tag, layer, active flag, transform and components.
/// Removal is deferred to the end of the frame; afterwards every use of the object
/// throws <see cref="MissingReferenceException"/>, and <see cref="IsAlive"/> reads false.
/// </summary>
public sealed class GameObject
{
    public const string Untagged = "Untagged";

    private string _tag = Untagged;
    private bool _activeSelf = true;
    private readonly List<Component> _components = new();
    internal int TagSlot = -1;          // index in the scene's tag list, -1 while not listed
    internal bool InTagIndex;
    internal bool PendingRemoval;
    /// <summary>Order of creation in the scene (the order of the scene's object list).</summary>
    internal readonly int Sequence;

    internal GameObject(GameScene scene, string name)
    {
        Scene = scene;
        Sequence = scene.NextObjectOrder();
        this.name = name;
        transform = new Transform(this);
    }

    public string name { get; set; }

    /// <summary>Scene-file id, when the object came from a scene file.</summary>
    public string? Id { get; internal set; }

    public GameScene Scene { get; }

    public Transform transform { get; }

    public int layer { get; set; }

    /// <summary>False once the object has been removed (or its scene unloaded).</summary>
    public bool IsAlive { get; private set; } = true;

    /// <summary>True once this object or a parent is due to be removed at the end of the frame.</summary>
    public bool RemovalRequested
    {
        get
        {
            for (var t = transform; t != null; t = t.parent)
                if (t.gameObject.PendingRemoval) return true;
            return false;
        }
    }

    public string tag
    {
        get { Check(); return _tag; }
        set
        {
            Check();
            if (_tag == value) return;
            var listed = InTagIndex;
            if (listed) Scene.Tags.Remove(this);
            _tag = value;
            if (listed) Scene.Tags.Add(this);
        }
    }

    public bool CompareTag(string t) { Check(); return _tag == t; }

    public bool activeSelf { get { Check(); return _activeSelf; } }

    public bool activeInHierarchy { get; private set; }

    public IReadOnlyList<Component> Components => _components;

    /// <summary>The same list, walked without boxing an enumerator (objects switch on and off mid-level).</summary>
    internal List<Component> ComponentList => _components;

    public GameObject? parentObject => transform.parent?.gameObject;

    /// <summary>Switches the object on or off. On: its components are created (once) and start before their first frame.</summary>
    public void SetActive(bool value)
    {
        Check();
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshHierarchy();
    }

    internal void SetActiveSilently(bool value) => _activeSelf = value;

    internal void OnParentChanged() => RefreshHierarchy();

    internal void RefreshHierarchy()
    {
        var parentActive = transform.parent == null || transform.parent.gameObject.activeInHierarchy;
        var now = _activeSelf && parentActive && IsAlive && !Scene.Building;
        if (now == activeInHierarchy)
        {
            // Children may still differ (reparenting under a different parent).
            foreach (var c in transform.Children) c.gameObject.RefreshHierarchy();
            return;
        }
        activeInHierarchy = now;
        if (now) Scene.OnObjectActivated(this);
        else Scene.OnObjectDeactivated(this);
        foreach (var c in transform.Children.ToArray()) c.gameObject.RefreshHierarchy();
    }

    public T AddComponent<T>(Action<T>? init = null) where T : Component, new()
    {
        var c = new T();
        init?.Invoke(c);
        AddComponent(c);
        return c;
    }

    /// <summary>Attaches a constructed component; it is created at once when the object is active.</summary>
    public Component AddComponent(Component c)
    {
        Check();
        if (c.Attached) throw new InvalidOperationException("component already attached");
        c.Attach(this);
        _components.Add(c);
        Scene.OnComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        Check();
        foreach (var c in _components) if (c is T t && !c.IsRemoved) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        Check();
        foreach (var c in _components) if (type.IsInstanceOfType(c) && !c.IsRemoved) return c;
        return null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        Check();
        foreach (var c in _components) if (c is T t && !c.IsRemoved) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        Check();
        if (includeInactive || activeInHierarchy)
        {
            var own = GetComponent<T>();
            if (own != null) return own;
        }
        foreach (var ch in transform.Children)
        {
            var found = ch.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        Check();
        for (var t = transform; t != null; t = t.parent)
        {
            var found = t.gameObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Runs the no-argument operation of that name on every component of this object that has one,
    /// each inside the engine's guard. When none has it, the error is logged and the caller goes on.
    /// </summary>
    public void SendMessage(string methodName)
    {
        Check();
        var any = false;
        foreach (var c in _components.ToArray())
        {
            if (c.IsRemoved) continue;
            var m = MessageMethods.GetOrAdd((c.GetType(), methodName), static k =>
                k.Item1.GetMethod(k.Item2, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes));
            if (m == null) continue;
            any = true;
            Scene.Engine.GuardCall(c, "message " + methodName, () => m.Invoke(c, null));
        }
        if (!any) Scene.Engine.Log.Error($"SendMessage {methodName} has no receiver on '{name}' in scene '{Scene.name}'");
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string), System.Reflection.MethodInfo?> MessageMethods = new();

    internal void RemoveComponentNow(Component c) => _components.Remove(c);

    internal void MarkRemoved()
    {
        activeInHierarchy = false;
        IsAlive = false;
    }

    /// <summary>Throws the level-data error for a removed object.</summary>
    public void Check()
    {
        if (!IsAlive) throw new MissingReferenceException($"the object '{name}' has been removed but is still used");
    }

    public override string ToString() => name;
}
