using System.Numerics;
using Gloam.Platform.Kits.FirstPerson;
using Gloam.Platform.Scene;
using Gloam.Platform.UI;

namespace Gloam.Game.World;

/// <summary>
/// Shows where a blow came from: when the player loses health, the marker (a HUD picture) is put
/// on a ring round the middle of the screen on the side of the creature that struck (up for in
/// front, down for behind, left and right as the player faces) and fades out over a moment.
/// The striker is the creature whose strike count went up in that frame, else the nearest one.
/// </summary>
[SwitchesOffWithoutRequired]
public sealed class HitMarker : Component
{
    [Required] public PlayerHealth health = null!;
    [Required] public Image marker = null!;
    /// <summary>Distance of the marker from the middle of the screen, in HUD pixels.</summary>
    public float radius = 200f;
    public float showSeconds = 0.9f;

    private float _last = float.NaN;
    private double _until = double.NegativeInfinity;
    private readonly Dictionary<EnemyAI, int> _strikes = new();

    protected override void OnFrame()
    {
        var now = health.health;
        var hit = now < _last;
        _last = now;
        var striker = Striker();
        if (hit && striker != null)
        {
            Place(striker.transform.position);
            _until = Time.unscaledTime + showSeconds;
        }
        var left = (float)(_until - Time.unscaledTime);
        marker.enabled = left > 0f;
        if (left > 0f) marker.color = marker.color.WithAlpha(MathF.Min(1f, left / showSeconds * 1.5f));
    }

    /// <summary>The creature that struck this frame, else the nearest creature, else none.</summary>
    private EnemyAI? Striker()
    {
        EnemyAI? struck = null, nearest = null;
        var best = float.MaxValue;
        var me = health.transform.position;
        // The creatures kept as they come and go: no walk through the whole level every frame.
        var creatures = Scene.Kinds.Of<EnemyAI>();
        for (var i = 0; i < creatures.Count; i++)
        {
            var ai = creatures[i];
            var count = ai.Attacks;
            if (_strikes.TryGetValue(ai, out var before) && count > before) struck = ai;
            _strikes[ai] = count;
            var d = Vector3.DistanceSquared(ai.transform.position, me);
            if (d < best) { best = d; nearest = ai; }
        }
        return struck ?? nearest;
    }

    private void Place(Vector3 from)
    {
        var body = health.transform;
        var local = Vector3.Transform(from - body.position, Quaternion.Inverse(body.rotation));
        var angle = MathF.Atan2(local.X, local.Z);
        // On the HUD a negative y is up the screen.
        marker.position = new Vector2(MathF.Sin(angle) * radius, -MathF.Cos(angle) * radius);
    }
}
