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
    private const string MenuSteps = """
          { "wait": 2 },
          { "click": "C1_Level1" },
          { "until": "scene:C1_Outskirts", "max": 30 },
        """;

    private static SceneLibrary Library() => ShippedScenes.Library();

    /// <summary>Clicks into the first level as the script will, then plays it with the walkthrough and writes down every frame.</summary>
    private static string Record()
    {
        var w = new HeadlessWorld();
        Library().Load(w.Engine, "MenuLevel");
        var menu = InputScript.Parse("menu", Encoding.UTF8.GetBytes("[" + MenuSteps.TrimEnd().TrimEnd(',') + "]"));
        menu.Attach(w.Engine);
        for (var i = 0; i < 60 && w.Scene.name != "C1_Outskirts"; i++) w.Frames(1);
        Assert.Equal("C1_Outskirts", w.Scene.name);

        // From the level's first frame on, the walkthrough plays and every sample is kept.
        var recorder = new InputRecorder(w.Input);
        w.Engine.Input.Source = recorder;
        Gloam.Game.Tests.Levels.C1_OutskirtsTests.WinningRoute(w, tryThePause: false).Run();

        var menuLines = MenuSteps.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(l => l.TrimEnd(','));
        string[] after = ["{ \"wait\": 30 }", "{ \"click\": \"NextLevel\" }", "{ \"until\": \"scene:C1_SupplyRun\", \"max\": 120 }", "{ \"wait\": 5 }"];
        return recorder.ToScript(menuLines, after);
    }

    [Fact]
    public void A_walkthrough_recorded_from_the_menu_replays_frame_for_frame_as_an_input_script()
    {
        var json = Record();
        if (Environment.GetEnvironmentVariable("GLOAM_WRITE_MENU_RUN") is { Length: > 0 } path) File.WriteAllText(path, json);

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
