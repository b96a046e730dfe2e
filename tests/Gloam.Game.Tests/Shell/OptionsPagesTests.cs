using Gloam.Game.Shell;
using Gloam.Platform.App;
using Gloam.Platform.Input;
using Gloam.Platform.Kits.Consent;
using Gloam.Platform.UI;

namespace Gloam.Game.Tests.Shell;

/// <summary>The shipped options screen, driven from the keyboard like a player would.</summary>
public class OptionsPagesTests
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

    private static Button Labelled(HeadlessWorld w, string startsWith) =>
        w.Scene.FindComponents<Button>().Single(b => b.Visible && b.label.StartsWith(startsWith, StringComparison.Ordinal));

    [Fact]
    public void A_key_chosen_on_the_keys_page_walks_and_a_clash_is_shown_until_reset()
    {
        var (w, pages, look) = Open();
        pages.ShowPage("Keys");
        var walk = w.Scene.Find("Key Walk forward")!.GetComponent<Button>()!;
        UiNavigation.For(w.Engine).Focus(walk);
        Tap(w, KeyCode.Return);
        Assert.Equal("Walk forward", pages.WaitingFor);
        Assert.Equal("Press a key...", walk.label);
        Tap(w, KeyCode.DownArrow); // the arrows bind too while it waits; the focus does not move
        Assert.Equal(new[] { KeyCode.DownArrow }, look.bindings.Keys(InputBindings.WalkForward));
        Assert.Null(pages.WaitingFor);
        Assert.Same(walk, UiNavigation.For(w.Engine).Focused);
        var conflicts = w.Scene.Find("Key conflicts")!.GetComponent<Text>()!;
        Assert.Contains("Walk forward and Walk back", conflicts.text);

        // Tab and Escape cannot be bound: Escape cancels the wait.
        Tap(w, KeyCode.Return);
        Tap(w, KeyCode.Tab);
        Assert.Contains("Tab is kept", conflicts.text);
        Tap(w, KeyCode.Escape);
        Assert.Null(pages.WaitingFor);
        Assert.Equal(new[] { KeyCode.DownArrow }, look.bindings.Keys(InputBindings.WalkForward));

        Labelled(w, "Reset to defaults").Click();
        w.Frames(1);
        Assert.True(look.bindings.IsDefault);
        Assert.Equal("", conflicts.text);
        Assert.Equal("W, Up", walk.label);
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
        Assert.Equal((2, "Hard", true, false), (look.subtitleSize, look.difficulty, look.reduceFlashing, look.soundCaptions));
        Assert.Equal("Sound captions: Off", Labelled(w, "Sound captions").label);
        Assert.Equal("Difficulty: Hard", Labelled(w, "Difficulty").label);
        pages.ShowPage("Display");
        Labelled(w, "Display: ").Click();
        Labelled(w, "Frame cap").Click();
        Assert.Equal(("fullscreen", true, 30), (look.displayMode, look.fullscreen, look.frameCap));
        var fov = w.Scene.Find("Field of view")!.GetComponent<Slider>()!;
        fov.value = 104;
        Assert.Equal(104f, look.fieldOfView);
        Labelled(w, "Brightness").Click();
        w.Frames(1);
        Assert.True(w.Scene.FindComponents<CalibrationScreen>().Single().IsOpen);
    }
}
