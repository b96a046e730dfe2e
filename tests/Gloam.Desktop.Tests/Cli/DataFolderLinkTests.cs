using System.Globalization;
using Gloam.Desktop.Window;
using Gloam.Platform.App;
using Gloam.Platform.Storage;

namespace Gloam.Desktop.Tests.Cli;

/// <summary>
/// Every file the game writes in its data folder, with a symbolic link at its name pointing out of
/// the folder: what the link points at is untouched (and a missing target is never made), and a link
/// the game meets at a name it reads or writes is set aside with a line that names it.
/// </summary>
public sealed class DataFolderLinkTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "gloam-links-" + Guid.NewGuid().ToString("N"));
    private string Data => Path.Combine(_root, "data");
    private string Outside => Path.Combine(_root, "outside");

    public DataFolderLinkTests()
    {
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(Outside);
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>What makes the game write the file: set-up before the link is made, then the writing itself.</summary>
    private sealed record Writer(string Name, Action<string>? Before, Action<string, Log> Write, bool Warns = true);

    private const string SoundProgress = """{"version":1,"values":{"Level":{"int":2}}}""";

    private static readonly Dictionary<string, Writer> Writers = new[]
    {
        new Writer(FileProgressStore.FileName, null, SaveProgress),
        new Writer(FileProgressStore.FileName + ".bak", d => File.WriteAllText(Path.Combine(d, FileProgressStore.FileName), SoundProgress), SaveProgress),
        new Writer(LookSettings.FileName, null, SaveLook),
        new Writer(LookSettings.FileName + ".bak", d => File.WriteAllText(Path.Combine(d, LookSettings.FileName), """{"sensitivity":2}"""), SaveLook),
        new Writer(LogFile.FileName, null, WriteLog),
        // The last log is renamed over the link, which is then gone; nothing to say about it.
        new Writer(LogFile.PreviousFileName, d => File.WriteAllText(Path.Combine(d, LogFile.FileName), "last session\n"), WriteLog, Warns: false),
        new Writer(SessionMarker.FileName, null, (d, log) =>
        {
            var marker = SessionMarker.Begin(d, log, new StartupNotices(), Path.Combine(d, LogFile.PreviousFileName), "version test");
            marker.Crashed(Path.Combine(d, "crash-x.txt"));
        }),
        new Writer(DataFolderLock.FileName, null, (d, log) => DataFolderLock.Take(d, log, new StartupNotices()).Dispose()),
        // A report never takes a name already there (link or not): it takes the next one.
        new Writer("crash", null, (d, _) => CrashReport.Write(d, "test", "level0", new InvalidOperationException("test")), Warns: false),
        new Writer("whole window session", null, (d, log) =>
        {
            var files = new SessionFiles(d, log, new StartupNotices(), "level0");
            log.Info("a line for the log file");
            files.Crashed(new InvalidOperationException("test"));
            files.Dispose();
        }, Warns: false),
    }.ToDictionary(w => w.Name);

    private static void SaveProgress(string dir, Log log)
    {
        using var store = new FileProgressStore(dir, log);
        store.SetInt("Level", 3);
        store.Flush();
    }

    private static void SaveLook(string dir, Log log)
    {
        var look = LookSettings.Load(dir, log);
        look.sensitivity = 3;
        look.Save();
    }

    private static void WriteLog(string dir, Log log)
    {
        using var file = LogFile.Open(dir, log);
        log.Info("a line for the log file");
    }

    public static TheoryData<string, bool> Cases()
    {
        var data = new TheoryData<string, bool>();
        foreach (var name in Writers.Keys)
        {
            data.Add(name, true);
            data.Add(name, false);
        }
        return data;
    }

    /// <summary>The names a writer may use: its own, or (for the crash reports and a whole session) every name it could pick in the next seconds.</summary>
    private static List<string> NamesOf(string writer)
    {
        if (writer is not ("crash" or "whole window session")) return [writer];
        var names = new List<string>();
        if (writer == "whole window session")
            names.AddRange(Writers.Values.Where(w => w.Name is not ("crash" or "whole window session")).Select(w => w.Name));
        for (var s = 0; s < 20; s++)
        {
            var stem = "crash-" + DateTime.UtcNow.AddSeconds(s).ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
            names.Add(stem + ".txt");
            for (var n = 1; n < 3; n++) names.Add($"{stem}-{n}.txt");
        }
        return names;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_link_at_a_name_the_game_writes_leaves_what_it_points_at_untouched(string writer, bool toAFile)
    {
        var w = Writers[writer];
        w.Before?.Invoke(Data);
        var links = new List<(string Link, string Target)>();
        var i = 0;
        foreach (var name in NamesOf(writer))
        {
            var target = Path.Combine(Outside, $"target-{i++}");
            if (toAFile) File.WriteAllText(target, "not the game's\n");
            var link = Path.Combine(Data, name);
            if (File.Exists(link)) File.Delete(link);
            File.CreateSymbolicLink(link, target);
            links.Add((link, target));
        }
        var before = Directory.GetFileSystemEntries(Outside).Order().ToList();

        var log = new Log();
        w.Write(Data, log);

        Assert.Equal(before, Directory.GetFileSystemEntries(Outside).Order().ToList());
        foreach (var (link, target) in links)
        {
            if (toAFile) Assert.Equal("not the game's\n", File.ReadAllText(target));
            else Assert.False(File.Exists(target), $"{target} was made through the link {link}");
        }
        if (w.Warns)
        {
            var (link, _) = links.Single();
            Assert.False(JsonFileReader.IsLink(link), "the link is set aside");
            var lines = log.Entries.Where(e => e.Message.Contains(link, StringComparison.Ordinal) && e.Message.Contains("link", StringComparison.Ordinal)).ToList();
            Assert.True(lines.Count == 1, $"one line names the link {link}:\n" + string.Join("\n", log.Entries.Select(e => e.Message)));
            Assert.Single(Directory.GetFileSystemEntries(Data, Path.GetFileName(link) + ".corrupt-*"));
        }
    }
}
