using Gloam.Platform.Rendering;

namespace Gloam.Desktop.Window;

/// <summary>
/// The procedural surfaces painted on meshes: light grey patterns (RGBA, tileable) that the
/// mesh colour tints. One texture repeats every <see cref="MetresPerTile"/> metres of the world.
/// </summary>
internal static class SurfacePatterns
{
    /// <summary>
    /// Noise takes this as its period, and the 16, 32 and 64 pixel features below divide it evenly;
    /// a size they don't divide would show seams where tiles meet.
    /// </summary>
    public const int Size = 128;
    /// <summary>
    /// At 128 pixels to 2 metres, a 16 pixel board or brick course is 25 cm high.
    /// </summary>
    public const float MetresPerTile = 2f;

    public static byte[] Make(SurfaceTexture kind)
    {
        var px = new byte[Size * Size * 4];
        var seed = (int)kind * 7919 + 13;
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
            {
                var v = kind switch
                {
                    SurfaceTexture.Planks => Planks(x, y, seed),
                    SurfaceTexture.Bricks => Bricks(x, y, seed),
                    SurfaceTexture.Stone => Stone(x, y, seed),
                    SurfaceTexture.Grass => Grass(x, y, seed),
                    SurfaceTexture.Metal => Metal(x, y, seed),
                    SurfaceTexture.Paper => Paper(x, y, seed),
                    SurfaceTexture.Fabric => Fabric(x, y, seed),
                    SurfaceTexture.Dirt => Dirt(x, y, seed),
                    SurfaceTexture.Plaster => Plaster(x, y, seed),
                    SurfaceTexture.Concrete => Concrete(x, y, seed),
                    SurfaceTexture.Cloth => Cloth(x, y, seed),
                    _ => 1f,
                };
                var b = (byte)Math.Clamp((int)(v * 255), 0, 255);
                var i = (y * Size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = b;
                px[i + 3] = 255;
            }
        return px;
    }

    /// <summary>How many sizes a square picture of <paramref name="size"/> pixels has, halving down to one pixel.</summary>
    public static int MipmapCount(int size) => System.Numerics.BitOperations.Log2((uint)size) + 1;

    /// <summary>
    /// A square RGBA picture followed by each of its halvings, every pixel the mean of the four it
    /// covers, as a texture's mipmaps are laid out.
    /// </summary>
    public static byte[] WithMipmaps(byte[] rgba, int size)
    {
        var total = 0;
        for (var s = size; s >= 1; s /= 2) total += s * s * 4;
        var all = new byte[total];
        rgba.CopyTo(all, 0);
        var from = 0;
        var to = size * size * 4;
        for (var s = size; s > 1; s /= 2)
        {
            var half = s / 2;
            for (var y = 0; y < half; y++)
                for (var x = 0; x < half; x++)
                    for (var c = 0; c < 4; c++)
                    {
                        var a = from + ((2 * y * s) + 2 * x) * 4 + c;
                        var sum = all[a] + all[a + 4] + all[a + s * 4] + all[a + s * 4 + 4];
                        all[to + (y * half + x) * 4 + c] = (byte)((sum + 2) / 4);
                    }
            from = to;
            to += half * half * 4;
        }
        return all;
    }

    public const int DotSize = 32;

    /// <summary>A round, soft-edged white dot (alpha falls off to the rim): every particle is one.</summary>
    public static byte[] SoftDot()
    {
        var px = new byte[DotSize * DotSize * 4];
        for (var y = 0; y < DotSize; y++)
            for (var x = 0; x < DotSize; x++)
            {
                // Sampling at pixel centres keeps the dot symmetric in an even-sized picture.
                float dx = (x + 0.5f) / DotSize * 2 - 1, dy = (y + 0.5f) / DotSize * 2 - 1;
                var a = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                var i = (y * DotSize + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                // Squaring softens the falloff: halfway to the rim alpha is 63, not 127. Colour
                // stays white even at alpha 0, so filtering brings in no dark fringe.
                px[i + 3] = (byte)(255 * a * a);
            }
        return px;
    }

    /// <summary>
    /// Twice Size, so each quadrant spans exactly one period of Noise.
    /// </summary>
    public const int FoliageSize = 256;

    /// <summary>
    /// The atlas trees and grass are cut from (RGBA, alpha marks what is there): bark top left,
    /// leaf clusters top right, grass blades bottom left. Light grey, tinted by vertex colours.
    /// </summary>
    public static byte[] Foliage()
    {
        const int n = FoliageSize, h = n / 2;
        var px = new byte[n * n * 4];
        void Put(int x, int y, float v, bool on)
        {
            var i = (y * n + x) * 4;
            var b = (byte)Math.Clamp((int)(v * 255), 0, 255);
            px[i] = px[i + 1] = px[i + 2] = b;
            px[i + 3] = on ? (byte)255 : (byte)0;
        }
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                if (x < h && y < h)
                {
                    // Bark: deep vertical furrows.
                    var furrow = MathF.Abs(MathF.Sin((x + Noise(x, y * 0.3f, 8, 5) * 30) * 0.35f));
                    Put(x, y, 0.55f + 0.35f * furrow - Noise(x, y, 16, 6) * 0.2f, true);
                }
                else if (x >= h && y < h)
                {
                    // Leaves: overlapping round leaves, denser toward the middle of the card.
                    float lx = (x - h) / (float)h - 0.5f, ly = y / (float)h - 0.5f;
                    var r = MathF.Sqrt(lx * lx + ly * ly);
                    var cell = Hash(x / 6, y / 6, 11);
                    // The middle adds 0.65 and so is filled whatever the noise; at the rim nothing
                    // is added and only noise above 0.62 leaves a leaf.
                    var leaf = Noise(x, y, 32, 12) + (0.5f - r) * 1.3f;
                    var on = leaf > 0.62f && r < 0.5f;
                    Put(x, y, 0.5f + 0.4f * cell + Noise(x, y, 16, 13) * 0.2f, on);
                }
                else if (x < h)
                {
                    // Grass: blades from the bottom edge, thinning to points.
                    var gy = (y - h) / (float)h; // 0 at the top of the region, 1 at its root
                    var bx = x / 7;
                    var tall = 0.25f + 0.7f * Hash(bx, 3, 17);
                    // The lean fades to nothing at the root, so blades stay planted while their
                    // tips move up to 5 pixels sideways.
                    var lean = (Hash(bx, 4, 18) - 0.5f) * 10f * (1 - gy);
                    var centre = bx * 7 + 3.5f + lean;
                    // Half the blade's width, growing from 0.56 at the tip to 2.8. With tall at
                    // 0.6 the blade starts at gy 0.4 and is full width from gy 0.72.
                    var width = 2.8f * MathF.Min(1f, gy / MathF.Max(1 - tall, 0.01f) - (1 - tall) / MathF.Max(1 - tall, 0.01f) + 0.2f);
                    var on = gy > 1 - tall && MathF.Abs(x - centre) < MathF.Max(width, 0);
                    Put(x, y, 0.55f + 0.35f * gy * Hash(bx, 5, 19), on);
                }
                else Put(x, y, 0.7f, true);
            }
        return px;
    }

    /// <summary>
    /// A repeatable value from 0 to 1, both included. The arithmetic relies on integer overflow
    /// wrapping, hence unchecked.
    /// </summary>
    private static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            var h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
            h = (h ^ (h >> 13)) * 1274126177u;
            return ((h ^ (h >> 16)) & 0xffff) / 65535f;
        }
    }

    /// <summary>Smooth value noise that wraps every <paramref name="cells"/> cells (so the tile repeats).</summary>
    private static float Noise(float x, float y, int cells, int seed)
    {
        var fx = x / Size * cells; var fy = y / Size * cells;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        tx = tx * tx * (3 - 2 * tx); ty = ty * ty * (3 - 2 * ty);
        // Wraps lattice indices, negative ones too, so the last cell blends into the first: with 4
        // cells, x = 127 lies in cell 3 and its right neighbour is 0.
        float H(int a, int b) => Hash(((a % cells) + cells) % cells, ((b % cells) + cells) % cells, seed);
        var top = H(x0, y0) + (H(x0 + 1, y0) - H(x0, y0)) * tx;
        var bottom = H(x0, y0 + 1) + (H(x0 + 1, y0 + 1) - H(x0, y0 + 1)) * tx;
        return top + (bottom - top) * ty;
    }

    /// <summary>
    /// The weights add up to 1, so the sum stays within 0 to 1. It uses seed to seed + 2.
    /// </summary>
    private static float Fbm(float x, float y, int seed) =>
        Noise(x, y, 4, seed) * 0.5f + Noise(x, y, 8, seed + 1) * 0.3f + Noise(x, y, 16, seed + 2) * 0.2f;

    /// <summary>
    /// Long boards side by side: a dark seam between boards, a grain that runs the board's length
    /// with a wander and the odd knot, each board its own shade. No joints across a board: a tile
    /// is one board length, so the boards run on unbroken and never stagger like masonry.
    /// </summary>
    private static float Planks(int x, int y, int seed)
    {
        const int board = 16;
        var row = y / board;
        var across = y % board;
        if (across == 0 || across == board - 1 && Hash(x / 8, row, seed) > 0.6f) return 0.28f;
        var wander = Noise(x, y, 4, seed + row) * 9f;
        var grain = 0.5f + 0.5f * MathF.Sin((across + wander) * 1.9f + Hash(row, 1, seed) * 6f);
        var streak = (Noise(x * 0.25f, y * 6f, 16, seed + 3) - 0.5f) * 0.12f;
        var kx = (int)(Hash(row, 7, seed) * Size); var ky = board / 2;
        var knot = MathF.Exp(-(Sq(Wrap(x - kx)) / 30f + Sq(across - ky) / 6f));
        var tone = 0.66f + 0.16f * Hash(row, 3, seed);
        return tone + grain * 0.09f + streak - knot * 0.3f;
    }

    private static float Sq(float v) => v * v;

    /// <summary>The shortest way round the tile between two columns.</summary>
    private static float Wrap(int dx)
    {
        dx = ((dx % Size) + Size) % Size;
        return dx > Size / 2 ? dx - Size : dx;
    }

    /// <summary>Plaster: smooth and pale with broad trowel swirls and a few hairline cracks.</summary>
    private static float Plaster(int x, int y, int seed)
    {
        // Trowel strokes: broad swirls of light and shade, not the flat sheet of paper.
        var cloud = (Fbm(x, y, seed) - 0.5f) * 0.3f + (Noise(x, y, 2, seed + 5) - 0.5f) * 0.2f;
        var crack = MathF.Abs(Noise(x, y, 4, seed + 9) - 0.5f) < 0.006f ? 0.25f : 0f;
        return 0.74f + cloud - crack;
    }

    /// <summary>Concrete: grey, speckled with grit and pores, cast in slabs with straight shutter lines.</summary>
    private static float Concrete(int x, int y, int seed)
    {
        var grit = (Hash(x, y, seed) - 0.5f) * 0.22f;
        var pore = Hash(x * 3, y * 5, seed + 4) > 0.985f ? 0.3f : 0f;
        var line = y % 64 == 0 ? 0.12f : 0f;
        return 0.62f + (Fbm(x, y, seed) - 0.5f) * 0.16f + grit - pore - line;
    }

    /// <summary>Cloth: hanging folds (soft light and shade across) and a fine thread.</summary>
    private static float Cloth(int x, int y, int seed)
    {
        var folds = MathF.Sin((x + Noise(x, y, 4, seed) * 12f) / Size * MathF.PI * 2 * 5);
        var thread = (x % 3 == 0 ? 0.03f : 0) + (y % 3 == 0 ? 0.02f : 0);
        return 0.68f + folds * 0.16f + thread;
    }

    private static float Bricks(int x, int y, int seed)
    {
        const int h = 16, w = 32;
        var row = y / h;
        // Odd courses shift by half a brick; the tile holds eight courses, so the stagger also
        // continues across its top and bottom.
        var bx = (x + (row % 2) * (w / 2)) % Size;
        var mortar = y % h < 2 || bx % w < 2;
        var tone = 0.7f + 0.15f * Hash(bx / w, row, seed);
        return mortar ? 0.92f : tone - Noise(x, y, 16, seed) * 0.15f;
    }

    private static float Stone(int x, int y, int seed)
    {
        // Irregular slabs: the distance to the two nearest cell points gives the cracks.
        const int cells = 4;
        var cs = Size / (float)cells;
        float best = 9, second = 9; var bestId = 0;
        var cx = (int)(x / cs); var cy = (int)(y / cs);
        for (var dy = -1; dy <= 1; dy++)
            for (var dx = -1; dx <= 1; dx++)
            {
                int gx = cx + dx, gy = cy + dy;
                // Wrapped indices feed the hash while the position keeps the unwrapped ones, so a
                // slab crossing the tile's edge has the same point and tone on both sides.
                int wx = ((gx % cells) + cells) % cells, wy = ((gy % cells) + cells) % cells;
                var px = (gx + 0.2f + 0.6f * Hash(wx, wy, seed)) * cs;
                var py = (gy + 0.2f + 0.6f * Hash(wx, wy, seed + 5)) * cs;
                var d = MathF.Sqrt((px - x) * (px - x) + (py - y) * (py - y)) / cs;
                if (d < best) { second = best; best = d; bestId = wx * 7 + wy; }
                else if (d < second) second = d;
            }
        // A crack runs where the two nearest points are almost equally far, within 0.06 of a cell.
        var crack = second - best < 0.06f;
        var tone = 0.62f + 0.2f * Hash(bestId, 3, seed);
        return crack ? 0.3f : tone + (Fbm(x, y, seed) - 0.5f) * 0.3f;
    }

    private static float Grass(int x, int y, int seed) =>
        0.55f + Fbm(x, y, seed) * 0.3f + (Hash(x, y, seed) > 0.85f ? 0.2f : 0) - (Hash(x + 1, y * 3, seed) > 0.9f ? 0.2f : 0);

    private static float Metal(int x, int y, int seed)
    {
        // Multiplying y by 8 puts each pixel row on its own lattice row, while a cell stretches
        // over 80 pixels in x: the result is horizontal streaks.
        var brushed = 0.78f + Noise(x * 0.1f, y * 8f, 16, seed) * 0.12f;
        var seam = x % 64 == 0 || y % 64 == 0;
        var rx = x % 64 - 6; var ry = y % 64 - 6;
        var rivet = rx * rx + ry * ry < 6;
        return seam ? 0.45f : rivet ? 0.95f : brushed;
    }

    /// <summary>
    /// Darkens one row in every 16, giving ruled lines.
    /// </summary>
    private static float Paper(int x, int y, int seed) =>
        0.92f + (Noise(x, y, 16, seed) - 0.5f) * 0.08f - (y % 16 == 8 ? 0.08f : 0);

    private static float Fabric(int x, int y, int seed)
    {
        var weave = ((x / 2 + y / 2) % 2 == 0 ? 0.08f : -0.04f) + MathF.Sin(x * 1.6f) * 0.04f + MathF.Sin(y * 1.6f) * 0.04f;
        return 0.75f + weave + (Noise(x, y, 8, seed) - 0.5f) * 0.15f;
    }

    private static float Dirt(int x, int y, int seed) =>
        0.5f + Fbm(x, y, seed) * 0.4f + (Hash(x, y, seed) - 0.5f) * 0.12f;
}
