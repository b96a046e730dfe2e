using System.Numerics;
using Gloam.Platform.App;
using Gloam.Platform.Audio;
using Gloam.Platform.Physics;
using Gloam.Platform.Rendering;
using Gloam.Platform.Scene;

namespace Gloam.Platform.Kits.FirstPerson;

/// <summary>
/// A simple chaser: while the player is within <see cref="sightRange"/> and nothing solid is in
/// between, it turns toward them and walks (with its <see cref="CharacterController"/> when it has
/// one, else by moving its transform); within <see cref="attackRange"/> it winds up a blow
/// (<see cref="windUpSeconds"/>, with a sound) and strikes for <see cref="attackDamage"/>, at most
/// every <see cref="attackInterval"/> seconds; a player who stepped out of reach meanwhile is missed.
/// Once it has seen the player it keeps chasing for <see cref="memorySeconds"/> after losing sight,
/// then goes to where it saw them last. A shot it hears (<see cref="Noises"/>) brings it to look.
/// One that <see cref="waits"/> keeps to its post at its <see cref="pastime"/> until it sees the
/// player near (<see cref="noticeRange"/>), stands in the torch's beam, hears a shot or is hit.
/// A blow knocks it back a step; a shove staggers it and spoils the blow it was winding up.
/// The player's difficulty scales its speed and damage from the values the level gives it: it picks
/// the factors up itself when it starts and whenever the difficulty changes.
/// A creature that behaves otherwise derives from it: whatever looks for an <see cref="EnemyAI"/>
/// (its figure's lunge, its voice, the captions) finds the derived one too.
/// </summary>
[ListedKind]
public class EnemyAI : Component
{
    public enum State { Idle, Chase, Attack, Wait, Search }

    /// <summary>What a waiting creature does at its post.</summary>
    public enum Pastime { Stand, Pace, Feed }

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
    /// <summary>Seconds from raising its arms to the blow landing: the player's moment to step back.</summary>
    public float windUpSeconds = 0.45f;
    /// <summary>Heard as it raises its arms; empty: its kind's <c>{voice}_windup</c>, else <c>creature_windup</c>.</summary>
    public AudioClip? windUpSound;
    /// <summary>A blow lands on a player still within the attack range and this much more.</summary>
    public float reachMargin = 0.4f;
    /// <summary>Keeps to its post (at its <see cref="pastime"/>) until it notices the player; false: it hunts.</summary>
    public bool waits;
    public Pastime pastime = Pastime.Stand;
    /// <summary>How far a pacing creature walks to and fro along the way it first faces, metres.</summary>
    public float paceMetres = 3f;
    /// <summary>A waiting creature sees the player this near without the torch on it.</summary>
    public float noticeRange = 6f;
    /// <summary>Scales how far off it hears a shot (the shot's own reach times this); 0 is deaf.</summary>
    public float hearing = 1f;
    /// <summary>How far a bullet knocks it back, metres (less for a bigger creature).</summary>
    public float flinchMetres = 0.3f;
    public State state = State.Idle;

    private CharacterController? _body;
    private GameObject? _player;
    private double _nextAttack;
    private double _lastSeen = double.NegativeInfinity;
    private double _windUpAt = double.NegativeInfinity;
    private double _listened = double.NegativeInfinity, _nextLook, _criedAt = double.NegativeInfinity;
    private float _verticalSpeed;
    private bool _noticed;
    private Vector3 _searchFor, _post, _postForward;
    private bool _searching, _paceOut = true, _paceClear;
    // A knock it is being moved by (metres still to go), and until when it reels from it.
    private Vector3 _push;
    private double _staggerUntil = double.NegativeInfinity, _retreatUntil = double.NegativeInfinity;
    // The level's own speed and damage, and the difficulty they are scaled for (null until it starts).
    private float _levelSpeed, _levelDamage;
    private string? _difficulty;

    /// <summary>Blows struck (landed or missed).</summary>
    public int Attacks { get; private set; }
    /// <summary>Blows that landed on the player.</summary>
    public int Hits { get; private set; }
    /// <summary>Blows begun (arms raised).</summary>
    public int WindUps { get; private set; }

