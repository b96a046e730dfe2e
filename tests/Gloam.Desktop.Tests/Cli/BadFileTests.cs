/*
 * Runs a table of file readers against a table of file faults and checks how each reader reports
 * them. Readers wraps each loader in a delegate that turns its result, its notices or its own
 * exception into one Outcome, so a single theory can judge them all. Cases pairs reader names with
 * kinds, Spoil makes the bytes for a kind, and the theory proves the valid file is read before
 * putting the bad one in its place. A second theory covers settings files that hold unusable
 * values. Each test works in its own temporary folder, deleted on disposal.
 */
using System.Runtime.InteropServices;
using System.Text;
using Gloam.Desktop.Cli;
using Gloam.Platform.App;
using Gloam.Platform.Input;
using Gloam.Platform.SceneFiles;
using Gloam.Platform.Storage;

namespace Gloam.Desktop.Tests.Cli;

/// <summary>
/// Every reader of a file a player or designer can touch, fed each kind of bad file. The player's own
/// files never stop the game: it starts, sets the file aside and says so once. Files of the installation
/// and the tools give one error naming the file, and the line where there is one.
/// </summary>
public sealed class BadFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so the fresh Guid gives each one a folder without
    /// another case's leftovers.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "gloam-bad-" + Guid.NewGuid().ToString("N"));

    public BadFileTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        // A folder that cannot be deleted, say because a file in it is still open, must not fail
        // the test; other kinds of exception still surface.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>What a reader made of its file: the value it kept (or null for defaults), the notices, or its own error.</summary>
    private sealed record Outcome(string? Kept, IReadOnlyList<string> Notices, string? Error);

    /// <summary>
    /// File is relative to the folder that Read is given, and ForThePlayer picks which set of
    /// assertions applies. Valid needs an object with at least one member, because Spoil inserts
    /// text in front of that member.
    /// </summary>
    private sealed record Reader(string File, string Valid, bool ForThePlayer, Func<string, Outcome> Read);

    /// <summary>
    /// Each delegate must return a non-null Kept for its valid text and null for defaults. It
    /// catches its reader's own exception type at most, so any other exception escapes and fails
    /// the test.
    /// </summary>
    private static readonly Dictionary<string, Reader> Readers = new()
    {
        ["progress"] = new(FileProgressStore.FileName, """{"version":1,"values":{"Level":{"int":7}}}""", true, dir =>
        {
            // The store reports a bad file through the notices rather than by throwing. HasKey
            // tells a kept file, "7" here, from a store that started empty.
            var notices = new StartupNotices();
            using var store = new FileProgressStore(dir, new Log(), notices: notices);
            return new(store.HasKey("Level") ? store.GetInt("Level", 0).ToString() : null, notices.Lines, null);
        }),
        ["look"] = new(LookSettings.FileName, """{"sensitivity":2,"invertY":true,"fullscreen":false}""", true, dir =>
        {
            // invertY is true in the valid text, so it serves as the sign that the file was read;
            // the sensitivity is then the value kept.
            var notices = new StartupNotices();
            var look = LookSettings.Load(dir, new Log(), notices);
            return new(look.invertY ? look.sensitivity.ToString(System.Globalization.CultureInfo.InvariantCulture) : null, notices.Lines, null);
        }),
        ["settings"] = new("gloam.settings.json", """{"GameId":"1234567","SiteHost":"example.org"}""", false, dir =>
        {
            try { return new(GameBoot.LoadSettings(Path.Combine(dir, "gloam.settings.json")).Settings.GameId, [], null); }
            catch (GameBootException e) { return new(null, [], e.ExitCode == 1 ? e.Message : $"exit code {e.ExitCode}: {e.Message}"); }
        }),
        ["build"] = new(SceneLibrary.BuildFileName, """{"scenes":["A"],"tags":["Player"]}""", false, dir =>
        {
            // The build file under test lists scene A, so A.json has to be there for the valid
            // case to open.
            File.WriteAllText(Path.Combine(dir, "A.json"), """{"scene":"A","objects":[]}""");
            try { return new(string.Join(",", SceneLibrary.Open(dir).BuildOrder), [], null); }
            catch (SceneFileException e) { return new(null, [], e.Message); }
        }),
        ["scene"] = new("A.json", """{"scene":"A","objects":[{"id":"a","name":"Lamp"}]}""", false, dir =>
        {
            // Here the build file is the sound one, so a fault can only come from A.json. Check
            // collects errors in a report, and they are joined one to a line.
            File.WriteAllText(Path.Combine(dir, SceneLibrary.BuildFileName), """{"scenes":["A"]}""");
            var report = SceneLibrary.Open(dir).Loader.Check(Path.Combine(dir, "A.json"));
            return report.HasErrors ? new(null, [], string.Join("\n", report.Errors)) : new(report.SceneName, [], null);
        }),
        ["template"] = new(Path.Combine("templates", "lamp.json"), """{"objects":[{"id":"lamp","name":"Lamp"}]}""", false, dir =>
        {
            // The template is asked for by name, "lamp" for templates/lamp.json, and needs no
            // scene in the build list.
            File.WriteAllText(Path.Combine(dir, SceneLibrary.BuildFileName), """{"scenes":[]}""");
            var report = SceneLibrary.Open(dir).Loader.CheckTemplate("lamp");
            return report.HasErrors ? new(null, [], string.Join("\n", report.Errors)) : new("lamp", [], null);
        }),
        ["input"] = new("input.json", """[{"wait":1},{"frames":2,"hold":["Use"]}]""", false, dir =>
        {
            try { return new(InputScript.Load(Path.Combine(dir, "input.json")).StepCount.ToString(), [], null); }
            catch (InputScriptException e) { return new(null, [], e.Message); }
        }),
    };

    /// <summary>
    /// These strings must match the arms in Spoil: a misspelt kind would fall through to null there
    /// and be tested as a folder.
    /// </summary>
    private static readonly string[] BadKinds =
        ["lone surrogate in a key", "lone surrogate in a value", "not UTF-8", "duplicate key", "malformed", "empty", "pipe", "folder"];

    public static TheoryData<string, string> Cases()
    {
        // Only names go into the data, and the test looks the delegate up again. The byte-order
        // mark is added apart from BadKinds because readers must accept it.
        var data = new TheoryData<string, string>();
        foreach (var reader in Readers.Keys)
        {
            data.Add(reader, "byte-order mark");
            // A named pipe is made with Linux's mkfifo: elsewhere that kind is not among the cases.
            foreach (var kind in BadKinds) if (kind != "pipe" || OperatingSystem.IsLinux()) data.Add(reader, kind);
        }
        return data;
    }

    /// <summary>The valid file spoiled one way; null for the kinds that are not bytes (pipe, folder).</summary>
    private static byte[]? Spoil(string valid, string kind)
    {
        // Put a bad member at the start of the first object: every file here has one.
        var at = valid.IndexOf('{') + 1;
        string With(string member) => valid[..at] + member + valid[at..];
        // The doubled backslash writes the surrogate as a plain ASCII escape, so those bytes are
        // valid UTF-8 and only the JSON text is at fault. In the "not UTF-8" arm 0xC3 opens a
        // two-byte sequence that 0x28 cannot continue.
        return kind switch
        {
            "byte-order mark" => [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(valid)],
            "lone surrogate in a key" => Encoding.UTF8.GetBytes(With("\n\"\\ud800\":1,")),
            "lone surrogate in a value" => Encoding.UTF8.GetBytes(With("\n\"x\":\"\\udfff\",")),
            "not UTF-8" => [.. Encoding.UTF8.GetBytes(valid[..at] + "\n\""), 0xC3, 0x28, .. Encoding.UTF8.GetBytes("\":1," + valid[at..])],
            "duplicate key" => Encoding.UTF8.GetBytes(With("\n\"twice\":1,\"twice\":2,")),
            "malformed" => Encoding.UTF8.GetBytes(valid[..at] + "\n\"open\": [1, 2,, " + valid[at..]),
            "empty" => [],
            _ => null,
        };
    }

    /// <summary>
    /// Returns 0 on success and -1 on failure. The library is looked up at the first call, so the
    /// declaration does no harm on systems where the pipe case is left out.
    /// </summary>
    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Each_reader_meets_each_kind_of_bad_file_with_its_own_words_and_never_waits(string readerName, string kind)
    {
        var reader = Readers[readerName];
        var dir = Path.Combine(_root, readerName);
        var path = Path.Combine(dir, reader.File);
        // The template's file lies in a subfolder, so the parent of the path is made rather than
        // just dir.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);

        // Sound first: what the reader keeps from the valid file.
        File.WriteAllText(path, reader.Valid);
        // Without this first read, a null Kept later could mean that the delegate never sees a
        // value at all.
        var sound = reader.Read(dir);
        Assert.Null(sound.Error);
        Assert.NotNull(sound.Kept);
        Assert.Empty(sound.Notices);
        // The name must be free, since neither mkfifo nor CreateDirectory can take one that a file
        // holds.
        File.Delete(path);
        if (reader.ForThePlayer) File.Delete(path + ".bak"); // a backup would rescue the player; here we want the defaults

        var bytes = Spoil(reader.Valid, kind);
        // An empty array is still written, as a file of no bytes; only null leads to the pipe or
        // folder. The mode is octal 644 in binary: the owner reads and writes, others read.
        if (bytes != null) File.WriteAllBytes(path, bytes);
        else if (kind == "pipe") Assert.Equal(0, MakeFifo(path, 0b110_100_100));
        else Directory.CreateDirectory(path);

        // Nothing may wait on a pipe or throw anything but the reader's own error.
        var outcome = await Task.Run(() => reader.Read(dir)).WaitAsync(TimeSpan.FromSeconds(20));

        if (kind == "byte-order mark")
        {
            // Record equality compares the notice lists by reference, so the first list is lent to
            // the copy and emptiness is checked separately.
            Assert.Equal(sound, outcome with { Notices = sound.Notices });
            Assert.Empty(outcome.Notices);
        }
        else if (reader.ForThePlayer)
        {
            Assert.Null(outcome.Error);
            Assert.Null(outcome.Kept);                       // the defaults
            Assert.Single(outcome.Notices);                  // told once
            Assert.Single(Directory.GetFileSystemEntries(dir, Path.GetFileName(path) + ".corrupt-*"));
            // File.Exists is false for a folder, so this fails if the bad folder still stands, but
            // allows a new file there.
            Assert.False(Path.Exists(path) && !File.Exists(path), "nothing but a file is left in the file's place");
        }
        else
        {
            Assert.NotNull(outcome.Error);
            // A report may hold several errors; the first line alone must name the file.
            var first = outcome.Error!.Split('\n')[0];
            Assert.Contains(path, first);
            Assert.DoesNotContain("Exception", first);
            Assert.DoesNotContain("loader fault", first);
            // An empty file, a pipe and a folder have no line to name. Any line number is accepted
            // for the rest.
            if (bytes is { Length: > 0 }) Assert.Matches(@": line \d+: ", first);
        }
    }

    /// <summary>
    /// A value of the wrong JSON type is reported with its line, while one of the right type but
    /// out of range is reported by field name. 1e309 is beyond the largest double, about 1.8e308,
    /// and so arrives as an infinity.
    /// </summary>
    [Theory]
    [InlineData("""{"GameId": null}""", "GameId must be seven digits")]
    [InlineData("""{"GameId": 1234567}""", "line 1: GameId")]
    [InlineData("""{"GameId": "123"}""", "GameId must be seven digits")]
    [InlineData("""{"SiteHost": null}""", "SiteHost must name a host")]
    [InlineData("null", "not null")]
    [InlineData("""{"AdLengthSeconds": "long"}""", "line 1: AdLengthSeconds")]
    [InlineData("""{"InterstitialIntervalSeconds": 1e309}""", "InterstitialIntervalSeconds must be a number of seconds, 0 or more, like 90, not an infinity")]
    [InlineData("""{"InterstitialIntervalSeconds": -1}""", "InterstitialIntervalSeconds must be a number of seconds, 0 or more, like 90, not -1")]
    [InlineData("""{"AdReadyDelaySeconds": -0.5}""", "AdReadyDelaySeconds must be a number of seconds, 0 or more")]
    public void Game_settings_of_the_wrong_kind_are_one_error_naming_the_file_exit_1(string text, string message)
    {
        var path = Path.Combine(_root, "gloam.settings.json");
        File.WriteAllText(path, text);
        var e = Assert.Throws<GameBootException>(() => GameBoot.LoadSettings(path));
        Assert.Equal(1, e.ExitCode);
        Assert.StartsWith(path + ": ", e.Message);
        Assert.Contains(message, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }
}
