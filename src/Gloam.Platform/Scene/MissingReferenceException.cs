namespace Gloam.Platform.Scene;

/// <summary>
/// Thrown when a component uses a scene object or component that has been removed,
/// or a designer reference that was never set. The engine's guard turns it into a
/// logged level-data error and the frame goes on.
/// </summary>
public sealed class MissingReferenceException : Exception
{
    public MissingReferenceException(string message) : base(message) { }
}
