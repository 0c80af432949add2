using Burgmark.Game.City;
using Burgmark.Game.City.Construction;
using Burgmark.Game.City.Input;
using Burgmark.Game.City.Placement;
using Burgmark.Game.Economy;
using Burgmark.Game.Kernel;

namespace Burgmark.Game.UI;

/// <summary>
/// A button of the construction bar: it shows what a drag out of it builds, opens its radial menu on a click, sends the
/// game into the ui state on a press and into the build state when the finger leaves it, and turns into a bin while a
/// block is dragged. A badge shows how many houses the pool still allows.
/// </summary>
public sealed class ObjectItemController : Component, IDraggableHandler
{
    public RadialItem? currentItem;

    public SceneObject? aggregatorGO;

    public ObjectItemView? view;

    public Draggable? draggable;

    public DragArea? agregatorCollider;

    public RadialBarConroller? radialBarController;

    private readonly CompositeDisposable _watches = new();
    private readonly CompositeDisposable _windowSubscriptions = new();

    public Draggable.States DragState => draggable?.State ?? Draggable.States.Inactive;

    /// <summary>Sets the item up for the open city; the soft house is on it afterwards.</summary>
    public void Initialize()
    {
        view = GetComponent<ObjectItemView>();
        view?.SetCurrentSprite(Currency.Soft);
        draggable = aggregatorGO?.GetComponent<Draggable>();
        agregatorCollider = aggregatorGO?.GetComponent<DragArea>();
        if (draggable is not null)
        {
            draggable.Area = agregatorCollider;
        }

        radialBarController = GetComponentInChildren<RadialBarConroller>(includeInactive: true);
        var specs = World.CurrentCity?.Specializations ?? new List<Currency>();
        radialBarController?.Initialize(this, specs);
        currentItem = radialBarController?.GetItem(Currency.Soft);

        if (_windowSubscriptions.Count == 0)
        {
            Events.WindowOpenedAny.Subscribe(OnWindowOpened).AddTo(_windowSubscriptions);
        }

        _watches.Clear();
        Observe.EveryValueChanged(
            () => currentItem is { type: StructureTypes.Building, specialization: Currency.Soft },
            soft => view?.PoolSizeBackground?.SetActive(soft),
            this).AddTo(_watches);
        Observe.EveryValueChanged(
            () => HudLinks.BuildController.GetUnusedLivingHousesCount(),
            unused =>
            {
                if (view?.PoolSizeLabel is { } label)
                {
                    label.Content = unused.ToString(System.Globalization.CultureInfo.InvariantCulture);
                }
            },
            this).AddTo(_watches);
        Observe.EveryValueChanged(() => HudLinks.BuildController.IsLivingHousesPoolEmpty(), empty => view?.SetPoolSizeLabelState(empty), this).AddTo(_watches);
    }

    /// <summary>The press: the camera stops; unless a block is being built, the entry is chosen and the game goes into ui.</summary>
    public void OnPointerDown()
    {
        var build = HudLinks.BuildController;
        build.StopCamera();
        if (StateController.CurrentState == State.build || currentItem is null)
        {
            return;
        }

        build.selectedItemType = currentItem.type;
        if (currentItem.type == StructureTypes.Building)
        {
            build.SelectedSpecialization = currentItem.specialization;
        }

        StateController.CurrentState = State.ui;
    }

    /// <summary>
    /// The finger lifted from the button without a drag: a press that ends in no click and no drag must not leave the
    /// game in the ui state, where the city answers no touch. A click that follows opens the menu again.
    /// </summary>
    public void OnPointerUp()
    {
        if (DragState == Draggable.States.Inactive
            && StateController.CurrentState == State.ui
            && UiController.CurrentWindow is null
            && radialBarController is not { State: RadialBarConroller.States.active })
        {
            StateController.CurrentState = State.idle;
        }
    }

    /// <summary>A drag starts on the button: the detector follows the finger from inside the button.</summary>
    public void OnDragStart()
    {
        if (draggable is null)
        {
            return;
        }

        if (agregatorCollider is not null)
        {
            agregatorCollider.Enabled = true;
        }

        draggable.Enabled = true;
        draggable.State = Draggable.States.Inside;
    }

    /// <summary>A click opens or closes the radial menu, unless the finger is dragging over the button.</summary>
    public void OnClick()
    {
        if (DragState != Draggable.States.Inside)
        {
            radialBarController?.OnCurrentItemClick();
        }
    }

