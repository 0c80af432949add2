using Burgmark.Game.Economy;
using Burgmark.Game.Kernel;
using Burgmark.Game.Kernel.Localization;

namespace Burgmark.Game.UI;

/// <summary>
/// The transfer setup window: the goods tab, then (once the route is chosen on the map) the amount tab. It only shows
/// and forwards; the transfer controller decides.
/// </summary>
public sealed class TransferSetupScreenController : WindowController
{
    /// <summary>Reads [tab] or [<see cref="SetupTabs.Amount"/>, currency] and shows that tab.</summary>
    /// <exception cref="InvalidCastException">The window was opened with other arguments (a programming error).</exception>
    public override void Invoke()
    {
        var v = (TransferSetupScreenView)View;
        var tab = InitialParameters.Length > 0 ? (SetupTabs)InitialParameters[0] : SetupTabs.Currency;
        if (tab == SetupTabs.Amount)
        {
            v.SetCurrentCurrency((Currency)InitialParameters[1]);
        }

        v.DisplayTab(tab);
        base.Invoke();
    }
}

/// <summary>The two tabs of the setup window and their controls.</summary>
public sealed class TransferSetupScreenView : FullScreenView
{
    /// <summary>The goods a transfer may carry, in the order the tab offers them.</summary>
    public static readonly Currency[] OfferedCurrencies = [Currency.Soft, Currency.Wood, Currency.Stone];

    public SceneObject? selectCurrencyTab;
    public SceneObject? selectAmountTab;
    public SceneObject? currentTab;
    public Text? amountField;
    public Text? timeField;
    public Image? currencyImage;
    public List<TransferItem> CurrencyItems = new();
    public Slider? amountSlider;
    public Button? applyAmountButton;

    private static TransferController? Controller => TransferController.HasInstance ? TransferController.Instance : null;

    public void SetCurrentCurrency(Currency currency)
    {
        if (currencyImage is not null)
        {
            var record = Specialization.SpecByCurrency.TryGetValue(currency, out var spec) ? spec.MarketItemSprite : null;
            currencyImage.Sprite = GameSprites.Find(Runtime, record ?? GameSprites.SpecializationSprite(currency, "MarketItem"));
        }
    }

    public void DisplayTab(SetupTabs tab)
    {
        currentTab?.SetActive(false);
        if (tab == SetupTabs.Amount)
        {
            RefreshAmount();
            currentTab = selectAmountTab;
        }
        else
        {
            currentTab = selectCurrencyTab;
        }

        currentTab?.SetActive(true);
    }

    public SceneObject? GetTabByName(SetupTabs tab) => tab == SetupTabs.Amount ? selectAmountTab : selectCurrencyTab;

    public TransferItem? GetCurrencyItem(Currency currency) => CurrencyItems.FirstOrDefault(i => i.Currency == currency);

    public void OnCurrencySelected(Currency currency) => Controller?.OnCurrencySelected(currency);

    public void OnSliderValueChange(float value) => RefreshAmount();

    public void OnAmountApplyBtnClick()
    {
        if (Controller is { } c && !c.OnAmountSelected(amountSlider?.Value ?? 0f))
        {
            // Nothing was sent (the source could not pay): the tab shows what can be sent now.
            RefreshAmount();
        }
    }

    /// <summary>The amount and time texts for the slider's position, and whether it can be sent.</summary>
    public void RefreshAmount()
    {
        if (Controller is not { } c)
        {
            return;
        }

        var (amount, time, canSend) = c.OnAmountSliderChange(amountSlider?.Value ?? 0f);
        if (applyAmountButton is not null)
        {
            applyAmountButton.Interactable = canSend;
        }

        if (amountField is not null)
        {
            amountField.Content = amount;
        }

        if (timeField is not null)
        {
            timeField.Content = time;
        }
    }

    protected override void OnCreate()
    {
        // The window is hidden while it is made, so the items are told apart by their own objects being active.
        CurrencyItems = selectCurrencyTab?.GetComponentsInChildren<TransferItem>(includeInactive: true).Where(i => i.SceneObject.ActiveSelf).ToList() ?? new List<TransferItem>();
        amountSlider?.OnValueChanged.AddListener(OnSliderValueChange);
        applyAmountButton?.OnClick.AddListener(OnAmountApplyBtnClick);
    }

