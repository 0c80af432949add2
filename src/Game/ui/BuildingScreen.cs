using Burgmark.Game.City;
using Burgmark.Game.City.Construction;
using Burgmark.Game.Kernel;
using Burgmark.Game.City.Markets;
using L10n = Burgmark.Game.Kernel.Localization.Localization;

namespace Burgmark.Game.UI;

/// <summary>
/// The building window (<c>Building</c>), opened by a tap on a house or production building: its specialization, level
/// and blocks, and a card for each other specialization the city owns. Buying a card switches the building at once;
/// it is drawn in its new style when the window closes.
/// </summary>
public sealed class BuildingScreenController : WindowController
{
    private static readonly LiveInstance<BuildingScreenController> Live = new();

    public Building? pickedBuilding;

    /// <summary>What the close does: the redraw of a switched building.</summary>
    public Action? onClose;

    private IDisposable? _bought;

    public BuildingScreenController()
    {
        Name = WindowName.Building;
    }

    public static BuildingScreenController? Instance => Live.Current;

    public BuildingScreenView BuildingView => (BuildingScreenView)View;

    /// <summary>True when the open city's market holds exactly one switch: then a tap opens no window.</summary>
    public static bool IsEmpty => World.CurrentCity?.Market.BuildingItems.Count == 1;

    /// <summary>Opens the window for a building, unless the city has nothing to switch to.</summary>
    public static WindowController? Open(Building building)
    {
        ArgumentNullException.ThrowIfNull(building);
        if (IsEmpty)
        {
            Log.Debug("BuildingScreenController.Open: the city owns one specialization; no window");
            return null;
        }

        return UiController.ShowWindowIfBuilt(WindowName.Building, [building]);
    }

    public override void Invoke()
    {
        base.Invoke();
        pickedBuilding = Argument<Building>();
        onClose = null;
        if (pickedBuilding is not { IsDestroyed: false } building || World.CurrentCity is not { } city)
        {
            Log.Error("BuildingScreenController.Invoke: opened without a building to show");
            BuildingView.Initialize(string.Empty, new List<BuildingItem>(), 0, 0);
            return;
        }

        var items = city.Market.BuildingItems.Where(i => i is not null && i.Specialization != building.Currency).ToList();
        foreach (var item in items)
        {
            item.SetPrice(building);
        }

        BuildingView.Initialize(building.specialization?.LocalizedName ?? string.Empty, items, building.Cells.Count, building.level);
        _bought?.Dispose();
        _bought = Events.ItemBought.Subscribe(OnItemBought);
        Events.BuildingScreenOpened.Publish();
    }

    public override void Close()
    {
        _bought?.Dispose();
        _bought = null;
        BuildingView.ClearBuildingScreen();
        if (World.CurrentCity is { } city)
        {
            foreach (var item in city.Market.BuildingItems)
            {
                item?.SetPrice(null);
            }
        }

        var action = onClose;
        onClose = null;
        action?.Invoke();
        base.Close();
    }

    /// <summary>
    /// A switch was paid: the card of the building's former specialization takes the pressed card's place, the building
    /// takes the new specialization, and its redraw waits for the close (a second switch replaces the first's).
    /// </summary>
    public void OnItemBuy(Currency specialization)
    {
        if (pickedBuilding is not { IsDestroyed: false } building)
        {
            return;
        }

        var former = new BuildingItem(building.Currency);
        building.Currency = specialization;
        former.SetPrice(building);
        BuildingView.SpawnItem(former);
        BuildingView.DisplayBuildingTitle(building.specialization?.LocalizedName ?? string.Empty);
        BuildingView.RefreshPrices();
        onClose = () =>
        {
            if (!building.IsDestroyed)
            {
                building.OnSpecializationChanged();
            }
        };
    }

    /// <summary>The card of a specialization in the open window, or none.</summary>
    public SceneObject? GetItemGO(Currency spec) => BuildingView.GetItem(spec);

    protected override void OnCreate() => Live.Set(this);

    protected override void OnDestroyed()
    {
        _bought?.Dispose();
        Live.Release(this);
    }

