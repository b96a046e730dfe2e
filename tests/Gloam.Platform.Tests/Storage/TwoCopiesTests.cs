/*
 * Sets two users of one temporary data folder against each other within a single process, checking
 * the folder lock and the progress store. The lock test takes its locks in sequence, while the
 * save test runs two stores on parallel tasks. xUnit builds a new instance per test, so the tests
 * share no folder.
 */
using Gloam.Platform.App;
using Gloam.Platform.Storage;

namespace Gloam.Platform.Tests.Storage;

/// <summary>Two copies of the game on one data folder: the second is told once, and their saves never trip over each other.</summary>
public sealed class TwoCopiesTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_second_copy_finds_the_folder_taken_and_is_told_once_and_the_lock_goes_with_the_first()
    {
        var firstLog = new Log();
        // The block ends both holders, second before first, so the Take after it meets a folder
        // nobody holds.
        using (var first = DataFolderLock.Take(_folder.Path, firstLog, new StartupNotices()))
        {
            Assert.False(first.Shared);
            var notices = new StartupNotices();
            var log = new Log();
            using var second = DataFolderLock.Take(_folder.Path, log, notices);
            Assert.True(second.Shared);
            Assert.Equal(new[] { DataFolderLock.SharedNotice }, notices.Lines);
            Assert.Single(log.Entries);
            Assert.Empty(firstLog.Entries);
        }

        using var later = DataFolderLock.Take(_folder.Path, new Log(), new StartupNotices());
        Assert.False(later.Shared);
    }

    [Fact]
    public async Task Two_copies_saving_at_the_same_time_never_warn_and_leave_a_sound_file_and_backup()
    {
        var logs = new[] { new Log(), new Log() };
        var copies = logs.Select((log, n) => Task.Run(() =>
        {
            using var store = new FileProgressStore(_folder.Path, log);
            for (var i = 0; i < 300; i++)
            {
                // Copy 0 writes 0 to 299 and copy 1 writes 1000 to 1299, so the two never store
                // the same number.
                store.SetInt("Level", n * 1000 + i);
                store.Flush();
            }
        })).ToArray();
        await Task.WhenAll(copies);

        Assert.Empty(logs.SelectMany(l => l.Entries).Select(e => e.Message));
        var readBack = new Log();
        using var after = new FileProgressStore(_folder.Path, readBack);
        // Either copy may save last, so 299 and 1299 both pass; the fallback of -1 leaves -1 and
        // fails.
        Assert.True(after.GetInt("Level", -1) % 1000 == 299, "the last save of one copy stays");
        Assert.True(File.Exists(_folder.File(FileProgressStore.FileName + ".bak")));
        Assert.Empty(readBack.Entries);
        Assert.Empty(Directory.GetFiles(_folder.Path, "*.tmp-*"));
    }
}
