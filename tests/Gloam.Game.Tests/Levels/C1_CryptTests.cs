/*
 * Loads the crypt level without a window and plays it through scripted input, checking doors,
 * keys, lights and creatures on the way. A Walkthrough is a chain of steps that Run carries out in
 * order, and the checks inside Do are executed when their step is reached, so each sees the level
 * as it stands at that moment. The steps depend on each other: every walk starts where the last
 * one ended, and doors need the keys picked up before them. One test wins the level by the tower's
 * key, one takes the other key from the lodge, and one lets the ghouls win.
 */
using System.Numerics;
using Gloam.Game.Progress;
using Gloam.Game.World;
using Gloam.Platform.App;
using Gloam.Platform.Kits.FirstPerson;
using Gloam.Platform.Rendering;
using Gloam.Platform.Scene;
using Gloam.Platform.SceneFiles;

namespace Gloam.Game.Tests.Levels;

/// <summary>The crypt, campaign 1's fourth level, loaded from its file and won by the real player.</summary>
public class C1_CryptTests
{
    private static SceneLibrary Library() => ShippedScenes.Library();

    /// <summary>
    /// Describes what lies within 5 metres of the camera's line of sight, for the drawer check's
    /// failure message. That message is built even when the check passes, so this must work
    /// whatever the ray meets.
    /// </summary>
    private static string Looking(HeadlessWorld w)
    {
        var cam = FPCameraController.Main(w.Scene)!.transform;
        return w.Scene.Physics.Raycast(cam.position, cam.forward, out var hit, 5f)
            ? $"the look-at ray rests on '{hit.collider.gameObject.name}' at {hit.distance:0.00} m"
            : "the look-at ray hits nothing";
    }

    [Fact]
    public void TheCryptComesBetweenTheHouseAndTheForestInTheBuild()
    {
        var order = Library().BuildOrder.ToList();
        // IndexOf gives -1 for a scene that is not in the list, and the left side is at least 0,
        // so a crypt missing from the build fails here.
        Assert.Equal(order.IndexOf("C1_House") + 1, order.IndexOf("C1_Crypt"));
        Assert.Equal(order.IndexOf("C1_Crypt") + 1, order.IndexOf("C1_Forest"));
    }