    protected override void OnDestroyed()
    {
        amountSlider?.OnValueChanged.RemoveListener(OnSliderValueChange);
        applyAmountButton?.OnClick.RemoveListener(OnAmountApplyBtnClick);
    }
}

/// <summary>One goods button of the setup window's first tab.</summary>
public sealed class TransferItem : Component
{
    public Currency Currency;
    public Button? button;

    public void OnClick() => UiController.GetWindowView<TransferSetupScreenView>()?.OnCurrencySelected(Currency);

    protected override void OnStart()
    {
        button ??= GetComponent<Button>() ?? SceneObject.AddComponent<Button>();
        button.OnClick.AddListener(OnClick);
    }

    protected override void OnDestroyed() => button?.OnClick.RemoveListener(OnClick);
}

/// <summary>Builds the transfer setup window in the game's look.</summary>
public static class TransferSetupLayout
{
    public const string TitleKey = "TransferSetup.Title";
    public const string ChooseKey = "TransferSetup.Currency.Text";
    public const string AmountKey = "TransferSetup.Amount.Text";
    public const string SendKey = "TransferSetup.Amount.Send";

    public static TransferSetupScreenController Build(Transform parent)
    {
        var parts = WindowLayout.FullScreen<TransferSetupScreenController, TransferSetupScreenView>(parent, WindowName.TransferSetup, TitleKey);
        var view = parts.View;

        // Leaving the setup window drops the transfer being set up (nothing has been paid yet).
        parts.Close!.OnClick.RemoveAllListeners();
        parts.Close.OnClick.AddListener(() =>
        {
            if (TransferController.HasInstance)
            {
                TransferController.Instance!.OnCrossButtobClick();
            }
            else
            {
                UiController.Instance?.CloseCurrentWindow();
            }
        });

        // The goods tab: one 96-unit round button per offered currency, under a line of text.
        var currencyTab = UiKit.CreateNode(parts.Panel.Transform, "CurrencyTab", new Vector2(0.5f), new Vector2(1200f, 520f), new Vector2(0f, -20f));
        Localized(UiKit.CreateText(currencyTab.Transform, "Text", ChooseKey, TextRole.Heading, new Vector2(0.5f, 1f), new Vector2(1100f, 80f), new Vector2(0f, -60f)));
        for (var i = 0; i < OfferedCount; i++)
        {
            var currency = TransferSetupScreenView.OfferedCurrencies[i];
            var x = (i - ((OfferedCount - 1) / 2f)) * 260f;
            var card = UiKit.CreateImage(currencyTab.Transform, "Item" + currency, UiSprites.Card, new Vector2(0.5f), new Vector2(220f, 260f), new Vector2(x, -40f), Palette.Parchment);
            var header = UiKit.CreateImage(card.Transform, "Header", GameSprites.SpecializationSprite(currency, "MarketHeader"), new Vector2(0.5f, 1f), new Vector2(220f, 30f));
            header.RaycastTarget = false;
            var item = card.SceneObject.AddComponent<TransferItem>();
            item.Currency = currency;
            var button = card.SceneObject.AddComponent<Button>();
            button.TargetGraphic = card;
            button.PressedOffset = new Vector2(0f, -4f);
            item.button = button;
            var ring = UiKit.CreateImage(card.Transform, "Ring", GameSprites.RoundButton, new Vector2(0.5f), new Vector2(150f, 150f), new Vector2(0f, 30f));
            ring.RaycastTarget = false;
            var icon = UiKit.CreateImage(ring.Transform, "Icon", CurrencyIcons.IconName(currency), new Vector2(0.5f), new Vector2(96f, 96f));
            icon.RaycastTarget = false;
            var name = UiKit.CreateText(card.Transform, "Name", CurrencyName(currency), TextRole.Heading, new Vector2(0.5f, 0f), new Vector2(210f, 50f), new Vector2(0f, 40f));
            name.RaycastTarget = false;
            Localized(name);
        }

        view.selectCurrencyTab = currencyTab.SceneObject;

        // The amount tab: the goods' picture, the amount and the time, the slider and the green send button.
        var amountTab = UiKit.CreateNode(parts.Panel.Transform, "AmountTab", new Vector2(0.5f), new Vector2(1200f, 620f), new Vector2(0f, -20f));
        Localized(UiKit.CreateText(amountTab.Transform, "Text", AmountKey, TextRole.Heading, new Vector2(0.5f, 1f), new Vector2(1100f, 80f), new Vector2(0f, -40f)));
        var picture = UiKit.CreateImage(amountTab.Transform, "Currency", CurrencyIcons.IconName(Currency.Soft), new Vector2(0.5f), new Vector2(128f, 128f), new Vector2(-300f, 110f));
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        view.currencyImage = picture;
        var amountChip = UiKit.CreateImage(amountTab.Transform, "AmountChip", UiSprites.Pill, new Vector2(0.5f), new Vector2(420f, 72f), new Vector2(60f, 140f), Palette.HudPill);
        var amount = UiKit.CreateText(amountChip.Transform, "Amount", "0/0", TextRole.HudAmount, new Vector2(0.5f), new Vector2(400f, 64f));
        amount.Wrap = false;
        view.amountField = amount;
        var timeChip = UiKit.CreateImage(amountTab.Transform, "TimeChip", UiSprites.Pill, new Vector2(0.5f), new Vector2(420f, 72f), new Vector2(60f, 56f), Palette.HudPill);
        var glass = UiKit.CreateImage(timeChip.Transform, "Icon", GameSprites.Hourglass, new Vector2(0f, 0.5f), new Vector2(60f, 60f), new Vector2(10f, 0f));
        glass.RaycastTarget = false;
        var time = UiKit.CreateText(timeChip.Transform, "Time", "0", TextRole.HudAmount, new Vector2(0.5f), new Vector2(300f, 64f), new Vector2(20f, 0f));
        time.Wrap = false;
        view.timeField = time;
        view.amountSlider = BuildSlider(amountTab.Transform);
        var send = UiKit.CreateButton(amountTab.Transform, "Send", SendKey, ButtonStyle.Green, new Vector2(0.5f), new Vector2(320f, UiKit.ButtonHeight), new Vector2(0f, -210f));
        Localized(UiKit.ButtonLabel(send));
        view.applyAmountButton = send;
        view.selectAmountTab = amountTab.SceneObject;
        amountTab.SceneObject.SetActive(false);
        return parts.Controller;
    }

