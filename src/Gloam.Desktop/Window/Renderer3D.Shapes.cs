using System.Numerics;
using Gloam.Platform.Rendering;
using Raylib_cs;

namespace Gloam.Desktop.Window;

/// <summary>
/// One shape drawn: its build of the lit shader, its surface and colour, the lights that reach it,
/// its mesh (coarse when far). Per-shape values go to the shader only when they change.
/// </summary>
internal sealed unsafe partial class Renderer3D
{
    /// <summary>Spheres and cylinders further than this, in metres, use the coarse meshes.</summary>
    private const float FarMeshDistance = 14f;

    /// <summary>Trees further than this draw their leaves as solid masses, not cut-out cards.</summary>
    private const float FarTreeDistance = 6f;

    // The per-shape values the current program was last given.
    private int _lastMeshUV = -1, _lastEmissive = -1, _lastMask = -1, _lastCount = -1, _lastFirst = -1;
    private float _lastRim = float.NaN;
    private Vector3 _lastScale = new(float.NaN), _lastSurfaceOffset = new(float.NaN);

    /// <summary>The per-shape values last given are the current program's no more.</summary>
    private void ForgetSent()
    {
        _lastEmissive = -1; _lastRim = float.NaN; _lastMask = -1; _lastCount = -1; _lastFirst = -1; _lastScale = new Vector3(float.NaN); _lastSurfaceOffset = new Vector3(float.NaN); _lastMeshUV = -1;
    }

    private void DrawOne(ref DrawItem item)
    {
        var mask = _lit && !item.Emissive ? LightMask(item) : 0;
        var foliage = item.Shape is PrimitiveShape.Tree or PrimitiveShape.Grass;
        if (_lit)
        {
            // Only what a shadow-casting light reaches pays for the shadow lookups; leaves take none.
            var program = foliage ? _cutout : (mask & _shadowBits) != 0 ? _frameShadowed : _plain;
            if (program.Id != _shader.Id)
            {
                _shader = program;
                _at = _placesOf[program.Id];
                _material.Shader = program;
                ForgetSent();
            }
        }
        var world = item.World;
        var tex = foliage ? FoliageTexture() : Surface(item.Texture);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
        if (_lit && (foliage ? 1 : 0) != _lastMeshUV)
        {
            _lastMeshUV = foliage ? 1 : 0;
            Raylib.SetShaderValue(_shader, _at.MeshUV, _lastMeshUV, ShaderUniformDataType.Int);
        }
        // Without the lighting shader everything would glow; dim what is not meant to.
        var col = item.Color;
        var c = _lit || item.Emissive ? col : col with { r = col.r * 0.55f, g = col.g * 0.55f, b = col.b * 0.55f };
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(c);
        if (_lit)
        {
            var emissive = item.Emissive ? 1 : 0;
            if (emissive != _lastEmissive) { Raylib.SetShaderValue(_shader, _at.Emissive, emissive, ShaderUniformDataType.Int); _lastEmissive = emissive; }
            if (item.Rim != _lastRim) { Raylib.SetShaderValue(_shader, _at.Rim, item.Rim, ShaderUniformDataType.Float); _lastRim = item.Rim; }
            if (mask != _lastMask)
            {
                Raylib.SetShaderValue(_shader, _at.LightMask, mask, ShaderUniformDataType.Int);
                _lastMask = mask;
                // The light loop runs from the first to the last light that reaches the shape: a software
                // renderer works every pixel through every pass of the loop, skipped lights and all.
                var count = 32 - BitOperations.LeadingZeroCount((uint)mask);
                if (count != _lastCount) { Raylib.SetShaderValue(_shader, _at.LightCount, count, ShaderUniformDataType.Int); _lastCount = count; }
                var first = mask == 0 ? 0 : BitOperations.TrailingZeroCount(mask);
                if (first != _lastFirst) { Raylib.SetShaderValue(_shader, _at.LightFirst, first, ShaderUniformDataType.Int); _lastFirst = first; }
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
            Raylib.SetShaderValue(_shader, _at.ObjOffset, item.SurfaceOffset, ShaderUniformDataType.Vec3);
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
        Raylib.SetShaderValue(_shader, _at.ObjScale, s, ShaderUniformDataType.Vec3);
    }
}
