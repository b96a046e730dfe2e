using System.Numerics;
using Gloam.Platform.Rendering;
using Gloam.Platform.Scene;
using Raylib_cs;
using Camera = Gloam.Platform.Rendering.Camera;
using Light = Gloam.Platform.Rendering.Light;

namespace Gloam.Desktop.Window;

/// <summary>Rain, drizzle and mist, drawn over the world where the window moves them.</summary>
internal sealed partial class Renderer3D
{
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
}
