/*
 * Covers the player's side of the first-person kit: movement, footsteps, keys, health and death,
 * the health display and the mouse cursor. Each test sets up an FpsWorld, feeds axes and buttons
 * into its input, steps frames and compares positions or component state. Input stays as set until
 * it is changed, so one SetAxis call keeps the player walking through all the frames that follow.
 * A second is 60 frames, which lets distances be read directly as speeds.
 */
using System.Numerics;
using Gloam.Platform.Input;
using Gloam.Platform.Kits.FirstPerson;
using Gloam.Platform.Physics;
using Gloam.Platform.Scene;
using Gloam.Platform.UI;

namespace Gloam.Platform.Tests.FirstPerson;

public class PlayerControllerTests
{
    [Theory]
    [InlineData(0f, false, 0f, 1f, 3.5f)]     // forward, walking
    [InlineData(90f, false, 1f, 0f, 3.5f)]    // turned right: forward is +X
    [InlineData(90f, true, 1f, 0f, 6f)]       // running
    [InlineData(180f, false, 0f, -1f, 3.5f)]
    public void Walks_and_runs_along_the_bodys_yaw(float yaw, bool run, float dirX, float dirZ, float speed)
    {
        var f = new FpsWorld();
        f.Player.transform.rotation = MathUtil.AngleAxis(yaw, Vector3.UnitY);
        // Taken after the constructor has settled the player, so the fall to the ground is not
        // counted as movement.
        var start = f.Player.transform.position;
        f.W.Input.SetAxis("Vertical", 1);
        if (run) f.W.Input.Hold(KeyCode.LeftShift);
        f.W.Frames(60);
        var moved = f.Player.transform.position - start;
        // After 60 frames the distance equals the speed in metres per second; at yaw 90 and
        // walking pace, X should be about 3.5 and Z about 0. The tolerance leaves room for getting
        // up to speed.
        Assert.Equal(dirX * speed, moved.X, 0.15f);
        Assert.Equal(dirZ * speed, moved.Z, 0.15f);
        Assert.Equal(0f, moved.Y, 0.05f);
        Assert.True(f.Controller.isGrounded);
    }

    [Fact]
    public void Strafes_with_the_horizontal_axis_and_diagonals_are_not_faster()
    {
        var f = new FpsWorld();
        var start = f.Player.transform.position;
        f.W.Input.SetAxis("Horizontal", 1);
        f.W.Input.SetAxis("Vertical", 1);
        f.W.Frames(60);
        var moved = f.Player.transform.position - start;
        Assert.Equal(3.5f, new Vector2(moved.X, moved.Z).Length(), 0.15f);
        // Two full axes have a combined length of 1.41, which must be cut back to 1. Each
        // component is then about 2.47 m, so both pass 2 while the total stays at 3.5.
        Assert.True(moved.X > 2f && moved.Z > 2f);
    }

    [Fact]
    public void A_wall_stops_the_player()
    {
        var f = new FpsWorld();
        f.Box("Wall", new Vector3(0, 1.5f, 3f), new Vector3(10, 3, 0.4f));
        f.W.Input.SetAxis("Vertical", 1);
        f.W.Frames(180);
        var z = f.Player.transform.position.Z;
        // The wall is 0.4 m thick around z 3, so its near face is at 2.8 and the body's centre
        // stops one radius short of that. Three seconds of walking would otherwise carry the
        // player about 10.5 m.
        Assert.InRange(z, 2.8f - f.Body.radius - 0.1f, 2.8f - f.Body.radius + 0.02f);
    }

    [Fact]
    public void Falls_to_the_ground_and_jumps_back_down()
    {
        var f = new FpsWorld(new Vector3(0, 3f, 0));
        // At a gravity of 15, a drop of 3 m takes about 0.63 s, well within these 90 frames.
        f.W.Frames(90);
        Assert.True(f.Controller.isGrounded);
        Assert.Equal(0f, f.Player.transform.position.Y, 0.05f);

        f.W.Input.Hold("Jump");
        f.W.Frames(1);
        f.W.Input.Release("Jump");
        var peak = 0f;
        var leftGround = false;
        // A jump at 4.5 m/s lasts 0.6 s, or 36 frames, so the loop sees both the rise and the
        // landing. The height is sampled each frame because the peak is gone by the end.
        for (var i = 0; i < 90; i++)
        {
            f.W.Frames(1);
            peak = MathF.Max(peak, f.Player.transform.position.Y);
            leftGround |= !f.Controller.isGrounded;
        }
        Assert.True(leftGround);
        // v²/2g = 4.5² / 30 = 0.675 m
        Assert.InRange(peak, 0.5f, 0.8f);
        Assert.True(f.Controller.isGrounded);
        Assert.Equal(0f, f.Player.transform.position.Y, 0.05f);
    }

