using Burgmark.Game.City;
using Burgmark.Game.Economy;
using Burgmark.Game.Kernel;

namespace Burgmark.Game.UI;

/// <summary>
/// The head-up display drawn over the open city: the wallet strip, the construction buttons with their radial menus,
/// the houses-pool counter and the corner buttons. Each city opening binds the strip to that city's bank; clearing the
/// city unbinds it. The tutorial switches the first construction button through it.
/// </summary>
public sealed class IngameController : Component
{
    private static readonly LiveInstance<IngameController> Live = new();

    public List<ObjectItemController> objectItems = new();

    public RadialBarConroller? RadialBarController;

    public IngameView? ingameView;

    public CashListController? cashListController;

    public Bank? bank;

    private readonly CompositeDisposable _subscriptions = new();

    public static IngameController? Instance => Live.Current;

    /// <summary>Binds the wallet strip to the open city's bank and shows the layer.</summary>
    public void Initialize()
    {
        if (World.CurrentCity is not { } city)
        {
            Log.Error("IngameController.Initialize: there is no open city");
            return;
        }

        // A strip still bound to an earlier city stops first.
        cashListController?.unsubscribeControllers();
        bank = city.Bank;
        Display(true);
        var listView = ingameView?.GetComponent<CashListView>()
            ?? throw new InvalidOperationException("IngameController.Initialize: the view has no CashListView");
        cashListController = new CashListController(bank.Wallets, listView, true);
        cashListController.subscribeControllers();
    }

    public void Display(bool value) => ingameView?.Display(value);

    /// <summary>The strip's controller of a currency; the open city's bank must have that currency.</summary>
    /// <exception cref="InvalidOperationException">No strip has been bound yet.</exception>
    /// <exception cref="KeyNotFoundException">The open city's bank has no such currency.</exception>
    public CashController GetCash(Currency cur) =>
        (cashListController ?? throw new InvalidOperationException("IngameController.GetCash: the wallet strip is not bound to a city"))
        .GetCashControllerBy(cur);

    public CashView GetCashView(Currency cur) => GetCash(cur).GetCashView();

    public void EnableFirstItem(bool value) => FirstItem(nameof(EnableFirstItem)).Enable(value);

    public void LockFirstItemDrag(bool value) => FirstItem(nameof(LockFirstItemDrag)).LockDrag(value);

    public void LockFirstItemTouch(bool value) => FirstItem(nameof(LockFirstItemTouch)).LockTouch(value);

    public void unsubscribeControllers() => cashListController?.unsubscribeControllers();

    protected override void OnCreate()
    {
        Live.Set(this);
        ingameView ??= GetComponentInChildren<IngameView>(includeInactive: true);
        Events.LevelCleared.Subscribe(unsubscribeControllers).AddTo(_subscriptions);
    }

    protected override void OnDestroyed()
    {
        _subscriptions.Clear();

        Live.Release(this);
    }

    private ObjectItemController FirstItem(string member) =>
        objectItems.Count > 0 && objectItems[0] is { } item
            ? item
            : throw new InvalidOperationException($"IngameController.{member}: there are no construction items");
}

/// <summary>Screen orientations, by the platform's numbers.</summary>
public enum ScreenOrientation
{
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
}

/// <summary>
/// The view of the head-up display. It keeps the houses-pool counter current and, when the game returns to the front,
/// redraws its texts for a frame and the building dashboards.
/// </summary>
public sealed class IngameView : Component
{
    /// <summary>The scene object that holds the area-entrance signs, whose texts are redrawn too.</summary>
    public const string EntrancesName = "Entrances";

    public UiModel? uimodel;

    public SceneObject? debugButton;

    public SceneObject? GlobalMapBtn;

    public RectTransform? ScrollBarRoot;

    public RectTransform? BankRoot;

    public Vector2 Scroll_InitPos;

    public Vector2 Bank_InitPos;

    public List<Text> texts = new();

    public List<WorldText> textMeshes = new();

    public Text? housesPoolSizeLabel;

    public Image? _houseCapacityBackground;

    public UiColor _houseCapacityBackgroundFilled = Palette.ButtonRed;

    private IDisposable? _poolWatch;
    private readonly CompositeDisposable _subscriptions = new();

    /// <summary>Roots of other panels whose texts are redrawn with the display's (the tutorial's goal panel adds itself).</summary>
    public static List<SceneObject> ExtraTextRoots => Roots.Value.List;

