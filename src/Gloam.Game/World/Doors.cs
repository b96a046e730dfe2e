using System.Numerics;
using Gloam.Platform.Audio;
using Gloam.Platform.Kits.FirstPerson;
using Gloam.Platform.Scene;
using Gloam.Platform.Sequences;

namespace Gloam.Game.World;

/// <summary>The local axis a sliding door's body moves along.</summary>
public enum OpenDirection { x = 0, y = 1, z = 2 }

/// <summary>
/// A hinged door: swings its own object about the vertical axis toward the open or closed yaw,
/// a fraction of the remaining angle each frame, so it eases in and never overshoots.
/// Used through the look-at ray ("Door"). A locked door asks the player's keys on every use.
/// </summary>
public sealed class DoorScript : Component
{
    public bool open;
    public float doorOpenAngle = 90f;
    public float doorCloseAngle;
    public float smooth = 2f;
    public AudioSource myFx = null!;
    public AudioClip doorSound = null!;
    public AudioClip lockedDoorSound = null!;
    public bool isLocked;
    public string doorName = null!;
    public GameObject lockedText = null!;

    // The player's key ring, found through the main camera when the door starts.
    private KeyInventory player = null!;

    protected override void OnStart() => player = FPCameraController.FindOnPlayer<KeyInventory>(Scene)!;

    public void ChangeDoorState()
    {
        // Without the player's kit the key check throws: a locked door then does nothing at all.
        if (isLocked && !player.HasKey(doorName))
        {
            myFx.PlayOneShot(lockedDoorSound);
            StartSequence(TextActive(), nameof(TextActive));
            return;
        }
        open = !open;
        myFx.PlayOneShot(doorSound);
        lockedText.SetActive(false);
    }

    /// <summary>Shows the locked message for 2 s. Runs are never cancelled; each hides the message when its own wait ends.</summary>
    public IEnumerator<Wait> TextActive()
    {
        lockedText.SetActive(true);
        yield return Wait.Seconds(2f);
        lockedText.SetActive(false);
    }

    protected override void OnFrame()
    {
        var target = MathUtil.FromEuler(new Vector3(0f, open ? doorOpenAngle : doorCloseAngle, 0f));
        // Slerp takes the short arc, so 270 swings like -90.
        transform.localRotation = Quaternion.Slerp(transform.localRotation, target, MathUtil.Clamp01(smooth * Time.deltaTime));
    }
}

/// <summary>
/// A sliding door: <see cref="doorBody"/> eases along one local axis between its rest position
/// and <see cref="openDistance"/> further along. Used through the look-at ray ("DoorUp").
/// </summary>
public sealed class DoorUpScript : Component
{
    public AudioSource myFx = null!;
    public AudioClip doorUpSound = null!;
    public AudioClip lockedDoorSound = null!;
    public bool isLocked;
    public string doorName = null!;
    public GameObject lockedText = null!;
    public OpenDirection direction = OpenDirection.y;
    public float openDistance = 3f;
    public float openSpeed = 2f;
    public Transform doorBody = null!;
    public bool open;
    public Vector3 defaultDoorPosition;

    private KeyInventory player = null!;

    protected override void OnStart()
    {
        if (doorBody is not null) defaultDoorPosition = doorBody.localPosition;
        player = FPCameraController.FindOnPlayer<KeyInventory>(Scene)!;
    }

    public void ChangeDoorUpState()
    {
        if (isLocked && !player.HasKey(doorName))
        {
            myFx.PlayOneShot(lockedDoorSound);
            StartSequence(TextActive(), nameof(TextActive));
            return;
        }
        open = !open;
        myFx.PlayOneShot(doorUpSound);
        lockedText.SetActive(false);
    }

    public IEnumerator<Wait> TextActive()
    {
        lockedText.SetActive(true);
        yield return Wait.Seconds(2f);
        lockedText.SetActive(false);
    }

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
