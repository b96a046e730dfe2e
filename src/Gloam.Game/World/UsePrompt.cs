using System.Numerics;
using Gloam.Platform.Kits.FirstPerson;
using Gloam.Platform.Physics;
using Gloam.Platform.Scene;
using Gloam.Platform.UI;

namespace Gloam.Game.World;

/// <summary>
/// The line that tells the player what holding E does here ("E  Defuse", "E  Pull"). It sits on
/// something used by standing in its volume: while the player is inside and the volume is still
/// on, the level's prompt label shows this item's words, whichever way the player faces, since
/// holding E takes it then; it goes when the player steps out, the
/// item is used up (its volume switched off, its object removed) or the item is switched off.
/// Several items may share one label: each clears it only if it still shows its own words.
/// A spot that only names a thing used by a press (its object holds nothing but its volume, and it
/// sits on a thing the kit's hand takes or takes in a door, drawer, radio or objective) does not
/// show by standing: the look prompt shows its words while that thing is aimed at and opened or taken.
/// </summary>
[ListedKind]
public sealed class UsePrompt : Component
{
    /// <summary>The HUD object with the prompt's text; left out, the level's prompt label (id "usePrompt"), as a template's items leave it.</summary>
    public GameObject prompt = null!;
    public string text = "{Use}  Use";
    private Collider? _volume;
    private int _inside;
    private bool _showing;
    private GameObject? _names;

    /// <summary>The thing used by a press that this spot only names, or null for a spot used by standing in it.</summary>
    public GameObject? Names => _names is { IsAlive: true } ? _names : null;

    public const string LevelPromptId = "usePrompt";

    protected override void OnStart()
    {
        _volume = GetComponent<Collider>();
        if (prompt is not { IsAlive: true }) prompt = Scene.FindById(LevelPromptId) ?? prompt;
        _names = NamedThing();
    }

    /// <summary>The spot whose words are up now (the player stands in it), or null: the window marks its thing with the hand.</summary>
    public static UsePrompt? Showing(GameScene scene)
    {
        var spots = scene.Kinds.Of<UsePrompt>();
        for (var i = 0; i < spots.Count; i++)
            if (spots[i]._showing && spots[i].prompt is { IsAlive: true, activeSelf: true } label && label.GetComponent<Text>() is { } t && t.text == spots[i].text) return spots[i];
        return null;
    }

    /// <summary>The words of the spot that names <paramref name="thing"/> (the thing or a part of it), or null.</summary>
    public static string? Naming(GameScene scene, GameObject thing)
    {
        var spots = scene.Kinds.Of<UsePrompt>();
        for (var i = 0; i < spots.Count; i++)
            if (spots[i].Names is { } named && IsPartOf(thing, named)) return spots[i].text;
        return null;
    }

    private static bool IsPartOf(GameObject part, GameObject of)
    {
        for (var t = part.transform; t != null; t = t.parent)
            if (ReferenceEquals(t.gameObject, of)) return true;
        return false;
    }

    /// <summary>Only a spot with nothing of its own to use names a thing: a key it hangs on or under, or a door, drawer, radio or objective in its volume.</summary>
    private GameObject? NamedThing()
    {
        foreach (var c in gameObject.Components)
            if (c is not (UsePrompt or Collider or Gloam.Platform.Rendering.MeshRenderer)) return null;
        for (var t = transform.parent; t != null; t = t.parent)
            if (t.gameObject.CompareTag("Usable")) return t.gameObject;
        foreach (var child in transform.Children)
            if (child.gameObject.CompareTag("Usable")) return child.gameObject;
        if (_volume == null) return null;
        var area = _volume.bounds;
        foreach (var thing in Scene.FindComponents<Component>(includeInactive: true))
            if (IsPressed(thing) && thing.GetComponent<Collider>() is { isTrigger: false } body && body.bounds.Intersects(area)) return thing.gameObject;
        return null;
    }

    /// <summary>What the look-at ray operates with a press.</summary>
    private static bool IsPressed(Component c) => c is DoorScript or DoorUpScript or Drawer or Radio or Missions.MissionCanvas;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.CompareTag("Player")) _inside++;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.gameObject.CompareTag("Player") && _inside > 0) _inside--;
    }

    protected override void OnFrame()
    {
        if (_names == null && _inside > 0 && (_volume == null || _volume.enabled))
        {
            var label = prompt.GetComponent<Text>();
            if (label != null) label.text = text;
            prompt.SetActive(true);
            _showing = true;
        }
        else if (_showing) Hide();
    }

    protected override void OnDeactivated() => Hide();

    protected override void OnDestroyed() => Hide();

    private void Hide()
    {
        _showing = false;
        _inside = 0;
        if (prompt is not { IsAlive: true }) return;
        var label = prompt.GetComponent<Text>();
        if (label == null || label.text == text) prompt.SetActive(false);
    }
}

/// <summary>
/// What <c>gloam check</c> asks of everything a player uses: something on the screen must say so.
/// A thing used by standing in its volume with {Use} held needs a <see cref="UsePrompt"/> on it, on
/// a parent or a child, or one whose volume takes in the thing; a thing used by looking at it needs
/// the level's <see cref="LookPrompt"/>.
/// </summary>
public static class PromptCheck
{
    public const string Field = "prompt";

    /// <summary>The warning for a thing used by standing at it, when nothing prompts.</summary>
    public static IEnumerable<(string Field, string Message)> StandingUse(Component thing)
    {
        if (StandingPrompted(thing)) yield break;
        yield return (Field, $"nothing prompts: no UsePrompt on '{thing.name}', around it or over it, so a player is not told that holding {{Use}} here does something");
    }

    /// <summary>As <see cref="StandingUse"/>, for a family member that is used by standing at it only when <paramref name="used"/>.</summary>
    public static IEnumerable<(string Field, string Message)> StandingUseIf(bool used, Component thing) => used ? StandingUse(thing) : [];

    /// <summary>The warning for a thing used by looking at it, when the level has no look prompt.</summary>
    public static IEnumerable<(string Field, string Message)> LookedAtUse(Component thing)
    {
        // A piece checked on its own (a template) has no player to look: only a level is asked.
        if (!thing.Scene.FindComponents<FPCameraController>(includeInactive: true).Any()) yield break;
        foreach (var _ in thing.Scene.FindComponents<LookPrompt>(includeInactive: true)) yield break;
        yield return (Field, $"nothing prompts: the level has no LookPrompt, so a player looking at '{thing.name}' is not told that {{Use}} does something");
    }

    private static bool StandingPrompted(Component thing)
    {
        var go = thing.gameObject;
        for (var t = go.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<UsePrompt>() != null) return true;
        if (go.GetComponentInChildren<UsePrompt>(includeInactive: true) != null) return true;
        var at = go.transform.position;
        foreach (var p in thing.Scene.FindComponents<UsePrompt>(includeInactive: true))
            if (p.GetComponent<Collider>() is { } volume && volume.bounds.Expanded(0.05f).Contains(at)) return true;
        return false;
    }
}