    private static readonly RuntimeLocal<RootList> Roots = new(() => new RootList());

    public void Display(bool value) => SceneObject.SetActive(value);

    /// <summary>Collects the texts to redraw: the display's and the extra panels' labels, then the area signs' labels.</summary>
    public void OnLevelLoaded()
    {
        var list = new List<Text>(GetComponentsInChildren<Text>(includeInactive: true));
        foreach (var root in ExtraTextRoots)
        {
            if (root is { IsAlive: true })
            {
                list.AddRange(root.GetComponentsInChildren<Text>(includeInactive: true));
            }
        }

        texts = list;
        var entrances = Runtime.Scenes.Find(EntrancesName, includeInactive: true);
        textMeshes = entrances is null
            ? new List<WorldText>()
            : new List<WorldText>(entrances.GetComponentsInChildren<WorldText>(includeInactive: true));
    }

    /// <summary>[0] true when the game is being paused, false when it resumes; only the resume redraws.</summary>
    /// <summary>The game was paused or resumed: on resume the texts are laid out afresh and the dashboards refreshed.</summary>
    public void OnApplicationFocus(bool paused)
    {
        if (!paused)
        {
            OnFocusFromExternalActivity();
        }
    }

    public void OnFocusFromExternalActivity()
    {
        Runtime.Routines.Start(RefreshTexts());
        HudLinks.BuildController.RefreshDashboards();
    }

    /// <summary>Hides the collected texts for one frame so they are laid out afresh.</summary>
    public IEnumerator RefreshTexts()
    {
        DisplayTexts(false);
        yield return null;
        DisplayTexts(true);
    }

    public void DisplayTexts(bool value)
    {
        foreach (var t in texts)
        {
            if (t is { IsAlive: true })
            {
                t.SceneObject.SetActive(value);
            }
        }

        foreach (var t in textMeshes)
        {
            if (t is { IsAlive: true })
            {
                t.SceneObject.SetActive(value);
            }
        }
    }

    /// <summary>Moves the construction bar or the wallet strip clear of a phone's notch.</summary>
    public void ModifyToIPhoneX(ScreenOrientation orientation)
    {
        var offset = (uimodel ?? UiModel.Instance)?.IPhoneX_Offset ?? 0f;
        switch (orientation)
        {
            case ScreenOrientation.LandscapeRight:
                SetPosition(ScrollBarRoot, Scroll_InitPos);
                SetPosition(BankRoot, Bank_InitPos + new Vector2(offset, 0f));
                break;
            case ScreenOrientation.LandscapeLeft:
                SetPosition(ScrollBarRoot, Scroll_InitPos - new Vector2(offset, 0f));
                SetPosition(BankRoot, Bank_InitPos);
                break;
        }
    }

    /// <summary>The counter's text and colour for a house count and a pool size.</summary>
    public void ShowPool(int houses, int pool)
    {
        if (housesPoolSizeLabel is not null)
        {
            housesPoolSizeLabel.Content = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{houses} / {pool}");
        }

        if (_houseCapacityBackground is not null)
        {
            _houseCapacityBackground.Color = houses >= pool ? _houseCapacityBackgroundFilled : UiColor.White;
        }
    }

    protected override void OnStart()
    {
        debugButton?.SetActive(Runtime.Services.Application.IsDebugBuild);
        Events.OnApplicationFocus.Subscribe(OnApplicationFocus).AddTo(_subscriptions);
        Events.LevelLoaded.Subscribe(OnLevelLoaded).AddTo(_subscriptions);
        Scroll_InitPos = ScrollBarRoot?.AnchoredPosition ?? Vector2.Zero;
        Bank_InitPos = BankRoot?.AnchoredPosition ?? Vector2.Zero;
        _poolWatch = Observe.EveryValueChanged(
            () => (HudLinks.BuildController.GetLivingHousesPoolSize(), HudLinks.BuildController.HouseBlocksCount),
            v => ShowPool(v.Item2, v.Item1),
            this);
    }

    protected override void OnDestroyed()
    {
        _poolWatch?.Dispose();
        _subscriptions.Clear();
    }

    private static void SetPosition(RectTransform? rt, Vector2 position)
    {
        if (rt is not null)
        {
            rt.AnchoredPosition = position;
        }
    }

    private sealed class RootList
    {
        public List<SceneObject> List { get; } = new();
    }
}
