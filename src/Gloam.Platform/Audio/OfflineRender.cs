using Gloam.Platform.Audio.Synth;

namespace Gloam.Platform.Audio;

/// <summary>
/// Listens to a headless run: after each frame, renders the frame's length of sound from the
/// mixer, keeping whole samples in step with the game clock over any number of frames.
/// </summary>
public sealed class OfflineRender
{
    private readonly MixerBackend _backend;
    private readonly float[] _buffer = new float[Dsp.SampleRate / 10 * 2];
    private double _owed;

    public OfflineRender(MixerBackend backend) => _backend = backend;

    /// <summary>Called with each frame's samples (left, right, ...); the span is reused.</summary>
    public event Action<ReadOnlyMemory<float>>? Rendered;

    /// <summary>Renders <paramref name="realSeconds"/> of sound.</summary>
    public void Advance(double realSeconds)
    {
        _owed += realSeconds * Dsp.SampleRate;
        var frames = (int)Math.Floor(_owed);
        _owed -= frames;
        while (frames > 0)
        {
            var n = Math.Min(frames, _buffer.Length / 2);
            _backend.Render(_buffer.AsSpan(0, n * 2));
            Rendered?.Invoke(new ReadOnlyMemory<float>(_buffer, 0, n * 2));
            frames -= n;
        }
    }
}
