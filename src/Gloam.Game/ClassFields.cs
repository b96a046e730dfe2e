using Gloam.Platform;
using Gloam.Platform.Scene;

namespace Gloam.Game;

// How the family tables reach a member's own fields without reflection in the frame loop: each
// row hands over a small accessor that returns the field by reference.

/// <summary>Reaches one field of a component of a family, by reference.</summary>
public delegate ref TValue FieldOf<in TComponent, TValue>(TComponent component);

/// <summary>
/// A class-wide counter read or written by its class's name (<c>AmmoMission.ammoCount</c>): the
/// slot of that class in <see cref="Engine.Current"/>, the engine that last ran on this thread.
/// Components reach their own class's slot through their own engine.
/// </summary>
public static class ClassWide
{
    public static ref int Of<T>() where T : Component => ref Engine.Current.ClassWide.Of(typeof(T));

    /// <summary>The counter of class <typeparamref name="T"/> in <paramref name="engine"/>.</summary>
    public static ref int Of<T>(Engine engine) where T : Component => ref engine.ClassWide.Of(typeof(T));
}
