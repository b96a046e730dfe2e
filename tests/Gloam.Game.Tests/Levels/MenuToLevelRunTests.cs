/*
 * Replays a recorded input script from the MenuLevel scene in a headless world and checks that it
 * ends, without a script failure, in C1_SupplyRun with a trace that GoldenTrace accepts.
 */
using Gloam.Game.Tests.Progress;
using Gloam.Platform.Input;

namespace Gloam.Game.Tests.Levels;

/// <summary>The committed headless run, replayed from the level select as `gloam run --input` plays it.</summary>
public class MenuToLevelRunTests
{
    [Fact]
    public void The_committed_run_from_the_level_select_plays_the_first_level_as_it_always_has()
    {
        var lib = ShippedScenes.Library();
        var script = InputScript.Load(Path.Combine(lib.Folder, "runs", "menu-to-level.json"));
        var w = GoldenTrace.World();
        script.Attach(w.Engine);
        lib.Load(w.Engine, "MenuLevel");
        // MaxFrames bounds the loop, so a script that neither finishes nor fails cannot hang the
        // test.
        for (var i = 0L; i < script.MaxFrames && !script.Done && script.Failure == null; i++) w.Frames(1);

        Assert.Null(script.Failure);
        Assert.Equal("C1_SupplyRun", w.Scene.name);
        GoldenTrace.Verify(w);
    }
}
