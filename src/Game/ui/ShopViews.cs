using Burgmark.Game.City;
using Burgmark.Game.Economy;
using Burgmark.Game.Kernel;
using Burgmark.Game.Kernel.Localization;
using Burgmark.Game.City.Markets;
using L10n = Burgmark.Game.Kernel.Localization.Localization;

namespace Burgmark.Game.UI;

/// <summary>
/// One shop item on a card of the market or building window: its title, pictures, price and buy button. The button's
/// look follows affordability when the market opens and after every purchase; pressing it always asks to buy, and a
/// purchase the wallet does not cover is refused by the item.
/// </summary>
public class ItemView : Component
{
    public const string LvlKey = "IngameScreen.BuildingDashboard.Lvl.Text";

    public Item? item;

    public Text? Title;

    public string _cachedString = string.Empty;

    public Image? ItemIconIMG;

    public Image? CurrencyIconIMG;

    public Image? HeaderIMG;

    public Text? PriceField;

    public string AvailableBtnSprite = UiSprites.ButtonGold;

    public string UnavailableBtnSprite = UiSprites.ButtonGrey;

    public Image? BtnIMG;

    /// <summary>The card's buy button; its click is the press.</summary>
    public Button? BuyButton;

    /// <summary>The line under the picture, and the key it shows on a card that is not an upgrade.</summary>
    public Text? Line;

    public string LineKey = string.Empty;

    /// <summary>The green check badge the market shows over the first card of a specialization.</summary>
    public SceneObject? StableMark;

    public BehaviorScroll? Scroll;

    public bool _isAvailable;

    private readonly CompositeDisposable _subscriptions = new();
    private IDisposable? _language;
    private bool _listening;

    /// <summary>The last affordability shown.</summary>
    public bool IsAvailable
    {
        get => _isAvailable;
        set
        {
            _isAvailable = value;
            if (BtnIMG is { Sprite: not null } image)
            {
                image.Sprite = GameSprites.Find(Runtime, value ? AvailableBtnSprite : UnavailableBtnSprite);
            }
        }
    }

    /// <summary>True once this card's item was bought: the card stays hidden whatever the market shows.</summary>
    public bool IsBought { get; private set; }

    /// <summary>Runs after a purchase made from this card.</summary>
    public Action<ItemView>? Bought { get; set; }

    public virtual void Initialize(Item shown, BehaviorScroll? scroll)
    {
        ArgumentNullException.ThrowIfNull(shown);
        Scroll = scroll;
        item = shown;
        IsBought = false;
        _cachedString = shown.Name;
        DisplayTextField();
        var runtime = Runtime;
        if (ItemIconIMG is not null)
        {
            ItemIconIMG.Sprite = GameSprites.Find(runtime, shown.IconSprite);
        }

        if (CurrencyIconIMG is not null)
        {
            var record = Specialization.SpecByCurrency.GetValueOrDefault(shown.Currency);
            CurrencyIconIMG.Sprite = GameSprites.Find(runtime, record?.MarketItemSprite ?? GameSprites.SpecializationSprite(shown.Currency, "MarketItem"));
        }

        if (HeaderIMG is not null)
        {
            HeaderIMG.Sprite = GameSprites.Find(runtime, shown.HeaderSprite);
        }

        UpdatePrice();
        SetItemState();
        ListenToButton();
        _language?.Dispose();
        _language = Events.LanguageChanged.Subscribe(DisplayTextField);
    }

    /// <summary>The title from the item's key.</summary>
    public virtual void DisplayTextField()
    {
        if (Title is not null)
        {
            Title.Content = _cachedString.Length > 0 ? L10n.GetString(_cachedString) : string.Empty;
        }

        if (Line is not null && LineKey.Length > 0)
        {
            Line.Content = L10n.GetString(LineKey);
        }
    }

    public void UpdatePrice()
    {
        if (PriceField is not null && item is not null)
        {
            PriceField.Content = BigNumber.Get(item.Price);
        }
    }

    /// <summary>Affordable when the open city's wallet holds at least the price.</summary>
    public void SetItemState()
    {
        if (item is null)
        {
            return;
        }

        var amount = World.CurrentCity is { } city && city.Bank.TryGetWallet(item.Currency, out var w) ? w.Amount : 0;
        IsAvailable = amount >= item.Price;
    }

    /// <summary>The buy button: remember where the card stood, ask to buy, and hide the card when bought.</summary>
    public void OnItemPressed()
    {
        if (item is null || IsBought)
        {
            return;
        }

        if (Scroll is not null)
        {
            Scroll.ScrollContentIndex = Transform.SiblingIndex;
        }

        if (!item.RequestPurchase())
        {
            return;
        }

        MarkBought();
        Bought?.Invoke(this);
    }

