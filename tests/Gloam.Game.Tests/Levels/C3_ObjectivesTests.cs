/*
 * Plays the C3_Objectives scene by simulated input: a full win, a strongbox that must stay shut, a
 * fence that must hold and a death in the archive. Each test loads its own world, chains steps on
 * a Walkthrough and starts them with Run. The win passes through gates in a fixed order: the
 * orders activate the objectives, the last objective opens the armoury, taking what lies there
 * brings in the walkers, and the death of the one named Walker unlocks the strongbox. The
 * strongbox test takes shortcuts through the same gates, so a change to one gate can break both.
 */
using System.Numerics;
using Gloam.Game.Missions;
using Gloam.Game.Progress;
using Gloam.Platform.Input;
using Gloam.Platform.Kits.FirstPerson;

namespace Gloam.Game.Tests.Levels;

/// <summary>
/// Campaign 3, level 21: orders at the briefing table open four objectives; with them done the
/// armoury opens, the rifle lets a walker in, and its death unlocks the strongbox.
/// </summary>
public class C3_ObjectivesTests
{
    /// <summary>
    /// The archive comes before the yard by choice of route, but within each place the order
    /// matters: power before the laptop, the shelf before the page, the chain before the yard, the
    /// drawer before the key.
    /// </summary>
    [Fact]
    public void The_player_takes_the_orders_secures_the_objectives_downs_the_walker_and_opens_the_strongbox()
    {
        var w = MissionLevels.Load("C3_Objectives", "C3_Briefcases");
        var run = new Walkthrough(w.Engine, w.Input)
            .Wait(0.3f)
            .Do("no objective is open before the orders", () =>
            {
                // The objectives are in the scene but inactive, so the tag count is 0 now and 4
                // once the orders are taken.
                Assert.Equal(0, w.Scene.CountWithTag("Objective"));
                Assert.False(MissionLevels.Active(w, "objPanel"));
            })
            .Collect("BriefingTable")
            .Until(() => MissionLevels.Active(w, "objPanel"), 1, "the objectives panel shows")
            .Do("four open objectives, the counter at 0, the table gone", () =>
            {
                // The four are Laptop, TornPage, Teddy and Briefcase. A collected one drops out of
                // this count, which is why it reads 3 right after the laptop.
                Assert.Equal(4, w.Scene.CountWithTag("Objective"));
                Assert.Equal("0", MissionLevels.Text(w, "objCount"));
                Assert.False(MissionLevels.Active(w, "BriefingTable"));
            })
            .Do("the total beside the count", () => Assert.Equal("of 4", MissionLevels.Text(w, "objTotal")))
            // the archive first
            .WalkTo(new Vector3(-13, 0, 7), 0.5f)
            .Use("ArchiveDoor")
            .Until(() => w.Scene.Find("ArchiveDoor")!.transform.position.Y > 2.2f, 3, "the archive door slides up")
            .WalkTo(new Vector3(-17, 0, 7), 0.6f)
            .Do("something moves among the shelves", () =>
            {
                Assert.True(MissionLevels.Active(w, "ArchiveGroan"));
                Assert.True(MissionLevels.Active(w, "ArchiveText"));
            })
            .FireAt("ArchiveWalker")
            .WalkTo(new Vector3(-17.5f, 0, -2.4f), 0.4f)
            .Do("the fuse box, and a laptop with no power to take", () =>
            {
                Assert.Equal("{Use}  Switch on the archive's power", MissionLevels.Text(w, "UsePrompt"));
                // LaptopSpot is what makes the laptop available. It stays inactive until the fuse
                // box is used, and the next check expects it active, so the laptop can't be taken
                // in the dark.
                Assert.False(MissionLevels.Active(w, "LaptopSpot"));
            })
            .Hold("Use", 0.2f)
            .Do("the archive's lamps come on", () =>
            {
                // The names run from ArchiveLamp1 to ArchiveLamp3, so a renamed or added lamp has
                // to keep to this numbering to be covered.
                for (var i = 1; i <= 3; i++) Assert.True(MissionLevels.Active(w, $"ArchiveLamp{i}"));
                Assert.True(MissionLevels.Active(w, "ArchiveHum"));
                Assert.True(MissionLevels.Active(w, "LaptopSpot"));
                Assert.True(MissionLevels.Active(w, "Archive power on"));
            })
            .Collect("Laptop")
            .Do("the laptop is used up at once", () => Assert.Equal(3, w.Scene.CountWithTag("Objective")))
            .WalkTo(new Vector3(-24, 0, 14.3f), 0.4f)
            .Hold("Use", 0.2f)
            .Do("the shelf is shoved aside in a cloud of dust", () =>
            {
                Assert.False(MissionLevels.Active(w, "FallenShelf"));
                Assert.True(MissionLevels.Active(w, "ShelfDust"));
            })
            .Collect("TornPage")
            .WalkTo(new Vector3(-24, 0, 14), 0.6f)
            .WalkTo(new Vector3(-17, 0, 7), 0.6f)
            .WalkTo(new Vector3(-13, 0, 7), 0.6f)
            // then the yard
            .WalkTo(new Vector3(13.4f, 0, 1), 0.4f)
            .Hold("Use", 0.2f)
            .Do("the chain breaks and something answers", () =>
            {
                Assert.False(MissionLevels.Active(w, "YardGate"));
                Assert.True(MissionLevels.Active(w, "YardGroan"));
                // The dust was active when the shelf moved. By the time the player has walked from
                // the archive to the yard it must have ended by itself.
                Assert.False(MissionLevels.Active(w, "ShelfDust"));
            })
            .WalkTo(new Vector3(17, 0, 1), 0.6f)
            .FireAt("YardWalker1")
            .FireAt("YardWalker2")
            .WalkTo(new Vector3(20, 0, -8.0f), 0.4f)
            .Hold("Use", 0.2f)
            .Do("the floodlight comes on", () =>
            {
                Assert.True(MissionLevels.Active(w, "YardFlood"));
                Assert.False(MissionLevels.Active(w, "YardText"));
                Assert.True(MissionLevels.Active(w, "Floodlights on"));
            })
            .Collect("Teddy")
            .WalkTo(new Vector3(40, 0, -7.6f), 0.4f)
            .Use("Drawer")
            .Wait(0.8f)
            .Use("Armoury key")
            .Do("the armoury key is on the ring, and the player is told", () =>
            {
                // The key has to be on the ring before the walk back, because the armoury door is
                // used later in this run with no other step that supplies it.
                Assert.True(w.Scene.Find("Player")!.GetComponent<KeyInventory>()!.HasKey("Armoury key"));
                Assert.True(MissionLevels.Active(w, "KeyTakenText"));
            })
            .Collect("Briefcase")
            .WalkTo(new Vector3(17, 0, 1), 0.6f)
            .WalkTo(new Vector3(12, 0, 1), 0.6f)
            .Until(() => MissionLevels.Active(w, "Armoury"), 3, "the armoury opens 1.5 s after the last objective")
            .Do("all four counted, the panel put away", () =>
            {
                // The counter is static, so it is read from the type and not from an object in the
                // scene. It counts up to 4 while the tagged objects count down.
                Assert.Equal(4, MissionCanvas.objCount);
                Assert.False(MissionLevels.Active(w, "objPanel"));
                // Goal2 shows from the opening of the armoury until its contents are taken; the
                // check after that pickup expects it gone.
                Assert.True(MissionLevels.Active(w, "Goal2"));
            })
            .WalkTo(new Vector3(0, 0, 9.5f), 0.4f)
            .Use("ArmouryDoor")
            .Until(() => w.Scene.Find("ArmouryDoor")!.transform.position.Y > 2.2f, 3, "the armoury door slides up")
            .Collect("Armoury")
            .Do("the walker is in and the strongbox is locked", () =>
            {
                Assert.True(MissionLevels.Active(w, "Walker"));
                Assert.True(MissionLevels.Active(w, "Strongbox"));
                // Mind the name: StrongboxLock is inactive while the strongbox is locked and
                // becomes active when it unlocks. It is also the object the player then collects
                // to finish the level, while Strongbox stands for the locked state.
                Assert.False(MissionLevels.Active(w, "StrongboxLock"));
                Assert.False(MissionLevels.Active(w, "Goal2"));
                // Armoury is itself the pickup, so collecting it makes it inactive, although the
                // same object being active was the sign that the armoury had opened.
                Assert.False(MissionLevels.Active(w, "Armoury"));
            })
            .Do("glass breaks: two more are coming", () => Assert.True(MissionLevels.Active(w, "BreakIn1")))
            .WalkTo(new Vector3(0, 0, 7), 0.6f)                        // out of the armoury to meet them
            .FireAt("BreakIn1")
            .FireAt("BreakIn2")
            .FireAt("Walker")
            .Until(() => MissionLevels.Active(w, "StrongboxLock"), 3, "the strongbox unlocks after the walker's death")
            .Collect("StrongboxLock", 1f)
            .Until(() => MissionLevels.Active(w, "LevelEnd"), 2, "the key objective completes the level")
            .Do("the strongbox counted", () => Assert.Equal(1, MissionKeyCanvas.objCount))
            .Click("NextLevel")
            .UntilScene("C3_Briefcases", 3);
        run.Run();

        // 90 s at 60 frames a second is 5400 frames, a lower bound that fails if a large part of
        // the route can be skipped.
        Assert.True(run.Frames / 60.0 >= 90, $"the win took {run.Frames / 60.0:0} s of game time");
        // This is level 21, so the win releases 22, the number of C3_Briefcases, where the button
        // has just led. A missing entry would read as -1.
        Assert.Equal(22, w.Store.GetInt(ReleasedLevel.LevelNew2, -1));
        MissionLevels.NoFaults(w.Engine);
        GoldenTrace.Verify(w);
    }

