using System.Numerics;
using Gloam.Platform.Scene;

namespace Gloam.Platform.Physics;

/// <summary>What a ray walk through the grid does with each collider it meets.</summary>
internal interface IRayVisitor
{
    /// <summary>Distance of the nearest hit so far; the walk stops once no cell ahead can beat it.</summary>
    float Best { get; }
    void Visit(Collider c);
}

/// <summary>
/// A uniform hash grid of colliders by their world bounds. A collider sits in every cell its bounds
/// touch; one that would span more than <see cref="MaxCellsPerCollider"/> cells (a terrain, a huge
/// volume) goes to a short list that every query looks at. Empty cells give their lists back to a pool,
/// so a body walking around allocates nothing once the pool has warmed up.
/// </summary>
internal sealed class SpatialGrid
{
    public const float DefaultCellSize = 4f;
    public const int MaxCellsPerCollider = 64;
    private const int IndexLimit = (1 << 20) - 1;
    private const float Margin = 0.01f;

    private readonly float _cell;
    private readonly float _inv;
    private readonly Dictionary<long, List<Collider>> _cells = new();
    private readonly Stack<List<Collider>> _pool = new();
    private readonly List<Collider> _large = new();
    private int _stamp;
    private bool _any;
    private int _minX, _minY, _minZ, _maxX, _maxY, _maxZ;

    public SpatialGrid(float cellSize = DefaultCellSize)
    {
        _cell = cellSize;
        _inv = 1f / cellSize;
    }

    public int CellCount => _cells.Count;

    /// <summary>
    /// Readies <paramref name="spareCells"/> cell lists and the room to hold them, so bodies walking
    /// into empty ground mid-level take lists from the pool instead of making them.
    /// </summary>
    public void MakeRoom(int spareCells)
    {
        _cells.EnsureCapacity(_cells.Count + spareCells);
        _pool.EnsureCapacity(_cells.Count + _pool.Count + spareCells);
        while (_pool.Count < spareCells) _pool.Push(new List<Collider>(4));
    }
    public int LargeCount => _large.Count;

    private static long Key(int x, int y, int z) =>
        ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (long)(z & 0x1FFFFF);

    private int Index(float v)
    {
        var f = MathF.Floor(v * _inv);
        if (float.IsNaN(f)) return 0;
        return (int)Math.Clamp(f, -IndexLimit, IndexLimit);
    }

