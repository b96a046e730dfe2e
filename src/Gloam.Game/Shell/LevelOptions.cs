using Gloam.Platform.App;
using Gloam.Platform.Kits.FirstPerson;
using Gloam.Platform.Rendering;
using Gloam.Platform.Scene;

namespace Gloam.Game.Shell;

/// <summary>
/// The player's options in a level: the view's field of view on the player's camera, and the
/// difficulty on the creatures (the damage they deal and how fast they chase), scaled from the
/// values the level gives them. Countdowns, waits and scripted walks are never touched.
/// Sits beside the pause menu, which every level has.
/// </summary>
public sealed class LevelOptions : Component
{
    /// <summary>How often creatures that came into the level since are looked for, in real seconds.</summary>
    public const double RescanSeconds = 1.0;

    private readonly Dictionary<EnemyAI, (float Speed, float Damage)> _made = new();
    private string _applied = "";
    private double _nextScan;

    private LookSettings Look => LookSettings.For(Engine);

    protected override void OnStart() => Apply(rescan: true);

    protected override void OnFrame()
    {
        var now = Engine.Clock.unscaledTime;
        var rescan = now >= _nextScan;
        if (rescan || Look.difficulty != _applied) Apply(rescan);
        if (Scene.FindWithTag("MainCamera")?.GetComponent<Camera>() is { } cam) cam.fieldOfView = Look.fieldOfView;
    }

    private void Apply(bool rescan)
    {
        if (rescan)
        {
            _nextScan = Engine.Clock.unscaledTime + RescanSeconds;
            foreach (var e in Scene.FindComponents<EnemyAI>(includeInactive: true))
                if (!_made.ContainsKey(e)) { _made[e] = (e.speed, e.attackDamage); _applied = ""; }
        }
        if (Look.difficulty == _applied) return;
        _applied = Look.difficulty;
        foreach (var (e, made) in _made)
        {
            if (!e.IsAlive) continue;
            e.speed = made.Speed * Look.ChaseFactor;
            e.attackDamage = made.Damage * Look.DamageFactor;
        }
    }
}
