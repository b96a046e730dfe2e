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

    /// <summary>
    /// Xvfb's path. A window test asks for it first: off CI a missing Xvfb has skipped the test already
    /// (<see cref="VirtualDisplayFactAttribute"/>), so on CI its absence fails here.
    /// </summary>
    public static string RequireVirtualDisplay() =>
        Find("Xvfb") ?? throw new Xunit.Sdk.XunitException("CI=true but Xvfb is not installed; .ci/run installs it");

    /// <summary>
    /// The game in its window on a virtual display, played as a person plays it (no script, the real
    /// pointer and keys): every line it logs goes to <paramref name="line"/>.
    /// </summary>
    public static Process StartPlaying(VirtualDisplay display, string scene, string prefs, Action<string> line)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Path.GetTempPath() };
        foreach (var a in new[] { GameDll, "--scene", scene, "--prefs", prefs }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Name;
        psi.Environment.Remove("XAUTHORITY");
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        var game = Process.Start(psi)!;
        game.ErrorDataReceived += (_, e) => { if (e.Data != null) line(e.Data); };
        game.OutputDataReceived += (_, _) => { };
        game.BeginErrorReadLine();
        game.BeginOutputReadLine();
        return game;
    }

    public static bool OnCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Runs the game; <paramref name="underVirtualDisplay"/> runs it on a virtual display of its own
    /// (a fresh Xvfb that picks a free display itself) with software OpenGL. <paramref name="serverArgs"/>
    /// are added to that Xvfb's command line (e.g. "-extension GLX").
    /// </summary>
    public static Result Run(IEnumerable<string> gameArgs, bool underVirtualDisplay, Action<ProcessStartInfo>? edit = null, int timeoutSeconds = 180,
        string serverArgs = "")
    {
        // xvfb-run -a races when windows start side by side (two runs pick one display, or one
        // fails to clean up its temporary folder and exits 5), so each run starts its own server.
        using var server = underVirtualDisplay ? VirtualDisplay.Start(serverArgs) : null;
        var psi = new ProcessStartInfo("dotnet");
        psi.ArgumentList.Add(GameDll);
        if (server != null)
        {
            psi.Environment["DISPLAY"] = server.Name;
            psi.Environment.Remove("XAUTHORITY");
            psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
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

    /// <summary>An Xvfb server of one test run: 1280x720, no TCP, stopped when disposed.</summary>
    public sealed class VirtualDisplay : IDisposable
    {
        private readonly Process _server;

        private VirtualDisplay(Process server, string name) { _server = server; Name = name; }

        public string Name { get; }

        public static VirtualDisplay Start(string serverArgs)
        {
            var xvfb = Find("Xvfb") ?? throw new InvalidOperationException("Xvfb is not installed");
            var psi = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-displayfd", "1", "-nolisten", "tcp", "-screen", "0", "1280x720x24" }) psi.ArgumentList.Add(a);
            foreach (var a in serverArgs.Split(' ', StringSplitOptions.RemoveEmptyEntries)) psi.ArgumentList.Add(a);
            var server = Process.Start(psi)!;
            server.ErrorDataReceived += (_, _) => { };
            server.BeginErrorReadLine();
            var line = server.StandardOutput.ReadLineAsync();
            if (!line.Wait(TimeSpan.FromSeconds(60)) || string.IsNullOrWhiteSpace(line.Result))
            {
                if (!server.HasExited) server.Kill();
                server.Dispose();
                throw new InvalidOperationException("Xvfb did not name a display within 60 s");
            }
            return new VirtualDisplay(server, ":" + line.Result.Trim());
        }

        public void Dispose()
        {
            try { if (!_server.HasExited) { _server.Kill(); _server.WaitForExit(10_000); } }
            catch (InvalidOperationException) { }
            _server.Dispose();
        }
    }
}
