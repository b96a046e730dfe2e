using Gloam.Game.Shell;
using Gloam.Game.World;
using Gloam.Platform.App;
using Gloam.Platform.Input;
using Gloam.Platform.Kits.Consent;
using Gloam.Platform.UI;

namespace Gloam.Game.Tests.Shell;

/// <summary>The options screen and the level from the keyboard alone: every control reached, values stepped both ways, held keys, the look keys.</summary>
public class OptionsKeysTests
{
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

    private static void Tap(HeadlessWorld w, KeyCode k) { w.Input.Tap(k); w.Frames(2); }

    private static UIElement? Focused(HeadlessWorld w) => UiNavigation.For(w.Engine).Focused;

    private static string Name(UIElement? e) => e switch { Button b => b.label, null => "(none)", _ => e.name };

    public static TheoryData<string> Pages() => new(OptionsPages.PageNames);

    /// <summary>Down from the page's tab visits every control of the page once, in the order of its rows, and Up goes back through all of them.</summary>
    [Theory]
    [MemberData(nameof(Pages))]
    public void Down_and_Up_walk_every_control_of_a_page_in_row_order(string page)
    {
        var (w, pages, _) = Open();
        pages.ShowPage(page);
        w.Frames(1);
        var rows = w.Scene.FindComponents<NavigationRows>().Single().Rows;
        var all = UiNavigation.For(w.Engine).Targets(w.Scene).Select(t => t.Element).ToHashSet();
        UiNavigation.For(w.Engine).Focus(w.Scene.Find("Tab " + page)!.GetComponent<Button>());

        var down = new List<UIElement> { Focused(w)! };
        for (var i = 0; i < 80; i++)
        {
            Tap(w, KeyCode.DownArrow);
            if (ReferenceEquals(Focused(w), down[^1])) break;
            down.Add(Focused(w)!);
        }
        // Every row once, top to bottom; the tabs and the bottom row are stopped at once each.
        var rowOf = down.Select(e => rows.FindIndex(r => r.Contains(e))).ToList();
        Assert.Equal(Enumerable.Range(0, rows.Count), rowOf);
        var across = all.Except(rows.SelectMany(r => r)).Select(Name).ToList();
        Assert.True(across.Count == 0, "controls on the page in no row: " + string.Join(", ", across));

        var up = new List<UIElement> { Focused(w)! };
        for (var i = 0; i < 80; i++)
        {
            Tap(w, KeyCode.UpArrow);
            if (ReferenceEquals(Focused(w), up[^1])) break;
            up.Add(Focused(w)!);
        }
        Assert.Equal(rows.Count, up.Count);

        // Across each row with Right: every control of the row, the Keys page's three among them.
        var reached = new HashSet<UIElement>(down.Concat(up));
        foreach (var row in rows)
        {
            UiNavigation.For(w.Engine).Focus(row.OrderBy(e => e.ScreenRect(w.Engine.ScreenWidth, w.Engine.ScreenHeight).x).First());
            reached.Add(Focused(w)!);
            for (var i = 0; i < row.Count; i++)
            {
                if (Focused(w) is Slider or Button { Stepped: not null }) break; // Right changes its value
                Tap(w, KeyCode.RightArrow);
                reached.Add(Focused(w)!);
            }
        }
        var missed = all.Except(reached).Select(Name).ToList();
        Assert.True(missed.Count == 0, $"not reached on {page}: " + string.Join(", ", missed));
        Assert.Empty(w.Engine.Faults);
    }

    [Fact]
    public void A_held_arrow_repeats_after_a_moment_and_faster_on_a_slider()
    {
        var (w, pages, look) = Open();
        pages.ShowPage("Display");
        var fov = w.Scene.Find("Field of view")!.GetComponent<Slider>()!;
        UiNavigation.For(w.Engine).Focus(fov);
        var start = look.fieldOfView;
        w.Input.Hold(KeyCode.RightArrow);
        w.Frames(12); // within the delay: one step
        Assert.Equal(start + 1, look.fieldOfView);
        w.Frames(180); // three seconds: the rest of the way to 110, a step every few frames
        w.Input.Release(KeyCode.RightArrow);
        w.Frames(2);
        Assert.Equal(LookSettings.MaxFieldOfView, look.fieldOfView);

        // On buttons the focus moves on, one control at a time, while the key is held.
        pages.ShowPage("Accessibility");
        UiNavigation.For(w.Engine).Focus(w.Scene.Find("Tab Accessibility")!.GetComponent<Button>());
        var seen = new HashSet<UIElement>();
        w.Input.Hold(KeyCode.DownArrow);
        for (var i = 0; i < 60; i++) { w.Frames(1); seen.Add(Focused(w)!); }
        w.Input.Release(KeyCode.DownArrow);
        Assert.InRange(seen.Count, 4, 9);
    }

