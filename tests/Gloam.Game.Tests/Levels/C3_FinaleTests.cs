/*
 * Plays the C3_Finale scene by simulated input: once to the win, once up to the lowered bars, and
 * once as a player who does not fight. Each test loads its own world, chains steps on a
 * Walkthrough and starts them with Run, so the order of the chain is the order of play. The
 * lambdas read the world when their step comes up, not when the chain is built. In the win, later
 * steps rest on earlier ones: the lever lifts the bars, the catacomb key opens the door behind
 * them, and the boss's second phase brings out the last walker.
 */
using System.Numerics;
using Gloam.Game.Missions;
using Gloam.Game.Progress;
using Gloam.Platform.Kits.FirstPerson;
using Gloam.Platform.Rendering;

namespace Gloam.Game.Tests.Levels;

/// <summary>Campaign 3, level 23: the scares of the crypt, the boss in the vault, the door up to the morning.</summary>
public class C3_FinaleTests
{
    /// <summary>
    /// The route has to cross the hall twice. It goes west (negative x) for the lever, returns to
    /// the vault door to be told about the key, goes east for that key, and comes back. Moving a
    /// leg breaks the checks after it, since they expect the state the earlier legs left.
    /// </summary>
    [Fact]
    public void The_player_lives_through_the_scares_kills_the_boss_and_the_campaign_ends_at_the_level_select()
    {
        // The second scene name is the one the last step waits for, once the end screen's button
        // is clicked. The other two tests stay in the level and name no second scene.
        var w = MissionLevels.Load("C3_Finale", "MenuLevel");
        // These references are taken up front and kept, because by the final asserts the run has
        // moved on to MenuLevel and a fresh lookup would search the wrong scene.
        var scene = w.Scene;
        var player = scene.FindWithTag("Player")!;
        var health = player.GetComponent<PlayerHealth>()!;
        var boss = scene.Find("Boss")!;
        var bossAi = boss.GetComponent<EnemyAI>()!;
        // The phase lets the firing pause at 1 and again at 2 while the boss still lives, so that
        // the walker it calls can be checked and shot before the boss is finished off.
        var phases = boss.GetComponent<BossPhases>()!;
        var flashFrames = 0;
        var scareCamFrames = 0;
        // Runs at the end of each frame and counts those in which a scare has switched the player
        // off. The steps below read both counters through the closure.
        w.Engine.FrameEnded += () =>
        {
            // The handler outlives the level, so it has to stop looking at the player once this
            // scene is unloaded.
            if (!scene.Loaded || player.activeSelf) return;
            flashFrames++;
            // With no current camera the name is null and the frame is not counted, which makes
            // the two counters differ and the equality check below fail.
            if (Camera.Current(scene)?.gameObject.name == "Scare camera") scareCamFrames++;
        };

        var run = new Walkthrough(w.Engine, w.Input)
            .Wait(0.3f)
            .Do("seven creatures (one waits unseen for the boss's call), the boss much bigger and tougher than a walker", () =>
            {
                // Five walkers (one in the hall, two in the ossuary, two in the catacombs) plus
                // the boss make 6. VaultWalker is the seventh: it is inactive until the boss calls
                // it, yet the total on screen already includes it.
                Assert.Equal(6, scene.CountWithTag("Flesh"));
                Assert.Equal("of 7", MissionLevels.Text(w, "killTotal"));
                Assert.True(boss.CompareTag("Flesh"));
                Assert.True(boss.GetComponent<EnemyHealth>()!.health >= 500);
                Assert.True(boss.transform.lossyScale.Y > 1.5f);
                Assert.Equal("0", MissionLevels.Text(w, "killCount"));
            })
            .WalkTo(new Vector3(0, 0, -4.3f), 0.4f)                    // the face in the corridor
            .Wait(2.5f)
            .Do("the face flashed and gave the player back", () =>
            {
                // At 60 frames a second this allows a flash of roughly 0.6 to 1.1 s, well inside
                // the 2.5 s wait before it.
                Assert.InRange(flashFrames, 35, 65);
                // Equality means that no frame of the flash was seen through another camera, or
                // through none.
                Assert.Equal(flashFrames, scareCamFrames);
                Assert.True(player.activeSelf);
                Assert.Null(scene.Find("Corridor scare"));
            })
            .WalkTo(new Vector3(0, 0, 7.2f), 0.4f)                     // the figure in the hall
            .Do("the figure stands in the alcove", () => Assert.True(MissionLevels.Active(w, "Pale figure")))
            .FireAt("HallWalker")
            .Do("the vault is barred", () => Assert.True(MissionLevels.Active(w, "Portcullis")))
            // the cracked wall, the ossuary and its lever
            .WalkTo(new Vector3(-4.45f, 0, 8), 0.4f)
            .Do("the wall can be broken", () => Assert.Equal("{Use}  Break through the wall", MissionLevels.Text(w, "UsePrompt")))
            .Hold("Use", 0.2f)
            .Do("the wall comes down and something groans beyond", () =>
            {
                Assert.False(MissionLevels.Active(w, "CrackedWall"));
                Assert.True(MissionLevels.Active(w, "PassageGroan"));
                // The prompt has to go with the wall, or it would offer a use that is already
                // spent.
                Assert.False(MissionLevels.Active(w, "UsePrompt"));
            })
            .WalkTo(new Vector3(-8, 0, 8), 0.5f)
            .WalkTo(new Vector3(-13, 0, 8), 0.5f)
            .FireAt("OssuaryWalker1")
            .FireAt("OssuaryWalker2")
            .WalkTo(new Vector3(-16.5f, 0, 2.2f), 0.4f)
            .Hold("Use", 0.2f)
            .Do("the brazier burns", () => Assert.True(MissionLevels.Active(w, "OssuaryFire")))
            .WalkTo(new Vector3(-24.3f, 0, 11.4f), 0.4f)
            .Hold("Use", 0.2f)
            .Do("the bones are dragged aside", () => Assert.False(MissionLevels.Active(w, "BonePile")))
            .WalkTo(new Vector3(-24.3f, 0, 14.8f), 0.4f)
            .Hold("Use", 0.2f)
            .Do("the lever lifts the bars", () =>
            {
                Assert.False(MissionLevels.Active(w, "Portcullis"));
                Assert.True(MissionLevels.Active(w, "GateText"));
            })
            .WalkTo(new Vector3(-24.3f, 0, 10.5f), 0.5f)
            .WalkTo(new Vector3(-13, 0, 8), 0.5f)
            .WalkTo(new Vector3(-3, 0, 8), 0.5f)
            // the bars are up, but an iron door is locked behind them: its key is in the catacombs
            .WalkTo(new Vector3(0, 0, 10.5f), 0.4f)
            .Do("no word of bars that are up", () => Assert.False(MissionLevels.Active(w, "BarsText")))
            .Use("VaultDoor")
            .Until(() => MissionLevels.Active(w, "Locked message"), 1, "the door says what it needs")
            .WalkTo(new Vector3(3, 0, 8), 0.5f)
            .WalkTo(new Vector3(15.5f, 0, 8), 0.5f)
            .WalkTo(new Vector3(17.5f, 0, 3), 0.5f)
            .FireAt("CatacombWalker1")
            .WalkTo(new Vector3(17.5f, 0, -5), 0.5f)
            .WalkTo(new Vector3(24.5f, 0, -5), 0.5f)
            .FireAt("CatacombWalker2")
            .WalkTo(new Vector3(24.5f, 0, 18.8f), 0.4f)
            .Use("Vault key")
            .Do("the vault key is on the ring", () => Assert.True(player.GetComponent<KeyInventory>()!.HasKey("Vault key")))
            .WalkTo(new Vector3(24.5f, 0, -5), 0.5f)
            .WalkTo(new Vector3(17.5f, 0, -5), 0.5f)
            .WalkTo(new Vector3(17.5f, 0, 3), 0.5f)
            .WalkTo(new Vector3(15.5f, 0, 8), 0.5f)
            .WalkTo(new Vector3(3, 0, 8), 0.5f)
            .WalkTo(new Vector3(0, 0, 10.5f), 0.4f)
            .Use("VaultDoor")
            .Until(() => w.Scene.Find("VaultDoor")!.transform.position.Y > 2.2f, 3, "the vault door slides up")
            .WalkTo(new Vector3(0, 0, 13), 0.5f)                       // under the arch of the vault
            .Until(() => bossAi.Attacks > 0, 15, "the thing comes out of the vault to strike")
            .FireAt("Boss", () => phases.Phase >= 1, "it staggers", 20)
            .FireAt("Boss", () => phases.Phase >= 2, "it backs off and calls", 20)
            .Do("it calls the one in the dark corner", () => Assert.True(MissionLevels.Active(w, "VaultWalker")))
            .FireAt("VaultWalker")
            .FireAt("Boss", 40)
            .Until(() => MissionLevels.Active(w, "FinalePhase"), 1, "the crypt is cleared")
            .Do("seven kills counted, one of them the thing, the figure gone", () =>
            {
                // The boss counts in both tallies: 5 walkers, VaultWalker and the boss give 7
                // here, and the boss alone gives the 1 below.
                Assert.Equal(7, EnemyKillMission.killCount);
                Assert.Equal(1, BossKillMission.killCount);
                Assert.False(MissionLevels.Active(w, "Pale figure"));
                // Restarts the count so that the next check measures the last scare by itself.
                // Without this the corridor's 35 or more frames would be added to at least 60, and
                // 95 is over the upper limit of 85. The camera counter is not reset, so the two
                // can't be compared from here on.
                flashFrames = 0;
            })
            .Wait(3.8f)                                                 // the last scare
            .Do("one more flash after the kill", () =>
            {
                Assert.InRange(flashFrames, 60, 85);
                Assert.True(player.activeSelf);
            })
            .Until(() => MissionLevels.Active(w, "BossDown"), 2, "the thing's body is gone and the objective with it")
            .WalkTo(new Vector3(0, 0, 33.2f), 0.5f, timeout: 30)
            .Do("the door waits for the hand", () => Assert.False(MissionLevels.Active(w, "LevelEnd")))
            .Hold("Use", 0.15f)
            .Until(() => MissionLevels.Active(w, "LevelEnd"), 1, "the campaign's end screen shows")
            .Do("morning at the door", () =>
            {
                Assert.True(MissionLevels.Active(w, "Dawn"));
                Assert.True(MissionLevels.Active(w, "EndText"));
                Assert.False(MissionLevels.Active(w, "VaultGlow"));
                // The end screen stops game time, so the button click and the change of scene that
                // follow have to work with the clock at 0.
                Assert.Equal(0f, w.Engine.Clock.timeScale);
            })
            .Click("NextLevel")
            .UntilScene("MenuLevel", 3);
        run.Run();

        // 90 s is 5400 frames. A change that lets the player skip a large part of the route shows
        // up here even if each step still passes.
        Assert.True(run.Frames / 60.0 >= 90, $"the win took {run.Frames / 60.0:0} s of game time");
        // The last level of the campaign releases its own number, 23, as no level follows it. The
        // default of -1 tells a missing entry from a wrong one.
        Assert.Equal(23, w.Store.GetInt(ReleasedLevel.LevelNew2, -1));
        Assert.True(bossAi.Attacks > 0, "the boss got close enough to strike");
        Assert.True(health.health > 0, "the player survived the boss");
        MissionLevels.NoFaults(w.Engine);
        GoldenTrace.Verify(w);
    }

