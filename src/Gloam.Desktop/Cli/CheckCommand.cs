using Gloam.Platform.App;
using Gloam.Platform.Content;
using Gloam.Platform.Input;
using Gloam.Platform.SceneFiles;

namespace Gloam.Desktop.Cli;

/// <summary>
/// <c>gloam check [PATH...]</c>: reads scene files without running them and prints every fault as
/// <c>file: object 'id': field 'x': message</c>, then warnings and a summary. A folder is checked whole
/// (build.json, every scene, every template); no PATH means the game's scenes folder.
/// Exit code 1 if there is a fault, 2 for a path that does not exist, 0 otherwise.
/// </summary>
internal static class CheckCommand
{
    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    /// <param name="components">The component classes the scenes may name (default: the game's).</param>
    /// <param name="content">The kinds of creature the scenes may name (default: the game's).</param>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, ComponentRegistry? components = null, GameContent? content = null)
    {
        components ??= GameBoot.GameComponents();
        try { content ??= GameBoot.GameContent(); }
        catch (GameBootException e)
        {
            // The game's own books are broken: the one line that says where, and nothing checked against them.
            stdout.WriteLine(e.Message);
            stdout.WriteLine("gloam check: the game's content has a fault; no scene was checked");
            return 1;
        }
        var paths = args.ToList();
        foreach (var a in paths.Where(a => a.StartsWith("--", StringComparison.Ordinal)))
        {
            stderr.WriteLine($"gloam check: {OneLine.Quote(a)}: unknown argument");
            stderr.WriteLine("usage: gloam check [PATH...]   (scene files or scenes folders; default: the game's scenes)");
            return 2;
        }
        if (paths.Count == 0)
        {
            var found = SceneLibrary.Locate();
            if (found == null)
            {
                stderr.WriteLine($"gloam check: no scenes folder with {SceneLibrary.BuildFileName} beside the program or above {Directory.GetCurrentDirectory()}; name one");
                return 2;
            }
            paths.Add(found);
        }

        var reports = new List<SceneLoadReport>();
        foreach (var p in paths)
        {
            if (Directory.Exists(p)) reports.AddRange(CheckFolder(p, components, content));
            else if (File.Exists(p)) reports.Add(CheckFile(p, components, content));
            else
            {
                stderr.WriteLine($"gloam check: {OneLine.Quote(p, 200)}: no such file or folder");
                return 2;
            }
        }

        // A template's fault comes back with every scene that uses it: say it once.
        var faults = reports.SelectMany(r => r.Errors).Distinct().ToList();
        var warnings = reports.SelectMany(r => r.Warnings).Distinct().ToList();
        foreach (var f in faults) stdout.WriteLine(f);
        foreach (var w in warnings) stdout.WriteLine(w);
        var files = reports.Select(r => r.File).Distinct().Count();
        stdout.WriteLine($"gloam check: {files} file(s), {faults.Count} fault(s), {warnings.Count} warning(s)");
        return faults.Count > 0 ? 1 : 0;
    }

    private static IEnumerable<SceneLoadReport> CheckFolder(string folder, ComponentRegistry components, GameContent content)
    {
        if (!File.Exists(Path.Combine(folder, SceneLibrary.BuildFileName)))
        {
            // A folder of scene files without build order: each file on its own, with no project tags.
            var loader = new SceneFileLoader(folder, components: components, content: content);
            var files = Directory.GetFiles(folder, "*.json").OrderBy(f => f, StringComparer.Ordinal).ToList();
            if (files.Count == 0)
                return new[] { new SceneLoadReport(folder, null, new[] { new SceneFault(folder, null, null, $"no scene files and no {SceneLibrary.BuildFileName} here") }) };
            return files.Select(loader.Check).ToList();
        }
        var lib = SceneLibrary.OpenForCheck(folder, components, content);
        var reports = lib.CheckAll().ToList();
        var runs = Path.Combine(folder, "runs");
        if (Directory.Exists(runs))
            foreach (var path in Directory.GetFiles(runs, "*.json").OrderBy(f => f, StringComparer.Ordinal))
                reports.Add(CheckRun(path, lib));
        return reports;
    }

    /// <summary>A committed input script must read, and wait only for scenes of the build.</summary>
    private static SceneLoadReport CheckRun(string path, SceneLibrary lib)
    {
        var faults = new List<SceneFault>();
        try
        {
            var script = InputScript.Load(path);
            foreach (var (step, scene) in script.AwaitedScenes)
                if (!lib.BuildOrder.Contains(scene))
                    faults.Add(new SceneFault(path, null, null,
                        $"line {script.LineOf(step)}: step {step}: field 'until': the scene '{OneLine.Quote(scene)}' is not in {SceneLibrary.BuildFileName}"));
        }
        catch (InputScriptException e)
        {
            faults.Add(new SceneFault(path, null, null, e.Where));
        }
        return new SceneLoadReport(path, null, faults);
    }

    private static SceneLoadReport CheckFile(string path, ComponentRegistry components, GameContent content)
    {
        var dir = Path.GetDirectoryName(path) is { Length: > 0 } d ? d : ".";
        if (Path.GetFileName(dir) == "templates" && Path.GetDirectoryName(dir) is { } libDir
            && File.Exists(Path.Combine(libDir, SceneLibrary.BuildFileName)))
            return SceneLibrary.OpenForCheck(libDir, components, content).Loader.CheckTemplate(Path.GetFileNameWithoutExtension(path));
        if (File.Exists(Path.Combine(dir, SceneLibrary.BuildFileName)))
            return SceneLibrary.OpenForCheck(dir, components, content).Loader.Check(path);
        return new SceneFileLoader(dir, components: components, content: content).Check(path);
    }
}
