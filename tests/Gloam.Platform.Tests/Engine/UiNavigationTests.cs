/*
 * Drives menu focus, button presses, the consent dialog, the advertisement overlay and rumble cues
 * through simulated input in a HeadlessWorld. Each test builds its own world, queues a tap, click
 * or stick position, and then steps frames, because the input is only acted on when a frame runs.
 * Results are read back from the focused control, from lists filled by button callbacks, or from
 * the overlay's own state. The rumble test instead collects the UI draws after each frame and asks
 * Rumble for the next pulse.
 */
using Gloam.Platform.App;
using Gloam.Platform.Input;
using Gloam.Platform.Kits.Ads;
using Gloam.Platform.Kits.Consent;
using Gloam.Platform.Scene;
using Gloam.Platform.UI;

namespace Gloam.Platform.Tests.Engine;

/// <summary>Button edges, the focus, and the overlays driven by keys and the pad.</summary>
public class UiNavigationTests
{
    /// <summary>
    /// Has no behaviour of its own: its presence in the scene, through IReadsEscape, is what stops
    /// Escape from pressing the cancel button.
    /// </summary>
    private sealed class EscapeReader : Component, IReadsEscape { }

    /// <summary>
    /// Builds a column whose index order is also its order on screen: y is -100, -30, 40 and so on,
    /// growing downwards, so 50-high buttons leave gaps of 20. Every onClick appends its label to
    /// one shared list, which therefore records both which buttons were pressed and in what order.
    /// </summary>
    private static (HeadlessWorld W, List<string> Clicks, Button[] Buttons) Column(params string[] labels)
    {
        var w = new HeadlessWorld();
        var clicks = new List<string>();
        var buttons = new Button[labels.Length];
        for (var i = 0; i < labels.Length; i++)
        {
            // A fresh local per turn, because the onClick callback runs long after the loop;
            // reading labels[i] there would index past the end.
            var label = labels[i];
            buttons[i] = w.Create(label).AddComponent<Button>(b => { b.label = label; b.size = new(300, 50); b.position = new(0, -100 + 70 * i); });
            buttons[i].onClick.Add(() => clicks.Add(label));
        }
        // The focus is settled by a frame, so tests may read it as soon as this returns.
        w.Frames(1);
        return (w, clicks, buttons);
    }

    private static UIElement? Focused(HeadlessWorld w) => UiNavigation.For(w.Engine).Focused;

    // Where the menu was told to start, whether that control is on show, and where the focus starts.
    [Theory]
    [InlineData(1, true, 1)]
    [InlineData(2, true, 2)]
    [InlineData(1, false, 0)] // a start that is not on show: the first control, as any new menu
    public void A_menu_told_where_to_start_opens_there_and_the_arrows_go_on_from_it(int start, bool shown, int focused)
    {
        var w = new HeadlessWorld();
        var buttons = new Button[3];
        for (var i = 0; i < 3; i++)
        {
            var at = i;
            buttons[i] = w.Create("Level " + i).AddComponent<Button>(b => { b.size = new(300, 50); b.position = new(0, -100 + 70 * at); });
        }
        buttons[start].gameObject.SetActive(shown);
        // Called before the first frame, while no focus has been chosen yet. The hidden button of
        // the third case is passed in all the same, and must not end up focused.
        UiNavigation.For(w.Engine).StartAt(buttons[start]);
        w.Frames(1);
        Assert.Same(buttons[focused], Focused(w));
        w.Input.Tap(KeyCode.UpArrow); w.Frames(1);
        // From 2 the focus goes to 1 and from 1 to 0; from 0 there is nothing above, so Max keeps
        // the expectation at 0.
        Assert.Same(buttons[Math.Max(0, focused - 1)], Focused(w));
    }

    [Fact]
    public void A_click_shorter_than_a_frame_still_presses_the_button()
    {
        var (w, clicks, _) = Column("Play");
        // The centre of the only button on a 1280 by 720 screen, positions being offsets from the
        // middle: 640 + 0 across and 360 - 100 = 260 down.
        w.Input.QuickClick(new(640, 260));
        w.Frames(1);
        Assert.Equal(new[] { "Play" }, clicks);
        // Further frames without input show that the one click is not delivered again.
        w.Frames(3);
        Assert.Single(clicks);
    }

