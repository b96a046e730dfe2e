using System.Numerics;
using Gloam.Platform.Animation;
using Gloam.Platform.Rendering;
using Gloam.Platform.Scene;
using Raylib_cs;
using Camera = Gloam.Platform.Rendering.Camera;
using Light = Gloam.Platform.Rendering.Light;

namespace Gloam.Desktop.Window;

/// <summary>
/// The shadow pass: the builds of the lit shader that read shadow pictures, and, before the world, the
/// pictures of the flashlight and the level's key light (<see cref="ShadowMap"/>).
/// </summary>
internal sealed unsafe partial class Renderer3D
{
    private Shader _shadowed, _keyShadowed;
    // Until the first frame with shadows on, the shadow builds are not made: the log they report to.
    private Action<string>? _log;
    // This frame's shadow build (Id 0 for none) and the lights whose shadows it reads, one bit each:
    // only shapes those lights reach are drawn with it, the rest with the plain build.
    private Shader _frameShadowed;
    private int _shadowBits;
    // The flashlight's shadow picture and the level's key light's; null where the driver cannot draw them.
    private ShadowMap? _torchShadow;
    private ShadowMap? _keyShadow;
    private Shader _depthShader;
    private Material _depthMaterial;
    private ShadowUniforms _torchUniforms, _keyUniforms;

    /// <summary>Where a shadow build keeps its own uniforms (each build places them apart).</summary>
    private readonly record struct ShadowUniforms(int Light0, int Light1, int Matrix0, int Matrix1, int Far0, int Far1);

    /// <summary>
    /// The shadow builds of the lit shader and the depth pictures, made the first time shadows are on:
    /// a start with them off (the default) does not compile three programs its first screen never uses.
    /// </summary>
    private void MakeShadowBuilds()
    {
        if (_log is not { } log) return;
        _log = null;
        _shadowed = LoadShadowed(log, out _torchUniforms, "SHADOWS");
        _keyShadowed = LoadShadowed(log, out _keyUniforms, "SHADOWS", "KEY_SHADOW");
        if (_shadowed.Id != 0 && _keyShadowed.Id != 0) _depthShader = LoadShadowPictures(log, out _torchShadow, out _keyShadow);
    }

    /// <summary>
    /// The lit shader with the flashlight's shadow lookup (and the key light's, by the defines); an
    /// empty shader, and no shadows, where it cannot be had.
    /// </summary>
    private Shader LoadShadowed(Action<string> log, out ShadowUniforms uniforms, params string[] defines)
    {
        uniforms = default;
        var shadowed = LoadBuild(ShaderFiles.Read(ShaderFiles.LitVertex, defines), log, "lights cast no shadows", defines);
        if (shadowed.Id == 0) return default;
        // The shadow pictures are bound beside the surface texture, in material slots the shader reads by these names.
        shadowed.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib.GetShaderLocation(shadowed, "shadowMap0");
        shadowed.Locs[(int)ShaderLocationIndex.MapNormal] = Raylib.GetShaderLocation(shadowed, "shadowMap1");
        int At(string name) => Raylib.GetShaderLocation(shadowed, name);
        uniforms = new ShadowUniforms(At("shadowLight0"), At("shadowLight1"), At("shadowMatrix0"), At("shadowMatrix1"), At("shadowFar0"), At("shadowFar1"));
        return shadowed;
    }

    /// <summary>
    /// A build of the lit shader with the given switches, its uniforms' places noted; an empty shader
    /// where it cannot be had (the log says so, and <paramref name="without"/>).
    /// </summary>
    private Shader LoadBuild(string vertex, Action<string> log, string without, params string[] defines)
    {
        var build = Raylib.LoadShaderFromMemory(vertex, ShaderFiles.Read(ShaderFiles.LitFragment, defines));
        if (!Raylib.IsShaderValid(build) || build.Id == Rlgl.GetShaderIdDefault())
        {
            log($"A build of the lighting shader ({string.Join(", ", defines)}) did not compile; {without}.");
            return default;
        }
        Place(build);
        return build;
    }

    /// <summary>
    /// The depth shader the shadow pictures are drawn with, and the two pictures; no pictures where the
    /// driver cannot have them (the log says why).
    /// </summary>
    private Shader LoadShadowPictures(Action<string> log, out ShadowMap? torch, out ShadowMap? key)
    {
        torch = key = null;
        var depth = Raylib.LoadShaderFromMemory(ShaderFiles.Read(ShaderFiles.DepthVertex), ShaderFiles.Read(ShaderFiles.DepthFragment));
        if (!Raylib.IsShaderValid(depth) || depth.Id == Rlgl.GetShaderIdDefault())
        {
            log("The shadow shader did not compile; lights cast no shadows.");
            return depth;
        }
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = depth;
        torch = new ShadowMap();
        key = new ShadowMap();
        if (!torch.Ready || !key.Ready)
        {
            torch.Dispose(); key.Dispose();
            torch = key = null;
            log("The driver cannot draw into a depth picture; lights cast no shadows.");
        }
        return depth;
    }

