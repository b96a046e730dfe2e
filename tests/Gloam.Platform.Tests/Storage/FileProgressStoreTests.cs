/*
 * Exercises FileProgressStore on a real folder: typed values, the moment they reach the disk, and
 * the rescue of damaged files. The test framework makes a new instance for each case, so _folder
 * and _log start fresh and Dispose clears up after it. A typical test writes through one store and
 * then opens another on the same folder, because only the second shows what is really on disk.
 * Damage is put at MainFile or BackupFile before Open, since the store reads and repairs while it
 * is being constructed. WriteTwoVersions prepares a sound pair of files and AssertKeptAside checks
 * the outcome of a rescue.
 */
using System.Runtime.InteropServices;
using System.Text;
using Gloam.Platform.App;
using Gloam.Platform.Storage;

namespace Gloam.Platform.Tests.Storage;

public sealed class FileProgressStoreTests : IDisposable
{
    /// <summary>
    /// Seconds per frame at 60 frames a second, the unit Tick counts in.
    /// </summary>
    private const double Frame = 1.0 / 60;
    private readonly TempFolder _folder = new();
    private readonly Log _log = new();

    public void Dispose() => _folder.Dispose();

    private string MainFile => _folder.File(FileProgressStore.FileName);
    private string BackupFile => MainFile + ".bak";

    /// <summary>
    /// Without an argument the store reports to _log, where the tests count warnings. Checks that
    /// merely look at the disk pass a new Log, so their own messages do not disturb that count.
    /// </summary>
    private FileProgressStore Open(Log? log = null) => new(_folder.Path, log ?? _log);

