using Gloam.Platform.Audio;
using Gloam.Platform.Physics;
using Gloam.Platform.Scene;
using Gloam.Platform.Sequences;

namespace Gloam.Game.Triggers;

/// <summary>
/// The flash of a jump scare: the sting, the scare camera and image on, the player off; and back.
/// A flash can end before its off: its scare deactivated or removed mid-flash, or a reference
/// that breaks a step. Whatever ends it, the owner gives the player back (<see cref="Restore"/>),
/// so the player is never left switched off behind the scare.
/// </summary>
internal sealed class ScareFlash
{
    private int _open;
    private int _cuts;

    /// <summary>A run enters its flash.</summary>
    public void Begin() => _open++;

    /// <summary>
    /// Flash on. False when switching the player off cut the run: a scare under the player goes
    /// off with it and has been restored, so nothing more is switched on (the image would
    /// otherwise cover the screen for the rest of the level).
    /// </summary>
    public bool On(AudioSource sound, GameObject player, GameObject cam, GameObject image)
    {
        (sound ?? throw new MissingReferenceException("JS_Sound is empty")).Play();
        cam.SetActive(true);
        var cuts = _cuts;
        player.SetActive(false);
        if (_cuts != cuts) return false;
        image.SetActive(true);
        return true;
    }

    public static void Off(GameObject player, GameObject cam, GameObject image)
    {
        cam.SetActive(false);
        player.SetActive(true);
        image.SetActive(false);
    }

    /// <summary>A run leaves its flash; one that did not finish its off puts the player back.</summary>
    public void End(bool finished, Component owner, GameObject? player, GameObject? cam, GameObject? image)
    {
        if (_open > 0) _open--;
        if (!finished) Restore(owner, player, cam, image);
    }

    /// <summary>The owner is going away (deactivated or removed) with flashes still open.</summary>
    public void Abandon(Component owner, GameObject? player, GameObject? cam, GameObject? image)
    {
        if (_open == 0) return;
        _open = 0;
        _cuts++;
        Restore(owner, player, cam, image);
    }

    /// <summary>One flash: on, held for <paramref name="length"/> seconds, off. A flash cut short still gives the player back.</summary>
    public IEnumerator<Wait> Show(Component owner, float length, AudioSource sound, GameObject player, GameObject cam, GameObject image)
    {
        var finished = false;
        Begin();
        try
        {
            if (!On(sound, player, cam, image)) yield break;
            yield return Wait.Seconds(length);
            Off(player, cam, image);
            finished = true;
        }
        finally { End(finished, owner, player, cam, image); }
    }

    /// <summary>The check's warning for a scare on or under its own player: it switches itself off with the player.</summary>
    public static IEnumerable<(string Field, string Message)> Placement(Component scare, GameObject? player)
    {
        if (player == null) yield break;
        for (var t = scare.transform; t != null; t = t.parent)
            if (t.gameObject == player)
            {
                yield return ("JS_Player", $"the scare sits on or under its player '{player.name}': switching the player off switches the scare off too, so its image never shows");
                yield break;
            }
    }

    private static void Restore(Component owner, GameObject? player, GameObject? cam, GameObject? image)
    {
        if (owner.Scene.Unloading) return;
        if (cam is { IsAlive: true }) cam.SetActive(false);
        if (image is { IsAlive: true }) image.SetActive(false);
        if (player is { IsAlive: true }) player.SetActive(true);
    }
}

/// <summary>Anything enters: the scare object shows for 2 seconds with its sound, then the trigger goes.</summary>
public sealed class JumpScare : Component
{
    [Required] public GameObject jumpScareOBJ = null!;
    [Required] public AudioSource audioSource = null!;

    protected override void OnTriggerEnter(Collider other) => StartSequence(nameof(JumpScare_CR));

    private IEnumerator<Wait> JumpScare_CR()
    {
        jumpScareOBJ.SetActive(true);
        audioSource.Play();
        yield return Wait.Seconds(2f);
        jumpScareOBJ.SetActive(false);
        Destroy(gameObject);
    }
}

// The flash scares the levels place. Each class holds only its timing fields; the scare's own
// references are FlashScare's, and what starts it and which fields time its flashes is its row in ScareTable.

/// <summary>The player enters: after firstTime the scare flashes for secondTime, then the trigger goes.</summary>
public sealed class JumpscareTrigger : FlashScare
{
    public float firstTime;
    public float secondTime;
}

/// <summary>The same flash without a volume: it runs once, when the component starts.</summary>
public sealed class JumpscareNew : FlashScare
{
    public float firstTime;
    public float secondTime;
}

/// <summary>Three flashes in a row, each with its own lead-in and length; runs once, when the component starts.</summary>
public sealed class JumpscareMM : FlashScare
{
    public float firstIn;
    public float firstOut;
    public float secondIn;
    public float secondOut;
    public float thirdIn;
    public float thirdOut;
}
