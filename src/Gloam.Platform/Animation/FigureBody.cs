using System.Numerics;
using Gloam.Platform.Rendering;

namespace Gloam.Platform.Animation;

/// <summary>The kinds of creature a figure can be; each has its own build, posture and gait.</summary>
public enum FigureKind
{
    /// <summary>The shambling dead: hunched, arms reaching, a dragging limp.</summary>
    Walker,
    /// <summary>On all fours, low to the ground, quick and jerky.</summary>
    Ghoul,
    /// <summary>Too tall and too thin, arms to the knees, a slow gliding walk.</summary>
    Tall,
    /// <summary>A walker grown huge: broad shoulders, heavy arms, a stomping gait.</summary>
    Boss,
    /// <summary>Only a face: skull, sunken eye sockets and a jaw that hangs open (the jump scares).</summary>
    Face,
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

/// <summary>
/// A kind's build: where each joint sits on its parent in the rest pose (standing, arms and legs
/// hanging, facing +Z, feet at the origin), the parts drawn on the bones, and the numbers of its gait.
/// </summary>
public sealed class FigureBody
{
    public const int BoneCount = 19;

    public static readonly int[] Parent =
    {
        -1, 0, 1, 2, 3,
        1, 5, 6, 1, 8, 9,
        0, 11, 12, 0, 14, 15,
        3, 3,
    };

    public required FigureKind Kind { get; init; }
    /// <summary>Each joint's place on its parent joint.</summary>
    public required Vector3[] Joint { get; init; }
    public required FigurePart[] Parts { get; init; }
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
    /// <summary>Walks on all fours.</summary>
    public bool Crawls { get; init; }
    /// <summary>Above this speed (m/s) the gait is a run.</summary>
    public float RunSpeed { get; init; } = 3f;

    public static FigureBody For(FigureKind kind) => kind switch
    {
        FigureKind.Ghoul => Ghoul,
        FigureKind.Tall => Tall,
        FigureKind.Boss => Boss,
        FigureKind.Face => Face,
        _ => Walker,
    };

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>A human build scaled by its proportions: limbs and trunk lengths, widths.</summary>
    private static (Vector3[] Joint, FigurePart[] Parts) Humanoid(
        float hip, float trunk, float neck, float head, float shoulder, float upperArm, float forearm,
        float thigh, float shin, float girth, float limb, float headSize)
    {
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
        return (j, p.ToArray());
    }

    public static readonly FigureBody Walker = Make(FigureKind.Walker,
        Humanoid(hip: 0.92f, trunk: 0.62f, neck: 0.1f, head: 0.26f, shoulder: 0.2f, upperArm: 0.3f, forearm: 0.28f,
                 thigh: 0.44f, shin: 0.44f, girth: 0.42f, limb: 0.11f, headSize: 0.24f),
        stride: 1.1f, hunch: 18f, reach: 70f, swing: 22f, limp: 0.7f, crawls: false, run: 3.2f);

    public static readonly FigureBody Ghoul = Make(FigureKind.Ghoul,
        Humanoid(hip: 0.62f, trunk: 0.56f, neck: 0.12f, head: 0.24f, shoulder: 0.18f, upperArm: 0.34f, forearm: 0.32f,
                 thigh: 0.4f, shin: 0.4f, girth: 0.34f, limb: 0.09f, headSize: 0.22f),
        stride: 0.9f, hunch: 78f, reach: 0f, swing: 30f, limp: 0f, crawls: true, run: 2.6f);

    public static readonly FigureBody Tall = Make(FigureKind.Tall,
        Humanoid(hip: 1.3f, trunk: 0.86f, neck: 0.18f, head: 0.28f, shoulder: 0.19f, upperArm: 0.52f, forearm: 0.5f,
                 thigh: 0.64f, shin: 0.64f, girth: 0.32f, limb: 0.075f, headSize: 0.22f),
        stride: 1.8f, hunch: 6f, reach: 0f, swing: 18f, limp: 0f, crawls: false, run: 3.6f);

    public static readonly FigureBody Boss = Make(FigureKind.Boss,
        Humanoid(hip: 0.95f, trunk: 0.78f, neck: 0.08f, head: 0.28f, shoulder: 0.36f, upperArm: 0.36f, forearm: 0.36f,
                 thigh: 0.46f, shin: 0.46f, girth: 0.74f, limb: 0.2f, headSize: 0.28f),
        stride: 1.3f, hunch: 24f, reach: 35f, swing: 20f, limp: 0.2f, crawls: false, run: 3.4f);

