/*
 * Plays the options pages of the real level0 scene in a headless world, through key taps, button
 * clicks and slider values, and compares the controls with the live LookSettings. Most tests start
 * from Open, switch page with ShowPage and find a control by what it says, through Labelled or
 * ControlOf. The theory over PageRows takes its cases from LookOptions, so a new row is tested
 * without being listed here. Two further tests check the layout, one on the rectangles on screen
 * and one on the spots that OptionsPages computes for a number of rows.
 */
using Gloam.Game.Shell;
using Gloam.Platform.App;
using Gloam.Platform.Input;
using Gloam.Platform.Kits.Consent;
using Gloam.Platform.UI;

namespace Gloam.Game.Tests.Shell;

/// <summary>The shipped options screen, driven from the keyboard like a player would.</summary>
public class OptionsPagesTests
{
    /// <summary>
    /// Brings level0 to the point where the options are open. The settings are marked calibrated
    /// before the first frame runs, and the consent dialog is closed before the options open, so
    /// that neither stands between the test and the pages. The settings returned are the engine's
    /// live ones, which is why tests can read a change straight after a click.
    /// </summary>
    private static (HeadlessWorld W, OptionsPages Pages, LookSettings Look) Open()
    {
        var w = new HeadlessWorld();
        ShippedScenes.Library().Load(w.Engine, "level0");
        var look = LookSettings.For(w.Engine);
        look.calibrated = true;
        w.Frames(2);
        ConsentDialogs.For(w.Engine).Close();
        w.Scene.FindComponents<OptionsMenu>().Single().OpenOptions();
        w.Frames(1);
        return (w, w.Scene.FindComponents<OptionsPages>().Single(), look);
    }

    /// <summary>
    /// Two frames follow each tap, so the press and what it sets off have been played before the
    /// caller looks.
    /// </summary>
    private static void Tap(HeadlessWorld w, KeyCode k) { w.Input.Tap(k); w.Frames(2); }

    /// <summary>
    /// Single throws when no visible button matches or when two do, so the prefix must be unique on
    /// the page shown. That is why one caller passes "Display: " with its colon and space, which
    /// only a label followed by a value can match.
    /// </summary>
    private static Button Labelled(HeadlessWorld w, string startsWith) =>
        w.Scene.FindComponents<Button>().Single(b => b.Visible && b.label.StartsWith(startsWith, StringComparison.Ordinal));

    [Fact]
    public void A_key_chosen_on_the_keys_page_walks_and_a_clash_is_shown_until_reset()
    {
        var (w, pages, look) = Open();
        // The page has to be on show before its row is focused. Focus is then set directly, so
        // that Return lands on this row however the page is laid out.
        pages.ShowPage("Keys");
        var walk = w.Scene.Find("Key Walk forward")!.GetComponent<Button>()!;
        UiNavigation.For(w.Engine).Focus(walk);
        Tap(w, KeyCode.Return);
        Assert.Equal("Walk forward", pages.WaitingFor);
        Assert.Equal("Press a key...", walk.label);
        Tap(w, KeyCode.DownArrow); // the arrows bind too while it waits; the focus does not move
        // Only the first of the two keys is replaced, as the up arrow was there before.
        Assert.Equal(new[] { KeyCode.DownArrow, KeyCode.UpArrow }, look.bindings.Keys(InputBindings.WalkForward)); // the second key stays
        Assert.Null(pages.WaitingFor);
        Assert.Same(walk, UiNavigation.For(w.Engine).Focused);
        var conflicts = w.Scene.Find("Key conflicts")!.GetComponent<Text>()!;
        // Walk forward is the only action rebound, so the clash comes from Walk back holding the
        // down arrow already.
        Assert.Contains("Walk forward and Walk back", conflicts.text);

        // Tab and Escape cannot be bound: Escape cancels the wait.
        Tap(w, KeyCode.Return);
        // Tab brings up a message instead of a binding. The key list compared after Escape proves
        // that neither key slipped in.
        Tap(w, KeyCode.Tab);
        Assert.Contains("Tab is kept", conflicts.text);
        Tap(w, KeyCode.Escape);
        Assert.Null(pages.WaitingFor);
        Assert.Equal(new[] { KeyCode.DownArrow, KeyCode.UpArrow }, look.bindings.Keys(InputBindings.WalkForward));

        Labelled(w, "Reset to defaults").Click();
        w.Frames(1);
        // The reset must undo the binding, clear the conflict text and refresh both key buttons;
        // the labels are checked apart from the bindings because they could go stale on their own.
        Assert.True(look.bindings.IsDefault);
        Assert.Equal("", conflicts.text);
        Assert.Equal("W", walk.label);
        Assert.Equal("Up", w.Scene.Find("Second key Walk forward")!.GetComponent<Button>()!.label);
    }

