using System.Numerics;
using Gloam.Platform.Animation;
using Gloam.Platform.Audio;
using Gloam.Platform.Physics;
using Gloam.Platform.Scene;
using Gloam.Platform.Sequences;
using Gloam.Platform.UI;

namespace Gloam.Game.Triggers;

/// <summary>
/// A trigger box that shows its own subtitle at the bottom of the screen and, on the same entry,
/// plays a sound, sends a message, cross-fades an animation, places a copy of an object and
/// switches one more object. It takes <see cref="triggerCount"/> entries; the next one, or any
/// entry by a collider without an accepted tag, removes it.
/// </summary>
public sealed class TriggerBox2 : Component
{
    public const string DefaultText = "Subtitle text here...";

    public GameObject animationTarget = null!;
    public float audioVolume;
    public bool isEnabled;
    /// <summary>True while the subtitle is on screen (not for designers).</summary>
    [NonSerialized] public bool gotext;
    public GameObject messageTarget = null!;
    public string playAnimation = "";
    public AudioClip? playAudio;
    public string sendMessage = "";
    public string showText = DefaultText;
    public GameObject spawnGameobject = null!;
    public Vector3 spawnPosition;
    /// <summary>Built from the text fields when the box is created (not for designers).</summary>
    [NonSerialized] public GuiStyle style = null!;
    public GameObject targetgameObject = null!;
    public Color textColor = Color.Clear;
    public Font? textFont;
    public FontStyle textFontStyle = FontStyle.Normal;
    public int textSize = 18;
    public float textTime;
    public string triggerByTag1 = "Player";
    public string triggerByTag2 = "";
    public int triggerCount = 1;
    /// <summary>Outline colour for an editor view of the box; the game does not draw it.</summary>
    public Color triggerboxColor = Color.Clear;
    /// <summary>Set once an editor has placed <see cref="spawnPosition"/> (not for designers).</summary>
    [NonSerialized] public bool onetime;

    protected override void OnCreate()
    {
        style = new GuiStyle
        {
            alignment = TextAnchor.MiddleCenter,
            fontSize = textSize,
            normalTextColor = textColor,
            fontStyle = textFontStyle,
            font = textFont,
        };
    }

    protected override void OnTriggerEnter(Collider other)
    {
        triggerCount--;
        if (triggerCount < 0) { Destroy(gameObject); return; }
        var otherTag = other.tag;
        if (otherTag != triggerByTag1 && otherTag != triggerByTag2) { Destroy(gameObject); return; }

        if (playAudio != null)
        {
            var source = GetComponent<AudioSource>()
                         ?? throw new MissingReferenceException($"'{name}' has a sound to play but no AudioSource");
            source.PlayOneShot(playAudio, audioVolume);
        }
        if (showText != DefaultText)
        {
            gotext = true;
            StartSequence(nameof(textCount));
        }
        if (sendMessage.Length > 0 && IsSet(messageTarget))
            messageTarget.SendMessage(sendMessage);
        if (playAnimation.Length > 0 && IsSet(animationTarget))
        {
            var player = animationTarget.GetComponent<ClipPlayer>()
                         ?? throw new MissingReferenceException($"'{animationTarget.name}' has no ClipPlayer for '{playAnimation}'");
            player.CrossFade(playAnimation, 0.3f);
        }
        if (IsSet(spawnGameobject))
            Instantiate(spawnGameobject, spawnPosition, Quaternion.Identity);
        if (IsSet(targetgameObject))
            targetgameObject.SetActive(isEnabled);
    }

    /// <summary>The subtitle: a 200 by 100 pixel box over the bottom of the screen, centred.</summary>
    protected override void OnGui(Gui gui)
    {
        if (!gotext) return;
        gui.Label(SubtitleBox.For(gui.ScreenWidth, gui.ScreenHeight), showText, style);
    }

    private IEnumerator<Wait> textCount()
    {
        yield return Wait.Seconds(textTime);
        gotext = false;
    }

    private static bool IsSet(GameObject? o) => o is { IsAlive: true };
}
