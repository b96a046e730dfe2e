using System.Collections.Immutable;
using System.Globalization;
using System.Text.Json.Nodes;

namespace Gloam.Platform.App;

/// <summary>
/// One row of <see cref="LookOptions"/>: an option of <c>look.json</c>, with its key in the file, what
/// it holds, its default, where the Options pages show it and who reads it. The settings keep every
/// value as a number (an on/off as 0 or 1, a choice as its place in the list); the row says how that
/// number is read from the file, written back, limited, shown and stepped on the page.
/// </summary>
public abstract record LookOption
{
    private protected LookOption(string key, string label, string readBy)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(key);
        Key = key;
        Label = label;
        ReadBy = readBy;
    }

    /// <summary>The name in <c>look.json</c>; never change a shipped one, players' files carry it.</summary>
    public string Key { get; }

    /// <summary>What the Options pages call it ("Shadows").</summary>
    public string Label { get; }

    /// <summary>Who reads the value, for the next developer (the window, a component, the input map).</summary>
    public string ReadBy { get; }

    /// <summary>The Options pages that show it, in the order of <see cref="LookOptions.Pages"/>; none for a value kept without a row on screen.</summary>
    public ImmutableArray<string> Pages { get; init; } = [];

    /// <summary>Kept by "Reset to defaults": a record of what the player has seen, not a choice.</summary>
    public bool KeptOnReset { get; init; }

    /// <summary>The value a fresh start has.</summary>
    public abstract float Default { get; }

    /// <summary>What a value set in the game becomes: brought into range; one that is no value at all is the default.</summary>
    public abstract float Limit(float value);

    /// <summary>
    /// The value as the file holds it, before <see cref="Limit"/> (the settings name any value it
    /// changes); throws <see cref="InvalidDataException"/> saying what it should be.
    /// </summary>
    public abstract float Read(JsonNode node);

    /// <summary>What the file may hold, as a message says it ("a number from 0.05 to 10").</summary>
    public abstract string Takes { get; }

    /// <summary>The value as the file keeps it.</summary>
    public abstract JsonNode Write(float value);

    /// <summary>The value as the row on the page says it ("On", "Borderless", "75 %").</summary>
    public abstract string Shown(float value);

    /// <summary>The value a press on the row's button goes to (and Right on it).</summary>
    public abstract float Next(float value);

    /// <summary>The value Left on the row's button goes to: the step before.</summary>
    public abstract float Previous(float value);

    /// <summary>Whether the page shows a slider for it (else a button that steps through the values).</summary>
    public virtual bool Slides => false;

    public bool IsOn(string page) => Pages.Contains(page);

    /// <summary>The value as the log names it: as the file would hold it.</summary>
    public string Named(float value) => Write(value).ToJsonString();
}

/// <summary>On or off, <c>true</c> or <c>false</c> in the file.</summary>
public sealed record ToggleOption : LookOption
{
    public ToggleOption(string key, string label, bool @default, string readBy) : base(key, label, readBy) => On = @default;

    /// <summary>Whether it starts on.</summary>
    public bool On { get; }

    /// <summary>What the row says for off and for on.</summary>
    public (string Off, string On) Words { get; init; } = ("Off", "On");

    public override float Default => On ? 1f : 0f;

    public override float Limit(float value) => value != 0f && !float.IsNaN(value) ? 1f : 0f;

    public override float Read(JsonNode node) =>
        node is JsonValue v && v.TryGetValue<bool>(out var b) ? (b ? 1f : 0f) : throw new InvalidDataException(Takes);

    public override string Takes => "true or false";

    public override JsonNode Write(float value) => JsonValue.Create(value != 0f);

    public override string Shown(float value) => value != 0f ? Words.On : Words.Off;

    public override float Next(float value) => value != 0f ? 0f : 1f;

    public override float Previous(float value) => Next(value);
}

/// <summary>A number from <see cref="Min"/> to <see cref="Max"/>: a slider, or a button through <see cref="Presets"/>.</summary>
public sealed record NumberOption : LookOption
{
    private readonly float _default;

    public NumberOption(string key, string label, float min, float max, float @default, string readBy) : base(key, label, readBy)
    {
        if (!(min <= @default && @default <= max)) throw new ArgumentOutOfRangeException(nameof(@default), $"'{key}': the default is outside {min} to {max}");
        Min = min;
        Max = max;
        _default = @default;
    }

    public float Min { get; }
    public float Max { get; }
    public override float Default => _default;


    /// <summary>Only whole numbers: read and set with the fraction cut off, written without a point.</summary>
    public bool Whole { get; init; }

    /// <summary>Places kept in the file for a fractional number.</summary>
    public int Decimals { get; init; } = 4;

    /// <summary>
    /// How far a press of Left or Right moves the slider, on a grid of that step (0: a twentieth of
    /// the range); from 1 up the slider also moves in whole numbers. On a <see cref="Logarithmic"/>
    /// row the step is a power of ten (0.05: twenty steps to a tenfold).
    /// </summary>
    public float Step { get; init; }

    /// <summary>The slider runs over the powers of ten of the value, so small values get as much of it as large ones and 1 is a step.</summary>
    public bool Logarithmic { get; init; }

