namespace Burgmark.Engine.Input;

/// <summary>Where a finger is in its life.</summary>
public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One finger on the screen this frame: screen pixels, y down; the delta is the change since the previous frame.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>
/// Turns a mouse into fingers, as the camera and the construction code read them:
/// the left button is one finger; a right-button drag is two fingers around the point where it was pressed,
/// sideways motion turning them and up and down motion spreading or closing them; the wheel alone is a short
/// two-finger pinch. Two-finger gestures are read by the fixed step, and a frame can run none, so their motion is
/// carried into the next frame's delta until a fixed step has seen it, and a wheel pinch lasts at least one fixed step.
/// </summary>
public sealed class TouchEmulator
{
    private readonly List<Touch> _touches = new();
    private int _nextId;

    private bool _singleActive;
    private int _singleId;
    private Vector2 _singleLast;

    private TwinMode _twin;
    private int _idA;
    private int _idB;
    private Vector2 _centre;
    private float _angle;
    private float _radius;
    private Vector2 _lastA;
    private Vector2 _lastB;
    private Vector2 _carryA;
    private Vector2 _carryB;
    private bool _firstTwinFrame;
    private bool _wheelAwaitsStep;
    private float _pendingWheel;
    private Vector2 _lastMouse;

    private enum TwinMode
    {
        None,
        Right,
        Wheel,
    }

    /// <summary>Radians of twist per pixel of sideways motion.</summary>
    public float TwistPerPixel { get; set; } = MathF.PI / 720f;

    /// <summary>Change of the finger spread (radius) per pixel of vertical motion; moving up spreads them.</summary>
    public float PinchPerPixel { get; set; } = 1f;

    /// <summary>Change of the finger spread (radius) per wheel notch; turning up spreads them (zooms in).</summary>
    public float PinchPerWheelNotch { get; set; } = 24f;

    /// <summary>Half the distance between the two fingers when a gesture starts.</summary>
    public float StartRadius { get; set; } = 150f;

    public float MinRadius { get; set; } = 10f;

    public float MaxRadius { get; set; } = 4000f;

    public IReadOnlyList<Touch> Touches => _touches;

    /// <summary>
    /// Works out this frame's fingers. <paramref name="fixedStepSinceLastUpdate"/> says whether a fixed step ran
    /// since the previous call, that is whether the previous fingers have been seen by one.
    /// </summary>
    public void Update(RawInput raw, bool fixedStepSinceLastUpdate)
    {
        _touches.Clear();
        var mouseDelta = raw.MousePosition - _lastMouse;
        _lastMouse = raw.MousePosition;
        var wheel = raw.Wheel + _pendingWheel;
        _pendingWheel = 0f;
        if (fixedStepSinceLastUpdate)
        {
            _wheelAwaitsStep = false;
        }

        var want = raw.RightHeld ? TwinMode.Right
            : !raw.LeftHeld && (wheel != 0f || (_twin == TwinMode.Wheel && _wheelAwaitsStep)) ? TwinMode.Wheel
            : TwinMode.None;

        // The single finger ends when the button lifts or a two-finger gesture takes over.
        if (_singleActive && (!raw.LeftHeld || want != TwinMode.None))
        {
            _touches.Add(new Touch(_singleId, raw.MousePosition, raw.MousePosition - _singleLast, TouchPhase.Ended));
            _singleActive = false;
        }

        var endedTwin = false;
        if (_twin != TwinMode.None && want != _twin)
        {
            _touches.Add(new Touch(_idA, _lastA, Vector2.Zero, TouchPhase.Ended));
            _touches.Add(new Touch(_idB, _lastB, Vector2.Zero, TouchPhase.Ended));
            _twin = TwinMode.None;
            endedTwin = true;

            // A wheel turn in the frame a gesture ends starts the next one a frame later.
            if (want == TwinMode.Wheel)
            {
                _pendingWheel = wheel;
            }
        }

        if (_twin == TwinMode.None && want != TwinMode.None && !endedTwin)
        {
            _twin = want;
            _idA = _nextId++;
            _idB = _nextId++;
            _centre = raw.MousePosition;
            _angle = 0f;
            _radius = StartRadius;
            (_lastA, _lastB) = FingerPositions();
            _carryA = _carryB = Vector2.Zero;
            _firstTwinFrame = true;
        }

        if (_twin != TwinMode.None)
        {
            UpdateTwin(mouseDelta, wheel, fixedStepSinceLastUpdate);
        }
        else if (raw.LeftHeld && !endedTwin)
        {
            if (!_singleActive)
            {
                _singleActive = true;
                _singleId = _nextId++;
                _touches.Add(new Touch(_singleId, raw.MousePosition, Vector2.Zero, TouchPhase.Began));
            }
            else
            {
                var d = raw.MousePosition - _singleLast;
                _touches.Add(new Touch(_singleId, raw.MousePosition, d, d == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
            }

            _singleLast = raw.MousePosition;
        }

        if (!_singleActive)
        {
            _singleLast = raw.MousePosition;
        }
    }

    /// <summary>Forgets every finger (focus lost): the next frame starts afresh.</summary>
    public void Reset()
    {
        _touches.Clear();
        _singleActive = false;
        _twin = TwinMode.None;
        _wheelAwaitsStep = false;
        _pendingWheel = 0f;
    }

    private void UpdateTwin(Vector2 mouseDelta, float wheel, bool fixedStepSinceLastUpdate)
    {
        if (_twin == TwinMode.Right && !_firstTwinFrame)
        {
            _angle += mouseDelta.X * TwistPerPixel;
            _radius -= mouseDelta.Y * PinchPerPixel;
        }

        if (wheel != 0f)
        {
            _radius += wheel * PinchPerWheelNotch;
            _wheelAwaitsStep = true;
        }

        _radius = Math.Clamp(_radius, MinRadius, MaxRadius);
        var (a, b) = FingerPositions();
        if (fixedStepSinceLastUpdate)
        {
            _carryA = _carryB = Vector2.Zero;
        }

        var frameA = a - _lastA;
        var frameB = b - _lastB;
        var deltaA = frameA + _carryA;
        var deltaB = frameB + _carryB;
        var phaseA = _firstTwinFrame ? TouchPhase.Began : frameA == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
        var phaseB = _firstTwinFrame ? TouchPhase.Began : frameB == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
        _touches.Add(new Touch(_idA, a, deltaA, phaseA));
        _touches.Add(new Touch(_idB, b, deltaB, phaseB));

        // Until a fixed step runs, the next frame's delta still holds this one.
        _carryA = deltaA;
        _carryB = deltaB;
        _lastA = a;
        _lastB = b;
        _firstTwinFrame = false;
    }

    private (Vector2 A, Vector2 B) FingerPositions()
    {
        var offset = new Vector2(MathF.Cos(_angle), MathF.Sin(_angle)) * _radius;
        return (_centre + offset, _centre - offset);
    }
}
