using Gloam.Platform.Physics;
using Gloam.Platform.Scene;
using Gloam.Platform.Sequences;

namespace Gloam.Game.Missions;

/// <summary>Shows <see cref="T1"/> a while after <see cref="LetsGo"/>, for example on an enemy's death list.</summary>
public sealed class EnableOnDeath : Component
{
    [Required] public GameObject T1 = null!;
    public float waitTime;

    public void LetsGo() => StartSequence(ObjCompleted(waitTime), nameof(ObjCompleted));

    // The wait is taken when LetsGo is called; changing waitTime later does not move it.
    private IEnumerator<Wait> ObjCompleted(float wait)
    {
        yield return Wait.Seconds(wait);
        T1.SetActive(true);
    }
}

/// <summary>A use spot that opens a mission: shows its counter and its objective, then goes.</summary>
public sealed class SetMissionTrue : Component
{
    [Required] public GameObject Counter = null!;
    [Required] public GameObject Objective = null!;

    protected override void OnTriggerStay(Collider other)
    {
        if (!Input.GetButton("Use")) return;
        if (!other.gameObject.CompareTag("Player")) return;
        Counter.SetActive(true);
        Objective.SetActive(true);
        Destroy(gameObject);
    }
}

/// <summary>The gun objective's use spot: four objects on, one off, then it goes.</summary>
public sealed class GunObjective : Component
{
    [Required] public GameObject ObjTrigger = null!;
    [Required] public GameObject ObjTrigger1 = null!;
    [Required] public GameObject ObjTrigger2 = null!;
    [Required] public GameObject ObjTrigger3 = null!;
    [Required] public GameObject ObjTrigger4 = null!;

    protected override void OnTriggerStay(Collider other)
    {
        if (!Input.GetButton("Use")) return;
        if (!other.gameObject.CompareTag("Player")) return;
        ObjTrigger.SetActive(true);
        ObjTrigger1.SetActive(true);
        ObjTrigger2.SetActive(true);
        ObjTrigger3.SetActive(true);
        ObjTrigger4.SetActive(false);
        Destroy(gameObject);
    }
}