    [Fact]
    public void Holding_jump_in_the_air_does_not_jump_again()
    {
        var f = new FpsWorld();
        // Uses the key itself where the test above uses the named button, so both ways must lead
        // to a jump.
        f.W.Input.Hold(KeyCode.Space);
        var peak = 0f;
        for (var i = 0; i < 120; i++) { f.W.Frames(1); peak = MathF.Max(peak, f.Player.transform.position.Y); }
        // A second jump in mid-air would add to the first and push the peak above 0.8 m.
        Assert.InRange(peak, 0.5f, 0.8f);
        Assert.True(f.Controller.isGrounded);
    }

    [Fact]
    public void Nothing_moves_while_time_stands_still()
    {
        var f = new FpsWorld();
        var start = f.Player.transform.position;
        f.W.Engine.Clock.timeScale = 0f;
        f.W.Input.SetAxis("Vertical", 1);
        f.W.Frames(30);
        // Compared exactly, without tolerance: with a time scale of zero, not even a small drift
        // is accepted.
        Assert.Equal(start, f.Player.transform.position);
    }

    [Fact]
    public void Footsteps_sound_while_walking_on_the_ground_only()
    {
        var f = new FpsWorld();
        f.W.Frames(60);
        Assert.Equal(0, f.Played("footstep"));
        f.W.Input.SetAxis("Vertical", 1);
        f.W.Frames(120);   // 7 m at walking speed
        // Three to six steps over 7 m means one step every 1.2 to 2.3 m or so.
        Assert.InRange(f.Played("footstep"), 3, 6);
        // Walking into a wall makes no steps.
        f.Box("Wall", f.Player.transform.position + new Vector3(0, 1.5f, 0.6f), new Vector3(4, 3, 0.2f));
        // The wall's near face is 0.5 m ahead. These frames let the player reach it and finish any
        // step under way before the count is taken.
        f.W.Frames(30);
        var before = f.Played("footstep");
        f.W.Frames(120);
        // The axis is still at 1, so this shows that steps follow the ground covered and not the
        // input.
        Assert.Equal(before, f.Played("footstep"));
    }

    [Fact]
    public void The_body_is_not_hit_by_the_cameras_own_rays()
    {
        var f = new FpsWorld();
        // FpsWorld assigns no layer itself, so the parts it adds must have moved the body there.
        // The camera sits inside that body, and its rays would otherwise be at risk of striking
        // it.
        Assert.Equal(Layers.IgnoreRaycast, f.Player.layer);
        var cam = f.Camera.transform;
        Assert.False(f.W.Scene.Physics.Raycast(cam.position, cam.forward, out _, 5f));
    }

    [Fact]
    public void The_main_camera_leads_to_the_player_and_its_kit_parts()
    {
        var f = new FpsWorld();
        Assert.Same(f.Player, FPCameraController.FindPlayer(f.W.Scene));
        Assert.Same(f.Keys, FPCameraController.FindOnPlayer<KeyInventory>(f.W.Scene));
        Assert.Same(f.Player, f.Camera.GetComponent<FPCameraController>()!.playerObject);
    }

    /// <summary>
    /// Names are compared as they stand: no trimming, no change of case, and an empty name is a key
    /// like any other.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Red" }, "Red", true)]
    [InlineData(new[] { "Red" }, "red", false)]
    [InlineData(new[] { "Red" }, "Red ", false)]
    [InlineData(new[] { "Crypt key", "Red" }, "Crypt key", true)]
    [InlineData(new string[0], "Red", false)]
    [InlineData(new[] { "" }, "", true)]
    public void Keys_match_exactly_and_case_sensitively(string[] held, string asked, bool has)
    {
        var f = new FpsWorld();
        foreach (var k in held) f.Keys.AddKey(k);
        Assert.Equal(has, f.Keys.HasKey(asked));
    }

    [Fact]
    public void A_key_is_held_once_however_often_it_is_added()
    {
        var f = new FpsWorld();
        Assert.True(f.Keys.AddKey("Red"));
        // AddKey reports whether the key was new. The repeat leaves the list alone, while RED
        // differs in case and is kept as a second key, in the order added.
        Assert.False(f.Keys.AddKey("Red"));
        Assert.True(f.Keys.AddKey("RED"));
        Assert.Equal(new[] { "Red", "RED" }, f.Keys.keys);
    }

