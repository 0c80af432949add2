using Burgmark.Game.City;
using Burgmark.Game.Economy;
using Burgmark.Game.Kernel;
using Burgmark.Game.Kernel.Localization;
using L10n = Burgmark.Game.Kernel.Localization.Localization;

namespace Burgmark.Game.UI;

/// <summary>
/// A list of money values with one view each, each kept current by its own controller: the head-up display's wallets
/// (refreshed on a 5-second rhythm), and the wallet rows of the city, daily-double, world-map and locked-city windows
/// (refreshed on every change).
/// </summary>
public sealed class CashListController
{
    public CashListView cashListView;

    public Dictionary<Currency, CashController> controllersDict = new();

    /// <exception cref="ArgumentException">Two values of one currency.</exception>
    public CashListController(ICash[] cashes, CashListView cashListView, bool isDelayed)
    {
        ArgumentNullException.ThrowIfNull(cashes);
        this.cashListView = cashListView ?? throw new ArgumentNullException(nameof(cashListView));
        if (cashListView.IsInitialized)
        {
            cashListView.ClearList();
        }

        foreach (var value in cashes)
        {
            if (value is null)
            {
                continue;
            }

            if (controllersDict.ContainsKey(value.Currency))
            {
                throw new ArgumentException($"CashListController: two values of {value.Currency} in one list", nameof(cashes));
            }

            var view = cashListView.Add(value);
            controllersDict[value.Currency] = GetCashController(value, view, isDelayed);
        }
    }

    public static CashController GetCashController(ICash cash, CashView cashView, bool isDelayed)
    {
        ArgumentNullException.ThrowIfNull(cash);
        ArgumentNullException.ThrowIfNull(cashView);
        if (cashView.GetComponent<ProgressBarLayeredView>() is not null)
        {
            return new CashProgressController(cash, cashView);
        }

        return cash is Wallet
            ? new WalletController(cash, cashView, isDelayed)
            : new CashController(cash, cashView, false);
    }

    /// <exception cref="KeyNotFoundException">The list has no value of that currency.</exception>
    public CashController GetCashControllerBy(Currency currency) =>
        controllersDict.TryGetValue(currency, out var c)
            ? c
            : throw new KeyNotFoundException($"CashListController.GetCashControllerBy: the list has no {currency}");

    public void subscribeControllers()
    {
        foreach (var c in controllersDict.Values)
        {
            c.Subscribe();
        }
    }

    public void unsubscribeControllers()
    {
        foreach (var c in controllersDict.Values)
        {
            c.Unsubscribe(true);
        }
    }

    public void Dispose()
    {
        unsubscribeControllers();
        cashListView.ClearList();
    }
}

/// <summary>
/// The views of a money list: fixed views pinned to a currency, and views made from a template under a root with a
/// layout group for the others.
/// </summary>
public sealed class CashListView : Component
{
    /// <summary>Template path of a view for a currency without a pinned view.</summary>
    public string sampleCashGO = UiTemplates.CashView;

    public SceneObject? additionalWalletsRootTransform;

    public List<PinnedCashView> pinnedCashViewList = new();

    public List<CashView> List = new();

    public bool IsInitialized;

    public LayoutGroup? Layout => additionalWalletsRootTransform?.GetComponent<LayoutGroup>();

    /// <summary>Made views that show (pinned views not counted).</summary>
    public int AdditionalCashesCount => List.Count(v => v is not PinnedCashView && v.SceneObject.ActiveSelf);

    /// <summary>The view for a value: its currency's pinned view, or a new one from the template (inactive for a hidden currency).</summary>
    public CashView Add(ICash cash)
    {
        ArgumentNullException.ThrowIfNull(cash);
        CashView? view = pinnedCashViewList.FirstOrDefault(p => p is { IsAlive: true } && p.Currency == cash.Currency);
        if (view is null)
        {
            var parent = (additionalWalletsRootTransform ?? SceneObject).Transform;
            var made = Instantiation.Instantiate(sampleCashGO, parent)
                ?? throw new InvalidOperationException($"CashListView.Add: there is no template {sampleCashGO}");
            made.SetActive(true);
            view = made.GetComponent<CashView>()
                ?? throw new InvalidOperationException($"CashListView.Add: template {sampleCashGO} has no CashView");
            if (Specialization.IsHidden(cash.Currency))
            {
                made.SetActive(false);
            }
        }

        IsInitialized = true;
        List.Add(view);
        return view;
    }

    /// <summary>
    /// Removes the made views: those that show, and those this list made and hid (a locked or hidden currency), so a
    /// city opening never leaves the last city's hidden views behind. Pinned views and other inactive children stay.
    /// </summary>
    public void ClearList()
    {
        var made = new HashSet<SceneObject>(List.Where(v => v is { IsAlive: true } and not PinnedCashView).Select(v => v.SceneObject));
        if (additionalWalletsRootTransform is { } root)
        {
            foreach (var child in root.Transform.Children.ToArray())
            {
                var o = child.SceneObject;
                if (o.GetComponent<PinnedCashView>() is null && (o.ActiveSelf || made.Contains(o)))
                {
                    SceneObject.Destroy(o);
                }
            }
        }

        List.Clear();
        IsInitialized = false;
    }

