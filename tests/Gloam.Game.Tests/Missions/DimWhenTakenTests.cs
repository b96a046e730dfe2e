/*
 * Loads shipped levels, stands the player beside one item and holds Use for two frames. Renderer
 * colours recorded beforehand are compared afterwards, so the darkening is measured against the
 * item's own colours, and the item must keep its tag until its wait ends.
 */
using System.Numerics;
using Gloam.Game.Tests.Levels;
using Gloam.Platform.Rendering;
using Gloam.Platform.Scene;
using Gloam.Game.Missions;

namespace Gloam.Game.Tests.Missions;

/// <summary>A thing taken by holding E darkens at once and stays in the picture, keeping its tag and object for the mission until its wait is out.</summary>
public class DimWhenTakenTests
{
    /// <summary>
    /// Walks the object and its descendants, since an item's meshes may sit on child objects.
    /// </summary>
    private static List<MeshRenderer> Pictures(GameObject go)
    {
        var all = new List<MeshRenderer>();
        void Walk(Transform t)
        {
            all.AddRange(t.gameObject.Components.OfType<MeshRenderer>());
            foreach (var c in t.Children) Walk(c);
        }
        Walk(go.transform);
        return all;
    }

    [Theory]
    [InlineData("C1_SupplyRun", "AmmoCrate1")]
    [InlineData("C2_Supplies", "Food1")]
    [InlineData("C3_Briefcases", "Briefcase1")]
    [InlineData("C2_Generator", "CrateFuse1")]
    [InlineData("C1_Forest", "Page")]
    public void A_taken_item_darkens_the_moment_it_is_taken_stays_visible_and_leaves_the_level_after_its_wait(string level, string itemName)
    {
        var w = MissionLevels.Load(level);
        w.Frames(2);
        var item = w.Scene.Find(itemName)!;
        var tag = item.tag;
        // Keyed by renderer instance, so the later lookups need the item to keep the same
        // renderers; a replaced one would throw.
        var before = Pictures(item).ToDictionary(r => r, r => r.color);
        Assert.Contains(Pictures(item), r => r.enabled);
        w.Scene.FindWithTag("Player")!.transform.position = item.transform.position + new Vector3(0.6f, 0.05f, 0);
        w.Frames(3);
        Assert.All(Pictures(item), r => Assert.Equal(before[r], r.color)); // standing by it takes nothing
        w.Input.Hold("Use");
        w.Frames(2);
        w.Input.Release("Use");
        w.Frames(1);
        Assert.True(item.IsAlive, "the item leaves only after its wait");
        Assert.Equal(tag, item.tag);
        Assert.All(Pictures(item), r =>
        {
            Assert.True(r.enabled, "a taken item stays in the picture until it leaves");
            // Compared to four decimals, as the product is a rounded float.
            Assert.Equal(before[r].r * DimWhenTaken.Kept, r.color.r, 4);
            Assert.Equal(before[r].g * DimWhenTaken.Kept, r.color.g, 4);
        });
        // Must outlast the longest wait among the items listed above.
        w.Seconds(3.2);
        Assert.False(item.IsAlive);
    }
}
