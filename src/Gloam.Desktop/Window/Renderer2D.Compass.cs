using System.Numerics;
using Gloam.Platform.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using UiColor = Gloam.Platform.UI.Color;

namespace Gloam.Desktop.Window;

/// <summary>
/// A strip under the goal line showing the way the player faces. The levels' goal lines name places
/// by the quarters ("the stores, north-west"), with north along +Z and east along +X, and a player
/// in the dark has nothing else to steer those words by.
/// </summary>
internal sealed partial class Renderer2D
{
    private static readonly string[] Quarters = ["N", "NE", "E", "SE", "S", "SW", "W", "NW"];

    /// <summary>Degrees the strip shows either side of the heading.</summary>
    private const float CompassSpan = 75f;

    /// <summary>The heading of a view direction: 0 facing north (+Z), 90 facing east (+X); null looking straight up or down.</summary>
    public static float? Heading(Vector3 forward)
    {
        if (forward.X * forward.X + forward.Z * forward.Z < 1e-6f) return null;
        var deg = MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
        return deg < 0 ? deg + 360f : deg;
    }

    /// <summary>Where on the strip a bearing lies, from -1 (left end) to 1 (right end); null when it is out of view.</summary>
    public static float? CompassPlace(float heading, float bearing)
    {
        var d = (bearing - heading) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return MathF.Abs(d) > CompassSpan ? null : d / CompassSpan;
    }

    /// <summary>Draws the strip with its top at <paramref name="top"/>, centred across the window.</summary>
    public void DrawCompass(Vector3 forward, int w, float scale, float top)
    {
        if (Heading(forward) is not { } heading) return;
        var half = 170 * scale;
        var height = 26 * scale;
        var cx = w / 2f;
        Raylib.DrawRectangleRounded(new Rectangle(cx - half - 14 * scale, top, 2 * half + 28 * scale, height), 0.45f, 6, new RlColor(0, 0, 0, 120));
        for (var bearing = 0; bearing < 360; bearing += 15)
        {
            if (CompassPlace(heading, bearing) is not { } at) continue;
            var x = cx + at * half;
            var alpha = 1f - MathF.Abs(at) * 0.75f;
            if (bearing % 45 == 0)
            {
                var name = Quarters[bearing / 45];
                var north = bearing == 0;
                var size = (name.Length == 1 ? 19 : 14) * scale;
                var colour = north ? new UiColor(1f, 0.55f, 0.45f, alpha) : new UiColor(0.92f, 0.9f, 0.84f, alpha);
                DrawText(name, new Rect(x - 20 * scale, top, 40 * scale, height), size, colour, TextAnchor.MiddleCenter, wrap: false, bold: name.Length == 1);
            }
            else
            {
                Raylib.DrawLineEx(new Vector2(x, top + height * 0.35f), new Vector2(x, top + height * 0.65f), MathF.Max(1, 1.5f * scale),
                    new RlColor(220, 215, 200, (int)(160 * alpha)));
            }
        }
        // The mark of where the player faces, over the strip's top edge.
        Raylib.DrawTriangle(new Vector2(cx - 6 * scale, top - 1), new Vector2(cx, top + 7 * scale), new Vector2(cx + 6 * scale, top - 1),
            new RlColor(250, 214, 150, 230));
    }
}
