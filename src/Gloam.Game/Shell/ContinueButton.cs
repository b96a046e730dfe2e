using Gloam.Platform.Scene;
using Gloam.Platform.UI;

namespace Gloam.Game.Shell;

/// <summary>
/// "Continue" on the main menu: once a level has been completed, it starts the next level to play,
/// without the break and the story that Play goes through: the newest open level of the campaign
/// last played, or once that campaign is done the next one's; after the last campaign, the level
/// select. Its label says where ("Continue: 1-3 House"). Before any level is completed the button
/// is not shown.
/// </summary>
public sealed class ContinueButton : Component
{
    /// <summary>The scene Continue starts, or null when there is nothing to continue.</summary>
    public string? Target { get; private set; }

    protected override void OnStart()
    {
        var progress = CampaignProgress.Stored(Store);
        var started = false;
        foreach (var c in Campaigns.All) started |= progress.Started(c);
        if (!started)
        {
            Target = null;
            gameObject.SetActive(false);
            return;
        }
        var next = progress.Continuing(Store.GetInt(LastPlayedLevel.StoreKey, 0));
        Target = next is { } n ? n.Level.Scene : "MenuLevel";
        if (GetComponent<Button>() is { } button)
            button.label = next is { } at ? "Continue: " + at.Campaign.Label(at.Level) : "Continue: level select";
    }

    public void Continue()
    {
        if (Target != null) Scenes.LoadScene(Target);
    }
}
