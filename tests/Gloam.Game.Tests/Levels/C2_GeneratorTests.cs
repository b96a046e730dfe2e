/*
 * Plays the dark plant level three ways: a full win, a death in the workshop, and a look at the
 * fuse board from too far off. The win takes three crate fuses, pulls the breaker before it steps
 * onto the crossing, and then uses two fuses on the board. FuseMission.fuseCount is a static
 * counter that rises from 0 to 5 along the chain; at 5 the power message shows, then the level-end
 * screen. Checks in Do steps run at their place in the chain, and the ones after Run read the
 * stored progress and the faults.
 */
using System.Numerics;
using Gloam.Game.Missions;
using Gloam.Game.Progress;
using Gloam.Platform.Kits.FirstPerson;

namespace Gloam.Game.Tests.Levels;

/// <summary>
/// Campaign 2, level 16: the dark plant. A fuse in the workshop and one in the stores (either
/// first), the breaker in the stores to kill the live grate, then two fuses on the hall's board.
/// </summary>
public class C2_GeneratorTests
{
    /// <summary>
    /// Wins the level by way of the hut, the workshop and the stores. After a swinging door is used
    /// the chain waits a second before walking through, so that the door has time to open.
    /// </summary>
    [Fact]
    public void The_player_finds_the_fuses_kills_the_grate_and_the_restarted_generator_opens_the_bomb_squad()
    {
        // The second name is the scene that the NextLevel click opens; a test that stays in the
        // level names the level alone.
        var w = MissionLevels.Load("C2_Generator", "C2_BombSquad");
        var run = new Walkthrough(w.Engine, w.Input)
            .Wait(0.3f)
            .Do("the fuse counter starts at 0 of 5 in the dark", () =>
            {
                Assert.Equal("0", MissionLevels.Text(w, "fuseCount"));
                // Three fuses lie in crates and two are on the hall's board: 3 + 2 = 5.
                Assert.Equal("of 5", MissionLevels.Text(w, "fuseTotal"));
                Assert.False(MissionLevels.Active(w, "PowerOn"));
            })
            .WalkTo(new Vector3(-4, 0, -47.5f), 0.5f)
            .Do("the notice says what holding E does", () => Assert.Equal("{Use}  Read the notice", MissionLevels.Text(w, "UsePrompt")))
            .Hold("Use", 0.2f)
            .Do("and where the fuses are", () => Assert.True(MissionLevels.Active(w, "NoticeText")))
            // the guard hut by the gate
            .WalkTo(new Vector3(-27.2f, 0, -42.5f), 0.5f)
            .Do("the sign over its door is read out", () => Assert.True(MissionLevels.Active(w, "SignHutText")))
            .WalkTo(new Vector3(-27.2f, 0, -43.6f), 0.4f)
            .Use("HutDoor")
            .Wait(1f)
            .WalkTo(new Vector3(-27.2f, 0, -48), 0.6f)
            .Collect("CrateFuse3")
            .Do("one fuse counted", () => Assert.Equal(1, FuseMission.fuseCount))
            .WalkTo(new Vector3(-27.2f, 0, -48), 0.6f)
            .WalkTo(new Vector3(-27.2f, 0, -42), 0.6f)
            // the workshop: heard before it is seen
            .WalkTo(new Vector3(20.8f, 0, -38), 0.5f)
            .Do("a groan from the workshop, and the warning", () =>
            {
                Assert.True(MissionLevels.Active(w, "WorkshopGroan"));
                Assert.True(MissionLevels.Active(w, "BreathText"));
            })
            .WalkTo(new Vector3(20.8f, 0, -35.6f), 0.4f)
            .Use("WorkshopDoor")
            .Wait(1f)
            .WalkTo(new Vector3(20.8f, 0, -31), 0.6f)
            .FireAt("Walker1")
            .Collect("CrateFuse1")
            .Do("two fuses counted", () => Assert.Equal(2, FuseMission.fuseCount))
            .WalkTo(new Vector3(20.8f, 0, -31), 0.6f)
            .WalkTo(new Vector3(20.8f, 0, -37), 0.6f)
            // then the stores
            .WalkTo(new Vector3(-20.8f, 0, -37.5f), 0.6f)
            .WalkTo(new Vector3(-20.8f, 0, -35.6f), 0.4f)
            .Use("StoresDoor")
            .Wait(1f)
            .WalkTo(new Vector3(-20.8f, 0, -31.5f), 0.6f)
            .FireAt("Walker2")
            .FireAt("Walker3")
            .Collect("CrateFuse2")
            .WalkTo(new Vector3(-17, 0, -21.4f), 0.5f)
            .Do("the breaker's prompt", () => Assert.Equal("{Use}  Pull the breaker", MissionLevels.Text(w, "UsePrompt")))
            .Hold("Use", 0.2f)
            .Do("the grate is dead and the breaker is spent", () =>
            {
                // The grate must be dead before the route goes on to the crossing at (0, 0, -7).
                Assert.False(MissionLevels.Active(w, "LiveGrate"));
                Assert.False(MissionLevels.Active(w, "Breaker"));
                // The player still stands where the breaker was, so the prompt has to go because
                // its object is gone and not because the player moved.
                Assert.False(MissionLevels.Active(w, "UsePrompt"));
                Assert.True(MissionLevels.Active(w, "BreakerText"));
            })
            .WalkTo(new Vector3(-20.8f, 0, -31), 0.6f)
            .WalkTo(new Vector3(-20.8f, 0, -37), 0.6f)
            .WalkTo(new Vector3(-8, 0, -37), 0.8f)
            .WalkTo(new Vector3(0, 0, -13), 0.6f)
            .WalkTo(new Vector3(0, 0, -7), 0.6f)
            .Do("sparks spit as the player crosses, and the hall wakes", () =>
            {
                Assert.True(MissionLevels.Active(w, "Sparks"));
                Assert.True(MissionLevels.Active(w, "Walker4"));
                Assert.True(MissionLevels.Active(w, "Goal2"));
            })
            .FireAt("Walker4")
            .WalkTo(new Vector3(-6, 0, -8.6f), 0.5f)
            .Hold("Use", 0.2f)
            .Do("seven lamps come on in the hall", () =>
            {
                for (var i = 1; i <= 7; i++) Assert.True(MissionLevels.Active(w, $"StripLamp{i}"));
                // This check depends on time spent: the fight with Walker4, the walk and the hold
                // must together outlast the sparks, so shortening that stretch can break it.
                Assert.False(MissionLevels.Active(w, "Sparks"));     // burnt out three seconds after they came
            })
            .WalkTo(new Vector3(-1.5f, 0, 6.5f), 0.5f)
            .LookAt("BoardFuse1")
            .Do("the hand shows over a fuse in reach", () => Assert.True(MissionLevels.Active(w, "HandIcon")))
            .Hold("Use", 0.1f)
            .LookAt("BoardFuse2")
            .Hold("Use", 0.1f)
            .Until(() => MissionLevels.Active(w, "PowerMessage"), 2, "the power message shows")
            .Do("five fuses counted", () => Assert.Equal(5, FuseMission.fuseCount))
            .Until(() => MissionLevels.Active(w, "LevelEnd"), 4, "the generator runs and the level is won")
            .Do("lights on, counter gone", () =>
            {
                Assert.True(MissionLevels.Active(w, "PowerOn"));
                Assert.False(MissionLevels.Active(w, "PowerOff"));
            })
            .Click("NextLevel")
            .UntilScene("C2_BombSquad", 3);
        run.Run();

        Assert.True(run.Frames / 60.0 >= 90, $"the win took {run.Frames / 60.0:0} s of game time");
        // Winning level 16 stores 17, the number of the next level.
        Assert.Equal(17, w.Store.GetInt(ReleasedLevel.LevelNew, -1));
        MissionLevels.NoFaults(w.Engine);
        GoldenTrace.Verify(w);
    }

