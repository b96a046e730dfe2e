/*
 * Writes look.json files by hand into a temporary folder, loads them through LookSettings and
 * checks both the value kept and the text of the warning. Load does the writing and reading for
 * most tests and hands back the settings with the messages of warning level. The two data tables
 * feed the theories, one for plain options and one for key bindings. Asserting a single warning
 * carries the main rule: whatever is wrong in a file is told in one message, on one line.
 */
using Gloam.Platform.App;
using Gloam.Platform.Input;
using Gloam.Platform.Tests.Storage;

namespace Gloam.Platform.Tests.Kits;

/// <summary>Every value of look.json read other than as written is named once, on one line, with the value kept.</summary>
public class LookFileTests
{
    /// <summary>
    /// Entries of other levels are filtered out, so an empty list here means no warnings, not an
    /// empty log. The folder is disposed on return, so callers work only with the settings in
    /// memory.
    /// </summary>
    private static (LookSettings Look, List<string> Warnings) Load(string json)
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File(LookSettings.FileName), json);
        var log = new Log();
        var look = LookSettings.Load(dir.Path, log);
        return (look, log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList());
    }

    /// <summary>
    /// A number out of range moves to the nearest value allowed, while a value of the wrong kind
    /// leaves the default. The allowed frameCap values have a gap between 0 and 20: 2 goes up to
    /// 20, -3 goes to 0, and 59.5 loses its fraction and becomes 59.
    /// </summary>
    public static TheoryData<string, string, string> Values() => new()
    {
        // What the file says, what the game keeps (the row's value as the file would hold it), and what the line says.
        { """{ "sensitivity": 50 }""", "sensitivity=10", "'sensitivity' is 50, not a number from 0.05 to 10; it is 10" },
        { """{ "gamma": 0.01 }""", "gamma=0.5", "'gamma' is 0.01, not a number from 0.5 to 2.5; it is 0.5" },
        { """{ "fieldOfView": 1e300 }""", "fieldOfView=110", "'fieldOfView' is 1e300, not a number from 60 to 110; it is 110" },
        { """{ "frameCap": 2 }""", "frameCap=20", "'frameCap' is 2, not 0 (off) or a whole number from 20 to 1000; it is 20" },
        { """{ "frameCap": -3 }""", "frameCap=0", "'frameCap' is -3, not 0 (off) or a whole number from 20 to 1000; it is 0" },
        { """{ "frameCap": 59.5 }""", "frameCap=59", "'frameCap' is 59.5, not 0 (off) or a whole number from 20 to 1000; it is 59" },
        { """{ "frameCap": 5000 }""", "frameCap=1000", "'frameCap' is 5000, not 0 (off) or a whole number from 20 to 1000; it is 1000" },
        { """{ "subtitleSize": 7 }""", "subtitleSize=2", "'subtitleSize' is 7, not a whole number from 0 to 2; it is 2" },
        { """{ "shadows": null }""", "shadows=false", "'shadows' is null, not true or false; it is false again" },
        { """{ "shadow": true }""", "shadows=false", "'shadow' is no option of the game's; it is dropped" },
        { """{ "sensitivty\nx": 2 }""", "sensitivity=1", "'sensitivty\\nx' is no option of the game's; it is dropped" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void A_value_read_other_than_as_written_is_named_once_with_the_value_kept(string json, string kept, string said)
    {
        var (look, warnings) = Load(json);
        // The key before '=' names the row to look at, which need not be the key in the file: for
        // the unknown 'shadow' it is shadows, which must still hold its default.
        var (key, value) = (kept.Split('=')[0], kept.Split('=')[1]);
        var row = LookOptions.All.Single(r => r.Key == key);
        // Settings hold a row's value as a float, so Named turns it back into the file's wording
        // and flags and numbers compare as the same kind of text.
        Assert.Equal(value, row.Named(look.ValueOf(row)));
        var line = Assert.Single(warnings);
        Assert.Contains(said, line);
        // A key may itself hold a line break, as in the last row of the table; it has to come out
        // escaped, or one warning would spread over two lines.
        Assert.DoesNotContain('\n', line);
    }

    [Fact]
    public void Values_within_their_rows_say_nothing()
    {
        // A frameCap of 0 lies outside 20 to 1000 but means off, and a subtitleSize of 2 is the
        // top of its range, so both edges must pass without a warning.
        var (look, warnings) = Load("""{ "sensitivity": 2.5, "frameCap": 0, "gamma": 1.2, "subtitleSize": 2 }""");
        Assert.Empty(warnings);
        Assert.Equal((2.5f, 0, 1.2f, 2), (look.sensitivity, look.frameCap, look.gamma, look.subtitleSize));
    }

    /// <summary>
    /// A reserved key is dropped alone and the rest of the list stays; if nothing is left, as with
    /// Tab and P for Jump, the default Space returns. A name that is no key rejects the whole list:
    /// E with Wobble gives the default E,Mouse1, not E alone.
    /// </summary>
    public static TheoryData<string, string, string> Bindings() => new()
    {
        // The menus keep Escape, Tab and P: the binding keeps the rest.
        { """{ "bindings": { "Use": { "keys": ["E", "Escape"] } } }""", "E", "the keys of 'Use' hold Escape, which the menus keep for themselves; it is dropped" },
        { """{ "bindings": { "Jump": { "keys": ["Tab", "P"] } } }""", "Space", "the keys of 'Jump' hold Tab, which the menus keep for themselves; it is dropped; the keys of 'Jump' hold P" },
        { """{ "bindings": { "Use": { "keys": ["E", "Wobble"] } } }""", "E,Mouse1", "the keys of 'Use' name no key \"Wobble\"; its default keys are kept" },
        { """{ "bindings": { "Use": { "keys": ["E\nW"] } } }""", "E,Mouse1", "the keys of 'Use' name no key \"E\\nW\"; its default keys are kept" },
        { """{ "bindings": { "Fly\u001b[2J": { "keys": ["E"] } } }""", "E,Mouse1", "'bindings' names no action 'Fly\\u001b[2J'" },
    };

    [Theory]
    [MemberData(nameof(Bindings))]
    public void A_key_the_binding_cannot_have_is_named_on_one_line(string json, string useOrJump, string said)
    {
        var (look, warnings) = Load(json);
        // The action is picked from the file's text, so rows without Jump are checked on Use. That
        // covers the unknown action too: its key E must not end up changing Use.
        var action = json.Contains("Jump") ? InputBindings.Jump : InputBindings.Use;
        Assert.Equal(useOrJump, string.Join(",", look.bindings.Keys(action)));
        var line = Assert.Single(warnings);
        Assert.Contains(said, line);
        Assert.DoesNotContain('\n', line);
        // The escape character starts control sequences in a terminal, so the message has to show
        // it as plain text, as it does a line break.
        Assert.DoesNotContain('\u001b', line);
    }

    [Fact]
    public void Values_read_from_the_backup_are_named_as_the_backups()
    {
        using var dir = new TempFolder();
        // Text that does not parse makes Load turn to the .bak beside it, and the backup's values
        // go through the same limits: 50 becomes 10.
        File.WriteAllText(dir.File(LookSettings.FileName), "{ broken");
        File.WriteAllText(dir.File(LookSettings.FileName + ".bak"), """{ "sensitivity": 50 }""");
        var log = new Log();
        var look = LookSettings.Load(dir.Path, log);

        Assert.Equal(10f, look.sensitivity);
        // Filtered by text, because the broken main file can have entries of its own in the log.
        var line = Assert.Single(log.Entries, e => e.Message.Contains("'sensitivity' is 50", StringComparison.Ordinal));
        // The path has to be the backup's, since look.json itself holds no such value for a reader
        // to find.
        Assert.Contains(dir.File(LookSettings.FileName + ".bak") + " could not be read as written", line.Message);
    }
}
