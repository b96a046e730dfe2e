/*
 * Plays through several starts of a disk-backed SoundLibrary and compares its takes with those of
 * the shared library in MixerWorld. Start stands for one launch: each call builds a new log and a
 * new library over the same temporary folder, so files are all that passes from one start to the
 * next. The tests fill or damage that folder, start again, then read Rendered, the takes and the
 * log. xUnit builds a new instance for each case, so cases do not see each other's files.
 */
using Gloam.Platform.App;
using Gloam.Platform.Audio;
using Gloam.Platform.Audio.Synth;

namespace Gloam.Platform.Tests.Sound;

/// <summary>The sounds kept in the data folder: a second start makes nothing, and a bad file costs a remake, never a wrong sound.</summary>
public sealed class ClipCacheTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "gloam-clipcache-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A missing folder raises DirectoryNotFoundException, which is an IOException, so a case
        // that never wrote anything still ends quietly.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private (SoundLibrary Library, Log Log) Start()
    {
        var log = new Log();
        return (MixerWorld.Library.WithCache(new ClipCache(_folder, log)), log);
    }

    /// <summary>
    /// The path is worked out from the recipe by the cache itself, so no test spells out a file
    /// name.
    /// </summary>
    private string FileOf(string sound) => new ClipCache(_folder, null).PathOf(MixerWorld.Library.Recipe(sound));

    [Fact]
    public void A_second_start_reads_every_sound_back_exactly_and_makes_none()
    {
        var (first, _) = Start();
        foreach (var n in first.Names) _ = first.Get(n);
        Assert.Equal(first.Names.Count, first.Rendered);

        var (second, log) = Start();
        foreach (var n in second.Names)
            Assert.Equal(MixerWorld.Library.Get(n)!.Takes, second.Get(n)!.Takes);
        Assert.Equal(0, second.Rendered);
        Assert.Empty(log.Entries);
    }

    [Theory]
    [InlineData("cut short")]
    [InlineData("one sample changed")]
    [InlineData("another sound's file")]
    [InlineData("a folder")]
    public void A_bad_file_is_ignored_said_once_and_made_again(string damage)
    {
        var (first, _) = Start();
        _ = first.Get("blip");
        // The click is made too because one case copies its file over the blip's.
        _ = first.Get("click");
        var path = FileOf("blip");
        switch (damage)
        {
            case "cut short": File.WriteAllBytes(path, File.ReadAllBytes(path)[..100]); break;
            case "one sample changed":
                var bytes = File.ReadAllBytes(path);
                // Flips a single bit, so 0x10 would become 0x50. The file keeps its length, and
                // only a check of the content can notice.
                bytes[bytes.Length / 2] ^= 0x40;
                File.WriteAllBytes(path, bytes);
                break;
            case "another sound's file": File.Copy(FileOf("click"), path, overwrite: true); break;
            // The file has to go first, since a folder cannot be created where a file has the same
            // name.
            case "a folder": File.Delete(path); Directory.CreateDirectory(path); break;
        }

        var (second, log) = Start();
        Assert.Equal(MixerWorld.Library.Get("blip")!.Takes, second.Get("blip")!.Takes);
        // Only the blip was asked for in this start, so one render means the blip was remade and
        // not read.
        Assert.Equal(1, second.Rendered);
        Assert.Single(log.Entries, e => e.Message.Contains("sound cache", StringComparison.Ordinal));
        if (damage != "a folder")
        {
            // Made again and kept: the third start reads it.
            var (third, _) = Start();
            _ = third.Get("blip");
            Assert.Equal(0, third.Rendered);
        }
    }

    [Fact]
    public void A_link_at_a_sounds_name_is_replaced_never_written_through()
    {
        Directory.CreateDirectory(Path.Combine(_folder, ClipCache.FolderName));
        var elsewhere = Path.Combine(_folder, "precious.txt");
        File.WriteAllText(elsewhere, "keep me");
        // The link is in place before the library first runs, so writing the blip meets it.
        File.CreateSymbolicLink(FileOf("blip"), elsewhere);

        var (library, _) = Start();
        Assert.Equal(MixerWorld.Library.Get("blip")!.Takes, library.Get("blip")!.Takes);

        Assert.Equal("keep me", File.ReadAllText(elsewhere));
        Assert.Null(new FileInfo(FileOf("blip")).LinkTarget);
    }

    [Fact]
    public void A_link_at_the_sounds_folder_is_not_used_and_said_once()
    {
        var elsewhere = Path.Combine(_folder, "elsewhere");
        Directory.CreateDirectory(elsewhere);
        Directory.CreateSymbolicLink(Path.Combine(_folder, ClipCache.FolderName), elsewhere);

        var (library, log) = Start();
        // The same sound is asked for twice so that a warning given on each request would show up
        // as two entries.
        foreach (var n in new[] { "blip", "blip" }) Assert.Equal(MixerWorld.Library.Get(n)!.Takes, library.Get(n)!.Takes);

        Assert.Empty(Directory.GetFiles(elsewhere));
        Assert.Single(log.Entries, e => e.Message.Contains("is a link"));
    }
}
