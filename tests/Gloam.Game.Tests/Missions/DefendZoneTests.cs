/*
 * Checks the zone countdowns: the missions in Guarded count down while the player is outside,
 * DefendTruckTimer while the player is inside. Make builds a world with the label, the warning,
 * the failure object, the zone and the player. The tests then move the player by setting its
 * position and let time pass with Steps or For. A move takes effect only when a step has run, so
 * most checks follow at least one step.
 */
using System.Numerics;
using Gloam.Game.Missions;
using Gloam.Platform.App;
using Gloam.Platform.Physics;
using Gloam.Platform.Scene;
using Gloam.Platform.UI;

namespace Gloam.Game.Tests.Missions;

public class DefendZoneTests
{
    private static readonly Vector3 Inside = new(0, 0, 0), Outside = new(10, 0, 0);

    /// <summary>
    /// Each class with the text its label puts before the number. DefendTruckTimer is not listed
    /// because it counts inside the zone, and it has tests of its own.
    /// </summary>
    public static TheoryData<Type, string> Guarded => new()
    {
        { typeof(DefendAmmoMission), "Get back to the Ammo Supply = " },
        { typeof(DefendCiviliansMission), "Get back to the Civilians = " },
        { typeof(DefendFoodMission), "Get back to the Food Supply = " },
        { typeof(DefendTruckMission), "Get back to the truck = " },
    };

    /// <summary>
    /// The component is held as the base DefendZoneCountdown, so one test body can read timeLeft
    /// from any of the mission classes.
    /// </summary>
    private sealed record Zone(HeadlessWorld W, DefendZoneCountdown C, Text Label, GameObject Warning, GameObject Failed, GameObject Player);

    private static Zone Make(Type type, Vector3 playerAt, Action<DefendZoneCountdown>? init = null)
    {
        var w = new HeadlessWorld();
        var label = w.Label("Countdown");
        var warning = w.Create("Warning", active: false);
        var failed = w.Create("MissionFailed", active: false);
        var zone = w.Volume("Zone", "Untagged", Inside);
        var c = (DefendZoneCountdown)Activator.CreateInstance(type)!;
        c.countdownText = label; c.TextObj = warning; c.ObjTrigger = failed;
        // Runs after the references are set and before the component joins the zone, so a test can
        // change the starting time or take a reference away before the mission starts.
        init?.Invoke(c);
        zone.AddComponent(c);
        // The player is created at its starting place and not moved there, so the first step finds
        // it already inside or outside.
        var player = w.Player(playerAt);
        return new Zone(w, c, label, warning, failed, player);
    }

    [Theory, MemberData(nameof(Guarded))]
    public void Leaving_starts_the_countdown_from_six_and_staying_out_fails_at_zero(Type type, string warning)
    {
        var z = Make(type, Inside);
        // Read before any step has run: 6 is the value the class itself starts with.
        Assert.Equal(6, z.C.timeLeft);
        z.W.Steps(2);
        Assert.Equal(warning + "6", z.Label.text);
        Assert.False(z.Warning.activeSelf);

        z.Player.transform.position = Outside;
        z.W.Steps(1);
        Assert.True(z.Warning.activeSelf);
        // The exit was noticed one step ago. After 0.98 seconds the first second is not yet over,
        // after 1.02 the label reads 5, after 5.02 it reads 1, and after 6.02 it reads 0 and the
        // mission fails.
        z.W.For(0.98);
        Assert.Equal(warning + "6", z.Label.text);
        z.W.For(0.04);
        Assert.Equal(warning + "5", z.Label.text);
        z.W.For(4.0);
        Assert.Equal(warning + "1", z.Label.text);
        Assert.False(z.Failed.activeSelf);
        z.W.For(1.0);
        Assert.Equal(warning + "0", z.Label.text);
        Assert.True(z.Failed.activeSelf);
        // Three more seconds outside must not take the clock below 0.
        z.W.For(3);
        Assert.Equal(0, z.C.timeLeft);
        Assert.True(z.Warning.activeSelf);   // reaching zero leaves the warning as it is
    }

