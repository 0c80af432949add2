using Burgmark.Game.City;
using Burgmark.Game.Economy;
using Burgmark.Game.Kernel;
using Burgmark.Game.Kernel.Localization;
using Burgmark.Game.Persistence;
using CityRecord = Burgmark.Game.City.City;

namespace Burgmark.Game.UI;

/// <summary>
/// The city purchase popup, opened from a locked city on the world map: the city's name and its prices, each with a
/// bar of what all unlocked cities hold against it. Once every price is covered the Buy button replaces the inactive
/// one; buying pays every price from the global wallets and unlocks the city, and nothing at all when a price is not
/// covered any more.
/// </summary>
public sealed class LockedCityScreenController : WindowController
{
    public const string CityKeyPrefix = "City.";

    /// <summary>The price list of the open popup.</summary>
    public CashListController? cashListController;

    /// <summary>The city on offer.</summary>
    public CityRecord? pickedCity;

    /// <summary>How many prices the global wallets have covered since the popup opened; 0 while it is closed.</summary>
    public int ReachedCashes;

    private IDisposable? reachedSubscription;

    private LockedCityView CityView => (LockedCityView)View;

    /// <exception cref="InvalidOperationException">The popup was opened without a city.</exception>
    public override void Invoke()
    {
        var city = Argument<CityRecord>()
            ?? throw new InvalidOperationException("LockedCityScreenController.Invoke: the purchase popup needs a City as its first argument");

        base.Invoke();

        // Subscribed before the list is built, so the prices covered already are counted while it is built.
        reachedSubscription?.Dispose();
        reachedSubscription = Events.AccesableCashAmountReached.Subscribe(onCashReached);
        pickedCity = city;
        Initialize(city);
    }

    public void Initialize(CityRecord city)
    {
        ArgumentNullException.ThrowIfNull(city);
        CityView.Initialize(CityKeyPrefix + city.Name);
        cashListController?.Dispose();
        cashListController = null;
        if (CityView.cashListView is { } list)
        {
            cashListController = new CashListController(city.UnlockCashes.Where(p => p is not null).Cast<ICash>().ToArray(), list, false);
        }

        SetState();
    }

#pragma warning disable IDE1006 // the game's member name
    public void onCashReached()
#pragma warning restore IDE1006
    {
        ReachedCashes++;
        SetState();
    }

    /// <summary>The Buy button shows once every price is covered, checked again on the whole amounts.</summary>
    public void SetState()
    {
        var count = pickedCity?.UnlockCashes.Length ?? 0;
        var bank = World.Instance?.GlobalBank;
        var buyable = pickedCity is { IsUnlocked: false } city && ReachedCashes >= count && bank is not null && CityPurchase.IsAffordable(city, bank);
        CityView.SetState(buyable);
    }

    /// <summary>
    /// The Buy button: every price paid from the global wallets, the popup closed and the city unlocked. When the
    /// wallets no longer cover every price nothing is charged, the city stays locked and the popup stays open.
    /// </summary>
    public bool BuyCity()
    {
        if (pickedCity is not { } city || World.Instance is not { } world || EconomyController.Instance is not { } economy)
        {
            return false;
        }

        if (!CityPurchase.TryPay(city, world.GlobalBank, economy))
        {
            CityView.SetState(false);
            return false;
        }

        if (UiController.IsShowing(Name))
        {
            UiController.Instance?.CloseCurrentWindow();
        }

        (SelectionController.Instance ?? null)?.onCityUnlocked(city.ID);

        // The unlock and the money paid for it are saved together.
        ProgressController.Instance?.SaveProgress();
        return true;
    }

    public override void Close()
    {
        ReachedCashes = 0;
        reachedSubscription?.Dispose();
        reachedSubscription = null;
        cashListController?.unsubscribeControllers();
        base.Close();
    }

    /// <summary>The button shown: Buy when it is offered, else the inactive one (a target of the tutorial's pointer).</summary>
    public SceneObject? GetActionButton() => CityView.GetCurrentButton();

    protected override void OnDestroyed()
    {
        reachedSubscription?.Dispose();
        reachedSubscription = null;
    }
}

/// <summary>The purchase popup's view: the city's name, the price rows and the Buy or inactive button.</summary>
public sealed class LockedCityView : PopupView
{
    public Text? cityTitle;

    public SceneObject? BuyCityButtonGO;

    public SceneObject? UnactiveButtonGO;

    public CashListView? cashListView;

    public bool IsBuyShown => BuyCityButtonGO is { ActiveSelf: true };

    public void Initialize(string key)
    {
        if (cityTitle is null)
        {
            return;
        }

        // Shown in the current language now, and kept in the language chosen later.
        var localizator = cityTitle.GetComponent<Localizator>() ?? cityTitle.SceneObject.AddComponent<Localizator>();
        localizator.Key = key;
        cityTitle.Content = Kernel.Localization.Localization.GetString(key);
    }

    public void SetState(bool value)
    {
        BuyCityButtonGO?.SetActive(value);
        UnactiveButtonGO?.SetActive(!value);
    }