    public void Dispose() => ClearList();
}

/// <summary>Keeps one money view current: at each change of its currency, or on the head-up display's 5-second rhythm.</summary>
public class CashController
{
    /// <summary>The rhythm of the head-up display's refresh, seconds.</summary>
    public const float ProgressDuration = 5f;

    internal const string AlreadySubscribedMessage = "Already Subscribed";

    public CashView view;

    public ICash model;

    public bool isDelayed;

    public CompositeDisposable disposables = new();

    /// <summary>Seconds since the rhythm's last restart.</summary>
    public float currentProgress;

    public bool subscribed;

    public CashController(ICash model, CashView view, bool isDelayed)
    {
        this.model = model ?? throw new ArgumentNullException(nameof(model));
        this.view = view ?? throw new ArgumentNullException(nameof(view));
        this.isDelayed = isDelayed;
        currentProgress = 0f;
        view.Initialize(model.Currency);
        view.UpdateField(model.Amount);
    }

    /// <summary>The income shown under a head-up wallet, or 0 before it is first worked out.</summary>
    public long ShownIncome { get; private set; }

    public CashView GetCashView() => view;

    public virtual void Update() => view.UpdateField(model.Amount);

    /// <exception cref="InvalidOperationException">"Already Subscribed", for a second subscription on every change.</exception>
    public void Subscribe()
    {
        if (isDelayed)
        {
            SubscribeDelayed();
            return;
        }

        if (subscribed)
        {
            throw new InvalidOperationException(AlreadySubscribedMessage);
        }

        Events.CashAmountChanged(model.Currency).Subscribe(Update);
        subscribed = true;
    }

    /// <summary>Stops following the amount: at once, or from the event's next publication on.</summary>
    public void Unsubscribe(bool Immediately)
    {
        if (isDelayed)
        {
            disposables.Dispose();
            disposables = new CompositeDisposable();
            return;
        }

        if (Immediately)
        {
            Events.CashAmountChanged(model.Currency).Unsubscribe(Update);
        }
        else
        {
            Events.CashAmountChanged(model.Currency).UnsubscribeDelayed(Update);
        }

        subscribed = false;
    }

    /// <summary>
    /// The head-up display's rhythm: a refresh every 5 s, a fill that runs over the 5 s, a drop of the amount shown at
    /// once, and for a wallet with a fill the hourly income text.
    /// </summary>
    private void SubscribeDelayed()
    {
        var owner = view;
        Observe.Interval(ProgressDuration, Update, owner: owner).AddTo(disposables);
        var fill = view.GetComponent<FillView>();
        Observe.EveryFrame(
            () =>
            {
                currentProgress += owner.Runtime.Time.DeltaTime;
                if (currentProgress > ProgressDuration)
                {
                    currentProgress = 0f;
                }

                fill?.SetFill(currentProgress / ProgressDuration);
            },
            owner).AddTo(disposables);
        fill?.SetFill(currentProgress / ProgressDuration);

        var last = model.Amount;
        Observe.EveryFrame(
            () =>
            {
                var now = model.Amount;
                if (now < last)
                {
                    last = now;
                    Update();
                }

                last = now;
            },
            owner).AddTo(disposables);

        if (fill is not null && model is Wallet)
        {
            Observe.EveryValueChanged(() => GlobalDoubleIncomeController.IsDoubleIncome ? 2 : 1, _ => UpdateIncome(), owner).AddTo(disposables);
            Observe.EveryValueChanged(() => HudLinks.BuildController.BlocksCount, _ => UpdateIncome(), owner).AddTo(disposables);
            Events.ProfitBoostApplied.Subscribe(UpdateIncome).AddTo(disposables);
            Events.LanguageChanged.Subscribe(UpdateIncome).AddTo(disposables);
        }
    }

    /// <summary>The open city's houses of this currency: their income per hour, doubled during double income.</summary>
    private void UpdateIncome()
    {
        var multiplier = GlobalDoubleIncomeController.IsDoubleIncome ? 2 : 1;
        var sum = 0d;
        foreach (var building in HudLinks.BuildController.houseBuildingList)
        {
            if (building.Currency == model.Currency)
            {
                sum += building.Revenue;
            }
        }

        var income = sum * multiplier;
        ShownIncome = Money.PerHour(income);
        if (view.GetComponent<RevenueView>() is { Label: { } label })
        {
            label.Content = "+" + BigNumber.Get(ShownIncome) + "/" + L10n.GetString(SecondsToString.HoursKey);
        }

        if (view.GetComponent<FillView>() is { image: { } image })
        {
            image.SceneObject.SetActive(income > 0f);
        }

        view.IsEnabled = income > 0f;
    }
}

/// <summary>Keeps a city wallet's view current; a locked wallet's view is hidden.</summary>
public sealed class WalletController : CashController
{
    public WalletController(ICash model, CashView view, bool isDelayed)
        : base(model, view, isDelayed)
    {
        if (model is Wallet { isUnlocked: false })
        {
            view.Display(false);
        }
    }
}

