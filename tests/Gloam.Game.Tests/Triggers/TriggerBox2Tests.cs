/*
 * Tests the box that answers an entry with a chain of optional effects: sound, subtitle, message,
 * animation, spawned copy and object switch. Box builds one with a sound and Enter makes one
 * complete visit, so most tests count visits and then look at the played clips, the labels drawn,
 * the log and the faults. The effects run in a fixed order, and a fault in one ends the entry
 * there, which the later tests show by checking a lamp that is switched last.
 */
using System.Numerics;
using Gloam.Game.Triggers;
using Gloam.Platform.Animation;
using Gloam.Platform.Audio;
using Gloam.Platform.Scene;
using Gloam.Platform.UI;

namespace Gloam.Game.Tests.Triggers;

/// <summary>Counts calls of a message a trigger box sends.</summary>
public sealed class DoorBell : Component
{
    public int rung;
    /// <summary>
    /// Reached by its name: the tests set sendMessage to "Ring", so renaming this method would
    /// leave the message without a receiver.
    /// </summary>
    public void Ring() => rung++;
}

public class TriggerBox2Tests
{
    private static (TriggerWorld t, TriggerBox2 box) Box(Action<TriggerBox2> init)
    {
        var t = new TriggerWorld();
        var box = t.Volume<TriggerBox2>(b =>
        {
            // Set before init runs, so a test can replace the clip. An entry that fires plays it
            // once, which lets Whispers count firings.
            b.playAudio = AudioClip.Named("whisper");
            init(b);
        });
        box.gameObject.AddComponent<AudioSource>();
        t.Frames(1);
        return (t, box);
    }

    private static int Whispers(TriggerWorld t) => t.W.Audio.Played.Count(p => p.Clip.name == "whisper");

    /// <summary>
    /// One frame inside and one outside make a complete visit, so two calls in a row are two
    /// separate entries.
    /// </summary>
    private static void Enter(TriggerWorld t, bool player = true)
    {
        if (player) t.PlayerIn(); else t.StrangerIn();
        t.Frames(1);
        if (player) t.PlayerOut(); else t.StrangerOut();
        t.Frames(1);
    }

    [Fact]
    public void WithACountOfThreeTheFirstThreeEntriesFireAndTheFourthRemovesTheBox()
    {
        var (t, box) = Box(b => b.triggerCount = 3);
        for (var i = 1; i <= 3; i++)
        {
            Enter(t);
            Assert.Equal(i, Whispers(t));
            Assert.True(box.IsAlive);
        }
        // The count is used up by the third entry. The fourth does nothing but remove the box, so
        // the number of whispers stays at 3.
        Enter(t);
        Assert.Equal(3, Whispers(t));
        Assert.False(box.IsAlive);
    }

    [Fact]
    public void AnEntryByAnObjectWithNeitherTagRemovesTheBoxAtOnceWhateverTheCount()
    {
        var (t, box) = Box(b => b.triggerCount = 5);
        Enter(t, player: false);
        Assert.False(box.IsAlive);
        Assert.Equal(0, Whispers(t));
        // The count still went down, from 5 to 4, although nothing was played: a wrong tag uses up
        // an entry as well as removing the box.
        Assert.Equal(4, box.triggerCount);
    }

    [Fact]
    public void TheSecondTagIsAcceptedToo()
    {
        var (t, box) = Box(b => { b.triggerCount = 2; b.triggerByTag2 = "Crate"; });
        // The stranger is given the second tag, so the entry is accepted although the body is not
        // the player.
        t.Stranger.tag = "Crate";
        Enter(t, player: false);
        Assert.Equal(1, Whispers(t));
        Assert.True(box.IsAlive);
    }

