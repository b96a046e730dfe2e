using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Gloam.Architecture.Tests;

/// <summary>The engine's sources compiled here, so that a rule can ask what a name in them means.</summary>
internal static class EngineCompilation
{
    private static readonly Lazy<CSharpCompilation> Compiled = new(Compile);

    public static CSharpCompilation Platform => Compiled.Value;

    private static CSharpCompilation Compile()
    {
        // The SDK's implicit usings, as the project has them.
        var implicitUsings = CSharpSyntaxTree.ParseText(
            "global using System; global using System.Collections.Generic; global using System.IO; global using System.Linq; " +
            "global using System.Net.Http; global using System.Threading; global using System.Threading.Tasks;",
            new CSharpParseOptions(LanguageVersion.Preview));
        // The runtime's own assemblies; ours are the sources being compiled.
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!)
            .Split(Path.PathSeparator)
            .Where(p => !Path.GetFileName(p).StartsWith("Gloam.", StringComparison.Ordinal))
            .Select(p => MetadataReference.CreateFromFile(p));
        return CSharpCompilation.Create("Gloam.Platform",
            Repo.Sources.Under("src/Gloam.Platform").Append(implicitUsings),
            references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable, allowUnsafe: true));
    }
}
