using Gloam.Platform.Scene;

namespace Gloam.Game.Triggers;

// Text-object triggers: they show a text object the level built, and hide or remove it after
// waitTime whole seconds. Each class holds only its fields; what fires it and how it finishes is
// its row in TextTriggerTable.

/// <summary>Player enters: show the text; after the wait remove the text and this trigger.</summary>
public sealed class TextTriggerNew1 : TextTrigger
{
    [Required] public GameObject textObject = null!;
    public int waitTime;
}

/// <summary>Player enters: show the text; after the wait hide it again. Fires on every entry.</summary>
public sealed class TextTriggerNew1a : TextTrigger
{
    [Required] public GameObject textObject = null!;
    public int waitTime;
}

/// <summary>Player inside holding use: show the text; each run hides it when its wait ends.</summary>
public sealed class TextTriggerNew2 : TextTrigger
{
    [Required] public GameObject textObject = null!;
    public int waitTime;
}

/// <summary>Player inside holding use: show the text; the first run to end removes the text and this trigger.</summary>
public sealed class TextTriggerNew3 : TextTrigger
{
    [Required] public GameObject textObject = null!;
    public int waitTime;
}

/// <summary>Player enters: show the text for the rest of the level.</summary>
public sealed class NoTimeTextTrigger : TextTrigger
{
    [Required] public GameObject textObject = null!;
}

/// <summary>Placed in some levels; it has nothing to do.</summary>
public sealed class NewMFTextTrigger : Component
{
}
