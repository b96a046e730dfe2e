using Gloam.Platform.Audio;
using Gloam.Platform.Physics;
using Gloam.Platform.Scene;

namespace Gloam.Platform.Kits.FirstPerson;

/// <summary>
/// The player's gun, on the first-person camera. "Fire" pressed casts a ray of <see cref="range"/>
/// straight ahead through solid things (trigger volumes do not stop bullets); an
/// <see cref="EnemyHealth"/> on the hit object or its parents takes <see cref="damage"/>, and a
/// pooled bullet mark is left where the ray hit. At most one shot per <see cref="fireInterval"/>
/// seconds of game time, so a paused game does not shoot.
/// </summary>
public sealed class Gun : Component
{
    public float damage = 35f;
    public float range = 100f;
    public float fireInterval = 0.25f;
    public AudioClip? gunshotSound = AudioClip.Named("gunshot");
    public float gunshotVolume = 0.9f;
    /// <summary>Shown for a moment at each shot (a muzzle flash light), when set.</summary>
    public GameObject? muzzleFlash;
    public float flashSeconds = 0.05f;
    /// <summary>How far a shot is heard by the creatures, metres.</summary>
    public float heardWithin = 30f;

    private double _nextShot = double.NegativeInfinity;
    private double _flashOff;

    public int ShotsFired { get; private set; }
    /// <summary>What the last shot hit, if anything.</summary>
    public RaycastHit? LastHit { get; private set; }

    protected internal override void OnFrame()
    {
        if (muzzleFlash is { IsAlive: true } && muzzleFlash.activeSelf && Time.time >= _flashOff) muzzleFlash.SetActive(false);
        if (!Input.GetButtonDown("Fire")) return;
        if (Time.timeScale <= 0f || Time.time < _nextShot) return;
        Fire();
    }

    /// <summary>One shot, now.</summary>
    public void Fire()
    {
        _nextShot = Time.time + fireInterval;
        ShotsFired++;
        // Heard all round: a waiting creature comes to see.
        Noises.For(Scene).Make(transform.position, heardWithin, Time.time);
        if (gunshotSound != null) PositionalSound.Play(Engine, gunshotSound, transform.position, gunshotVolume, 0f);
        if (muzzleFlash is { IsAlive: true })
        {
            muzzleFlash.SetActive(true);
            _flashOff = Time.time + flashSeconds;
        }
        if (!Physics.Raycast(transform.position, transform.forward, out var hit, range, Layers.DefaultRaycastLayers, hitTriggers: false))
        {
            LastHit = null;
            return;
        }
        LastHit = hit;
        ObjectPool.For(Scene).PlaceDecal(hit.point, hit.normal, hit.collider.transform);
        var enemy = hit.collider.gameObject.GetComponentInParent<EnemyHealth>() ?? hit.transform.gameObject.GetComponentInParent<EnemyHealth>();
        enemy?.TakeDamage(damage, transform.position);
    }
}