    /// <summary>0 to 1 while a blow is being wound up; 0 otherwise.</summary>
    public float WindUp => double.IsNegativeInfinity(_windUpAt) ? 0f : Math.Clamp((float)((Time.time - _windUpAt) / MathF.Max(windUpSeconds, 0.01f)), 0f, 1f);

    /// <summary>Still reeling from a blow or a shove.</summary>
    public bool Staggered => Time.time < _staggerUntil;

    /// <summary>Has noticed the player (or a shot, or a blow) and left its post for good.</summary>
    public bool Roused => !waits || _noticed;

    /// <summary>Where the last noise it turned to came from, and when (game time); -inf when none.</summary>
    public Vector3 HeardAt { get; private set; }
    public double HeardTime { get; private set; } = double.NegativeInfinity;

    /// <summary>The word its cry is captioned with, its kind's as its <see cref="CreatureVoice"/> hands it over; null for the plain one.</summary>
    public string? Cry { get; internal set; }

    protected internal override void OnStart()
    {
        _body = GetComponent<CharacterController>();
        _nextAttack = Time.time + attackInterval * 0.5f;
        _listened = Time.time;
        _post = transform.position;
        _postForward = transform.forward with { Y = 0 };
        if (_postForward.LengthSquared() < 1e-6f) _postForward = Vector3.UnitZ;
        _postForward = Vector3.Normalize(_postForward);
        if (waits) state = State.Wait;
        _paceClear = pastime == Pastime.Pace && paceMetres > 0f && ClearWayTo(_post + _postForward * paceMetres);
        windUpSound ??= WindUpSoundOfKind();
        // A copy of a creature already in play brings the level's values with it, not its scaled ones.
        if (_difficulty == null) (_levelSpeed, _levelDamage) = (speed, attackDamage);
        FollowDifficulty();
    }

    private AudioClip WindUpSoundOfKind()
    {
        var voice = GetComponent<Animation.Figure>()?.kind?.Voice;
        var sounds = Content.GameContent.For(Engine).Sounds;
        return voice != null && sounds.Has(voice + "_windup") ? AudioClip.Named(voice + "_windup") : AudioClip.Named("creature_windup");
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
        if (_player == null || health is { isDead: true }) { _windUpAt = double.NegativeInfinity; Idle(dt); return; }

        var me = transform.position;
        var target = _player.transform.position;
        var flat = new Vector3(target.X - me.X, 0, target.Z - me.Z);
        var distance = flat.Length();

        // A blow being wound up goes through, whatever the player does meanwhile.
        if (!double.IsNegativeInfinity(_windUpAt))
        {
            if (distance > 1e-3f) Face(flat / distance, dt * 0.5f);
            Move(Vector3.Zero, dt);
            if (Time.time - _windUpAt >= windUpSeconds) Strike(health, me, distance);
            return;
        }

        Listen(me);
        if (!_noticed && waits && Notices(distance)) Rouse(me);
        if (Roused && distance <= sightRange && CanSee(_player)) { _lastSeen = Time.time; _searching = false; }

        if (Staggered) { state = State.Chase; Move(Vector3.Zero, dt); return; }
        if (Retreating)
        {
            state = State.Chase;
            if (distance > 1e-3f) Face(flat / distance, dt);
            Move(-transform.forward with { Y = 0 } * (speed * 0.6f * dt), dt);
            return;
        }

        if (Time.time - _lastSeen > memorySeconds)
        {
            if (_searching) { Search(dt); return; }
            if (!Roused) { KeepPost(dt); return; }
            Idle(dt);
            return;
        }

        if (distance > 1e-3f) Face(flat / distance, dt);
        if (distance <= attackRange)
        {
            state = State.Attack;
            Move(Vector3.Zero, dt);
            if (Time.time >= _nextAttack)
            {
                _windUpAt = Time.time;
                WindUps++;
                if (windUpSound != null) PositionalSound.Play(Engine, windUpSound, me + new Vector3(0, eyeHeight, 0), 0.9f);
            }
            return;
        }
        if (state is State.Idle or State.Wait or State.Search && Time.time - _criedAt > 3.0) CryOut(me);
        state = State.Chase;
        // Where it saw the player last is where it looks once it loses them.
        _searchFor = target;
        _searching = true;
        var step = MathF.Min(speed * dt, distance - attackRange * 0.8f);
        Move(transform.forward with { Y = 0 } * MathF.Max(0f, step), dt);
    }

