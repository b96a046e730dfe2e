using System.Numerics;
using Gloam.Platform.Scene;
using Gloam.Platform.UI;

namespace Gloam.Platform.Rendering;

/// <summary>
/// The shapes the window draws. <see cref="Limb"/> is a rounded spindle (arms, posts, bottles);
/// <see cref="Tree"/> a whole tree (trunk, branches, leaves) standing on the shape's bottom face;
/// <see cref="Grass"/> a tuft of blades, likewise.
/// </summary>
public enum PrimitiveShape { Box, Sphere, Cylinder, Plane, Capsule, Limb, Tree, Grass }

/// <summary>Procedural surface patterns the window can paint on a mesh.</summary>
public enum SurfaceTexture { None, Planks, Bricks, Stone, Grass, Metal, Paper, Fabric, Dirt, Plaster, Concrete, Cloth }

/// <summary>A primitive shape drawn at its object's transform (scaled by the transform).</summary>
[ListedKind]
public sealed class MeshRenderer : Component
{
    public PrimitiveShape shape = PrimitiveShape.Box;
    public Color color = new(0.6f, 0.6f, 0.6f);
    public SurfaceTexture texture;
    /// <summary>Glows regardless of lights (screens, lamps, eyes).</summary>
    public bool emissive;
    /// <summary>Local offset and size of the shape inside the object.</summary>
    public Vector3 offset;
    public Vector3 size = Vector3.One;
    /// <summary>Part of the weapon in view: drawn after the world with its own depth, so it never sinks into a wall.</summary>
    public bool viewModel;
}

public enum LightType { Point, Spot, Directional }

/// <summary>A light; its intensity changes what the player sees.</summary>
[ListedKind]
public sealed class Light : Component
{
    /// <summary>Point, spot or directional; scene files set it as "lightType", since "type" names the component there.</summary>
    public LightType lightType = LightType.Point;

    public LightType type { get => lightType; set => lightType = value; }

    public Color color = new(1f, 0.9f, 0.75f);
    public float intensity = 1f;
    public float range = 10f;
    /// <summary>Full cone angle of a spot light, in degrees.</summary>
    public float spotAngle = 45f;
    /// <summary>
    /// The level's key light: it casts shadows (drawn only). Spot lights only, and one at a time: the
    /// nearest marked one. The flashlight the player carries casts them without it.
    /// </summary>
    public bool castsShadows;
}

/// <summary>A view of the scene; the active camera of highest depth is the one drawn.</summary>
[ListedKind]
public sealed class Camera : Component
{
    public float fieldOfView = 60f;
    public float depth;
    public float nearClipPlane = 0.05f;
    public float farClipPlane = 200f;
    public Color backgroundColor = new(0.02f, 0.02f, 0.03f);
    /// <summary>Distance at which fog hides everything; 0 turns fog off.</summary>
    public float fogDistance = 30f;
    public Color fogColor = new(0.03f, 0.03f, 0.04f);
    public Color ambient = new(0.12f, 0.12f, 0.14f);
    /// <summary>Ground mist, 0 to 1: how much of the fog pools below head height.</summary>
    public float heightFog;

    /// <summary>The camera the window draws from: active, enabled, highest depth.</summary>
    public static Camera? Current(GameScene scene)
    {
        Camera? best = null;
        var cams = scene.Kinds.Of<Camera>();
        for (var i = 0; i < cams.Count; i++)
        {
            var c = cams[i];
            if (c.enabled && (best == null || c.depth >= best.depth)) best = c;
        }
        return best;
    }
}
