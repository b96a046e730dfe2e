using System.Numerics;
using Gloam.Platform.Audio;
using Gloam.Platform.Physics;
using Gloam.Platform.Rendering;
using Gloam.Platform.Scene;

namespace Gloam.Platform.Kits.FirstPerson;

/// <summary>
/// The player's gun, on the first-person camera. "Fire" pressed casts a ray of <see cref="range"/>
/// from the camera, turned off the straight line by up to <see cref="spread"/> degrees, through solid
/// things (trigger volumes do not stop bullets); an <see cref="EnemyHealth"/> on the hit object or its
/// parents takes <see cref="damage"/> (and flinches back from the shot), and a pooled bullet mark is
/// left where the ray hit. At most one shot per <see cref="fireInterval"/> seconds of game time, so a
/// paused game does not shoot. The <see cref="magazine"/> holds so many rounds: "Fire" on an empty one
/// clicks and starts the reload, which "Reload" starts too, and an empty gun left alone a moment
/// (<see cref="EmptyBeat"/>) starts by itself; it takes <see cref="reloadSeconds"/>;
/// the rounds to fill it are never short (the ammunition the levels collect is a mission's count).
/// "Shove" pushes a creature within <see cref="shoveReach"/> back, at most every <see cref="shoveInterval"/>.
/// A press that comes before the gun is ready again (between shots, or while it reloads) fires
/// nothing, as ever, but is heard as a soft dry tick and marked, so a quick click is not taken for lost.
/// </summary>
public sealed class Gun : Component
{
    public float damage = 35f;
    public float range = 100f;
    public float fireInterval = 0.25f;
    /// <summary>How far a shot may stray from the middle of the view, degrees (a cone's half angle).</summary>
    public float spread;
    public AudioClip? gunshotSound = AudioClip.Named("gunshot");
    public float gunshotVolume = 0.9f;
    /// <summary>Heard at the hit point: a bullet going into a creature, or striking anything else.</summary>
    public AudioClip? hitSound, missSound;
    /// <summary>Shown for a moment at each shot (a muzzle flash light), when set.</summary>
    public GameObject? muzzleFlash;
    public float flashSeconds = 0.05f;
    /// <summary>How far a shot is heard by the creatures, metres.</summary>
    public float heardWithin = 30f;
    /// <summary>Rounds a full magazine holds; 0: the gun never runs dry.</summary>
    public int magazine;
    public float reloadSeconds = 1.4f;
    public AudioClip? emptySound = AudioClip.Named("gun_empty");
    public AudioClip? reloadSound;
    public float shoveReach = 1.8f;
    public float shoveMetres = 1.4f;
    public float shoveInterval = 0.8f;
    public AudioClip? shoveSound;

    private double _nextShot = double.NegativeInfinity;
    private double _flashOff;
    private double _reloadDone = double.NegativeInfinity, _nextShove = double.NegativeInfinity, _emptySince;
    /// <summary>Seconds an empty gun waits for the trigger before it is reloaded by itself.</summary>
    public const float EmptyBeat = 0.5f;
    private bool _started;
    // Its own dice for the spread, so a shot never shifts what the rest of the game draws.
    private XorShift _dice = new(0x9E3779B9u);

    public int ShotsFired { get; private set; }
    /// <summary>What the last shot hit, if anything.</summary>
    public RaycastHit? LastHit { get; private set; }
    /// <summary>The last shot went into a creature.</summary>
    public bool LastHitFlesh { get; private set; }
    /// <summary>Game time of the last shot that went into a creature (the crosshair marks it).</summary>
    public double LastFleshHitTime { get; private set; } = double.NegativeInfinity;
    /// <summary>Rounds left in the magazine.</summary>
    public int Rounds { get; private set; }
    public bool Reloading => !double.IsNegativeInfinity(_reloadDone);
    /// <summary>0 to 1 through a reload; 0 when not reloading.</summary>
    public float ReloadProgress => Reloading ? Math.Clamp(1f - (float)((_reloadDone - Time.time) / MathF.Max(reloadSeconds, 0.01f)), 0f, 1f) : 0f;
    public int Reloads { get; private set; }
    public int EmptyClicks { get; private set; }
    /// <summary>Presses that came before the gun was ready again: ticked, not fired.</summary>
    public int NotReadyClicks { get; private set; }
    public double LastNotReadyAt { get; private set; } = double.NegativeInfinity;
    /// <summary>How loud the not-ready tick is, beside the empty click's own.</summary>
    public const float NotReadyVolume = 0.3f;
    public int Shoves { get; private set; }
    /// <summary>Game time of the last shove (the weapon in view drives forward with it).</summary>
    public double LastShoveTime { get; private set; } = double.NegativeInfinity;

    // Loaded from the moment the level is: the count by the weapon is right in the very first picture.
    protected internal override void OnCreate()
    {
        if (!_started) Rounds = magazine;
        _started = true;
    }