    /// <summary>The card's item is gone from the shop: the card hides for good.</summary>
    public void MarkBought()
    {
        IsBought = true;
        SceneObject.SetActive(false);
    }

    public void OnLevelCleared() => Unsubscribe();

    protected override void OnCreate()
    {
        Events.LevelCleared.Subscribe(OnLevelCleared).AddTo(_subscriptions);
        Events.MarketScreenOpened.Subscribe(SetItemState).AddTo(_subscriptions);
        Events.ItemBought.Subscribe(OnOtherItemBought).AddTo(_subscriptions);
        ListenToButton();
    }

    private void ListenToButton()
    {
        if (BuyButton is not null && !_listening)
        {
            BuyButton.OnClick.AddListener(OnItemPressed);
            _listening = true;
        }
    }

    protected override void OnDestroyed() => Unsubscribe();

    private void OnOtherItemBought(Item bought)
    {
        UpdatePrice();
        SetItemState();
    }

    private void Unsubscribe()
    {
        _subscriptions.Clear();
        _language?.Dispose();
        _language = null;
    }
}

/// <summary>A card of an upgradable item: its level after the title and its bonus under the picture.</summary>
public sealed class UpgradableItemView : ItemView
{
    public Text? BonusTitle;

    public UpgradableItem? upgItem;

    public override void Initialize(Item shown, BehaviorScroll? scroll)
    {
        upgItem = shown as UpgradableItem;
        base.Initialize(shown, scroll);
    }

