using Burgmark.Engine.Scene;

namespace Burgmark.Engine.UI;

public enum SelectionState
{
    Normal = 0,
    Highlighted = 1,
    Pressed = 2,
    Disabled = 3,
}

/// <summary>Tints per state, multiplied into the target graphic's colour (values above 1 brighten).</summary>
public readonly record struct ColorBlock(UiColor Normal, UiColor Highlighted, UiColor Pressed, UiColor Disabled)
{
    public static readonly ColorBlock Default = new(
        UiColor.White,
        new UiColor(1.06f, 1.06f, 1.06f),
        new UiColor(0.9f, 0.9f, 0.9f),
        new UiColor(0.85f, 0.85f, 0.85f, 0.7f));
}

/// <summary>
/// Base of the widgets the player presses: an interactable flag, a visual state from the pointer, and a target graphic
/// that the state tints (or whose sprite it swaps).
/// </summary>
public abstract class Selectable : EngineComponent, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private Graphic? _target;
    private bool _targetChosen;

    public bool Interactable { get; set; } = true;

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>Shown instead of the target image's sprite while pressed, when set.</summary>
    public Sprite? PressedSprite { get; set; }

    /// <summary>Shown instead of the target image's sprite while not interactable, when set.</summary>
    public Sprite? DisabledSprite { get; set; }

    /// <summary>How far the widget and its children move while pressed, in canvas units (a button face that sinks).</summary>
    public Vector2 PressedOffset { get; set; }

    /// <summary>The graphic the state shows on; by default the graphic on the same object.</summary>
    public Graphic? TargetGraphic
    {
        get
        {
            // Until code chooses one, the graphic on the same object (which may be added after this component).
            if (!_targetChosen && _target is null && SceneObjectOrNull?.GetComponent<Graphic>() is { } own)
            {
                Bind(own);
            }

            return _target;
        }

        set
        {
            _targetChosen = true;
            Bind(value);
        }
    }

    public bool IsPointerInside { get; private set; }

    private void Bind(Graphic? value)
    {
        if (_target is not null && _target.TintSource == this)
        {
            _target.TintSource = null;
        }

        _target = value;
        if (value is not null)
        {
            value.TintSource = this;
        }
    }

    public bool IsPointerDown { get; private set; }

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>Interactable, and no canvas group above forbids it.</summary>
    public bool IsInteractable()
    {
        if (!Interactable)
        {
            return false;
        }

        for (var t = SceneObjectOrNull?.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<CanvasGroup>() is { } g && g.IsActiveAndEnabled && !g.Interactable)
            {
                return false;
            }
        }

        return true;
    }

    public SelectionState State =>
        !IsInteractable() ? SelectionState.Disabled
        : IsPointerDown && IsPointerInside ? SelectionState.Pressed
        : IsPointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    internal UiColor StateTint => State switch
    {
        SelectionState.Highlighted => Colors.Highlighted,
        SelectionState.Pressed => Colors.Pressed,
        SelectionState.Disabled => Colors.Disabled,
        _ => Colors.Normal,
    };

    internal Sprite? StateSprite => State switch
    {
        SelectionState.Pressed => PressedSprite,
        SelectionState.Disabled => DisabledSprite,
        _ => null,
    };

    public virtual void OnPointerDown(PointerEventData eventData) => IsPointerDown = true;

    public virtual void OnPointerUp(PointerEventData eventData) => IsPointerDown = false;

    public virtual void OnPointerEnter(PointerEventData eventData) => IsPointerInside = true;

    public virtual void OnPointerExit(PointerEventData eventData) => IsPointerInside = false;

    protected internal override void OnCreate() => _ = TargetGraphic;

    protected internal override void OnDisabled()
    {
        IsPointerDown = false;
        IsPointerInside = false;
    }

    protected internal override void RemapReferences(CloneMap map)
    {
        base.RemapReferences(map);
        if (_target is not null)
        {
            _target.TintSource = this;
        }
    }
}

/// <summary>
/// A button: its ordered <see cref="OnClick"/> listeners run on a click (press and release on it within the drag
/// threshold) while it is active, enabled and interactable.
/// </summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; private set; } = new();

    /// <summary>Clicks the button as a tap would: nothing happens when it is inactive, disabled or not interactable.</summary>
    public bool Click()
    {
        if (!IsActiveAndEnabled || !IsInteractable())
        {
            return false;
        }

        OnClick.Invoke();
        return true;
    }

    public void OnPointerClick(PointerEventData eventData) => Click();

    protected internal override Component CloneFor(CloneMap map)
    {
        // Listeners are code bound to the original's objects, so a copy starts without them.
        var clone = (Button)base.CloneFor(map);
        clone.OnClick = new UiEvent();
        return clone;
    }
}

