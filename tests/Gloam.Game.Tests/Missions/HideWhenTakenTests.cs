/*
 * Loads shipped levels, moves the player next to one item and holds Use briefly. It requires the
 * item's mesh renderers to be switched off at once, while the object stays alive and tagged until
 * its wait has run out.
 */
using System.Numerics;
using Gloam.Game.Tests.Levels;
using Gloam.Platform.Rendering;
using Gloam.Platform.Scene;

namespace Gloam.Game.Tests.Missions;

/// <summary>A thing taken by holding E leaves the picture at once, while it keeps its tag and object for the mission until its wait is out.</summary>
public class HideWhenTakenTests
{
    /// <summary>
    /// Gathers renderers from the whole subtree, so a mesh on a child object is checked too.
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
    public void A_taken_item_is_gone_from_the_picture_the_moment_it_is_taken_and_leaves_the_level_after_its_wait(string level, string itemName)
    {
        var w = MissionLevels.Load(level);
        w.Frames(2);
        var item = w.Scene.Find(itemName)!;
        var tag = item.tag;
        // Without a visible renderer at the start, the later check that none is enabled would pass
        // on an empty or already hidden item.
        Assert.Contains(Pictures(item), r => r.enabled);
        w.Scene.FindWithTag("Player")!.transform.position = item.transform.position + new Vector3(0.6f, 0.05f, 0);
        w.Frames(3);
        Assert.Contains(Pictures(item), r => r.enabled); // standing by it takes nothing
        w.Input.Hold("Use");
        w.Frames(2);
        w.Input.Release("Use");
        w.Frames(1);
        Assert.True(item.IsAlive, "the item leaves only after its wait");
        Assert.Equal(tag, item.tag);
        Assert.All(Pictures(item), r => Assert.False(r.enabled));
        // Long enough to outlast the wait of the items listed above.
        w.Seconds(3.2);
        Assert.False(item.IsAlive);
    }
}
