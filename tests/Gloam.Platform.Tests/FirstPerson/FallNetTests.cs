using System.Numerics;
using Gloam.Platform.Kits.FirstPerson;

namespace Gloam.Platform.Tests.FirstPerson;

/// <summary>A player who drops out of the level is set down on the last ground they stood on, with a line that says so.</summary>
public class FallNetTests
{
    [Fact]
    public void A_player_below_the_lowest_ground_is_set_down_where_they_last_stood_and_told_so()
    {
        var f = new FpsWorld(new Vector3(5, 0.02f, 7));
        var net = f.Player.AddComponent<FallNet>();
        f.W.Seconds(0.5);
        Assert.True(f.Controller.isGrounded);
        Assert.Null(net.Showing);
        var stood = f.Player.transform.position;

        // Off the world: the ground's underside is at -1, the net 3 m under it.
        f.Player.transform.position = new Vector3(60, -3.5f, 60);
        f.W.Frames(3);
        Assert.Equal(0, net.Catches); // still above the net: falling, not yet fallen out
        f.Player.transform.position = new Vector3(60, -4.5f, 60);
        f.W.Frames(2);
        Assert.Equal(1, net.Catches);
        Assert.True(Vector3.Distance(stood, f.Player.transform.position) < 0.3f, $"set down at {f.Player.transform.position}, stood at {stood}");
        Assert.Equal(net.caption, net.Showing);
        Assert.Equal(100f, f.Health.health);

        f.W.Seconds(0.5);
        Assert.True(f.Controller.isGrounded, "standing again, not still falling");
        Assert.Equal(1, net.Catches);
        f.W.Seconds(net.captionSeconds);
        Assert.Null(net.Showing);
    }
}
