using System.Numerics;

namespace Gloam.Platform.Animation;

/// <summary>The poses of figures seen close up in a scare, one per movement style past the gaits.</summary>
public sealed partial class Figure
{
    /// <summary>Every bone's turn for this frame of a close-up; what a style does not move stays at rest.</summary>
    private void CloseUpPose(MovementStyle style)
    {
        Array.Fill(_rot, Quaternion.Identity);
        switch (style)
        {
            case MovementStyle.Face:
                // A tremble, a slow tilt, and the jaw working.
                var look = 6f * MathF.Sin(_time * 0.5f);
                _rot[(int)Bone.Neck] = Euler(4f * MathF.Sin(_time * 1.3f), look * 0.4f, 0);
                _rot[(int)Bone.Head] = Euler(-6f + 2f * MathF.Sin(_time * 17f), look * 0.6f, 10f * MathF.Sin(_time * 0.7f) + 1.5f * MathF.Sin(_time * 23f));
                _rot[(int)Bone.Jaw] = Euler(24f + 10f * MathF.Abs(MathF.Sin(_time * 6f)));
                break;
        }
    }
}
