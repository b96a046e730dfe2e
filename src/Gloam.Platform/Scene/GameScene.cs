using Gloam.Platform.Physics;

namespace Gloam.Platform.Scene;

/// <summary>
/// One loaded scene: its objects, the tag index of active objects, and its physics world.
/// Built in one go by the loader (every component created before any starts) or in code by tests.
/// </summary>
public sealed class GameScene
{
    private readonly List<GameObject> _objects = new();
    private readonly List<GameObject> _pendingRemoval = new();
    private readonly List<(GameObject obj, double at)> _delayedRemoval = new();
    private readonly List<Component> _pendingComponentRemoval = new();
    private readonly List<Component> _createQueue = new();

    internal readonly List<Component> FrameHooks = new();
    // The frame hooks that are active, enabled and started, in the same order: while nothing of that
    // changes, the frame pass walks these without reading a flag of each (FrameReady, Engine.RunFramePass).
    private Component[] _ready = [];
    private int _readyCount;
    private bool _readyStale = true;

    /// <summary>A component was activated, deactivated, enabled, disabled, started, added or removed: the ready list is made again.</summary>
    internal void FrameReadyChanged() => _readyStale = true;

    /// <summary>Whether anything of the ready list changed since it was made (the frame pass checks after each hook).</summary>
    internal bool FrameReadyStale => _readyStale;

    /// <summary>While the pass walks the ready list: the place in it of the component being called, else -1.</summary>
    internal int ReadyCursor = -1;

    /// <summary>The frame-hook list's index of the component being called (the ready walk keeps only its place in the ready list).</summary>
    internal int CurrentFrameSlot() => ReadyCursor >= 0 ? _ready[ReadyCursor].FrameSlot : FrameCursor;

    /// <summary>
    /// The frame hooks ready to run, in list order; <paramref name="waiting"/> when one waits to start
    /// (the pass starts it, so this frame takes the careful walk). Handed back rather than through an
    /// out parameter, so the pass keeps the list in registers instead of reading it from memory per component.
    /// </summary>
    internal ReadOnlySpan<Component> FrameReady(out bool waiting)
    {
        waiting = false;
        if (_readyStale)
        {
            if (_ready.Length < FrameHooks.Count) _ready = new Component[Math.Max(FrameHooks.Count, _ready.Length * 2)];
            else Array.Clear(_ready, 0, _readyCount);
            _readyCount = 0;
            foreach (var c in FrameHooks)
            {
                if (!c.MayRun) continue;
                if (!c.Started) { Array.Clear(_ready, 0, _readyCount); _readyCount = 0; waiting = true; return default; }
                _ready[_readyCount++] = c;
            }
            _readyStale = false;
        }
        return _ready.AsSpan(0, _readyCount);
    }
    /// <summary>Components that became active after the frame pass went by them: they act later in the same frame.</summary>
    internal readonly List<Component> LateFrame = new();
    /// <summary>Which part of the frame the scene's hooks are in.</summary>
    internal FramePhase Phase = FramePhase.BeforeFramePass;
    /// <summary>During <see cref="FramePhase.FramePass"/>: the index of the component being called.</summary>
    internal int FrameCursor;

    /// <summary>
    /// The frame pass has already gone by this component in this frame (it is at or behind the
    /// cursor, or the pass is over and the late passes run): activated now it acts in a late pass.
    /// </summary>
    internal bool PassedBy(Component c) => c.FrameSlot >= 0 && Phase switch
    {
        FramePhase.FramePass => c.FrameSlot <= CurrentFrameSlot(),
        FramePhase.LatePasses => true,
        _ => false,
    };
    internal readonly List<Component> PhysicsHooks = new();
    internal readonly List<Component> GuiHooks = new();
    internal readonly List<Component> PendingStart = new();
    private bool _hookListsDirty;

    public GameScene(Engine engine, string name, int buildIndex = -1)
    {
        Engine = engine;
        this.name = name;
        this.buildIndex = buildIndex;
        Physics = new PhysicsWorld(this);
    }

    public Engine Engine { get; }
    public string name { get; }
    public int buildIndex { get; }
    public TagIndex Tags { get; } = new();
    /// <summary>The active renderers, lights, cameras and listeners, kept as objects activate.</summary>
    public KindIndex Kinds { get; } = new();
    private int _objectOrder, _componentOrder;
    internal int NextObjectOrder() => _objectOrder++;
    internal int NextComponentOrder() => _componentOrder++;
    public PhysicsWorld Physics { get; }
    public IReadOnlyList<GameObject> Objects => _objects;

