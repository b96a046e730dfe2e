/*
 * Moves a character through small scenes in a HeadlessWorld and checks where it ends, whether it
 * is grounded and which sides it touched. Most tests call Move in a loop, where each call is a
 * distance and not a speed; one lets a Walker component and the engine do it over time. Most of
 * the motions on a floor have a small downward part, which keeps the character in contact with the
 * ground. The expected positions follow from the geometry: a wall's centre less half its thickness
 * less Radius, and for heights the feet, which are at the transform's position.
 */
using System.Numerics;
using Gloam.Platform.App;
using Gloam.Platform.Physics;
using Gloam.Platform.Scene;

namespace Gloam.Platform.Tests.Physics;

public class CharacterControllerTests
{
    /// <summary>
    /// Has to agree with the radius of the controller that w.Player makes, as the stopping
    /// distances below are worked out from it.
    /// </summary>
    private const float Radius = 0.35f;

    [Fact]
    public void Standing_on_a_floor_grounds_the_character_and_gravity_does_not_sink_it()
    {
        var w = new HeadlessWorld();
        w.Floor();
        var cc = w.Player(new Vector3(0, 0.5f, 0));
        // Ground contact is found by moving, so a fresh controller is not grounded yet.
        Assert.False(cc.isGrounded);
        var falling = cc.Move(new Vector3(0, -0.2f, 0));
        // The move ends at 0.5 - 0.2 = 0.3, still above the floor, so it touches nothing.
        Assert.Equal(CollisionSides.None, falling);
        Assert.False(cc.isGrounded);
        // Thirty moves ask for 6 units down with only 0.3 left, so any sinking would add up and
        // show.
        for (var i = 0; i < 30; i++) cc.Move(new Vector3(0, -0.2f, 0));
        Assert.True(cc.isGrounded);
        Assert.True((cc.collisionFlags & CollisionSides.Below) != 0);
        Assert.Equal(0f, cc.transform.position.Y, 2);
        // Walking on a floor keeps the character on it.
        for (var i = 0; i < 30; i++) cc.Move(new Vector3(0.1f, -0.05f, 0));
        Assert.True(cc.isGrounded);
        // 30 moves of 0.1 give 3: the floor takes nothing from the sideways motion.
        Assert.Equal(3f, cc.transform.position.X, 2);
        Assert.Equal(0f, cc.transform.position.Y, 2);
        // Off the edge there is nothing below.
        cc.transform.position = new Vector3(30, 0.5f, 0);
        // The position was set directly, so a move is needed to bring the ground state up to date.
        cc.Move(new Vector3(0, -0.1f, 0));
        Assert.False(cc.isGrounded);
    }

    [Fact]
    public void A_wall_stops_the_character_facing_it()
    {
        var w = new HeadlessWorld();
        w.Floor();
        w.Box("Wall", new Vector3(0, 1, 2), new Vector3(6, 2, 0.2f));
        var cc = w.Player(Vector3.Zero);
        for (var i = 0; i < 40; i++) cc.Move(new Vector3(0, -0.01f, 0.1f));
        var p = cc.transform.position;
        // The moves ask for 4 units, but the near face is at 2 - 0.1 = 1.9 and the centre stops a
        // radius before it, at 1.55.
        Assert.Equal(2f - 0.1f - Radius, p.Z, 2);
        Assert.Equal(0f, p.X, 3);
        Assert.True((cc.collisionFlags & CollisionSides.Sides) != 0);
    }

