using System.Numerics;
using Gloam.Platform;
using Gloam.Platform.Kits.FirstPerson;
using Gloam.Platform.Scene;
using Raylib_cs;
using Camera = Gloam.Platform.Rendering.Camera;

namespace Gloam.Desktop.Window;

/// <summary>
/// What lies over the world before the UI: a red pulse at the screen's edge while the player is
/// badly hurt, and a jolt when a scare cuts in (the view kicks and shakes, the screen blanches for an
/// instant; dimmed when the player asked for fewer flashes). The vignette and the grain are worked
/// into the world's own pass (a full-screen layer costs a software renderer a frame's worth). Drawing only.
/// </summary>
internal sealed unsafe class PostEffects : IDisposable
{
    private const int VignetteSize = 256;
    /// <summary>Seconds a scare's jolt lasts.</summary>
    public const float ScareSeconds = 0.45f;
    /// <summary>Below this share of health the edge of the screen pulses red.</summary>
    public const float HurtShare = 0.35f;

    private readonly Texture2D _vignette;
    private Camera? _lastCamera;
    private double _scareAt = double.NegativeInfinity;

    public PostEffects()
    {
        var v = new byte[VignetteSize * VignetteSize * 4];
        for (var y = 0; y < VignetteSize; y++)
            for (var x = 0; x < VignetteSize; x++)
            {
                float dx = (x + 0.5f) / VignetteSize * 2 - 1, dy = (y + 0.5f) / VignetteSize * 2 - 1;
                var r = MathF.Sqrt(dx * dx + dy * dy) / MathF.Sqrt(2f);
                var a = Math.Clamp((r - 0.38f) / 0.62f, 0f, 1f);
                var i = (y * VignetteSize + x) * 4;
                v[i] = v[i + 1] = v[i + 2] = 255;
                v[i + 3] = (byte)(255 * a * a * (3 - 2 * a));
            }
        _vignette = Upload(v, VignetteSize);
        Raylib.SetTextureFilter(_vignette, TextureFilter.Bilinear);
    }

    private static Texture2D Upload(byte[] rgba, int size)
    {
        fixed (byte* p = rgba)
        {
            var img = new Image { Data = p, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Raylib.LoadTextureFromImage(img);
        }
    }

    public bool Enabled { get; set; } = true;
    public bool ReduceFlashing { get; set; }

    /// <summary>0 to 1 through a scare's jolt, 0 otherwise.</summary>
    public float Scare { get; private set; }
    public float Hurt { get; private set; }

    /// <summary>Reads the frame's state: a scare camera just cut in (one drawn over the player's, depth 1 or more), the player's health.</summary>
    public void Update(Engine engine, GameScene scene)
    {
        var now = engine.Clock.unscaledTime;
        var cam = Camera.Current(scene);
        if (cam != null && cam != _lastCamera && _lastCamera != null && cam.depth > _lastCamera.depth) _scareAt = now;
        _lastCamera = cam;
        var since = now - _scareAt;
        Scare = since >= 0 && since < ScareSeconds ? 1f - (float)(since / ScareSeconds) : 0f;

        // By tag, not through the camera controller: that one scans the scene when a menu has no player.
        var health = scene.FindWithTag("Player")?.GetComponent<PlayerHealth>();
        Hurt = health is { isDead: false, maxHealth: > 0 } && health.health / health.maxHealth < HurtShare
            ? 1f - health.health / health.maxHealth / HurtShare : 0f;
    }

    /// <summary>Over the world, under the UI.</summary>
    public void Draw(Engine engine, int w, int h)
    {
        if (!Enabled) return;
        var full = new Rectangle(0, 0, w, h);
        var t = engine.Clock.unscaledTime;
        if (Hurt > 0)
        {
            // About once a second, like a heartbeat: well under three flashes a second.
            var beat = 0.55f + 0.45f * MathF.Sin((float)(t * MathF.Tau * 1.1));
            Raylib.DrawTexturePro(_vignette, new Rectangle(0, 0, VignetteSize, VignetteSize), full, Vector2.Zero, 0, new Color(150, 0, 0, (int)(200 * Hurt * beat)));
        }
        if (Scare > 0)
        {
            var flash = ReduceFlashing ? 0.25f : 1f;
            Raylib.DrawRectangleRec(full, new Color(255, 235, 225, (int)(110 * Scare * Scare * flash)));
        }
    }

    public void Dispose()
    {
        Raylib.UnloadTexture(_vignette);
    }
}
