using System.Numerics;
using Gloam.Platform.Animation;
using Gloam.Platform.Rendering;
using Raylib_cs;
using Light = Gloam.Platform.Rendering.Light;

namespace Gloam.Desktop.Window;

/// <summary>
/// What one spot light sees, as a depth picture: drawn each frame from the light's place before the
/// world, and read by the lit shader to tell whether a pixel is hidden from that light. Only solid
/// boxes, balls, posts and figures inside the light's cone and reach are drawn into it, with coarse
/// meshes and no colour, so the pass stays cheap under a software renderer. Their back faces are
/// what is kept: a lit face then never shadows itself, and walls do not speckle.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    /// <summary>Texels along each side of the largest picture, and of the smallest.</summary>
    public const int MaxSize = 1024, MinSize = 256;

    /// <summary>The nearest the light sees, in metres: what is closer to the lamp's glass casts nothing. The lit shader has the same figure.</summary>
    public const float Near = 0.1f;

    /// <summary>The widest cone drawn: a wider spot would spread its picture too thin to be worth it.</summary>
    private const float MaxConeDegrees = 150f;

    /// <summary>The meshes shadows are drawn with (the renderer's coarse ones; it owns them).</summary>
    public readonly record struct Meshes(Mesh Box, Mesh Sphere, Mesh Cylinder, Mesh Limb);

    private enum CasterMesh { Box, Sphere, Cylinder, Limb }

    private struct Caster
    {
        public CasterMesh Mesh;
        public Matrix4x4 Model;
    }

    private readonly uint _fbo;
    private Texture2D _depth;
    private Caster[] _casters = new Caster[64];
    private int _casterCount;

    public ShadowMap(int size = MaxSize)
    {
        Size = size;
        _depth = new Texture2D { Id = Rlgl.LoadTextureDepth(Size, Size, false), Width = Size, Height = Size, Mipmaps = 1 };
        if (_depth.Id == 0) return;
        _fbo = Rlgl.LoadFramebuffer();
        if (_fbo == 0) return;
        Rlgl.FramebufferAttach(_fbo, _depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Ready = Rlgl.FramebufferComplete(_fbo);
    }

    /// <summary>Texels along each side of the picture.</summary>
    public int Size { get; }

    /// <summary>Half the angle the picture spans for a light: a little wider than the cone, so its soft edge still finds the picture.</summary>
    public static float HalfAngle(Light light) => Math.Clamp(light.spotAngle + 4f, 2f, MaxConeDegrees) * MathF.PI / 360f;

    /// <summary>The driver gave us a depth picture to draw into.</summary>
    public bool Ready { get; }

    public Texture2D Depth => _depth;

    /// <summary>From the world (drawing space) to the light's clip space, for the shader (column vectors).</summary>
    public Matrix4x4 ToLight { get; private set; }

    /// <summary>How far the light reaches: the picture's far plane.</summary>
    public float Far { get; private set; }

    /// <summary>
    /// Draws the picture for a spot light. The frame buffer, viewport and matrices in use are put back
    /// afterwards, so the pass can run in the middle of the world's drawing (or of a frozen picture's).
    /// </summary>
    public void Render(Light light, IReadOnlyList<MeshRenderer> renderers, IReadOnlyList<Figure> figures, Material depth, in Meshes meshes, int width, int height)
    {
        var lt = light.transform;
        var pos = lt.position;
        var dir = Vector3.Normalize(lt.forward);
        Far = MathF.Max(light.range, Near + 0.5f);
        var cone = HalfAngle(light);
        Gather(pos, dir, cone, renderers, figures);

        var eye = WorldAxes.ToGl(pos);
        var axis = WorldAxes.ToGl(dir);
        var up = MathF.Abs(axis.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        var view = Matrix4x4.CreateLookAt(eye, eye + axis, up);
        var proj = GlPerspective(cone, Near, Far);
        ToLight = Matrix4x4.Transpose(view * proj);

        Rlgl.DrawRenderBatchActive();
        var savedProj = Rlgl.GetMatrixProjection();
        var savedView = Rlgl.GetMatrixModelview();
        var target = Rlgl.GetActiveFramebuffer();
        Rlgl.EnableFramebuffer(_fbo);
        Rlgl.Viewport(0, 0, Size, Size);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(0); // front faces away: the back faces are kept
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        for (var i = 0; i < _casterCount; i++)
        {
            ref var c = ref _casters[i];
            var mesh = c.Mesh switch { CasterMesh.Sphere => meshes.Sphere, CasterMesh.Cylinder => meshes.Cylinder, CasterMesh.Limb => meshes.Limb, _ => meshes.Box };
            Raylib.DrawMesh(mesh, depth, c.Model);
        }
        Rlgl.SetCullFace(1);
        if (target == 0) Rlgl.DisableFramebuffer(); else Rlgl.EnableFramebuffer(target);
        if (target == 0) Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        else Rlgl.Viewport(0, 0, width, height);
        Rlgl.SetMatrixProjection(savedProj);
        Rlgl.SetMatrixModelView(savedView);
    }

    /// <summary>A GL projection (depth -1 to 1) in System.Numerics' row-vector form, square, of full angle 2 * half.</summary>
    private static Matrix4x4 GlPerspective(float half, float near, float far)
    {
        var f = 1f / MathF.Tan(half);
        return new Matrix4x4(
            f, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    /// <summary>The solid shapes inside the light's cone and reach. Lamps, glass, cards and the weapon cast nothing.</summary>
    private void Gather(Vector3 pos, Vector3 dir, float half, IReadOnlyList<MeshRenderer> renderers, IReadOnlyList<Figure> figures)
    {
        _casterCount = 0;
        var sin = MathF.Sin(half); var cos = MathF.Cos(half);
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.enabled || r.emissive || r.viewModel || r.color.a < 0.999f) continue;
            if (r.shape is PrimitiveShape.Plane or PrimitiveShape.Tree or PrimitiveShape.Grass) continue;
            var world = r.transform.localToWorldMatrix;
            var radius = Bounds.OfShape(world, r.offset, r.size, out var centre, out _, out _, out _);
            var v = centre - pos;
            if (v.LengthSquared() <= radius * radius)
            {
                // The lamp inside the ball round a shape: a long wall or a floor beside it still casts, a shade round the bulb does not.
                if (r.shape != PrimitiveShape.Box || Inside(pos, world, r.offset, r.size)) continue;
            }
            else if (!InCone(v, radius, dir, sin, cos)) continue;
            Add(r.shape, world, r.offset, r.size);
        }
        for (var i = 0; i < figures.Count; i++)
        {
            var f = figures[i];
            if (!f.enabled) continue;
            var world = f.transform.localToWorldMatrix;
            var reach = Bounds.OfFigure(f, world, out var centre);
            var v = centre - pos;
            if (v.LengthSquared() <= reach * reach || !InCone(v, reach, dir, sin, cos)) continue;
            var parts = f.Body.Parts;
            for (var p = 0; p < parts.Length; p++)
            {
                if (parts[p].Paint == PartPaint.Eye) continue;
                Add(parts[p].Shape, f.PartWorld(p, world), Vector3.Zero, Vector3.One);
            }
        }
    }

    /// <summary>
    /// Whether a ball (centre relative to the light, the light outside it) touches the cone. A shape
    /// round the lamp itself (its bulb, the player's own body) would put everything in shadow: the
    /// callers leave those out.
    /// </summary>
    private bool InCone(Vector3 v, float radius, Vector3 dir, float sin, float cos)
    {
        var d2 = v.LengthSquared();
        var d = MathF.Sqrt(d2);
        if (d - radius > Far) return false;
        var along = Vector3.Dot(v, dir);
        if (along < -radius) return false;
        var across = MathF.Sqrt(MathF.Max(d2 - along * along, 0f));
        return across * cos - along * sin <= radius;
    }

    /// <summary>Whether a point lies inside a box shape (its offset and size inside the object).</summary>
    private static bool Inside(Vector3 point, in Matrix4x4 world, Vector3 offset, Vector3 size)
    {
        if (!Matrix4x4.Invert(world, out var toLocal)) return true;
        var local = Vector3.Abs(Vector3.Transform(point, toLocal) - offset);
        var half = Vector3.Abs(size) * 0.5f;
        return local.X <= half.X && local.Y <= half.Y && local.Z <= half.Z;
    }

    private void Add(PrimitiveShape shape, in Matrix4x4 world, Vector3 offset, Vector3 size)
    {
        switch (shape)
        {
            case PrimitiveShape.Box: Push(CasterMesh.Box, WorldAxes.Model(world, offset, size)); break;
            case PrimitiveShape.Sphere: Push(CasterMesh.Sphere, WorldAxes.Model(world, offset, size)); break;
            case PrimitiveShape.Limb: Push(CasterMesh.Limb, WorldAxes.Model(world, offset, size)); break;
            case PrimitiveShape.Cylinder: PushCylinder(world, offset, size); break;
            case PrimitiveShape.Capsule:
                // As the world draws it: a cylinder between two balls as wide as it is.
                var radius = MathF.Min(size.X, size.Z) / 2;
                var body = MathF.Max(size.Y - 2 * radius, 0);
                PushCylinder(world, offset, new Vector3(size.X, body, size.Z));
                var ball = new Vector3(size.X, 2 * radius, size.Z);
                Push(CasterMesh.Sphere, WorldAxes.Model(world, offset + new Vector3(0, body / 2, 0), ball));
                Push(CasterMesh.Sphere, WorldAxes.Model(world, offset - new Vector3(0, body / 2, 0), ball));
                break;
        }
    }

    private void PushCylinder(in Matrix4x4 world, Vector3 offset, Vector3 size) =>
        Push(CasterMesh.Cylinder, Matrix4x4.CreateTranslation(0, -0.5f, 0) * WorldAxes.Model(world, offset, size));

    private void Push(CasterMesh mesh, in Matrix4x4 model)
    {
        if (_casterCount == _casters.Length) Array.Resize(ref _casters, _casters.Length * 2);
        _casters[_casterCount++] = new Caster { Mesh = mesh, Model = WorldAxes.ForRaylib(model) };
    }

    public void Dispose()
    {
        if (_fbo != 0) Rlgl.UnloadFramebuffer(_fbo);
        else if (_depth.Id != 0) Rlgl.UnloadTexture(_depth.Id);
    }
}