    [Fact]
    public void On_the_display_page_the_arrows_cross_to_the_other_column_and_only_return_switches_the_display()
    {
        var (w, pages, look) = Open();
        pages.ShowPage("Display");
        w.Frames(1);
        // The display mode row is a button that cycles, so an arrow key that also changed values
        // would switch the display while the player was only moving about.
        var mode = ControlOf(w, pages, LookOptions.DisplayMode);
        UiNavigation.For(w.Engine).Focus(mode);
        var before = look.ValueOf(LookOptions.DisplayMode);
        Tap(w, KeyCode.RightArrow);
        Assert.Equal(before, look.ValueOf(LookOptions.DisplayMode));
        var across = Assert.IsAssignableFrom<UIElement>(UiNavigation.For(w.Engine).Focused);
        Assert.NotSame(mode, across);
        // Both rectangles are taken at the same screen size, so they can be compared. The target
        // must begin beyond the right edge of the first control, and its centre may differ in
        // height by less than one control, which rules out a jump to a row above or below.
        var (from, to) = (mode.ScreenRect(w.Engine.ScreenWidth, w.Engine.ScreenHeight), across.ScreenRect(w.Engine.ScreenWidth, w.Engine.ScreenHeight));
        Assert.True(to.x > from.xMax, "Right goes to the column on the right");
        Assert.True(Math.Abs(to.center.Y - from.center.Y) < from.height, "at the same height");
        // Focus went across with the arrow, so it is put back before Return is tried on the same
        // control.
        UiNavigation.For(w.Engine).Focus(mode);
        Tap(w, KeyCode.Return);
        Assert.NotEqual(before, look.ValueOf(LookOptions.DisplayMode));
        Assert.Empty(w.Engine.Faults);
    }

    [Theory]
    [InlineData("level0", "Esc or Backspace back", "the options close")]
    [InlineData("C1_Outskirts", "Esc resume", "the level runs")]
    public void The_keys_hint_under_the_options_says_what_escape_does_there(string scene, string hint, string escapeDoes)
    {
        var w = new HeadlessWorld();
        // Set before the scene loads: the settings are looked up by engine, not by scene.
        LookSettings.For(w.Engine).calibrated = true;
        ShippedScenes.Library().Load(w.Engine, scene);
        w.Frames(3);
        ConsentDialogs.For(w.Engine).Close();
        // In a level the game is paused first, so the options open over a pause as they do in
        // play.
        if (scene != "level0") { w.Input.Tap(KeyCode.Escape); w.Frames(2); }
        w.Scene.FindComponents<OptionsMenu>().Single().OpenOptions();
        w.Frames(2);
        var panel = w.Scene.FindComponents<OptionsPages>().Single().optionsPanel;
        Assert.True(panel.activeInHierarchy);
        // Several texts may carry this name, but exactly one may be visible.
        var shown = w.Scene.FindComponents<Text>().Single(t => t.name == "Keys hint" && t.Visible).text;
        Assert.StartsWith(hint, shown, StringComparison.Ordinal);
        Tap(w, KeyCode.Escape);
        // Closing the panel counts as "the level runs" only outside level0 and with time back at
        // normal speed. A level whose panel closed while time stood still would read "the options
        // close" and fail against its expected text.
        var did = !panel.activeInHierarchy && w.Engine.Clock.timeScale == 1f && scene != "level0" ? "the level runs"
            : !panel.activeInHierarchy ? "the options close" : "the options stay";
        Assert.Equal(escapeDoes, did);
    }

    [Fact]
    public void Cycling_rows_change_the_settings_at_once()
    {
        var (w, pages, look) = Open();
        pages.ShowPage("Accessibility");
        Labelled(w, "Subtitle size").Click();
        Labelled(w, "Difficulty").Click();
        Labelled(w, "Reduce flashing").Click();
        Labelled(w, "Sound captions").Click();
        // One click moves each row one step, for example Difficulty from Normal to Hard. No frame
        // is run between the clicks and this check, which is what "at once" in the test's name
        // means.
        Assert.Equal((2, "Hard", true, false), (look.subtitleSize, look.difficulty, look.reduceFlashing, look.soundCaptions));
        Assert.Equal("Sound captions: Off", Labelled(w, "Sound captions").label);
        Assert.Equal("Difficulty: Hard", Labelled(w, "Difficulty").label);
        pages.ShowPage("Display");
        Labelled(w, "Display: ").Click();
        Labelled(w, "Frame cap").Click();
        // One click on the display row must move both the mode's name and the fullscreen flag,
        // which have to agree.
        Assert.Equal(("fullscreen", true, 30), (look.displayMode, look.fullscreen, look.frameCap));
        var fov = w.Scene.Find("Field of view")!.GetComponent<Slider>()!;
        fov.value = 104;
        Assert.Equal(104f, look.fieldOfView);
        Labelled(w, "Brightness").Click();
        w.Frames(1);
        Assert.True(w.Scene.FindComponents<CalibrationScreen>().Single().IsOpen);
    }

