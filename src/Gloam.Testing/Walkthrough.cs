using System.Globalization;
using System.Numerics;
using System.Text;
using Gloam.Platform.App;
using Gloam.Platform.Input;
using Gloam.Platform.Physics;
using Gloam.Platform.Scene;
using Gloam.Platform.UI;

namespace Gloam.Platform.Kits.FirstPerson;

/// <summary>
/// A scripted player: a list of steps that drive the real player through the real input
/// source (a <see cref="ManualInput"/>), headless, in frames of 1/60 s. Every step has a
/// timeout; a step that cannot finish throws <see cref="WalkthroughStuckException"/> naming the
/// step, where the player stands, what it faces and what the camera ray hits.
/// <code>
/// new Walkthrough(engine, input)
///     .FireAt("Walker1").FireAt("Walker2")
///     .WalkTo(new Vector3(0, 0, 20)).WalkTo("Exit", tolerance: 0.5f)
///     .Press(KeyCode.Escape).Click("ResumeButton")
///     .UntilScene("C1_SupplyRun", timeout: 10)
///     .Run();
/// </code>
/// Targets named by a string are looked up in the active scene when their step begins, so a
/// script can name objects of scenes that are not loaded yet.
/// Turning goes through the look axes "Mouse X" and "Mouse Y", which the smoothed look
/// averages over recent frames; the steering is therefore closed-loop: each frame it reads the
/// camera's actual forward, allows for the turn it has asked for but not yet seen, and asks for
/// a part of the rest. <see cref="LookDegreesPerUnit"/> is the look's degrees per axis unit
/// (the player's sensitivity option is applied on top); a wrong guess only makes turns slower
/// or livelier.
/// </summary>
public sealed class Walkthrough
{
    public const double FrameSeconds = 1.0 / 60.0;

    private readonly Engine _engine;
    private readonly ManualInput _input;
    private readonly List<Step> _steps = new();
    private readonly List<string> _journal = new();
    private readonly Steering _look;
    private int _stepIndex;
    private Step? _current;

    public Walkthrough(Engine engine, ManualInput input)
    {
        _engine = engine;
        _input = input;
        _look = new Steering(this);
    }

    /// <summary>Degrees of turn per unit of a look axis (the smoothed look's default sensitivity).</summary>
    public float LookDegreesPerUnit { get; set; } = 15f;

    /// <summary>
    /// Frames of lag the look averages over, for the steering's allowance. Unset, it is read from the
    /// looks themselves each frame (a public <c>frameCounter</c> on the camera or the player, less one:
    /// the shipped window of 3 keeps 2, the old one of 20 keeps 19), else 19.
    /// </summary>
    public int? LookLagFrames { get; set; }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, System.Reflection.FieldInfo?> WindowFields = new();

    /// <summary>The lag the steering allows for now.</summary>
    internal int LookLag()
    {
        if (LookLagFrames is { } set) return set;
        var lag = 0;
        foreach (var t in new[] { CameraTransform(), Player()?.transform })
        {
            if (t == null) continue;
            foreach (var c in t.gameObject.Components)
            {
                var type = c.GetType();
                var field = WindowFields.GetOrAdd(type, static t => t.GetField("frameCounter") is { FieldType: var ft } f && ft == typeof(float) ? f : null);
                if (field != null) lag = Math.Max(lag, (int)MathF.Ceiling((float)field.GetValue(c)! - 1f));
            }
        }
        return lag > 0 ? lag : 19;
    }

    /// <summary>Frames run so far.</summary>
    public long Frames { get; private set; }

    /// <summary>One line per finished step.</summary>
    public IReadOnlyList<string> Journal => _journal;

    public Engine Engine => _engine;

    // ---- the script ------------------------------------------------------------------

    /// <summary>Turns toward the point and walks (holding "Vertical") until within <paramref name="tolerance"/> metres of it on the ground plane.</summary>
    public Walkthrough WalkTo(Vector3 point, float tolerance = 0.6f, float timeout = 30f, bool run = false) =>
        Add(new WalkStep(() => point, $"WalkTo {Fmt(point)} within {tolerance:0.##} m", tolerance, run), timeout);