    /// <summary>
    /// The counterpart of the win: the same steps up to the strongbox, but no shot is fired, so the
    /// walker is still alive when the player tries it.
    /// </summary>
    [Fact]
    public void The_strongbox_stays_locked_while_the_walker_lives()
    {
        var w = MissionLevels.Load("C3_Objectives");
        // The key is handed over directly because this run skips the yard and its drawer. The
        // final hold of Use lasts 1 s, the same figure the win gives for collecting StrongboxLock,
        // so a failure to open is not due to a shorter press.
        new Walkthrough(w.Engine, w.Input)
            .Collect("BriefingTable")
            .Do("the four objectives are done with", () =>
            {
                // Switching the objects off replaces walking to each one. It works because the
                // armoury opens once no objective is left active, whichever way they went.
                foreach (var o in new[] { "Laptop", "Teddy", "TornPage", "Briefcase" }) w.Scene.Find(o)!.SetActive(false);
            })
            .Until(() => MissionLevels.Active(w, "Armoury"), 3, "the armoury opens")
            .Do("the key from the yard", () => w.Scene.Find("Player")!.GetComponent<KeyInventory>()!.AddKey("Armoury key"))
            .WalkTo(new Vector3(2, 0, -4), 0.6f)
            .WalkTo(new Vector3(0, 0, 9.5f), 0.4f)
            .Use("ArmouryDoor")
            .Until(() => w.Scene.Find("ArmouryDoor")!.transform.position.Y > 2.2f, 3, "the armoury door slides up")
            .Collect("Armoury")
            .WalkTo(new Vector3(0, 0, 9), 0.6f)
            .WalkTo(new Vector3(9, 0, 13.5f), 0.6f)
            .Hold("Use", 1f)
            .Run();
        // Both are needed: the strongbox must still be in its locked state, and the attempt must
        // not have ended the level.
        Assert.True(MissionLevels.Active(w, "Strongbox"));
        Assert.False(MissionLevels.Active(w, "LevelEnd"));
        GoldenTrace.Verify(w);
    }

