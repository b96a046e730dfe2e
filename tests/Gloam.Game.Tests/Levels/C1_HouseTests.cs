using System.Numerics;
using Gloam.Game.Progress;
using Gloam.Game.Tests.Progress;
using Gloam.Platform.Animation;
using Gloam.Platform.App;
using Gloam.Platform.Kits.FirstPerson;
using Gloam.Platform.Rendering;
using Gloam.Platform.SceneFiles;
using Gloam.Platform.UI;

namespace Gloam.Game.Tests.Levels;

/// <summary>The haunted house, loaded from its file and won by the real player.</summary>
public class C1_HouseTests
{
    private static SceneLibrary Library() => ShippedScenes.Library();

    [Fact]
    public void TheSceneFileLoadsWithoutAFault()
    {
        var lib = Library();
        var report = lib.Loader.Check(lib.PathOf("C1_House"));
        Assert.False(report.HasErrors, string.Join("\n", report.Errors));
        Assert.Empty(report.Warnings);
        Assert.Contains("C1_House", lib.BuildOrder);
    }

    [Fact]
    public void ThePlayerWalksThroughTheHouseAndItsScaresIntoTheCrypt()
    {
        ProgressKit.FreshMirrors();
        var lib = Library();
        var w = new HeadlessWorld();
        lib.Load(w.Engine, "C1_House");
        if (!lib.HasScene("C1_Crypt")) w.Engine.Scenes.Register("C1_Crypt", _ => { });
        var scene = w.Scene;
        var player = scene.FindWithTag("Player")!;
        var subtitles = new List<string>();
        var flashFrames = 0;
        var scareCamSeen = false;
        w.Engine.FrameEnded += () =>
        {
            foreach (var l in w.Engine.Gui.Labels) if (!subtitles.Contains(l.Text)) subtitles.Add(l.Text);
            if (scene.Loaded && !player.activeSelf)
            {
                flashFrames++;
                scareCamSeen |= Camera.Current(scene)?.gameObject.name == "Scare camera";
            }
        };

        var walk = new Walkthrough(w.Engine, w.Input)
            .WalkTo(new Vector3(0, 0, -1.6f), 0.4f, timeout: 40)          // the porch: the door swings, a subtitle
            .Do("the porch subtitle shows and the door swings", () =>
            {
                Assert.Contains("The front door is open. It never is.", subtitles);
                Assert.Equal("Swing", scene.FindById("frontDoor")!.GetComponent<ClipPlayer>()!.Playing);
                Assert.Contains(w.Audio.Played, p => p.Clip.name == "door_creak" && p.OneShot);
            })
            .WalkTo(new Vector3(0, 0, 2.5f), 0.5f)
            // the cellar first, for the study's key
            .WalkTo(new Vector3(4.8f, 0, 2.8f), 0.4f)
            .Use("CellarDoor")
            .Until(() => scene.Find("CellarDoor")!.transform.position.Y > 2.2f, 3, "the cellar door slides up")
            .WalkTo(new Vector3(7.8f, 0, 2.8f), 0.5f)
            .FireAt("CellarWalker")
            .WalkTo(new Vector3(16, 0, 4.9f), 0.4f)
            .Use(scene.FindById("cellarCabinet.drawer")!)
            .Wait(0.8f)
            .Use("Study key")
            .WalkTo(new Vector3(7.8f, 0, 2.8f), 0.5f)
            .WalkTo(new Vector3(4, 0, 2.8f), 0.5f)
            // the study, then the passage to the nursery for the back gate's key
            .WalkTo(new Vector3(-4.8f, 0, 2.8f), 0.4f)
            .Use("StudyDoor")
            .Until(() => scene.Find("StudyDoor")!.transform.position.Y > 2.2f, 3, "the study key opens the study")
            .WalkTo(new Vector3(-7.8f, 0, 2.8f), 0.5f)
            .Do("someone sits in the dark", () => Assert.True(scene.FindById("studyText")!.activeSelf))
            .FireAt("StudyWalker")
            .WalkTo(new Vector3(-14.8f, 0, 2.8f), 0.4f)
            .Use("StudyBackDoor")
            .Until(() => scene.Find("StudyBackDoor")!.transform.position.Y > 2.2f, 3, "the study's back door slides up")
            .WalkTo(new Vector3(-18, 0, 2.8f), 0.5f)
            .FireAt("CorridorWalker")
            .WalkTo(new Vector3(-38, 0, 2.8f), 0.5f)
            .WalkTo(new Vector3(-41, 0, 5.9f), 0.4f)
            .Use(scene.FindById("nurseryCabinet.drawer")!)
            .Wait(0.8f)
            .Use("Gate key")
            .Do("both keys are on the ring", () =>
            {
                Assert.True(player.GetComponent<KeyInventory>()!.HasKey("Study key"));
                Assert.True(player.GetComponent<KeyInventory>()!.HasKey("Gate key"));
            })
            .WalkTo(new Vector3(-38, 0, 2.8f), 0.5f)
            .WalkTo(new Vector3(-18, 0, 2.8f), 0.5f)
            .WalkTo(new Vector3(-7.5f, 0, 2.8f), 0.5f)
            .WalkTo(new Vector3(-3.5f, 0, 3.5f), 0.5f)
            .WalkTo(new Vector3(-4.4f, 0, 6f), 0.5f)                      // the lever opens the hall door
            .Do("the use icon shows", () => Assert.True(scene.FindById("handIcon")!.activeSelf))
            .Hold("Use", 0.3f)
            .Do("the hall door is open", () => Assert.False(scene.FindById("hallDoorClosed")!.activeSelf))
            .WalkTo(new Vector3(0, 0, 7f), 0.5f)
            .WalkTo(new Vector3(0, 0, 12.4f), 0.3f)                       // into the corridor scare
            .Wait(2.5f)
            .Do("the scare flashed and gave the player back", () =>
            {
                Assert.True(flashFrames is >= 40 and <= 70, $"the player was off for {flashFrames} frames, at {player.transform.position}; faults: {string.Join("; ", w.Engine.Faults.Select(f => f.Exception.Message))}");
                Assert.True(scareCamSeen);
                Assert.True(player.activeSelf);
                Assert.False(scene.FindById("scare.cam")!.activeSelf);
            })
            .WalkTo(new Vector3(0, 0, 16.8f), 0.4f)                       // who is there, and the pale figure
            .Do("a creak upstairs, a shadow in the kitchen, the corridor dark, the figure shows", () =>
            {
                Assert.Contains(w.Audio.Played, p => p.Source?.gameObject.name == "Upstairs creak");
                var shadows = scene.Objects.Where(o => o.name == "Shadow").ToList();
                Assert.Equal(2, shadows.Count);
                Assert.Contains(shadows, o => Vector3.Distance(o.transform.position, new Vector3(4.2f, 0, 20.5f)) < 0.01f);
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
            .WalkTo(new Vector3(10, 0, 28.4f), 0.4f)
            .Use("BackGate")
            .Until(() => scene.Find("BackGate")!.transform.position.Y > 2.2f, 3, "the study's key opens the yard gate")
            .FireAt("YardWalker")
            .WalkTo(new Vector3(10, 0, 31f), 0.5f)
            .UntilScene("C1_Crypt", timeout: 5);
        walk.Run();

        Assert.True(walk.Frames / 60.0 >= 90, $"the win took {walk.Frames / 60.0:0} s of game time");

        Assert.Equal(4, w.Store.GetInt(ReleasedLevel.Level, -1));
        Assert.Contains("Who's there?!", subtitles);
        Assert.Empty(w.Engine.Faults);
    }

    [Fact]
    public void The_thing_in_the_cellar_kills_a_player_who_does_not_fight()
    {
        ProgressKit.FreshMirrors();
        var lib = Library();
        var w = new HeadlessWorld();
        lib.Load(w.Engine, "C1_House");
        new Walkthrough(w.Engine, w.Input)
            .WalkTo(new Vector3(0, 0, 2.5f), 0.5f)
            .WalkTo(new Vector3(4.8f, 0, 2.8f), 0.4f)
            .Use("CellarDoor")
            .Until(() => w.Scene.Find("CellarDoor")!.transform.position.Y > 2.2f, 3, "the cellar door slides up")
            .WalkTo(new Vector3(8.5f, 0, 2.8f), 0.5f)
            .Until(() => w.Scene.Find("MissionFailed") != null, 40, "the mission fails")
            .Run();
        Assert.False(w.Store.HasKey(ReleasedLevel.Level));
    }

    [Fact]
    public void Driving_away_gives_the_house_up_and_goes_back_to_the_level_select()
    {
        ProgressKit.FreshMirrors();
        var lib = Library();
        var w = new HeadlessWorld();
        lib.Load(w.Engine, "C1_House");
        new Walkthrough(w.Engine, w.Input)
            .WalkTo(new Vector3(-6.5f, 0, -9), 0.4f)
            .Do("the car says what E does", () => Assert.Equal("E  Drive away (the house stays unwon)", w.Scene.Find("UsePrompt")!.GetComponent<Text>()!.text))
            .Hold("Use", 0.2f)
            .UntilScene("MenuLevel", 4)
            .Run();
        Assert.False(w.Store.HasKey(ReleasedLevel.Level));
    }
}
