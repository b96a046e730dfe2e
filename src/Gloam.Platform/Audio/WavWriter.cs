/*
 * Converts interleaved stereo floats to 16-bit samples through one reused buffer, so memory use
 * doesn't grow with the recording. The constructor reserves the header's space, Write appends
 * samples and counts frames, and Dispose turns that count into sizes. Until then the header claims
 * zero bytes of data.
 */
using System.Buffers.Binary;

namespace Gloam.Platform.Audio;

/// <summary>Writes 16-bit stereo PCM to a WAV file as it comes; the sizes in the header are set on <see cref="Dispose"/>.</summary>
public sealed class WavWriter : IDisposable
{
    private readonly FileStream _file;
    private readonly byte[] _bytes = new byte[Mixer.BlockFrames * 4 * 8];
    private long _frames;
    private readonly int _rate;

    public WavWriter(string path, int sampleRate)
    {
        _rate = sampleRate;
        _file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        WriteHeader();
    }

    public long Frames => _frames;

    /// <summary>
    /// Pass whole left/right pairs: the frame count is n / 2, which drops an odd last sample.
    /// </summary>
    public void Write(ReadOnlySpan<float> stereo)
    {
        while (stereo.Length > 0)
        {
            var n = Math.Min(stereo.Length, _bytes.Length / 2);
            // Clamping before the short cast makes overloads saturate: 2.0 gives 65534, stored as
            // 32767 rather than wrapping to -2.
            for (var i = 0; i < n; i++)
                BinaryPrimitives.WriteInt16LittleEndian(_bytes.AsSpan(i * 2), (short)Math.Clamp((int)MathF.Round(stereo[i] * 32767f), short.MinValue, short.MaxValue));
            _file.Write(_bytes, 0, n * 2);
            _frames += n / 2;
            stereo = stereo[n..];
        }
    }

    private void WriteHeader()
    {
        Span<byte> h = stackalloc byte[44];
        // Four bytes per frame, capped so that adding 36 below can't overflow the 32-bit RIFF
        // size.
        var data = (uint)Math.Min(_frames * 4, uint.MaxValue - 36);
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], 36 + data);
        "WAVEfmt "u8.CopyTo(h[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], 2);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], (uint)_rate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], (uint)_rate * 4);
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], 4);
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], data);
        _file.Write(h);
    }

    public void Dispose()
    {
        // The header is always 44 bytes, so rewriting it in place leaves the samples intact.
        _file.Position = 0;
        WriteHeader();
        _file.Dispose();
    }
}
