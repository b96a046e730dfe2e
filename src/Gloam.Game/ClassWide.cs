using Gloam.Platform;
using Gloam.Platform.Scene;

namespace Gloam.Game;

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
