/*
 * Runs the same checks over every row of LookOptions.All, so an option added to the table is
 * tested without a test of its own. Other picks a value away from a row's default, and ChangeEvery
 * applies it to all rows and returns what they then hold, which the tests compare with the
 * settings after a load or a reset. Fullscreen and the display mode are two rows over one state,
 * so Linked excepts them where rows should be independent. The last tests load files of an older
 * shape and check what is kept and what is written back.
 */
using System.Reflection;
using System.Text.Json.Nodes;
using Gloam.Platform.App;
using Gloam.Platform.Input;
using Gloam.Platform.Tests.Storage;

namespace Gloam.Platform.Tests.Kits;

/// <summary>The rows of <see cref="LookOptions"/>: every one kept, read back, defaulted, named when bad and reset, by the same path.</summary>
public class LookTableTests
{
    /// <summary>
    /// Cases carry the key and not the row, because xunit can list plain strings as separate named
    /// cases; Row finds the row again.
    /// </summary>
    public static TheoryData<string> Keys()
    {
        var data = new TheoryData<string>();
        foreach (var row in LookOptions.All) data.Add(row.Key);
        return data;
    }

    /// <summary>
    /// Single throws when a key is missing or used twice, so a wrong key fails the test at once.
    /// </summary>
    private static LookOption Row(string key) => LookOptions.All.Single(r => r.Key == key);

    /// <summary>A value each row can hold that is not its default.</summary>
    private static float Other(LookOption row) => row switch
    {
        NumberOption { Presets.IsEmpty: false } n => n.Next(n.Default),
        NumberOption { Whole: true } n => n.Default + 1 <= n.Max ? n.Default + 1 : n.Min,
        NumberOption n => MathF.Round(n.Min + (n.Max - n.Min) * (n.Default > (n.Min + n.Max) / 2 ? 0.25f : 0.75f), 2),
        _ => row.Next(row.Default),
    };

    /// <summary>Settings with every row away from its default, and what each row then holds.</summary>
    private static Dictionary<LookOption, float> ChangeEvery(LookSettings s)
    {
        // What the rows hold is read after the loop instead of being noted from Other, because
        // setting one row can change another that was set before it.
        foreach (var row in LookOptions.All) s.Set(row, Other(row));
        // Fullscreen and the display mode follow each other: the later row decides both.
        return LookOptions.All.ToDictionary(r => r, s.ValueOf);
    }

