using Gloam.Platform.Scene;

namespace Gloam.Platform.Kits.FirstPerson;

/// <summary>
/// The first-person camera (tagged "MainCamera", a child of the player at eye height).
/// Its <see cref="playerObject"/> leads to the player: doors and pickups find the player's
/// kit components through it. Left empty, it is the nearest parent tagged "Player".
/// </summary>
public sealed class FPCameraController : Component
{
    public GameObject playerObject = null!;

    protected internal override void OnCreate()
    {
        if (playerObject is not null) return;
        for (var t = transform.parent; t != null; t = t.parent)
            if (t.gameObject.CompareTag("Player")) { playerObject = t.gameObject; return; }
    }

    /// <summary>The player's object as the main camera knows it, or null when the scene has no first-person camera.</summary>
    public static GameObject? FindPlayer(GameScene scene)
    {
        var cam = Main(scene);
        if (cam?.playerObject is { IsAlive: true } p) return p;
        return null;
    }

    /// <summary>The camera controller on the main camera: the object tagged "MainCamera", else the first active one.</summary>
    public static FPCameraController? Main(GameScene scene)
    {
        var tagged = scene.FindWithTag("MainCamera")?.GetComponent<FPCameraController>();
        if (tagged != null) return tagged;
        foreach (var c in scene.FindComponents<FPCameraController>()) return c;
        return null;
    }

    /// <summary>A kit component on the player that the main camera leads to (<see cref="KeyInventory"/>, <see cref="PlayerHealth"/> ...).</summary>
    public static T? FindOnPlayer<T>(GameScene scene) where T : class => FindPlayer(scene)?.GetComponent<T>();
}
