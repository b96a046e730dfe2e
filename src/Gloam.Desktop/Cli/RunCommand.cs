using System.Globalization;
using Gloam.Platform.App;
using Gloam.Platform.Input;
using Gloam.Platform.SceneFiles;

namespace Gloam.Desktop.Cli;

/// <summary>
/// <c>gloam run --headless --scene NAME [--frames N] [--input FILE|-] [--prefs DIR] [--scenes DIR] [--seed N] [--audio-out FILE.wav]</c>:
/// runs the game without a window at a fixed 1/60 s per frame, printing the log and every scene change;
/// with --audio-out, the game's mixer renders what it would play to a WAV file.
/// Exit code 0; 1 for a fault in a file (the input script, the settings, the scenes), a scene that would
/// not load, an input script's wait for a scene that ran out, or an --audio-out target that cannot be
/// written (a pipe nobody reads, a full disk, a file not ours to write); 2 for a wrong command line
/// (a folder or a missing folder as --audio-out among them). "--audio-out -" writes the sound to
/// standard output, and the run's lines then go to standard error.
/// </summary>
internal static class RunCommand
{
    public const double FrameSeconds = 1.0 / 60.0;
    public const int DefaultFrames = 600;

    private const string Usage = "usage: gloam run --headless --scene NAME [--frames N] [--input FILE] [--prefs DIR] [--scenes DIR] [--seed N] [--audio-out FILE.wav]";

    private sealed class Options
    {
        public bool Headless;
        public string? Scene, Input, Prefs, Scenes, AudioOut;
        public int? Frames;
        public int Seed = 1;
    }

    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    /// <param name="components">The component classes the scenes may name (default: the game's).</param>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, ComponentRegistry? components = null)
    {
        Options o;
        try { o = Parse(args); }
        catch (GameBootException e)
        {
            stderr.WriteLine($"gloam run: {e.Message}");
            stderr.WriteLine(Usage);
            return 2;
        }

        InputScript? script = null;
        if (o.Input == "-")
        {
            // Standard input as the window's step mode reads it, to its end: steps one after another, or an array.
            script = StandardInputSteps(stderr);
            if (script == null) return 1;
        }
        else if (o.Input != null)
        {
            try { script = InputScript.Load(o.Input); }
            catch (InputScriptException e)
            {
                stderr.WriteLine($"gloam run: --input: {OneLine.Of(e.Message)}");
                return e.Missing ? 2 : 1;
            }
        }

        // The sound on standard output: everything else the run says goes to standard error.
        if (o.AudioOut == "-") stdout = stderr;
        var log = new Log();
        // Subscribed before the store opens, so that a warning about a damaged progress file is seen.
        log.Written += e => stdout.WriteLine($"[{e.Frame,6}] {Level(e.Level)}: {e.Message}");
        GameBoot boot;
        Gloam.Platform.Audio.MixerBackend? mixer;
        try
        {
            var content = GameBoot.GameContent();
            mixer = o.AudioOut == null ? null : new Gloam.Platform.Audio.MixerBackend(content.Sounds, log);
            boot = GameBoot.Create(new GameBootOptions { ScenesFolder = o.Scenes, PrefsFolder = o.Prefs, Seed = o.Seed, Log = log, App = new HeadlessApp(), Components = components, Content = content, Audio = mixer });
        }
        catch (GameBootException e)
        {
            stderr.WriteLine($"gloam run: {e.Message}");
            return e.ExitCode;
        }

        using (boot)
        {
            var engine = boot.Engine;
            var scene = o.Scene ?? (boot.Scenes.BuildOrder.Count > 0 ? boot.Scenes.BuildOrder[0] : null);
            if (scene == null || !boot.Scenes.HasScene(scene))
            {
                stderr.WriteLine($"gloam run: --scene: no scene '{OneLine.Quote(scene ?? "")}' in {boot.Scenes.Folder}");
                return 2;
            }
            engine.Scenes.Loaded += s => stdout.WriteLine($"[{engine.Clock.frameCount,6}] scene -> {s.name}");
            script?.Attach(engine);
            using var recording = Audio.AudioOut.Open(o.AudioOut, mixer, stderr, out var refused);
            if (o.AudioOut != null && recording == null) return refused;

            stdout.WriteLine($"gloam run: scenes {boot.Scenes.Folder}, progress {boot.PrefsFolder ?? "in memory"}, seed {o.Seed}");
            if (!boot.LoadFirstScene(scene))
            {
                var first = boot.Scenes.LastFaults.FirstOrDefault(f => f.IsError);
                stderr.WriteLine($"gloam run: the scene '{scene}' could not be loaded{(first != null ? $": {OneLine.Of(first.ToString())}" : "")}");
                return 1;
            }

            // Without --frames a script runs to its end (each wait bounded by its max), else 600 frames.
            var limit = o.Frames ?? (script != null ? script.MaxFrames : DefaultFrames);
            var frames = 0L;
            while (frames < limit)
            {
                if (o.Frames == null && script is { Done: true }) break;
                engine.Frame(FrameSeconds);
                recording?.Advance(FrameSeconds);
                frames++;
                if (recording?.Fault != null) break;
                if (engine.App.QuitRequested) { stdout.WriteLine($"[{engine.Clock.frameCount,6}] the game quit"); break; }
                if (script?.Failure != null) break;
            }
            boot.Store.Flush();
            if (recording != null && !recording.Finish())
            {
                stderr.WriteLine($"gloam run: --audio-out: {recording.Fault}");
                return Audio.AudioOut.ExitCannotWrite;
            }
            stdout.WriteLine($"gloam run: {frames} frames, scene '{engine.ActiveScene.name}' active, {engine.Faults.Count} fault(s) caught");
            if (script?.Failure is { } failure)
            {
                stderr.WriteLine($"gloam run: {failure}");
                return 1;
            }
            return 0;
        }
    }

    private static InputScript? StandardInputSteps(TextWriter stderr)
    {
        var reader = new ArrivingSteps("standard input");
        var parts = new List<InputScript>();
        var faults = new List<string>();
        var text = Console.In.ReadToEnd();
        reader.Feed(text, parts, faults);
        reader.End(faults);
        foreach (var f in faults) stderr.WriteLine($"gloam run: --input: {f}");
        if (faults.Count > 0) return null;
        var script = InputScript.Empty("standard input");
        foreach (var p in parts) script.Append(p);
        return script;
    }

    private static string Level(LogLevel l) => l switch
    {
        LogLevel.Warning => "warning",
        LogLevel.Error => "error",
        _ => "info",
    };

    private static Options Parse(string[] args)
    {
        var o = new Options();
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            string Value()
            {
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new GameBootException(a, "needs a value");
                return args[++i];
            }
            int Number(int min)
            {
                var v = Value();
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min)
                    throw new GameBootException(a, $"expected a whole number, {min} or more, got '{OneLine.Quote(v)}'");
                return n;
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--scene": o.Scene = Value(); break;
                case "--frames": o.Frames = Number(1); break;
                case "--input": o.Input = Value(); break;
                case "--prefs": o.Prefs = Value(); break;
                case "--scenes": o.Scenes = Value(); break;
                case "--audio-out": o.AudioOut = Value(); break;
                case "--seed":
                    var s = Value();
                    if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out o.Seed))
                        throw new GameBootException(a, $"expected a whole number, got '{OneLine.Quote(s)}'");
                    break;
                default: throw new GameBootException(a, "unknown argument");
            }
        }
        if (!o.Headless) throw new GameBootException("--headless", "required: 'gloam run' runs without a window (plain 'gloam' opens the window)");
        return o;
    }
}