    /// <summary>
    /// The shadow pass, before the world: the flashlight's picture, and the key light's where the level
    /// marks one and it is among the lights drawn. Each light's shadows reach only that light's term.
    /// </summary>
    private void DrawShadows(GameScene scene, Camera cam, Vector3 eye, in ViewVolume view, int width, int height)
    {
        int torch = -1, key = -1;
        if (Shadows) MakeShadowBuilds();
        if (Shadows && _torchShadow != null)
            for (var i = 0; i < _chosenCount; i++)
            {
                var l = _chosen[i]!;
                if (l.type != LightType.Spot) continue;
                if (Carried(l, cam)) { if (torch < 0) torch = i; }
                // A key light whose reach the view does not touch is not worth its picture.
                else if (key < 0 && l.castsShadows && view.Sees(l.transform.position, l.range, false, out _)) key = i;
            }
        if (torch < 0 && key < 0) return;
        var program = key >= 0 ? _keyShadowed : _shadowed;
        // Each program keeps its own uniforms: the shadow build is given the frame's too.
        _frameShadowed = program;
        _shadowBits = (torch >= 0 ? 1 << torch : 0) | (key >= 0 ? 1 << key : 0);
        if (torch >= 0) _torchShadow = TorchPicture(_chosen[torch]!, cam.fieldOfView, height);
        _material.Maps[(int)MaterialMapIndex.Metalness].Texture = _torchShadow!.Depth;
        _material.Maps[(int)MaterialMapIndex.Normal].Texture = _keyShadow!.Depth;
        SendFrameUniforms(program, cam, eye);
        var u = key >= 0 ? _keyUniforms : _torchUniforms;
        var meshes = new ShadowMap.Meshes(_box, _farSphere, _farCylinder, _farLimb);
        var renderers = scene.Kinds.Of<MeshRenderer>();
        var figures = scene.Kinds.Of<Figure>();
        if (torch >= 0)
        {
            _torchShadow.Render(_chosen[torch]!, renderers, figures, _depthMaterial, meshes, width, height);
            Raylib.SetShaderValueMatrix(program, u.Matrix0, _torchShadow.ToLight);
            Raylib.SetShaderValue(program, u.Far0, _torchShadow.Far, ShaderUniformDataType.Float);
        }
        if (key >= 0)
        {
            _keyShadow!.Render(_chosen[key]!, renderers, figures, _depthMaterial, meshes, width, height);
            Raylib.SetShaderValueMatrix(program, u.Matrix1, _keyShadow.ToLight);
            Raylib.SetShaderValue(program, u.Far1, _keyShadow.Far, ShaderUniformDataType.Float);
        }
        Raylib.SetShaderValue(program, u.Light0, torch, ShaderUniformDataType.Int);
        // Only the build with the key light's lookup has its uniforms.
        if (key >= 0) Raylib.SetShaderValue(program, u.Light1, key, ShaderUniformDataType.Int);
    }

    /// <summary>
    /// The flashlight's picture, with about as many texels across as its cone covers pixels of the
    /// screen (the nearest power of two): a larger one is read at more cost and shows nothing more. The cone
    /// stays put in the view, so the picture is made again only when the window, the field of view
    /// or the torch changes.
    /// </summary>
    private ShadowMap TorchPicture(Light torch, float fovY, int height)
    {
        var covers = height * MathF.Tan(ShadowMap.HalfAngle(torch)) / MathF.Tan(Math.Clamp(fovY, 1f, 170f) * MathF.PI / 360f);
        var size = Math.Clamp(1 << (int)MathF.Round(MathF.Log2(Math.Max(covers, 1f))), ShadowMap.MinSize, ShadowMap.MaxSize);
        var current = _torchShadow!;
        if (size == current.Size) return current;
        var made = new ShadowMap(size);
        if (!made.Ready) { made.Dispose(); return current; }
        current.Dispose();
        return made;
    }

    /// <summary>The player's flashlight: a light that moves with the camera or with the player.</summary>
    private static bool Carried(Light light, Camera cam)
    {
        for (var t = light.transform; t != null; t = t.parent)
            if (ReferenceEquals(t.gameObject, cam.gameObject) || t.gameObject.CompareTag("Player")) return true;
        return false;
    }
}
