using System.Numerics;
using Gloam.Platform.Scene;

namespace Gloam.Platform.UI;

/// <summary>
/// The question a button asks before it acts (<see cref="Button.confirm"/>: Replay, Main menu): a
/// plate above every menu with the question, "Cancel", which has the focus so that Return by reflex
/// does no harm, and the button's own word, which runs the button's bound calls. The way back
/// (Backspace, the pad's B, Escape and Tab) is Cancel: no pause opens behind the question. The
/// question goes with the menu that asked: when that menu closes, so does the question, and nothing is run.
/// </summary>
public sealed class Confirmation : Component
{
    /// <summary>Above the menus and the level's end screens, below the fade.</summary>
    public const int SortingOrder = 90;
    public const string CancelLabel = "Cancel";
    public const string ObjectName = "Confirmation", CancelName = "Cancel", ConfirmName = "Confirm";

    private Button _asker = null!;

    /// <summary>The button whose question is on show.</summary>
    public Button Asker => _asker;

    /// <summary>Puts the button's question on screen (a press of it while the question is up asks nothing more).</summary>
    internal static void Ask(Button asker)
    {
        var scene = asker.Scene;
        foreach (var open in scene.FindComponents<Confirmation>()) if (ReferenceEquals(open._asker, asker)) return;
        var root = scene.CreateObject(ObjectName, null, active: false);
        root.AddComponent<Canvas>(c => c.sortingOrder = SortingOrder);
        var q = root.AddComponent<Confirmation>(c => c._asker = asker);
        Add<Image>(root, "Confirmation backdrop", default, default, i => { i.fullScreen = true; i.sprite = "panel"; i.color = new Color(0.01f, 0.01f, 0.02f, 0.72f); });
        Add<Image>(root, "Confirmation plate", new Vector2(0, 0), new Vector2(660, 250), i => { i.sprite = "panel"; i.color = new Color(0.09f, 0.08f, 0.1f, 0.98f); });
        Add<Text>(root, "Confirmation question", new Vector2(0, -52), new Vector2(600, 90), t =>
        {
            t.text = asker.confirm;
            t.fontSize = 28;
            t.color = new Color(0.93f, 0.9f, 0.84f);
        });
        var cancel = Add<Button>(root, CancelName, new Vector2(-140, 62), new Vector2(250, 54), b =>
        {
            b.label = CancelLabel;
            b.cancel = true;
            b.color = new Color(0.16f, 0.15f, 0.19f);
        });
        cancel.onClick.Add(q.Close);
        var yes = Add<Button>(root, ConfirmName, new Vector2(140, 62), new Vector2(250, 54), b =>
        {
            b.label = asker.label;
            b.color = new Color(0.36f, 0.13f, 0.11f);
        });
        yes.onClick.Add(q.Yes);
        root.SetActive(true);
        UiNavigation.For(asker.Engine).Focus(cancel);
    }

    protected internal override void OnFrame()
    {
        // The menu that asked is gone (resumed, closed): the question goes too, answered by no one.
        if (!_asker.Visible) Close();
    }

    /// <summary>Takes the question down; the focus goes back to the button that asked.</summary>
    public void Close()
    {
        if (!gameObject.activeSelf) return;
        gameObject.SetActive(false);
        Destroy(gameObject);
    }

    /// <summary>The answer yes: the question goes, then the button's calls run.</summary>
    public void Yes()
    {
        Close();
        if (_asker.Visible) _asker.Press();
    }

    private static T Add<T>(GameObject root, string name, Vector2 centre, Vector2 size, Action<T> init) where T : UIElement, new()
    {
        var go = root.Scene.CreateObject(name, root);
        return go.AddComponent<T>(e =>
        {
            e.anchor = new Vector2(0.5f, 0.5f);
            e.position = centre;
            if (size != default) e.size = size;
            init(e);
        });
    }
}
