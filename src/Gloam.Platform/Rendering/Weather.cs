using System.Numerics;
using Gloam.Platform.Physics;
using Gloam.Platform.Scene;
using UiColor = Gloam.Platform.UI.Color;

namespace Gloam.Platform.Rendering;

/// <summary>What falls or hangs in the air of an outdoor level.</summary>
public enum WeatherKind
{
    /// <summary>Steady rain: long, fast streaks.</summary>
    Rain,
    /// <summary>A thin drizzle: short, slow streaks the wind pushes about.</summary>
    Drizzle,
    /// <summary>Slow, large, very faint banks of mist drifting near the ground.</summary>
    Mist,
}

/// <summary>A box of the level (in the level's own coordinates) where no rain falls and no mist lies.</summary>
public sealed class DryArea
{
    public Vector3 center;
    public Vector3 size;
}

/// <summary>One streak of rain or one bank of mist.</summary>
public struct WeatherDrop
{
    public Vector3 Position, Velocity;
    /// <summary>Where a streak stops falling: the ground, a roof, the top of a dry area.</summary>
    public float Floor;
    /// <summary>A mist bank's age and life, for its fade in and out; its size across, metres.</summary>
    public float Age, Life, Size;
    public bool Alive;
}

/// <summary>
/// Rain or mist around the player, for the picture only: a fixed pool of streaks or banks kept in a
/// box around the camera being drawn, respawning ahead as the player moves. It collides with nothing
/// and changes nothing in the level. The window moves it as it draws (<see cref="Advance"/>), so a
/// headless run never spends a cycle on it. Rain stops on whatever lies under it where it was born
/// (one downward ray then, never per frame) and never falls inside a <see cref="dry"/> area.
/// </summary>
[ListedKind]
public sealed class Weather : Component
{
    public WeatherKind kind = WeatherKind.Rain;
    /// <summary>1 is the kind's usual amount; 0 to 3.</summary>
    public float density = 1f;
    /// <summary>Metres a second the wind carries the rain or the mist.</summary>
    public Vector3 wind = new(0.6f, 0f, 0.3f);
    /// <summary>How far around the camera it is kept, metres (the fog hides what lies beyond).</summary>
    public float reach = 14f;
    /// <summary>Rain stops on roofs and the tops of things (a ray down where each streak is born).</summary>
    public bool roofRay = true;
    /// <summary>Boxes where it stays dry: inside a house with no roof of its own, under an awning.</summary>
    public List<DryArea> dry = new();
    /// <summary>How strongly it shows, 0 to 2.</summary>
    public float opacity = 1f;

    /// <summary>Respawns that may cast their ray in one frame; the rest wait a frame (after a teleport).</summary>
    private const int RespawnsPerFrame = 320;
    /// <summary>How far above and below the eye rain is kept.</summary>
    private const float Above = 7f, Below = 5f;

    private WeatherDrop[] _pool = Array.Empty<WeatherDrop>();
    private XorShift _random = new(2654435761);
    private double _lastTime = double.NaN;
    private Vector3 _lastEye;
    private int _respawnBudget;

    /// <summary>The streaks or banks; dead ones are not drawn.</summary>
    public ReadOnlySpan<WeatherDrop> Drops => _pool;

    /// <summary>How many are in the air now (0 in a headless run: nothing moves it there).</summary>
    public int Live { get; private set; }

    /// <summary>How many the kind keeps at this density: the pool's size, fixed when the level loads.</summary>
    public static int PoolSize(WeatherKind kind, float density)
    {
        var usual = kind switch { WeatherKind.Rain => 1400, WeatherKind.Drizzle => 800, _ => 28 };
        return Math.Max(1, (int)MathF.Ceiling(usual * Math.Clamp(density, 0f, 3f)));
    }

    /// <summary>A mist bank's height for its width: long, low banks.</summary>
    public const float MistHeight = 0.35f;

    /// <summary>A streak's length in seconds of its fall (how far it smears in one look), and its width in metres.</summary>
    public (float Seconds, float Width) Streak => kind == WeatherKind.Rain ? (0.05f, 0.012f) : (0.06f, 0.008f);

    protected internal override void OnCreate() => _pool = new WeatherDrop[PoolSize(kind, density)];

    private float Rand() => _random.Next();

    private float Signed() => Rand() * 2f - 1f;

