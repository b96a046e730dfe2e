using Gloam.Game.Missions;
using Gloam.Platform.Audio;
using Gloam.Platform.Scene;

namespace Gloam.Game.Sound;

/// <summary>
/// Tells the level's music of a guarded zone's countdown: while its warning is up and the seconds
/// left are few, the danger rises as they run out. It only reads the zone.
/// </summary>
public sealed class CountdownMusic : Component
{
    public DefendZoneCountdown zone = null!;
    /// <summary>From how many seconds left the music rises.</summary>
    public int lastSeconds = 6;

    protected override void OnFrame()
    {
        if (zone is not { IsAlive: true } z || z.TextObj is not { IsAlive: true } warning || !warning.activeInHierarchy) return;
        if (z.timeLeft > lastSeconds || z.timeLeft < 0) return;
        MusicDanger.For(Engine).Report(0.5f + 0.5f * (1f - z.timeLeft / (float)Math.Max(lastSeconds, 1)));
    }
}
