using System.Numerics;
using Gloam.Platform.Scene;
using Gloam.Platform.UI;

namespace Gloam.Platform.Animation;

/// <summary>What a clip does to its object while it plays.</summary>
public enum Motion
{
    /// <summary>Nothing visible; only its length and end event matter.</summary>
    None,
    /// <summary>Fades the UI image (or text) on the object from <see cref="AnimatorState.fromAlpha"/> to <see cref="AnimatorState.toAlpha"/>.</summary>
    Fade,
    /// <summary>Eases the object's local pose to <see cref="AnimatorState.localPosition"/> / <see cref="AnimatorState.localEuler"/>.</summary>
    Pose,
    /// <summary>Hops up and down (a cheering civilian).</summary>
    Bounce,
}

/// <summary>A state of an animator: a clip with a length, what it moves, and an optional event at its end.</summary>
public sealed class AnimatorState : ICopyable, IRemappable
{
    public string name = "";
    public float length = 1f;
    public bool loop;
    /// <summary>While this clip runs, triggers are ignored (a fade in progress).</summary>
    public bool uninterruptible;
    public Motion motion;
    public float fromAlpha, toAlpha = 1f;
    public Vector3 localPosition;
    public Vector3 localEuler;
    public float bounceHeight = 0.3f;
    /// <summary>Calls raised once when the clip reaches its end.</summary>
    public EventList onEnd = new();

    public object Copy()
    {
        var c = (AnimatorState)MemberwiseClone();
        c.onEnd = (EventList)onEnd.Copy();
        return c;
    }

    public void Remap(IReadOnlyDictionary<object, object> map) => onEnd.Remap(map);
}

/// <summary>A move between states when a parameter says so.</summary>
public sealed class AnimatorTransition
{
    /// <summary>State it leaves from; empty means any state.</summary>
    public string from = "";
    public string to = "";
    /// <summary>A trigger parameter, or a bool parameter with <see cref="whenBool"/>.</summary>
    public string parameter = "";
    public bool isBool;
    public bool whenBool = true;
}

/// <summary>
/// An animation controller: trigger and bool parameters, states with clips, transitions.
/// Triggers are consumed in the frame after they are set; a trigger that no transition takes
/// (or that arrives while an uninterruptible clip runs) is dropped.
/// Clips run in game time, so they stand still at time scale 0, unless <see cref="unscaledTime"/>.
/// </summary>
public sealed class Animator : Component
{
    public List<AnimatorState> states = new();
    public List<AnimatorTransition> transitions = new();
    public string defaultState = "";
    public bool unscaledTime;

    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private AnimatorState? _current;
    private float _time;
    private bool _endRaised;
    private Vector3 _poseFromPos, _startLocalPos;
    private Quaternion _poseFromRot;

    public string CurrentState => _current?.name ?? "";
    public float StateTime => _time;

    public void SetTrigger(string parameter) { Check(); _triggers.Add(parameter); }
    public void ResetTrigger(string parameter) { Check(); _triggers.Remove(parameter); }
    public void SetBool(string parameter, bool value) { Check(); _bools[parameter] = value; }
    public bool GetBool(string parameter) { Check(); return _bools.TryGetValue(parameter, out var v) && v; }
    public bool IsTriggerSet(string parameter) => _triggers.Contains(parameter);

    protected override void OnCopied()
    {
        states = states.Select(s => (AnimatorState)s.Copy()).ToList();
    }

    protected internal override void OnStart()
    {
        _startLocalPos = transform.localPosition;
        var s = Find(defaultState);
        if (s != null) Enter(s);
    }

    private AnimatorState? Find(string n)
    {
        foreach (var s in states) if (s.name == n) return s;
        return null;
    }

    private void Enter(AnimatorState s)
    {
        _current = s;
        _time = 0;
        _endRaised = false;
        _poseFromPos = transform.localPosition;
        _poseFromRot = transform.localRotation;
    }

