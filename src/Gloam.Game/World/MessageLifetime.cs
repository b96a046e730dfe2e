using Gloam.Platform.Scene;
using Gloam.Platform.Sequences;

namespace Gloam.Game.World;

/// <summary>
/// How long a level's message stays once it shows, in seconds of game time: then it goes, so a
/// line of a phase that is over does not stay on the screen. A line whose time is over and that
/// something switches on again (a mission does, every frame) goes again at once.
/// </summary>
public sealed class MessageLifetime : Component
{
    public float seconds = 6f;

    private bool _over;

    protected override void OnActivated()
    {
        if (_over) { gameObject.SetActive(false); return; }
        StartSequence(Expire(), nameof(Expire));
    }

    private IEnumerator<Wait> Expire()
    {
        yield return Wait.Seconds(seconds);
        _over = true;
        gameObject.SetActive(false);
    }
}