    [Fact]
    public void Walking_up_to_the_bars_while_they_are_down_says_where_to_look()
    {
        var w = MissionLevels.Load("C3_Finale");
        // Sets the player down in the hall, beyond the corridor spot where the other two tests
        // wait out a scare. The 0.2 s wait and the check after it show that the message comes from
        // nearing the bars, not from being in the hall.
        new Walkthrough(w.Engine, w.Input)
            .Do("stand in the hall", () => w.Scene.FindWithTag("Player")!.transform.position = new Vector3(0, 0.02f, 6))
            .Wait(0.2f)
            .Do("nothing said yet", () => Assert.False(MissionLevels.Active(w, "BarsText")))
            .WalkTo(new Vector3(0, 0, 10.4f), 0.4f)
            .Until(() => MissionLevels.Active(w, "BarsText"), 1, "the bars say where to look")
            .Do("the bars are still down", () => Assert.True(MissionLevels.Active(w, "Portcullis")))
            .Run();
    }

    [Fact]
    public void A_player_who_does_not_fight_is_killed_and_sees_the_mission_failed_screen()
    {
        var w = MissionLevels.Load("C3_Finale");
        var health = w.Scene.FindWithTag("Player")!.GetComponent<PlayerHealth>()!;
        // The 2.5 s wait lets the corridor's scare give the player back before the walk goes on.
        // No step fires, so the hall's walker is left alive to kill the player within 40 s.
        new Walkthrough(w.Engine, w.Input)
            .WalkTo(new Vector3(0, 0, -4.3f), 0.4f)
            .Wait(2.5f)                                                 // the corridor's scare
            .WalkTo(new Vector3(0, 0, 9), 0.5f)
            .Until(() => health.isDead, 40, "the hall's walker kills the player")
            .Wait(0.2f)
            .Run();
        Assert.True(MissionLevels.Active(w, "MissionFailed"));
        Assert.False(MissionLevels.Active(w, "FinalePhase"));
        Assert.Equal(0f, w.Engine.Clock.timeScale);
        // Checks that the key is absent, not just that its number is low: losing must write no
        // progress at all.
        Assert.False(w.Store.HasKey(ReleasedLevel.LevelNew2));
        GoldenTrace.Verify(w);
    }
}