    /// <summary>Walks to an object of the active scene (found by name when the step begins).</summary>
    public Walkthrough WalkTo(string objectName, float tolerance = 1f, float timeout = 30f, bool run = false)
    {
        GameObject? found = null;
        return Add(new WalkStep(() => (found ??= Need(objectName)).transform.position, $"WalkTo '{objectName}' within {tolerance:0.##} m", tolerance, run), timeout);
    }

    public Walkthrough WalkTo(GameObject target, float tolerance = 1f, float timeout = 30f, bool run = false) =>
        Add(new WalkStep(() => target.transform.position, $"WalkTo '{target.name}' within {tolerance:0.##} m", tolerance, run), timeout);

    /// <summary>Turns the view until the camera's ray rests on the object.</summary>
    public Walkthrough LookAt(string objectName, float timeout = 6f) =>
        Add(new LookStep(() => Need(objectName), null, $"LookAt '{objectName}'"), timeout);

    public Walkthrough LookAt(GameObject target, float timeout = 6f) =>
        Add(new LookStep(() => target, null, $"LookAt '{target.name}'"), timeout);

    /// <summary>Turns the view until the camera points at the point (within <paramref name="degrees"/>).</summary>
    public Walkthrough LookAt(Vector3 point, float degrees = 2f, float timeout = 6f) =>
        Add(new LookStep(null, point, $"LookAt {Fmt(point)}") { Tolerance = degrees }, timeout);

    /// <summary>Looks at the object, then presses "Use".</summary>
    public Walkthrough Use(string objectName, float timeout = 6f) => LookAt(objectName, timeout).Press("Use");

    public Walkthrough Use(GameObject target, float timeout = 6f) => LookAt(target, timeout).Press("Use");

    /// <summary>Keeps the view on the enemy and presses "Fire" whenever the ray is on it, until it no longer counts as "Flesh".</summary>
    public Walkthrough FireAt(string objectName, float timeout = 20f)
    {
        GameObject? found = null;
        return Add(new FireStep(() => found ??= Need(objectName), $"FireAt '{objectName}'"), timeout);
    }

    public Walkthrough FireAt(GameObject target, float timeout = 20f) =>
        Add(new FireStep(() => target, $"FireAt '{target.name}'"), timeout);

    /// <summary>Fires at the enemy as <see cref="FireAt(string, float)"/> does, but only until <paramref name="until"/> holds (or it is down).</summary>
    public Walkthrough FireAt(string objectName, Func<bool> until, string what, float timeout = 20f)
    {
        GameObject? found = null;
        return Add(new FireStep(() => found ??= Need(objectName), $"FireAt '{objectName}' until {what}") { Until = until }, timeout);
    }

    /// <summary>Holds a button for a time.</summary>
    public Walkthrough Hold(string button, float seconds) =>
        Add(new HoldStep(() => _input.Hold(button), () => _input.Release(button), seconds, $"Hold '{button}' {seconds:0.##} s"), seconds + 1f);

    public Walkthrough Hold(KeyCode key, float seconds) =>
        Add(new HoldStep(() => _input.Hold(key), () => _input.Release(key), seconds, $"Hold {key} {seconds:0.##} s"), seconds + 1f);

    /// <summary>Down for one frame, then up for one.</summary>
    public Walkthrough Press(string button) =>
        Add(new HoldStep(() => _input.Hold(button), () => _input.Release(button), 0f, $"Press '{button}'"), 1f);

    public Walkthrough Press(KeyCode key) =>
        Add(new HoldStep(() => _input.Hold(key), () => _input.Release(key), 0f, $"Press {key}"), 1f);

    /// <summary>Lets time pass with nothing held.</summary>
    public Walkthrough Wait(float seconds) =>
        Add(new HoldStep(() => { }, () => { }, seconds, $"Wait {seconds:0.##} s"), seconds + 1f);

    /// <summary>Runs frames until the condition holds.</summary>
    public Walkthrough Until(Func<bool> condition, float timeout = 10f, string what = "condition") =>
        Add(new UntilStep(condition, $"Until {what}"), timeout);

