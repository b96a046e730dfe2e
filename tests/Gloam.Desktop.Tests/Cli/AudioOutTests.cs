/*
 * Runs the headless run command in-process with an audio output file and checks the WAV it leaves,
 * then two ways the argument can fail. The tests go through Run, which adds the headless flag and
 * a preferences folder under a temp root unique to the instance. xUnit builds an instance per
 * test, so the constructor makes that root and Dispose removes it.
 */
using System.Buffers.Binary;
using Gloam.Desktop.Cli;

namespace Gloam.Desktop.Tests.Cli;

/// <summary><c>gloam run --headless --audio-out FILE.wav</c>: what a level would play, in a file.</summary>
public sealed class AudioOutTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "gloam-audio-" + Guid.NewGuid().ToString("N"));

    public AudioOutTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        var code = RunCommand.Run(new[] { "--headless", "--prefs", Path.Combine(_root, "prefs") }.Concat(args).ToArray(), o, e);
        return (code, o.ToString(), e.ToString());
    }

    [Fact]
    public void A_headless_run_writes_the_levels_sound_to_a_wav_file_as_long_as_the_run()
    {
        var wav = Path.Combine(_root, "outskirts.wav");
        var (code, _, err) = Run("--scene", "C1_Outskirts", "--frames", "300", "--audio-out", wav);
        Assert.True(code == 0, err);
        var bytes = File.ReadAllBytes(wav);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        // Fixed offsets into a 44-byte WAV header: channels at 22, sample rate at 24, data size at
        // 40. They hold only while no extra chunk comes before the samples.
        Assert.Equal(2, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(22)));
        Assert.Equal(44100u, BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(24)));
        var dataBytes = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(40));
        Assert.Equal(bytes.Length - 44, (int)dataBytes);
        // 300 frames of 1/60 s: five seconds of stereo.
        Assert.Equal(5 * 44100, (int)(dataBytes / 4));
        double sum = 0;
        var peak = 0;
        for (var i = 44; i + 1 < bytes.Length; i += 2)
        {
            // Widened to int because Math.Abs of a short -32768 would throw.
            int v = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(i));
            sum += v * (double)v;
            peak = Math.Max(peak, Math.Abs(v));
        }
        // Two bytes make a sample, both channels pooled; dividing by 32768 puts full scale at 1,
        // so 0.003 is about 98 steps.
        var rms = Math.Sqrt(sum / ((bytes.Length - 44) / 2)) / 32768;
        Assert.True(rms > 0.003, $"the level is near silent (rms {rms})");
        Assert.True(peak <= 29205, $"the level clips (peak {peak})");
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_named_and_the_run_does_not_start()
    {
        // The parent folder is never created, so the file cannot be opened.
        var wav = Path.Combine(_root, "no such folder", "x.wav");
        var (code, _, err) = Run("--scene", "C1_Outskirts", "--frames", "10", "--audio-out", wav);
        Assert.Equal(2, code);
        Assert.Contains("--audio-out", err);
        Assert.Contains("x.wav", err);
    }

    [Fact]
    public void Audio_out_needs_a_file_name()
    {
        var (code, _, err) = Run("--scene", "C1_Outskirts", "--audio-out");
        Assert.Equal(2, code);
        Assert.Contains("--audio-out", err);
    }
}
