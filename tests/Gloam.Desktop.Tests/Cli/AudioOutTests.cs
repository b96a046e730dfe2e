/*
 * Runs the headless command with --audio-out and checks the WAV data, the exit code and the error
 * text for files, pipes, devices and standard output. Most tests call RunCommand in this process
 * through Run; the standard output test starts a child process, and the full-disk test drives the
 * recorder directly over a stream that fails. Targets made for a test lie under a temporary root
 * that Dispose removes. Helpers build the awkward targets, and those that call mkfifo or rely on
 * system paths need a Unix system.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Gloam.Desktop.Audio;
using Gloam.Desktop.Cli;
using Gloam.Platform.Audio;

namespace Gloam.Desktop.Tests.Cli;

/// <summary><c>gloam run --headless --audio-out FILE.wav</c>: what a level would play, in a file.</summary>
public sealed class AudioOutTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each row gets a folder of its own and
    /// cases cannot see one another's files.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "gloam-audio-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Creating Out creates _root as well. The prefs folder stays outside Out, so a listing of Out
    /// shows only targets and what a recording left behind.
    /// </summary>
    public AudioOutTests() => Directory.CreateDirectory(Out);

    /// <summary>Where the sound goes; the run's data folder is beside it.</summary>
    private string Out => Path.Combine(_root, "out");

    public void Dispose()
    {
        // An IOException during clean-up is dropped so that it does not fail a test whose
        // assertions passed.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        // The caller's arguments come last, so a test can end the command line with an option that
        // lacks its value.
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
        // These offsets belong to the plain 44-byte WAV header: channels at 22, sample rate at 24,
        // data length at 40, samples from 44 on.
        Assert.Equal(2, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(22)));
        Assert.Equal(44100u, BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(24)));
        var dataBytes = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(40));
        // The length field must equal the file size less the header, so it has to be right once
        // the run has ended.
        Assert.Equal(bytes.Length - 44, (int)dataBytes);
        // 300 frames of 1/60 s: five seconds of stereo.
        Assert.Equal(5 * 44100, (int)(dataBytes / 4));
        // Samples are 16-bit values of both channels taken together. Each is widened to int first,
        // because Math.Abs on the short -32768 would throw.
        double sum = 0;
        var peak = 0;
        for (var i = 44; i + 1 < bytes.Length; i += 2)
        {
            int v = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(i));
            sum += v * (double)v;
            peak = Math.Max(peak, Math.Abs(v));
        }
        // The sum is divided by the number of samples, 441,000 for five seconds of stereo, and the
        // root is scaled to a fraction of full range. The peak below stays in raw sample units.
        var rms = Math.Sqrt(sum / ((bytes.Length - 44) / 2)) / 32768;
        Assert.True(rms > 0.003, $"the level is near silent (rms {rms})");
        Assert.True(peak <= 29205, $"the level clips (peak {peak})");
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_named_and_the_run_does_not_start()
    {
        // This folder is never created, so opening the file must fail.
        var wav = Path.Combine(_root, "no such folder", "x.wav");
        var (code, _, err) = Run("--scene", "C1_Outskirts", "--frames", "10", "--audio-out", wav);
        Assert.Equal(2, code);
        Assert.Contains("--audio-out", err);
        Assert.Contains("x.wav", err);
    }

    [Fact]
    public void Audio_out_needs_a_file_name()
    {
        // The option is the last argument, so nothing follows it that could be taken as a file
        // name.
        var (code, _, err) = Run("--scene", "C1_Outskirts", "--audio-out");
        Assert.Equal(2, code);
        Assert.Contains("--audio-out", err);
    }

    /// <summary>
    /// The library is looked up at the first call, so a system without it is affected only in tests
    /// that make a pipe.
    /// </summary>
    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    private string Fifo()
    {
        var path = Path.Combine(Out, "pipe.wav");
        // The mode is 644 in octal: the owner reads and writes, others read. mkfifo returns 0 on
        // success.
        Assert.Equal(0, MakeFifo(path, 0b110_100_100));
        return path;
    }

    private static bool Writable(string path)
    {
        // FileMode.Open neither creates nor truncates, so the probe leaves the content alone. A
        // missing file also gives false, since FileNotFoundException is an IOException.
        try { using var f = new FileStream(path, FileMode.Open, FileAccess.Write); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>A file this process may not write: one of its own made read-only, or, for root (who writes whatever the mode says), one the system keeps.</summary>
    private string ReadOnlyFile()
    {
        var path = Path.Combine(Out, "read-only.wav");
        File.WriteAllText(path, "kept as it was");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        // The mode alone proves nothing for root, so the file is probed. The fallback lies outside
        // Out and is probed too, or the row would test a writable target.
        if (!Writable(path)) return path;
        const string kept = "/sys/kernel/uevent_seqnum";
        Assert.False(Writable(kept), "no file to try that this process may not write");
        return kept;
    }

    /// <summary>Where each kind of target is, made for the row.</summary>
    private string Target(string kind) => kind switch
    {
        "a pipe nobody reads" => Fifo(),
        "a full device" => "/dev/full",
        "a read-only file" => ReadOnlyFile(),
        "a folder" => Out,
        "a missing folder" => Path.Combine(Out, "no such folder", "x.wav"),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    [Theory]
    [PipeInlineData("a pipe nobody reads", 1)]
    [PipeInlineData("a full device", 1)]
    [PipeInlineData("a read-only file", 1)]
    [InlineData("a folder", 2)]
    [InlineData("a missing folder", 2)]
    public async Task A_target_that_cannot_take_the_sound_is_said_in_one_line_with_its_exit_code_and_leaves_no_file(string kind, int exitCode)
    {
        // The target is made before the listing is taken, so a pipe or read-only file counts as
        // already there and only leftovers of the run show as a difference.
        var target = Target(kind);
        var before = Directory.GetFileSystemEntries(Out, "*", SearchOption.AllDirectories).Order().ToList();
        // Reading a pipe would block and reading /dev/full never ends, so neither has content to
        // compare. A folder or missing path gives null as well.
        var content = File.Exists(target) && !kind.Contains("pipe") && kind != "a full device" ? File.ReadAllText(target) : null;

        // A pipe nobody reads is refused at once: the run must not wait for a reader.
        var run = Task.Run(() => Run("--scene", "C1_Outskirts", "--frames", "60", "--audio-out", target));
        // The wait turns a hang into a TimeoutException after 60 seconds; it does not stop the run
        // itself.
        var (code, _, err) = await run.WaitAsync(TimeSpan.FromSeconds(60));

        Assert.Equal(exitCode, code);
        var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var line = Assert.Single(lines);
        Assert.StartsWith("gloam run: --audio-out: ", line);
        Assert.Equal(before, Directory.GetFileSystemEntries(Out, "*", SearchOption.AllDirectories).Order().ToList());
        if (content != null) Assert.Equal(content, File.ReadAllText(target));
    }

    [Theory]
    [PipeInlineData("pipe.wav")]
    public async Task A_pipe_with_a_reader_takes_the_sound_and_one_whose_reader_leaves_ends_the_run_in_one_line(string shown)
    {
        var pipe = Fifo();
        // Opened to read and write, a pipe has its reader at once (no wait, and no race with the run).
        const int Expected = 44 + 44100 * 4;
        // 60 frames are one second: 44,100 stereo frames of 4 bytes plus the 44-byte header,
        // 176,444 bytes in all.
        var sound = new byte[Expected];
        using (var reader = new FileStream(pipe, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite, 1))
        {
            // The reader has to work on another task, because the run blocks once the pipe is
            // full. ReadExactly returns only when all the expected bytes have come.
            var reading = Task.Run(() => reader.ReadExactly(sound));
            var (code, _, err) = Run("--scene", "C1_Outskirts", "--frames", "60", "--audio-out", pipe);
            await reading.WaitAsync(TimeSpan.FromSeconds(60));
            Assert.True(code == 0, err);
        }
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(sound, 0, 4));
        // A pipe cannot be gone back over: the header says the data runs to the end of the stream.
        Assert.Equal(uint.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(sound.AsSpan(40)));

        // This reader takes 1,000 bytes and closes. Ten seconds of sound is about 1.7 MB, far more
        // than a pipe holds by default, so the run is still writing when its only reader goes.
        // Buffer size 1 turns off FileStream's own buffering.
        var leaving = new FileStream(pipe, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite, 1);
        var early = Task.Run(() =>
        {
            leaving.ReadExactly(new byte[1000]);
            leaving.Dispose();
        });
        var (leftCode, _, leftErr) = Run("--scene", "C1_Outskirts", "--frames", "600", "--audio-out", pipe);
        await early.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Equal(1, leftCode);
        // The full path is replaced by the short name, so the expected text does not depend on the
        // temporary folder.
        Assert.Equal($"gloam run: --audio-out: writing '{shown}' failed: Broken pipe", Assert.Single(leftErr.Split('\n', StringSplitOptions.RemoveEmptyEntries)).Replace(pipe, shown));
    }

    [Fact]
    public async Task A_dash_sends_the_sound_to_standard_output_and_the_runs_lines_to_standard_error()
    {
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Smoke.GameProcess.GameDll, "run", "--headless", "--scene", "C1_Outskirts", "--frames", "60", "--prefs", Path.Combine(_root, "prefs"), "--audio-out", "-" })
            psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Standard error is read while standard output is being copied; if it were left until
        // later, the child could block on a full error pipe and never finish.
        var err = p.StandardError.ReadToEndAsync();
        var sound = new MemoryStream();
        await p.StandardOutput.BaseStream.CopyToAsync(sound).WaitAsync(TimeSpan.FromSeconds(60));
        await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));

        Assert.True(p.ExitCode == 0, await err);
        var bytes = sound.ToArray();
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        // The exact length also shows that no line of text got mixed into the sound.
        Assert.Equal(44 + 44100 * 4, bytes.Length);
        Assert.Contains("scene -> C1_Outskirts", await err);
    }

    /// <summary>A stream that takes so many bytes and then fails as a full disk does.</summary>
    private sealed class FillsUp(Stream inner, int room) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => inner.CanSeek;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => inner.Position = value; }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);
        public override void SetLength(long value) => inner.SetLength(value);
        public override void Write(byte[] buffer, int offset, int count)
        {
            // The room is reduced before the check, so the write that goes over stores nothing,
            // and later writes fail too because the count stays negative. Stream's other
            // synchronous Write overloads end up here by default.
            if ((room -= count) < 0) throw new IOException("No space left on device");
            inner.Write(buffer, offset, count);
        }
        protected override void Dispose(bool disposing)
        {
            // Disposing the wrapper also closes the file beneath it.
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_disk_that_fills_mid_run_stops_the_recording_and_only_a_file_the_run_made_is_deleted(bool madeByTheRun)
    {
        var path = Path.Combine(Out, "partial.wav");
        var mixer = new MixerBackend(GameBoot.GameContent().Sounds, new Gloam.Platform.App.Log());
        // One second at the rate checked above is 176,400 bytes, so 20,000 run out well within the
        // 60 steps. The last argument is the path to delete on failure, or null when the file was
        // there before the run.
        using var recording = AudioOut.Over(new FillsUp(new FileStream(path, FileMode.Create), 20_000), mixer, "partial.wav", madeByTheRun ? path : null);
        // The loop stops at the first fault, so the assertions see the state right after the
        // failure.
        for (var i = 0; i < 60 && recording.Fault == null; i++) recording.Advance(1.0 / 60);

        Assert.Equal("writing 'partial.wav' failed: No space left on device", recording.Fault);
        Assert.False(recording.Finish());
        // This is checked before the using disposes the recording, so the deletion must be done by
        // the time Finish returns.
        Assert.Equal(!madeByTheRun, File.Exists(path));
    }
}
