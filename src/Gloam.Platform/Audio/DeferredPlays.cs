using System.Diagnostics;
using Gloam.Platform.Audio.Synth;

namespace Gloam.Platform.Audio;

/// <summary>
/// Sits before the window's mixer while the sounds are still being made in the background: a sound
/// whose clip (or a loop or one-shot its bed brings with it) is not made yet is asked for first and
/// played as soon as it is, a moment late rather than holding up the frame. A one-shot that would
/// come more than <see cref="OneShotPatience"/> late is let go (a footstep heard a second after the
/// step is worse than none); loops and sources wait as long as it takes. A source that is stopped,
/// or given another sound, drops what it was still waiting to play.
/// </summary>
public sealed class DeferredPlays : IAudioBackend
{
    /// <summary>Seconds a one-shot may wait for its clip before it is let go.</summary>
    public const double OneShotPatience = 0.5;

    private readonly IAudioBackend _mixer;
    private readonly SoundLibrary _library;
    private readonly Func<double> _now;
    private readonly List<(SoundEvent Play, double Since)> _waiting = new();

    /// <param name="now">Seconds of real time (a clock of the test's own; default the machine's).</param>
    public DeferredPlays(IAudioBackend mixer, SoundLibrary library, Func<double>? now = null)
    {
        _mixer = mixer;
        _library = library;
        _now = now ?? (() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency);
    }

    /// <summary>Plays waiting for their clips.</summary>
    public int Waiting => _waiting.Count;

    /// <summary>One-shots let go because their clip came too late.</summary>
    public int LetGo { get; private set; }

    public void Play(SoundEvent e)
    {
        if (!e.OneShot && e.Source != null) DropWaiting(e.Source, oneShotsToo: false);
        if (Ready(e.Clip.name)) { _mixer.Play(e); return; }
        _waiting.Add((e, _now()));
    }

    public void Stop(AudioSource source)
    {
        DropWaiting(source, oneShotsToo: true);
        _mixer.Stop(source);
    }

    public void StopAll()
    {
        _waiting.Clear();
        _mixer.StopAll();
    }

    public void SetMasterVolume(float volume) => _mixer.SetMasterVolume(volume);

    public void Update(Engine engine)
    {
        if (_waiting.Count > 0) PlayWhatIsMade();
        _mixer.Update(engine);
    }

    private void PlayWhatIsMade()
    {
        var now = _now();
        for (var i = 0; i < _waiting.Count;)
        {
            var (e, since) = _waiting[i];
            if (Ready(e.Clip.name))
            {
                _waiting.RemoveAt(i);
                _mixer.Play(e);
            }
            else if (e.OneShot && now - since > OneShotPatience)
            {
                _waiting.RemoveAt(i);
                LetGo++;
            }
            else i++;
        }
    }

    /// <summary>Whether the sound and everything its bed plays with it are made; what is not is asked for first.</summary>
    private bool Ready(string name)
    {
        var ready = true;
        void Need(string n)
        {
            if (_library.IsReady(n)) return;
            _library.Hurry(n);
            ready = false;
        }
        Need(name);
        if (!_library.Has(name)) return ready;
        var recipe = _library.Recipe(name);
        foreach (var part in recipe.with) Need(part);
        foreach (var ev in recipe.events) Need(ev.sound);
        return ready;
    }

    private void DropWaiting(AudioSource source, bool oneShotsToo)
    {
        for (var i = _waiting.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_waiting[i].Play.Source, source) && (oneShotsToo || !_waiting[i].Play.OneShot)) _waiting.RemoveAt(i);
    }
}
