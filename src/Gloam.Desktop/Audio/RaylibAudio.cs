using Gloam.Platform;
using Gloam.Platform.Audio;
using Gloam.Platform.Audio.Synth;
using Log = Gloam.Platform.App.Log;
using Raylib_cs;

namespace Gloam.Desktop.Audio;

/// <summary>
/// The speakers: the game's own mixer, streamed to raylib. Each frame the mixer places its
/// sounds, then renders whole buffers for as long as the device has room. Without an audio
/// device it stays silent and says so once.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    /// <summary>About 23 ms of sound a buffer; raylib keeps two, so a frame that runs late does not stutter.</summary>
    private const int BufferFrames = 1024;

    private readonly MixerBackend _mixer;
    private readonly float[] _mix = new float[BufferFrames * 2];
    private readonly short[] _pcm = new short[BufferFrames * 2];
    private AudioStream _stream;

    public RaylibAudio(Log log)
    {
        var sounds = Cli.GameBoot.GameContent().Sounds;
        _mixer = new MixerBackend(sounds, log);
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
            log.Warning("No audio device found; the game runs silently.");
            return;
        }
        sounds.RenderAll();
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        _stream = Raylib.LoadAudioStream(Dsp.SampleRate, 16, 2);
        Raylib.PlayAudioStream(_stream);
    }

    public bool Available { get; }

    public void Play(SoundEvent e) { if (Available) _mixer.Play(e); }

    public void Stop(AudioSource source) { if (Available) _mixer.Stop(source); }

    public void StopAll() { if (Available) _mixer.StopAll(); }

    public void SetMasterVolume(float volume) => _mixer.SetMasterVolume(volume);

    public void Update(Engine engine)
    {
        if (!Available) return;
        _mixer.Update(engine);
        while (Raylib.IsAudioStreamProcessed(_stream))
        {
            _mixer.Render(_mix);
            for (var i = 0; i < _mix.Length; i++) _pcm[i] = (short)(_mix[i] * 32767f);
            fixed (short* p = _pcm) Raylib.UpdateAudioStream(_stream, p, BufferFrames);
        }
    }

    public void Dispose()
    {
        if (!Available) return;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }
}
