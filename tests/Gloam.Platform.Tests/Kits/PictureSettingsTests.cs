/*
 * Checks the picture options of LookSettings: their defaults, their limits and their trip through
 * the file. Each test works in its own temporary folder and judges the result by the loaded
 * values, two of them also by the log.
 */
using Gloam.Platform.App;
using Gloam.Platform.Tests.Storage;

namespace Gloam.Platform.Tests.Kits;

/// <summary>The picture's part of the look settings: gamma, multisampling, post-process, shadows, frame cap, fewer flashes.</summary>
public class PictureSettingsTests
{
    [Fact]
    public void Picture_settings_start_at_what_holds_the_frame_budget_and_round_trip()
    {
        using var dir = new TempFolder();
        var log = new Log();
        var s = LookSettings.Load(dir.Path, log);
        Assert.Equal(1f, s.gamma);
        Assert.False(s.msaa);
        Assert.True(s.postProcess);
        Assert.False(s.shadows);
        Assert.Equal(0, s.frameCap);
        Assert.False(s.reduceFlashing);

        // Each value is the opposite of, or differs from, the default just asserted, so an option
        // that is not stored cannot pass by falling back to it.
        s.gamma = 1.6f; s.msaa = true; s.postProcess = false; s.shadows = true; s.frameCap = 30; s.reduceFlashing = true;
        Assert.True(s.Save());
        var again = LookSettings.Load(dir.Path, log);
        Assert.Equal(1.6f, again.gamma, 3);
        Assert.True(again.msaa);
        Assert.False(again.postProcess);
        Assert.True(again.shadows);
        Assert.Equal(30, again.frameCap);
        Assert.True(again.reduceFlashing);
        Assert.Empty(log.Entries);
    }

    /// <summary>
    /// Numbers past a limit are moved to that limit: gamma 9 becomes MaxGamma, and a cap of -3
    /// becomes 0. The last row has neither option, so both get their defaults.
    /// </summary>
    [Theory]
    [InlineData("{ \"gamma\": 9, \"frameCap\": 5000 }", LookSettings.MaxGamma, LookSettings.MaxFrameCap)]
    [InlineData("{ \"gamma\": 0.01, \"frameCap\": -3 }", LookSettings.MinGamma, 0)]
    [InlineData("{ \"sensitivity\": 1 }", LookSettings.DefaultGamma, 0)]
    public void Out_of_range_values_are_brought_into_range(string content, float gamma, int cap)
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File(LookSettings.FileName), content);
        var s = LookSettings.Load(dir.Path, new Log());
        Assert.Equal(gamma, s.gamma);
        Assert.Equal(cap, s.frameCap);
    }

    [Fact]
    public void A_gamma_that_is_not_a_number_is_named_and_only_it_goes_back_to_its_default()
    {
        using var dir = new TempFolder();
        // msaa is true here because its default is false: reading true proves that it came from
        // the file although gamma beside it was bad.
        File.WriteAllText(dir.File(LookSettings.FileName), "{ \"gamma\": \"bright\", \"msaa\": true }");
        var log = new Log();
        var s = LookSettings.Load(dir.Path, log);
        Assert.Equal(1f, s.gamma);
        Assert.True(s.msaa);
        Assert.Contains(log.Entries, e => e.Message.Contains("could not be read") && e.Message.Contains("'gamma'"));
    }
}
