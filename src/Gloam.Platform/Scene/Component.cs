using Gloam.Platform.Physics;
using Gloam.Platform.Sequences;
using Gloam.Platform.UI;

namespace Gloam.Platform.Scene;

/// <summary>
/// Base of every component. Override only the hooks you need; the engine calls a hook
/// only on classes that override it, each inside the engine's guard.
/// Designer-set fields are public fields under the designers' names.
/// </summary>
public abstract class Component
{
    private GameObject? _gameObject;

    private bool _enabled = true;

    /// <summary>
    /// A disabled component gets no frame, physics, trigger or GUI calls. Scenes set it as they set a
    /// field; the scene hears of a change, for its list of components ready for the frame.
    /// </summary>
    [SetByScenes]
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_gameObject is { } go) go.Scene.FrameReadyChanged();
        }
    }

    internal bool Attached => _gameObject != null;
    internal bool Created;
    internal bool Started;
    internal bool IsRemoved;
    internal long LastFrameRun = -1;
    /// <summary>Mirror of the object's activeInHierarchy, kept by the scene, so the frame loop reads one object.</summary>
    internal bool ActiveMirror;

    /// <summary>
    /// May the engine call this component's hooks now: it is not removed, it is enabled, and its
    /// object is active in the hierarchy. Every hook the engine calls asks this first; each kind of
    /// call adds only where the component must stand in its life (created, started, not yet run this frame).
    /// </summary>
    internal bool MayRun => ActiveMirror && enabled;
    /// <summary>Index in the scene's frame-hook list, or -1.</summary>
    internal int FrameSlot = -1;
    internal HookMask Hooks;
    /// <summary>The kind the scene's kind index lists this class under (null: none), and whether it is listed there now.</summary>
    internal Type? Kind;
    internal bool InKindIndex;
    /// <summary>The object's place in the scene, then this component's on the object: the kind index's order.</summary>
    internal long SceneOrder;

    public GameObject gameObject => _gameObject ?? throw new MissingReferenceException($"{GetType().Name} is not attached to an object");

    public Transform transform => gameObject.transform;

    public string name => gameObject.name;

    public string tag => gameObject.tag;

    public bool CompareTag(string t) => gameObject.CompareTag(t);

    /// <summary>The engine running this component's scene.</summary>
    public Engine Engine => gameObject.Scene.Engine;

    public GameScene Scene => gameObject.Scene;

    /// <summary>False once removed, or once its object is removed.</summary>
    public bool IsAlive => !IsRemoved && _gameObject is { IsAlive: true };

    internal void ResetForCopy()
    {
        _gameObject = null;
        Created = false; Started = false; IsRemoved = false; LastFrameRun = -1; FrameSlot = -1; ActiveMirror = false;
        InKindIndex = false;
        OnCopied();
    }

    /// <summary>A copy was made of this component; reset runtime state that must not be shared.</summary>
    protected virtual void OnCopied() { }

    internal void Attach(GameObject go)
    {
        _gameObject = go;
        Hooks = HookMask.For(GetType());
        Kind = go.Scene.Kinds.KindOf(GetType());
        SceneOrder = ((long)go.Sequence << 32) | (uint)go.Scene.NextComponentOrder();
    }

    /// <summary>Throws the level-data error when this component or its object is gone.</summary>
    public void Check()
    {
        if (IsRemoved) throw new MissingReferenceException($"the {GetType().Name} on '{_gameObject?.name}' has been removed but is still used");
        gameObject.Check();
    }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    // ---- hooks -------------------------------------------------------------------------

    /// <summary>When the component is created: at scene load, or at its object's first activation.</summary>
    protected internal virtual void OnCreate() { }
    /// <summary>Once, before the component's first frame (and before its first physics step).</summary>
    protected internal virtual void OnStart() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnGui(Gui gui) { }
    protected internal virtual void OnDestroyed() { }
    /// <summary>After the object becomes active in the hierarchy (after creation on the first time).</summary>
    protected internal virtual void OnActivated() { }
    /// <summary>When the object stops being active in the hierarchy.</summary>
    protected internal virtual void OnDeactivated() { }

    // ---- services ----------------------------------------------------------------------

    protected Time.GameClock Time => Engine.Clock;
    protected Input.InputState Input => Engine.Input;
    protected App.Log Log => Engine.Log;
    protected Storage.IProgressStore Store => Engine.Store;
    protected SceneManager Scenes => Engine.Scenes;
    protected PhysicsWorld Physics => Scene.Physics;
    protected Audio.AudioSystem Audio => Engine.Audio;

    // ---- objects -----------------------------------------------------------------------

    /// <summary>Removes an object (with its children) when the frame ends, or after a delay in game time.</summary>
    public void Destroy(GameObject obj, float delaySeconds = 0f)
    {
        obj.Check();
        obj.Scene.Destroy(obj, delaySeconds);
    }

    /// <summary>Removes one component when the frame ends.</summary>
    public void Destroy(Component c)
    {
        c.Check();
        c.Scene.DestroyComponent(c);
    }

    public GameObject Instantiate(GameObject original) => Scene.Instantiate(original, null);

    public GameObject Instantiate(GameObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation)
    {
        var copy = Scene.Instantiate(original, null);
        copy.transform.position = position;
        copy.transform.rotation = rotation;
        return copy;
    }

    // ---- timed sequences ---------------------------------------------------------------

    /// <summary>Starts a run of a sequence. Its first part runs at once. Refused (logged) while the object is inactive.</summary>
    public SequenceRun? StartSequence(IEnumerator<Wait> routine, string? name = null) =>
        Engine.Sequences.Start(this, routine, name);

    /// <summary>Starts the sequence method of this component with the given name (no arguments).</summary>
    public SequenceRun? StartSequence(string methodName) =>
        Engine.Sequences.Start(this, SequenceMethods.Invoke(this, methodName), methodName);

    public void StopSequence(string methodName) => Engine.Sequences.Stop(this, methodName);

    public void StopSequence(SequenceRun? run) { if (run != null) Engine.Sequences.Stop(run); }

    public void StopAllSequences() => Engine.Sequences.StopAll(this);

    public override string ToString() => $"{GetType().Name} on '{_gameObject?.name}'";
}
