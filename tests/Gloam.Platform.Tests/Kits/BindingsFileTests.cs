using System.Text.Json.Nodes;
using Gloam.Platform.App;
using Gloam.Platform.Input;
using Gloam.Platform.Tests.Storage;

namespace Gloam.Platform.Tests.Kits;

/// <summary>The bindings in <c>look.json</c>: each action's keys as a list, primary first, written by this build or the one before.</summary>
public class BindingsFileTests
{
    /// <summary>A file as the build before the second keys wrote it, with Use rebound to F (that build kept one key), Walk forward to Down and Jump's pad button to Y.</summary>
    [Fact]
    public void A_file_written_by_the_build_before_the_second_keys_loads_with_its_keys_and_the_new_look_keys()
    {
        using var dir = new TempFolder();
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Kits", "LookFiles", "rebound-before-second-keys.json"), dir.File(LookSettings.FileName));
        var log = new Log();
        var s = LookSettings.Load(dir.Path, log);
        Assert.Empty(log.Entries);
        Assert.Equal(new[] { KeyCode.F }, s.bindings.Keys(InputBindings.Use));
        Assert.Equal(new[] { KeyCode.DownArrow }, s.bindings.Keys(InputBindings.WalkForward));
        Assert.Equal(PadButton.Y, s.bindings.Pad(InputBindings.Jump));
        // That build wrote no keys for looking: they are the ones a fresh start has.
        Assert.Equal(new[] { KeyCode.I }, s.bindings.Keys(InputBindings.LookUp));
        Assert.Equal(new[] { KeyCode.J }, s.bindings.Keys(InputBindings.LookLeft));
        Assert.Equal(new[] { KeyCode.S, KeyCode.DownArrow }, s.bindings.Keys(InputBindings.WalkBack));
        Assert.Equal(new[] { KeyCode.Mouse0, KeyCode.F }, s.bindings.Keys(InputBindings.Fire)); // that build's default, so today's
    }

    /// <summary>A file of this build keeps what the player chose, even where it is what the build before shipped.</summary>
    [Fact]
    public void A_file_of_this_build_keeps_a_fire_key_taken_away()
    {
        using var dir = new TempFolder();
        var s = LookSettings.Load(dir.Path, new Log());
        Assert.True(s.bindings.ClearKey(InputBindings.Fire, InputBindings.Secondary));
        Assert.True(s.Save());
        Assert.Equal(new[] { KeyCode.Mouse0 }, LookSettings.Load(dir.Path, new Log()).bindings.Keys(InputBindings.Fire));
    }

    [Theory]
    [InlineData("""["E", "Mouse1"]""", "E Mouse1", null)]
    [InlineData("""["F"]""", "F", null)]
    [InlineData("\"E, W\"", "E W", null)]
    [InlineData("\"R\"", "R", null)]
    [InlineData("""["E, W", "Mouse1"]""", "E W Mouse1", null)]
    [InlineData("""[]""", "E Mouse1", null)]
    [InlineData("\"E, Wiggle\"", "E Mouse1", "the keys of 'Use' name no key \"Wiggle\"")]
    [InlineData("""["E", 5]""", "E Mouse1", "the keys of 'Use' are not a list of key names")]
    [InlineData("7", "E Mouse1", "the keys of 'Use' are not a list of key names")]
    [InlineData("""["Escape"]""", "E Mouse1", "the keys of 'Use' hold Escape, which the menus keep for themselves; it is dropped")]
    public void A_key_list_is_read_as_keys_or_refused_with_its_name(string keys, string expected, string? named)
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File(LookSettings.FileName), $$"""{ "bindings": { "Use": { "keys": {{keys}}, "pad": "A" } } }""");
        var log = new Log();
        var s = LookSettings.Load(dir.Path, log);
        Assert.Equal(expected, string.Join(' ', s.bindings.Keys(InputBindings.Use)));
        if (named == null) Assert.DoesNotContain(log.Entries, e => e.Message.Contains("'Use'", StringComparison.Ordinal));
        else Assert.Contains(log.Entries, e => e.Message.Contains(named, StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_key_is_kept_when_the_first_is_rebound_and_both_are_written_in_order()
    {
        using var dir = new TempFolder();
        var s = LookSettings.Load(dir.Path, new Log());
        Assert.True(s.bindings.SetKey(InputBindings.Use, KeyCode.F));
        Assert.Equal(new[] { KeyCode.F, KeyCode.Mouse1 }, s.bindings.Keys(InputBindings.Use));
        Assert.True(s.bindings.SetKey(InputBindings.Jump, KeyCode.C, InputBindings.Secondary));
        Assert.Equal(new[] { KeyCode.Space, KeyCode.C }, s.bindings.Keys(InputBindings.Jump));
        Assert.True(s.bindings.SetKey(InputBindings.Jump, KeyCode.Space, InputBindings.Secondary)); // a key already bound moves there
        Assert.Equal(new[] { KeyCode.C, KeyCode.Space }, s.bindings.Keys(InputBindings.Jump));
        Assert.True(s.bindings.ClearKey(InputBindings.Jump, InputBindings.Primary));
        Assert.False(s.bindings.ClearKey(InputBindings.Jump, InputBindings.Primary)); // the last key stays
        Assert.True(s.bindings.ClearKey(InputBindings.Use, InputBindings.Primary));
        Assert.Equal(new[] { KeyCode.Mouse1 }, s.bindings.Keys(InputBindings.Use));
        Assert.True(s.Save());

        var file = JsonNode.Parse(File.ReadAllText(dir.File(LookSettings.FileName)))!;
        Assert.Equal("""["Mouse1"]""", file["bindings"]!["Use"]!["keys"]!.ToJsonString());
        Assert.Equal("""["Space"]""", file["bindings"]!["Jump"]!["keys"]!.ToJsonString());
        var again = LookSettings.Load(dir.Path, new Log());
        Assert.Equal(new[] { KeyCode.Mouse1 }, again.bindings.Keys(InputBindings.Use));
    }
}
