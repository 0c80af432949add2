using Burgmark.Engine.Rendering;
using Burgmark.Game.City.Cameras;

namespace Burgmark.Game.City.Input;

/// <summary>A press receiver of the head-up display that starts the swipe trail; the interface calls <see cref="OnPointerDown"/>.</summary>
public sealed class SipeCollectionTrigger : Component
{
    public Action? OnPointerDownEvent { get; set; }

    public void OnPointerDown() => OnPointerDownEvent?.Invoke();
}

/// <summary>Shows the swipe trail once its trigger has been pressed.</summary>
public sealed class SwipeCollectionController : Component
{
    private bool prevIsSwiping;
    private bool isSwiping;

    /// <summary>Scene reference; nothing reads it.</summary>
    public Component? buildController { get; set; }

    public SwipeTrailView? swipeTrail { get; set; }

    public SipeCollectionTrigger? swipeCollectionTrigger { get; set; }

    /// <summary>Writing it shows (true) or hides (false) the trail when that changes; nothing in the game writes it.</summary>
    public bool IsSwiping
    {
        get => isSwiping;
        set
        {
            if (value != prevIsSwiping)
            {
                swipeTrail?.SceneObject.SetActive(value);
                prevIsSwiping = value;
            }

            isSwiping = value;
        }
    }

    protected override void OnCreate()
    {
        if (swipeCollectionTrigger is { } trigger)
        {
            trigger.OnPointerDownEvent = OnPointerDown;
        }
    }

    public void OnPointerDown()
    {
        if (!prevIsSwiping)
        {
            swipeTrail?.SceneObject.SetActive(true);
            prevIsSwiping = true;
        }

        isSwiping = true;
    }
}

/// <summary>
/// A short-lived trail that follows one touch: it starts when the touch begins (or moves while the trail is still),
/// leaves a point per frame that fades after <see cref="Lifetime"/> seconds, and stops when the touch ends.
/// </summary>
public sealed class SwipeTrailView : Component
{
    private readonly List<(Vector3 Position, float Age)> points = new();

    /// <summary>Index of the followed touch.</summary>
    public int Id { get; set; }

    /// <summary>Seconds a trail point stays.</summary>
    public float Lifetime { get; set; } = 0.3f;

    public bool IsPlaying { get; private set; }

    /// <summary>The trail's points, oldest first, each with its age in seconds.</summary>
    public IReadOnlyList<(Vector3 Position, float Age)> Points => points;

    protected override void OnUpdate()
    {
        var dt = Runtime.Time.DeltaTime;
        for (var i = points.Count - 1; i >= 0; i--)
        {
            var p = points[i];
            p.Age += dt;
            if (p.Age > Lifetime)
            {
                points.RemoveAt(i);
            }
            else
            {
                points[i] = p;
            }
        }

        if (Runtime.GetService<InputState>() is not { } input || Id < 0 || Id >= input.TouchCount)
        {
            return;
        }

        var touch = input.GetTouch(Id);
        SetPos(touch.Position.X, touch.Position.Y);
        if (touch.Phase == TouchPhase.Began || (touch.Phase == TouchPhase.Moved && !IsPlaying))
        {
            IsPlaying = true;
        }
        else if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled && IsPlaying)
        {
            IsPlaying = false;
        }

        if (IsPlaying)
        {
            points.Add((Transform.Position, 0f));
        }
    }

    /// <summary>Places the trail at a screen point, just in front of the interface camera.</summary>
    public void SetPos(float x, float y)
    {
        var camera = CameraController.Instance?.UiCamera ?? Camera.MainOf(Runtime);
        if (camera is null)
        {
            return;
        }

        var depth = camera.Near - camera.Transform.LocalPosition.Z;
        Transform.Position = camera.ScreenToWorldPoint(new Vector3(x, y, depth));
    }
}