    /// <summary>True while a loader fills the scene: nothing is created or activated until <see cref="FinishBuilding"/>.</summary>
    public bool Building { get; private set; }

    /// <summary>False once the scene has been unloaded.</summary>
    public bool Loaded { get; private set; } = true;

    /// <summary>True while the scene is being unloaded (its components hear OnDestroyed).</summary>
    public bool Unloading { get; private set; }

    internal void BeginBuilding() => Building = true;

    /// <summary>Activates the scene: every active object's components are created, in order, before any starts.</summary>
    public void FinishBuilding()
    {
        if (!Building) return;
        Building = false;
        foreach (var go in _objects.ToArray())
            if (go.transform.parent == null) go.RefreshHierarchy();
        FlushCreateQueue();
        Physics.MakeRoom();
    }

    public GameObject CreateObject(string name, GameObject? parent = null, bool active = true)
    {
        var go = new GameObject(this, name);
        go.SetActiveSilently(active);
        _objects.Add(go);
        if (parent != null) go.transform.SetParent(parent.transform, false);
        else go.RefreshHierarchy();
        return go;
    }

    // ---- lifecycle -----------------------------------------------------------------

    internal void OnComponentAdded(Component c)
    {
        c.ActiveMirror = c.gameObject.activeInHierarchy;
        FrameReadyChanged();
        if (c.gameObject.activeInHierarchy)
        {
            Kinds.Add(c);
            QueueCreate(c);
        }
    }

    internal void OnObjectActivated(GameObject go)
    {
        Tags.Add(go);
        FrameReadyChanged();
        foreach (var c in go.ComponentList)
        {
            if (c.IsRemoved) continue;
            c.ActiveMirror = true;
            Kinds.Add(c);
            if (PassedBy(c)) LateFrame.Add(c);
            if (!c.Created) QueueCreate(c);
            else if (c.Hooks.Has(HookKind.Activated)) Engine.Guard(c, HookKind.Activated);
            if (c is Collider col) Physics.OnColliderActivated(col);
        }
        if (!Building) FlushCreateQueue();
    }

    internal void OnObjectDeactivated(GameObject go)
    {
        Tags.Remove(go);
        FrameReadyChanged();
        foreach (var c in go.ComponentList)
        {
            c.ActiveMirror = false;
            Kinds.Remove(c);
            // Passed by this frame's pass already: if it comes back this frame it must not run twice.
            if (PassedBy(c)) c.LastFrameRun = Engine.Clock.frameCount;
            if (c.IsRemoved) continue;
            Engine.Sequences.StopAll(c);
            if (c is Collider col) Physics.OnColliderDeactivated(col);
            if (c.Created && c.Hooks.Has(HookKind.Deactivated)) Engine.Guard(c, HookKind.Deactivated);
        }
    }

    private void QueueCreate(Component c)
    {
        if (c.Created || _createQueue.Contains(c)) return;
        _createQueue.Add(c);
        if (!Building) FlushCreateQueue();
    }

    private bool _flushing;

    /// <summary>Creates queued components in order; a creation that activates more objects appends to the queue.</summary>
    private void FlushCreateQueue()
    {
        if (_flushing || Building) return;
        _flushing = true;
        try
        {
            for (var i = 0; i < _createQueue.Count; i++)
            {
                var c = _createQueue[i];
                if (c.Created || c.IsRemoved) continue;
                c.Created = true;
                // Switched off for lack of a reference: none of its hooks ever runs.
                if (Engine.SwitchOffIfIncomplete(c)) continue;
                if (c.Hooks.Has(HookKind.Frame))
                {
                    c.FrameSlot = FrameHooks.Count;
                    FrameHooks.Add(c);
                    FrameReadyChanged();
                    if (PassedBy(c)) LateFrame.Add(c);
                }
                if (c.Hooks.Has(HookKind.PhysicsStep)) PhysicsHooks.Add(c);
                if (c.Hooks.Has(HookKind.Gui)) GuiHooks.Add(c);
                if (c is Collider col && c.gameObject.activeInHierarchy) Physics.OnColliderActivated(col);
                PendingStart.Add(c);
                if (c.Hooks.Has(HookKind.Create)) Engine.Guard(c, HookKind.Create);
                if (c.Hooks.Has(HookKind.Activated) && c.IsAlive && c.gameObject.activeInHierarchy) Engine.Guard(c, HookKind.Activated);
            }
            _createQueue.Clear();
        }
        finally { _flushing = false; }
    }

