using System.Numerics;
using Gloam.Platform.Kits.FirstPerson;
using Gloam.Platform.Scene;

namespace Gloam.Platform.Animation;

/// <summary>
/// The weapon in view answers its gun: each shot kicks it back and up and it settles again, a reload
/// drops it out of the way and brings it back, a shove drives it forward, and it bobs with the
/// player's steps. Only the model moves; the gun aims from the camera as before. The view's own
/// recoil (<see cref="ViewPitch"/>) is for the picture alone, like the head bob: the look's turns stay
/// as it computes them.
/// </summary>
[ListedKind]
public sealed class WeaponKick : Component
{
    /// <summary>How far a shot throws the weapon back (metres) and its muzzle up (degrees).</summary>
    public float kickBack = 0.045f, kickPitch = 9f;
    /// <summary>Seconds it takes to settle after a shot.</summary>
    public float recoverSeconds = 0.3f;
    /// <summary>How far a shot throws the view up, degrees (drawn only).</summary>
    public float viewKick = 1.4f;
    /// <summary>Height of the step bob at a walk, metres.</summary>
    public float bob = 0.008f;

    private Gun? _gun;
    private Transform? _body;
    private Vector3 _restPosition, _lastBody;
    private Quaternion _restRotation;
    private int _shots;
    private float _stepPhase, _speed, _held;

    /// <summary>0 at rest, 1 at the moment of a shot.</summary>
    public float Kick { get; private set; }

    /// <summary>Degrees the drawn view is tipped up by the last shot, now.</summary>
    public float ViewPitch => viewKick * Kick * Kick * (3 - 2 * Kick);

    protected internal override void OnStart()
    {
        _gun = gameObject.GetComponentInParent<Gun>();
        _shots = _gun?.ShotsFired ?? 0;
        _restPosition = transform.localPosition;
        _restRotation = transform.localRotation;
        for (var t = transform; t != null; t = t.parent) _body = t;
        _lastBody = _body!.position;
    }

    protected internal override void OnFrame()
    {
        var dt = Time.deltaTime;
        if (dt <= 0f) return;
        if (_gun != null && _gun.ShotsFired != _shots) { _shots = _gun.ShotsFired; Kick = 1f; _held = 0.06f; }
        else if (_held > 0f) _held -= dt; // the kick holds a moment at its top, so it is seen
        else Kick = MathF.Max(0f, Kick - dt / MathF.Max(recoverSeconds, 0.01f));
        // A reload: down and tipped over for the middle of it; a shove: a jab forward.
        var reload = _gun?.ReloadProgress ?? 0f;
        var dip = reload > 0f ? MathF.Sin(MathF.PI * reload) : 0f;
        var since = _gun == null ? 1f : (float)(Time.time - _gun.LastShoveTime);
        var jab = since is >= 0f and < 0.3f ? MathF.Sin(MathF.PI * since / 0.3f) : 0f;

        var body = _body!.position;
        var moved = new Vector2(body.X - _lastBody.X, body.Z - _lastBody.Z).Length() / dt;
        _lastBody = body;
        _speed += (MathF.Min(moved, 8f) - _speed) * MathF.Min(1f, dt * 6f);
        _stepPhase = (_stepPhase + _speed * dt * 1.1f) % MathF.Tau;
        var walk = Math.Clamp(_speed / 3.5f, 0f, 1.5f);

        // Eased: a sharp kick, a softer return.
        var k = Kick * Kick;
        var offset = new Vector3(MathF.Sin(_stepPhase) * bob * 0.6f * walk - 0.03f * jab, -MathF.Abs(MathF.Cos(_stepPhase)) * bob * walk - 0.09f * dip, -kickBack * k + 0.08f * jab);
        transform.localPosition = _restPosition + offset;
        transform.localRotation = _restRotation * MathUtil.FromEuler(new Vector3(-kickPitch * k + 25f * dip, 10f * jab, 1.5f * MathF.Sin(_stepPhase) * walk + 35f * dip));
    }
}
