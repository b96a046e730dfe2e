/*
 * Finds where each build of the lit shader keeps its uniforms, and uploads the frame's values
 * there. Place runs once a build has loaded and files its locations under the program's id;
 * SendFrameUniforms looks them up by that id, so a build must be placed first. The light count and
 * arrays it sends are filled by SetFrameUniforms, which calls it for the plain build and for the
 * cutout when that is a separate program; DrawShadows calls it again for the shadow build it
 * picks.
 */
using System.Numerics;
using Raylib_cs;
using Camera = Gloam.Platform.Rendering.Camera;

namespace Gloam.Desktop.Window;

/// <summary>The lit shader's uniforms: where they sit, and what each frame gives them.</summary>
internal sealed unsafe partial class Renderer3D
{
    // Where the uniforms of the program drawing now sit, and of each build (the driver places each build's apart).
    private LitUniforms _at;
    private readonly Dictionary<uint, LitUniforms> _placesOf = new();

    /// <summary>Notes where a build's uniforms sit, and gives raylib the model and normal matrices' places.</summary>
    private void Place(Shader build)
    {
        // Locs is a pointer, so these writes reach the caller's shader although the struct is
        // passed by value.
        build.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(build, "matModel");
        build.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(build, "matNormal");
        // Assigning by index replaces an earlier entry with the same id, where Add would throw.
        _placesOf[build.Id] = new LitUniforms(build);
    }

    /// <summary>Where one build of the lit shader keeps its uniforms.</summary>
    private readonly struct LitUniforms
    {
        /// <summary>
        /// A location is -1 where the linked program has no active uniform of that name; a value
        /// sent there is ignored, so builds may differ in what they use.
        /// </summary>
        public readonly int ObjScale, ObjOffset, ViewPos, Ambient, FogColor, FogDistance, HeightFog, Tile, MeshUV, Emissive;
        public readonly int LightCount, LightMask, LightFirst, LightPos, LightDir, LightColor, Gamma, Screen, Vignette, Grain, Rim;

        public LitUniforms(Shader shader)
        {
            ObjScale = At("objScale");
            ObjOffset = At("objOffset");
            ViewPos = At("viewPos");
            Ambient = At("ambient");
            FogColor = At("fogColor");
            FogDistance = At("fogDistance");
            HeightFog = At("heightFog");
            Tile = At("tileSize");
            MeshUV = At("meshUV");
            Emissive = At("emissive");
            LightCount = At("lightCount");
            LightMask = At("lightMask");
            LightFirst = At("lightFirst");
            LightPos = At("lightPos");
            LightDir = At("lightDir");
            LightColor = At("lightColor");
            Gamma = At("gamma");
            Screen = At("screen");
            Vignette = At("vignette");
            Grain = At("grain");
            Rim = At("rim");
            int At(string name) => Raylib.GetShaderLocation(shader, name);
        }
    }

    /// <summary>The frame's lights, fog and picture settings, to one build of the lit shader.</summary>
    private void SendFrameUniforms(Shader program, Camera cam, Vector3 eye)
    {
        // Throws KeyNotFoundException for a program that never went through Place.
        var at = _placesOf[program.Id];
        var n = _chosenCount;
        Raylib.SetShaderValue(program, at.LightCount, n, ShaderUniformDataType.Int);
        // The arrays go up whole, whatever the count: SetFrameUniforms has zeroed the slots past
        // it. The fourth component carries data too: here one over the range squared (0.01 for a
        // range of 10), or 0 for a directional light.
        Raylib.SetShaderValueV(program, at.LightPos, _lightPos, ShaderUniformDataType.Vec4, MaxLights);
        Raylib.SetShaderValueV(program, at.LightDir, _lightDir, ShaderUniformDataType.Vec4, MaxLights);
        Raylib.SetShaderValueV(program, at.LightColor, _lightColor, ShaderUniformDataType.Vec4, MaxLights);
        Raylib.SetShaderValue(program, at.ViewPos, WorldAxes.ToGl(eye), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(program, at.Ambient, new Vector3(cam.ambient.r, cam.ambient.g, cam.ambient.b), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(program, at.FogColor, new Vector3(cam.fogColor.r, cam.fogColor.g, cam.fogColor.b), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(program, at.FogDistance, Math.Max(cam.fogDistance, 0f), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(program, at.Tile, SurfacePatterns.MetresPerTile, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(program, at.HeightFog, Math.Clamp(cam.heightFog, 0f, 1f), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(program, at.Gamma, Math.Clamp(Gamma, 0.5f, 2.5f), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(program, at.Screen, _screenSeed, ShaderUniformDataType.Vec3);
        // Zero is sent when Look is off, because a program keeps a uniform's last value until it
        // is set again.
        Raylib.SetShaderValue(program, at.Vignette, Look ? 0.8f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(program, at.Grain, Look ? 0.12f : 0f, ShaderUniformDataType.Float);
        ForgetSent();
    }
}
