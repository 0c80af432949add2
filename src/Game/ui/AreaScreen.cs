using Burgmark.Game.City;
using Burgmark.Game.Economy;
using Burgmark.Game.Kernel;
using Burgmark.Game.Kernel.Localization;
using Burgmark.Game.Services;
using L10n = Burgmark.Game.Kernel.Localization.Localization;

namespace Burgmark.Game.UI;

/// <summary>The display name of an area: the text of "Area." followed by its city's ID and its own.</summary>
public static class AreaNames
{
    public const string KeyPrefix = "Area.";

    public static string NameKey(AreaModel area)
    {
        ArgumentNullException.ThrowIfNull(area);
        return KeyPrefix + (area.City?.ID ?? 0).ToString(CultureInfo.InvariantCulture) + area.Id.ToString(CultureInfo.InvariantCulture);
    }

    extension(AreaModel area)
    {
        /// <summary>The area's name in the current language.</summary>
        public string LocalizedName => L10n.GetString(NameKey(area));
    }
}

/// <summary>
/// The area window: offers a locked area of the open city for its price in soft money, or for a rewarded video. A
/// price the wallet cannot pay opens the not-enough-money popup over it, whose button starts the video. Both ways
/// announce the purchase with <c>AreaUnlocked</c> and run the callback the sign gave, which starts the unlock.
/// </summary>
public sealed class AreaScreenController : WindowController
{
    public const string PaidWithSoft = "soft";
    public const string PaidWithAds = "ads";
    public const string PurchaseKind = "buy";

    /// <summary>The area offered by the latest opening.</summary>
    public AreaModel? model;

    /// <summary>What the sign does once the area is paid.</summary>
    public Action? onBuy;

    private bool callbacksAdded;

    private AreaScreenView AreaView => (AreaScreenView)View;

    public override void Invoke()
    {
        base.Invoke();
        model = Argument<AreaModel>();
        onBuy = Argument<Action>(1);
        if (model is null)
        {
            Log.Error("AreaScreenController.Invoke: the area window was opened without an area; it offers nothing");
            AreaView.Initialize(string.Empty, 0);
            AreaView.SetPurchasable(false);
            return;
        }

        AreaView.SetPurchasable(true);
        AreaView.Initialize(model.LocalizedName, model.Price);
        AreaView.titleKey = AreaNames.NameKey(model);
    }

    /// <summary>The buy button: the price in soft money from the open city, else the offer of a video.</summary>
    public void OnBuyButtonPressed()
    {
        if (model is not { } area)
        {
            return;
        }

        if (EconomyController.Instance is not { } economy || !economy.Change(-(long)Math.Max(0, area.Price), Currency.Soft))
        {
            UiController.ShowWindow(WindowName.NotEnoughMoney, new object[]
            {
                new SharedPopupModel
                {
                    TitleText = "NotEnoughMoneyScreen.Title",
                    UpperContentText = "NotEnoughMoneyScreen.Text",
                    Button = new ButtonModel { Text = "Common.Watch", IsDefault = false, Callback = OnRewardButtonPressed },
                    CrossVisible = true,
                },
            });
            return;
        }

        Bought(area, PaidWithSoft);
    }

    /// <summary>The advert button (here or on the not-enough-money popup): the area for a watched video.</summary>
    public void OnRewardButtonPressed()
    {
        if (model is null)
        {
            return;
        }

        AdsService.ShowRewardedVideo(AdPlacement.Area, OnBuyFromAds);
    }

    /// <summary>The video was watched to the end: the area shown is bought.</summary>
    public void OnBuyFromAds()
    {
        if (model is { } area)
        {
            Bought(area, PaidWithAds);
        }
    }

    protected override void OnStart()
    {
        if (!callbacksAdded)
        {
            callbacksAdded = true;
            AreaView.AddCallbacks(OnBuyButtonPressed, OnRewardButtonPressed);
        }
    }

    private void Bought(AreaModel area, string currency)
    {
        area.Currency = currency;
        Events.AreaUnlocked.Publish(new(area.City?.ID ?? -1, area.Id, currency, PurchaseKind));

        // A second press before the callback has closed the window must not buy the area again.
        var callback = onBuy;
        onBuy = null;
        model = null;
        callback?.Invoke();
    }
}

/// <summary>The area window's view: the area's name, its price (or "free") and the buy and advert buttons.</summary>
public sealed class AreaScreenView : PopupView
{
    public Text? _titleField;

    public Text? _priceField;

    public Button? _buyButton;

    public Button? _rewardedButton;

    public SceneObject? _rewardedButtonContainer;

    /// <summary>The coin beside the price; hidden when the area is free.</summary>
    public SceneObject? priceIcon;

    /// <summary>The key of the title shown, so a language change renames it.</summary>
    public string? titleKey;

