using System.Numerics;
using Gloam.Game.Missions;
using Gloam.Game.Progress;
using Gloam.Platform.Kits.FirstPerson;
using Gloam.Platform.Rendering;

namespace Gloam.Game.Tests.Levels;

/// <summary>Campaign 3, level 23: the scares of the crypt, the boss in the vault, the door up to the morning.</summary>
public class C3_FinaleTests
{
    [Fact]
    public void The_player_lives_through_the_scares_kills_the_boss_and_the_campaign_ends_at_the_level_select()
    {
        var w = MissionLevels.Load("C3_Finale", "MenuLevel");
        var scene = w.Scene;
        var player = scene.FindWithTag("Player")!;
        var health = player.GetComponent<PlayerHealth>()!;
        var boss = scene.Find("Boss")!;
        var bossAi = boss.GetComponent<EnemyAI>()!;
        var flashFrames = 0;
        var scareCamFrames = 0;
        w.Engine.FrameEnded += () =>
        {
            if (!scene.Loaded || player.activeSelf) return;
            flashFrames++;
            if (Camera.Current(scene)?.gameObject.name == "Scare camera") scareCamFrames++;
        };

        var run = new Walkthrough(w.Engine, w.Input)
            .Wait(0.3f)
            .Do("one enemy: the boss, much bigger and tougher than a walker", () =>
            {
                Assert.Equal(1, scene.CountWithTag("Flesh"));
                Assert.True(boss.CompareTag("Flesh"));
                Assert.True(boss.GetComponent<EnemyHealth>()!.health >= 500);
                Assert.True(boss.transform.lossyScale.Y > 1.5f);
                Assert.Equal("0", MissionLevels.Text(w, "killCount"));
            })
            .WalkTo(new Vector3(0, 0, -4.3f), 0.4f)                    // the face in the corridor
            .Wait(2.5f)
            .Do("the face flashed and gave the player back", () =>
            {
                Assert.InRange(flashFrames, 35, 65);
                Assert.Equal(flashFrames, scareCamFrames);
                Assert.True(player.activeSelf);
                Assert.Null(scene.Find("Corridor scare"));
            })
            .WalkTo(new Vector3(0, 0, 7.2f), 0.4f)                     // the figure in the hall
            .Do("the figure stands in the alcove", () => Assert.True(MissionLevels.Active(w, "Pale figure")))
            .WalkTo(new Vector3(0, 0, 13), 0.5f)                       // under the arch of the vault
            .FireAt("Boss", 30)
            .Until(() => MissionLevels.Active(w, "FinalePhase"), 1, "the kill ends the fight")
            .Do("one kill counted, the figure gone", () =>
            {
                Assert.Equal(1, EnemyKillMission.killCount);
                Assert.False(MissionLevels.Active(w, "Pale figure"));
                flashFrames = 0;
            })
            .Wait(3.8f)                                                 // the last scare
            .Do("one more flash after the kill", () =>
            {
                Assert.InRange(flashFrames, 60, 85);
                Assert.True(player.activeSelf);
            })
            .WalkTo(new Vector3(0, 0, 33.2f), 0.5f, timeout: 30)
            .Do("the door waits for the hand", () => Assert.False(MissionLevels.Active(w, "LevelEnd")))
            .Hold("Use", 0.15f)
            .Until(() => MissionLevels.Active(w, "LevelEnd"), 1, "the campaign's end screen shows")
            .Do("morning at the door", () =>
            {
                Assert.True(MissionLevels.Active(w, "Dawn"));
                Assert.True(MissionLevels.Active(w, "EndText"));
                Assert.False(MissionLevels.Active(w, "VaultGlow"));
                Assert.Equal(0f, w.Engine.Clock.timeScale);
            })
            .Click("NextLevel")
            .UntilScene("MenuLevel", 3);
        run.Run();

        Assert.Equal(23, w.Store.GetInt(ReleasedLevel.LevelNew2, -1));
        Assert.True(bossAi.Attacks > 0, "the boss got close enough to strike");
        Assert.True(health.health > 0, "the player survived the boss");
        MissionLevels.NoFaults(w.Engine);
        GoldenTrace.Verify(w);
    }

    [Fact]
    public void A_player_who_does_not_fight_is_killed_by_the_boss_and_sees_the_mission_failed_screen()
    {
        var w = MissionLevels.Load("C3_Finale");
        var health = w.Scene.FindWithTag("Player")!.GetComponent<PlayerHealth>()!;
        new Walkthrough(w.Engine, w.Input)
            .WalkTo(new Vector3(0, 0, -4.3f), 0.4f)
            .Wait(2.5f)                                                 // the corridor's scare
            .WalkTo(new Vector3(0, 0, 16), 0.5f)
            .Until(() => health.isDead, 40, "the boss kills the player")
            .Wait(0.2f)
            .Run();
        Assert.True(MissionLevels.Active(w, "MissionFailed"));
        Assert.False(MissionLevels.Active(w, "FinalePhase"));
        Assert.Equal(0f, w.Engine.Clock.timeScale);
        Assert.False(w.Store.HasKey(ReleasedLevel.LevelNew2));
        GoldenTrace.Verify(w);
    }
}
