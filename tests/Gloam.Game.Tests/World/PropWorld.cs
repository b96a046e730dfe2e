using System.Numerics;
using Gloam.Game.World;
using Gloam.Platform.App;
using Gloam.Platform.Audio;
using Gloam.Platform.Kits.FirstPerson;
using Gloam.Platform.Physics;
using Gloam.Platform.Scene;

namespace Gloam.Game.Tests.World;

/// <summary>
/// A small world for the props: the player (tagged "Player", body on the ignore-raycast layer,
/// key ring) at the origin looking along +Z, a camera at eye height with the look-at ray, a hand
/// icon and a crosshair. Things are placed on the line of sight by distance.
/// </summary>
public sealed class PropWorld
{
    public const double Step = 0.02;
    public const float Eye = 1.6f;

    public readonly HeadlessWorld W;
    public readonly GameObject Player;
    public readonly GameObject Camera;
    public readonly KeyInventory Keys;
    public readonly CharacterController Body;
    public readonly InteractionScript Hand;
    public readonly GameObject HandIcon;
    public readonly GameObject Crosshair;

    public PropWorld(bool withPlayer = true, int seed = 1)
    {
        W = new HeadlessWorld(seed: seed);
        HandIcon = W.Create("HandIcon", active: false);
        Crosshair = W.Create("Crosshair");
        Player = W.Create("Player", withPlayer ? "Player" : GameObject.Untagged, active: false);
        Player.layer = Layers.IgnoreRaycast;
        Body = Player.AddComponent<CharacterController>();
        Keys = Player.AddComponent<KeyInventory>();
        Camera = W.Scene.CreateObject("Main Camera", Player, active: false);
        Camera.transform.localPosition = new Vector3(0, Eye, 0);
        if (withPlayer)
        {
            Camera.tag = "MainCamera";
            Camera.AddComponent<FPCameraController>();
        }
        var icon = HandIcon; var cross = Crosshair;
        Hand = Camera.AddComponent<InteractionScript>(i => { i.handIconObject = icon; i.Crosshair = cross; });
        Camera.SetActive(true);
        Player.SetActive(true);
    }

    public GameScene Scene => W.Scene;

    /// <summary>A solid box on the line of sight, <paramref name="distance"/> m ahead of the eye (its near face).</summary>
    public GameObject Ahead(string name, float distance, string tag = GameObject.Untagged, bool active = true)
    {
        var go = W.Create(name, tag, active: false);
        go.transform.position = new Vector3(0, Eye, distance + 0.1f);
        go.AddComponent<BoxCollider>(b => b.size = new Vector3(1, 1, 0.2f));
        if (active) go.SetActive(true);
        return go;
    }

    public static AudioSource Source(GameObject on) => on.AddComponent<AudioSource>();

    public void Frames(int n = 1) => W.Frames(n, Step);

    /// <summary>"Use" down for one frame, then up for one.</summary>
    public void Press(string button = "Use")
    {
        W.Input.Hold(button);
        Frames();
        W.Input.Release(button);
        Frames();
    }

    public int Played(string clip) => W.Audio.Played.Count(p => p.Clip.name == clip);

    public int Faults => W.Engine.Faults.Count;
}
