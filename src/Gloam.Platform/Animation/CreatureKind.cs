namespace Gloam.Platform.Animation;

/// <summary>
/// A kind of creature, one row of the game's creature book: how its figure is built, moves and holds
/// itself, and how it sounds. A scene names it by <see cref="Name"/> (a <see cref="Figure"/>'s kind).
/// </summary>
public sealed class CreatureKind
{
    internal CreatureKind(string name, FigureBody body, string? voice, string? cry)
    {
        Name = name;
        Body = body;
        Voice = voice;
        Cry = cry;
    }

    public string Name { get; }
    public FigureBody Body { get; }
    /// <summary>What its sounds are named after: <c>{Voice}_idle</c>, <c>_alert</c>, <c>_attack</c>, <c>_hurt</c>, <c>_death</c>; null for a kind that makes none.</summary>
    public string? Voice { get; }
    /// <summary>The word its cry is captioned with ("shrieks"); null for the plain "cries out".</summary>
    public string? Cry { get; }

    /// <summary>What a voice is made of: each names a sound <c>{voice}_{what}</c> of the sound book.</summary>
    public static readonly IReadOnlyList<string> VoiceSounds = ["idle", "alert", "attack", "hurt", "death"];

    public override string ToString() => Name;
}
