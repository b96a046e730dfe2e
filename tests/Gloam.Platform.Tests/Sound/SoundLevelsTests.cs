/*
 * Checks that the two level properties of LookSettings start at 1, are held between 0 and 1, and
 * survive a save and a reload. The file cases work in a TempFolder and read the outcome of bad
 * content from the Log handed to Load, while the limit cases need no disk and use settings held in
 * memory.
 */
using Gloam.Platform.App;
using Gloam.Platform.Tests.Storage;

namespace Gloam.Platform.Tests.Sound;

/// <summary>The player's music and effects levels, kept in the look settings' file.</summary>
public sealed class SoundLevelsTests
{
    [Fact]
    public void The_levels_default_to_full_and_come_back_from_the_file()
    {
        using var dir = new TempFolder();
        var s = LookSettings.Load(dir.Path, new Log());
        Assert.Equal(1f, s.musicLevel);
        Assert.Equal(1f, s.effectsLevel);
        s.musicLevel = 0.3f;
        s.effectsLevel = 0.75f;
        Assert.True(s.Save());
        Assert.Contains("\"musicLevel\": 0.3", File.ReadAllText(dir.File(LookSettings.FileName)));
        var again = LookSettings.Load(dir.Path, new Log());
        // Compared to four decimals, since the level has passed through text on its way to the
        // disk and back.
        Assert.Equal(0.3f, again.musicLevel, 4);
        Assert.Equal(0.75f, again.effectsLevel, 4);
    }

    [Theory]
    [InlineData(-2f, 0f)]
    [InlineData(7f, 1f)]
    [InlineData(float.NaN, 1f)]
    public void A_level_is_kept_between_silent_and_full(float set, float kept)
    {
        var s = LookSettings.InMemory();
        s.musicLevel = set;
        s.effectsLevel = set;
        Assert.Equal(kept, s.musicLevel);
        Assert.Equal(kept, s.effectsLevel);
    }

    [Theory]
    [InlineData("{ \"musicLevel\": 5, \"effectsLevel\": -1 }", 1f, 0f, true)]
    [InlineData("{ \"musicLevel\": \"loud\" }", 1f, 1f, true)]
    public void Levels_in_the_file_are_limited_and_a_broken_one_gives_the_defaults_each_with_a_warning(string content, float music, float effects, bool warned)
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File(LookSettings.FileName), content);
        var log = new Log();
        var s = LookSettings.Load(dir.Path, log);
        Assert.Equal(music, s.musicLevel);
        Assert.Equal(effects, s.effectsLevel);
        // The flag stands for exactly one entry, so the first row's two out-of-range levels must
        // share a single warning.
        Assert.Equal(warned, log.Entries.Count == 1);
    }
}