    protected internal override void OnFrame()
    {
        var dt = unscaledTime ? Engine.Clock.unscaledDeltaTime : Engine.Clock.deltaTime;
        var busy = _current is { uninterruptible: true } && _time < _current.length;
        if (!busy)
        {
            foreach (var t in transitions)
            {
                if (t.from.Length > 0 && t.from != CurrentState) continue;
                if (t.to == CurrentState && t.isBool) continue;
                bool fire;
                if (t.isBool) fire = _bools.TryGetValue(t.parameter, out var b) ? b == t.whenBool : !t.whenBool;
                else fire = _triggers.Contains(t.parameter);
                if (!fire) continue;
                var target = Find(t.to);
                if (target == null) continue;
                if (!t.isBool) _triggers.Remove(t.parameter);
                Enter(target);
                break;
            }
        }
        _triggers.Clear();
        if (_current == null) return;
        _time += dt;
        Apply(_current);
        if (!_endRaised && _time >= _current.length)
        {
            if (_current.loop) { _time %= MathF.Max(_current.length, 1e-3f); }
            else
            {
                _endRaised = true;
                _current.onEnd.Invoke();
            }
        }
    }

    private void Apply(AnimatorState s)
    {
        var k = s.length <= 0 ? 1f : Math.Clamp(_time / s.length, 0f, 1f);
        var eased = k * k * (3 - 2 * k);
        switch (s.motion)
        {
            case Motion.Fade:
                var a = s.fromAlpha + (s.toAlpha - s.fromAlpha) * k;
                if (GetComponent<UIElement>() is { } ui) ui.color = ui.color.WithAlpha(a);
                break;
            case Motion.Pose:
                transform.localPosition = Vector3.Lerp(_poseFromPos, s.localPosition, eased);
                transform.localRotation = Quaternion.Slerp(_poseFromRot, MathUtil.FromEuler(s.localEuler), eased);
                break;
            case Motion.Bounce:
                var phase = (_time % 0.5f) / 0.5f;
                transform.localPosition = _startLocalPos + new Vector3(0, s.bounceHeight * MathF.Sin(phase * MathF.PI), 0);
                break;
        }
    }
}

/// <summary>A named clip of a <see cref="ClipPlayer"/>.</summary>
public sealed class Clip
{
    public string name = "";
    public float length = 1f;
    public bool loop = true;
    public Motion motion;
    public Vector3 localPosition;
    public Vector3 localEuler;
    public float bounceHeight = 0.2f;
}

/// <summary>Plays one clip at a time and cross-fades to another by name.</summary>
public sealed class ClipPlayer : Component
{
    public List<Clip> clips = new();
    public string playAutomatically = "";

    private Clip? _current;
    private float _time, _fade, _fadeLength;
    private Vector3 _basePos;
    private Quaternion _baseRot;

    public string Playing => _current?.name ?? "";
    public bool IsFading => _fade < _fadeLength;

    protected override void OnCopied() { clips = clips.ToList(); }

    protected internal override void OnStart()
    {
        _basePos = transform.localPosition;
        _baseRot = transform.localRotation;
        if (playAutomatically.Length > 0) Play(playAutomatically);
    }

    public void Play(string clipName) => CrossFade(clipName, 0f);

    /// <summary>Blends from the clip playing now to the named clip over <paramref name="fadeLength"/> seconds.</summary>
    public void CrossFade(string clipName, float fadeLength = 0.3f)
    {
        Check();
        var c = clips.Find(x => x.name == clipName) ?? throw new MissingReferenceException($"no clip named '{clipName}' on '{name}'");
        _current = c; _time = 0; _fade = 0; _fadeLength = MathF.Max(0, fadeLength);
        _basePos = transform.localPosition; _baseRot = transform.localRotation;
    }

    protected internal override void OnFrame()
    {
        if (_current == null) return;
        var dt = Engine.Clock.deltaTime;
        _time += dt; _fade += dt;
        var w = _fadeLength <= 0 ? 1f : Math.Clamp(_fade / _fadeLength, 0, 1);
        var k = _current.length <= 0 ? 1 : (_current.loop ? (_time % _current.length) / _current.length : Math.Clamp(_time / _current.length, 0, 1));
        switch (_current.motion)
        {
            case Motion.Pose:
                transform.localPosition = Vector3.Lerp(_basePos, _current.localPosition, w * k);
                transform.localRotation = Quaternion.Slerp(_baseRot, MathUtil.FromEuler(_current.localEuler), w * k);
                break;
            case Motion.Bounce:
                transform.localPosition = _basePos + new Vector3(0, w * _current.bounceHeight * MathF.Sin(k * MathF.PI * 2), 0);
                break;
        }
    }
}