/// <summary>A control holding a value that it shows once made and tells its listeners of; a copy starts with none.</summary>
public abstract class ValueSelectable<T> : Selectable
{
    public UiEvent<T> OnValueChanged { get; private set; } = new();

    protected internal override void OnCreate()
    {
        base.OnCreate();
        ShowValue();
    }

    protected internal override Component CloneFor(CloneMap map)
    {
        var clone = (ValueSelectable<T>)base.CloneFor(map);
        clone.OnValueChanged = new UiEvent<T>();
        return clone;
    }

    /// <summary>Brings what the control shows in line with its value.</summary>
    protected abstract void ShowValue();
}

/// <summary>An on/off switch. A click flips it; a group keeps at most one of its toggles on.</summary>
public sealed class Toggle : ValueSelectable<bool>, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;
    private Graphic? _graphic;

    /// <summary>Shown while on (enabled), hidden while off.</summary>
    public Graphic? Graphic
    {
        get => _graphic;
        set
        {
            _graphic = value;
            ShowValue();
        }
    }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
            if (_isOn)
            {
                _group?.NotifyOn(this);
            }
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsActiveAndEnabled && IsInteractable())
        {
            IsOn = !IsOn;
        }
    }

    internal void Set(bool value, bool notify)
    {
        if (_isOn == value)
        {
            ShowValue();
            return;
        }

        if (!value && _group is not null && !_group.AllowSwitchOff && _group.OnlyOn(this))
        {
            return;
        }

        _isOn = value;
        ShowValue();
        if (value)
        {
            _group?.NotifyOn(this);
        }

        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    protected internal override void RemapReferences(CloneMap map)
    {
        base.RemapReferences(map);
        _group?.Register(this);
    }

    protected override void ShowValue()
    {
        if (_graphic is not null)
        {
            _graphic.Enabled = _isOn;
        }
    }
}

/// <summary>Keeps one toggle on among its members.</summary>
public sealed class ToggleGroup : EngineComponent
{
    private List<Toggle> _toggles = new();

    /// <summary>When false, the toggle that is on cannot be switched off by clicking it.</summary>
    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    public Toggle? ActiveToggle => _toggles.FirstOrDefault(t => t.IsOn);

    internal void Register(Toggle t)
    {
        _toggles.AddOnce(t);
    }

    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal bool OnlyOn(Toggle t) => _toggles.All(o => o == t || !o.IsOn);

    internal void NotifyOn(Toggle on)
    {
        foreach (var t in _toggles.ToArray())
        {
            if (t != on && t.IsOn)
            {
                t.Set(false, notify: true);
            }
        }
    }

    protected internal override Component CloneFor(CloneMap map)
    {
        var clone = (ToggleGroup)base.CloneFor(map);
        clone._toggles = new List<Toggle>();
        return clone;
    }
}

public enum SliderDirection
{
    LeftToRight = 0,
    RightToLeft = 1,
    BottomToTop = 2,
    TopToBottom = 3,
}

/// <summary>
/// A value between a minimum and a maximum, shown by a fill rectangle and a handle and set by pressing or dragging.
/// </summary>
public sealed class Slider : ValueSelectable<float>, IInitializePotentialDragHandler, IDragHandler
{
    private float _min;
    private float _max = 1f;
    private float _value;
    private Vector2 _grabOffset;

    /// <summary>Stretched from the start to the value (its anchors are set).</summary>
    public RectTransform? FillRect { get; set; }

    /// <summary>Placed at the value (its anchors are set); its parent is the area the pointer maps onto.</summary>
    public RectTransform? HandleRect { get; set; }

    public SliderDirection Direction { get; set; }

    public bool WholeNumbers { get; set; }

    public float MinValue
    {
        get => _min;
        set
        {
            _min = value;
            Set(_value, notify: true);
        }
    }

    public float MaxValue
    {
        get => _max;
        set
        {
            _max = value;
            Set(_value, notify: true);
        }
    }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction 0..1 of the range.</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set => Value = _min + ((_max - _min) * Math.Clamp(value, 0f, 1f));
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        base.OnPointerDown(eventData);
        if (!IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }

