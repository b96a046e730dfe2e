namespace Gloam.Game;

// How the family tables reach a member's own fields without reflection in the frame loop: each
// row hands over a small accessor that returns the field by reference.

/// <summary>Reaches one field of a component of a family, by reference.</summary>
public delegate ref TValue FieldOf<in TComponent, TValue>(TComponent component);

/// <summary>A family's designer fields, found by name when its table is made.</summary>
public static class DesignerField
{
    /// <summary>The public instance field <paramref name="name"/> of <paramref name="type"/>, of exactly <paramref name="fieldType"/>; a fault of ours otherwise.</summary>
    public static System.Reflection.FieldInfo Of(Type type, string name, Type fieldType)
    {
        var f = type.GetField(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public);
        if (f == null || f.FieldType != fieldType)
            throw new InvalidOperationException($"{type.Name} has no {fieldType.Name} field {name}");
        return f;
    }
}