/// <summary>
/// A price line of a city's unlock: the amount and a bar of what all unlocked cities hold against it. Reaching the
/// price is announced once (<c>AccesableCashAmountReached</c>) and the bar stops following.
/// </summary>
public sealed class CashProgressController : CashController
{
    public ProgressBarLayeredView? progressBarView;

    public bool isProgressGained;

    public CashProgressController(ICash model, CashView view)
        : base(model, view, false)
    {
        Subscribe();
        progressBarView = view.GetComponent<ProgressBarLayeredView>();
        progressBarView?.UpdateFillRate(getFillAmount());
    }

    public override void Update()
    {
        base.Update();
        progressBarView?.UpdateFillRate(getFillAmount());
    }

    /// <summary>What the unlocked cities hold over the price; 0 for a price of 0.</summary>
    public float getFillAmount()
    {
        var global = World.Instance?.GlobalBank.GetWallet(model.Currency)?.Amount ?? 0L;
        var price = model.Amount;
        if (price == 0)
        {
            return 0f;
        }

        // Reached is decided on the whole amounts: in single precision 99,999,999 over 100,000,000 is 1.
        var reached = price > 0 && global >= price;
        var rate = reached ? Math.Max(1f, global / (float)price) : Math.Min(global / (float)price, 0.999f);
        if (reached)
        {
            PublishProgressGained();
            if (subscribed)
            {
                Unsubscribe(false);
            }
        }

        return rate;
    }

    public void PublishProgressGained()
    {
        if (isProgressGained)
        {
            return;
        }

        Events.AccesableCashAmountReached.Publish();
        isProgressGained = true;
    }
}

/// <summary>Draws one money value: the currency's icon and the amount in short form.</summary>
public class CashView : Component
{
    public bool isInitialized;

    public SceneObject? CurrencyIconGO;

    public Image? currencyIconIMG;

    public Image? currencyIconBackIMG;

    /// <summary>Played on each refresh while the wallet earns.</summary>
    public AnimationPlayer? CurrencyAnim;

    public RectTransform? backTransform;

    public float wideSize;

    public float thinSize;

    public bool HasFieldAnimation;

    /// <summary>Uses the large market picture as the icon.</summary>
    public bool DisplayBigIcon;

    public SceneObject? TextFiledGO;

    public Text? textFiled;

    /// <summary>Lets the refresh animation play.</summary>
    public bool IsEnabled { get; set; }

    /// <summary>The text shown (the tests and the reward flight read it).</summary>
    public string Shown => textFiled?.Content ?? string.Empty;

    private long _shownAmount;
    private string? _shownText;

    public void BaseInit()
    {
        if (isInitialized)
        {
            return;
        }

        textFiled ??= TextFiledGO?.GetComponent<Text>();
        currencyIconIMG ??= CurrencyIconGO?.GetComponent<Image>();
        isInitialized = true;
    }

    public virtual void Initialize(Currency currency)
    {
        BaseInit();
        var spec = Specialization.SpecByCurrency.TryGetValue(currency, out var s) ? s : null;
        var runtime = SceneObject.Runtime;
        if (currencyIconIMG is not null)
        {
            if (DisplayBigIcon)
            {
                currencyIconIMG.Sprite = GameSprites.Find(runtime, spec?.MarketItemSprite ?? GameSprites.SpecializationSprite(currency, "MarketItem"));
                currencyIconIMG.PreserveAspect = true;
            }
            else
            {
                currencyIconIMG.Sprite = GameSprites.Find(runtime, spec?.CurrencyOnBuildingSprite ?? GameSprites.SpecializationSprite(currency, "OnBuilding"));
            }
        }

        if (GetComponent<RevenueView>() is { Label: { } income })
        {
            income.Color = GameSprites.Accent(currency).Lightened(0.3f);
        }

        if (!DisplayBigIcon && currencyIconBackIMG is not null)
        {
            currencyIconBackIMG.Sprite = GameSprites.Find(runtime, spec?.CurrencyOnBuildingBackSprite ?? GameSprites.SpecializationSprite(currency, "OnBuildingBack"));
        }
    }

    public void UpdateField(long input)
    {
        if (CurrencyAnim is not null && IsEnabled)
        {
            CurrencyAnim.Play();
        }

        BaseInit();
        if (textFiled is not null && (_shownAmount != input || textFiled.Content != _shownText))
        {
            // A delayed view asks again every few seconds with the same amount: the text it made then still holds.
            _shownText = BigNumber.Get(input);
            _shownAmount = input;
            textFiled.Content = _shownText;
        }
    }

    public void Display(bool value) => SceneObject.SetActive(value);

    protected override void OnCreate() => BaseInit();
}

/// <summary>A money view fixed to one currency.</summary>
public sealed class PinnedCashView : CashView
{
    public Currency Currency;
}

/// <summary>The hourly income text of a head-up wallet.</summary>
public sealed class RevenueView : Component
{
    public Text? Label;
}
