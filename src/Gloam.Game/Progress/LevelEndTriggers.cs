using Gloam.Platform.Animation;
using Gloam.Platform.Physics;
using Gloam.Platform.Scene;

namespace Gloam.Game.Progress;

/// <summary>Level exit the player uses: hold "Use" inside the volume to fade out and release the next level.</summary>
public sealed class EndUnlockLevel : Component
{
    public int releasedLevel;
    public string nextLevel = "";
    public Animator animator = null!;

    public static int releasedLevelStatic = 1;

    protected override void OnCreate() => ReleasedLevel.Load(Store, ReleasedLevel.Level, ref releasedLevelStatic);

    protected override void OnTriggerStay(Collider other)
    {
        if (!Input.GetButton("Use")) return;
        if (!other.gameObject.CompareTag("Player")) return;
        FadeToLevel();
        ReleasedLevel.Raise(Store, ReleasedLevel.Level, ref releasedLevelStatic, releasedLevel);
    }

    public void FadeToLevel() => animator.SetTrigger("FadeOut");

    /// <summary>Called by the end event of the fade clip.</summary>
    public void OnFadeComplete() => Scenes.LoadScene(nextLevel);

    public void ButtonMenu() => Scenes.LoadScene("MenuLevel");
}

/// <summary>Level exit the player walks into.</summary>
public sealed class EnterUnlockLevel : Component
{
    public int releasedLevel;
    public string nextLevel = "";
    public Animator animator = null!;

    public static int releasedLevelStatic = 1;

    protected override void OnCreate() => ReleasedLevel.Load(Store, ReleasedLevel.Level, ref releasedLevelStatic);

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.gameObject.CompareTag("Player")) return;
        FadeToLevel();
        ReleasedLevel.Raise(Store, ReleasedLevel.Level, ref releasedLevelStatic, releasedLevel);
    }

    public void FadeToLevel() => animator.SetTrigger("FadeOut");

    public void OnFadeComplete() => Scenes.LoadScene(nextLevel);

    public void ButtonMenu() => Scenes.LoadScene("MenuLevel");
}

/// <summary>Level exit that acts as soon as something activates it, and again every frame after.</summary>
public sealed class EndAutoUnlockLevel : Component
{
    public int releasedLevel;
    public string nextLevel = "";
    public Animator animator = null!;

    public static int releasedLevelStatic = 1;

    protected override void OnCreate() => ReleasedLevel.Load(Store, ReleasedLevel.Level, ref releasedLevelStatic);

    protected override void OnFrame()
    {
        FadeToLevel();
        ReleasedLevel.Raise(Store, ReleasedLevel.Level, ref releasedLevelStatic, releasedLevel);
    }

    public void FadeToLevel() => animator.SetTrigger("FadeOut");

    public void OnFadeComplete() => Scenes.LoadScene(nextLevel);

    public void ButtonMenu() => Scenes.LoadScene("MenuLevel");
}

/// <summary>Like <see cref="EndUnlockLevel"/> but releases nothing: it only fades and moves on.</summary>
public sealed class EndUnlockLevelNew : Component
{
    public string nextLevel = "";
    public Animator animator = null!;

    protected override void OnTriggerStay(Collider other)
    {
        if (!Input.GetButton("Use")) return;
        if (!other.gameObject.CompareTag("Player")) return;
        FadeToLevel();
    }

    public void FadeToLevel() => animator.SetTrigger("FadeOut");

    public void OnFadeComplete() => Scenes.LoadScene(nextLevel);
}
