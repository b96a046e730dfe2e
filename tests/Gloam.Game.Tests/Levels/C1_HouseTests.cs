/*
 * Plays the C1_House scene with simulated input, and probes its colliders directly with rays. The
 * long test queues the whole route on a Walkthrough, with Do steps asserting what each stage has
 * changed, and Run then plays it until the crypt scene loads. A FrameEnded handler gathers
 * subtitles and flash frames meanwhile, and the steps read those shared locals as they run. Two
 * shorter walks cover a death in the cellar and an early visit to the back yard. The last test
 * moves nobody: it casts rays over a grid to check the ground and the fence.
 */
using System.Numerics;
using Gloam.Game.Progress;
using Gloam.Platform.Animation;
using Gloam.Platform.Kits.FirstPerson;
using Gloam.Platform.Rendering;
using Gloam.Platform.SceneFiles;

namespace Gloam.Game.Tests.Levels;

/// <summary>The haunted house, loaded from its file and won by the real player.</summary>
public class C1_HouseTests
{
    private static SceneLibrary Library() => ShippedScenes.Library();

    /// <summary>
    /// Plays the win in the order the level demands: the upstairs and cellar fuses first, which
    /// bring the fuse box to life, then the hall lever, the corridor scare, the radio, the cracked
    /// wall, the fuse box, the generator and the exit. A step moved ahead of the one that unlocks
    /// it would meet a shut door or a dead switch.
    /// </summary>
    [Fact]
    public void ThePlayerWalksThroughTheHouseAndItsScaresIntoTheCrypt()
    {
        var lib = Library();
        var w = GoldenTrace.World();
        lib.Load(w.Engine, "C1_House");
        // The exit leads to C1_Crypt. If the library lacks that scene, an empty one is registered
        // under its name so that the closing UntilScene step can still be met. This has to happen
        // before Run.
        if (!lib.HasScene("C1_Crypt")) w.Engine.Scenes.Register("C1_Crypt", _ => { });
        var scene = w.Scene;
        var player = scene.FindWithTag("Player")!;
        // Fetched now because the run ends in another scene; the reference still gives the health
        // the player left the house with.
        var health = player.GetComponent<PlayerHealth>()!;
        var subtitles = new List<string>();
        // Counts frames with the player switched off. The flashes on the landing do that too, so a
        // step before the corridor sets the count back to 0.
        var flashFrames = 0;
        var scareCamSeen = false;
        w.Engine.FrameEnded += () =>
        {
            // Keeps each distinct label text, so later checks can find lines that have already
            // gone from the screen.
            foreach (var l in w.Engine.Gui.Labels) if (!subtitles.Contains(l.Text)) subtitles.Add(l.Text);
            if (scene.Loaded && !player.activeSelf)
            {
                flashFrames++;
                // Once true it stays true. The camera must be caught during the flash, since it is
                // off again when the steps check the scare; a frame with no current camera counts
                // as not seen.
                scareCamSeen |= Camera.Current(scene)?.gameObject.name == "Scare camera";
            }
        };

        // Builds the route without playing it. The lambdas read subtitles, flashFrames and
        // scareCamSeen when their step is reached, not when it is queued.
        var walk = new Walkthrough(w.Engine, w.Input)
            .WalkTo(new Vector3(0, 0, -1.6f), 0.4f)                       // the porch: the door swings, a subtitle
            .Do("the porch subtitle shows and the door swings", () =>
            {
                Assert.Contains("The front door is open. It never is.", subtitles);
                // Checked on arrival at the porch, while the clip is still playing; a long wait
                // queued before this step could miss it.
                Assert.Equal("Swing", scene.FindById("frontDoor")!.GetComponent<ClipPlayer>()!.Playing);
                Assert.Contains(w.Audio.Played, p => p.Clip.name == "door_creak" && p.OneShot);
            })
            .WalkTo(new Vector3(2.2f, 0, -2.1f), 0.4f)                    // the note on the door
            .Do("the note's prompt", () => Assert.Equal("{Use}  Read the note", MissionLevels.Text(w, "UsePrompt")))
            .Hold("Use", 0.2f)
            .Do("it says where the fuses went", () => Assert.True(MissionLevels.Active(w, "noteText")))
            .Do("no fuse yet: 0 of 2", () =>
            {
                // The counter is compared as displayed text, not as a number, so this covers the
                // label as well as the count.
                Assert.Equal("0", MissionLevels.Text(w, "fuseCount"));
                Assert.Equal("of 2", MissionLevels.Text(w, "fuseTotal"));
            })
            // upstairs first, by the outside stair
            .WalkTo(new Vector3(-7.8f, 0, -9.5f), 0.5f)
            .WalkTo(new Vector3(-7.8f, 0, -2.6f), 0.8f)                    // up onto the landing
            .Until(() => MissionLevels.Active(w, "LandingWalker"), 2, "three flashes on the landing, and something at its end")
            .Wait(1.6f)                                                    // the three flashes
            .Until(() => player.activeSelf, 2, "the flashes are over")
            .FireAt("LandingWalker")
            .Wait(2.5f)                                                // a look at what came at the end of the landing
            .WalkTo(new Vector3(-7.2f, 0, 1.4f), 0.4f)
            .Do("the boards' prompt", () => Assert.Equal("{Use}  Break the boards", MissionLevels.Text(w, "UsePrompt")))
            .Hold("Use", 0.3f)
            .Do("the boards are broken", () => Assert.False(MissionLevels.Active(w, "Boards")))
            .Wait(0.1f)
            .Do("and their prompt went with them", () => Assert.False(MissionLevels.Active(w, "UsePrompt") && MissionLevels.Text(w, "UsePrompt") == "{Use}  Break the boards"))
            .WalkTo(new Vector3(-5, 0, 1.4f), 0.4f)
            .Collect("FuseUpstairs")
            .Do("one fuse", () => Assert.Equal("1", MissionLevels.Text(w, "fuseCount")))
            .WalkTo(new Vector3(-5, 0, 1.4f), 0.4f)
            .WalkTo(new Vector3(-7.7f, 0, 0.5f), 0.4f)
            .WalkTo(new Vector3(-7.8f, 0, -2.6f), 0.4f)
            .WalkTo(new Vector3(-7.8f, 0, -9.5f), 0.5f)
            // then the cellar, down from the east yard
            .WalkTo(new Vector3(14.7f, 0, -2f), 0.5f)
            .WalkTo(new Vector3(14.7f, 0, 5.8f), 0.4f)
            .WalkTo(new Vector3(16.1f, 0, 6.2f), 0.4f)
            .Do("the switch's prompt", () => Assert.Equal("{Use}  Switch on the cellar bulb", MissionLevels.Text(w, "UsePrompt")))
            .Hold("Use", 0.2f)
            .Do("the bulb flickers on over the corner, a line says so, and the switch's prompt is gone", () =>
            {
                Assert.True(MissionLevels.Active(w, "CellarBulb"));
                Assert.True(MissionLevels.Active(w, "cellarBulbText"));
                // Fails only if the prompt is visible and still carries this text. A hidden prompt
                // with old text passes, and so does a visible prompt for something else.
                Assert.False(MissionLevels.Active(w, "UsePrompt") && MissionLevels.Text(w, "UsePrompt") == "{Use}  Switch on the cellar bulb");
            })
            .FireAt("CellarWalker")
            .Wait(2f)                                                  // it falls over what it was eating
            .Do("the cellar walker's body lies under the bulb", () => FallenBodies.Lying(w, "CellarWalker"))
            .WalkTo(new Vector3(12.5f, 0, 6.5f), 0.5f)
            .Collect("FuseCellar")
            .Until(() => MissionLevels.Active(w, "fusesText"), 2, "both fuses")
            .WalkTo(new Vector3(12.5f, 0, 6.5f), 0.5f)
            .WalkTo(new Vector3(14.7f, 0, 5.8f), 0.4f)
            .WalkTo(new Vector3(14.7f, 0, -2f), 0.5f)
            .WalkTo(new Vector3(0, 0, -1.6f), 0.5f)
            .Do("the fuse box is live now", () => Assert.True(MissionLevels.Active(w, "Fuse box use")))
            .WalkTo(new Vector3(0, 0, 2.5f), 0.5f)
            .WalkTo(new Vector3(-4.4f, 0, 6f), 0.5f)                      // the lever opens the hall door
            .Do("the use icon shows", () => Assert.True(scene.FindById("handIcon")!.activeSelf))
            .Hold("Use", 0.3f)
            .Do("the hall door is open", () => Assert.False(scene.FindById("hallDoorClosed")!.activeSelf))
            .WalkTo(new Vector3(0, 0, 7f), 0.5f)
            .Do("count the corridor's flash alone", () => flashFrames = 0)
            .WalkTo(new Vector3(0, 0, 12.4f), 0.3f)                       // into the corridor scare
            .Wait(2.5f)
            .Do("the scare flashed and gave the player back", () =>
            {
                // Only the corridor's flash is counted here, because the count was reset just
                // before it. At 60 frames to the second the range is about 0.67 to 1.17 seconds.
                // The message adds the player's position and the engine's faults, which helps when
                // a script threw and left the player switched off.
                Assert.True(flashFrames is >= 40 and <= 70, $"the player was off for {flashFrames} frames, at {player.transform.position}; faults: {string.Join("; ", w.Engine.Faults.Select(f => f.Exception.Message))}");
                Assert.True(scareCamSeen);
                Assert.True(player.activeSelf);
                // The scare camera has to be off again, or the view would not return to the
                // player.
                Assert.False(scene.FindById("scare.cam")!.activeSelf);
            })
            .WalkTo(new Vector3(0, 0, 16.8f), 0.4f)                       // who is there, and the pale figure
            .Do("a creak upstairs, a shadow in the kitchen, the corridor dark, the figure shows", () =>
            {
                // A played sound may have no source, hence the null check; the sound is recognised
                // by the object it came from.
                Assert.Contains(w.Audio.Played, p => p.Source?.gameObject.name == "Upstairs creak");
                // Two objects share the name Shadow, so they are gathered by name instead of being
                // looked up by id.
                var shadows = scene.Objects.Where(o => o.name == "Shadow").ToList();
                Assert.Equal(2, shadows.Count);
                // Either of the two may be the one in the kitchen. The 1 cm tolerance absorbs
                // float rounding in the position.
                Assert.Contains(shadows, o => Vector3.Distance(o.transform.position, new Vector3(-1.6f, 0, 25.4f)) < 0.01f);
                Assert.False(scene.FindById("corridorLight")!.activeSelf);
                Assert.True(scene.FindById("ghost")!.activeSelf);
            })
            .WalkTo(new Vector3(0, 0, 19.8f), 0.4f)
            .WalkTo(new Vector3(-3.7f, 0, 23.2f), 0.5f)                   // the radio
            .Hold("Use", 0.2f)
            .Wait(1.5f)
            .Do("the radio plays by itself", () => Assert.True(scene.FindById("redLight")!.activeSelf))
            .WalkTo(new Vector3(4.6f, 0, 21f), 0.4f)                      // the cracked wall
            .Hold("Use", 0.3f)
            .Wait(10.2f)
            .Do("the wall is gone", () => Assert.Null(scene.FindById("crackedWall")))
            .WalkTo(new Vector3(7.8f, 0, 21f), 0.4f)
            .WalkTo(new Vector3(12.6f, 0, 18.2f), 0.5f)                   // the fuse box
            .Hold("Use", 0.2f)
            .Wait(3.3f)
            .Do("the back door is open", () => Assert.True(scene.FindById("backDoorOpen")!.activeSelf))
            .WalkTo(new Vector3(11.2f, 0, 21.5f), 0.5f)                   // the generator
            .Hold("Use", 0.2f)
            .Do("the exit is live", () => Assert.True(scene.FindById("exit")!.activeSelf))
            .WalkTo(new Vector3(10, 0, 25f), 0.4f)
            .WalkTo(new Vector3(10, 0, 31f), 0.5f)
            .UntilScene("C1_Crypt", timeout: 5);
        // Plays all the steps queued above; the checks below see the world after the crypt has
        // loaded.
        walk.Run();

        // 90 seconds is 5400 frames, so a shortcut that skipped much of the route would show up
        // here.
        Assert.True(walk.Frames / 60.0 >= 90, $"the win took {walk.Frames / 60.0:0} s of game time");
        // Winning the house stores 4; the default of -1 would show that nothing was stored.
        Assert.Equal(4, w.Store.GetInt(ReleasedLevel.Level, -1));
        Assert.Contains("Who's there?!", subtitles);
        Assert.True(health.health > 0, "the player survived");
        Assert.Empty(w.Engine.Faults);
        GoldenTrace.Verify(w);
    }

