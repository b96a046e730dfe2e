using System.Numerics;
using Gloam.Platform.App;
using Gloam.Platform.Physics;
using Gloam.Platform.Scene;
using Gloam.Platform.UI;

namespace Gloam.Game.Tests.Missions;

/// <summary>Small worlds for the mission tests: a player body, trigger volumes, HUD labels.</summary>
internal static class MissionWorld
{
    /// <summary>One physics step per frame.</summary>
    public const double Step = 0.02;

    public static GameObject Player(this HeadlessWorld w, Vector3 at = default)
    {
        var p = w.Create("Player", "Player");
        p.transform.position = at;
        p.AddComponent<CharacterController>();
        return p;
    }

    /// <summary>A 2x2x2 trigger volume centred one unit up, so a player at <paramref name="at"/> stands in it.</summary>
    public static GameObject Volume(this HeadlessWorld w, string name, string tag, Vector3 at)
    {
        var go = w.Create(name, tag);
        go.transform.position = at;
        go.AddComponent<BoxCollider>(b => { b.isTrigger = true; b.size = new Vector3(2, 2, 2); b.center = new Vector3(0, 1, 0); });
        return go;
    }

    public static Text Label(this HeadlessWorld w, string name, bool active = true)
    {
        var go = w.Create(name, active: active);
        return go.AddComponent<Text>();
    }

    public static void Steps(this HeadlessWorld w, int n = 1) => w.Frames(n, Step);

    /// <summary>Runs frames of one physics step each for about this many seconds of game time.</summary>
    public static void For(this HeadlessWorld w, double seconds) => w.Frames((int)Math.Round(seconds / Step), Step);

    public static int Count(this HeadlessWorld w, string clip) => w.Audio.Played.Count(p => p.Clip.name == clip);
}
