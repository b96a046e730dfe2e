using System.Numerics;
using Gloam.Platform.Rendering;
using Camera = Gloam.Platform.Rendering.Camera;
using UiColor = Gloam.Platform.UI.Color;

namespace Gloam.Desktop.Window;

/// <summary>
/// What the view sees: the mesh renderers inside the camera's view and the fog's reach, into the
/// frame's lists (solid near to far, see-through far to near, the weapon apart); large floors and
/// walls in pieces.
/// </summary>
internal sealed partial class Renderer3D
{
    private DrawItem[] _opaque = new DrawItem[256], _transparent = new DrawItem[32];
    private float[] _opaqueKeys = new float[256], _transparentKeys = new float[32];
    private int _opaqueCount, _transparentCount;

    /// <summary>Floors and walls are drawn in pieces about this long, in metres.</summary>
    private const float TileSpan = 8f;

    /// <summary>One shape to draw: a mesh renderer, or one part of a figure.</summary>
    private struct DrawItem
    {
        public PrimitiveShape Shape;
        /// <summary>The object's (or the figure part's) world matrix; the shape sits at Offset with Size inside it.</summary>
        public Matrix4x4 World;
        public Vector3 Offset, Size, SurfaceScale;
        /// <summary>For a piece of a large shape: where the piece's centre lies in the whole shape's surface, in metres.</summary>
        public Vector3 SurfaceOffset;
        public UiColor Color;
        public SurfaceTexture Texture;
        public bool Emissive;
        /// <summary>A creature's pale edge against the dark, 0 for none (the lit shader's rim).</summary>
        public float Rim;
        public Vector3 Centre;
        /// <summary>Half the shape's box along each of its sides, in the world; zero where only the sphere is known.</summary>
        public Vector3 HalfX, HalfY, HalfZ;
        public float Radius, Dist;
    }

    /// <summary>Beyond this distance a lit shape is all fog: not drawn. Infinity when fog does not hide the sky's colour.</summary>
    private static float FogLimit(Camera cam)
    {
        if (cam.fogDistance <= 0) return float.PositiveInfinity;
        var f = cam.fogColor; var b = cam.backgroundColor;
        var close = MathF.Abs(f.r - b.r) < 0.06f && MathF.Abs(f.g - b.g) < 0.06f && MathF.Abs(f.b - b.b) < 0.06f;
        return close ? cam.fogDistance : float.PositiveInfinity;
    }

