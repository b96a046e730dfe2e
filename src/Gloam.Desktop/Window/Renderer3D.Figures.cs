using System.Numerics;
using Gloam.Platform.Animation;
using Gloam.Platform.Rendering;
using Raylib_cs;
using UiColor = Gloam.Platform.UI.Color;

namespace Gloam.Desktop.Window;

/// <summary>The creatures' figures, part by part, into the frame's lists of shapes; the shine of their eyes.</summary>
internal sealed partial class Renderer3D
{
    // Where this frame's creatures' eyes are, to shine over the world once it is drawn.
    private (Vector3 At, UiColor Color, float Facing)[] _eyes = new (Vector3, UiColor, float)[32];
    private int _eyeCount;

    /// <summary>Each figure's parts where its pose puts them; a figure out of view costs one test.</summary>
    private void CollectFigures(IReadOnlyList<Figure> figures, in ViewVolume view, Vector3 eye)
    {
        _eyeCount = 0;
        for (var i = 0; i < figures.Count; i++)
        {
            var f = figures[i];
            if (!f.enabled) continue;
            var world = f.transform.localToWorldMatrix;
            var reach = Bounds.OfFigure(f, world, out var centre);
            if (!view.Sees(centre, reach, false, out _)) continue;
            var scale = f.transform.lossyScale;
            var parts = f.Body.Parts;
            // Creatures in the open keep a pale edge in the dark; a scare's close-up has its own light, and the dead lie dim.
            var closeUp = f.Body.Style >= MovementStyle.Face;
            var rim = closeUp ? 0f : f.IsBody ? 0.12f : 1f;
            var facing = Vector3.Dot(Vector3.Normalize(eye - centre), f.transform.forward);
            for (var p = 0; p < parts.Length; p++)
            {
                var part = parts[p];
                var m = f.PartWorld(p, world);
                var c = new Vector3(m.M41, m.M42, m.M43);
                var radius = 0.5f * MathF.Sqrt(new Vector3(m.M11, m.M12, m.M13).LengthSquared() + new Vector3(m.M21, m.M22, m.M23).LengthSquared() + new Vector3(m.M31, m.M32, m.M33).LengthSquared());
                var isEye = part.Paint == PartPaint.Eye;
                if (!view.Sees(c, radius, isEye, out var dist)) continue;
                var color = f.PaintOf(part.Paint);
                if (isEye && !closeUp && !f.IsBody && facing > 0.2f && color.r + color.g + color.b > 0.3f) Shine(c, color, facing);
                Add(new DrawItem
                {
                    Shape = part.Shape,
                    World = m,
                    Offset = Vector3.Zero,
                    Size = Vector3.One,
                    SurfaceScale = part.Size * f.size * scale,
                    Color = color,
                    Texture = part.Paint == PartPaint.Cloth ? SurfaceTexture.Fabric : SurfaceTexture.None,
                    Emissive = isEye,
                    Rim = rim * (part.Paint == PartPaint.Skin ? 0.55f : part.Paint == PartPaint.Dark ? 0.15f : 0.3f),
                    Centre = c,
                    Radius = radius,
                    Dist = dist,
                });
            }
        }
    }

    private void Shine(Vector3 at, UiColor color, float facing)
    {
        if (_eyeCount == _eyes.Length) Array.Resize(ref _eyes, _eyes.Length * 2);
        _eyes[_eyeCount++] = (at, color, facing);
    }

    /// <summary>
    /// The eyes of the creatures facing the player catch the light: a small glow round each, brighter
    /// in the torch's beam, that carries through the dark and the murk to 15 metres and more. It stays
    /// a few pixels wide however far, so a pair of eyes at the end of a lane is seen before the body.
    /// </summary>
    private void DrawEyeShine(Camera3D view, Vector3 eye, Vector3 forward, float pixelAngle)
    {
        for (var i = 0; i < _eyeCount; i++)
        {
            var (at, color, facing) = _eyes[i];
            var to = at - eye;
            var dist = to.Length();
            if (dist < 0.3f) continue;
            // In the beam (the torch points where the view does) the eyes light up.
            var beam = Math.Clamp((Vector3.Dot(to / dist, forward) - 0.9f) / 0.08f, 0f, 1f);
            var strength = (0.5f + 0.5f * beam) * Math.Clamp((facing - 0.2f) / 0.4f, 0f, 1f);
            var size = MathF.Max(0.08f, dist * pixelAngle * 9f);
            var c = new Raylib_cs.Color((byte)Math.Clamp(color.r * 255, 0, 255), (byte)Math.Clamp(color.g * 255, 0, 255), (byte)Math.Clamp(color.b * 255, 0, 255), (byte)(235 * strength));
            // A little toward the eye, so the head it sits in does not cover it.
            Raylib.DrawBillboard(view, _dot, WorldAxes.ToGl(at - to / dist * 0.08f), size, c);
        }
        Rlgl.DrawRenderBatchActive();
    }
}
