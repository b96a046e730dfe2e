using System.Numerics;
using Gloam.Desktop.Window;

namespace Gloam.Desktop.Tests.Hud;

/// <summary>The compass strip reads the quarters the levels' words use: north along +Z, east along +X (to the right when facing north).</summary>
public sealed class CompassTests
{
    public static TheoryData<Vector3, float> Views() => new()
    {
        { Vector3.UnitZ, 0f },
        { Vector3.UnitX, 90f },
        { -Vector3.UnitZ, 180f },
        { -Vector3.UnitX, 270f },
        { new Vector3(-1, -0.4f, 1), 315f },   // looking down toward the north-west
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void The_heading_is_the_quarter_the_view_faces(Vector3 forward, float heading)
    {
        Assert.Equal(heading, Renderer2D.Heading(forward)!.Value, 3);
    }

    [Fact]
    public void Looking_straight_up_or_down_has_no_heading()
    {
        Assert.Null(Renderer2D.Heading(Vector3.UnitY));
        Assert.Null(Renderer2D.Heading(-Vector3.UnitY));
    }

    public static TheoryData<float, float, float?> Places() => new()
    {
        // heading, bearing, place on the strip (-1 left end, 1 right end)
        { 0f, 0f, 0f },
        { 0f, 45f, 0.6f },      // north-east lies right of north
        { 0f, 315f, -0.6f },    // north-west lies left of it
        { 350f, 10f, 20f / 75f }, // across north
        { 10f, 350f, -20f / 75f },
        { 0f, 90f, null },      // east is out of the strip while facing north
        { 180f, 0f, null },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_bearing_lies_on_the_strip_left_or_right_as_the_player_would_turn_to_it(float heading, float bearing, float? place)
    {
        var at = Renderer2D.CompassPlace(heading, bearing);
        if (place is { } p) Assert.Equal(p, at!.Value, 3);
        else Assert.Null(at);
    }
}
