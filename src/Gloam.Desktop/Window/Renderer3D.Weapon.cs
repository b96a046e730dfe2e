using System.Numerics;
using Gloam.Platform.Animation;
using Gloam.Platform.Scene;
using Raylib_cs;
using Camera = Gloam.Platform.Rendering.Camera;

namespace Gloam.Desktop.Window;

/// <summary>The weapon in view, drawn in a pass of its own after the world.</summary>
internal sealed partial class Renderer3D
{
    // Its parts, gathered with the world's shapes and kept apart from them.
    private DrawItem[] _weapon = new DrawItem[32];
    private float[] _weaponKeys = new float[32];
    private int _weaponCount;

    /// <summary>
    /// A shot tips the drawn view up a little and it settles back with the weapon (the camera shake
    /// option turns it off). Drawn only: the camera, and every ray the game casts from it, stay put.
    /// </summary>
    private Quaternion ViewRecoil(GameScene scene, Quaternion rot)
    {
        if (!CameraShake) return rot;
        var kicks = scene.Kinds.Of<WeaponKick>();
        var pitch = 0f;
        for (var i = 0; i < kicks.Count; i++) pitch = MathF.Max(pitch, kicks[i].ViewPitch);
        return pitch <= 0f ? rot : Quaternion.Normalize(rot * Quaternion.CreateFromAxisAngle(-Vector3.UnitX, pitch * MathF.PI / 180f));
    }

    /// <summary>
    /// The weapon in view: after the world, over a cleared depth buffer and with a near plane of its
    /// own, so a wall in front of the player never swallows it. It catches a little light of its own:
    /// the torch's cone starts beside it, and a black gun would read as a hole in the torch's circle.
    /// </summary>
    private void DrawWeapon(Camera cam, float fovY, float aspect)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        const float near = 0.01f, far = 4f;
        var top = near * MathF.Tan(fovY * MathF.PI / 360f);
        Rlgl.Frustum(-top * aspect, top * aspect, -top, top, near, far);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        if (_lit)
        {
            var a = cam.ambient;
            var lift = new Vector3(MathF.Max(a.r, 0.12f) + 0.04f, MathF.Max(a.g, 0.11f) + 0.03f, MathF.Max(a.b, 0.1f) + 0.02f);
            // Both builds that may draw it: the weapon is lit by the torch, shadow build or not.
            var plain = _placesOf[_plain.Id];
            Raylib.SetShaderValue(_plain, plain.Ambient, lift, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_plain, plain.Vignette, 0f, ShaderUniformDataType.Float); // the gun is near the corner: it keeps its shape
            if (_frameShadowed.Id != 0)
            {
                var shadowed = _placesOf[_frameShadowed.Id];
                Raylib.SetShaderValue(_frameShadowed, shadowed.Ambient, lift, ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(_frameShadowed, shadowed.Vignette, 0f, ShaderUniformDataType.Float);
            }
        }
        Array.Sort(_weaponKeys, _weapon, 0, _weaponCount);
        for (var i = 0; i < _weaponCount; i++)
        {
            if (_weapon[i].Color.a < 0.999f) Rlgl.DisableDepthMask();
            DrawOne(ref _weapon[i]);
        }
        Rlgl.EnableDepthMask();
    }
}
