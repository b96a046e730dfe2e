using Gloam.Platform.Input;
using Gloam.Platform.Scene;
using Gloam.Platform.UI;

namespace Gloam.Game.Progress;

/// <summary>The UI button on a level-select object; its absence is a level-data error.</summary>
internal static class LevelButton
{
    public static Button On(Component c) =>
        c.GetComponent<Button>() ?? throw new MissingReferenceException($"'{c.name}' has no Button for its {c.GetType().Name}");
}

/// <summary>
/// A campaign 1 level on the level-select screen: open or locked once, when it starts, against
/// <see cref="ButtonSettings.releasedLevelStatic"/>.
/// </summary>
public sealed class LevelManagerUnlocked : Component
{
    public int Level;
    [Required] public Image Image = null!;

    protected override void OnStart()
    {
        if (MirrorTable.Of<ButtonSettings>(Engine) < Level) Levellocked();
        else Levelunlocked();
    }

    public void Levelunlocked()
    {
        LevelButton.On(this).interactable = true;
        Image.enabled = false;
    }

    public void Levellocked()
    {
        LevelButton.On(this).interactable = false;
        Image.enabled = true;
    }

    /// <summary>No lock test here: a locked button cannot be pressed.</summary>
    public void LevelSelect(string sceneName) => Scenes.LoadScene(sceneName);
}

/// <summary>
/// A campaign 2 level on the level-select screen. Also carries the hidden reset: P pressed in
/// the very frame the screen starts wipes the store (mirrors in memory keep their values).
/// </summary>
public sealed class LevelManagerUnlocked1 : Component
{
    public int LevelNew;
    [Required] public Image Image1 = null!;

    protected override void OnStart()
    {
        if (Input.GetKeyDown(KeyCode.P)) Store.DeleteAll();
        if (MirrorTable.Of<ButtonSettings1>(Engine) < LevelNew) Levellocked1();
        else Levelunlocked1();
    }

    public void Levelunlocked1()
    {
        LevelButton.On(this).interactable = true;
        Image1.enabled = false;
    }

    public void Levellocked1()
    {
        LevelButton.On(this).interactable = false;
        Image1.enabled = true;
    }

    public void LevelSelect1(string sceneName) => Scenes.LoadScene(sceneName);
}

/// <summary>A campaign 3 level on the level-select screen.</summary>
public sealed class LevelManagerUnlocked2 : Component
{
    public int LevelNew2;
    [Required] public Image Image2 = null!;

    protected override void OnStart()
    {
        if (MirrorTable.Of<ButtonSettings2>(Engine) < LevelNew2) Levellocked2();
        else Levelunlocked2();
    }

    public void Levelunlocked2()
    {
        LevelButton.On(this).interactable = true;
        Image2.enabled = false;
    }

    public void Levellocked2()
    {
        LevelButton.On(this).interactable = false;
        Image2.enabled = true;
    }

    public void LevelSelect2(string sceneName) => Scenes.LoadScene(sceneName);
}
