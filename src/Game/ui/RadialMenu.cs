using Burgmark.Game.City.Construction;
using Burgmark.Game.Kernel;
using GameState = Burgmark.Game.Kernel.State;

namespace Burgmark.Game.UI;

/// <summary>
/// The fan of entries around a construction item: the houses of the open city's specializations, the soft-currency
/// house and the market. The entry now on the button is hidden from the fan, so the fan always offers the others.
/// A click on the button opens or closes it; a click on an entry puts that entry on the button.
/// </summary>
public sealed class RadialBarConroller : Component
{
    public enum States
    {
        inactive = 0,
        active = 1,
    }

    public ObjectItemController? itemController;

    public List<RadialItem> _currentCityItems = new();

    public List<RadialItem> items = new();

    public Ease scaleTweenType = Ease.OutBack;

    public float scaleTime = 0.25f;

    public Ease rotationTweenType = Ease.OutCubic;

    public float rotationTime = 0.3f;

    /// <summary>The turn of the closed fan, degrees; opening turns it back to 0.</summary>
    public float angle = 30f;

    public States State;

    public Tween? tween;

    private readonly CompositeDisposable _subscriptions = new();

    public List<RadialItem> CurrentCityItems => _currentCityItems;

    /// <summary>Builds the fan's entries for the open city's specializations.</summary>
    public void Initialize(ObjectItemController controller, List<Currency> specs)
    {
        ArgumentNullException.ThrowIfNull(specs);
        Dispose();
        itemController = controller;
        _currentCityItems = new List<RadialItem>();
        items = SceneObject.GetComponentsInChildren<RadialItem>(includeInactive: true).ToList();

        // Every entry is set up once, so a city without specializations still gets a clickable market entry.
        foreach (var entry in items)
        {
            entry.Initialize(this);
        }

        foreach (var spec in specs)
        {
            foreach (var entry in items)
            {
                if (entry.type == StructureTypes.Building && entry.specialization == spec)
                {
                    _currentCityItems.Add(entry);
                }
            }
        }

        foreach (var entry in items)
        {
            if (entry.type == StructureTypes.Market || entry.specialization == Currency.Soft)
            {
                _currentCityItems.Add(entry);
            }
        }

        foreach (var entry in _currentCityItems)
        {
            if (entry.specialization != Currency.Soft || entry.type == StructureTypes.Market)
            {
                entry.SceneObject.SetActive(true);
            }
        }
    }

    /// <summary>The first house entry of the city's list with that currency, or none.</summary>
    public RadialItem? GetItem(Currency cur) =>
        _currentCityItems.FirstOrDefault(i => i.type == StructureTypes.Building && i.specialization == cur);

    /// <summary>The first entry of the city's list of that type, or none.</summary>
    public RadialItem? GetItem(StructureTypes type) => _currentCityItems.FirstOrDefault(i => i.type == type);

    public void OnCurrentItemClick() => SetState(State != States.active);

    /// <summary>The entry goes on the button, the one that was there returns to the fan, and the fan closes.</summary>
    public void OnItemClick(RadialItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (itemController?.currentItem is { } onButton && _currentCityItems.Contains(onButton))
        {
            onButton.SceneObject.SetActive(true);
        }

        itemController?.OnRadialBarItemSelected(item);
        item.SceneObject.SetActive(false);
        SetState(false);
    }

    /// <summary>Opens (grows and turns into place, game state ui) or closes (at once, game state idle) the fan.</summary>
    public void SetState(bool value)
    {
        SceneObject.SetActive(value);
        var rt = GetComponent<RectTransform>();
        if (value)
        {
            State = States.active;
            StateController.CurrentState = GameState.ui;
            tween?.Kill();
            Tween.Vector3(SceneObject, () => Transform.LocalScale, v => Transform.LocalScale = v, Vector3.One, scaleTime).SetEase(scaleTweenType);
            if (rt is not null)
            {
                var from = rt.ZRotation;
                tween = Tween.Float(SceneObject, () => rt.ZRotation, v => rt.ZRotation = v, from - angle, rotationTime).SetEase(rotationTweenType);
            }
        }
        else
        {
            State = States.inactive;
            StateController.CurrentState = GameState.idle;
            tween?.Kill();
            tween = null;
            Tweens.KillAll(SceneObject);
            Transform.LocalScale = Vector3.Zero;
            SetRest(rt);
        }
    }

    /// <summary>Hides every entry of the last list.</summary>
    public void Dispose()
    {
        foreach (var entry in items)
        {
            if (entry is { IsAlive: true })
            {
                entry.SceneObject.SetActive(false);
            }
        }
    }

