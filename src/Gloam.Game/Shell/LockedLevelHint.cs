using Gloam.Platform.Audio;
using Gloam.Platform.Scene;
using Gloam.Platform.UI;

namespace Gloam.Game.Shell;

/// <summary>
/// A press on a locked level button: a rattle, and a line saying which level opens it, shown a
/// few seconds under the level list. The window shakes the button. Bound to the button's refusal.
/// </summary>
[SwitchesOffWithoutRequired]
public sealed class LockedLevelHint : Component
{
    public const float ShowSeconds = 3f;

    /// <summary>The line under the level list that says it.</summary>
    [Required] public Text hint = null!;
    /// <summary>What it says, e.g. "Finish 1-1 Outskirts to open 1-2 Supply Run" (written by the level select's labels).</summary>
    public string message = "";
    [Required] public AudioSource sound = null!;

    private double _hideAt = double.NegativeInfinity;

    public void Explain()
    {
        hint.text = message;
        hint.enabled = true;
        _hideAt = Engine.Clock.unscaledTime + ShowSeconds;
        sound.Play();
    }

    protected override void OnFrame()
    {
        // Real time: the menu may come after a frozen level-end screen.
        if (_hideAt > double.NegativeInfinity && Engine.Clock.unscaledTime >= _hideAt && hint.text == message)
        {
            hint.enabled = false;
            _hideAt = double.NegativeInfinity;
        }
    }
}