    /// <summary>
    /// The left edge is half the width in whole numbers minus 100, and the top is the height minus
    /// 100. A width of 1281 gives 640 - 100 = 540, the same as 1280, and a height of 721 gives 621.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 540, 620)]
    [InlineData(1281, 721, 540, 621)]
    [InlineData(801, 600, 300, 500)]
    public void TheSubtitleIsA200By100BoxOverTheBottomCentreInTheBoxStyle(int width, int height, float left, float top)
    {
        var (t, box) = Box(b =>
        {
            b.showText = "Did you hear that?";
            b.textTime = 2;
            b.textSize = 22;
            b.textColor = new Color(1, 0.9f, 0.8f, 1);
            b.textFontStyle = FontStyle.Italic;
        });
        // The screen size is set before the entry, so the label is placed for these dimensions.
        t.W.Engine.ScreenWidth = width;
        t.W.Engine.ScreenHeight = height;
        Enter(t);
        var label = Assert.Single(t.W.Engine.Gui.Labels);
        Assert.Equal(new Rect(left, top, 200, 100), label.Rect);
        Assert.Equal("Did you hear that?", label.Text);
        Assert.Equal(TextAnchor.MiddleCenter, label.Style.alignment);
        Assert.Equal(22, label.Style.fontSize);
        Assert.Equal(new Color(1, 0.9f, 0.8f, 1), label.Style.normalTextColor);
        Assert.Equal(FontStyle.Italic, label.Style.fontStyle);
        Assert.Null(label.Style.font);
    }

    [Fact]
    public void TheSubtitleStaysForTextTimeAndTheStyleIgnoresLaterChanges()
    {
        var (t, box) = Box(b => { b.showText = "Run."; b.textTime = 1.5f; b.triggerCount = 3; });
        var start = t.Time;
        // Changed after the box has had its first frame. The label must still use the default size
        // of 18, because the style is already fixed by then.
        box.textSize = 40;
        Enter(t);
        Assert.Equal(18, Assert.Single(t.W.Engine.Gui.Labels).Style.fontSize);
        Assert.Equal(Color.Clear, t.W.Engine.Gui.Labels[0].Style.normalTextColor);   // default colour: invisible
        // The entry falls one step after start, so the subtitle is due to end at about 1.52,
        // between the two checks. Labels holds what the current frame drew, hence one label here
        // and none afterwards.
        t.Until(start + 1.45);
        Assert.Single(t.W.Engine.Gui.Labels);
        t.Until(start + 1.6);
        Assert.Empty(t.W.Engine.Gui.Labels);
        Assert.False(box.gotext);
    }

    [Fact]
    public void ASecondEntryWithTheDefaultCountRemovesTheBoxAndItsSubtitleEarly()
    {
        // The long textTime makes sure that the subtitle can only vanish because the box was
        // removed.
        var (t, box) = Box(b => { b.showText = "Behind you"; b.textTime = 10; });
        Enter(t);
        Assert.Single(t.W.Engine.Gui.Labels);
        Enter(t);
        Assert.False(box.IsAlive);
        t.Frames(1);
        Assert.Empty(t.W.Engine.Gui.Labels);
    }

    [Fact]
    public void TheDefaultTextShowsNoSubtitleButEverythingElseHappens()
    {
        var t = new TriggerWorld();
        var bell = t.W.Create("Bell").AddComponent<DoorBell>();
        var swing = t.W.Create("Swing");
        var clips = swing.AddComponent<ClipPlayer>(p => p.clips.Add(new Clip { name = "Creak", length = 1 }));
        // The template is inactive and stands elsewhere, so a copy at (1, 2, 3) must have taken
        // its place from spawnPosition and not from the template.
        var template = t.W.Create("Ghost", active: false);
        template.transform.position = new Vector3(9, 9, 9);
        var lamp = t.Target("Lamp", active: true);
        var box = t.Volume<TriggerBox2>(b =>
        {
            b.playAudio = AudioClip.Named("whisper");
            b.audioVolume = 0;
            b.messageTarget = bell.gameObject; b.sendMessage = "Ring";
            b.animationTarget = swing; b.playAnimation = "Creak";
            b.spawnGameobject = template; b.spawnPosition = new Vector3(1, 2, 3);
            b.targetgameObject = lamp; b.isEnabled = false;
        });
        box.gameObject.AddComponent<AudioSource>();
        t.Frames(1);
        Enter(t);

        Assert.Empty(t.W.Engine.Gui.Labels);
        var sound = Assert.Single(t.W.Audio.Played, p => p.Clip.name == "whisper");
        Assert.True(sound.OneShot);
        Assert.Equal(0f, sound.Volume);                   // a volume of 0 plays it silently
        Assert.Equal(1, bell.rung);
        Assert.Equal("Creak", clips.Playing);
        // The copy bears the template's name, so the template itself has to be left out by
        // reference.
        var copies = t.W.Scene.Objects.Where(o => o.name == "Ghost" && o != template).ToList();
        var copy = Assert.Single(copies);
        Assert.Equal(new Vector3(1, 2, 3), copy.transform.position);
        Assert.Equal(Quaternion.Identity, copy.transform.rotation);
        Assert.Null(copy.transform.parent);
        Assert.False(lamp.activeSelf);
        Assert.Empty(t.W.Engine.Faults);
    }

