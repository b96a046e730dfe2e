using System.Numerics;
using Gloam.Platform.Kits.FirstPerson;
using Gloam.Platform.Scene;
using Gloam.Platform.SceneFiles;
using UiColor = Gloam.Platform.UI.Color;

namespace Gloam.Platform.Animation;

/// <summary>What a figure is doing, as the pose shows it.</summary>
public enum FigureGait { Idle, Walk, Run }

/// <summary>
/// An articulated creature drawn from its kind's build and posed every frame from what its object
/// does: idle sway, a walk or run cycle that follows the speed it really moves at, a lean into
/// turns, a lunge when its <see cref="EnemyAI"/> strikes, a flinch when its <see cref="EnemyHealth"/>
/// drops, and a collapse that ends lying still. It only reads the object: logic and physics are the
/// same with or without it, and a headless run computes the very pose the window draws.
/// Its build, gait and posture are its <see cref="kind"/>'s, a row of the game's creature book.
/// </summary>
[ListedKind]
public sealed partial class Figure : Component, IPlacementCheck
{
    /// <summary>The kind of creature (a scene names it: "Walker"); none draws nothing.</summary>
    public CreatureKind? kind;
    public UiColor skinColor = new(0.45f, 0.47f, 0.4f);
    public UiColor clothColor = new(0.2f, 0.21f, 0.19f);
    public UiColor darkColor = new(0.03f, 0.025f, 0.02f);
    public UiColor eyeColor = new(1f, 0.16f, 0.08f);
    /// <summary>Grows or shrinks the whole figure about its feet.</summary>
    public float size = 1f;
    /// <summary>Seconds of game time the collapse takes.</summary>
    public float collapseSeconds = 1.2f;

    public const float LungeSeconds = 0.5f, FlinchSeconds = 0.5f;
    /// <summary>A flinch holds this long at its fullest before it eases out: seen even at a low frame rate.</summary>
    public const float FlinchHoldSeconds = 0.15f;

    private readonly Matrix4x4[] _bones = new Matrix4x4[FigureBody.BoneCount];
    private readonly Quaternion[] _rot = new Quaternion[FigureBody.BoneCount];
    private FigureBody _body = FigureBody.None;
    private EnemyAI? _ai;
    private EnemyHealth? _health;
    private Vector3 _lastPos;
    private float _lastYaw, _lastHealth;
    private int _lastAttacks;
    private bool _hasLast;
    private double _lungeAt = double.NegativeInfinity, _flinchAt = double.NegativeInfinity, _diedAt = double.NegativeInfinity;
    private Quaternion _aliveRotation = Quaternion.Identity, _deathRotation = Quaternion.Identity;
    private Matrix4x4 _correction = Matrix4x4.Identity;
    private float _time;
    // A body left where a creature fell: its last pose, held for good.
    private Figure? _laidFrom;
    private bool _lying, _leftBody;
    private double _twitchAt, _twitchNext;
    private float _twitchYaw, _twitchPitch;
    private Rendering.XorShift _dice = new(2654435761u);

    /// <summary>Horizontal speed the figure is seen to move at, metres per second (smoothed).</summary>
    public float Speed { get; private set; }
    /// <summary>Where the walk cycle stands, 0 to 1 (one cycle is two steps).</summary>
    public float Phase { get; private set; }
    /// <summary>Turning rate, degrees per second, positive to the right (smoothed).</summary>
    public float TurnRate { get; private set; }
    public FigureGait Gait => Speed < 0.15f ? FigureGait.Idle : Speed < _body.RunSpeed ? FigureGait.Walk : FigureGait.Run;
    /// <summary>0 to 1 while a lunge runs.</summary>
    public float Lunge { get; private set; }
    /// <summary>0 to 1 while a flinch runs.</summary>
    public float Flinch { get; private set; }
    /// <summary>0 alive, rising to 1 as the body comes to rest.</summary>
    public float Collapse { get; private set; }
    public bool AtRest => Collapse >= 1f;

    public FigureBody Body => _body;

    /// <summary>Poses computed so far (one per frame of game time that passed).</summary>
    public int Poses { get; private set; }

    /// <summary>A creature's body where it fell: drawn only, its last pose held (no tag, collider or behaviour on its object).</summary>
    public bool IsBody => _lying;

    /// <summary>The body this figure left when its fall was over, or null.</summary>
    public Figure? LeftBody { get; private set; }

    /// <summary>0 to 1 while its behaviour winds up a blow: the arms go up.</summary>
    public float WindUp { get; private set; }

