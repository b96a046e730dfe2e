using System.Numerics;
using Gloam.Platform.Animation;
using Gloam.Platform.Audio;
using Gloam.Platform.Scene;
using Gloam.Platform.SceneFiles;

namespace Gloam.Game.World;

/// <summary>
/// A drawer that slides in a straight line between two world positions captured when it starts.
/// Its forward axis points into the cabinet, so it opens backwards. It moves in physics steps at
/// <see cref="openSpeed"/> units a second and lands exactly on its target.
/// </summary>
public sealed class Drawer : Component, IPlacementCheck
{
    public IEnumerable<(string Field, string Message)> PlacementWarnings() => PromptCheck.LookedAtUse(this);

    private const float Arrived = 0.01f;

    public Vector3 positionClosed;
    public Vector3 positionOpen;
    public bool isOpen;
    public float openDistance;
    public float openSpeed;
    public Vector3 openDirection;

    protected override void OnStart()
    {
        openDirection = transform.forward;
        var p = transform.position;
        if (isOpen)
        {
            positionOpen = p;
            positionClosed = p + openDirection * openDistance;
        }
        else
        {
            positionClosed = p;
            positionOpen = p - openDirection * openDistance;
        }
    }

    protected override void OnPhysicsStep()
    {
        var target = isOpen ? positionOpen : positionClosed;
        var p = transform.position;
        if (Vector3.Distance(p, target) <= Arrived) return;
        transform.position = MathUtil.MoveTowards(p, target, openSpeed * Time.deltaTime);
    }

    public void changeState() => isOpen = !isOpen;

    public void openDrawer() => isOpen = true;

    public void closeDrawer() => isOpen = false;
}

/// <summary>
/// What the drawer, coffin and radio share: a prop missing its animator or its sound source
/// simply does less. A dresser without an animator stays shut and a silent radio stays silent;
/// neither is worth an error in the log every frame (<c>gloam check</c> warns about the animator).
/// </summary>
internal static class SmallProp
{
    public static void Show(Animator? animator, bool open)
    {
        if (animator is { IsAlive: true }) animator.SetBool("isOpen", open);
    }

    public static void Sound(AudioSource? fx, AudioClip? clip)
    {
        if (fx is { IsAlive: true }) fx.PlayOneShot(clip);
    }

    /// <summary>The check's warning for an animated prop with no animator on its own object.</summary>
    public static IEnumerable<(string Field, string Message)> Placement(Component prop)
    {
        if (prop.GetComponent<Animator>() == null)
            yield return ("newAnimator", $"there is no Animator on '{prop.name}', so the {prop.GetType().Name} never opens or closes");
    }
}

/// <summary>An animated drawer: mirrors <see cref="open"/> into its animator's "isOpen" every frame.</summary>
public sealed class DrawerScript : Component, IPlacementCheck
{
    public Animator newAnimator = null!;
    public bool open;
    public AudioSource myFx = null!;
    public AudioClip doorSound = null!;

    protected override void OnStart() => newAnimator = GetComponent<Animator>()!;

    protected override void OnFrame() => SmallProp.Show(newAnimator, open);

    public void ChangeDrawerState()
    {
        open = !open;
        SmallProp.Sound(myFx, doorSound);
    }

    public IEnumerable<(string Field, string Message)> PlacementWarnings() => SmallProp.Placement(this);
}

/// <summary>A coffin whose lid the animator opens and closes through "isOpen".</summary>
public sealed class SarcScript : Component, IPlacementCheck
{
    public Animator newAnimator = null!;
    public bool open;
    public AudioSource myFx = null!;
    public AudioClip sarcSound = null!;

    protected override void OnStart() => newAnimator = GetComponent<Animator>()!;

    protected override void OnFrame() => SmallProp.Show(newAnimator, open);

    public void ChangeSarcState()
    {
        open = !open;
        SmallProp.Sound(myFx, sarcSound);
    }

    public IEnumerable<(string Field, string Message)> PlacementWarnings() => SmallProp.Placement(this);
}

/// <summary>A radio: every use plays its clip again, on top of what is still playing.</summary>
public sealed class Radio : Component, IPlacementCheck
{
    public IEnumerable<(string Field, string Message)> PlacementWarnings() => PromptCheck.LookedAtUse(this);

    public AudioSource myFx = null!;
    public AudioClip radioSound = null!;
    public bool play;

    public void ChangeRadioState()
    {
        play = !play;
        SmallProp.Sound(myFx, radioSound);
    }
}