    [Fact]
    public void Sensitivity_steps_over_its_powers_of_ten_and_comes_back_to_one()
    {
        var (w, pages, look) = Open();
        pages.ShowPage("Controls");
        UiNavigation.For(w.Engine).Focus(pages.sensitivitySlider);
        Tap(w, KeyCode.RightArrow);
        Assert.Equal(1.122f, look.sensitivity, 3);
        Tap(w, KeyCode.LeftArrow);
        Assert.Equal(1f, look.sensitivity, 5);
        Assert.Equal("Mouse sensitivity: 1.00", pages.sensitivityLabel.text);
        for (var i = 0; i < 5; i++) Tap(w, KeyCode.LeftArrow);
        Assert.Equal(0.562f, look.sensitivity, 3);
        // Return on a slider goes on to the next control.
        Tap(w, KeyCode.Return);
        Assert.Same(pages.invertYButton, Focused(w));
    }

    [Fact]
    public void Left_and_Right_step_a_row_both_ways_and_Return_steps_it_on()
    {
        var (w, pages, look) = Open();
        pages.ShowPage("Controls");
        var difficulty = w.Scene.FindComponents<Button>().Single(b => b.Visible && b.label.StartsWith("Difficulty", StringComparison.Ordinal));
        UiNavigation.For(w.Engine).Focus(difficulty);
        Tap(w, KeyCode.LeftArrow);
        Assert.Equal("Easy", look.difficulty);
        Tap(w, KeyCode.LeftArrow);
        Assert.Equal("Hard", look.difficulty);
        Tap(w, KeyCode.RightArrow);
        Assert.Equal("Easy", look.difficulty);
        Tap(w, KeyCode.Return);
        Assert.Equal("Normal", look.difficulty);
        Assert.Equal("Difficulty: Normal", difficulty.label);
        Assert.Same(difficulty, Focused(w));
    }

    /// <summary>Every row of every page changed, then one page reset: its rows are back, the others keep theirs.</summary>
    [Theory]
    [MemberData(nameof(Pages))]
    public void Reset_to_defaults_brings_back_its_own_page_only(string page)
    {
        var (w, pages, look) = Open();
        pages.volumeSlider.value = 0.3f;
        foreach (var row in LookOptions.All.Where(r => !r.Pages.IsEmpty && r != LookOptions.Fullscreen))
            look.Set(row, row is NumberOption n ? (n.Default == n.Max ? n.Min : n.Max) : row.Next(row.Default));
        look.bindings.SetKey(InputBindings.Use, KeyCode.F);
        var changed = LookOptions.All.ToDictionary(r => r, look.ValueOf);

        pages.ShowPage(page);
        w.Scene.FindComponents<Button>().Single(b => b.Visible && b.label == OptionsPages.ResetPageLabel).Click();
        w.Frames(1);

        foreach (var row in LookOptions.All.Where(r => r != LookOptions.Fullscreen))
        {
            var expected = row.IsOn(page) ? row.Default : changed[row];
            // Difficulty is on two pages: either one brings it back.
            if (row == LookOptions.Difficulty && (page == "Controls" || page == "Accessibility")) expected = row.Default;
            Assert.True(expected == look.ValueOf(row), $"{row.Key} is {row.Named(look.ValueOf(row))} after resetting {page}");
        }
        Assert.Equal(page == "Keys", look.bindings.IsDefault);
        // The master volume goes back through its slider, so its own component stores it.
        Assert.Equal(page == "Audio" ? OptionsPages.DefaultVolume : 0.3f, w.Store.GetFloat("MusicVolume", -1));
        Assert.Equal(page == "Audio" ? OptionsPages.DefaultVolume : 0.3f, w.Engine.Audio.masterVolume);
    }

