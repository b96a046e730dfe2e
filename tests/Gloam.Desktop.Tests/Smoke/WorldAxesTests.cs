/*
 * Checks WorldAxes, the conversion from engine space to drawing space, by taking two routes to the
 * same point: convert first and transform in drawing space, or transform in the engine and convert
 * the result. One test does this for directions and rotations, the other for the model matrix of a
 * shape under a parent and child. No window is opened.
 */
using System.Numerics;
using Gloam.Desktop.Window;
using Gloam.Platform.App;
using Gloam.Platform.Scene;

namespace Gloam.Desktop.Tests.Smoke;

/// <summary>Drawing mirrors Z; everything the engine places must land where the mirror says.</summary>
public sealed class WorldAxesTests
{
    /// <summary>
    /// Single-axis turns of both signs come first, since they point to the faulty axis; the last
    /// row mixes all three, where the order of rotations matters too.
    /// </summary>
    public static TheoryData<Vector3, Vector3> Rotations() => new()
    {
        // euler degrees, a direction to turn
        { new Vector3(0, 90, 0), Vector3.UnitZ },
        { new Vector3(0, -35, 0), new Vector3(1, 0, 1) },
        { new Vector3(30, 0, 0), Vector3.UnitZ },
        { new Vector3(0, 0, 45), Vector3.UnitX },
        { new Vector3(-20, 135, 10), new Vector3(0.3f, -0.5f, 0.8f) },
    };

    [Theory]
    [MemberData(nameof(Rotations))]
    public void A_turned_direction_is_the_same_direction_after_the_mirror(Vector3 euler, Vector3 dir)
    {
        var q = MathUtil.FromEuler(euler);
        var expected = WorldAxes.ToGl(Vector3.Transform(dir, q));
        var drawn = Vector3.Transform(WorldAxes.ToGl(dir), WorldAxes.ToGl(q));
        Assert.True(Vector3.Distance(expected, drawn) < 1e-4f, $"{expected} drawn as {drawn}");
    }

    [Fact]
    public void A_shape_inside_a_scaled_turned_child_is_drawn_where_the_engine_places_it()
    {
        var w = new HeadlessWorld();
        var parent = w.Create("Cart");
        parent.transform.position = new Vector3(3, 0, 7);
        parent.transform.localEulerAngles = new Vector3(0, 40, 0);
        parent.transform.localScale = new Vector3(2, 1, 1);
        // The child's quarter turn about Z makes the parent's X stretch of 2 act along the child's
        // Y, so scales applied in the wrong order show up.
        var child = w.Create("Wheel", parent: parent);
        child.transform.localPosition = new Vector3(0.5f, 0.3f, -1);
        child.transform.localEulerAngles = new Vector3(0, 0, 90);
        child.transform.localScale = new Vector3(1, 0.5f, 1);

        var offset = new Vector3(0.1f, 0.2f, 0.3f);
        var size = new Vector3(0.4f, 1, 0.4f);
        var t = child.transform;
        var model = WorldAxes.Model(t.localToWorldMatrix, offset, size);
        // The third point lies on an edge, not at a corner, so its Z differs in size from the
        // other coordinates.
        foreach (var corner in new[] { new Vector3(0.5f, 0.5f, 0.5f), new Vector3(-0.5f, 0.5f, -0.5f), new Vector3(0.5f, -0.5f, 0.2f) })
        {
            // The unit shape's corner, mirrored in, drawn, and compared with the engine's own placement.
            var drawn = Vector3.Transform(WorldAxes.ToGl(corner), model);
            // Size applies before offset: corner (0.5, 0.5, 0.5) becomes (0.2, 0.5, 0.2), then
            // (0.3, 0.7, 0.5) in the child's space.
            var placed = WorldAxes.ToGl(t.TransformPoint(corner * size + offset));
            Assert.True(Vector3.Distance(drawn, placed) < 1e-3f, $"corner {corner}: drawn at {drawn}, placed at {placed}");
        }
    }
}
