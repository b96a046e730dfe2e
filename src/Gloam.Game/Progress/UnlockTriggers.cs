using Gloam.Platform.Animation;
using Gloam.Platform.Scene;

namespace Gloam.Game.Progress;

// The level exits that fade out, release the next level and load it when the fade ends. Each
// class holds only its fields; what fires it and whether it raises is its row in UnlockTriggerTable.

/// <summary>A level exit the player uses that releases nothing: it only fades and moves on.</summary>
public sealed class EndUnlockLevelNew : UnlockTrigger
{
    public string nextLevel = "";
    [Required] public Animator animator = null!;
}

/// <summary>Level exit the player uses: hold "Use" inside the volume to fade out and release the next level.</summary>
public sealed class EndUnlockLevel : UnlockTrigger
{
    public int releasedLevel;
    public string nextLevel = "";
    [Required] public Animator animator = null!;
    public static int releasedLevelStatic { get => MirrorTable.Of<EndUnlockLevel>(); set => MirrorTable.Of<EndUnlockLevel>() = value; }

    public void ButtonMenu() => LevelSelect();
}

/// <summary>Level exit the player walks into.</summary>
public sealed class EnterUnlockLevel : UnlockTrigger
{
    public int releasedLevel;
    public string nextLevel = "";
    [Required] public Animator animator = null!;
    public static int releasedLevelStatic { get => MirrorTable.Of<EnterUnlockLevel>(); set => MirrorTable.Of<EnterUnlockLevel>() = value; }

    public void ButtonMenu() => LevelSelect();
}

/// <summary>Level exit that acts as soon as something activates it, and again every frame after.</summary>
public sealed class EndAutoUnlockLevel : UnlockTrigger
{
    public int releasedLevel;
    public string nextLevel = "";
    [Required] public Animator animator = null!;
    public static int releasedLevelStatic { get => MirrorTable.Of<EndAutoUnlockLevel>(); set => MirrorTable.Of<EndAutoUnlockLevel>() = value; }

    public void ButtonMenu() => LevelSelect();
}