    protected internal override void OnCreate()
    {
        _body = kind?.Body ?? FigureBody.None;
        if (_laidFrom is { } from)
        {
            // The pose the creature came to rest in, kept as it was.
            Array.Copy(from._bones, _bones, _bones.Length);
            _lying = true;
            Collapse = 1f;
            _laidFrom = null;
            return;
        }
        ComputePose(0);
    }

    protected internal override void OnStart()
    {
        _ai = GetComponent<EnemyAI>();
        _health = GetComponent<EnemyHealth>();
        _body = kind?.Body ?? FigureBody.None;
        _lastHealth = _health?.health ?? 0;
        _lastAttacks = _ai?.Attacks ?? 0;
        var p = transform.position;
        _dice = new Rendering.XorShift(2654435761u ^ (uint)BitConverter.SingleToInt32Bits(p.X * 7.3f + p.Z * 3.1f) | 1u);
    }

    protected internal override void OnFrame()
    {
        if (_lying) return;
        var dt = Time.deltaTime;
        if (dt <= 0f) return; // time stands still: so does the pose
        var t = transform;
        var pos = t.position;
        var rot = t.rotation;
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var yaw = MathF.Atan2(fwd.X, fwd.Z) * 180f / MathF.PI;
        var now = Time.time;
        if (_hasLast)
        {
            var moved = new Vector2(pos.X - _lastPos.X, pos.Z - _lastPos.Z).Length() / dt;
            var k = MathF.Min(1f, dt * 8f);
            Speed += (moved - Speed) * k;
            var turn = yaw - _lastYaw;
            if (turn > 180) turn -= 360; else if (turn < -180) turn += 360;
            TurnRate += (turn / dt - TurnRate) * MathF.Min(1f, dt * 6f);
        }
        _hasLast = true;
        _lastPos = pos;
        _lastYaw = yaw;

        if (_ai != null && _ai.Attacks != _lastAttacks) { _lastAttacks = _ai.Attacks; _lungeAt = now; }
        if (_health != null)
        {
            if (_health.isDead && double.IsNegativeInfinity(_diedAt))
            {
                _diedAt = now;
                _deathRotation = rot;
            }
            else if (!_health.isDead && _health.health < _lastHealth) _flinchAt = now;
            _lastHealth = _health.health;
        }
        if (double.IsNegativeInfinity(_diedAt)) _aliveRotation = rot;

        Phase = (Phase + Speed / MathF.Max(_body.StrideLength, 0.1f) * dt) % 1f;
        _time += dt;
        Lunge = Envelope(now - _lungeAt, LungeSeconds);
        Flinch = FlinchAt(now - _flinchAt);
        WindUp = _ai != null && _ai.enabled ? Smooth(_ai.WindUp) : MathF.Max(0f, WindUp - dt * 4f);
        var reeling = _ai is { enabled: true, Staggered: true } ? 1f : 0f;
        Reel += (reeling - Reel) * MathF.Min(1f, dt * 10f);
        Collapse = double.IsNegativeInfinity(_diedAt) ? 0f : MathF.Min(1f, (float)((now - _diedAt) / MathF.Max(collapseSeconds, 0.01f)));
        Twitch(now);
        ComputePose(dt);
        if (AtRest && !_leftBody) LeaveBody();
    }

    /// <summary>Full at once, held a moment, then eased away.</summary>
    private static float FlinchAt(double since)
    {
        if (since < 0 || since >= FlinchSeconds) return 0f;
        if (since < FlinchHoldSeconds) return 1f;
        var t = (float)((since - FlinchHoldSeconds) / (FlinchSeconds - FlinchHoldSeconds));
        return 1f - Smooth(t);
    }

    private static float Smooth(float t) => t * t * (3 - 2 * t);

    /// <summary>Now and then the head jerks aside, as its kind is given to (drawn only: its own dice, not the game's).</summary>
    private void Twitch(double now)
    {
        if (_body.Twitch <= 0f || Collapse > 0f) { _twitchYaw = _twitchPitch = 0; return; }
        if (_twitchNext == 0) _twitchNext = now + 1 + Roll() * 4;
        if (now >= _twitchNext)
        {
            _twitchAt = now;
            _twitchNext = now + (1.5 + Roll() * 5) / _body.Twitch;
            _twitchYaw = (Roll() - 0.5f) * 70f;
            _twitchPitch = (Roll() - 0.3f) * 30f;
        }
        var k = Envelope(now - _twitchAt, 0.35f);
        _twitchYaw *= k > 0 ? 1 : 0;
        TwitchAmount = k;
    }

    /// <summary>0 to 1 while its behaviour reels from a blow, a shove or its own wounds.</summary>
    public float Reel { get; private set; }

