using Gloam.Game.Missions;
using Gloam.Platform.Kits.FirstPerson;
using Gloam.Platform.Physics;
using Gloam.Platform.Scene;
using Gloam.Platform.UI;

namespace Gloam.Game.World;

/// <summary>
/// The line under the crosshair that says what E does to what the player looks at, as things stand:
/// "E  Open" or "E  Close" on a door or a drawer, "Locked: needs the crypt key" on a door the player
/// has no key for, "E  Take" on something to pick up, "E  Listen" on a radio. It sits beside the
/// look-at ray on the camera and asks exactly what the ray and the kit's hand would act on, so it
/// shows when a press of E does something and only then. Where a level names the thing with a
/// use spot's words ("E  Open the gate", "E  Take the gate key"), those words are shown in place
/// of the plain verb while the verb is the one they name. The prompt label may be shared with the
/// prompts of use spots: this one clears it only while it shows its own words.
/// </summary>
[SwitchesOffWithoutRequired]
[ListedKind]
public sealed class LookPrompt : Component
{
    /// <summary>The HUD object with the prompt's text.</summary>
    [Required] public GameObject prompt = null!;
    public string openText = "{Use}  Open";
    public string closeText = "{Use}  Close";
    /// <summary>A locked door the player has no key for; "{key}" is the key's name, in lower case.</summary>
    public string lockedText = "Locked: needs the {key}";
    public string takeText = "{Use}  Take";
    public string listenText = "{Use}  Listen";
    /// <summary>An objective counted on the mission display by a press.</summary>
    public string markText = "{Use}  Mark it";

    private UseHandler? _hands;
    private InteractionScript? _ray;
    private string? _shown;

    /// <summary>What a press of E acts on now: the collider's object under the ray or in the kit's aim; null when a press does nothing.</summary>
    public GameObject? Target { get; private set; }

    /// <summary>The target is the kit's item (taken with the hand), not a door, drawer, radio or objective under the crosshair.</summary>
    public bool TargetIsItem { get; private set; }

    /// <summary>The look prompt of the level (the one on its main camera), or null in a level without one.</summary>
    public static LookPrompt? Of(GameScene scene)
    {
        var prompts = scene.Kinds.Of<LookPrompt>();
        return prompts.Count > 0 ? prompts[0] : null;
    }

    /// <summary>
    /// The hand icon in the crosshair's place tells the truth: a press acts on what is under the
    /// crosshair. The level's icon lingers by its own rule (it goes only when the ray hits nothing);
    /// the picture draws it only while this holds, and the crosshair otherwise.
    /// </summary>
    public bool HandAtCrosshair => Target != null && !TargetIsItem;

    protected override void OnStart()
    {
        _hands = gameObject.GetComponentInParent<UseHandler>();
        _ray = GetComponent<InteractionScript>();
    }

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
        Target = null;
        TargetIsItem = false;
        // The kit's hand is asked first: a press takes the item whatever else is under the ray.
        if (_hands is { IsAlive: true, enabled: true } && _hands.gameObject.activeInHierarchy && _hands.Aimed() is { } item)
        {
            Target = item;
            TargetIsItem = true;
            return UsePrompt.Naming(Scene, item) ?? takeText;
        }
        // The ray of the hand beside this prompt: without one, no press opens anything.
        // (A hand with its icon or crosshair missing skips its frame, the press with it.)
        if (_ray is not { IsAlive: true, enabled: true, handIconObject.IsAlive: true, Crosshair.IsAlive: true } || !_ray.Cast(out var hit)) return null;
        var body = hit.transform.gameObject;
        var part = hit.collider.gameObject;
        // Only a tag the ray operates with its component on the hit part: anything else ignores the press.
        string? words;
        var plain = false;
        if (body.CompareTag("Door") && part.GetComponent<DoorScript>() is { } hinged) words = DoorWords(hinged, out plain);
        else if (body.CompareTag("Drawer") && part.GetComponent<Drawer>() is { } drawer) { plain = !drawer.isOpen; words = drawer.isOpen ? closeText : openText; }
        // Every use plays the radio again, so it always says the same.
        else if (body.CompareTag("Radio") && part.GetComponent<Radio>() != null) { plain = true; words = listenText; }
        else if (body.CompareTag("DoorUp") && part.GetComponent<DoorUpScript>() is { } sliding) words = DoorWords(sliding, out plain);
        else if (body.CompareTag("Objective") && part.GetComponent<MissionCanvas>() != null) { plain = true; words = markText; }
        else return null;
        Target = part;
        return plain ? UsePrompt.Naming(Scene, part) ?? words : words;
    }

    /// <summary>Open, close, or which key it wants; <paramref name="plain"/> when it is the opening a level's words may name.</summary>
    private string DoorWords(Door door, out bool plain)
    {
        plain = false;
        if (door.WantsKey() is { } key) return lockedText.Replace("{key}", KeyWords(key), StringComparison.Ordinal);
        if (door.IsOpen) return closeText;
        plain = true;
        return openText;
    }
}
