using Burgmark.Game.City;
using Burgmark.Game.Kernel;
using Burgmark.Game.City.Markets;
using CityRecord = Burgmark.Game.City.City;

namespace Burgmark.Game.UI;

/// <summary>
/// The market window (<c>MarketPlace</c>): the open city's shop. Its cards are built when a city opens and kept until
/// it is left; they follow every purchase (a bought level gives way to the next, a bought specialization rebuilds the
/// list). Opening it shows the soft-money balance and refreshes the cards' affordability.
/// </summary>
public sealed class MarketScreenController : WindowController
{
    private static readonly LiveInstance<MarketScreenController> Live = new();

    public CityRecord? currentCity;

    private readonly CompositeDisposable _subscriptions = new();
    private IDisposable? _boughtWhileOpen;

    public MarketScreenController()
    {
        Name = WindowName.MarketPlace;
    }

    /// <summary>The window of the running game, set when it is created.</summary>
    public static MarketScreenController? Instance => Live.Current;

    public MarketScreenView MarketView => (MarketScreenView)View;

    /// <summary>Opens the market window; the way a market's board and a tap on a market open it.</summary>
    public static WindowController? Open() => UiController.ShowWindowIfBuilt(WindowName.MarketPlace, Array.Empty<object>());

    /// <summary>Binds the window to the open city and builds its cards.</summary>
    public void Initialize()
    {
        currentCity = World.CurrentCity;
        if (currentCity is null)
        {
            Log.Error("MarketScreenController.Initialize: there is no open city");
            return;
        }

        MarketView.Clear();
        MarketView.Initialize(currentCity.Market.upgradableCurrencies);
    }

    public override void Invoke()
    {
        base.Invoke();
        UpdateWalletView();
        _boughtWhileOpen?.Dispose();
        _boughtWhileOpen = Events.ItemBought.Subscribe(OnItemBought);
        Events.MarketScreenOpened.Publish();
    }

    public override void Close()
    {
        _boughtWhileOpen?.Dispose();
        _boughtWhileOpen = null;
        base.Close();
    }

    public void Clear() => MarketView.Clear();

    public void DisplayItems() => MarketView.DisplayItems();

    public void UpdateView() => MarketView.UpdateView();

    /// <summary>The specialization tab was chosen.</summary>
    public void PublishSpecializationOpenedEvent() => Events.SpecializationScreenOpened.Publish();

    /// <summary>The first shown card of a specialization's group, if any.</summary>
    public bool TryGetItemByCurrency(Currency currency, out SceneObject? resultItem)
    {
        resultItem = MarketView.TryGetItemByCurrency(currency);
        return resultItem is not null;
    }

    public void OnItemBought(Item item) => UpdateWalletView();

    protected override void OnCreate()
    {
        Live.Set(this);
        Events.LevelLoaded.Subscribe(Initialize).AddTo(_subscriptions);
        Events.LevelCleared.Subscribe(Clear).AddTo(_subscriptions);
        Events.SpecializationUpgraded.Subscribe(_ => MarketView.SpawnMissingLevels()).AddTo(_subscriptions);
        CityRecord.InterfaceSpecializationAdded += OnSpecializationAdded;
    }

    protected override void OnDestroyed()
    {
        CityRecord.InterfaceSpecializationAdded -= OnSpecializationAdded;
        _subscriptions.Clear();
        _boughtWhileOpen?.Dispose();
        Live.Release(this);
    }

    private void UpdateWalletView()
    {
        if (currentCity is { } city)
        {
            MarketView.UpdateWalletView(city.Bank.SoftAmount);
        }
    }

    private void OnSpecializationAdded(CityRecord city, Currency currency)
    {
        if (!city.IsCurrent || !ReferenceEquals(city, currentCity))
        {
            return;
        }

        Clear();
        DisplayItems();
        UpdateView();
    }
}

