namespace Gloam.Platform.SceneFiles;

/// <summary>
/// A component that can tell from the built scene alone that it sits where it cannot work (a prop
/// with no animator to drive, a scare that switches itself off). The loader asks it once the scene
/// is built; what it says is a warning of <c>gloam check</c>, never a fault.
/// </summary>
public interface IPlacementCheck
{
    /// <summary>Each warning with the field it concerns; nothing when the placement is sound.</summary>
    IEnumerable<(string Field, string Message)> PlacementWarnings();
}
