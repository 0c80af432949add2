using Burgmark.Engine.Rendering;
using Burgmark.Game.Kernel;

namespace Burgmark.Game.City.Input;

/// <summary>What a drag detector tells the object it serves (the construction item), in this order of declaration.</summary>
public interface IDraggableHandler
{
    /// <summary>The detector left the inactive state.</summary>
    void OnActivate();

    /// <summary>The drag ended; <paramref name="isHover"/> says whether the finger was last seen over the target.</summary>
    void OnDeactivate(bool isHover);

    /// <summary>The finger came back over the target.</summary>
    void OnEnter();

    /// <summary>The finger left the target: a drag out of the button begins.</summary>
    void OnExit();
}

/// <summary>The area a drag detector tests the pointer against: its object's rectangle, while the area is on.</summary>
public sealed class DragArea : Component
{
    /// <summary>Whether the pointer is over the area (screen pixels, y down).</summary>
    public bool Contains(Vector2 screenPoint) =>
        Enabled && IsActiveAndEnabled && GetComponent<RectTransform>() is { } rt && rt.ContainsScreenPoint(screenPoint);
}

/// <summary>
/// The drag detector of a construction item. During a drag that began on the item (or after a grab armed it) it tests
/// the pointer against its target each frame and tells its handler when the finger leaves the item, comes back over
/// it, or lifts. The target is the item's drag area on the head-up display, else a collider on the detector's object.
/// While inactive the detector and its target are switched off and catch nothing.
/// </summary>
public sealed class Draggable : Component
{
    /// <summary>Length of the ray tested against a collider target, in world units.</summary>
    public const float MaxDistance = 100f;

    private static readonly RuntimeLocal<List<Draggable>> Armed = new(() => new List<Draggable>());

    private States _state;
    private IDraggableHandler? _handler;

    public enum States
    {
        Inactive = 0,
        Inside = 1,
        Outside = 2,
    }

    /// <summary>The widget rectangle the pointer is tested against; the construction item hands over its own.</summary>
    public DragArea? Area { get; set; }

    /// <summary>The collider of the detector's own object, tested when there is no area.</summary>
    public Collider? Collider { get; private set; }

    /// <summary>A screen test that replaces the area and the collider when set (screen pixels, y down).</summary>
    public Func<Vector2, bool>? HitTest { get; set; }

    /// <summary>The pointer was over the target in the latest frame the detector ran.</summary>
    public bool IsHit { get; private set; }

    /// <summary>What the handler is told when the drag ends: whether the finger was last seen over the target.</summary>
    public bool IsHover { get; private set; }

    /// <summary>The state before the last change.</summary>
    public States PrevState { get; private set; }

    /// <summary>The handler: the first component of the interface on the object or its parents, unless one is given.</summary>
    public IDraggableHandler? Handler
    {
        get => _handler ??= FindHandler();
        set => _handler = value;
    }

    /// <summary>The state; writing it runs the transition rules. Leaving the inactive state arms the detector, entering it disarms it.</summary>
    public States State
    {
        get => _state;
        set
        {
            if (value == _state)
            {
                return;
            }

            PrevState = _state;
            _state = value;
            var handler = Handler;
            if (PrevState == States.Outside && value == States.Inside)
            {
                IsHover = true;
                handler?.OnEnter();
            }

            if (PrevState == States.Inside && value == States.Outside)
            {
                IsHover = false;
                handler?.OnExit();
            }

            if (value == States.Inactive)
            {
                SetArmed(false);
                handler?.OnDeactivate(IsHover);
            }

            if (PrevState == States.Inactive)
            {
                // Leaving Inactive marks hover even when the finger is outside: a grab arms the detector from
                // outside, and its drop anywhere must still end the build state.
                IsHover = true;
                SetArmed(true);
                handler?.OnActivate();
            }
        }
    }

    /// <summary>True when an armed detector of the running game has the screen point over its target (the bin catches the drag).</summary>
    public static bool IsOverArmedTarget(Vector2 screenPoint)
    {
        foreach (var d in Armed.Value)
        {
            if (d.IsAlive && d._state != States.Inactive && d.Test(screenPoint))
            {
                return true;
            }
        }

        return false;
    }

    protected override void OnCreate()
    {
        _handler ??= FindHandler();
        Area ??= GetComponent<DragArea>();
        Collider = GetComponent<Collider>();
        if (_state == States.Inactive)
        {
            SetArmed(false);
        }
    }

    protected override void OnUpdate()
    {
        var input = Runtime.GetService<InputState>();
        if (input is null)
        {
            return;
        }

        IsHit = Test(input.PointerPosition);
        switch (_state)
        {
            // A lifted finger ends the drag for good: the hit test is not applied after it. The mouse stays on the
            // screen when its button lifts, and a detector re-armed over the button would start a drag out of it,
            // and a build, without any press.
            case States.Inside:
                if (!input.PointerHeld)
                {
                    State = States.Inactive;
                }
                else if (!IsHit)
                {
                    State = States.Outside;
                }

                break;
            case States.Outside:
                if (!input.PointerHeld)
                {
                    State = States.Inactive;
                }
                else if (IsHit)
                {
                    State = States.Inside;
                }

                break;
            default:
                SetArmed(false);
                break;
        }
    }

    protected override void OnDestroyed() => Armed.For(SceneObject.Runtime).Remove(this);

    private bool Test(Vector2 screenPoint)
    {
        if (HitTest is { } test)
        {
            return test(screenPoint);
        }

        if (Area is not null)
        {
            return Area.Contains(screenPoint);
        }

        if (Collider is not { IsActiveAndEnabled: true } collider || Camera.MainOf(Runtime) is not { } camera)
        {
            return false;
        }

        return collider.Raycast(camera.ScreenPointToRay(screenPoint), MaxDistance, out _);
    }

    private void SetArmed(bool value)
    {
        if (!IsAlive)
        {
            return;
        }

        var list = Armed.For(SceneObject.Runtime);
        if (value)
        {
            if (!list.Contains(this))
            {
                list.Add(this);
            }
        }
        else
        {
            list.Remove(this);
        }

        if (Area is not null)
        {
            Area.Enabled = value;
        }

        if (Collider is not null)
        {
            Collider.Enabled = value;
        }

        Enabled = value;
    }

    private IDraggableHandler? FindHandler() => IsAlive ? GetComponentInParent<IDraggableHandler>(includeInactive: true) : null;
}
