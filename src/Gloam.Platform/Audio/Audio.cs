using System.Numerics;
using Gloam.Platform.Scene;

namespace Gloam.Platform.Audio;

/// <summary>
/// A sound, named after one of the game's synthesised clips ("door_creak", "sting", ...).
/// Scene files refer to clips by name; without a <paramref name="length"/> of its own a clip lasts
/// as long as the engine's audio knows that name to last (<see cref="AudioSystem.LengthOf"/>).
/// </summary>
public sealed record AudioClip(string name, float? length = null)
{
    public static AudioClip Named(string name) => new(name);
}

/// <summary>Plays clips. Deactivating its object stops it; <see cref="playOnAwake"/> plays on every activation.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public float volume = 1f;
    public bool loop;
    public bool playOnAwake;
    /// <summary>0 = flat (music, UI), 1 = fully positional.</summary>
    public float spatialBlend;
    public float maxDistance = 30f;
    /// <summary>Within this distance a positional sound is at full volume.</summary>
    public float minDistance = 1f;
    /// <summary>How fast a positional sound falls away past <see cref="minDistance"/>: 1 like a real source, 0 not at all.</summary>
    public float rolloffFactor = 1f;
    /// <summary>Playback speed: 2 is an octave up and lasts half as long.</summary>
    public float pitch = 1f;

    internal double PlayingUntil = double.NegativeInfinity;

    public bool isPlaying => IsAlive && gameObject.activeInHierarchy && (loop && PlayingUntil > double.NegativeInfinity || Engine.Clock.unscaledTime < PlayingUntil);

    /// <summary>Plays <see cref="clip"/> from the start.</summary>
    public void Play()
    {
        Check();
        if (clip == null || !gameObject.activeInHierarchy) return;
        PlayingUntil = loop ? double.PositiveInfinity : Engine.Clock.unscaledTime + Engine.Audio.LengthOf(clip) / Math.Clamp(pitch, 0.05f, 4f);
        Engine.Audio.Backend.Play(new SoundEvent(this, clip, volume, false, transform.position));
    }

    /// <summary>Plays a clip once on top of whatever this source plays.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        Check();
        if (oneShot == null || !gameObject.activeInHierarchy) return;
        Engine.Audio.Backend.Play(new SoundEvent(this, oneShot, volume * volumeScale, true, transform.position));
    }

    public void Stop()
    {
        Check();
        PlayingUntil = double.NegativeInfinity;
        Engine.Audio.Backend.Stop(this);
    }

    protected internal override void OnActivated()
    {
        if (playOnAwake && clip != null) Play();
    }

    protected internal override void OnDeactivated()
    {
        PlayingUntil = double.NegativeInfinity;
        Engine.Audio.Backend.Stop(this);
    }

    protected internal override void OnDestroyed() => Engine.Audio.Backend.Stop(this);
}

/// <summary>The ears of the player; one-shots are attenuated and panned from here.</summary>
[ListedKind]
public sealed class AudioListener : Component
{
    protected internal override void OnActivated() { if (!Engine.Audio.Listeners.Contains(this)) Engine.Audio.Listeners.Add(this); }
    protected internal override void OnDeactivated() => Engine.Audio.Listeners.Remove(this);
    protected internal override void OnDestroyed() => Engine.Audio.Listeners.Remove(this);
}

public readonly record struct SoundEvent(AudioSource? Source, AudioClip Clip, float Volume, bool OneShot, Vector3 Position);

/// <summary>Puts sounds on a speaker, or records them.</summary>
public interface IAudioBackend
{
    void Play(SoundEvent e);
    void Stop(AudioSource source);
    void StopAll();
    void SetMasterVolume(float volume);
    /// <summary>Called once per frame (streams, positions of the listener and the sources).</summary>
    void Update(Engine engine);
}

/// <summary>Records what played; used headless and in tests. <see cref="Also"/> can hear it too (a mixer, to listen to a recorded run).</summary>
public sealed class HeadlessAudioBackend : IAudioBackend
{
    public readonly List<SoundEvent> Played = new();
    public float MasterVolume { get; private set; } = 1f;
    /// <summary>A second backend that everything is passed on to.</summary>
    public IAudioBackend? Also { get; set; }
    public void Play(SoundEvent e) { if (Played.Count < 10_000) Played.Add(e); Also?.Play(e); }
    public void Stop(AudioSource source) => Also?.Stop(source);
    public void StopAll() => Also?.StopAll();
    public void SetMasterVolume(float volume) { MasterVolume = volume; Also?.SetMasterVolume(volume); }
    public void Update(Engine engine) => Also?.Update(engine);
    public bool PlayedClip(string name) => Played.Exists(p => p.Clip.name == name);
}

/// <summary>Master volume (outlives scenes), one-shots at a world position, and the backend.</summary>
public sealed class AudioSystem
{
    private readonly Engine _engine;
    private float _master = 1f;
    private readonly Dictionary<string, float> _lengths = new(StringComparer.Ordinal);

    internal AudioSystem(Engine engine, IAudioBackend backend) { _engine = engine; Backend = backend; }

    public IAudioBackend Backend { get; }

    /// <summary>The active listeners, kept as they come and go so the mixer never searches the scene.</summary>
    public List<AudioListener> Listeners { get; } = new();

    /// <summary>The active reverb zones of the scene.</summary>
    public List<ReverbZone> ReverbZones { get; } = new();

    /// <summary>The active bed zones of the scene.</summary>
    public List<BedZone> BedZones { get; } = new();

    /// <summary>How well the player hears the world: 1 clearly, 0 dulled to a thump (badly hurt).</summary>
    public float hearing { get; set; } = 1f;

    /// <summary>The listener volume: 0 is silent, 1 is full; it scales every sound.</summary>
    public float masterVolume
    {
        get => _master;
        set { _master = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); Backend.SetMasterVolume(_master); }
    }

    /// <summary>Registers how long the clip of that name lasts, in seconds (the desktop build does so for its synthesised clips).</summary>
    public void RegisterLength(string name, float seconds) => _lengths[name] = seconds;

    /// <summary>The clip's own length, else the one registered for its name, else 1 s.</summary>
    public float LengthOf(AudioClip clip) => clip.length ?? (_lengths.TryGetValue(clip.name, out var l) ? l : 1f);

    /// <summary>
    /// Plays a clip once at a world position, fully positional, from a temporary source object
    /// that removes itself when the clip ends, so it outlives whoever started it.
    /// </summary>
    public void PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip == null) throw new MissingReferenceException("no sound was set");
        var scene = _engine.ActiveScene;
        var go = scene.CreateObject("One shot audio");
        go.transform.position = position;
        var src = go.AddComponent<AudioSource>(s => { s.clip = clip; s.volume = volume; s.spatialBlend = 1f; });
        src.Play();
        scene.Destroy(go, Math.Max(LengthOf(clip), 0.05f) * Math.Max(_engine.Clock.timeScale, 0.0001f));
    }

    /// <summary>
    /// An interface sound (a focus moving, a press, the way back): flat, on the interface bus, from no
    /// object of the scene, so a menu's sounds leave the scene as it was.
    /// </summary>
    public void PlayInterface(string clip, float volume = 1f) =>
        Backend.Play(new SoundEvent(null, AudioClip.Named(clip), volume, true, Vector3.Zero));

    internal void Update(double real) => Backend.Update(_engine);

    internal void StopAll()
    {
        hearing = 1f;
        Backend.StopAll();
    }
}
