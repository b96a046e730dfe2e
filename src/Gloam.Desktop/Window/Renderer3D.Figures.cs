using System.Numerics;
using Gloam.Platform.Animation;
using Gloam.Platform.Rendering;

namespace Gloam.Desktop.Window;

/// <summary>The creatures' figures, part by part, into the frame's lists of shapes.</summary>
internal sealed partial class Renderer3D
{
    /// <summary>Each figure's parts where its pose puts them; a figure out of view costs one test.</summary>
    private void CollectFigures(IReadOnlyList<Figure> figures, in ViewVolume view)
    {
        for (var i = 0; i < figures.Count; i++)
        {
            var f = figures[i];
            if (!f.enabled) continue;
            var world = f.transform.localToWorldMatrix;
            var reach = Bounds.OfFigure(f, world, out var centre);
            if (!view.Sees(centre, reach, false, out _)) continue;
            var scale = f.transform.lossyScale;
            var parts = f.Body.Parts;
            for (var p = 0; p < parts.Length; p++)
            {
                var part = parts[p];
                var m = f.PartWorld(p, world);
                var c = new Vector3(m.M41, m.M42, m.M43);
                var radius = 0.5f * MathF.Sqrt(new Vector3(m.M11, m.M12, m.M13).LengthSquared() + new Vector3(m.M21, m.M22, m.M23).LengthSquared() + new Vector3(m.M31, m.M32, m.M33).LengthSquared());
                var eye = part.Paint == PartPaint.Eye;
                if (!view.Sees(c, radius, eye, out var dist)) continue;
                Add(new DrawItem
                {
                    Shape = part.Shape,
                    World = m,
                    Offset = Vector3.Zero,
                    Size = Vector3.One,
                    SurfaceScale = part.Size * f.size * scale,
                    Color = f.PaintOf(part.Paint),
                    Texture = part.Paint == PartPaint.Cloth ? SurfaceTexture.Fabric : SurfaceTexture.None,
                    Emissive = eye,
                    Centre = c,
                    Radius = radius,
                    Dist = dist,
                });
            }
        }
    }
}