    [Theory, MemberData(nameof(Guarded))]
    public void Coming_back_hides_the_warning_and_puts_the_clock_back_to_a_fixed_six(Type type, string warning)
    {
        var z = Make(type, Outside, c => c.timeLeft = 10);
        // Starting outside is not leaving, so the 10 is shown but does not run down.
        z.W.Steps(3);
        Assert.Equal(warning + "10", z.Label.text);   // the designer's value stands until the first entry
        z.Player.transform.position = Inside;
        z.W.Steps(1);
        Assert.Equal(warning + "6", z.Label.text);

        z.Player.transform.position = Outside;
        // Only whole seconds come off: 3.5 seconds outside turn 6 into 3.
        z.W.For(3.5);
        Assert.Equal(warning + "3", z.Label.text);
        z.Player.transform.position = Inside;
        z.W.Steps(1);
        Assert.False(z.Warning.activeSelf);
        Assert.Equal(warning + "6", z.Label.text);
        // Five seconds inside without a change show that coming back stops the countdown as well
        // as resetting it.
        z.W.For(5);
        Assert.Equal(6, z.C.timeLeft);

        z.Player.transform.position = Outside;
        z.W.For(2.5);
        // Two whole seconds off 6 leave 4. The half second left from the first trip is not carried
        // over: with it, 0.5 + 2.5 would make three seconds and leave 3.
        Assert.Equal(4, z.C.timeLeft);
        Assert.True(z.Warning.activeSelf);
    }

    [Theory, MemberData(nameof(Guarded))]
    public void A_player_who_starts_inside_keeps_the_designers_time_for_the_first_countdown(Type type, string warning)
    {
        // The first physics step reports the player already standing in the zone; that is where
        // the zone starts, not an entry, so the designer's 10 stands until the player comes back.
        var z = Make(type, Inside, c => c.timeLeft = 10);
        z.W.Steps(3);
        Assert.Equal(warning + "10", z.Label.text);
        Assert.False(z.Warning.activeSelf);

        z.Player.transform.position = Outside;
        z.W.Steps(1);
        Assert.True(z.Warning.activeSelf);
        Assert.Equal(warning + "10", z.Label.text);
        z.W.For(1.02);
        Assert.Equal(warning + "9", z.Label.text);
        // Together 3.02 seconds outside, so three come off the designer's 10.
        z.W.For(2);
        Assert.Equal(7, z.C.timeLeft);

        z.Player.transform.position = Inside;
        z.W.Steps(1);
        Assert.Equal(warning + "6", z.Label.text);   // every later countdown starts at 6
        Assert.False(z.Warning.activeSelf);
        z.Player.transform.position = Outside;
        z.W.For(1.02);
        Assert.Equal(5, z.C.timeLeft);
    }

    [Fact]
    public void A_zone_switched_on_around_the_player_also_keeps_the_designers_time()
    {
        var z = Make(typeof(DefendFoodMission), Inside, c => c.timeLeft = 10);
        // The zone is switched off before its first step, so the player is first reported when it
        // comes back on. That report must count as the starting place and not as an entry, which
        // would set the clock to 6.
        z.C.gameObject.SetActive(false);                 // held back by the level until later
        z.W.For(2);
        z.C.gameObject.SetActive(true);
        z.W.Steps(3);
        Assert.Equal(10, z.C.timeLeft);
        z.Player.transform.position = Outside;
        z.W.For(1.02);
        Assert.Equal(9, z.C.timeLeft);
    }

    [Fact]
    public void The_truck_timer_counts_from_the_start_for_a_player_who_starts_inside()
    {
        var z = Make(typeof(DefendTruckTimer), Inside);
        z.W.Steps(1);
        Assert.True(z.Warning.activeSelf);
        z.W.For(3.01);
        // Three whole seconds off 120, so the clock has run since the first step without the
        // player having to enter.
        Assert.Equal(117, z.C.timeLeft);
    }

