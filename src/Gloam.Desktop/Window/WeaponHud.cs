using System.Globalization;
using System.Numerics;
using Gloam.Platform.Kits.FirstPerson;
using Gloam.Platform.Scene;
using Gloam.Platform.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using UiColor = Gloam.Platform.UI.Color;

namespace Gloam.Desktop.Window;

/// <summary>
/// What the gun shows on the screen, beside the level's own HUD: the rounds left in the magazine by
/// the weapon (bottom right), the reload as it goes, and a mark round the crosshair for a moment
/// after a shot goes into a creature. Drawn only; each is its own method, so the HUD's layout can
/// place them.
/// </summary>
internal static class WeaponHud
{
    /// <summary>Seconds of game time the hit mark stays: five frames even at 30 a second.</summary>
    public const float HitMarkSeconds = 0.2f;

    /// <summary>The player's gun, when the scene has a first-person camera that carries one.</summary>
    public static Gun? PlayersGun(GameScene scene) => FPCameraController.Main(scene)?.GetComponent<Gun>() is { enabled: true } g ? g : null;

    /// <summary>The line over a magazine running low, with the player's key for it.</summary>
    public const string ReloadHint = "{Reload}  reload";

    /// <summary>The magazine's count near the weapon, bottom right: the rounds, a pip for each, or the reload's progress.</summary>
    public static void DrawMagazine(Renderer2D screen, Gun gun, int w, int h, float scale)
    {
        if (gun.magazine <= 0) return;
        var right = w - 40 * scale;
        var bottom = h - 34 * scale;
        var text = new UiColor(0.86f, 0.83f, 0.76f, 0.9f);
        if (gun.Reloading)
        {
            var bar = new Rect(right - 150 * scale, bottom - 6 * scale, 150 * scale, 6 * scale);
            Raylib.DrawRectangleRec(Renderer2D.ToRect(bar), new RlColor(0, 0, 0, 150));
            Raylib.DrawRectangleRec(Renderer2D.ToRect(bar with { width = bar.width * gun.ReloadProgress }), new RlColor(220, 210, 190, 220));
            screen.DrawText("RELOADING", new Rect(right - 220 * scale, bottom - 44 * scale, 220 * scale, 34 * scale), 22 * scale, text, TextAnchor.MiddleRight, false, true, shadow: true);
            return;
        }
        var low = gun.Rounds <= Math.Max(1, gun.magazine / 4);
        var count = low ? new UiColor(0.95f, 0.45f, 0.3f, 0.95f) : text;
        screen.DrawText(gun.Rounds.ToString(CultureInfo.InvariantCulture), new Rect(right - 120 * scale, bottom - 52 * scale, 120 * scale, 48 * scale), 40 * scale, count, TextAnchor.MiddleRight, false, true, shadow: true);
        // Running low, the key that reloads is named there: newcomers found R only by guessing.
        if (low)
            screen.DrawText(screen.Prompts?.Invoke(ReloadHint) ?? ReloadHint, new Rect(right - 320 * scale, bottom - 88 * scale, 320 * scale, 30 * scale), 20 * scale, text, TextAnchor.MiddleRight, false, false, shadow: true);
        // One pip a round, spent ones hollow.
        var pip = 5 * scale;
        for (var i = 0; i < gun.magazine; i++)
        {
            var x = right - (gun.magazine - i) * (pip + 3 * scale);
            var r = new Rectangle(x, bottom, pip, 12 * scale);
            if (i < gun.Rounds) Raylib.DrawRectangleRec(r, Renderer2D.Rl(count));
            else Raylib.DrawRectangleLinesEx(r, MathF.Max(1, scale), new RlColor(200, 190, 170, 120));
        }
    }

    /// <summary>Four short strokes round the crosshair, for a moment after a shot goes into a creature.</summary>
    public static void DrawHitMark(Gun gun, Vector2 centre, float scale, double now)
    {
        var since = now - gun.LastFleshHitTime;
        if (since < 0 || since >= HitMarkSeconds) return;
        var fade = 1f - (float)(since / HitMarkSeconds) * 0.6f;
        var col = new RlColor(240, 235, 225, (int)(235 * fade));
        var shadow = new RlColor(0, 0, 0, (int)(160 * fade));
        var inner = 9 * scale; var outer = 19 * scale; var thick = MathF.Max(2, 3 * scale);
        for (var k = 0; k < 4; k++)
        {
            var d = new Vector2(k is 0 or 3 ? -1 : 1, k < 2 ? -1 : 1) * 0.7071f;
            Raylib.DrawLineEx(centre + d * inner + new Vector2(1, 1), centre + d * outer + new Vector2(1, 1), thick + 1, shadow);
            Raylib.DrawLineEx(centre + d * inner, centre + d * outer, thick, col);
        }
    }

    private const double NotReadySeconds = 0.2;

    /// <summary>A small hollow ring at the crosshair, a moment after a press the gun was not ready for.</summary>
    public static void DrawNotReady(Gun gun, Vector2 centre, float scale, double now)
    {
        var since = now - gun.LastNotReadyAt;
        if (since < 0 || since >= NotReadySeconds) return;
        var fade = 1f - (float)(since / NotReadySeconds);
        Raylib.DrawRing(centre, 5 * scale, 7 * scale, 0, 360, 24, new RlColor(200, 190, 170, (int)(200 * fade)));
    }
}
