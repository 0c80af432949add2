/*
 * Moves a content rectangle inside a view rectangle in answer to drags, wheel steps and code, and
 * lets it coast or spring back between inputs. OnBeginDrag records where pointer and content were,
 * OnDrag places the content from those two points, and Step, run from OnLateUpdate, measures
 * Velocity during the drag and spends it after OnEndDrag. Bounds expresses both rectangles in the
 * view's space; CalculateOffset derives from them the shift that closes a gap at an edge, and the
 * normalized properties derive fractions. Drags, wheel and Step write through SetContentPosition,
 * which holds disabled axes still, while the normalized setters write the position directly.
 */
using Burgmark.Engine.Scene;

namespace Burgmark.Engine.UI;

public enum MovementType
{
    /// <summary>The content moves freely.</summary>
    Unrestricted = 0,

    /// <summary>The content may be pulled past its edges and springs back.</summary>
    Elastic = 1,

    /// <summary>The content stops at its edges.</summary>
    Clamped = 2,
}

/// <summary>
/// A view over content larger than itself, moved by dragging and the wheel, with inertia after a release.
/// Positions are normalized: 0 shows the content's start (left or bottom), 1 its end.
/// </summary>
public sealed class ScrollRect : EngineComponent, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Pointer position at the grab, in the view's local space. OnDrag works from this and
    /// _contentStart instead of adding up moves, so rubber-band corrections do not accumulate.
    /// </summary>
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private Vector2 _previousPosition;
    private bool _dragging;
    /// <summary>
    /// False until Step has stored a first _previousPosition; without it the first velocity would
    /// be measured from a position that was never recorded.
    /// </summary>
    private bool _hasPrevious;

    /// <summary>
    /// While this is null, input and Step do nothing and the normalized positions read 0.
    /// </summary>
    public RectTransform? Content { get; set; }

    /// <summary>The visible window; this object's rectangle when not set.</summary>
    public RectTransform? Viewport { get; set; }

    /// <summary>
    /// Limits drags, wheel and Step, but not the normalized setters, which can move a disabled axis
    /// too.
    /// </summary>
    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; }

    public MovementType MovementType { get; set; } = MovementType.Elastic;

    /// <summary>How long the content takes to spring back, seconds.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the velocity that is left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 60f;

    /// <summary>Canvas units per second.</summary>
    public Vector2 Velocity { get; set; }

    public bool IsDragging => _dragging;

    public UiEvent<Vector2> OnValueChanged { get; private set; } = new();

    /// <summary>
    /// Reading this can add a RectTransform to the object when there is neither a Viewport nor one
    /// already there.
    /// </summary>
    public RectTransform ViewRect => Viewport ?? GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    /// <summary>
    /// Setting goes one axis at a time, so listeners can be called twice, the first time with only
    /// X moved.
    /// </summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    /// <summary>Stops any movement now.</summary>
    public void StopMovement() => Velocity = Vector2.Zero;

    /// <summary>
    /// A press stops a coasting list at once, before any drag begins.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => Velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        // When the grab is refused here _dragging is not set, so later OnDrag calls have no
        // effect.
        if (Content is null || !IsActiveAndEnabled || !ViewRect.ScreenPointToLocal(eventData.Position, out _pointerStart))
        {
            return;
        }

        _contentStart = Content.AnchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!_dragging || Content is null || !IsActiveAndEnabled || !ViewRect.ScreenPointToLocal(eventData.Position, out var cursor))
        {
            return;
        }

        var position = _contentStart + (cursor - _pointerStart);
        // Bounds measures the content where it is now, so the wanted position is passed as a
        // difference from the current one.
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        // Adding the offset has put the content exactly at its edge; this gives back a damped part
        // of the pull. Pulled 100 past the left edge of a 400 wide view, offset.X is -100,
        // RubberDelta gives about -48, and the content stands 48 past the edge.
        if (MovementType == MovementType.Elastic)
        {
            var view = ViewRect.Rect.Size;
            if (offset.X != 0f)
            {
                position.X -= RubberDelta(offset.X, view.X);
            }

            if (offset.Y != 0f)
            {
                position.Y -= RubberDelta(offset.Y, view.Y);
            }
        }

        SetContentPosition(position);
    }

    /// <summary>
    /// Velocity is kept, so the next Step starts coasting or springing from the speed gathered
    /// during the drag.
    /// </summary>
    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    /// <summary>
    /// The wheel drives X only when Horizontal is the sole enabled axis; with both enabled it moves
    /// Y.
    /// </summary>
    public void OnScroll(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (Content is null || !IsActiveAndEnabled)
        {
            return;
        }

        var step = eventData.ScrollDelta * ScrollSensitivity;
        var position = Content.AnchoredPosition;

        // Wheel away from the user shows what lies before (left or up).
        if (Horizontal && !Vertical)
        {
            position.X += step;
        }
        else
        {
            position.Y -= step;
        }

        // Clamped content must not show a gap even for one frame. Elastic content may overshoot
        // here, and Step pulls it back.
        if (MovementType == MovementType.Clamped)
        {
            position += CalculateOffset(position - Content.AnchoredPosition);
        }

        SetContentPosition(position);
        eventData.Use();
    }

    /// <summary>
    /// Unscaled time keeps the motion independent of the game's time scale.
    /// </summary>
    protected internal override void OnLateUpdate() => Step(Runtime.Time.UnscaledDeltaTime);

    protected internal override void OnDisabled()
    {
        _dragging = false;
        Velocity = Vector2.Zero;
    }

    protected internal override Component CloneFor(CloneMap map)
    {
        var clone = (ScrollRect)base.CloneFor(map);
        // A fresh event keeps the copy from calling the source's listeners, and clearing
        // _hasPrevious keeps it from measuring speed against the source's last position.
        clone.OnValueChanged = new UiEvent<Vector2>();
        clone._dragging = false;
        clone._hasPrevious = false;
        return clone;
    }

    /// <summary>Springs back and coasts: what happens each frame, for <paramref name="dt"/> seconds.</summary>
    internal void Step(float dt)
    {
        // A zero dt would also divide by zero in the velocity measurement below.
        if (Content is null || dt <= 0f)
        {
            return;
        }

        var offset = CalculateOffset(Vector2.Zero);
        var position = Content.AnchoredPosition;
        var velocity = Velocity;
        if (!_dragging && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            for (var axis = 0; axis < 2; axis++)
            {
                var off = axis == 0 ? offset.X : offset.Y;
                var p = axis == 0 ? position.X : position.Y;
                var v = axis == 0 ? velocity.X : velocity.Y;
                // Past an edge the spring takes over the coasting speed through v, so the change
                // from coasting to springing has no jump. It works even with Inertia off.
                if (MovementType == MovementType.Elastic && off != 0f)
                {
                    p = SmoothDamp(p, p + off, ref v, Elasticity, dt);
                    if (MathF.Abs(v) < 1f)
                    {
                        v = 0f;
                    }
                }
                else if (Inertia)
                {
                    // Raising to the power dt makes the decay independent of frame rate: at 0.135,
                    // a speed of 1000 falls to 135 after one second, however many frames that
                    // takes. Speeds under 1 are cut to 0, since decay alone would not end the
                    // motion.
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1f)
                    {
                        v = 0f;
                    }

                    p += v * dt;
                }
                else
                {
                    v = 0f;
                }

                if (axis == 0)
                {
                    position.X = p;
                    velocity.X = v;
                }
                else
                {
                    position.Y = p;
                    velocity.Y = v;
                }
            }

            if (MovementType == MovementType.Clamped)
            {
                var clamp = CalculateOffset(position - Content.AnchoredPosition);
                position += clamp;
            }

            Velocity = velocity;
            SetContentPosition(position);
        }

        if (_dragging && Inertia && _hasPrevious)
        {
            // Speed comes from how far the content really moved, rubber band included. The blend
            // smooths jitter: a 1/60 s frame counts for one sixth, a frame of 0.1 s or more
            // replaces the old value. Holding still before release therefore fades the fling.
            var fresh = (Content.AnchoredPosition - _previousPosition) / dt;
            Velocity = Vector2.Lerp(Velocity, fresh, Math.Min(1f, dt * 10f));
        }

        // Stored on idle frames too, so the first frame of a drag is compared with the frame just
        // before it.
        _previousPosition = Content.AnchoredPosition;
        _hasPrevious = true;
    }

    /// <summary>
    /// Puts disabled axes back to their current value, then writes and notifies only on a real
    /// change. Listeners run after the write and so see the new position.
    /// </summary>
    private void SetContentPosition(Vector2 position)
    {
        if (Content is null)
        {
            return;
        }

        var current = Content.AnchoredPosition;
        if (!Horizontal)
        {
            position.X = current.X;
        }

        if (!Vertical)
        {
            position.Y = current.Y;
        }

        if (position != current)
        {
            Content.AnchoredPosition = position;
            OnValueChanged.Invoke(NormalizedPosition);
        }
    }

    /// <summary>
    /// Returns both rectangles in the view's local space. With no content, or a view matrix that
    /// cannot be inverted, the view stands in for the content, which yields no offset and a
    /// normalized position of 0.
    /// </summary>
    private (UiRect View, UiRect Content) Bounds()
    {
        var view = ViewRect;
        var viewBounds = view.Rect;
        if (Content is null)
        {
            return (viewBounds, viewBounds);
        }

        // The content's corners in the view's space.
        var toView = Content.LocalToCanvasMatrix;
        if (!Matrix4x4.Invert(view.LocalToCanvasMatrix, out var inv))
        {
            return (viewBounds, viewBounds);
        }

        // Vectors multiply from the left, so this maps content space to the canvas first and then
        // into the view.
        var m = toView * inv;
        var r = Content.Rect;
        Span<Vector2> corners =
        [
            RectTransform.Transform2(new Vector2(r.X, r.Y), m),
            RectTransform.Transform2(new Vector2(r.X, r.YMax), m),
            RectTransform.Transform2(new Vector2(r.XMax, r.YMax), m),
            RectTransform.Transform2(new Vector2(r.XMax, r.Y), m),
        ];
        var content = UiRect.Bounds(corners);

        // Content smaller than the view is padded out around its pivot, so it rests where its pivot says.
        var excess = viewBounds.Size - content.Size;
        var min = content.Min;
        var max = content.Max;
        var pivot = Content.Pivot;
        // Content 100 wide in a 300 wide view has 200 to spare: pivot 0 adds it all on the right,
        // so the left edges align, and pivot 0.5 adds 100 to each side, which centres it.
        if (excess.X > 0f)
        {
            min.X -= excess.X * pivot.X;
            max.X += excess.X * (1f - pivot.X);
        }

        if (excess.Y > 0f)
        {
            min.Y -= excess.Y * pivot.Y;
            max.Y += excess.Y * (1f - pivot.Y);
        }

        return (viewBounds, UiRect.FromMinMax(min, max));
    }

    /// <summary>
    /// Returns the extra shift needed after moving by delta so that the content covers the view
    /// again, or zero on an axis that is disabled or within the 0.001 tolerance. With the view from
    /// 0 to 300 and the content's left edge at 20, the X offset is -20. Bounds pads small content
    /// to the view's size, so beyond rounding only one edge can be open.
    /// </summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (MovementType == MovementType.Unrestricted || Content is null)
        {
            return Vector2.Zero;
        }

        var (view, content) = Bounds();
        var offset = Vector2.Zero;
        var min = content.Min + delta;
        var max = content.Max + delta;
        if (Horizontal)
        {
            var minOffset = view.X - min.X;
            var maxOffset = view.XMax - max.X;
            if (minOffset < -0.001f)
            {
                offset.X = minOffset;
            }
            else if (maxOffset > 0.001f)
            {
                offset.X = maxOffset;
            }
        }

        if (Vertical)
        {
            var minOffset = view.Y - min.Y;
            var maxOffset = view.YMax - max.Y;
            if (maxOffset > 0.001f)
            {
                offset.Y = maxOffset;
            }
            else if (minOffset < -0.001f)
            {
                offset.Y = minOffset;
            }
        }

        return offset;
    }

    /// <summary>
    /// Divides the part hidden before the view by the total hidden size: content 1000 and view 400,
    /// with the content starting 150 before the view, gives 150 / 600 = 0.25. With nothing to hide
    /// it answers 0 or 1 to avoid dividing by about zero. The result leaves 0..1 while content is
    /// pulled past an edge.
    /// </summary>
    private float GetNormalized(int axis)
    {
        var (view, content) = Bounds();
        var cs = axis == 0 ? content.Width : content.Height;
        var vs = axis == 0 ? view.Width : view.Height;
        var cmin = axis == 0 ? content.X : content.Y;
        var vmin = axis == 0 ? view.X : view.Y;
        if (cs <= vs + 0.001f)
        {
            return vmin > cmin + 0.001f ? 1f : 0f;
        }

        return (vmin - cmin) / (cs - vs);
    }

    /// <summary>
    /// Inverse of GetNormalized: 0.25 with 600 hidden puts the content's start 150 before the
    /// view's. The value is not clamped, and Velocity is left alone, so a running coast continues
    /// from the new place.
    /// </summary>
    private void SetNormalized(float value, int axis)
    {
        if (Content is null || float.IsNaN(value))
        {
            return;
        }

        var (view, content) = Bounds();
        var cs = axis == 0 ? content.Width : content.Height;
        var vs = axis == 0 ? view.Width : view.Height;
        var hidden = cs - vs;
        var cmin = axis == 0 ? content.X : content.Y;
        var vmin = axis == 0 ? view.X : view.Y;
        var wantMin = vmin - (value * hidden);
        var shift = wantMin - cmin;
        if (MathF.Abs(shift) < 0.0001f)
        {
            return;
        }

        // The view and content are not rotated against each other in any layout we make, so a shift along the
        // view's axis is a shift of the anchored position.
        var p = Content.AnchoredPosition;
        Content.AnchoredPosition = axis == 0 ? p with { X = p.X + shift } : p with { Y = p.Y + shift };
        OnValueChanged.Invoke(NormalizedPosition);
    }

    /// <summary>
    /// Grows with the pull but stays below viewSize, and keeps the sign of the pull.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0f ? 0f : (1f - (1f / ((MathF.Abs(overStretching) * 0.55f / viewSize) + 1f))) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// Damped spring step towards target, where exp approximates e^-x. With smoothTime 0.1, dt 0.02
    /// and no speed, x is 0.4 and exp about 0.67, so a gap of 100 shrinks to about 94 in the first
    /// step. Needs dt above zero, which Step ensures.
    /// </summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // The floor lets an Elasticity of 0 act as a nearly instant snap instead of dividing by
        // zero.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        var change = current - target;
        var temp = (velocity + (omega * change)) * dt;
        velocity = (velocity - (omega * temp)) * exp;
        var output = target + ((change + temp) * exp);
        // True when the step reached or crossed the target from either side; landing exactly on it
        // makes the velocity 0, so the spring does not swing back.
        if ((target - current > 0f) == (output > target))
        {
            output = target;
            velocity = (output - target) / dt;
        }

        return output;
    }
}
