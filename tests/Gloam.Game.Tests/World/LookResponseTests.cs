using System.Numerics;
using Gloam.Game.World;
using Gloam.Platform.App;
using Gloam.Platform.Scene;

namespace Gloam.Game.Tests.World;

/// <summary>How fast the shipped look answers the hand, in a level as it ships, at a slow and a fast frame rate.</summary>
public class LookResponseTests
{
    private static HeadlessWorld Level(string smoothing)
    {
        var w = new HeadlessWorld();
        LookSettings.For(w.Engine)[LookOptions.LookSmoothing] = smoothing;
        ShippedScenes.Library().Load(w.Engine, "C1_Outskirts");
        return w;
    }

    private static float Yaw(GameObject player)
    {
        var f = player.transform.forward;
        return MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
    }

    /// <summary>Seconds from the frame a step of mouse input comes in to the first frame that shows 90 % of its turn.</summary>
    private static double NinetyPercent(string smoothing, int fps)
    {
        var w = Level(smoothing);
        var dt = 1.0 / fps;
        w.Frames(fps, dt);   // the level settles
        var player = w.Scene.FindWithTag("Player")!;
        var start = Yaw(player);
        const float axis = 2f;   // 30 degrees at the look's sensitivity of 15
        w.Input.SetAxis("Mouse X", axis);
        w.Frames(1, dt);
        w.Input.SetAxis("Mouse X", 0f);
        for (var frame = 0; frame < 200; frame++)
        {
            if (MathF.Abs(Yaw(player) - start) >= 0.9f * 30f) return frame * dt;
            w.Frames(1, dt);
        }
        return double.PositiveInfinity;
    }

    [Theory]
    [InlineData("low", 30)]
    [InlineData("low", 144)]
    [InlineData("off", 30)]
    [InlineData("off", 144)]
    public void A_step_of_mouse_input_turns_the_view_90_percent_within_50_ms(string smoothing, int fps)
    {
        var t = NinetyPercent(smoothing, fps);
        Assert.True(t <= 0.05, $"90 % of the turn after {t * 1000:0} ms at {fps} fps with the smoothing {smoothing}");
    }

    [Fact]
    public void The_old_heavy_smoothing_is_still_offered_and_trails_as_it_did()
    {
        // 19 frames to settle: at 30 fps more than half a second to 90 %.
        Assert.True(NinetyPercent("high", 30) > 0.5);
    }

    [Theory]
    [InlineData("off", 2f)]
    [InlineData("low", 3f)]
    [InlineData("high", 20f)]
    public void The_option_writes_the_window_of_both_looks_and_nothing_else(string smoothing, float window)
    {
        var w = Level(smoothing);
        w.Frames(2);
        var looks = w.Scene.FindWithTag("Player")!.transform.Children.SelectMany(c => c.gameObject.Components)
            .Concat(w.Scene.FindWithTag("Player")!.Components).OfType<SmoothMouse>().ToList();
        Assert.Equal(2, looks.Count);
        Assert.All(looks, l => Assert.Equal(window, l.frameCounter));
        Assert.All(looks, l => Assert.Equal((15f, 15f, -60f, 60f), (l.sensitivityX, l.sensitivityY, l.minimumY, l.maximumY)));
        // Changed in play, the looks follow at once.
        LookSettings.For(w.Engine)[LookOptions.LookSmoothing] = "high";
        w.Frames(1);
        Assert.All(looks, l => Assert.Equal(20f, l.frameCounter));
    }
}
