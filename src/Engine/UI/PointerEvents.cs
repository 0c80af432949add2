using Burgmark.Engine.Scene;

namespace Burgmark.Engine.UI;

/// <summary>The kinds of pointer event the UI dispatches (also the kinds an <see cref="EventTrigger"/> entry listens to).</summary>
public enum PointerEventKind
{
    PointerEnter = 0,
    PointerExit = 1,
    PointerDown = 2,
    PointerUp = 3,
    PointerClick = 4,
    InitializePotentialDrag = 5,
    BeginDrag = 6,
    Drag = 7,
    EndDrag = 8,
    Scroll = 9,
}

/// <summary>What a handler learns about the pointer. Positions are screen pixels, y down.</summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>The topmost widget under the pointer now.</summary>
    public SceneObject? PointerCurrentRaycast { get; internal set; }

    /// <summary>The widget that was hit at the press.</summary>
    public SceneObject? PointerPressRaycast { get; internal set; }

    /// <summary>The object that took the press (pointer down, or else click), or null.</summary>
    public SceneObject? PointerPress { get; internal set; }

    /// <summary>The object that takes the drags, or null.</summary>
    public SceneObject? PointerDrag { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>True until the pointer has moved past the drag threshold since the press.</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>A drag handler may clear this at the potential-drag stage to start dragging on the first movement.</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>Wheel turn of this frame (positive away from the user).</summary>
    public float ScrollDelta { get; internal set; }

    /// <summary>Set by a handler that dealt with the event.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    internal void ResetUsed() => Used = false;
}

/// <summary>Marks every kind of pointer handler.</summary>
public interface IPointerHandler
{
}

public interface IPointerEnterHandler : IPointerHandler
{
    void OnPointerEnter(PointerEventData eventData);
}

public interface IPointerExitHandler : IPointerHandler
{
    void OnPointerExit(PointerEventData eventData);
}

public interface IPointerDownHandler : IPointerHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler : IPointerHandler
{
    void OnPointerUp(PointerEventData eventData);
}

public interface IPointerClickHandler : IPointerHandler
{
    void OnPointerClick(PointerEventData eventData);
}

public interface IInitializePotentialDragHandler : IPointerHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}

public interface IBeginDragHandler : IPointerHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

public interface IDragHandler : IPointerHandler
{
    void OnDrag(PointerEventData eventData);
}

public interface IEndDragHandler : IPointerHandler
{
    void OnEndDrag(PointerEventData eventData);
}

public interface IScrollHandler : IPointerHandler
{
    void OnScroll(PointerEventData eventData);
}

/// <summary>
/// A handler that implements many kinds but only wants some of them (an event trigger with a click entry must not
/// catch the drags meant for the scroll view behind it).
/// </summary>
public interface IPointerEventFilter
{
    bool WantsEvent(PointerEventKind kind);
}
