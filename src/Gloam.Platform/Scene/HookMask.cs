/*
 * Finds by reflection which Component callbacks a class overrides and packs the answer into one
 * bit per callback. For looks the type up in a static cache and runs Compute when it is absent.
 * Has and HasTrigger then need only a bit test.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Gloam.Platform.Scene;

[Flags]
internal enum HookKind
{
    None = 0,
    Create = 1, Start = 2, Frame = 4, PhysicsStep = 8,
    TriggerEnter = 16, TriggerStay = 32, TriggerExit = 64,
    Gui = 128, Destroyed = 256, Activated = 512, Deactivated = 1024,
}

internal readonly struct HookMask
{
    private static readonly ConcurrentDictionary<Type, HookKind> Cache = new();
    private readonly HookKind _kinds;
    private HookMask(HookKind kinds) => _kinds = kinds;

    /// <summary>
    /// True if any bit of k is set, not all: Has(Create | Start) holds for a class with just one of
    /// them, and Has(None) is false.
    /// </summary>
    public bool Has(HookKind k) => (_kinds & k) != 0;
    public bool HasTrigger => (_kinds & (HookKind.TriggerEnter | HookKind.TriggerStay | HookKind.TriggerExit)) != 0;

    public static HookMask For(Type t) => new(Cache.GetOrAdd(t, Compute));

    private static HookKind Compute(Type t)
    {
        var k = HookKind.None;
        void Probe(string method, HookKind kind)
        {
            var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            // GetMethod returns the most derived version, so a declaring type other than Component
            // means an override, including one inherited from an intermediate base.
            if (m != null && m.DeclaringType != typeof(Component)) k |= kind;
        }
        Probe(nameof(Component.OnCreate), HookKind.Create);
        Probe(nameof(Component.OnStart), HookKind.Start);
        Probe(nameof(Component.OnFrame), HookKind.Frame);
        Probe(nameof(Component.OnPhysicsStep), HookKind.PhysicsStep);
        Probe(nameof(Component.OnTriggerEnter), HookKind.TriggerEnter);
        Probe(nameof(Component.OnTriggerStay), HookKind.TriggerStay);
        Probe(nameof(Component.OnTriggerExit), HookKind.TriggerExit);
        Probe(nameof(Component.OnGui), HookKind.Gui);
        Probe(nameof(Component.OnDestroyed), HookKind.Destroyed);
        Probe(nameof(Component.OnActivated), HookKind.Activated);
        Probe(nameof(Component.OnDeactivated), HookKind.Deactivated);
        return k;
    }
}