    private void Collect(IReadOnlyList<MeshRenderer> renderers, in ViewVolume view)
    {
        _opaqueCount = 0;
        _transparentCount = 0;
        _weaponCount = 0;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.enabled) continue;
            var world = r.transform.localToWorldMatrix;
            var radius = Bounds.OfShape(world, r.offset, r.size, out var centre, out var ax, out var ay, out var az);
            if (!view.Sees(centre, radius, r.emissive || r.viewModel, out var dist)) continue;
            // A box skewed by a stretched, turned parent is tested against lights by its sphere only.
            var square = MathF.Abs(Vector3.Dot(ax, ay)) + MathF.Abs(Vector3.Dot(ay, az)) + MathF.Abs(Vector3.Dot(ax, az)) <= 1e-3f * radius * radius;
            var item = new DrawItem
            {
                Shape = r.shape,
                World = world,
                Offset = r.offset,
                Size = r.size,
                SurfaceScale = Vector3.Abs(r.transform.lossyScale * r.size),
                Color = r.color,
                Texture = r.texture,
                Emissive = r.emissive,
                Centre = centre,
                HalfX = square ? ax * 0.5f : Vector3.Zero,
                HalfY = square ? ay * 0.5f : Vector3.Zero,
                HalfZ = square ? az * 0.5f : Vector3.Zero,
                Radius = radius,
                Dist = dist,
            };
            // The weapon's solid parts first (near to far), then its flash over them.
            if (r.viewModel) Append(ref _weapon, ref _weaponKeys, ref _weaponCount, item, item.Color.a < 0.999f ? 100f - dist : dist);
            else if (r.shape is PrimitiveShape.Box or PrimitiveShape.Plane && radius > TileSpan && item.Color.a >= 0.999f) AddPieces(item, ax, ay, az, view);
            else Add(item);
        }
    }

    /// <summary>
    /// A floor or a wall much larger than a lamp's reach is drawn in pieces, each lit only by the
    /// lights that reach it and dropped when out of view or lost in the fog; its surface runs on
    /// across the pieces unbroken.
    /// </summary>
    private void AddPieces(in DrawItem whole, Vector3 ax, Vector3 ay, Vector3 az, in ViewVolume view)
    {
        var nx = Pieces(ax); var ny = Pieces(ay); var nz = Pieces(az);
        var px = ax / nx; var py = ay / ny; var pz = az / nz;
        var radius = 0.5f * MathF.Sqrt(px.LengthSquared() + py.LengthSquared() + pz.LengthSquared());
        var size = whole.Size / new Vector3(nx, ny, nz);
        var surface = whole.SurfaceScale / new Vector3(nx, ny, nz);
        for (var i = 0; i < nx; i++)
            for (var j = 0; j < ny; j++)
                for (var k = 0; k < nz; k++)
                {
                    // Where the piece's centre sits in the whole, -0.5 to 0.5 along each side.
                    var t = new Vector3((i + 0.5f) / nx - 0.5f, (j + 0.5f) / ny - 0.5f, (k + 0.5f) / nz - 0.5f);
                    var centre = whole.Centre + ax * t.X + ay * t.Y + az * t.Z;
                    if (!view.Sees(centre, radius, whole.Emissive, out var dist)) continue;
                    var piece = whole;
                    piece.Offset = whole.Offset + whole.Size * t;
                    piece.Size = size;
                    piece.SurfaceScale = surface;
                    // Meshes are drawn Z-mirrored (WorldAxes), so their own Z runs the other way.
                    piece.SurfaceOffset = WorldAxes.ToGl(whole.SurfaceScale * t);
                    piece.Centre = centre;
                    if (whole.HalfX != Vector3.Zero) { piece.HalfX = px * 0.5f; piece.HalfY = py * 0.5f; piece.HalfZ = pz * 0.5f; }
                    piece.Radius = radius;
                    piece.Dist = dist;
                    // A floor goes after what stands on it, as the whole floor did: its hidden part then costs no light.
                    Append(ref _opaque, ref _opaqueKeys, ref _opaqueCount, piece, dist + radius);
                }
    }

    /// <summary>Pieces along one side of a large shape: about one per lamp's reach, at most 16.</summary>
    private static int Pieces(Vector3 side) => Math.Clamp((int)MathF.Ceiling(side.Length() / TileSpan), 1, 16);

    private void Add(in DrawItem item)
    {
        if (item.Color.a < 0.999f) Append(ref _transparent, ref _transparentKeys, ref _transparentCount, item, -item.Dist);
        else Append(ref _opaque, ref _opaqueKeys, ref _opaqueCount, item, item.Dist);
    }

    private static void Append<T>(ref T[] items, ref float[] keys, ref int count, in T item, float key)
    {
        if (count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
            Array.Resize(ref keys, items.Length);
        }
        keys[count] = key;
        items[count++] = item;
    }

    /// <summary>The camera's view as planes in world space, plus the fog's reach.</summary>
    private readonly struct ViewVolume
    {
        private readonly Vector3 _eye, _forward, _left, _right, _top, _bottom;
        private readonly float _near, _far, _fog;

        public ViewVolume(Vector3 eye, Quaternion rot, float tanY, float aspect, float near, float far, float fog)
        {
            _eye = eye; _near = near; _far = far; _fog = fog;
            _forward = Vector3.Transform(Vector3.UnitZ, rot);
            var right = Vector3.Transform(Vector3.UnitX, rot);
            var up = Vector3.Transform(Vector3.UnitY, rot);
            var tanX = tanY * aspect;
            // Outward normals of the four side planes, all through the eye.
            _right = Vector3.Normalize(right - _forward * tanX);
            _left = Vector3.Normalize(-right - _forward * tanX);
            _top = Vector3.Normalize(up - _forward * tanY);
            _bottom = Vector3.Normalize(-up - _forward * tanY);
        }

        public bool Sees(Vector3 centre, float radius, bool glows, out float dist)
        {
            var v = centre - _eye;
            dist = v.Length();
            var z = Vector3.Dot(v, _forward);
            if (z + radius < _near || z - radius > _far) return false;
            if (Vector3.Dot(v, _right) > radius || Vector3.Dot(v, _left) > radius) return false;
            if (Vector3.Dot(v, _top) > radius || Vector3.Dot(v, _bottom) > radius) return false;
            // Lamps show through the murk a little, so only lit shapes are lost in it.
            return glows || dist - radius < _fog;
        }
    }
}
