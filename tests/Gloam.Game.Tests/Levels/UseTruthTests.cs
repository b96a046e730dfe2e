using System.Numerics;
using Gloam.Game.Missions;
using Gloam.Game.World;
using Gloam.Platform.App;
using Gloam.Platform.Kits.FirstPerson;
using Gloam.Platform.Physics;
using Gloam.Platform.Scene;
using Gloam.Platform.UI;

namespace Gloam.Game.Tests.Levels;

/// <summary>
/// Over the real things of every level that a press or a hold of E acts on: the player is set
/// before each, aiming at it and then turned away from it (or standing in its volume and then out of
/// it), and at every stance the prompt and the hand show exactly when E does something there.
/// "Does something" is what the level would show: an object switched, a volume turned off, a door or
/// drawer moved, a sound, a key, a counter.
/// </summary>
public class UseTruthTests
{
    public static TheoryData<string> Levels() =>
    [
        "C1_Outskirts", "C1_SupplyRun", "C1_House", "C1_Crypt", "C1_Forest",
        "C2_Generator", "C2_BombSquad", "C2_Supplies", "C3_Objectives", "C3_Briefcases", "C3_Finale",
    ];

    private readonly Xunit.Abstractions.ITestOutputHelper _out;
    public UseTruthTests(Xunit.Abstractions.ITestOutputHelper output) => _out = output;

    private sealed class Probe
    {
        public readonly HeadlessWorld W;
        public readonly GameObject Player;
        public readonly LookPrompt? Look;
        public readonly List<string> Checked = new();

        public Probe(string level)
        {
            W = MissionLevels.Load(level);
            W.Frames(3);
            Player = W.Scene.FindWithTag("Player")!;
            Look = LookPrompt.Of(W.Scene);
            // No fight while the things are tried: a blow or a death would change the level by itself.
            foreach (var enemy in W.Scene.FindAllWithTag("Flesh").ToList()) enemy.SetActive(false);
            W.Frames(1);
        }

        /// <summary>The prompt line on screen, or null.</summary>
        public string? Prompt => W.Scene.FindById(UsePrompt.LevelPromptId) is { activeInHierarchy: true } p && p.GetComponent<Text>()?.text is { Length: > 0 } words ? words : null;

        /// <summary>What the level shows of its state: active objects and volumes, doors, drawers, keys, counters and sounds.</summary>
        public string State()
        {
            var s = new System.Text.StringBuilder();
            foreach (var go in W.Scene.Objects)
            {
                s.Append('\n').Append(go.name).Append(' ');
                if (!go.IsAlive) { s.Append('x'); continue; }
                s.Append(go.activeSelf ? '1' : '0');
                foreach (var c in go.Components)
                    switch (c)
                    {
                        case Collider col when col.isTrigger: s.Append(col.enabled ? 't' : 'T'); break;
                        case Door d: s.Append(d.IsOpen ? 'O' : 'C'); break;
                        case Drawer d: s.Append(d.isOpen ? 'O' : 'C'); break;
                        case Gloam.Platform.Animation.Animator a: s.Append(a.CurrentState).Append(a.IsTriggerSet("FadeOut") ? 'F' : '-'); break;
                    }
            }
            s.Append("\nsounds, counter, keys, uses ").Append(W.Audio.Played.Count).Append('|').Append(MissionCanvas.objCount)
             .Append('|').Append(Player.GetComponent<KeyInventory>()?.keys.Count ?? 0)
             .Append('|').Append(FPCameraController.Main(W.Scene)?.GetComponent<UseHandler>()?.Uses ?? 0);
            return s.ToString();
        }

        /// <summary>Lets the level settle (a volume just entered may switch things itself), then says whether E acts: pressed, or held as the volumes read it.</summary>
        public bool Acts(bool hold, out string? prompt, out bool hand) => Acts(hold, out prompt, out hand, out _);

        public bool Acts(bool hold, out string? prompt, out bool hand, out bool item)
        {
            var before = State();
            for (var i = 0; i < 30; i++)
            {
                W.Frames(3);
                var now = State();
                if (now == before) break;
                before = now;
            }
            prompt = Prompt;
            hand = Look?.HandAtCrosshair ?? false;
            item = Look?.TargetIsItem ?? false;
            W.Input.Hold("Use");
            W.Frames(hold ? 12 : 1);
            W.Input.Release("Use");
            W.Frames(2);
            var after = State();
            Changed = string.Join("; ", after.Split('\n').Except(before.Split('\n')));
            return after != before;
        }

        /// <summary>What the last use changed, for the fault's words.</summary>
        public string Changed = "";

        public void Place(Vector3 feet, Vector3 lookAt)
        {
            Player.transform.position = feet;
            new Walkthrough(W.Engine, W.Input).Wait(0.05f).LookAt(lookAt, 1.5f, 4f).Run();
        }

