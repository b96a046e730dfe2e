/*
 * Plays the C1_Forest scene with simulated input and checks how it can end and where it holds the
 * player in. The tests load the level into a world and queue steps on a Walkthrough; nothing moves
 * until Run plays them. Assertions inside Do steps see the world at that point of the route, while
 * those after Run see the end state. Handlers on FrameEnded watch the world or press keys while
 * the steps run, so they are attached before Run. One test wins the level, two leave it without a
 * win, and two theories expect the walk to get stuck at a barrier or an edge.
 */
using System.Numerics;
using Gloam.Game.Missions;
using Gloam.Game.Progress;
using Gloam.Platform.Kits.FirstPerson;
using Gloam.Platform.SceneFiles;

namespace Gloam.Game.Tests.Levels;

/// <summary>The forest, campaign 1's last level, loaded from its file and won by the real player.</summary>
public class C1_ForestTests
{
    private static SceneLibrary Library() => ShippedScenes.Library();

    /// <summary>
    /// Plays the whole win on one Walkthrough: two road pages, four on the trail, by the lake and
    /// in the cabin, two more on the road, then the stones and the car. Step order matters: the
    /// page count is checked before the stones are used, and the fallen tree must be gone before
    /// the walk to z 61.
    /// </summary>
    [Fact]
    public void ThePlayerGathersThePagesAmongTheWalkersWakesTheStonesAndDrivesOut()
    {
        var lib = Library();
        // The world is made by GoldenTrace because the last line of the test hands it back to
        // GoldenTrace.Verify; the scene is then loaded into it by hand.
        var w = GoldenTrace.World();
        lib.Load(w.Engine, "C1_Forest");
        var scene = w.Scene;
        var player = scene.FindWithTag("Player")!;
        var walker = scene.FindById("walker1")!;
        // Vector3 is a struct, so this keeps the starting position even after the walker moves.
        var walkerStart = walker.transform.position;
        var subtitles = new List<string>();
        var flashFrames = 0;
        // Runs after each frame. Label texts are kept once each, so a line that has long left the
        // screen can still be asserted at the end. The Loaded check comes first so that frames
        // after the level is unloaded do not count as flash frames.
        w.Engine.FrameEnded += () =>
        {
            foreach (var l in w.Engine.Gui.Labels) if (!subtitles.Contains(l.Text)) subtitles.Add(l.Text);
            if (scene.Loaded && !player.activeSelf) flashFrames++;
        };
        var roadPages = new[] { new Vector3(3.2f, 0, 10), new Vector3(-3.2f, 0, 20) };
        var lastRoadPages = new[] { new Vector3(3.2f, 0, 30), new Vector3(-3.2f, 0, 38) };
        var walk = new Walkthrough(w.Engine, w.Input).WalkTo(new Vector3(0, 0, 2), 0.4f);
        // Queues the detour for one page and ends back on the road's middle line. For the page at
        // (3.2, 0, 10) it walks to (0, 0, 8.5), then to (2.6, 0, 10), holds Use, and returns to
        // (0, 0, 11). Sign flips the 0.6 m offset, so a page at x -3.2 is approached at x -2.6.
        // The chain's result can be dropped because the steps are added to walk itself.
        void RoadPage(Vector3 p) =>
            walk.WalkTo(new Vector3(0, 0, p.Z - 1.5f), 0.5f)
                .WalkTo(p - new Vector3(MathF.Sign(p.X) * 0.6f, 0, 0), 0.4f)
                .Hold("Use", 0.2f)
                .Wait(0.3f)
                .WalkTo(new Vector3(0, 0, p.Z + 1f), 0.5f);
        foreach (var p in roadPages) RoadPage(p);
        // the trail east, the lake and the cabin
        walk.WalkTo(new Vector3(0, 0, 27.6f), 0.5f)
            .WalkTo(new Vector3(12, 0, 27.6f), 0.5f)
            .Collect("Page5")
            .WalkTo(new Vector3(15, 0, 27.6f), 0.5f)
            .WalkTo(new Vector3(23, 0, 27.6f), 0.5f)
            .FireAt("TrailWalker")
            .WalkTo(new Vector3(26.6f, 0, 27.35f), 0.4f)
            .WalkTo(new Vector3(29, 0, 27.6f), 0.4f)
            .WalkTo(new Vector3(41, 0, 27.6f), 0.5f)
            .WalkTo(new Vector3(47, 0, 20), 0.5f)
            .Collect("Page6")
            .WalkTo(new Vector3(55.4f, 0, 19), 0.4f)
            .Do("the lantern's prompt", () => Assert.Equal("{Use}  Light the lantern", MissionLevels.Text(w, "UsePrompt")))
            .Hold("Use", 0.2f)
            .Do("the jetty's lantern burns", () => { Assert.True(MissionLevels.Active(w, "jettyLamp")); Assert.False(MissionLevels.Active(w, "Cold lantern")); })
            .WalkTo(new Vector3(48, 0, 19), 0.5f)
            .WalkTo(new Vector3(47, 0, 8), 0.5f)
            .WalkTo(new Vector3(52, 0, 4.5f), 0.5f)
            .FireAt("LakeWalker")
            .Collect("Page8")
            .WalkTo(new Vector3(47, 0, 6), 0.5f)
            .WalkTo(new Vector3(46, 0, 31), 0.5f)
            .WalkTo(new Vector3(48, 0, 34.8f), 0.4f)
            .Use("CabinDoor")
            .Wait(1.2f)
            .WalkTo(new Vector3(48, 0, 38.5f), 0.4f)
            .WalkTo(new Vector3(45.3f, 0, 42.5f), 0.4f)
            .Do("the switch's prompt", () => Assert.Equal("{Use}  Lamp", MissionLevels.Text(w, "UsePrompt")))
            .Hold("Use", 0.2f)
            .Do("the lamp is lit", () => Assert.True(MissionLevels.Active(w, "cabinLamp")))
            .Collect("Page7")
            .WalkTo(new Vector3(48, 0, 38.5f), 0.4f)
            .WalkTo(new Vector3(48, 0, 34), 0.4f)
            .FireAt("CabinWalker")
            .WalkTo(new Vector3(44, 0, 30), 0.5f)
            .WalkTo(new Vector3(29, 0, 27.6f), 0.5f)
            .WalkTo(new Vector3(26.6f, 0, 27.35f), 0.4f)
            .WalkTo(new Vector3(23, 0, 27.6f), 0.4f)
            .WalkTo(new Vector3(1, 0, 27.6f), 0.5f);
        // The trail rejoined the road at z 27.6, so the next detour starts a little ahead, at z
        // 28.5.
        foreach (var p in lastRoadPages) RoadPage(p);
        walk.Do("every page is found and the walkers are gone", () =>
            {
                // Two road pages, then Page5, Page6, Page8 and Page7, then two more road pages
                // make 8.
                Assert.Equal(8, PageMission.pageCount);
                Assert.Equal(0, scene.CountWithTag("Page"));
                Assert.False(scene.FindById("walkers")!.activeSelf);
                Assert.True(scene.FindById("stoneCircle")!.activeSelf);
                Assert.NotEqual(walkerStart, walker.transform.position);    // they walked their beats
            })
            .WalkTo(new Vector3(0, 0, 43.2f), 0.4f)                         // the stones
            .Hold("Use", 0.3f)
            .Wait(3f)
            .Do("the stones let the last scare out and gave the player back", () =>
            {
                // The count covers the run so far, so a frame with the player off anywhere earlier
                // would add to it. At 60 frames to the second the range is about 0.67 to 1 second,
                // and the 3 second wait before this step leaves time for the flash to end.
                Assert.True(flashFrames is >= 40 and <= 60, $"the player was off for {flashFrames} frames");
                Assert.True(player.activeSelf);
                // FindById also returns inactive objects, as the check on the walkers shows, so
                // null means that the object is gone from the scene and not just switched off.
                Assert.Null(scene.FindById("stoneUse"));
                Assert.True(scene.FindById("ritual")!.activeSelf);
            })
            .Do("the counter goes whole, and the goal line points home", () =>
            {
                Assert.False(scene.FindById("pages")!.activeInHierarchy);
                Assert.False(scene.FindById("pagesLabel")!.activeInHierarchy);
                Assert.False(scene.FindById("pagesTotal")!.activeInHierarchy);
                Assert.False(scene.FindById("allPagesText")!.activeSelf);
                Assert.True(scene.FindById("homeText")!.activeSelf);
                Assert.True(scene.FindById("carLamp")!.activeInHierarchy);
            })
            .FireAt("StonesWalker")
            .WalkTo(new Vector3(0, 0, 51.2f), 0.4f)                         // the car
            .Hold("Use", 0.2f)
            .Do("the road is clear", () => Assert.False(scene.FindById("fallenTree")!.activeSelf))
            .WalkTo(new Vector3(0, 0, 61f), 1.36f)                         // the end screen stops time as it comes up
            .Until(() => MissionLevels.Active(w, "Exit"), 2, "the end screen comes up")
            .Do("time stands still under it", () => Assert.Equal(0f, w.Engine.Clock.timeScale))
            .Click("LevelSelect")
            .UntilScene("MenuLevel", timeout: 5);
        // Plays the queued steps; a step that cannot be completed in time throws here.
        walk.Run();

        // A lower bound on the route's length: 90 seconds is 5400 frames. A level that could
        // suddenly be crossed much faster would fail here.
        Assert.True(walk.Frames / 60.0 >= 90, $"the win took {walk.Frames / 60.0:0} s of game time");
        // The default of -1 makes a missing key fail differently from a wrong level number.
        Assert.Equal(5, w.Store.GetInt(ReleasedLevel.Level, -1));    // the campaign's last level: nothing new opens
        // Contains compares whole strings, so a changed word or full stop in the scene's subtitle
        // fails the test.
        Assert.Contains("Eight pages. Then the stones. Then the car at the road's end.", subtitles);
        Assert.Contains("Pale things keep pace in the trees. Bullets do not touch them; they only watch.", subtitles);
        // Exceptions caught by the engine are collected in Faults, so without this check a failing
        // script could go unnoticed.
        Assert.Empty(w.Engine.Faults);
        GoldenTrace.Verify(w);
    }

