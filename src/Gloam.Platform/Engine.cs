using System.Runtime.InteropServices;
using Gloam.Platform.App;
using Gloam.Platform.Audio;
using Gloam.Platform.Input;
using Gloam.Platform.Physics;
using Gloam.Platform.Scene;
using Gloam.Platform.SceneFiles;
using Gloam.Platform.Sequences;
using Gloam.Platform.Storage;
using Gloam.Platform.Time;
using Gloam.Platform.UI;

namespace Gloam.Platform;

/// <summary>A fault caught by the engine's guard: a level-data error or a component's bug.</summary>
public sealed record Fault(string Component, string Object, string Scene, string Hook, Exception Exception)
{
    /// <summary>
    /// The designer references left empty (or naming a removed object) among the components the
    /// fault went through: "lockedText" of the faulting component, "PlayerHealth.deathScreen" of another.
    /// </summary>
    public IReadOnlyList<string> EmptyReferences { get; init; } = [];

    /// <summary>
    /// What a level left unset: a removed or empty reference that the engine or a component named
    /// (<see cref="MissingReferenceException"/>), or an empty .NET reference met where a designer
    /// reference is empty. An empty .NET reference with every designer reference in play set is the code's fault.
    /// </summary>
    public bool IsLevelData => Exception is MissingReferenceException || (Exception is NullReferenceException && EmptyReferences.Count > 0);

    /// <summary>The method the exception came out of ("DoorScript.OnFrame"), for the reader of the log.</summary>
    public string Where => TopFrame(Exception);

    /// <summary>
    /// What went wrong, for the log. Our own missing-reference message says which reference; an
    /// empty .NET reference says where, and either which designer references are empty or that the
    /// null is the code's; anything else keeps its type and where it was thrown.
    /// </summary>
    public string Description => Exception switch
    {
        MissingReferenceException m => m.Message,
        NullReferenceException when EmptyReferences.Count > 0 =>
            $"NullReferenceException at {Where}: a reference the level left empty ({string.Join(", ", EmptyReferences)})",
        NullReferenceException => $"NullReferenceException at {Where}: a null in the code, not in the level (every designer reference in play is set)",
        var e => $"{e.GetType().Name} at {Where}: {e.Message}",
    };

    private static string TopFrame(Exception e)
    {
        var method = new System.Diagnostics.StackTrace(e, false).GetFrames().Select(f => f.GetMethod()).FirstOrDefault(m => m != null);
        if (method == null) return "?";
        var type = method.DeclaringType;
        var name = method.Name;
        // Sequences and lambdas run in classes the compiler makes inside ours: <WaitForSec>d__4.MoveNext.
        while (type is { DeclaringType: { } outer } && type.Name.StartsWith('<'))
        {
            if (name == "MoveNext" && type.Name.IndexOf('>') is > 1 and var close) name = type.Name[1..close];
            type = outer;
        }
        if (name.StartsWith('<') && name.IndexOf('>') is > 1 and var end) name = name[1..end];
        return $"{type?.Name ?? "?"}.{name}";
    }
}

/// <summary>
/// The engine: clocks, input, the active scene, sequences, audio, UI and the frame loop, and
/// what one run of the game shares: the component classes scenes may name and the class-wide
/// values of component classes (nothing of it is process-wide, so engines can run side by side).
///
/// One frame (<see cref="Frame"/>), in this order:
///  1. input is sampled;
///  2. game time advances by the real time (at most <see cref="GameClock.MaxFrameSeconds"/>) times the time scale;
///  3. components created since the last frame start;
///  4. zero or more fixed physics steps of 0.02 s game time run: step hooks, then bodies move and
///     trigger enter/stay/exit are reported; components created by a step start before the next step;
///  5. components created since step 3 start; UI pointer clicks, menu keys and the pad's menu buttons are handled;
///  6. every active component's frame hook runs, once per frame. An object activated during this
///     pass (by another component's frame hook) starts and runs its frame hook in this same frame:
///     a first activation joins the end of the pass, one behind the pass's cursor runs right after it;
///     so an object activated during a frame acts in that frame and in every frame after;
///  7. due sequence waits resume; objects they activate start and run their frame hook in this frame too;
///  8. immediate-mode GUI hooks run and the UI is laid out for drawing;
///  9. deferred removals take effect, then a requested scene load (the rest of every callback ran in the old scene);
/// 10. the progress store gets its chance to write what changed.
/// With the time scale at 0, game time, physics steps and waits stand still while frame hooks still run.
/// While <see cref="Suspended"/> (an advertisement covers the game), a frame passes real time only.
/// Every hook runs inside one guard: an exception ends that callback, is logged with the
/// component, object and scene, and the frame goes on.
/// </summary>
public sealed class Engine
{
    private const int MaxStepsPerFrame = 8;
    private const int MaxLateStartPasses = 8;
    private double _accumulator;
    private readonly Dictionary<Type, object> _services = new();
    private readonly List<Fault> _faults = new();
    // The level-data errors already in the log, by component and what was missing.
    private readonly HashSet<(Component, string)> _levelDataTold = new();

