using System.Text;
using System.Text.Json;
using Gloam.Platform.Scene;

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
    public SceneFileLoader(string scenesFolder, IEnumerable<string>? projectTags = null, ComponentRegistry? components = null)
    {
        Folder = scenesFolder;
        Components = components ?? new ComponentRegistry();
        _projectTags = new HashSet<string>(projectTags ?? Array.Empty<string>(), StringComparer.Ordinal);
    }

    public string Folder { get; }
    public IReadOnlyCollection<string> ProjectTags => _projectTags;
    public ComponentRegistry Components { get; }

    /// <summary>Loads a scene file into a building scene; throws <see cref="SceneFileException"/> on any fault.</summary>
    public SceneLoadReport Load(string path, GameScene into)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (!into.Building) throw new ArgumentException("the scene must be building (GameScene.BeginBuilding)", nameof(into));
        into.Engine.Components.Include(Components);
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
        var report = new LoadSession(this, path, into).Run(bytes);
        if (report.HasErrors) throw new SceneFileException(report.Faults);
        return report;
    }

    /// <summary>Reads and builds a scene file in a scratch scene without running anything; never throws for bad data.</summary>
    public SceneLoadReport Check(string path) => new LoadSession(this, path, ScratchScene()).Run(null);

    /// <summary>Checks a template on its own, as one instance of it with no overrides.</summary>
    public SceneLoadReport CheckTemplate(string templateName)
    {
        var path = TemplatePath(templateName);
        return new LoadSession(this, path, ScratchScene()).RunTemplateAlone(templateName);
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

    internal static JsonDocumentOptions JsonOptions => new()
    {
        MaxDepth = MaxDepth,
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        AllowDuplicateProperties = false,
    };

    /// <summary>Reads a file as JSON, or reports why not (with the line for malformed JSON).</summary>
    internal static JsonDocument? ReadJson(string path, byte[]? bytes, Action<string> fault)
    {
        try
        {
            if (bytes == null)
            {
                var info = new FileInfo(path);
                if (!info.Exists) { fault("the file does not exist"); return null; }
                if (info.Length > MaxFileBytes) { fault($"the file is larger than {MaxFileBytes / (1024 * 1024)} MB"); return null; }
                bytes = File.ReadAllBytes(path);
            }
            else if (bytes.Length > MaxFileBytes) { fault($"the file is larger than {MaxFileBytes / (1024 * 1024)} MB"); return null; }
            ReadOnlyMemory<byte> mem = bytes;
            if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) mem = mem[3..];
            if (InvalidUtf8At(mem.Span) is { } bad)
            {
                fault($"line {LineAt(mem.Span, bad)}: the file is not UTF-8 text (a bad byte at offset {bad})");
                return null;
            }
            var doc = JsonDocument.Parse(mem, JsonOptions);
            if (BadStringAt(mem.Span) is { } at)
            {
                doc.Dispose();
                fault($"line {LineAt(mem.Span, at)}: a string holds an escape that is no text (a lone \\u surrogate)");
                return null;
            }
            return doc;
        }
        catch (JsonException e)
        {
            var line = e.LineNumber is { } l ? $"line {l + 1}: " : "";
            fault($"{line}malformed JSON: {FirstSentence(e.Message)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            fault($"the file cannot be read: {e.Message}");
        }
        return null;
    }

    /// <summary>Offset of the first byte that is not valid UTF-8, or null; the JSON reader leaves strings unchecked until read.</summary>
    private static int? InvalidUtf8At(ReadOnlySpan<byte> bytes)
    {
        if (System.Text.Unicode.Utf8.IsValid(bytes)) return null;
        var at = 0;
        while (at < bytes.Length)
        {
            if (System.Text.Rune.DecodeFromUtf8(bytes[at..], out _, out var used) != System.Buffers.OperationStatus.Done) return at;
            at += used;
        }
        return null;
    }

    /// <summary>Offset of the first string whose escapes do not make text (a lone surrogate), or null.</summary>
    private static int? BadStringAt(ReadOnlySpan<byte> bytes)
    {
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = MaxDepth });
        while (reader.Read())
        {
            if (reader.TokenType is not (JsonTokenType.String or JsonTokenType.PropertyName) || !reader.ValueIsEscaped) continue;
            try { reader.GetString(); }
            catch (InvalidOperationException) { return (int)reader.TokenStartIndex; }
        }
        return null;
    }

    private static int LineAt(ReadOnlySpan<byte> bytes, int offset) => bytes[..offset].Count((byte)'\n') + 1;

    private static string FirstSentence(string message)
    {
        // System.Text.Json appends "Path: $ | LineNumber: n | BytePositionInLine: m." to its messages.
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut < 0) cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd();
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
