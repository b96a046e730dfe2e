/*
 * Plants a symbolic link under each name in Names, pointing from a data folder to a marked file
 * beside it, then runs the game on that folder. The constructor lays the trap, each test starts
 * the game through GameProcess.Run, and AssertOutsideUntouched inspects the targets afterwards.
 * xUnit builds a new instance per test, so no test sees links that another run has already
 * replaced.
 */
using Gloam.Platform.App;
using Gloam.Platform.Storage;

namespace Gloam.Desktop.Tests.Smoke;

/// <summary>The built game run on a data folder where every name it writes is a link out of the folder: nothing outside changes.</summary>
public sealed class LinkedDataFolderTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "gloam-linked-" + Guid.NewGuid().ToString("N")[..8]);
    private string Data => Path.Combine(_root, "data");
    private string Outside => Path.Combine(_root, "outside");

    private static readonly string[] Names =
    [
        FileProgressStore.FileName, FileProgressStore.FileName + ".bak", LookSettings.FileName, LookSettings.FileName + ".bak",
        LogFile.FileName, LogFile.PreviousFileName, SessionMarker.FileName, DataFolderLock.FileName,
    ];

    public LinkedDataFolderTests()
    {
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(Outside);
        foreach (var name in Names)
        {
            var target = Path.Combine(Outside, name);
            // The target holds known text before the run, so a write that follows the link shows
            // up as changed content.
            File.WriteAllText(target, "not the game's\n");
            File.CreateSymbolicLink(Path.Combine(Data, name), target);
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Checks the exit code first, since a game that failed early would leave the targets alone and
    /// prove nothing.
    /// </summary>
    private void AssertOutsideUntouched(GameProcess.Result r)
    {
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        // Comparing the sorted names catches a target deleted or renamed, and an extra file such
        // as a temporary one left beside it.
        Assert.Equal(Names.Order(), Directory.GetFiles(Outside).Select(Path.GetFileName).Order());
        foreach (var name in Names) Assert.Equal("not the game's\n", File.ReadAllText(Path.Combine(Outside, name)));
    }

    [Fact]
    public void A_headless_run_on_a_folder_of_links_writes_nothing_through_them()
    {
        var r = GameProcess.Run(["run", "--headless", "--scene", "level0", "--frames", "30", "--prefs", Data], underVirtualDisplay: false, timeoutSeconds: 60);
        AssertOutsideUntouched(r);
        // File.Exists follows links, so it would hold even if the planted link were still there;
        // the IsLink test shows that a file took its place.
        Assert.True(File.Exists(Path.Combine(Data, FileProgressStore.FileName)) && !JsonFileReader.IsLink(Path.Combine(Data, FileProgressStore.FileName)),
            "the progress is saved in a file of the game's own");
    }

    [VirtualDisplayFact]
    public void A_window_run_on_a_folder_of_links_writes_nothing_through_them()
    {
        GameProcess.RequireVirtualDisplay();
        var r = GameProcess.Run(["--scene", "level0", "--frames", "30", "--prefs", Data], underVirtualDisplay: true);
        AssertOutsideUntouched(r);
        // A second start moves the first one's log over the previous log's name: still nothing outside.
        AssertOutsideUntouched(GameProcess.Run(["--scene", "level0", "--frames", "5", "--prefs", Data], underVirtualDisplay: true));
    }
}
