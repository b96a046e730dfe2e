using System.Numerics;
using Gloam.Platform.App;
using Gloam.Platform.Physics;
using Gloam.Platform.Scene;

namespace Gloam.Game.Tests.Triggers;

/// <summary>Records when objects go on and off, in order.</summary>
public sealed class SwitchProbe : Component
{
    public List<string> log = null!;
    protected internal override void OnActivated() => log.Add(name + " on");
    protected internal override void OnDeactivated() => log.Add(name + " off");
}

/// <summary>
/// A small world for trigger tests: a trigger volume at the origin, the player (tagged "Player",
/// with a character controller) and a stranger (another moving body) parked far away.
/// One physics step per frame.
/// </summary>
public sealed class TriggerWorld
{
    public const double Step = 0.02;
    public static readonly Vector3 Away = new(0, 0, -30);
    public static readonly Vector3 Inside = Vector3.Zero;

    public readonly HeadlessWorld W = new();
    public readonly GameObject Player;
    public readonly GameObject Stranger;
    public readonly List<string> Switched = new();

    public TriggerWorld()
    {
        Player = W.Create("Player", "Player");
        Player.transform.position = Away;
        Player.AddComponent<CharacterController>();
        Stranger = W.Create("Crate");
        Stranger.transform.position = Away + new Vector3(10, 0, 0);
        Stranger.AddComponent<BoxCollider>();
        Stranger.AddComponent<Rigidbody>(r => { r.isKinematic = true; r.useGravity = false; });
    }

    /// <summary>A trigger volume at <paramref name="at"/> carrying the component.</summary>
    public T Volume<T>(Action<T>? init = null, Vector3? at = null, string name = "Trigger") where T : Component, new()
    {
        var go = W.Create(name, active: false);
        go.transform.position = at ?? Vector3.Zero;
        go.AddComponent<BoxCollider>(b => { b.isTrigger = true; b.size = new Vector3(3, 3, 3); });
        var c = go.AddComponent(init);
        go.SetActive(true);
        return c;
    }

    /// <summary>A plain object that logs its switches into <see cref="Switched"/>.</summary>
    public GameObject Target(string name, bool active)
    {
        var go = W.Create(name, active: active);
        go.AddComponent<SwitchProbe>(p => p.log = Switched);
        return go;
    }

    public void PlayerIn() => Player.transform.position = Inside;
    public void PlayerOut() => Player.transform.position = Away;
    public void StrangerIn() => Stranger.transform.position = Inside;
    public void StrangerOut() => Stranger.transform.position = Away + new Vector3(10, 0, 0);

    public void HoldUse() => W.Input.Hold("Use");
    public void ReleaseUse() => W.Input.Release("Use");

    public void Frames(int n = 1) => W.Frames(n, Step);

    /// <summary>Runs frames until game time has reached <paramref name="t"/>.</summary>
    public void Until(double t)
    {
        while (W.Engine.Clock.time < t - 1e-6) W.Frames(1, Step);
    }

    public double Time => W.Engine.Clock.time;
    public int LevelFaults => W.Engine.Faults.Count(f => f.IsLevelData);
}
