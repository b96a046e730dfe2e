using Gloam.Platform.Scene;

namespace Gloam.Game.Progress;

/// <summary>
/// Campaign 1's "level won" panel. While shown it holds the game still, keeps the level's sound
/// off and raises the campaign's progress, every frame, until the player picks a button.
/// </summary>
public sealed class LevelEndNextMM : Component
{
    public GameObject LevelSound = null!;
    public int releasedLevel;
    public string nextLevel = "";

    public static int releasedLevelStatic = 1;

    protected override void OnCreate() => ReleasedLevel.Load(Store, ReleasedLevel.Level, ref releasedLevelStatic);

    protected override void OnFrame()
    {
        Time.timeScale = 0f;
        LevelSound.SetActive(false);
        NextMission();
    }

    public void NextMission() => ReleasedLevel.Raise(Store, ReleasedLevel.Level, ref releasedLevelStatic, releasedLevel);

    /// <summary>Next level. The log line marks where a rewarded advert used to go; none is shown.</summary>
    public void StartNewLevel()
    {
        Log.Info("ShowRewardedAds");
        Scenes.LoadScene(nextLevel);
    }

    public void mainMenu() => Scenes.LoadScene("level0");

    public void ButtonMenu() => Scenes.LoadScene("MenuLevel");
}

/// <summary>Campaign 2's "level won" panel.</summary>
public sealed class LevelEndNextMM1 : Component
{
    public GameObject LevelSound = null!;
    public int releasedLevel1;
    public string nextLevel1 = "";

    public static int releasedLevelStatic1 = 16;

    protected override void OnCreate() => ReleasedLevel.Load(Store, ReleasedLevel.LevelNew, ref releasedLevelStatic1);

    protected override void OnFrame()
    {
        Time.timeScale = 0f;
        LevelSound.SetActive(false);
        NextMission1();
    }

    public void NextMission1() => ReleasedLevel.Raise(Store, ReleasedLevel.LevelNew, ref releasedLevelStatic1, releasedLevel1);

    public void StartNewLevel1() => Scenes.LoadScene(nextLevel1);

    public void mainMenu() => Scenes.LoadScene("level0");

    public void ButtonMenu1() => Scenes.LoadScene("level0");
}

/// <summary>Campaign 3's "level won" panel.</summary>
public sealed class LevelEndNextMM2 : Component
{
    public GameObject LevelSound = null!;
    public int releasedLevel2;
    public string nextLevel2 = "";

    public static int releasedLevelStatic2 = 21;

    protected override void OnCreate() => ReleasedLevel.Load(Store, ReleasedLevel.LevelNew2, ref releasedLevelStatic2);

    protected override void OnFrame()
    {
        Time.timeScale = 0f;
        LevelSound.SetActive(false);
        NextMission2();
    }

    public void NextMission2() => ReleasedLevel.Raise(Store, ReleasedLevel.LevelNew2, ref releasedLevelStatic2, releasedLevel2);

    public void StartNewLevel2() => Scenes.LoadScene(nextLevel2);

    public void mainMenu() => Scenes.LoadScene("level0");

    public void ButtonMenu2() => Scenes.LoadScene("level0");
}
