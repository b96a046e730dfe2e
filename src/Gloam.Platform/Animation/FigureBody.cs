using System.Collections.Immutable;
using System.Numerics;
using Gloam.Platform.Rendering;

namespace Gloam.Platform.Animation;

/// <summary>How a kind of creature moves, and so which pose cycle its figure takes.</summary>
public enum MovementStyle
{
    /// <summary>On two legs: a walk or run cycle, the arms swinging or reaching.</summary>
    Upright,
    /// <summary>On all fours, the arms as front legs: low to the ground, quick and jerky.</summary>
    Crawl,
    /// <summary>Only a face close up: a tremble, a slow tilt and the jaw working (the jump scares).</summary>
    Face,
    /// <summary>A hand close up, its fingers (the limbs' chains) clutching at the view (a scare).</summary>
    Reach,
    /// <summary>A body close up lunging at the view, arms out, head thrown aside, mouth wide (a scare).</summary>
    Lunge,
}

/// <summary>The joints of every figure, parents before children.</summary>
public enum Bone
{
    Pelvis, Chest, Neck, Head, Jaw,
    UpperArmL, ForearmL, HandL, UpperArmR, ForearmR, HandR,
    ThighL, ShinL, FootL, ThighR, ShinR, FootR,
    EyeL, EyeR,
}

/// <summary>Which of the figure's colours a part takes.</summary>
public enum PartPaint { Skin, Cloth, Dark, Eye, Bone }

/// <summary>One drawn piece of a figure: a shape at a bone, in the bone's own space (metres).</summary>
public readonly record struct FigurePart(Bone Bone, PrimitiveShape Shape, Vector3 Offset, Vector3 Size, PartPaint Paint);

/// <summary>The proportions of a body on two legs (or four), in metres: limb and trunk lengths and widths.</summary>
public readonly record struct HumanBuild(
    float Hip, float Trunk, float Neck, float Head, float Shoulder, float UpperArm, float Forearm,
    float Thigh, float Shin, float Girth, float Limb, float HeadSize);

/// <summary>
/// A kind's build: where each joint sits on its parent in the rest pose (standing, arms and legs
/// hanging, facing +Z, feet at the origin), the parts drawn on the bones, how it moves, and the
/// numbers of its gait and posture. The game's creature book gives one per kind.
/// </summary>
public sealed class FigureBody
{
    public const int BoneCount = 19;

    public static readonly ImmutableArray<int> Parent =
    [
        -1, 0, 1, 2, 3,
        1, 5, 6, 1, 8, 9,
        0, 11, 12, 0, 14, 15,
        3, 3,
    ];

    /// <summary>Each joint's place on its parent joint.</summary>
    public required ImmutableArray<Vector3> Joint { get; init; }
    public required ImmutableArray<FigurePart> Parts { get; init; }
    public MovementStyle Style { get; init; }
    /// <summary>Metres the body travels in one full walk cycle (two steps).</summary>
    public float StrideLength { get; init; } = 1.3f;
    /// <summary>Forward bend of the chest, degrees.</summary>
    public float Hunch { get; init; }
    /// <summary>How far the arms reach forward, degrees (the dead reach for you).</summary>
    public float ArmReach { get; init; }
    /// <summary>Leg swing at a walk, degrees.</summary>
    public float LegSwing { get; init; } = 28f;
    /// <summary>One leg drags: 0 even, 1 a heavy limp.</summary>
    public float Limp { get; init; }
    /// <summary>Above this speed (m/s) the gait is a run.</summary>
    public float RunSpeed { get; init; } = 3f;
    /// <summary>The head tipped forward (degrees) on top of what the hunch leaves it.</summary>
    public float HeadPitch { get; init; }
    /// <summary>The head cocked to one side, degrees, and how far it rocks with the body's sway.</summary>
    public float HeadRoll { get; init; }
    public float HeadSway { get; init; } = 3f;
    /// <summary>How far the body drops at each step, metres at a full walk (a heavy stomp).</summary>
    public float Stomp { get; init; }
    /// <summary>The arms held out from the sides, degrees (broad shoulders).</summary>
    public float ArmSpread { get; init; }
    /// <summary>How often the head jerks aside while it idles: 0 never, 1 every few seconds, more more often.</summary>
    public float Twitch { get; init; }

