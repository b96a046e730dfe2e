using System.Numerics;

namespace Gloam.Desktop.Window;

/// <summary>
/// Our world is +X right, +Y up, +Z forward; OpenGL looks down -Z. Drawing mirrors Z, and
/// rotations are conjugated by the same mirror so nothing comes out left-right reversed.
/// </summary>
internal static class WorldAxes
{
    public static Vector3 ToGl(Vector3 p) => new(p.X, p.Y, -p.Z);

    public static Quaternion ToGl(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);

    /// <summary>
    /// The model matrix of a shape in GL space, in System.Numerics row-vector form: the shape's
    /// own scale and offset, then the object's world scale, rotation and position.
    /// </summary>
    public static Matrix4x4 Model(Vector3 position, Quaternion rotation, Vector3 scale, Vector3 shapeOffset, Vector3 shapeSize) =>
        Matrix4x4.CreateScale(shapeSize) * Matrix4x4.CreateTranslation(ToGl(shapeOffset))
        * Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(ToGl(rotation))
        * Matrix4x4.CreateTranslation(ToGl(position));

    /// <summary>raylib keeps matrices column-major for column vectors: the transpose of System.Numerics' layout.</summary>
    public static Matrix4x4 ForRaylib(Matrix4x4 m) => Matrix4x4.Transpose(m);
}
