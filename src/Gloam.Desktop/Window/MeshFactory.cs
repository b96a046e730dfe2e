using System.Numerics;
using Raylib_cs;

namespace Gloam.Desktop.Window;

/// <summary>
/// Meshes beyond raylib's primitives, built in code: a lathe turns a profile (radius by height)
/// about the Y axis, which gives limbs, trunks, barrels, bottles and gravestones' round tops.
/// Every mesh is a unit shape centred on its origin (height 1, width 1), scaled where it is drawn.
/// </summary>
internal static class MeshFactory
{
    /// <summary>A rounded spindle: full width through the middle, ends closing in quarter circles.</summary>
    public static Mesh Limb(int segments = 10, int rings = 9) => Lathe(segments, rings, y =>
    {
        var a = MathF.Abs(y);
        const float flat = 0.28f;
        if (a <= flat) return 0.5f;
        var u = Math.Clamp((a - flat) / (0.5f - flat), 0f, 1f);
        return 0.5f * MathF.Sqrt(1f - u * u);
    });

    /// <summary>
    /// Surfaces of revolution: <paramref name="radius"/> gives the radius at each height from -0.5
    /// to 0.5; rings are spaced evenly in height, closing to a point where the radius is 0.
    /// </summary>
    public static unsafe Mesh Lathe(int segments, int rings, Func<float, float> radius)
    {
        var cols = segments + 1;
        var rows = rings + 1;
        var mesh = new Mesh(cols * rows, segments * rings * 2);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var v = mesh.VerticesAs<Vector3>();
        var n = mesh.NormalsAs<Vector3>();
        var uv = mesh.TexCoordsAs<Vector2>();
        var idx = mesh.IndicesAs<ushort>();
        for (var r = 0; r < rows; r++)
        {
            // Heights bunch toward the ends, where a round cap needs them.
            var t = r / (float)rings;
            var y = -0.5f * MathF.Cos(t * MathF.PI);
            var rad = radius(y);
            var dy = 0.002f;
            var slope = (radius(Math.Min(y + dy, 0.5f)) - radius(Math.Max(y - dy, -0.5f))) / (2 * dy);
            for (var s = 0; s < cols; s++)
            {
                var a = s / (float)segments * MathF.Tau;
                var (sin, cos) = MathF.SinCos(a);
                var i = r * cols + s;
                v[i] = new Vector3(cos * rad, y, sin * rad);
                n[i] = Vector3.Normalize(new Vector3(cos, -slope, sin) + (rad < 1e-3f ? new Vector3(0, MathF.Sign(y) * 4, 0) : Vector3.Zero));
                uv[i] = new Vector2(s / (float)segments, t);
            }
        }
        var k = 0;
        for (var r = 0; r < rings; r++)
        for (var s = 0; s < segments; s++)
        {
            var a = (ushort)(r * cols + s);
            var b = (ushort)(a + cols);
            // Counter-clockwise seen from outside (raylib culls back faces).
            idx[k++] = a; idx[k++] = b; idx[k++] = (ushort)(a + 1);
            idx[k++] = (ushort)(a + 1); idx[k++] = b; idx[k++] = (ushort)(b + 1);
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