    /// <summary>Runs frames until the named scene is the active one.</summary>
    public Walkthrough UntilScene(string sceneName, float timeout = 15f) =>
        Until(() => _engine.ActiveScene.name == sceneName, timeout, $"scene '{sceneName}' is loaded");

    /// <summary>Clicks a UI button through the pointer, once it is shown and can be pressed.</summary>
    public Walkthrough Click(string buttonObjectName, float timeout = 5f) =>
        Add(new ClickStep(buttonObjectName), timeout);

    /// <summary>Does something in code between steps (an assertion, a note).</summary>
    public Walkthrough Do(string what, Action action) =>
        Add(new UntilStep(() => { action(); return true; }, what), 1f);

    private Walkthrough Add(Step step, float timeout)
    {
        step.Timeout = timeout;
        _steps.Add(step);
        return this;
    }

    // ---- running ---------------------------------------------------------------------

    /// <summary>Runs every step in order; throws <see cref="WalkthroughStuckException"/> at the first that cannot finish.</summary>
    public void Run()
    {
        for (var i = 0; i < _steps.Count; i++)
        {
            var step = _steps[i];
            var elapsed = 0.0;
            _stepIndex = i;
            _current = step;
            ReleaseAll();
            try
            {
                step.Begin(this);
                while (true)
                {
                    _look.BeginFrame();
                    if (step.Update(this, elapsed)) break;
                    _look.EndFrame();
                    if (elapsed >= step.Timeout) throw Stuck($"timed out after {step.Timeout:0.#} s");
                    _engine.Frame(FrameSeconds);
                    Frames++;
                    elapsed += FrameSeconds;
                }
                step.End(this);
            }
            catch (WalkthroughStuckException) { ReleaseAll(); throw; }
            catch (MissingReferenceException e) { ReleaseAll(); throw Stuck(e.Message); }
            _journal.Add($"{i + 1}. {step.Description} ({elapsed:0.0} s)");
        }
        ReleaseAll();
        _look.Idle();
    }


    private void ReleaseAll()
    {
        var pointer = _input.State.Pointer;
        _input.ReleaseAll();
        _input.State.Pointer = pointer;
    }

    internal WalkthroughStuckException Stuck(string why)
    {
        var sb = new StringBuilder();
        var step = _current;
        sb.Append(CultureInfo.InvariantCulture, $"Walkthrough stuck at step {_stepIndex + 1} of {_steps.Count}, \"{step?.Description}\": {why}.");
        var scene = _engine.ActiveScene;
        sb.Append(CultureInfo.InvariantCulture, $"\n  scene '{scene.name}', frame {_engine.Clock.frameCount}, time scale {_engine.Clock.timeScale:0.##}");
        var player = Player();
        var cam = CameraTransform();
        if (player == null) sb.Append("\n  no player in the scene");
        else sb.Append(CultureInfo.InvariantCulture, $"\n  player at {Fmt(player.transform.position)}");
        if (cam != null)
        {
            var f = cam.forward;
            sb.Append(CultureInfo.InvariantCulture, $", facing yaw {Yaw(f):0}° pitch {Pitch(f):0}° (forward {Fmt(f)})");
            if (scene.Physics.Raycast(cam.position, f, out var hit, 100f))
                sb.Append(CultureInfo.InvariantCulture, $"\n  camera ray hits '{hit.collider.gameObject.name}' (tag {hit.collider.gameObject.tag}) at {hit.distance:0.0} m");
            else sb.Append("\n  camera ray hits nothing within 100 m");
        }
        var faults = _engine.Faults;
        for (var i = Math.Max(0, faults.Count - 3); i < faults.Count; i++)
            sb.Append($"\n  fault: {faults[i].Component} on '{faults[i].Object}' ({faults[i].Hook}): {faults[i].Exception.Message}");
        if (_journal.Count > 0) sb.Append("\n  done: ").Append(string.Join("; ", _journal));
        return new WalkthroughStuckException(sb.ToString(), _stepIndex, step?.Description ?? "");
    }

    // ---- what the steps see ------------------------------------------------------------

    internal GameObject? Player() =>
        FPCameraController.FindPlayer(_engine.ActiveScene) ?? _engine.ActiveScene.FindWithTag("Player");

