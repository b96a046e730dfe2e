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

/// <summary>
/// A mesh put together from pieces, each with its own vertex colour; texture coordinates point into
/// the foliage atlas (<see cref="SurfacePatterns.Foliage"/>): bark top left, leaves top right, grass bottom left.
/// </summary>
internal sealed class MeshBuilder
{
    private readonly List<Vector3> _v = new(), _n = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<Color> _c = new();
    private readonly List<ushort> _i = new();

    public static readonly Vector4 Bark = new(0.02f, 0.02f, 0.48f, 0.48f), Leaves = new(0.52f, 0.02f, 0.98f, 0.48f), Blades = new(0.02f, 0.52f, 0.48f, 0.98f), Solid = new(0.6f, 0.6f, 0.9f, 0.9f);

    /// <summary>A tapered tube from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public void Tube(Vector3 a, Vector3 b, float ra, float rb, int sides, Color c)
    {
        var axis = Vector3.Normalize(b - a);
        var side = Vector3.Normalize(Vector3.Cross(axis, MathF.Abs(axis.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY));
        var up = Vector3.Cross(side, axis);
        var start = _v.Count;
        for (var s = 0; s <= sides; s++)
        {
            var ang = s / (float)sides * MathF.Tau;
            var dir = side * MathF.Cos(ang) + up * MathF.Sin(ang);
            for (var e = 0; e < 2; e++)
            {
                _v.Add((e == 0 ? a : b) + dir * (e == 0 ? ra : rb));
                _n.Add(dir);
                _uv.Add(new Vector2(Lerp(Bark.X, Bark.Z, s / (float)sides), e == 0 ? Bark.W : Bark.Y));
                _c.Add(c);
            }
        }
        for (var s = 0; s < sides; s++)
        {
            var i0 = (ushort)(start + s * 2);
            // Counter-clockwise seen from outside, as the masses are: far trees cull their backs.
            Tri(i0, (ushort)(i0 + 1), (ushort)(i0 + 2));
            Tri((ushort)(i0 + 1), (ushort)(i0 + 3), (ushort)(i0 + 2));
        }
    }

    /// <summary>A square card facing <paramref name="normal"/>, textured from an atlas region; lit as if part of a round mass around <paramref name="mass"/>.</summary>
    public void Card(Vector3 centre, Vector3 right, Vector3 up, Vector4 region, Color c, Vector3 mass)
    {
        var start = (ushort)_v.Count;
        var corners = new[] { centre - right - up, centre + right - up, centre + right + up, centre - right + up };
        var uvs = new[] { new Vector2(region.X, region.W), new Vector2(region.Z, region.W), new Vector2(region.Z, region.Y), new Vector2(region.X, region.Y) };
        for (var k = 0; k < 4; k++)
        {
            _v.Add(corners[k]);
            var out_ = corners[k] - mass;
            _n.Add(out_.LengthSquared() < 1e-6f ? Vector3.UnitY : Vector3.Normalize(out_ + Vector3.UnitY * 0.3f));
            _uv.Add(uvs[k]);
            _c.Add(c);
        }
        Tri(start, (ushort)(start + 1), (ushort)(start + 2));
        Tri(start, (ushort)(start + 2), (ushort)(start + 3));
    }

    /// <summary>A lumpy, solid mass of leaves (no cut-outs: cheap to draw far away).</summary>
    public void Blob(Vector3 centre, Vector3 radius, Color c, int seed)
    {
        const int rings = 4, sides = 6;
        var start = _v.Count;
        for (var r = 0; r <= rings; r++)
        {
            var t = r / (float)rings;
            var y = -MathF.Cos(t * MathF.PI);
            var ring = MathF.Sin(t * MathF.PI);
            for (var k = 0; k <= sides; k++)
            {
                var a = k / (float)sides * MathF.Tau;
                var lump = 1f + 0.18f * MathF.Sin(a * 3 + seed) * ring;
                var dir = new Vector3(MathF.Cos(a) * ring, y, MathF.Sin(a) * ring);
                _v.Add(centre + dir * radius * lump);
                _n.Add(dir.LengthSquared() < 1e-6f ? Vector3.UnitY : Vector3.Normalize(dir));
                _uv.Add(new Vector2(Lerp(Solid.X, Solid.Z, k / (float)sides), Lerp(Solid.Y, Solid.W, t)));
                _c.Add(c);
            }
        }
        for (var r = 0; r < rings; r++)
            for (var k = 0; k < sides; k++)
            {
                var a = (ushort)(start + r * (sides + 1) + k);
                var b = (ushort)(a + sides + 1);
                Tri(a, b, (ushort)(a + 1));
                Tri((ushort)(a + 1), b, (ushort)(b + 1));
            }
    }

    private void Tri(ushort a, ushort b, ushort c) { _i.Add(a); _i.Add(b); _i.Add(c); }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    public unsafe Mesh Build()
    {
        var mesh = new Mesh(_v.Count, _i.Count / 3);
        mesh.AllocVertices(); mesh.AllocNormals(); mesh.AllocTexCoords(); mesh.AllocColors(); mesh.AllocIndices();
        var v = mesh.VerticesAs<Vector3>(); var n = mesh.NormalsAs<Vector3>(); var uv = mesh.TexCoordsAs<Vector2>();
        var col = mesh.ColorsAs<Color>(); var idx = mesh.IndicesAs<ushort>();
        for (var k = 0; k < _v.Count; k++) { v[k] = _v[k]; n[k] = _n[k]; uv[k] = _uv[k]; col[k] = _c[k]; }
        for (var k = 0; k < _i.Count; k++) idx[k] = _i[k];
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}

/// <summary>Trees and grass: one draw each, leaves and blades on cards cut out of the foliage atlas.</summary>
internal static class Foliage
{
    /// <summary>A tree 1 high and about 1 across, standing on the origin; <paramref name="far"/> gives the coarse one for the distance.</summary>
    public static Mesh Tree(int seed, bool far)
    {
        var rng = new Random(seed);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        var m = new MeshBuilder();
        var bark = new Color(58, 44, 34, 255);
        var trunkTop = new Vector3(R(-0.03f, 0.03f), 0.74f, R(-0.03f, 0.03f));
        m.Tube(new Vector3(0, -0.01f, 0), trunkTop, 0.055f, 0.022f, far ? 5 : 8, bark);
        var branches = far ? 3 : 5;
        var tips = new List<Vector3> { trunkTop + new Vector3(0, 0.12f, 0) };
        for (var b = 0; b < branches; b++)
        {
            var ang = b / (float)branches * MathF.Tau + R(-0.4f, 0.4f);
            var y = R(0.34f, 0.62f);
            var from = new Vector3(trunkTop.X * y, y, trunkTop.Z * y);
            var len = R(0.22f, 0.36f) * (1.1f - y * 0.4f);
            var to = from + new Vector3(MathF.Cos(ang) * len, R(0.12f, 0.24f), MathF.Sin(ang) * len);
            m.Tube(from, to, 0.018f, 0.006f, far ? 3 : 5, bark);
            tips.Add(to);
        }
        var mass = new Vector3(0, 0.7f, 0);
        if (far)
        {
            // Far off the leaves are a few masses in the murk: solid, so they cost no cut-outs and hide what is behind.
            var masses = new[] { tips[0] + new Vector3(0, -0.02f, 0), (tips[1] + tips[2]) * 0.5f, (tips[^1] + tips[^2]) * 0.5f };
            for (var k = 0; k < masses.Length; k++)
            {
                var tone = (byte)R(70, 100);
                var big = k == 0 ? 0.3f : 0.24f;
                m.Blob(masses[k] + new Vector3(0, 0.05f, 0), new Vector3(big, big * 0.8f, big), new Color((byte)(tone * 0.55f), tone, (byte)(tone * 0.5f), (byte)255), k);
            }
            return m.Build();
        }
        foreach (var tip in tips)
        {
            var cards = 2;
            var size = R(0.17f, 0.24f);
            for (var k = 0; k < cards; k++)
            {
                var ang = k / (float)cards * MathF.PI + R(0, 0.5f);
                var right = new Vector3(MathF.Cos(ang), 0, MathF.Sin(ang)) * size;
                var up = new Vector3(0, size * 0.85f, 0) + right * R(-0.2f, 0.2f);
                var tone = (byte)R(70, 110);
                var c = new Color((byte)(tone * 0.55f), tone, (byte)(tone * 0.5f), (byte)255);
                m.Card(tip + new Vector3(0, size * 0.3f, 0), right, up, MeshBuilder.Leaves, c, mass);
                // A flat card over the clump, so it reads from below too.
                if (k == 0 && !far) m.Card(tip + new Vector3(0, size * 0.5f, 0), right, Vector3.Cross(right, Vector3.UnitY), MeshBuilder.Leaves, c, mass);
            }
        }
        return m.Build();
    }

    /// <summary>A tuft of grass 1 high and 1 across: three crossed cards of blades.</summary>
    public static Mesh Grass()
    {
        var m = new MeshBuilder();
        for (var k = 0; k < 3; k++)
        {
            var ang = k / 3f * MathF.PI;
            var right = new Vector3(MathF.Cos(ang), 0, MathF.Sin(ang)) * 0.5f;
            m.Card(new Vector3(0, 0.5f, 0), right, new Vector3(0, 0.5f, 0), MeshBuilder.Blades, new Color(92, 118, 70, 255), new Vector3(0, -0.5f, 0));
        }
        return m.Build();
    }
}
