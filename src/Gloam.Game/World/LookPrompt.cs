using Gloam.Platform.Kits.FirstPerson;
using Gloam.Platform.Physics;
using Gloam.Platform.Scene;
using Gloam.Platform.UI;

namespace Gloam.Game.World;

/// <summary>
/// The line under the crosshair that says what E does to what the player looks at: "E  Open" on a
/// door or a drawer, "E  Take" on something to pick up, "E  Listen" on a radio. It sits beside the
/// look-at ray on the camera and reaches as far as it does; a locked door says the rest itself when
/// it is tried. The prompt label may be shared with the prompts of use spots: this one clears it
/// only while it shows its own words.
/// </summary>
[SwitchesOffWithoutRequired]
public sealed class LookPrompt : Component
{
    private const float Reach = 5f;

    /// <summary>The HUD object with the prompt's text.</summary>
    [Required] public GameObject prompt = null!;
    public string openText = "{Use}  Open";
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

    private string? WordsFor()
    {
        if (_hands is { IsAlive: true } && _hands.Aimed() != null) return takeText;
        if (!Physics.Raycast(transform.position, transform.forward, out var hit, Reach, Layers.DefaultRaycastLayers, hitTriggers: false)) return null;
        var body = hit.transform.gameObject;
        if (body.CompareTag("Door") || body.CompareTag("DoorUp") || body.CompareTag("Drawer")) return openText;
        if (body.CompareTag("Radio")) return listenText;
        return null;
    }
}
