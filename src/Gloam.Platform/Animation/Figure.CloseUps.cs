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
            case MovementStyle.Reach:
                // The wrist pushes on toward the view; the fingers (each limb's chain) open and clutch, each a beat apart.
                var push = MathF.Min(1f, _time * 1.5f);
                _rot[(int)Bone.Pelvis] = Euler(-8f + 14f * push + 2f * MathF.Sin(_time * 13f), 4f * MathF.Sin(_time * 0.9f), 6f * MathF.Sin(_time * 1.3f));
                _rot[(int)Bone.Chest] = Euler(10f * push);
                Finger(Bone.UpperArmL, 0.0f, 1f);
                Finger(Bone.UpperArmR, 0.4f, 1f);
                Finger(Bone.Neck, 0.8f, 1f);
                Finger(Bone.ThighL, 1.2f, 1f);
                Finger(Bone.ThighR, 1.7f, 0.6f);
                break;
            case MovementStyle.Lunge:
                // Coming at the view: bent forward, arms thrown out to seize, the head cocked, the jaw hanging open.
                var shake = MathF.Sin(_time * 19f);
                _rot[(int)Bone.Chest] = Euler(28f + 3f * shake, 5f * MathF.Sin(_time * 2.1f), 4f * shake);
                _rot[(int)Bone.Neck] = Euler(-24f, 0, 0);
                _rot[(int)Bone.Head] = Euler(-14f + 2f * shake, 10f * MathF.Sin(_time * 0.8f), 24f + 5f * MathF.Sin(_time * 1.7f));
                _rot[(int)Bone.Jaw] = Euler(34f + 8f * MathF.Abs(MathF.Sin(_time * 7f)));
                _rot[(int)Bone.UpperArmL] = Euler(-105f + 6f * shake, 0, -28f);
                _rot[(int)Bone.UpperArmR] = Euler(-112f - 6f * shake, 0, 24f);
                _rot[(int)Bone.ForearmL] = Euler(-18f + 10f * MathF.Sin(_time * 11f));
                _rot[(int)Bone.ForearmR] = Euler(-24f + 10f * MathF.Sin(_time * 9f));
                _rot[(int)Bone.HandL] = Euler(-30f);
                _rot[(int)Bone.HandR] = Euler(-35f);
                break;
        }
    }

    /// <summary>One finger of a close-up hand: a chain of three bones from <paramref name="root"/>, curling and opening.</summary>
    private void Finger(Bone root, float beat, float reach)
    {
        var curl = 0.5f + 0.5f * MathF.Sin(_time * 3.1f + beat);
        var twitch = 6f * MathF.Sin(_time * 23f + beat * 3f);
        var i = (int)root;
        _rot[i] = Euler(reach * (4f + 30f * curl) + twitch, 0, (beat - 0.8f) * 10f);
        _rot[i + 1] = Euler(reach * (8f + 38f * curl));
        _rot[i + 2] = Euler(reach * (8f + 32f * curl));
    }
}
