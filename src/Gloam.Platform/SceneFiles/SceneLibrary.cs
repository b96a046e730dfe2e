using System.Text.Json;
using Gloam.Platform.Content;
using Gloam.Platform.Scene;

namespace Gloam.Platform.SceneFiles;

/// <summary>
/// The scenes folder: build.json (build order and project tags), the scene files and templates.
/// Installed on an engine it is the scene manager's source of file-backed scenes.
/// </summary>
public sealed class SceneLibrary
{
    public const string BuildFileName = "build.json";

    private readonly List<string> _scenes;
    private readonly List<string> _tags;
    private readonly List<SceneFault> _buildFaults;

    private SceneLibrary(string folder, List<string> scenes, List<string> tags, List<SceneFault> buildFaults, ComponentRegistry? components, GameContent? content)
    {
        Folder = folder;
        _scenes = scenes;
        _tags = tags;
        _buildFaults = buildFaults;
        Loader = new SceneFileLoader(folder, tags, components, content);
    }

    /// <summary>The folder as it was given (fault messages name files under it).</summary>
    public string Folder { get; }
    public string BuildFile => Path.Combine(Folder, BuildFileName);
    public IReadOnlyList<string> BuildOrder => _scenes;
    public IReadOnlyList<string> Tags => _tags;
    public SceneFileLoader Loader { get; }

    /// <summary>The faults of the last load through <see cref="Install"/>ed source (empty after a good load).</summary>
    public IReadOnlyList<SceneFault> LastFaults { get; private set; } = Array.Empty<SceneFault>();

    /// <summary>
    /// Opens a scenes folder whose scenes may name the classes of <paramref name="components"/>
    /// (default: the platform's own) and the kinds of creature of <paramref name="content"/> (default: none);
    /// a missing or broken build.json throws <see cref="SceneFileException"/>.
    /// </summary>
    public static SceneLibrary Open(string folder, ComponentRegistry? components = null, GameContent? content = null)
    {
        var lib = OpenForCheck(folder, components, content);
        if (lib._buildFaults.Any(f => f.IsError)) throw new SceneFileException(lib._buildFaults);
        return lib;
    }

    /// <summary>Opens a scenes folder even when build.json is faulty; its faults come out of <see cref="CheckAll"/>.</summary>
    public static SceneLibrary OpenForCheck(string folder, ComponentRegistry? components = null, GameContent? content = null)
    {
        var faults = new List<SceneFault>();
        var file = Path.Combine(folder, BuildFileName);
        var scenes = new List<string>();
        var tags = new List<string>();
        var doc = SceneFileLoader.ReadJson(file, null, m => faults.Add(new SceneFault(file, null, null, m)));
        if (doc != null)
        {
            using (doc) ReadBuild(doc.RootElement, file, scenes, tags, faults);
        }
        return new SceneLibrary(folder, scenes, tags, faults, components, content);
    }