        _grabOffset = Vector2.Zero;
        if (HandleRect is { } handle && handle.ContainsScreenPoint(eventData.Position)
            && handle.ScreenPointToLocal(eventData.Position, out var onHandle))
        {
            // Grabbing the handle keeps it under the finger instead of jumping to its centre.
            _grabOffset = onHandle - handle.Rect.Center;
        }
        else
        {
            Follow(eventData.Position);
        }
    }

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        eventData.UseDragThreshold = false;
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (IsActiveAndEnabled && IsInteractable())
        {
            Follow(eventData.Position);
        }
    }

    private int Axis => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void Follow(Vector2 screen)
    {
        var area = HandleRect?.ParentRectTransform ?? FillRect?.ParentRectTransform ?? RectTransform;
        if (!area.ScreenPointToLocal(screen, out var local))
        {
            return;
        }

        var r = area.Rect;
        var axis = Axis;
        var p = (axis == 0 ? local.X - _grabOffset.X - r.X : local.Y - _grabOffset.Y - r.Y) / (axis == 0 ? r.Width : r.Height);
        if (!float.IsFinite(p))
        {
            return;
        }

        p = Math.Clamp(p, 0f, 1f);
        NormalizedValue = Reversed ? 1f - p : p;
    }

    private void Set(float value, bool notify)
    {
        var lo = MathF.Min(_min, _max);
        var hi = MathF.Max(_min, _max);
        var v = float.IsNaN(value) ? lo : Math.Clamp(value, lo, hi);
        if (WholeNumbers)
        {
            v = MathF.Round(v);
        }

        if (v == _value)
        {
            ShowValue();
            return;
        }

        _value = v;
        ShowValue();
        if (notify)
        {
            OnValueChanged.Invoke(v);
        }
    }

    protected override void ShowValue()
    {
        var n = NormalizedValue;
        var axis = Axis;
        if (FillRect is { } fill)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (Reversed)
            {
                min = axis == 0 ? min with { X = 1f - n } : min with { Y = 1f - n };
            }
            else
            {
                max = axis == 0 ? max with { X = n } : max with { Y = n };
            }

            fill.AnchorMin = min;
            fill.AnchorMax = max;
        }

        if (HandleRect is { } handle)
        {
            var at = Reversed ? 1f - n : n;
            var min = handle.AnchorMin;
            var max = handle.AnchorMax;
            handle.AnchorMin = axis == 0 ? min with { X = at } : min with { Y = at };
            handle.AnchorMax = axis == 0 ? max with { X = at } : max with { Y = at };
        }
    }
}

/// <summary>
/// Pointer events turned into callbacks, with entries added at run time. It only claims the kinds it has entries for,
/// so a click entry leaves drags to the scroll view behind it.
/// </summary>
public sealed class EventTrigger : EngineComponent, IPointerEventFilter,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public List<EventTriggerEntry> Triggers { get; private set; } = new();

    /// <summary>Appends an entry for <paramref name="kind"/> that calls <paramref name="callback"/>.</summary>
    public EventTriggerEntry Add(PointerEventKind kind, Action<PointerEventData> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var entry = new EventTriggerEntry(kind);
        entry.Callback.AddListener(callback);
        Triggers.Add(entry);
        return entry;
    }

    public bool WantsEvent(PointerEventKind kind) => Triggers.Any(t => t.Kind == kind);

    public void OnPointerEnter(PointerEventData eventData) => Fire(PointerEventKind.PointerEnter, eventData);

    public void OnPointerExit(PointerEventData eventData) => Fire(PointerEventKind.PointerExit, eventData);

    public void OnPointerDown(PointerEventData eventData) => Fire(PointerEventKind.PointerDown, eventData);

    public void OnPointerUp(PointerEventData eventData) => Fire(PointerEventKind.PointerUp, eventData);

    public void OnPointerClick(PointerEventData eventData) => Fire(PointerEventKind.PointerClick, eventData);

    public void OnInitializePotentialDrag(PointerEventData eventData) => Fire(PointerEventKind.InitializePotentialDrag, eventData);

    public void OnBeginDrag(PointerEventData eventData) => Fire(PointerEventKind.BeginDrag, eventData);

    public void OnDrag(PointerEventData eventData) => Fire(PointerEventKind.Drag, eventData);

    public void OnEndDrag(PointerEventData eventData) => Fire(PointerEventKind.EndDrag, eventData);

    public void OnScroll(PointerEventData eventData) => Fire(PointerEventKind.Scroll, eventData);

    protected internal override Component CloneFor(CloneMap map)
    {
        var clone = (EventTrigger)base.CloneFor(map);
        clone.Triggers = new List<EventTriggerEntry>();
        return clone;
    }

    private void Fire(PointerEventKind kind, PointerEventData eventData)
    {
        foreach (var entry in Triggers.ToArray())
        {
            if (entry.Kind == kind)
            {
                entry.Callback.Invoke(eventData);
            }
        }
    }
}

/// <summary>One entry of an <see cref="EventTrigger"/>: a kind of event and its listeners.</summary>
public sealed class EventTriggerEntry
{
    public EventTriggerEntry(PointerEventKind kind)
    {
        Kind = kind;
    }

    public PointerEventKind Kind { get; }

    public UiEvent<PointerEventData> Callback { get; } = new();
}
