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
/// roll-off, side, a wall between (one ray), and the room the listener stands in (its
/// <see cref="ReverbZone"/>, or out of doors an echo from what is around). It keeps the mix: each
/// sound on its bus, a scare ducking the ambience and the music, one sting at a time, a creature's
/// cries not repeated on every hit, and a level's bed played as loops of unrelated lengths that
/// drift and now and then move on to another point of themselves (so a bed never repeats), with
/// one-shots (thunder, a dog, a drip) scattered about the player from the run's seed,
/// cross-fading to the bed of the <see cref="BedZone"/> the player walks into. None of it makes a
/// scene object. It needs no device: the window feeds its output to the speakers, a headless run to a file.
/// </summary>
public sealed class MixerBackend : IAudioBackend
{
    private sealed class Sounding
    {
        public VoiceHandle Voice;
        public AudioSource? Source;
        public SoundRecipe Recipe = null!;
        public bool OneShot, Near, Flat;
        public Bus Bus;
        public float Volume;
        public Vector3 Position;
        public bool Occluded;
        public int RayCountdown;
        // A bed: the zone it belongs to, how far it is faded in, its drift, its events.
        public bool Bed;
        public BedZone? Zone;
        public float ZoneGain = 1f;
        public float Drift = 1f, DriftFrom = 1f, DriftTo = 1f;
        public double DriftStart, DriftEnd;
        public Sounding? Owner;
        public double[] NextEvent = Array.Empty<double>();
        public uint Dice;
        // A bed of steady sound wanders: now and then it moves to another point of its loop, so it never repeats.
        public float[] Take = Array.Empty<float>();
        public float[]? RightTake;
        public double NextWander = double.PositiveInfinity;
        // A one-shot a bed scattered: its side, level and tone, fixed when it starts.
        public float Pan, Level, Cutoff = 22050f, Pitch = 1f;
        public double Until;
    }

    /// <summary>What a wall between leaves of a sound: its low-pass cut-off and its level.</summary>
    public const float WallCutoffHz = 900f, WallGain = 0.55f;
    /// <summary>How far badly hurt hearing closes down.</summary>
    public const float DulledCutoffHz = 500f;
    /// <summary>A new sound of a group fades the one before it out over this long.</summary>
    public const float GroupFadeSeconds = 0.05f;
    /// <summary>Within this distance two starts of one sound count as the same place (one creature).</summary>
    public const float SamePlace = 2f;
    private const float ReverbSend = 0.45f;

    /// <summary>The mix's own level of each bus (decibels), under the player's music or effects level.</summary>
    public static readonly System.Collections.Immutable.ImmutableArray<(Bus Bus, float TrimDb, bool Music)> Buses =
    [
        (Bus.World, 0f, false),
        (Bus.Ambience, -2f, false),
        (Bus.Music, -4f, true),
        (Bus.Creatures, 0f, false),
        (Bus.Player, -1f, false),
        (Bus.Interface, -8f, false),
    ];

    private readonly SoundLibrary _library;
    private readonly Log? _log;
    private readonly List<Sounding> _playing = new(Mixer.MaxVoices);
    private readonly Stack<Sounding> _spare = new();
    private readonly HashSet<string> _unknown = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<(double At, Vector3 Where)>> _lastStart = new(StringComparer.Ordinal);
    private NoiseSource _pick = new(12345);
    private Listener _ear;
    private double _lookForCamera;
    private GameScene? _scene;
    private double _now;
    private int _seed = 1;
    private uint _beds;
    private BedZone? _zone;
    private double _nextAirLook;
    private (float Room, float Damp, float Wet, float Echo, float Delay) _air = (0.35f, 0.7f, 0.08f, 0.1f, 0.45f);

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

    /// <summary>Starts refused because the same sound had just started from the same place.</summary>
    public int HeldBack { get; private set; }

    /// <summary>One-shots the beds have scattered so far.</summary>
    public int BedEvents { get; private set; }

    public int Playing => _playing.Count;

