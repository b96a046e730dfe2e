/*
 * Checks how LookSettings reads, limits and writes its file. Most tests load from a temporary
 * folder, change the object or the file, and load again to see what was really stored. The last
 * one takes the settings from a running engine, where changes are not saved by hand but written
 * after a quiet spell.
 */
using Gloam.Platform.App;
using Gloam.Platform.Storage;
using Gloam.Platform.Tests.Storage;

namespace Gloam.Platform.Tests.Kits;

public class LookSettingsTests
{
    [Fact]
    public void Settings_round_trip_through_their_own_file()
    {
        using var dir = new TempFolder();
        var log = new Log();
        // The folder is still empty: a missing file gives defaults, and the shared log must stay
        // empty through this load as well as the second.
        var s = LookSettings.Load(dir.Path, log);
        Assert.Equal(1f, s.sensitivity);
        Assert.False(s.invertY);
        Assert.False(s.fullscreen);
        s.sensitivity = 2.25f;
        s.invertY = true;
        s.fullscreen = true;
        Assert.True(s.Save());
        Assert.True(File.Exists(dir.File(LookSettings.FileName)));
        // A finished save leaves no ".tmp" file behind.
        Assert.False(File.Exists(dir.File(LookSettings.FileName + ".tmp")));

        var again = LookSettings.Load(dir.Path, log);
        Assert.Equal(2.25f, again.sensitivity);
        Assert.True(again.invertY);
        Assert.True(again.fullscreen);
        Assert.Empty(log.Entries);
    }

    /// <summary>
    /// Three ways to be unreadable: JSON cut off in the middle, valid JSON whose root is an array
    /// and not an object, and text that is no JSON at all.
    /// </summary>
    [Theory]
    [InlineData("{ \"sensitivity\": ")]
    [InlineData("[1, 2]")]
    [InlineData("\u0000\u0001garbage")]
    public void A_broken_file_gives_the_defaults_a_warning_and_is_kept_beside(string content)
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File(LookSettings.FileName), content);
        var log = new Log();
        var s = LookSettings.Load(dir.Path, log);
        Assert.Equal(1f, s.sensitivity);
        Assert.False(s.invertY);
        Assert.False(s.fullscreen);
        var warning = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(LookSettings.FileName, warning.Message);
        // Assert.Single demands exactly one copy. The second call, after a save and a reload,
        // proves that the copy was neither overwritten nor joined by another.
        string Kept() => File.ReadAllText(Assert.Single(Directory.GetFiles(dir.Path, LookSettings.FileName + ".corrupt-*")));
        Assert.Equal(content, Kept());

        s.invertY = true;
        s.Save();
        Assert.True(LookSettings.Load(dir.Path, new Log()).invertY);
        Assert.Equal(content, Kept());
    }

    [Fact]
    public void Out_of_range_values_are_limited_and_missing_ones_default()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File(LookSettings.FileName), "{ \"sensitivity\": 99 }");
        var s = LookSettings.Load(dir.Path, new Log());
        Assert.Equal(LookSettings.MaxSensitivity, s.sensitivity);
        Assert.False(s.fullscreen);
        // NaN compares false with both limits, so limiting alone would let it through; it gets the
        // default instead, while -4 gets the minimum.
        s.sensitivity = float.NaN;
        Assert.Equal(LookSettings.DefaultSensitivity, s.sensitivity);
        s.sensitivity = -4;
        Assert.Equal(LookSettings.MinSensitivity, s.sensitivity);
    }

    [Fact]
    public void The_engine_keeps_them_beside_the_progress_store_and_writes_once_after_a_burst_of_changes()
    {
        using var dir = new TempFolder();
        var log = new Log();
        var store = new FileProgressStore(dir.Path, log);
        var w = new HeadlessWorld(store);
        var look = LookSettings.For(w.Engine);
        Assert.Equal(dir.File(LookSettings.FileName), look.FilePath);
        // Thirty changes from 1 to 2.45, one a frame, none of which may reach the disk yet. Only
        // the 0.6 seconds without a change let the single write happen.
        for (var i = 0; i < 30; i++) { look.sensitivity = 1f + i * 0.05f; w.Frames(); }
        Assert.Equal(0, look.Writes);
        w.Seconds(0.6);
        Assert.Equal(1, look.Writes);
        Assert.Equal(look.sensitivity, LookSettings.Load(dir.Path, log).sensitivity);
        Assert.False(store.HasKey("sensitivity"));
    }
}
