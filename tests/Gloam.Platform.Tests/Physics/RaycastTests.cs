/*
 * Checks Raycast and OverlapSphere of the scene's physics: which collider is found, and the exact
 * distance, point and normal. Each test places a few colliders with PhysicsKit and compares the
 * answer with one worked out by hand; the crowded scene compares it with a plain loop over all
 * colliders instead. Other tests change the scene between two rays, by turning, moving, disabling
 * or resizing something, to show that the search structure follows. Layers, trigger settings and
 * rigid bodies decide what is skipped and which transform is reported.
 */
using System.Numerics;
using Gloam.Platform.App;
using Gloam.Platform.Physics;
using Gloam.Platform.Scene;

namespace Gloam.Platform.Tests.Physics;

public class RaycastTests
{
    /// <summary>
    /// Most targets are centred at y = 1, so a ray from here along Z meets their faces squarely.
    /// </summary>
    private static readonly Vector3 Eye = new(0, 1, 0);

    [Fact]
    public void The_nearest_of_several_is_hit_with_its_point_normal_and_distance()
    {
        var w = new HeadlessWorld();
        // The farther box is added first, so returning the first hit found would fail.
        w.Box("Far", new Vector3(0, 1, 4), Vector3.One);
        var near = w.Box("Near", new Vector3(0, 1, 2), Vector3.One);
        w.Sphere("Farther", new Vector3(0, 1, 3), 0.25f);
        w.Box("Aside", new Vector3(3, 1, 1), Vector3.One);
        // The direction has length 3 on purpose of the check: the distance must still be 1.5 world
        // units, up to the near face, and not be counted in multiples of the direction.
        Assert.True(w.Scene.Physics.Raycast(Eye, Vector3.UnitZ * 3, out var hit, 5f));
        Assert.Same(near.GetComponent<Collider>(), hit.collider);
        Assert.Equal(1.5f, hit.distance, 4);
        Assert.Equal(new Vector3(0, 1, 1.5f), hit.point);
        Assert.Equal(-Vector3.UnitZ, hit.normal);
        Assert.Same(near.transform, hit.transform);
        // Too short a ray reaches nothing.
        Assert.False(w.Scene.Physics.Raycast(Eye, Vector3.UnitZ, out _, 1.4f));
    }

