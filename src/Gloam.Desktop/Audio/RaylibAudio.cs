using Gloam.Platform;
using Gloam.Platform.Audio;
using Gloam.Platform.Audio.Synth;
using Gloam.Platform.UI;
using Log = Gloam.Platform.App.Log;
using Raylib_cs;

namespace Gloam.Desktop.Audio;

/// <summary>
/// The speakers: the game's own mixer, streamed to raylib. Each frame the mixer places its
/// sounds, then renders whole buffers for as long as the device has room. Without an audio
/// device it stays silent and says so once.
/// <para>
/// Nothing of it holds up the first frame: the device is opened on a thread of its own, and the
/// sounds are made in the background (read back from the data folder's cache after the first start),
/// the menus' own first. A sound played before its clip is made, or before the device is open, plays
/// when it is (<see cref="DeferredPlays"/>).
/// </para>
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    /// <summary>About 23 ms of sound a buffer; raylib keeps two, so a frame that runs late does not stutter.</summary>
    private const int BufferFrames = 1024;
    /// <summary>
    /// Buffers rendered in one frame at most (about 90 ms of sound): a device that takes sound faster
    /// than it plays it (ALSA's null device does) never holds the frame up.
    /// </summary>
    private const int MostBuffersPerFrame = 4;

    private enum DeviceState { Opening, Open, Missing }

    private readonly Log _log;
    private readonly SoundLibrary _sounds;
    private readonly MixerBackend _mixer;
    private readonly DeferredPlays _plays;
    private readonly float[] _mix = new float[BufferFrames * 2];
    private readonly short[] _pcm = new short[BufferFrames * 2];
    private readonly Thread _opening;
    private volatile DeviceState _state = DeviceState.Opening;
    private bool _saidMissing;
    private int _framesHeard;
    private AudioStream _stream;

    /// <param name="dataFolder">The player's data folder, where the made sounds are kept; none (progress in memory) keeps none.</param>
    public RaylibAudio(Log log, string? dataFolder)
    {
        _log = log;
        var sounds = Cli.GameBoot.GameContent().Sounds;
        _sounds = dataFolder == null ? sounds : sounds.WithCache(new ClipCache(dataFolder, log));
        _mixer = new MixerBackend(_sounds, log);
        _plays = new DeferredPlays(_mixer, _sounds);
        _opening = new Thread(Open) { IsBackground = true, Name = "audio device" };
        _opening.Start();
    }

    /// <summary>False once the device is known to be missing; true while it opens and when it is open.</summary>
    public bool Available => _state != DeviceState.Missing;

    private void Open()
    {
        bool ready;
        try
        {
            Raylib.InitAudioDevice();
            ready = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            ready = false;
        }
        if (!ready)
        {
            _state = DeviceState.Missing;
            return;
        }
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        _stream = Raylib.LoadAudioStream(Dsp.SampleRate, 16, 2);
        Raylib.PlayAudioStream(_stream);
        _state = DeviceState.Open;
    }

    public void Play(SoundEvent e) { if (Available) _plays.Play(e); }

    public void Stop(AudioSource source) { if (Available) _plays.Stop(source); }

    public void StopAll() { if (Available) _plays.StopAll(); }

    public void SetMasterVolume(float volume) => _plays.SetMasterVolume(volume);

    public void Update(Engine engine)
    {
        var state = _state;
        if (state == DeviceState.Missing)
        {
            SayMissing();
            return;
        }
        // Until the device is open, what was played waits (one-shots only for a moment).
        if (state == DeviceState.Opening) return;
        // The sounds are made once the first frame is on the screen: what was played by then first, then the
        // menus' own, then the rest of the book; two workers, so the game keeps its cores.
        if (++_framesHeard == 2)
            _sounds.MakeInBackground([UiSounds.Move, UiSounds.Choose, UiSounds.Back, UiSounds.Locked, UiSounds.Step], workers: 2);
        _plays.Update(engine);
        for (var n = 0; n < MostBuffersPerFrame && Raylib.IsAudioStreamProcessed(_stream); n++)
        {
            _mixer.Render(_mix);
            for (var i = 0; i < _mix.Length; i++) _pcm[i] = (short)(_mix[i] * 32767f);
            fixed (short* p = _pcm) Raylib.UpdateAudioStream(_stream, p, BufferFrames);
        }
    }

    private void SayMissing()
    {
        if (_saidMissing) return;
        _saidMissing = true;
        _plays.StopAll();
        _log.Warning("No audio device found; the game runs silently.");
    }

    public void Dispose()
    {
        _opening.Join();
        if (_state == DeviceState.Missing) SayMissing();
        if (_state != DeviceState.Open) return;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }
}