    public SceneObject? GetCurrentButton() => IsBuyShown ? BuyCityButtonGO : UnactiveButtonGO;
}

/// <summary>Builds the purchase popup in the game's look, with its price row template.</summary>
public static class LockedCityLayout
{
    public const string PriceRow = "UI/CityPriceRow";
    public const string TextKey = "LockedCity.Text";
    public const string BuyKey = "LockedCity.Buy";
    public const string MissingKey = "LockedCity.NotEnough";

    public static readonly Vector2 Size = new(980f, 680f);

    public static LockedCityScreenController Build(Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var runtime = parent.SceneObject.Runtime ?? Engine.Core.GameRuntime.Current;
        runtime?.Resources.RegisterTemplate(PriceRow, BuildPriceRow);
        var parts = WindowLayout.Popup<LockedCityScreenController, LockedCityView>(parent, WindowName.LockedCity, "City.Ashford0", Size);
        var view = parts.View;
        view.cityTitle = parts.Title;
        var panel = parts.Panel.Transform;

        var text = UiKit.CreateText(panel, "Text", TextKey, TextRole.Body, new Vector2(0.5f, 1f), new Vector2(860f, 90f), new Vector2(0f, -100f));
        text.RaycastTarget = false;
        text.SceneObject.AddComponent<Localizator>();

        var rows = UiKit.CreateNode(panel, "Prices", new Vector2(0.5f, 1f), new Vector2(820f, 300f), new Vector2(0f, -190f));
        rows.Pivot = new Vector2(0.5f, 1f);
        var layout = rows.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 16f;
        layout.ChildAlignment = TextAnchor.UpperCenter;
        var list = rows.SceneObject.AddComponent<CashListView>();
        list.sampleCashGO = PriceRow;
        list.additionalWalletsRootTransform = rows.SceneObject;
        view.cashListView = list;

        var buy = UiKit.CreateButton(panel, "BuyButton", BuyKey, ButtonStyle.Gold, new Vector2(0.5f, 0f), new Vector2(380f, UiKit.ButtonHeight), new Vector2(0f, 90f), CurrencyIcons.IconName(Currency.Soft));
        UiKit.ButtonLabel(buy)?.SceneObject.AddComponent<Localizator>();
        buy.OnClick.AddListener(() => parts.Controller.BuyCity());
        view.BuyCityButtonGO = buy.SceneObject;

        var inactive = UiKit.CreateButton(panel, "InactiveButton", MissingKey, ButtonStyle.Grey, new Vector2(0.5f, 0f), new Vector2(380f, UiKit.ButtonHeight), new Vector2(0f, 90f));
        UiKit.ButtonLabel(inactive)?.SceneObject.AddComponent<Localizator>();
        inactive.Interactable = false;
        view.UnactiveButtonGO = inactive.SceneObject;
        buy.SceneObject.SetActive(false);
        return parts.Controller;
    }

    /// <summary>One price: the currency icon, the amount, and a bar of what all unlocked cities hold against it.</summary>
    private static void BuildPriceRow(SceneObject o)
    {
        o.Layer = Layers.UI;
        var rt = o.GetComponent<RectTransform>() ?? o.AddComponent<RectTransform>();
        rt.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(800f, 84f));
        o.AddComponent<LayoutElement>().PreferredHeight = 84f;
        var back = UiKit.CreateStretched(o.Transform, "Back");
        UiKit.AddImage(back, UiSprites.Card, Palette.ParchmentDark).RaycastTarget = false;
        var icon = UiKit.CreateImage(o.Transform, "Icon", null, new Vector2(0f, 0.5f), new Vector2(64f, 64f), new Vector2(20f, 0f));
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        var amount = UiKit.CreateText(o.Transform, "Amount", "0", TextRole.Heading, new Vector2(0f, 0.5f), new Vector2(220f, 56f), new Vector2(100f, 0f), TextAnchor.MiddleLeft);
        amount.Wrap = false;
        amount.RaycastTarget = false;

        var track = UiKit.CreateImage(o.Transform, "Track", UiSprites.Pill, new Vector2(1f, 0.5f), new Vector2(420f, 28f), new Vector2(-24f, 0f), Palette.Outline.WithAlpha(0.7f));
        track.RectTransform.Pivot = new Vector2(1f, 0.5f);
        track.RaycastTarget = false;
        var inner = UiKit.CreateStretched(track.Transform, "Inner", 4f);
        var fillNode = UiKit.CreateStretched(inner.Transform, "Fill");
        UiKit.AddImage(fillNode, UiSprites.Pill, Palette.ProgressFill).RaycastTarget = false;

        var view = o.AddComponent<CashView>();
        view.DisplayBigIcon = true;
        view.CurrencyIconGO = icon.SceneObject;
        view.TextFiledGO = amount.SceneObject;
        var bar = o.AddComponent<ProgressBarLayeredView>();
        bar.BackGroundTransform = inner;
        bar.ProgressBarTransform = fillNode;
        bar.BorderSize = 0;
    }
}
