using Gloam.Platform.Physics;
using Gloam.Platform.Scene;
using Gloam.Platform.UI;

namespace Gloam.Game.World;

/// <summary>
/// The line that tells the player what holding E does here ("E  Defuse", "E  Pull"). It sits on
/// something used by standing in its volume: while the player is inside and the volume is still
/// on, the level's prompt label shows this item's words; it goes when the player steps out, the
/// item is used up (its volume switched off, its object removed) or the item is switched off.
/// Several items may share one label: each clears it only if it still shows its own words.
/// </summary>
public sealed class UsePrompt : Component
{
    /// <summary>The HUD object with the prompt's text.</summary>
    public GameObject prompt = null!;
    public string text = "{Use}  Use";

    private Collider? _volume;
    private int _inside;
    private bool _showing;

    protected override void OnStart() => _volume = GetComponent<Collider>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.CompareTag("Player")) _inside++;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.gameObject.CompareTag("Player") && _inside > 0) _inside--;
    }

    protected override void OnFrame()
    {
        if (_inside > 0 && (_volume == null || _volume.enabled))
        {
            var label = prompt.GetComponent<Text>();
            if (label != null) label.text = text;
            prompt.SetActive(true);
            _showing = true;
        }
        else if (_showing) Hide();
    }

    protected override void OnDeactivated() => Hide();

    protected override void OnDestroyed() => Hide();

    private void Hide()
    {
        _showing = false;
        _inside = 0;
        if (prompt is not { IsAlive: true }) return;
        var label = prompt.GetComponent<Text>();
        if (label == null || label.text == text) prompt.SetActive(false);
    }
}
