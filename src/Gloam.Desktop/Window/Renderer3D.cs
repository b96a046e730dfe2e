using System.Numerics;
using Gloam.Platform.Animation;
using Gloam.Platform.Rendering;
using Gloam.Platform.Scene;
using Raylib_cs;
using Camera = Gloam.Platform.Rendering.Camera;
using UiColor = Gloam.Platform.UI.Color;

namespace Gloam.Desktop.Window;

/// <summary>
/// Draws the scene's mesh renderers from the current camera: per-pixel light from the nearest
/// lights plus the camera's ambient, distance fog, emissive shapes unlit. Without a working
/// shader it falls back to plain colours, so a machine with a poor driver still sees the level.
/// <para>
/// A frame reads the scene's kind lists, never the whole scene, and allocates nothing. Shapes
/// outside the view, or lost in the fog, are not drawn; solid shapes go near to far so the
/// per-pixel light is paid once per pixel; far spheres and cylinders use coarser meshes; each
/// shape is lit only by the lights whose reach touches it.
/// </para>
/// <para>
/// The flashlight the player carries, and the one light a level marks <c>castsShadows</c>, throw
/// shadows: each frame starts with a depth picture from each of them (<see cref="ShadowMap"/>).
/// </para>
/// <para>
/// <see cref="Draw(GameScene, int, int)"/> is the frame in order; each pass has a file of its own beside this one
/// (<c>Renderer3D.Culling</c>, <c>.Figures</c>, <c>.Lights</c>, <c>.Shadows</c>, <c>.Shapes</c>,
/// <c>.Particles</c>, <c>.Weather</c>, <c>.Weapon</c>, <c>.LitShader</c>), and the shaders are the
/// <c>.glsl</c> files in <c>Shaders/</c>.
/// </para>
/// </summary>
internal sealed unsafe partial class Renderer3D : IDisposable
{
    public const int MaxLights = 6;

    private readonly Mesh _box, _sphere, _cylinder, _plane, _farSphere, _farCylinder, _limb, _farLimb, _grass;
    private readonly Mesh[] _trees = new Mesh[3], _farTrees = new Mesh[3];
    private Texture2D _foliage, _dot;
    private long _frames;
    private readonly Dictionary<SurfaceTexture, Texture2D> _textures = new();
    // The surfaces' pixels, painted on the thread pool from the start; each is uploaded when a shape first shows it.
    // Their smaller sizes are made there too: the software renderer's own mipmap pass costs a first frame 40 ms.
    private readonly Dictionary<SurfaceTexture, Task<byte[]>> _patterns = new();
    private readonly Task<byte[]> _foliagePattern = Task.Run(() => SurfacePatterns.WithMipmaps(SurfacePatterns.Foliage(), SurfacePatterns.FoliageSize));
    private bool _foliageMade;
    private readonly Texture2D _white;
    private Material _material;
    private readonly bool _lit;
    // The program drawing this frame: the one with shadows while a light casts them, else the plain one
    // (under the software renderer the shadow lookups cost every pixel even where no light uses them).
    private Shader _shader;
    private readonly Shader _plain;
    // Leaves and grass, cut out of their cards, have a build of their own: a shader that can discard a pixel
    // makes the software renderer shade every pixel before its depth test, hidden ones and all.
    private readonly Shader _cutout;
    // The screen's size and this frame's grain seed, for every build.
    private Vector3 _screenSeed;

    /// <summary>Shapes drawn in the last frame (after culling), for the bench and the tests.</summary>
    public int LastDrawn { get; private set; }

    public Renderer3D(Action<string> log)
    {
        _box = Raylib.GenMeshCube(1, 1, 1);
        _sphere = Raylib.GenMeshSphere(0.5f, 14, 20);
        _cylinder = Raylib.GenMeshCylinder(0.5f, 1, 20);
        _plane = Raylib.GenMeshPlane(1, 1, 1, 1);
        _farSphere = Raylib.GenMeshSphere(0.5f, 6, 9);
        _farCylinder = Raylib.GenMeshCylinder(0.5f, 1, 7);
        _limb = MeshFactory.Limb();
        _farLimb = MeshFactory.Limb(6, 5);
        for (var i = 0; i < _trees.Length; i++)
        {
            _trees[i] = Foliage.Tree(101 + i * 37, far: false);
            _farTrees[i] = Foliage.Tree(101 + i * 37, far: true);
        }
        _grass = Foliage.Grass();

        var whitePx = new byte[] { 255, 255, 255, 255 };
        _white = Upload(whitePx, 1, 1);
        _dot = Upload(SurfacePatterns.SoftDot(), SurfacePatterns.DotSize, SurfacePatterns.DotSize);
        Raylib.SetTextureFilter(_dot, TextureFilter.Bilinear);
        foreach (var kind in Enum.GetValues<SurfaceTexture>())
            if (kind != SurfaceTexture.None) _patterns[kind] = Task.Run(() => SurfacePatterns.WithMipmaps(SurfacePatterns.Make(kind), SurfacePatterns.Size));

        _material = Raylib.LoadMaterialDefault();
        var vertex = ShaderFiles.Read(ShaderFiles.LitVertex);
        _shader = _plain = Raylib.LoadShaderFromMemory(vertex, ShaderFiles.Read(ShaderFiles.LitFragment));
        _lit = Raylib.IsShaderValid(_shader) && _shader.Id != Rlgl.GetShaderIdDefault();
        if (_lit)
        {
            Place(_plain);
            _at = _placesOf[_plain.Id];
            _material.Shader = _shader;
            _cutout = LoadBuild(vertex, log, "leaves are drawn whole", "CUTOUT");
            if (_cutout.Id == 0) _cutout = _plain;
            // The shadow builds and pictures wait for the first frame that has shadows on (off by default).
            _log = log;
        }
        else log("The lighting shader did not compile; drawing plain colours.");
    }

