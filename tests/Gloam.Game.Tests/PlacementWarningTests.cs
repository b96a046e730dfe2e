using Gloam.Platform.SceneFiles;

namespace Gloam.Game.Tests;

/// <summary>What <c>gloam check</c> warns about a piece placed where it cannot work.</summary>
public sealed class PlacementWarningTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "gloam-placement-" + Guid.NewGuid().ToString("N"));

    public PlacementWarningTests()
    {
        Directory.CreateDirectory(_folder);
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private List<string> Warnings(string objects)
    {
        var path = Path.Combine(_folder, "Room.json");
        File.WriteAllText(path, $$"""
            { "scene": "Room", "tags": ["Player"], "objects": [
              { "id": "player", "tag": "Player", "components": [ { "type": "CharacterController" } ] },
              { "id": "eyes", "parent": "player", "components": [ { "type": "Camera" } ] },
              { "id": "sting", "components": [ { "type": "AudioSource" } ] },
              { "id": "cam", "active": false, "components": [ { "type": "Camera" } ] },
              { "id": "face", "active": false },
              {{objects}}
            ] }
            """);
        var report = new SceneFileLoader(_folder, components: ShippedScenes.Components(), content: ShippedScenes.Content).Check(path);
        Assert.Empty(report.Errors);
        return report.Warnings.Select(w => $"{w.Object} {w.Field}").ToList();
    }

    private const string Flash = "\"JS_Sound\": \"@sting/AudioSource\", \"JS_Player\": \"@player\", \"JS_Cam\": \"@cam\", \"JS_Image\": \"@face\"";

    [Theory]
    [InlineData("JumpscareNew")]
    [InlineData("JumpscareMM")]
    [InlineData("JumpscareTrigger")]
    public void A_scare_on_or_under_its_player_is_warned_about_and_one_beside_it_is_not(string kind)
    {
        var warnings = Warnings($$"""
            { "id": "under", "parent": "eyes", "components": [ { "type": "{{kind}}", {{Flash}} } ] },
            { "id": "beside", "components": [ { "type": "{{kind}}", {{Flash}} } ] }
            """);
        Assert.Equal(new[] { $"under {kind}.JS_Player" }, warnings);

        var onPlayer = Warnings($$"""{ "id": "extra", "parent": "player", "components": [ { "type": "{{kind}}", {{Flash}} } ] }""");
        Assert.Equal(new[] { $"extra {kind}.JS_Player" }, onPlayer);
    }

    [Theory]
    [InlineData("DrawerScript")]
    [InlineData("SarcScript")]
    public void An_animated_prop_without_an_animator_on_its_object_is_warned_about(string kind)
    {
        var warnings = Warnings($$"""
            { "id": "bare", "components": [ { "type": "{{kind}}" } ] },
            { "id": "rigged", "components": [ { "type": "Animator" }, { "type": "{{kind}}" } ] },
            { "id": "animatedParent", "components": [ { "type": "Animator" } ] },
            { "id": "child", "parent": "animatedParent", "components": [ { "type": "{{kind}}" } ] }
            """);
        Assert.Equal(new[] { $"bare {kind}.newAnimator", $"child {kind}.newAnimator" }, warnings);
    }
}
