using System.Numerics;
using Gloam.Platform.Audio;
using Gloam.Platform.Scene;

namespace Gloam.Game.World;

/// <summary>The local axis a sliding door's body moves along.</summary>
public enum OpenDirection { x = 0, y = 1, z = 2 }

/// <summary>
/// A hinged door: swings its own object about the vertical axis toward the open or closed yaw,
/// a fraction of the remaining angle each frame, so it eases in and never overshoots.
/// Used through the look-at ray ("Door"); a use is <see cref="Door"/>'s.
/// </summary>
public sealed class DoorScript : Door
{
    public bool open;
    public float doorOpenAngle = 90f;
    public float doorCloseAngle;
    public float smooth = 2f;
    [Required] public AudioSource myFx = null!;
    public AudioClip doorSound = null!;
    public AudioClip lockedDoorSound = null!;
    public bool isLocked;
    public string doorName = null!;
    [Required] public GameObject lockedText = null!;

    public void ChangeDoorState() => Use();

    protected override void OnFrame()
    {
        var target = MathUtil.FromEuler(new Vector3(0f, open ? doorOpenAngle : doorCloseAngle, 0f));
        // Slerp takes the short arc, so 270 swings like -90.
        transform.localRotation = Quaternion.Slerp(transform.localRotation, target, MathUtil.Clamp01(smooth * Time.deltaTime));
    }
}

/// <summary>
/// A sliding door: <see cref="doorBody"/> eases along one local axis between its rest position
/// and <see cref="openDistance"/> further along. Used through the look-at ray ("DoorUp"); a use is <see cref="Door"/>'s.
/// </summary>
public sealed class DoorUpScript : Door
{
    [Required] public AudioSource myFx = null!;
    public AudioClip doorUpSound = null!;
    public AudioClip lockedDoorSound = null!;
    public bool isLocked;
    public string doorName = null!;
    [Required] public GameObject lockedText = null!;
    public OpenDirection direction = OpenDirection.y;
    public float openDistance = 3f;
    public float openSpeed = 2f;
    public Transform doorBody = null!;
    public bool open;
    public Vector3 defaultDoorPosition;

    protected override void OnStart()
    {
        if (doorBody is not null) defaultDoorPosition = doorBody.localPosition;
        base.OnStart();
    }

    public void ChangeDoorUpState() => Use();

    protected override void OnFrame()
    {
        if (doorBody is null) return;
        var k = MathUtil.Clamp01(openSpeed * Time.deltaTime);
        var extra = open ? openDistance : 0f;
        var p = doorBody.localPosition;
        switch (direction)
        {
            case OpenDirection.x: p.X = Lerp(p.X, defaultDoorPosition.X + extra, k); break;
            case OpenDirection.y: p.Y = Lerp(p.Y, defaultDoorPosition.Y + extra, k); break;
            case OpenDirection.z: p.Z = Lerp(p.Z, defaultDoorPosition.Z + extra, k); break;
            default: return;
        }
        doorBody.localPosition = p;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
