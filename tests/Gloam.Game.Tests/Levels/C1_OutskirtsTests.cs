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
    /// <summary>
    /// The xUnit output of the running test, handed in through the constructor; the win writes its
    /// journal there.
    /// </summary>
    private readonly Xunit.Abstractions.ITestOutputHelper _out;

    public C1_OutskirtsTests(Xunit.Abstractions.ITestOutputHelper output) => _out = output;

    private static HeadlessWorld Level()
    {
        var w = GoldenTrace.World();
        ShippedScenes.Library().Load(w.Engine, "C1_Outskirts");
        return w;
    }

    /// <summary>
    /// The way a first-time player wins the level, up to the level-end screen: gets off the bus,
    /// tries the pause menu, shoots the walker under the lamp, takes the lane past the barn,
    /// crosses to the scarecrow through the hedge, and meets the walker at the far gate.
    /// </summary>
    /// <remarks>A recorded input script holds no pointer, so the recording leaves the pause menu out.</remarks>
    public static Walkthrough WinningRoute(HeadlessWorld w, bool tryThePause = true)
    {
        var run = new Walkthrough(w.Engine, w.Input)
            .Wait(0.5f)
            .Do("the controls are shown at the bus stop", () => Assert.NotNull(w.Scene.Find("Controls")));
        if (tryThePause)
            run.Press(KeyCode.Escape)
                .Until(() => w.Engine.Clock.timeScale == 0f, 2, "the pause menu stops time")
                .Click("Resume")
                .Until(() => w.Engine.Clock.timeScale == 1f, 2, "the game runs again");
        return run.WalkTo(new Vector3(0, 0, 1))
        .Do("leaving the bus stop takes the controls away", () => Assert.Null(w.Scene.Find("Controls")))
        .WalkTo(new Vector3(0, 0, 6))
        .FireAt("Walker1")
        .WalkTo(new Vector3(-5, 0, 13))      // round the old house
        .WalkTo(new Vector3(-5, 0, 25))
        .WalkTo(new Vector3(0, 0, 27))
        .WalkTo(new Vector3(0, 0, 34))
        .WalkTo(new Vector3(6, 0, 39))
        .WalkTo(new Vector3(9, 0, 58))
        .FireAt("Walker2")
        .FireAt("Walker3")
        .WalkTo(new Vector3(10.6f, 0, 73))   // a look into the barn
        .WalkTo(new Vector3(9, 0, 141))
        .WalkTo(new Vector3(8, 0, 152))
        .Do("the gate's lamp comes on, and a walker is under it", () => Assert.NotNull(w.Scene.Find("Walker4")))
        .FireAt("Walker4")
        .WalkTo(new Vector3(0, 0, 151))
        .WalkTo(new Vector3(0, 0, 157.6f), 0.4f)
        .LookAt("FarGate")
        .Do("the gate's leaf says what it needs as the player looks at it", () => Assert.Equal("Locked: needs the gate key", Text(w, "UsePrompt")))
        .Press("Use")
        .Do("the gate says where the key is", () => Assert.Equal("Chained shut. The key hangs on the scarecrow in the field.", Text(w, "Locked message")))
        .WalkTo(new Vector3(-4, 0, 151))
        .WalkTo(new Vector3(-7.8f, 0, 87.4f), 0.5f)
        .LookAt("Gate key")
        .Do("the key's prompt, on the key", () => Assert.Equal("{Use}  Take", Text(w, "UsePrompt")))
        .Press("Use")
        .Do("the key is in the pocket", () => Assert.Null(w.Scene.Find("Gate key")))
        .WalkTo(new Vector3(-10, 0, 108))
        .WalkTo(new Vector3(-3, 0, 148))
        .WalkTo(new Vector3(0, 0, 157.6f), 0.4f)
        .Use("FarGate")
        .Wait(1.2f)
        .Until(() => w.Scene.CountWithTag("Flesh") == 0, 5, "no walker is left")
        .Until(() => w.Scene.Find("Exit") != null, 10, "the gate's exit opens")
        .WalkTo(new Vector3(0, 0, 162.3f), tolerance: 1.3f)  // the screen stops time as the player steps through the gate
        .Until(() => w.Scene.Find("LevelEnd") != null, 2, "the level-end screen comes up");
    }

    /// <summary>
    /// Reads a text from an object found by name, and throws with that name when it is missing or
    /// not active. The object must carry a Text component, as that is not checked.
    /// </summary>
    private static string Text(HeadlessWorld w, string name) =>
        (w.Scene.Find(name) ?? throw new Xunit.Sdk.XunitException($"no active '{name}'")).GetComponent<Gloam.Platform.UI.Text>()!.text;

    [Fact]
    public void The_player_crosses_the_farm_clears_the_walkers_and_leaves_by_the_far_gate_for_the_supply_run()
    {
        var w = Level();
        var player = w.Scene.FindWithTag("Player")!;
        var health = player.GetComponent<PlayerHealth>()!;
        Assert.Equal(3, w.Scene.CountWithTag("Flesh"));      // the fourth waits at the far gate in the dark

        // The first walker's object, as the kit has always handled it: retagged in the frame it dies, removed its delay later.
        var walker = w.Scene.Find("Walker1")!;
        var delay = walker.GetComponent<EnemyHealth>()!.removeDelay;
        long retagged = -1, removed = -1, laid = -1;
        w.Engine.FrameEnded += () =>
        {
            var frame = w.Engine.Clock.frameCount;
            if (retagged < 0 && walker.IsAlive && !walker.CompareTag("Flesh")) retagged = frame;
            if (retagged >= 0 && removed < 0 && !walker.IsAlive) removed = frame;
            if (laid < 0 && w.Scene.Find("Walker1 (body)") != null) laid = frame;
        };

        var run = WinningRoute(w);
        run.Run();
        Assert.True(retagged > 0 && removed > 0 && laid > 0, $"retagged {retagged}, removed {removed}, body {laid}");
        Assert.Equal(retagged + (long)MathF.Round(delay * 60), removed);
        Assert.InRange(laid, retagged + 1, removed);
        var body = FallenBodies.Lying(w, "Walker1");
        Assert.True(body.transform.position.Z > 20, "the body lies where the walker fell, up the lane");
        foreach (var line in run.Journal) _out.WriteLine(line);
        _out.WriteLine($"the win took {run.Frames / 60.0:0.0} s of game time");
        Assert.True(run.Frames / 60.0 >= 90, $"the win took {run.Frames / 60.0:0} s of game time");
        Assert.True(health.health > 0, "the player survived");
        Assert.Equal(0f, w.Engine.Clock.timeScale);
        Assert.Equal(2, w.Store.GetInt(ReleasedLevel.Level, -1));

        new Walkthrough(w.Engine, w.Input)
            .Click("NextLevel")
            .UntilScene("C1_SupplyRun", timeout: 3)
            .Run();
        Assert.Equal("C1_SupplyRun", w.Engine.ActiveScene.name);
        Assert.Empty(w.Engine.Faults);
        GoldenTrace.Verify(w);
    }

    [Fact]
    public void A_player_who_stands_among_the_walkers_dies_sees_the_mission_failed_screen_and_can_replay()
    {
        var w = Level();
        var health = w.Scene.FindWithTag("Player")!.GetComponent<PlayerHealth>()!;
        new Walkthrough(w.Engine, w.Input)
            .WalkTo(new Vector3(0, 0, 34), timeout: 20)
            .WalkTo(new Vector3(6, 0, 39))
            .WalkTo(new Vector3(9, 0, 66), timeout: 20)
            .Until(() => health.isDead, 60, "the barn's walkers kill the player")
            .Wait(0.2f)
            .Run();

        var screen = w.Scene.Find("MissionFailed");
        Assert.NotNull(screen);
        Assert.Same(health.deathScreen, screen);
        Assert.Equal(0f, w.Engine.Clock.timeScale);
        Assert.True(w.Engine.Input.CursorVisible);

        // The screen takes no press for a moment after the death; then Replay asks, and the answer is yes.
        new Walkthrough(w.Engine, w.Input)
            .Wait(1f)
            .Click("Replay")
            .Click(Gloam.Platform.UI.Confirmation.ConfirmName)
            .Until(() => w.Scene.FindWithTag("Player")?.GetComponent<PlayerHealth>() is { isDead: false }, 5, "the level starts again")
            .Wait(0.5f)
            .Run();
        Assert.Equal("C1_Outskirts", w.Engine.ActiveScene.name);
        Assert.Null(w.Scene.Find("MissionFailed"));
        Assert.Equal(1f, w.Engine.Clock.timeScale);
        Assert.Equal(3, w.Scene.CountWithTag("Flesh"));
        GoldenTrace.Verify(w);
    }
}
