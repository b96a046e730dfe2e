using Gloam.Platform.Audio;
using Gloam.Platform.Physics;
using Gloam.Platform.Scene;
using Gloam.Platform.Sequences;

namespace Gloam.Game.Triggers;

// Timed sequence triggers: each accepted event starts one more run of EndJump; the first run
// to reach its last step removes the trigger, which ends the others.

/// <summary>Player inside holding use: after firstTime a sound and three switches; after secondTime the trigger goes.</summary>
public sealed class TimeTrigger : Component
{
    [Required] public GameObject TriggerOBJ_1 = null!;
    [Required] public GameObject TriggerOBJ_2 = null!;
    [Required] public GameObject TriggerOBJ_3 = null!;
    public float firstTime;
    public float secondTime;
    [Required] public AudioSource some_Sound = null!;

    protected override void OnTriggerStay(Collider other)
    {
        if (!Input.GetButton("Use")) return;
        if (!other.CompareTag("Player")) return;
        StartSequence(nameof(EndJump));
    }

    private IEnumerator<Wait> EndJump()
    {
        yield return Wait.Seconds(firstTime);
        some_Sound.Play();
        TriggerOBJ_1.SetActive(true);
        TriggerOBJ_2.SetActive(true);
        TriggerOBJ_3.SetActive(false);
        yield return Wait.Seconds(secondTime);
        Destroy(gameObject);
    }
}

/// <summary>Player enters: after firstTime a text object shows for secondTime, then the trigger goes.</summary>
public sealed class TimeTextTrigger : PlayerEntryTimedTrigger
{
    [Required] public GameObject Text_1 = null!;
    public float firstTime;
    public float secondTime;

    protected override IEnumerator<Wait> EndJump()
    {
        yield return Wait.Seconds(firstTime);
        Text_1.SetActive(true);
        yield return Wait.Seconds(secondTime);
        Text_1.SetActive(false);
        Destroy(gameObject);
    }
}

/// <summary>Player enters: after firstTime one object is activated and the trigger goes.</summary>
public sealed class TimeEndTrigger : PlayerEntryTimedTrigger
{
    [Required] public GameObject EndTrigger = null!;
    public float firstTime;

    protected override IEnumerator<Wait> EndJump()
    {
        yield return Wait.Seconds(firstTime);
        EndTrigger.SetActive(true);
        Destroy(gameObject);
    }
}

/// <summary>A timed trigger the player sets off by walking in: each entry of the player starts one more run of its EndJump.</summary>
public abstract class PlayerEntryTimedTrigger : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        StartSequence(nameof(EndJump));
    }

    protected abstract IEnumerator<Wait> EndJump();
}
