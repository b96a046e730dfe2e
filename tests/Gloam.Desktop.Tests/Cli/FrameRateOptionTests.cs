/*
 * Gives argument lists to `WindowOptions.Parse` and checks either the frame rate it settles on or
 * the words of its refusal. Its one theory covers the default pace, accepted rates, rates out of
 * range or unreadable, and options that do not go together.
 */
using Gloam.Desktop.Window;

namespace Gloam.Desktop.Tests.Cli;

/// <summary>The pace of a scripted window run: 1/60 s a frame unless <c>--fps</c> asks for another.</summary>
public class FrameRateOptionTests
{
    [Theory]
    [InlineData(new[] { "--input", "walk.json" }, 60, null)]
    [InlineData(new[] { "--input", "walk.json", "--fps", "30" }, 30, null)]
    [InlineData(new[] { "--frames", "90", "--fps", "144" }, 144, null)]
    [InlineData(new[] { "--fps", "30" }, 0, "--fps sets the pace of a scripted run")]
    [InlineData(new[] { "--input", "walk.json", "--fps", "5" }, 0, "10 to 240 (got '5')")]
    [InlineData(new[] { "--input", "walk.json", "--fps", "thirty" }, 0, "(got 'thirty')")]
    [InlineData(new[] { "--input", "-", "--record", "out.json", "--fps", "30" }, 0, "--record writes frames of 1/60 s")]
    public void A_scripted_run_steps_at_the_rate_asked_for(string[] args, int rate, string? fault)
    {
        var (options, error) = WindowOptions.Parse(args);
        // A null fault marks a row that must parse. In the other rows the rate of 0 is a filler
        // that is not compared.
        if (fault == null) Assert.Equal(rate, options!.FrameRate);
        else
        {
            Assert.Null(options);
            Assert.Contains(fault, error);
        }
    }
}