    [Fact]
    public void ThePlayerFindsTheKeysLightsTheDarkPullsTheLeverAndClearsTheOssuary()
    {
        var lib = Library();
        // GoldenTrace supplies the world because the same world is handed to its Verify at the
        // end; the other tests have no trace to compare.
        var w = GoldenTrace.World();
        lib.Load(w.Engine, "C1_Crypt");
        var scene = w.Scene;
        // Looks the object up anew on each call and throws with the id in the message. Objects
        // that a step is expected to remove are therefore asked for with scene.FindById, which can
        // answer null.
        GameObject Obj(string id) => scene.FindById(id) ?? throw new InvalidOperationException("no object " + id);
        var keys = scene.FindWithTag("Player")!.GetComponent<KeyInventory>()!;
        var cryptDoor = Obj("cryptDoor").GetComponent<DoorScript>()!;
        var gate = Obj("ironGate").GetComponent<DoorUpScript>()!;
        var drawer = Obj("cabinet.drawer").GetComponent<Drawer>()!;
        var lid = Obj("coffin.lid");
        var watchman = Obj("watchman");
        var siren = Obj("sirenRed").GetComponent<Light>()!;
        var torch = Obj("torch");
        var sirenLevels = new HashSet<float>();
        // Vector3 is a value type, so this keeps the starting place while the watchman walks on.
        var watchmanStart = watchman.transform.position;
        var lockedShown = false;
        // Watches every frame, because the siren's flicker and the locked message can come and go
        // between two steps of the walk.
        w.Engine.FrameEnded += () =>
        {
            // The walk ends in another scene, and after that the ids looked up below no longer
            // have to exist.
            if (!scene.Loaded) return;
            // Rounding to two decimals makes 1.231 and 1.234 one level, so tiny differences do not
            // swell the count.
            sirenLevels.Add(MathF.Round(siren.intensity, 2));
            // Only ever set to true, so the step that reads it later still knows of a message that
            // has vanished.
            if (Obj("cryptDoor.lockedText").activeSelf) lockedShown = true;
        };

        // The chained calls build the route; the objects passed as arguments are looked up now,
        // while the level is in its starting state, and so must already exist.
        var walk = new Walkthrough(w.Engine, w.Input)
            .WalkTo(new Vector3(0, 0, -32), 0.5f)                          // up the lane; a look into the lodge
            .WalkTo(new Vector3(-1.6f, 0, -30), 0.4f)
            .Use("LodgeDoor")
            .Wait(1.2f)
            .WalkTo(new Vector3(-5, 0, -30), 0.4f)
            .WalkTo(new Vector3(-1.6f, 0, -30), 0.4f)
            .WalkTo(new Vector3(0, 0, -14), 0.5f)                          // on to the lychgate
            .WalkTo(new Vector3(1.5f, 0, -8.3f), 0.4f)
            .Use("Radio")
            .Do("the radio plays and the police lights flicker", () =>
            {
                Assert.True(w.Audio.PlayedClip("radio_music"));
                // Counts the different brightnesses seen since the level began: a steady lamp
                // would give 1, a plain on and off 2.
                Assert.True(sirenLevels.Count > 10, $"the siren held {sirenLevels.Count} levels");
            })
            // The crypt door is locked: it rattles and says so.
            .WalkTo(new Vector3(0, 0, 4.8f), 0.4f)
            .LookAt(Obj("cryptDoor"))
            .Do("the prompt names the key the door wants", () => Assert.Equal("Locked: needs the crypt key", MissionLevels.Text(w, "UsePrompt")))
            .Use(Obj("cryptDoor"))
            .Do("the crypt door will not open without its key", () =>
            {
                // The door and the sound are read now, while lockedShown carries what the frame
                // watcher has seen up to this step.
                Assert.False(cryptDoor.open);
                Assert.True(lockedShown);
                Assert.True(w.Audio.PlayedClip("locked_rattle"));
            })
            // The bell tower: the other way to the crypt's key, in the niche behind a slab.
            .WalkTo(new Vector3(-5, 0, 3.6f), 0.5f)
            .WalkTo(new Vector3(-6.5f, 0, 4.2f), 0.4f)
            .Use("TowerDoor")
            .Wait(1.2f)
            .WalkTo(new Vector3(-8.4f, 0, 4.2f), 0.4f)
            .Do("something hangs in the dark of the tower", () => Assert.True(Obj("hanged").activeSelf))
            .WalkTo(new Vector3(-10.4f, 0, 3.2f), 0.4f)
            .Do("the bell moves, and play runs", () =>
            {
                Assert.True(Obj("bellToll").activeSelf);
                // The tower's fright must not stop the game; a halted clock would read 0, as it
                // does after a failed mission.
                Assert.Equal(1f, w.Engine.Clock.timeScale);
            })
            .WalkTo(new Vector3(-10.3f, 0, 4.9f), 0.4f)
            .Do("the niche's prompt", () => Assert.Equal("{Use}  Pull the slab", MissionLevels.Text(w, "UsePrompt")))
            .Hold("Use", 0.2f)
            .Do("the slab is off and a key lies in the niche", () => { Assert.Null(scene.FindById("towerNiche")); Assert.True(Obj("towerKey").activeSelf); })
            .Use("Tower key")
            .Wait(0.2f)
            .Do("the tower's key is the crypt key", () => Assert.True(keys.HasKey("Crypt key")))
            .WalkTo(new Vector3(-8.4f, 0, 4.2f), 0.4f)
            .WalkTo(new Vector3(-6, 0, 4.2f), 0.4f)
            .WalkTo(new Vector3(0, 0, 4.8f), 0.4f)
            .LookAt(Obj("cryptDoor"))
            .Do("with the key the prompt says open", () => Assert.Equal("{Use}  Open", MissionLevels.Text(w, "UsePrompt")))
            .Use(Obj("cryptDoor"))
            .Wait(2f)
            .Do("the crypt door swung open", () => Assert.True(cryptDoor.open && cryptDoor.transform.localEulerAngles.Y is > 260f and < 275f))
            // The player's own light is on from the start; the caretaker's torch on the table throws a stronger beam.
            .WalkTo(new Vector3(0, 0, 9.5f), 0.4f)
            .WalkTo(new Vector3(1.6f, 0, 10.5f), 0.3f)
            .Do("the player's light is on, the torch still off", () =>
            {
                // Both lights are read before the key is pressed, so the next check can put the
                // change down to that press.
                Assert.True(Obj("player.flashlight").GetComponent<Light>()!.enabled);
                Assert.False(torch.activeSelf);
            })
            .Hold("Use", 0.2f)
            .Do("the torch is on", () =>
            {
                Assert.True(torch.activeSelf);
                Assert.False(Obj("darkness").activeSelf);
                // The pickup must be gone from the scene altogether, whereas the darkness above
                // stays in it and is only switched off.
                Assert.Null(scene.FindById("flashlightPickup"));
            })
            // The chapel's candles on their switch, and the slab over the niche.
            .WalkTo(new Vector3(4.8f, 0, 12), 0.4f)
            .WalkTo(new Vector3(5.3f, 0, 15.4f), 0.3f)
            .Do("the switch's prompt", () => Assert.Equal("{Use}  Light the candles", MissionLevels.Text(w, "UsePrompt")))
            .Hold("Use", 0.2f)
            .Do("seven candles burn", () => { for (var i = 1; i <= 7; i++) Assert.True(Obj($"chapelCandle{i}").activeSelf); })
            .WalkTo(new Vector3(-5.9f, 0, 14), 0.3f)
            .Hold("Use", 0.2f)
            .Do("the chapel's slab is off", () => Assert.False(Obj("chapelSlab").activeSelf))
            // The dresser's stuck drawer comes out when its pull is tugged.
            .WalkTo(new Vector3(-4.2f, 0, 10.5f), 0.3f)
            .Use(Obj("dresser.pull"))
            .Wait(1f)
            .Do("the dresser drawer slid out through its animator", () =>
            {
                // The script's flag tells that the drawer was opened, and the animator's state
                // that the movement was played as well.
                Assert.True(Obj("dresser.drawer").GetComponent<DrawerScript>()!.open);
                Assert.Equal("Out", Obj("dresser.drawer").GetComponent<Platform.Animation.Animator>()!.CurrentState);
            })
            // The sealed coffin holds the iron key.
            .WalkTo(new Vector3(0, 0, 19), 0.4f)
            .WalkTo(new Vector3(-2.7f, 0, 21), 0.3f)
            .Use(Obj("coffin.seal"))
            .Wait(1.5f)
            .Do("the coffin lid slid aside", () =>
            {
                // The wait before this step gives the lid time to reach its end state; checked at
                // once, the animator could still be on its way.
                Assert.True(lid.GetComponent<SarcScript>()!.open);
                Assert.Equal("Open", lid.GetComponent<Platform.Animation.Animator>()!.CurrentState);
            })
            .Use(Obj("ironKey"))
            .Wait(0.2f)
            .Do("the iron key is in the ring", () => Assert.True(keys.HasKey("Iron key")))
            // The iron door slides up for it, but something gets up behind the coffins first.
            .WalkTo(new Vector3(0, 0, 24.8f), 0.4f)
            .Do("a groan behind the coffins", () => Assert.True(Obj("hallWalker").activeSelf))
            .FireAt("HallWalker")
            .Wait(2.5f)                                                // a breath, over the body
            .WalkTo(new Vector3(0, 0, 24.8f), 0.4f)
            .Use(Obj("ironGate"))
            .Wait(2.5f)
            .Do("the iron door is up", () => Assert.True(gate.open && Obj("ironGate").transform.localPosition.Y > 2f))
            .WalkTo(new Vector3(0, 0, 28.3f), 0.4f)
            .WalkTo(new Vector3(-5.6f, 0, 29f), 0.4f)
            .Hold("Use", 0.2f)
            .Do("the lever raised the portcullis", () =>
            {
                // Portcullis and lowered lever are objects that stay in the scene and are switched
                // off and on, while the raised lever is removed, hence the lookup that allows
                // null.
                Assert.False(Obj("portcullis").activeSelf);
                Assert.True(Obj("leverDown").activeSelf);
                Assert.Null(scene.FindById("lever"));
            })
            // The first comes through the gap at once; the others wait in the ossuary.
            .WalkTo(new Vector3(0, 0, 28f), 0.4f)
            .FireAt("Ghoul1")
            .Wait(0.5f)
            .WalkTo(new Vector3(0, 0, 31.6f), 0.4f)
            .FireAt("Ghoul2")
            .FireAt("Ghoul3")
            .Wait(2f)                                                  // the last of them falls among the bones
            .Do("three bodies lie in the ossuary", () =>
            {
                foreach (var ghoul in new[] { "Ghoul1", "Ghoul2", "Ghoul3" }) FallenBodies.Lying(w, ghoul);
            })
            .Do("the ossuary is clear and the watchman walked his round", () =>
            {
                // The bodies were found lying just before this, so a fallen creature must no
                // longer count under this tag.
                Assert.Equal(0, scene.CountWithTag("Flesh"));
                // Any movement since the start is enough; the route itself is not checked.
                Assert.NotEqual(watchmanStart, watchman.transform.position);
            })
            .UntilScene("C1_Forest", timeout: 15);
        // Everything above only described the walk; the level is played here, up to the arrival in
        // the forest.
        walk.Run();

        // At 60 frames a second this asks for at least 5400 frames, so a shortcut that wins the
        // level much sooner fails the test.
        Assert.True(walk.Frames / 60.0 >= 90, $"the win took {walk.Frames / 60.0:0} s of game time");
        // Winning this fourth level stores 5. The default of -1 makes a key that was never written
        // fail as well.
        Assert.Equal(5, w.Store.GetInt(ReleasedLevel.Level, -1));
        // The walk can reach its end although the engine has noted faults on the way, so they are
        // asked for separately.
        Assert.Empty(w.Engine.Faults);
        // Comes last, so that a broken step or a wrong saved level is reported in plain words
        // before the trace is compared.
        GoldenTrace.Verify(w);
    }