    /// <summary>The blow at the end of the wind-up: it lands if the player is still in reach.</summary>
    private void Strike(PlayerHealth? health, Vector3 me, float distance)
    {
        _windUpAt = double.NegativeInfinity;
        _nextAttack = Time.time + MathF.Max(attackInterval - windUpSeconds, 0.1f);
        Attacks++;
        if (attackSound != null) PositionalSound.Play(Engine, attackSound, me);
        if (distance > attackRange + reachMargin || health is not { isDead: false }) return;
        Hits++;
        // A blow from something out of sight is words on screen too (the player's eyes decide, not the level).
        if (attackDamage > 0f) SoundCaptions.For(Engine).Struck(Scene, me, eyeHeight, inLineOfSight: CanSee(_player!));
        health.TakeDamage(attackDamage);
    }

    /// <summary>A shot heard: it turns to it and goes to look.</summary>
    private void Listen(Vector3 me)
    {
        if (hearing <= 0f) return;
        if (!Noises.For(Scene).Heard(me, _listened, hearing, out var where, out var when)) return;
        _listened = when;
        HeardAt = where;
        HeardTime = when;
        Rouse(me);
        // It comes to look only where it can walk straight to; behind a wall it turns to the sound and waits, on guard.
        if (Time.time - _lastSeen > memorySeconds && ClearWayTo(where)) { _searchFor = where; _searching = true; }
    }

    /// <summary>Nothing solid on the straight way from here to <paramref name="point"/>, at chest height.</summary>
    private bool ClearWayTo(Vector3 point)
    {
        var from = transform.position + new Vector3(0, eyeHeight * 0.7f, 0);
        var to = new Vector3(point.X, from.Y, point.Z) - from;
        var dist = to.Length();
        var skip = _body?.WorldRadius + 0.05f ?? 0.6f;
        if (dist <= skip + 0.5f) return true;
        var dir = to / dist;
        if (!Physics.Raycast(from + dir * skip, dir, out var hit, dist - skip - 0.5f, Layers.DefaultRaycastLayers, hitTriggers: false)) return true;
        // The player (who fired) or another creature in the way is no wall.
        for (var t = hit.collider.transform; t != null; t = t.parent)
            if (t.gameObject.CompareTag("Player") || t.gameObject.GetComponent<EnemyAI>() != null) return true;
        return false;
    }

    private void Rouse(Vector3 me)
    {
        if (_noticed) return;
        _noticed = true;
        if (!waits) return;
        CryOut(me);
        state = State.Search;
    }

    private void CryOut(Vector3 me)
    {
        _criedAt = Time.time;
        if (alertSound == null) return;
        PositionalSound.Play(Engine, alertSound, me + new Vector3(0, eyeHeight, 0), 0.8f);
        SoundCaptions.For(Engine).Cry(Scene, me + new Vector3(0, eyeHeight, 0), Cry ?? SoundCaptions.PlainCry);
    }

    /// <summary>A waiting creature notices the player near, or the torch's beam on itself (looked for a few times a second).</summary>
    private bool Notices(float distance)
    {
        if (distance > sightRange || Time.time < _nextLook) return false;
        _nextLook = Time.time + 0.2;
        if (!CanSee(_player!)) return false;
        return distance <= noticeRange || InTorchBeam();
    }

    private bool InTorchBeam()
    {
        var cam = FPCameraController.Main(Scene);
        if (cam == null) return false;
        var chest = transform.position + new Vector3(0, eyeHeight * 0.8f, 0);
        var lights = Scene.Kinds.Of<Light>();
        for (var i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (!l.enabled || l.lightType != LightType.Spot || l.intensity <= 0f || !Carried(l.transform, cam.transform)) continue;
            var to = chest - l.transform.position;
            var d = to.Length();
            if (d > l.range || d < 1e-3f) continue;
            if (Vector3.Dot(to / d, l.transform.forward) >= MathF.Cos(l.spotAngle * 0.5f * MathUtil.Deg2Rad)) return true;
        }
        return false;
    }