    /// <summary>A placed block was grabbed: the button shows the bin and follows the finger from outside it.</summary>
    public void OnThisTypeObjectSelected()
    {
        if (view is { IsActiveAndEnabled: true })
        {
            view.DisplayBin(true);
        }

        if (draggable is null)
        {
            return;
        }

        if (agregatorCollider is not null)
        {
            agregatorCollider.Enabled = true;
        }

        draggable.Enabled = true;
        draggable.State = Draggable.States.Outside;
    }

    public void SetCurrentItemByCurrency(Currency cur) => SelectFromMenu(radialBarController?.GetItem(cur), cur.ToString());

    public void SetCurrentItemByType(StructureTypes type) => SelectFromMenu(radialBarController?.GetItem(type), type.ToString());

    /// <summary>The radial menu chose an entry: it goes on the button, with its picture.</summary>
    public void OnRadialBarItemSelected(RadialItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        currentItem = item;
        if (item.type == StructureTypes.Market)
        {
            view?.SetCurrentSprite(StructureTypes.Market);
        }
        else if (item.type == StructureTypes.Building)
        {
            view?.SetCurrentSprite(item.specialization);
        }
    }

    public void Enable(bool value)
    {
        view?.Enable(value);
        LockDrag(!value);
        LockTouch(!value);
    }

    public void LockDrag(bool value)
    {
        aggregatorGO?.SetActive(!value);
        if (GetComponent<EventTrigger>() is { } trigger)
        {
            trigger.Enabled = !value;
        }

        view?.DisplayBin(false);
        if (draggable is not null)
        {
            draggable.State = Draggable.States.Inactive;
        }
    }

    public void LockTouch(bool value)
    {
        if (GetComponent<Button>() is { } button)
        {
            button.Enabled = HudLinks.Tutorial.IsItemSelectUnlocked && !value;
        }
    }

    // ---- the drag detector's handler ----

    public void OnActivate()
    {
    }

    public void OnDeactivate(bool isHover)
    {
        if (isHover)
        {
            StateController.CurrentState = State.idle;
        }

        view?.DisplayBin(false);
    }

    public void OnEnter() => HudLinks.BuildController.IsHoveringCellItem = true;

    public void OnExit()
    {
        view?.DisplayBin(true);
        HudLinks.BuildController.IsHoveringCellItem = false;
        if (radialBarController is { State: RadialBarConroller.States.active })
        {
            radialBarController.SetState(false);
        }

        StateController.CurrentState = State.build;
    }

    protected override void OnDestroyed()
    {
        _watches.Dispose();
        _windowSubscriptions.Clear();
    }

    private void OnWindowOpened(WindowName window)
    {
        if (draggable is not null && draggable.State != Draggable.States.Inactive)
        {
            draggable.State = Draggable.States.Inactive;
        }
    }

    private void SelectFromMenu(RadialItem? item, string what)
    {
        if (item is null || radialBarController is null)
        {
            throw new InvalidOperationException($"ObjectItemController: the radial menu of '{SceneObject.Name}' has no {what} entry");
        }

        radialBarController.OnItemClick(item);
    }
}

/// <summary>The look of a construction item: its picture and tint, the bin it turns into, and the houses-pool badge.</summary>
public sealed class ObjectItemView : Component
{
    public const string ShowUpState = "ShowUp";
    public const string ExitState = "Exit";

    public Animator? animator;

    public Image? image;

    public UiColor activeColor = UiColor.White;

    public UiColor inactiveColor = new(0.65f, 0.65f, 0.65f, 1f);

    public Tween? tween;

    /// <summary>Sprite name of the market entry's picture.</summary>
    public string marketSpite = GameSprites.MarketIngame;

    public UiColor EmptyPoolSizeLabelColor = Palette.ButtonRed.Lightened(0.5f);

    public UiColor PoolSizeLabelColor = Palette.Cream;

    public Text? PoolSizeLabel;

    public SceneObject? PoolSizeBackground;

    /// <summary>The bin drawn over the button while a block is dragged.</summary>
    public SceneObject? binGO;

    private readonly CompositeDisposable _subscriptions = new();

    public bool IsBinShown => binGO is { ActiveSelf: true };

    public void SetCurrentSprite(Currency cur)
    {
        if (image is null)
        {
            return;
        }

        var spec = Specialization.SpecByCurrency.TryGetValue(cur, out var s) ? s : null;
        image.Sprite = GameSprites.Find(SceneObject.Runtime, spec?.IngameItemSprite is { Length: > 0 } name ? name : GameSprites.SpecializationSprite(cur, "Ingame"));
    }