    public void OnWindowOpened(WindowName window) => SetState(false);

    public void OnCityChanged(City.City city)
    {
    }

    protected override void OnCreate()
    {
        SetRest(GetComponent<RectTransform>());
        Events.CityChanged.Subscribe(OnCityChanged).AddTo(_subscriptions);
        Events.WindowOpenedAny.Subscribe(OnWindowOpened).AddTo(_subscriptions);
    }

    protected override void OnDestroyed()
    {
        _subscriptions.Clear();
    }

    private void SetRest(RectTransform? rt)
    {
        if (rt is not null)
        {
            rt.ZRotation = angle;
        }
        else
        {
            Transform.LocalEulerAngles = new Vector3(0f, 0f, angle);
        }
    }
}

/// <summary>One entry of a radial menu: a house of one specialization, or the market.</summary>
public sealed class RadialItem : Component, IPointerDownHandler
{
    public StructureTypes type;

    public Currency specialization;

    public bool _isInitialized;

    private IDisposable? _unlockSubscription;

    public Button? _button;

    public RadialBarConroller? _controller;

    public bool IsInteractable => _button?.Interactable ?? false;

    /// <summary>Once only: the click that chooses the entry; the market entry waits for the tutorial to allow markets.</summary>
    public void Initialize(RadialBarConroller controller)
    {
        if (_isInitialized)
        {
            return;
        }

        _isInitialized = true;
        _controller = controller;
        _button = GetComponent<Button>() ?? SceneObject.AddComponent<Button>();
        _button.OnClick.AddListener(OnClick);
        if (type == StructureTypes.Market)
        {
            _button.Interactable = HudLinks.Tutorial.IsMarketBlockUnlocked;
        }

        _unlockSubscription = Events.MarketBlockUnlocked.Subscribe(OnMarketBlockUnlocked);
    }

    public void OnClick() => _controller?.OnItemClick(this);

    /// <summary>A press on the entry already tells the build controller what a drag from it would build.</summary>
    public void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable)
        {
            return;
        }

        var build = HudLinks.BuildController;
        build.selectedItemType = type;
        if (type == StructureTypes.Building)
        {
            build.SelectedSpecialization = specialization;
        }
    }

    public void OnMarketBlockUnlocked()
    {
        if (_button is not null)
        {
            _button.Interactable = true;
        }
    }

    protected override void OnDestroyed() => _unlockSubscription?.Dispose();
}

/// <summary>Places the active children of its object on an arc around its centre.</summary>
public sealed class RadialLayout : LayoutGroup
{
    /// <summary>Spacing mode: the active entries stand <see cref="childOffset"/> degrees apart, centred on <see cref="StartAngle"/>.</summary>
    public bool mayAllignChilds;

    public float childOffset = 30f;

    /// <summary>The radius of the arc.</summary>
    public float fDistance = 140f;

    public float MinAngle;

    public float MaxAngle = 90f;

    public float StartAngle = 90f;

    public override void CalculateLayoutInputHorizontal() => CalculateRadial();

    public override void CalculateLayoutInputVertical() => CalculateRadial();

    public override void SetLayoutHorizontal()
    {
    }

    public override void SetLayoutVertical()
    {
    }

    /// <summary>Puts each active child on the arc, from the first angle on by the step.</summary>
    public void CalculateRadial()
    {
        ReleaseDriven();
        var all = Transform.Children;
        if (all.Count == 0)
        {
            return;
        }

        var active = new List<RectTransform>();
        foreach (var child in all)
        {
            if (child.SceneObject.ActiveSelf && child.SceneObject.GetComponent<RectTransform>() is { } rt)
            {
                active.Add(rt);
            }
        }

        float step;
        float a;
        if (mayAllignChilds)
        {
            step = childOffset;
            a = StartAngle - (childOffset * active.Count * 0.5f);
        }
        else
        {
            step = (MaxAngle - MinAngle) / (all.Count - 1);
            a = StartAngle;
        }

        var centre = RectTransform.Rect.Center;
        foreach (var child in active)
        {
            Drive(child, DrivenProperties.AnchoredPosition | DrivenProperties.Anchors | DrivenProperties.Pivot);
            var radians = a * MathF.PI / 180f;
            var local = new Vector2(MathF.Cos(radians), MathF.Sin(radians)) * fDistance;
            var half = new Vector2(0.5f);
            child.Set(half, half, half, local - centre, child.SizeDelta);
            a += step;
        }
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        CalculateRadial();
    }
}