/// <summary>
/// The market window's view: the cards under one scrolling row, grouped soft, wood, stone, then bread with the
/// capacity card; the soft wallet; the two tabs; and the mask the tutorial uses to show groups one at a time. A card
/// whose item was bought is hidden for good and leaves its group, so no mask or mark can bring it back to be bought
/// a second time.
/// </summary>
public sealed class MarketScreenView : PopupView
{
    private static readonly Currency[] SortGroups = [Currency.Soft, Currency.Bread, Currency.Wood, Currency.Stone];
    private static readonly Currency[] SortOrder = [Currency.Soft, Currency.Wood, Currency.Stone, Currency.Bread];

    public ScrollRect? ScrollRect;

    public RectTransform? ContentGO;

    /// <summary>The buildings tab's content: decorations, of which there are none yet, and its empty message.</summary>
    public RectTransform? BuildingsContentGO;

    public SceneObject? BuildingsEmptyGO;

    public CashView? WalletView;

    public Toggle? SpecializationTabToggle;

    public Toggle? BuildingsTabToggle;

    public List<SceneObject>[] _specializationContainers = Array.Empty<List<SceneObject>>();

    /// <summary>The check badges of the cards, one per card.</summary>
    public SceneObject[] _stableMarks = Array.Empty<SceneObject>();

    public List<Currency> _specializationMask = new();

    public List<Currency> _availableSpecializations = new();

    /// <summary>Every live card of the open city, in spawn order.</summary>
    public IEnumerable<SceneObject> Cards => ContentGO is null
        ? Enumerable.Empty<SceneObject>()
        : ContentGO.Transform.Children.Select(c => c.SceneObject).Where(o => o.IsAlive && !o.IsDestroying);

    public void Initialize(List<Currency> availableSpecializations)
    {
        ArgumentNullException.ThrowIfNull(availableSpecializations);
        _availableSpecializations = availableSpecializations.ToList();
        _specializationMask = new List<Currency>();
        _specializationContainers = _availableSpecializations.Select(_ => new List<SceneObject>()).ToArray();
        EnableSpecialization(true, SortGroups);
        DisplayItems();
        if (ScrollRect is not null)
        {
            ScrollRect.HorizontalNormalizedPosition = 0.5f;
        }
    }

    /// <summary>Cards for the open city's upgrades, decorations and offers, then the capacity.</summary>
    public void DisplayItems()
    {
        if (World.CurrentCity is not { } city)
        {
            return;
        }

        var market = city.Market;
        SpawnCategory(market.SpecItems);
        SpawnCategory(market.DecoreItems);
        SpawnCategory(market.Items);
        foreach (var capacity in market.BuildingCapacityItems ?? new List<BuildingCapacityItem>())
        {
            if (capacity is not null)
            {
                SpawnBuildingCapacityItem(capacity);
            }
        }

        if (BuildingsEmptyGO is not null && BuildingsContentGO is not null)
        {
            BuildingsEmptyGO.SetActive(BuildingsContentGO.Transform.ChildCount <= 1);
        }
    }

    public void SpawnCategory<T>(List<T>? category)
        where T : Item
    {
        if (category is null)
        {
            return;
        }

        foreach (var item in category.ToList())
        {
            if (item is not null)
            {
                SpawnItem(item);
            }
        }
    }

    /// <summary>A card for an item: the level card for an upgrade past its first level, the plain card otherwise.</summary>
    public ItemView? SpawnItem(Item item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (item is DecoreItem)
        {
            // Decorations live on the buildings tab.
            if (BuildingsContentGO is null)
            {
                return null;
            }

            var decor = ShopCards.Build(BuildingsContentGO.Transform, "Decor", upgradable: false);
            decor.Initialize(item, GetComponent<BehaviorScroll>());
            return decor;
        }

        if (ContentGO is null)
        {
            return null;
        }

        var upgradable = item is UpgradableItem { Step: > UpgradableItem.StartIndex };
        var view = ShopCards.Build(ContentGO.Transform, ItemName(item), upgradable);
        RegisterObject(view.SceneObject, GetCurrencyByItem(item));
        if (!upgradable)
        {
            view.LineKey = item is BuySpecItem ? "MarketScreen.BuySpec.Text" : "MarketScreen.FirstLevel.Text";
        }

        view.Initialize(item, GetComponent<BehaviorScroll>());
        view.Bought = OnCardBought;
        RefreshStableMarks();
        Sort();
        return view;
    }