    private IDisposable? languageSubscription;
    private int shownPrice;

    public void AddCallbacks(Action onBuyButtonClick, Action onRewardedButtonClick)
    {
        ArgumentNullException.ThrowIfNull(onBuyButtonClick);
        ArgumentNullException.ThrowIfNull(onRewardedButtonClick);
        _buyButton?.OnClick.AddListener(onBuyButtonClick);
        _rewardedButton?.OnClick.AddListener(onRewardedButtonClick);
    }

    public void Initialize(string titleText, int price)
    {
        titleKey = null;
        shownPrice = price;
        if (_titleField is not null)
        {
            _titleField.Content = titleText ?? string.Empty;
        }

        ShowPrice(price);
        _rewardedButtonContainer?.SetActive(price != 0);
    }

    /// <summary>Whether the buttons may be pressed (an opening without an area offers nothing).</summary>
    public void SetPurchasable(bool value)
    {
        if (_buyButton is not null)
        {
            _buyButton.Interactable = value;
        }

        if (_rewardedButton is not null)
        {
            _rewardedButton.Interactable = value;
        }
    }

    protected override void OnStart() => languageSubscription ??= Events.LanguageChanged.Subscribe(OnLanguageChanged);

    protected override void OnDestroyed()
    {
        languageSubscription?.Dispose();
        languageSubscription = null;
    }

    private void ShowPrice(int price)
    {
        if (_priceField is not null)
        {
            _priceField.Content = price != 0 ? BigNumber.Get(price) : L10n.GetString("Common.Free");
            _priceField.Color = price != 0 ? Palette.Ink : Palette.ButtonGreenDark;
        }

        priceIcon?.SetActive(price != 0);
    }

    private void OnLanguageChanged()
    {
        if (titleKey is { } key && _titleField is not null)
        {
            _titleField.Content = L10n.GetString(key);
        }

        ShowPrice(shownPrice);
    }
}

/// <summary>Builds the area window in the game's look.</summary>
public static class AreaScreenLayout
{
    public static readonly Vector2 Size = new(860f, 560f);

    public static AreaScreenController Build(Transform parent)
    {
        var parts = WindowLayout.Popup<AreaScreenController, AreaScreenView>(parent, WindowName.Area, "Area.00", Size);
        var view = parts.View;

        // The title is the area's name, written by the window, not a fixed key.
        parts.Title.SceneObject.RemoveComponent<Localizator>();

        view._titleField = parts.Title;
        var panel = parts.Panel.Transform;
        var text = ViewKit.LocalizedText(panel, "Text", "AreaScreen.Text", TextRole.Body, new Vector2(0.5f, 1f), new Vector2(720f, 110f), new Vector2(0f, -100f));
        text.RaycastTarget = false;

        // The price on an inset card: a coin and the amount, or "free" in green.
        var card = UiKit.CreateImage(panel, "PriceCard", UiSprites.Card, new Vector2(0.5f, 1f), new Vector2(420f, 96f), new Vector2(0f, -240f), Palette.ParchmentDark);
        card.RaycastTarget = false;
        var row = UiKit.CreateNode(card.Transform, "Row", new Vector2(0.5f), new Vector2(0f, 80f));
        var layout = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 16f;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        layout.ChildControlWidth = true;
        row.SceneObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        var coin = ViewKit.Picture(row.Transform, "Coin", CurrencyIcons.IconName(Currency.Soft), new Vector2(0.5f), new Vector2(64f, 64f));
        coin.SceneObject.AddComponent<LayoutElement>().PreferredWidth = 64f;
        var price = UiKit.CreateText(row.Transform, "Price", string.Empty, TextRole.Heading, new Vector2(0.5f), new Vector2(10f, 64f));
        price.FontSize = 44f;
        price.Wrap = false;
        price.RaycastTarget = false;
        view._priceField = price;
        view.priceIcon = coin.SceneObject;

        var buy = ViewKit.LocalizedButton(panel, "BuyButton", "AreaScreen.Buy", ButtonStyle.Gold, new Vector2(0.5f, 0f), new Vector2(300f, 96f), new Vector2(-170f, 84f), CurrencyIcons.IconName(Currency.Soft));
        view._buyButton = buy;

        var container = UiKit.CreateNode(panel, "RewardedButtonContainer", new Vector2(0.5f, 0f), new Vector2(300f, 96f), new Vector2(170f, 84f));
        var watch = ViewKit.LocalizedButton(container.Transform, "RewardedButton", "Common.Watch", ButtonStyle.Blue, new Vector2(0.5f), new Vector2(300f, 96f), Vector2.Zero, UiSprites.Play);
        view._rewardedButton = watch;
        view._rewardedButtonContainer = container.SceneObject;
        return parts.Controller;
    }
}
