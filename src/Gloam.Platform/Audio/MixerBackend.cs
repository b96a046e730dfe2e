using System.Numerics;
using Gloam.Platform.App;
using Gloam.Platform.Audio.Synth;
using Gloam.Platform.Physics;
using Gloam.Platform.Rendering;
using Gloam.Platform.Scene;

namespace Gloam.Platform.Audio;

/// <summary>
/// The game's own sound: plays the synthesised clips through the <see cref="Mixer"/> and places
/// each one in space every frame, heard from the active listener: distance with the source's
/// roll-off, side, a wall between (one ray), and the room the listener stands in. It needs no
/// device: the window feeds its output to the speakers, a headless run to a file.
/// </summary>
public sealed class MixerBackend : IAudioBackend
{
    private sealed class Sounding
    {
        public VoiceHandle Voice;
        public AudioSource? Source;
        public bool OneShot, Near, Music;
        public float Volume;
        public Vector3 Position;
        public bool Occluded;
        public int RayCountdown;
    }

    /// <summary>What a wall between leaves of a sound: its low-pass cut-off and its level.</summary>
    public const float WallCutoffHz = 900f, WallGain = 0.55f;
    /// <summary>How far badly hurt hearing closes down.</summary>
    public const float DulledCutoffHz = 500f;
    private const float ReverbSend = 0.45f;

    private readonly SoundLibrary _library;
    private readonly Log? _log;
    private readonly List<Sounding> _playing = new(Mixer.MaxVoices);
    private readonly Stack<Sounding> _spare = new();
    private readonly HashSet<string> _unknown = new(StringComparer.Ordinal);
    private NoiseSource _pick = new(12345);
    private Listener _ear;
    private double _lookForCamera;
    private GameScene? _scene;

    /// <param name="library">The game's sounds: what a played name is rendered from.</param>
    public MixerBackend(SoundLibrary library, Log? log = null)
    {
        _library = library;
        _log = log;
        for (var i = 0; i < Mixer.MaxVoices; i++) _spare.Push(new Sounding());
    }

    public Mixer Mixer { get; } = new();

    /// <summary>Sounds started so far (a name the book does not know is not counted).</summary>
    public int Started { get; private set; }

    public int Playing => _playing.Count;

    private struct Listener
    {
        public bool Set;
        public Vector3 Position, Right;
        public Transform? Follow;
    }

    public void Play(SoundEvent e)
    {
        var clip = _library.Get(e.Clip.name);
        if (clip == null)
        {
            if (_unknown.Add(e.Clip.name)) _log?.Warning($"No sound named '{e.Clip.name}'; it plays silently.");
            return;
        }
        if (!e.OneShot && e.Source != null) Stop(e.Source, oneShotsToo: false);
        // The first sound of a scene may come before the first frame has found the ears.
        if (!_ear.Set && e.Source is { IsAlive: true } from) FindEar(from.Engine, from.Scene);
        if (_playing.Count >= Mixer.MaxVoices)
        {
            // Full: the oldest one-shot gives way; a level's beds and loops are never cut for a footstep.
            var oldest = _playing.FindIndex(p => p.OneShot);
            if (oldest < 0) return;
            Release(oldest, stop: true);
        }
        var take = clip.Takes.Count == 1 ? 0 : (int)(_pick.Uniform() * clip.Takes.Count) % clip.Takes.Count;
        var p = _spare.Count > 0 ? _spare.Pop() : new Sounding();
        var loop = !e.OneShot && e.Source is { loop: true };
        p.Voice = Mixer.Start(clip.Takes[take], loop, clip.Music, wide: loop && clip.Music && e.Source is { spatialBlend: <= 0f });
        if (!p.Voice.IsSet) { _spare.Push(p); return; }
        p.Source = e.Source;
        p.OneShot = e.OneShot;
        p.Near = clip.Recipe.near;
        p.Music = clip.Music;
        p.Volume = e.Volume;
        p.Position = e.Position;
        p.Occluded = false;
        p.RayCountdown = 0;
        _playing.Add(p);
        Started++;
        Place(p, jump: true);
    }

