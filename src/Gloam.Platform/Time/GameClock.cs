namespace Gloam.Platform.Time;

/// <summary>
/// The three clocks. <see cref="time"/> is game time (scaled, since start), <see cref="deltaTime"/>
/// is frame time (inside a physics step: the step's length), <see cref="timeScale"/> scales both.
/// The time scale outlives scene changes.
/// </summary>
public sealed class GameClock
{
    /// <summary>Length of one physics step, in game time.</summary>
    public const float FixedStep = 0.02f;

    /// <summary>A frame never advances more real time than this (a stall, a debugger, a window drag).</summary>
    public const double MaxFrameSeconds = 0.1;

    private float _timeScale = 1f;

    public double time { get; internal set; }
    public float deltaTime { get; internal set; }
    public double unscaledTime { get; internal set; }
    public float unscaledDeltaTime { get; internal set; }
    public long frameCount { get; internal set; }
    public bool InPhysicsStep { get; internal set; }
    public float fixedDeltaTime => FixedStep;

    public float timeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0f : value;
    }
}
