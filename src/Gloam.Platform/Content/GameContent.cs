using Gloam.Platform.Animation;
using Gloam.Platform.Audio.Synth;

namespace Gloam.Platform.Content;

/// <summary>
/// What a game gives its engine to play with: its sounds and its kinds of creature. The engine's
/// synthesiser, figures, voices and the scene loader read them from here; none of them is the
/// engine's own. The program gives the game's at start-up; a scene loaded from files brings the
/// content it was checked against to an engine that was given none.
/// </summary>
public sealed record GameContent(SoundLibrary Sounds, CreatureCatalogue Creatures)
{
    /// <summary>No sounds and no creatures (an engine built in code for a test of something else).</summary>
    public static readonly GameContent Empty = new(SoundLibrary.Empty, CreatureCatalogue.Empty);

    /// <summary>The content of <paramref name="engine"/>: what it was given, else <see cref="Empty"/>.</summary>
    public static GameContent For(Engine engine) => engine.Service(static _ => Empty);

    /// <summary>Makes this the content of <paramref name="engine"/>.</summary>
    public void Give(Engine engine) => engine.SetService(this);

    /// <summary>Gives this to <paramref name="engine"/> unless it has content already.</summary>
    internal void Offer(Engine engine)
    {
        if (ReferenceEquals(For(engine), Empty)) Give(engine);
    }

    /// <summary>Reads a sound book and a creature book; a fault is one line naming the file and the row.</summary>
    public static GameContent FromJson(string soundsJson, string soundsFile, string creaturesJson, string creaturesFile)
    {
        var sounds = SoundLibrary.FromJson(soundsJson, soundsFile);
        return new GameContent(sounds, CreatureCatalogue.FromJson(creaturesJson, creaturesFile, sounds));
    }
}
