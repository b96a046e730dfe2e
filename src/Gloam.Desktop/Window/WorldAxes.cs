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

    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>
    /// The model matrix of a shape in GL space, in System.Numerics row-vector form: the shape's
    /// own size and offset inside the object, then the object's whole local-to-world matrix
    /// (so a turned child of a stretched parent is drawn as skewed as the engine places it),
    /// mirrored on both sides so the result keeps its handedness.
    /// </summary>
    public static Matrix4x4 Model(Matrix4x4 localToWorld, Vector3 shapeOffset, Vector3 shapeSize) =>
        Mirror * Matrix4x4.CreateScale(shapeSize) * Matrix4x4.CreateTranslation(shapeOffset) * localToWorld * Mirror;

    /// <summary>raylib keeps matrices column-major for column vectors: the transpose of System.Numerics' layout.</summary>
    public static Matrix4x4 ForRaylib(Matrix4x4 m) => Matrix4x4.Transpose(m);
}
