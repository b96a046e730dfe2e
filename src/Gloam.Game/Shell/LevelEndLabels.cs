using Gloam.Platform.Scene;
using Gloam.Platform.UI;

namespace Gloam.Game.Shell;

/// <summary>
/// The line of a level-end screen that says which level was won ("2-1 Generator complete"), or on
/// a campaign's last level that the campaign is done, and the next-level button's label: the level
/// it leads to, or "Level select". Sits on the line's own text, so it acts when the screen shows;
/// it then also remembers a campaign done, which its released level cannot say.
/// </summary>
public sealed class LevelEndLabels : Component
{
    /// <summary>The screen's next-level button.</summary>
    public Button next = null!;

    protected override void OnStart()
    {
        if (Campaigns.OfScene(Scene.name) is not { } at) return;
        var (campaign, level) = at;
        var last = level == campaign.Last;
        if (last) Store.SetInt(campaign.DoneKey, 1);
        if (GetComponent<Text>() is { } line)
            line.text = last ? $"{campaign.Label(level)} complete. Campaign {campaign.Index} is done." : $"{campaign.Label(level)} complete";
        next.label = last ? "Level select" : "Next: " + campaign.Label(campaign.Levels[campaign.Position(level)]);
    }
}