    private void OnItemBought(Item item)
    {
        if (item is BuildingItem switched && ReferenceEquals(switched.Building, pickedBuilding))
        {
            OnItemBuy(switched.Specialization);
        }
    }
}

/// <summary>The building window's view: title, level and block chips, the row of switch cards, and the message when there is none.</summary>
public sealed class BuildingScreenView : PopupView
{
    public const string TemplateName = "Item_template";

    public Text? SpecializationTitle;

    public Text? Lvl;

    public Text? BlockCount;

    public ScrollRect? scroll;

    /// <summary>The row's content; it keeps the hidden template object named "Item_template" as its first child.</summary>
    public RectTransform? ContentGO;

    public SceneObject? NoContentMessageGO;

    public IEnumerable<ItemView> Cards => ContentGO is null
        ? Enumerable.Empty<ItemView>()
        : ContentGO.Transform.Children.Where(c => c.SceneObject.Name != TemplateName && !c.SceneObject.IsDestroying)
            .Select(c => c.SceneObject.GetComponent<ItemView>()).Where(v => v is not null).Select(v => v!);

    public void Initialize(string buildingTitle, List<BuildingItem> items, int blocksCount, int lvl)
    {
        ArgumentNullException.ThrowIfNull(items);
        ClearBuildingScreen();
        foreach (var item in items)
        {
            SpawnItem(item);
        }

        DisplayBuildingTitle(buildingTitle);
        if (BlockCount is not null)
        {
            BlockCount.Content = blocksCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        if (Lvl is not null)
        {
            Lvl.Content = L10n.GetString(ItemView.LvlKey) + lvl.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        NoContentMessageGO?.SetActive(!Cards.Any());
    }

    /// <summary>
    /// A card, put where the last pressed card stood (so a switch's former specialization takes the pressed card's
    /// place); cards of a fresh opening keep the market's order.
    /// </summary>
    public ItemView? SpawnItem(Item item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (ContentGO is null)
        {
            return null;
        }

        var behaviour = GetComponent<BehaviorScroll>();
        var view = ShopCards.Build(ContentGO.Transform, "Item_" + ((item as BuildingItem)?.Specialization.ToString() ?? "item"), upgradable: false);
        view.LineKey = "BuildingScreen.Switch.Text";
        view.Initialize(item, behaviour);

        if (behaviour is { ScrollContentIndex: > 0 } b && b.ScrollContentIndex < ContentGO.Transform.ChildCount)
        {
            view.Transform.SetSiblingIndex(b.ScrollContentIndex);
        }

        NoContentMessageGO?.SetActive(false);
        return view;
    }

    public void DisplayBuildingTitle(string key)
    {
        if (SpecializationTitle is not null)
        {
            SpecializationTitle.Content = string.IsNullOrEmpty(key) ? string.Empty : L10n.GetString(key);
        }
    }

    /// <summary>Prices and affordability of every card again (the building's price changes with its specialization).</summary>
    public void RefreshPrices()
    {
        foreach (var card in Cards)
        {
            card.UpdatePrice();
            card.SetItemState();
        }
    }

    /// <summary>Every card but the template goes; the message hides; the next press index starts again.</summary>
    public void ClearBuildingScreen()
    {
        if (ContentGO is not null)
        {
            foreach (var child in ContentGO.Transform.Children.ToList())
            {
                if (child.SceneObject.Name != TemplateName)
                {
                    child.SetParent(null, keepWorld: false);
                    SceneObject.Destroy(child.SceneObject);
                }
            }
        }

        if (GetComponent<BehaviorScroll>() is { } b)
        {
            b.ScrollContentIndex = 0;
        }

        NoContentMessageGO?.SetActive(false);
    }

    /// <summary>The card of a specialization, or none.</summary>
    public SceneObject? GetItem(Currency spec) =>
        Cards.FirstOrDefault(v => v.SceneObject.ActiveSelf && v.item is BuildingItem b && b.Specialization == spec)?.SceneObject;

    public override void Show()
    {
        base.Show();
        if (scroll is not null)
        {
            scroll.HorizontalNormalizedPosition = 0f;
        }
    }

    public override void Close()
    {
        base.Close();
        ClearBuildingScreen();
    }
}