    /// <summary>
    /// Moves the weather on to game time <paramref name="time"/> around <paramref name="eye"/>: streaks
    /// fall, banks drift, and what has landed or been left behind is born again near the eye.
    /// A jump of the eye (a new level, a teleport) or a long gap fills the whole box afresh.
    /// </summary>
    public void Advance(Vector3 eye, double time)
    {
        if (_pool.Length == 0) _pool = new WeatherDrop[PoolSize(kind, density)];
        var fresh = double.IsNaN(_lastTime) || time - _lastTime > 1.0 || time < _lastTime
            || Vector3.DistanceSquared(eye, _lastEye) > reach * reach;
        var dt = fresh ? 0f : (float)(time - _lastTime);
        _lastTime = time;
        _lastEye = eye;
        _respawnBudget = RespawnsPerFrame;
        if (fresh) Array.Clear(_pool);

        var live = 0;
        for (var i = 0; i < _pool.Length; i++)
        {
            ref var d = ref _pool[i];
            d.Age += dt;
            if (d.Alive)
            {
                d.Position += d.Velocity * dt;
                if (kind == WeatherKind.Mist ? MistGone(d, eye) : RainGone(d, eye)) Respawn(ref d, eye, anywhere: !InBox(d.Position, eye, reach));
            }
            // A slot with nowhere to go (all roof around) tries again a little later, not every frame.
            else if (d.Age >= d.Life) Respawn(ref d, eye, anywhere: true);
            if (d.Alive) live++;
        }
        Live = live;
    }

    private static bool InBox(Vector3 p, Vector3 eye, float half) => MathF.Abs(p.X - eye.X) <= half && MathF.Abs(p.Z - eye.Z) <= half;

    private bool RainGone(in WeatherDrop d, Vector3 eye) =>
        d.Position.Y <= d.Floor || d.Position.Y < eye.Y - Below || d.Position.Y > eye.Y + Above + 1f || !InBox(d.Position, eye, reach);

    private bool MistGone(in WeatherDrop d, Vector3 eye) => d.Age >= d.Life || !InBox(d.Position, eye, reach * 1.15f) || InDryArea(d.Position, d.Size * 0.3f);

    /// <summary>Whether a bank (its middle, grown by <paramref name="margin"/>) has drifted into a dry area.</summary>
    private bool InDryArea(Vector3 p, float margin)
    {
        for (var i = 0; i < dry.Count; i++)
        {
            if (dry[i] is not { } a) continue;
            var half = a.size * 0.5f + new Vector3(margin);
            if (MathF.Abs(p.X - a.center.X) <= half.X && MathF.Abs(p.Y - a.center.Y) <= half.Y && MathF.Abs(p.Z - a.center.Z) <= half.Z) return true;
        }
        return false;
    }

    /// <summary>
    /// Gives a slot a new streak or bank near the eye: at the top of the box when it landed, anywhere in
    /// its height when it was left behind or the box is new (so the rain is never a curtain coming down).
    /// </summary>
    private void Respawn(ref WeatherDrop d, Vector3 eye, bool anywhere)
    {
        d.Alive = false;
        d.Age = 0;
        d.Life = 0.3f + Rand() * 0.4f;
        if (_respawnBudget <= 0) { d.Life = 0; return; }
        _respawnBudget--;
        var x = eye.X + Signed() * reach;
        var z = eye.Z + Signed() * reach;
        if (kind == WeatherKind.Mist) { SpawnMist(ref d, eye, x, z); return; }

        var fall = kind == WeatherKind.Rain ? 8.5f + Rand() * 2f : 3.2f + Rand() * 1.2f;
        var gust = kind == WeatherKind.Rain ? 0.3f : 0.6f;
        var v = new Vector3(wind.X + Signed() * gust, MathF.Min(wind.Y - fall, -0.5f), wind.Z + Signed() * gust);
        var start = new Vector3(x, eye.Y + Above, z);
        // The ray follows the streak's own slanting path, so wind never blows one under a roof or through a wall.
        var floor = FloorAlong(start, v, eye.Y - Below);
        if (floor >= start.Y - 0.5f) return;
        var y = anywhere ? floor + Rand() * (start.Y - floor) : start.Y - Rand() * 0.5f;
        d.Position = start + v * ((start.Y - y) / -v.Y);
        d.Velocity = v;
        d.Floor = floor;
        d.Age = 0; d.Life = 0; d.Size = 0;
        d.Alive = true;
    }

    private void SpawnMist(ref WeatherDrop d, Vector3 eye, float x, float z)
    {
        // Mist lies on the open ground the player walks on, not on roofs or container tops.
        var feet = eye.Y - 1.6f;
        var ground = FloorAlong(new Vector3(x, eye.Y + Above, z), -Vector3.UnitY, feet - 3f);
        if (ground > feet + 1.2f || ground <= feet - 3f) return;
        var size = 3.5f + Rand() * 3f;
        // Low enough to lie on the ground, high enough that the ground cuts only its faint lower edge.
        var y = ground + size * MistHeight * 0.4f + Rand() * 0.25f;
        if (InDryArea(new Vector3(x, y, z), size * 0.3f)) return;
        d.Position = new Vector3(x, y, z);
        d.Velocity = wind * 0.35f + new Vector3(Signed() * 0.08f, 0f, Signed() * 0.08f);
        d.Floor = ground;
        d.Age = 0;
        d.Life = 9f + Rand() * 8f;
        d.Size = size;
        d.Alive = true;
    }

