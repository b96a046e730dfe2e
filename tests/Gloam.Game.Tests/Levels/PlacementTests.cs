/*
 * Checks that the game's components and campaign buttons are in use in the shipped scenes. One
 * test loads each scene of the build order into a fresh world, gathers component type names and
 * compares them with the public concrete Component subclasses of the game assembly. The other
 * searches the raw scene JSON for button operations and loads nothing.
 */
using Gloam.Platform.App;
using Gloam.Platform.Scene;
using Gloam.Platform.SceneFiles;

namespace Gloam.Game.Tests.Levels;

/// <summary>
/// Every component class of the game is placed in at least one shipped scene, where a level
/// would use it. Two are left out on purpose: the coroutine sample, and the rewarded video that
/// grants nothing.
/// </summary>
public class PlacementTests
{
    private static readonly string[] NeverPlaced = { "CorroutineExamples", "ZorvaShow" };

    [Fact]
    public void Every_class_but_the_sample_and_the_empty_reward_is_placed_in_a_shipped_scene()
    {
        var lib = ShippedScenes.Library();
        var placed = new HashSet<string>();
        foreach (var scene in lib.BuildOrder)
        {
            var w = new HeadlessWorld();
            lib.Load(w.Engine, scene);
            // Inactive objects are searched too, so a component that a level keeps switched off
            // still counts as placed.
            foreach (var c in w.Scene.FindComponents<Component>(includeInactive: true)) placed.Add(c.GetType().Name);
        }
        var classes = GameAssembly.Assembly.GetTypes()
            .Where(t => t.IsSubclassOf(typeof(Component)) && !t.IsAbstract && t.IsPublic)
            .Select(t => t.Name)
            .Except(NeverPlaced);
        var missing = classes.Where(c => !placed.Contains(c)).Order().ToArray();
        Assert.Empty(missing);
    }

    [Theory]
    [InlineData("ButtonSettings.ButtonNextLevel")]
    [InlineData("ButtonSettings.ButtonMenu")]
    [InlineData("ButtonSettings1.ButtonNextLevel1")]
    [InlineData("ButtonSettings1.ButtonMenu1")]
    [InlineData("ButtonSettings2.ButtonNextLevel2")]
    [InlineData("ButtonSettings2.ButtonMenu2")]
    public void Each_campaign_button_is_bound_to_a_button_in_a_shipped_level(string operation)
    {
        var folder = SceneLibrary.Locate() ?? throw new InvalidOperationException("no scenes folder");
        // The slash before and the quote after the operation pin the whole name: a search for
        // "ButtonSettings.ButtonMenu" is not satisfied by "ButtonSettings1.ButtonMenu1".
        var bound = Directory.GetFiles(folder, "*.json", SearchOption.AllDirectories)
            .Where(f => !f.EndsWith("scene.schema.json", StringComparison.Ordinal))
            .Any(f => File.ReadAllText(f).Contains("/" + operation + "\"", StringComparison.Ordinal));
        Assert.True(bound, $"no button calls {operation}");
    }
}
