using Gloam.Game.Progress;
using Gloam.Platform.Scene;
using Gloam.Platform.UI;

namespace Gloam.Game.Shell;

/// <summary>
/// On the level select, once the level buttons have opened or locked themselves: every level
/// already won carries a mark on its button, and the focus starts on the level to play next (the
/// one Continue would start). The buttons' numbers and what they load stay as they are.
/// </summary>
public sealed class LevelSelectMarks : Component
{
    public string doneMark = "  \u2713";

    private bool _done;

    protected override void OnFrame()
    {
        // The first frame: every level button has started by now.
        if (_done) return;
        _done = true;
        var buttons = Buttons().ToList();
        foreach (var (level, released, button) in buttons)
            if (level < released && !button.label.EndsWith(doneMark, StringComparison.Ordinal)) button.label += doneMark;
        // The campaign last played (else the first), and in it the newest level that is open.
        var campaign = Campaigns.OfLevel(Store.GetInt(LastPlayedLevel.StoreKey, 0)) ?? Campaigns.All[0];
        Button? next = null;
        var newest = int.MinValue;
        foreach (var (level, released, button) in buttons)
            if (button.interactable && level <= released && Campaigns.OfLevel(level) == campaign && level > newest) { next = button; newest = level; }
        if (next != null) UiNavigation.For(Engine).Focus(next);
    }

    /// <summary>Each level button with its number and its campaign's released level, in scene order.</summary>
    private IEnumerable<(int Level, int Released, Button Button)> Buttons()
    {
        foreach (var b in Scene.FindComponents<LevelManagerUnlocked>())
            if (b.GetComponent<Button>() is { } button) yield return (b.Level, MirrorTable.Of<ButtonSettings>(Engine), button);
        foreach (var b in Scene.FindComponents<LevelManagerUnlocked1>())
            if (b.GetComponent<Button>() is { } button) yield return (b.LevelNew, MirrorTable.Of<ButtonSettings1>(Engine), button);
        foreach (var b in Scene.FindComponents<LevelManagerUnlocked2>())
            if (b.GetComponent<Button>() is { } button) yield return (b.LevelNew2, MirrorTable.Of<ButtonSettings2>(Engine), button);
    }
}
