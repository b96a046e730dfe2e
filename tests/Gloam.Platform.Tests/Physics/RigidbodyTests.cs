/*
 * Drops, throws and copies bodies in a headless world and checks where the physics leaves them. A
 * case builds its own HeadlessWorld, places colliders, adds a Rigidbody, advances simulated time
 * and then reads transforms and velocities back, so the cases share no state. The floor's top is
 * at height 0, which makes a resting height equal to the distance from a body's centre to its
 * lowest point.
 */
using System.Numerics;
using Gloam.Platform.App;
using Gloam.Platform.Physics;
using Gloam.Platform.Scene;

namespace Gloam.Platform.Tests.Physics;

public class RigidbodyTests
{
    [Theory]
    // shape, height of its centre above the floor when resting
    [InlineData("box", 0.25f)]
    [InlineData("sphere", 0.3f)]
    [InlineData("capsule", 1f)]
    [InlineData("child box", 0.25f)]
    public void A_dropped_body_falls_and_comes_to_rest_on_the_floor(string shape, float restHeight)
    {
        var w = new HeadlessWorld();
        w.Floor();
        var go = w.Create("Crate");
        go.transform.position = new Vector3(1, 8, 1);
        switch (shape)
        {
            case "box": go.AddComponent<BoxCollider>(b => b.size = new Vector3(1, 0.5f, 1)); break;
            case "sphere": go.AddComponent<SphereCollider>(s => s.radius = 0.3f); break;
            case "capsule": go.AddComponent<CapsuleCollider>(c => { c.radius = 0.3f; c.height = 2f; }); break;
            // The collider sits on a child and the body on the parent, so this case passes only if
            // the body takes in colliders below it. The child is at local zero, hence the same
            // 0.25 as the plain box.
            case "child box":
                var child = w.Create("Lid", parent: go);
                child.transform.localPosition = Vector3.Zero;
                child.AddComponent<BoxCollider>(b => b.size = new Vector3(1, 0.5f, 1));
                break;
        }
        var rb = go.AddComponent<Rigidbody>();
        w.Seconds(0.5);
        // Half a second of free fall at 9.81 m/s² covers about 1.2 m and reaches about 4.9 m/s, so
        // the body should be near 6.8 m; both limits leave slack.
        Assert.True(go.transform.position.Y < 7.2f, "it falls under gravity");
        Assert.True(rb.velocity.Y < -3f);
        w.Seconds(3);
        Assert.Equal(restHeight, go.transform.position.Y, 2);
        Assert.Equal(1f, go.transform.position.X, 3);
        Assert.True(rb.velocity.Length() < 0.3f, $"at rest: {rb.velocity}");
    }

    [Fact]
    public void Kinematic_bodies_and_bodies_without_gravity_are_left_to_their_own_motion()
    {
        var w = new HeadlessWorld();
        var held = w.Sphere("Held", new Vector3(0, 5, 0));
        // The kinematic body gets a velocity as well, to show that neither it nor gravity moves
        // the body.
        held.AddComponent<Rigidbody>(r => { r.isKinematic = true; r.velocity = new Vector3(3, 0, 0); });
        var drifting = w.Sphere("Drifting", new Vector3(0, 5, 10));
        var drift = drifting.AddComponent<Rigidbody>(r => { r.useGravity = false; r.velocity = new Vector3(1, 0, 0); });
        // Fifty steps make one second, so a drift of 1 m/s must end at x = 1.
        w.Frames(50, PhysicsKit.Step);
        Assert.Equal(new Vector3(0, 5, 0), held.transform.position);
        Assert.Equal(1f, drifting.transform.position.X, 3);
        Assert.Equal(5f, drifting.transform.position.Y, 4);
        Assert.Equal(new Vector3(1, 0, 0), drift.velocity);
    }

