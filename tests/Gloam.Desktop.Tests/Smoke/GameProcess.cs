using System.Diagnostics;

namespace Gloam.Desktop.Tests.Smoke;

/// <summary>Runs the built game as a process of its own (raylib wants its main thread).</summary>
internal static class GameProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    public static string RepoRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Gloam.slnx"))) return dir.FullName;
            throw new InvalidOperationException("the repository root (Gloam.slnx) is not above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>The game's own build output, in the configuration this test was built in.</summary>
    public static string GameDll
    {
        get
        {
            var config = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name; // bin/<Config>/net10.0/
            var dll = Path.Combine(RepoRoot, "src", "Gloam.Desktop", "bin", config, "net10.0", "gloam.dll");
            if (!File.Exists(dll)) throw new FileNotFoundException("the game is not built", dll);
            return dll;
        }
    }

    public static string? Find(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var p = Path.Combine(dir, program);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    public static bool OnCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>Runs the game; <paramref name="underVirtualDisplay"/> wraps it in xvfb-run with software OpenGL.</summary>
    public static Result Run(IEnumerable<string> gameArgs, bool underVirtualDisplay, Action<ProcessStartInfo>? edit = null, int timeoutSeconds = 180)
    {
        ProcessStartInfo psi;
        if (underVirtualDisplay)
        {
            psi = new ProcessStartInfo(Find("xvfb-run") ?? throw new InvalidOperationException("xvfb-run is not installed"));
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", GameDll }) psi.ArgumentList.Add(a);
            psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        }
        else
        {
            psi = new ProcessStartInfo("dotnet");
            psi.ArgumentList.Add(GameDll);
        }
        foreach (var a in gameArgs) psi.ArgumentList.Add(a);
        psi.UseShellExecute = false;
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.WorkingDirectory = Path.GetTempPath();
        edit?.Invoke(psi);

        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not end within {timeoutSeconds} s: {string.Join(' ', psi.ArgumentList)}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}
