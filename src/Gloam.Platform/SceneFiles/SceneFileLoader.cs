using System.Text;
using System.Text.Json;
using Gloam.Platform.Content;
using Gloam.Platform.Scene;
using Gloam.Platform.Storage;

namespace Gloam.Platform.SceneFiles;

/// <summary>What one load or check found: the scene's name and every fault and warning, in file order.</summary>
public sealed class SceneLoadReport
{
    public SceneLoadReport(string file, string? sceneName, IReadOnlyList<SceneFault> faults)
    {
        File = file;
        SceneName = sceneName;
        Faults = faults;
    }

    public string File { get; }
    public string? SceneName { get; }
    public IReadOnlyList<SceneFault> Faults { get; }
    public IEnumerable<SceneFault> Errors => Faults.Where(f => f.IsError);
    public IEnumerable<SceneFault> Warnings => Faults.Where(f => !f.IsError);
    public bool HasErrors => Faults.Any(f => f.IsError);
}

/// <summary>
/// Fills a <see cref="GameScene"/> from a scene file (docs/scenes.md). Every type, field, value,
/// reference, tag and template is checked; all faults of a file are collected and reported
/// together as one <see cref="SceneFileException"/>, the only exception that leaves the loader.
/// The scene must be building (<see cref="GameScene.Building"/>): nothing is created or started
/// until the scene manager finishes it, so in one load every component is created before any starts.
/// </summary>
public sealed class SceneFileLoader
{
    /// <summary>Deepest nesting of JSON, of parents and of templates inside templates.</summary>
    public const int MaxDepth = 32;

    /// <summary>Scene and template files larger than this are refused unread.</summary>
    public const long MaxFileBytes = 16 * 1024 * 1024;

    private readonly HashSet<string> _projectTags;

    /// <param name="scenesFolder">The folder holding the scenes and their <c>templates/</c>.</param>
    /// <param name="projectTags">The tags every scene may use (from build.json).</param>
    /// <param name="components">The component classes the files may name (default: the platform's own);
    /// a load hands them to the engine it loads into.</param>
    /// <param name="content">The game's content, whose kinds of creature the files may name (default: none);
    /// a load hands it to an engine that has none.</param>
    public SceneFileLoader(string scenesFolder, IEnumerable<string>? projectTags = null, ComponentRegistry? components = null, GameContent? content = null)
    {
        Folder = scenesFolder;
        Components = components ?? new ComponentRegistry();
        Content = content ?? GameContent.Empty;
        _projectTags = new HashSet<string>(projectTags ?? Array.Empty<string>(), StringComparer.Ordinal);
    }

    public string Folder { get; }
    public IReadOnlyCollection<string> ProjectTags => _projectTags;
    public ComponentRegistry Components { get; }
    public GameContent Content { get; }

    /// <summary>Loads a scene file into a building scene; throws <see cref="SceneFileException"/> on any fault.</summary>
    public SceneLoadReport Load(string path, GameScene into)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (!into.Building) throw new ArgumentException("the scene must be building (GameScene.BeginBuilding)", nameof(into));
        into.Engine.Components.Include(Components);
        Content.Offer(into.Engine);
        var report = new LoadSession(this, path, into).Run(null);
        if (report.HasErrors) throw new SceneFileException(report.Faults);
        return report;
    }

    /// <summary>Loads scene bytes given in memory (tests, tools); <paramref name="path"/> only names them in faults.</summary>
    public SceneLoadReport Load(string path, byte[] bytes, GameScene into)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (!into.Building) throw new ArgumentException("the scene must be building (GameScene.BeginBuilding)", nameof(into));
        into.Engine.Components.Include(Components);
        Content.Offer(into.Engine);
        var report = new LoadSession(this, path, into).Run(bytes);
        if (report.HasErrors) throw new SceneFileException(report.Faults);
        return report;
    }

    /// <summary>Reads and builds a scene file in a scratch scene without running anything; never throws for bad data.</summary>
    public SceneLoadReport Check(string path) => new LoadSession(this, path, ScratchScene(), checking: true).Run(null);

    /// <summary>Checks a template on its own, as one instance of it with no overrides.</summary>
    public SceneLoadReport CheckTemplate(string templateName)
    {
        var path = TemplatePath(templateName);
        return new LoadSession(this, path, ScratchScene(), checking: true).RunTemplateAlone(templateName);
    }

    internal string TemplatePath(string name) => Path.Combine(Folder, "templates", name + ".json");

    internal bool TagAllowed(string tag, HashSet<string> sceneTags) =>
        tag == GameObject.Untagged || _projectTags.Contains(tag) || sceneTags.Contains(tag);

    private GameScene ScratchScene()
    {
        var scene = new GameScene(new Engine(new EngineOptions { Components = Components }), "check");
        scene.BeginBuilding();
        return scene;
    }

    /// <summary>Reads a file as JSON through the careful reader, or reports why not (with the line where there is one).</summary>
    internal static JsonDocument? ReadJson(string path, byte[]? bytes, Action<string> fault)
    {
        try
        {
            if (bytes != null && bytes.Length > MaxFileBytes)
            {
                fault($"the file is larger than {MaxFileBytes / (1024 * 1024)} MB");
                return null;
            }
            return bytes == null ? JsonFileReader.Read(path, MaxFileBytes) : JsonFileReader.Parse(path, bytes);
        }
        catch (JsonFileException e)
        {
            fault(e.Where);
            return null;
        }
    }

    internal static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => $"the string \"{Shorten(e.GetString() ?? "")}\"",
        JsonValueKind.Number => $"the number {Shorten(e.GetRawText())}",
        JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        _ => "nothing",
    };

    internal static string Shorten(string s)
    {
        var sb = new StringBuilder();
        foreach (var ch in s.Length > 60 ? s[..60] : s) sb.Append(char.IsControl(ch) || char.IsSurrogate(ch) ? '?' : ch);
        if (s.Length > 60) sb.Append("...");
        return sb.ToString();
    }
}