    [Theory, MemberData(nameof(Guarded))]
    public void Paused_time_or_a_body_that_is_not_the_player_leaves_the_clock_alone(Type type, string warning)
    {
        var z = Make(type, Inside);
        var crate = z.W.Create("Crate");
        // The crate has a collider and a body of its own, so it truly leaves the zone; without
        // gravity it moves only when the test moves it.
        crate.AddComponent<BoxCollider>();
        crate.AddComponent<Rigidbody>(r => r.useGravity = false);
        z.W.Steps(1);
        crate.transform.position = Outside;   // a crate leaving is nobody's business
        z.W.For(2);
        Assert.False(z.Warning.activeSelf);
        Assert.Equal(6, z.C.timeLeft);

        z.Player.transform.position = Outside;
        z.W.For(1.5);
        Assert.Equal(5, z.C.timeLeft);
        z.W.Engine.Clock.timeScale = 0;
        // Frames go on while the time scale is 0, so the label is still being written, but no
        // scaled time reaches the clock.
        z.W.Frames(300, MissionWorld.Step);
        Assert.Equal(5, z.C.timeLeft);
        Assert.Equal(warning + "5", z.Label.text);
    }

    [Fact]
    public void A_player_who_starts_outside_gets_no_countdown_until_entering_and_leaving()
    {
        var z = Make(typeof(DefendAmmoMission), Outside);
        // Ten seconds are more than the six on the clock, so a countdown begun at the start would
        // have failed the mission by now.
        z.W.For(10);
        Assert.Equal(6, z.C.timeLeft);
        Assert.False(z.Failed.activeSelf);
    }

    [Fact]
    public void The_truck_timer_counts_only_time_inside_and_pauses_outside()
    {
        var z = Make(typeof(DefendTruckTimer), Outside);
        Assert.Equal(120, z.C.timeLeft);
        z.W.Steps(1);
        Assert.Equal("Time Left = 120", z.Label.text);
        Assert.False(z.Warning.activeSelf);

        z.Player.transform.position = Inside;
        z.W.Steps(1);
        Assert.True(z.Warning.activeSelf);
        // 50.01 seconds inside take 50 off 120 and leave 70.
        z.W.For(50.01);
        Assert.Equal(70, z.C.timeLeft);

        z.Player.transform.position = Outside;
        z.W.Steps(1);
        Assert.False(z.Warning.activeSelf);
        z.W.For(30);
        Assert.Equal("Time Left = 70", z.Label.text);

        z.Player.transform.position = Inside;
        // 69.5 seconds take 69 off the remaining 70 and leave 1, so the mission has not failed
        // yet; the next second brings it to 0.
        z.W.For(69.5);
        Assert.False(z.Failed.activeSelf);
        z.W.For(1);
        Assert.True(z.Failed.activeSelf);
        Assert.Equal("Time Left = 0", z.Label.text);
        z.W.For(2);
        Assert.Equal(0, z.C.timeLeft);
    }

    /// <summary>
    /// Five visits of 0.9 seconds add up to 4.5, yet none completes a second, so leaving must
    /// discard the part second and the clock stays at 120.
    /// </summary>
    [Fact]
    public void The_truck_timer_does_not_count_the_part_second_of_a_short_visit()
    {
        var z = Make(typeof(DefendTruckTimer), Outside);
        z.W.Steps(1);
        for (var i = 0; i < 5; i++)
        {
            z.Player.transform.position = Inside;
            z.W.For(0.9);
            z.Player.transform.position = Outside;
            z.W.For(0.5);
        }
        Assert.Equal(120, z.C.timeLeft);
    }

    /// <summary>
    /// The label is written before the check for zero, so the missing label's fault keeps the
    /// mission from failing. The counting itself goes on, and in 8 seconds it takes timeLeft from 6
    /// to below 0.
    /// </summary>
    [Fact]
    public void Without_its_label_a_zone_never_times_out()
    {
        var z = Make(typeof(DefendTruckMission), Inside, c => c.countdownText = null!);
        z.W.Steps(1);
        z.Player.transform.position = Outside;
        z.W.For(8);
        Assert.True(z.C.timeLeft < 0);
        Assert.False(z.Failed.activeSelf);
        Assert.Contains(z.W.Engine.Faults, f => f.Component == "DefendTruckMission" && f.IsLevelData);
    }
}