    /// <summary>
    /// Sphere row two: at 0.3 off the axis the surface lies sqrt(0.25 - 0.09) = 0.4 before the
    /// centre, so the distance is 2.6 and the normal (0.6, 0, -0.8). First box45 row: the corner is
    /// at 0.7071, and 0.2 to the side the face is at 0.5071, giving 3 - 0.5071 = 2.4929. A ray that
    /// starts inside reports distance 0 and a normal against its own direction.
    /// </summary>
    [Theory]
    // shape, where the ray starts, where it goes, expected distance, expected normal
    [InlineData("sphere", 0f, 0f, -3f, 0f, 0f, 1f, 2.5f, 0f, 0f, -1f)]
    [InlineData("sphere", 0.3f, 0f, -3f, 0f, 0f, 1f, 2.6f, 0.6f, 0f, -0.8f)]
    [InlineData("capsule", 0f, -5f, 0f, 0f, 1f, 0f, 3f, 0f, -1f, 0f)]      // end cap from below
    [InlineData("capsule", -3f, 0.5f, 0f, 1f, 0f, 0f, 2.5f, -1f, 0f, 0f)]  // side
    [InlineData("box45", -3f, 0f, 0.2f, 1f, 0f, 0f, 2.492893f, -0.7071068f, 0f, 0.7071068f)]
    [InlineData("sphere", 0.1f, 0.1f, 0f, 0f, 0f, 1f, 0f, 0f, 0f, -1f)]    // starts inside: at distance 0
    [InlineData("box45", 0f, 0f, 0f, 0f, 1f, 0f, 0f, 0f, -1f, 0f)]
    public void Rays_hit_each_shape_exactly(string shape, float ox, float oy, float oz, float dx, float dy, float dz,
        float distance, float nx, float ny, float nz)
    {
        var w = new HeadlessWorld();
        var go = w.Create("Thing");
        switch (shape)
        {
            case "sphere": go.AddComponent<SphereCollider>(s => s.radius = 0.5f); break;
            case "capsule": go.AddComponent<CapsuleCollider>(c => { c.radius = 0.5f; c.height = 4f; }); break;
            case "box45":
                go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
                // No size is set: the expected distances rely on a default box of one unit a side.
                go.AddComponent<BoxCollider>();
                break;
        }
        Assert.True(w.Scene.Physics.Raycast(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz), out var hit, 10f));
        Assert.Equal(distance, hit.distance, 3);
        Assert.True(Vector3.Distance(new Vector3(nx, ny, nz), hit.normal) < 1e-3f, $"normal {hit.normal}");
        Assert.True(Vector3.Distance(new Vector3(ox, oy, oz) + Vector3.Normalize(new Vector3(dx, dy, dz)) * distance, hit.point) < 1e-3f);
    }

    [Fact]
    public void A_ray_that_grazes_past_a_capsule_misses_it()
    {
        var w = new HeadlessWorld();
        w.Create("Post").AddComponent<CapsuleCollider>(c => { c.radius = 0.5f; c.height = 2f; });
        // 0.51 is just past the radius of 0.5; a test against a loose bounding volume would
        // wrongly report a hit.
        Assert.False(w.Scene.Physics.Raycast(new Vector3(0.51f, 0, -3), Vector3.UnitZ, out _, 10f));
        // Height 2 with radius 0.5: the rounded top is at 1.
        Assert.False(w.Scene.Physics.Raycast(new Vector3(0, 1.02f, -3), Vector3.UnitZ, out _, 10f));
        Assert.True(w.Scene.Physics.Raycast(new Vector3(0, 0.95f, -3), Vector3.UnitZ, out var hit, 10f));
        // The upper cap is centred at y = 0.5, so the ray passes 0.45 above that centre. Half the
        // chord is sqrt(0.25 - 0.2025) = 0.218, and the hit comes at about 2.782.
        Assert.Equal(3f - MathF.Sqrt(0.25f - 0.45f * 0.45f), hit.distance, 4);
    }

    /// <summary>
    /// The mask is tested against the target's layer, and the default mask leaves out
    /// IgnoreRaycast. For triggers a per-call value wins over the global setting, and null falls
    /// back to it. The last row shows that neither touches solid colliders.
    /// </summary>
    [Theory]
    // layer of the target, mask (null: default), global triggers, override, is the target a trigger, hit?
    [InlineData(Layers.Default, null, true, null, false, true)]
    [InlineData(Layers.IgnoreRaycast, null, true, null, false, false)]
    [InlineData(Layers.IgnoreRaycast, Layers.AllLayers, true, null, false, true)]
    [InlineData(Layers.UI, ~(1 << Layers.UI), true, null, false, false)]
    [InlineData(Layers.Default, null, true, null, true, true)]
    [InlineData(Layers.Default, null, false, null, true, false)]
    [InlineData(Layers.Default, null, false, true, true, true)]
    [InlineData(Layers.Default, null, true, false, true, false)]
    [InlineData(Layers.Default, null, false, null, false, true)]
    public void Layers_and_trigger_volumes_decide_what_a_ray_hits(int layer, int? mask, bool globalTriggers, bool? perCall, bool trigger, bool hits)
    {
        var w = new HeadlessWorld();
        w.Engine.PhysicsSettings.queriesHitTriggers = globalTriggers;
        var target = w.Box("Target", new Vector3(0, 1, 3), Vector3.One, trigger);
        target.layer = layer;
        var hit = w.Scene.Physics.Raycast(Eye, Vector3.UnitZ, out var h, 5f, mask ?? Layers.DefaultRaycastLayers, perCall);
        Assert.Equal(hits, hit);
        if (hits) Assert.Same(target, h.collider.gameObject);
    }

    [Fact]
    public void Skipped_colliders_let_the_ray_through_to_what_is_behind()
    {
        // Three obstacles, each passed over for a different reason: a trigger while queries ignore
        // triggers, a layer outside the default mask, and a disabled collider. The ray must go on
        // behind each one and not stop with a miss.
        var w = new HeadlessWorld();
        w.Engine.PhysicsSettings.queriesHitTriggers = false;
        w.Box("Zone", new Vector3(0, 1, 1), Vector3.One, trigger: true);
        var glass = w.Box("Glass", new Vector3(0, 1, 2), Vector3.One);
        glass.layer = Layers.IgnoreRaycast;
        var off = w.Box("Off", new Vector3(0, 1, 3), Vector3.One);
        off.GetComponent<Collider>()!.enabled = false;
        var wall = w.Box("Wall", new Vector3(0, 1, 4), Vector3.One);
        Assert.True(w.Scene.Physics.Raycast(Eye, Vector3.UnitZ, out var hit, 5f));
        Assert.Same(wall, hit.collider.gameObject);
        // A disabled collider is not hit even by a ray that starts inside it.
        Assert.False(w.Scene.Physics.Raycast(new Vector3(0, 1, 3), Vector3.UnitX, out _, 0.4f));
    }

    [Fact]
    public void A_wall_in_front_of_a_target_takes_the_hit()
    {
        var w = new HeadlessWorld();
        var door = w.Box("Door", new Vector3(0, 1, 3), new Vector3(1, 2, 0.1f));
        door.tag = "Door";
        var wall = w.Box("Wall", new Vector3(0, 1, 2), new Vector3(4, 2, 0.2f));
        Assert.True(w.Scene.Physics.Raycast(Eye, Vector3.UnitZ, out var hit, 5f));
        Assert.Same(wall, hit.transform.gameObject);
        // No frame runs before the next ray, so deactivating the wall must take effect at once.
        wall.SetActive(false);
        Assert.True(w.Scene.Physics.Raycast(Eye, Vector3.UnitZ, out hit, 5f));
        Assert.Same(door, hit.transform.gameObject);
    }

    [Fact]
    public void The_hit_transform_is_the_rigid_body_when_the_collider_sits_on_a_child()
    {
        var w = new HeadlessWorld();
        var drawer = w.Create("Drawer", "Drawer");
        drawer.transform.position = new Vector3(0, 1, 3);
        drawer.AddComponent<Rigidbody>(r => { r.isKinematic = true; });
        // The collider sits on a child while the body is on the parent: hit.collider names the
        // child's collider, but hit.transform is that of the body. Without a body, as with the
        // shelf, it is the collider's own transform.
        var front = w.Box("Front", new Vector3(0, 1, 2.8f), new Vector3(1, 0.4f, 0.1f), parent: drawer);
        var plain = w.Box("Shelf", new Vector3(2, 1, 3), Vector3.One);
        Assert.True(w.Scene.Physics.Raycast(Eye, Vector3.UnitZ, out var hit, 5f));
        Assert.Same(front.GetComponent<Collider>(), hit.collider);
        Assert.Same(drawer.transform, hit.transform);
        Assert.Same(drawer.GetComponent<Rigidbody>(), hit.rigidbody);
        Assert.True(w.Scene.Physics.Raycast(new Vector3(2, 1, 0), Vector3.UnitZ, out hit, 5f));
        Assert.Same(plain.transform, hit.transform);
        Assert.Null(hit.rigidbody);
    }

    [Fact]
    public void A_door_turned_by_script_is_hit_where_it_now_is_and_not_where_it_was()
    {
        var w = new HeadlessWorld();
        var hinge = w.Create("Hinge");
        hinge.transform.position = new Vector3(0, 0, 0);
        // The leaf runs from the hinge along +X: 2 wide, 2 high, 0.1 thick.
        var leaf = w.Box("Leaf", new Vector3(1, 1, 0), new Vector3(2, 2, 0.1f), parent: hinge);
        var physics = w.Scene.Physics;
        Assert.True(physics.Raycast(new Vector3(1.5f, 1, -2), Vector3.UnitZ, out _, 5f));
        // Lets the physics run with the door closed, so that the turn below has an older position
        // to replace.
        w.Frames(2);
        // Swung open a quarter turn: the leaf now runs along -Z from the hinge, in other grid cells too.
        hinge.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        // Neither a frame nor a sync follows the turn: the query itself has to notice that a
        // parent has moved.
        Assert.False(physics.Raycast(new Vector3(1.5f, 1, -2), Vector3.UnitZ, out _, 5f));
        Assert.True(physics.Raycast(new Vector3(-2, 1, -1.5f), Vector3.UnitX, out var hit, 5f));
        Assert.Same(leaf.GetComponent<Collider>(), hit.collider);
        // The turned leaf stands at x = 0 and is 0.1 thick, so its face is at -0.05, 1.95 from the
        // start at -2.
        Assert.Equal(1.95f, hit.distance, 3);
        // Carried far away by its parent, in one go.
        hinge.transform.position = new Vector3(100, 0, 100);
        Assert.False(physics.Raycast(new Vector3(-2, 1, -1.5f), Vector3.UnitX, out _, 5f));
        // The same ray shifted by 100 in X and Z, as the hinge was.
        Assert.True(physics.Raycast(new Vector3(98, 1, 98.5f), Vector3.UnitX, out hit, 5f));
        Assert.Same(leaf, hit.collider.gameObject);
    }

    [Fact]
    public void A_collider_comes_back_to_rays_when_its_object_is_reactivated_and_huge_ones_are_found_too()
    {
        var w = new HeadlessWorld();
        var crate = w.Box("Crate", new Vector3(0, 1, 3), Vector3.One);
        var ground = w.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(2000, 1, 2000));
        Assert.True(w.Scene.Physics.Raycast(Eye, Vector3.UnitZ, out _, 5f));
        crate.SetActive(false);
        Assert.False(w.Scene.Physics.Raycast(Eye, Vector3.UnitZ, out _, 5f));
        // Moved while inactive: on its return the crate must be found at the new place, with its
        // face at 3.5, and not at the old one.
        crate.transform.position = new Vector3(0, 1, 4);
        crate.SetActive(true);
        Assert.True(w.Scene.Physics.Raycast(Eye, Vector3.UnitZ, out var hit, 5f));
        Assert.Equal(3.5f, hit.distance, 4);
        // Far from the middle of the ground, and with no length given, so a collider of 2000 units
        // must be found away from its centre as well.
        Assert.True(w.Scene.Physics.Raycast(new Vector3(700, 5, -800), -Vector3.UnitY, out hit));
        Assert.Same(ground, hit.collider.gameObject);
        Assert.Equal(5f, hit.distance, 4);
    }

    [Fact]
    public void A_size_set_just_after_adding_the_collider_counts_and_a_later_change_counts_once_synced()
    {
        var w = new HeadlessWorld();
        var go = w.Create("Slab");
        go.transform.position = new Vector3(0, 1, 10);
        var box = go.AddComponent<BoxCollider>();
        // The slab now spans z 4 to 16. With the default size it would begin at 9.5, beyond the
        // ray's 5 units, so a hit proves that the new size counts.
        box.size = new Vector3(1, 1, 12);
        Assert.True(w.Scene.Physics.Raycast(Eye, Vector3.UnitZ, out var hit, 5f));
        Assert.Equal(4f, hit.distance, 4);
        // Shifted by a script later on: the slab now spans z -8..4.
        box.center = new Vector3(0, 0, -12);
        // Changes to a collider's own shape are announced with SyncCollider, unlike the moved
        // transforms above, which need no call.
        w.Scene.Physics.SyncCollider(box);
        Assert.True(w.Scene.Physics.Raycast(new Vector3(0, 1, -10), Vector3.UnitZ, out hit, 5f));
        Assert.Equal(2f, hit.distance, 4);
    }

    [Fact]
    public void An_endless_ray_reaches_far_colliders_and_a_ray_without_direction_hits_nothing()
    {
        var w = new HeadlessWorld();
        w.Box("Near", new Vector3(0, 1, 3), Vector3.One);
        var far = w.Box("Far", new Vector3(0, 1, -300), Vector3.One);
        Assert.True(w.Scene.Physics.Raycast(Eye, -Vector3.UnitZ, out var hit));
        Assert.Same(far, hit.collider.gameObject);
        Assert.Equal(299.5f, hit.distance, 3);
        // Nothing lies overhead: a ray without a limit must still end and report a miss.
        Assert.False(w.Scene.Physics.Raycast(Eye, Vector3.UnitY, out _));
        // The start is inside the near box, where a ray with a direction would hit at distance 0;
        // a zero direction gives no hit even so.
        Assert.False(w.Scene.Physics.Raycast(new Vector3(0, 1, 3), Vector3.Zero, out _, 5f));
    }

    [Fact]
    public void Rays_agree_with_testing_every_collider_in_a_crowded_scene()
    {
        var w = new HeadlessWorld();
        // The fixed seed repeats the same scene and rays on each run. Adding or reordering a call
        // to rng changes everything drawn after it.
        var rng = new Random(7);
        var all = new List<Collider>();
        for (var i = 0; i < 300; i++)
        {
            var p = new Vector3(rng.NextSingle() * 40 - 20, rng.NextSingle() * 6, rng.NextSingle() * 40 - 20);
            var go = w.Create("o" + i);
            go.transform.position = p;
            go.transform.rotation = Quaternion.CreateFromYawPitchRoll(rng.NextSingle() * 6, rng.NextSingle(), 0);
            Collider c = (i % 3) switch
            {
                0 => go.AddComponent<BoxCollider>(b => b.size = new Vector3(0.2f + rng.NextSingle() * 3, 1, 0.3f)),
                1 => go.AddComponent<SphereCollider>(s => s.radius = 0.2f + rng.NextSingle()),
                _ => go.AddComponent<CapsuleCollider>(s => { s.radius = 0.3f; s.height = 2; }),
            };
            all.Add(c);
        }
        var misses = 0;
        for (var k = 0; k < 400; k++)
        {
            var o = new Vector3(rng.NextSingle() * 50 - 25, rng.NextSingle() * 6, rng.NextSingle() * 50 - 25);
            var d = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, (rng.NextSingle() - 0.5f) * 0.3f, rng.NextSingle() - 0.5f));
            // Short and long rays alternate, so that both a search near the start and one across
            // the whole scene are covered.
            var len = k % 2 == 0 ? 5f : 60f;
            float best = float.MaxValue; Collider? expected = null;
            // The reference answer: each collider is tested by itself and the nearest hit kept,
            // with no search structure involved.
            foreach (var c in all)
                if (Shapes.Raycast(c, o, d, len, out var dist, out _) && dist < best) { best = dist; expected = c; }
            var got = w.Scene.Physics.Raycast(o, d, out var hit, len);
            Assert.Equal(expected != null, got);
            if (expected == null) { misses++; continue; }
            // Distances are compared and not colliders, because a ray starting inside two
            // overlapping shapes gets 0 from both, and either is a right answer.
            Assert.True(MathF.Abs(best - hit.distance) < 1e-3f, $"ray {k}: {best} vs {hit.distance}");
        }
        // Of 400 rays at least 20 must miss and at least 20 must hit, or the comparison would
        // prove little about one of the two cases.
        Assert.InRange(misses, 20, 380);
    }

    [Fact]
    public void Overlap_sphere_finds_what_touches_it()
    {
        var w = new HeadlessWorld();
        // The box begins at x = 0.9, so it touches the sphere of radius 1 although its centre lies
        // outside. B begins at 2.5 and stays out.
        var a = w.Box("A", new Vector3(1.4f, 0, 0), Vector3.One);
        w.Box("B", new Vector3(3, 0, 0), Vector3.One);
        var zone = w.Box("Zone", new Vector3(0, 0, -1), Vector3.One, trigger: true);
        var results = new List<Collider>();
        Assert.Equal(2, w.Scene.Physics.OverlapSphere(Vector3.Zero, 1f, results));
        Assert.Contains(a.GetComponent<Collider>()!, results);
        Assert.Contains(zone.GetComponent<Collider>()!, results);
        // With triggers left out the zone drops away and only A is counted.
        Assert.Equal(1, w.Scene.Physics.OverlapSphere(Vector3.Zero, 1f, results, hitTriggers: false));
    }
}
