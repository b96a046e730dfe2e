/*
 * Checks which parts of the code may refer to which, at three levels: compiled assemblies, project
 * files and parsed source. The first test covers the engine and the game and compares names as
 * text, with no binding. The second covers only the Scene folder and asks the compiler's semantic
 * model what each name means, since a short name does not show its namespace. Both gather their
 * findings in a list and hand it to Violations.None, so one failure shows the findings together
 * and repeated messages once.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Xml.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Gloam.Architecture.Tests;

/// <summary>
/// The layers: the game runs on the engine, the window on both. Raylib appears only in the window,
/// and the scene core (Platform/Scene) knows no kit and nothing that is drawn.
/// </summary>
public class LayerRules
{
    /// <summary>
    /// IsWindow matches these as prefixes, so "Raylib" also covers Raylib_cs and Raylib-cs; the
    /// project-file check looks for them anywhere in the text.
    /// </summary>
    private static readonly string[] WindowNames = ["Gloam.Desktop", "Raylib"];

    private static bool IsWindow(string name) =>
        WindowNames.Any(w => name.StartsWith(w, StringComparison.Ordinal));

    [Fact]
    public void The_engine_and_the_game_refer_to_neither_the_window_nor_Raylib()
    {
        var faults = new List<string>();
        foreach (var a in Assemblies.EngineAndGame)
        {
            var own = a.GetName().Name;
            // The compiler records a reference only when something from that assembly is used, so
            // an unused one shows up only in the project file, which is read below.
            faults.AddRange(a.GetReferencedAssemblies().Where(r => IsWindow(r.Name ?? ""))
                .Select(r => $"{own} references the assembly {r.Name}"));
            faults.AddRange(a.GetCustomAttributes<InternalsVisibleToAttribute>().Where(v => IsWindow(v.AssemblyName))
                .Select(v => $"{own} opens its internals to {v.AssemblyName}"));
        }
        foreach (var project in new[] { "src/Gloam.Platform/Gloam.Platform.csproj", "src/Gloam.Game/Gloam.Game.csproj" })
        {
            var xml = XDocument.Load(Path.Combine(Repo.Root, project));
            // Matching on LocalName finds the elements at any depth and in any XML namespace.
            // Include may be a path, such as ../Gloam.Desktop/Gloam.Desktop.csproj, so a prefix
            // test would miss it.
            faults.AddRange(xml.Descendants()
                .Where(e => e.Name.LocalName is "ProjectReference" or "PackageReference" or "Reference" or "InternalsVisibleTo")
                .Select(e => (string?)e.Attribute("Include") ?? "")
                .Where(i => WindowNames.Any(w => i.Contains(w, StringComparison.Ordinal)))
                .Select(i => $"{project} names {i}"));
        }
        foreach (var tree in Repo.Sources.Under("src/Gloam.Platform").Concat(Repo.Sources.Under("src/Gloam.Game")))
            foreach (var node in tree.GetRoot().DescendantNodes())
            {
                // Dotted names are taken whole at their outermost node, so the message shows the
                // full text. Their identifiers are still visited one by one, so a name in the
                // middle, as in global::Raylib_cs.Raylib, is caught too.
                var named = node switch
                {
                    UsingDirectiveSyntax u => u.NamespaceOrType.ToString(),
                    QualifiedNameSyntax q when q.Parent is not QualifiedNameSyntax => q.ToString(),
                    MemberAccessExpressionSyntax m when m.Parent is not MemberAccessExpressionSyntax => m.ToString(),
                    IdentifierNameSyntax i => i.Identifier.Text,
                    // A type looked up by its name ("Raylib_cs.Raylib, Raylib-cs") refers to it all the same.
                    LiteralExpressionSyntax l when l.IsKind(SyntaxKind.StringLiteralExpression) => l.Token.ValueText,
                    _ => null,
                };
                if (named == null) continue;
                // A type name can sit anywhere inside a string, hence Contains. The test is for
                // Raylib_cs, so a message that merely mentions Raylib passes.
                if (node is LiteralExpressionSyntax ? named.Contains("Raylib_cs", StringComparison.Ordinal) || named.Contains("Gloam.Desktop", StringComparison.Ordinal)
                                                    : IsWindow(named))
                    faults.Add($"{Repo.Place(node)} names {named}");
            }
        Violations.None("the engine or the game refers to the window", faults);
    }

    /// <summary>What the scene core may not name: the kits, and what is drawn.</summary>
    private static readonly string[] OutsideTheScene = ["Gloam.Platform.Kits", "Gloam.Platform.Rendering", "Gloam.Platform.Animation"];

    private static bool IsOutside(INamespaceSymbol? ns)
    {
        // A missing namespace becomes "", which matches nothing. The added dot keeps whole
        // segments: Gloam.Platform.Kits.FirstPerson is outside, Gloam.Platform.KitsShared would
        // not be.
        var name = ns?.ToDisplayString() ?? "";
        return OutsideTheScene.Any(o => name == o || name.StartsWith(o + ".", StringComparison.Ordinal));
    }

    [Fact]
    public void The_scene_core_names_no_kit_and_nothing_that_is_drawn()
    {
        var compilation = EngineCompilation.Platform;
        var faults = new List<string>();
        // Trees without a path must go first, because Under makes each path relative and
        // Path.GetRelativePath throws on an empty one.
        foreach (var tree in compilation.SyntaxTrees.Where(t => t.FilePath.Length > 0).Under("src/Gloam.Platform/Scene"))
        {
            var model = compilation.GetSemanticModel(tree);
            foreach (var node in tree.GetRoot().DescendantNodes())
            {
                if (node is UsingDirectiveSyntax u && model.GetSymbolInfo(u.NamespaceOrType).Symbol is INamespaceSymbol used && IsOutside(used))
                    faults.Add($"{Repo.Place(node)} uses {used.ToDisplayString()}");
                else if (node is SimpleNameSyntax name && node.Parent is not UsingDirectiveSyntax and not QualifiedNameSyntax { Parent: UsingDirectiveSyntax })
                {
                    var info = model.GetSymbolInfo(name);
                    // When a name does not bind to one symbol, the first candidate stands in for
                    // it. The word var binds to the inferred type, so a local can be reported
                    // without its type being written out.
                    if ((info.Symbol ?? info.CandidateSymbols.FirstOrDefault()) is INamedTypeSymbol type && IsOutside(type.ContainingNamespace))
                        faults.Add($"{Repo.Place(node)} names {type.ToDisplayString()}");
                }
            }
        }
        Violations.None("the scene core names a kit or a drawn class (let the kind mark itself)", faults);
    }
}
