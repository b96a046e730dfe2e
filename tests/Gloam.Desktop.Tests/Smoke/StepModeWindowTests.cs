/*
 * Starts the game as a separate process on a virtual display, drives it with scripted input and
 * judges it by its log, its pictures and its stored progress. One test records a windowed run,
 * feeds the recording to the headless command in this process and compares scenes and progress.
 * The other talks to a live game through SteppedGame: it sends a line of input, then waits for the
 * log line that answers it before sending more. Each wait starts from a log count taken before the
 * send, so an older line cannot pass for the answer.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;
using Gloam.Platform.App;
using Gloam.Platform.Storage;
using Xunit.Abstractions;

using Gloam.Testing;

namespace Gloam.Desktop.Tests.Smoke;

/// <summary>
/// The real window played from input scripts: a recorded session that plays back headless to the
/// same scene changes and stored progress, and the step mode, which holds the world still between
/// steps read from standard input and takes pictures when asked.
/// </summary>
[Collection(WindowSmokeTests.OneWindowAtATime)]
public sealed class StepModeWindowTests : IDisposable
{
    private readonly ITestOutputHelper _out;
    private readonly string _temp = Path.Combine(Path.GetTempPath(), "gloam-steps-" + Guid.NewGuid().ToString("N")[..8]);

    public StepModeWindowTests(ITestOutputHelper output)
    {
        _out = output;
        Directory.CreateDirectory(_temp);
    }

    /// <summary>
    /// A folder that cannot be deleted is left behind rather than failing a test that has already
    /// given its result.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(_temp, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The stored values compared between the two runs; a difference in any other key goes
    /// unnoticed.
    /// </summary>
    private static readonly string[] ProgressKeys = ["Level", "LevelNew", "LevelNew2", "MusicVolume", "policy"];

    /// <summary>
    /// Reads a key as a float and falls back to its integer value, so a level stored as the integer
    /// 2 comes out as 2f. Keys the store lacks are left out, so two runs also differ when only one
    /// of them wrote a key.
    /// </summary>
    private static Dictionary<string, float> Stored(string prefs)
    {
        using var store = new FileProgressStore(prefs, new Log());
        return ProgressKeys.Where(store.HasKey).ToDictionary(k => k, k => store.GetFloat(k, store.GetInt(k, -1)));
    }

    [VirtualDisplayFact]
    public void A_session_played_and_recorded_in_the_window_plays_back_headless_to_the_same_scenes_and_progress()
    {
        GameProcess.RequireVirtualDisplay();
        var script = Path.Combine(GameProcess.RepoRoot, "scenes", "runs", "menu-to-level.json");
        var recording = Path.Combine(_temp, "recorded.json");
        var windowPrefs = Path.Combine(_temp, "window");
        var window = GameProcess.Run(new[] { "--scene", "MenuLevel", "--input", script, "--record", recording, "--prefs", windowPrefs }, underVirtualDisplay: true, timeoutSeconds: 600);
        Assert.True(window.ExitCode == 0, $"the window exited {window.ExitCode}:\n{window.Stderr}");
        var windowScenes = Regex.Matches(window.Stderr, @"Scene loaded: (\S+)").Select(m => m.Groups[1].Value).ToList();
        Assert.Equal(new[] { "MenuLevel", "C1_Outskirts", "C1_SupplyRun" }, windowScenes);

        // A folder of its own keeps the window's progress out of the headless run, which has to
        // earn the same values from the recording.
        var headlessPrefs = Path.Combine(_temp, "headless");
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var exit = Gloam.Desktop.Cli.RunCommand.Run(new[] { "--headless", "--scene", "MenuLevel", "--input", recording, "--prefs", headlessPrefs }, stdout, stderr);
        Assert.True(exit == 0, stderr.ToString());
        // The window reports scene changes on stderr as "Scene loaded:", the headless run on
        // stdout as "scene ->"; only the names are compared, in order and with repeats.
        var headlessScenes = Regex.Matches(stdout.ToString(), @"scene -> (\S+)").Select(m => m.Groups[1].Value).ToList();
        Assert.Equal(windowScenes, headlessScenes);

        var stored = Stored(windowPrefs);
        Assert.Equal(2f, stored["Level"]); // the first level was won
        Assert.Equal(stored, Stored(headlessPrefs));
    }

    /// <summary>The window in step mode, its standard input held open by the test, its log read as it comes.</summary>
    private sealed class SteppedGame : IDisposable
    {
        private readonly GameProcess.VirtualDisplay _display;
        private readonly Process _game;
        /// <summary>
        /// Filled by the process's output callbacks on other threads, and emptied only through Log
        /// on the test's thread, so the plain list behind it needs no lock.
        /// </summary>
        private readonly ConcurrentQueue<string> _lines = new();
        private readonly List<string> _seen = new();

        public SteppedGame(IEnumerable<string> args)
        {
            // The display has to be up first, since its name goes into the game's environment.
            _display = GameProcess.VirtualDisplay.Start("");
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Path.GetTempPath() };
            psi.ArgumentList.Add(GameProcess.GameDll);
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = _display.Name;
            psi.Environment.Remove("XAUTHORITY");
            psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
            _game = Process.Start(psi)!;
            _game.ErrorDataReceived += (_, e) => { if (e.Data != null) _lines.Enqueue(e.Data); };
            _game.OutputDataReceived += (_, e) => { if (e.Data != null) _lines.Enqueue(e.Data); };
            // Both streams are read as they come, or a full pipe would block the game while the
            // test waits for it.
            _game.BeginErrorReadLine();
            _game.BeginOutputReadLine();
        }

        /// <summary>
        /// Moves waiting lines into the list and returns that same list, which only grows; a count
        /// taken now therefore stays valid as a starting index for WaitFor. Lines from stdout and
        /// stderr are mixed in the order they arrived.
        /// </summary>
        public List<string> Log
        {
            get
            {
                while (_lines.TryDequeue(out var l)) _seen.Add(l);
                return _seen;
            }
        }

        public void Send(string line)
        {
            // Flushed at once, since the game holds still until the whole line reaches it.
            _game.StandardInput.WriteLine(line);
            _game.StandardInput.Flush();
        }

        /// <summary>Waits until the log has a line matching the pattern beyond the first <paramref name="after"/> lines.</summary>
        public string WaitFor(string pattern, int after = 0, int seconds = 120)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                var log = Log;
                for (var i = after; i < log.Count; i++)
                    if (Regex.IsMatch(log[i], pattern)) return log[i];
                // Stops early once the game is gone and its queue is empty, so a crash fails with
                // the log at once instead of after the full timeout.
                if (_game.HasExited && _lines.IsEmpty) break;
                Thread.Sleep(50);
            }
            throw new Xunit.Sdk.XunitException($"no line matching '{pattern}' in the game's log:\n" + string.Join("\n", Log));
        }

        /// <summary>
        /// Closing standard input is what tells the game to finish. The second wait, without a
        /// timeout, returns only after the output callbacks have delivered the last lines, so a
        /// WaitFor after End can still find them.
        /// </summary>
        public int End()
        {
            _game.StandardInput.Close();
            if (!_game.WaitForExit(60_000)) { _game.Kill(entireProcessTree: true); throw new TimeoutException("the game did not end at the end of its input"); }
            _game.WaitForExit();
            return _game.ExitCode;
        }

        /// <summary>
        /// The game goes before the display it draws on; after End it has already exited and is
        /// only released.
        /// </summary>
        public void Dispose()
        {
            if (!_game.HasExited) _game.Kill(entireProcessTree: true);
            _game.Dispose();
            _display.Dispose();
        }
    }

    [VirtualDisplayFact]
    public void The_step_mode_holds_the_world_still_between_steps_and_takes_the_pictures_asked_for()
    {
        GameProcess.RequireVirtualDisplay();
        var recording = Path.Combine(_temp, "steps.json");
        using var game = new SteppedGame(new[] { "--scene", "C1_Outskirts", "--prefs", Path.Combine(_temp, "prefs"), "--input", "-", "--record", recording });
        game.WaitFor(@"holding still at frame 0 after step 0 \(scene C1_Outskirts");

        // Counted before the send: taken afterwards, it could already include the answer, and the
        // wait would run out.
        var mark = game.Log.Count;
        game.Send("""{"frames": 30, "keys": ["W"]}""");
        game.WaitFor(@"holding still at frame 30 after step 1 ", mark);

        // Two pictures a second apart: the rain stands still in the air, since no frame ran between them.
        var first = Path.Combine(_temp, "first.png");
        var second = Path.Combine(_temp, "second.png");
        mark = game.Log.Count;
        game.Send($$"""{"screenshot": "{{first}}"}""");
        game.WaitFor(@"screenshot written to .*first\.png at frame 30", mark);
        Thread.Sleep(1000);
        mark = game.Log.Count;
        game.Send($$"""{"screenshot": "{{second}}"}""");
        game.WaitFor(@"screenshot written to .*second\.png at frame 30", mark);
        var a = Png.Read(first);
        var b = Png.Read(second);
        Assert.Equal((1280, 720), (a.Width, a.Height));
        Pixels.AssertNotBlank(a);
        // Compared byte for byte, so a single moved raindrop fails the test; the blank check above
        // keeps two empty pictures from passing as equal.
        Assert.True(a.Rgb.SequenceEqual(b.Rgb), "the held world changed between two pictures");

        // A step at fault is named by its line and left out; the game plays on.
        mark = game.Log.Count;
        game.Send("""{"frames": 2, "keys": ["Nope"]}""");
        game.WaitFor(@"standard input: line 4: step 0: unknown key 'Nope'.*left out", mark);
        game.WaitFor(@"holding still at frame 30 after step 3 ", mark);

        // Steps spread over two lines, then the end of the input ends the game, which writes what was played.
        game.Send("""{"frames": 10,""");
        game.Send(""" "keys": ["D"]}""");
        Assert.Equal(0, game.End());
        // 30 frames from the first step and 10 from the last make 40; the pictures and the
        // rejected step add none.
        game.WaitFor(@"Recorded 40 frames to .*steps\.json");
        var played = File.ReadAllText(recording);
        Assert.Contains("""{ "frames": 30, "keys": ["W"] }""", played);
        Assert.Contains("""{ "frames": 10, "keys": ["D"] }""", played);
    }
}
