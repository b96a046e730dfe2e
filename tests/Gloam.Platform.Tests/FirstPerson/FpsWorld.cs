/*
 * Builds the small first-person level that the tests in this namespace share, and offers helpers
 * to fill it and play it. The constructor lays the ground, assembles the player with its camera,
 * gun and other parts while it is inactive, then activates it and runs five frames so it stands
 * still when a test begins. Box and Enemy add obstacles and opponents, Aim and Press act as the
 * player's hands, and Played reads back the sounds.
 */
using System.Numerics;
using Gloam.Platform.App;
using Gloam.Platform.Audio;
using Gloam.Platform.Kits.FirstPerson;
using Gloam.Platform.Physics;
using Gloam.Platform.Scene;

namespace Gloam.Platform.Tests.FirstPerson;

/// <summary>A flat ground, a player with the kit's parts and a camera at eye height.</summary>
internal sealed class FpsWorld
{
    public readonly HeadlessWorld W = new();
    public readonly GameObject Player;
    public readonly GameObject Camera;
    public readonly FirstPersonController Controller;
    public readonly CharacterController Body;
    public readonly KeyInventory Keys;
    public readonly PlayerHealth Health;
    public readonly GameObject DeathScreen;
    public readonly Gun Gun;
    public readonly UseHandler UseHandler;

    public FpsWorld(Vector3? start = null)
    {
        // The box is 1 m high and centred at -0.5, which puts its top at y 0, the height that
        // tests take as ground.
        Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200));
        DeathScreen = W.Create("MissionFailed", active: false);
        // Kept inactive until the camera and its parts are attached, so no component starts in a
        // half-built player. The camera is created active but stays dormant under this parent.
        Player = W.Scene.CreateObject("Player", active: false);
        Player.tag = "Player";
        Player.transform.position = start ?? new Vector3(0, 0.02f, 0);
        Body = Player.AddComponent<CharacterController>();
        Controller = Player.AddComponent<FirstPersonController>();
        Keys = Player.AddComponent<KeyInventory>();
        var screen = DeathScreen;
        Health = Player.AddComponent<PlayerHealth>(h => h.deathScreen = screen);
        Camera = W.Scene.CreateObject("MainCamera", Player, active: true);
        Camera.tag = "MainCamera";
        Camera.transform.localPosition = new Vector3(0, 1.6f, 0);
        Camera.AddComponent<FPCameraController>();
        Gun = Camera.AddComponent<Gun>();
        UseHandler = Camera.AddComponent<UseHandler>();
        Player.SetActive(true);
        // Five frames settle the default start, 2 cm up. A higher start, such as 3 m, is still
        // falling when the constructor returns.
        W.Frames(5);   // settle on the ground
    }


    /// <summary>
    /// The position is the centre of the box. The size goes to the collider and not to the
    /// transform, so children attached to it are not stretched.
    /// </summary>
    public GameObject Box(string name, Vector3 position, Vector3 size, string tag = GameObject.Untagged)
    {
        var go = W.Create(name, tag);
        go.transform.position = position;
        go.AddComponent<BoxCollider>(b => b.size = size);
        return go;
    }

    /// <summary>
    /// The position is at the feet: a capsule 1.8 m high centred at 0.9 stands on it. Health and AI
    /// are added before activation, so they start with their final values.
    /// </summary>
    public GameObject Enemy(string name, Vector3 position, bool withAi = false, float health = 100)
    {
        var go = W.Scene.CreateObject(name, active: false);
        go.tag = "Flesh";
        go.transform.position = position;
        go.AddComponent<CapsuleCollider>(c => { c.height = 1.8f; c.radius = 0.4f; c.center = new Vector3(0, 0.9f, 0); });
        go.AddComponent<EnemyHealth>(e => e.health = health);
        if (withAi) go.AddComponent<EnemyAI>();
        go.SetActive(true);
        return go;
    }

    /// <summary>Turns the view so the camera looks at a point (body yaws, camera pitches).</summary>
    public void Aim(Vector3 point)
    {
        var eye = Camera.transform.position;
        var d = point - eye;
        // Yaw is measured from +Z towards +X, so a point straight to the right gives 90 degrees.
        var yaw = MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg;
        Player.transform.rotation = MathUtil.AngleAxis(yaw, Vector3.UnitY);
        var pitch = MathF.Atan2(d.Y, new Vector2(d.X, d.Z).Length()) * MathUtil.Rad2Deg;
        // Pitch is positive upwards, hence the negative X axis. From an eye at 1.6 m, a point at
        // 1.2 m and 8 m away gives about -2.9 degrees. The rotation is replaced, not added to, so
        // calls do not build up.
        Camera.transform.localRotation = MathUtil.AngleAxis(pitch, -Vector3.UnitX);
    }

    /// <summary>
    /// Takes two frames, one held and one released, so that a following Press counts as a new one.
    /// </summary>
    public void Press(string button)
    {
        W.Input.Hold(button);
        W.Frames(1);
        W.Input.Release(button);
        W.Frames(1);
    }

    /// <summary>
    /// Counts from the start of the world, so tests interested in a later stretch compare two
    /// readings.
    /// </summary>
    public int Played(string clip) => W.Audio.Played.Count(p => p.Clip.name == clip);
}