    /// <summary>A surface's texture, uploaded the first time a shape shows it; white for none.</summary>
    private Texture2D Surface(SurfaceTexture kind)
    {
        if (_textures.TryGetValue(kind, out var made)) return made;
        if (!_patterns.TryGetValue(kind, out var pattern)) return _white;
        var tex = Upload(pattern.Result, SurfacePatterns.Size, SurfacePatterns.Size, SurfacePatterns.MipmapCount(SurfacePatterns.Size));
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        _textures[kind] = tex;
        return tex;
    }

    /// <summary>The leaves' texture, uploaded when the first tree or grass is drawn.</summary>
    private Texture2D FoliageTexture()
    {
        if (_foliageMade) return _foliage;
        _foliage = Upload(_foliagePattern.Result, SurfacePatterns.FoliageSize, SurfacePatterns.FoliageSize, SurfacePatterns.MipmapCount(SurfacePatterns.FoliageSize));
        Raylib.SetTextureFilter(_foliage, TextureFilter.Bilinear);
        _foliageMade = true;
        return _foliage;
    }

    /// <summary>The flashlight and the level's key light cast shadows (the player's setting).</summary>
    public bool Shadows { get; set; } = true;

    /// <summary>Vignette and film grain on the world (the post-process setting).</summary>
    public bool Look { get; set; } = true;

    /// <summary>0 to 1 while a scare's jolt runs: the view kicks wider and shakes.</summary>
    public float Jolt { get; set; }

    /// <summary>The player's options: the view bobs with the player's steps; scares shake it.</summary>
    public bool HeadBob { get; set; } = true;
    public bool CameraShake { get; set; } = true;

    private Vector3 _lastEye;
    private float _stepSpeed, _stepPhase;

    /// <summary>
    /// A small rise and fall of the eye with the player's pace, drawn only: the camera itself, and
    /// so every ray the game casts from it, stays where the level put it.
    /// </summary>
    private Vector3 StepBob(Vector3 eye, Quaternion rot)
    {
        var dt = Raylib.GetFrameTime();
        var moved = new Vector2(eye.X - _lastEye.X, eye.Z - _lastEye.Z).Length();
        _lastEye = eye;
        if (dt <= 0f || dt > 0.25f || moved > 2f) { _stepSpeed = 0f; return Vector3.Zero; }
        _stepSpeed += (MathF.Min(moved / dt, 8f) - _stepSpeed) * MathF.Min(1f, dt * 8f);
        if (!HeadBob || _stepSpeed < 0.2f) return Vector3.Zero;
        _stepPhase = (_stepPhase + _stepSpeed * dt * 2.2f) % MathF.Tau;
        var pace = Math.Clamp(_stepSpeed / 3.5f, 0f, 1.6f);
        var side = Vector3.Transform(Vector3.UnitX, rot);
        return new Vector3(0, MathF.Abs(MathF.Sin(_stepPhase)) * 0.035f * pace, 0) + side * (MathF.Sin(_stepPhase) * 0.012f * pace);
    }

    /// <summary>The player's gamma (1 as made; above 1 lifts the shadows).</summary>
    public float Gamma { get; set; } = 1f;

    /// <summary>The player asked for fewer flashes: flickering lamps change slowly, and every light eases to its brightness.</summary>
    public bool ReduceFlashing { get; set; }

    /// <summary>Whether lights and fog are drawn (the shader compiled).</summary>
    public bool Lit => _lit;

