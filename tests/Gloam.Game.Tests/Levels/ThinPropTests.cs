using System.Numerics;
using Gloam.Platform.App;
using Gloam.Platform.Physics;
using Gloam.Platform.Rendering;
using Gloam.Platform.Scene;

namespace Gloam.Game.Tests.Levels;

/// <summary>
/// The camera rides on the player's capsule axis, so it stays a capsule's radius from anything solid;
/// a prop that rises to eye height with nothing solid under or around it lets the player walk the
/// camera into it (an open door's leaf, a notice board on a post). The levels' furnishing and
/// landmarks (ids starting "furn_") and the thin props below stand within a solid collider's reach.
/// </summary>
public class ThinPropTests
{
    /// <summary>Where the eye can be, above what the feet stand on.</summary>
    private const float EyeLow = 1.0f, EyeHigh = 2.0f;

    public static TheoryData<string> Levels() => new(ShippedScenes.Library().BuildOrder.Where(s => s.StartsWith('C')));

    /// <summary>Thin props a player walks up to: doors that stand open, a gate, a board on a post, a bus stop's pole.</summary>
    private static readonly Dictionary<string, string[]> ThinProps = new()
    {
        ["C1_House"] = ["hallDoorOpen", "backDoorOpen", "gate"],
        ["C1_Outskirts"] = ["gate", "busStop.pole"],
        ["C2_Generator"] = ["noticeBoard"],
    };

    [Fact]
    public void The_players_radius_keeps_the_whole_near_plane_out_of_a_solid_collider()
    {
        var w = new HeadlessWorld();
        ShippedScenes.Library().Load(w.Engine, "C1_House");
        var body = w.Scene.FindWithTag("Player")!.GetComponent<CharacterController>()!;
        var cam = Camera.Current(w.Scene)!;
        var tanY = MathF.Tan(cam.fieldOfView * MathF.PI / 360f);
        // The near plane's corner at the widest screen the window allows (16:9).
        var corner = cam.nearClipPlane * MathF.Sqrt(1 + tanY * tanY * (1 + 16f / 9 * (16f / 9)));
        Assert.True(body.radius > corner * 2, $"radius {body.radius} against a near-plane corner {corner}");
    }

    [Theory, MemberData(nameof(Levels))]
    public void No_prop_at_eye_height_lets_the_camera_walk_into_it(string scene)
    {
        var w = new HeadlessWorld();
        ShippedScenes.Library().Load(w.Engine, scene);
        var body = w.Scene.FindWithTag("Player")!.GetComponent<CharacterController>()!;
        var solids = w.Scene.FindComponents<Collider>(includeInactive: true)
            .Where(c => !c.isTrigger && c is not CharacterController).Select(c => c.bounds).ToList();
        var open = new List<string>();
        var named = ThinProps.GetValueOrDefault(scene, []);
        var checkedProps = 0;
        foreach (var r in w.Scene.FindComponents<MeshRenderer>(includeInactive: true))
        {
            if (!IsFurnishing(r.gameObject) && !named.Contains(r.gameObject.Id)) continue;
            // Lamps and glows are lights to see by; a tree's crown is above the eye and its trunk is solid.
            if (r.emissive || r.viewModel || r.shape is PrimitiveShape.Plane or PrimitiveShape.Grass or PrimitiveShape.Tree) continue;
            if (IsBody(r.gameObject)) continue;
            var b = WorldBox(r);
            var centre = (b.min + b.max) / 2;
            // What the feet stand on under the prop, and so where the eye can be.
            var floor = solids.Where(s => s.min.X <= centre.X && centre.X <= s.max.X && s.min.Z <= centre.Z && centre.Z <= s.max.Z && s.max.Y <= b.min.Y + 0.05f)
                .Select(s => (float?)s.max.Y).Max();
            if (floor is not { } f || b.max.Y < f + EyeLow || b.min.Y > f + EyeHigh) continue;
            checkedProps++;
            // Kept out by a solid beside or under it that the capsule cannot step over.
            var kept = solids.Any(s => s.min.X - body.radius <= b.min.X && b.max.X <= s.max.X + body.radius
                && s.min.Z - body.radius <= b.min.Z && b.max.Z <= s.max.Z + body.radius
                && s.max.Y > f + body.stepOffset && s.min.Y < b.max.Y);
            if (!kept) open.Add($"{r.gameObject.Id ?? r.gameObject.name} at {centre}");
        }
        Assert.True(open.Count == 0, $"{scene}: the camera can walk into {string.Join(", ", open)}");
        Assert.True(checkedProps > 0 || named.Length == 0, $"{scene}: none of {string.Join(", ", named)} was found at eye height");
    }

    /// <summary>A furnishing or landmark object, or a part of one placed from a template.</summary>
    private static bool IsFurnishing(GameObject o)
    {
        for (var t = o.transform; t != null; t = t.parent)
            if (t.gameObject.Id?.StartsWith("furn_", StringComparison.Ordinal) == true) return true;
        return false;
    }

    /// <summary>Bodies move and are met by the fight, not walked into: the player's, creatures', the scares' figures.</summary>
    private static bool IsBody(GameObject o)
    {
        for (var t = o.transform; t != null; t = t.parent)
            foreach (var c in t.gameObject.Components)
                if (c is CharacterController or Camera || c.GetType().Name is "EnemyAI" or "JumpscareMM" or "CivilianFollow")
                    return true;
        return false;
    }

    private static Bounds WorldBox(MeshRenderer r)
    {
        var t = r.transform;
        var half = r.size * t.lossyScale / 2;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            var p = t.position + Vector3.Transform(corner + r.offset * t.lossyScale, t.rotation);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return new Bounds(min, max);
    }
}
