using System.Numerics;
using Raylib_cs;
using Camera = Gloam.Platform.Rendering.Camera;

namespace Gloam.Desktop.Window;

/// <summary>The lit shader's uniforms: where they sit, and what each frame gives them.</summary>
internal sealed partial class Renderer3D
{
    private readonly LitUniforms _at;

    /// <summary>
    /// Where the lit shader's uniforms sit. Every build of it has them in the same places (checked as a
    /// shadow build loads), so one set serves them all.
    /// </summary>
    private readonly struct LitUniforms
    {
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

    /// <summary>The uniforms every build of the lit shader has; a shadow build that places one apart is not used.</summary>
    private static readonly string[] SharedUniforms =
    {
        "mvp", "matModel", "matNormal", "objScale", "texture0", "colDiffuse", "meshUV", "viewPos", "ambient", "fogColor", "fogDistance",
        "heightFog", "gamma", "screen", "vignette", "grain", "tileSize", "emissive", "lightCount", "lightMask", "lightPos", "lightDir", "lightColor",
        "objOffset", "lightFirst", "rim",
    };

    /// <summary>The frame's lights, fog and picture settings, to one build of the lit shader.</summary>
    private void SendFrameUniforms(Shader program, Camera cam, Vector3 eye)
    {
        var n = _chosenCount;
        Raylib.SetShaderValue(program, _at.LightCount, n, ShaderUniformDataType.Int);
        Raylib.SetShaderValueV(program, _at.LightPos, _lightPos, ShaderUniformDataType.Vec4, MaxLights);
        Raylib.SetShaderValueV(program, _at.LightDir, _lightDir, ShaderUniformDataType.Vec4, MaxLights);
        Raylib.SetShaderValueV(program, _at.LightColor, _lightColor, ShaderUniformDataType.Vec4, MaxLights);
        Raylib.SetShaderValue(program, _at.ViewPos, WorldAxes.ToGl(eye), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(program, _at.Ambient, new Vector3(cam.ambient.r, cam.ambient.g, cam.ambient.b), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(program, _at.FogColor, new Vector3(cam.fogColor.r, cam.fogColor.g, cam.fogColor.b), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(program, _at.FogDistance, Math.Max(cam.fogDistance, 0f), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(program, _at.Tile, SurfacePatterns.MetresPerTile, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(program, _at.HeightFog, Math.Clamp(cam.heightFog, 0f, 1f), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(program, _at.Gamma, Math.Clamp(Gamma, 0.5f, 2.5f), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(program, _at.Screen, _screenSeed, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(program, _at.Vignette, Look ? 0.8f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(program, _at.Grain, Look ? 0.12f : 0f, ShaderUniformDataType.Float);
        ForgetSent();
    }
}