    [Fact]
    public void The_brightness_screen_shows_its_value_and_cancel_puts_the_brightness_back()
    {
        var (w, pages, look) = Open();
        look.gamma = 1.2f;
        pages.ShowPage("Display");
        w.Scene.FindComponents<Button>().Single(b => b.Visible && b.label.StartsWith("Brightness", StringComparison.Ordinal)).Click();
        w.Frames(1);
        var screen = w.Scene.FindComponents<CalibrationScreen>().Single();
        Assert.True(screen.IsOpen);
        Assert.Equal("Brightness: 1.20", screen.ValueLabel);
        Tap(w, KeyCode.RightArrow);
        Tap(w, KeyCode.RightArrow);
        Assert.Equal(1.3f, look.gamma, 4);
        Assert.Equal("Brightness: 1.30", screen.ValueLabel);
        Tap(w, KeyCode.Return); // on from the slider to the next control
        Assert.NotEqual("Brightness", Focused(w)?.name);
        Tap(w, KeyCode.Backspace);
        Assert.False(screen.IsOpen);
        Assert.Equal(1.2f, look.gamma, 4);
    }

    [Fact]
    public void The_look_keys_turn_the_player_through_the_smoothed_look_and_the_hint_names_them()
    {
        var w = new HeadlessWorld();
        ShippedScenes.Library().Load(w.Engine, "C1_Outskirts");
        w.Frames(10);
        var look = w.Scene.FindComponents<SmoothMouse>().First(m => m.axes != SmoothMouse.RotationAxes.MouseY);
        var yaw = look.rotAverageX;
        w.Input.Hold(KeyCode.J);
        w.Frames(60);
        w.Input.Release(KeyCode.J);
        w.Frames(30);
        Assert.True(look.rotAverageX < yaw - 30, $"a second of J turned the view from {yaw} to {look.rotAverageX} degrees");
        var turned = look.rotAverageX;
        w.Input.Hold(KeyCode.L);
        w.Frames(30);
        w.Input.Release(KeyCode.L);
        w.Frames(30);
        Assert.True(look.rotAverageX > turned + 15, "L turns back to the right");

        var hint = w.Scene.FindComponents<Text>(includeInactive: true).Single(t => t.text.Contains("look", StringComparison.Ordinal) && t.text.Contains("{Walk forward}", StringComparison.Ordinal));
        Assert.Contains("I J K L  look", LookSettings.For(w.Engine).bindings.Expand(hint.text), StringComparison.Ordinal);
    }

    /// <summary>Degrees a hold of J turns the view, at a frame rate, with the key look speed row at a value.</summary>
    private static float TurnOfAHold(double holdSeconds, int framesPerSecond, float keyLookSpeed, double hitchSeconds = 0)
    {
        var w = new HeadlessWorld();
        ShippedScenes.Library().Load(w.Engine, "C1_Outskirts");
        LookSettings.For(w.Engine).Set(LookOptions.KeyLookSpeed, keyLookSpeed);
        w.Frames(10);
        var look = w.Scene.FindComponents<SmoothMouse>().First(m => m.axes != SmoothMouse.RotationAxes.MouseY);
        var yaw = look.rotAverageX;
        var dt = 1.0 / framesPerSecond;
        w.Input.State.FrameSeconds = (float)dt;
        w.Input.Hold(KeyCode.J);
        w.Frames((int)Math.Round(holdSeconds * framesPerSecond), dt);
        if (hitchSeconds > 0) { w.Input.State.FrameSeconds = (float)hitchSeconds; w.Frames(1, hitchSeconds); }
        w.Input.Release(KeyCode.J);
        w.Input.State.FrameSeconds = 1f / 60f;
        w.Frames(40);
        return yaw - look.rotAverageX;
    }

    [Fact]
    public void A_held_look_key_turns_by_its_time_at_any_frame_rate_and_the_key_look_speed_row_scales_it()
    {
        var at60 = TurnOfAHold(0.5, 60, 1f);
        Assert.True(at60 > 20, $"half a second of J turned {at60} degrees");
        Assert.Equal(at60, TurnOfAHold(0.5, 20, 1f), 1);
        // One long frame (a hitch of half a second) turns no more than the game's longest frame.
        Assert.True(TurnOfAHold(0.5, 60, 1f, hitchSeconds: 0.5) < at60 * 1.25f);
        Assert.Equal(2 * at60, TurnOfAHold(0.5, 60, 2f), 1);
        Assert.Equal(at60 / 2, TurnOfAHold(0.5, 60, 0.5f), 1);
    }
}
