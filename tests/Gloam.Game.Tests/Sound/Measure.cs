namespace Gloam.Game.Tests.Sound;

/// <summary>Levels of what a level sounds like: RMS and peak of interleaved stereo.</summary>
internal static class Measure
{
    public static float Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var v in s) sum += v * (double)v;
        return (float)Math.Sqrt(sum / Math.Max(1, s.Length));
    }

    public static float Peak(ReadOnlySpan<float> s)
    {
        var m = 0f;
        foreach (var v in s) m = MathF.Max(m, MathF.Abs(v));
        return m;
    }

    public static float Db(float linear) => 20f * MathF.Log10(MathF.Max(linear, 1e-9f));
}
