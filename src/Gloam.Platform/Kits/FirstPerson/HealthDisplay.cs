using System.Globalization;
using Gloam.Platform.UI;

namespace Gloam.Platform.Kits.FirstPerson;

/// <summary>
/// The player's health on the head-up display: a label that changes only when the health does,
/// and an optional full-screen picture that flashes red for a moment at each hit.
/// </summary>
[Scene.SwitchesOffWithoutRequired]
public sealed class HealthDisplay : Scene.Component
{
    [Scene.Required] public PlayerHealth health = null!;
    [Scene.Required] public Text label = null!;
    public string prefix = "Health ";
    public Image? hurtFlash;
    public float flashSeconds = 0.4f;
    public float flashAlpha = 0.45f;

    private float _shown = float.NaN;
    private double _flashUntil = double.NegativeInfinity;

    protected internal override void OnFrame()
    {
        var now = health.health;
        if (now != _shown)
        {
            if (now < _shown) _flashUntil = Time.unscaledTime + flashSeconds;
            _shown = now;
            label.text = prefix + MathF.Ceiling(now).ToString(CultureInfo.InvariantCulture);
        }
        if (hurtFlash is not { IsAlive: true } flash) return;
        var left = (float)(_flashUntil - Time.unscaledTime);
        var a = flashSeconds > 0 && left > 0 ? flashAlpha * left / flashSeconds : 0f;
        flash.enabled = a > 0f;
        flash.color = flash.color.WithAlpha(a);
    }
}
