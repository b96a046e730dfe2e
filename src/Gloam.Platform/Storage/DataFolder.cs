namespace Gloam.Platform.Storage;

/// <summary>
/// Where the game keeps the player's files, found from the environment: <see cref="Variable"/> if
/// set, else <c>$XDG_DATA_HOME/gloam</c>, else <c>~/.local/share/gloam</c> under HOME (or, with HOME
/// unset, the home the user database gives). Only ever a folder of the player's own: with no usable
/// home there is none (progress stays in memory), never a shared temporary folder.
/// <see cref="Refused"/> says why the value of <see cref="Variable"/> cannot be a folder (blank or relative);
/// <see cref="Notes"/> are values passed over on the way, each a line naming its variable.
/// </summary>
public sealed record DataFolder(string? Folder, string? Refused, IReadOnlyList<string> Notes)
{
    public const string Variable = "GLOAM_DATA_DIR";

    /// <summary>The line the game says when there is no folder to keep progress in.</summary>
    public const string NoHome =
        "There is no home folder to keep progress in (HOME is not set and the user database names none); "
        + "progress is kept in memory this session. --prefs DIR or " + Variable + " keeps it.";

    /// <summary>
    /// Reads the environment (<paramref name="env"/> stands in for the process's) and the user database
    /// (<paramref name="databaseHome"/>, asked only when HOME is unset or empty).
    /// </summary>
    public static DataFolder Find(IReadOnlyDictionary<string, string?>? env = null, Func<string?>? databaseHome = null)
    {
        string? Get(string name) =>
            env is null ? Environment.GetEnvironmentVariable(name)
            : env.TryGetValue(name, out var value) ? value : null;
        databaseHome ??= static () => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var notes = new List<string>();

        var own = Get(Variable);
        if (!string.IsNullOrEmpty(own))
        {
            if (string.IsNullOrWhiteSpace(own)) return new(null, "it is blank; set it to a folder, or unset it", notes);
            if (!Path.IsPathRooted(own)) return new(null, $"'{Shown(own)}' is not a full path; name the folder from the root", notes);
            return new(own, null, notes);
        }

        // Relative values are invalid where XDG defines them, and ignored.
        var xdg = Get("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg))
        {
            if (Usable(xdg)) return new(Path.Combine(xdg, "gloam"), null, notes);
            notes.Add($"XDG_DATA_HOME ('{Shown(xdg)}') is not a full path, so it is not used.");
        }

        var home = Get("HOME");
        if (string.IsNullOrEmpty(home))
        {
            home = databaseHome();
            if (string.IsNullOrEmpty(home) || !Usable(home))
            {
                notes.Add(NoHome);
                return new(null, null, notes);
            }
        }
        else if (!Usable(home))
        {
            notes.Add($"HOME ('{Shown(home)}') is not a full path, so it is not used; progress is kept in memory this session. "
                      + $"--prefs DIR or {Variable} keeps it.");
            return new(null, null, notes);
        }
        return new(Path.Combine(home, ".local", "share", "gloam"), null, notes);
    }

    private static bool Usable(string path) => !string.IsNullOrWhiteSpace(path) && Path.IsPathRooted(path);

    /// <summary>A value as a line may quote it: control characters escaped, cut short.</summary>
    private static string Shown(string value) => App.OneLine.Quote(value, 80);
}
