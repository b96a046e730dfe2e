namespace Gloam.Platform.UI;

/// <summary>How far a text's colour stands out from what is behind it, as the web's readability rule counts it (4.5 to 1 for body text).</summary>
public static class Contrast
{
    /// <summary>The least a label keeps against its plate.</summary>
    public const float Least = 4.5f;

    /// <summary>The light a colour gives, 0 (black) to 1 (white), its sRGB channels made linear.</summary>
    public static float Luminance(Color c)
    {
        static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Linear(c.r) + 0.7152f * Linear(c.g) + 0.0722f * Linear(c.b);
    }

    /// <summary>The ratio of the lighter to the darker, from 1 (the same) to 21 (white on black).</summary>
    public static float Ratio(Color a, Color b)
    {
        var la = Luminance(a); var lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    /// <summary>A colour laid over another with its own opacity.</summary>
    public static Color Over(Color top, Color below) =>
        new(top.r * top.a + below.r * (1 - top.a), top.g * top.a + below.g * (1 - top.a), top.b * top.a + below.b * (1 - top.a));
}
