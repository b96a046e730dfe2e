using System.Numerics;
using Gloam.Game.Progress;
using Gloam.Platform.Scene;
using Gloam.Platform.UI;

namespace Gloam.Game.Shell;

/// <summary>
/// The level select as a player reads it: every level button labelled from the campaigns' table
/// ("2-1 Generator"), a mark on the levels won, each locked level's hint naming the level that opens
/// it, and the keys starting on the next level to play. It only shows; the buttons still open,
/// lock and load as they always have.
/// </summary>
public sealed class LevelSelectLabels : Component
{
    /// <summary>The picture of the mark on a level won.</summary>
    public const string MarkSprite = "tick";

    protected override void OnStart()
    {
        // The mirrors the buttons were just tested against, so a mark never disagrees with a lock.
        var progress = new CampaignProgress(c => MirrorTable.For(c.Mirror).Of(Engine), Store);
        var next = progress.Continuing(Store.GetInt(LastPlayedLevel.StoreKey, 0)) ?? progress.FirstUnfinished();
        foreach (var (component, number) in LevelButtons())
        {
            if (Campaigns.OfNumber(number) is not { } at || component.GetComponent<Button>() is not { } button) continue;
            var (campaign, level) = at;
            button.label = campaign.Label(level);
            if (progress.Finished(campaign, level)) Mark(button);
            if (component.GetComponent<LockedLevelHint>() is { } hint && campaign.Position(level) > 1)
                hint.message = $"Finish {campaign.Label(campaign.Levels[campaign.Position(level) - 2])} to open {campaign.Label(level)}";
            if (next is { } n && n.Level == level) UiNavigation.For(Engine).StartAt(button);
        }
    }

    private IEnumerable<(Component Button, int Number)> LevelButtons()
    {
        foreach (var b in Scene.FindComponents<LevelManagerUnlocked>()) yield return (b, b.Level);
        foreach (var b in Scene.FindComponents<LevelManagerUnlocked1>()) yield return (b, b.LevelNew);
        foreach (var b in Scene.FindComponents<LevelManagerUnlocked2>()) yield return (b, b.LevelNew2);
    }

    /// <summary>At the button's right end, where the lock of a locked level sits.</summary>
    private void Mark(Button button)
    {
        var mark = Scene.CreateObject(button.name + " finished", button.gameObject);
        mark.AddComponent<Image>(i =>
        {
            i.sprite = MarkSprite;
            i.anchor = button.anchor;
            i.position = button.position + new Vector2(button.size.X / 2 - 30, 0);
            i.size = new Vector2(34, 34);
            i.color = new Color(0.62f, 0.78f, 0.52f);
        });
    }
}
