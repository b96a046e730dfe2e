using System.Numerics;
using Gloam.Platform.Animation;

namespace Gloam.Desktop.Window;

/// <summary>The balls round what is drawn, as the view's and the lights' culling test them.</summary>
internal static class Bounds
{
    /// <summary>
    /// A shape's box in the world: its three sides (<paramref name="ax"/>, <paramref name="ay"/>,
    /// <paramref name="az"/>), its centre, and the radius of the ball round it (half its diagonal).
    /// </summary>
    public static float OfShape(in Matrix4x4 world, Vector3 offset, Vector3 size, out Vector3 centre, out Vector3 ax, out Vector3 ay, out Vector3 az)
    {
        centre = Vector3.Transform(offset, world);
        ax = new Vector3(world.M11, world.M12, world.M13) * size.X;
        ay = new Vector3(world.M21, world.M22, world.M23) * size.Y;
        az = new Vector3(world.M31, world.M32, world.M33) * size.Z;
        return 0.5f * MathF.Sqrt(ax.LengthSquared() + ay.LengthSquared() + az.LengthSquared());
    }

    /// <summary>A ball that holds the figure in any pose: its radius, and its centre at waist height.</summary>
    public static float OfFigure(Figure f, in Matrix4x4 world, out Vector3 centre)
    {
        var scale = f.transform.lossyScale;
        centre = Vector3.Transform(new Vector3(0, 1f * f.size, 0), world);
        return 1.6f * MathF.Max(f.size, 0.01f) * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
    }
}