    /// <summary>0 to 1 while the head jerks.</summary>
    public float TwitchAmount { get; private set; }

    private float Roll() => _dice.Next();

    /// <summary>The fall is over: a body of its own takes the pose, to lie there for the rest of the level, and this figure stops drawing.</summary>
    private void LeaveBody()
    {
        _leftBody = true;
        var t = transform;
        var go = Scene.CreateObject(name + " (body)");
        go.transform.position = t.position;
        go.transform.rotation = t.rotation;
        go.transform.localScale = t.lossyScale;
        // Its eyes go out.
        LeftBody = go.AddComponent<Figure>(f =>
        {
            f.kind = kind;
            f.skinColor = skinColor;
            f.clothColor = clothColor;
            f.darkColor = darkColor;
            f.eyeColor = darkColor;
            f.size = size;
            f._laidFrom = this;
        });
        enabled = false;
    }

    private static float Envelope(double since, float length) =>
        since >= 0 && since < length ? MathF.Sin(MathF.PI * (float)(since / length)) : 0f;

    /// <summary>Where a bone is, in the figure's own space (feet at the origin, facing +Z).</summary>
    public Matrix4x4 BoneMatrix(Bone bone) => _bones[(int)bone];

    /// <summary>The world matrix of part <paramref name="index"/> of the build: a unit shape to where it is drawn.</summary>
    public Matrix4x4 PartWorld(int index, in Matrix4x4 objectWorld)
    {
        var p = _body.Parts[index];
        return Matrix4x4.CreateScale(p.Size) * Matrix4x4.CreateTranslation(p.Offset) * _bones[(int)p.Bone] * objectWorld;
    }

    public UiColor PaintOf(PartPaint paint) => paint switch
    {
        PartPaint.Skin => skinColor,
        PartPaint.Cloth => clothColor,
        PartPaint.Dark => darkColor,
        PartPaint.Eye => eyeColor,
        _ => new UiColor(skinColor.r * 1.25f, skinColor.g * 1.2f, skinColor.b * 1.1f),
    };