    [Fact]
    public void Death_stops_the_controls_and_shows_the_designers_screen_once()
    {
        var f = new FpsWorld();
        var deaths = 0;
        f.Health.onDeath.Add(() => deaths++);
        f.Health.TakeDamage(60);
        Assert.False(f.DeathScreen.activeSelf);
        Assert.Equal(40f, f.Health.health);
        f.Health.TakeDamage(60);
        // The second blow would take 40 down to -20, but health stops at 0. The third lands on a
        // dead player and must not raise onDeath again.
        f.Health.TakeDamage(60);
        Assert.True(f.Health.isDead);
        Assert.Equal(0f, f.Health.health);
        Assert.True(f.DeathScreen.activeSelf);
        Assert.Equal(1, deaths);

        var at = f.Player.transform.position;
        f.W.Input.SetAxis("Vertical", 1);
        f.W.Input.Hold("Fire");
        f.W.Frames(30);
        // Height is left out, since the test is about the walking input being ignored.
        Assert.Equal(at.X, f.Player.transform.position.X, 0.001f);
        Assert.Equal(at.Z, f.Player.transform.position.Z, 0.001f);
        Assert.Equal(0, f.Gun.ShotsFired);
    }

    [Fact]
    public void A_missing_death_screen_is_a_level_data_error_after_the_controls_stop()
    {
        var f = new FpsWorld();
        f.Health.deathScreen = null!;
        // The blow is struck from a component's OnStart so that the engine runs it and records the
        // failure in Faults under that component's name.
        var e = f.Player.AddComponent<Hitter>(h => h.target = f.Health);
        f.W.Frames(2);
        Assert.True(f.Health.isDead);
        // Death and the disabled controller hold despite the error, so both must be set before the
        // missing screen is touched. In the other order a faulty level would leave a dead player
        // walking.
        Assert.False(f.Controller.enabled);
        Assert.Contains(f.W.Engine.Faults, x => x.IsLevelData && x.Component == nameof(Hitter));
    }

    private sealed class Hitter : Component
    {
        public PlayerHealth target = null!;
        protected internal override void OnStart() => target.TakeDamage(1000);
    }
}

public class HealthDisplayTests
{
    [Fact]
    public void The_label_follows_the_health_and_a_hit_flashes_the_screen_for_a_moment()
    {
        var f = new FpsWorld();
        var hud = f.W.Create("HUD");
        var label = hud.AddComponent<Text>();
        // Starts disabled and fully transparent, so both the visibility and the alpha seen after a
        // hit must come from HealthDisplay.
        var flash = f.W.Create("Flash").AddComponent<Image>(i => { i.fullScreen = true; i.color = new Color(0.6f, 0, 0, 0); i.enabled = false; });
        hud.AddComponent<HealthDisplay>(d => { d.health = f.Health; d.label = label; d.hurtFlash = flash; });
        f.W.Frames(1);
        Assert.Equal("Health 100", label.text);
        Assert.False(flash.enabled);

        f.Health.TakeDamage(12.5f);
        f.W.Frames(1);
        // The remaining 87.5 is shown as the whole number 88.
        Assert.Equal("Health 88", label.text);
        Assert.True(flash.enabled);
        Assert.True(flash.color.a > 0.3f);
        f.W.Seconds(0.5);
        Assert.False(flash.enabled);

        f.Health.AddHealth(50);
        f.W.Frames(1);
        // Healing by 50 would give 137.5, but the display must stop at 100.
        Assert.Equal("Health 100", label.text);
        Assert.False(flash.enabled);   // healing does not flash
    }
}

public class CursorTests
{
    [Fact]
    public void The_mouse_is_held_while_the_level_runs_and_freed_while_time_stands_still()
    {
        var f = new FpsWorld();
        Assert.True(f.W.Engine.Input.CursorLocked);
        Assert.False(f.W.Engine.Input.CursorVisible);
        f.W.Engine.Clock.timeScale = 0; // a pause or a level-end screen
        // The cursor follows the time scale as frames run, so each change needs one frame before
        // it can be seen.
        f.W.Frames(1);
        Assert.False(f.W.Engine.Input.CursorLocked);
        Assert.True(f.W.Engine.Input.CursorVisible);
        f.W.Engine.Clock.timeScale = 1;
        f.W.Frames(1);
        Assert.True(f.W.Engine.Input.CursorLocked);
    }
}
