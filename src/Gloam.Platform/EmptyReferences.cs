using System.Collections;
using System.Diagnostics;
using System.Reflection;
using Gloam.Platform.Audio;
using Gloam.Platform.Scene;

namespace Gloam.Platform;

/// <summary>
/// Tells an empty .NET reference that the level made from one the code made. A null met in a
/// callback is the level's when a component whose code the fault passed through has a designer
/// reference left empty, or naming a removed object: the faulting component itself, the component
/// an event-list call went to, or a component it holds in a designer field (a kit's player, say).
/// Otherwise every designer reference in play is set, and the null is the code's own.
/// </summary>
internal static class EmptyReferences
{
    /// <summary>Where an event-list call leaves the component it went to on an exception passing through it.</summary>
    internal const string CalledKey = "Gloam.CalledComponent";

    /// <summary>The designer references ("lockedText", "PlayerHealth.deathScreen") left empty among the components the fault went through.</summary>
    public static IReadOnlyList<string> Behind(Component? component, Exception e)
    {
        var onStack = ComponentTypesOnStack(e);
        var found = new List<string>();
        var seen = new HashSet<Component>(ReferenceEqualityComparer.Instance);

        void Look(Component c, bool own)
        {
            if (!seen.Add(c)) return;
            foreach (var f in DesignerFields(c.GetType()))
                if (IsEmpty(f.GetValue(c))) found.Add(own ? f.Name : $"{c.GetType().Name}.{f.Name}");
        }

        if (component != null) Look(component, own: true);
        if (e.Data[CalledKey] is Component called && !ReferenceEquals(called, component)) Look(called, own: false);
        if (component != null)
            foreach (var held in Held(component))
                if (onStack.Any(t => t.IsInstanceOfType(held))) Look(held, own: false);
        return found;
    }

    /// <summary>The public fields a scene sets on a class: references to objects, components, clips and texts, and lists of them.</summary>
    private static IEnumerable<FieldInfo> DesignerFields(Type type) =>
        type.GetFields(BindingFlags.Instance | BindingFlags.Public)
            .Where(f => (!f.IsInitOnly && IsReference(f.FieldType)) || IsListOfReferences(f.FieldType));

    private static bool IsListOfReferences(Type t) =>
        (t.IsArray && IsReference(t.GetElementType()!))
        || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) && IsReference(t.GetGenericArguments()[0]));

    private static bool IsReference(Type t) =>
        t == typeof(GameObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t) || t == typeof(AudioClip) || t == typeof(string);

    private static bool IsEmpty(object? value) => value switch
    {
        null => true,
        GameObject o => !o.IsAlive,
        Component c => !c.IsAlive,
        Transform t => !t.gameObject.IsAlive,
        string or AudioClip => false,
        IEnumerable list => list.Cast<object?>().Any(IsEmpty),
        _ => false,
    };

    /// <summary>The live components a component holds in its designer fields, and those on the objects it holds.</summary>
    private static IEnumerable<Component> Held(Component c)
    {
        foreach (var f in DesignerFields(c.GetType()))
            switch (f.GetValue(c))
            {
                case Component { IsAlive: true } held: yield return held; break;
                case GameObject { IsAlive: true } o:
                    foreach (var on in o.Components) yield return on;
                    break;
            }
    }

    /// <summary>The component classes whose code the exception came up through (a sequence's or a lambda's class counts as its owner's).</summary>
    private static List<Type> ComponentTypesOnStack(Exception e)
    {
        var types = new List<Type>();
        foreach (var frame in new StackTrace(e, false).GetFrames())
        {
            var t = frame.GetMethod()?.DeclaringType;
            while (t is { DeclaringType: { } outer } && t.Name.StartsWith('<')) t = outer;
            if (t != null && typeof(Component).IsAssignableFrom(t) && !types.Contains(t)) types.Add(t);
        }
        return types;
    }
}
