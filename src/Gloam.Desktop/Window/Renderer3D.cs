using System.Numerics;
using Gloam.Platform.Animation;
using Gloam.Platform.Rendering;
using Gloam.Platform.Scene;
using Raylib_cs;
using Camera = Gloam.Platform.Rendering.Camera;
using Light = Gloam.Platform.Rendering.Light;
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
/// </summary>
internal sealed unsafe class Renderer3D : IDisposable
{
    public const int MaxLights = 6;

    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 objScale;
        uniform vec3 objOffset;      // where a piece of a large shape sits in it, in metres
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec3 surfPos;
        out vec3 surfNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            // Texture space is the shape's own, in metres: surfaces stay put on a swinging door.
            surfPos = vertexPosition * objScale + objOffset;
            surfNormal = vertexNormal;
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec3 surfPos;
        in vec3 surfNormal;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform int meshUV;          // 1: the mesh's own texture coordinates into an atlas, cut out where it is clear
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 ambient;
        uniform vec3 fogColor;
        uniform float fogDistance;
        uniform float heightFog;     // mist that pools near the ground, 0 for none
        uniform float gamma;         // the player's picture setting
        uniform vec3 screen;         // width, height, and a number that changes every frame (the grain's seed)
        uniform float vignette;      // how dark the corners go, 0 for none
        uniform float grain;         // film grain's depth, 0 for none
        uniform float tileSize;
        uniform int emissive;
        uniform int lightCount;
        uniform int lightMask;       // the lights that reach this shape; the others are skipped
        uniform int lightFirst;      // the first of them
        uniform vec4 lightPos[8];    // xyz position, w type: 0 point, 1 spot, 2 directional
        uniform vec4 lightDir[8];    // xyz direction, w cosine of the cone's half angle
        uniform vec4 lightColor[8];  // rgb colour times intensity, w range
        #ifdef SHADOWS
        uniform int shadowLight0;    // the light the flashlight's shadow picture belongs to, -1 for none
        uniform int shadowLight1;    // the level's key light's, likewise
        uniform sampler2D shadowMap0;
        uniform sampler2D shadowMap1;
        uniform mat4 shadowMatrix0;
        uniform mat4 shadowMatrix1;
        uniform float shadowFar0;
        uniform float shadowFar1;
        #endif
        out vec4 finalColor;

        #ifdef SHADOWS
        // How much of a light reaches this point past what its shadow picture holds: 0 hidden, 1 lit.
        float inLight(sampler2D map, mat4 toLight, float far, vec3 p, vec3 n)
        {
            // Lifted off the surface a little, more where the picture's texels are larger.
            vec4 c = toLight * vec4(p, 1.0);
            c = toLight * vec4(p + n * (0.01 + 0.002 * c.w), 1.0);
            // Behind the light, or past the picture's far end: lit.
            if (c.w <= 0.0 || c.w >= far) return 1.0;
            vec2 s = c.xy / c.w * 0.5 + 0.5;
            if (s.x <= 0.0 || s.y <= 0.0 || s.x >= 1.0 || s.y >= 1.0) return 1.0;
            const float near = 0.1;
            float depth = c.w - 0.03;
            // Four texels blended by where the point falls between them: edges soft, not stepped.
            vec2 size = vec2(textureSize(map, 0));
            vec2 t = s * size - 0.5;
            vec2 f = fract(t);
            vec2 b = (floor(t) + 0.5) / size;
            vec2 o = 1.0 / size;
            vec4 d = vec4(texture(map, b).r, texture(map, b + vec2(o.x, 0.0)).r,
                          texture(map, b + vec2(0.0, o.y)).r, texture(map, b + o).r);
            // Stored depth back to metres along the light's axis.
            vec4 metres = near * far / (far - d * (far - near));
            vec4 lit = step(vec4(depth), metres);
            return mix(mix(lit.x, lit.y, f.x), mix(lit.z, lit.w, f.x), f.y);
        }
        #endif