    /// <summary>
    /// Follows the winning route to the cellar switch, turns on the bulb, then walks to (12, 0, 9)
    /// without firing and waits to be killed.
    /// </summary>
    [Fact]
    public void The_thing_in_the_cellar_kills_a_player_who_stands_in_the_light_and_the_mission_fails()
    {
        var w = MissionLevels.Load("C1_House");
        new Walkthrough(w.Engine, w.Input)
            .WalkTo(new Vector3(14.7f, 0, -2f), 0.5f)
            .WalkTo(new Vector3(14.7f, 0, 5.8f), 0.4f)
            .WalkTo(new Vector3(16.1f, 0, 6.2f), 0.4f)
            .Hold("Use", 0.2f)
            .WalkTo(new Vector3(12, 0, 9), 0.6f)
            .Until(() => MissionLevels.Active(w, "MissionFailed"), 40, "the mission fails")
            .Run();
        Assert.Equal(0f, w.Engine.Clock.timeScale);
        // A failed mission must leave no released level behind, whatever its number.
        Assert.False(w.Store.HasKey(ReleasedLevel.Level));
    }

    /// <summary>The way a newcomer went: round the east alley into the back yard before any fuse, then to the hall's shut door.</summary>
    [Fact]
    public void The_back_yard_says_nothing_of_lights_before_the_fuses_and_the_shut_hall_door_names_its_lever()
    {
        var w = MissionLevels.Load("C1_House");
        // Stays true once the line has shown in any frame, so a brief appearance between two steps
        // is caught as well.
        var getOutShown = false;
        // The pattern is false for a missing object as well as for an inactive one, so the handler
        // needs no separate null check.
        w.Engine.FrameEnded += () => getOutShown |= w.Scene.FindById("escapeText") is { activeInHierarchy: true };
        new Walkthrough(w.Engine, w.Input)
            .WalkTo(new Vector3(19, 0, -3), 0.5f)
            .WalkTo(new Vector3(19, 0, 20), 0.5f)
            .WalkTo(new Vector3(17, 0, 28), 0.5f)
            .WalkTo(new Vector3(10, 0, 27.6f), 0.5f)                       // by the back door, in the escape line's old trip
            .Wait(2f)
            .Do("no line of lights or leaving at 0 fuses", () =>
            {
                // Confirms that the walk picked up no fuse on its way, without which the next
                // check would prove nothing.
                Assert.Equal("0", MissionLevels.Text(w, "fuseCount"));
                Assert.False(getOutShown, "\"The lights are back. GET OUT.\" showed at 0 fuses");
            })
            .WalkTo(new Vector3(17, 0, 28), 0.5f)
            .WalkTo(new Vector3(19, 0, 20), 0.5f)
            .WalkTo(new Vector3(19, 0, -3), 0.5f)
            .WalkTo(new Vector3(0, 0, -2), 0.5f)
            .WalkTo(new Vector3(0, 0, 7.3f), 0.4f)
            .Wait(0.3f)
            .Do("the shut door says what opens it", () => Assert.True(w.Scene.FindById("hallDoorText") is { activeInHierarchy: true }))
            .Run();
        // Asked a second time because the handler kept watching on the way back to the hall door.
        Assert.False(getOutShown);
        Assert.Empty(w.Engine.Faults);
    }