    internal Transform? CameraTransform()
    {
        var scene = _engine.ActiveScene;
        var main = FPCameraController.Main(scene);
        if (main != null) return main.transform;
        return Rendering.Camera.Current(scene)?.transform;
    }

    internal GameObject Need(string name) =>
        _engine.ActiveScene.Find(name) ?? throw Stuck($"no active object named '{name}' in scene '{_engine.ActiveScene.name}'");

    internal GameObject NeedPlayer() => Player() ?? throw Stuck("there is no player");

    internal Transform NeedCamera() => CameraTransform() ?? throw Stuck("there is no camera");

    /// <summary>Where to aim at an object: the middle of its first enabled collider, else its position.</summary>
    internal static Vector3 AimPoint(GameObject target)
    {
        var col = target.GetComponentInChildren<Collider>();
        if (col != null && col.enabled) return col.bounds.center;
        return target.transform.position;
    }

    /// <summary>True when the camera's ray rests on the object (or a part of it) within <paramref name="range"/>.</summary>
    internal bool RayOn(GameObject target, float range = 100f)
    {
        var cam = CameraTransform();
        if (cam == null) return false;
        if (!_engine.ActiveScene.Physics.Raycast(cam.position, cam.forward, out var hit, range, Layers.DefaultRaycastLayers, hitTriggers: false)
            && !_engine.ActiveScene.Physics.Raycast(cam.position, cam.forward, out hit, range))
            return false;
        for (var t = hit.collider.transform; t != null; t = t.parent)
            if (t.gameObject == target) return true;
        return false;
    }

    internal ManualInput Input => _input;
    internal Steering Look => _look;

    internal static float Yaw(Vector3 f) => MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
    internal static float Pitch(Vector3 f) => MathF.Asin(Math.Clamp(f.Y, -1f, 1f)) * MathUtil.Rad2Deg;
    internal static float Wrap(float deg)
    {
        deg %= 360f;
        if (deg > 180f) deg -= 360f;
        if (deg < -180f) deg += 360f;
        return deg;
    }

