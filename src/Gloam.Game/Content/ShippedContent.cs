using Gloam.Platform.Content;

namespace Gloam.Game.Content;

/// <summary>
/// The game's content, built into the game: its sound book and its creature book. A new kind of
/// creature is a row of <c>creatures.json</c>, its sounds in <c>sounds.json</c> and a placement in a
/// scene (docs/creatures.md).
/// </summary>
public static class ShippedContent
{
    /// <summary>The books as a fault names them: where a developer finds them.</summary>
    public const string SoundsFile = "src/Gloam.Game/Content/sounds.json";
    public const string CreaturesFile = "src/Gloam.Game/Content/creatures.json";

    private static readonly Lazy<GameContent> Once = new(Read);

    /// <summary>The game's content, read once for the whole run (so each sound is rendered once).</summary>
    public static GameContent Game => Once.Value;

    /// <summary>Reads both books afresh; a broken row throws <see cref="InvalidDataException"/>, one line naming the file and the row.</summary>
    public static GameContent Read() => GameContent.FromJson(Text(SoundsFile), SoundsFile, Text(CreaturesFile), CreaturesFile);

    /// <summary>A book as it is written.</summary>
    public static string Text(string file)
    {
        var resource = "Gloam.Game.Content." + Path.GetFileName(file);
        using var stream = typeof(ShippedContent).Assembly.GetManifestResourceStream(resource)
                           ?? throw new InvalidOperationException($"the game is built without {resource}");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
