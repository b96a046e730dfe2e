using System.Numerics;
using Gloam.Game.Progress;
using Gloam.Platform.Animation;
using Gloam.Platform.App;
using Gloam.Platform.Physics;
using Gloam.Platform.Scene;
using Gloam.Platform.Storage;
using Gloam.Platform.UI;

namespace Gloam.Game.Tests.Progress;

/// <summary>Shared set-up for the progress tests: a store that counts writes, a fade, a player.</summary>
internal static class ProgressKit
{
    /// <summary>
    /// A full-screen fade like the scenes': transparent until "FadeOut", then an uninterruptible
    /// one-second fade whose end calls <paramref name="onEnd"/>'s OnFadeComplete (when given).
    /// </summary>
    public static Animator Fade(HeadlessWorld w, Component? onEnd = null, float length = 1f)
    {
        var go = w.Create("Fade");
        go.AddComponent<Image>(i => { i.fullScreen = true; i.color = Color.Clear; });
        var a = go.AddComponent<Animator>(a =>
        {
            a.defaultState = "Clear";
            a.states.Add(new AnimatorState { name = "Clear", length = 0f });
            a.states.Add(new AnimatorState { name = "Fade", length = length, uninterruptible = true, motion = Motion.Fade, fromAlpha = 0, toAlpha = 1 });
            a.transitions.Add(new AnimatorTransition { from = "Clear", to = "Fade", parameter = "FadeOut" });
        });
        if (onEnd != null) a.states[1].onEnd.Add(onEnd, "OnFadeComplete");
        return a;
    }

    /// <summary>A player body standing well away from the origin.</summary>
    public static CharacterController Player(HeadlessWorld w, string tag = "Player")
    {
        var go = w.Create(tag == "Player" ? "Player" : "Crate", tag);
        go.transform.position = new Vector3(50, 0, 0);
        return go.AddComponent<CharacterController>();
    }

    /// <summary>A trigger volume at the origin, 4 units on a side.</summary>
    public static GameObject Volume(HeadlessWorld w, string name = "Exit")
    {
        var go = w.Create(name);
        go.AddComponent<BoxCollider>(b => { b.isTrigger = true; b.size = new Vector3(4, 4, 4); });
        return go;
    }

    public static void StepInto(CharacterController body) => body.transform.position = new Vector3(0, -0.5f, 0);

    public static void StepOut(CharacterController body) => body.transform.position = new Vector3(50, 0, 0);

    public static void RegisterEmpty(HeadlessWorld w, params string[] names)
    {
        foreach (var n in names) w.Engine.Scenes.Register(n, _ => { });
    }
}

/// <summary>A store that counts its integer writes per key.</summary>
internal sealed class CountingStore : IProgressStore
{
    private readonly MemoryProgressStore _inner = new();
    public readonly Dictionary<string, int> Writes = new();
    public int DeleteAllCalls;

    public int WritesOf(string key) => Writes.TryGetValue(key, out var n) ? n : 0;
    public int TotalWrites => Writes.Values.Sum();

    public bool HasKey(string key) => _inner.HasKey(key);
    public int GetInt(string key, int fallback) => _inner.GetInt(key, fallback);
    public float GetFloat(string key, float fallback) => _inner.GetFloat(key, fallback);
    public void SetInt(string key, int value) { Writes[key] = WritesOf(key) + 1; _inner.SetInt(key, value); }
    public void SetFloat(string key, float value) { Writes[key] = WritesOf(key) + 1; _inner.SetFloat(key, value); }
    public void DeleteAll() { DeleteAllCalls++; _inner.DeleteAll(); }
}

/// <summary>Activates its target from its own frame hook, once asked to.</summary>
internal sealed class ActivateOnFrame : Component
{
    public GameObject Target = null!;
    public bool Fire;
    protected internal override void OnFrame()
    {
        if (Fire) { Fire = false; Target.SetActive(true); }
    }
}
