namespace Gloam.Game.Progress;

// The campaigns' next-level and main-menu buttons. Their mirrors are what the level-select
// screen tests, so that screen carries one of each (on an active object) to load them from the
// store. Each class holds only its fields; its key and mirror are its row in CampaignButtonTable.

/// <summary>Campaign 1's next-level and main-menu buttons.</summary>
public sealed class ButtonSettings : CampaignButton
{
    public int releasedLevel;
    public string nextLevel = "";
    public static int releasedLevelStatic { get => MirrorTable.Of<ButtonSettings>(); set => MirrorTable.Of<ButtonSettings>() = value; }

    public void ButtonNextLevel() => NextLevel();
    public void ButtonMenu() => MainMenu();
}

/// <summary>Campaign 2's next-level and main-menu buttons.</summary>
public sealed class ButtonSettings1 : CampaignButton
{
    public int releasedLevel1;
    public string nextLevel1 = "";
    public static int releasedLevelStatic1 { get => MirrorTable.Of<ButtonSettings1>(); set => MirrorTable.Of<ButtonSettings1>() = value; }

    public void ButtonNextLevel1() => NextLevel();
    public void ButtonMenu1() => MainMenu();
}

/// <summary>Campaign 3's next-level and main-menu buttons.</summary>
public sealed class ButtonSettings2 : CampaignButton
{
    public int releasedLevel2;
    public string nextLevel2 = "";
    public static int releasedLevelStatic2 { get => MirrorTable.Of<ButtonSettings2>(); set => MirrorTable.Of<ButtonSettings2>() = value; }

    public void ButtonNextLevel2() => NextLevel();
    public void ButtonMenu2() => MainMenu();
}