    private static string Fmt(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.0}, {v.Y:0.0}, {v.Z:0.0})");

    // ---- steering ----------------------------------------------------------------------

    /// <summary>
    /// Turns the view toward a point through the look axes. The look shows a turn gradually over
    /// <see cref="LookLagFrames"/> frames, so the part of recent requests not yet shown is
    /// subtracted from the error before a share of the rest is asked for.
    /// </summary>
    internal sealed class Steering
    {
        private const float Gain = 0.3f;
        private const float MaxStep = 20f;
        private const float MaxPitch = 55f;
        private readonly Walkthrough _w;
        private readonly float[] _yaw = new float[64];
        private readonly float[] _pitch = new float[64];
        private int _head;
        private bool _steered;
        private GameScene? _scene;

        public Steering(Walkthrough w) => _w = w;

        public void BeginFrame()
        {
            _steered = false;
            if (_w._engine.ActiveScene != _scene)
            {
                // A new scene has a new look with nothing in flight.
                _scene = _w._engine.ActiveScene;
                Array.Clear(_yaw);
                Array.Clear(_pitch);
            }
        }

        public void EndFrame()
        {
            if (_steered) return;
            Record(0f, 0f);
            Idle();
        }

        public void Idle()
        {
            _w._input.SetAxis("Mouse X", 0f);
            _w._input.SetAxis("Mouse Y", 0f);
        }

        /// <summary>How far the view still has to turn once what was asked for has shown (degrees).</summary>
        public (float yaw, float pitch) Pending()
        {
            var n = Math.Clamp(_w.LookLag(), 1, _yaw.Length - 1);
            float y = 0, p = 0;
            for (var j = 0; j < n; j++)
            {
                var i = (_head - 1 - j + _yaw.Length) % _yaw.Length;
                var unseen = 1f - (j + 1f) / n;
                y += _yaw[i] * unseen;
                p += _pitch[i] * unseen;
            }
            return (y, p);
        }

        /// <summary>Errors (degrees) between the camera's forward and the direction to the point.</summary>
        public (float yaw, float pitch) Error(Vector3 point, bool level)
        {
            var cam = _w.NeedCamera();
            var f = cam.forward;
            var d = point - cam.position;
            var yawErr = Wrap(Yaw(d) - Yaw(f));
            var want = level ? 0f : Math.Clamp(MathF.Atan2(d.Y, new Vector2(d.X, d.Z).Length()) * MathUtil.Rad2Deg, -MaxPitch, MaxPitch);
            return (yawErr, want - Pitch(f));
        }

        public (float yaw, float pitch) Steer(Vector3 point, bool level = false)
        {
            var err = Error(point, level);
            var pend = Pending();
            var cy = Math.Clamp(Gain * (err.yaw - pend.yaw), -MaxStep, MaxStep);
            var cp = Math.Clamp(Gain * (err.pitch - pend.pitch), -MaxStep, MaxStep);
            var options = LookSettings.For(_w._engine);
            var perX = _w.LookDegreesPerUnit * options.sensitivity;
            var perY = perX * (options.invertY ? -1f : 1f);
            _w._input.SetAxis("Mouse X", perX == 0 ? 0 : cy / perX);
            _w._input.SetAxis("Mouse Y", perY == 0 ? 0 : cp / perY);
            Record(cy, cp);
            _steered = true;
            return err;
        }

        /// <summary>True when little of the asked-for turn is still to show.</summary>
        public bool Settled(float degrees)
        {
            var (y, p) = Pending();
            return MathF.Abs(y) < degrees && MathF.Abs(p) < degrees;
        }

        private void Record(float yaw, float pitch)
        {
            _yaw[_head] = yaw;
            _pitch[_head] = pitch;
            _head = (_head + 1) % _yaw.Length;
        }
    }

    // ---- steps -----------------------------------------------------------------------

    internal abstract class Step
    {
        public float Timeout;
        public abstract string Description { get; }
        public virtual void Begin(Walkthrough w) { }
        /// <summary>Called before each frame: true when the step is done; otherwise sets the input for the next frame.</summary>
        public abstract bool Update(Walkthrough w, double elapsed);
        public virtual void End(Walkthrough w) { }
    }

    private sealed class WalkStep : Step
    {
        private readonly Func<Vector3> _target;
        private readonly string _what;
        private readonly float _tolerance;
        private readonly bool _run;
        private float _best = float.PositiveInfinity;
        private double _bestAt;

        public WalkStep(Func<Vector3> target, string what, float tolerance, bool run)
        {
            _target = target; _what = what; _tolerance = tolerance; _run = run;
        }

        public override string Description => _what;

        public override bool Update(Walkthrough w, double elapsed)
        {
            var player = w.NeedPlayer();
            var goal = _target();
            var at = player.transform.position;
            var flat = new Vector2(goal.X - at.X, goal.Z - at.Z);
            var dist = flat.Length();
            if (dist <= _tolerance)
            {
                w.Input.SetAxis("Vertical", 0f);
                return true;
            }
            if (dist < _best - 0.1f) { _best = dist; _bestAt = elapsed; }
            else if (elapsed - _bestAt > 3.0) throw w.Stuck($"no progress for 3 s, {dist:0.0} m from the goal (best {_best:0.0} m)");

            var cam = w.NeedCamera();
            var err = w.Look.Steer(new Vector3(goal.X, cam.position.Y, goal.Z), level: true);
            var turn = MathF.Abs(err.yaw);
            // Walk when roughly facing the goal, slower near it so the lagging turn cannot orbit it.
            var forward = turn < 25f ? Math.Clamp(dist / 1.5f, 0.35f, 1f) * (1f - turn / 40f) : 0f;
            w.Input.SetAxis("Vertical", forward);
            w.Input.SetAxis("Horizontal", 0f);
            if (_run && turn < 10f && dist > 2f) w.Input.Hold("Run"); else w.Input.Release("Run");
            return false;
        }

        public override void End(Walkthrough w)
        {
            w.Input.SetAxis("Vertical", 0f);
            w.Input.Release("Run");
        }
    }

    private sealed class LookStep : Step
    {
        private readonly Func<GameObject>? _target;
        private readonly Vector3? _point;
        private readonly string _what;
        private GameObject? _obj;
        public float Tolerance = 2f;

        public LookStep(Func<GameObject>? target, Vector3? point, string what)
        {
            _target = target; _point = point; _what = what;
        }

        public override string Description => _what;

        public override void Begin(Walkthrough w) => _obj = _target?.Invoke();

        public override bool Update(Walkthrough w, double elapsed)
        {
            if (_obj != null)
            {
                _obj.Check();
                if (w.RayOn(_obj) && w.Look.Settled(1f)) return true;
                w.Look.Steer(AimPoint(_obj));
                return false;
            }
            var err = w.Look.Error(_point!.Value, level: false);
            if (MathF.Abs(err.yaw) < Tolerance && MathF.Abs(err.pitch) < Tolerance && w.Look.Settled(0.5f)) return true;
            w.Look.Steer(_point.Value);
            return false;
        }

        public override void End(Walkthrough w) => w.Look.Idle();
    }

    private sealed class FireStep : Step
    {
        private readonly Func<GameObject> _target;
        private readonly string _what;
        private GameObject? _obj;
        private bool _pressedLast;
        public Func<bool>? Until;

        public FireStep(Func<GameObject> target, string what) { _target = target; _what = what; }

        public override string Description => _what;

        public override void Begin(Walkthrough w) => _obj = _target();

        public override bool Update(Walkthrough w, double elapsed)
        {
            var o = _obj!;
            if (!o.IsAlive || !o.activeInHierarchy || !o.CompareTag("Flesh") || Until?.Invoke() == true)
            {
                w.Input.Release("Fire");
                return true;
            }
            w.Look.Steer(AimPoint(o));
            if (_pressedLast) { w.Input.Release("Fire"); _pressedLast = false; }
            else if (w.RayOn(o)) { w.Input.Hold("Fire"); _pressedLast = true; }
            return false;
        }

        public override void End(Walkthrough w)
        {
            w.Input.Release("Fire");
            w.Look.Idle();
        }
    }

    private sealed class HoldStep : Step
    {
        private readonly Action _down, _up;
        private readonly double _seconds;
        private readonly string _what;
        private bool _released;

        public HoldStep(Action down, Action up, double seconds, string what)
        {
            _down = down; _up = up; _seconds = seconds; _what = what;
        }

        public override string Description => _what;

        public override void Begin(Walkthrough w) { _down(); _released = false; }

        public override bool Update(Walkthrough w, double elapsed)
        {
            // A press is down for one frame; a hold for its time. Then one frame up.
            var downFor = Math.Max(FrameSeconds, _seconds);
            if (!_released && elapsed >= downFor - 1e-9) { _up(); _released = true; return false; }
            return _released;
        }
    }

    private sealed class UntilStep : Step
    {
        private readonly Func<bool> _condition;
        private readonly string _what;
        public UntilStep(Func<bool> condition, string what) { _condition = condition; _what = what; }
        public override string Description => _what;
        public override bool Update(Walkthrough w, double elapsed) => _condition();
    }

    private sealed class ClickStep : Step
    {
        private readonly string _name;
        private int _phase;

        public ClickStep(string name) => _name = name;

        public override string Description => $"Click '{_name}'";

        public override void Begin(Walkthrough w) => _phase = 0;

        public override bool Update(Walkthrough w, double elapsed)
        {
            var state = w.Input.State;
            if (_phase == 1) { state.PointerDown = false; _phase = 2; return false; }
            if (_phase == 2) return true;
            var go = w._engine.ActiveScene.Find(_name);
            var button = go?.GetComponent<Button>();
            if (button == null || !button.Visible || !button.interactable) return false;
            var r = button.ScreenRect(w._engine.ScreenWidth, w._engine.ScreenHeight);
            state.Pointer = r.center;
            state.PointerDown = true;
            _phase = 1;
            return false;
        }
    }
}

/// <summary>A walkthrough step could not finish; the message says where the player was and what it saw.</summary>
public sealed class WalkthroughStuckException : Exception
{
    public WalkthroughStuckException(string message, int stepIndex, string step) : base(message)
    {
        StepIndex = stepIndex;
        Step = step;
    }

    public int StepIndex { get; }
    public string Step { get; }
}
