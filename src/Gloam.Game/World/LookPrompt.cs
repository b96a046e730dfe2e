using Gloam.Platform.Kits.FirstPerson;
using Gloam.Platform.Physics;
using Gloam.Platform.Scene;
using Gloam.Platform.UI;

namespace Gloam.Game.World;

/// <summary>
/// The line under the crosshair that says what E does to what the player looks at, as things stand:
/// "E  Open" or "E  Close" on a door or a drawer, "Locked: needs the crypt key" on a door the player
/// has no key for, "E  Take" on something to pick up, "E  Listen" on a radio. It
/// sits beside the look-at ray on the camera and reaches as far as it does. The prompt label may be
/// shared with the prompts of use spots: this one clears it only while it shows its own words.
/// </summary>
[SwitchesOffWithoutRequired]
public sealed class LookPrompt : Component
{
    private const float Reach = 5f;

    /// <summary>The HUD object with the prompt's text.</summary>
    [Required] public GameObject prompt = null!;
    public string openText = "{Use}  Open";
    public string closeText = "{Use}  Close";
    /// <summary>A locked door the player has no key for; "{key}" is the key's name, in lower case.</summary>
    public string lockedText = "Locked: needs the {key}";
    public string takeText = "{Use}  Take";
    public string listenText = "{Use}  Listen";

    private UseHandler? _hands;
    private string? _shown;

    protected override void OnStart() => _hands = gameObject.GetComponentInParent<UseHandler>();

    protected override void OnFrame()
    {
        var words = WordsFor();
        var label = prompt.GetComponent<Text>();
        if (words != null)
        {
            if (label != null) label.text = words;
            prompt.SetActive(true);
            _shown = words;
        }
        else if (_shown != null)
        {
            if (label == null || label.text == _shown) prompt.SetActive(false);
            _shown = null;
        }
    }

    /// <summary>A key's name as a sentence says it: "Crypt key" is "crypt key", "Gate key" "gate key".</summary>
    private static string KeyWords(string key) =>
        key.Length > 1 && char.IsUpper(key[0]) && !char.IsUpper(key[1]) ? char.ToLowerInvariant(key[0]) + key[1..] : key;

    private string? WordsFor()
    {
        if (_hands is { IsAlive: true } && _hands.Aimed() != null) return takeText;
        if (!Physics.Raycast(transform.position, transform.forward, out var hit, Reach, Layers.DefaultRaycastLayers, hitTriggers: false)) return null;
        var body = hit.transform.gameObject;
        var part = hit.collider.gameObject;
        // The words follow what a use would do now: open, close, or say which key it wants.
        if (body.CompareTag("Door") || body.CompareTag("DoorUp"))
        {
            if (part.GetComponent<Door>() is not { } door) return openText;
            if (door.WantsKey() is { } key) return lockedText.Replace("{key}", KeyWords(key), StringComparison.Ordinal);
            return door.IsOpen ? closeText : openText;
        }
        if (body.CompareTag("Drawer")) return part.GetComponent<Drawer>() is { isOpen: true } ? closeText : openText;
        // Every use plays the radio again, so it always says the same.
        if (body.CompareTag("Radio")) return listenText;
        return null;
    }
}