    public void SetCurrentSprite(StructureTypes type)
    {
        if (type == StructureTypes.Market && image is not null)
        {
            image.Sprite = GameSprites.Find(SceneObject.Runtime, marketSpite);
        }
    }

    public void DisplayBin(bool value)
    {
        var state = value ? ShowUpState : ExitState;
        if (animator is not null && animator.GetState(state) is not null)
        {
            animator.Play(state);
        }
        else
        {
            binGO?.SetActive(value);
        }
    }

    public void Enable(bool value)
    {
        if (image is not null)
        {
            image.Color = value ? activeColor : inactiveColor;
        }
    }

    public void SetPoolSizeLabelState(bool isEmpty)
    {
        if (PoolSizeLabel is not null)
        {
            PoolSizeLabel.Color = isEmpty ? EmptyPoolSizeLabelColor : PoolSizeLabelColor;
        }
    }

    public void LockTouch(bool value)
    {
        if (image is not null)
        {
            image.RaycastTarget = !value;
        }
    }

    protected override void OnCreate()
    {
        animator ??= GetComponent<Animator>();
        if (animator is not null && animator.GetState(ShowUpState) is null)
        {
            animator.AddState(ExitState).OnEnter = () => binGO?.SetActive(false);
            animator.AddState(ShowUpState).OnEnter = () =>
            {
                if (binGO is null)
                {
                    return;
                }

                binGO.SetActive(true);
                binGO.Transform.LocalScale = new Vector3(0.6f);
                Tween.Vector3(binGO, () => binGO.Transform.LocalScale, v => binGO.Transform.LocalScale = v, Vector3.One, 0.18f).SetEase(Ease.OutBack);
            };
        }
    }

    protected override void OnStart() => Events.WindowOpenedAny.Subscribe(OnWindowOpened).AddTo(_subscriptions);

    protected override void OnDestroyed() => _subscriptions.Clear();

    private void OnWindowOpened(WindowName window)
    {
        tween?.Kill();
        tween = null;
        Transform.LocalScale = Vector3.One;
    }
}

/// <summary>The long-press ring: it appears at the block under a resting finger and fills until the block is grabbed.</summary>
public sealed class LongTapController : Component, ILongTapIndicator
{
    public LongTapView? view;

    public bool isLongTapPressing;

    public bool isLongTapPressingInPreviousFrame;

    /// <summary>Written by the build controller: true while a finger rests on a placed block past the delay.</summary>
    public bool IsLongTapPressing
    {
        get => isLongTapPressing;
        set
        {
            isLongTapPressingInPreviousFrame = isLongTapPressing;
            if (value == isLongTapPressing)
            {
                return;
            }

            isLongTapPressing = value;
            if (!value)
            {
                view?.HideProgressBar();
            }
            else if (HudLinks.BuildController.EditingEnabled)
            {
                view?.ShowProgressBar(HudLinks.BuildController.CurrentCellPosition);
            }
        }
    }

    /// <summary>The build controller's indicator: a ring that went with its scene is left alone.</summary>
    bool ILongTapIndicator.IsLongTapPressing
    {
        get => IsLongTapPressing;
        set
        {
            if (IsAlive)
            {
                IsLongTapPressing = value;
            }
        }
    }

    protected override void OnStart()
    {
        view ??= Runtime.Scenes.FindFirstOfType<LongTapView>(includeInactive: true);
        view?.HideProgressBar();
    }
}

/// <summary>The ring of the long press: a radial fill that is full after the settings' hold time.</summary>
public sealed class LongTapView : Component
{
    public Image? image;

    public Kernel.SettingsData? settings;

    public float fillDelta;

    public void ShowProgressBar(Vector3 position)
    {
        if (GetComponent<WorldAnchor>() is { } anchor)
        {
            anchor.WorldPosition = position;
        }
        else
        {
            Transform.Position = position;
        }

        if (image is not null)
        {
            image.FillAmount = 0f;
        }

        SceneObject.SetActive(true);
    }

    public void HideProgressBar() => SceneObject.SetActive(false);

    protected override void OnEnabled()
    {
        if (image is not null)
        {
            image.FillAmount = 0f;
        }
    }

    protected override void OnFixedUpdate()
    {
        if (image is null)
        {
            return;
        }

        var hold = (settings ?? Kernel.Settings.Data).HoldTime;
        image.FillAmount = hold > 0f ? Math.Min(1f, image.FillAmount + (Runtime.Time.FixedDeltaTime / hold)) : 1f;
    }
}
