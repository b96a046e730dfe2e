using System.Numerics;
using Gloam.Game.Missions;
using Gloam.Game.Progress;
using Gloam.Platform.Kits.FirstPerson;

namespace Gloam.Game.Tests.Levels;

/// <summary>Campaign 2, level 16: four fuses, two by standing at their crates and two by looking at the board.</summary>
public class C2_GeneratorTests
{
    [Fact]
    public void The_player_fits_four_fuses_and_the_restarted_generator_opens_the_bomb_squad()
    {
        var w = MissionLevels.Load("C2_Generator", "C2_BombSquad");
        var run = new Walkthrough(w.Engine, w.Input)
            .Wait(0.3f)
            .Do("the fuse counter starts at 0 in the dark", () =>
            {
                Assert.Equal("0", MissionLevels.Text(w, "fuseCount"));
                Assert.False(MissionLevels.Active(w, "PowerOn"));
            })
            .Collect("CrateFuse1")
            .Collect("CrateFuse2")
            .Do("two fuses counted", () => Assert.Equal(2, FuseMission.fuseCount))
            .WalkTo(new Vector3(-1.5f, 0, 6.5f), 0.5f)
            .LookAt("BoardFuse1")
            .Do("the hand shows over a fuse in reach", () => Assert.True(MissionLevels.Active(w, "HandIcon")))
            .Hold("Use", 0.1f)
            .Do("the first board fuse is taken", () => Assert.Null(w.Scene.Find("BoardFuse1")))
            .LookAt("BoardFuse2")
            .Hold("Use", 0.1f)
            .Until(() => MissionLevels.Active(w, "PowerMessage"), 2, "the power message shows")
            .Do("four fuses counted, the hand gone", () =>
            {
                Assert.Equal(4, FuseMission.fuseCount);
                Assert.False(MissionLevels.Active(w, "HandIcon"));
            })
            .Until(() => MissionLevels.Active(w, "LevelEnd"), 4, "the generator runs and the level is won")
            .Do("message hidden, lights on, counter gone", () =>
            {
                Assert.False(MissionLevels.Active(w, "PowerMessage"));
                Assert.True(MissionLevels.Active(w, "PowerOn"));
                Assert.False(MissionLevels.Active(w, "PowerOff"));
            })
            .Click("NextLevel")
            .UntilScene("C2_BombSquad", 3);
        run.Run();

        Assert.Equal(17, w.Store.GetInt(ReleasedLevel.LevelNew, -1));
        MissionLevels.NoFaults(w.Engine);
        GoldenTrace.Verify(w);
    }

    [Fact]
    public void A_board_fuse_is_out_of_sight_from_across_the_hall()
    {
        var w = MissionLevels.Load("C2_Generator");
        new Walkthrough(w.Engine, w.Input)
            .WalkTo(new Vector3(-1.5f, 0, 0f), 0.5f)   // in front of the generator, 9 m from the board
            .LookAt(new Vector3(-1.5f, 2.6f, 9.6f), 3f)
            .Hold("Use", 0.3f)
            .Run();
        Assert.NotNull(w.Scene.Find("BoardFuse1"));
        Assert.False(MissionLevels.Active(w, "HandIcon"));
        GoldenTrace.Verify(w);
    }
}
