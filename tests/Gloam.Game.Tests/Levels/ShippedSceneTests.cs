using Gloam.Platform.SceneFiles;

namespace Gloam.Game.Tests.Levels;

/// <summary>Every scene file the game ships, read as the game reads it.</summary>
public class ShippedSceneTests
{
    /// <summary>The scene files of the scenes folder (build.json and the schema are no scenes).</summary>
    public static TheoryData<string> Scenes() =>
        new(Directory.GetFiles(ShippedScenes.Library().Folder, "*.json")
            .Select(f => Path.GetFileNameWithoutExtension(f))
            .Where(n => n + ".json" is not (SceneLibrary.BuildFileName or SceneSchema.FileName))
            .Order(StringComparer.Ordinal));

    [Theory, MemberData(nameof(Scenes))]
    public void The_scene_file_loads_without_a_fault_or_a_warning_and_is_in_the_build(string scene)
    {
        var lib = ShippedScenes.Library();
        var report = lib.Loader.Check(lib.PathOf(scene));
        Assert.False(report.HasErrors, string.Join("\n", report.Errors));
        Assert.Empty(report.Warnings);
        Assert.Contains(scene, lib.BuildOrder);
    }
}
