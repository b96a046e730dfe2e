namespace Gloam.Desktop.Window;

/// <summary>
/// The size a level's label is drawn at: the asked size when its words fit its box, else a little
/// smaller each step until they do ("BOMBS DEFUSED" in a counter's box at the largest subtitles),
/// never under <see cref="Floor"/> of the asked size. Words are wrapped between words, as drawn.
/// </summary>
internal static class TextFit
{
    /// <summary>The smallest share of the asked size a label is shrunk to.</summary>
    public const float Floor = 0.55f;
    public const float LineHeight = 1.15f;

    public static float Size(string text, float asked, float width, float height, Func<string, float, float> measure)
    {
        var size = asked;
        while (size > asked * Floor && !Fits(text, size, width, height, measure)) size *= 0.94f;
        return MathF.Max(size, asked * Floor);
    }

    /// <summary>Wrapped to the box's width, no word is wider than the box and the lines stand within its height.</summary>
    public static bool Fits(string text, float size, float width, float height, Func<string, float, float> measure)
    {
        var lines = 0;
        foreach (var para in text.Replace("\r", "", StringComparison.Ordinal).Split('\n'))
        {
            var line = "";
            foreach (var word in para.Split(' '))
            {
                if (measure(word, size) > width + 0.5f) return false;
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && measure(candidate, size) > width) { lines++; line = word; }
                else line = candidate;
            }
            lines++;
        }
        return lines * size * LineHeight <= height + 0.5f || lines == 1;
    }
}
