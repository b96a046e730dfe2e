using System.Text.Json;
using Gloam.Platform.Scene;

namespace Gloam.Platform.SceneFiles;

/// <summary>
/// One load of one file, in parts: reading the file into plans of objects and components
/// (<c>Reading</c>), expanding the templates it names (<c>Templates</c>), building the objects,
/// their components and fields (<c>Building</c>), reading each written value into its field's type
/// (<c>Values</c>), and the look-ups of component types, references and calls (<c>References</c>).
/// </summary>
internal sealed partial class LoadSession
{
    private const string ObjectKeys = "id, name, tag, active, layer, parent, position, rotation, scale, components, template, with";

    /// <summary>Names the file's schema for editors; the loader has no use for it.</summary>
    private const string SchemaKey = "$schema";

    private readonly SceneFileLoader _loader;
    private readonly string _file;
    private readonly GameScene _scene;
    private readonly List<SceneFault> _faults = new();
    private readonly HashSet<string> _sceneTags = new(StringComparer.Ordinal);
    private readonly Dictionary<string, JsonDocument?> _templates = new(StringComparer.Ordinal);
    private readonly List<JsonDocument> _documents = new();
    private readonly List<ObjectPlan> _plans = new();
    private readonly Dictionary<string, GameObject> _byId = new(StringComparer.Ordinal);
    private string? _sceneName;
    // Checking (gloam check) rather than loading to play: a required reference left out is then a fault of the level.
    private readonly bool _checking;
    private bool _templateAlone;

    public LoadSession(SceneFileLoader loader, string file, GameScene scene, bool checking = false)
    {
        _loader = loader;
        _file = file;
        _scene = scene;
        _checking = checking;
    }

    // ---- faults -------------------------------------------------------------------------

    private void Fault(string file, string? obj, string? field, string message) =>
        _faults.Add(new SceneFault(file, obj, field, message));

    private void Warn(string file, string? obj, string? field, string message) =>
        _faults.Add(new SceneFault(file, obj, field, message, FaultSeverity.Warning));

    private SceneLoadReport Report() => new(_file, _sceneName, _faults.ToList());

    // ---- entry points -------------------------------------------------------------------

    public SceneLoadReport Run(byte[]? bytes)
    {
        try
        {
            var doc = SceneFileLoader.ReadJson(_file, bytes, m => Fault(_file, null, null, m));
            if (doc == null) return Report();
            _documents.Add(doc);
            ReadScene(doc.RootElement);
            Build();
        }
        catch (Exception e) when (e is not SceneFileException)
        {
            // The safety net: a gap in the checks above must still come out as a fault of this file.
            Fault(_file, null, null, $"loader fault: {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            foreach (var d in _documents) d.Dispose();
        }
        return Report();
    }

    public SceneLoadReport RunTemplateAlone(string name)
    {
        _templateAlone = true;
        try
        {
            _sceneName = name;
            var outer = new ObjectPlan { Id = name, DefaultName = name, File = _file };
            ExpandTemplate(name, outer, default, hasWith: false, null, new List<string>(), _file);
            foreach (var plan in _plans)
                if (plan.Tag is { } t && t.Value.ValueKind == JsonValueKind.String) _sceneTags.Add(t.Value.GetString()!); // a template alone cannot know its scene's tags
            Build();
        }
        catch (Exception e) when (e is not SceneFileException)
        {
            Fault(_file, null, null, $"loader fault: {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            foreach (var d in _documents) d.Dispose();
        }
        return Report();
    }
}