    /// <summary>"Profit +100%" for a level bought at step 2, and the level (step − 1) after the title.</summary>
    public override void DisplayTextField()
    {
        base.DisplayTextField();
        if (upgItem is null)
        {
            return;
        }

        if (BonusTitle is not null)
        {
            var percent = (int)(upgItem.GetBonusMultiplier() * 100f * upgItem.Step);
            BonusTitle.Content = (upgItem.BonusType.Length > 0 ? L10n.GetString(upgItem.BonusType) : string.Empty) + " +" + percent.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        }

        if (Title is not null)
        {
            Title.Content = Title.Content + " " + L10n.GetString(LvlKey) + (upgItem.Step - 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}

/// <summary>
/// The living-house capacity card. It watches the open city's wallet every frame; its button is active only while
/// the wallet holds more than the price.
/// </summary>
public sealed class BuildingCapacityItemView : Component
{
    public Text? priceLabel;

    public Text? titleLabel;

    public Text? bonusLabel;

    public Button? buyButton;

    public Image? headerImage;

    public Image? buttonImage;

    public string headerActive = GameSprites.SpecializationSprite(Currency.Bread, "MarketHeader");

    public string headerInactive = GameSprites.SpecializationSprite(Currency.Hard, "MarketHeader");

    public string buttonActive = UiSprites.ButtonGold;

    public string buttonInactive = UiSprites.ButtonGrey;

    public BuildingCapacityItem? item;

    private long _bankValue = long.MinValue;
    private int _step = -1;
    private bool _listening;

    public bool Interactable { get; private set; }

    public void Initialize(BuildingCapacityItem shown)
    {
        item = shown ?? throw new ArgumentNullException(nameof(shown));
        if (buyButton is not null && !_listening)
        {
            buyButton.OnClick.AddListener(OnBuyButtonClick);
            _listening = true;
        }

        _bankValue = long.MinValue;
        Report();
    }

    /// <summary>The active or inactive look, and the button with it.</summary>
    public void SetInteractable(bool value)
    {
        Interactable = value;
        var runtime = Runtime;
        if (headerImage is not null)
        {
            headerImage.Sprite = GameSprites.Find(runtime, value ? headerActive : headerInactive);
        }

        if (buttonImage is not null)
        {
            buttonImage.Sprite = GameSprites.Find(runtime, value ? buttonActive : buttonInactive);
        }

        if (buyButton is not null)
        {
            buyButton.Interactable = value;
        }
    }

    public void OnBuyButtonClick() => item?.RequestPurchase();

    protected override void OnUpdate() => Report();

    private void Report()
    {
        if (item is null)
        {
            return;
        }

        var amount = World.CurrentCity is { } city && city.Bank.TryGetWallet(item.Currency, out var w) ? w.Amount : 0;
        if (amount == _bankValue && item.Step == _step)
        {
            return;
        }

        _bankValue = amount;
        _step = item.Step;
        var price = item.Price;
        SetInteractable(price < amount);
        if (priceLabel is not null)
        {
            priceLabel.Content = BigNumber.Get(price);
        }

        if (titleLabel is not null)
        {
            titleLabel.Content = L10n.GetString("Specializations.Bakery.Title") + " " + L10n.GetString(ItemView.LvlKey) + (item.Step + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        if (bonusLabel is not null)
        {
            bonusLabel.Content = string.Format(System.Globalization.CultureInfo.InvariantCulture, "+ {0}", item.GetCapacityStep());
        }
    }
}

/// <summary>The look of the shop's cards: 220 × 320, a header strip in the currency's accent, the picture, a line of text and the buy button.</summary>
public static class ShopCards
{
    public static readonly Vector2 CardSize = new(220f, 320f);

    /// <summary>A card for an item; upgradable items get the bonus line.</summary>
    public static ItemView Build(Transform parent, string name, bool upgradable)
    {
        var (node, header, title, icon, line, button, price, coin) = Frame(parent, name);
        ItemView view = upgradable ? node.SceneObject.AddComponent<UpgradableItemView>() : node.SceneObject.AddComponent<ItemView>();
        view.Title = title;
        view.HeaderIMG = header;
        view.ItemIconIMG = icon;
        view.PriceField = price;
        view.CurrencyIconIMG = coin;
        view.BtnIMG = button.TargetGraphic as Image;
        view.BuyButton = button;
        view.Line = line;
        if (view is UpgradableItemView upgradableView)
        {
            upgradableView.BonusTitle = line;
        }
        else
        {
            line.Content = string.Empty;
        }

        var mark = UiKit.CreateImage(node.Transform, "StableMark", UiSprites.Check, Vector2.One, new Vector2(48f, 48f), new Vector2(14f, 14f));
        mark.RaycastTarget = false;
        mark.SceneObject.SetActive(false);
        view.StableMark = mark.SceneObject;
        return view;
    }

    /// <summary>The living-house capacity card.</summary>
    public static BuildingCapacityItemView BuildCapacity(Transform parent, string name)
    {
        var (node, header, title, icon, line, button, price, _) = Frame(parent, name);
        icon.Sprite = GameSprites.Find(node.SceneObject.Runtime, GameSprites.House);
        var view = node.SceneObject.AddComponent<BuildingCapacityItemView>();
        view.titleLabel = title;
        view.headerImage = header;
        view.bonusLabel = line;
        view.priceLabel = price;
        view.buyButton = button;
        view.buttonImage = button.TargetGraphic as Image;
        var caption = UiKit.CreateText(node.Transform, "Caption", L10n.GetString("MarketScreen.Capacity.Caption"), TextRole.Caption, new Vector2(0.5f, 1f), new Vector2(200f, 30f), new Vector2(0f, -198f));
        caption.Color = Palette.InkSoft;
        caption.RaycastTarget = false;
        caption.SceneObject.AddComponent<Localizator>().Key = "MarketScreen.Capacity.Caption";
        return view;
    }

    // Nodes are placed by the edge they are anchored to: a top-anchored node's top, a bottom-anchored node's bottom.
    private static (RectTransform Node, Image Header, Text Title, Image Icon, Text Line, Button Button, Text Price, Image Coin) Frame(Transform parent, string name)
    {
        var node = UiKit.CreateNode(parent, name, new Vector2(0.5f), CardSize);
        var layout = node.SceneObject.AddComponent<LayoutElement>();
        layout.PreferredWidth = CardSize.X;
        layout.PreferredHeight = CardSize.Y;
        UiKit.AddImage(node, UiSprites.Card, Palette.ParchmentDark).RaycastTarget = false;

        var header = UiKit.CreateImage(node.Transform, "Header", null, new Vector2(0.5f, 1f), new Vector2(CardSize.X, 48f));
        header.Type = ImageType.Sliced;
        header.RaycastTarget = false;
        var title = UiKit.CreateText(header.Transform, "Title", string.Empty, TextRole.Caption, new Vector2(0.5f), new Vector2(CardSize.X - 16f, 44f));
        title.Wrap = false;
        title.RaycastTarget = false;

        var icon = ViewKit.Picture(node.Transform, "Icon", null, new Vector2(0.5f, 1f), new Vector2(96f, 96f), new Vector2(0f, -62f));

        var line = UiKit.CreateText(node.Transform, "Line", string.Empty, TextRole.Secondary, new Vector2(0.5f, 1f), new Vector2(CardSize.X - 16f, 34f), new Vector2(0f, -164f));
        line.Wrap = false;
        line.RaycastTarget = false;

        var button = UiKit.CreateButton(node.Transform, "BuyButton", string.Empty, ButtonStyle.Gold, new Vector2(0.5f, 0f), new Vector2(188f, 64f), new Vector2(0f, 20f), CurrencyIcons.IconName(Currency.Soft));
        var price = UiKit.ButtonLabel(button)!;
        var coin = button.Transform.Find("Content")!.Find("Icon")!.SceneObject.GetComponent<Image>()!;
        return (node, header, title, icon, line, button, price, coin);
    }
}
