using Gloam.Platform.Rendering;
using Raylib_cs;

namespace Gloam.Desktop.Window;

/// <summary>The particle pools of the scene, drawn as soft dots.</summary>
internal sealed partial class Renderer3D
{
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
}
