using Gloam.Platform.Physics;
using Gloam.Platform.Scene;
using Gloam.Platform.Sequences;
using Gloam.Platform.UI;

namespace Gloam.Game.Missions;

/// <summary>
/// A zone the player must guard. Stepping out shows the warning and starts a countdown in whole
/// seconds; stepping back in hides it and puts the clock back to 6. At zero the countdown stops
/// and <see cref="ObjTrigger"/> (usually the mission-failed screen) is switched on every frame.
/// The label is rewritten every frame with the zone's warning and the seconds left.
/// </summary>
public abstract class DefendZoneCountdown : Component
{
    public int timeLeft = 6;
    [Required] public Text countdownText = null!;
    [Required] public GameObject ObjTrigger = null!;
    [Required] public GameObject TextObj = null!;

    private PrefixedNumber _label;

    // Physics steps this zone has seen, counted to 2. The player its first step reports was
    // already standing in the zone when it started: that is the zone's starting state, not an entry.
    private int _steps;

    /// <summary>The text in front of the seconds, ending in "= ".</summary>
    protected abstract string Warning { get; }

    protected static bool IsPlayer(Collider player) => player.gameObject.CompareTag("Player");

    protected override void OnTriggerExit(Collider other) => StartCountdown(other);

    /// <summary>The player steps where the clock runs: the warning shows and one more countdown starts.</summary>
    protected void StartCountdown(Collider other)
    {
        if (!IsPlayer(other)) return;
        TextObj.SetActive(true);
        StartSequence(LoseTime(), nameof(LoseTime));
    }

    /// <summary>True while the zone is in its first physics step: what it reports as entered was inside from the start.</summary>
    private bool StartingOverlap => _steps <= 1;

    protected override void OnPhysicsStep()
    {
        if (_steps < 2) _steps++;
    }

    protected override void OnCopied() => _steps = 0;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsPlayer(other)) return;
        // Starting inside keeps the designer's time for the first departure.
        if (StartingOverlap) return;
        TextObj.SetActive(false);
        StopAllSequences();
        countdownText.text = "6";
        // Back to a fixed 6, whatever the designer started the zone with.
        timeLeft = 6;
    }

    protected override void OnFrame()
    {
        countdownText.text = _label.For(Warning, timeLeft);
        if (timeLeft <= 0)
        {
            StopAllSequences();
            ObjTrigger.SetActive(true);
        }
    }

    /// <summary>One second off per second of game time, until stopped; each start is a countdown of its own.</summary>
    protected IEnumerator<Wait> LoseTime()
    {
        while (true)
        {
            yield return Wait.Seconds(1f);
            timeLeft--;
        }
    }
}

public sealed class DefendAmmoMission : DefendZoneCountdown
{
    protected override string Warning => "Get back to the Ammo Supply = ";
}

public sealed class DefendCiviliansMission : DefendZoneCountdown
{
    protected override string Warning => "Get back to the Civilians = ";
}

public sealed class DefendFoodMission : DefendZoneCountdown
{
    protected override string Warning => "Get back to the Food Supply = ";
}

public sealed class DefendTruckMission : DefendZoneCountdown
{
    protected override string Warning => "Get back to the truck = ";
}

/// <summary>
/// The reverse zone: its clock (120 s) runs only while the player is inside and pauses, not
/// resets, outside; at zero the player has held out long enough and <see cref="DefendZoneCountdown.ObjTrigger"/> opens.
/// </summary>
public sealed class DefendTruckTimer : DefendZoneCountdown
{
    public DefendTruckTimer() => timeLeft = 120;

    protected override string Warning => "Time Left = ";

    protected override void OnTriggerEnter(Collider other) => StartCountdown(other);

    protected override void OnTriggerExit(Collider other)
    {
        if (!IsPlayer(other)) return;
        TextObj.SetActive(false);
        StopAllSequences();
    }
}