    /// <summary>The bed zone the listener is in now, or null (the level's own bed).</summary>
    public BedZone? Zone => _zone;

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
        var recipe = clip.Recipe;
        if (!e.OneShot && e.Source != null) Stop(e.Source, oneShotsToo: false);
        // The first sound of a scene may come before the first frame has found the ears.
        if (!_ear.Set && e.Source is { IsAlive: true } from) FindEar(from.Engine, from.Scene);
        if (recipe.minGap > 0 && TooSoon(recipe, e.Position)) { HeldBack++; return; }
        if (recipe.group.Length > 0)
            for (var i = _playing.Count - 1; i >= 0; i--)
                if (_playing[i].Recipe.group == recipe.group) Mixer.Stop(_playing[i].Voice, GroupFadeSeconds);

        var loop = !e.OneShot && e.Source is { loop: true };
        var flat = e.Source is not { spatialBlend: > 0f };
        var p = Start(clip, e.Source, e.OneShot, loop, flat, e.Volume, e.Position);
        if (p == null) return;
        Started++;
        if (loop && flat && recipe.Bus == Bus.Ambience)
        {
            MakeBed(p);
            foreach (var part in recipe.with)
            {
                if (_library.Get(part) is not { } partClip) continue;
                var q = Start(partClip, e.Source, false, true, true, e.Volume, e.Position);
                if (q == null) continue;
                MakeBed(q);
                q.Owner = p;
            }
            p.NextEvent = new double[recipe.events.Count];
            for (var i = 0; i < p.NextEvent.Length; i++) p.NextEvent[i] = _now + Gap(p, recipe.events[i]) * Next(ref p.Dice);
        }
    }

    private Sounding? Start(SoundClip clip, AudioSource? source, bool oneShot, bool loop, bool flat, float volume, Vector3 at)
    {
        if (_playing.Count >= Mixer.MaxVoices)
        {
            // Full: the oldest one-shot gives way; a level's beds and loops are never cut for a footstep.
            var oldest = _playing.FindIndex(s => s.OneShot);
            if (oldest < 0) return null;
            Release(oldest, stop: true);
        }
        var recipe = clip.Recipe;
        var take = clip.Takes.Count == 1 ? 0 : (int)(_pick.Uniform() * clip.Takes.Count) % clip.Takes.Count;
        // A loop comes in over a moment (a bed over most of a second), so a start or a pause's end never clicks.
        var fadeIn = !loop ? 0f : recipe.Bus is Bus.Ambience or Bus.Music ? 0.6f : 0.03f;
        var p = _spare.Count > 0 ? _spare.Pop() : new Sounding();
        p.Take = clip.Takes[take];
        p.RightTake = clip.Takes.Count > 1 ? clip.Takes[(take + 1) % clip.Takes.Count] : null;
        p.Voice = Mixer.Start(p.Take, loop, recipe.Bus, wide: loop && flat && recipe.Bus == Bus.Ambience, fadeInSeconds: fadeIn, rightEar: p.RightTake);
        if (!p.Voice.IsSet) { _spare.Push(p); return null; }
        p.Source = source;
        p.Recipe = recipe;
        p.OneShot = oneShot;
        p.Near = recipe.near;
        p.Bus = recipe.Bus;
        p.Flat = flat;
        p.Volume = volume;
        p.Position = at;
        p.Occluded = false;
        p.RayCountdown = 0;
        p.Bed = false;
        p.Zone = null;
        p.ZoneGain = 1f;
        p.Drift = p.DriftFrom = p.DriftTo = 1f;
        p.DriftStart = p.DriftEnd = _now;
        p.Owner = null;
        p.NextEvent = Array.Empty<double>();
        p.NextWander = double.PositiveInfinity;
        p.Pan = 0f;
        p.Level = 1f;
        p.Cutoff = 22050f;
        p.Pitch = 1f;
        p.Until = loop ? double.PositiveInfinity : _now + clip.Seconds;
        _playing.Add(p);
        Place(p, jump: true);
        return p;
    }

    private void MakeBed(Sounding p)
    {
        p.Bed = true;
        p.Zone = p.Source is { IsAlive: true } s ? s.GetComponent<BedZone>() : null;
        p.ZoneGain = ZoneTarget(p);
        p.Dice = (uint)(_seed * 73856093) ^ (uint)ClipRenderer.Seed(p.Recipe.name) ^ (++_beds * 2654435761u) | 1u;
        if (ClipRenderer.MayStartAnywhere(p.Recipe)) p.NextWander = _now + WanderSeconds(p);
        Place(p, jump: true);
    }

    /// <summary>How long a bed's loop plays on from one point before it moves to another, and how long the move takes.</summary>
    public const float WanderMin = 4f, WanderMax = 9f, WanderFade = 1.5f;

    private static float WanderSeconds(Sounding p) => WanderMin + (WanderMax - WanderMin) * Next(ref p.Dice);

    /// <summary>The bed goes on from another point of its loop, drawn from the run's seed, crossing over to it.</summary>
    private void Wander(Sounding p)
    {
        p.NextWander = _now + WanderSeconds(p);
        // A bed faded out with its zone is not heard wandering: it keeps its one voice.
        if (p.ZoneGain <= 0.001f) return;
        var from = (int)(Next(ref p.Dice) * p.Take.Length);
        var next = Mixer.Start(p.Take, true, p.Bus, wide: true, fadeInSeconds: WanderFade, rightEar: p.RightTake, from: from);
        if (!next.IsSet) return;
        Mixer.Stop(p.Voice, WanderFade);
        p.Voice = next;
        Place(p, jump: true);
    }

    /// <summary>True when the same sound started from about the same place within its <see cref="SoundRecipe.minGap"/>.</summary>
    private bool TooSoon(SoundRecipe recipe, Vector3 at)
    {
        if (!_lastStart.TryGetValue(recipe.name, out var starts)) _lastStart[recipe.name] = starts = new List<(double, Vector3)>(4);
        for (var i = starts.Count - 1; i >= 0; i--)
        {
            if (_now - starts[i].At >= recipe.minGap) { starts.RemoveAt(i); continue; }
            if (Vector3.Distance(starts[i].Where, at) <= SamePlace) return true;
        }
        starts.Add((_now, at));
        return false;
    }

    public void Stop(AudioSource source) => Stop(source, oneShotsToo: true);

    private void Stop(AudioSource source, bool oneShotsToo)
    {
        for (var i = _playing.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_playing[i].Source, source) && (oneShotsToo || !_playing[i].OneShot)) Release(i, stop: true);
    }

    /// <summary>Everything stops with a scene, but for the interface's own clicks (a press that loads the next scene is still heard).</summary>
    public void StopAll()
    {
        for (var i = _playing.Count - 1; i >= 0; i--)
            if (_playing[i].Bus != Bus.Interface) Release(i, stop: true);
    }

    public void SetMasterVolume(float volume) => Mixer.MasterVolume = volume;

    public void Update(Engine engine)
    {
        _now = engine.Clock.unscaledTime;
        _seed = engine.Seed;
        var scene = engine.ActiveScene;
        var arrived = !ReferenceEquals(scene, _scene);
        if (arrived) { _scene = scene; _ear = default; _lookForCamera = 0; _nextAirLook = 0; }
        FindEar(engine, scene);
        var look = LookSettings.For(engine);
        foreach (var (bus, trim, music) in Buses)
            Mixer.SetBusLevel(bus, (music ? look.musicLevel : look.effectsLevel) * MathF.Pow(10f, trim / 20f));
        SetRoom(engine, scene, arrived);
        _zone = WinningZone(engine.Audio.BedZones);
        _hearing = Math.Clamp(engine.Audio.hearing, 0f, 1f);
        var duck = 0f;
        var dt = (float)Math.Clamp(engine.Clock.unscaledDeltaTime, 0, 0.1);
        for (var i = _playing.Count - 1; i >= 0; i--)
        {
            var p = _playing[i];
            if (!Mixer.IsPlaying(p.Voice)) { Release(i, stop: false); continue; }
            if (p.Recipe.duck > 0 && _now < p.Until) duck = MathF.Max(duck, p.Recipe.duck * p.Volume);
            if (p.Source is { IsAlive: true } s && s.gameObject.activeInHierarchy) p.Position = s.transform.position;
            if (p.Bed) Breathe(p, dt);
            if (p.Bed && _now >= p.NextWander) Wander(p);
            if (--p.RayCountdown <= 0)
            {
                // Walls move slowly compared with a frame: each sound looks again every few frames.
                p.RayCountdown = 4;
                p.Occluded = Occluded(scene, p);
            }
            Place(p, jump: false);
        }
        Mixer.DuckDb = duck;
        for (var i = _playing.Count - 1; i >= 0; i--)
        {
            var p = _playing[i];
            if (p is { Bed: true, Owner: null } && p.NextEvent.Length > 0 && p.ZoneGain > 0.05f) Scatter(p);
        }
    }

    /// <summary>A bed's slow life: its fade toward its zone, and its drift below its level.</summary>
    private void Breathe(Sounding p, float dt)
    {
        var target = ZoneTarget(p);
        var fade = MathF.Max(p.Zone?.fade ?? (p.Owner?.Zone?.fade ?? _zone?.fade ?? 2f), 0.1f);
        p.ZoneGain += Math.Clamp(target - p.ZoneGain, -dt / fade, dt / fade);
        var depth = p.Recipe.drift;
        if (depth <= 0) { p.Drift = 1f; return; }
        if (_now >= p.DriftEnd)
        {
            p.DriftFrom = p.Drift;
            p.DriftTo = MathF.Pow(10f, -depth * Next(ref p.Dice) / 20f);
            p.DriftStart = _now;
            p.DriftEnd = _now + 1.5 + 3.5 * Next(ref p.Dice);
        }
        var u = (float)Math.Clamp((_now - p.DriftStart) / Math.Max(p.DriftEnd - p.DriftStart, 0.01), 0, 1);
        u = u * u * (3 - 2 * u);
        p.Drift = p.DriftFrom + (p.DriftTo - p.DriftFrom) * u;
    }

    /// <summary>1 for the bed of the zone the listener is in (or the level's own bed outside every zone); under another zone, what that zone leaves of it.</summary>
    private float ZoneTarget(Sounding p)
    {
        var zone = p.Owner?.Zone ?? p.Zone;
        if (ReferenceEquals(zone, _zone)) return 1f;
        if (zone == null) return Math.Clamp(_zone!.under, 0f, 1f);
        return 0f;
    }

    private BedZone? WinningZone(List<BedZone> zones)
    {
        BedZone? best = null;
        var smallest = float.PositiveInfinity;
        for (var i = zones.Count - 1; i >= 0; i--)
        {
            var z = zones[i];
            if (!z.IsAlive) { zones.RemoveAt(i); continue; }
            if (!z.enabled || !z.gameObject.activeInHierarchy) continue;
            var size = z.Covers(_ear.Set, _ear.Position);
            if (size < smallest) { smallest = size; best = z; }
        }
        return best;
    }

    /// <summary>Sounds a bed's one-shots whose time has come, each somewhere about the player, and draws the next time.</summary>
    private void Scatter(Sounding bed)
    {
        var events = bed.Recipe.events;
        for (var i = 0; i < events.Count; i++)
        {
            if (_now < bed.NextEvent[i]) continue;
            var ev = events[i];
            bed.NextEvent[i] = _now + Gap(bed, ev);
            if (_library.Get(ev.sound) is not { } clip) continue;
            var p = Start(clip, null, true, false, true, 1f, _ear.Position);
            if (p == null) continue;
            p.Owner = bed;
            p.Pan = ev.pan * (2f * Next(ref bed.Dice) - 1f);
            p.Level = ev.levelMin + (ev.levelMax - ev.levelMin) * Next(ref bed.Dice);
            p.Pitch = ev.pitchMin + (ev.pitchMax - ev.pitchMin) * Next(ref bed.Dice);
            // Further off is duller: between a near 12 kHz and a far 2.5 kHz.
            p.Cutoff = 2500f + 9500f * Next(ref bed.Dice);
            p.Until = _now + clip.Seconds / p.Pitch;
            BedEvents++;
            Place(p, jump: true);
        }
    }

    private static float Gap(Sounding bed, BedEvent ev) => ev.everyMin + (ev.everyMax - ev.everyMin) * Next(ref bed.Dice);

    /// <summary>The bed's own dice (0..1), from the run's seed: what the game draws is never shifted by it.</summary>
    private static float Next(ref uint s)
    {
        s ^= s << 13; s ^= s >> 17; s ^= s << 5;
        return (s & 0xFFFFFF) / (float)0x1000000;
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

    private void SetRoom(Engine engine, GameScene scene, bool jump)
    {
        var zones = engine.Audio.ReverbZones;
        ReverbZone? room = null;
        var best = float.PositiveInfinity;
        for (var i = zones.Count - 1; i >= 0; i--)
        {
            var z = zones[i];
            if (!z.IsAlive) { zones.RemoveAt(i); continue; }
            if (!_ear.Set || !z.enabled) continue;
            var extent = z.Extent(out var inside, _ear.Position);
            if (!inside || extent >= best) continue;
            best = extent;
            room = z;
        }
        if (room != null) { Mixer.SetRoom(room.roomSize, room.damping, room.wet, room.echo, room.echoDelay, jump); return; }
        if (_ear.Set && _now >= _nextAirLook)
        {
            _nextAirLook = _now + 0.5;
            _air = OpenAir(scene, _ear.Position);
        }
        Mixer.SetRoom(_air.Room, _air.Damp, _air.Wet, _air.Echo, _air.Delay, jump);
    }

    /// <summary>Rays a listener out of doors sends round about, and how far the nearest things are.</summary>
    public const int AirRays = 8;
    public const float AirReach = 60f;

    /// <summary>
    /// What the open air sounds like where the listener stands: a wall or a building gives a clear
    /// echo back after the time sound takes there and back; trees all round break it up into a short
    /// diffuse ring; an open field gives only a faint far echo.
    /// </summary>
    public static (float Room, float Damp, float Wet, float Echo, float Delay) OpenAir(GameScene scene, Vector3 ear)
    {
        Span<float> hits = stackalloc float[AirRays];
        var n = 0;
        var near = 0;
        for (var i = 0; i < AirRays; i++)
        {
            var a = i * MathF.Tau / AirRays;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            if (!scene.Physics.Raycast(ear, dir, out var hit, AirReach, Layers.DefaultRaycastLayers, hitTriggers: false)) continue;
            var d = Vector3.Distance(ear, hit.point);
            hits[n++] = d;
            if (d < 6f) near++;
        }
        if (n == 0) return (0.3f, 0.75f, 0.05f, 0.12f, 0.42f);
        var found = hits[..n];
        found.Sort();
        var median = found[n / 2];
        var enclosed = n / (float)AirRays;
        var clutter = near / (float)AirRays;
        var delay = Math.Clamp(2f * median / 343f, 0.04f, 0.55f);
        var echo = (0.06f + 0.3f * enclosed) * (1f - 0.7f * clutter);
        var wet = 0.06f + 0.14f * clutter + 0.05f * enclosed;
        return (0.3f + 0.3f * clutter, 0.7f, wet, echo, delay);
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
        var pitch = (src?.pitch ?? 1f) * p.Pitch;
        // A playing source follows its volume as it changes (a swelling drone); a one-shot keeps the level it was given.
        var gain = (!p.OneShot && src != null ? src.volume : p.Volume) * p.Level;
        var side = p.Pan;
        if (p.Bed) gain *= p.ZoneGain * p.Drift;
        if (p.Owner is { } bed && p.OneShot)
        {
            // A bed's one-shot: at the bed's level, and gone with its zone.
            gain *= (bed.Source is { IsAlive: true } b ? b.volume : 1f) * bed.ZoneGain;
        }
        if (spatial > 0f && _ear.Set)
        {
            var (atten, sideOf) = Spatialise(p.Position, src?.minDistance ?? 1f, src?.maxDistance ?? 30f, src?.rolloffFactor ?? 1f, _ear.Position, _ear.Right);
            gain *= 1f - spatial + spatial * atten;
            side = sideOf * spatial;
        }
        var cutoff = p.Cutoff;
        if (p.Occluded) { cutoff = WallCutoffHz; gain *= WallGain; }
        if (!p.Near && _hearing < 1f) cutoff = MathF.Min(cutoff, DulledCutoffHz + (22050f - DulledCutoffHz) * _hearing * _hearing * _hearing);
        // Equal power across the stereo field: a sound at the side is as loud as one in front.
        var angle = (side + 1f) * MathF.PI / 4f;
        var left = gain * MathF.Cos(angle) * MathF.Sqrt(2f);
        var right = gain * MathF.Sin(angle) * MathF.Sqrt(2f);
        var send = p.Near || p.Bus is Bus.Music or Bus.Interface || p.Bed ? 0f : gain * ReverbSend;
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
        p.Owner = null;
        p.Zone = null;
        p.Take = Array.Empty<float>();
        p.RightTake = null;
        _spare.Push(p);
    }

    /// <summary>Renders what plays next into <paramref name="stereo"/> (left, right, ...).</summary>
    public void Render(Span<float> stereo) => Mixer.Render(stereo);
}
