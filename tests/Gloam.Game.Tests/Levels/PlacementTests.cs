using Gloam.Platform.App;
using Gloam.Platform.Scene;

namespace Gloam.Game.Tests.Levels;

/// <summary>
/// Every component class of the game is placed in at least one shipped scene, where a level
/// would use it. Two are left out on purpose: the coroutine sample, and the rewarded video that
/// grants nothing. Levels still being built leave classes unplaced; those are listed below and the
/// list shrinks as the levels land (a listed class that gets placed fails the test too, so the
/// list cannot go stale).
/// </summary>
public class PlacementTests
{
    private static readonly string[] NeverPlaced = { "CorroutineExamples", "ZorvaShow" };

    /// <summary>Not placed yet: it belongs on a menu that has no place for it yet (docs/levels.md).</summary>
    private static readonly string[] ExpectedMissingUntilTheirLevelsLand =
    {
        "VolumeValueChange",
    };

    [Fact]
    public void Every_class_but_the_sample_and_the_empty_reward_is_placed_in_a_shipped_scene()
    {
        var lib = ShippedScenes.Library();
        var placed = new HashSet<string>();
        foreach (var scene in lib.BuildOrder)
        {
            var w = new HeadlessWorld();
            lib.Load(w.Engine, scene);
            foreach (var c in w.Scene.FindComponents<Component>(includeInactive: true)) placed.Add(c.GetType().Name);
        }
        var classes = GameAssembly.Assembly.GetTypes()
            .Where(t => t.IsSubclassOf(typeof(Component)) && !t.IsAbstract && t.IsPublic)
            .Select(t => t.Name)
            .Except(NeverPlaced);
        var missing = classes.Where(c => !placed.Contains(c)).Order().ToArray();
        Assert.Equal(ExpectedMissingUntilTheirLevelsLand.Order().ToArray(), missing);
    }
}
