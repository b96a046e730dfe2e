using System.Numerics;
using Gloam.Platform.App;
using Gloam.Platform.Audio;
using Gloam.Platform.Physics;
using Gloam.Platform.Scene;

namespace Gloam.Platform.Kits.FirstPerson;

/// <summary>
/// A simple chaser: while the player is within <see cref="sightRange"/> and nothing solid is in
/// between, it turns toward them and walks (with its <see cref="CharacterController"/> when it has
/// one, else by moving its transform); within <see cref="attackRange"/> it strikes for
/// <see cref="attackDamage"/> every <see cref="attackInterval"/> seconds. Otherwise it idles.
/// Once it has seen the player it keeps chasing for <see cref="memorySeconds"/> after losing sight.
/// The player's difficulty scales its speed and damage from the values the level gives it: it picks
/// the factors up itself when it starts and whenever the difficulty changes.
/// A creature that behaves otherwise derives from it: whatever looks for an <see cref="EnemyAI"/>
/// (its figure's lunge, its voice, the captions) finds the derived one too.
/// </summary>
[ListedKind]
public class EnemyAI : Component
{
    public enum State { Idle, Chase, Attack }

    public float sightRange = 14f;
    public float attackRange = 1.5f;
    public float speed = 2.2f;
    public float turnSpeed = 300f;
    public float attackDamage = 12f;
    public float attackInterval = 1.2f;
    public float memorySeconds = 2f;
    /// <summary>Height of the eyes above the object's origin (its feet).</summary>
    public float eyeHeight = 1.5f;
    public float gravity = 15f;
    public AudioClip? attackSound;
    /// <summary>Heard when it starts after the player (a groan in the dark).</summary>
    public AudioClip? alertSound;
    public State state = State.Idle;

    private CharacterController? _body;
    private GameObject? _player;
    private double _nextAttack;
    private double _lastSeen = double.NegativeInfinity;
    private float _verticalSpeed;
    // A knock it is being moved by (metres still to go), and until when it reels from it.
    private Vector3 _push;
    private double _staggerUntil = double.NegativeInfinity;
    // The level's own speed and damage, and the difficulty they are scaled for (null until it starts).
    private float _levelSpeed, _levelDamage;
    private string? _difficulty;

    public int Attacks { get; private set; }

    /// <summary>The word its cry is captioned with, its kind's as its <see cref="CreatureVoice"/> hands it over; null for the plain one.</summary>
    public string? Cry { get; internal set; }

    protected internal override void OnStart()
    {
        _body = GetComponent<CharacterController>();
        _nextAttack = Time.time + attackInterval * 0.5f;
        // A copy of a creature already in play brings the level's values with it, not its scaled ones.
        if (_difficulty == null) (_levelSpeed, _levelDamage) = (speed, attackDamage);
        FollowDifficulty();
    }

    private void FollowDifficulty()
    {
        var look = LookSettings.For(Engine);
        if (look.difficulty == _difficulty) return;
        _difficulty = look.difficulty;
        speed = _levelSpeed * look.ChaseFactor;
        attackDamage = _levelDamage * look.DamageFactor;
    }

    protected internal override void OnFrame()
    {
        FollowDifficulty();
        var dt = Time.deltaTime;
        if (dt <= 0f) return;
        if (_player is not { IsAlive: true } || !_player.activeInHierarchy) _player = Scene.FindWithTag("Player");
        var health = _player?.GetComponent<PlayerHealth>();
        if (_player == null || health is { isDead: true }) { Idle(dt); return; }

        var me = transform.position;
        var target = _player.transform.position;
        var flat = new Vector3(target.X - me.X, 0, target.Z - me.Z);
        var distance = flat.Length();
        if (distance <= sightRange && CanSee(_player)) _lastSeen = Time.time;
        if (Time.time - _lastSeen > memorySeconds) { Idle(dt); return; }

        if (distance > 1e-3f) Face(flat / distance, dt);
        if (distance <= attackRange)
        {
            state = State.Attack;
            Fall(Vector3.Zero, dt);
            if (Time.time >= _nextAttack)
            {
                _nextAttack = Time.time + attackInterval;
                Attacks++;
                if (attackSound != null) PositionalSound.Play(Engine, attackSound, me);
                // A blow from something out of sight is words on screen too (the player's eyes decide, not the level).
                if (health is { isDead: false } && attackDamage > 0f)
                    SoundCaptions.For(Engine).Struck(Scene, me, eyeHeight, inLineOfSight: _lastSeen == Time.time);
                health?.TakeDamage(attackDamage);
            }
            return;
        }
        if (state == State.Idle && alertSound != null)
        {
            PositionalSound.Play(Engine, alertSound, me + new Vector3(0, eyeHeight, 0), 0.8f);
            SoundCaptions.For(Engine).Cry(Scene, me + new Vector3(0, eyeHeight, 0), Cry ?? SoundCaptions.PlainCry);
        }
        state = State.Chase;
        var step = MathF.Min(speed * dt, distance - attackRange * 0.8f);
        Fall(transform.forward with { Y = 0 } * MathF.Max(0f, step), dt);
    }

    /// <summary>Hit from <paramref name="from"/>: it flinches back a step, and knows where the blow came from.</summary>
    public void Struck(Vector3 from) => Knock(from, 0.35f, 0.25f);

    /// <summary>Shoved from <paramref name="from"/>: it staggers back <paramref name="metres"/>, and a blow it was winding up is lost.</summary>
    public void Shoved(Vector3 from, float metres) => Knock(from, metres, 0.8f);

    private void Knock(Vector3 from, float metres, float stagger)
    {
        var away = transform.position - from;
        away.Y = 0;
        if (away.LengthSquared() < 1e-6f) away = -transform.forward with { Y = 0 };
        _push = Vector3.Normalize(away) * metres;
        _staggerUntil = Math.Max(_staggerUntil, Time.time + stagger);
    }

    private void Idle(float dt)
    {
        state = State.Idle;
        Fall(Vector3.Zero, dt);
    }

    /// <summary>Nothing solid between the eyes and the player's eyes.</summary>
    public bool CanSee(GameObject player)
    {
        var eye = transform.position + new Vector3(0, eyeHeight, 0);
        var cam = FPCameraController.Main(Scene);
        var their = cam != null && cam.playerObject == player ? cam.transform.position : player.transform.position + new Vector3(0, 1.5f, 0);
        var to = their - eye;
        var dist = to.Length();
        if (dist < 1e-3f) return true;
        var dir = to / dist;
        // Start outside our own body so the ray does not hit it.
        var skip = _body?.WorldRadius + 0.05f ?? 0.6f;
        if (dist <= skip) return true;
        if (!Physics.Raycast(eye + dir * skip, dir, out var hit, dist - skip, Layers.DefaultRaycastLayers, hitTriggers: false)) return true;
        for (var t = hit.collider.transform; t != null; t = t.parent)
            if (t.gameObject == player || t.gameObject == gameObject) return true;
        return false;
    }

    private void Face(Vector3 dir, float dt)
    {
        var want = MathUtil.LookRotation(dir, Vector3.UnitY);
        transform.rotation = MathUtil.RotateTowards(transform.rotation, want, turnSpeed * dt);
    }

    private void Fall(Vector3 horizontal, float dt)
    {
        if (_body != null && _body.enabled)
        {
            _verticalSpeed = _body.isGrounded ? -1f : _verticalSpeed - gravity * dt;
            _body.Move(horizontal + new Vector3(0, _verticalSpeed * dt, 0));
        }
        else if (horizontal != Vector3.Zero) transform.position += horizontal;
    }
}
