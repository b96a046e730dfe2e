using Gloam.Platform.Scene;

namespace Gloam.Game.Shell;

/// <summary>
/// "Continue" on the main menu: once a level has been completed, it starts the newest open level
/// of the campaign last played, the one the level select would open, without the break and the
/// story that Play goes through; once that campaign is done, it opens the level select. Its label
/// says where it goes ("Continue  1-3 House"). Before any level is completed the button is not shown.
/// </summary>
public sealed class ContinueButton : Component
{
    public const string LevelSelect = "MenuLevel";

    /// <summary>The scene Continue starts, or null when there is nothing to continue.</summary>
    public string? Target { get; private set; }

    protected override void OnStart()
    {
        Target = Pick();
        if (Target == null) { gameObject.SetActive(false); return; }
        if (GetComponent<Gloam.Platform.UI.Button>() is { } button)
            button.label = "Continue  " + (Campaigns.Label(Target) ?? "level select");
    }

    public void Continue()
    {
        if (Target != null) Scenes.LoadScene(Target);
    }

    private string? Pick()
    {
        var last = Campaigns.OfLevel(Store.GetInt(LastPlayedLevel.StoreKey, 0));
        Campaigns.Campaign? chosen = null;
        if (last != null && Completed(last)) chosen = last;
        else foreach (var c in Campaigns.All) if (Completed(c)) { chosen = c; break; }
        if (chosen == null) return null;
        // A campaign played to its end has nothing newer to start: the level select shows what is left.
        return Released(chosen) >= chosen.DoneAt ? LevelSelect : Campaigns.NewestOpen(chosen, Released(chosen));
    }

    private int Released(Campaigns.Campaign c) => Store.GetInt(c.Key, c.FirstLevel);

    private bool Completed(Campaigns.Campaign c) => Released(c) > c.FirstLevel;
}
