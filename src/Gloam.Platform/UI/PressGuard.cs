using Gloam.Platform.Scene;

namespace Gloam.Platform.UI;

/// <summary>
/// A screen that comes up under the player's hand (the mission-failed screen, at a death): for a
/// short while after its object is switched on, counted in real time because such a screen holds
/// the game's time still, presses on its controls are not taken. A shot fired at the moment of
/// death, or a jump, does not choose for the player.
/// </summary>
public sealed class PressGuard : Component
{
    /// <summary>Real seconds the screen's controls ignore presses after it comes up.</summary>
    public float seconds = 0.75f;

    private double _shownAt = double.NegativeInfinity;

    protected internal override void OnActivated() => _shownAt = Engine.Clock.unscaledTime;

    /// <summary>Whether presses are still kept off its controls.</summary>
    public bool Holding => IsAlive && enabled && gameObject.activeInHierarchy && Engine.Clock.unscaledTime - _shownAt < seconds;

    /// <summary>Whether a guard on the control's object or above it holds presses off now.</summary>
    public static bool Holds(UIElement control)
    {
        for (var t = control.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<PressGuard>() is { Holding: true }) return true;
        return false;
    }
}