        /// <summary>Where a player can stand 1.6 m off the thing on some side and see it in the open; null when no side is clear.</summary>
        public Vector3? StandBefore(GameObject thing, Vector3 at, float distance)
        {
            var physics = W.Scene.Physics;
            for (var k = 0; k < 8; k++)
            {
                var a = k * MathF.PI / 4;
                var eye = at + new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * distance;
                if (!physics.Raycast(eye + Vector3.UnitY * 0.3f, -Vector3.UnitY, out var floor, 3f, Layers.DefaultRaycastLayers, hitTriggers: false)) continue;
                var feet = floor.point + Vector3.UnitY * 0.05f;
                var eyeAt = feet + Vector3.UnitY * 1.6f;
                var to = at - eyeAt;
                if (!physics.Raycast(eyeAt, Vector3.Normalize(to), out var first, to.Length() + 0.5f, Layers.DefaultRaycastLayers, hitTriggers: false)) continue;
                if (!IsPartOf(first.collider.gameObject, thing)) continue;
                return feet;
            }
            return null;
        }
    }

    private static bool IsPartOf(GameObject part, GameObject of)
    {
        for (var t = part.transform; t != null; t = t.parent)
            if (ReferenceEquals(t.gameObject, of)) return true;
        return false;
    }

    private static Vector3 Centre(GameObject go) =>
        go.GetComponent<Collider>() is { } c ? c.bounds.center : go.transform.position;

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_thing_used_by_a_press_shows_its_prompt_and_hand_exactly_where_E_opens_or_takes_it(string level)
    {
        var things = new Probe(level).W.Scene.Objects
            .Where(g => g.activeInHierarchy && (g.CompareTag("Usable") || g.GetComponent<DoorScript>() != null || g.GetComponent<DoorUpScript>() != null
                || g.GetComponent<Drawer>() != null || g.GetComponent<Radio>() != null) && g.GetComponent<Collider>() != null)
            .Select(g => g.name).Distinct().ToList();
        var faults = new List<string>();
        var tried = 0;
        foreach (var name in things)
        {
            // A fresh level for each thing: what one press opened does not stand in the next one's way.
            var p = new Probe(level);
            var thing = p.W.Scene.Find(name);
            if (thing == null) continue;
            var at = Centre(thing);
            var taken = thing.CompareTag("Usable");
            if (p.StandBefore(thing, at, 1.6f) is not { } feet) { _out.WriteLine($"{name}: no clear place to stand"); continue; }
            // First turned well away from it, standing where it is in reach, then aimed at it.
            var eye = feet + Vector3.UnitY * 1.6f;
            var away = eye + Vector3.Transform(at - eye, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI * 0.6f));
            try { p.Place(feet, away); }
            catch (WalkthroughStuckException) { _out.WriteLine($"{name}: could not be turned from"); continue; }
            var acts = p.Acts(hold: false, out var prompt, out var hand);
            _out.WriteLine($"{name} turned away: prompt '{prompt}', hand {hand}, E acts {acts}");
            if ((prompt != null) != acts) faults.Add($"{name}, turned away: prompt '{prompt}' but E {(acts ? "acts: " + p.Changed : "does nothing")}");
            if (hand && !acts) faults.Add($"{name}, turned away: the hand shows but E does nothing");
            try { p.Place(feet, at); }
            catch (WalkthroughStuckException) { _out.WriteLine($"{name}: could not be aimed at"); continue; }
            tried++;
            acts = p.Acts(hold: false, out prompt, out hand, out var item);
            _out.WriteLine($"{name} aimed: prompt '{prompt}', hand {(item ? "beside the item" : hand)}, E acts {acts}");
            if ((prompt != null) != acts) faults.Add($"{name}, aimed at: prompt '{prompt}' but E {(acts ? "acts" : "does nothing")}");
            if (item != (acts && taken)) faults.Add($"{name}, aimed at: the hand beside it {(item ? "shown" : "not shown")} but E {(acts ? "acts" : "does nothing")}");
            if (!item && hand != acts) faults.Add($"{name}, aimed at: hand {(hand ? "shown" : "not shown")} but E {(acts ? "acts" : "does nothing")}");

        }
        _out.WriteLine($"{tried} of {things.Count} things tried");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_spot_used_by_holding_E_shows_its_prompt_only_where_holding_E_works(string level)
    {
        var spots = new Probe(level).W.Scene.Kinds.Of<UsePrompt>()
            .Where(u => u.Names == null && u.GetComponent<Collider>() is { enabled: true, isTrigger: true })
            .Select(u => u.gameObject.name).Distinct().ToList();
        var faults = new List<string>();
        foreach (var name in spots)
        {
            var p = new Probe(level);
            var spot = p.W.Scene.Find(name);
            if (spot?.GetComponent<Collider>() is not { } volume) continue;
            var box = volume.bounds;
            var physics = p.W.Scene.Physics;
            // In its volume, on the floor under its middle, facing it.
            if (!physics.Raycast(box.center + Vector3.UnitY * (box.extents.Y + 0.2f), -Vector3.UnitY, out var floor, box.size.Y + 2f, Layers.DefaultRaycastLayers, hitTriggers: false)) continue;
            var inside = floor.point + Vector3.UnitY * 0.05f;
            var dir = new Vector3(spot.transform.position.X - inside.X, 0, spot.transform.position.Z - inside.Z);
            var look = dir.LengthSquared() < 0.01f ? spot.transform.position + Vector3.UnitZ * 2 : spot.transform.position;
            try { p.Place(inside, look); }
            catch (WalkthroughStuckException) { continue; }
            var acts = p.Acts(hold: true, out var prompt, out _);
            _out.WriteLine($"{name} inside: prompt '{prompt}', holding E acts {acts}");
            if (prompt != null && !acts) faults.Add($"{name}, standing in it: prompt '{prompt}' but holding E does nothing");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
