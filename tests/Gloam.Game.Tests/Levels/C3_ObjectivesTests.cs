using System.Numerics;
using Gloam.Game.Missions;
using Gloam.Game.Progress;
using Gloam.Platform.Kits.FirstPerson;

namespace Gloam.Game.Tests.Levels;

/// <summary>
/// Campaign 3, level 21: orders at the briefing table open four objectives; with them done the
/// armoury opens, the rifle lets a walker in, and its death unlocks the strongbox.
/// </summary>
public class C3_ObjectivesTests
{
    [Fact]
    public void The_player_takes_the_orders_secures_the_objectives_downs_the_walker_and_opens_the_strongbox()
    {
        var w = MissionLevels.Load("C3_Objectives", "C3_Briefcases");
        var run = new Walkthrough(w.Engine, w.Input)
            .Wait(0.3f)
            .Do("no objective is open before the orders", () =>
            {
                Assert.Equal(0, w.Scene.CountWithTag("Objective"));
                Assert.False(MissionLevels.Active(w, "objPanel"));
            })
            .Collect("BriefingTable")
            .Until(() => MissionLevels.Active(w, "objPanel"), 1, "the objectives panel shows")
            .Do("four open objectives, the counter at 0, the table gone", () =>
            {
                Assert.Equal(4, w.Scene.CountWithTag("Objective"));
                Assert.Equal("0", MissionLevels.Text(w, "objCount"));
                Assert.False(MissionLevels.Active(w, "BriefingTable"));
            })
            .Collect("Laptop")
            .Do("the laptop is used up at once", () => Assert.Equal(3, w.Scene.CountWithTag("Objective")))
            .Collect("Teddy")
            .Collect("TornPage")
            .Collect("Briefcase")
            .Until(() => MissionLevels.Active(w, "Armoury"), 3, "the armoury opens 1.5 s after the last objective")
            .Do("all four counted, the panel put away", () =>
            {
                Assert.Equal(4, MissionCanvas.objCount);
                Assert.False(MissionLevels.Active(w, "objPanel"));
                Assert.True(MissionLevels.Active(w, "Goal2"));
            })
            .Collect("Armoury")
            .Do("the walker is in and the strongbox is locked", () =>
            {
                Assert.True(MissionLevels.Active(w, "Walker"));
                Assert.True(MissionLevels.Active(w, "Strongbox"));
                Assert.False(MissionLevels.Active(w, "StrongboxLock"));
                Assert.False(MissionLevels.Active(w, "Goal2"));
                Assert.False(MissionLevels.Active(w, "Armoury"));
            })
            .FireAt("Walker")
            .Until(() => MissionLevels.Active(w, "StrongboxLock"), 3, "the strongbox unlocks after the walker's death")
            .Collect("StrongboxLock", 1f)
            .Until(() => MissionLevels.Active(w, "LevelEnd"), 2, "the key objective completes the level")
            .Do("the strongbox counted", () => Assert.Equal(1, MissionKeyCanvas.objCount))
            .Click("NextLevel")
            .UntilScene("C3_Briefcases", 3);
        run.Run();

        Assert.Equal(22, w.Store.GetInt(ReleasedLevel.LevelNew2, -1));
        MissionLevels.NoFaults(w.Engine);
        GoldenTrace.Verify(w);
    }

    [Fact]
    public void The_strongbox_stays_locked_while_the_walker_lives()
    {
        var w = MissionLevels.Load("C3_Objectives");
        new Walkthrough(w.Engine, w.Input)
            .Collect("BriefingTable")
            .Collect("Laptop").Collect("Teddy").Collect("TornPage").Collect("Briefcase")
            .Until(() => MissionLevels.Active(w, "Armoury"), 3, "the armoury opens")
            .Collect("Armoury")
            .WalkTo(new Vector3(9, 0, 13.5f), 0.6f)
            .Hold("Use", 1f)
            .Run();
        Assert.True(MissionLevels.Active(w, "Strongbox"));
        Assert.False(MissionLevels.Active(w, "LevelEnd"));
        GoldenTrace.Verify(w);
    }
}
