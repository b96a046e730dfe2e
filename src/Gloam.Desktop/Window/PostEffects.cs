using System.Numerics;
using Gloam.Platform;
using Gloam.Platform.Kits.FirstPerson;
using Gloam.Platform.Scene;
using Raylib_cs;
using Camera = Gloam.Platform.Rendering.Camera;

namespace Gloam.Desktop.Window;

/// <summary>
/// What lies over the world before the UI: a vignette, film grain, a red pulse at the screen's edge
/// while the player is badly hurt, and a jolt when a scare cuts in (the view kicks and shakes, the
/// screen blanches for an instant; dimmed when the player asked for fewer flashes). Drawing only.
/// </summary>
internal sealed unsafe class PostEffects : IDisposable
{
    private const int VignetteSize = 256, GrainSize = 128;
    /// <summary>Seconds a scare's jolt lasts.</summary>
    public const float ScareSeconds = 0.45f;
    /// <summary>Below this share of health the edge of the screen pulses red.</summary>
    public const float HurtShare = 0.35f;

    private readonly Texture2D _vignette, _grain;
    private Camera? _lastCamera;
    private double _scareAt = double.NegativeInfinity;
    private long _frame;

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

        var g = new byte[GrainSize * GrainSize * 4];
        var rng = new Random(7);
        for (var i = 0; i < GrainSize * GrainSize; i++)
        {
            var b = (byte)rng.Next(200, 256); // multiplied in: it darkens a little, never lifts the blacks
            g[i * 4] = g[i * 4 + 1] = g[i * 4 + 2] = b;
            g[i * 4 + 3] = 255;
        }
        _grain = Upload(g, GrainSize);
        Raylib.SetTextureWrap(_grain, TextureWrap.Repeat);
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
        _frame++;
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
        Raylib.DrawTexturePro(_vignette, new Rectangle(0, 0, VignetteSize, VignetteSize), full, Vector2.Zero, 0, new Color(0, 0, 0, 215));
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
        // Grain: the same noise, shifted every frame, at half the screen's resolution.
        var ox = (int)((_frame * 7919) % GrainSize);
        var oy = (int)((_frame * 104729) % GrainSize);
        Raylib.BeginBlendMode(BlendMode.Multiplied);
        Raylib.DrawTexturePro(_grain, new Rectangle(ox, oy, w / 2f, h / 2f), full, Vector2.Zero, 0, Color.White);
        Raylib.EndBlendMode();
    }

    public void Dispose()
    {
        Raylib.UnloadTexture(_vignette);
        Raylib.UnloadTexture(_grain);
    }
}
