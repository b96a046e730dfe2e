using Gloam.Platform.Audio;
using Gloam.Platform.Audio.Synth;

namespace Gloam.Desktop.Audio;

/// <summary>A headless run's ears: what the mixer plays, frame by frame, into a WAV file.</summary>
internal sealed class AudioOut : IDisposable
{
    private readonly OfflineRender _render;
    private readonly WavWriter _wav;

    private AudioOut(MixerBackend mixer, WavWriter wav)
    {
        _wav = wav;
        _render = new OfflineRender(mixer);
        _render.Rendered += samples => _wav.Write(samples.Span);
    }

    /// <summary>Opens the file; a path that cannot be written is reported and gives null.</summary>
    public static AudioOut? Open(string? path, MixerBackend? mixer, TextWriter stderr)
    {
        if (path == null || mixer == null) return null;
        try { return new AudioOut(mixer, new WavWriter(path, Dsp.SampleRate)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"gloam run: --audio-out: cannot write '{path}': {e.Message}");
            return null;
        }
    }

    public void Advance(double seconds) => _render.Advance(seconds);

    public void Dispose() => _wav.Dispose();
}