    public static readonly FigureBody Face = MakeFace();

    private static FigureBody Make(FigureKind kind, (Vector3[] Joint, FigurePart[] Parts) build,
        float stride, float hunch, float reach, float swing, float limp, bool crawls, float run) => new()
        {
            Kind = kind,
            Joint = build.Joint,
            Parts = build.Parts,
            StrideLength = stride,
            Hunch = hunch,
            ArmReach = reach,
            LegSwing = swing,
            Limp = limp,
            Crawls = crawls,
            RunSpeed = run,
        };

    /// <summary>A face close up: a long skull, a heavy brow over two deep sockets with embers in them, a hanging jaw with teeth.</summary>
    private static FigureBody MakeFace()
    {
        var j = new Vector3[BoneCount];
        j[(int)Bone.Pelvis] = V(0, 1.2f, 0);
        j[(int)Bone.Chest] = V(0, 0.05f, 0);
        j[(int)Bone.Neck] = V(0, 0.1f, 0);
        j[(int)Bone.Head] = V(0, 0.1f, 0);
        j[(int)Bone.Jaw] = V(0, 0.12f, 0.04f);
        j[(int)Bone.EyeL] = V(-0.085f, 0.275f, 0.222f);
        j[(int)Bone.EyeR] = V(0.085f, 0.275f, 0.222f);
        var p = new[]
        {
            new FigurePart(Bone.Neck, PrimitiveShape.Limb, V(0, -0.02f, -0.06f), V(0.16f, 0.42f, 0.16f), PartPaint.Skin),
            new FigurePart(Bone.Head, PrimitiveShape.Sphere, V(0, 0.31f, -0.02f), V(0.37f, 0.58f, 0.46f), PartPaint.Skin),   // a long, gaunt skull
            new FigurePart(Bone.Head, PrimitiveShape.Limb, V(0, 0.335f, 0.175f), V(0.3f, 0.045f, 0.08f), PartPaint.Bone),  // the brow ridge
            new FigurePart(Bone.Head, PrimitiveShape.Sphere, V(-0.085f, 0.275f, 0.19f), V(0.1f, 0.09f, 0.07f), PartPaint.Dark), // sunken sockets
            new FigurePart(Bone.Head, PrimitiveShape.Sphere, V(0.085f, 0.275f, 0.19f), V(0.1f, 0.09f, 0.07f), PartPaint.Dark),
            new FigurePart(Bone.Head, PrimitiveShape.Sphere, V(-0.115f, 0.18f, 0.14f), V(0.06f, 0.04f, 0.05f), PartPaint.Bone), // cheekbones under stretched skin
            new FigurePart(Bone.Head, PrimitiveShape.Sphere, V(0.115f, 0.18f, 0.14f), V(0.06f, 0.04f, 0.05f), PartPaint.Bone),
            new FigurePart(Bone.Head, PrimitiveShape.Box, V(0, 0.205f, 0.205f), V(0.035f, 0.06f, 0.03f), PartPaint.Dark),   // the nose is gone
            new FigurePart(Bone.Head, PrimitiveShape.Sphere, V(0, 0.1f, 0.15f), V(0.19f, 0.11f, 0.1f), PartPaint.Dark),   // the mouth's hollow
            new FigurePart(Bone.Head, PrimitiveShape.Box, V(0, 0.135f, 0.185f), V(0.15f, 0.025f, 0.025f), PartPaint.Bone), // upper teeth
            new FigurePart(Bone.Jaw, PrimitiveShape.Box, V(0, -0.055f, 0.07f), V(0.22f, 0.05f, 0.17f), PartPaint.Skin),
            new FigurePart(Bone.Jaw, PrimitiveShape.Box, V(0, -0.025f, 0.14f), V(0.14f, 0.025f, 0.025f), PartPaint.Bone),  // lower teeth
            new FigurePart(Bone.EyeL, PrimitiveShape.Sphere, V(0, 0, 0), V(0.022f, 0.022f, 0.012f), PartPaint.Eye),
            new FigurePart(Bone.EyeR, PrimitiveShape.Sphere, V(0, 0, 0), V(0.022f, 0.022f, 0.012f), PartPaint.Eye),
        };
        return new FigureBody { Kind = FigureKind.Face, Joint = j, Parts = p };
    }
}
