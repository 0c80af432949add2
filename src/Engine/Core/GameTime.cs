namespace Burgmark.Engine.Core;

/// <summary>
/// The runtime's clocks. Scaled time follows <see cref="TimeScale"/>; unscaled time does not.
/// Nothing here reads the wall clock: the host hands each frame its length.
/// </summary>
public sealed class GameTime
{
    private float _timeScale = 1f;
    private float _fixedDeltaTime = 0.02f;

    /// <summary>Scaled length of the current frame (or of the fixed step while one runs).</summary>
    public float DeltaTime { get; internal set; }

    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Scaled seconds since the runtime started.</summary>
    public double Time { get; internal set; }

    public double UnscaledTime { get; internal set; }

    /// <summary>Scaled time at the start of the current fixed step.</summary>
    public double FixedTime { get; internal set; }

    public long FrameCount { get; internal set; }

    /// <summary>True while fixed-step callbacks run.</summary>
    public bool InFixedStep { get; internal set; }

    /// <summary>Frame rate the window aims for; the headless host ignores it.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Longest scaled frame the loop accepts; a long stall is cut here so fixed steps cannot snowball.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), "GameTime.TimeScale must be a number of zero or more");
            }

            _timeScale = value;
        }
    }

    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!(value > 0f))
            {
                throw new ArgumentOutOfRangeException(nameof(value), "GameTime.FixedDeltaTime must be above zero");
            }

            _fixedDeltaTime = value;
        }
    }
}
