using System.Reflection;

namespace Gloam.Desktop.Cli;

/// <summary><c>gloam --version</c>: the game's version as the build stamped it, and the runtime it carries.</summary>
internal static class VersionCommand
{
    /// <summary>"1.0.0", or "1.0.0+commit" when the build knew its commit.</summary>
    public static string Version =>
        typeof(VersionCommand).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(VersionCommand).Assembly.GetName().Version?.ToString(3)
        ?? "unknown";

    public static int Run(TextWriter stdout)
    {
        // "1.0.0+<commit>" reads better as "1.0.0 (commit 70482b0, ...)".
        var plus = Version.IndexOf('+');
        var number = plus < 0 ? Version : Version[..plus];
        var commit = plus < 0 ? "" : $"commit {Version[(plus + 1)..][..Math.Min(7, Version.Length - plus - 1)]}, ";
        stdout.WriteLine($"gloam {number} ({commit}.NET {Environment.Version}, {System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier})");
        return 0;
    }
}