    protected internal override void OnFrame()
    {
        if (muzzleFlash is { IsAlive: true } && muzzleFlash.activeSelf && Time.time >= _flashOff) muzzleFlash.SetActive(false);
        if (Time.timeScale <= 0f) return;
        if (Reloading && Time.time >= _reloadDone)
        {
            _reloadDone = double.NegativeInfinity;
            Rounds = magazine;
        }
        if (Input.GetButtonDown("Shove") && Time.time >= _nextShove) Shove();
        if (Input.GetButtonDown("Reload")) Reload();
        // Left empty a moment, the hand goes for a fresh magazine by itself.
        if (magazine > 0 && Rounds <= 0 && !Reloading && Time.time - _emptySince >= EmptyBeat) Reload();
        if (!Input.GetButtonDown("Fire")) return;
        if (Time.time < _nextShot || (magazine > 0 && Reloading)) { NotReady(); return; }
        if (magazine > 0 && Rounds <= 0)
        {
            // The hammer falls on nothing; the hand goes for a fresh magazine.
            _nextShot = Time.time + fireInterval;
            EmptyClicks++;
            if (emptySound != null) PositionalSound.Play(Engine, emptySound, transform.position, 0.8f, 0f);
            Reload();
            return;
        }
        Fire();
    }

    /// <summary>The press is heard where the player is, from no object of the scene: it fires nothing and changes nothing else.</summary>
    private void NotReady()
    {
        NotReadyClicks++;
        LastNotReadyAt = Time.time;
        if (emptySound != null) Audio.Backend.Play(new Audio.SoundEvent(null, emptySound, NotReadyVolume, true, transform.position));
    }

    /// <summary>Starts filling the magazine, unless it is full or already being filled.</summary>
    public void Reload()
    {
        if (magazine <= 0 || Reloading || Rounds >= magazine) return;
        _reloadDone = Time.time + reloadSeconds;
        Reloads++;
        if (reloadSound != null) PositionalSound.Play(Engine, reloadSound, transform.position, 0.8f, 0f);
    }

    /// <summary>One shot, now.</summary>
    public void Fire()
    {
        _nextShot = Time.time + fireInterval;
        ShotsFired++;
        if (magazine > 0)
        {
            Rounds = Math.Max(0, Rounds - 1);
            if (Rounds == 0) _emptySince = Time.time;
        }
        // Heard all round: a waiting creature comes to see.
        Noises.For(Scene).Make(transform.position, heardWithin, Time.time);
        if (gunshotSound != null) PositionalSound.Play(Engine, gunshotSound, transform.position, gunshotVolume, 0f);
        if (muzzleFlash is { IsAlive: true })
        {
            muzzleFlash.SetActive(true);
            _flashOff = Time.time + flashSeconds;
        }
        LastHitFlesh = false;
        if (!Physics.Raycast(transform.position, Strayed(), out var hit, range, Layers.DefaultRaycastLayers, hitTriggers: false))
        {
            LastHit = null;
            return;
        }
        LastHit = hit;
        ObjectPool.For(Scene).PlaceDecal(hit.point, hit.normal, hit.collider.transform);
        var enemy = hit.collider.gameObject.GetComponentInParent<EnemyHealth>() ?? hit.transform.gameObject.GetComponentInParent<EnemyHealth>();
        LastHitFlesh = enemy != null;
        if (LastHitFlesh) LastFleshHitTime = Time.time;
        var sound = LastHitFlesh ? hitSound : missSound;
        if (sound != null) PositionalSound.Play(Engine, sound, hit.point, 0.9f);
        enemy?.TakeDamage(damage, transform.position);
    }

    /// <summary>The way the shot goes: straight ahead, turned by up to the spread (denser near the middle).</summary>
    private Vector3 Strayed()
    {
        var forward = transform.forward;
        if (spread <= 0f) return forward;
        var angle = spread * MathF.Sqrt(Roll()) * MathUtil.Deg2Rad;
        var around = Roll() * MathF.Tau;
        var off = transform.right * MathF.Cos(around) + transform.up * MathF.Sin(around);
        return Vector3.Normalize(forward * MathF.Cos(angle) + off * MathF.Sin(angle));
    }

    private float Roll() => _dice.Next();

    /// <summary>A shove: the nearest creature within reach, in front, is pushed back and loses the blow it was winding up.</summary>
    public void Shove()
    {
        _nextShove = Time.time + shoveInterval;
        Shoves++;
        LastShoveTime = Time.time;
        if (shoveSound != null) PositionalSound.Play(Engine, shoveSound, transform.position, 0.9f, 0f);
        var me = transform.position;
        var ahead = transform.forward with { Y = 0 };
        EnemyAI? best = null;
        var bestDistance = float.MaxValue;
        var creatures = Scene.Kinds.Of<EnemyAI>();
        for (var i = 0; i < creatures.Count; i++)
        {
            var ai = creatures[i];
            if (!ai.enabled) continue;
            var to = ai.transform.position - me;
            to.Y = 0;
            var d = to.Length();
            if (d > shoveReach || d < 1e-3f) continue;
            if (ahead.LengthSquared() > 1e-6f && Vector3.Dot(to / d, Vector3.Normalize(ahead)) < 0.5f) continue;
            if (d < bestDistance) { bestDistance = d; best = ai; }
        }
        best?.Shoved(me, shoveMetres);
    }
}