    /// <summary>
    /// Stops at the spot from which the winning run shoots TrailWalker, but never fires, so the
    /// walker has to reach and kill the player before the limit of 40 runs out.
    /// </summary>
    [Fact]
    public void The_walker_on_the_trail_kills_a_player_who_does_not_fight_and_the_mission_fails()
    {
        var w = MissionLevels.Load("C1_Forest");
        new Walkthrough(w.Engine, w.Input)
            .WalkTo(new Vector3(0, 0, 27.6f), 0.5f)
            .WalkTo(new Vector3(23, 0, 27.6f), 0.5f)
            .Until(() => MissionLevels.Active(w, "MissionFailed"), 40, "the mission fails")
            .Run();
        Assert.Equal(0f, w.Engine.Clock.timeScale);
        // Asks for the key itself, so a loss that stored any level number at all would fail.
        Assert.False(w.Store.HasKey(ReleasedLevel.Level));
    }

    /// <summary>
    /// Giving up ends in the same MenuLevel scene as a win, so the missing ReleasedLevel key is
    /// what tells the two apart.
    /// </summary>
    [Fact]
    public void Turning_back_at_the_trailhead_goes_to_the_level_select_and_wins_nothing()
    {
        var w = MissionLevels.Load("C1_Forest");
        new Walkthrough(w.Engine, w.Input)
            .WalkTo(new Vector3(0, 0, -8.4f), 0.4f)
            .Do("the trailhead's prompt", () => Assert.Equal("{Use}  Give up the forest: back to town (not won)", MissionLevels.Text(w, "UsePrompt")))
            .Hold("Use", 0.2f)
            .UntilScene("MenuLevel", 5)
            .Run();
        Assert.False(w.Store.HasKey(ReleasedLevel.Level));
    }