    [Fact]
    public void A_key_pressed_and_released_between_two_frames_counts_as_pressed_that_frame_only()
    {
        var w = new HeadlessWorld();
        // Down and up both happen before the frame, so GetKeyDown reports the press although
        // GetKey already finds the key released.
        w.Input.QuickPress(KeyCode.E);
        w.Frames(1);
        Assert.True(w.Engine.Input.GetKeyDown(KeyCode.E));
        Assert.True(w.Engine.Input.GetButtonDown("Use")); // through the bindings
        Assert.False(w.Engine.Input.GetKey(KeyCode.E));
        w.Frames(1);
        Assert.False(w.Engine.Input.GetKeyDown(KeyCode.E));
        Assert.False(w.Engine.Input.GetButtonDown("Use"));
    }

    [Fact]
    public void Arrows_and_the_pad_move_the_focus_and_return_space_or_a_press_it()
    {
        var (w, clicks, b) = Column("One", "Two", "Three");
        Assert.Same(b[0], Focused(w));
        w.Input.Tap(KeyCode.DownArrow); w.Frames(1);
        Assert.Same(b[1], Focused(w));
        w.Input.Tap(PadButton.DPadDown); w.Frames(1);
        Assert.Same(b[2], Focused(w));
        w.Input.Tap(KeyCode.DownArrow); w.Frames(1);
        Assert.Same(b[2], Focused(w)); // nothing below: it stays
        w.Seconds(UiNavigation.SpaceAfter); // Space chooses once the menu has been up a moment
        w.Input.Tap(KeyCode.Space); w.Frames(1);
        w.Input.Tap(KeyCode.UpArrow); w.Frames(1);
        w.Input.Tap(KeyCode.Return); w.Frames(1);
        w.Input.Tap(PadButton.A); w.Frames(1);
        // Space presses Three, where the focus stopped; Up moves to Two, which Return and then A
        // each press once.
        Assert.Equal(new[] { "Three", "Two", "Two" }, clicks);
    }

    [Fact]
    public void A_held_stick_moves_once_then_repeats_after_a_pause()
    {
        // Eight buttons leave the repeats room to run, so the focus is not stopped by the end of
        // the column while they are being checked.
        var (w, _, b) = Column("1", "2", "3", "4", "5", "6", "7", "8");
        w.Input.SetPadAxis(PadAxis.LeftY, -0.9f); // down
        w.Frames(1);
        Assert.Same(b[1], Focused(w));
        // The first step came at once; 0.3 s later the stick is still in the pause before
        // repeating, so the index stays 1.
        w.Seconds(0.3);
        Assert.Same(b[1], Focused(w));
        w.Seconds(0.5);
        // By 0.8 s at least two repeats have followed, 1 to 3 or beyond. The lower bound leaves
        // the exact repeat rate free to change.
        Assert.True(Array.IndexOf(b, Focused(w)) >= 3);
        w.Input.SetPadAxis(PadAxis.LeftY, 0.1f); // inside the push: rest
        var at = Focused(w);
        w.Seconds(1);
        Assert.Same(at, Focused(w));
    }

    [Fact]
    public void Tab_never_moves_the_focus()
    {
        var (w, _, b) = Column("One", "Two");
        w.Input.Tap(KeyCode.Tab); w.Frames(1);
        Assert.Same(b[0], Focused(w));
    }

    [Fact]
    public void Escape_presses_the_cancel_button_unless_the_scene_reads_escape_itself_and_b_always_does()
    {
        var (w, clicks, b) = Column("Play", "Back");
        // The focus is on Play throughout, so a click on Back shows that Escape and B go to the
        // cancel button and not to the focused one.
        b[1].cancel = true;
        w.Input.Tap(KeyCode.Escape); w.Frames(1);
        Assert.Equal(new[] { "Back" }, clicks);
        w.Create("Pause").AddComponent<EscapeReader>();
        w.Input.Tap(KeyCode.Escape); w.Frames(1);
        // Still only the click from before the EscapeReader was added.
        Assert.Single(clicks);
        w.Input.Tap(PadButton.B); w.Frames(1);
        Assert.Equal(new[] { "Back", "Back" }, clicks);
    }

