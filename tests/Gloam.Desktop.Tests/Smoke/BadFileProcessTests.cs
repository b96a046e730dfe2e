/*
 * Puts one unusable player file in a fresh data folder, runs the built game headless on it for
 * five frames, and checks that it exits with 0 and has moved the file aside. The game is a
 * separate process, so its output and the folder are the evidence.
 */
using System.Runtime.InteropServices;

namespace Gloam.Desktop.Tests.Smoke;

/// <summary>The built game, started headless on a data folder holding a bad player file: it starts, and says what it set aside.</summary>
public sealed class BadFileProcessTests
{
    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    /// <summary>
    /// The raw strings put the escapes into the file as written. Two rows hold half of a surrogate
    /// pair, as a key and as a value, and one names the same setting twice.
    /// </summary>
    [Theory]
    [InlineData("progress.json", """{"version":1,"values":{"\ud800":{"int":1}}}""")]
    [InlineData("progress.json", """{"version":1,"values":{"MusicVolume":{"float":"\udfff"}}}""")]
    [PipeInlineData("progress.json", "@pipe")]
    [InlineData("progress.json", "@folder")]
    [InlineData("look.json", """{"sensitivity":1,"sensitivity":2}""")]
    [PipeInlineData("look.json", "@pipe")]
    public void The_game_starts_past_a_bad_player_file_and_keeps_it_aside(string file, string content)
    {
        var prefs = Path.Combine(Path.GetTempPath(), "gloam-badfile-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            Directory.CreateDirectory(prefs);
            var path = Path.Combine(prefs, file);
            if (content == "@pipe") Assert.Equal(0, MakeFifo(path, 0b110_100_100));
            else if (content == "@folder") Directory.CreateDirectory(path);
            else File.WriteAllText(path, content);

            var r = GameProcess.Run(new[] { "run", "--headless", "--scene", "level0", "--frames", "5", "--prefs", prefs },
                underVirtualDisplay: false, timeoutSeconds: 60);

            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
            Assert.Contains($"kept it as {path}.corrupt-", r.Stdout);
            // Looks for entries rather than files, because what was set aside may be a folder.
            Assert.Single(Directory.GetFileSystemEntries(prefs, file + ".corrupt-*"));
        }
        finally
        {
            if (Directory.Exists(prefs)) Directory.Delete(prefs, recursive: true);
        }
    }
}