    /// <summary>No body at all: what a figure given no kind draws (nothing).</summary>
    public static readonly FigureBody None = new() { Joint = ImmutableArray.Create(new Vector3[BoneCount]), Parts = ImmutableArray<FigurePart>.Empty };

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>A human build scaled by its proportions: the joints, and the parts drawn on them.</summary>
    public static (ImmutableArray<Vector3> Joint, ImmutableArray<FigurePart> Parts) Humanoid(HumanBuild build)
    {
        var (hip, trunk, neck, head, shoulder, upperArm, forearm, thigh, shin, girth, limb, headSize) = build;
        var j = new Vector3[BoneCount];
        j[(int)Bone.Pelvis] = V(0, hip, 0);
        j[(int)Bone.Chest] = V(0, trunk * 0.35f, 0);
        j[(int)Bone.Neck] = V(0, trunk * 0.65f, 0.02f);
        j[(int)Bone.Head] = V(0, neck, 0.02f);
        j[(int)Bone.Jaw] = V(0, head * 0.3f, head * 0.25f);
        j[(int)Bone.UpperArmL] = V(-shoulder, trunk * 0.58f, 0);
        j[(int)Bone.ForearmL] = V(0, -upperArm, 0);
        j[(int)Bone.HandL] = V(0, -forearm, 0);
        j[(int)Bone.UpperArmR] = V(shoulder, trunk * 0.58f, 0);
        j[(int)Bone.ForearmR] = V(0, -upperArm, 0);
        j[(int)Bone.HandR] = V(0, -forearm, 0);
        j[(int)Bone.ThighL] = V(-girth * 0.28f, -0.02f, 0);
        j[(int)Bone.ShinL] = V(0, -thigh, 0);
        j[(int)Bone.FootL] = V(0, -shin, 0);
        j[(int)Bone.ThighR] = V(girth * 0.28f, -0.02f, 0);
        j[(int)Bone.ShinR] = V(0, -thigh, 0);
        j[(int)Bone.FootR] = V(0, -shin, 0);
        j[(int)Bone.EyeL] = V(-headSize * 0.19f, head * 0.52f, headSize * 0.45f);
        j[(int)Bone.EyeR] = V(headSize * 0.19f, head * 0.52f, headSize * 0.45f);

        var p = new List<FigurePart>
        {
            new(Bone.Pelvis, PrimitiveShape.Limb, V(0, 0.02f, 0), V(girth * 0.85f, trunk * 0.32f, girth * 0.55f), PartPaint.Cloth),
            new(Bone.Chest, PrimitiveShape.Limb, V(0, trunk * 0.3f, 0), V(girth, trunk * 0.78f, girth * 0.62f), PartPaint.Cloth),
            new(Bone.Neck, PrimitiveShape.Limb, V(0, neck * 0.5f, 0), V(limb * 0.8f, neck * 1.3f, limb * 0.8f), PartPaint.Skin),
            new(Bone.Head, PrimitiveShape.Sphere, V(0, head * 0.55f, 0), V(headSize * 0.8f, head, headSize * 0.92f), PartPaint.Skin),
            new(Bone.Jaw, PrimitiveShape.Box, V(0, -head * 0.02f, headSize * 0.1f), V(headSize * 0.58f, head * 0.2f, headSize * 0.55f), PartPaint.Skin),
            new(Bone.Head, PrimitiveShape.Sphere, V(0, head * 0.52f, headSize * 0.3f), V(headSize * 0.62f, head * 0.2f, headSize * 0.3f), PartPaint.Dark),
            new(Bone.UpperArmL, PrimitiveShape.Limb, V(0, -upperArm * 0.5f, 0), V(limb, upperArm * 1.15f, limb), PartPaint.Cloth),
            new(Bone.ForearmL, PrimitiveShape.Limb, V(0, -forearm * 0.5f, 0), V(limb * 0.85f, forearm * 1.1f, limb * 0.85f), PartPaint.Skin),
            new(Bone.HandL, PrimitiveShape.Limb, V(0, -0.07f, 0.01f), V(limb * 0.7f, 0.2f, limb * 0.4f), PartPaint.Skin),
            new(Bone.UpperArmR, PrimitiveShape.Limb, V(0, -upperArm * 0.5f, 0), V(limb, upperArm * 1.15f, limb), PartPaint.Cloth),
            new(Bone.ForearmR, PrimitiveShape.Limb, V(0, -forearm * 0.5f, 0), V(limb * 0.85f, forearm * 1.1f, limb * 0.85f), PartPaint.Skin),
            new(Bone.HandR, PrimitiveShape.Limb, V(0, -0.07f, 0.01f), V(limb * 0.7f, 0.2f, limb * 0.4f), PartPaint.Skin),
            new(Bone.ThighL, PrimitiveShape.Limb, V(0, -thigh * 0.5f, 0), V(limb * 1.35f, thigh * 1.12f, limb * 1.35f), PartPaint.Cloth),
            new(Bone.ShinL, PrimitiveShape.Limb, V(0, -shin * 0.5f, 0), V(limb * 1.1f, shin * 1.08f, limb * 1.1f), PartPaint.Cloth),
            new(Bone.FootL, PrimitiveShape.Box, V(0, 0.04f, 0.06f), V(limb * 0.9f, 0.08f, 0.24f), PartPaint.Dark),
            new(Bone.ThighR, PrimitiveShape.Limb, V(0, -thigh * 0.5f, 0), V(limb * 1.35f, thigh * 1.12f, limb * 1.35f), PartPaint.Cloth),
            new(Bone.ShinR, PrimitiveShape.Limb, V(0, -shin * 0.5f, 0), V(limb * 1.1f, shin * 1.08f, limb * 1.1f), PartPaint.Cloth),
            new(Bone.FootR, PrimitiveShape.Box, V(0, 0.04f, 0.06f), V(limb * 0.9f, 0.08f, 0.24f), PartPaint.Dark),
            new(Bone.EyeL, PrimitiveShape.Sphere, V(0, 0, 0.005f), V(headSize * 0.08f, head * 0.05f, 0.02f), PartPaint.Eye),
            new(Bone.EyeR, PrimitiveShape.Sphere, V(0, 0, 0.005f), V(headSize * 0.08f, head * 0.05f, 0.02f), PartPaint.Eye),
        };
        return (j.ToImmutableArray(), p.ToImmutableArray());
    }
}
