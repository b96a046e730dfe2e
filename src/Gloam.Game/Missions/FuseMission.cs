using Gloam.Platform.Audio;
using Gloam.Platform.Physics;
using Gloam.Platform.Scene;
using Gloam.Platform.Sequences;
using Gloam.Platform.UI;

namespace Gloam.Game.Missions;

/// <summary>
/// The fuse counter on the HUD. When no active "Fuse" is left it shows its message, and 3 s
/// later hides it, switches <see cref="Obj1"/> off and <see cref="Obj2"/> on, and removes itself.
/// </summary>
public sealed class FuseMission : Component
{
    private int fuse;
    [Required] public GameObject textObj = null!;
    [Required] public GameObject Obj1 = null!;
    [Required] public GameObject Obj2 = null!;
    private Text text = null!;
    public static int fuseCount { get => ClassWide.Of<FuseMission>(); set => ClassWide.Of<FuseMission>() = value; }

    /// <summary>What the latest scan found.</summary>
    public int Remaining => fuse;

    protected override void OnStart() { text = CountingMission.Label(this); ClassWide.Of<FuseMission>(Engine) = 0; }

    public void GetThoseFuses() => ClassWide.Of<FuseMission>(Engine)++;

    protected override void OnFrame()
    {
        fuse = CountingMission.ShowAndScan(this, text, ClassWide.Of<FuseMission>(Engine), "Fuse");
        if (fuse <= 0)
        {
            textObj.SetActive(true);
            StartSequence(FusesCollected(), nameof(FusesCollected));
        }
    }

    private IEnumerator<Wait> FusesCollected()
    {
        yield return Wait.Seconds(3f);
        textObj.SetActive(false);
        Obj1.SetActive(false);
        Obj2.SetActive(true);
        // Removing the counter ends the waiting runs too, so the switch happens once.
        Destroy(gameObject);
    }
}

/// <summary>
/// On the player's camera: shows the hand while a fuse is in sight within 5 units, and takes it
/// while "Use" is held (held, so sweeping the view with the button down takes each fuse it meets).
/// </summary>
public sealed class FuseRaycast : Component
{
    public const float Reach = 5f;

    public EventList onDie = new();
    public AudioClip fuseSound = null!;
    private bool looking;
    [Required] public GameObject handIconObject = null!;

    /// <summary>True while the latest ray found a fuse.</summary>
    public bool Looking => looking;

    protected override void OnFrame()
    {
        var t = transform;
        if (!Physics.Raycast(t.position, t.forward, out var hit, Reach, Layers.DefaultRaycastLayers)
            || !hit.transform.gameObject.CompareTag("Fuse"))
        {
            handIconObject.SetActive(false);
            looking = false;
            return;
        }
        handIconObject.SetActive(true);
        looking = true;
        if (!Input.GetButton("Use")) return;
        // The sound plays where the player stands, not at the fuse.
        Audio.PlayClipAtPoint(fuseSound, t.position);
        Destroy(hit.transform.gameObject);
        handIconObject.SetActive(false);
        onDie.Invoke();
    }
}

/// <summary>An objective used up by the look-at "Use": it leaves with a sound and raises onDie.</summary>
public sealed class MissionRaycast : Component
{
    public EventList onDie = new();
    public AudioClip objSound = null!;

    public void ObjectGone()
    {
        if (!gameObject.CompareTag("Objective")) return;
        if (!Input.GetButton("Use")) return;
        Audio.PlayClipAtPoint(objSound, transform.position);
        Destroy(gameObject);
        onDie.Invoke();
    }
}
