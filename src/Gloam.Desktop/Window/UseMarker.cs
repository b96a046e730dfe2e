using System.Numerics;
using Gloam.Platform;
using Gloam.Platform.Kits.FirstPerson;
using Gloam.Platform.Rendering;
using Gloam.Platform.UI;

namespace Gloam.Desktop.Window;

/// <summary>
/// The hand beside a thing the player's own hand can take (a key, a pull, a seal): drawn next to the
/// thing where it shows on the screen, not over it, while the kit's use aims at it; else beside the
/// thing of the use spot whose words are up (holding E takes that crate or pulls that lever).
/// </summary>
internal static class UseMarker
{
    private static readonly Color Hand = new(0.92f, 0.88f, 0.8f, 0.95f);

    public static void Draw(Engine engine, int w, int h, float scale)
    {
        var scene = engine.ActiveScene;
        var eye = FPCameraController.Main(scene);
        var item = eye?.GetComponent<UseHandler>() is { IsAlive: true, enabled: true } hand ? hand.Aimed() : null;
        var thing = item ?? Gloam.Game.World.UsePrompt.Showing(scene)?.gameObject;
        if (thing == null) return;
        var cam = Camera.Current(scene);
        if (cam == null) return;
        if (Project(cam, thing.transform.position, w, h) is not { } at) return;
        var size = 44 * scale;
        Renderer2D.DrawSprite("hand", new Rect(at.X + 26 * scale, at.Y - size * 0.8f, size, size), Hand);
    }

    /// <summary>Where a world point shows on a screen of this size through the camera, or null behind it.</summary>
    private static Vector2? Project(Camera cam, Vector3 point, int w, int h)
    {
        var t = cam.transform;
        var local = Vector3.Transform(point - t.position, Quaternion.Inverse(t.rotation));
        if (local.Z <= 0.05f) return null;
        var tanY = MathF.Tan(cam.fieldOfView * MathF.PI / 360f);
        var aspect = w / (float)Math.Max(h, 1);
        var x = local.X / (local.Z * tanY * aspect);
        var y = local.Y / (local.Z * tanY);
        return new Vector2((x * 0.5f + 0.5f) * w, (0.5f - y * 0.5f) * h);
    }
}
