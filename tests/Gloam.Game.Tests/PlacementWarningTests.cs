/*
 * Writes small scene files into a temporary folder, runs the scene loader's check on them and
 * compares which object and field each warning names. Warnings wraps a test's objects in a fixed
 * room with a player, a camera under it and a few targets to refer to. Most tests place good and
 * bad arrangements together and expect an exact list, so a missing warning and a false one both
 * fail. The last test runs the same check over the shipped scenes and templates.
 */
using Gloam.Platform.SceneFiles;

namespace Gloam.Game.Tests;

/// <summary>What <c>gloam check</c> warns about a piece placed where it cannot work.</summary>
public sealed class PlacementWarningTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the random name gives each case a folder
    /// of its own.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "gloam-placement-" + Guid.NewGuid().ToString("N"));

    public PlacementWarningTests()
    {
        Directory.CreateDirectory(_folder);
    }

    public void Dispose()
    {
        // A file still in use must not fail a test that has passed, so an IOException is
        // swallowed; other exceptions still surface.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Returns "object field" for each warning, in the order reported, such as "bare
    /// DrawerScript.newAnimator". The objects are spliced in as raw JSON and need commas between
    /// them but none at the end.
    /// </summary>
    private List<string> Warnings(string objects)
    {
        // Each call overwrites the same file, so a test can check several rooms one after another.
        var path = Path.Combine(_folder, "Room.json");
        File.WriteAllText(path, $$"""
            { "scene": "Room", "tags": ["Player", "Door", "Usable", "Drawer"], "objects": [
              { "id": "player", "tag": "Player", "components": [ { "type": "CharacterController" } ] },
              { "id": "eyes", "parent": "player", "components": [ { "type": "Camera" } ] },
              { "id": "sting", "components": [ { "type": "AudioSource" } ] },
              { "id": "cam", "active": false, "components": [ { "type": "Camera" } ] },
              { "id": "face", "active": false },
              {{objects}}
            ] }
            """);
        var report = new SceneFileLoader(_folder, components: ShippedScenes.Components(), content: ShippedScenes.Content).Check(path);
        // The rooms place bare pieces: what they leave unwired is another check's business.
        Assert.DoesNotContain(report.Errors, e => !e.Message.StartsWith("required reference", StringComparison.Ordinal));
        // Leaves out the message text, so rewording a warning does not break the tests that
        // compare these strings.
        return report.Warnings.Select(w => $"{w.Object} {w.Field}").ToList();
    }

    /// <summary>
    /// Wires a scare to the fixed objects of the room, which leaves its position in the hierarchy
    /// as the thing under test.
    /// </summary>
    private const string Flash = "\"JS_Sound\": \"@sting/AudioSource\", \"JS_Player\": \"@player\", \"JS_Cam\": \"@cam\", \"JS_Image\": \"@face\"";

    [Theory]
    [InlineData("JumpscareNew")]
    [InlineData("JumpscareMM")]
    [InlineData("JumpscareTrigger")]
    public void A_scare_on_or_under_its_player_is_warned_about_and_one_beside_it_is_not(string kind)
    {
        // "under" hangs from the eyes, which hang from the player, so the check has to look
        // further up than the direct parent. "beside" is at the root and must stay out of the
        // list.
        var warnings = Warnings($$"""
            { "id": "under", "parent": "eyes", "components": [ { "type": "{{kind}}", {{Flash}} } ] },
            { "id": "beside", "components": [ { "type": "{{kind}}", {{Flash}} } ] }
            """);
        Assert.Equal(new[] { $"under {kind}.JS_Player" }, warnings);

        // The direct child of the player, one level up from the case above.
        var onPlayer = Warnings($$"""{ "id": "extra", "parent": "player", "components": [ { "type": "{{kind}}", {{Flash}} } ] }""");
        Assert.Equal(new[] { $"extra {kind}.JS_Player" }, onPlayer);
    }

    [Theory]
    [InlineData("DrawerScript")]
    [InlineData("SarcScript")]
    public void An_animated_prop_without_an_animator_on_its_object_is_warned_about(string kind)
    {
        // "child" has an animator on its parent and is still warned about: the component must be
        // on the prop's own object.
        var warnings = Warnings($$"""
            { "id": "bare", "components": [ { "type": "{{kind}}" } ] },
            { "id": "rigged", "components": [ { "type": "Animator" }, { "type": "{{kind}}" } ] },
            { "id": "animatedParent", "components": [ { "type": "Animator" } ] },
            { "id": "child", "parent": "animatedParent", "components": [ { "type": "{{kind}}" } ] }
            """);
        Assert.Equal(new[] { $"bare {kind}.newAnimator", $"child {kind}.newAnimator" }, warnings);
    }

    [Theory]
    [InlineData("AmmoCollect", "")]
    [InlineData("SaveCivilian", "")]
    [InlineData("LeverSwitch", "")]
    [InlineData("Flashlight", "")]
    [InlineData("NewTrigger2a", "")]
    [InlineData("TextTriggerNew2", ", \"textObject\": \"@face\"")]
    public void A_thing_used_by_standing_at_it_with_nothing_to_prompt_is_warned_about(string kind, string fields)
    {
        // A cube two units wide, so an item at x = 30 covers 29 to 31.
        var volume = "{ \"type\": \"BoxCollider\", \"isTrigger\": true, \"size\": [2, 2, 2] }";
        // A prompt counts on the object itself, on a child, or in a volume that overlaps the
        // item's. The four-unit volume at x = 31 spans 29 to 33 and covers the item at 30; the one
        // at 44 spans 42 to 46 and misses the item at 40, which ends at 41.
        var warnings = Warnings($$"""
            { "id": "bare", "position": [0, 0, 0], "components": [ {{volume}}, { "type": "{{kind}}"{{fields}} } ] },
            { "id": "prompted", "position": [10, 0, 0], "components": [ {{volume}}, { "type": "{{kind}}"{{fields}} }, { "type": "UsePrompt" } ] },
            { "id": "promptedChild", "position": [20, 0, 0], "components": [ {{volume}}, { "type": "{{kind}}"{{fields}} } ] },
            { "id": "childPrompt", "parent": "promptedChild", "components": [ {{volume}}, { "type": "UsePrompt" } ] },
            { "id": "under", "position": [30, 0, 0], "components": [ {{volume}}, { "type": "{{kind}}"{{fields}} } ] },
            { "id": "overIt", "position": [31, 0, 0], "components": [ { "type": "BoxCollider", "isTrigger": true, "size": [4, 3, 4] }, { "type": "UsePrompt" } ] },
            { "id": "farFromIt", "position": [40, 0, 0], "components": [ {{volume}}, { "type": "{{kind}}"{{fields}} } ] },
            { "id": "notOverIt", "position": [44, 0, 0], "components": [ { "type": "BoxCollider", "isTrigger": true, "size": [4, 3, 4] }, { "type": "UsePrompt" } ] }
            """);
        Assert.Equal(new[] { $"bare {kind}.prompt", $"farFromIt {kind}.prompt" }, warnings);
    }

    [Fact]
    public void A_level_whose_doors_keys_and_drawers_are_looked_at_needs_a_look_prompt()
    {
        // Three things used by looking at them, none with a prompt of its own.
        const string things = """
            { "id": "door", "tag": "Door", "components": [ { "type": "BoxCollider" }, { "type": "DoorScript" } ] },
            { "id": "key", "tag": "Usable", "components": [ { "type": "BoxCollider" }, { "type": "KeyPickup", "itemName": "Crypt key" } ] },
            { "id": "drawer", "tag": "Drawer", "components": [ { "type": "BoxCollider" }, { "type": "Drawer" } ] }
            """;
        var cam = """{ "id": "view", "parent": "player", "components": [ { "type": "FPCameraController", "playerObject": "@player" } ] }""";
        // With a player's camera but no LookPrompt, each of the three is warned about, in file
        // order. Filtering on ".prompt" keeps other warnings about these bare pieces out of the
        // comparison.
        Assert.Equal(new[] { "door DoorScript.prompt", "key KeyPickup.prompt", "drawer Drawer.prompt" }, Warnings(cam + ",\n" + things).Where(w => w.EndsWith(".prompt", StringComparison.Ordinal)));
        // One LookPrompt under the camera answers for all three things at once.
        Assert.DoesNotContain(Warnings(cam + ",\n" + """{ "id": "look", "parent": "view", "components": [ { "type": "LookPrompt" } ] },""" + "\n" + things), w => w.EndsWith(".prompt", StringComparison.Ordinal));
        // A piece with no player to look (a template checked on its own) is not a level: nothing to ask.
        Assert.DoesNotContain(Warnings(things), w => w.EndsWith(".prompt", StringComparison.Ordinal));
    }

    [Fact]
    public void No_shipped_scene_has_a_thing_to_use_that_nothing_prompts()
    {
        var folder = SceneLibrary.Locate()!;
        var loader = new SceneFileLoader(folder, components: ShippedScenes.Components(), content: ShippedScenes.Content);
        // GetFiles does not descend into subfolders, so the templates are added by hand. The build
        // list and the schemas are JSON too but not scenes, and are filtered out.
        var unprompted = Directory.GetFiles(folder, "*.json").Concat(Directory.GetFiles(Path.Combine(folder, "templates"), "*.json"))
            .Where(f => !f.EndsWith("build.json", StringComparison.Ordinal) && !f.EndsWith(".schema.json", StringComparison.Ordinal))
            .SelectMany(f => loader.Check(f).Warnings.Where(w => w.Message.Contains("nothing prompts", StringComparison.Ordinal)).Select(w => $"{f}: {w.Object} {w.Field}"))
            .ToList();
        // Asserting on the count with the joined list as message makes a failure name each file,
        // object and field.
        Assert.True(unprompted.Count == 0, string.Join("\n", unprompted));
    }
}
