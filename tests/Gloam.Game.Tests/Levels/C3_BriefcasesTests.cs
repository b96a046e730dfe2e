/*
 * Plays the office level once to a win and once to a death at the rigged desk. The winning chain
 * springs the traps in turn and checks what they switch on and off, takes the four briefcases,
 * fetches the server room key from the manager's office before the locked door needs it, and
 * leaves by the lever, the shutter and the lift. The scares switch the player object off for a
 * moment, so a handler on FrameEnded counts those frames while the chain plays.
 */
using System.Numerics;
using Gloam.Game.Missions;
using Gloam.Game.Progress;
using Gloam.Platform.Kits.FirstPerson;

namespace Gloam.Game.Tests.Levels;

/// <summary>Campaign 3, level 22: four briefcases behind traps, one in the locked server room, then the lift to the finale.</summary>
public class C3_BriefcasesTests
{
    /// <summary>
    /// Wins the level. Briefcase4 lies behind ServerDoor, so the key from the drawer has to come
    /// first. The cases are taken in the order 1, 2, 4, 3, and the exit phase opens once the fourth
    /// is in.
    /// </summary>
    [Fact]
    public void The_player_springs_every_trap_takes_the_four_briefcases_and_rides_the_lift_to_the_finale()
    {
        var w = MissionLevels.Load("C3_Briefcases", "C3_Finale");
        var scene = w.Scene;
        var player = scene.FindWithTag("Player")!;
        // Held from the start because it is read after the run, when C3_Finale is the active
        // scene.
        var health = player.GetComponent<PlayerHealth>()!;
        // Number of frames that ended with the player object switched off, which is how the length
        // of a face's flash is measured.
        var flashFrames = 0;
        // The captured scene stays this level's own, and testing Loaded first stops the count once
        // the chain has left for C3_Finale.
        w.Engine.FrameEnded += () => { if (scene.Loaded && !player.activeSelf) flashFrames++; };

        var run = new Walkthrough(w.Engine, w.Input)
            .Wait(0.3f)
            .Do("the briefcase counter starts at 0", () => Assert.Equal("0", MissionLevels.Text(w, "caseCount")))
            .WalkTo(new Vector3(0, 0, 3), 0.5f)
            .WalkTo(new Vector3(-4.5f, 0, 3), 0.5f)                     // over the tripwire
            .Until(() => MissionLevels.Active(w, "TrapText1"), 1, "the tripwire's text shows")
            .Do("the walker is still shut in", () => Assert.False(MissionLevels.Active(w, "Walker1")))
            .Collect("Briefcase1")
            .Until(() => MissionLevels.Active(w, "Walker1"), 3, "the tripwire lets the walker out")
            .FireAt("Walker1")
            .Wait(1.5f)                                                // a breath, over the body
            .Do("the tripwire is spent", () =>
            {
                // The trap is gone from the scene, so it can't spring again when the route comes
                // back over the same spot from the manager's office.
                Assert.Null(w.Scene.Find("Tripwire trap"));
                Assert.Equal(1, BriefcaseMission.briefcaseCount);
            })
            // the manager's office, for the memo and the server room key
            .WalkTo(new Vector3(-7.6f, 0, -2.5f), 0.5f)
            .WalkTo(new Vector3(-10.5f, 0, -3), 0.4f)
            .Use("ManagerDoor")
            .Until(() => w.Scene.Find("ManagerDoor")!.transform.position.Y > 2.2f, 3, "the manager's door slides up")
            .WalkTo(new Vector3(-13.8f, 0, -3), 0.5f)
            .Do("the lamp behind goes out", () => Assert.False(w.Scene.FindById("officeW1Lamp")!.activeSelf))
            .WalkTo(new Vector3(-16, 0, -3), 0.5f)
            .FireAt("ManagerWalker")
            .Wait(2f)                                                  // it goes down in the doorway it stood in
            .Do("the manager's body lies in his office", () => FallenBodies.Lying(w, "ManagerWalker"))
            .WalkTo(new Vector3(-27, 0, -8.8f), 0.4f)
            .Do("the memo's prompt", () => Assert.Equal("{Use}  Read the memo", MissionLevels.Text(w, "UsePrompt")))
            .Hold("Use", 0.2f)
            .Do("the memo says where the key is", () => Assert.True(MissionLevels.Active(w, "MemoText")))
            .WalkTo(new Vector3(-18, 0, 1.7f), 0.4f)
            .Use("Drawer")
            .Wait(0.8f)
            .Use("Server room key")
            .Do("the key is on the ring, and the player is told", () =>
            {
                Assert.True(player.GetComponent<KeyInventory>()!.HasKey("Server room key"));
                Assert.True(MissionLevels.Active(w, "ServerKeyText"));
            })
            .WalkTo(new Vector3(-22.5f, 0, 0), 0.5f)
            .WalkTo(new Vector3(-28.6f, 0, -6), 0.4f)
            .Hold("Use", 0.2f)
            .Do("moonlight through the blind", () => Assert.True(MissionLevels.Active(w, "MoonBeam")))
            .WalkTo(new Vector3(-13, 0, -3), 0.5f)
            .WalkTo(new Vector3(-10.5f, 0, -3), 0.5f)
            .WalkTo(new Vector3(-4.5f, 0, 3), 0.5f)
            .WalkTo(new Vector3(0, 0, 3), 0.5f)
            .WalkTo(new Vector3(0, 0, 7), 0.5f)
            .WalkTo(new Vector3(4.5f, 0, 7), 0.5f)
            .Collect("Briefcase2")                                     // lifting it springs the desk
            .Do("the alarm waits a moment", () => Assert.False(MissionLevels.Active(w, "AlarmLight")))
            .Until(() => MissionLevels.Active(w, "AlarmLight"), 2, "the alarm goes off")
            .Do("the office lamp dies, the alarm sounds and a walker comes", () =>
            {
                // Looked up by id because the lamp has just been switched off, and the lookup by
                // name is for active objects.
                Assert.False(w.Scene.FindById("officeELamp")!.activeSelf);
                Assert.True(w.Scene.FindById("alarm")!.GetComponent<Platform.Audio.AudioSource>()!.isPlaying);
                Assert.True(MissionLevels.Active(w, "Walker2"));
            })
            .Until(() => MissionLevels.Active(w, "TrapText2"), 0.5f, "the alarm's text shows")
            .FireAt("Walker2")
            // the server room, with the manager's key
            .WalkTo(new Vector3(10.8f, 0, 7), 0.4f)
            .Use("ServerDoor")
            .Until(() => w.Scene.Find("ServerDoor")!.transform.position.Y > 2.2f, 3, "the server room door slides up")
            .WalkTo(new Vector3(15, 0, 7), 0.5f)
            .Wait(3.2f)                                                // three flashes of the face
            .Do("the face flashed three times and two are coming", () =>
            {
                // The wait before this has to outlast the flashes, or the player object could
                // still be off when the fight begins.
                Assert.True(player.activeSelf);
                Assert.True(MissionLevels.Active(w, "ServerWalker1"));
            })
            .FireAt("ServerWalker1")
            .FireAt("ServerWalker2")
            .Collect("Briefcase4")
            .WalkTo(new Vector3(30, 0, 12.7f), 0.4f)
            .Hold("Use", 0.2f)
            .Do("the racks go dark, the emergency lamp comes on", () =>
            {
                Assert.False(MissionLevels.Active(w, "RackLights"));
                Assert.True(MissionLevels.Active(w, "ServerEmergency"));
            })
            .WalkTo(new Vector3(15, 0, 7), 0.6f)
            .WalkTo(new Vector3(10.8f, 0, 7), 0.6f)
            .Do("count the doorway's flash alone", () => flashFrames = 0)
            .WalkTo(new Vector3(4.5f, 0, 7), 0.5f)
            .WalkTo(new Vector3(0, 0, 7), 0.5f)
            .WalkTo(new Vector3(0, 0, 13), 0.5f)
            .WalkTo(new Vector3(-3.5f, 0, 13), 0.4f)                    // the doorway scare
            .Wait(2.5f)
            .Do("the face flashed and the player is back", () =>
            {
                // At 60 frames to the second, 40 to 70 frames is about 0.67 to 1.17 s. The 2.5 s
                // wait is 150 frames, which leaves room for the flash to end. The count was set to
                // 0 after the server room, so the three flashes there are not added.
                Assert.InRange(flashFrames, 40, 70);
                Assert.True(player.activeSelf);
                // The scare is used up before the route passes the same doorway again with
                // Briefcase3.
                Assert.Null(w.Scene.Find("Doorway scare"));
            })
            .Collect("Briefcase3")
            .WalkTo(new Vector3(-3.5f, 0, 13), 0.5f)
            .WalkTo(new Vector3(0, 0, 13), 0.5f)
            .Until(() => MissionLevels.Active(w, "ExitPhase"), 3, "all four are in")
            .Do("the shutter is still down", () => Assert.True(MissionLevels.Active(w, "Shutter")))
            .WalkTo(new Vector3(1, 0, 20.5f), 0.5f)
            .Hold("Use", 0.15f)
            .Until(() => MissionLevels.Active(w, "Shutter (open)"), 1, "the lever raises the shutter")
            .Do("the way is clear", () => Assert.False(MissionLevels.Active(w, "Shutter")))
            .WalkTo(new Vector3(0, 0, 24.5f), 0.5f)
            .Do("the lift waits for the button", () => Assert.False(MissionLevels.Active(w, "LevelEnd")))
            .Hold("Use", 0.15f)
            .Until(() => MissionLevels.Active(w, "LevelEnd"), 1, "the level-end screen shows")
            .Click("NextLevel")
            .UntilScene("C3_Finale", 3);
        run.Run();

        // Campaign 3 stores its progress under LevelNew2, apart from campaign 2's LevelNew;
        // winning level 22 stores 23.
        Assert.Equal(23, w.Store.GetInt(ReleasedLevel.LevelNew2, -1));   // the finale opens on the level select
        Assert.True(run.Frames / 60.0 >= 90, $"the win took {run.Frames / 60.0:0} s of game time");
        // The count is static, so it can still be read after the level's scene has been left.
        Assert.Equal(4, BriefcaseMission.briefcaseCount);
        Assert.True(health.health > 0);
        MissionLevels.NoFaults(w.Engine);
        GoldenTrace.Verify(w);
    }

