using System.Collections.Concurrent;
using System.Reflection;
using Gloam.Platform.Physics;
using Gloam.Platform.Scene;

namespace Gloam.Platform.Kits.FirstPerson;

/// <summary>
/// The kit's own use handling, on the first-person camera: when "Use" is pressed, a ray of
/// <see cref="reach"/> units straight ahead; if the hit collider's object or its rigid body's
/// object is tagged "Usable", <c>PickUpItem(player)</c> is called on that collider's object and
/// on its parents, on every component that has it (<see cref="IUsable"/>, or a public
/// <c>PickUpItem(GameObject)</c> operation).
/// Solid things are looked for first, so a trigger volume in front of an item does not hide it.
/// A ray that misses still finds a "Usable" thing within <see cref="aimCone"/> degrees of the view
/// and in reach, when nothing solid stands between: a small key need not be hit dead centre.
/// </summary>
public sealed class UseHandler : Component
{
    public float reach = 3f;
    /// <summary>Degrees off the view's centre within which a usable thing is still aimed at.</summary>
    public float aimCone = 10f;

    private static readonly ConcurrentDictionary<Type, MethodInfo?> ByName = new();
    private readonly object?[] _args = new object?[1];

    /// <summary>How many items this handler has used (for tests and the walkthrough's report).</summary>
    public int Uses { get; private set; }

    protected internal override void OnFrame()
    {
        if (!Input.GetButtonDown("Use")) return;
        var target = Aimed();
        if (target == null) return;
        var user = FPCameraController.FindPlayer(Scene) ?? PlayerOf(gameObject);
        Use(target, user);
    }

    /// <summary>The collider's object of the "Usable" thing under the crosshair within reach, or null.</summary>
    public GameObject? Aimed()
    {
        var origin = transform.position;
        var dir = transform.forward;
        var solid = Physics.Raycast(origin, dir, out var hit, reach, Layers.DefaultRaycastLayers, hitTriggers: false);
        if (solid && IsUsable(hit)) return hit.collider.gameObject;
        if (Physics.Raycast(origin, dir, out var any, reach, Layers.DefaultRaycastLayers, hitTriggers: null)
            && any.collider.isTrigger && (!solid || any.distance <= hit.distance) && IsUsable(any))
            return any.collider.gameObject;
        return NearAim(origin, dir, solid ? hit.distance : reach);
    }

    /// <summary>The usable thing nearest the view's centre within the cone and closer than <paramref name="before"/>, in plain sight.</summary>
    private GameObject? NearAim(System.Numerics.Vector3 origin, System.Numerics.Vector3 dir, float before)
    {
        if (aimCone <= 0) return null;
        var cos = MathF.Cos(aimCone * MathF.PI / 180f);
        GameObject? best = null;
        var bestCos = cos;
        var usable = Scene.FindAllWithTag("Usable");
        for (var i = 0; i < usable.Count; i++)
        {
            var go = usable[i];
            var to = go.transform.position - origin;
            var distance = to.Length();
            if (distance < 1e-4f || distance > Math.Min(reach, before + 0.5f)) continue;
            var c = System.Numerics.Vector3.Dot(to / distance, dir);
            if (c < bestCos) continue;
            // Nothing solid between the eye and the thing.
            if (Physics.Raycast(origin, to / distance, out var block, distance - 0.05f, Layers.DefaultRaycastLayers, hitTriggers: false)
                && !IsPartOf(block.collider.gameObject, go)) continue;
            var target = go.GetComponentInChildren<Collider>()?.gameObject;
            if (target == null) continue;
            best = target;
            bestCos = c;
        }
        return best;
    }

    private static bool IsPartOf(GameObject hit, GameObject item)
    {
        for (var t = hit.transform; t != null; t = t.parent)
            if (ReferenceEquals(t.gameObject, item)) return true;
        return false;
    }

    private static bool IsUsable(in RaycastHit hit) =>
        hit.collider.gameObject.CompareTag("Usable") || hit.transform.gameObject.CompareTag("Usable");

    private void Use(GameObject target, GameObject user)
    {
        Uses++;
        for (var t = target.transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (!c.IsAlive) continue;
                if (c is IUsable u) { u.PickUpItem(user); continue; }
                var m = ByName.GetOrAdd(c.GetType(), static type => type.GetMethod("PickUpItem", BindingFlags.Instance | BindingFlags.Public, new[] { typeof(GameObject) }));
                if (m == null) continue;
                _args[0] = user;
                try { m.Invoke(c, _args); }
                catch (TargetInvocationException e) when (e.InnerException != null)
                {
                    System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
                }
            }
        }
    }

    private static GameObject PlayerOf(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent)
            if (t.gameObject.CompareTag("Player")) return t.gameObject;
        return go;
    }
}
