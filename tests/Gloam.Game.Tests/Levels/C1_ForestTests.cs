using System.Numerics;
using Gloam.Game.Missions;
using Gloam.Game.Progress;
using Gloam.Game.Tests.Progress;
using Gloam.Platform.App;
using Gloam.Platform.Kits.FirstPerson;
using Gloam.Platform.SceneFiles;

namespace Gloam.Game.Tests.Levels;

/// <summary>The forest, campaign 1's last level, loaded from its file and won by the real player.</summary>
public class C1_ForestTests
{
    private static SceneLibrary Library() => ShippedScenes.Library();

    [Fact]
    public void TheSceneFileLoadsWithoutAFault()
    {
        var lib = Library();
        var report = lib.Loader.Check(lib.PathOf("C1_Forest"));
        Assert.False(report.HasErrors, string.Join("\n", report.Errors));
        Assert.Empty(report.Warnings);
        Assert.Contains("C1_Forest", lib.BuildOrder);
    }

    [Fact]
    public void ThePlayerGathersThePagesAmongTheWalkersWakesTheStonesAndDrivesOut()
    {
        ProgressKit.FreshMirrors();
        var lib = Library();
        var w = new HeadlessWorld();
        lib.Load(w.Engine, "C1_Forest");
        var scene = w.Scene;
        var player = scene.FindWithTag("Player")!;
        var walker = scene.FindById("walker1")!;
        var walkerStart = walker.transform.position;
        var subtitles = new List<string>();
        var flashFrames = 0;
        w.Engine.FrameEnded += () =>
        {
            foreach (var l in w.Engine.Gui.Labels) if (!subtitles.Contains(l.Text)) subtitles.Add(l.Text);
            if (scene.Loaded && !player.activeSelf) flashFrames++;
        };
        var pages = new[] { new Vector3(3.2f, 0, 10), new Vector3(-3.2f, 0, 20), new Vector3(3.2f, 0, 30), new Vector3(-3.2f, 0, 38) };

        var walk = new Walkthrough(w.Engine, w.Input).WalkTo(new Vector3(0, 0, 2), 0.4f);
        for (var i = 0; i < pages.Length; i++)
        {
            var p = pages[i];
            walk.WalkTo(new Vector3(0, 0, p.Z - 1.5f), 0.5f)
                .WalkTo(p - new Vector3(MathF.Sign(p.X) * 0.6f, 0, 0), 0.4f)
                .Hold("Use", 0.2f)
                .Wait(0.3f)
                .WalkTo(new Vector3(0, 0, p.Z + 1f), 0.5f);
        }
        // then the woods: east of the road, then west, a page and one of the dead in each far corner
        walk.WalkTo(new Vector3(14.0f, 0, 42.0f), 0.6f);
        walk.WalkTo(new Vector3(16.5f, 0, 44.5f), 0.6f);
        walk.WalkTo(new Vector3(18.0f, 0, 44.5f), 0.6f);
        walk.WalkTo(new Vector3(21.0f, 0, 47.5f), 0.6f);
        walk.WalkTo(new Vector3(27.5f, 0, 50.5f), 0.6f);
        walk.FireAt("WoodsGhoul1");
        walk.WalkTo(new Vector3(30, 0, 50), 0.4f);
        walk.Hold("Use", 0.2f).Wait(0.3f);
        walk.WalkTo(new Vector3(31.0f, 0, 48.0f), 0.6f);
        walk.WalkTo(new Vector3(30.0f, 0, 45.0f), 0.6f);
        walk.WalkTo(new Vector3(31.0f, 0, 33.0f), 0.6f);
        walk.WalkTo(new Vector3(30.0f, 0, 31.5f), 0.6f);
        walk.WalkTo(new Vector3(30.0f, 0, 30.5f), 0.6f);
        walk.WalkTo(new Vector3(32, 0, 28), 0.4f);
        walk.Hold("Use", 0.2f).Wait(0.3f);
        walk.WalkTo(new Vector3(18.5f, 0, 26.0f), 0.6f);
        walk.WalkTo(new Vector3(16.5f, 0, 24.5f), 0.6f);
        walk.WalkTo(new Vector3(-15.0f, 0, 13.0f), 0.6f);
        walk.WalkTo(new Vector3(-18.0f, 0, 10.0f), 0.6f);
        walk.WalkTo(new Vector3(-28.0f, 0, 10.0f), 0.6f);
        walk.FireAt("WoodsGhoul2");
        walk.WalkTo(new Vector3(-32, 0, 8), 0.4f);
        walk.Hold("Use", 0.2f).Wait(0.3f);
        walk.WalkTo(new Vector3(-30.0f, 0, 10.0f), 0.6f);
        walk.WalkTo(new Vector3(-27.5f, 0, 22.0f), 0.6f);
        walk.FireAt("WoodsGhoul3");
        walk.WalkTo(new Vector3(-28, 0, 36), 0.4f);
        walk.Hold("Use", 0.2f).Wait(0.3f);
        walk.WalkTo(new Vector3(-19.5f, 0, 38.0f), 0.6f);
        walk.WalkTo(new Vector3(0, 0, 41), 0.6f);
        walk.Do("every page is found and the walkers are gone", () =>
            {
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
                Assert.True(flashFrames is >= 40 and <= 60, $"the player was off for {flashFrames} frames");
                Assert.True(player.activeSelf);
                Assert.Null(scene.FindById("stoneUse"));
                Assert.True(scene.FindById("ritual")!.activeSelf);
            })
            .WalkTo(new Vector3(0, 0, 51.2f), 0.4f)                         // the car
            .Hold("Use", 0.2f)
            .Do("the road is clear", () => Assert.False(scene.FindById("fallenTree")!.activeSelf))
            .WalkTo(new Vector3(0, 0, 57f), 0.5f)
            .Until(() =>                                                    // straight on up the road out
            {
                w.Input.SetAxis("Vertical", 1f);
                return scene.Find("CampaignEnd") != null;
            }, 3, "campaign 1's end screen shows")
            .Do("time stands still on the end screen", () => Assert.Equal(0f, w.Engine.Clock.timeScale))
            .Click("NextLevel")
            .UntilScene("MenuLevel", timeout: 5);
        walk.Run();

        Assert.True(walk.Frames / 60.0 >= 90, $"the win took {walk.Frames / 60.0:0} s of game time");
        Assert.Equal(5, w.Store.GetInt(ReleasedLevel.Level, -1));    // the campaign's last level: nothing new opens
        Assert.Contains("Eight pages. Then the stones. Then home.", subtitles);
        Assert.Contains("Something is walking beside me.", subtitles);
        Assert.Empty(w.Engine.Faults);
    }

    [Fact]
    public void The_dead_in_the_woods_kill_a_player_who_does_not_fight()
    {
        ProgressKit.FreshMirrors();
        var lib = Library();
        var w = new HeadlessWorld();
        lib.Load(w.Engine, "C1_Forest");
        new Walkthrough(w.Engine, w.Input)
            .WalkTo(new Vector3(0, 0, 13), 0.6f)
            .WalkTo(new Vector3(-15, 0, 13), 0.6f)
            .WalkTo(new Vector3(-18, 0, 10), 0.6f)
            .WalkTo(new Vector3(-28, 0, 10), 0.6f)
            .WalkTo(new Vector3(-32, 0, 8), 0.6f)
            .Until(() => w.Scene.Find("MissionFailed") != null, 60, "the mission fails")
            .Run();
        Assert.Equal(0f, w.Engine.Clock.timeScale);
        Assert.False(w.Store.HasKey(ReleasedLevel.Level));
    }
}
