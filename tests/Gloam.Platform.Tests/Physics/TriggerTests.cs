/*
 * Runs trigger-volume scenarios in a simulated world and checks which enter, stay and exit calls
 * colliders hear, in which step and order. Each test builds its own HeadlessWorld, places boxes,
 * spheres or players, advances it by steps, and then reads what listener components recorded. Most
 * scenarios attach a TriggerLog through LogOn and compare its lines; others use small components
 * that switch a volume off from inside a call, or counters. The last two tests measure cost
 * instead: shape tests per step among many still volumes, and bytes allocated by a steady step.
 */
using System.Numerics;
using Gloam.Platform.App;
using Gloam.Platform.Physics;
using Gloam.Platform.Scene;

namespace Gloam.Platform.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// StepOf is a delegate, so the frame count is read when the log asks for it and not when the
    /// component is added. Lines have the form "12 enter Player", which is why tests that ignore
    /// the step split on a space and take item 1.
    /// </summary>
    private static TriggerLog LogOn(HeadlessWorld w, GameObject go) =>
        go.AddComponent<TriggerLog>(l => l.StepOf = () => (int)w.Engine.Clock.frameCount);

    [Fact]
    public void A_walking_player_enters_once_stays_every_step_inside_and_exits_once()
    {
        var w = new HeadlessWorld();
        var zone = w.Box("Zone", new Vector3(0, 1, 5), new Vector3(2, 2, 2), trigger: true);
        var zoneLog = LogOn(w, zone);
        var cc = w.Player(new Vector3(0, 0, 0.02f));
        var playerLog = LogOn(w, cc.gameObject);
        cc.gameObject.AddComponent<Walker>(k => k.Velocity = new Vector3(0, 0, 5));
        // The capsule (radius 0.35) overlaps the box (z 4..6) while its centre is within 4 - 0.35 .. 6 + 0.35.
        var expected = new List<string>();
        var wasInside = false;
        for (var i = 0; i < 90; i++)
        {
            // The world advances one step at a time so that the position and the frame count can
            // be sampled after each. The expected lines match only if a step moves the player
            // first and then reports triggers against the new position, under the same count.
            w.Steps(1);
            var step = (int)w.Engine.Clock.frameCount;
            var z = cc.transform.position.Z;
            var inside = z > 3.65f && z < 6.35f;
            // The order of these three checks is the contract: the entering step gives enter and
            // then stay, while the leaving step gives exit with no stay. Entering at step 40 would
            // give "40 enter Player", "40 stay Player", "41 stay Player".
            if (inside && !wasInside) expected.Add($"{step} enter Player");
            if (inside) expected.Add($"{step} stay Player");
            if (!inside && wasInside) expected.Add($"{step} exit Player");
            wasInside = inside;
        }
        Assert.True(cc.transform.position.Z > 7f);
        // The expected list comes from the same run, so comparing it alone could pass with two
        // empty lists. These fixed counts prevent that: one crossing of the 2.7 units between 3.65
        // and 6.35 must give one enter, one exit and 20 to 30 stays.
        Assert.Equal(1, zoneLog.Count("enter"));
        Assert.Equal(1, zoneLog.Count("exit"));
        Assert.InRange(zoneLog.Count("stay"), 20, 30);
        Assert.Equal(expected, zoneLog.Lines);
        // The player's own components hear the same calls, naming the zone.
        Assert.Equal(expected.Select(l => l.Replace("Player", "Zone")), playerLog.Lines);
    }

    /// <summary>
    /// Zone, wall, second zone and ball overlap one another on purpose, yet none has a rigid body
    /// or is a player, so no pair may form. Overlap alone is not enough; one side has to count as
    /// moving.
    /// </summary>
    [Fact]
    public void Static_colliders_never_report_to_each_other()
    {
        var w = new HeadlessWorld();
        var zone = w.Box("Zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true);
        var log = LogOn(w, zone);
        var wall = w.Box("Wall", new Vector3(0, 1, 0), new Vector3(4, 2, 0.2f));
        var wallLog = LogOn(w, wall);
        var other = w.Box("OtherZone", new Vector3(1, 1, 0), new Vector3(2, 2, 2), trigger: true);
        var sphere = w.Sphere("Ball", new Vector3(0, 1, 1));
        w.Steps(10);
        // Moving a static collider by script does not make it a moving body either.
        sphere.transform.position = new Vector3(0.5f, 1, -1);
        w.Steps(3);
        Assert.Empty(log.Lines);
        Assert.Empty(wallLog.Lines);
        // Empty logs would also result from pairs that are tracked but kept quiet. The pair count
        // shows that none are held at all.
        Assert.Equal(0, w.Scene.Physics.PairCount);
        GC.KeepAlive(other);
    }

    [Fact]
    public void A_falling_rigid_body_reports_to_the_volume_it_falls_through_and_comes_to_rest_on_the_floor()
    {
        var w = new HeadlessWorld();
        w.Floor();
        // The volume spans y 2.5 to 3.5, and the ball starts at 6 with radius 0.25. It therefore
        // begins outside, overlaps while its centre is between 3.75 and 2.25, and is clear again
        // before it reaches the floor.
        var zone = w.Box("Zone", new Vector3(0, 3, 0), new Vector3(2, 1, 2), trigger: true);
        var log = LogOn(w, zone);
        var ball = w.Sphere("Ball", new Vector3(0, 6, 0), radius: 0.25f);
        var rb = ball.AddComponent<Rigidbody>();
        w.Steps(150);
        Assert.Equal(1, log.Count("enter"));
        Assert.Equal(1, log.Count("exit"));
        Assert.True(log.Count("stay") >= 1);
        // At rest the centre sits one radius above the floor's surface at y 0, hence 0.25. The
        // velocity only has to be small, not exactly zero.
        Assert.Equal(0.25f, ball.transform.position.Y, 2);
        Assert.True(MathF.Abs(rb.velocity.Y) < 0.5f, $"resting velocity {rb.velocity}");
    }

    /// <summary>
    /// The sensor has no rigid body of its own. It counts as moving through the kinematic body on
    /// its parent, and that is what lets it report a wall that is static.
    /// </summary>
    [Fact]
    public void A_moving_trigger_on_a_child_of_a_kinematic_body_reports_static_solids_it_touches()
    {
        var w = new HeadlessWorld();
        var wall = w.Box("Wall", new Vector3(0, 1, 3), new Vector3(4, 2, 0.2f));
        var wallLog = LogOn(w, wall);
        var body = w.Create("Cart");
        body.AddComponent<Rigidbody>(r => r.isKinematic = true);
        var sensor = w.Box("Sensor", Vector3.Zero, Vector3.One, trigger: true, parent: body);
        var sensorLog = LogOn(w, sensor);
        w.Steps(3);
        Assert.Equal(Vector3.Zero, body.transform.position); // kinematic: gravity leaves it alone
        Assert.Empty(sensorLog.Lines);
        // Setting the cart's position carries the child sensor along. Its unit cube then spans z
        // 2.3 to 3.3 and contains the wall's 2.9 to 3.1, whereas at the origin it reached only to
        // 0.5.
        body.transform.position = new Vector3(0, 1, 2.8f);
        w.Steps(1);
        // The first step after the move gives both enter and stay. The wall hears its own two
        // calls, although it is solid and static.
        Assert.Equal(new[] { $"{w.Engine.Clock.frameCount} enter Wall", $"{w.Engine.Clock.frameCount} stay Wall" }, sensorLog.Lines);
        Assert.Equal(2, wallLog.Lines.Count);
    }

    [Fact]
    public void Ignored_pairs_report_nothing_and_do_not_block()
    {
        var w = new HeadlessWorld();
        var zone = w.Box("Zone", new Vector3(0, 1, 3), new Vector3(2, 2, 2), trigger: true);
        var log = LogOn(w, zone);
        var wall = w.Box("Wall", new Vector3(0, 1, 1.5f), new Vector3(4, 2, 0.2f));
        var cc = w.Player(Vector3.Zero);
        // The two calls pass the player once as the first argument and once as the second, so
        // ignoring must work whichever way round the pair is given.
        w.Scene.Physics.IgnoreCollision(cc, zone.GetComponent<Collider>()!);
        w.Scene.Physics.IgnoreCollision(wall.GetComponent<Collider>()!, cc);
        cc.gameObject.AddComponent<Walker>(k => k.Velocity = new Vector3(0, 0, 5));
        w.Steps(40);
        // Beyond 3.5 the player has passed the wall at z 1.4 to 1.6 and stands inside the zone,
        // which spans 2 to 4. The empty log therefore means the overlap was ignored, not that it
        // was never reached.
        Assert.True(cc.transform.position.Z > 3.5f, "walked through the ignored wall");
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Ignoring_a_pair_that_is_inside_ends_it_without_an_exit()
    {
        var w = new HeadlessWorld();
        var zone = w.Box("Zone", new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true);
        var log = LogOn(w, zone);
        var cc = w.Player(Vector3.Zero);
        w.Steps(2);
        // Two steps inside give enter, stay, stay. The count must remain 3 after ignoring starts,
        // which rules out a closing exit as well as further stays.
        Assert.Equal(3, log.Lines.Count);
        w.Scene.Physics.IgnoreCollision(zone.GetComponent<Collider>()!, cc);
        w.Steps(2);
        Assert.Equal(3, log.Lines.Count);
        w.Scene.Physics.IgnoreCollision(zone.GetComponent<Collider>()!, cc, false);
        w.Steps(1);
        // Ignoring forgets the pair instead of pausing it, so the first new line, at index 3, is
        // an enter and not a stay, although the player never moved.
        Assert.Equal("enter", log.Lines[3].Split(' ')[1]);
    }

    /// <summary>
    /// Other means the player's side and Trigger the zone's. Disable turns off the collider alone,
    /// Deactivate switches off its whole object, and Remove destroys that object.
    /// </summary>
    public enum DropOut { DisableOther, DisableTrigger, DeactivateOther, DeactivateTrigger, RemoveOther, RemoveTrigger }

    /// <summary>
    /// An object hears the exit only while it is still active. Disabling a collider leaves both
    /// objects active, so both hear it; deactivating silences that object's own components but not
    /// the partner's; destroying either object ends the pair without a call on either side.
    /// </summary>
    [Theory]
    // what happens to the collider, calls the zone's object hears, calls the player's object hears (after enter+stay)
    [InlineData(DropOut.DisableOther, "exit", "exit")]
    [InlineData(DropOut.DisableTrigger, "exit", "exit")]
    [InlineData(DropOut.DeactivateOther, "exit", "")]
    [InlineData(DropOut.DeactivateTrigger, "", "exit")]
    [InlineData(DropOut.RemoveOther, "", "")]
    [InlineData(DropOut.RemoveTrigger, "", "")]
    public void A_collider_that_drops_out_of_a_pair(DropOut how, string zoneHears, string playerHears)
    {
        var w = new HeadlessWorld();
        var zone = w.Box("Zone", new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true);
        var zoneLog = LogOn(w, zone);
        var cc = w.Player(Vector3.Zero);
        var playerLog = LogOn(w, cc.gameObject);
        w.Steps(1);
        Assert.Equal(2, zoneLog.Lines.Count);
        // The opening enter and stay are cleared so that the comparison below sees only what the
        // drop-out itself causes.
        zoneLog.Lines.Clear(); playerLog.Lines.Clear();
        var zoneCollider = zone.GetComponent<Collider>()!;
        switch (how)
        {
            case DropOut.DisableOther: cc.enabled = false; break;
            case DropOut.DisableTrigger: zoneCollider.enabled = false; break;
            case DropOut.DeactivateOther: cc.gameObject.SetActive(false); break;
            case DropOut.DeactivateTrigger: zone.SetActive(false); break;
            case DropOut.RemoveOther: w.Scene.Destroy(cc.gameObject); break;
            case DropOut.RemoveTrigger: w.Scene.Destroy(zone); break;
        }
        w.Frames(1, 0); // removals take effect when the frame ends
        // Three steps rather than one show that the exit comes once and is not repeated while the
        // collider stays out.
        w.Steps(3);
        Assert.Equal(zoneHears, string.Join(",", zoneLog.Lines.Select(l => l.Split(' ')[1])));
        Assert.Equal(playerHears, string.Join(",", playerLog.Lines.Select(l => l.Split(' ')[1])));
        Assert.Equal(0, w.Scene.Physics.PairCount);

        // Coming back (a removed collider cannot) starts the pair afresh.
        if (how is not (DropOut.RemoveOther or DropOut.RemoveTrigger))
        {
            zoneLog.Lines.Clear(); playerLog.Lines.Clear();
            switch (how)
            {
                case DropOut.DisableOther: cc.enabled = true; break;
                case DropOut.DisableTrigger: zoneCollider.enabled = true; break;
                case DropOut.DeactivateOther: cc.gameObject.SetActive(true); break;
                case DropOut.DeactivateTrigger: zone.SetActive(true); break;
            }
            w.Steps(2);
            // The pair kept no memory of the earlier contact, so the first step back gives enter
            // and stay and the second gives one more stay.
            Assert.Equal("enter,stay,stay", string.Join(",", zoneLog.Lines.Select(l => l.Split(' ')[1])));
        }
    }

    /// <summary>
    /// No step runs while the player is inactive, so comparing overlaps from step to step would
    /// show no change. The switch must still break the pair: the second step reports exit, enter
    /// and stay together, after the first step's enter and stay.
    /// </summary>
    [Fact]
    public void Deactivating_and_reactivating_between_two_steps_reports_an_exit_then_a_fresh_enter()
    {
        var w = new HeadlessWorld();
        var zone = w.Box("Zone", new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true);
        var log = LogOn(w, zone);
        var cc = w.Player(Vector3.Zero);
        w.Steps(1);
        cc.gameObject.SetActive(false);
        cc.gameObject.SetActive(true);
        w.Steps(1);
        Assert.Equal(new[] { "enter", "stay", "exit", "enter", "stay" }, log.Lines.Select(l => l.Split(' ')[1]));
    }

    /// <summary>
    /// Calls counts enters and stays together, so a total of 1 shows that neither a second enter
    /// nor any stay followed the one that switched the object off.
    /// </summary>
    private sealed class SwitchOffOnEnter : Component
    {
        public int Calls;
        protected internal override void OnTriggerEnter(Collider other) { Calls++; gameObject.SetActive(false); }
        protected internal override void OnTriggerStay(Collider other) => Calls++;
    }

    [Fact]
    public void A_volume_switched_off_by_its_own_enter_call_hears_nothing_more_in_that_step()
    {
        var w = new HeadlessWorld();
        var zone = w.Box("Zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true);
        // This component must be added before the log. It hears the enter first and deactivates
        // the object, so the log on the same object stays empty.
        var off = zone.AddComponent<SwitchOffOnEnter>();
        var after = LogOn(w, zone);
        var a = w.Player(new Vector3(-1, 0, 0), "A");
        var b = w.Player(new Vector3(1, 0, 0), "B");
        var aLog = LogOn(w, a.gameObject);
        var bLog = LogOn(w, b.gameObject);
        w.Steps(3);
        Assert.Equal(1, off.Calls);
        Assert.Empty(after.Lines);
        // One of the two got the enter before the volume went; it hears the exit next step. The other never met it.
        var heard = aLog.Lines.Count > 0 ? aLog : bLog;
        // Which player is met first is left open. The log with lines is taken as the one that was
        // met, and the remaining one must be empty.
        var other = ReferenceEquals(heard, aLog) ? bLog : aLog;
        Assert.Equal(new[] { "enter", "exit" }, heard.Lines.Select(l => l.Split(' ')[1]));
        Assert.Empty(other.Lines);
    }

    /// <summary>
    /// Disables only the collider and leaves its object active, so a second stay would still be
    /// counted here if one were delivered.
    /// </summary>
    private sealed class DisableOnStay : Component
    {
        public int Stays;
        protected internal override void OnTriggerStay(Collider other) { Stays++; GetComponent<Collider>()!.enabled = false; }
    }

    /// <summary>
    /// Both players stand inside, so the first step has two stays due. The first one disables the
    /// collider and must cancel the second within that step, not just those of the later steps.
    /// </summary>
    [Fact]
    public void A_volume_disabled_by_a_stay_call_gets_no_more_stays_even_with_several_colliders_inside()
    {
        var w = new HeadlessWorld();
        var zone = w.Box("Pickup", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true);
        var pickup = zone.AddComponent<DisableOnStay>();
        w.Player(new Vector3(-1, 0, 0), "A");
        w.Player(new Vector3(1, 0, 0), "B");
        w.Steps(5);
        Assert.Equal(1, pickup.Stays);
    }

    [Fact]
    public void Colliders_of_one_body_do_not_report_to_each_other()
    {
        var w = new HeadlessWorld();
        var cc = w.Player(Vector3.Zero);
        // The volume spans z 0 to 1 and the player's capsule at the origin reaches into it, so the
        // silence comes from their belonging to one body, not from distance.
        var reach = w.Box("Reach", new Vector3(0, 1, 0.5f), Vector3.One, trigger: true, parent: cc.gameObject);
        var log = LogOn(w, reach);
        var crate = w.Create("Crate");
        crate.transform.position = new Vector3(10, 0, 0);
        crate.AddComponent<Rigidbody>(r => r.isKinematic = true);
        crate.AddComponent<BoxCollider>();
        var lid = w.Box("Lid", new Vector3(10, 0.5f, 0), Vector3.One, trigger: true, parent: crate);
        var lidLog = LogOn(w, lid);
        w.Steps(3);
        Assert.Empty(log.Lines);
        Assert.Empty(lidLog.Lines);
    }

    /// <summary>
    /// Whether a collider counts as moving follows its rigid body as that comes and goes. The crate
    /// sits inside the zone throughout, and only the rigid body changes.
    /// </summary>
    [Fact]
    public void A_rigid_body_added_later_makes_a_static_collider_a_moving_one()
    {
        var w = new HeadlessWorld();
        var zone = w.Box("Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var log = LogOn(w, zone);
        var crate = w.Box("Crate", Vector3.Zero, Vector3.One);
        w.Steps(2);
        Assert.Empty(log.Lines);
        var rb = crate.AddComponent<Rigidbody>(r => r.isKinematic = true);
        w.Steps(1);
        Assert.Equal(2, log.Lines.Count);
        rb.Destroy(rb);
        // The removal needs a frame to take effect. That frame must not run a physics step with
        // the body still present, since the final list allows just one stay before the exit.
        w.Frames(1, 0);
        w.Steps(2);
        Assert.Equal("enter,stay,exit", string.Join(",", log.Lines.Select(l => l.Split(' ')[1])));
    }

    /// <summary>
    /// Cost is measured with the ShapeTests counter and not with time, so the result does not
    /// depend on the machine.
    /// </summary>
    [Fact]
    public void Ten_thousand_still_volumes_cost_a_moving_body_and_a_short_ray_only_their_neighbours()
    {
        var w = new HeadlessWorld();
        // The volumes form a 100 by 100 grid with 3 units between centres; i / 100 is an integer
        // division and gives the row. Volume 5001 is in row 50, column 1, at x 3 and z 150.
        for (var i = 0; i < 10_000; i++)
            w.Box("v" + i, new Vector3(i % 100 * 3f, 0, i / 100 * 3f), Vector3.One, trigger: true);
        var body = w.Sphere("Body", new Vector3(1.5f, 0, 1.5f));
        var rb = body.AddComponent<Rigidbody>(r => { r.useGravity = false; r.velocity = new Vector3(5, 0, 2.5f); });
        var counter = body.AddComponent<TriggerCounter>();
        var physics = w.Scene.Physics;
        w.Steps(2);
        var before = physics.ShapeTests;
        w.Steps(100);
        var perStep = (physics.ShapeTests - before) / 100.0;
        Assert.True(counter.Enters >= 3, $"the body crossed volumes ({counter.Enters})");
        // The lower bound shows that the counter really counts. The upper bound of 20 is far below
        // the 10,000 that testing every volume would cost.
        Assert.InRange(perStep, 0.1, 20);

        before = physics.ShapeTests;
        // z 150 is row 50, whose first volume has its near face at x -0.5. From x -2 that is 1.5
        // units away. The second ray rises at x 100.5, midway between the columns at 99 and 102,
        // and hits nothing.
        Assert.True(physics.Raycast(new Vector3(-2, 0, 150), Vector3.UnitX, out var hit, 5f));
        Assert.Equal(1.5f, hit.distance, 4);
        Assert.False(physics.Raycast(new Vector3(100.5f, 0, 150), Vector3.UnitY, out _, 5f));
        Assert.InRange(physics.ShapeTests - before, 1, 10);
        GC.KeepAlive(rb);
    }

    [Fact]
    public void A_steady_step_allocates_nothing()
    {
        var w = new HeadlessWorld();
        w.Floor(200);
        for (var i = 0; i < 400; i++)
        {
            var v = w.Box("v" + i, new Vector3(i % 20 * 3f, 1, i / 20 * 3f), new Vector3(2, 2, 2), trigger: true);
            v.AddComponent<TriggerCounter>();
        }
        var bodies = new List<GameObject>();
        for (var i = 0; i < 10; i++)
        {
            var b = w.Sphere("b" + i, new Vector3(i * 6f, 1, 3f), 0.3f);
            b.AddComponent<Rigidbody>(r => r.isKinematic = true);
            bodies.Add(b);
        }
        var crate = w.Box("Crate", new Vector3(9, 2, 9), new Vector3(0.5f, 0.5f, 0.5f));
        crate.AddComponent<Rigidbody>();
        var cc = w.Player(new Vector3(0.5f, 0, 0.5f));
        var counter = cc.gameObject.AddComponent<TriggerCounter>();
        var velocity = new Vector3(4, -2, 0);
        var physics = w.Scene.Physics;
        w.Steps(2);

        // One stretch of the measured work. The velocity flips at step 0 as well, so the first leg
        // runs towards -X, and both 200 and 100 steps hold an even number of legs of 50.
        void Run(int steps)
        {
            for (var s = 0; s < steps; s++)
            {
                // Walk back and forth across a row of volumes; bodies sway in and out of theirs.
                if (s % 50 == 0) velocity.X = -velocity.X;
                // The sway carries a body from one volume into the next, so enters and exits keep
                // occurring. Body 1 moves between x 6, inside the volume spanning 5 to 7, and 8.5,
                // inside the one spanning 8 to 10.
                for (var i = 0; i < bodies.Count; i++)
                    bodies[i].transform.position = new Vector3(i * 6f + (s % 40 < 20 ? 0 : 2.5f), 1, 3f);
                // The physics alone, as a step runs it: the engine's own frame is measured by the bench.
                cc.Move(velocity * (float)PhysicsKit.Step);
                physics.Step((float)PhysicsKit.Step);
                physics.Raycast(cc.transform.position + Vector3.UnitY, Vector3.UnitX, out _, 5f);
            }
        }
        // The warm-up goes through the same motions as the measured run, so one-time costs such as
        // growing buffers and first-call compilation fall before the reading.
        Run(200);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Run(100);
        // The difference is taken before the assertions because building their message strings
        // allocates. The counter covers this thread only, so tests running on other threads do not
        // disturb it.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(counter.Enters > 2 && counter.Exits > 2, $"the walker crossed volumes ({counter.Enters} enters)");
        Assert.Equal(0, allocated);
    }
}