    private static bool Carried(Transform t, Transform by)
    {
        for (var p = t; p != null; p = p.parent) if (p == by) return true;
        return false;
    }

    /// <summary>Goes to where it heard or last saw the player; there it stands and looks about.</summary>
    private void Search(float dt)
    {
        state = State.Search;
        var to = new Vector3(_searchFor.X - transform.position.X, 0, _searchFor.Z - transform.position.Z);
        var d = to.Length();
        if (d < 0.8f) { _searching = false; Idle(dt); return; }
        Face(to / d, dt);
        Move(transform.forward with { Y = 0 } * MathF.Min(speed * 0.8f * dt, d), dt);
    }

    /// <summary>At its post: stands (or feeds) where it was put, or paces to and fro along its way.</summary>
    private void KeepPost(float dt)
    {
        state = State.Wait;
        if (pastime != Pastime.Pace || !_paceClear) { Move(Vector3.Zero, dt); return; }
        var end = _paceOut ? _post + _postForward * paceMetres : _post;
        var to = new Vector3(end.X - transform.position.X, 0, end.Z - transform.position.Z);
        var d = to.Length();
        if (d < 0.3f) { _paceOut = !_paceOut; Move(Vector3.Zero, dt); return; }
        Face(to / d, dt * 0.4f);
        Move(transform.forward with { Y = 0 } * MathF.Min(speed * 0.35f * dt, d), dt);
    }

    /// <summary>Hit from <paramref name="from"/>: it flinches back a step, and knows where the blow came from.</summary>
    public void Struck(Vector3 from)
    {
        // The bigger it is the less a bullet moves it: a walker reels, the great ones barely sway.
        var bulk = MathF.Max(transform.lossyScale.Y, 0.5f);
        Knock(from, flinchMetres / (bulk * bulk), 0.15f / bulk);
        Rouse(transform.position);
        if (Time.time - _lastSeen > memorySeconds) { _searchFor = from; _searching = true; }
    }

    /// <summary>Shoved from <paramref name="from"/>: it staggers back <paramref name="metres"/>, and a blow it was winding up is lost.</summary>
    public void Shoved(Vector3 from, float metres)
    {
        Knock(from, metres, 0.8f);
        Rouse(transform.position);
        if (!double.IsNegativeInfinity(_windUpAt))
        {
            _windUpAt = double.NegativeInfinity;
            _nextAttack = Time.time + attackInterval;
        }
    }

    /// <summary>Reels where it stands for <paramref name="seconds"/>: no step, no blow (a blow being wound up is lost).</summary>
    public void Reel(float seconds)
    {
        _staggerUntil = Math.Max(_staggerUntil, Time.time + seconds);
        _windUpAt = double.NegativeInfinity;
        _nextAttack = Math.Max(_nextAttack, Time.time + seconds);
    }

    /// <summary>Backs away from the player for <paramref name="seconds"/>, facing them.</summary>
    public void Retreat(float seconds)
    {
        _retreatUntil = Time.time + seconds;
        _windUpAt = double.NegativeInfinity;
    }

    /// <summary>Called to a fight at <paramref name="to"/>: it leaves its post and comes.</summary>
    public void Call(Vector3 to)
    {
        Rouse(transform.position);
        if (Time.time - _lastSeen > memorySeconds) { _searchFor = to; _searching = true; }
    }

    /// <summary>Backing off from the player, eyes on them.</summary>
    public bool Retreating => Time.time < _retreatUntil;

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
        Move(Vector3.Zero, dt);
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

    /// <summary>Walks (or stands), with the knock it is reeling from on top.</summary>
    private void Move(Vector3 horizontal, float dt)
    {
        if (_push.LengthSquared() > 1e-6f)
        {
            var knock = _push * MathF.Min(1f, dt * 9f);
            _push -= knock;
            horizontal += knock;
        }
        if (_body != null && _body.enabled)
        {
            _verticalSpeed = _body.isGrounded ? -1f : _verticalSpeed - gravity * dt;
            _body.Move(horizontal + new Vector3(0, _verticalSpeed * dt, 0));
        }
        else if (horizontal != Vector3.Zero) transform.position += horizontal;
    }
}