    [Fact]
    public void A_panel_over_a_menu_takes_the_focus_and_gives_it_back_when_it_closes()
    {
        var (w, clicks, b) = Column("Play", "Options");
        // Moves off the first button, so that returning to Options later can be told from a menu
        // simply starting afresh on Play.
        w.Input.Tap(KeyCode.DownArrow); w.Frames(1);
        var panel = w.Create("Panel");
        panel.AddComponent<Image>(i => { i.fullScreen = true; i.color = Color.Black; });
        // A child of the panel, so hiding the panel takes this button away with it.
        var back = w.Create("Back", parent: panel).AddComponent<Button>(x => x.label = "Back");
        w.Frames(1);
        Assert.Same(back, Focused(w));
        Assert.Single(UiNavigation.For(w.Engine).Targets(w.Scene)); // the menu beneath is covered
        // A click on the panel where a menu button lies beneath it presses nothing.
        w.Input.QuickClick(b[1].ScreenRect(1280, 720).center);
        w.Frames(1);
        Assert.Empty(clicks);
        panel.SetActive(false);
        w.Frames(1);
        Assert.Same(b[1], Focused(w)); // back on the control it had before the panel
    }

    [Fact]
    public void A_locked_button_refuses_a_press_and_says_so_through_its_refusal_list()
    {
        var (w, clicks, b) = Column("Level 2");
        // The locked button still holds the focus and receives Return; the press goes to onRefused
        // in place of onClick.
        b[0].interactable = false;
        var refused = 0;
        b[0].onRefused.Add(() => refused++);
        w.Input.Tap(KeyCode.Return); w.Frames(1);
        Assert.Empty(clicks);
        Assert.Equal(1, refused);
        // The refusal is stamped with unscaled time, and the press was handled in the latest
        // frame, so the two agree to six decimals.
        Assert.Equal(w.Engine.Clock.unscaledTime, b[0].RefusedAt, 6);
    }

    [Fact]
    public void The_consent_dialog_starts_on_accept_ignores_escape_and_b_and_opens_links_from_the_keys()
    {
        var w = new HeadlessWorld();
        var kit = ConsentDialogs.For(w.Engine);
        var closed = 0;
        // The callback counts closings, so the last assertion catches a dialog that closes without
        // reporting it or reports it twice.
        kit.Show(kit.CreateTermsOfServiceDialog().SetTermsOfServiceLink(w.Engine.Settings.TermsUrl).SetPrivacyPolicyLink(w.Engine.Settings.PrivacyUrl), () => closed++);
        w.Frames(1);
        Assert.Equal(ConsentChoice.Accept, kit.Focused);
        Assert.Contains("Accept", kit.Current!.Text);
        w.Input.Tap(KeyCode.Escape); w.Frames(1);
        w.Input.Tap(PadButton.B); w.Frames(1);
        Assert.True(kit.IsShowing);
        w.Input.Tap(KeyCode.UpArrow); w.Frames(1);
        Assert.Equal(ConsentChoice.Terms, kit.Focused);
        w.Input.Tap(KeyCode.Return); w.Frames(1);
        Assert.Equal(new[] { w.Engine.Settings.TermsUrl }, w.App.Opened);
        // Opening the link left the dialog up with Terms focused, so the focus has to go back down
        // to Accept before A can close it.
        w.Input.Tap(KeyCode.DownArrow); w.Frames(1);
        w.Input.Tap(PadButton.A); w.Frames(1);
        Assert.False(kit.IsShowing);
        Assert.Equal(1, closed);
    }

