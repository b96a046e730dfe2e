using Gloam.Platform.App;
using Gloam.Platform.Scene;

namespace Gloam.Game.Shell;

/// <summary>
/// The story's way past itself for a player who has read it once: the skip button on its first page
/// is on show only once the story's last page has been seen (kept in the look settings, so it holds
/// from one start to the next). The button's own calls go to the last page.
/// </summary>
public sealed class StorySkip : Component
{
    /// <summary>The story's last page: seen once, the skip is offered from then on.</summary>
    public GameObject lastPage = null!;
    /// <summary>The skip button's object, on the first page.</summary>
    public GameObject skipButton = null!;

    private LookSettings Look => LookSettings.For(Engine);

    protected override void OnFrame()
    {
        if (lastPage.activeInHierarchy && !Look.storySeen)
        {
            Look.storySeen = true;
            Look.Flush();
        }
        skipButton.SetActive(Look.storySeen);
    }
}
