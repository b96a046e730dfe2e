using System.Numerics;
using Gloam.Platform.Kits.FirstPerson;
using Gloam.Platform.Scene;
using Gloam.Platform.UI;

namespace Gloam.Platform.Tests.FirstPerson;

public class WalkthroughTests
{
    /// <summary>A look that trails the axes like the game's smoothed look: the average of the latest running totals.</summary>
    private sealed class LaggingLook : Component
    {
        public bool yaw;
        public int window = 19;
        public float degreesPerUnit = 15f;
        private readonly List<float> _totals = new();
        private float _total;
        private Quaternion _start;

        protected internal override void OnStart() => _start = transform.localRotation;

        protected internal override void OnFrame()
        {
            _total += Input.GetAxis(yaw ? "Mouse X" : "Mouse Y") * degreesPerUnit;
            _totals.Add(_total);
            if (_totals.Count > window) _totals.RemoveAt(0);
            var a = _totals.Average();
            if (!yaw) a = Math.Clamp(a, -60f, 60f);
            transform.localRotation = _start * MathUtil.AngleAxis(a, yaw ? Vector3.UnitY : -Vector3.UnitX);
        }
    }

    internal static FpsWorld World(int window = 19, float degreesPerUnit = 15f)
    {
        var f = new FpsWorld();
        f.Player.AddComponent<LaggingLook>(l => { l.yaw = true; l.window = window; l.degreesPerUnit = degreesPerUnit; });
        f.Camera.AddComponent<LaggingLook>(l => { l.window = window; l.degreesPerUnit = degreesPerUnit; });
        f.W.Frames(1);
        return f;
    }

    [Theory]
    [InlineData(19, 15f)]
    [InlineData(1, 15f)]     // no lag at all
    [InlineData(19, 30f)]    // a livelier look than the walkthrough assumes
    [InlineData(40, 8f)]     // a slower, laggier one
    public void Walks_to_points_behind_and_beside_the_player(int window, float degreesPerUnit)
    {
        var f = World(window, degreesPerUnit);
        var route = new[] { new Vector3(-6, 0, -7), new Vector3(5, 0, -9), new Vector3(4, 0, 6) };
        var w = new Walkthrough(f.W.Engine, f.W.Input);
        foreach (var p in route) w.WalkTo(p, 0.5f, timeout: 20);
        w.Run();
        var at = f.Player.transform.position;
        Assert.True(new Vector2(at.X - 4, at.Z - 6).Length() <= 0.5f, $"ended at {at}");
        Assert.Equal(3, w.Journal.Count);
    }

    [Fact]
    public void Looks_at_an_object_above_until_the_camera_ray_rests_on_it()
    {
        var f = World();
        var lamp = f.Box("Lamp", new Vector3(-4, 4.5f, -3), new Vector3(0.4f, 0.4f, 0.4f));
        new Walkthrough(f.W.Engine, f.W.Input).LookAt("Lamp").Run();
        var cam = f.Camera.transform;
        Assert.True(f.W.Scene.Physics.Raycast(cam.position, cam.forward, out var hit, 50f));
        Assert.Same(lamp, hit.collider.gameObject);
        // And it stays there once the step is over: nothing was left in flight.
        f.W.Frames(40);
        Assert.True(f.W.Scene.Physics.Raycast(cam.position, cam.forward, out hit, 50f) && hit.collider.gameObject == lamp);
    }

    [Fact]
    public void Fires_at_a_charging_enemy_until_it_is_no_longer_Flesh()
    {
        var f = World();
        var enemy = f.Enemy("Walker", new Vector3(6, 0, -8), withAi: true);
        new Walkthrough(f.W.Engine, f.W.Input).FireAt("Walker").Run();
        Assert.False(enemy.CompareTag("Flesh"));
        Assert.True(f.Gun.ShotsFired >= 3);
        Assert.False(f.Health.isDead);
    }

    [Fact]
    public void Presses_are_one_frame_and_holds_last_their_time()
    {
        var f = World();
        var probe = f.Player.AddComponent<ButtonProbe>();
        new Walkthrough(f.W.Engine, f.W.Input).Press("Use").Hold("Use", 0.5f).Wait(0.2f).Run();
        Assert.Equal(2, probe.Downs);
        Assert.Equal(1 + 30, probe.HeldFrames);
    }

    private sealed class ButtonProbe : Component
    {
        public int Downs, HeldFrames;
        protected internal override void OnFrame()
        {
            if (Input.GetButtonDown("Use")) Downs++;
            if (Input.GetButton("Use")) HeldFrames++;
        }
    }

    [Fact]
    public void Clicks_a_button_through_the_pointer_once_it_shows()
    {
        var f = World();
        var menu = f.W.Create("Menu", active: false);
        var go = f.W.Create("ResumeButton", parent: menu);
        var clicks = 0;
        var button = go.AddComponent<Button>(b => { b.anchor = new Vector2(0.3f, 0.7f); b.size = new Vector2(200, 50); });
        button.onClick.Add(() => clicks++);
        var w = new Walkthrough(f.W.Engine, f.W.Input)
            .Do("open the menu", () => menu.SetActive(true))
            .Click("ResumeButton")
            .Wait(0.1f);
        w.Run();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_walled_in_player_gets_a_report_of_where_it_stands_and_what_it_sees()
    {
        var f = World();
        f.Box("Wall", new Vector3(0, 1.5f, 2), new Vector3(8, 3, 0.3f));
        var w = new Walkthrough(f.W.Engine, f.W.Input).Wait(0.1f).WalkTo(new Vector3(0, 0, 10), timeout: 20);
        var e = Assert.Throws<WalkthroughStuckException>(w.Run);
        Assert.Equal(1, e.StepIndex);
        Assert.Contains("step 2 of 2", e.Message);
        Assert.Contains("WalkTo (0.0, 0.0, 10.0)", e.Message);
        Assert.Contains("no progress", e.Message);
        Assert.Contains("player at (0.0, 0.0, 1.", e.Message);
        Assert.Contains("camera ray hits 'Wall'", e.Message);
        Assert.Contains("yaw 0°", e.Message);
        // Everything is let go, so the player does not keep walking after the failure.
        f.W.Frames(1);
        Assert.Equal(0f, f.W.Engine.Input.GetAxis("Vertical"));
    }

    [Fact]
    public void A_step_that_never_finishes_times_out_and_a_missing_object_is_named()
    {
        var f = World();
        var e = Assert.Throws<WalkthroughStuckException>(new Walkthrough(f.W.Engine, f.W.Input).Until(() => false, 0.5f, "the sky falls").Run);
        Assert.Contains("Until the sky falls", e.Message);
        Assert.Contains("timed out after 0.5 s", e.Message);
        e = Assert.Throws<WalkthroughStuckException>(new Walkthrough(f.W.Engine, f.W.Input).FireAt("Ghost").Run);
        Assert.Contains("no active object named 'Ghost'", e.Message);
    }
}