    [Fact]
    public void The_yard_fence_meets_the_hall_so_walking_west_along_the_north_fence_goes_nowhere()
    {
        var w = MissionLevels.Load("C3_Objectives");
        var player = w.Scene.FindWithTag("Player")!;
        // Faces the player west along z 22.5 and holds the forward key for 4 s. A WalkTo step
        // would aim to arrive, whereas here the player is meant to be stopped on the way.
        new Walkthrough(w.Engine, w.Input)
            .Do("stand in the yard's north-west corner", () => player.transform.position = new Vector3(17, 0.02f, 22.5f))
            .Wait(0.2f)
            .LookAt(new Vector3(0, 1.6f, 22.5f))
            .Hold(KeyCode.W, 4f)
            .Run();
        // The start is at x 17, so the fence may give at most 2 units of ground before this fails.
        Assert.True(player.transform.position.X > 15, $"the player got out of the yard to x {player.transform.position.X:0.0}");
        // The player starts at height 0.02; a drop below -0.5 means the floor ended and the player
        // slipped out downwards, which the x check alone could miss.
        Assert.True(player.transform.position.Y > -0.5f, "the player fell");
    }

    [Fact]
    public void The_archive_walker_kills_a_player_who_does_not_fight()
    {
        var w = MissionLevels.Load("C3_Objectives");
        // The player stops just inside the archive and does nothing more, so the failure within 40
        // s has to come from the walker there.
        new Walkthrough(w.Engine, w.Input)
            .Collect("BriefingTable")
            .WalkTo(new Vector3(-13, 0, 7), 0.5f)
            .Use("ArchiveDoor")
            .Until(() => w.Scene.Find("ArchiveDoor")!.transform.position.Y > 2.2f, 3, "the archive door slides up")
            .WalkTo(new Vector3(-18, 0, 7), 0.6f)
            .Until(() => MissionLevels.Active(w, "MissionFailed"), 40, "the mission fails")
            .Run();
        Assert.Equal(0f, w.Engine.Clock.timeScale);
        // Dying must leave no entry at all for this campaign, so the level select gains nothing
        // from a lost run.
        Assert.False(w.Store.HasKey(ReleasedLevel.LevelNew2));
    }
}