    /// <summary>The links sit side by side above Accept, the close button in the top right corner: the arrows go where the controls are.</summary>
    [Theory]
    [InlineData(ConsentChoice.Accept, KeyCode.UpArrow, ConsentChoice.Terms)]
    [InlineData(ConsentChoice.Accept, KeyCode.RightArrow, ConsentChoice.Privacy)]
    [InlineData(ConsentChoice.Accept, KeyCode.LeftArrow, ConsentChoice.Terms)]
    [InlineData(ConsentChoice.Accept, KeyCode.DownArrow, ConsentChoice.Accept)]
    [InlineData(ConsentChoice.Terms, KeyCode.RightArrow, ConsentChoice.Privacy)]
    [InlineData(ConsentChoice.Terms, KeyCode.DownArrow, ConsentChoice.Accept)]
    [InlineData(ConsentChoice.Terms, KeyCode.LeftArrow, ConsentChoice.Terms)]
    [InlineData(ConsentChoice.Privacy, KeyCode.LeftArrow, ConsentChoice.Terms)]
    [InlineData(ConsentChoice.Privacy, KeyCode.UpArrow, ConsentChoice.Close)]
    [InlineData(ConsentChoice.Privacy, KeyCode.DownArrow, ConsentChoice.Accept)]
    [InlineData(ConsentChoice.Close, KeyCode.DownArrow, ConsentChoice.Privacy)]
    [InlineData(ConsentChoice.Close, KeyCode.LeftArrow, ConsentChoice.Privacy)]
    [InlineData(ConsentChoice.Close, KeyCode.RightArrow, ConsentChoice.Close)]
    public void The_consent_dialogs_arrows_follow_its_layout(ConsentChoice from, KeyCode key, ConsentChoice to)
    {
        var w = new HeadlessWorld();
        var kit = ConsentDialogs.For(w.Engine);
        kit.Show(kit.CreateTermsOfServiceDialog(), null);
        w.Frames(1);
        // Set directly, so each row tests a single step and does not depend on the route to its
        // starting control. Rows with equal from and to are edges where the focus stays put.
        kit.Focused = from;
        w.Input.Tap(key); w.Frames(1);
        Assert.Equal(to, kit.Focused);
    }

    [Theory]
    [InlineData(KeyCode.Return, null)]
    [InlineData(KeyCode.Escape, null)]
    [InlineData(KeyCode.None, PadButton.A)]
    public void The_advertisement_is_skipped_from_the_keys_or_the_pad_once_skipping_is_offered(KeyCode key, PadButton? pad)
    {
        var w = new HeadlessWorld();
        var ads = AdsService.For(w.Engine);
        ads.Initialize("1234567", false);
        // The advertisement must be ready before Show, hence the configured delay plus a small
        // margin.
        w.Seconds(w.Engine.Settings.AdReadyDelaySeconds + 0.1);
        ads.Show();
        // A pad button wins when the row gives one, which leaves KeyCode.None unused. Suspended is
        // set before the frame runs, so the press has to reach the overlay while the game beneath
        // is held.
        void Press() { if (pad is { } p) w.Input.Tap(p); else w.Input.Tap(key); w.Engine.Suspended = AdOverlay.For(w.Engine).IsShowing; w.Frames(1); }
        Press();
        Assert.True(AdOverlay.For(w.Engine).IsShowing); // the skip button is not offered in the first second
        w.Seconds(1.1);
        Press();
        Assert.False(AdOverlay.For(w.Engine).IsShowing);
    }
}

/// <summary>The pad's rumble cues: a hit and a scare's tint, once each.</summary>
public class RumbleTests
{
    [Fact]
    public void A_hit_and_a_scare_tint_each_give_one_pulse()
    {
        var w = new HeadlessWorld();
        var player = w.Create("Player", "Player");
        var health = player.AddComponent<Gloam.Platform.Kits.FirstPerson.PlayerHealth>();
        // Created inactive, so the frames before it is switched on see no tint and the hit is
        // tested alone.
        var tint = w.Create("Tint", active: false);
        tint.AddComponent<Image>(i => { i.fullScreen = true; i.color = new Color(0.6f, 0, 0, 0.3f); });
        var rumble = new Rumble();
        var draws = new List<UiDraw>();
        // The order matters: the frame updates the scene, Collect lists what that scene draws, and
        // Next judges both. The same Rumble serves every call, since it must remember what it has
        // already answered.
        Rumble.Pulse? Frame() { w.Frames(1); Ui.Collect(w.Scene, 1280, 720, draws); return rumble.Next(w.Engine, draws); }

        Assert.Null(Frame());
        health.TakeDamage(10);
        Assert.Equal(Rumble.Hit, Frame());
        // Health is still down by 10, yet there is no pulse: the drop sets it off, not the low
        // value.
        Assert.Null(Frame());
        tint.SetActive(true);
        Assert.Equal(Rumble.Scare, Frame());
        Assert.Null(Frame()); // still up: no second pulse
    }
}
