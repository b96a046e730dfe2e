using System.Numerics;
using Gloam.Platform.Scene;

namespace Gloam.Platform.Kits.FirstPerson;

/// <summary>
/// What the creatures of a level can hear: a shot (or any loud thing) is made at a place, heard
/// within its reach, for a moment. A creature asks whether something was heard since it last
/// listened; only the last few noises are kept, so a frame allocates nothing.
/// </summary>
public sealed class Noises
{
    private const int Kept = 8;
    private readonly (Vector3 At, float Reach, double Time)[] _ring = new (Vector3, float, double)[Kept];
    private int _next, _count;
    private GameScene? _scene;

    private Noises() { }

    /// <summary>The noises of the active scene; a new scene starts quiet.</summary>
    public static Noises For(GameScene scene)
    {
        var n = scene.Engine.Service(static _ => new Noises());
        if (n._scene != scene) { n._scene = scene; n._count = 0; n._next = 0; }
        return n;
    }

    /// <summary>Something loud at <paramref name="at"/>, heard within <paramref name="reach"/> metres.</summary>
    public void Make(Vector3 at, float reach, double time)
    {
        _ring[_next] = (at, reach, time);
        _next = (_next + 1) % Kept;
        _count = Math.Min(_count + 1, Kept);
    }

    /// <summary>The latest noise made after <paramref name="since"/> that reaches <paramref name="ear"/> (its reach scaled by <paramref name="hearing"/>).</summary>
    public bool Heard(Vector3 ear, double since, float hearing, out Vector3 where, out double when)
    {
        where = default;
        when = double.NegativeInfinity;
        for (var k = 0; k < _count; k++)
        {
            var (at, reach, time) = _ring[(_next - 1 - k + Kept) % Kept];
            if (time <= since) break;
            var r = reach * hearing;
            if (Vector3.DistanceSquared(at, ear) > r * r) continue;
            where = at;
            when = time;
            return true;
        }
        return false;
    }
}