    [ThreadStatic] private static Engine? _current;

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Log = options.Log ?? new Log();
        Store = options.Store ?? new MemoryProgressStore();
        Input = new InputState();
        if (options.Input != null) Input.Source = options.Input;
        App = options.App ?? new HeadlessApp(options.Settings, Log);
        Settings = options.Settings ?? GameSettings.Default;
        Components = options.Components ?? new ComponentRegistry();
        Random = new Random(options.Seed);
        Seed = options.Seed;
        Sequences = new Scheduler(this);
        Audio = new AudioSystem(this, options.AudioBackend ?? new HeadlessAudioBackend());
        Gui = new Gui(this);
        Scenes = new SceneManager(this);
        Scenes.Readying += Kits.FirstPerson.ObjectPool.ReadyForLevel;
        // A new scene has new components: what the old ones lacked is no longer worth keeping.
        Scenes.Readying += _ => _levelDataTold.Clear();
        Scenes.SetEmpty();
    }

    public GameClock Clock { get; } = new();
    public InputState Input { get; }
    public Log Log { get; }
    public IProgressStore Store { get; }
    public IAppServices App { get; }
    public GameSettings Settings { get; }
    public Random Random { get; }
    /// <summary>The run's seed, for what draws dice of its own (the mixer's scattered sounds) without shifting <see cref="Random"/>.</summary>
    public int Seed { get; }
    public Scheduler Sequences { get; }
    public AudioSystem Audio { get; }
    public Gui Gui { get; }
    public SceneManager Scenes { get; }

    /// <summary>The component classes scene files may name in this engine.</summary>
    public ComponentRegistry Components { get; }

    /// <summary>The class-wide values of component classes in this run.</summary>
    public ClassWideValues ClassWide { get; } = new();

    /// <summary>
    /// The engine that last ran a frame or loaded a scene on this thread: what a class-wide value
    /// read by its class's name (outside any component) refers to. Components use their own
    /// <see cref="Component.Engine"/>; an engine made only to check files never becomes current.
    /// </summary>
    public static Engine Current => _current ?? throw new InvalidOperationException("no engine has run on this thread");

    internal void MakeCurrent() => _current = this;

    /// <summary>Global physics settings that outlive scenes.</summary>
    public PhysicsSettings PhysicsSettings { get; } = new();

    public GameScene ActiveScene => Scenes.Active;

    /// <summary>Screen size in pixels; the window keeps it current.</summary>
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;

    public IReadOnlyList<Fault> Faults => _faults;

    /// <summary>Raised at the very end of every frame (the window draws after it).</summary>
    public event Action? FrameEnded;

    /// <summary>A kit's shared service, made on first use.</summary>
    public T Service<T>(Func<Engine, T> factory) where T : class
    {
        if (!_services.TryGetValue(typeof(T), out var s)) _services[typeof(T)] = s = factory(this);
        return (T)s;
    }

    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;

    /// <summary>
    /// The game is in the background (an advertisement covers the window, as a phone's ad screen
    /// would): frames pass real time and end-of-frame listeners only, so the level stands still
    /// without any component's state changing.
    /// </summary>
    public bool Suspended { get; set; }

    /// <summary>Runs one frame of <paramref name="realSeconds"/> real time.</summary>
    public void Frame(double realSeconds = 1.0 / 60.0)
    {
        MakeCurrent();
        var clock = Clock;
        if (Suspended)
        {
            var passed = Math.Clamp(realSeconds, 0, GameClock.MaxFrameSeconds);
            clock.unscaledTime += passed;
            clock.unscaledDeltaTime = (float)passed;
            // The advertisement's own button still hears the keys and the pad.
            Input.Sample(clock.frameCount);
            UiNavigation.For(this).HandleOverlays();
            FrameEnded?.Invoke();
            return;
        }
        clock.frameCount++;
        Log.Frame = clock.frameCount;
        Input.Sample(clock.frameCount);

        var real = Math.Clamp(realSeconds, 0, GameClock.MaxFrameSeconds);
        clock.unscaledTime += real;
        clock.unscaledDeltaTime = (float)real;
        var delta = real * clock.timeScale;
        clock.time += delta;
        clock.deltaTime = (float)delta;

        var scene = Scenes.Active;
        scene.Phase = FramePhase.BeforeFramePass;
        scene.StartPending();

        _accumulator += delta;
        var steps = 0;
        while (_accumulator >= GameClock.FixedStep - 1e-9)
        {
            if (steps++ >= MaxStepsPerFrame) { _accumulator = 0; break; }
            _accumulator -= GameClock.FixedStep;
            PhysicsStep(scene);
            scene.StartPending();
        }
        clock.deltaTime = (float)delta;

        scene.StartPending();
        Ui.HandleInput(this, scene);
        scene.Phase = FramePhase.FramePass;
        scene.FrameCursor = -1;
        RunFrameHooks(scene);
        scene.Phase = FramePhase.LatePasses;
        Sequences.ResumeDue();
        RunLateFrameHooks(scene);
        scene.Phase = FramePhase.HooksOver;

        Gui.BeginFrame();
        var gui = scene.GuiHooks;
        for (var i = 0; i < gui.Count; i++)
        {
            var c = gui[i];
            if (!c.MayRun || !c.Started) continue;
            Guard(c, HookKind.Gui);
        }

        Audio.Update(real);
        scene.ProcessRemovals();
        Scenes.ApplyPending();
        Store.Tick(real);
        FrameEnded?.Invoke();
    }

    /// <summary>
    /// The application lost the player's attention (the window lost focus): every active, enabled
    /// <see cref="IFocusListener"/> of the scene hears it, each inside the guard.
    /// </summary>
    public void LoseFocus()
    {
        foreach (var listener in ActiveScene.FindComponents<IFocusListener>().ToList())
        {
            var c = (Component)listener;
            if (!c.MayRun) continue;
            GuardCall(c, "focus lost", listener.OnFocusLost);
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void Run(double seconds, double frameSeconds = 1.0 / 60.0)
    {
        var n = (int)Math.Ceiling(seconds / frameSeconds - 1e-9);
        for (var i = 0; i < n; i++) Frame(frameSeconds);
    }

    private void PhysicsStep(GameScene scene)
    {
        Clock.InPhysicsStep = true;
        Clock.deltaTime = GameClock.FixedStep;
        try
        {
            var list = scene.PhysicsHooks;
            var n = list.Count;
            for (var i = 0; i < n; i++)
            {
                var c = list[i];
                if (!c.MayRun || !c.Started) continue;
                Guard(c, HookKind.PhysicsStep);
            }
            scene.Physics.Step(GameClock.FixedStep);
        }
        finally { Clock.InPhysicsStep = false; }
    }

    private void RunFrameHooks(GameScene scene)
    {
        var list = scene.FrameHooks;
        var from = 0;
        // One protected region around the whole pass: a throwing hook is reported and the pass
        // goes on with the next component, without paying for a guard per call. The pass itself
        // is a method of its own, free of the handler, so the loop stays in registers.
        while (true)
        {
            try
            {
                RunFramePass(scene, from);
                return;
            }
            catch (Exception e)
            {
                var at = scene.CurrentFrameSlot();
                scene.ReadyCursor = -1;
                Report(list[at], "Frame", e);
                from = at + 1;
            }
        }
    }

    /// <summary>
    /// Frame hooks from <paramref name="from"/> on. A component that joins the list during the pass
    /// (its object activated for the first time) is reached by it; one activated behind the cursor
    /// goes on the late list. <see cref="GameScene.CurrentFrameSlot"/> names the component being called.
    /// </summary>
    private static void RunFramePass(GameScene scene, int from)
    {
        if (from == 0) from = RunReady(scene);
        var list = scene.FrameHooks;
        var items = CollectionsMarshal.AsSpan(list);
        for (var i = from; i < items.Length; i++)
        {
            var c = items[i];
            if (!c.MayRun) continue;
            scene.FrameCursor = i;
            if (!c.Started)
            {
                scene.StartNow(c);
                if (!c.ActiveMirror) continue;
            }
            c.OnFrame();
            // A hook that activated objects may have grown the list (and moved its storage).
            if (list.Count != items.Length) items = CollectionsMarshal.AsSpan(list);
        }
        scene.FrameCursor = items.Length;
    }

    /// <summary>
    /// While no component changes its state, the ready ones are walked without a flag read each; once a
    /// hook changes one, the rest of the pass goes the careful way from the next component. Returns where
    /// the careful walk begins: the list's end when the ready walk went through.
    /// </summary>
    private static int RunReady(GameScene scene)
    {
        var ready = scene.FrameReady(out var waiting);
        if (waiting) return 0;
        var from = scene.FrameHooks.Count;
        for (var k = 0; k < ready.Length; k++)
        {
            scene.ReadyCursor = k;
            ready[k].OnFrame();
            if (scene.FrameReadyStale) { from = ready[k].FrameSlot + 1; break; }
        }
        scene.ReadyCursor = -1;
        return from;
    }

    /// <summary>Objects activated after the frame pass went by them act in this same frame, once.</summary>
    private void RunLateFrameHooks(GameScene scene)
    {
        var frame = Clock.frameCount;
        var late = scene.LateFrame;
        for (var pass = 0; pass < MaxLateStartPasses && (late.Count > 0 || scene.PendingStart.Count > 0); pass++)
        {
            scene.StartPending();
            // Index loop: running a hook may append more.
            for (var i = 0; i < late.Count; i++)
            {
                var c = late[i];
                if (!c.MayRun || c.LastFrameRun == frame) continue;
                // Its start may switch its own object off: then it does not get its frame.
                if (!c.Started) { scene.StartNow(c); if (!c.ActiveMirror) continue; }
                c.LastFrameRun = frame;
                try { c.OnFrame(); }
                catch (Exception e) { Report(c, "Frame", e); }
            }
            late.Clear();
        }
        late.Clear();
    }

    // ---- the guard ---------------------------------------------------------------------

    internal void Guard(Component c, HookKind hook)
    {
        try
        {
            switch (hook)
            {
                case HookKind.Create: c.OnCreate(); break;
                case HookKind.Start: c.OnStart(); break;
                case HookKind.Frame: c.OnFrame(); break;
                case HookKind.PhysicsStep: c.OnPhysicsStep(); break;
                case HookKind.Gui: c.OnGui(Gui); break;
                case HookKind.Destroyed: c.OnDestroyed(); break;
                case HookKind.Activated: c.OnActivated(); break;
                case HookKind.Deactivated: c.OnDeactivated(); break;
            }
        }
        catch (Exception e) { Report(c, hook.ToString(), e); }
    }

    internal void GuardTrigger(Component c, HookKind hook, Collider other)
    {
        if (!c.MayRun || !c.Created) return;
        if (!c.Started) c.Scene.StartNow(c);
        try
        {
            switch (hook)
            {
                case HookKind.TriggerEnter: c.OnTriggerEnter(other); break;
                case HookKind.TriggerStay: c.OnTriggerStay(other); break;
                case HookKind.TriggerExit: c.OnTriggerExit(other); break;
            }
        }
        catch (Exception e) { Report(c, hook.ToString(), e); }
    }

    internal bool GuardStep(SequenceRun r)
    {
        try { return r.Routine.MoveNext(); }
        catch (Exception e)
        {
            Report(r.Owner, "sequence " + (r.Name ?? "?"), e);
            r.Running = false;
            return false;
        }
    }

    /// <summary>Runs a call (a UI binding, an event list) inside the guard on behalf of a component.</summary>
    public void GuardCall(Component? owner, string what, Action call)
    {
        try { call(); }
        catch (Exception e) { Report(owner, what, e); }
    }

    internal void Report(Component? c, string hook, Exception e)
    {
        if (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
        string obj = "?", type = c?.GetType().Name ?? "?";
        try { obj = c?.gameObject.name ?? "?"; } catch (MissingReferenceException) { }
        var sceneName = Scenes.Active.name;
        var fault = new Fault(type, obj, sceneName, hook, e)
        {
            EmptyReferences = e is NullReferenceException ? Platform.EmptyReferences.Behind(c, e) : [],
        };
        if (_faults.Count < 1000) _faults.Add(fault);
        // The next call runs afresh and meets the same gap: the log says it once per component and reference.
        if (fault.IsLevelData && c != null && !_levelDataTold.Add((c, fault.Description))) return;
        var kind = fault.IsLevelData ? "Level-data error" : "Error";
        Log.Error($"{kind} in {type} on '{obj}' in scene '{sceneName}' ({hook}): {fault.Description}");
    }

    /// <summary>
    /// A component of the game's own that cannot work without a reference left empty is switched
    /// off when it is created, with one line saying which; a Part's component keeps running instead.
    /// </summary>
    internal bool SwitchOffIfIncomplete(Component c)
    {
        if (!c.GetType().IsDefined(typeof(SwitchesOffWithoutRequiredAttribute), inherit: false)) return false;
        var missing = RequiredReferences.Missing(c);
        if (missing.Count == 0) return false;
        c.enabled = false;
        Log.Warning($"{c.GetType().Name} on '{c.gameObject.name}' in scene '{c.Scene.name}' is switched off: "
            + $"it cannot work without {string.Join(", ", missing)}, which the level left empty");
        return true;
    }
}

public sealed class EngineOptions
{
    public Log? Log { get; init; }
    public IProgressStore? Store { get; init; }
    public IInputSource? Input { get; init; }
    public IAudioBackend? AudioBackend { get; init; }
    public IAppServices? App { get; init; }
    public GameSettings? Settings { get; init; }
    /// <summary>The component classes scene files may name (default: the platform's own).</summary>
    public ComponentRegistry? Components { get; init; }
    public int Seed { get; init; } = 1;
}