        void main()
        {
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            // Projected along the face's main axis: a long wall repeats its bricks instead of stretching them.
            vec3 an = abs(normalize(surfNormal));
            vec2 uv = an.y > 0.6 ? surfPos.xz : (an.x > an.z ? surfPos.zy : surfPos.xy);
            vec4 base;
            if (meshUV == 1) {
                base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
                if (base.a < 0.5) discard;
                base.a = colDiffuse.a;
            } else base = texture(texture0, uv / tileSize) * colDiffuse * fragColor;

            // Fog first: a lit surface lost in it needs no lights at all.
            float fog = 0.0;
            float eyeDist = length(viewPos - fragPos);
            if (fogDistance > 0.0) {
                fog = smoothstep(fogDistance * 0.1, fogDistance, eyeDist);
                if (emissive == 1) fog *= 0.6; // lamps show through the murk a little longer
            }

            vec3 lit;
            if (emissive == 1) {
                lit = base.rgb;
            } else if (fog > 0.995) {
                lit = fogColor;
            } else {
                vec3 sum = ambient;
                #ifdef SHADOWS
                // Once per pixel, not per light: the software renderer runs both sides of a branch.
                float shade0 = shadowLight0 >= 0 ? inLight(shadowMap0, shadowMatrix0, shadowFar0, fragPos, n) : 1.0;
                #ifdef KEY_SHADOW
                float shade1 = shadowLight1 >= 0 ? inLight(shadowMap1, shadowMatrix1, shadowFar1, fragPos, n) : 1.0;
                #else
                float shade1 = 1.0;
                #endif
                #endif
                for (int i = lightFirst; i < 8; i++) {
                    if (i >= lightCount) break;
                    if ((lightMask & (1 << i)) == 0) continue;
                    vec3 L; float atten = 1.0;
                    if (lightPos[i].w > 1.5) {
                        L = -normalize(lightDir[i].xyz);
                    } else {
                        vec3 d = lightPos[i].xyz - fragPos;
                        float dist2 = dot(d, d);
                        // Out of this light's reach: skip the rest (whole blocks of pixels at once).
                        if (dist2 >= lightColor[i].w * lightColor[i].w) continue;
                        float dist = sqrt(dist2);
                        L = d / max(dist, 0.0001);
                        // Falls off over the light's range and reaches nothing at its end.
                        float r = clamp(dist / max(lightColor[i].w, 0.001), 0.0, 1.0);
                        float edge = 1.0 - r * r * r * r;
                        atten = edge * edge / (1.0 + 25.0 * r * r);
                        if (lightPos[i].w > 0.5) {
                            float c = dot(-L, normalize(lightDir[i].xyz));
                            float outer = lightDir[i].w;
                            float inner = mix(outer, 1.0, 0.25);
                            atten *= smoothstep(outer, inner, c);
                        }
                    }
                    #ifdef SHADOWS
                    if (i == shadowLight0) atten *= shade0;
                    else if (i == shadowLight1) atten *= shade1;
                    #endif
                    sum += lightColor[i].rgb * atten * max(dot(n, L), 0.0);
                }
                // Lift the deep shadows a little: dark, but the player can still read the room.
                lit = pow(base.rgb * sum, vec3(0.8));
            }

            if (heightFog > 0.0 && fogDistance > 0.0) {
                // Mist lies in the hollows: thick at the ground, gone two metres up, and only at a distance.
                float low = 1.0 - smoothstep(0.0, 2.2, fragPos.y);
                float far = smoothstep(1.5, fogDistance * 0.6, eyeDist);
                fog = max(fog, heightFog * low * far);
            }
            vec3 col = mix(lit, fogColor, fog);
            if (vignette > 0.0 || grain > 0.0) {
                // The post-process look, worked into this pass: corners sink into the dark, the picture has grain.
                vec2 q = gl_FragCoord.xy / screen.xy * 2.0 - 1.0;
                float r = clamp((length(q) * 0.7071 - 0.38) / 0.62, 0.0, 1.0);
                col *= 1.0 - vignette * r * r * (3.0 - 2.0 * r);
                float n = fract(sin(dot(floor(gl_FragCoord.xy * 0.5) + screen.z, vec2(12.9898, 78.233))) * 43758.5453);
                col *= 1.0 - grain * n;
            }
            if (gamma != 1.0) col = pow(max(col, vec3(0.0)), vec3(1.0 / gamma));
            finalColor = vec4(col, base.a);
        }
        """;

    private readonly Mesh _box, _sphere, _cylinder, _plane, _farSphere, _farCylinder, _limb, _farLimb, _grass;
    private readonly Mesh[] _trees = new Mesh[3], _farTrees = new Mesh[3];
    private Texture2D _foliage, _dot;
    private int _locMeshUV, _lastMeshUV = -1, _locHeightFog, _locGamma, _locScreen, _locVignette, _locGrain;
    private long _frames;
    private readonly Dictionary<SurfaceTexture, Texture2D> _textures = new();
    private readonly Texture2D _white;
    private Material _material;
    private readonly bool _lit;
    // The program drawing this frame: the one with shadows while a light casts them, else the plain one
    // (under the software renderer the shadow lookups cost every pixel even where no light uses them).
    private Shader _shader;
    private readonly Shader _plain, _shadowed, _keyShadowed;
    // This frame's shadow build (Id 0 for none) and the lights whose shadows it reads, one bit each:
    // only shapes those lights reach are drawn with it, the rest with the plain build.
    private Shader _frameShadowed;
    private int _shadowBits;
    // The screen's size and this frame's grain seed, for every build.
    private Vector3 _screenSeed;
    private readonly int _locObjScale, _locObjOffset, _locViewPos, _locAmbient, _locFogColor, _locFogDistance, _locTile, _locEmissive, _locLightCount, _locLightFirst, _locLightMask, _locLightPos, _locLightDir, _locLightColor;
    private readonly Vector4[] _lightPos = new Vector4[MaxLights], _lightDir = new Vector4[MaxLights], _lightColor = new Vector4[MaxLights];
    private readonly Light?[] _chosen = new Light?[MaxLights];
    // What the shape tests need of each chosen light, read once a frame.
    private readonly Vector3[] _chosenAt = new Vector3[MaxLights], _chosenAxis = new Vector3[MaxLights];
    private readonly float[] _chosenRange = new float[MaxLights], _chosenSpot = new float[MaxLights], _chosenWeight = new float[MaxLights];
    private readonly LightType[] _chosenType = new LightType[MaxLights];
    private int _chosenCount;
    // Sorted by a key array beside them: sorting with a comparer object costs a delegate every frame.
    private Light[] _lights = new Light[16];
    private float[] _lightKeys = new float[16];
    private DrawItem[] _opaque = new DrawItem[256], _transparent = new DrawItem[32];
    private float[] _opaqueKeys = new float[256], _transparentKeys = new float[32];
    private int _opaqueCount, _transparentCount;
    // The weapon in view, drawn in a pass of its own.
    private DrawItem[] _weapon = new DrawItem[32];
    private float[] _weaponKeys = new float[32];
    private int _weaponCount;
    private int _lastEmissive = -1, _lastMask = -1, _lastCount = -1, _lastFirst = -1;
    private Vector3 _lastScale = new(float.NaN), _lastSurfaceOffset = new(float.NaN);
    // The flashlight's shadow picture and the level's key light's; null where the driver cannot draw them.
    private readonly ShadowMap? _torchShadow, _keyShadow;
    private readonly Shader _depthShader;
    private Material _depthMaterial;
    private readonly ShadowUniforms _torchUniforms, _keyUniforms;

    /// <summary>Where a shadow build keeps its own uniforms (each build places them apart).</summary>
    private readonly record struct ShadowUniforms(int Light0, int Light1, int Matrix0, int Matrix1, int Far0, int Far1);

    /// <summary>Spheres and cylinders further than this, in metres, use the coarse meshes.</summary>
    private const float FarMeshDistance = 14f;

    /// <summary>Floors and walls are drawn in pieces about this long, in metres.</summary>
    private const float TileSpan = 8f;

    /// <summary>Trees further than this draw their leaves as solid masses, not cut-out cards.</summary>
    private const float FarTreeDistance = 6f;

    /// <summary>Shapes drawn in the last frame (after culling), for the bench and the tests.</summary>
    public int LastDrawn { get; private set; }

    /// <summary>One shape to draw: a mesh renderer, or one part of a figure.</summary>
    private struct DrawItem
    {
        public PrimitiveShape Shape;
        /// <summary>The object's (or the figure part's) world matrix; the shape sits at Offset with Size inside it.</summary>
        public Matrix4x4 World;
        public Vector3 Offset, Size, SurfaceScale;
        /// <summary>For a piece of a large shape: where the piece's centre lies in the whole shape's surface, in metres.</summary>
        public Vector3 SurfaceOffset;
        public UiColor Color;
        public SurfaceTexture Texture;
        public bool Emissive;
        public Vector3 Centre;
        /// <summary>Half the shape's box along each of its sides, in the world; zero where only the sphere is known.</summary>
        public Vector3 HalfX, HalfY, HalfZ;
        public float Radius, Dist;
    }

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
        _foliage = Upload(SurfacePatterns.Foliage(), SurfacePatterns.FoliageSize, SurfacePatterns.FoliageSize);
        _dot = Upload(SurfacePatterns.SoftDot(), SurfacePatterns.DotSize, SurfacePatterns.DotSize);
        Raylib.SetTextureFilter(_dot, TextureFilter.Bilinear);
        Raylib.GenTextureMipmaps(ref _foliage);
        Raylib.SetTextureFilter(_foliage, TextureFilter.Bilinear);
        foreach (var kind in Enum.GetValues<SurfaceTexture>())
        {
            if (kind == SurfaceTexture.None) continue;
            var tex = Upload(SurfacePatterns.Make(kind), SurfacePatterns.Size, SurfacePatterns.Size);
            Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
            _textures[kind] = tex;
        }

        _material = Raylib.LoadMaterialDefault();
        _shader = _plain = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        _lit = Raylib.IsShaderValid(_shader) && _shader.Id != Rlgl.GetShaderIdDefault();
        if (_lit)
        {
            _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(_shader, "matModel");
            _shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(_shader, "matNormal");
            _locObjScale = Raylib.GetShaderLocation(_shader, "objScale");
            _locObjOffset = Raylib.GetShaderLocation(_shader, "objOffset");
            _locViewPos = Raylib.GetShaderLocation(_shader, "viewPos");
            _locAmbient = Raylib.GetShaderLocation(_shader, "ambient");
            _locFogColor = Raylib.GetShaderLocation(_shader, "fogColor");
            _locFogDistance = Raylib.GetShaderLocation(_shader, "fogDistance");
            _locTile = Raylib.GetShaderLocation(_shader, "tileSize");
            _locEmissive = Raylib.GetShaderLocation(_shader, "emissive");
            _locLightCount = Raylib.GetShaderLocation(_shader, "lightCount");
            _locLightMask = Raylib.GetShaderLocation(_shader, "lightMask");
            _locLightFirst = Raylib.GetShaderLocation(_shader, "lightFirst");
            _locMeshUV = Raylib.GetShaderLocation(_shader, "meshUV");
            _locHeightFog = Raylib.GetShaderLocation(_shader, "heightFog");
            _locGamma = Raylib.GetShaderLocation(_shader, "gamma");
            _locScreen = Raylib.GetShaderLocation(_shader, "screen");
            _locVignette = Raylib.GetShaderLocation(_shader, "vignette");
            _locGrain = Raylib.GetShaderLocation(_shader, "grain");
            _locLightPos = Raylib.GetShaderLocation(_shader, "lightPos");
            _locLightDir = Raylib.GetShaderLocation(_shader, "lightDir");
            _locLightColor = Raylib.GetShaderLocation(_shader, "lightColor");
            _material.Shader = _shader;
            _shadowed = LoadShadowed("#define SHADOWS", log, out _torchUniforms);
            _keyShadowed = LoadShadowed("#define SHADOWS\n#define KEY_SHADOW", log, out _keyUniforms);
            if (_shadowed.Id != 0 && _keyShadowed.Id != 0)
            {
                _depthShader = Raylib.LoadShaderFromMemory(ShadowMap.VertexShader, ShadowMap.FragmentShader);
                if (Raylib.IsShaderValid(_depthShader) && _depthShader.Id != Rlgl.GetShaderIdDefault())
                {
                    _depthMaterial = Raylib.LoadMaterialDefault();
                    _depthMaterial.Shader = _depthShader;
                    _torchShadow = new ShadowMap();
                    _keyShadow = new ShadowMap();
                    if (!_torchShadow.Ready || !_keyShadow.Ready)
                    {
                        _torchShadow.Dispose(); _keyShadow.Dispose();
                        _torchShadow = _keyShadow = null;
                        log("The driver cannot draw into a depth picture; lights cast no shadows.");
                    }
                }
                else log("The shadow shader did not compile; lights cast no shadows.");
            }
        }
        else log("The lighting shader did not compile; drawing plain colours.");
    }

    /// <summary>
    /// The lit shader with the flashlight's shadow lookup (and the key light's, by the defines), its shared
    /// uniforms where the plain one has them (so the renderer's uniform places serve every build); an
    /// empty shader, and no shadows, where it cannot be had.
    /// </summary>
    private Shader LoadShadowed(string defines, Action<string> log, out ShadowUniforms uniforms)
    {
        uniforms = default;
        var shadowed = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader.Replace("#version 330", "#version 330\n" + defines, StringComparison.Ordinal));
        if (!Raylib.IsShaderValid(shadowed) || shadowed.Id == Rlgl.GetShaderIdDefault())
        {
            log("The shadow shader did not compile; lights cast no shadows.");
            return default;
        }
        foreach (var name in SharedUniforms)
            if (Raylib.GetShaderLocation(shadowed, name) != Raylib.GetShaderLocation(_plain, name))
            {
                Raylib.UnloadShader(shadowed);
                log("The driver placed the shadow shader's uniforms apart from the plain one's; lights cast no shadows.");
                return default;
            }
        shadowed.Locs[(int)ShaderLocationIndex.MatrixModel] = _plain.Locs[(int)ShaderLocationIndex.MatrixModel];
        shadowed.Locs[(int)ShaderLocationIndex.MatrixNormal] = _plain.Locs[(int)ShaderLocationIndex.MatrixNormal];
        // The shadow pictures are bound beside the surface texture, in material slots the shader reads by these names.
        shadowed.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib.GetShaderLocation(shadowed, "shadowMap0");
        shadowed.Locs[(int)ShaderLocationIndex.MapNormal] = Raylib.GetShaderLocation(shadowed, "shadowMap1");
        int At(string name) => Raylib.GetShaderLocation(shadowed, name);
        uniforms = new ShadowUniforms(At("shadowLight0"), At("shadowLight1"), At("shadowMatrix0"), At("shadowMatrix1"), At("shadowFar0"), At("shadowFar1"));
        return shadowed;
    }

    private static readonly string[] SharedUniforms =
    {
        "mvp", "matModel", "matNormal", "objScale", "texture0", "colDiffuse", "meshUV", "viewPos", "ambient", "fogColor", "fogDistance",
        "heightFog", "gamma", "screen", "vignette", "grain", "tileSize", "emissive", "lightCount", "lightMask", "lightPos", "lightDir", "lightColor",
        "objOffset", "lightFirst",
    };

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

    private readonly SteadyLights _steady = new();
    private GameScene? _steadyScene;

    /// <summary>Whether lights and fog are drawn (the shader compiled).</summary>
    public bool Lit => _lit;

    private static Texture2D Upload(byte[] rgba, int w, int h)
    {
        fixed (byte* p = rgba)
        {
            var img = new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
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
        if (cam.gameObject.CompareTag("MainCamera")) eye += StepBob(eye, rot);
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
        CollectFigures(scene.Kinds.Of<Figure>(), frustum);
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

    /// <summary>Smoke, sparks, spatter and dust as soft dots facing the camera, over the solid world and under the weapon.</summary>
    private void DrawParticles(IReadOnlyList<Particles> pools, Camera3D view, in ViewVolume volume)
    {
        for (var k = 0; k < pools.Count; k++)
        {
            var pool = pools[k].Pool;
            for (var i = 0; i < pool.Count; i++)
            {
                var p = pool[i];
                if (!p.Alive || !volume.Sees(p.Position, p.Size, true, out _)) continue;
                var fade = 1f - p.T;
                var c = p.Color;
                // Smoke and blood take the dark of the place; sparks glow.
                var lit = p.Glows ? 1f : 0.45f;
                var col = new Raylib_cs.Color((byte)Math.Clamp(c.r * lit * 255, 0, 255), (byte)Math.Clamp(c.g * lit * 255, 0, 255), (byte)Math.Clamp(c.b * lit * 255, 0, 255), (byte)Math.Clamp(c.a * fade * 255, 0, 255));
                Raylib.DrawBillboard(view, _dot, WorldAxes.ToGl(p.Position), MathF.Max(p.Size, 0.002f) * 2f, col);
            }
        }
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// Rain as thin streaks stretched along their fall, mist as large faint banks, both in one batch each,
    /// lit by the lamps and the torch near them and lost in the fog like the world. The window moves the
    /// weather as it draws it: nothing of it runs headless.
    /// </summary>
    private void DrawWeather(GameScene scene, Camera cam, Vector3 eye, float metresPerPixel, Camera3D view, in ViewVolume volume)
    {
        var all = scene.Kinds.Of<Weather>();
        if (all.Count == 0) return;
        Span<WeatherLamp> lamps = stackalloc WeatherLamp[8];
        Span<float> keys = stackalloc float[8];
        var n = 0;
        var lights = scene.Kinds.Of<Light>();
        for (var i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (!l.enabled || l.intensity <= 0 || l.type == LightType.Directional) continue;
            var key = Vector3.Distance(l.transform.position, eye) - l.range;
            if (key > 16f) continue;
            // The nearest reaches first; a full list drops its farthest.
            int at;
            if (n < lamps.Length) at = n++;
            else if (key >= keys[n - 1]) continue;
            else at = n - 1;
            while (at > 0 && keys[at - 1] > key) { keys[at] = keys[at - 1]; lamps[at] = lamps[at - 1]; at--; }
            keys[at] = key;
            lamps[at] = WeatherLamp.Of(l);
            // A stuttering lamp lights the rain and mist as it lights the world.
            var flicker = l.gameObject.GetComponent<LampFlicker>() is { enabled: true } f ? f.Factor(scene.Engine.Clock.time, ReduceFlashing) : 1f;
            lamps[at].Color *= 0.55f * flicker;
        }
        var lit = lamps[..n];
        var murk = WeatherLamp.Murk(cam.fogColor, cam.ambient);
        var fogColor = new Vector3(cam.fogColor.r, cam.fogColor.g, cam.fogColor.b);
        var fogAt = cam.fogDistance;
        var time = scene.Engine.Clock.time;
        for (var k = 0; k < all.Count; k++)
        {
            var w = all[k];
            if (!w.enabled) continue;
            w.Advance(eye, time);
            var drops = w.Drops;
            var opacity = Math.Clamp(w.opacity, 0f, 2f);
            if (w.kind == WeatherKind.Mist)
            {
                for (var i = 0; i < drops.Length; i++)
                {
                    ref readonly var d = ref drops[i];
                    // A bank close by would cover the screen for almost nothing: the fog's own ground mist is there.
                    if (!d.Alive || !volume.Sees(d.Position, d.Size, true, out var dist) || dist < 4f) continue;
                    var fog = fogAt > 0 ? SmoothStep(fogAt * 0.1f, fogAt, dist) : 0f;
                    // Fades in and out over its life; thins to nothing close by, so the camera never walks through a card.
                    var life = MathF.Min(1f, MathF.Min(d.Age, d.Life - d.Age) / 3f);
                    var a = 0.15f * opacity * life * SmoothStep(4f, 8f, dist) * (1f - fog * 0.6f);
                    if (a <= 0.004f) continue;
                    var c = Vector3.Lerp(Weather.LightAt(d.Position, murk, lit), fogColor, fog * 0.5f);
                    Raylib.DrawBillboardRec(view, _dot, new Rectangle(0, 0, _dot.Width, _dot.Height), WorldAxes.ToGl(d.Position), new Vector2(d.Size, d.Size * Weather.MistHeight), ToByteColor(c, a));
                }
                Rlgl.DrawRenderBatchActive();
                continue;
            }
            var (seconds, width) = w.Streak;
            var alpha = (w.kind == WeatherKind.Rain ? 0.42f : 0.3f) * opacity;
            Rlgl.DisableBackfaceCulling();
            Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
            Rlgl.Begin(DrawMode.Quads);
            for (var i = 0; i < drops.Length; i++)
            {
                ref readonly var d = ref drops[i];
                if (!d.Alive || !volume.Sees(d.Position, 0.4f, true, out var dist) || dist < 0.4f) continue;
                var fog = fogAt > 0 ? SmoothStep(fogAt * 0.1f, fogAt, dist) : 0f;
                if (fog > 0.97f) continue;
                // Far streaks would be thinner than a pixel and flicker: widen them and thin their alpha instead.
                var wide = MathF.Max(width, dist * metresPerPixel * 0.9f);
                var a = alpha * (1f - fog) * (width / wide);
                var c = Vector3.Lerp(Weather.LightAt(d.Position, murk, lit), fogColor, fog);
                var head = d.Position;
                var tail = head - d.Velocity * seconds;
                var side = Vector3.Cross(d.Velocity, head - eye);
                var len = side.Length();
                if (len < 1e-6f) continue;
                side *= wide * 0.5f / len;
                var front = ToByteColor(c, a);
                var back = ToByteColor(c, 0f);
                Rlgl.Color4ub(front.R, front.G, front.B, front.A);
                Vertex(head - side);
                Vertex(head + side);
                Rlgl.Color4ub(back.R, back.G, back.B, back.A);
                Vertex(tail + side);
                Vertex(tail - side);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
        }

        static void Vertex(Vector3 world)
        {
            var p = WorldAxes.ToGl(world);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }

        static float SmoothStep(float from, float to, float x)
        {
            var t = Math.Clamp((x - from) / (to - from), 0f, 1f);
            return t * t * (3f - 2f * t);
        }

        static Raylib_cs.Color ToByteColor(Vector3 c, float a) =>
            new((byte)Math.Clamp(c.X * 255f, 0f, 255f), (byte)Math.Clamp(c.Y * 255f, 0f, 255f), (byte)Math.Clamp(c.Z * 255f, 0f, 255f), (byte)Math.Clamp(a * 255f, 0f, 255f));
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
            Raylib.SetShaderValue(_plain, _locAmbient, lift, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_plain, _locVignette, 0f, ShaderUniformDataType.Float); // the gun is near the corner: it keeps its shape
            if (_frameShadowed.Id != 0)
            {
                Raylib.SetShaderValue(_frameShadowed, _locAmbient, lift, ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(_frameShadowed, _locVignette, 0f, ShaderUniformDataType.Float);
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

    /// <summary>Beyond this distance a lit shape is all fog: not drawn. Infinity when fog does not hide the sky's colour.</summary>
    private static float FogLimit(Camera cam)
    {
        if (cam.fogDistance <= 0) return float.PositiveInfinity;
        var f = cam.fogColor; var b = cam.backgroundColor;
        var close = MathF.Abs(f.r - b.r) < 0.06f && MathF.Abs(f.g - b.g) < 0.06f && MathF.Abs(f.b - b.b) < 0.06f;
        return close ? cam.fogDistance : float.PositiveInfinity;
    }

    private void Collect(IReadOnlyList<MeshRenderer> renderers, in ViewVolume view)
    {
        _opaqueCount = 0;
        _transparentCount = 0;
        _weaponCount = 0;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.enabled) continue;
            var world = r.transform.localToWorldMatrix;
            var radius = Bounds.OfShape(world, r.offset, r.size, out var centre, out var ax, out var ay, out var az);
            if (!view.Sees(centre, radius, r.emissive || r.viewModel, out var dist)) continue;
            // A box skewed by a stretched, turned parent is tested against lights by its sphere only.
            var square = MathF.Abs(Vector3.Dot(ax, ay)) + MathF.Abs(Vector3.Dot(ay, az)) + MathF.Abs(Vector3.Dot(ax, az)) <= 1e-3f * radius * radius;
            var item = new DrawItem
            {
                Shape = r.shape,
                World = world,
                Offset = r.offset,
                Size = r.size,
                SurfaceScale = Vector3.Abs(r.transform.lossyScale * r.size),
                Color = r.color,
                Texture = r.texture,
                Emissive = r.emissive,
                Centre = centre,
                HalfX = square ? ax * 0.5f : Vector3.Zero,
                HalfY = square ? ay * 0.5f : Vector3.Zero,
                HalfZ = square ? az * 0.5f : Vector3.Zero,
                Radius = radius,
                Dist = dist,
            };
            // The weapon's solid parts first (near to far), then its flash over them.
            if (r.viewModel) Append(ref _weapon, ref _weaponKeys, ref _weaponCount, item, item.Color.a < 0.999f ? 100f - dist : dist);
            else if (r.shape is PrimitiveShape.Box or PrimitiveShape.Plane && radius > TileSpan && item.Color.a >= 0.999f) AddPieces(item, ax, ay, az, view);
            else Add(item);
        }
    }

    /// <summary>
    /// A floor or a wall much larger than a lamp's reach is drawn in pieces, each lit only by the
    /// lights that reach it and dropped when out of view or lost in the fog; its surface runs on
    /// across the pieces unbroken.
    /// </summary>
    private void AddPieces(in DrawItem whole, Vector3 ax, Vector3 ay, Vector3 az, in ViewVolume view)
    {
        var nx = Pieces(ax); var ny = Pieces(ay); var nz = Pieces(az);
        var px = ax / nx; var py = ay / ny; var pz = az / nz;
        var radius = 0.5f * MathF.Sqrt(px.LengthSquared() + py.LengthSquared() + pz.LengthSquared());
        var size = whole.Size / new Vector3(nx, ny, nz);
        var surface = whole.SurfaceScale / new Vector3(nx, ny, nz);
        for (var i = 0; i < nx; i++)
            for (var j = 0; j < ny; j++)
                for (var k = 0; k < nz; k++)
                {
                    // Where the piece's centre sits in the whole, -0.5 to 0.5 along each side.
                    var t = new Vector3((i + 0.5f) / nx - 0.5f, (j + 0.5f) / ny - 0.5f, (k + 0.5f) / nz - 0.5f);
                    var centre = whole.Centre + ax * t.X + ay * t.Y + az * t.Z;
                    if (!view.Sees(centre, radius, whole.Emissive, out var dist)) continue;
                    var piece = whole;
                    piece.Offset = whole.Offset + whole.Size * t;
                    piece.Size = size;
                    piece.SurfaceScale = surface;
                    // Meshes are drawn Z-mirrored (WorldAxes), so their own Z runs the other way.
                    piece.SurfaceOffset = WorldAxes.ToGl(whole.SurfaceScale * t);
                    piece.Centre = centre;
                    if (whole.HalfX != Vector3.Zero) { piece.HalfX = px * 0.5f; piece.HalfY = py * 0.5f; piece.HalfZ = pz * 0.5f; }
                    piece.Radius = radius;
                    piece.Dist = dist;
                    // A floor goes after what stands on it, as the whole floor did: its hidden part then costs no light.
                    Append(ref _opaque, ref _opaqueKeys, ref _opaqueCount, piece, dist + radius);
                }
    }

    /// <summary>Pieces along one side of a large shape: about one per lamp's reach, at most 16.</summary>
    private static int Pieces(Vector3 side) => Math.Clamp((int)MathF.Ceiling(side.Length() / TileSpan), 1, 16);

    private void Add(in DrawItem item)
    {
        if (item.Color.a < 0.999f) Append(ref _transparent, ref _transparentKeys, ref _transparentCount, item, -item.Dist);
        else Append(ref _opaque, ref _opaqueKeys, ref _opaqueCount, item, item.Dist);
    }

    /// <summary>Each figure's parts where its pose puts them; a figure out of view costs one test.</summary>
    private void CollectFigures(IReadOnlyList<Figure> figures, in ViewVolume view)
    {
        for (var i = 0; i < figures.Count; i++)
        {
            var f = figures[i];
            if (!f.enabled) continue;
            var world = f.transform.localToWorldMatrix;
            var reach = Bounds.OfFigure(f, world, out var centre);
            if (!view.Sees(centre, reach, false, out _)) continue;
            var scale = f.transform.lossyScale;
            var parts = f.Body.Parts;
            for (var p = 0; p < parts.Length; p++)
            {
                var part = parts[p];
                var m = f.PartWorld(p, world);
                var c = new Vector3(m.M41, m.M42, m.M43);
                var radius = 0.5f * MathF.Sqrt(new Vector3(m.M11, m.M12, m.M13).LengthSquared() + new Vector3(m.M21, m.M22, m.M23).LengthSquared() + new Vector3(m.M31, m.M32, m.M33).LengthSquared());
                var eye = part.Paint == PartPaint.Eye;
                if (!view.Sees(c, radius, eye, out var dist)) continue;
                Add(new DrawItem
                {
                    Shape = part.Shape,
                    World = m,
                    Offset = Vector3.Zero,
                    Size = Vector3.One,
                    SurfaceScale = part.Size * f.size * scale,
                    Color = f.PaintOf(part.Paint),
                    Texture = part.Paint == PartPaint.Cloth ? SurfaceTexture.Fabric : SurfaceTexture.None,
                    Emissive = eye,
                    Centre = c,
                    Radius = radius,
                    Dist = dist,
                });
            }
        }
    }

    private static void Append<T>(ref T[] items, ref float[] keys, ref int count, in T item, float key)
    {
        if (count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
            Array.Resize(ref keys, items.Length);
        }
        keys[count] = key;
        items[count++] = item;
    }

    /// <summary>The camera's view as planes in world space, plus the fog's reach.</summary>
    private readonly struct ViewVolume
    {
        private readonly Vector3 _eye, _forward, _left, _right, _top, _bottom;
        private readonly float _near, _far, _fog;

        public ViewVolume(Vector3 eye, Quaternion rot, float tanY, float aspect, float near, float far, float fog)
        {
            _eye = eye; _near = near; _far = far; _fog = fog;
            _forward = Vector3.Transform(Vector3.UnitZ, rot);
            var right = Vector3.Transform(Vector3.UnitX, rot);
            var up = Vector3.Transform(Vector3.UnitY, rot);
            var tanX = tanY * aspect;
            // Outward normals of the four side planes, all through the eye.
            _right = Vector3.Normalize(right - _forward * tanX);
            _left = Vector3.Normalize(-right - _forward * tanX);
            _top = Vector3.Normalize(up - _forward * tanY);
            _bottom = Vector3.Normalize(-up - _forward * tanY);
        }

        public bool Sees(Vector3 centre, float radius, bool glows, out float dist)
        {
            var v = centre - _eye;
            dist = v.Length();
            var z = Vector3.Dot(v, _forward);
            if (z + radius < _near || z - radius > _far) return false;
            if (Vector3.Dot(v, _right) > radius || Vector3.Dot(v, _left) > radius) return false;
            if (Vector3.Dot(v, _top) > radius || Vector3.Dot(v, _bottom) > radius) return false;
            // Lamps show through the murk a little, so only lit shapes are lost in it.
            return glows || dist - radius < _fog;
        }
    }

    private void SetFrameUniforms(GameScene scene, Camera cam, Vector3 eye, in ViewVolume view)
    {
        if (!ReferenceEquals(scene, _steadyScene)) { _steady.Forget(); _steadyScene = scene; }
        var count = 0;
        var all = scene.Kinds.Of<Light>();
        for (var i = 0; i < all.Count; i++)
        {
            var l = all[i];
            if (!l.enabled || l.intensity <= 0) continue;
            // A lamp whose reach stays outside the view lights nothing the player sees.
            if (l.type != LightType.Directional && !view.Sees(l.transform.position, l.range, true, out _)) continue;
            var d = l.type == LightType.Directional ? -1f : Vector3.Distance(l.transform.position, eye) - l.range;
            Append(ref _lights, ref _lightKeys, ref count, l, d);
        }
        // The lights whose reach comes nearest the eye matter most.
        Array.Sort(_lightKeys, _lights, 0, count);
        var n = Math.Min(count, MaxLights);
        _chosenCount = n;
        for (var i = 0; i < n; i++)
        {
            var l = _lights[i];
            _chosen[i] = l;
            _chosenAt[i] = l.transform.position;
            _chosenAxis[i] = l.transform.forward;
            _chosenRange[i] = l.range;
            _chosenSpot[i] = l.spotAngle;
            _chosenType[i] = l.type;
        }
        OrderByReach(n);
        for (var i = 0; i < n; i++)
        {
            var l = _chosen[i]!;
            var type = l.type switch { LightType.Spot => 1f, LightType.Directional => 2f, _ => 0f };
            var lt = l.transform;
            var p = WorldAxes.ToGl(lt.position);
            var dir = WorldAxes.ToGl(lt.forward);
            var cosHalf = MathF.Cos(Math.Clamp(l.spotAngle, 1f, 179f) * MathF.PI / 360f);
            _lightPos[i] = new Vector4(p, type);
            _lightDir[i] = new Vector4(dir, cosHalf);
            var intensity = l.intensity;
            if (l.gameObject.GetComponent<LampFlicker>() is { enabled: true } flicker) intensity *= flicker.Factor(scene.Engine.Clock.time, ReduceFlashing);
            intensity = _steady.Shown(l, intensity, scene.Engine.Clock.unscaledDeltaTime, ReduceFlashing);
            _lightColor[i] = new Vector4(l.color.r * intensity, l.color.g * intensity, l.color.b * intensity, l.range);
        }
        for (var i = n; i < MaxLights; i++) { _lightPos[i] = default; _lightDir[i] = default; _lightColor[i] = default; _chosen[i] = null; }
        Array.Clear(_lights, 0, count);

        _frameShadowed = default;
        _shadowBits = 0;
        _shader = _plain;
        _material.Shader = _plain;
        SendFrameUniforms(_plain, cam, eye);
    }

    /// <summary>The frame's lights, fog and picture settings, to one build of the lit shader.</summary>
    private void SendFrameUniforms(Shader program, Camera cam, Vector3 eye)
    {
        var n = _chosenCount;
        Raylib.SetShaderValue(program, _locLightCount, n, ShaderUniformDataType.Int);
        Raylib.SetShaderValueV(program, _locLightPos, _lightPos, ShaderUniformDataType.Vec4, MaxLights);
        Raylib.SetShaderValueV(program, _locLightDir, _lightDir, ShaderUniformDataType.Vec4, MaxLights);
        Raylib.SetShaderValueV(program, _locLightColor, _lightColor, ShaderUniformDataType.Vec4, MaxLights);
        Raylib.SetShaderValue(program, _locViewPos, WorldAxes.ToGl(eye), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(program, _locAmbient, new Vector3(cam.ambient.r, cam.ambient.g, cam.ambient.b), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(program, _locFogColor, new Vector3(cam.fogColor.r, cam.fogColor.g, cam.fogColor.b), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(program, _locFogDistance, Math.Max(cam.fogDistance, 0f), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(program, _locTile, SurfacePatterns.MetresPerTile, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(program, _locHeightFog, Math.Clamp(cam.heightFog, 0f, 1f), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(program, _locGamma, Math.Clamp(Gamma, 0.5f, 2.5f), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(program, _locScreen, _screenSeed, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(program, _locVignette, Look ? 0.8f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(program, _locGrain, Look ? 0.12f : 0f, ShaderUniformDataType.Float);
        ForgetSent();
    }

    /// <summary>The per-shape values last given are the current program's no more.</summary>
    private void ForgetSent()
    {
        _lastEmissive = -1; _lastMask = -1; _lastCount = -1; _lastFirst = -1; _lastScale = new Vector3(float.NaN); _lastSurfaceOffset = new Vector3(float.NaN); _lastMeshUV = -1;
    }

    /// <summary>
    /// The shadow pass, before the world: the flashlight's picture, and the key light's where the level
    /// marks one and it is among the lights drawn. Each light's shadows reach only that light's term.
    /// </summary>
    private void DrawShadows(GameScene scene, Camera cam, Vector3 eye, in ViewVolume view, int width, int height)
    {
        int torch = -1, key = -1;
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

    /// <summary>The player's flashlight: a light that moves with the camera or with the player.</summary>
    private static bool Carried(Light light, Camera cam)
    {
        for (var t = light.transform; t != null; t = t.parent)
            if (ReferenceEquals(t.gameObject, cam.gameObject) || t.gameObject.CompareTag("Player")) return true;
        return false;
    }

    /// <summary>The chosen lights whose reach touches a shape's bounding sphere, one bit each.</summary>
    private int LightMask(in DrawItem item)
    {
        var mask = 0;
        for (var i = 0; i < _chosenCount; i++)
            if (Touches(i, item)) mask |= 1 << i;
        return mask;
    }

    private bool Touches(int light, in DrawItem item)
    {
        if (_chosenType[light] == LightType.Directional) return true;
        var range = _chosenRange[light];
        var reach = range + item.Radius;
        var v = item.Centre - _chosenAt[light];
        if (v.LengthSquared() >= reach * reach) return false;
        // A wall's corner can be in a lamp's reach where its far end is not: test the box itself.
        if (item.HalfX != Vector3.Zero && BoxDistanceSquared(-v, item) >= range * range) return false;
        return _chosenType[light] != LightType.Spot || InCone(v, _chosenAxis[light], _chosenSpot[light], item.Radius);
    }

    /// <summary>
    /// The chosen lights in the order of how much of the view they reach, the widest first: a shape's
    /// light loop runs to the last light that reaches it, so lamps that touch little go last.
    /// </summary>
    private void OrderByReach(int n)
    {
        for (var i = 0; i < n; i++)
        {
            var weight = 0f;
            for (var k = 0; k < _opaqueCount; k++)
                if (Touches(i, _opaque[k])) weight += Area(_opaque[k]);
            for (var k = 0; k < _transparentCount; k++)
                if (Touches(i, _transparent[k])) weight += Area(_transparent[k]);
            _chosenWeight[i] = weight;
        }
        // Insertion sort of a handful, carrying the cached facts along.
        for (var i = 1; i < n; i++)
            for (var j = i; j > 0 && _chosenWeight[j] > _chosenWeight[j - 1]; j--)
            {
                (_chosenWeight[j], _chosenWeight[j - 1]) = (_chosenWeight[j - 1], _chosenWeight[j]);
                (_chosen[j], _chosen[j - 1]) = (_chosen[j - 1], _chosen[j]);
                (_chosenAt[j], _chosenAt[j - 1]) = (_chosenAt[j - 1], _chosenAt[j]);
                (_chosenAxis[j], _chosenAxis[j - 1]) = (_chosenAxis[j - 1], _chosenAxis[j]);
                (_chosenRange[j], _chosenRange[j - 1]) = (_chosenRange[j - 1], _chosenRange[j]);
                (_chosenSpot[j], _chosenSpot[j - 1]) = (_chosenSpot[j - 1], _chosenSpot[j]);
                (_chosenType[j], _chosenType[j - 1]) = (_chosenType[j - 1], _chosenType[j]);
            }
    }

    /// <summary>Roughly how much of the screen a shape covers.</summary>
    private static float Area(in DrawItem item) => item.Radius * item.Radius / MathF.Max(item.Dist * item.Dist, 1f);

    /// <summary>How far, squared, a point <paramref name="d"/> from the shape's centre lies from its box.</summary>
    private static float BoxDistanceSquared(Vector3 d, in DrawItem item) =>
        Outside(d, item.HalfX) + Outside(d, item.HalfY) + Outside(d, item.HalfZ);

    private static float Outside(Vector3 d, Vector3 half)
    {
        var len2 = half.LengthSquared();
        if (len2 < 1e-12f) return 0f;
        var len = MathF.Sqrt(len2);
        var over = MathF.Abs(Vector3.Dot(d, half)) / len - len;
        return over > 0f ? over * over : 0f;
    }

    /// <summary>Whether a sphere <paramref name="v"/> away from a spot light touches its cone (the torch lights nothing beside it).</summary>
    private static bool InCone(Vector3 v, Vector3 axis, float spotAngle, float radius)
    {
        var half = Math.Clamp(spotAngle, 1f, 179f) * MathF.PI / 360f;
        if (half >= MathF.PI / 2) return true;
        var (sin, cos) = MathF.SinCos(half);
        var along = Vector3.Dot(v, axis);
        var across = MathF.Sqrt(MathF.Max(v.LengthSquared() - along * along, 0f));
        // Beside the cone the nearest point is on its side; behind it, the torch itself.
        return along * cos + across * sin >= 0 ? across * cos - along * sin <= radius : v.LengthSquared() <= radius * radius;
    }

    private void DrawOne(ref DrawItem item)
    {
        var mask = _lit && !item.Emissive ? LightMask(item) : 0;
        if (_lit)
        {
            // Only what a shadow-casting light reaches pays for the shadow lookups.
            var program = (mask & _shadowBits) != 0 ? _frameShadowed : _plain;
            if (program.Id != _shader.Id)
            {
                _shader = program;
                _material.Shader = program;
                ForgetSent();
            }
        }
        var world = item.World;
        var foliage = item.Shape is PrimitiveShape.Tree or PrimitiveShape.Grass;
        var tex = foliage ? _foliage : item.Texture != SurfaceTexture.None && _textures.TryGetValue(item.Texture, out var tx) ? tx : _white;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
        if (_lit && (foliage ? 1 : 0) != _lastMeshUV)
        {
            _lastMeshUV = foliage ? 1 : 0;
            Raylib.SetShaderValue(_shader, _locMeshUV, _lastMeshUV, ShaderUniformDataType.Int);
        }
        // Without the lighting shader everything would glow; dim what is not meant to.
        var col = item.Color;
        var c = _lit || item.Emissive ? col : col with { r = col.r * 0.55f, g = col.g * 0.55f, b = col.b * 0.55f };
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(c);
        if (_lit)
        {
            var emissive = item.Emissive ? 1 : 0;
            if (emissive != _lastEmissive) { Raylib.SetShaderValue(_shader, _locEmissive, emissive, ShaderUniformDataType.Int); _lastEmissive = emissive; }
            if (mask != _lastMask)
            {
                Raylib.SetShaderValue(_shader, _locLightMask, mask, ShaderUniformDataType.Int);
                _lastMask = mask;
                // The light loop runs from the first to the last light that reaches the shape: a software
                // renderer works every pixel through every pass of the loop, skipped lights and all.
                var count = 32 - BitOperations.LeadingZeroCount((uint)mask);
                if (count != _lastCount) { Raylib.SetShaderValue(_shader, _locLightCount, count, ShaderUniformDataType.Int); _lastCount = count; }
                var first = mask == 0 ? 0 : BitOperations.TrailingZeroCount(mask);
                if (first != _lastFirst) { Raylib.SetShaderValue(_shader, _locLightFirst, first, ShaderUniformDataType.Int); _lastFirst = first; }
            }
        }
        var coarse = item.Dist - item.Radius > FarMeshDistance;
        var size = item.Size;
        var offset = item.Offset;
        // The surface pattern's scale: the shape's own size in metres, in proportion for its parts.
        var surface = item.SurfaceScale;
        var perUnit = new Vector3(size.X == 0 ? 0 : surface.X / size.X, size.Y == 0 ? 0 : surface.Y / size.Y, size.Z == 0 ? 0 : surface.Z / size.Z);
        if (_lit && item.SurfaceOffset != _lastSurfaceOffset)
        {
            _lastSurfaceOffset = item.SurfaceOffset;
            Raylib.SetShaderValue(_shader, _locObjOffset, item.SurfaceOffset, ShaderUniformDataType.Vec3);
        }

        switch (item.Shape)
        {
            case PrimitiveShape.Box: Draw(_box, world, perUnit, offset, size); break;
            case PrimitiveShape.Sphere: Draw(coarse ? _farSphere : _sphere, world, perUnit, offset, size); break;
            case PrimitiveShape.Plane: Draw(_plane, world, perUnit, offset, size); break;
            case PrimitiveShape.Limb: Draw(coarse ? _farLimb : _limb, world, perUnit, offset, size); break;
            case PrimitiveShape.Tree:
            case PrimitiveShape.Grass:
                // Cards are seen from both sides; the shape stands on its bottom face. Each tree takes one of a few builds by where it stands.
                var variant = (int)((uint)((int)MathF.Floor(item.Centre.X * 3.1f) * 73856093 ^ (int)MathF.Floor(item.Centre.Z * 2.7f) * 19349663) % (uint)_trees.Length);
                var far = item.Shape == PrimitiveShape.Tree && item.Dist - item.Radius > FarTreeDistance;
                var mesh = item.Shape == PrimitiveShape.Grass ? _grass : far ? _farTrees[variant] : _trees[variant];
                // A far tree is solid masses and tubes: their backs are hidden, so not drawn.
                if (!far) Rlgl.DisableBackfaceCulling();
                Draw(mesh, world, perUnit, offset - new Vector3(0, size.Y * 0.5f, 0), size);
                if (!far) Rlgl.EnableBackfaceCulling();
                break;
            case PrimitiveShape.Cylinder: DrawCylinder(coarse, world, perUnit, offset, size); break;
            case PrimitiveShape.Capsule:
                // A capsule is a cylinder between two half-buried spheres as wide as it is.
                var radius = MathF.Min(size.X, size.Z) / 2;
                var body = MathF.Max(size.Y - 2 * radius, 0);
                DrawCylinder(coarse, world, perUnit, offset, new Vector3(size.X, body, size.Z));
                var ball = new Vector3(size.X, 2 * radius, size.Z);
                var sphere = coarse ? _farSphere : _sphere;
                Draw(sphere, world, perUnit, offset + new Vector3(0, body / 2, 0), ball);
                Draw(sphere, world, perUnit, offset - new Vector3(0, body / 2, 0), ball);
                break;
        }
    }

    private void DrawCylinder(bool coarse, Matrix4x4 world, Vector3 perUnit, Vector3 offset, Vector3 size)
    {
        SurfaceScale(perUnit * size);
        // raylib's cylinder stands on its base; ours is centred on the object.
        var m = Matrix4x4.CreateTranslation(0, -0.5f, 0) * WorldAxes.Model(world, offset, size);
        Raylib.DrawMesh(coarse ? _farCylinder : _cylinder, _material, WorldAxes.ForRaylib(m));
    }

    private void Draw(Mesh mesh, Matrix4x4 world, Vector3 perUnit, Vector3 offset, Vector3 size)
    {
        SurfaceScale(perUnit * size);
        Raylib.DrawMesh(mesh, _material, WorldAxes.ForRaylib(WorldAxes.Model(world, offset, size)));
    }

    private void SurfaceScale(Vector3 metres)
    {
        if (!_lit) return;
        var s = Vector3.Abs(metres);
        if (s == _lastScale) return;
        _lastScale = s;
        Raylib.SetShaderValue(_shader, _locObjScale, s, ShaderUniformDataType.Vec3);
    }

    public static Raylib_cs.Color ToRl(UiColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.g * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.a * 255), 0, 255));

    public void Dispose()
    {
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        Raylib.UnloadTexture(_white);
        if (_lit) Raylib.UnloadShader(_plain);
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
        Raylib.UnloadTexture(_foliage);
        Raylib.UnloadTexture(_dot);
    }
}
