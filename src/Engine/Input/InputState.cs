namespace Burgmark.Engine.Input;

/// <summary>Raw device state for one frame, as the backend (or a test, or a replayed script) reports it.</summary>
public record struct RawInput(Vector2 MousePosition, bool LeftHeld, bool RightHeld, float Wheel)
{
    public static RawInput None(Vector2 position) => new(position, false, false, 0f);
}

/// <summary>Gives the runtime the raw input of each frame.</summary>
public interface IInputSource
{
    RawInput Read(long frame);
}

/// <summary>
/// The primary pointer as game code reads it: position in screen pixels (y down), held, pressed and released this frame;
/// and the fingers emulated from the mouse (<see cref="Touches"/>).
/// Sampled once at the start of each frame.
/// </summary>
public sealed class InputState : IFrameSystem
{
    private RawInput _current;
    private RawInput _previous;
    private double _lastFixedTime;

    public FrameStage Stage => FrameStage.BeginFrame;

    /// <summary>Where raw input comes from; when null the last injected state holds.</summary>
    public IInputSource? Source { get; set; }

    public Vector2 PointerPosition => _current.MousePosition;

    public Vector2 PointerDelta => _current.MousePosition - _previous.MousePosition;

    public bool PointerHeld => _current.LeftHeld;

    public bool PointerPressedThisFrame => _current.LeftHeld && !_previous.LeftHeld;

    public bool PointerReleasedThisFrame => !_current.LeftHeld && _previous.LeftHeld;

    public bool SecondaryHeld => _current.RightHeld;

    public float Wheel => _current.Wheel;

    public RawInput Current => _current;

    public RawInput Previous => _previous;

    /// <summary>The fingers of this frame, from the mouse by <see cref="Emulator"/>.</summary>
    public IReadOnlyList<Touch> Touches => Emulator.Touches;

    public int TouchCount => Emulator.Touches.Count;

    /// <summary>Turns the mouse into fingers; its settings can be tuned.</summary>
    public TouchEmulator Emulator { get; } = new();

    /// <summary>When set, every frame's raw input is written to it (scripted runs, bug reports).</summary>
    public InputRecorder? Recorder { get; set; }

    /// <summary>The desktop has no touch screen; touches are emulated from the mouse.</summary>
    public static bool IsMobilePlatform => false;

    public Touch GetTouch(int index)
    {
        var touches = Emulator.Touches;
        if (index < 0 || index >= touches.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"InputState.GetTouch: index {index} outside 0..{touches.Count - 1}");
        }

        return touches[index];
    }

    private RawInput _injected;

    /// <summary>Sets what the next frames read (tests and the headless host).</summary>
    public void Inject(RawInput raw) => _injected = raw;

    /// <summary>
    /// What the next frame will read when no source is set. Build a change on this, not on <see cref="Current"/>:
    /// a press injected this frame is not in Current yet, and a move built on Current would undo it.
    /// </summary>
    public RawInput Pending => _injected;

    public void Tick(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        _previous = _current;
        _current = Source?.Read(runtime.Time.FrameCount) ?? _injected;
        Recorder?.Record(runtime.Time.FrameCount, _current, runtime.Time.UnscaledDeltaTime);

        // The previous frame's fingers were seen by a fixed step when the fixed clock moved since then.
        var fixedTime = runtime.Time.FixedTime;
        Emulator.Update(_current, fixedTime != _lastFixedTime);
        _lastFixedTime = fixedTime;

        // The wheel is an event, not a state: an injected turn counts for one frame only.
        if (Source is null)
        {
            _injected = _injected with { Wheel = 0f };
        }
    }
}