    /// <summary>The fence round the grounds, and the ground inside it: the corners a newcomer walked off into nothing.</summary>
    [Fact]
    public void A_fence_rings_the_grounds_and_there_is_ground_under_every_step_inside_it()
    {
        // No steps are played here: the rays meet the colliders as the scene file places them.
        var w = MissionLevels.Load("C1_House");
        var physics = w.Scene.Physics;
        var holes = new List<string>();
        // Casts a ray down every half metre: 80 columns by 108 rows. Quarters and halves are exact
        // in float, so the loops land on 19.75 and 39.75 and include the last row. A ray starts at
        // height 0.5 and reaches 4 m, so lower ground, down to -3.5, still counts.
        for (var x = -19.75f; x <= 19.75f; x += 0.5f)
            for (var z = -13.75f; z <= 39.75f; z += 0.5f)
                if (!physics.Raycast(new Vector3(x, 0.5f, z), -Vector3.UnitY, out _, 4f)) holes.Add($"({x}, {z})");
        // Lists at most the first 12 holes, to keep the message readable when a large piece of
        // ground is missing.
        Assert.True(holes.Count == 0, "nothing underfoot at " + string.Join(", ", holes.Take(12)));

        var gaps = new List<string>();
        for (var x = -19.75f; x <= 19.75f; x += 0.5f)
        {
            // Looks outward from the grid's outermost row at a height of 1 m. Something solid must
            // stand within 1 m, so on the south side between z -13.75 and -14.75.
            if (!physics.Raycast(new Vector3(x, 1f, -13.75f), -Vector3.UnitZ, out _, 1f)) gaps.Add($"south at x {x}");
            if (!physics.Raycast(new Vector3(x, 1f, 39.75f), Vector3.UnitZ, out _, 1f)) gaps.Add($"north at x {x}");
        }
        // The same check for the two long sides; on the west the fence must be met between x
        // -19.75 and -20.75.
        for (var z = -13.75f; z <= 39.75f; z += 0.5f)
        {
            if (!physics.Raycast(new Vector3(-19.75f, 1f, z), -Vector3.UnitX, out _, 1f)) gaps.Add($"west at z {z}");
            if (!physics.Raycast(new Vector3(19.75f, 1f, z), Vector3.UnitX, out _, 1f)) gaps.Add($"east at z {z}");
        }
        Assert.True(gaps.Count == 0, "the fence is open " + string.Join(", ", gaps.Take(12)));
    }
}