    private static int OfferedCount => TransferSetupScreenView.OfferedCurrencies.Length;

    /// <summary>The localization key of a currency's name.</summary>
    public static string CurrencyName(Currency currency) => "TransferSetup.Currency." + currency;

    /// <summary>A 16-unit wooden track, a gold fill and a coin knob; starts at the whole amount offered.</summary>
    private static Slider BuildSlider(Transform parent)
    {
        var node = UiKit.CreateNode(parent, "Slider", new Vector2(0.5f), new Vector2(760f, 64f), new Vector2(0f, -70f));
        // Nearly clear rather than clear: a clear image catches no pointer.
        var hit = UiKit.AddImage(node, null, Palette.Parchment.WithAlpha(0.004f));
        var track = UiKit.CreateImage(node.Transform, "Track", UiSprites.Pill, new Vector2(0.5f), new Vector2(760f, 16f), color: Palette.WoodFrameDark);
        track.RaycastTarget = false;
        var fillArea = UiKit.CreateStretched(node.Transform, "FillArea");
        fillArea.OffsetMin = new Vector2(0f, 24f);
        fillArea.OffsetMax = new Vector2(0f, -24f);
        var fill = UiKit.CreateStretched(fillArea.Transform, "Fill");
        UiKit.AddImage(fill, UiSprites.Pill, Palette.ButtonGold).RaycastTarget = false;
        var handleArea = UiKit.CreateStretched(node.Transform, "HandleArea");
        var handle = UiKit.CreateNode(handleArea.Transform, "Knob", new Vector2(0f, 0.5f), new Vector2(44f, 44f));
        handle.Pivot = new Vector2(0.5f);
        UiKit.AddImage(handle, CurrencyIcons.IconName(Currency.Soft)).RaycastTarget = false;
        var slider = node.SceneObject.AddComponent<Slider>();
        slider.TargetGraphic = hit;
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.Direction = SliderDirection.LeftToRight;
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        slider.SetValueWithoutNotify(1f);
        return slider;
    }

    private static void Localized(Text? text)
    {
        if (text is not null)
        {
            text.SceneObject.AddComponent<Localizator>();
        }
    }
}