    internal static Quaternion Euler(float pitch, float yaw = 0, float roll = 0) =>
        Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180f, pitch * MathF.PI / 180f, roll * MathF.PI / 180f);

    private void ComputePose(float dt)
    {
        Poses++;
        var b = _body;
        if (b.Style >= MovementStyle.Face)
        {
            // Close up in a scare: a pose of its own, nothing of a gait.
            CloseUpPose(b.Style);
            _correction = Matrix4x4.Identity;
            ChainBones(Vector3.Zero);
            return;
        }
        var cycle = Phase * MathF.Tau;
        var s = MathF.Sin(cycle);
        var c = MathF.Cos(cycle);
        var walk = Math.Clamp(Speed / 0.6f, 0f, 1f);
        var run = Math.Clamp((Speed - b.RunSpeed * 0.7f) / (b.RunSpeed * 0.5f), 0f, 1f);
        var swing = b.LegSwing * walk * (1f + 0.45f * run);
        var idle = 1f - walk;
        var breathe = MathF.Sin(_time * 1.7f);
        var sway = MathF.Sin(_time * 0.8f);
        var turnLean = Math.Clamp(TurnRate * 0.08f, -18f, 18f);
        var look = Math.Clamp(TurnRate * 0.15f, -35f, 35f) + idle * 12f * MathF.Sin(_time * 0.37f) + TwitchAmount * _twitchYaw;
        var L = Lunge; var F = Flinch; var W = WindUp * (1f - L); var R = Reel;
        var rootOffset = Vector3.Zero;
        // Not yet after the player: the head turns to the last shot it heard.
        if (_ai != null && _ai.state is EnemyAI.State.Wait or EnemyAI.State.Search or EnemyAI.State.Idle && Time.time - _ai.HeardTime < 4.0)
            look += Math.Clamp(HeadingTo(_ai.HeardAt), -70f, 70f) * idle;
        var feed = _ai is { state: EnemyAI.State.Wait, pastime: EnemyAI.Pastime.Feed } ? 1f : 0f;

        // Alive: gait, posture, actions.
        float pelvisRoll = 3f * s * walk + b.Limp * 5f * walk * MathF.Max(0, s);
        float pelvisYaw = 6f * s * walk;
        float chestPitch = b.Hunch + 1.5f * breathe * idle + 10f * run + 25f * L - 34f * F - 14f * W - 16f * R;
        float chestRoll = 2f * sway * idle - turnLean * 0.6f + b.Limp * 6f;
        float chestYaw = -pelvisYaw * 0.8f + turnLean;
        float neckPitch = -b.Hunch * 0.55f - 10f * L - 15f * F - 8f * W;
        float headPitch = -b.Hunch * 0.25f + b.HeadPitch - 22f * F - 8f * W + TwitchAmount * _twitchPitch;
        float headRoll = b.HeadRoll + b.HeadSway * sway + 14f * R * MathF.Sin(_time * 9f);
        float jaw = 8f + 6f * breathe * idle + 25f * L + 22f * W + 18f * F;

        var legL = -swing * s;
        var legR = swing * s * (1f - 0.45f * b.Limp);
        var kneeL = 6f + (35f + 20f * run) * walk * MathF.Max(0, c);
        var kneeR = 6f + (35f + 20f * run) * walk * MathF.Max(0, -c) * (1f - 0.6f * b.Limp);
        rootOffset.Y = -0.035f * walk * MathF.Abs(c) * (1f + run) - b.Stomp * walk * MathF.Abs(s);
        rootOffset.Z = 0.18f * L - 0.12f * F - 0.05f * W;

        var armSwing = (18f + 25f * run) * walk;
        float armL, armR, foreL, foreR, armRollL, armRollR;
        if (b.Style == MovementStyle.Crawl)
        {
            // On all fours: the arms are front legs, paired with the opposite leg.
            armL = -95f + 28f * s * walk - 10f * L;
            armR = -95f - 28f * s * walk - 10f * L;
            foreL = -8f - 20f * walk * MathF.Max(0, -c);
            foreR = -8f - 20f * walk * MathF.Max(0, c);
            armRollL = 8f; armRollR = -8f;
            legL = -50f + 24f * s * walk;
            legR = -50f - 24f * s * walk;
            kneeL = 95f + 20f * walk * MathF.Max(0, c);
            kneeR = 95f + 20f * walk * MathF.Max(0, -c);
            neckPitch = -b.Hunch * 0.7f - 10f * L;
            headPitch = -20f + 8f * MathF.Sin(_time * 2.3f);
            pelvisRoll = 4f * s * walk;
        }
        else
        {
            var reach = b.ArmReach * (0.75f + 0.25f * walk) + (_ai?.state == EnemyAI.State.Attack ? 15f : 0f);
            armL = -reach + armSwing * s * (b.ArmReach > 30 ? 0.4f : 1f) - 60f * L + 40f * F + 3f * sway * idle;
            armR = -reach - armSwing * s * (b.ArmReach > 30 ? 0.4f : 1f) - 75f * L + 40f * F - 3f * sway * idle;
            foreL = -12f - 0.25f * b.ArmReach - 20f * L;
            foreR = -18f - 0.2f * b.ArmReach - 20f * L;
            armRollL = 6f + 30f * F + b.ArmSpread;
            armRollR = -6f - 30f * F - b.ArmSpread;
            // Winding up: both arms rise high over the head, bent back, ready to come down.
            armL = Lerp(armL, -165f, W); armR = Lerp(armR, -170f, W);
            foreL = Lerp(foreL, -45f, W); foreR = Lerp(foreR, -50f, W);
            armRollL = Lerp(armRollL, 14f, W); armRollR = Lerp(armRollR, -14f, W);
            if (feed > 0)
            {
                // Crouched over something on the ground, tearing at it.
                var tear = MathF.Sin(_time * 5.3f) * MathF.Sin(_time * 1.7f);
                chestPitch = 62f + 6f * tear; neckPitch = -20f; headPitch = 25f + 10f * tear; jaw = 20f + 12f * MathF.Abs(tear);
                armL = -70f + 15f * tear; armR = -75f - 15f * tear; foreL = -35f; foreR = -40f;
                legL = -75f; legR = -70f; kneeL = 120f; kneeR = 115f;
                rootOffset.Y = -b.Joint[0].Y * 0.42f;
            }
        }

        // Dying: everything goes slack toward the pose it will lie in.
        var d = Collapse;
        if (d > 0)
        {
            var e = d * d * (3 - 2 * d);
            // The trunk straightens only once it is on its way down; first the knees give.
            var late = Math.Clamp((d - 0.35f) / 0.65f, 0f, 1f);
            late = late * late * (3 - 2 * late);
            var buckle = MathF.Sin(MathF.PI * d);
            chestPitch = Lerp(chestPitch, -8f, late); chestRoll = Lerp(chestRoll, 6f, e); chestYaw = Lerp(chestYaw, 0, e);
            neckPitch = Lerp(neckPitch, -10f, e); headPitch = Lerp(headPitch, -5f, e);
            headRoll = Lerp(headRoll, 0f, e); look = Lerp(look, 55f, e); jaw = Lerp(jaw, 30f, e);
            armL = Lerp(armL, -20f, e); armR = Lerp(armR, -35f, e);
            armRollL = Lerp(armRollL, 70f, e); armRollR = Lerp(armRollR, -55f, e);
            foreL = Lerp(foreL, -25f, e); foreR = Lerp(foreR, -10f, e);
            legL = Lerp(legL, -10f, e); legR = Lerp(legR, 4f, e);
            kneeL = Lerp(kneeL, 25f, e); kneeR = Lerp(kneeR, 6f, e);
            pelvisRoll = Lerp(pelvisRoll, 0, e); pelvisYaw = Lerp(pelvisYaw, 0, e);
            rootOffset = Vector3.Lerp(rootOffset, new Vector3(0, 0, 0.14f), e);
            kneeL += 60f * buckle; kneeR += 50f * buckle; legL -= 30f * buckle; legR -= 25f * buckle;
            rootOffset.Y -= 0.3f * b.Joint[0].Y * buckle;
        }

        _rot[(int)Bone.Pelvis] = Euler(0, pelvisYaw, pelvisRoll);
        _rot[(int)Bone.Chest] = Euler(chestPitch, chestYaw, chestRoll);
        _rot[(int)Bone.Neck] = Euler(neckPitch, look * 0.4f, 0);
        _rot[(int)Bone.Head] = Euler(headPitch, look * 0.6f, headRoll);
        _rot[(int)Bone.Jaw] = Euler(jaw);
        _rot[(int)Bone.UpperArmL] = Euler(armL, 0, -armRollL);
        _rot[(int)Bone.ForearmL] = Euler(foreL);
        _rot[(int)Bone.HandL] = Euler(-10f);
        _rot[(int)Bone.UpperArmR] = Euler(armR, 0, -armRollR);
        _rot[(int)Bone.ForearmR] = Euler(foreR);
        _rot[(int)Bone.HandR] = Euler(-10f);
        _rot[(int)Bone.ThighL] = Euler(legL, 0, 2f);
        _rot[(int)Bone.ShinL] = Euler(kneeL);
        _rot[(int)Bone.FootL] = Euler(-kneeL * 0.5f - legL * 0.6f);
        _rot[(int)Bone.ThighR] = Euler(legR, 0, -2f);
        _rot[(int)Bone.ShinR] = Euler(kneeR);
        _rot[(int)Bone.FootR] = Euler(-kneeR * 0.5f - legR * 0.6f);
        _rot[(int)Bone.EyeL] = Quaternion.Identity;
        _rot[(int)Bone.EyeR] = Quaternion.Identity;

        // The body tips over from where it stood into where the kit laid it, falling faster as it goes.
        if (d > 0)
        {
            var fall = Quaternion.Slerp(_aliveRotation, _deathRotation, MathF.Pow(d, 1.6f));
            _correction = Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(_deathRotation) * fall);
        }
        else _correction = Matrix4x4.Identity;

        ChainBones(rootOffset);
    }

    /// <summary>Each bone from its parent and its turn this frame, the whole grown by <see cref="size"/> and tipped as it falls.</summary>
    private void ChainBones(Vector3 rootOffset)
    {
        var b = _body;
        var scale = Matrix4x4.CreateScale(MathF.Max(size, 0.01f));
        for (var i = 0; i < FigureBody.BoneCount; i++)
        {
            var parent = FigureBody.Parent[i];
            var joint = b.Joint[i] + (i == 0 ? rootOffset : Vector3.Zero);
            var local = Matrix4x4.CreateFromQuaternion(_rot[i]) * Matrix4x4.CreateTranslation(joint);
            _bones[i] = parent < 0 ? local : local * _bones[parent];
        }
        for (var i = 0; i < FigureBody.BoneCount; i++) _bones[i] = _bones[i] * scale * _correction;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Degrees from where the figure faces to a point, positive to the right.</summary>
    private float HeadingTo(Vector3 point)
    {
        var to = point - transform.position;
        var fwd = transform.forward;
        var want = MathF.Atan2(to.X, to.Z) * 180f / MathF.PI;
        var have = MathF.Atan2(fwd.X, fwd.Z) * 180f / MathF.PI;
        var d = want - have;
        while (d > 180) d -= 360;
        while (d < -180) d += 360;
        return d;
    }

    IEnumerable<(string Field, string Message)> IPlacementCheck.PlacementWarnings()
    {
        if (kind == null) yield return (nameof(kind), "a figure without a kind draws nothing");
    }
}