    /// <summary>
    /// The player opens the workshop and stands inside without firing, which leaves Walker1 up to
    /// 40 s to make the kill.
    /// </summary>
    [Fact]
    public void The_workshop_walker_kills_a_player_who_does_not_fight_and_the_mission_fails()
    {
        var w = MissionLevels.Load("C2_Generator");
        new Walkthrough(w.Engine, w.Input)
            .WalkTo(new Vector3(20.8f, 0, -35.6f), 0.4f)
            .Use("WorkshopDoor")
            .Wait(1f)
            .WalkTo(new Vector3(20.8f, 0, -31), 0.6f)
            .Until(() => MissionLevels.Active(w, "MissionFailed"), 40, "the mission fails")
            .Run();
        Assert.Equal(0f, w.Engine.Clock.timeScale);
        Assert.False(w.Store.HasKey(ReleasedLevel.LevelNew));
    }

    /// <summary>
    /// Guards the reach of the board fuses: holding Use from z = 0 must neither take the fuse nor
    /// show the hand.
    /// </summary>
    [Fact]
    public void A_board_fuse_is_out_of_sight_from_across_the_hall()
    {
        var w = MissionLevels.Load("C2_Generator");
        // Kept from before the run, so that this same object can be asked afterwards whether it
        // still exists.
        var fuse = w.Scene.Find("BoardFuse1")!;
        w.Frames(1);
        // The player is put at z = 0 and looks at a point at z = 9.6; the winning run stands at z
        // = 6.5, just 3.1 units short of that depth. Use is held for 0.3 s, longer than the 0.1 s
        // that is enough up close, so a short press can't explain why nothing is taken.
        new Walkthrough(w.Engine, w.Input)
            .Do("stand in front of the generator", () => w.Scene.Find("Player")!.transform.position = new Vector3(-1.5f, 0.02f, 0f))
            .LookAt(new Vector3(-1.5f, 2.6f, 9.6f), 3f)
            .Hold("Use", 0.3f)
            .Run();
        Assert.True(fuse.IsAlive);
        Assert.False(MissionLevels.Active(w, "HandIcon"));
        GoldenTrace.Verify(w);
    }
}