    /// <summary>
    /// Comparing bits tells -0 from 0, which are equal as floats, and shows that NaN came back with
    /// the same pattern.
    /// </summary>
    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    [Fact]
    public void Values_survive_a_restart_with_their_types_and_exact_bits()
    {
        float[] floats = [0.75f, 0.1f, 1f / 3f, -0.0f, float.Epsilon, float.MaxValue, -123456.789f, float.NaN, float.PositiveInfinity];
        using (var store = Open())
        {
            store.SetInt("Level", 5);
            store.SetInt("level", -7);
            store.SetInt("Min", int.MinValue);
            store.SetInt("Max", int.MaxValue);
            for (int i = 0; i < floats.Length; i++) store.SetFloat("F" + i, floats[i]);
            store.SetInt("Gone", 1);
            // Wipes the first round so that the second must stand on its own. "Gone" is the one
            // key not set again, and it must stay away after the restart.
            store.DeleteAll();
            store.SetInt("Level", 5);
            store.SetInt("level", -7);
            store.SetInt("Min", int.MinValue);
            store.SetInt("Max", int.MaxValue);
            for (int i = 0; i < floats.Length; i++) store.SetFloat("F" + i, floats[i]);
        }

        using var reopened = Open();
        Assert.Equal(5, reopened.GetInt("Level", 0));
        Assert.Equal(-7, reopened.GetInt("level", 0));
        Assert.Equal(int.MinValue, reopened.GetInt("Min", 0));
        Assert.Equal(int.MaxValue, reopened.GetInt("Max", 0));
        Assert.False(reopened.HasKey("Gone"));
        // The fallback 42 is not among the stored floats, so a lost key cannot pass for a kept
        // one.
        for (int i = 0; i < floats.Length; i++)
            Assert.Equal(Bits(floats[i]), Bits(reopened.GetFloat("F" + i, 42f)));
        Assert.False(reopened.IsDirty);
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void Reads_the_documented_file_format()
    {
        // Written by hand rather than by the store: a round trip would not notice a format changed
        // in both writer and reader, and players' existing files would then fail to load.
        File.WriteAllText(MainFile, """{"version":1,"values":{"Level":{"int":3},"MusicVolume":{"float":0.75}}}""");

        using var store = Open();

        Assert.Equal(3, store.GetInt("Level", 0));
        Assert.Equal(0.75f, store.GetFloat("MusicVolume", 0f));
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void A_missing_folder_is_created_and_a_missing_file_is_an_empty_store()
    {
        string folder = Path.Combine(_folder.Path, "deep", "er");
        using var store = new FileProgressStore(folder, _log);

        Assert.True(Directory.Exists(folder));
        // A first start is not a fault: the store is empty, clean and silent in the log.
        Assert.False(store.HasKey("Level"));
        Assert.False(store.IsDirty);
        Assert.Empty(_log.Entries);
        store.SetInt("Level", 2);
        store.Flush();
        Assert.True(File.Exists(Path.Combine(folder, FileProgressStore.FileName)));
    }

    [Fact]
    public void The_same_value_raised_every_frame_reaches_the_disk_once()
    {
        using (var store = Open())
        {
            // Ten seconds of frames. The first SetInt makes the store dirty and a later Tick
            // writes it; after that the same value is no change, so neither the remaining frames
            // nor the Flush below add a write.
            for (int frame = 0; frame < 600; frame++)
            {
                store.SetInt("Level", 4);
                store.Tick(Frame);
            }
            Assert.Equal(1, store.WritesToDisk);
            Assert.False(store.IsDirty);
            store.Flush();
            Assert.Equal(1, store.WritesToDisk);
        }

        // Next run: the value is already stored, so raising it again writes nothing at all.
        using var next = Open();
        for (int frame = 0; frame < 600; frame++)
        {
            next.SetInt("Level", 4);
            next.SetFloat("MusicVolume", 0.5f);
            next.Tick(Frame);
        }
        // The count belongs to this store, not to the file. Its single write comes from
        // MusicVolume, as Level 4 was already loaded from disk.
        Assert.Equal(1, next.WritesToDisk);
        next.DeleteAll();
        next.Flush();
        next.DeleteAll();
        next.Flush();
        // The first DeleteAll and Flush make the second write; the other pair finds an empty store
        // and does nothing.
        Assert.Equal(2, next.WritesToDisk);
    }

    [Fact]
    public void Only_a_real_change_makes_the_store_dirty()
    {
        // No Tick is called and the delay is long, so each write counted at the end comes from a
        // Flush.
        using var store = new FileProgressStore(_folder.Path, _log, writeDelaySeconds: 100);
        store.SetInt("A", 1);
        store.SetFloat("Zero", 0f);
        store.SetFloat("NaN", float.NaN);
        store.Flush();

        store.SetInt("A", 1);
        store.SetFloat("Zero", 0f);
        // NaN is unequal to itself under ==, so a store comparing that way would be dirty after
        // this line and write the file again each frame.
        store.SetFloat("NaN", float.NaN);
        Assert.False(store.IsDirty);

        store.SetFloat("Zero", -0f);             // equal as numbers, not the same value
        Assert.True(store.IsDirty);
        store.Flush();
        store.SetFloat("A", 1f);                 // same number, other type
        Assert.True(store.IsDirty);
        store.Flush();
        // One write for the three first values, one for the sign of zero and one for the change of
        // type.
        Assert.Equal(3, store.WritesToDisk);
    }

    [Fact]
    public void Nothing_is_written_before_the_delay_and_it_is_counted_from_the_first_unsaved_change()
    {
        using var store = new FileProgressStore(_folder.Path, _log, writeDelaySeconds: 0.5);
        store.SetInt("Level", 2);
        store.Tick(0.2);
        store.SetInt("Level", 3);      // a later change does not push the write back
        store.Tick(0.2);

        Assert.True(store.IsDirty);
        Assert.Equal(0, store.WritesToDisk);
        Assert.False(File.Exists(MainFile));

        // The ticks now add up to 0.6 s since the first change, past the 0.5 s delay. Counted from
        // the second change it would be only 0.4 s and nothing would be written, so a value that
        // changes all the time could hold off saving for ever.
        store.Tick(0.2);

        Assert.False(store.IsDirty);
        Assert.Equal(1, store.WritesToDisk);
        using var reopened = Open();
        Assert.Equal(3, reopened.GetInt("Level", 0));
    }

    [Fact]
    public void Flush_and_dispose_write_at_once_and_only_when_dirty()
    {
        var store = new FileProgressStore(_folder.Path, _log, writeDelaySeconds: 100);
        // Nothing has changed yet, so this must not even create a file.
        store.Flush();
        Assert.Equal(0, store.WritesToDisk);
        Assert.False(File.Exists(MainFile));

        store.SetFloat("MusicVolume", 0.3f);
        store.Flush();
        Assert.Equal(1, store.WritesToDisk);
        // Read through a second store while the first is still open, so Flush must leave a
        // complete file that others can open.
        Assert.Equal(0.3f, Open(new Log()).GetFloat("MusicVolume", 0f));

        store.SetFloat("MusicVolume", 0.4f);
        // With a delay of 100 s and no Flush, the value reaches the disk only if Dispose writes
        // it.
        store.Dispose();
        Assert.Equal(2, store.WritesToDisk);
        Assert.Equal(0.4f, Open(new Log()).GetFloat("MusicVolume", 0f));
    }

    [Fact]
    public void DeleteAll_persists_and_an_empty_DeleteAll_is_not_a_change()
    {
        using (var store = Open())
        {
            store.DeleteAll();
            Assert.False(store.IsDirty);
            store.SetInt("Level", 5);
            store.SetInt("policy", 1);
            store.Flush();
            // Changes the values in memory only; until the next Flush the file still holds Level
            // 5, as the second store shows.
            store.DeleteAll();
            Assert.True(store.IsDirty);
            Assert.Equal(5, Open(new Log()).GetInt("Level", 0));   // not yet on disk
            store.Flush();
        }

        using var reopened = Open();
        Assert.False(reopened.HasKey("Level"));
        Assert.False(reopened.HasKey("policy"));
    }

    [Fact]
    public void Each_write_keeps_the_previous_file_as_backup_and_leaves_no_temporary_file()
    {
        using var store = Open();
        store.SetInt("Level", 1);
        store.Flush();
        store.SetInt("Level", 2);
        store.Flush();

        Assert.Contains("\"int\": 2", File.ReadAllText(MainFile));
        Assert.Contains("\"int\": 1", File.ReadAllText(BackupFile));
        // Compares the whole folder listing, so a leftover temporary file of whatever name fails
        // the test.
        Assert.Equal(
            new[] { FileProgressStore.FileName, FileProgressStore.FileName + ".bak" },
            Directory.GetFiles(_folder.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// A sound file to damage or prefix in the cases below. Its Level 3 differs from the 5 and 4 of
    /// WriteTwoVersions, so a value taken from a damaged copy would show up.
    /// </summary>
    private static readonly byte[] SoundFile =
        Encoding.UTF8.GetBytes("""{"version":1,"values":{"Level":{"int":3},"MusicVolume":{"float":0.5}}}""");

    /// <summary>
    /// Each row is a label for failure messages and the bytes put in place of the main file. Parts
    /// that could be read do not count: a duplicate key, one value of the wrong shape or an unknown
    /// version condemns the whole file. One byte-order mark is accepted elsewhere, two are not; as
    /// Prepend puts its byte in front, the chain in the last row ends up as EF BB BF before the
    /// sound file.
    /// </summary>
    public static TheoryData<string, byte[]> CorruptFiles() => new()
    {
        { "garbage bytes", [0x00, 0xFF, 0x13, 0x37, 0xC3, 0x28, 0x9A, 0x00, 0x01] },
        { "empty file", [] },
        { "whitespace only", "  \n "u8.ToArray() },
        { "not UTF-8", [.. "{\"version\":1,\"values\":{\"L"u8, 0xFF, 0xFE, .. "\":{\"int\":3}}}"u8] },
        { "truncated", SoundFile[..(SoundFile.Length / 2)] },
        { "JSON array", "[1,2,3]"u8.ToArray() },
        { "no values", """{"version":1}"""u8.ToArray() },
        { "untyped value", """{"version":1,"values":{"Level":3}}"""u8.ToArray() },
        { "fractional int", """{"version":1,"values":{"Level":{"int":2.5}}}"""u8.ToArray() },
        { "int out of range", """{"version":1,"values":{"Level":{"int":3000000000}}}"""u8.ToArray() },
        { "float as text", """{"version":1,"values":{"MusicVolume":{"float":"loud"}}}"""u8.ToArray() },
        { "float out of range", """{"version":1,"values":{"MusicVolume":{"float":1e999}}}"""u8.ToArray() },
        { "two types", """{"version":1,"values":{"Level":{"int":3,"float":3}}}"""u8.ToArray() },
        { "unknown version", """{"version":2,"values":{}}"""u8.ToArray() },
        { "lone surrogate in a key", """{"version":1,"values":{"\ud800":{"int":1}}}"""u8.ToArray() },
        { "lone surrogate in a value", """{"version":1,"values":{"MusicVolume":{"float":"\udfff"}}}"""u8.ToArray() },
        { "duplicate key", """{"version":1,"values":{"Level":{"int":3},"Level":{"int":9}}}"""u8.ToArray() },
        { "two byte-order marks", [0xEF, 0xBB, 0xBF, .. SoundFile.Prepend((byte)0xBF).Prepend((byte)0xBB).Prepend((byte)0xEF)] },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void A_corrupt_file_is_kept_aside_and_the_store_goes_on_from_a_sound_backup(string fault, byte[] bytes)
    {
        WriteTwoVersions();                      // main: Level 5, backup: Level 4
        // Taken before the rescue, for the last assertion. An ordinary write turns the main file
        // into the backup, which during a rescue would replace the only sound copy with the
        // corrupt one.
        byte[] backup = File.ReadAllBytes(BackupFile);
        File.WriteAllBytes(MainFile, bytes);

        using (var store = Open())
        {
            Assert.Equal(4, store.GetInt("Level", 0));
            AssertKeptAside(bytes, fault);
        }

        // The restored values are back in place: the next run needs no rescue.
        var log = new Log();
        using var next = Open(log);
        Assert.Equal(4, next.GetInt("Level", 0));
        Assert.Empty(log.Entries);
        AssertKeptAside(bytes, fault);
        // The corrupt file must not have become the backup.
        Assert.Equal(backup, File.ReadAllBytes(BackupFile));
    }

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void A_corrupt_file_without_a_sound_backup_starts_empty(string fault, byte[] bytes)
    {
        File.WriteAllBytes(MainFile, bytes);
        // Cut off in the middle of a value, so the backup cannot be read either and the store has
        // nothing to restore from.
        byte[] badBackup = "{\"version\":1,\"values\":{\"Level\":{\"int\":"u8.ToArray();
        File.WriteAllBytes(BackupFile, badBackup);

        using (var store = Open())
        {
            Assert.False(store.HasKey("Level"));
            Assert.False(store.HasKey("MusicVolume"));
            AssertKeptAside(bytes, fault);
            // The broken backup is kept under its own name. The pattern AssertKeptAside uses does
            // not match that name, so each of the two finds exactly one file. The loss of both
            // files must also come in one warning, as the helper accepts no second.
            Assert.Single(Directory.GetFiles(_folder.Path, FileProgressStore.FileName + ".bak.corrupt-*"),
                kept => File.ReadAllBytes(kept).SequenceEqual(badBackup));
            // Written when the store is disposed, which shows that saving works again after a
            // start with both files broken.
            store.SetInt("Level", 2);
        }

        var log = new Log();
        using var next = Open(log);
        Assert.Equal(2, next.GetInt("Level", 0));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void A_sound_file_that_starts_with_a_byte_order_mark_keeps_the_progress()
    {
        // A single mark, as some text editors put in front of UTF-8, must neither count as damage
        // nor cause a copy to be set aside.
        File.WriteAllBytes(MainFile, [0xEF, 0xBB, 0xBF, .. SoundFile]);

        using var store = Open();

        Assert.Equal(3, store.GetInt("Level", 0));
        Assert.Equal(0.5f, store.GetFloat("MusicVolume", 0f));
        Assert.Empty(_log.Entries);
        Assert.Empty(Directory.GetFiles(_folder.Path, "*.corrupt-*"));
    }

    /// <summary>
    /// Calls the C library's mkfifo, which returns 0 on success; the path goes over as UTF-8 bytes.
    /// </summary>
    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    [PipeFact]
    public async Task A_pipe_in_the_place_of_the_file_is_moved_aside_without_waiting_and_the_backup_is_used()
    {
        WriteTwoVersions();                      // main: Level 5, backup: Level 4
        File.Delete(MainFile);
        // The mode is octal 644, written in binary because C# has no octal literals: read and
        // write for the owner, read for others.
        Assert.Equal(0, MakeFifo(MainFile, 0b110_100_100));

        var notices = new StartupNotices();
        // Opening a pipe for reading waits until somebody writes to it. The store is therefore
        // built on another thread, and the limit of ten seconds turns a hang into a failed test.
        var opening = Task.Run(() => new FileProgressStore(_folder.Path, _log, notices: notices));
        using var store = await opening.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(4, store.GetInt("Level", 0));
        Assert.Contains(MainFile, Assert.Single(_log.Entries).Message);
        Assert.Contains("backup", Assert.Single(notices.Lines));
        Assert.Single(Directory.GetFiles(_folder.Path, FileProgressStore.FileName + ".corrupt-*"));
        // Opening once more succeeds with the backup's value, so the pipe no longer stands in the
        // file's place.
        Assert.Equal(4, Open(new Log()).GetInt("Level", 0));
    }

    /// <summary>
    /// A number of the other type is converted only if it stays exactly equal, otherwise the
    /// fallback is returned. So 5.0 reads as 5 and -0.0 as 0, but 3e9 exceeds int.MaxValue, and
    /// 16777217 is 2^24 + 1, which a float cannot hold (it would become 16777216).
    /// </summary>
    public static TheoryData<string, string, float, float, string> WrongTypes() => new()
    {
        // file value, read as, what the game reads, fallback, a word the warning must hold
        { """{"float":5}""", "int", 5, -1, "read it as int 5" },
        { """{"float":-0.0}""", "int", 0, -1, "read it as int 0" },
        { """{"float":5.5}""", "int", -1, -1, "5.5" },
        { """{"float":3e9}""", "int", -1, -1, "3E+09" },
        { """{"float":"NaN"}""", "int", -1, -1, "NaN" },
        { """{"int":1}""", "float", 1, 0.75f, "read it as float 1" },
        { """{"int":16777217}""", "float", 0.75f, 0.75f, "16777217" },
    };

    [Theory]
    [MemberData(nameof(WrongTypes))]
    public void A_value_of_the_other_type_is_read_as_what_it_equals_or_named_in_a_warning_never_dropped_unsaid(
        string stored, string readAs, float expected, float fallback, string warned)
    {
        // The row's value is set between the opening text and the two closing braces, for example
        // {"version":1,"values":{"Level":{"float":5}}}.
        File.WriteAllText(MainFile, """{"version":1,"values":{"Level":""" + stored + "}}");
        using var store = Open();

        // Reads three times, so the single log entry below proves that the warning is not
        // repeated, as a game reading every frame needs.
        for (int i = 0; i < 3; i++)
        {
            float got = readAs == "int" ? store.GetInt("Level", (int)fallback) : store.GetFloat("Level", fallback);
            Assert.Equal(expected, got);
        }

        var warning = Assert.Single(_log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("\"Level\"", warning.Message);
        Assert.Contains(warned, warning.Message);
        Assert.False(store.IsDirty, "reading alone changes nothing on disk");
    }

    [Fact]
    public void A_damaged_file_is_told_once_in_the_start_up_notices()
    {
        WriteTwoVersions();
        File.WriteAllText(MainFile, "{ broken");
        var notices = new StartupNotices();

        using (var store = new FileProgressStore(_folder.Path, _log, notices: notices))
            Assert.Equal(4, store.GetInt("Level", 0));
        // One notice and one log entry for the same damage: each channel tells it, neither twice.
        Assert.Single(notices.Lines);
        Assert.Single(_log.Entries);

        var again = new StartupNotices();
        using (new FileProgressStore(_folder.Path, new Log(), notices: again)) { }
        // The first store has put the restored values back in the main file, so the next start
        // finds nothing to tell.
        Assert.Empty(again.Lines);
    }

    [Fact]
    public void A_kept_copy_is_never_overwritten_by_a_later_one()
    {
        byte[] first = "first broken"u8.ToArray();
        byte[] second = "second broken"u8.ToArray();

        File.WriteAllBytes(MainFile, first);
        // Opening alone sets the broken file aside. The second round follows moments later, so the
        // two copies must get different names even then.
        Open().Dispose();
        File.WriteAllBytes(MainFile, second);
        Open().Dispose();

        var kept = Directory.GetFiles(_folder.Path, FileProgressStore.FileName + ".corrupt-*")
            .Select(File.ReadAllBytes).ToList();
        Assert.Equal(2, kept.Count);
        Assert.Contains(kept, k => k.SequenceEqual(first));
        Assert.Contains(kept, k => k.SequenceEqual(second));
    }

    [Fact]
    public void A_folder_in_the_place_of_the_file_is_moved_aside_whole_and_saving_goes_on()
    {
        // A folder holding a file cannot be replaced by a plain file, so the store has to move it
        // away before it can save.
        Directory.CreateDirectory(MainFile);
        File.WriteAllText(Path.Combine(MainFile, "inside"), "keep me");

        using (var store = Open())
        {
            var warning = Assert.Single(_log.Entries);
            Assert.Equal(LogLevel.Warning, warning.Level);
            Assert.Contains(MainFile, warning.Message);
            Assert.False(store.HasKey("Level"));

            store.SetInt("Level", 2);
            store.Flush();
            Assert.Equal(1, store.WritesToDisk);
        }
        Assert.Equal(2, Open(new Log()).GetInt("Level", 0));
        // Searched among directories, not files: the folder must be moved as it is, with its
        // content.
        var kept = Assert.Single(Directory.GetDirectories(_folder.Path, FileProgressStore.FileName + ".corrupt-*"));
        Assert.Equal("keep me", File.ReadAllText(Path.Combine(kept, "inside")));
    }

    /// <summary>
    /// Endings added to the main file's path; the empty one stands for the main file itself.
    /// </summary>
    public static TheoryData<string> StrayThings() => new() { ".tmp", ".bak", "" };

    [Theory]
    [MemberData(nameof(StrayThings))]
    public void A_stray_folder_appearing_during_play_never_stops_saving_and_is_named_once(string suffix)
    {
        var store = Open();
        store.SetInt("Level", 1);
        store.Flush();
        store.SetInt("Level", 2);
        store.Flush();

        // Something made a folder where the store writes (the old temporary name, the backup, the file itself).
        string stray = MainFile + suffix;
        // A folder cannot be made where a file stands, and for the backup and the main file the
        // two saves above have left one there.
        if (File.Exists(stray)) File.Delete(stray);
        Directory.CreateDirectory(stray);
        File.WriteAllText(Path.Combine(stray, "inside"), "not ours");

        // Three saves after the folder appears, so the store must cope with it and also go on
        // working afterwards.
        for (int level = 3; level <= 5; level++)
        {
            store.SetInt("Level", level);
            store.Flush();
        }
        store.Dispose();

        // Two writes before the stray folder and three after it: none was skipped.
        Assert.Equal(5, store.WritesToDisk);
        Assert.False(store.IsDirty);
        Assert.Equal(5, Open(new Log()).GetInt("Level", 0));
        Assert.Equal(4, ReadBackupLevel());
        // The stray folder is never lost or written into; a moved one is said once, with its place.
        var strayFolders = Directory.GetDirectories(_folder.Path).Where(d => File.Exists(Path.Combine(d, "inside"))).ToList();
        Assert.Equal("not ours", File.ReadAllText(Path.Combine(Assert.Single(strayFolders), "inside")));
        // No entry is right if the store could work round the folder and leave it in place; one is
        // right if it had to move it. Three saves must not give three warnings.
        Assert.True(_log.Entries.Count <= 1, string.Join("\n", _log.Entries));
        if (_log.Entries.Count == 1) Assert.Contains(stray, _log.Entries[0].Message);
        Assert.Empty(Directory.GetFiles(_folder.Path, "*.tmp*"));
    }

    /// <summary>
    /// Copies the backup under the main file's name into a folder of its own and lets a store read
    /// it. The backup is thus judged by the real reader, and a rescue there could not touch the
    /// folder under test. A missing value gives 0, a level the callers never save.
    /// </summary>
    private int ReadBackupLevel()
    {
        using var folder = new TempFolder();
        File.Copy(BackupFile, folder.File(FileProgressStore.FileName));
        using var backup = new FileProgressStore(folder.Path, new Log());
        return backup.GetInt("Level", 0);
    }

    [Fact]
    public void A_failed_write_is_logged_keeps_the_old_file_and_is_retried_later()
    {
        var store = Open();
        store.SetInt("Level", 1);
        store.Flush();
        byte[] before = File.ReadAllBytes(MainFile);

        // The data folder goes away (a drive unplugged) and a file stands at its path: every write fails.
        string away = _folder.Path + ".away";
        Directory.Move(_folder.Path, away);
        // A file at the folder's path also keeps the store from simply creating the folder again.
        File.WriteAllText(_folder.Path, "in the way");
        store.SetInt("Level", 2);
        store.Flush();

        Assert.Equal(1, store.WritesToDisk);
        Assert.True(store.IsDirty);
        // The failed write loses nothing in memory: the new level can still be read and stays
        // marked as unsaved.
        Assert.Equal(2, store.GetInt("Level", 0));
        var warning = Assert.Single(_log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(MainFile, warning.Message);

        // No hammering: frames within the retry pause do not try again, and a retry that fails says nothing new.
        for (int i = 0; i < 60; i++) store.Tick(Frame);
        Assert.Single(_log.Entries);
        // Twelve more seconds, time for further tries, which must fail without a new warning.
        for (int i = 0; i < 12 * 60; i++) store.Tick(Frame);
        Assert.Single(_log.Entries);
        Assert.True(store.IsDirty);

        // Clears the path and puts the folder back, which also leaves _folder where the test's own
        // Dispose expects it.
        File.Delete(_folder.Path);
        Directory.Move(away, _folder.Path);
        Assert.Equal(before, File.ReadAllBytes(MainFile));
        // No value is set and no Flush is called here, so the write must come from Tick trying
        // again.
        for (int i = 0; i < 6 * 60; i++) store.Tick(Frame);

        Assert.Equal(2, store.WritesToDisk);
        Assert.False(store.IsDirty);
        Assert.Equal(2, Open(new Log()).GetInt("Level", 0));
        store.Dispose();
    }

    [Fact]
    public void A_clean_store_allocates_nothing_per_frame()
    {
        using var store = Open();
        store.SetInt("Level", 3);
        store.Flush();
        // This Tick and the SetInt after it run each path once before measuring, so that work done
        // only on first use is not counted.
        store.Tick(Frame);
        store.SetInt("Level", 3);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 1000; frame++)
        {
            store.SetInt("Level", 3);
            store.Tick(Frame);
        }
        // The counter covers this thread alone, so tests running beside this one do not disturb
        // it, and exact equality lets not even one small object through.
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    /// <summary>
    /// Each Flush turns the former main file into the backup, which leaves Level 5 in the main file
    /// and Level 4 behind it. The separate Log keeps _log empty for the test that follows.
    /// </summary>
    private void WriteTwoVersions()
    {
        using var store = Open(new Log());
        store.SetInt("Level", 4);
        store.Flush();
        store.SetInt("Level", 5);
        store.Flush();
    }

    /// <summary>
    /// Demands one kept copy with exactly the given bytes, and one warning that names both the main
    /// file and the copy, so a player can find it. The fault label is used only in the failure
    /// message.
    /// </summary>
    private void AssertKeptAside(byte[] bytes, string fault)
    {
        string kept = Assert.Single(Directory.GetFiles(_folder.Path, FileProgressStore.FileName + ".corrupt-*"));
        Assert.Equal(bytes, File.ReadAllBytes(kept));
        var warning = Assert.Single(_log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains(MainFile, warning.Message);
        Assert.Contains(Path.GetFileName(kept), warning.Message);
        // A rough check that the text holds more than the path: at least 21 further characters to
        // say what happened.
        Assert.True(warning.Message.Length > MainFile.Length + 20, $"{fault}: the warning should say what is wrong");
    }
}