    /// <summary>
    /// A player who runs at a barrier and keeps jumping stays on this side of it: the fallen tree
    /// across the road's end (only road and the fence behind it), the lake's rim, the jetty's rails.
    /// </summary>
    [Theory]
    [InlineData("the fallen tree", 0f, 55.6f, 0f, 60f)]
    [InlineData("the lake's west rim", 47.5f, 12f, 55f, 12f)]
    [InlineData("the lake's north rim", 60f, 32f, 60f, 24f)]
    [InlineData("the jetty's south rail", 53f, 19f, 53f, 14f)]
    [InlineData("the jetty's end", 54.5f, 19f, 60f, 19f)]
    public void Jumping_at_a_barrier_does_not_get_over_it(string barrier, float x, float z, float toX, float toZ)
    {
        var w = MissionLevels.Load("C1_Forest");
        var player = w.Scene.FindWithTag("Player")!;
        // Starts the player right at the barrier, just above the ground; the 0.2 second wait
        // queued below gives time to settle before the run.
        player.transform.position = new Vector3(x, 0.02f, z);
        var frame = 0;
        w.Engine.FrameEnded += () =>
        {
            frame++;
            // A cycle of 24 frames: Jump goes down on frame 24 and up on 27, down on 48 and up on
            // 51. The release makes each cycle a new press instead of one long hold.
            if (frame % 24 == 0) w.Input.Hold("Jump");
            else if (frame % 24 == 3) w.Input.Release("Jump");
        };
        var walk = new Walkthrough(w.Engine, w.Input).Wait(0.2f).WalkTo(new Vector3(toX, 0, toZ), 0.4f, timeout: 6f, run: true);
        // Getting stuck is the expected result. If the walk reached its target, no exception would
        // come and the test would fail.
        Assert.Throws<WalkthroughStuckException>(walk.Run);
        var p = player.transform.position;
        // Projects the player's movement onto the line from start to target, so sliding sideways
        // along the barrier does not count as progress. At the jetty's end, moving from (54.5, 19)
        // to (56, 20) counts as 1.5 m. Start and target must differ, or the direction cannot be
        // normalized.
        var across = Vector2.Dot(new Vector2(p.X - x, p.Z - z), Vector2.Normalize(new Vector2(toX - x, toZ - z)));
        var gap = Vector2.Distance(new Vector2(x, z), new Vector2(toX, toZ));
        // Less than half of the gap is allowed: for the jetty's end the gap is 5.5 m, so the
        // player must stay under 2.75 m.
        Assert.True(across < gap / 2, $"{barrier}: the player got {across:0.0} m of {gap:0.0} m across, to ({p.X:0.0}, {p.Z:0.0})");
    }

