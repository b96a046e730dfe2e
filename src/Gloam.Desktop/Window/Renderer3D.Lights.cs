using System.Numerics;
using Gloam.Platform.Rendering;
using Gloam.Platform.Scene;
using Camera = Gloam.Platform.Rendering.Camera;
using Light = Gloam.Platform.Rendering.Light;

namespace Gloam.Desktop.Window;

/// <summary>
/// The frame's lights: the few nearest the eye whose reach the view touches, ordered by how much of
/// the view they reach, and for each shape the mask of those that reach it.
/// </summary>
internal sealed partial class Renderer3D
{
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
    private readonly SteadyLights _steady = new();
    /// <summary>How far off a directional light is drawn from: its rays across a level part by under a tenth of a degree.</summary>
    private const float DirectionalDistance = 1e5f;
    private GameScene? _steadyScene;

    /// <summary>
    /// Chooses and orders the frame's lights, after the shapes are collected, and gives them with the rest
    /// of the frame's values to the plain build; the shadow pass gives them to its build too.
    /// </summary>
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
            var lt = l.transform;
            var dir = Vector3.Normalize(WorldAxes.ToGl(lt.forward));
            // The shader's one path for every light (lit.frag.glsl): a cone as a scale and an offset on the
            // cosine, from nothing at its edge to full a quarter of the way in; a directional light far off.
            float coneScale = 0f, coneOffset = 1f;
            if (l.type == LightType.Spot)
            {
                var outer = MathF.Cos(Math.Clamp(l.spotAngle, 1f, 179f) * MathF.PI / 360f);
                var inner = outer + (1f - outer) * 0.25f;
                coneScale = 1f / MathF.Max(inner - outer, 1e-5f);
                coneOffset = -outer * coneScale;
            }
            var range = MathF.Max(l.range, 0.001f);
            _lightPos[i] = l.type == LightType.Directional ? new Vector4(-dir * DirectionalDistance, 0f) : new Vector4(WorldAxes.ToGl(lt.position), 1f / (range * range));
            _lightDir[i] = new Vector4(dir, coneScale);
            var intensity = l.intensity;
            if (l.gameObject.GetComponent<LampFlicker>() is { enabled: true } flicker) intensity *= flicker.Factor(scene.Engine.Clock.time, ReduceFlashing);
            intensity = _steady.Shown(l, intensity, scene.Engine.Clock.unscaledDeltaTime, ReduceFlashing);
            _lightColor[i] = new Vector4(l.color.r * intensity, l.color.g * intensity, l.color.b * intensity, coneOffset);
        }
        for (var i = n; i < MaxLights; i++) { _lightPos[i] = default; _lightDir[i] = default; _lightColor[i] = default; _chosen[i] = null; }
        Array.Clear(_lights, 0, count);

        _frameShadowed = default;
        _shadowBits = 0;
        _shader = _plain;
        _at = _placesOf[_plain.Id];
        _material.Shader = _plain;
        SendFrameUniforms(_plain, cam, eye);
        if (_cutout.Id != _plain.Id) SendFrameUniforms(_cutout, cam, eye);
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
}
