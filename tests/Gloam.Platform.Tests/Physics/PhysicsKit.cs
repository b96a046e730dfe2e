/*
 * Shared helpers for the physics tests: components that record or cause motion, and extension
 * methods that build simple objects in a HeadlessWorld. TriggerLog and TriggerCounter listen to
 * the trigger calls of the object they are added to, while Walker drives a CharacterController
 * from the physics step. The builders create an object, place it and then add its collider, so the
 * collider starts out where it belongs.
 */
using System.Numerics;
using Gloam.Platform.App;
using Gloam.Platform.Physics;
using Gloam.Platform.Scene;

namespace Gloam.Platform.Tests.Physics;

/// <summary>Writes every trigger call it gets, with the physics step it came in.</summary>
internal sealed class TriggerLog : Component
{
    public List<string> Lines = new();
    /// <summary>
    /// Supplies the number put before each line. It gives 0 until a test assigns its own counter.
    /// </summary>
    public Func<int> StepOf = () => 0;

    protected internal override void OnTriggerEnter(Collider other) => Lines.Add($"{StepOf()} enter {other.name}");
    protected internal override void OnTriggerStay(Collider other) => Lines.Add($"{StepOf()} stay {other.name}");
    protected internal override void OnTriggerExit(Collider other) => Lines.Add($"{StepOf()} exit {other.name}");

    /// <summary>
    /// Depends on the line format "step kind name": for "3 enter Ball" the second word is "enter".
    /// Spaces in the object's name do no harm, since the name comes last.
    /// </summary>
    public int Count(string kind) => Lines.Count(l => l.Split(' ')[1] == kind);
}

/// <summary>Counts trigger calls without allocating.</summary>
internal sealed class TriggerCounter : Component
{
    public int Enters, Stays, Exits;
    protected internal override void OnTriggerEnter(Collider other) => Enters++;
    protected internal override void OnTriggerStay(Collider other) => Stays++;
    protected internal override void OnTriggerExit(Collider other) => Exits++;
}

/// <summary>Moves its character controller by a velocity in every physics step.</summary>
internal sealed class Walker : Component
{
    public Vector3 Velocity;
    public int Steps;
    protected internal override void OnPhysicsStep()
    {
        Steps++;
        // Velocity is in units per second, scaled here to one step. The controller must sit on the
        // same object, or the lookup gives null and the call throws.
        GetComponent<CharacterController>()!.Move(Velocity * Time.deltaTime);
    }
}

internal static class PhysicsKit
{
    public const double Step = 0.02;

    /// <summary>
    /// The position is in world space even when a parent is given, because it is set through
    /// transform.position after the parent.
    /// </summary>
    public static GameObject Box(this HeadlessWorld w, string name, Vector3 position, Vector3 size, bool trigger = false, GameObject? parent = null)
    {
        var go = w.Create(name, parent: parent);
        go.transform.position = position;
        go.AddComponent<BoxCollider>(b => { b.size = size; b.isTrigger = trigger; });
        return go;
    }

    public static GameObject Sphere(this HeadlessWorld w, string name, Vector3 position, float radius = 0.5f, bool trigger = false)
    {
        var go = w.Create(name);
        go.transform.position = position;
        go.AddComponent<SphereCollider>(s => { s.radius = radius; s.isTrigger = trigger; });
        return go;
    }

    /// <summary>A player: a character controller with its feet at <paramref name="feet"/>.</summary>
    public static CharacterController Player(this HeadlessWorld w, Vector3 feet, string name = "Player")
    {
        // Only the position is set; radius, height and step offset stay at the controller's
        // defaults, on which the expected numbers of the tests rely.
        var go = w.Create(name, "Player");
        go.transform.position = feet;
        return go.AddComponent<CharacterController>();
    }

    /// <summary>A floor whose top is at y = 0.</summary>
    public static GameObject Floor(this HeadlessWorld w, float size = 40f) =>
        w.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(size, 1, size));

    /// <summary>
    /// Runs n frames of 0.02 seconds each.
    /// </summary>
    public static void Steps(this HeadlessWorld w, int n) => w.Frames(n, Step);
}
