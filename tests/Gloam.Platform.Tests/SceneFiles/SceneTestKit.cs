/*
 * Supplies the scene-file tests with a component to fill in and a scenes folder to load it from. A
 * test creates a SceneFolder, writes scenes and templates as JSON fragments, and then either
 * checks a scene file for its report or loads the scene into a new engine. The registry is built
 * from this assembly, which is how a scene can name Probe. Disposing the folder disposes the temp
 * folder beneath it.
 */
using System.Numerics;
using Gloam.Platform.Audio;
using Gloam.Platform.Physics;
using Gloam.Platform.Scene;
using Gloam.Platform.SceneFiles;
using Gloam.Platform.Tests.Storage;
using Gloam.Platform.UI;

namespace Gloam.Platform.Tests.SceneFiles;

public enum Mood { Calm, Scared }

/// <summary>Designer data nested in a component.</summary>
public sealed class Waypoint
{
    public Vector3 at;
    public float wait;
    public string label = "";
}

/// <summary>A component with one field of every kind a scene file can set.</summary>
public sealed class Probe : Component
{
    /// <summary>
    /// Static, so probes from different scenes and engines append to one list. Nothing here empties
    /// it: a test that reads it must allow for entries left by earlier loads.
    /// </summary>
    public static readonly List<string> Events = new();

    public int count;
    public float speed;
    public double weight;
    public bool flag;
    public string words = "";
    public Mood mood;
    public Vector2 v2;
    public Vector3 v3;
    public Quaternion turn = Quaternion.Identity;
    public Color tint = Color.White;
    public AudioClip? sound;
    public GameObject target = null!;
    public Transform mount = null!;
    public AudioSource speaker = null!;
    public Collider anyCollider = null!;
    public Probe other = null!;
    public List<GameObject> group = new();
    public List<Waypoint> path = new();
    public Waypoint? home;
    public EventList onHit = new();
    public readonly List<int> fixedList = new();

    public int hits;
    public string? said;
    public int counted;
    public float level;

    public void Hit() => hits++;
    public void Say(string s) => said = s;
    public void AddToCount(int n) => counted += n;
    public void SetLevel(float f) => level = f;

    /// <summary>
    /// The target's name is read while OnCreate runs, so the entry shows whether the reference was
    /// already set by then; a null target is written as "-".
    /// </summary>
    protected internal override void OnCreate() => Events.Add($"create {name} target={(target == null ? "-" : target.name)}");
    protected internal override void OnStart() => Events.Add($"start {name}");
}

/// <summary>A scenes folder in a temp folder: build.json, scene files and templates written by the test.</summary>
internal sealed class SceneFolder : IDisposable
{
    private readonly TempFolder _temp = new();

    public SceneFolder(string[]? scenes = null, string[]? tags = null)
    {
        // File.WriteAllText does not create folders, so this one has to exist before Template
        // writes into it.
        Directory.CreateDirectory(Path.Combine(Folder, "templates"));
        var s = string.Join(", ", (scenes ?? new[] { "S" }).Select(n => $"\"{n}\""));
        var t = string.Join(", ", (tags ?? new[] { "Player", "Door" }).Select(n => $"\"{n}\""));
        // Names are quoted but not escaped. With no arguments the file lists scene "S" and tags
        // "Player" and "Door".
        Write("build.json", $"{{ \"scenes\": [{s}], \"tags\": [{t}] }}");
    }

    public string Folder => _temp.Path;

    public string Write(string relative, string text)
    {
        var path = Path.Combine(Folder, relative);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// The extra text lands between two properties, so when it is not empty it must end with its
    /// own comma. The name serves as both file name and scene name.
    /// </summary>
    public string Scene(string name, string objectsJson, string extra = "") =>
        Write(name + ".json", $"{{ \"scene\": \"{name}\", {extra} \"objects\": [ {objectsJson} ] }}");

    public string Template(string name, string objectsJson) =>
        Write(Path.Combine("templates", name + ".json"), $"{{ \"objects\": [ {objectsJson} ] }}");

    /// <summary>The folder's scenes, which may name the test probes as well as the platform's classes.</summary>
    public SceneLibrary Library() => SceneLibrary.Open(Folder, new ComponentRegistry(typeof(Probe).Assembly));

    public SceneLoadReport Check(string name) => Library().Loader.Check(Path.Combine(Folder, name + ".json"));

    /// <summary>Loads the scene into a fresh engine, components created (not started).</summary>
    public global::Gloam.Platform.Engine Load(string name)
    {
        // The library is opened again on each call, so files written since the last load are
        // picked up.
        var engine = new global::Gloam.Platform.Engine();
        Library().Load(engine, name);
        return engine;
    }

    public void Dispose() => _temp.Dispose();
}
