using System.Collections.Immutable;
using System.Numerics;
using Gloam.Platform.Kits.FirstPerson;
using Gloam.Platform.Physics;
using Gloam.Platform.Rendering;
using Gloam.Platform.Scene;

namespace Gloam.Platform.Audio;

/// <summary>
/// The player's own sounds, on the player's body: footsteps that follow the ground underfoot
/// (the surface pattern of what the player stands on), breath that builds while running, a grunt
/// when struck, and when badly hurt a heartbeat while the rest of the world goes dull.
/// </summary>
public sealed class PlayerSounds : Component
{
    /// <summary>Below this share of full health the heart is heard and hearing fades.</summary>
    public float lowHealth = 0.35f;
    public float breathVolume = 0.45f;
    public float heartVolume = 0.9f;
    /// <summary>Seconds of running until the player is fully out of breath.</summary>
    public float breathBuild = 4f;
    public AudioClip? defaultStep = AudioClip.Named("footstep");
    /// <summary>Given to the player's health when it has no hurt sound of its own.</summary>
    public AudioClip? hurtSound = AudioClip.Named("player_hurt");

    /// <summary>The step heard on each surface pattern; a pattern not listed gives <see cref="defaultStep"/>.</summary>
    private static readonly ImmutableArray<(SurfaceTexture Surface, string Clip)> Steps =
    [
        (SurfaceTexture.Grass, "step_grass"),
        (SurfaceTexture.Planks, "step_wood"),
        (SurfaceTexture.Stone, "step_stone"),
        (SurfaceTexture.Bricks, "step_stone"),
        (SurfaceTexture.Metal, "step_metal"),
        (SurfaceTexture.Dirt, "footstep"),
    ];

    private readonly AudioClip?[] _stepFor = new AudioClip?[Enum.GetValues<SurfaceTexture>().Length];
    private FirstPersonController? _body;
    private PlayerHealth? _health;
    private AudioSource _breath = null!, _heart = null!;
    private float _exertion;
    private double _nextGroundLook;

    /// <summary>The pattern of the ground last found underfoot.</summary>
    public SurfaceTexture Underfoot { get; private set; }

    protected internal override void OnStart()
    {
        foreach (var (surface, clip) in Steps) _stepFor[(int)surface] = AudioClip.Named(clip);
        _body = GetComponent<FirstPersonController>();
        _health = GetComponent<PlayerHealth>();
        if (_health is { hurtSound: null }) _health.hurtSound = hurtSound;
        _breath = Loop("Breath", "breath_run");
        _heart = Loop("Heartbeat", "heartbeat");
    }

    private AudioSource Loop(string what, string clip)
    {
        var go = Scene.CreateObject(what, gameObject);
        return go.AddComponent<AudioSource>(s => { s.clip = AudioClip.Named(clip); s.loop = true; s.volume = 0f; });
    }

    protected internal override void OnFrame()
    {
        var dt = Time.deltaTime;
        var still = dt <= 0f; // paused, or the level has ended: the body makes no sound
        if (_body != null && !still && Time.unscaledTime >= _nextGroundLook)
        {
            _nextGroundLook = Time.unscaledTime + 0.15;
            Underfoot = Ground();
            _body.footstepSound = _stepFor[(int)Underfoot] ?? defaultStep;
        }

        var running = _body is { IsRunning: true, isGrounded: true } && !still;
        if (!still) _exertion = Math.Clamp(_exertion + (running ? dt / breathBuild : -dt / (breathBuild * 1.5f)), 0f, 1f);
        Keep(_breath, still ? 0f : breathVolume * _exertion, 0.9f + 0.2f * _exertion);

        var hurt = 0f;
        if (_health is { isDead: false } h && h.maxHealth > 0) hurt = Math.Clamp(1f - h.health / h.maxHealth / lowHealth, 0f, 1f);
        Keep(_heart, still ? 0f : heartVolume * (0.35f + 0.65f * hurt) * (hurt > 0 ? 1 : 0), 1f + 0.5f * hurt);
        Audio.hearing = 1f - 0.85f * hurt;
    }

    /// <summary>Plays a loop at a level, stops it at silence.</summary>
    private static void Keep(AudioSource s, float volume, float pitch)
    {
        if (!s.IsAlive) return;
        s.volume = volume;
        s.pitch = pitch;
        if (volume > 0.01f) { if (!s.isPlaying) s.Play(); }
        else if (s.isPlaying) s.Stop();
    }

    private SurfaceTexture Ground()
    {
        var from = transform.position + new Vector3(0, 1f, 0);
        if (!Physics.Raycast(from, -Vector3.UnitY, out var hit, 3f, Layers.DefaultRaycastLayers, hitTriggers: false)) return SurfaceTexture.None;
        var go = hit.collider.gameObject;
        var look = go.GetComponent<MeshRenderer>() ?? go.transform.parent?.gameObject.GetComponent<MeshRenderer>();
        return look?.texture ?? SurfaceTexture.None;
    }

    protected internal override void OnDeactivated() => Audio.hearing = 1f;

    protected internal override void OnDestroyed() => Audio.hearing = 1f;
}
