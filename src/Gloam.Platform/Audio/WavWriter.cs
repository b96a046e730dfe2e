using System.Buffers.Binary;

namespace Gloam.Platform.Audio;

/// <summary>
/// Writes 16-bit stereo PCM as a WAV stream as it comes. On a target that can seek back (a file) the
/// sizes in the header are set by <see cref="Finish"/>; on one that cannot (a pipe, standard output)
/// the header says "to the end of the stream", as streaming WAV does. Every write reaches the target
/// at once, so a fault (a full disk, a closed pipe) is an <see cref="IOException"/> of that write.
/// </summary>
public sealed class WavWriter : IDisposable
{
    /// <summary>The size the header gives a stream whose length is not known while it is written.</summary>
    private const uint Unknown = uint.MaxValue;

    private readonly Stream _out;
    private readonly byte[] _bytes = new byte[Mixer.BlockFrames * 4 * 8];
    private readonly int _rate;
    private readonly bool _seekable;
    private long _frames;

    public WavWriter(Stream target, int sampleRate)
    {
        _out = target;
        _rate = sampleRate;
        _seekable = target.CanSeek;
        WriteHeader(_seekable ? 0 : Unknown);
    }

    public long Frames => _frames;

    public void Write(ReadOnlySpan<float> stereo)
    {
        while (stereo.Length > 0)
        {
            var n = Math.Min(stereo.Length, _bytes.Length / 2);
            for (var i = 0; i < n; i++)
                BinaryPrimitives.WriteInt16LittleEndian(_bytes.AsSpan(i * 2), (short)Math.Clamp((int)MathF.Round(stereo[i] * 32767f), short.MinValue, short.MaxValue));
            _out.Write(_bytes, 0, n * 2);
            _frames += n / 2;
            stereo = stereo[n..];
        }
    }

    /// <summary>Sets the sizes in the header (where the target can seek) and flushes; a fault of either is an <see cref="IOException"/>.</summary>
    public void Finish()
    {
        if (_seekable)
        {
            _out.Position = 0;
            WriteHeader((uint)Math.Min(_frames * 4, uint.MaxValue - 36));
        }
        _out.Flush();
    }

    private void WriteHeader(uint data)
    {
        Span<byte> h = stackalloc byte[44];
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], data == Unknown ? Unknown : 36 + data);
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
        _out.Write(h);
    }

    /// <summary>Closes the target; a fault on closing is an <see cref="IOException"/>.</summary>
    public void Dispose() => _out.Dispose();
}
