using System.Numerics;
using Burgmark.Engine.Core;
using Burgmark.Engine.Input;
using Burgmark.Engine.Physics;
using Burgmark.Engine.Rendering;
using Burgmark.Engine.Scene;
using Burgmark.Game.Kernel;

namespace Burgmark.Game.City.Input;

/// <summary>What a drag target tells its owner (the construction item): in this order of declaration.</summary>
public interface IDraggableHandler
{
    /// <summary>The target left the inactive state.</summary>
    void OnActivate();

    /// <summary>The drag ended; <paramref name="isHover"/> says whether the finger was last seen over the target.</summary>
    void OnDeactivate(bool isHover);

    /// <summary>The finger came back over the target.</summary>
    void OnEnter();

    /// <summary>The finger left the target: a drag out of the button begins.</summary>
    void OnExit();
}

/// <summary>
/// The drag target of a construction item. During a drag that began on the item it watches whether the finger is over
/// the target and tells its handler when the finger leaves, comes back or lifts. Inactive, it switches itself off until
/// its owner sets it again.
/// </summary>
public sealed class Draggable : Component
{
    public const float MaxDistance = 100f;

    private static readonly RuntimeLocal<List<Draggable>> Armed = new(() => new List<Draggable>());

    private States state = States.Inactive;
    private IDraggableHandler? handler;

    /// <summary>The target's states: published as their integer values.</summary>
    public enum States
    {
        Inactive = 0,
        Inside = 1,
        Outside = 2,
    }

    /// <summary>The collider of the target's own object, taken when created; the finger's ray is tested against it alone.</summary>
    public Collider? Collider { get; private set; }

    /// <summary>
    /// A screen test used instead of the collider when set: on the desktop the item is a widget of the head-up display,
    /// so its owner hands over the widget's rectangle test (screen pixels, y down).
    /// </summary>
    public Func<Vector2, bool>? HitTest { get; set; }

    /// <summary>The pointer is over the target in this frame.</summary>
    public bool isHit { get; private set; }

    /// <summary>Handed to the handler when the drag ends.</summary>
    public bool isHover { get; private set; }

    public States prevState { get; private set; } = States.Inactive;

    /// <summary>The handler: the first component of the interface on the object or its parents.</summary>
    public IDraggableHandler? Handler
    {
        get => handler ??= SceneObject.GetComponentInParent<IDraggableHandler>(includeInactive: true);
        set => handler = value;
    }

    /// <summary>The state; writing it runs the transition rules. Leaving the inactive state switches the target on.</summary>
    public States State
    {
        get => state;
        set
        {
            if (value == state)
            {
                return;
            }

            prevState = state;
            state = value;
            if (value == States.Inside && prevState == States.Outside)
            {
                isHover = true;
                Handler?.OnEnter();
            }

            if (prevState == States.Inside && value == States.Outside)
            {
                isHover = false;
                Handler?.OnExit();
            }

            if (value == States.Inactive)
            {
                Handler?.OnDeactivate(isHover);
            }

            if (prevState == States.Inactive)
            {
                // Leaving Inactive marks hover even when the finger is outside: the owner relies on the order.
                isHover = true;
                Handler?.OnActivate();
                SetArmed(true);
            }
        }
    }

    /// <summary>True when some armed target of the running game has the screen point over it (the bin catches the drag).</summary>
    public static bool IsOverArmedTarget(Vector2 screenPoint)
    {
        foreach (var d in Armed.Value)
        {
            if (d.IsAlive && d.state != States.Inactive && d.Test(screenPoint))
            {
                return true;
            }
        }

        return false;
    }

    protected override void OnCreate()
    {
        Collider = GetComponent<Collider>();
        if (state == States.Inactive)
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

        isHit = Test(input.PointerPosition);
        switch (state)
        {
            case States.Inactive:
                SetArmed(false);
                break;
            // A release ends the drag for good. The hit test is not applied after it: a mouse stays on the screen when
            // its button lifts, and re-arming the target there would start a drag out of the button without a press.
            case States.Inside:
                if (input.PointerReleasedThisFrame)
                {
                    State = States.Inactive;
                }
                else if (!isHit)
                {
                    State = States.Outside;
                }

                break;
            case States.Outside:
                if (input.PointerReleasedThisFrame)
                {
                    State = States.Inactive;
                }
                else if (isHit)
                {
                    State = States.Inside;
                }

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

        if (Collider is not { IsActiveAndEnabled: true } collider || Camera.MainOf(Runtime) is not { } camera)
        {
            return false;
        }

        return collider.Raycast(camera.ScreenPointToRay(screenPoint), MaxDistance, out _);
    }

    private void SetArmed(bool value)
    {
        var list = Armed.For(SceneObject.Runtime);
        if (value)
        {
            if (!list.Contains(this))
            {
                list.Add(this);
            }

            if (Collider is { } c)
            {
                c.Enabled = true;
            }

            Enabled = true;
        }
        else
        {
            list.Remove(this);
            if (Collider is { } c)
            {
                c.Enabled = false;
            }

            Enabled = false;
        }
    }
}
