using System.Runtime.InteropServices;
using Gloam.Platform.App;
using Gloam.Platform.Audio;
using Gloam.Platform.Audio.Synth;
using Gloam.Platform.Storage;
using Microsoft.Win32.SafeHandles;

namespace Gloam.Desktop.Audio;

/// <summary>
/// A headless run's ears: what the mixer plays, frame by frame, into a WAV file, a pipe, or standard
/// output ("-"). The target is opened without waiting (a pipe nobody reads is refused at once), every
/// write and the close are checked, and a fault stops the recording with one line; a partial file is
/// deleted only when it is a regular file this run made.
/// </summary>
internal sealed class AudioOut : IDisposable
{
    /// <summary>A target that cannot be written (exit code 1), as against a wrong name for one (2).</summary>
    public const int ExitCannotWrite = 1, ExitWrongTarget = 2;

    private readonly OfflineRender _render;
    private readonly WavWriter _wav;
    private readonly string _shown;
    // The regular file this run made, deleted again if the recording fails; null for anything else.
    private readonly string? _made;
    private bool _closed;

    private AudioOut(MixerBackend mixer, WavWriter wav, string shown, string? made)
    {
        _wav = wav;
        _shown = shown;
        _made = made;
        _render = new OfflineRender(mixer);
        _render.Rendered += samples => _wav.Write(samples.Span);
    }

    /// <summary>Why the recording stopped, as the one line says it; null while it goes well.</summary>
    public string? Fault { get; private set; }

    /// <summary>Opens the target; one that cannot be written is said in one line and gives null with its exit code.</summary>
    public static AudioOut? Open(string? path, MixerBackend? mixer, TextWriter stderr, out int exitCode)
    {
        exitCode = 0;
        if (path == null || mixer == null) return null;
        var shown = OneLine.Quote(path, 120);
        string? refusal = null;
        try
        {
            if (path == "-") return Over(new FileStream(new SafeFileHandle(1, ownsHandle: false), FileAccess.Write, 1), mixer, "standard output", null);
            var full = Path.GetFullPath(path);
            var probe = -1;
            var why = "";
            if (Directory.Exists(full)) (exitCode, refusal) = (ExitWrongTarget, $"'{shown}' is a folder; name a file to write");
            else if (Path.GetDirectoryName(full) is { } folder && !Directory.Exists(folder))
                (exitCode, refusal) = (ExitWrongTarget, $"cannot write '{shown}': the folder {OneLine.Quote(folder, 120)} does not exist");
            else if (File.Exists(full) && NobodyReads(full, out probe, out why)) (exitCode, refusal) = (ExitCannotWrite, $"cannot write '{shown}': {why}");
            else
            {
                // The probe stays open until the stream is: a reader that came for it does not see the end yet.
                try
                {
                    var made = !File.Exists(full);
                    var stream = new FileStream(full, made ? FileMode.CreateNew : FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 1);
                    return Over(stream, mixer, shown, made ? full : null);
                }
                finally { if (probe >= 0) _ = Close(probe); }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            (exitCode, refusal) = (ExitCannotWrite, $"cannot write '{shown}': {Reason(e, path)}");
        }
        stderr.WriteLine($"gloam run: --audio-out: {refusal}");
        return null;
    }

    /// <summary>Records into an open target; <paramref name="made"/> is the regular file this run made there, if it did.</summary>
    internal static AudioOut Over(Stream target, MixerBackend mixer, string shown, string? made) =>
        new(mixer, new WavWriter(target, Dsp.SampleRate), shown, made);

    /// <summary>
    /// Asks, without waiting, whether the thing at the name (a pipe, a device) can be written: opening
    /// a pipe to write would otherwise wait for a reader that may never come.
    /// </summary>
    private static bool NobodyReads(string path, out int probe, out string why)
    {
        why = "";
        probe = -1;
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())) return false;
        probe = Open(path, PosixFlags.WriteWithoutWaiting);
        if (probe >= 0) return false;
        var errno = Marshal.GetLastPInvokeError();
        why = errno == PosixFlags.NoReader ? "it is a pipe nobody is reading" : OneLine.Of(Marshal.GetPInvokeErrorMessage(errno));
        return true;
    }

    /// <summary>Renders and writes the next frame's sound; after a fault it does nothing more.</summary>
    public void Advance(double seconds)
    {
        if (Fault != null) return;
        try { _render.Advance(seconds); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ObjectDisposedException)
        {
            Failed(e);
        }
    }

    /// <summary>Sets the header's sizes and closes the target; false (with <see cref="Fault"/>) when that fails too.</summary>
    public bool Finish()
    {
        if (Fault == null)
        {
            try
            {
                _wav.Finish();
                _closed = true;
                _wav.Dispose();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ObjectDisposedException)
            {
                Failed(e);
            }
        }
        return Fault == null;
    }

    private void Failed(Exception e)
    {
        Fault = $"writing '{_shown}' failed: {Reason(e, _made ?? _shown)}";
        Close();
        // Only a file of this run's own, still a regular file, is worth nothing half-written.
        if (_made != null && JsonFileReader.IsRegularFile(_made) && !JsonFileReader.IsLink(_made))
        {
            try { File.Delete(_made); }
            catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>What the system said, without the path it repeats (.NET adds " : 'path'").</summary>
    private static string Reason(Exception e, string path)
    {
        var m = e.Message;
        foreach (var p in new[] { path, Path.GetFullPath(path) })
            if (m.EndsWith($" : '{p}'", StringComparison.Ordinal)) m = m[..^($" : '{p}'".Length)];
        return OneLine.Quote(m.TrimEnd('.'), 200);
    }

    private void Close()
    {
        if (_closed) return;
        _closed = true;
        try { _wav.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { }
    }

    public void Dispose() => Close();

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);
}
