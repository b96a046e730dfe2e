using System.Numerics;
using Gloam.Platform.Physics;
using Gloam.Platform.Rendering;
using Gloam.Platform.Scene;

namespace Gloam.Game.World;

/// <summary>The axes a turn is applied in: the object's own, or the world's.</summary>
public enum Space { Self, World }

/// <summary>
/// A flickering light: each frame a random intensity is drawn and the light shows the mean of
/// the latest <see cref="smoothing"/> draws. A window below 1 is read as 1 (the light then
/// follows each draw), since an empty window has no mean.
/// </summary>
public sealed class PoliceLight : Component
{
    public Light light = null!;
    public float minIntensity;
    public float maxIntensity = 1f;
    public int smoothing = 5;
    public Queue<float> smoothQueue = null!;
    public float lastSum;

    private int Window => Math.Max(1, smoothing);

    protected override void OnStart()
    {
        smoothQueue = new Queue<float>(Window);
        if (light is not { IsAlive: true }) light = GetComponent<Light>()!;
    }

    protected override void OnFrame()
    {
        if (light is not { IsAlive: true }) return;
        while (smoothQueue.Count >= Window) lastSum -= smoothQueue.Dequeue();
        var r = minIntensity + (float)Engine.Random.NextDouble() * (maxIntensity - minIntensity);
        smoothQueue.Enqueue(r);
        lastSum += r;
        light.intensity = lastSum / smoothQueue.Count;
    }

    /// <summary>Empties the window.</summary>
    public void Reset()
    {
        smoothQueue?.Clear();
        lastSum = 0f;
    }
}

/// <summary>Turns its object by fixed angles every frame (not scaled by time: it follows the frame rate and turns on in a pause).</summary>
public sealed class Rotator : Component
{
    public float xForceDirection;
    public float yForceDirection;
    public float zForceDirection;
    public float speedMultiplier = 1f;
    public bool worldPivote;
    public Space spacePivot = Space.Self;

    protected override void OnStart()
    {
        if (worldPivote) spacePivot = Space.World;
    }

    protected override void OnFrame()
    {
        var turn = MathUtil.FromEuler(new Vector3(xForceDirection, yForceDirection, zForceDirection) * speedMultiplier);
        transform.rotation = spacePivot == Space.World ? turn * transform.rotation : transform.rotation * turn;
    }
}

/// <summary>Bobs its object 1 unit up and down around its start height, on the absolute game time.</summary>
public sealed class UpDown : Component
{
    public int maxSpeed;
    public Vector3 startPosition;

    protected override void OnStart()
    {
        maxSpeed = 3;
        startPosition = transform.position;
    }

    protected override void OnFrame()
    {
        var p = transform.position;
        transform.position = new Vector3(p.X, startPosition.Y + (float)Math.Sin(Time.time * maxSpeed), p.Z);
    }
}

/// <summary>Swings its object 1 unit each way along the world z axis, like <see cref="UpDown"/>.</summary>
public sealed class LeftRight : Component
{
    public float maxSpeed;
    public Vector3 startPosition;

    protected override void OnStart()
    {
        maxSpeed = 3f;
        startPosition = transform.position;
    }

    protected override void OnFrame()
    {
        var p = transform.position;
        transform.position = new Vector3(p.X, p.Y, startPosition.Z + (float)Math.Sin(Time.time * maxSpeed));
    }
}

/// <summary>
/// Walks a character along its waypoints on its own level, turning smoothly toward each,
/// pausing <see cref="pauseDuration"/> seconds within 0.5 units of it, and starting over when
/// <see cref="loop"/> is set. No gravity: the walker keeps its height.
/// </summary>
public sealed class WPWalk : Component
{
    private const float ArriveDistance = 0.5f;

    public Transform[] waypoint = Array.Empty<Transform>();
    public float patrolSpeed = 3f;
    public bool loop = true;
    public float dampingLook = 6f;
    public float pauseDuration;
    public float curTime;
    public int currentWaypoint;
    public CharacterController character = null!;

    protected override void OnStart() => character = GetComponent<CharacterController>()!;

    protected override void OnFrame()
    {
        if (currentWaypoint < waypoint.Length) Patrol();
        else if (loop) currentWaypoint = 0;
    }

    private void Patrol()
    {
        var me = transform.position;
        var target = waypoint[currentWaypoint].position;
        target.Y = me.Y;
        var d = target - me;
        if (d.Length() < ArriveDistance)
        {
            var now = (float)Time.time;
            if (curTime == 0f) curTime = now;
            if (now - curTime >= pauseDuration)
            {
                curTime = 0f;
                currentWaypoint++;
            }
            return;
        }
        var dt = Time.deltaTime;
        var look = MathUtil.LookRotation(d, Vector3.UnitY);
        transform.rotation = Quaternion.Slerp(transform.rotation, look, MathUtil.Clamp01(dt * dampingLook));
        // Without a controller it still turns, but does not move.
        character.Move(Vector3.Normalize(d) * patrolSpeed * dt);
    }
}

/// <summary>Removes its object 3 s of game time after its first frame (later requests fall due later, so they change nothing).</summary>
public sealed class DestroyTime : Component
{
    protected override void OnFrame() => Destroy(gameObject, 3f);
}

/// <summary>Gives time back (time scale 1) when it starts, so animations and waits run again after a frozen screen.</summary>
public sealed class PlayAnim : Component
{
    protected override void OnStart() => Time.timeScale = 1f;
}
