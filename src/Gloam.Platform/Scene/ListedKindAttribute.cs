namespace Gloam.Platform.Scene;

/// <summary>
/// Marks a component class as a kind each scene keeps a list of (<see cref="KindIndex"/>): its active
/// components and those of every class derived from it, for the window and the HUD to read without
/// a walk through the scene. The kind marks itself, so the scene names none of them.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ListedKindAttribute : Attribute;
