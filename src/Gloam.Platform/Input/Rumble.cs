using Gloam.Platform.Kits.FirstPerson;
using Gloam.Platform.UI;

namespace Gloam.Platform.Input;

/// <summary>
/// When the pad shakes: a hit on the player, and a scare's tint coming up on screen. The window
/// asks once a frame and passes a pulse to the pad where the pad can rumble.
/// </summary>
public sealed class Rumble
{
    public readonly record struct Pulse(float Left, float Right, float Seconds);

    public static readonly Pulse Hit = new(0.5f, 0.8f, 0.25f);
    public static readonly Pulse Scare = new(0.9f, 0.6f, 0.4f);

    private object? _scene;
    private float _health = float.NaN;
    private bool _tint;

    /// <summary>The pulse for this frame, or null. <paramref name="draws"/> is what the UI draws this frame.</summary>
    public Pulse? Next(Engine engine, IReadOnlyList<UiDraw> draws)
    {
        var scene = engine.ActiveScene;
        if (!ReferenceEquals(scene, _scene)) { _scene = scene; _health = float.NaN; _tint = false; }
        Pulse? pulse = null;
        var health = scene.FindWithTag("Player")?.GetComponent<PlayerHealth>()?.health ?? float.NaN;
        if (float.IsFinite(_health) && float.IsFinite(health) && health < _health) pulse = Hit;
        _health = health;
        var tint = false;
        // By index: a foreach over the list's interface would box an enumerator every frame.
        for (var i = 0; i < draws.Count; i++) if (FlashGuard.CanFlash(draws[i].Element)) { tint = true; break; }
        if (tint && !_tint) pulse = Scare;
        _tint = tint;
        return pulse;
    }
}