    private static void ReadBuild(JsonElement root, string file, List<string> scenes, List<string> tags, List<SceneFault> faults)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            faults.Add(new SceneFault(file, null, null, "build.json is an object { \"scenes\": [...], \"tags\": [...] }"));
            return;
        }
        foreach (var p in root.EnumerateObject())
        {
            if (p.Name is not ("scenes" or "tags"))
            {
                faults.Add(new SceneFault(file, null, p.Name, "unknown field (expected \"scenes\", \"tags\")"));
                continue;
            }
            if (p.Value.ValueKind != JsonValueKind.Array)
            {
                faults.Add(new SceneFault(file, null, p.Name, $"expected an array of names, got {SceneFileLoader.Describe(p.Value)}"));
                continue;
            }
            var into = p.Name == "scenes" ? scenes : tags;
            var i = 0;
            foreach (var item in p.Value.EnumerateArray())
            {
                var at = $"{p.Name}[{i++}]";
                if (item.ValueKind != JsonValueKind.String || item.GetString() is not { Length: > 0 } name)
                {
                    faults.Add(new SceneFault(file, null, at, $"expected a name, got {SceneFileLoader.Describe(item)}"));
                    continue;
                }
                if (p.Name == "scenes" && !ValidName(name))
                {
                    faults.Add(new SceneFault(file, null, at, $"'{SceneFileLoader.Shorten(name)}' is not a scene name (letters, digits, '_' and '-')"));
                    continue;
                }
                if (into.Contains(name))
                {
                    faults.Add(new SceneFault(file, null, at, $"'{name}' is listed twice"));
                    continue;
                }
                into.Add(name);
            }
        }
    }

    /// <summary>Scene and template names are plain file names: no folders, no dots, so a name can never leave its folder.</summary>
    public static bool ValidName(string name) =>
        name.Length is > 0 and <= 100 && name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-');

    /// <summary>
    /// Finds the scenes folder: <paramref name="explicitFolder"/> if given; else <c>scenes/</c> next to
    /// the executable; else the first <c>scenes/build.json</c> found walking up from the current directory.
    /// </summary>
    public static string? Locate(string? explicitFolder = null, string? exeFolder = null, string? currentFolder = null)
    {
        if (explicitFolder != null) return explicitFolder;
        exeFolder ??= AppContext.BaseDirectory;
        var beside = Path.Combine(exeFolder, "scenes");
        if (File.Exists(Path.Combine(beside, BuildFileName))) return beside;
        for (var dir = new DirectoryInfo(currentFolder ?? Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "scenes");
            if (File.Exists(Path.Combine(candidate, BuildFileName))) return candidate;
        }
        return null;
    }

    public string PathOf(string sceneName) => Path.Combine(Folder, sceneName + ".json");

    public bool HasScene(string sceneName) => ValidName(sceneName) && File.Exists(PathOf(sceneName));

    /// <summary>Makes this library the engine's scene source and its build order the engine's.</summary>
    public void Install(Engine engine)
    {
        engine.Scenes.Source = (name, into) => Build(engine, name, into);
        engine.Scenes.SetBuildOrder(_scenes);
    }

    private bool Build(Engine engine, string name, GameScene into)
    {
        LastFaults = Array.Empty<SceneFault>();
        if (!HasScene(name))
        {
            engine.Log.Error($"Scene '{SceneFileLoader.Shorten(name)}' does not exist (no such file in {Folder})");
            LastFaults = new[] { new SceneFault(PathOf(name), null, null, "the file does not exist") };
            return false;
        }
        try
        {
            Loader.Load(PathOf(name), into);
            return true;
        }
        catch (SceneFileException e)
        {
            LastFaults = e.Faults;
            var errors = e.Errors.ToList();
            engine.Log.Error($"Scene '{name}' could not be loaded: {errors.Count} fault(s)");
            foreach (var f in errors) engine.Log.Error(f.ToString());
            return false;
        }
    }

    /// <summary>
    /// Loads a scene now (start-up, tests): installs the library and makes the scene active,
    /// with its components created but not started. Throws <see cref="SceneFileException"/> if it cannot.
    /// </summary>
    public GameScene Load(Engine engine, string sceneName)
    {
        Install(engine);
        engine.Scenes.LoadNow(sceneName);
        if (engine.ActiveScene.name != sceneName || LastFaults.Any(f => f.IsError))
            throw new SceneFileException(LastFaults.Count > 0 ? LastFaults : new[] { new SceneFault(PathOf(sceneName), null, null, "the scene did not load") });
        return engine.ActiveScene;
    }

    /// <summary>Checks build.json, every scene file against it, and every template; nothing runs.</summary>
    public IReadOnlyList<SceneLoadReport> CheckAll()
    {
        var reports = new List<SceneLoadReport>();
        var buildFaults = new List<SceneFault>(_buildFaults);
        for (var i = 0; i < _scenes.Count; i++)
            if (!File.Exists(PathOf(_scenes[i])))
                buildFaults.Add(new SceneFault(BuildFile, null, $"scenes[{i}]", $"the scene '{_scenes[i]}' has no file {_scenes[i]}.json"));
        reports.Add(new SceneLoadReport(BuildFile, null, buildFaults));

        if (Directory.Exists(Folder))
        {
            foreach (var path in Directory.GetFiles(Folder, "*.json").OrderBy(p => p, StringComparer.Ordinal))
            {
                var stem = Path.GetFileNameWithoutExtension(path);
                if (Path.GetFileName(path) is BuildFileName or SceneSchema.FileName) continue;
                var r = Loader.Check(path);
                if (!_scenes.Contains(stem))
                {
                    var faults = new List<SceneFault> { new(path, null, null, $"the scene '{stem}' is not listed in {BuildFileName}") };
                    faults.AddRange(r.Faults);
                    r = new SceneLoadReport(path, r.SceneName, faults);
                }
                reports.Add(r);
            }
            var templates = Path.Combine(Folder, "templates");
            if (Directory.Exists(templates))
                foreach (var path in Directory.GetFiles(templates, "*.json").OrderBy(p => p, StringComparer.Ordinal))
                    reports.Add(Loader.CheckTemplate(Path.GetFileNameWithoutExtension(path)));
        }
        return reports;
    }
}
