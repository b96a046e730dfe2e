using System.Collections.Immutable;
using Gloam.Platform.App;
using Gloam.Platform.Scene;

namespace Gloam.Game.World;

/// <summary>
/// The player's "Look smoothing" option, put into the smoothed looks of its object and children:
/// it writes their <see cref="SmoothMouse.frameCounter"/> and nothing else (off 2, low 3, high 20),
/// when it starts and whenever the option changes; the looks behave for that window as they always do.
/// </summary>
public sealed class LookSmoothing : Component
{
    /// <summary>The window each choice gives, in the option's order (off, low, high).</summary>
    public static readonly ImmutableArray<float> Windows = [2f, 3f, 20f];

    private readonly List<SmoothMouse> _looks = new();
    private float _written = float.NaN;

    protected override void OnStart()
    {
        Gather(transform);
        Write();
    }

    private void Gather(Transform t)
    {
        foreach (var c in t.gameObject.Components) if (c is SmoothMouse look) _looks.Add(look);
        foreach (var child in t.Children) Gather(child);
    }

    protected override void OnFrame() => Write();

    private void Write()
    {
        var window = Windows[(int)LookSettings.For(Engine).ValueOf(LookOptions.LookSmoothing)];
        if (window == _written) return;
        _written = window;
        foreach (var look in _looks) look.frameCounter = window;
    }
}
