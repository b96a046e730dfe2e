using System.Collections.Immutable;

namespace Gloam.Game.Missions;

/// <summary>
/// Decimal texts for the HUD counters. The labels are rewritten every frame, so the usual
/// numbers come from a table and a steady frame allocates nothing.
/// </summary>
public static class MissionText
{
    private static readonly ImmutableArray<string> Small =
        [.. Enumerable.Range(0, 1024).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture))];

    /// <summary><paramref name="value"/> in decimal digits, nothing before or after.</summary>
    public static string Digits(int value) =>
        (uint)value < (uint)Small.Length ? Small[value] : value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>A label text made of a fixed prefix and a number, remade only when the number changes.</summary>
public struct PrefixedNumber
{
    private string? _text;
    private int _value;

    public string For(string prefix, int value)
    {
        if (_text == null || value != _value)
        {
            _value = value;
            _text = prefix + MissionText.Digits(value);
        }
        return _text;
    }
}
