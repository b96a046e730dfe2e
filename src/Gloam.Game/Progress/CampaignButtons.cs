using Gloam.Platform.Scene;

namespace Gloam.Game.Progress;

/// <summary>
/// Campaign 1's next-level and main-menu buttons. Its mirror is what the level-select screen
/// tests, so that screen carries one of these (on an active object) to load it from the store.
/// </summary>
public sealed class ButtonSettings : Component
{
    public int releasedLevel;
    public string nextLevel = "";

    public static int releasedLevelStatic = 1;

    protected override void OnCreate() => ReleasedLevel.Load(Store, ReleasedLevel.Level, ref releasedLevelStatic);

    /// <summary>The load only happens when the frame ends, so the raise still lands first.</summary>
    public void ButtonNextLevel()
    {
        Scenes.LoadScene(nextLevel);
        ReleasedLevel.Raise(Store, ReleasedLevel.Level, ref releasedLevelStatic, releasedLevel);
    }

    public void ButtonMenu() => Scenes.LoadScene("level0");
}

/// <summary>Campaign 2's next-level and main-menu buttons.</summary>
public sealed class ButtonSettings1 : Component
{
    public int releasedLevel1;
    public string nextLevel1 = "";

    public static int releasedLevelStatic1 = 16;

    protected override void OnCreate() => ReleasedLevel.Load(Store, ReleasedLevel.LevelNew, ref releasedLevelStatic1);

    public void ButtonNextLevel1()
    {
        Scenes.LoadScene(nextLevel1);
        ReleasedLevel.Raise(Store, ReleasedLevel.LevelNew, ref releasedLevelStatic1, releasedLevel1);
    }

    public void ButtonMenu1() => Scenes.LoadScene("level0");
}

/// <summary>Campaign 3's next-level and main-menu buttons.</summary>
public sealed class ButtonSettings2 : Component
{
    public int releasedLevel2;
    public string nextLevel2 = "";

    public static int releasedLevelStatic2 = 21;

    protected override void OnCreate() => ReleasedLevel.Load(Store, ReleasedLevel.LevelNew2, ref releasedLevelStatic2);

    public void ButtonNextLevel2()
    {
        Scenes.LoadScene(nextLevel2);
        ReleasedLevel.Raise(Store, ReleasedLevel.LevelNew2, ref releasedLevelStatic2, releasedLevel2);
    }

    public void ButtonMenu2() => Scenes.LoadScene("level0");
}
