using Gloam.Platform.Scene;

namespace Gloam.Game.Progress;

/// <summary>Last slide of campaign 1's story: starts the level and, when it releases it, swaps in the loading picture.</summary>
public sealed class SlideButton : Component
{
    public int releasedLevel;
    public string nextLevel = "";
    [Required] public GameObject slideImage = null!;
    [Required] public GameObject loadingImage = null!;

    public static int releasedLevelStatic { get => MirrorTable.Of<SlideButton>(); set => MirrorTable.Of<SlideButton>() = value; }

    protected override void OnCreate() => MirrorTable.For(typeof(SlideButton)).Load(this);

    public void ButtonNextLevel()
    {
        Scenes.LoadScene(nextLevel);
        if (MirrorTable.For(typeof(SlideButton)).Raise(this))
        {
            slideImage.SetActive(false);
            loadingImage.SetActive(true);
        }
    }

    public void ButtonMenu() => Scenes.LoadScene("MenuLevel");
}

/// <summary>Moves a story on by one slide.</summary>
public sealed class NextSlideButton : Component
{
    [Required] public GameObject slideImage = null!;
    [Required] public GameObject slide2Image = null!;
    [Required] public GameObject nextSlideLevel = null!;
    [Required] public GameObject oldSlideLevel = null!;

    public void ButtonNextSlide()
    {
        slideImage.SetActive(false);
        slide2Image.SetActive(true);
        nextSlideLevel.SetActive(true);
        oldSlideLevel.SetActive(false);
    }
}

/// <summary>Last slide of a story that releases nothing: starts the level and shows the loading picture.</summary>
public sealed class LevelNewButton : Component
{
    public string nextLevel = "";
    [Required] public GameObject slideImage = null!;
    [Required] public GameObject loadingImage = null!;

    public void ButtonNextLevel()
    {
        Scenes.LoadScene(nextLevel);
        slideImage.SetActive(false);
        loadingImage.SetActive(true);
    }
}

/// <summary>Goes back to a menu scene.</summary>
public sealed class BackButton : Component
{
    public string nextLevel = "";

    public void BackButtonMenu() => Scenes.LoadScene(nextLevel);
}

/// <summary>Loads whatever scene the button's binding names.</summary>
public sealed class LoadJackMapExplore : Component
{
    public void LevelSelect(string sceneName) => Scenes.LoadScene(sceneName);
}
