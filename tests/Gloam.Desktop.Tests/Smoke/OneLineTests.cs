/*
 * Starts the game with a bad scene name, data folder or input script and checks its exit code and
 * what it prints. Most tests pass the result of GameProcess.Run to AssertOneLine, which uses Said
 * to strip log and sound lines from standard error before counting. A relative HOME is the
 * exception: the game still exits 0 and reports it on standard output. Each test has its own
 * temporary root, which doubles as the working directory where a stray folder would show.
 */
using System.Diagnostics;

namespace Gloam.Desktop.Tests.Smoke;

/// <summary>
/// Bad input that once broke the one-line rule, or gave another exit code than the README says: each
/// now gives one line (control characters escaped, input quoted short) and the documented exit code,
/// the same from the window and the headless run.
/// </summary>
public sealed class OneLineTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "gloam-oneline-" + Guid.NewGuid().ToString("N")[..8]);

    public OneLineTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Only named here, not created: the data folder tests need the root to start empty.
    /// </summary>
    private string Prefs => Path.Combine(_root, "prefs");

    private string Script(string name, string text)
    {
        var path = Path.Combine(_root, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Changes the child's environment only. With no display to open, the window form of the
    /// command must still report the data folder and exit 2.
    /// </summary>
    private static void WithoutDisplay(ProcessStartInfo psi)
    {
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
    }

    /// <summary>The lines the game said about its fault: standard error, without the log's own lines and the sound library's (no sound device under test).</summary>
    private static string[] Said(GameProcess.Result r) =>
        r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => !l.StartsWith('[') && !l.StartsWith("ALSA lib ", StringComparison.Ordinal) && !l.StartsWith("WARNING: AUDIO", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// The exit code is compared first so that a mismatch prints both streams. Assert.Single then
    /// fails on silence as well as on a second line.
    /// </summary>
    private static void AssertOneLine(GameProcess.Result r, int exitCode, string saying)
    {
        Assert.True(r.ExitCode == exitCode, $"exit {r.ExitCode}, not {exitCode}\n{r.Stdout}\n{r.Stderr}");
        var line = Assert.Single(Said(r));
        Assert.Contains(saying, line);
        // Nothing the game says, in its log either, carries a control character of the input.
        Assert.DoesNotContain(r.Stderr + r.Stdout, c => char.IsControl(c) && c is not ('\n' or '\r'));
        // The check above has to let line feeds through, so a raw one from the input is caught
        // here: the scene name "bad…\nname" printed unescaped would start a line with "name".
        Assert.DoesNotContain(r.Stderr.Split('\n'), l => l.StartsWith("name", StringComparison.Ordinal));
    }

    public static TheoryData<string, string> Scenes() => new()
    {
        { "NoSuchLevel", "no scene 'NoSuchLevel'" },
        { "bad\u001b[2J\nname", "no scene 'bad\\u001b[2J\\nname'" },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void An_unknown_scene_headless_is_exit_2_in_one_line(string scene, string saying) =>
        AssertOneLine(GameProcess.Run(["run", "--headless", "--scene", scene, "--frames", "2", "--prefs", Prefs], underVirtualDisplay: false, timeoutSeconds: 60), 2, saying);

    /// <summary>
    /// Shares its cases with the headless test, so both ways of starting must give the same words
    /// and code.
    /// </summary>
    [VirtualDisplayTheory]
    [MemberData(nameof(Scenes))]
    public void An_unknown_scene_in_the_window_is_exit_2_in_one_line_as_headless(string scene, string saying)
    {
        GameProcess.RequireVirtualDisplay();
        AssertOneLine(GameProcess.Run(["--scene", scene, "--frames", "2", "--prefs", Prefs], underVirtualDisplay: true), 2, saying);
    }

    [Theory]
    [InlineData("   ", "GLOAM_DATA_DIR: it is blank")]
    [InlineData("saves", "GLOAM_DATA_DIR: 'saves' is not a full path")]
    public void A_data_folder_variable_that_is_no_folder_is_named_and_exit_2_window_and_headless_alike(string value, string saying)
    {
        // The first command is headless, the second opens the window. Neither passes --prefs,
        // which leaves GLOAM_DATA_DIR to name the folder.
        foreach (var args in new[] { new[] { "run", "--headless", "--scene", "level0", "--frames", "2" }, ["--frames", "2"] })
        {
            var r = GameProcess.Run(args, underVirtualDisplay: false, psi =>
            {
                WithoutDisplay(psi);
                psi.Environment["GLOAM_DATA_DIR"] = value;
                // A relative value such as "saves" would resolve against this directory, so a
                // folder made by mistake lands where the emptiness check looks.
                psi.WorkingDirectory = _root;
            }, timeoutSeconds: 60);
            AssertOneLine(r, 2, saying);
            Assert.Empty(Directory.GetFileSystemEntries(_root));
        }
    }

    [Fact]
    public void A_relative_home_keeps_progress_in_memory_and_says_so_without_making_a_folder_here()
    {
        // Both data folder variables are removed so that the relative HOME is what the game has
        // left to go on.
        var r = GameProcess.Run(["run", "--headless", "--scene", "level0", "--frames", "2"], underVirtualDisplay: false, psi =>
        {
            psi.Environment.Remove("GLOAM_DATA_DIR");
            psi.Environment.Remove("XDG_DATA_HOME");
            psi.Environment["HOME"] = "somewhere";
            psi.WorkingDirectory = _root;
        }, timeoutSeconds: 60);
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.Single(r.Stdout.Split('\n'), l => l.Contains("HOME ('somewhere') is not a full path", StringComparison.Ordinal));
        Assert.Contains("progress in memory", r.Stdout);
        Assert.Empty(Directory.GetFileSystemEntries(_root));
    }

    /// <summary>
    /// In the first script the string runs on to the quote before wait, leaving a bare word that is
    /// no JSON. The second is valid JSON whose escapes decode to a real line feed and escape
    /// character, which the message must escape again. The third has a key name of 5000 letters.
    /// </summary>
    public static TheoryData<string, string> Scripts() => new()
    {
        // A dropped quote: the rest of the line is taken for a key name.
        { "[{\"wait\":1},{\"frames\":1,\"keys\":[\"Return}, {\"wait\": 3}, {\"frames\": 1, \"keys\": [\"W\"]}]\n", "malformed JSON" },
        { "[{\"frames\":1,\"keys\":[\"E\\nW\\u001b[2J\"]}]", "unknown key 'E\\nW\\u001b[2J'" },
        { "[{\"frames\":1,\"keys\":[\"" + new string('x', 5000) + "\"]}]", "unknown key 'xxxxxxxx" },
    };

    /// <summary>
    /// A fault inside the script's content gives exit 1, unlike the exit 2 of a bad scene name or
    /// data folder.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scripts))]
    public void A_broken_input_script_is_one_short_line_and_exit_1(string script, string saying)
    {
        var r = GameProcess.Run(["run", "--headless", "--scene", "level0", "--input", Script("input.json", script), "--prefs", Prefs], underVirtualDisplay: false, timeoutSeconds: 60);
        AssertOneLine(r, 1, saying);
        // Quoting the 5000-letter key whole would pass the text check, which looks for its first
        // eight letters, but would break this limit.
        Assert.True(Said(r)[0].Length < 2000, $"the line quotes too much: {Said(r)[0].Length} characters");
    }
}