    [Fact]
    public void AMessageNobodyAnswersIsLoggedAndTheEntryGoesOn()
    {
        var t = new TriggerWorld();
        var mute = t.W.Create("Mute");
        var lamp = t.Target("Lamp", active: false);
        // The target has no component with a Ring method. Unlike a fault, this is only logged, and
        // the lamp shows that the later steps still ran.
        t.Volume<TriggerBox2>(b => { b.messageTarget = mute; b.sendMessage = "Ring"; b.targetgameObject = lamp; b.isEnabled = true; });
        t.Frames(1);
        Enter(t);
        Assert.Contains(t.W.Log.Entries, e => e.Message.Contains("Ring") && e.Message.Contains("no receiver"));
        Assert.True(lamp.activeSelf);
    }

    [Fact]
    public void ASoundWithoutAnAudioSourceEndsTheEntryBeforeTheSubtitle()
    {
        var t = new TriggerWorld();
        var lamp = t.Target("Lamp", active: false);
        // No AudioSource is added, so the sound, the first effect, fails. The subtitle and the
        // lamp are both set up to show that nothing after it ran, and the box stays in place.
        var box = t.Volume<TriggerBox2>(b => { b.playAudio = AudioClip.Named("whisper"); b.showText = "Hello"; b.targetgameObject = lamp; b.isEnabled = true; });
        t.Frames(1);
        Enter(t);
        Assert.Empty(t.W.Engine.Gui.Labels);
        Assert.False(lamp.activeSelf);
        Assert.True(box.IsAlive);
        Assert.Single(t.W.Engine.Faults);
    }

    [Fact]
    public void AnAnimationTargetWithoutAClipPlayerEndsTheEntryThere()
    {
        var t = new TriggerWorld();
        var lamp = t.Target("Lamp", active: false);
        var plain = t.W.Create("Plain");
        // No clip is given, so the sound step is passed over and the entry gets as far as the
        // animation before it fails.
        t.Volume<TriggerBox2>(b => { b.showText = "Hello"; b.textTime = 5; b.animationTarget = plain; b.playAnimation = "Creak"; b.targetgameObject = lamp; b.isEnabled = true; });
        t.Frames(1);
        Enter(t);
        Assert.Single(t.W.Engine.Gui.Labels);             // step 4 came before
        Assert.False(lamp.activeSelf);                    // step 8 did not happen
        Assert.Single(t.W.Engine.Faults);
    }

    [Fact]
    public void ReferencesToRemovedObjectsCountAsNotSet()
    {
        var t = new TriggerWorld();
        var gone = t.W.Create("Gone");
        var box = t.Volume<TriggerBox2>(b => { b.showText = "Hi"; b.textTime = 1; b.targetgameObject = gone; b.spawnGameobject = gone; b.messageTarget = gone; b.sendMessage = "Ring"; });
        // Destroyed before the entry, while the box still holds three references to it. Each one
        // must be skipped as if it were empty, without a fault and without a message sent to
        // nobody.
        t.W.Scene.Destroy(gone);
        t.Frames(1);
        Enter(t);
        Assert.Single(t.W.Engine.Gui.Labels);
        Assert.Empty(t.W.Engine.Faults);
        Assert.DoesNotContain(t.W.Log.Entries, e => e.Message.Contains("no receiver"));
    }
}