    [Fact]
    public void A_thrown_body_stops_at_a_wall_instead_of_passing_it()
    {
        var w = new HeadlessWorld();
        w.Floor();
        w.Box("Wall", new Vector3(0, 1, 3), new Vector3(6, 2, 0.1f));
        var ball = w.Sphere("Ball", new Vector3(0, 0.2f, 0), 0.2f);
        // With steps of 0.02 s the ball covers 0.8 m a step, eight times the wall's thickness, so
        // a test of end positions alone could miss the wall.
        var rb = ball.AddComponent<Rigidbody>(r => r.velocity = new Vector3(0, 0, 40));
        w.Seconds(1);
        // The wall's near face is at 2.95 and the ball's radius is 0.2, which puts the centre at
        // 2.75.
        Assert.Equal(3f - 0.05f - 0.2f, ball.transform.position.Z, 2);
        Assert.True(rb.velocity.Z <= 0.01f);
    }

    [Fact]
    public void A_body_made_non_kinematic_drops_and_its_solid_collider_then_blocks_the_player()
    {
        var w = new HeadlessWorld();
        w.Floor();
        var key = w.Box("Key", new Vector3(0, 1.5f, 2), new Vector3(1, 1, 1), trigger: true);
        var rb = key.AddComponent<Rigidbody>(r => r.isKinematic = true);
        var cc = w.Player(Vector3.Zero);
        w.Seconds(0.5);
        Assert.Equal(1.5f, key.transform.position.Y, 4);
        rb.isKinematic = false;
        key.GetComponent<BoxCollider>()!.isTrigger = false;
        w.Seconds(2);
        Assert.Equal(0.5f, key.transform.position.Y, 2);
        // Thirty moves of 0.1 m would reach z = 3 unhindered. The key's near face at 1.5 stops the
        // capsule, radius 0.35, at 1.15.
        for (var i = 0; i < 30; i++) cc.Move(new Vector3(0, -0.01f, 0.1f));
        Assert.Equal(1.5f - 0.35f, cc.transform.position.Z, 2);
    }

    [Fact]
    public void A_body_ignoring_the_floor_falls_through_it()
    {
        var w = new HeadlessWorld();
        var floor = w.Floor();
        var ball = w.Sphere("Ball", new Vector3(0, 1, 0), 0.25f);
        ball.AddComponent<Rigidbody>();
        w.Scene.Physics.IgnoreCollision(ball.GetComponent<Collider>()!, floor.GetComponent<Collider>()!);
        w.Seconds(1.5);
        Assert.True(ball.transform.position.Y < -2f);
    }
}

public class CopiedBodyTests
{
    [Fact]
    public void A_copied_crate_is_a_body_of_its_own_and_both_are_found_where_they_land()
    {
        var w = new HeadlessWorld();
        w.Floor();
        var crate = w.Box("Crate", new Vector3(0, 3, 0), new Vector3(1, 1, 1));
        crate.AddComponent<Rigidbody>();
        var copy = w.Scene.Instantiate(crate, null);
        // Moved before the first step, so the two bodies fall 5 m apart and cannot land on one
        // another.
        copy.transform.position = new Vector3(5, 3, 0);
        w.Seconds(2);
        Assert.Equal(0.5f, crate.transform.position.Y, 2);
        Assert.Equal(0.5f, copy.transform.position.Y, 2);
        Assert.NotSame(crate.GetComponent<Collider>()!.attachedRigidbody, copy.GetComponent<Collider>()!.attachedRigidbody);
        Assert.True(w.Scene.Physics.Raycast(new Vector3(5, 0.5f, -3), Vector3.UnitZ, out var hit, 5f));
        Assert.Same(copy.transform, hit.transform);
        Assert.True(w.Scene.Physics.Raycast(new Vector3(0, 0.5f, -3), Vector3.UnitZ, out hit, 5f));
        Assert.Same(crate.transform, hit.transform);
        // A ray at the height they started from must now miss, which shows that queries follow the
        // bodies down.
        Assert.False(w.Scene.Physics.Raycast(new Vector3(0, 3, -3), Vector3.UnitZ, out _, 5f));
    }
}
