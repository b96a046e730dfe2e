namespace Gloam.Game;

// How the family tables reach a member's own fields without reflection in the frame loop: each
// row hands over a small accessor that returns the field by reference.

/// <summary>Reaches one field of a component of a family, by reference.</summary>
public delegate ref TValue FieldOf<in TComponent, TValue>(TComponent component);
