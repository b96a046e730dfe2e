using System.Numerics;
using Gloam.Platform.App;
using Gloam.Platform.Physics;
using Gloam.Platform.Scene;

namespace Gloam.Game.World;

/// <summary>
/// Turns its object (the player's body, the camera) from the look axes "Mouse X" and "Mouse Y".
/// The smoothing averages the latest running totals, not the per-frame input, so the view
/// trails the input by a few frames and eases into each stop.
/// The player's options (<see cref="LookSettings"/>: a sensitivity factor and invert-Y) scale
/// the axis values as they are read; with the defaults the axes are taken as they come.
/// </summary>
public class SmoothMouse : Component
{
    public enum RotationAxes { MouseXAndY = 0, MouseX = 1, MouseY = 2 }

    public RotationAxes axes = RotationAxes.MouseXAndY;
    public float sensitivityX = 15f;
    public float sensitivityY = 15f;
    /// <summary>Kept for the designers' data; nothing reads it.</summary>
    public float smoothSpeed = 0.35f;
    public float minimumX = -360f;
    public float maximumX = 360f;
    public float minimumY = -60f;
    public float maximumY = 60f;
    /// <summary>Running totals of input in degrees; never limited.</summary>
    public float rotationX;
    public float rotationY;
    public List<float> rotArrayX = new();
    public float rotAverageX;
    public List<float> rotArrayY = new();
    public float rotAverageY;
    /// <summary>Window bound: after each append, a list that holds this many values or more loses its oldest.</summary>
    public float frameCounter = 20f;
    public Quaternion originalRotation = Quaternion.Identity;

    // A bound of 1 or less would leave a list empty when it is averaged; such a look
    // behaves as a bound of 2 (follows the total with no smoothing) and says so once.
    private const float SmallestBound = 2f;
    private bool _warnedBound;
    private LookSettings? _options;

    private static readonly Vector3 UpAxis = new(0, 1, 0);
    private static readonly Vector3 LeftAxis = new(-1, 0, 0);

    protected override void OnStart()
    {
        var body = GetComponent<Rigidbody>();
        if (body != null) body.freezeRotation = true;
        originalRotation = transform.localRotation;
        _options = LookSettings.For(Engine);
    }

    private float AxisX() => Input.GetAxis("Mouse X") * (_options?.sensitivity ?? 1f);

    private float AxisY() => Input.GetAxis("Mouse Y") * (_options?.sensitivity ?? 1f) * (_options is { invertY: true } ? -1f : 1f);

    protected override void OnFrame()
    {
        if (axes == RotationAxes.MouseXAndY)
        {
            rotAverageY = 0f;
            rotAverageX = 0f;
            rotationY += AxisY() * sensitivityY;
            rotationX += AxisX() * sensitivityX;
            rotArrayY.Add(rotationY);
            rotArrayX.Add(rotationX);
            var bound = Bound();
            if (rotArrayY.Count >= bound) rotArrayY.RemoveAt(0);
            if (rotArrayX.Count >= bound) rotArrayX.RemoveAt(0);
            rotAverageY = ClampAngle(Average(rotArrayY), minimumY, maximumY);
            rotAverageX = ClampAngle(Average(rotArrayX), minimumX, maximumX);
            var yaw = MathUtil.AngleAxis(rotAverageX, UpAxis);
            var pitch = MathUtil.AngleAxis(rotAverageY, LeftAxis);
            // Hamilton order: the pitch acts in the frame the yaw leaves, which acts in the
            // starting frame; so yaw turns about the starting up axis and the view never rolls.
            transform.localRotation = originalRotation * yaw * pitch;
        }
        else if (axes == RotationAxes.MouseX)
        {
            rotAverageX = 0f;
            rotationX += AxisX() * sensitivityX;
            rotArrayX.Add(rotationX);
            if (rotArrayX.Count >= Bound()) rotArrayX.RemoveAt(0);
            rotAverageX = ClampAngle(Average(rotArrayX), minimumX, maximumX);
            transform.localRotation = originalRotation * MathUtil.AngleAxis(rotAverageX, UpAxis);
        }
        else
        {
            rotAverageY = 0f;
            rotationY += AxisY() * sensitivityY;
            rotArrayY.Add(rotationY);
            if (rotArrayY.Count >= Bound()) rotArrayY.RemoveAt(0);
            rotAverageY = ClampAngle(Average(rotArrayY), minimumY, maximumY);
            transform.localRotation = originalRotation * MathUtil.AngleAxis(rotAverageY, LeftAxis);
        }
    }

    /// <summary>The remainder of <paramref name="angle"/> by 360 (sign of the angle), limited to [min, max].</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        angle %= 360f;
        if (angle < min) return min;
        if (angle > max) return max;
        return angle;
    }

    private float Bound()
    {
        if (frameCounter > 1f) return frameCounter;
        if (!_warnedBound)
        {
            _warnedBound = true;
            Log.Warning($"SmoothMouse on '{name}': frameCounter {frameCounter} is 1 or less; looking without smoothing (as 2)");
        }
        return SmallestBound;
    }

    private static float Average(List<float> values)
    {
        var sum = 0f;
        for (var i = 0; i < values.Count; i++) sum += values[i];
        return sum / values.Count;
    }

    protected override void OnCopied() => _warnedBound = false;
}