    public BuildingCapacityItemView? SpawnBuildingCapacityItem(BuildingCapacityItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (ContentGO is null)
        {
            return null;
        }

        var view = ShopCards.BuildCapacity(ContentGO.Transform, "Capacity");
        view.Initialize(item);
        RegisterObject(view.SceneObject, Currency.Bread);
        Sort();
        return view;
    }

    /// <summary>Cards for the levels the market now offers that have none yet (a level just bought gave way to the next).</summary>
    public void SpawnMissingLevels()
    {
        if (World.CurrentCity is not { } city || ContentGO is null)
        {
            return;
        }

        var shown = Cards.Select(o => o.GetComponent<ItemView>()).Where(v => v is { IsBought: false }).Select(v => v!.item).ToHashSet();
        foreach (var level in city.Market.SpecItems.ToList())
        {
            if (level is not null && !shown.Contains(level))
            {
                SpawnItem(level);
            }
        }

        UpdateMaskView();
    }

    public void RegisterObject(SceneObject o, Currency specialization)
    {
        var i = GetIndexByCurrency(specialization);
        if (i < 0)
        {
            Log.Error($"MarketScreenView.RegisterObject: {specialization} is not sold in this market; the card has no group");
            return;
        }

        _specializationContainers[i].Add(o);
    }

    public List<SceneObject> GetContainerByCurrency(Currency c) =>
        GetIndexByCurrency(c) is var i and >= 0 ? _specializationContainers[i] : new List<SceneObject>();

    public int GetIndexByCurrency(Currency c) => _availableSpecializations.IndexOf(c);

    public Currency GetCurrencyByIndex(int i) => _availableSpecializations[i];

    public static Currency GetCurrencyByItem(Item? item) => item switch
    {
        SpecItem s => s.Specialization,
        BuySpecItem b => b.specialization,
        BuildingCapacityItem => Currency.Bread,
        _ => Currency.Soft,
    };

    /// <summary>The shown cards of each given specialization, in their order in the row.</summary>
    public Dictionary<Currency, List<SceneObject>> GetItemsGroupedByCurrency(Currency[] currencies)
    {
        ArgumentNullException.ThrowIfNull(currencies);
        var map = currencies.Distinct().ToDictionary(c => c, _ => new List<SceneObject>());
        foreach (var o in Cards.Where(o => o.ActiveSelf))
        {
            if (o.GetComponent<ItemView>() is { IsBought: false } view && map.TryGetValue(GetCurrencyByItem(view.item), out var list))
            {
                list.Add(o);
            }
            else if (o.GetComponent<BuildingCapacityItemView>() is not null && map.TryGetValue(Currency.Bread, out var bread))
            {
                bread.Add(o);
            }
        }

        return map;
    }

    /// <summary>Soft first, then wood, stone and bread (the capacity card among the bread), each group in its order.</summary>
    public void Sort()
    {
        var groups = new Dictionary<Currency, List<SceneObject>>();
        foreach (var c in SortOrder)
        {
            groups[c] = new List<SceneObject>();
        }

        foreach (var o in Cards)
        {
            var c = o.GetComponent<ItemView>() is { } v ? GetCurrencyByItem(v.item) : Currency.Bread;
            if (groups.TryGetValue(c, out var list))
            {
                list.Add(o);
            }
        }

        foreach (var c in SortOrder)
        {
            foreach (var o in groups[c])
            {
                o.Transform.SetAsLastSibling();
            }
        }
    }

    public void UpdateWalletView(long amount) => WalletView?.UpdateField(amount);

