using System.Numerics;
using Gloam.Platform.Kits.FirstPerson;
using Gloam.Platform.Scene;
using Gloam.Platform.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using UiColor = Gloam.Platform.UI.Color;

namespace Gloam.Desktop.Window;

/// <summary>
/// A bar for a creature with a boss's phases, from the moment it is near or hurt: its health takes many
/// pistol shots, and without a bar a newcomer took forty hits for misses and gave up. Drawing only: the
/// bar reads the creature's health and changes nothing.
/// </summary>
internal sealed class BossBar
{
    /// <summary>How near the boss shows its bar before it is hurt, in metres.</summary>
    public const float Near = 18f;

    private EnemyHealth? _boss;
    private float _full;

    /// <summary>What the bar calls the boss it last showed.</summary>
    public string Title { get; private set; } = "";

    /// <summary>What is left of the boss's health, 0 to 1, or null while it shows no bar.</summary>
    public float? Left(GameScene scene, Vector3 player)
    {
        var creatures = scene.Kinds.Of<EnemyAI>();
        EnemyHealth? boss = null;
        for (var i = 0; i < creatures.Count; i++)
        {
            var c = creatures[i];
            if (c.gameObject.activeInHierarchy && c.GetComponent<BossPhases>() != null && c.GetComponent<EnemyHealth>() is { } h) { boss = h; break; }
        }
        if (boss == null) { _boss = null; return null; }
        // Its health when first met is its whole.
        if (boss != _boss)
        {
            _boss = boss;
            _full = MathF.Max(boss.health, 1f);
            var title = boss.GetComponent<BossPhases>()!.title;
            Title = (title.Length > 0 ? title : boss.gameObject.name).ToUpperInvariant();
        }
        var left = Math.Clamp(boss.health / _full, 0f, 1f);
        if (boss.isDead || left <= 0f) return null;
        var hurt = left < 0.999f;
        return hurt || Vector3.Distance(boss.transform.position, player) <= Near ? left : null;
    }

    /// <summary>The bar, centred across the window with its top at <paramref name="top"/>.</summary>
    public static void Draw(Renderer2D screen, string name, float left, int w, float scale, float top)
    {
        var width = 360 * scale;
        var x = w / 2f - width / 2f;
        screen.DrawText(name, new Rect(x, top, width, 24 * scale), 20 * scale, new UiColor(0.95f, 0.78f, 0.7f), TextAnchor.MiddleCenter, wrap: false, bold: true, shadow: true);
        var bar = new Rectangle(x, top + 26 * scale, width, 10 * scale);
        Raylib.DrawRectangleRec(bar, new RlColor(0, 0, 0, 170));
        Raylib.DrawRectangleRec(bar with { Width = width * left }, new RlColor(170, 40, 32, 235));
        Raylib.DrawRectangleLinesEx(bar, MathF.Max(1, scale), new RlColor(220, 200, 180, 200));
    }
}
