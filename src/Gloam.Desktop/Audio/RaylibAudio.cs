using System.Numerics;
using Gloam.Platform;
using Gloam.Platform.Audio;
using Log = Gloam.Platform.App.Log;
using Gloam.Platform.Rendering;
using Raylib_cs;

namespace Gloam.Desktop.Audio;

/// <summary>
/// The speakers: the synthesised clips as raylib sounds. Every play gets its own alias of the
/// clip, so one-shots overlap; positional voices are attenuated and panned from the listener
/// every frame. Without an audio device it stays silent and says so once.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    private sealed class Voice
    {
        public Sound Sound;
        public AudioSource? Source;
        public bool OneShot;
        public bool Loop;
        public float Volume;
        public float Spatial;
        public float MaxDistance;
        public Vector3 Position;
    }

    private readonly Dictionary<string, Sound> _clips = new(StringComparer.Ordinal);
    private readonly List<Voice> _voices = new();
    private readonly Stack<Voice> _spare = new();
    private readonly HashSet<string> _unknownReported = new(StringComparer.Ordinal);
    private readonly Log _log;
    private const int MaxVoices = 48;

    public RaylibAudio(Log log)
    {
        _log = log;
        try
        {
            Raylib.InitAudioDevice();
            Available = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Available = false;
        }
        if (!Available)
        {
            _log.Warning("No audio device found; the game runs silently.");
            return;
        }
        foreach (var clip in ClipSynth.MakeAll()) _clips[clip.Name] = Load(clip);
    }

    public bool Available { get; }

    private static Sound Load(SynthClip clip)
    {
        var pcm = ClipSynth.ToPcm16(clip.Samples);
        fixed (short* p = pcm)
        {
            // The sound copies the samples; the wave only borrows our array.
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = ClipSynth.SampleRate, SampleSize = 16, Channels = 1, Data = p };
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    public void Play(SoundEvent e)
    {
        if (!Available) return;
        if (!_clips.TryGetValue(e.Clip.name, out var baseSound))
        {
            if (_unknownReported.Add(e.Clip.name)) _log.Warning($"No sound named '{e.Clip.name}'; it plays silently.");
            return;
        }
        if (!e.OneShot && e.Source != null) Stop(e.Source, oneShotsToo: false);
        if (_voices.Count >= MaxVoices) Release(0);

        var v = _spare.Count > 0 ? _spare.Pop() : new Voice();
        v.Sound = Raylib.LoadSoundAlias(baseSound);
        v.Source = e.Source;
        v.OneShot = e.OneShot;
        v.Loop = !e.OneShot && e.Source is { loop: true };
        v.Volume = e.Volume;
        v.Spatial = e.Source?.spatialBlend ?? 0f;
        v.MaxDistance = e.Source?.maxDistance ?? 30f;
        v.Position = e.Position;
        _voices.Add(v);
        Apply(v, _listener);
        Raylib.PlaySound(v.Sound);
    }

    public void Stop(AudioSource source) => Stop(source, oneShotsToo: true);

    private void Stop(AudioSource source, bool oneShotsToo)
    {
        for (var i = _voices.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_voices[i].Source, source) && (oneShotsToo || !_voices[i].OneShot)) Release(i);
    }

    public void StopAll()
    {
        for (var i = _voices.Count - 1; i >= 0; i--) Release(i);
    }

    public void SetMasterVolume(float volume)
    {
        if (Available) Raylib.SetMasterVolume(Math.Clamp(volume, 0f, 1f));
    }

    private (Vector3 Pos, Vector3 Right)? _listener;

    public void Update(Engine engine)
    {
        if (!Available) return;
        _listener = FindListener(engine);
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            var alive = v.Source is { IsAlive: true };
            if (alive && v.Source!.gameObject.activeInHierarchy) v.Position = v.Source.transform.position;
            if (!Raylib.IsSoundPlaying(v.Sound))
            {
                // raylib sounds do not loop by themselves: start a looping source's clip again.
                if (v.Loop && alive && v.Source!.isPlaying) Raylib.PlaySound(v.Sound);
                else { Release(i); continue; }
            }
            Apply(v, _listener);
        }
    }

    private static (Vector3, Vector3)? FindListener(Engine engine)
    {
        var scene = engine.ActiveScene;
        var listeners = scene.Kinds.Of<AudioListener>();
        for (var i = 0; i < listeners.Count; i++)
            if (listeners[i].enabled) return (listeners[i].transform.position, listeners[i].transform.right);
        var cam = Camera.Current(scene);
        return cam == null ? null : (cam.transform.position, cam.transform.right);
    }

    private static void Apply(Voice v, (Vector3 Pos, Vector3 Right)? listener)
    {
        var (gain, side) = Spatialise(v.Position, v.Spatial, v.MaxDistance, listener);
        Raylib.SetSoundVolume(v.Sound, Math.Clamp(v.Volume * gain, 0f, 1f));
        // raylib's pan runs from 1 (left speaker) through 0.5 (centre) to 0 (right speaker).
        Raylib.SetSoundPan(v.Sound, 0.5f - 0.5f * side);
    }

    /// <summary>
    /// Gain and side (-1 left .. 1 right) of a sound at <paramref name="pos"/> heard from the
    /// listener; <paramref name="spatial"/> blends from flat (0) to fully positional (1).
    /// </summary>
    public static (float Gain, float Side) Spatialise(Vector3 pos, float spatial, float maxDistance, (Vector3 Pos, Vector3 Right)? listener)
    {
        spatial = Math.Clamp(spatial, 0f, 1f);
        if (spatial <= 0 || listener == null) return (1f, 0f);
        var to = pos - listener.Value.Pos;
        var d = to.Length();
        var range = MathF.Max(maxDistance, 0.1f);
        // Full volume within a metre, falling off like a real source, silent at the source's range.
        var atten = MathF.Min(1f, 1f / MathF.Max(d, 1f)) * Math.Clamp(1f - d / range, 0f, 1f);
        atten = MathF.Sqrt(atten); // the inverse law is harsh on small speakers
        var side = d < 1e-4f ? 0f : Vector3.Dot(to / d, Vector3.Normalize(listener.Value.Right)) * 0.85f;
        return ((1 - spatial) + spatial * atten, side * spatial);
    }

    private void Release(int i)
    {
        var v = _voices[i];
        _voices.RemoveAt(i);
        Raylib.StopSound(v.Sound);
        Raylib.UnloadSoundAlias(v.Sound);
        v.Source = null;
        _spare.Push(v);
    }

    public void Dispose()
    {
        if (!Available) return;
        StopAll();
        foreach (var s in _clips.Values) Raylib.UnloadSound(s);
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
