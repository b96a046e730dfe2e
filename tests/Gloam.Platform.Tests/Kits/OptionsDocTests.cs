using System.Text.RegularExpressions;
using Gloam.Platform.App;

namespace Gloam.Platform.Tests.Kits;

/// <summary>
/// The C# of docs/options.md is the code as it stands: each block is found, line for line, in a
/// source file of the game, so it is compiled with the build; a row it shows is a row of the table.
/// </summary>
public class OptionsDocTests
{
    private static string RepoRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Gloam.slnx"))) return dir.FullName;
            throw new InvalidOperationException("no Gloam.slnx above " + AppContext.BaseDirectory);
        }
    }

    private static string Flat(string code) => Regex.Replace(code, @"\s+", " ").Trim();

    /// <summary>Each ```csharp block of docs/options.md, named by its line.</summary>
    private static List<(int Line, string Code)> Blocks()
    {
        var text = File.ReadAllText(Path.Combine(RepoRoot, "docs", "options.md")).ReplaceLineEndings("\n");
        return Regex.Matches(text, "^```csharp\n(.*?)^```", RegexOptions.Singleline | RegexOptions.Multiline)
            .Select(m => (text[..m.Index].Count(c => c == '\n') + 1, m.Groups[1].Value)).ToList();
    }

    [Fact]
    public void Every_block_of_code_in_the_options_page_stands_in_the_source_as_written()
    {
        var blocks = Blocks();
        Assert.True(blocks.Count >= 2, "docs/options.md shows a row and what reads it");
        var sources = Directory.EnumerateFiles(Path.Combine(RepoRoot, "src"), "*.cs", SearchOption.AllDirectories)
            .Select(f => Flat(File.ReadAllText(f))).ToList();
        foreach (var (line, code) in blocks)
            Assert.True(sources.Any(s => s.Contains(Flat(code), StringComparison.Ordinal)), $"options.md:{line} is not in src/ as written:\n{code}");
    }

    [Fact]
    public void The_row_the_page_shows_is_a_row_of_the_table()
    {
        var rows = Blocks().Select(b => Regex.Match(b.Code, @"static readonly \w+Option (\w+) = new\(""(\w+)""")).Where(m => m.Success).ToList();
        Assert.NotEmpty(rows);
        foreach (var m in rows)
        {
            var row = (LookOption?)typeof(LookOptions).GetField(m.Groups[1].Value)?.GetValue(null);
            Assert.NotNull(row);
            Assert.Equal(m.Groups[2].Value, row.Key);
            Assert.Contains(LookOptions.All, r => ReferenceEquals(r, row));
        }
    }
}
