using Gloam.Platform.Scene;

namespace Gloam.Game.Progress;

// The "level won" panels, one per campaign. Each class holds only its fields and names its
// operations; its key, mirror and menu are its row in LevelEndScreenTable.

/// <summary>Campaign 1's "level won" panel.</summary>
public sealed class LevelEndNextMM : LevelEndScreen
{
    [Required] public GameObject LevelSound = null!;
    public int releasedLevel;
    public string nextLevel = "";
    public static int releasedLevelStatic { get => MirrorTable.Of<LevelEndNextMM>(); set => MirrorTable.Of<LevelEndNextMM>() = value; }

    public void NextMission() => Raise();
    /// <summary>The log line marks where a rewarded advert used to go; none is shown.</summary>
    public void StartNewLevel() => StartNext();
    public void ButtonMenu() => Menu();
}

/// <summary>Campaign 2's "level won" panel.</summary>
public sealed class LevelEndNextMM1 : LevelEndScreen
{
    [Required] public GameObject LevelSound = null!;
    public int releasedLevel1;
    public string nextLevel1 = "";
    public static int releasedLevelStatic1 { get => MirrorTable.Of<LevelEndNextMM1>(); set => MirrorTable.Of<LevelEndNextMM1>() = value; }

    public void NextMission1() => Raise();
    public void StartNewLevel1() => StartNext();
    public void ButtonMenu1() => Menu();
}

/// <summary>Campaign 3's "level won" panel.</summary>
public sealed class LevelEndNextMM2 : LevelEndScreen
{
    [Required] public GameObject LevelSound = null!;
    public int releasedLevel2;
    public string nextLevel2 = "";
    public static int releasedLevelStatic2 { get => MirrorTable.Of<LevelEndNextMM2>(); set => MirrorTable.Of<LevelEndNextMM2>() = value; }

    public void NextMission2() => Raise();
    public void StartNewLevel2() => StartNext();
    public void ButtonMenu2() => Menu();
}