    /// <summary>
    /// Each case carries the row's key, not the row itself, so the data stays plain strings; the
    /// test finds the row again in LookOptions.All, where keys must therefore be unique.
    /// </summary>
    public static TheoryData<string, string> PageRows()
    {
        var data = new TheoryData<string, string>();
        foreach (var page in OptionsPages.PageNames)
            foreach (var row in LookOptions.On(page))
                data.Add(page, row.Key);
        return data;
    }

    /// <summary>The control of a row on the page on show, as a player finds it: a button that says the row's name, or the slider beside its label.</summary>
    private static UIElement ControlOf(HeadlessWorld w, OptionsPages pages, LookOption row)
    {
        // Sensitivity is taken from the field on OptionsPages instead of being searched for by its
        // label or name.
        if (row == LookOptions.Sensitivity) return pages.sensitivitySlider;
        // "Button or Slider" is a single pattern, so the visibility test covers both kinds.
        var shown = w.Scene.FindComponents<UIElement>().Where(e => e.Visible && e is Button or Slider).ToList();
        // A button matches as "Label:" followed by its value, or as exactly "Label..." when it
        // opens another screen. Two matching buttons throw; with none, the slider whose object
        // name equals the label is taken, and it has to exist.
        return shown.SingleOrDefault(e => e is Button b && (b.label.StartsWith(row.Label + ":", StringComparison.Ordinal) || b.label == row.Label + "..."))
               ?? shown.Single(e => e is Slider && e.name == row.Label);
    }

    [Theory]
    [MemberData(nameof(PageRows))]
    public void Every_row_of_a_page_has_a_control_that_changes_it_and_says_so(string page, string key)
    {
        var (w, pages, look) = Open();
        var row = LookOptions.All.Single(r => r.Key == key);
        pages.ShowPage(page);
        var control = ControlOf(w, pages, row);
        var before = look.ValueOf(row);
        // A label ending in dots opens a screen and changes no value by itself, so this branch
        // checks only that the screen came up.
        if (control is Button opens && opens.label.EndsWith("...", StringComparison.Ordinal))
        {
            opens.Click(); // the brightness screen sets this one
            w.Frames(1);
            Assert.True(w.Scene.FindComponents<CalibrationScreen>().Single().IsOpen);
        }
        else
        {
            switch (control)
            {
                case Button b:
                    b.Click();
                    Assert.Equal($"{row.Label}: {row.Shown(look.ValueOf(row))}", b.label);
                    break;
                case Slider s:
                    // Goes to the end farther from the current value, so the setting is sure to
                    // move. On a range of 0 to 10, a value of 7 goes to 0, while 5 or less goes to
                    // 10.
                    s.value = s.value > (s.minValue + s.maxValue) / 2 ? s.minValue : s.maxValue;
                    // The slider's scale can differ from the setting's, so the value is converted
                    // by the row first and compared to four decimals.
                    Assert.Equal(((NumberOption)row).FromSlider(s.value), look.ValueOf(row), 4);
                    break;
            }
            Assert.NotEqual(before, look.ValueOf(row));
        }
        Assert.Empty(w.Engine.Faults);
    }