    /// <summary>From inside each edge of the forest floor, walking on outward is stopped at the edge: the player stays on the ground.</summary>
    [Theory]
    [InlineData("west", -33f, 40f, -46f, 40f)]
    [InlineData("south", -17f, -5f, -17f, -18f)]
    [InlineData("north", -19f, 68f, -19f, 81f)]
    [InlineData("east, south of the rocks", 33f, -5f, 46f, -5f)]
    [InlineData("east, north of the rocks", 33f, 55f, 46f, 55f)]
    public void Walking_off_an_edge_of_the_forest_is_stopped_on_the_ground(string edge, float x, float z, float outX, float outZ)
    {
        var w = MissionLevels.Load("C1_Forest");
        var player = w.Scene.FindWithTag("Player")!;
        // Each row starts 7 m inside the limit checked below and aims 6 m beyond it, so an open
        // edge would let the player cross.
        player.transform.position = new Vector3(x, 0.02f, z);
        var walk = new Walkthrough(w.Engine, w.Input).Wait(0.2f).WalkTo(new Vector3(outX, 0, outZ), 0.5f, timeout: 6f, run: true);
        // Being stuck is not enough on its own, since a player who fell off the floor would not
        // arrive either. The height and position checks below tell the two apart.
        Assert.Throws<WalkthroughStuckException>(walk.Run);
        var p = player.transform.position;
        // The 0.3 m of slack allows for small dips in the ground.
        Assert.True(p.Y > -0.3f, $"{edge}: the player fell to {p.Y:0.0} m at ({p.X:0.0}, {p.Z:0.0})");
        Assert.True(p.X is > -40f and < 40f && p.Z is > -12f and < 75f, $"{edge}: the player stands off the forest floor at ({p.X:0.0}, {p.Z:0.0})");
    }
}