    /// <summary>
    /// The height where a path from <paramref name="start"/> along <paramref name="way"/> first meets a
    /// dry area or (with <see cref="roofRay"/>) something solid; <paramref name="lowest"/> when nothing.
    /// </summary>
    private float FloorAlong(Vector3 start, Vector3 way, float lowest)
    {
        var dir = Vector3.Normalize(way);
        var best = (start.Y - lowest) / -dir.Y;
        for (var i = 0; i < dry.Count; i++)
            if (dry[i] is { } a && Slab(start, dir, a.center - a.size * 0.5f, a.center + a.size * 0.5f, out var enter, out _) && enter < best)
                best = MathF.Max(enter, 0f);
        if (roofRay && IsAlive)
        {
            var physics = Scene.Physics;
            var from = 0f;
            // A walker or the player under the ray is no roof: look past bodies that move.
            for (var tries = 0; tries < 3 && from < best; tries++)
            {
                if (!physics.Raycast(start + dir * from, dir, out var hit, best - from, hitTriggers: false)) break;
                if (hit.collider is not CharacterController && hit.rigidbody == null) { best = from + hit.distance; break; }
                var b = hit.collider.bounds;
                from = Slab(start, dir, b.min, b.max, out _, out var leave) ? MathF.Max(leave, from + hit.distance) + 0.01f : best;
            }
        }
        return start.Y + dir.Y * best;
    }

    /// <summary>Where a ray enters and leaves a box (distances along it); false when it misses or the box is behind.</summary>
    private static bool Slab(Vector3 o, Vector3 d, Vector3 min, Vector3 max, out float enter, out float leave)
    {
        enter = float.NegativeInfinity; leave = float.PositiveInfinity;
        for (var k = 0; k < 3; k++)
        {
            float ok = k == 0 ? o.X : k == 1 ? o.Y : o.Z, dk = k == 0 ? d.X : k == 1 ? d.Y : d.Z;
            float lo = k == 0 ? min.X : k == 1 ? min.Y : min.Z, hi = k == 0 ? max.X : k == 1 ? max.Y : max.Z;
            if (MathF.Abs(dk) < 1e-8f) { if (ok < lo || ok > hi) return false; continue; }
            var t0 = (lo - ok) / dk; var t1 = (hi - ok) / dk;
            if (t0 > t1) (t0, t1) = (t1, t0);
            enter = MathF.Max(enter, t0); leave = MathF.Min(leave, t1);
        }
        return enter <= leave && leave >= 0f;
    }

    /// <summary>
    /// How a streak or bank catches the light where it is: the murk's own colour lifted a little, plus
    /// the lamps and the torch near it. The window passes the lights it lights the world with.
    /// </summary>
    public static Vector3 LightAt(Vector3 p, Vector3 murk, ReadOnlySpan<WeatherLamp> lamps)
    {
        var c = murk;
        for (var i = 0; i < lamps.Length; i++)
        {
            ref readonly var l = ref lamps[i];
            var to = p - l.Position;
            var dist2 = to.LengthSquared();
            if (dist2 >= l.Range * l.Range) continue;
            var dist = MathF.Sqrt(dist2);
            var fall = 1f - dist / l.Range;
            fall *= fall;
            if (l.ConeCos > -1f)
            {
                var cos = dist > 1e-4f ? Vector3.Dot(to / dist, l.Direction) : 1f;
                if (cos <= l.ConeCos) continue;
                fall *= MathF.Min(1f, (cos - l.ConeCos) / MathF.Max(1e-3f, (1f - l.ConeCos) * 0.35f));
            }
            c += l.Color * fall;
        }
        return c;
    }
}

/// <summary>A light as the weather sees it: where, how far, which way (spots), what colour times intensity.</summary>
public struct WeatherLamp
{
    public Vector3 Position, Direction, Color;
    public float Range;
    /// <summary>Cosine of a spot's half cone; -1 for a light that shines every way.</summary>
    public float ConeCos;

    public static WeatherLamp Of(Light l)
    {
        var t = l.transform;
        var i = l.intensity;
        return new WeatherLamp
        {
            Position = t.position,
            Direction = t.forward,
            Color = new Vector3(l.color.r * i, l.color.g * i, l.color.b * i),
            Range = MathF.Max(l.range, 0.01f),
            ConeCos = l.type == LightType.Spot ? MathF.Cos(Math.Clamp(l.spotAngle, 1f, 179f) * MathF.PI / 360f) : -1f,
        };
    }

    /// <summary>The fog's colour, the lift every streak and bank gets in the dark.</summary>
    public static Vector3 Murk(UiColor fog, UiColor ambient) =>
        new(MathF.Max(fog.r * 2.2f, ambient.r * 1.3f) + 0.03f, MathF.Max(fog.g * 2.2f, ambient.g * 1.3f) + 0.035f, MathF.Max(fog.b * 2.2f, ambient.b * 1.3f) + 0.045f);
}