    [Fact]
    public void No_control_of_a_page_overlaps_another_or_the_buttons_under_it_or_leaves_the_screen()
    {
        var (w, pages, _) = Open();
        var screen = new Rect(0, 0, w.Engine.ScreenWidth, w.Engine.ScreenHeight);
        foreach (var page in OptionsPages.PageNames)
        {
            pages.ShowPage(page);
            // The rectangles come from the navigation's own targets, so what is checked is what
            // the focus can reach on this page, including the buttons shared by the pages.
            var shown = UiNavigation.For(w.Engine).Targets(w.Scene).Select(t => (t.Element, t.Rect)).ToList();
            foreach (var (e, r) in shown)
            {
                // The far corner is tested one pixel in, so a control ending exactly on the edge
                // passes: with xMax at 1280 the point tested is 1279.
                Assert.True(screen.Contains(new System.Numerics.Vector2(r.x, r.y)) && screen.Contains(new System.Numerics.Vector2(r.xMax - 1, r.yMax - 1)), $"{page}: '{e.name}' leaves the screen");
                foreach (var (other, o) in shown)
                    if (!ReferenceEquals(e, other)) Assert.False(Overlap(r, o), $"{page}: '{e.name}' overlaps '{other.name}'");
            }
            // Without this, a page that showed nothing would pass both loops.
            Assert.True(shown.Count > 3, $"{page} shows hardly anything");
        }
    }

    /// <summary>
    /// The comparisons are strict, so controls that only touch don't count: spans 0 to 10 and 10 to
    /// 20 fail at 10 &lt; 10.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;

    [Theory]
    [InlineData(1)]
    [InlineData(9)]
    [InlineData(10)]
    [InlineData(19)]
    [InlineData(27)]
    public void A_full_page_goes_into_columns_that_keep_clear_of_each_other_and_of_back(int rows)
    {
        var spots = OptionsPages.Spots(rows);
        Assert.Equal(rows, spots.Count);
        // Y grows downwards and gives a row's centre. The lower edge of a row, 22 below it, must
        // stay above 644, so a centre at 621 passes and one at 622 does not.
        const float backTop = 668 - 24, halfRow = 22;
        foreach (var a in spots)
        {
            Assert.True(a.Y + halfRow < backTop, $"a row at {a.Y} sits on Back");
            // X is measured from the middle of the screen to the middle of the row. A row 480 wide
            // centred at 400 reaches 640 and just fits.
            Assert.True(Math.Abs(a.X) + a.Width / 2 <= 640, $"a row at {a.X} leaves the screen");
            // Two rows collide only when they are too close both ways; rows in one column are
            // clear of each other from 44 apart.
            foreach (var b in spots)
                if (a != b) Assert.False(Math.Abs(a.X - b.X) < (a.Width + b.Width) / 2 && Math.Abs(a.Y - b.Y) < 2 * halfRow, $"rows at {a} and {b} overlap");
        }
        // Top down, then the next column: the first row stays where a short page has it.
        Assert.Equal(OptionsPages.Spots(1)[0].Y, spots[0].Y);
        // Every spot is marked OneColumn exactly when the rows fit in a single column, and none
        // may be left unmarked in that case.
        Assert.Equal(rows <= OptionsPages.RowsPerColumn, spots.All(s => s.OneColumn));
    }

    [Fact]
    public void Reset_all_asks_once_then_brings_every_option_back_and_the_pages_show_it()
    {
        var (w, pages, look) = Open();
        // Changes options from different pages and a key binding, so that a reset limited to the
        // page on show would be noticed.
        look.shadows = true;
        look.fieldOfView = 100;
        look.difficulty = "Hard";
        look.bindings.SetKey(InputBindings.Use, KeyCode.F);
        pages.ShowPage("Display");
        // The button is kept as an object because its label changes while it is asking, and a
        // search by the first label would then fail.
        var reset = Labelled(w, OptionsPages.ResetAllLabel);
        reset.Click();
        Assert.Equal(OptionsPages.ResetAllConfirm, reset.label);
        Assert.True(look.shadows); // one press alone changes nothing
        pages.ShowPage("Controls");
        Assert.Equal(OptionsPages.ResetAllLabel, reset.label); // another page forgets the question
        // The page change dropped the question, so two presses are needed again: one to ask and
        // one to confirm.
        reset.Click();
        reset.Click();
        Assert.Equal(OptionsPages.ResetAllLabel, reset.label);
        // The calibrated mark that Open set is still true after the reset.
        Assert.Equal((false, LookSettings.DefaultFieldOfView, "Normal", true), (look.shadows, look.fieldOfView, look.difficulty, look.calibrated));
        Assert.True(look.bindings.IsDefault);
        Assert.Equal("Difficulty: Normal", Labelled(w, "Difficulty").label);
        pages.ShowPage("Display");
        // Reads the slider as well as the setting, since a page could keep showing the old value
        // after the reset.
        Assert.Equal(LookSettings.DefaultFieldOfView, w.Scene.FindComponents<Slider>().Single(s => s.Visible && s.name == "Field of view").value);
        Assert.Equal("Shadows: Off", Labelled(w, "Shadows").label);
    }
}
