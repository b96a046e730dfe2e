using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Gloam.Architecture.Tests;

/// <summary>The repository as the rules read it: its folders, and its C# files parsed once.</summary>
internal static class Repo
{
    private static readonly Lazy<string> RootFolder = new(FindRoot);

    public static string Root => RootFolder.Value;

    private static readonly Lazy<IReadOnlyList<SyntaxTree>> SourceTrees = new(() => Parse("src"));
    private static readonly Lazy<IReadOnlyList<SyntaxTree>> TestTrees = new(() => Parse("tests"));

    /// <summary>Every C# file under src/ (build output left out), parsed.</summary>
    public static IReadOnlyList<SyntaxTree> Sources => SourceTrees.Value;

    /// <summary>Every C# file under tests/, parsed.</summary>
    public static IReadOnlyList<SyntaxTree> Tests => TestTrees.Value;

    /// <summary>The path of a file from the repository's root, with forward slashes, as a message names it.</summary>
    public static string Relative(string path) => Path.GetRelativePath(Root, path).Replace('\\', '/');

    /// <summary>"src/Gloam.Game/World/Doors.cs:42" for a node.</summary>
    public static string Place(SyntaxNode node)
    {
        var span = node.GetLocation().GetLineSpan();
        return $"{Relative(span.Path)}:{span.StartLinePosition.Line + 1}";
    }

    /// <summary>The trees whose file lies under <paramref name="folder"/> (a path from the root).</summary>
    public static IEnumerable<SyntaxTree> Under(this IEnumerable<SyntaxTree> trees, string folder)
    {
        var prefix = folder.TrimEnd('/') + "/";
        return trees.Where(t => Relative(t.FilePath).StartsWith(prefix, StringComparison.Ordinal));
    }

    private static List<SyntaxTree> Parse(string folder)
    {
        var options = new CSharpParseOptions(LanguageVersion.Preview);
        return Files(folder, "*.cs")
            .Select(f => CSharpSyntaxTree.ParseText(File.ReadAllText(f), options, f))
            .ToList();
    }

    /// <summary>The files under a folder of the root, build output (bin/, obj/) left out, in a fixed order.</summary>
    public static IEnumerable<string> Files(string folder, string pattern) =>
        Directory.EnumerateFiles(Path.Combine(Root, folder), pattern, SearchOption.AllDirectories)
            .Where(f => !Relative(f).Split('/').Any(part => part is "bin" or "obj"))
            .Order(StringComparer.Ordinal);

    private static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Gloam.slnx"))) return d.FullName;
        throw new InvalidOperationException("no Gloam.slnx above " + AppContext.BaseDirectory);
    }
}