    public void Stop(AudioSource source) => Stop(source, oneShotsToo: true);

    private void Stop(AudioSource source, bool oneShotsToo)
    {
        for (var i = _playing.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_playing[i].Source, source) && (oneShotsToo || !_playing[i].OneShot)) Release(i, stop: true);
    }

    public void StopAll()
    {
        for (var i = _playing.Count - 1; i >= 0; i--) Release(i, stop: true);
    }

    public void SetMasterVolume(float volume) => Mixer.MasterVolume = volume;

    public void Update(Engine engine)
    {
        var scene = engine.ActiveScene;
        var arrived = !ReferenceEquals(scene, _scene);
        if (arrived) { _scene = scene; _ear = default; _lookForCamera = 0; }
        FindEar(engine, scene);
        var look = LookSettings.For(engine);
        Mixer.MusicLevel = look.musicLevel;
        Mixer.EffectsLevel = look.effectsLevel;
        SetRoom(engine.Audio.ReverbZones, arrived);
        _hearing = Math.Clamp(engine.Audio.hearing, 0f, 1f);
        for (var i = _playing.Count - 1; i >= 0; i--)
        {
            var p = _playing[i];
            if (!Mixer.IsPlaying(p.Voice)) { Release(i, stop: false); continue; }
            if (p.Source is { IsAlive: true } s && s.gameObject.activeInHierarchy) p.Position = s.transform.position;
            if (--p.RayCountdown <= 0)
            {
                // Walls move slowly compared with a frame: each sound looks again every few frames.
                p.RayCountdown = 4;
                p.Occluded = Occluded(scene, p);
            }
            Place(p, jump: false);
        }
    }

    private float _hearing = 1f;

    private void FindEar(Engine engine, GameScene scene)
    {
        var listeners = engine.Audio.Listeners;
        for (var i = listeners.Count - 1; i >= 0; i--)
        {
            var l = listeners[i];
            if (!l.IsAlive) { listeners.RemoveAt(i); continue; }
            if (!l.enabled || !l.gameObject.activeInHierarchy || !ReferenceEquals(l.Scene, scene)) continue;
            Hear(l.transform);
            return;
        }
        // No ears of the player (a scare camera has the view): hear from the camera drawn.
        if (_ear.Follow is { gameObject: { IsAlive: true, activeInHierarchy: true } } follow) { Hear(follow); return; }
        if (engine.Clock.unscaledTime < _lookForCamera) return;
        _lookForCamera = engine.Clock.unscaledTime + 0.25;
        var cam = Camera.Current(scene);
        if (cam != null) Hear(cam.transform);
    }

    private void Hear(Transform t)
    {
        _ear.Set = true;
        _ear.Follow = t;
        _ear.Position = t.position;
        _ear.Right = t.right;
    }

    private void SetRoom(List<ReverbZone> zones, bool jump)
    {
        var room = ReverbZone.Outdoors;
        var best = float.PositiveInfinity;
        for (var i = zones.Count - 1; i >= 0; i--)
        {
            var z = zones[i];
            if (!z.IsAlive) { zones.RemoveAt(i); continue; }
            if (!_ear.Set || !z.enabled) continue;
            var extent = z.Extent(out var inside, _ear.Position);
            if (!inside || extent >= best) continue;
            best = extent;
            room = (z.roomSize, z.damping, z.wet, z.echo);
        }
        Mixer.SetRoom(room.Room, room.Damp, room.Wet, room.Echo, jump);
    }

    /// <summary>Something solid between the ears and the sound, other than the sound's own object.</summary>
    private bool Occluded(GameScene scene, Sounding p)
    {
        if (!_ear.Set || p.Near || p.Source == null || p.Source.spatialBlend < 0.5f) return false;
        var to = p.Position - _ear.Position;
        var d = to.Length();
        if (d < 0.5f) return false;
        if (!scene.Physics.Raycast(_ear.Position, to / d, out var hit, d - 0.3f, Layers.DefaultRaycastLayers, hitTriggers: false)) return false;
        var own = p.Source is { IsAlive: true } s ? s.transform : null;
        return own == null || !Related(hit.collider.transform, own);
    }

    private static bool Related(Transform a, Transform b)
    {
        for (var t = a; t != null; t = t.parent) if (ReferenceEquals(t, b)) return true;
        for (var t = b; t != null; t = t.parent) if (ReferenceEquals(t, a)) return true;
        return false;
    }

    private void Place(Sounding p, bool jump)
    {
        var src = p.Source is { IsAlive: true } s ? s : null;
        var spatial = Math.Clamp(src?.spatialBlend ?? 0f, 0f, 1f);
        var pitch = src?.pitch ?? 1f;
        // A playing source follows its volume as it changes (a swelling drone); a one-shot keeps the level it was given.
        var gain = !p.OneShot && src != null ? src.volume : p.Volume;
        var side = 0f;
        if (spatial > 0f && _ear.Set)
        {
            var (atten, sideOf) = Spatialise(p.Position, src?.minDistance ?? 1f, src?.maxDistance ?? 30f, src?.rolloffFactor ?? 1f, _ear.Position, _ear.Right);
            gain *= 1f - spatial + spatial * atten;
            side = sideOf * spatial;
        }
        var cutoff = 22050f;
        if (p.Occluded) { cutoff = WallCutoffHz; gain *= WallGain; }
        if (!p.Near && _hearing < 1f) cutoff = MathF.Min(cutoff, DulledCutoffHz + (22050f - DulledCutoffHz) * _hearing * _hearing * _hearing);
        // Equal power across the stereo field: a sound at the side is as loud as one in front.
        var angle = (side + 1f) * MathF.PI / 4f;
        var left = gain * MathF.Cos(angle) * MathF.Sqrt(2f);
        var right = gain * MathF.Sin(angle) * MathF.Sqrt(2f);
        var send = p.Near || p.Music ? 0f : gain * ReverbSend;
        Mixer.Set(p.Voice, left, right, send, cutoff, pitch, jump);
    }

    /// <summary>
    /// Gain (0..1) and side (-1 left .. 1 right) of a sound heard from the listener: full within
    /// the minimum distance, then falling as min / (min + rolloff * (d - min)), and faded to
    /// nothing over the last fifth of the source's range.
    /// </summary>
    public static (float Gain, float Side) Spatialise(Vector3 position, float minDistance, float maxDistance, float rolloff,
        Vector3 listener, Vector3 listenerRight)
    {
        var to = position - listener;
        var d = to.Length();
        var min = MathF.Max(minDistance, 0.01f);
        var max = MathF.Max(maxDistance, min + 0.01f);
        var gain = d <= min ? 1f : min / (min + MathF.Max(rolloff, 0f) * (d - min));
        var edge = max * 0.8f;
        if (d > edge) gain *= Math.Clamp((max - d) / (max - edge), 0f, 1f);
        var right = listenerRight.LengthSquared() > 1e-8f ? Vector3.Normalize(listenerRight) : Vector3.UnitX;
        // Close up a sound is on neither side; it takes a metre to be placed.
        var side = d < 1e-4f ? 0f : Vector3.Dot(to / d, right) * Math.Clamp(d, 0f, 1f) * 0.9f;
        return (gain, side);
    }

    private void Release(int i, bool stop)
    {
        var p = _playing[i];
        _playing.RemoveAt(i);
        if (stop) Mixer.Stop(p.Voice);
        p.Source = null;
        _spare.Push(p);
    }

    /// <summary>Renders what plays next into <paramref name="stereo"/> (left, right, ...).</summary>
    public void Render(Span<float> stereo) => Mixer.Render(stereo);
}
