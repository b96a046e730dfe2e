using System.Numerics;
using Gloam.Platform.Audio;
using Gloam.Platform.Input;
using Gloam.Platform.Physics;
using Gloam.Platform.Scene;

namespace Gloam.Platform.Kits.FirstPerson;

/// <summary>
/// The player's body: walks with "Horizontal"/"Vertical" relative to the body's yaw, runs with
/// "Run" or left shift, jumps with "Jump" or space, falls, and plays footsteps on the ground.
/// Needs a <see cref="CharacterController"/> on the same object (tagged "Player").
/// The body sits on the ignore-raycast layer so the camera's own rays (gun, use, look-at) pass
/// out of it instead of hitting the inside of the capsule.
/// </summary>
public sealed class FirstPersonController : Component
{
    public float walkSpeed = 3.5f;
    public float runSpeed = 6f;
    public float jumpSpeed = 4.5f;
    /// <summary>Downward acceleration in m/s².</summary>
    public float gravity = 15f;
    /// <summary>Ground travelled between two footsteps, in metres.</summary>
    public float stepLength = 1.5f;
    public AudioClip? footstepSound = AudioClip.Named("footstep");
    public float footstepVolume = 0.5f;

    /// <summary>False while the controls are stopped (death, a cut scene).</summary>
    public bool canMove = true;

    /// <summary>Holds the mouse while the level runs; frees it whenever time stands still
    /// (pause, mission failed, level end), so the screen's buttons can be clicked.</summary>
    public bool lockCursor = true;

    private CharacterController _body = null!;
    private AudioSource? _feet;
    private float _verticalSpeed;
    private float _travelled;

    public CharacterController Body => _body;

    /// <summary>Put down at <paramref name="feet"/> at rest, as if it had stepped there: no fall carried over.</summary>
    public void SetDown(Vector3 feet)
    {
        transform.position = feet;
        _verticalSpeed = 0f;
        _travelled = 0f;
    }
    public bool isGrounded => _body is { isGrounded: true };
    public bool IsRunning { get; private set; }
    public int FootstepsPlayed { get; private set; }

    protected internal override void OnCreate()
    {
        gameObject.layer = Layers.IgnoreRaycast;
    }

    protected internal override void OnStart()
    {
        _body = GetComponent<CharacterController>() ?? throw new MissingReferenceException($"the player '{name}' has no CharacterController");
        _feet = GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
    }

    protected internal override void OnFrame()
    {
        if (lockCursor)
        {
            var playing = Time.timeScale > 0f && canMove;
            Input.CursorLocked = playing;
            Input.CursorVisible = !playing;
        }
        var dt = Time.deltaTime;
        if (dt <= 0f) return;   // paused: nothing moves, no jump is lost to a zero step
        var input = Input;
        var move = Vector2.Zero;
        if (canMove)
        {
            move = new Vector2(input.GetAxis("Horizontal"), input.GetAxis("Vertical"));
            if (move.LengthSquared() > 1f) move = Vector2.Normalize(move);
        }
        IsRunning = canMove && input.GetButton("Run");
        var speed = IsRunning ? runSpeed : walkSpeed;

        var forward = Flat(transform.forward);
        var right = Flat(transform.right);
        var horizontal = (right * move.X + forward * move.Y) * speed;

        if (_body.isGrounded)
        {
            _verticalSpeed = -1f;   // keep pressing into the ground so it stays detected
            if (canMove && input.GetButtonDown("Jump")) _verticalSpeed = jumpSpeed;
        }
        else _verticalSpeed -= gravity * dt;

        var before = transform.position;
        var flags = _body.Move((horizontal + new Vector3(0, _verticalSpeed, 0)) * dt);
        if ((flags & CollisionSides.Above) != 0 && _verticalSpeed > 0) _verticalSpeed = 0;

        var moved = transform.position - before;
        moved.Y = 0;
        if (_body.isGrounded && move.LengthSquared() > 0.01f) Footsteps(moved.Length());
        else if (!_body.isGrounded) _travelled = 0;
    }

    private void Footsteps(float distance)
    {
        _travelled += distance;
        if (_travelled < stepLength) return;
        _travelled = 0;
        if (footstepSound == null || _feet == null || !_feet.IsAlive) return;
        _feet.PlayOneShot(footstepSound, footstepVolume);
        FootstepsPlayed++;
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() < 1e-8f ? Vector3.Zero : Vector3.Normalize(v);
    }
}
