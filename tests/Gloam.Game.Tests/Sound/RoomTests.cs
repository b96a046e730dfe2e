using System.Numerics;
using Gloam.Platform.App;
using Gloam.Platform.Audio;
using Gloam.Platform.Physics;
using Gloam.Platform.Rendering;
using Gloam.Testing;

namespace Gloam.Game.Tests.Sound;

/// <summary>Every place of a level with a roof over it rings as a room: it lies in a reverb zone sized to it.</summary>
public sealed class RoomTests
{
    public static TheoryData<string> Levels()
    {
        var d = new TheoryData<string>();
        foreach (var s in ShippedScenes.Library().BuildOrder)
            if (s.StartsWith('C')) d.Add(s);
        return d;
    }

    /// <summary>Head height above a floor, how much room a player needs to stand there, and how high a roof may be.</summary>
    private const float Ears = 1.6f, Body = 0.3f, RoofReach = 12f, Step = 1f;

    private static readonly Vector3[] Around = [new(0.5f, 0, 0), new(-0.5f, 0, 0), new(0, 0, 0.5f), new(0, 0, -0.5f)];

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_roofed_place_a_player_can_stand_lies_in_a_reverb_zone(string level)
    {
        var w = new HeadlessWorld(content: ShippedScenes.Content);
        ShippedScenes.Library().Load(w.Engine, level);
        var scene = w.Scene;
        var physics = scene.Physics;
        var solid = physics.Colliders.Where(c => c.IsAlive && !c.isTrigger && c.enabled && c.gameObject.activeInHierarchy).ToList();
        var all = solid.Select(c => c.bounds).Aggregate((a, b) => a.Union(b));
        var zones = scene.FindComponents<ReverbZone>().Select(z =>
            z.size.X > 0 ? Bounds.FromCenter(z.transform.position, z.size) : z.GetComponent<Collider>()?.bounds ?? all.Expanded(1000)).ToList();
        var dry = scene.FindComponents<Weather>().SelectMany(x => x.dry).Select(a => Bounds.FromCenter(a.center, a.size)).ToList();
        var near = new List<Collider>();
        var open = new List<(string Under, Vector3 At)>();
        for (var x = all.min.X + Step / 2; x < all.max.X; x += Step)
            for (var z = all.min.Z + Step / 2; z < all.max.Z; z += Step)
            {
                // Down through every floor at this spot: the ground, an upper floor, a cellar.
                var from = new Vector3(x, all.max.Y + 1, z);
                for (var floors = 0; floors < 8 && physics.Raycast(from, -Vector3.UnitY, out var hit, from.Y - all.min.Y + 1, hitTriggers: false); floors++)
                {
                    from = hit.point - new Vector3(0, 0.05f, 0);
                    var ears = hit.point + new Vector3(0, Ears, 0);
                    near.Clear();
                    if (physics.OverlapSphere(hit.point + new Vector3(0, 0.9f, 0), Body, near, hitTriggers: false) > 0) continue;
                    if (physics.OverlapSphere(ears, Body, near, hitTriggers: false) > 0) continue;
                    // Under a roof that goes on for half a metre all round (not the drip of an eave), or in a dry area.
                    var roofed = physics.Raycast(ears, Vector3.UnitY, out var roof, RoofReach, hitTriggers: false)
                        && Around.All(a => physics.Raycast(ears + a, Vector3.UnitY, out _, RoofReach, hitTriggers: false))
                        || dry.Exists(d => d.Contains(ears));
                    if (roofed && !zones.Exists(b => b.Contains(ears))) open.Add((roof.collider?.gameObject.name ?? "a dry area", ears));
                }
            }
        var where = open.GroupBy(o => o.Under).Select(g =>
            $"under '{g.Key}' from ({g.Min(o => o.At.X):0.#}, {g.Min(o => o.At.Y):0.#}, {g.Min(o => o.At.Z):0.#}) to ({g.Max(o => o.At.X):0.#}, {g.Max(o => o.At.Y):0.#}, {g.Max(o => o.At.Z):0.#})");
        Assert.True(open.Count == 0, $"{level}: roofed places outside every reverb zone: {string.Join("; ", where)}");
    }
}
