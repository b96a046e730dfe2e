using Gloam.Platform.Storage;

namespace Gloam.Platform.Tests.Storage;

/// <summary>The data folder is only ever a place of the player's own, and every value passed over is named.</summary>
public class DataFolderTests
{
    private const string Database = "/home/from-db";

    /// <summary>GLOAM_DATA_DIR, XDG_DATA_HOME, HOME, the user database's home; the folder (or "memory", or "refused"), and the variable a line names.</summary>
    public static TheoryData<string?, string?, string?, string?, string, string?> Cases() => new()
    {
        { "/games/gloam-data", "/xdg", "/home/ann", Database, "/games/gloam-data", null },
        { null, "/xdg", "/home/ann", Database, "/xdg/gloam", null },
        { "", "/xdg", "/home/ann", Database, "/xdg/gloam", null },
        { null, null, "/home/ann", Database, "/home/ann/.local/share/gloam", null },
        { null, "", "/home/ann", Database, "/home/ann/.local/share/gloam", null },
        { null, "relative/xdg", "/home/ann", Database, "/home/ann/.local/share/gloam", "XDG_DATA_HOME" },
        { null, "  ", "/home/ann", Database, "/home/ann/.local/share/gloam", "XDG_DATA_HOME" },
        // No HOME: the user database's.
        { null, null, null, Database, "/home/from-db/.local/share/gloam", null },
        { null, null, "", Database, "/home/from-db/.local/share/gloam", null },
        // No home anywhere: memory, never the shared temporary folder.
        { null, null, null, null, "memory", "HOME" },
        { null, null, "", "", "memory", "HOME" },
        { null, null, null, "relative", "memory", "HOME" },
        // A relative or blank HOME is not the current folder.
        { null, null, "games", Database, "memory", "HOME" },
        { null, null, "   ", Database, "memory", "HOME" },
        // Our own variable, blank or relative, is a fault of the one who set it.
        { "   ", "/xdg", "/home/ann", Database, "refused", null },
        { "saves", "/xdg", "/home/ann", Database, "refused", null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_environment_gives_a_folder_of_the_players_own_or_none(string? own, string? xdg, string? home, string? database, string expected, string? named)
    {
        var env = new Dictionary<string, string?> { [DataFolder.Variable] = own, ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        var found = DataFolder.Find(env, () => database);

        var outcome = found.Refused != null ? "refused" : found.Folder ?? "memory";
        Assert.Equal(expected, outcome);
        Assert.DoesNotContain(Path.GetTempPath().TrimEnd('/'), found.Folder ?? "");
        if (named != null) Assert.Contains(found.Notes, n => n.Contains(named, StringComparison.Ordinal));
        else Assert.Empty(found.Notes);
        Assert.All(found.Notes, n => Assert.DoesNotContain('\n', n));
        if (outcome == "refused") Assert.DoesNotContain('\n', found.Refused!);
    }

    [Fact]
    public void A_value_with_control_characters_is_quoted_on_one_line()
    {
        var found = DataFolder.Find(new Dictionary<string, string?> { [DataFolder.Variable] = "bad\nname\u001b[2J" }, () => Database);
        Assert.Equal("'bad\\nname\\u001b[2J' is not a full path; name the folder from the root", found.Refused);
    }
}