    /// <summary>Destroys every card and empties every group (a change of city, or before a rebuild).</summary>
    public void Clear()
    {
        foreach (var parent in new[] { ContentGO, BuildingsContentGO })
        {
            if (parent is null)
            {
                continue;
            }

            foreach (var child in parent.Transform.Children.ToList())
            {
                if (child.SceneObject != BuildingsEmptyGO)
                {
                    child.SetParent(null, keepWorld: false);
                    SceneObject.Destroy(child.SceneObject);
                }
            }
        }

        foreach (var container in _specializationContainers)
        {
            container.Clear();
        }

        RefreshStableMarks();
    }

    // ---- the mask ----

    public void EnableSpecialization(bool value, Currency[] specializations)
    {
        ArgumentNullException.ThrowIfNull(specializations);
        foreach (var s in specializations)
        {
            if (value && !_specializationMask.Contains(s))
            {
                _specializationMask.Add(s);
            }
            else if (!value)
            {
                _specializationMask.Remove(s);
            }
        }
    }

    public void SetFullMask() => _specializationMask.Clear();

    public void ResetSpecializationMask() => _specializationMask.AddRange(Enum.GetValues<Currency>());

    public void UpdateView()
    {
        UpdateStableMarks();
        UpdateMaskView();
    }

    /// <summary>A check over the first card still for sale of each masked specialization; the others hidden.</summary>
    public void UpdateStableMarks()
    {
        RefreshStableMarks();
        foreach (var m in _stableMarks)
        {
            m.SetActive(false);
        }

        foreach (var s in _specializationMask.Distinct())
        {
            if (GetStableRoot(s)?.GetComponent<ItemView>()?.StableMark is { } mark)
            {
                mark.SetActive(true);
            }
        }
    }

    /// <summary>Shows the cards of the masked specializations and hides the others; a bought card stays hidden.</summary>
    public void UpdateMaskView()
    {
        for (var i = 0; i < _specializationContainers.Length; i++)
        {
            var shown = _specializationMask.Contains(GetCurrencyByIndex(i));
            foreach (var o in _specializationContainers[i])
            {
                if (o.IsAlive)
                {
                    o.SetActive(shown && o.GetComponent<ItemView>() is not { IsBought: true });
                }
            }
        }
    }

    /// <summary>The first card still for sale registered for a specialization.</summary>
    public SceneObject GetStableRootByCurrency(Currency c) =>
        GetStableRoot(c) ?? throw new InvalidOperationException($"MarketScreenView.GetStableRootByCurrency: no card of {c} is for sale");

    public bool TryGetStableRootByCurrency(Currency c, out SceneObject? result)
    {
        result = GetStableRoot(c);
        return result is not null;
    }

    public SceneObject? TryGetItemByCurrency(Currency currency) =>
        GetItemsGroupedByCurrency([currency]).TryGetValue(currency, out var list) ? list.FirstOrDefault() : null;

    public override void Show()
    {
        base.Show();
        if (SpecializationTabToggle is { IsOn: false } tab)
        {
            tab.IsOn = true;
        }
    }

    /// <summary>Shows the shop row or the buildings tab.</summary>
    public void ShowTab(bool specializations)
    {
        ScrollRect?.SceneObject.SetActive(specializations);
        BuildingsContentGO?.SceneObject.SetActive(!specializations);
        if (specializations)
        {
            MarketScreenController.Instance?.PublishSpecializationOpenedEvent();
        }
    }

    private static string ItemName(Item item) => item switch
    {
        SpecItem s => "Level_" + s.Specialization,
        BuySpecItem b => "Offer_" + b.specialization,
        _ => item.GetType().Name,
    };

    private SceneObject? GetStableRoot(Currency c) =>
        GetContainerByCurrency(c).FirstOrDefault(o => o.IsAlive && o.GetComponent<ItemView>() is not { IsBought: true });

    /// <summary>A bought card leaves its group: the mask and the marks never count it again.</summary>
    private void OnCardBought(ItemView card)
    {
        foreach (var container in _specializationContainers)
        {
            container.Remove(card.SceneObject);
        }

        RefreshStableMarks();
    }

    private void RefreshStableMarks() =>
        _stableMarks = Cards.Select(o => o.GetComponent<ItemView>()?.StableMark).Where(m => m is not null).Select(m => m!).ToArray();
}
