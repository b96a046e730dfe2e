/*
 * Copies components by reflection in two passes for GameScene.Instantiate. Shallow clones each
 * component while the tree is being built, leaving its references on the originals. Remap runs
 * once the map of originals to copies is full, since a field may point to a child cloned later.
 */
using System.Collections;
using System.Reflection;

namespace Gloam.Platform.Scene;

internal static class ComponentCloner
{
    private static readonly MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static Component Shallow(Component c)
    {
        var copy = (Component)MemberwiseCloneMethod.Invoke(c, null)!;
        // The clone carries the original's owner, so without this reset AddComponent would reject
        // it as already attached.
        copy.ResetForCopy();
        // Lists are designer data; the copy gets its own.
        foreach (var f in c.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            if (f.IsInitOnly) continue;
            if (f.GetValue(c) is IList list && f.FieldType.IsGenericType && f.FieldType.GetGenericTypeDefinition() == typeof(List<>))
            {
                var fresh = (IList)Activator.CreateInstance(f.FieldType)!;
                // Items are carried over by reference; Remap later swaps those that belong to the
                // copied tree.
                foreach (var item in list) fresh.Add(item);
                f.SetValue(copy, fresh);
            }
            else if (f.GetValue(c) is ICopyable cp) f.SetValue(copy, cp.Copy());
        }
        return copy;
    }

    public static void Remap(Component copy, Dictionary<object, object> map)
    {
        foreach (var f in copy.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            if (f.IsInitOnly) continue;
            var v = f.GetValue(copy);
            if (v == null) continue;
            // Objects outside the copied tree are not in the map, so references to them stay as
            // they are.
            if (map.TryGetValue(v, out var mapped)) f.SetValue(copy, mapped);
            else if (v is IList list && !f.FieldType.IsArray)
                for (var i = 0; i < list.Count; i++)
                    if (list[i] != null && map.TryGetValue(list[i]!, out var m)) list[i] = m;
            if (v is IRemappable r) r.Remap(map);
        }
    }
}

/// <summary>Designer data that copies itself when its object is copied.</summary>
public interface ICopyable { object Copy(); }

/// <summary>Designer data holding references that follow a copied tree.</summary>
public interface IRemappable { void Remap(IReadOnlyDictionary<object, object> map); }
