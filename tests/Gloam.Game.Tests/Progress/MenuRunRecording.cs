using System.Globalization;
using System.Numerics;
using System.Text;
using Gloam.Game.Progress;
using Gloam.Platform.App;
using Gloam.Platform.Input;
using Gloam.Platform.Kits.FirstPerson;
using Gloam.Platform.SceneFiles;

namespace Gloam.Game.Tests.Progress;

/// <summary>
/// The committed headless run (scenes/runs/menu-to-level.json) is a walkthrough of the first level,
/// recorded frame by frame: the engine is deterministic, so the same input replays the same game.
/// When the first level changes, write it again with
/// <c>GLOAM_WRITE_MENU_RUN=scenes/runs/menu-to-level.json dotnet test tests/Gloam.Game.Tests --filter MenuRunRecording</c>.
/// </summary>
public class MenuRunRecording
{
    /// <summary>Passes every sample through and keeps a copy of it.</summary>
    private sealed class Recorder : IInputSource
    {
        private readonly IInputSource _inner;
        public readonly List<string> Frames = new();
        public Recorder(IInputSource inner) => _inner = inner;

        public void Sample(long frame, InputSample into)
        {
            _inner.Sample(frame, into);
            Frames.Add(Step(into));
        }

        /// <summary>One frame as the body of an input-script step ("" for a frame with nothing held).</summary>
        private static string Step(InputSample s)
        {
            var parts = new List<string>();
            if (s.Buttons.Count > 0) parts.Add("\"hold\": [" + string.Join(", ", s.Buttons.Order(StringComparer.Ordinal).Select(b => $"\"{b}\"")) + "]");
            if (s.Keys.Count > 0) parts.Add("\"keys\": [" + string.Join(", ", s.Keys.Select(k => k.ToString()).Order(StringComparer.Ordinal).Select(k => $"\"{k}\"")) + "]");
            var axes = s.Axes.Where(a => a.Value != 0f).OrderBy(a => a.Key, StringComparer.Ordinal).ToList();
            if (axes.Count > 0) parts.Add("\"axes\": {" + string.Join(", ", axes.Select(a => $"\"{a.Key}\": {a.Value.ToString("R", CultureInfo.InvariantCulture)}")) + "}");
            return string.Join(", ", parts);
        }
    }

    private const string MenuSteps = """
          { "wait": 2 },
          { "click": "C1_Level1" },
          { "until": "scene:C1_Outskirts", "max": 30 },
        """;

    private static SceneLibrary Library() => ShippedScenes.Library();

    /// <summary>Clicks into the first level as the script will, then plays it with the walkthrough and writes down every frame.</summary>
    private static string Record()
    {
        ProgressKit.FreshMirrors();
        var w = new HeadlessWorld();
        Library().Load(w.Engine, "MenuLevel");
        var menu = InputScript.Parse("menu", Encoding.UTF8.GetBytes("[" + MenuSteps.TrimEnd().TrimEnd(',') + "]"));
        menu.Attach(w.Engine);
        for (var i = 0; i < 60 && w.Scene.name != "C1_Outskirts"; i++) w.Frames(1);
        Assert.Equal("C1_Outskirts", w.Scene.name);

        // From the level's first frame on, the walkthrough plays and every sample is kept.
        var recorder = new Recorder(w.Input);
        w.Engine.Input.Source = recorder;
        new Walkthrough(w.Engine, w.Input)
            .WalkTo(new Vector3(0, 0, 3))
            .FireAt("Walker1")
            .FireAt("Walker2")
            .WalkTo(new Vector3(0, 0, 15))
            .FireAt("Walker3")
            // out of the yard, up the farm lane
            .WalkTo(new Vector3(0, 0, 31))
            .WalkTo(new Vector3(0, 0, 52))
            .FireAt("Walker4")
            .WalkTo(new Vector3(0, 0, 100))
            // the windmill, for the farm gate's key
            .WalkTo(new Vector3(26, 0, 116))
            .FireAt("Walker5")
            .WalkTo(new Vector3(28.2f, 0, 121.2f), 0.4f)
            .Use("Farm gate key")
            // the barn
            .WalkTo(new Vector3(-28, 0, 133.5f))
            .FireAt("Walker6")
            .Until(() => w.Scene.CountWithTag("Flesh") == 0, 5, "no walker is left")
            .Until(() => w.Scene.Find("Exit") != null, 10, "the farm's exit opens")
            .WalkTo(new Vector3(-4, 0, 148))
            .WalkTo(new Vector3(0, 0, 168.6f), 0.4f)
            .Use("FarmGate")
            .Until(() => w.Scene.Find("FarmGate")!.transform.position.Y > 2.2f, 3, "the key opens the farm gate")
            .WalkTo("Exit", tolerance: 0.8f, timeout: 20)
            .UntilScene("C1_SupplyRun", timeout: 10)
            .Run();

        var sb = new StringBuilder();
        sb.Append("[\n").Append(MenuSteps).Append('\n');
        for (var i = 0; i < recorder.Frames.Count;)
        {
            var j = i;
            while (j < recorder.Frames.Count && recorder.Frames[j] == recorder.Frames[i]) j++;
            var body = recorder.Frames[i];
            sb.Append(body.Length == 0 ? $"  {{ \"wait\": {j - i} }},\n" : $"  {{ \"frames\": {j - i}, {body} }},\n");
            i = j;
        }
        sb.Append("  { \"until\": \"scene:C1_SupplyRun\", \"max\": 120 },\n");
        sb.Append("  { \"wait\": 5 }\n]\n");
        return sb.ToString();
    }

    [Fact]
    public void A_walkthrough_recorded_from_the_menu_replays_frame_for_frame_as_an_input_script()
    {
        var json = Record();
        if (Environment.GetEnvironmentVariable("GLOAM_WRITE_MENU_RUN") is { Length: > 0 } path) File.WriteAllText(path, json);

        ProgressKit.FreshMirrors();
        var w = new HeadlessWorld();
        Library().Load(w.Engine, "MenuLevel");
        var script = InputScript.Parse("recorded", Encoding.UTF8.GetBytes(json));
        script.Attach(w.Engine);
        for (var i = 0; i < 20000 && !script.Finished && script.Failure == null; i++) w.Frames(1);

        Assert.Null(script.Failure);
        Assert.Equal("C1_SupplyRun", w.Scene.name);
        Assert.Equal(2, w.Store.GetInt(ReleasedLevel.Level, -1));
        Assert.Empty(w.Engine.Faults);
    }
}
