/*
 * Plays successive runs of the game on one temporary data folder and checks what each start learns
 * from the files the last one left. `Start` stands for a process starting, `EndedNormally`
 * followed by `Dispose` for a proper exit, and `Dispose` alone for a process that was cut off.
 * What one session passes to the next goes through the folder, since each start gets a new log and
 * a new list of notices. Other tests put pipes and folders where the files belong, and check how
 * long the notices stay up.
 */
using Gloam.Desktop.Window;
using Gloam.Platform.App;

namespace Gloam.Desktop.Tests.Cli;

/// <summary>The window's own files in the data folder: the log file, the session marker and the crash report.</summary>
public sealed class SessionFilesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case has a folder of its own, while
    /// all the starts within one case share it.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "gloam-session-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that never starts a session has no folder; the `DirectoryNotFoundException` this
        // raises is an `IOException` and is swallowed too.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private (SessionFiles Files, Log Log, StartupNotices Notices) Start(string scene = "level0")
    {
        var log = new Log();
        var notices = new StartupNotices();
        return (new SessionFiles(_folder, log, notices, scene), log, notices);
    }

    [Fact]
    public void A_session_that_ends_normally_leaves_its_log_and_nothing_to_tell()
    {
        var (files, log, notices) = Start();
        log.Warning("a line the player's log file must hold");
        files.EndedNormally();
        files.Dispose();

        Assert.Contains("a line the player's log file must hold", File.ReadAllText(Path.Combine(_folder, LogFile.FileName)));
        // The marker must be gone after a normal end, because a marker left behind is how a
        // cut-off session would be told from this one.
        Assert.False(File.Exists(Path.Combine(_folder, SessionMarker.FileName)));
        Assert.Empty(notices.Lines);

        var (next, _, nextNotices) = Start();
        next.Dispose();
        Assert.Empty(nextNotices.Lines);
        // The last session's log is kept beside the new one.
        Assert.Contains("a line the player's log file must hold", File.ReadAllText(Path.Combine(_folder, LogFile.PreviousFileName)));
    }

    [Fact]
    public void A_session_cut_off_without_a_word_is_told_once_at_the_next_start_with_its_log()
    {
        var (files, log, _) = Start();
        log.Info("the last thing before the native crash");
        files.Dispose();                       // the process dies: no normal end

        var (next, nextLog, notices) = Start();
        // This session ends properly, so the third start below has nothing of its own to tell; a
        // notice there could only be the first session's, told twice.
        next.EndedNormally();
        next.Dispose();

        var notice = Assert.Single(notices.Lines);
        var previous = Path.Combine(_folder, LogFile.PreviousFileName);
        Assert.Contains("ended abnormally", notice);
        Assert.Contains(previous, notice);
        Assert.Contains("the last thing before the native crash", File.ReadAllText(previous));
        Assert.Single(nextLog.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("ended abnormally"));

        var (third, _, thirdNotices) = Start();
        third.Dispose();
        Assert.Empty(thirdNotices.Lines);
    }

    [Fact]
    public void An_unexpected_fault_writes_a_short_report_and_the_next_start_names_it()
    {
        var (files, _, _) = Start("C1_House");
        // The scene is given as a delegate that differs from the starting scene, so the report
        // must ask for it at the crash: C1_Crypt, not C1_House.
        files.Scene = () => "C1_Crypt";
        Exception fault;
        // The exception is really thrown because an exception that was merely constructed has no
        // stack trace, and the report is searched below for this method's name.
        try { throw new InvalidOperationException("the lantern fell through the floor"); }
        catch (InvalidOperationException e) { fault = e; }

        Assert.Equal(SessionFiles.ExitCrashed, files.Crashed(fault));
        files.Dispose();

        var report = Assert.Single(Directory.GetFiles(_folder, CrashReport.FilePrefix + "*.txt"));
        var text = File.ReadAllText(report);
        Assert.Matches(@"time: \d{4}-\d\d-\d\d \d\d:\d\d:\d\dZ", text);
        Assert.Contains("version: " + SessionFiles.Version, text);
        Assert.Contains("scene: C1_Crypt", text);
        Assert.Contains("InvalidOperationException: the lantern fell through the floor", text);
        Assert.Contains(nameof(An_unexpected_fault_writes_a_short_report_and_the_next_start_names_it), text);

        var (next, _, notices) = Start();
        next.Dispose();
        // Exactly one notice may follow a crash: the one naming the report, with no second one for
        // the session's end.
        Assert.Contains(report, Assert.Single(notices.Lines));
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, uint mode);

    [Theory]
    [PipeInlineData(SessionMarker.FileName, "pipe")]
    [InlineData(SessionMarker.FileName, "folder")]
    [PipeInlineData(LogFile.FileName, "pipe")]
    [InlineData(LogFile.FileName, "folder")]
    [InlineData(LogFile.PreviousFileName, "folder")]
    public async Task A_pipe_or_folder_under_the_session_files_names_never_holds_up_the_start(string name, string kind)
    {
        Directory.CreateDirectory(_folder);
        // An earlier log gives the start something to move to the previous name, which in one row
        // is taken by a folder.
        File.WriteAllText(Path.Combine(_folder, LogFile.FileName), "the last session's log");
        var path = Path.Combine(_folder, name);
        if (File.Exists(path)) File.Delete(path);
        if (kind == "pipe") Assert.Equal(0, MakeFifo(path, 0b110_100_100));
        else Directory.CreateDirectory(path);

        // Opening a pipe with nobody at its other end can block for good. The start therefore runs
        // on another thread, and the wait throws after 20 seconds instead of hanging the test run.
        var (files, log, notices) = await Task.Run(() => Start()).WaitAsync(TimeSpan.FromSeconds(20));
        log.Info("still logging");
        files.EndedNormally();
        files.Dispose();

        Assert.Empty(notices.Lines);
        // With the log's own name blocked there is no file to read, so the session must say so in
        // its in-memory log; in the other rows logging to the file must still work.
        if (name != LogFile.FileName) Assert.Contains("still logging", File.ReadAllText(Path.Combine(_folder, LogFile.FileName)));
        else Assert.Contains(log.Entries, e => e.Message.StartsWith("No log file this session", StringComparison.Ordinal));
    }

    [Fact]
    public void The_main_menu_shows_the_notices_for_a_while_then_never_again()
    {
        var notices = new StartupNotices();
        // Asking while the list is empty must not use up the showing, as the notice added next
        // still has to appear.
        Assert.False(notices.ShowFor(1.0 / 60), "nothing to show");
        notices.Add("Your progress file could not be used.", null);
        notices.Add("Your progress file could not be used.", null);
        Assert.Single(notices.Lines);

        var frames = 0;
        while (notices.ShowFor(1.0 / 60)) frames++;
        // Adding up 1/60 s steps rounds a little, so the count may be up to two frames short or
        // one over.
        Assert.InRange(frames, StartupNotices.ShowSeconds * 60 - 2, StartupNotices.ShowSeconds * 60 + 1);
        Assert.True(notices.Shown);
        Assert.False(notices.ShowFor(1.0 / 60));
    }
}
