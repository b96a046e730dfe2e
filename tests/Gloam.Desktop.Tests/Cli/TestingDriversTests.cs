/*
 * Guards the border between the game and the assembly that holds HeadlessWorld. One test reads the
 * references of the compiled game assembly. The other takes the drivers' exported type names by
 * reflection and searches the desktop project's C# sources for them as text, because there the Cli
 * folder may use them and the rest may not.
 */
using System.Text.RegularExpressions;
using Gloam.Desktop.Tests.Smoke;
using Gloam.Platform.App;

namespace Gloam.Desktop.Tests.Cli;

/// <summary>
/// The drivers (scripted players, scripted input, worlds in code) serve the headless run and the
/// checks of input scripts; the window and the game play without them.
/// </summary>
public class TestingDriversTests
{
    private static readonly System.Reflection.Assembly Drivers = typeof(HeadlessWorld).Assembly;

    [Fact]
    public void The_game_does_not_reference_the_drivers()
    {
        var game = Gloam.Game.GameAssembly.Assembly;
        Assert.DoesNotContain(game.GetReferencedAssemblies(), a => a.Name == Drivers.GetName().Name);
    }

    [Fact]
    public void Only_the_command_line_of_the_desktop_build_uses_the_drivers()
    {
        // Reflection names a generic type like Foo`1; cutting at the backtick gives the name as
        // source code writes it.
        var names = Drivers.GetExportedTypes().Select(t => t.Name.Split('`')[0]).Distinct().ToList();
        Assert.Contains("Walkthrough", names);
        var uses = new Regex(@"\b(" + string.Join("|", names.Select(Regex.Escape)) + @"|Gloam\.Testing)\b");
        var desktop = Path.Combine(GameProcess.RepoRoot, "src", "Gloam.Desktop");
        // The closing separator limits the exemption to the folder itself: a sibling named
        // CliTools would still be searched.
        var cli = Path.Combine(desktop, "Cli") + Path.DirectorySeparatorChar;
        var found = new List<string>();
        foreach (var file in Directory.EnumerateFiles(desktop, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(desktop, file);
            if (file.StartsWith(cli, StringComparison.Ordinal) || relative.StartsWith("obj", StringComparison.Ordinal) || relative.StartsWith("bin", StringComparison.Ordinal)) continue;
            var lines = File.ReadAllLines(file);
            for (var i = 0; i < lines.Length; i++)
            {
                var code = lines[i].TrimStart();
                // Only lines that begin with // are passed over; a driver's name in a trailing
                // comment or a string counts as a use.
                if (code.StartsWith("//", StringComparison.Ordinal)) continue;
                if (uses.Match(code) is { Success: true } m) found.Add($"{relative}:{i + 1}: {m.Value}");
            }
        }
        Assert.True(found.Count == 0, "the window uses the test drivers:\n" + string.Join("\n", found));
    }
}
