/*
 * Checks how SteadyLights turns the brightness a light wants into the brightness it shows. Shown
 * is called once per light and frame with the wanted value, the frame time and a calm flag, and
 * keeps state for a light between calls. The two tests bound the smoothing from both sides: slow
 * enough to hide flashes, fast enough to light up within a second.
 */
using Gloam.Platform.App;
using Gloam.Platform.Rendering;

namespace Gloam.Platform.Tests.Rendering;

public class SteadyLightsTests
{
    private static Light NewLight() => new HeadlessWorld().Create("lamp").AddComponent<Light>();

    [Fact]
    public void A_stuttering_light_swells_slowly_when_fewer_flashes_are_asked_for_and_jumps_when_not()
    {
        var steady = new SteadyLights();
        var light = NewLight();
        // The fixed seed makes the sequence of flashes the same on each run.
        var rng = new Random(7);
        float last = steady.Shown(light, 1f, 1 / 60f, calm: true), biggestStep = 0f, biggestRaw = 0f, lastRaw = 1f;
        for (var i = 0; i < 600; i++)
        {
            var wanted = (float)rng.NextDouble() * 2f; // a police light's draw each frame, 0 to 2
            var shown = steady.Shown(light, wanted, 1 / 60f, calm: true);
            biggestStep = MathF.Max(biggestStep, MathF.Abs(shown - last));
            biggestRaw = MathF.Max(biggestRaw, MathF.Abs(wanted - lastRaw));
            last = shown; lastRaw = wanted;
        }
        // Shows that the input really jumps, so the small steps below are the smoothing's doing.
        Assert.True(biggestRaw > 1.5f);
        Assert.True(biggestStep < 0.15f, $"shown light jumped by {biggestStep}");

        // With calm off the wanted value comes back exactly and at once, whatever was shown
        // before.
        Assert.Equal(0.3f, steady.Shown(light, 0.3f, 1 / 60f, calm: false));
    }

    [Fact]
    public void A_light_switched_on_is_nearly_full_within_a_second_and_a_steady_one_never_moves()
    {
        var steady = new SteadyLights();
        var (torch, lamp) = (NewLight(), NewLight());
        // This first call makes the torch known as dark, so the loop has to raise it from 0.
        steady.Shown(torch, 0f, 1 / 60f, calm: true);
        float shown = 0f;
        for (var i = 0; i < 60; i++)
        {
            shown = steady.Shown(torch, 2f, 1 / 60f, calm: true);
            // Interleaved with the torch to show that the state is kept per light. The lamp gives
            // exactly 1.5 from its first call, so a new light starts at its wanted value without
            // fading in.
            Assert.Equal(1.5f, steady.Shown(lamp, 1.5f, 1 / 60f, calm: true));
        }
        Assert.InRange(shown, 1.9f, 2f);
    }
}