    /// <summary>Starts every created component whose object is active and that has not started yet.</summary>
    internal bool StartPending()
    {
        if (PendingStart.Count == 0) return false;
        var any = false;
        // Starting may activate more objects; those join the end of the list and start in this pass.
        for (var i = 0; i < PendingStart.Count; i++)
        {
            var c = PendingStart[i];
            if (c.Started || c.IsRemoved || !c.IsAlive) { PendingStart.RemoveAt(i--); continue; }
            if (!c.gameObject.activeInHierarchy) continue;
            PendingStart.RemoveAt(i--);
            StartNow(c);
            any = true;
        }
        return any;
    }

    internal void StartNow(Component c)
    {
        if (c.Started) return;
        c.Started = true;
        FrameReadyChanged();
        if (c.Hooks.Has(HookKind.Start)) Engine.Guard(c, HookKind.Start);
    }

    /// <summary>Requests the removal of an object and its children when the frame ends (or after a delay in game time).</summary>
    public void Destroy(GameObject obj, float delaySeconds = 0f)
    {
        if (!obj.IsAlive) return;
        if (delaySeconds > 0f)
        {
            _delayedRemoval.Add((obj, Engine.Clock.time + delaySeconds));
            return;
        }
        if (obj.PendingRemoval) return;
        obj.PendingRemoval = true;
        _pendingRemoval.Add(obj);
    }

    public void DestroyComponent(Component c)
    {
        if (!_pendingComponentRemoval.Contains(c)) _pendingComponentRemoval.Add(c);
    }

    /// <summary>End of frame: due delayed removals, then every requested removal.</summary>
    internal void ProcessRemovals()
    {
        if (_delayedRemoval.Count > 0)
        {
            var now = Engine.Clock.time;
            for (var i = 0; i < _delayedRemoval.Count; i++)
            {
                var (obj, at) = _delayedRemoval[i];
                if (!obj.IsAlive) { _delayedRemoval.RemoveAt(i--); continue; }
                // Game time is a sum of frame times: allow for its rounding, as timed waits do.
                if (at <= now + 1e-6) { Destroy(obj); _delayedRemoval.RemoveAt(i--); }
            }
        }
        if (_pendingComponentRemoval.Count > 0)
        {
            foreach (var c in _pendingComponentRemoval)
            {
                if (c.IsRemoved || !c.IsAlive) continue;
                RemoveComponent(c);
                c.gameObject.RemoveComponentNow(c);
            }
            _pendingComponentRemoval.Clear();
            _hookListsDirty = true;
        }
        if (_pendingRemoval.Count > 0)
        {
            // Removals requested by OnDestroyed hooks are handled in the same pass.
            for (var i = 0; i < _pendingRemoval.Count; i++) RemoveNow(_pendingRemoval[i]);
            _pendingRemoval.Clear();
            _hookListsDirty = true;
        }
        if (_hookListsDirty) CompactHookLists();
    }

    private void RemoveNow(GameObject go)
    {
        if (!go.IsAlive) return;
        go.transform.SetParent(null, true);
        RemoveTree(go);
    }

    private void RemoveTree(GameObject go)
    {
        foreach (var ch in go.transform.Children.ToArray()) RemoveTree(ch.gameObject);
        if (go.activeInHierarchy)
        {
            go.SetActiveSilently(false);
            go.RefreshHierarchy();
        }
        foreach (var c in go.Components) RemoveComponent(c);
        go.MarkRemoved();
        _objects.Remove(go);
    }

    private void RemoveComponent(Component c)
    {
        if (c.IsRemoved) return;
        Kinds.Remove(c);
        Engine.Sequences.StopAll(c);
        if (c is Collider col) Physics.OnColliderRemoved(col);
        if (c.Created && c.Hooks.Has(HookKind.Destroyed)) Engine.Guard(c, HookKind.Destroyed);
        c.IsRemoved = true;
        c.ActiveMirror = false;
        FrameReadyChanged();
    }

