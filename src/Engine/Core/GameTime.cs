namespace Burgmark.Engine.Core;

/// <summary>
/// The runtime's clocks. Scaled time follows <see cref="TimeScale"/>; unscaled time does not.
/// Nothing here reads the wall clock: the host hands each frame its length.
/// </summary>
public sealed class GameTime
{
    private float _timeScale = 1f;
    private float _fixedDeltaTime = 0.02f;
    private float _maximumDeltaTime = 1f / 3f;
    private int _maximumFixedSteps = 32;

    /// <summary>Scaled length of the current frame, or <see cref="FixedDeltaTime"/> while a fixed step runs.</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Length of the current frame as the host gave it, capped by <see cref="MaximumDeltaTime"/>.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Scaled seconds up to the current frame (while a fixed step runs: up to that step).</summary>
    public double Time { get; internal set; }

    public double UnscaledTime { get; internal set; }

    /// <summary>Scaled time the fixed steps have reached: the end of the step now running, or of the last one.</summary>
    public double FixedTime { get; internal set; }

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>Fixed steps run in the current frame so far.</summary>
    public int FixedStepsThisFrame { get; internal set; }

    /// <summary>True while fixed-step callbacks run.</summary>
    public bool InFixedStep { get; internal set; }

    /// <summary>Frame rate the window aims for; the headless host ignores it.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Longest frame the loop accepts, in unscaled seconds: a stall is cut here so time does not leap.</summary>
    public float MaximumDeltaTime
    {
        get => _maximumDeltaTime;
        set => _maximumDeltaTime = PositiveSeconds(value, nameof(MaximumDeltaTime));
    }

    /// <summary>Most fixed steps one frame runs; time beyond them is dropped, so a slow step cannot snowball.</summary>
    public int MaximumFixedStepsPerFrame
    {
        get => _maximumFixedSteps;
        set
        {
            if (value < 1)
            {
                throw new ArgumentOutOfRangeException(nameof(value), "GameTime.MaximumFixedStepsPerFrame must be at least 1");
            }

            _maximumFixedSteps = value;
        }
    }

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), "GameTime.TimeScale must be a finite number of zero or more");
            }

            _timeScale = value;
        }
    }

    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set => _fixedDeltaTime = PositiveSeconds(value, nameof(FixedDeltaTime));
    }

    private static float PositiveSeconds(float value, string property) =>
        value > 0f && !float.IsInfinity(value)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), $"GameTime.{property} must be a positive number of seconds");
}
