using Gloam.Platform.Physics;
using Gloam.Platform.Scene;
using Gloam.Platform.Sequences;

namespace Gloam.Game.Triggers;

// Text-object triggers: they show a text object the level built, and hide or remove it after
// waitTime whole seconds. No handler checks for a run already going; each event starts another.

/// <summary>Player enters: show the text; after the wait remove the text and this trigger.</summary>
public sealed class TextTriggerNew1 : Component
{
    public GameObject textObject = null!;
    public int waitTime;

    protected override void OnStart() => textObject.SetActive(false);

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        textObject.SetActive(true);
        StartSequence("WaitForSec");
    }

    private IEnumerator<Wait> WaitForSec()
    {
        yield return Wait.Seconds(waitTime);
        Destroy(textObject);
        Destroy(gameObject);
    }
}

/// <summary>Player enters: show the text; after the wait hide it again. Fires on every entry.</summary>
public sealed class TextTriggerNew1a : Component
{
    public GameObject textObject = null!;
    public int waitTime;

    protected override void OnStart() => textObject.SetActive(false);

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        textObject.SetActive(true);
        StartSequence("WaitForSec");
    }

    private IEnumerator<Wait> WaitForSec()
    {
        yield return Wait.Seconds(waitTime);
        textObject.SetActive(false);
    }
}

/// <summary>Player inside holding use: show the text; each run hides it when its wait ends.</summary>
public sealed class TextTriggerNew2 : Component
{
    public GameObject textObject = null!;
    public int waitTime;

    protected override void OnStart() => textObject.SetActive(false);

    protected override void OnTriggerStay(Collider other)
    {
        if (!Input.GetButton("Use")) return;
        if (!other.CompareTag("Player")) return;
        textObject.SetActive(true);
        StartSequence("WaitForSec");
    }

    private IEnumerator<Wait> WaitForSec()
    {
        yield return Wait.Seconds(waitTime);
        textObject.SetActive(false);
    }
}

/// <summary>Player inside holding use: show the text; the first run to end removes the text and this trigger.</summary>
public sealed class TextTriggerNew3 : Component
{
    public GameObject textObject = null!;
    public int waitTime;

    protected override void OnStart() => textObject.SetActive(false);

    protected override void OnTriggerStay(Collider other)
    {
        if (!Input.GetButton("Use")) return;
        if (!other.CompareTag("Player")) return;
        textObject.SetActive(true);
        StartSequence("WaitForSec");
    }

    private IEnumerator<Wait> WaitForSec()
    {
        yield return Wait.Seconds(waitTime);
        Destroy(textObject);
        Destroy(gameObject);
    }
}

/// <summary>Player enters: show the text for the rest of the level.</summary>
public sealed class NoTimeTextTrigger : Component
{
    public GameObject textObject = null!;

    protected override void OnStart() => textObject.SetActive(false);

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        textObject.SetActive(true);
    }
}

/// <summary>Placed in some levels; it has nothing to do.</summary>
public sealed class NewMFTextTrigger : Component
{
}
