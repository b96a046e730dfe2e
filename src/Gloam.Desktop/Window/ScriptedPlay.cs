using System.Collections.Concurrent;
using System.Text;
using Gloam.Platform;
using Gloam.Platform.App;
using Gloam.Platform.Input;

namespace Gloam.Desktop.Window;

/// <summary>
/// The window played from an input script (<c>--input FILE</c>), step by step from standard input
/// (<c>--input -</c>: no frame runs until the next step comes, so a tester can stop and look), and
/// recorded (<c>--record FILE</c>) in the same format. Played or recorded, every frame is 1/60 s of
/// game time and the seed is fixed, so what was recorded plays back to the same scene changes and
/// store writes, in the window or headless.
/// </summary>
internal sealed class ScriptedPlay : IDisposable
{
    public const double FrameSeconds = 1.0 / 60.0;
    /// <summary>The seed of a played or recorded session: the headless run's default.</summary>
    public const int Seed = 1;
    public const string StandardInput = "-";
    private const string StandardInputName = "standard input";

    public enum Decision { Frame, Hold, Screenshot, End }

    private readonly Log _log;
    private readonly InputScript? _script;
    private readonly InputRecorder? _recorder;
    private readonly string? _recordPath;
    private readonly bool _live;
    private readonly ConcurrentQueue<InputScript> _arrived = new();
    private readonly ConcurrentQueue<string> _faults = new();
    private volatile bool _inputEnded;
    private bool _holding;
    private Engine? _engine;

    private ScriptedPlay(Log log, InputScript? script, bool live, string? recordPath, IInputSource devices)
    {
        _log = log;
        _script = script;
        _live = live;
        _recordPath = recordPath;
        if (recordPath != null) _recorder = new InputRecorder((IInputSource?)script ?? devices);
    }

    /// <summary>True when the window's own devices drive the game (only recording, no script).</summary>
    public bool Devices => _script == null;

    /// <summary>The exit code the script leaves: 1 when an <c>until</c> ran out.</summary>
    public int ExitCode => _script?.Failure != null ? 1 : 0;

    /// <summary>The step mode is waiting for the next step: the world stands still.</summary>
    public bool Holding => _holding;

    /// <summary>
    /// The play the options ask for, or null for none. A script file that cannot be read throws
    /// <see cref="Cli.GameBootException"/> naming it (exit code 2 for a missing file, 1 for a fault in it).
    /// </summary>
    public static ScriptedPlay? Open(WindowOptions options, Log log, IInputSource devices)
    {
        if (options.Input == null && options.Record == null) return null;
        InputScript? script = null;
        var live = options.Input == StandardInput;
        if (live) script = InputScript.Empty(StandardInputName);
        else if (options.Input != null)
        {
            try { script = InputScript.Load(options.Input); }
            catch (InputScriptException e)
            {
                throw e.Missing ? new Cli.GameBootException("--input", e.Message) : Cli.GameBootException.InData(e.File, "--input: " + e.Message);
            }
        }
        return new ScriptedPlay(log, script, live, options.Record, devices);
    }

    /// <summary>Puts the script (and the recording) in the engine's input, and starts reading standard input.</summary>
    public void Attach(Engine engine)
    {
        _engine = engine;
        _script?.Attach(engine);
        if (_recorder != null) engine.Input.Source = _recorder;
        if (_live)
        {
            var reader = new Thread(ReadStandardInput) { IsBackground = true, Name = "gloam steps" };
            reader.Start();
            _log.Info("Step mode: reading steps from standard input; the world holds still between them");
        }
    }

    /// <summary>What the window does next: run a frame, take a picture, hold still for more steps, or end.</summary>
    public Decision Next()
    {
        if (_script == null) return Decision.Frame;
        Take();
        if (_script.Failure != null) return Decision.End;
        switch (_script.Peek())
        {
            case InputScript.Ahead.Frame:
                _holding = false;
                return Decision.Frame;
            case InputScript.Ahead.Screenshot:
                return Decision.Screenshot;
        }
        if (!_live || (_inputEnded && _arrived.IsEmpty)) return Decision.End;
        if (!_holding && _engine != null)
        {
            // Said once each time the steps run out, so a tester's shell knows they have been played.
            _holding = true;
            var c = _engine.Clock;
            _log.Info(FormattableString.Invariant($"Step mode: holding still at frame {c.frameCount} after step {_script.StepsPlayed} (scene {_engine.ActiveScene.name}, game time {c.time:0.00} s)"));
        }
        return Decision.Hold;
    }

    /// <summary>The picture the script asks for now.</summary>
    public string? Screenshot => _script?.PendingScreenshot;

    public void ScreenshotTaken(string path, bool ok)
    {
        if (ok) _log.Info($"Step mode: screenshot written to {Path.GetFullPath(path)} at frame {_engine?.Clock.frameCount}");
        _script?.ScreenshotTaken();
        // A step taken without a frame still counts as played: the holding line comes again.
        _holding = false;
    }

    /// <summary>Steps and faults the reading thread has brought, into the script and the log.</summary>
    private void Take()
    {
        while (_faults.TryDequeue(out var fault))
        {
            _log.Warning("Step mode: " + fault + "; the step is left out");
            _holding = false; // the holding line comes again, so a waiting shell sees the step was dealt with
        }
        while (_arrived.TryDequeue(out var more)) _script!.Append(more);
    }

    private void ReadStandardInput()
    {
        var steps = new ArrivingSteps(StandardInputName);
        var found = new List<InputScript>();
        var faults = new List<string>();
        try
        {
            using var stdin = Console.OpenStandardInput();
            var decoder = new UTF8Encoding(false).GetDecoder();
            var bytes = new byte[4096];
            var chars = new char[4097];
            int n;
            while ((n = stdin.Read(bytes, 0, bytes.Length)) > 0)
            {
                var count = decoder.GetChars(bytes, 0, n, chars, 0);
                steps.Feed(chars.AsSpan(0, count), found, faults);
                Hand(found, faults);
            }
            steps.End(faults);
            Hand(found, faults);
        }
        catch (IOException e) { _faults.Enqueue($"{StandardInputName}: could not be read: {e.Message}"); }
        finally { _inputEnded = true; }
    }

    private void Hand(List<InputScript> found, List<string> faults)
    {
        foreach (var f in faults) _faults.Enqueue(f);
        foreach (var s in found) _arrived.Enqueue(s);
        faults.Clear();
        found.Clear();
    }

    /// <summary>Writes the recording, if there is one: whole, through a temporary file.</summary>
    public void Dispose()
    {
        if (_recorder == null || _recordPath == null) return;
        try
        {
            var full = Path.GetFullPath(_recordPath);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var temp = full + ".part";
            File.WriteAllText(temp, _recorder.ToScript());
            File.Move(temp, full, overwrite: true);
            _log.Info($"Recorded {_recorder.FrameCount} frames to {full}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _log.Error($"--record: could not write {_recordPath}: {e.Message}");
        }
    }
}