    /// <summary>
    /// Shows that lifting Briefcase2 is enough to spring the desk: the player then stands there
    /// without firing until the walker kills them.
    /// </summary>
    [Fact]
    public void A_player_who_stands_at_the_rigged_desk_is_killed_by_the_walker_and_the_mission_fails()
    {
        var w = MissionLevels.Load("C3_Briefcases");
        var health = w.Scene.FindWithTag("Player")!.GetComponent<PlayerHealth>()!;
        // The 0.2 s after the death gives the mission-failed screen time to come up before it is
        // checked.
        new Walkthrough(w.Engine, w.Input)
            .WalkTo(new Vector3(0, 0, 7), 0.5f)
            .WalkTo(new Vector3(4.5f, 0, 7), 0.5f)
            .Collect("Briefcase2")
            .Until(() => health.isDead, 40, "the walker kills the player")
            .Wait(0.2f)
            .Run();
        Assert.True(MissionLevels.Active(w, "MissionFailed"));
        Assert.Equal(0f, w.Engine.Clock.timeScale);
        Assert.False(MissionLevels.Active(w, "LevelEnd"));
        // This is the key that a win in this campaign writes, so it is the one that must be
        // missing after a death.
        Assert.False(w.Store.HasKey(ReleasedLevel.LevelNew2));
        GoldenTrace.Verify(w);
    }
}
