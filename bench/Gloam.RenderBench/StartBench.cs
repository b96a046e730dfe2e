using System.Diagnostics;
using System.Globalization;

/// <summary>
/// Start to first frame: the whole process, from its start to the first presented frame, of the
/// anchor and of the game's builds, interleaved round by round, with no audio device and with one
/// (ALSA's null device from bench/asound.conf, which both sides open). Each figure is the median of
/// the rounds' ratios to the anchor of the same round, with the lowest and highest ratio beside it.
/// </summary>
internal static class StartBench
{
    private sealed record Case(string Name, string Exe, string Arguments, bool Game, Dictionary<string, string> Environment, bool ColdCache = false);

    public static int Run(string root, string self, string selfArgs, int rounds, string prefs)
    {
        var artifacts = Path.Combine(Path.GetTempPath(), "gloam-startbench");
        string Publish(string name, bool readyToRun, bool composite = true)
        {
            var dir = Path.Combine(artifacts, name);
            Console.Error.WriteLine($"publishing the game ({name}) ...");
            // The compiled images are kept between publishes, and a composite one is not told from one per assembly.
            var compiled = Path.Combine(root, "src", "Gloam.Desktop", "obj", "Release", "net10.0", "linux-x64", "R2R");
            if (Directory.Exists(compiled)) Directory.Delete(compiled, recursive: true);
            var code = Bench.RunQuiet("dotnet", $"publish \"{Path.Combine(root, "src", "Gloam.Desktop")}\" -p:PublishProfile=linux-x64 -p:PublishReadyToRun={(readyToRun ? "true" : "false")} -p:PublishReadyToRunComposite={(composite ? "true" : "false")} -p:PublishDir=\"{dir}/\" -v q -nologo");
            if (code != 0) throw new InvalidOperationException($"the {name} build did not publish");
            return Path.Combine(dir, "gloam");
        }
        var jit = Publish("jit", readyToRun: false);
        var r2r = Publish("r2r", readyToRun: true);
        var separate = Publish("r2r-separate", readyToRun: true, composite: false);
        var asound = Path.Combine(root, "bench", "asound.conf");
        var gameArgs = $"--frames 1 --prefs \"{prefs}\"";

        Console.WriteLine("Gloam start: process start to first presented frame / the anchor's (goal: at most 1.20)");
        Console.WriteLine($"{rounds} interleaved round(s); median ratio [lowest, highest]; the main menu (level0); the sound cache warm unless said");
        var worst = 0.0;
        foreach (var device in new[] { false, true })
        {
            Dictionary<string, string> Env(params (string Key, string Value)[] more)
            {
                var e = new Dictionary<string, string> { ["GLOAM_FIRST_FRAME"] = "1" };
                // No device: an ALSA setup that names none. A device: the null one, for both sides.
                e["ALSA_CONFIG_PATH"] = device ? asound : "/dev/null";
                foreach (var (k, v) in more) e[k] = v;
                return e;
            }
            var cases = new List<Case>
            {
                new("anchor", self, selfArgs + " --first-frame", false, Env()),
                new("ReadyToRun (release)", r2r, gameArgs, true, Env()),
                new("ReadyToRun, no tiered PGO", r2r, gameArgs, true, Env(("DOTNET_TieredPGO", "0"))),
                new("ReadyToRun, not composite", separate, gameArgs, true, Env()),
                new("JIT only", jit, gameArgs, true, Env()),
                new("JIT only, no tiered PGO", jit, gameArgs, true, Env(("DOTNET_TieredPGO", "0"))),
            };
            if (device) cases.Add(new("ReadyToRun, cache empty", r2r, gameArgs, true, Env(), ColdCache: true));
            // One start of the game first, so the sound cache is written before the warm starts are timed.
            Time(cases[1], prefs);
            var ms = cases.ToDictionary(c => c.Name, _ => new List<double>());
            for (var r = 0; r < rounds; r++)
                foreach (var c in r % 2 == 0 ? cases : Enumerable.Reverse(cases))
                    ms[c.Name].Add(Time(c, prefs));
            Console.WriteLine();
            Console.WriteLine(device ? "with an audio device (ALSA's null device)" : "with no audio device");
            Console.WriteLine($"{"build",-28} {"median ms",10} {"ratio",7} {"spread",14}");
            var anchor = ms["anchor"];
            Console.WriteLine($"{"anchor",-28} {Bench.Median(anchor),10:F0} {1.0,7:F2}");
            foreach (var c in cases.Where(c => c.Game))
            {
                var ratios = ms[c.Name].Zip(anchor, (g, a) => g / a).ToList();
                var ratio = Bench.Median(ratios);
                if (c.Name.StartsWith("ReadyToRun (release)", StringComparison.Ordinal)) worst = Math.Max(worst, ratio);
                Console.WriteLine($"{c.Name,-28} {Bench.Median(ms[c.Name]),10:F0} {ratio,7:F2} {$"[{ratios.Min():F2}, {ratios.Max():F2}]",14}");
            }
        }
        Console.WriteLine();
        Console.WriteLine($"worst release ratio {worst:F2} {(worst <= 1.2 ? "ok" : "OVER")}");
        return 0;
    }

    /// <summary>Milliseconds from starting the process to its first-frame line.</summary>
    private static double Time(Case c, string prefs)
    {
        if (c.ColdCache)
        {
            var cache = Path.Combine(prefs, "sounds");
            if (Directory.Exists(cache)) Directory.Delete(cache, recursive: true);
        }
        for (var attempt = 1; ; attempt++)
        {
            var psi = new ProcessStartInfo(c.Exe, c.Arguments) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var (k, v) in c.Environment) psi.Environment[k] = v;
            var clock = Stopwatch.StartNew();
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEndAsync();
            double? at = null;
            var said = new List<string>();
            while (p.StandardError.ReadLine() is { } line)
            {
                said.Add(line);
                if (at == null && line == "first-frame") at = clock.Elapsed.TotalMilliseconds;
            }
            p.WaitForExit();
            _ = output.Result;
            if (at is { } ms) return ms;
            if (attempt == 3) throw new InvalidOperationException($"no first frame from {c.Exe} {c.Arguments}:\n{string.Join('\n', said)}");
            Console.Error.WriteLine($"retrying: {c.Name}");
        }
    }
}

/// <summary>Helpers both benches of this program use.</summary>
internal static class Bench
{
    public static double Median(List<double> xs)
    {
        var s = xs.Order().ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    public static int RunQuiet(string exe, string arguments)
    {
        var psi = new ProcessStartInfo(exe, arguments) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        _ = err.Result;
        return p.ExitCode;
    }
}
