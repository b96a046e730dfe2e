using Gloam.Platform.App;
using Gloam.Platform.Audio;
using Gloam.Platform.Rendering;
using Gloam.Platform.Scene;

namespace Gloam.Platform.Tests.Engine;

/// <summary>The per-kind lists the window draws from: what is listed must be what a scan of the active scene finds.</summary>
public class KindIndexTests
{
    private static string[] Listed(GameScene s) => s.Kinds.Of<MeshRenderer>().Select(r => r.name).ToArray();

    private static string[] Scanned(GameScene s) => s.FindComponents<MeshRenderer>().Select(r => r.name).ToArray();

    [Fact]
    public void Renderers_are_listed_in_scene_order_as_objects_come_and_go()
    {
        var w = new HeadlessWorld();
        var room = w.Create("Room");
        var lamp = w.Create("Lamp", parent: room);
        lamp.AddComponent<MeshRenderer>();
        var crate = w.Create("Crate");
        crate.AddComponent<MeshRenderer>();
        var ghost = w.Create("Ghost");
        ghost.SetActive(false);
        ghost.AddComponent<MeshRenderer>();
        var door = w.Create("Door");
        door.AddComponent<MeshRenderer>();
        w.Frames(1);
        Assert.Equal(new[] { "Lamp", "Crate", "Door" }, Listed(w.Scene));

        // Switched on later, the ghost takes its place between the crate and the door.
        ghost.SetActive(true);
        Assert.Equal(new[] { "Lamp", "Crate", "Ghost", "Door" }, Listed(w.Scene));

        // A parent switched off takes its children's renderers with it, and back again.
        room.SetActive(false);
        Assert.Equal(new[] { "Crate", "Ghost", "Door" }, Listed(w.Scene));
        room.SetActive(true);
        Assert.Equal(Scanned(w.Scene), Listed(w.Scene));

        // A removed object and a removed component leave at the end of the frame.
        w.Scene.Destroy(crate);
        var doorMesh = door.GetComponent<MeshRenderer>()!;
        w.Scene.DestroyComponent(doorMesh);
        w.Frames(1);
        Assert.Equal(new[] { "Lamp", "Ghost" }, Listed(w.Scene));

        // A copy is listed after everything already in the scene.
        var copy = w.Scene.Instantiate(lamp, null);
        copy.name = "Lamp copy";
        Assert.Equal(new[] { "Lamp", "Ghost", "Lamp copy" }, Listed(w.Scene));
        Assert.Equal(Scanned(w.Scene), Listed(w.Scene));
    }

    [ListedKind]
    private class Lantern : Component;

    private sealed class StormLantern : Lantern;

    [Fact]
    public void A_class_derived_from_a_kind_is_listed_with_its_kind_in_scene_order()
    {
        var w = new HeadlessWorld();
        w.Create("Porch").AddComponent<Lantern>();
        var gate = w.Create("Gate");
        gate.AddComponent<StormLantern>();
        w.Create("Shed").AddComponent<Lantern>();
        w.Frames(1);
        Assert.Equal(new[] { "Porch", "Gate", "Shed" }, w.Scene.Kinds.Of<Lantern>().Select(l => l.name));
        Assert.IsType<StormLantern>(w.Scene.Kinds.Of<Lantern>()[1]);

        gate.SetActive(false);
        Assert.Equal(new[] { "Porch", "Shed" }, w.Scene.Kinds.Of<Lantern>().Select(l => l.name));

        // The list is the kind's: a subclass has none of its own to ask for.
        var e = Assert.Throws<InvalidOperationException>(() => w.Scene.Kinds.Of<StormLantern>());
        Assert.Contains("StormLantern is not a listed kind", e.Message);
    }

    [Fact]
    public void Each_kind_has_its_own_list_and_the_current_camera_comes_from_it()
    {
        var w = new HeadlessWorld();
        var player = w.Create("Player");
        var eye = player.AddComponent<Camera>(c => c.depth = 0);
        player.AddComponent<AudioListener>();
        var scare = w.Create("ScareCam");
        var scareCam = scare.AddComponent<Camera>(c => c.depth = 10);
        scare.SetActive(false);
        w.Create("Torch").AddComponent<Light>();
        w.Frames(1);

        Assert.Single(w.Scene.Kinds.Of<Light>());
        Assert.Single(w.Scene.Kinds.Of<AudioListener>());
        Assert.Empty(w.Scene.Kinds.Of<MeshRenderer>());
        Assert.Same(eye, Camera.Current(w.Scene));

        // The scare turns its camera on and the player off: the scare is what shows.
        scare.SetActive(true);
        player.SetActive(false);
        Assert.Same(scareCam, Camera.Current(w.Scene));
        Assert.Empty(w.Scene.Kinds.Of<AudioListener>());
        scare.SetActive(false);
        player.SetActive(true);
        Assert.Same(eye, Camera.Current(w.Scene));
    }
}