    /// <summary>An RGBA picture onto the GPU; with <paramref name="mipmaps"/> above 1 the bytes hold its smaller sizes after it.</summary>
    private static Texture2D Upload(byte[] rgba, int w, int h, int mipmaps = 1)
    {
        fixed (byte* p = rgba)
        {
            var img = new Image { Data = p, Width = w, Height = h, Mipmaps = mipmaps, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Raylib.LoadTextureFromImage(img);
        }
    }

    /// <summary>Draws the scene from its current camera; returns false when there is none.</summary>
    public bool Draw(GameScene scene, int width, int height)
    {
        var cam = Camera.Current(scene);
        if (cam == null) return false;
        var bg = cam.backgroundColor;
        Raylib.ClearBackground(ToRl(bg));

        var t = cam.transform;
        var eye = t.position;
        var rot = t.rotation;
        if (cam.gameObject.CompareTag("MainCamera"))
        {
            eye += StepBob(eye, rot);
            rot = ViewRecoil(scene, rot);
        }
        if (Jolt > 0 && CameraShake)
        {
            // A scare cuts in: the view jerks and shakes for a moment (drawn only).
            var j = Jolt * Jolt;
            var shake = new Vector3(MathF.Sin(j * 97f), MathF.Sin(j * 131f + 1f), 0) * 0.02f * j;
            eye += Vector3.Transform(shake, rot);
            rot = Quaternion.Normalize(rot * Quaternion.CreateFromYawPitchRoll(0, 0, 0.06f * j * MathF.Sin(j * 53f)));
        }
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var view = new Camera3D
        {
            Position = WorldAxes.ToGl(eye),
            Target = WorldAxes.ToGl(eye + forward),
            Up = WorldAxes.ToGl(up),
            FovY = Math.Clamp(cam.fieldOfView + 14f * Jolt * Jolt, 1f, 170f),
            Projection = CameraProjection.Perspective,
        };
        Raylib.BeginMode3D(view);
        // Our own near and far planes instead of raylib's fixed ones.
        var near = Math.Max(cam.nearClipPlane, 0.01f);
        var far = Math.Max(cam.farClipPlane, near + 0.1f);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        var aspect = width / (float)Math.Max(height, 1);
        var tanY = MathF.Tan(view.FovY * MathF.PI / 360f);
        var top = near * tanY;
        Rlgl.Frustum(-top * aspect, top * aspect, -top, top, near, far);
        Rlgl.MatrixMode(MatrixMode.ModelView);

        var frustum = new ViewVolume(eye, rot, tanY, aspect, near, far, FogLimit(cam));
        Collect(scene.Kinds.Of<MeshRenderer>(), frustum);
        CollectFigures(scene.Kinds.Of<Figure>(), frustum, eye);
        if (_lit)
        {
            _frames++;
            _screenSeed = new Vector3(width, height, _frames % 977);
            SetFrameUniforms(scene, cam, eye, frustum);
            DrawShadows(scene, cam, eye, frustum, width, height);
        }

        Array.Sort(_opaqueKeys, _opaque, 0, _opaqueCount);
        for (var i = 0; i < _opaqueCount; i++) DrawOne(ref _opaque[i]);
        // Far to near, so glass and ghosts blend over what lies behind them.
        Array.Sort(_transparentKeys, _transparent, 0, _transparentCount);
        Rlgl.DisableDepthMask();
        for (var i = 0; i < _transparentCount; i++) DrawOne(ref _transparent[i]);
        DrawParticles(scene.Kinds.Of<Particles>(), view, frustum);
        DrawEyeShine(view, eye, forward, 2f * tanY / Math.Max(height, 1));
        DrawWeather(scene, cam, eye, 2f * tanY / Math.Max(height, 1), view, frustum);
        Rlgl.EnableDepthMask();
        if (_weaponCount > 0) DrawWeapon(cam, view.FovY, aspect);
        Raylib.EndMode3D();
        LastDrawn = _opaqueCount + _transparentCount + _weaponCount;
        // Drop the references, so a removed level is not kept alive by the lists.
        Array.Clear(_opaque, 0, _opaqueCount);
        Array.Clear(_transparent, 0, _transparentCount);
        Array.Clear(_weapon, 0, _weaponCount);
        return true;
    }

    public static Raylib_cs.Color ToRl(UiColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.g * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.a * 255), 0, 255));

    public void Dispose()
    {
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        Raylib.UnloadTexture(_white);
        if (_lit) Raylib.UnloadShader(_plain);
        if (_cutout.Id != 0 && _cutout.Id != _plain.Id) Raylib.UnloadShader(_cutout);
        if (_shadowed.Id != 0) Raylib.UnloadShader(_shadowed);
        if (_keyShadowed.Id != 0) Raylib.UnloadShader(_keyShadowed);
        _torchShadow?.Dispose();
        _keyShadow?.Dispose();
        if (_depthShader.Id != 0 && _depthShader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(_depthShader);
        Raylib.UnloadMesh(_box); Raylib.UnloadMesh(_sphere); Raylib.UnloadMesh(_cylinder); Raylib.UnloadMesh(_plane);
        Raylib.UnloadMesh(_farSphere); Raylib.UnloadMesh(_farCylinder); Raylib.UnloadMesh(_limb); Raylib.UnloadMesh(_farLimb);
        foreach (var t in _trees) Raylib.UnloadMesh(t);
        foreach (var t in _farTrees) Raylib.UnloadMesh(t);
        Raylib.UnloadMesh(_grass);
        if (_foliageMade) Raylib.UnloadTexture(_foliage);
        Raylib.UnloadTexture(_dot);
    }
}