    [Fact]
    public void The_caretakers_cabinet_in_the_lodge_holds_the_other_crypt_key()
    {
        var lib = Library();
        // A world of its own, so nothing picked up in the long walk is in the ring here.
        var w = new HeadlessWorld();
        lib.Load(w.Engine, "C1_Crypt");
        var scene = w.Scene;
        GameObject Obj(string id) => scene.FindById(id) ?? throw new InvalidOperationException("no object " + id);
        var keys = scene.FindWithTag("Player")!.GetComponent<KeyInventory>()!;
        var drawer = Obj("cabinet.drawer").GetComponent<Drawer>()!;
        // Follows the long walk's way into the lodge, then goes on to the cabinet. The key can
        // only be used after the wait, once the drawer has reached its open place.
        new Walkthrough(w.Engine, w.Input)
            .WalkTo(new Vector3(0, 0, -32), 0.5f)
            .WalkTo(new Vector3(-1.6f, 0, -30), 0.4f)
            .Use("LodgeDoor")
            .Wait(1.2f)
            .WalkTo(new Vector3(-5, 0, -30), 0.4f)
            .WalkTo(new Vector3(-6.5f, 0, -29.3f), 0.3f)
            .Use(Obj("cabinet.drawer"))
            .Wait(1f)
            .Do("the drawer slid out", () => Assert.True(drawer.isOpen && Vector3.Distance(drawer.transform.position, drawer.positionOpen) <= 0.01f,
                $"drawer open {drawer.isOpen} at {drawer.transform.position}, open place {drawer.positionOpen}; {Looking(w)}"))
            .Use(Obj("cryptKey"))
            .Wait(0.2f)
            .Run();
        // The lodge key enters the ring under the same name as the tower's, so either of them
        // meets what the crypt door asks for.
        Assert.True(keys.HasKey("Crypt key"));
        Assert.Empty(w.Engine.Faults);
    }

    [Fact]
    public void The_ossuary_ghouls_kill_a_player_who_does_not_fight_and_the_mission_fails()
    {
        var w = MissionLevels.Load("C1_Crypt");
        // One frame runs before the player is moved, so the level is already under way when he is
        // put among the ghouls.
        w.Frames(1);
        // The player is set down beyond the locked doors by changing his position, which skips the
        // whole route. After that no input is given, so the ghouls alone decide the outcome.
        new Walkthrough(w.Engine, w.Input)
            .Do("stand among the bones", () => w.Scene.FindWithTag("Player")!.transform.position = new Vector3(0, 0.02f, 32.5f))
            .Until(() => MissionLevels.Active(w, "MissionFailed"), 40, "the mission fails")
            .Run();
        // A failed mission stops the clock; during play the scale is 1.
        Assert.Equal(0f, w.Engine.Clock.timeScale);
        // Asks whether the key exists and not for its value, so any level number saved on a defeat
        // fails the test.
        Assert.False(w.Store.HasKey(ReleasedLevel.Level));
    }
}
