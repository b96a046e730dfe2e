using Gloam.Platform.Scene;
using Gloam.Platform.Sequences;
using Gloam.Platform.UI;

namespace Gloam.Game.Missions;

/// <summary>
/// The objectives panel: shows how many objectives were achieved and, once no active
/// "Objective" object is left, switches three objects off and three on after 1.5 s.
/// A completion run is started in every frame with none open, so once it has begun the switch
/// is applied again each frame for as long as the count stayed at zero.
/// </summary>
public sealed class MissionCanvas : Component
{
    private int obj;
    [Required] public GameObject F1 = null!;
    [Required] public GameObject F2 = null!;
    [Required] public GameObject F3 = null!;
    [Required] public GameObject T1 = null!;
    [Required] public GameObject T2 = null!;
    [Required] public GameObject T3 = null!;
    private Text text = null!;
    public static int objCount { get => ClassWide.Of<MissionCanvas>(); set => ClassWide.Of<MissionCanvas>() = value; }

    /// <summary>What the latest scan found.</summary>
    public int Remaining => obj;

    protected override void OnStart() { text = CountingMission.Label(this); ClassWide.Of<MissionCanvas>(Engine) = 0; }

    public void GetObjItems() => ClassWide.Of<MissionCanvas>(Engine)++;

    protected override void OnFrame()
    {
        obj = CountingMission.ShowAndScan(this, text, ClassWide.Of<MissionCanvas>(Engine), "Objective");
        if (obj <= 0) StartSequence(ObjCompleted(), nameof(ObjCompleted));
    }

    private IEnumerator<Wait> ObjCompleted()
    {
        yield return Wait.Seconds(1.5f);
        // One step: the switches finish even when F1..F3 is this panel or one of its parents.
        F1.SetActive(false);
        F2.SetActive(false);
        F3.SetActive(false);
        T1.SetActive(true);
        T2.SetActive(true);
        T3.SetActive(true);
    }
}

/// <summary>The key-objective panel: like <see cref="MissionCanvas"/> with its own counter, 0.3 s, one on and one off.</summary>
public sealed class MissionKeyCanvas : Component
{
    private int obj;
    [Required] public GameObject Obj1 = null!;
    [Required] public GameObject Obj2 = null!;
    private Text text = null!;
    public static int objCount { get => ClassWide.Of<MissionKeyCanvas>(); set => ClassWide.Of<MissionKeyCanvas>() = value; }

    /// <summary>What the latest scan found.</summary>
    public int Remaining => obj;

    protected override void OnStart() { text = CountingMission.Label(this); ClassWide.Of<MissionKeyCanvas>(Engine) = 0; }

    public void GetObjItems() => ClassWide.Of<MissionKeyCanvas>(Engine)++;

    protected override void OnFrame()
    {
        obj = CountingMission.ShowAndScan(this, text, ClassWide.Of<MissionKeyCanvas>(Engine), "Objective");
        if (obj <= 0) StartSequence(ObjCompleted(), nameof(ObjCompleted));
    }

    private IEnumerator<Wait> ObjCompleted()
    {
        yield return Wait.Seconds(0.3f);
        Obj1.SetActive(true);
        Obj2.SetActive(false);
    }
}
