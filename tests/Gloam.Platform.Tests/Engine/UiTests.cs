/*
 * Checks the order in which canvases are painted and which button a pointer press reaches. Each
 * test builds its own HeadlessWorld, so nothing carries over between them. The first asks
 * Ui.Collect for a draw list directly, while the second steps frames, because clicks arise as the
 * world reads the pointer state.
 */
using Gloam.Platform.App;
using Gloam.Platform.UI;

namespace Gloam.Platform.Tests.Engine;

public class UiTests
{
    [Fact]
    public void Canvases_draw_by_sort_order_then_scene_order_and_hidden_elements_not_at_all()
    {
        var w = new HeadlessWorld();
        var top = w.Create("Top");
        // Top is created first but gets order 5 while Bottom keeps its default, so A must come
        // last, which creation order alone would not give.
        top.AddComponent<Canvas>(c => c.sortingOrder = 5);
        var bottom = w.Create("Bottom");
        bottom.AddComponent<Canvas>();
        var a = w.Create("A", parent: top).AddComponent<Text>();
        var b = w.Create("B", parent: bottom).AddComponent<Text>();
        var c = w.Create("C", parent: bottom).AddComponent<Image>();
        var hidden = w.Create("D", parent: bottom).AddComponent<Image>(i => i.enabled = false);
        var draws = new List<UiDraw>();
        Ui.Collect(w.Scene, 1280, 720, draws);
        Assert.Equal(new UIElement[] { b, c, a }, draws.Select(d => d.Element));
        Assert.DoesNotContain(draws, d => d.Element == hidden);
    }

    [Fact]
    public void A_click_presses_the_topmost_button_under_the_pointer_once()
    {
        var w = new HeadlessWorld();
        var clicks = new List<string>();
        var under = w.Create("Under").AddComponent<Button>(b => b.size = new(200, 60));
        under.onClick.Add(() => clicks.Add("under"));
        var over = w.Create("Over").AddComponent<Button>(b => b.size = new(200, 60));
        over.onClick.Add(() => clicks.Add("over"));
        w.Frames(1);
        w.Input.State.Pointer = new(640, 360);
        w.Input.State.PointerDown = true;
        w.Frames(3); // held: one press
        Assert.Equal(new[] { "over" }, clicks);
        over.interactable = false;
        w.Input.State.PointerDown = false;
        // The release needs a frame of its own; without it the next PointerDown would look like
        // the old press still held.
        w.Frames(1);
        w.Input.State.PointerDown = true;
        w.Frames(1);
        Assert.Equal(new[] { "over" }, clicks); // a greyed button does nothing and still covers the one beneath
    }
}