    [Theory]
    [InlineData(0f)]     // a wall along X, walked into at 45 degrees
    [InlineData(30f)]    // the same wall turned: a door standing at an angle
    [InlineData(-60f)]
    public void Walking_into_a_wall_at_an_angle_slides_along_it(float wallYaw)
    {
        var w = new HeadlessWorld();
        w.Floor();
        var yaw = wallYaw * MathF.PI / 180f;
        var along = Vector3.Transform(Vector3.UnitX, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
        // Turned by the same yaw as the wall, this points from the wall back to the character;
        // unturned it is -Z.
        var normal = Vector3.Transform(-Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
        // The centre is put two units from the start against the normal, so the character meets
        // the wall's broad side at whatever yaw.
        var wall = w.Box("Wall", new Vector3(0, 1, 0) - normal * 2f, new Vector3(20, 2, 0.2f));
        wall.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        var cc = w.Player(Vector3.Zero);
        var dir = Vector3.Normalize(along - normal); // 45 degrees into the wall
        for (var i = 0; i < 60; i++) cc.Move(dir * 0.1f + new Vector3(0, -0.01f, 0));
        var p = cc.transform.position;
        // It ends against the wall, having kept the part of the motion along it.
        var fromWall = Vector3.Dot(p - wall.transform.position, normal);
        // Measured from the wall's centre plane: half the thickness, 0.1, plus the radius gives
        // 0.45. The normal is level, so heights do not count.
        Assert.Equal(0.1f + Radius, fromWall, 2);
        var slid = Vector3.Dot(p, along);
        // The 60 moves cover 6 units, and at 45 degrees the part along the wall is 6 * 0.7071,
        // about 4.24. The margin of 0.05 leaves no room for speed lost by rubbing along the wall.
        Assert.InRange(slid, 6f * 0.7071f - 0.05f, 6f * 0.7071f + 0.05f);
        Assert.True(cc.isGrounded);
    }

    [Theory]
    [InlineData(10f, 1)]        // running, one move per physics step
    [InlineData(10f, 10)]       // ten steps' worth in one move
    [InlineData(60f, 1)]
    public void A_thin_wall_is_never_walked_through(float speed, int stepsPerMove)
    {
        var w = new HeadlessWorld();
        w.Floor();
        w.Box("Wall", new Vector3(0, 1, 1), new Vector3(6, 2, 0.1f));
        var cc = w.Player(Vector3.Zero);
        // One step is 0.02 seconds, so the rows move 0.2, 2 and 1.2 units per call. The last two
        // would land beyond the wall, whose faces are at 0.95 and 1.05, in a single move; testing
        // only the end point would miss it. The stop is at 1 - 0.05 - 0.35 = 0.6.
        for (var i = 0; i < 100; i++) cc.Move(new Vector3(0, -0.02f, speed * 0.02f * stepsPerMove));
        Assert.Equal(1f - 0.05f - Radius, cc.transform.position.Z, 2);
    }

    [Fact]
    public void A_thin_wall_holds_a_character_walked_by_the_engine_at_ten_units_a_second()
    {
        var w = new HeadlessWorld();
        w.Floor();
        w.Box("Wall", new Vector3(0, 1, 3), new Vector3(6, 2, 0.1f));
        var cc = w.Player(Vector3.Zero);
        // Two seconds at 10 units a second would carry the character 20 units, far past the wall
        // at 3.
        cc.gameObject.AddComponent<Walker>(k => k.Velocity = new Vector3(0, -1, 10));
        w.Seconds(2);
        Assert.Equal(3f - 0.05f - Radius, cc.transform.position.Z, 2);
        Assert.True(cc.isGrounded);
        // velocity has to tell how far the character really got, near zero here, and not the 10 it
        // was asked for.
        Assert.True(cc.velocity.Length() < 0.5f, $"velocity against the wall {cc.velocity}");
    }

    [Theory]
    // ledge height, climbed?
    [InlineData(0.1f, true)]
    [InlineData(0.25f, true)]
    [InlineData(0.5f, false)]
    [InlineData(1.0f, false)]
    public void Ledges_up_to_the_step_offset_are_climbed(float height, bool climbed)
    {
        var w = new HeadlessWorld();
        w.Floor();
        // The box is centred at half its height, so its top is at exactly height; it reaches from
        // z = 2 to z = 4.
        w.Box("Ledge", new Vector3(0, height / 2, 3), new Vector3(6, height, 2));
        var cc = w.Player(Vector3.Zero);
        // The rows of the theory are chosen around this value: 0.25 lies under it and 0.5 over it.
        Assert.Equal(0.3f, cc.stepOffset);
        for (var i = 0; i < 5; i++) cc.Move(new Vector3(0, -0.05f, 0));
        // 40 moves of 0.08 make 3.2 units, enough to pass 2.5 on top of the ledge but not to walk
        // off its far end at 4.
        for (var i = 0; i < 40; i++) cc.Move(new Vector3(0, -0.05f, 0.08f));
        var p = cc.transform.position;
        if (climbed)
        {
            Assert.True(p.Z > 2.5f, $"stopped at {p}");
            Assert.Equal(height, p.Y, 2);
            Assert.True(cc.isGrounded);
        }
        else
        {
            // Too high a ledge acts as a wall: its face is at 2, so the centre stops at 1.65 with
            // the feet still on the floor.
            Assert.Equal(2f - Radius, p.Z, 2);
            Assert.Equal(0f, p.Y, 2);
        }
    }

    [Theory]
    // ramp angle in degrees, walkable?
    [InlineData(20f, true)]
    [InlineData(35f, true)]
    [InlineData(60f, false)]
    public void Ramps_up_to_about_45_degrees_are_walked_up_and_stood_on_without_sliding(float degrees, bool walkable)
    {
        var w = new HeadlessWorld();
        w.Floor();
        // A long slab tilted about X, rising towards +Z, its foot near z = 2.
        var angle = degrees * MathF.PI / 180f;
        // The slab is 10 long and 0.5 thick, so the sums undo half of each after the tilt and put
        // the lower edge of its top face at y = 0, z = 2, flush with the floor. At 20 degrees the
        // centre comes to about y = 1.475, z = 6.784.
        var ramp = w.Box("Ramp", new Vector3(0, MathF.Sin(angle) * 5f - MathF.Cos(angle) * 0.25f, 2 + MathF.Cos(angle) * 5f + MathF.Sin(angle) * 0.25f), new Vector3(4, 0.5f, 10));
        // The angle is negative because a positive turn about X would lower the +Z end.
        ramp.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -angle);
        var cc = w.Player(Vector3.Zero);
        for (var i = 0; i < 60; i++) cc.Move(new Vector3(0, -0.05f, 0.08f));
        var p = cc.transform.position;
        if (!walkable)
        {
            Assert.True(p.Y < 0.6f, $"climbed a {degrees} degree slope to {p}");
        }
        else
        {
            Assert.True(p.Z > 3.5f && p.Y > 0.5f, $"stuck at {p}");
            Assert.True(cc.isGrounded);
            // Pushes straight down for 5 units in all; a slope that turned part of that into
            // sideways motion would carry the character down the ramp.
            for (var i = 0; i < 50; i++) cc.Move(new Vector3(0, -0.1f, 0));
            Assert.True(Vector3.Distance(p, cc.transform.position) < 0.02f, $"slid from {p} to {cc.transform.position}");
            Assert.True(cc.isGrounded);
        }
    }

    [Fact]
    public void A_ceiling_stops_a_jump()
    {
        var w = new HeadlessWorld();
        w.Box("Ceiling", new Vector3(0, 2.5f, 0), new Vector3(4, 0.2f, 4));
        var cc = w.Player(Vector3.Zero);
        var flags = CollisionSides.None;
        // Move reports the contacts of its own call, so they are gathered over all ten to catch
        // the one that hits.
        for (var i = 0; i < 10; i++) flags |= cc.Move(new Vector3(0, 0.2f, 0));
        Assert.True((flags & CollisionSides.Above) != 0);
        // The underside of the ceiling is at 2.5 - 0.1 = 2.4 and the character is 1.8 tall, so the
        // feet stop at 0.6 of the 2 units asked for.
        Assert.Equal(2.4f - 1.8f, cc.transform.position.Y, 2);
    }

    [Fact]
    public void Triggers_disabled_colliders_and_its_own_children_do_not_block_the_character()
    {
        var w = new HeadlessWorld();
        w.Box("Zone", new Vector3(0, 1, 2), new Vector3(4, 2, 0.5f), trigger: true);
        var off = w.Box("Gone", new Vector3(0, 1, 3), new Vector3(4, 2, 0.5f));
        off.GetComponent<Collider>()!.enabled = false;
        var cc = w.Player(Vector3.Zero);
        // This box reaches into the character's own space and moves along as its child; if it
        // counted as an obstacle, the walk would be blocked from the start.
        w.Box("Gun", new Vector3(0.2f, 1.2f, 0.4f), new Vector3(0.1f, 0.1f, 0.5f), parent: cc.gameObject);
        for (var i = 0; i < 50; i++) cc.Move(new Vector3(0, 0, 0.1f));
        // The full 50 * 0.1 = 5 units, past both the trigger and the disabled box.
        Assert.Equal(5f, cc.transform.position.Z, 3);
    }

    [Fact]
    public void A_disabled_controller_does_not_move()
    {
        var w = new HeadlessWorld();
        var cc = w.Player(Vector3.Zero);
        cc.enabled = false;
        // Move on a disabled controller does nothing and reports no contact; it does not throw.
        Assert.Equal(CollisionSides.None, cc.Move(new Vector3(1, 0, 0)));
        Assert.Equal(Vector3.Zero, cc.transform.position);
    }

    [Fact]
    public void A_removed_controller_is_a_level_data_error()
    {
        var w = new HeadlessWorld();
        var cc = w.Player(Vector3.Zero);
        w.Scene.Destroy(cc.gameObject);
        // Runs a frame after Destroy so that the removal has been carried out before the
        // controller is used again.
        w.Frames(1, 0);
        Assert.Throws<MissingReferenceException>(() => cc.Move(Vector3.UnitX));
    }
}