    public void Insert(Collider c, Bounds b)
    {
        c.GridBounds = b;
        if (!MathUtil.IsFinite(b.min) || !MathUtil.IsFinite(b.max)) { AddLarge(c); return; }
        int x0 = Index(b.min.X - Margin), y0 = Index(b.min.Y - Margin), z0 = Index(b.min.Z - Margin);
        int x1 = Index(b.max.X + Margin), y1 = Index(b.max.Y + Margin), z1 = Index(b.max.Z + Margin);
        if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1) > MaxCellsPerCollider) { AddLarge(c); return; }
        c.GX0 = x0; c.GY0 = y0; c.GZ0 = z0; c.GX1 = x1; c.GY1 = y1; c.GZ1 = z1;
        c.InGrid = true;
        for (var x = x0; x <= x1; x++)
            for (var y = y0; y <= y1; y++)
                for (var z = z0; z <= z1; z++)
                {
                    var key = Key(x, y, z);
                    if (!_cells.TryGetValue(key, out var list))
                    {
                        list = _pool.Count > 0 ? _pool.Pop() : new List<Collider>(4);
                        _cells[key] = list;
                    }
                    list.Add(c);
                }
        if (!_any) { _any = true; _minX = x0; _minY = y0; _minZ = z0; _maxX = x1; _maxY = y1; _maxZ = z1; }
        else
        {
            _minX = Math.Min(_minX, x0); _minY = Math.Min(_minY, y0); _minZ = Math.Min(_minZ, z0);
            _maxX = Math.Max(_maxX, x1); _maxY = Math.Max(_maxY, y1); _maxZ = Math.Max(_maxZ, z1);
        }
    }

    private void AddLarge(Collider c)
    {
        c.InLarge = true;
        _large.Add(c);
    }

    public void Remove(Collider c)
    {
        if (c.InLarge)
        {
            c.InLarge = false;
            _large.Remove(c);
            return;
        }
        if (!c.InGrid) return;
        c.InGrid = false;
        for (var x = c.GX0; x <= c.GX1; x++)
            for (var y = c.GY0; y <= c.GY1; y++)
                for (var z = c.GZ0; z <= c.GZ1; z++)
                {
                    var key = Key(x, y, z);
                    if (!_cells.TryGetValue(key, out var list)) continue;
                    var i = list.IndexOf(c);
                    if (i < 0) continue;
                    var last = list.Count - 1;
                    list[i] = list[last];
                    list.RemoveAt(last);
                    if (list.Count == 0)
                    {
                        _cells.Remove(key);
                        _pool.Push(list);
                    }
                }
    }

    /// <summary>Moves a collider to the cells of its new bounds; nothing to do while they stay the same.</summary>
    public void Update(Collider c, Bounds b)
    {
        if (c.InGrid && MathUtil.IsFinite(b.min) && MathUtil.IsFinite(b.max))
        {
            int x0 = Index(b.min.X - Margin), y0 = Index(b.min.Y - Margin), z0 = Index(b.min.Z - Margin);
            int x1 = Index(b.max.X + Margin), y1 = Index(b.max.Y + Margin), z1 = Index(b.max.Z + Margin);
            if (x0 == c.GX0 && y0 == c.GY0 && z0 == c.GZ0 && x1 == c.GX1 && y1 == c.GY1 && z1 == c.GZ1)
            {
                c.GridBounds = b;
                return;
            }
        }
        Remove(c);
        Insert(c, b);
    }

    /// <summary>Adds to <paramref name="results"/> every collider whose bounds touch <paramref name="b"/>, once each.</summary>
    public void Query(Bounds b, List<Collider> results)
    {
        var stamp = ++_stamp;
        for (var i = 0; i < _large.Count; i++)
        {
            var c = _large[i];
            c.QueryStamp = stamp;
            if (c.GridBounds.Intersects(b) || !MathUtil.IsFinite(c.GridBounds.min) || !MathUtil.IsFinite(c.GridBounds.max)) results.Add(c);
        }
        if (!_any || !MathUtil.IsFinite(b.min) || !MathUtil.IsFinite(b.max)) { if (_any) QueryAllCells(b, results, stamp); return; }
        int x0 = Math.Max(Index(b.min.X), _minX), y0 = Math.Max(Index(b.min.Y), _minY), z0 = Math.Max(Index(b.min.Z), _minZ);
        int x1 = Math.Min(Index(b.max.X), _maxX), y1 = Math.Min(Index(b.max.Y), _maxY), z1 = Math.Min(Index(b.max.Z), _maxZ);
        if (x0 > x1 || y0 > y1 || z0 > z1) return;
        if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1) > _cells.Count) { QueryAllCells(b, results, stamp); return; }
        for (var x = x0; x <= x1; x++)
            for (var y = y0; y <= y1; y++)
                for (var z = z0; z <= z1; z++)
                    if (_cells.TryGetValue(Key(x, y, z), out var list)) Collect(list, b, results, stamp);
    }

    private void QueryAllCells(Bounds b, List<Collider> results, int stamp)
    {
        foreach (var list in _cells.Values) Collect(list, b, results, stamp);
    }

    private static void Collect(List<Collider> list, Bounds b, List<Collider> results, int stamp)
    {
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.QueryStamp == stamp) continue;
            c.QueryStamp = stamp;
            if (c.GridBounds.Intersects(b)) results.Add(c);
        }
    }

    /// <summary>
    /// Walks the cells along a ray in order of distance and shows each collider in them to the visitor
    /// once, stopping as soon as the visitor's best hit is nearer than the next cell.
    /// <paramref name="dir"/> must be a unit vector.
    /// </summary>
    public void Raycast<T>(Vector3 origin, Vector3 dir, float maxDistance, ref T visitor) where T : struct, IRayVisitor
    {
        var stamp = ++_stamp;
        for (var i = 0; i < _large.Count; i++)
        {
            _large[i].QueryStamp = stamp;
            visitor.Visit(_large[i]);
        }
        if (!_any) return;

        // Clip the ray to the box of cells that have ever held something.
        var boxMin = new Vector3(_minX, _minY, _minZ) * _cell;
        var boxMax = new Vector3(_maxX + 1, _maxY + 1, _maxZ + 1) * _cell;
        float tEnter = 0, tExit = maxDistance;
        for (var a = 0; a < 3; a++)
        {
            var o = origin[a]; var d = dir[a];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < boxMin[a] || o > boxMax[a]) return;
                continue;
            }
            var t1 = (boxMin[a] - o) / d; var t2 = (boxMax[a] - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tEnter = MathF.Max(tEnter, t1);
            tExit = MathF.Min(tExit, t2);
            if (tEnter > tExit) return;
        }

        var p = origin + dir * tEnter;
        int ix = Math.Clamp(Index(p.X), _minX, _maxX), iy = Math.Clamp(Index(p.Y), _minY, _maxY), iz = Math.Clamp(Index(p.Z), _minZ, _maxZ);
        int sx = Math.Sign(dir.X), sy = Math.Sign(dir.Y), sz = Math.Sign(dir.Z);
        float NextBoundary(int i, int s, float o, float d) =>
            s == 0 ? float.PositiveInfinity : ((i + (s > 0 ? 1 : 0)) * _cell - o) / d;
        float tMaxX = NextBoundary(ix, sx, origin.X, dir.X);
        float tMaxY = NextBoundary(iy, sy, origin.Y, dir.Y);
        float tMaxZ = NextBoundary(iz, sz, origin.Z, dir.Z);
        float dX = sx == 0 ? float.PositiveInfinity : _cell / MathF.Abs(dir.X);
        float dY = sy == 0 ? float.PositiveInfinity : _cell / MathF.Abs(dir.Y);
        float dZ = sz == 0 ? float.PositiveInfinity : _cell / MathF.Abs(dir.Z);

        for (var guard = 0; guard < 1_000_000; guard++)
        {
            if (_cells.TryGetValue(Key(ix, iy, iz), out var list))
                for (var i = 0; i < list.Count; i++)
                {
                    var c = list[i];
                    if (c.QueryStamp == stamp) continue;
                    c.QueryStamp = stamp;
                    visitor.Visit(c);
                }
            var tNext = MathF.Min(tMaxX, MathF.Min(tMaxY, tMaxZ));
            if (visitor.Best <= tNext || tNext > tExit) return;
            if (tMaxX <= tMaxY && tMaxX <= tMaxZ) { ix += sx; tMaxX += dX; if (ix < _minX || ix > _maxX) return; }
            else if (tMaxY <= tMaxZ) { iy += sy; tMaxY += dY; if (iy < _minY || iy > _maxY) return; }
            else { iz += sz; tMaxZ += dZ; if (iz < _minZ || iz > _maxZ) return; }
        }
    }
}