    [Fact]
    public void Every_row_is_listed_once_under_a_key_of_its_own_on_pages_the_screen_has()
    {
        // Reflection collects the static fields typed as LookOption or a subclass. Equal counts,
        // with each field found once by reference, prove that All holds exactly those fields: a
        // row declared but left out of All fails here.
        var fields = typeof(LookOptions).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => typeof(LookOption).IsAssignableFrom(f.FieldType)).Select(f => (LookOption)f.GetValue(null)!).ToList();
        Assert.Equal(fields.Count, LookOptions.All.Length);
        foreach (var row in fields) Assert.Single(LookOptions.All, r => ReferenceEquals(r, row));
        // The key is the property name in the file, so two rows sharing one would overwrite each
        // other.
        Assert.Equal(LookOptions.All.Length, LookOptions.All.Select(r => r.Key).Distinct().Count());
        // That name is taken in the same file by the key bindings, which are not a row.
        Assert.DoesNotContain(LookOptions.All, r => r.Key == "bindings");
        foreach (var row in LookOptions.All)
        {
            Assert.All(row.Pages, p => Assert.Contains(p, LookOptions.Pages));
            Assert.DoesNotContain("Keys", row.Pages);
            // A default outside its own limits would be altered by Limit, and a fresh file would
            // then not load as it was saved.
            Assert.Equal(row.Default, row.Limit(row.Default));
            // The value goes through JSON text and not just the node, since text is what the file
            // holds; a default that loses digits on the way would differ here.
            Assert.Equal(row.Default, row.Read(JsonNode.Parse(row.Write(row.Default).ToJsonString())!));
            // Guards Other, on which the tests below rest. A fractional row without presets moves
            // to a quarter or three quarters of its range, whichever is on the far side from the
            // default: with 0.5 to 2.5 and a default of 1, below the middle 1.5, it gets 0.5 + 2 *
            // 0.75 = 2.
            Assert.NotEqual(row.Default, Other(row));
        }
    }

    [Fact]
    public void Every_row_round_trips_through_the_file()
    {
        using var dir = new TempFolder();
        var s = LookSettings.Load(dir.Path, new Log());
        var set = ChangeEvery(s);
        Assert.True(s.Save());

        var log = new Log();
        var again = LookSettings.Load(dir.Path, log);
        Assert.Empty(log.Entries);
        // The floats must match exactly. True with a message is used in place of Equal so that a
        // failure names the row.
        Assert.All(LookOptions.All, row => Assert.True(set[row] == again.ValueOf(row), $"'{row.Key}' was {set[row]}, read back as {again.ValueOf(row)}"));
        // Needed beside the check above: if Set did nothing, both sides would hold the default and
        // still agree.
        Assert.All(LookOptions.All, row => Assert.NotEqual(row.Default, again.ValueOf(row)));
    }

    [Fact]
    public void An_empty_file_gives_every_row_its_default_without_a_word()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File(LookSettings.FileName), "{}");
        var log = new Log();
        var s = LookSettings.Load(dir.Path, log);
        Assert.Empty(log.Entries);
        Assert.All(LookOptions.All, row => Assert.Equal(row.Default, s.ValueOf(row)));
        Assert.True(s.bindings.IsDefault);
    }

    [Fact]
    public void Reset_to_defaults_brings_back_every_row_but_what_the_player_has_seen_and_the_keys_too()
    {
        using var dir = new TempFolder();
        var s = LookSettings.Load(dir.Path, new Log());
        var set = ChangeEvery(s);
        s.bindings.SetKey(InputBindings.Use, KeyCode.F);
        s.Save();
        var told = 0;
        // Subscribed after the changes and the save, so only what the reset raises is counted; one
        // notice or several will do.
        s.Changed += () => told++;

        s.ResetToDefaults();

        Assert.True(told > 0, "no one was told of the reset");
        Assert.True(s.bindings.IsDefault);
        // Rows with KeptOnReset must hold the changed value and not merely differ from the
        // default; the others must be back at theirs.
        foreach (var row in LookOptions.All)
            Assert.True((row.KeptOnReset ? set[row] : row.Default) == s.ValueOf(row), $"'{row.Key}' is {s.ValueOf(row)} after the reset");
        // Without at least one such row the kept half of the check above would never run.
        Assert.Contains(LookOptions.All, r => r.KeptOnReset);
        // The file keeps the reset.
        s.Flush();
        var again = LookSettings.Load(dir.Path, new Log());
        Assert.All(LookOptions.All.Where(r => !r.KeptOnReset), row => Assert.Equal(row.Default, again.ValueOf(row)));
    }

    [Theory]
    [MemberData(nameof(Keys))]
    public void A_bad_value_of_a_row_is_named_and_only_it_falls_back(string key)
    {
        var row = Row(key);
        using var dir = new TempFolder();
        var s = LookSettings.Load(dir.Path, new Log());
        // Every row starts away from its default, so a row that wrongly fell back along with the
        // bad one can be seen.
        var set = ChangeEvery(s);
        s.Save();
        // Only one property of a properly saved file is replaced, so anything the log names comes
        // from that one value.
        var file = JsonNode.Parse(File.ReadAllText(dir.File(LookSettings.FileName)))!.AsObject();
        // Of the wrong kind for the row: a word for a flag or a number, a number for a word.
        file[key] = row is ChoiceOption ? JsonValue.Create(7) : JsonValue.Create("lots");
        File.WriteAllText(dir.File(LookSettings.FileName), file.ToJsonString());

        var log = new Log();
        var r = LookSettings.Load(dir.Path, log);

        var warning = Assert.Single(log.Entries).Message;
        Assert.Contains($"'{key}'", warning);
        Assert.Contains(LookSettings.FileName, warning);
        foreach (var other in LookOptions.All.Where(o => o != row && !Linked(o, row)))
            Assert.True(set[other] == r.ValueOf(other), $"'{other.Key}' lost its value over a bad '{key}'");
        // Linked(row, row) is true just for Fullscreen and DisplayMode. A bad one of these follows
        // its partner, which was changed, so its default is not what to expect.
        if (!Linked(row, row)) Assert.Equal(row.Default, r.ValueOf(row));
    }

    /// <summary>Fullscreen and the display mode decide each other, so a bad one of the two takes its value from the other.</summary>
    private static bool Linked(LookOption a, LookOption b) =>
        (a == LookOptions.Fullscreen || a == LookOptions.DisplayMode) && (b == LookOptions.Fullscreen || b == LookOptions.DisplayMode);

    /// <summary>
    /// A usable displayMode wins over the fullscreen flag, whichever way they disagree. Only when
    /// it is missing or unknown does the flag decide, and true then means borderless.
    /// </summary>
    [Theory]
    [InlineData("{ \"fullscreen\": true }", "borderless", true)]
    [InlineData("{ \"fullscreen\": true, \"displayMode\": \"sideways\" }", "borderless", true)]
    [InlineData("{ \"fullscreen\": false, \"displayMode\": \"fullscreen\" }", "fullscreen", true)]
    [InlineData("{ \"fullscreen\": true, \"displayMode\": \"windowed\" }", "windowed", false)]
    public void A_file_from_before_the_display_mode_keeps_its_fullscreen(string content, string mode, bool fullscreen)
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File(LookSettings.FileName), content);
        var s = LookSettings.Load(dir.Path, new Log());
        Assert.Equal((mode, fullscreen), (s.displayMode, s.fullscreen));
    }

    [Fact]
    public void Fullscreen_from_a_window_chooses_borderless_and_a_window_again_is_not_fullscreen()
    {
        var s = LookSettings.InMemory();
        s.fullscreen = true;
        Assert.Equal("borderless", s.displayMode);
        s.displayMode = "fullscreen";
        // Asking for fullscreen when the mode already is fullscreen must not turn it into
        // borderless; that choice is made only when coming from a window.
        s.fullscreen = true;
        Assert.Equal("fullscreen", s.displayMode);
        s.displayMode = "windowed";
        Assert.False(s.fullscreen);
        // An unknown word is not stored; the mode reads as windowed.
        s.displayMode = "sideways";
        Assert.Equal("windowed", s.displayMode);
    }

    [Theory]
    [InlineData("defaults.json")]
    [InlineData("changed.json")]
    public void A_file_written_by_the_build_before_the_table_loads_unchanged_and_writes_back_the_same(string name)
    {
        using var dir = new TempFolder();
        // The saved files are read from the test's output folder, so the build has to copy
        // Kits/LookFiles there.
        var before = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Kits", "LookFiles", name));
        File.WriteAllText(dir.File(LookSettings.FileName), before);
        var log = new Log();
        var s = LookSettings.Load(dir.Path, log);
        Assert.Empty(log.Entries);
        if (name == "changed.json")
        {
            Assert.Equal((4.5f, true, true, 1.6f, true, false, true, 90), (s.sensitivity, s.invertY, s.fullscreen, s.gamma, s.msaa, s.postProcess, s.shadows, s.frameCap));
            Assert.Equal((true, 0.3f, 0.6f, 100.33f, 2.5f, 0.35f, 2), (s.reduceFlashing, s.musicLevel, s.effectsLevel, s.fieldOfView, s.padSensitivity, s.padDeadZone, s.subtitleSize));
            Assert.Equal((false, false, false, false, "borderless", false, true), (s.subtitlePlate, s.soundCaptions, s.headBob, s.cameraShake, s.displayMode, s.vsync, s.showFps));
            Assert.Equal(("Hard", true, true, false), (s.difficulty, s.calibrated, s.systemFont, s.rumble));
            Assert.Equal(new[] { KeyCode.F }, s.bindings.Keys(InputBindings.Use));
            // The file gives Use no pad button, and that must stay so; the default A may not be
            // put back in its place.
            Assert.Null(s.bindings.Pad(InputBindings.Use));
            Assert.Equal(PadButton.Y, s.bindings.Pad(InputBindings.Jump));
        }
        else
        {
            Assert.All(LookOptions.All, row => Assert.Equal(row.Default, s.ValueOf(row)));
            Assert.True(s.bindings.IsDefault);
        }

        // Nothing was changed since the load, so whatever differs in the new file was done by
        // loading and saving alone.
        Assert.True(s.Save());
        var old = JsonNode.Parse(before)!.AsObject();
        var now = JsonNode.Parse(File.ReadAllText(dir.File(LookSettings.FileName)))!.AsObject();
        // Compared key by key and as JSON values, so the order, the layout and newly added options
        // do not fail the test.
        foreach (var (key, value) in old)
        {
            if (key == "bindings") continue;
            Assert.True(JsonNode.DeepEquals(value, now[key]), $"'{key}' was {value?.ToJsonString()}, is written as {now[key]?.ToJsonString()}");
        }
        // The bindings as they were, but where that build's defaults were (no keys for looking, the mouse alone for Fire): today's defaults there.
        foreach (var (action, binding) in old["bindings"]!.AsObject())
        {
            var was = binding!["keys"]!.AsArray().Select(k => k!.GetValue<string>()).ToList();
            var written = now["bindings"]![action]!["keys"]!.AsArray().Select(k => k!.GetValue<string>());
            // An empty list, or Fire with Mouse0 alone, counts as an old default and is expected
            // to become today's keys. Any other list counts as the player's choice and must be
            // written back in the same order.
            var thenDefault = was.Count == 0 || (action == InputBindings.Fire && was.SequenceEqual(["Mouse0"]));
            var expected = thenDefault ? new InputBindings().Keys(action).Select(k => k.ToString()) : was;
            Assert.Equal(expected, written);
            // The pad button has no such exception: it must match even for an action whose keys
            // were renewed.
            Assert.True(JsonNode.DeepEquals(binding["pad"], now["bindings"]![action]!["pad"]), $"the pad button of '{action}' moved");
        }
        Assert.Equal(LookSettings.BindingsVersion, now[LookSettings.BindingsVersionKey]!.GetValue<int>());
        // Whatever else the file gains is an option added since, at its default.
        foreach (var (key, value) in now.Where(p => !old.ContainsKey(p.Key) && p.Key != LookSettings.BindingsVersionKey))
        {
            // Row throws for a key that is not in the table, so an unexpected new property fails
            // here too.
            var row = Row(key);
            Assert.Equal(row.Write(row.Default).ToJsonString(), value!.ToJsonString());
        }
    }
}