    /// <summary>Where the value sits on the row's slider.</summary>
    public float ToSlider(float value) => Logarithmic ? MathF.Log10(Math.Clamp(value, Min, Max)) : value;

    /// <summary>The value at a place of the row's slider.</summary>
    public float FromSlider(float place) => Logarithmic ? Math.Clamp(MathF.Pow(10f, place), Min, Max) : place;

    public float SliderMin => ToSlider(Min);
    public float SliderMax => ToSlider(Max);

    /// <summary>Whether the slider moves, and the row says its value, in whole numbers.</summary>
    public bool SlidesWhole => Whole || Step >= 1;

    /// <summary>The values a press on the row steps through; none for a slider.</summary>
    public ImmutableArray<float> Presets { get; init; } = [];

    /// <summary>What the row says for a value, where plain figures do not tell it (0 as "Display", 2 as "Large").</summary>
    public Func<float, string>? Say { get; init; }

    /// <summary>
    /// Above 0, the least value that does something, 0 itself meaning "off" (the frame cap: 0 for no
    /// cap, else 20 at the least); a value between them goes up to it.
    /// </summary>
    public float LeastOn { get; init; }

    public override bool Slides => Presets.IsEmpty;

    public override float Limit(float value)
    {
        if (!float.IsFinite(value)) return _default;
        var v = Math.Clamp(Whole ? MathF.Truncate(value) : value, Min, Max);
        return v > 0 && v < LeastOn ? LeastOn : v;
    }

    public override float Read(JsonNode node)
    {
        if (node is not JsonValue v || !v.TryGetValue<double>(out var d) || !double.IsFinite(d)) throw new InvalidDataException(Takes);
        // Beyond a float's range is beyond the row's: it comes back as the nearest end.
        return (float)Math.Clamp(d, -float.MaxValue, float.MaxValue);
    }

    public override string Takes => string.Create(CultureInfo.InvariantCulture,
        $"{(LeastOn > 0 ? "0 (off) or " : "")}{(Whole ? "a whole number" : "a number")} from {(LeastOn > 0 ? LeastOn : Min)} to {Max}");

    public override JsonNode Write(float value) => Whole ? JsonValue.Create((int)value) : JsonValue.Create(Math.Round(value, Decimals));

    public override string Shown(float value) =>
        Say?.Invoke(value)
        ?? (SlidesWhole ? value.ToString("0", CultureInfo.InvariantCulture)
            : Max <= 1f ? Percent(value)
            : value.ToString("0.00", CultureInfo.InvariantCulture));

    /// <summary>The next preset up from the value, round to the first; a value between presets goes to the first.</summary>
    public override float Next(float value)
    {
        if (Presets.IsEmpty) return value;
        var at = Presets.IndexOf(value);
        return Presets[(at + 1) % Presets.Length];
    }

    /// <summary>The preset before the value, round to the last; a value between presets goes to the last.</summary>
    public override float Previous(float value)
    {
        if (Presets.IsEmpty) return value;
        var at = Presets.IndexOf(value);
        return Presets[at <= 0 ? Presets.Length - 1 : at - 1];
    }

    /// <summary>A level from 0 to 1 as the pages show it.</summary>
    public static string Percent(float level) => (level * 100f).ToString("0", CultureInfo.InvariantCulture) + " %";
}

/// <summary>One of a list of words, kept in the file as the word.</summary>
public sealed record ChoiceOption : LookOption
{
    public ChoiceOption(string key, string label, ImmutableArray<string> choices, string @default, string readBy) : base(key, label, readBy)
    {
        if (choices.IsDefaultOrEmpty || !choices.Contains(@default)) throw new ArgumentException($"'{key}': the default '{@default}' is not one of its choices", nameof(@default));
        Choices = choices;
        DefaultChoice = @default;
    }

    /// <summary>The words the file may hold, in the order the row steps through them.</summary>
    public ImmutableArray<string> Choices { get; }

    public string DefaultChoice { get; }

    /// <summary>What the row says for each choice, in the same order; none to show the words themselves.</summary>
    public ImmutableArray<string> Words { get; init; } = [];

    public override float Default => Choices.IndexOf(DefaultChoice);

    /// <summary>The place of a word in the list, or the default's for a word not in it.</summary>
    public float IndexOf(string? word)
    {
        var at = word == null ? -1 : Choices.IndexOf(word);
        return at < 0 ? Default : at;
    }

    public string Choice(float value) => Choices[(int)Limit(value)];

    public override float Limit(float value) => float.IsFinite(value) && value >= 0 && value < Choices.Length ? MathF.Truncate(value) : Default;

    public override float Read(JsonNode node) =>
        node is JsonValue v && v.TryGetValue<string>(out var s) && Choices.Contains(s) ? Choices.IndexOf(s)
            : throw new InvalidDataException(Takes);

    public override string Takes => "one of " + string.Join(", ", Choices.Select(c => '"' + c + '"'));

    public override JsonNode Write(float value) => JsonValue.Create(Choice(value));

    public override string Shown(float value) => Words.IsEmpty ? Choice(value) : Words[(int)Limit(value)];

    public override float Next(float value) => (Limit(value) + 1) % Choices.Length;

    public override float Previous(float value) => (Limit(value) + Choices.Length - 1) % Choices.Length;
}