    private void CompactHookLists()
    {
        FrameHooks.RemoveAll(static c => c.IsRemoved);
        for (var i = 0; i < FrameHooks.Count; i++) FrameHooks[i].FrameSlot = i;
        FrameReadyChanged();
        PhysicsHooks.RemoveAll(static c => c.IsRemoved);
        GuiHooks.RemoveAll(static c => c.IsRemoved);
        PendingStart.RemoveAll(static c => c.IsRemoved);
        _hookListsDirty = false;
    }

    /// <summary>Unload: every component is told it is destroyed, every object reads as removed.</summary>
    internal void Unload()
    {
        Unloading = true;
        foreach (var go in _objects.ToArray())
            foreach (var c in go.Components) RemoveComponent(c);
        foreach (var go in _objects) go.MarkRemoved();
        _objects.Clear();
        FrameHooks.Clear(); PhysicsHooks.Clear(); GuiHooks.Clear(); PendingStart.Clear();
        FrameReadyChanged();
        Kinds.Clear();
        Loaded = false;
    }

    // ---- search --------------------------------------------------------------------

    /// <summary>First active object with this tag, or null.</summary>
    public GameObject? FindWithTag(string tag) => Tags.First(tag);

    /// <summary>Active objects with this tag; no allocation.</summary>
    public IReadOnlyList<GameObject> FindAllWithTag(string tag) => Tags.Get(tag);

    public int CountWithTag(string tag) => Tags.Count(tag);

    /// <summary>First active object with this name (a scan; not for every frame).</summary>
    public GameObject? Find(string objectName)
    {
        foreach (var go in _objects) if (go.activeInHierarchy && go.name == objectName) return go;
        return null;
    }

    public GameObject? FindById(string id)
    {
        foreach (var go in _objects) if (go.Id == id) return go;
        return null;
    }

    /// <summary>Every component of a type (a scan; per-frame readers use <see cref="Kinds"/>).</summary>
    public IEnumerable<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        for (var o = 0; o < _objects.Count; o++)
        {
            var go = _objects[o];
            if (!includeInactive && !go.activeInHierarchy) continue;
            var comps = go.Components;
            for (var i = 0; i < comps.Count; i++) if (comps[i] is T t && !comps[i].IsRemoved) yield return t;
        }
    }

    // ---- copies --------------------------------------------------------------------

    /// <summary>Copies an object with its children and components; references inside the copied tree point at the copies.</summary>
    public GameObject Instantiate(GameObject original, GameObject? parent)
    {
        original.Check();
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(original, parent, map);
        foreach (var kv in map)
            if (kv.Value is Component cc) ComponentCloner.Remap(cc, map);
        copy.RefreshHierarchy();
        foreach (var ch in AllIn(copy)) ch.RefreshHierarchy();
        FlushCreateQueue();
        return copy;
    }

    private static IEnumerable<GameObject> AllIn(GameObject go)
    {
        foreach (var c in go.transform.Children)
        {
            yield return c.gameObject;
            foreach (var d in AllIn(c.gameObject)) yield return d;
        }
    }

    private GameObject CloneTree(GameObject src, GameObject? parent, Dictionary<object, object> map)
    {
        var go = new GameObject(this, src.name) { layer = src.layer };
        go.SetActiveSilently(false);
        _objects.Add(go);
        go.tag = src.tag;
        map[src] = go;
        map[src.transform] = go.transform;
        if (parent != null) go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = src.transform.localPosition;
        go.transform.localRotation = src.transform.localRotation;
        go.transform.localScale = src.transform.localScale;
        foreach (var c in src.Components)
        {
            if (c.IsRemoved) continue;
            var cc = ComponentCloner.Shallow(c);
            map[c] = cc;
            go.AddComponent(cc);
        }
        foreach (var ch in src.transform.Children) CloneTree(ch.gameObject, go, map);
        go.SetActiveSilently(src.activeSelf);
        return go;
    }
}

/// <summary>The parts of a frame in which components' hooks run, as far as late activations care.</summary>
internal enum FramePhase
{
    /// <summary>Input, time, physics steps and starts: the frame pass has not begun.</summary>
    BeforeFramePass,
    /// <summary>Every active component's frame hook, in list order; <see cref="GameScene.FrameCursor"/> says where.</summary>
    FramePass,
    /// <summary>The pass is over: due sequence waits resume, and what they activate acts in late passes.</summary>
    LatePasses,
    /// <summary>The GUI, removals and the scene load: no frame hook runs again this frame.</summary>
    HooksOver,
}
