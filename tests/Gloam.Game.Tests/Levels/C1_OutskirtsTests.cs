using System.Numerics;
using Gloam.Game.Progress;
using Gloam.Platform.App;
using Gloam.Platform.Input;
using Gloam.Platform.Kits.FirstPerson;
using Gloam.Platform.SceneFiles;

namespace Gloam.Game.Tests.Levels;

/// <summary>The first level of campaign 1, loaded from its file and played by the walkthrough.</summary>
public class C1_OutskirtsTests
{
    private readonly Xunit.Abstractions.ITestOutputHelper _out;

    public C1_OutskirtsTests(Xunit.Abstractions.ITestOutputHelper output) => _out = output;

    private static HeadlessWorld Level()
    {
        ComponentRegistry.Register(GameAssembly.Assembly);
        EnterUnlockLevel.releasedLevelStatic = 1;
        var folder = SceneLibrary.Locate() ?? throw new InvalidOperationException("no scenes folder above " + Directory.GetCurrentDirectory());
        var w = new HeadlessWorld();
        SceneLibrary.Open(folder).Load(w.Engine, "C1_Outskirts");
        return w;
    }

    [Fact]
    public void The_player_clears_the_walkers_pauses_and_walks_out_of_the_gate_into_the_supply_run()
    {
        var w = Level();
        var player = w.Scene.FindWithTag("Player")!;
        var health = player.GetComponent<PlayerHealth>()!;
        Assert.Equal(6, w.Scene.CountWithTag("Flesh"));

        var run = new Walkthrough(w.Engine, w.Input)
            .Wait(0.5f)
            .Press(KeyCode.Escape)
            .Until(() => w.Engine.Clock.timeScale == 0f, 2, "the pause menu stops time")
            .Click("Resume")
            .Until(() => w.Engine.Clock.timeScale == 1f, 2, "the game runs again")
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
            .UntilScene("C1_SupplyRun", timeout: 10);
        run.Run();
        foreach (var line in run.Journal) _out.WriteLine(line);

        Assert.True(run.Frames / 60.0 >= 90, $"the win took {run.Frames / 60.0:0} s of game time");
        Assert.Equal("C1_SupplyRun", w.Engine.ActiveScene.name);
        Assert.Equal(2, w.Store.GetInt(ReleasedLevel.Level, -1));
        Assert.True(health.health > 0, "the player survived");
        Assert.Empty(w.Engine.Faults);
    }

    [Fact]
    public void A_player_who_stands_among_the_walkers_dies_sees_the_mission_failed_screen_and_can_replay()
    {
        var w = Level();
        var health = w.Scene.FindWithTag("Player")!.GetComponent<PlayerHealth>()!;
        new Walkthrough(w.Engine, w.Input)
            .WalkTo(new Vector3(0, 0, 10), timeout: 20)
            .Until(() => health.isDead, 60, "the walkers kill the player")
            .Wait(0.2f)
            .Run();

        var screen = w.Scene.Find("MissionFailed");
        Assert.NotNull(screen);
        Assert.Same(health.deathScreen, screen);
        Assert.Equal(0f, w.Engine.Clock.timeScale);
        Assert.True(w.Engine.Input.CursorVisible);

        new Walkthrough(w.Engine, w.Input)
            .Click("Replay")
            .Until(() => w.Scene.FindWithTag("Player")?.GetComponent<PlayerHealth>() is { isDead: false }, 5, "the level starts again")
            .Wait(0.5f)
            .Run();
        Assert.Equal("C1_Outskirts", w.Engine.ActiveScene.name);
        Assert.Null(w.Scene.Find("MissionFailed"));
        Assert.Equal(1f, w.Engine.Clock.timeScale);
        Assert.Equal(6, w.Scene.CountWithTag("Flesh"));
    }
}
