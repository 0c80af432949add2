using Burgmark.Game.City;
using Burgmark.Game.Kernel;
using Burgmark.Game.Persistence;
using Burgmark.Game.Services;
using Burgmark.Game.UI;

namespace Burgmark.Game.Economy;

/// <summary>A transfer of goods between two cities, saved in the player record.</summary>
public sealed class TransferData
{
    /// <summary>Sending city ID.</summary>
    [JsonInclude]
    public int From;

    /// <summary>Receiving city ID.</summary>
    [JsonInclude]
    public int To;

    [JsonInclude]
    public Cash Cash = new();

    /// <summary>Ticks.</summary>
    [JsonInclude]
    public long SendDate;

    [JsonInclude]
    public long Duration;

    /// <summary>Remaining seconds.</summary>
    [JsonInclude]
    public long CurrentTime;

    [JsonInclude]
    public bool IsBoosted;
    /// <summary>The sending city, or null (logged).</summary>
    [JsonIgnore]
    public City.City? CityFrom => City.City.GetByID(From);

    /// <summary>The receiving city, or null (logged).</summary>
    [JsonIgnore]
    public City.City? CityTo => City.City.GetByID(To);
}

/// <summary>
/// Goods sent from one unlocked city to another along the route map. At most one transfer exists. It is set up in
/// steps (goods, source, destination, amount), paid for by the source when it is sent, travels for a time set by the
/// amount and the route, and is then claimed into the destination or cancelled back to the source. The running
/// transfer goes into the player record at every save and is resumed at launch with the time away taken off.
/// Every change of state is published on <see cref="Events.Transfer"/>.
/// </summary>
public sealed class TransferController : Singleton<TransferController>
{
    public const float reduceDeliveringTimeDuration = 1.0f;
    public const long secondsInDay = 86400;
    public const long secondsInHalfHour = 1800;

    /// <summary>A tutorial's transfer always takes this long.</summary>
    public const long TutorialTransferTime = 120;

    /// <summary>Seconds the marker takes to the destination on delivery.</summary>
    public const float DeliveryMoveTime = 0.65f;

    public const string HintChooseSource = "GlobalMap.Transfer.Hint.Text.1";
    public const string HintChooseDestination = "GlobalMap.Transfer.Hint.Text.2";
    public const string HintDelivered = "GlobalMap.Transfer.Hint.Text.5";
    public const string CancelTitle = "GlobalMap.Transfer.Cancel.Title";
    public const string CancelText = "GlobalMap.Transfer.Cancel.ContentText";
    public const string CancelButton = "GlobalMap.Transfer.Cancel.ButtonText";

    /// <summary>Every route node, in index order, built at launch.</summary>
    public List<NodeController> nodes = new();

    /// <summary>Every route link, built at launch.</summary>
    public List<LinkController> links = new();

    public List<NodeController>? currentPathNodes = new();
    public List<LinkController>? currentPathLinks = new();
    public LinkController? currentLink;
    public List<LinkController>? completedLinks;
    public float currentPathWeight;

    /// <summary>Set by the tutorial's first-transfer step: every duration is two minutes.</summary>
    public bool isTutorialTransfer;

    public readonly TransferHint hintView = new();
    public readonly TransferMarker marker = new();

    private readonly CompositeDisposable _subscriptions = new();
    private TimerController? currentTimer;
    private TransferData? currentTransfer;
    private TransferStates state;
    private Routine? _markerMove;

    /// <summary>The route map the goods travel on (content, or a plain chain when it cannot be read).</summary>
    public TransferRoute? Route { get; private set; }

    /// <summary>The current state. Writing it stores the value, then publishes the event of the state entered.</summary>
    public TransferStates State
    {
        get => state;
        private set
        {
            state = value;
            var events = Events.Transfer;
            switch (value)
            {
                case TransferStates.SetupCurrency:
                    events.SetupCurrencyStarted.Publish();
                    break;
                case TransferStates.SetupFrom:
                    events.SetupFromStarted.Publish();
                    break;
                case TransferStates.SetupTo:
                    events.SetupToStarted.Publish();
                    break;
                case TransferStates.SetupAmount:
                    events.SetupAmountStarted.Publish();
                    break;
                case TransferStates.Processing when currentTransfer is { } sent:
                    events.Sent.Publish(Report("sent", sent, sent.Duration));
                    break;
                case TransferStates.Finished when currentTransfer is { } delivered:
                    events.Delivered.Publish(Report("received", delivered, delivered.CurrentTime));
                    break;
            }
        }
    }

    /// <summary>The transfer being set up or under way; null when idle.</summary>
    public TransferData? CurrentTransfer => currentTransfer;

    /// <summary>The travel timer while goods are under way.</summary>
    public TimerController? CurrentTimer => currentTimer is { IsDisposed: false } t ? t : null;

    /// <summary>Seconds left of the goods under way; 0 otherwise.</summary>
    public float Remaining => CurrentTimer?.CurrentTime ?? 0f;

    /// <summary>Whether the cancel button shows: from sending until the transfer ends.</summary>
    public bool IsCancelShown => state is TransferStates.Processing or TransferStates.Finished;

    /// <summary>Whether a delivered transfer waits to be claimed (the notification badges show).</summary>
    public bool IsWaitingForClaim => state == TransferStates.Finished;

    // ---------------------------------------------------------------- launch

    /// <summary>Once at launch: builds the route and resumes the saved transfer.</summary>
    public void Initialize()
    {
        _subscriptions.Clear();
        Events.GlobalMapGraphState.Subscribe(OnGraphStateSelected).AddTo(_subscriptions);
        Events.GlobalMapSelectionState.Subscribe(OnIdleStateSelected).AddTo(_subscriptions);
        var cities = World.Instance?.AllCities.Count ?? 0;
        Route = TransferRoute.Load(Runtime.Resources, cities);
        nodes = Route.Nodes.Select(n => new NodeController(this, n)).ToList();
        links = Route.Links.Select(l => new LinkController(this, l)).ToList();
        ResetGraphState();
        Resume(ProgressController.PlayerData.Transfer, ProgressController.GetOfflineTime());
    }

    /// <summary>
    /// Resumes a saved transfer: delivered at once when the time away covers what was left, otherwise sent on with the
    /// time away taken off, without a second charge. A record that names no usable cities or goods is logged and its
    /// cargo goes back to the source (or, failing that, on to the destination), so it is never lost.
    /// </summary>
    public void Resume(TransferData? saved, TimeSpan timeAway)
    {
        if (saved is null || saved.Cash is null || saved.Cash.amount == 0)
        {
            return;
        }

        if (!IsResumable(saved))
        {
            ReturnUnusable(saved);
            return;
        }

        currentTransfer = saved;

        // Time away is never negative: a clock set back must not lengthen the journey.
        var away = timeAway > TimeSpan.Zero ? timeAway.TotalSeconds : 0d;
        if (saved.Duration <= 0)
        {
            saved.Duration = Math.Max(1, saved.CurrentTime);
        }

        saved.CurrentTime = Math.Clamp(saved.CurrentTime, 0, saved.Duration);
        if ((float)away > saved.CurrentTime || saved.CurrentTime - (long)away <= 0)
        {
            // Nothing is left of the journey: delivered, never restarted from the full time.
            OnDeliver();
            return;
        }

        saved.CurrentTime -= (long)away;
        SendTransfer(saved, isNew: false);
        AdvanceGraph(saved.CurrentTime);
    }

    // ---------------------------------------------------------------- the route view

    /// <summary>The route view opened: a new transfer is set up, or a delivered one is shown again.</summary>
    public void OnGraphStateSelected()
    {
        if (state == TransferStates.Finished)
        {
            SetGraphDeliveredState();
        }
        else if (state == TransferStates.Idle)
        {
            SetupNewTransfer();
        }

        hintView.Display(true);
    }

    /// <summary>The normal view came back: the hint panel shows while goods are under way.</summary>
    public void OnIdleStateSelected()
    {
        if (state == TransferStates.Processing)
        {
            hintView.Display(true);
        }
    }

    public void SetupNewTransfer()
    {
        currentTransfer = new TransferData();
        ResetGraphState();
        UiController.ShowWindow(WindowName.TransferSetup, new object[] { SetupTabs.Currency });
        State = TransferStates.SetupCurrency;
    }

    /// <summary>The goods chosen in the setup window.</summary>
    public void OnCurrencySelected(Currency currency)
    {
        if (state != TransferStates.SetupCurrency || currentTransfer is not { } transfer)
        {
            Log.Warning($"TransferController.OnCurrencySelected: no transfer is being set up ({state}); {currency} is ignored");
            return;
        }

        transfer.Cash.currency = currency;
        foreach (var node in nodes)
        {
            node.OnCurrencySelected(currency);
        }

        UiController.Instance?.CloseCurrentWindow();
        hintView.Display(true).DisplayTimer(false).SetHint(HintChooseSource);
        State = TransferStates.SetupFrom;
    }

    /// <summary>A route node tapped (only unlocked cities' nodes pass taps on).</summary>
    public void OnNodeSelected(NodeController node)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (state is TransferStates.Idle or TransferStates.Processing || currentTransfer is not { } transfer)
        {
            return;
        }

        switch (state)
        {
            case TransferStates.SetupFrom:
                if (node.city is { } source && source.Bank.TryGetWallet(transfer.Cash.currency, out var w) && w.Amount > 0)
                {
                    transfer.From = node.Index;
                    State = TransferStates.SetupTo;
                    node.SetAsFirstSelected();
                    hintView.SetHint(HintChooseDestination);
                }

                break;
            case TransferStates.SetupTo:
                if (node.Index == transfer.From)
                {
                    node.SetAsIdle();
                    node.OnCurrencySelected(transfer.Cash.currency);
                    State = TransferStates.SetupFrom;
                }
                else if (node.city is { } destination && destination.Bank.TryGetWallet(transfer.Cash.currency, out _))
                {
                    transfer.To = node.Index;
                    currentPathWeight = GetPathWeight(transfer.From, transfer.To);
                    State = TransferStates.SetupAmount;
                    UiController.ShowWindow(WindowName.TransferSetup, new object[] { SetupTabs.Amount, transfer.Cash.currency });
                }
                else
                {
                    Log.Warning($"TransferController: city {node.Index} keeps no {transfer.Cash.currency}; it cannot receive it");
                }

                break;
        }

        Events.Transfer.NodeSelected.Publish();
    }

    // ---------------------------------------------------------------- amount and time

    /// <summary>
    /// The amount for a slider position (0 to 1): the share of the largest amount offered, at least 1 and never more
    /// than the source holds.
    /// </summary>
    public long Validate(float sliderAmount) => SliderAmount(GetMaxAmount(), sliderAmount, SourceWallet());

    /// <summary>The largest amount offered: the whole source wallet, divided by the whole days it would take.</summary>
    public long GetMaxAmount()
    {
        var wallet = SourceWallet();
        return MaxAmount(wallet, GetTime(wallet));
    }

    /// <summary>
    /// The amount for a slider position: the position's share of the largest amount offered (in single precision),
    /// at least 1, and never more than the wallet holds, so goods never travel unpaid; 0 when the wallet is empty.
    /// </summary>
    public static long SliderAmount(long maxAmount, float sliderAmount, long wallet)
    {
        if (wallet <= 0)
        {
            return 0;
        }

        var s = float.IsFinite(sliderAmount) ? Math.Clamp(sliderAmount, 0f, 1f) : 0f;
        return Math.Min(wallet, Math.Max(1L, (long)((float)maxAmount * s)));
    }

    /// <summary>A wallet's whole amount when it travels within a day (a day and a fraction counts as one); else its share per whole day.</summary>
    public static long MaxAmount(long wallet, long timeOfWallet)
    {
        if (timeOfWallet < secondsInDay + 1)
        {
            return wallet;
        }

        return wallet / (timeOfWallet / secondsInDay);
    }

    /// <summary>
    /// The travel time of an amount on the chosen route, whole seconds: the route weight times the amount in units
    /// over the transfer speed, rounded up to ten seconds; a short one takes the minimum time per unit of route weight.
    /// </summary>
    public long GetTime(long selectedAmount)
    {
        if (isTutorialTransfer)
        {
            return TutorialTransferTime;
        }

        var currency = currentTransfer?.Cash.currency ?? Currency.Soft;
        var units = Specialization.SpecByCurrency.TryGetValue(currency, out var spec) ? spec.Units : 1;
        return GetTime(selectedAmount, units, currentPathWeight, Settings.Data.TransferSpeed, Settings.Data.MinTransferTime);
    }

    /// <summary>The travel time rule, in single precision as the route weights are (see <see cref="GetTime(long)"/>).</summary>
    public static long GetTime(long selectedAmount, int units, float pathWeight, int transferSpeed, int minTransferTime)
    {
        var product = Money.Multiply(units, selectedAmount);
        var speed = transferSpeed == 0 ? 1f : (float)transferSpeed;
        var raw = (long)(pathWeight * (float)product / speed);
        if (raw > minTransferTime)
        {
            return raw > long.MaxValue - 10 ? long.MaxValue - (long.MaxValue % 10) : Util.RoundUp(raw);
        }

        return (long)(pathWeight * (float)minTransferTime);
    }

    /// <summary>The texts of the amount tab for a slider position; false when nothing can be sent.</summary>
    public (string Amount, string Time, bool CanSend) OnAmountSliderChange(float sliderAmount)
    {
        var amount = Validate(sliderAmount);
        var t = GetTime(amount);
        var time = t > 0 ? Kernel.Localization.SecondsToString.GetShortString(t, 2) : "0";
        var text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", Kernel.Localization.BigNumber.Get(amount).Trim(), Kernel.Localization.BigNumber.Get(GetMaxAmount()).Trim());
        return (text, time, amount > 0);
    }

    /// <summary>
    /// The amount applied. The source pays first; when it cannot (it holds nothing, or less than it did when the
    /// amount was offered) the setup stays on the amount, nothing is sent and the setup window stays open.
    /// </summary>
    public bool OnAmountSelected(float sliderAmount)
    {
        if (state != TransferStates.SetupAmount || currentTransfer is not { } transfer)
        {
            Log.Warning($"TransferController.OnAmountSelected: no amount is being chosen ({state})");
            return false;
        }

        var amount = Validate(sliderAmount);
        if (amount <= 0 || transfer.CityFrom is not { } source || EconomyController.Instance is not { } economy
            || !economy.Sub(new Cash(amount, transfer.Cash.currency), source))
        {
            Log.Info($"TransferController: city {transfer.From} cannot pay {amount} {transfer.Cash.currency}; nothing is sent");
            return false;
        }

        transfer.Cash.amount = amount;
        transfer.Duration = GetTime(amount);
        transfer.CurrentTime = 0;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Transfer: {transfer.Cash} sent from city {transfer.From} to city {transfer.To}, {transfer.Duration} s"));
        SendTransfer(transfer, isNew: true);
        if (UiController.IsShowing(WindowName.TransferSetup))
        {
            UiController.Instance?.CloseCurrentWindow();
        }

        return true;
    }

    // ---------------------------------------------------------------- travel

    /// <summary>Starts the goods on their way: a new transfer (already paid for) or one resumed at launch.</summary>
    private void SendTransfer(TransferData data, bool isNew)
    {
        State = TransferStates.Processing;
        data.SendDate = TimeService.Now.Ticks;
        currentPathNodes = TransferRoute.GetPath(data.From, data.To).Select(GetNode).OfType<NodeController>().ToList();
        foreach (var node in currentPathNodes)
        {
            node.DisplaAmountHint(false);
            node.SetAsProcessing();
        }

        currentPathNodes.FirstOrDefault()?.SetAsFirstSelected();
        var pathLinks = TransferRoute.GetLinks(currentPathNodes.Select(n => n.model).ToList());
        currentPathLinks = pathLinks.Select(l => links.First(c => ReferenceEquals(c.model, l))).ToList();
        foreach (var link in currentPathLinks)
        {
            link.SetAsStarted(data.From < data.To);
        }

        currentPathWeight = TransferRoute.GetOverallWeight(pathLinks);
        currentLink = null;
        completedLinks = null;

        DisposeTimer();
        var start = isNew ? data.Duration : data.CurrentTime;
        var timer = TimerService.New;
        currentTimer = timer;
        timer.Initialize(Math.Max(1, data.Duration), OnDeliver, false, 1f, Math.Max(1, start));
        timer.UpdateEveryFrame();
        timer.SetOnFocusBack(OnFocusBack);
        timer.SetOnTick(OnTimerTick);

        hintView.Display(true).DisplayTimer(true);
        DisplayTimeToReduce(timer.CurrentTime);
        InitializeMarker(data);
    }

    /// <summary>Every frame of the journey: the marker moves on, the links fill, the panel shows the time left.</summary>
    public void OnTimerTick(float remaining)
    {
        if (currentTransfer is not { } transfer || currentPathLinks is not { Count: > 0 } path)
        {
            return;
        }

        var w = Covered(remaining, transfer);
        if (currentLink is null)
        {
            currentLink = GetCurrentLinkByWeight(w);
            completedLinks = new List<LinkController>();
        }

        completedLinks ??= new List<LinkController>();
        var done = TransferRoute.GetOverallWeight(completedLinks.Select(l => l.model));
        if (currentLink is not null)
        {
            if (w < currentLink.Weight + done)
            {
                var f = currentLink.Weight > 0 ? (w - done) / currentLink.Weight : 1f;
                currentLink.SetProgress(f);
                marker.Position = currentLink.PosByWeight(f, transfer.From < transfer.To);
            }
            else if (!completedLinks.Contains(currentLink))
            {
                currentLink.SetProgress(1f);
                completedLinks.Add(currentLink);
                FarNode(currentLink, transfer)?.SetAsCompleted();
                var at = path.IndexOf(currentLink);
                if (at >= 0 && at + 1 < path.Count)
                {
                    currentLink = path[at + 1];
                }
            }
        }

        hintView.SetTime(remaining);
        DisplayTimeToReduce(remaining);
    }

    /// <summary>The game came back to the front: the marker is placed for the time now left.</summary>
    public void OnFocusBack(float remaining) => AdvanceGraph(remaining);

    /// <summary>Places the route display for the time left: the links already passed full, their nodes completed.</summary>
    public void AdvanceGraph(float remaining)
    {
        if (currentTransfer is not { } transfer || currentPathLinks is not { Count: > 0 } path)
        {
            return;
        }

        currentLink = GetCurrentLinkByWeight(Covered(remaining, transfer));
        completedLinks = new List<LinkController>();
        var at = currentLink is null ? 0 : path.IndexOf(currentLink);
        for (var i = 0; i < at; i++)
        {
            path[i].SetProgress(1f);
            completedLinks.Add(path[i]);
            foreach (var n in new[] { path[i].model.From, path[i].model.To })
            {
                nodes.FirstOrDefault(c => ReferenceEquals(c.model, n))?.SetAsCompleted();
            }
        }
    }

    /// <summary>The first route link whose running weight reaches <paramref name="weight"/>; the first link when none does.</summary>
    public LinkController? GetCurrentLinkByWeight(float weight)
    {
        if (currentPathLinks is not { Count: > 0 } path)
        {
            return null;
        }

        var sum = 0f;
        foreach (var link in path)
        {
            sum += link.Weight;
            if (sum >= weight)
            {
                return link;
            }
        }

        return path[0];
    }

    /// <summary>The timer ran out (or the launch found the journey over): the goods wait at the destination.</summary>
    public void OnDeliver()
    {
        if (currentTransfer is not { } transfer)
        {
            return;
        }

        // The timer that called this disposes itself.
        currentTimer = null;
        State = TransferStates.Finished;
        transfer.CurrentTime = 0;
        hintView.DisplayTimer(false).SetHint(HintDelivered);
        SetGraphDeliveredState();
    }

    // ---------------------------------------------------------------- time reduction

    /// <summary>The reduce (or skip) button: a video, and only once it was watched the journey shortens.</summary>
    public void OnReduceButtonClick()
    {
        if (state != TransferStates.Processing)
        {
            return;
        }

        AdsService.ShowRewardedVideo(AdPlacement.Transfer, ReduceDeliveringTime);
    }

    /// <summary>Runs the time left down by the reduction over a second; ignored once the goods are no longer under way.</summary>
    public void ReduceDeliveringTime()
    {
        if (state != TransferStates.Processing || CurrentTimer is not { } timer)
        {
            Log.Info("TransferController.ReduceDeliveringTime: no goods are under way any more; nothing is reduced");
            return;
        }

        timer.ReduceTime(GetReduceTime(), reduceDeliveringTimeDuration);
        Events.Transfer.TimeReduced.Publish();
    }

    /// <summary>Half of a long journey (at most what is left), or all that is left of a short one.</summary>
    public float GetReduceTime() => CurrentTimer is { } timer ? ReduceTime(timer.releaseTime, timer.CurrentTime) : 0f;

    /// <summary>The reduction rule: half the full time (at most what is left) beyond half an hour, else all that is left.</summary>
    public static float ReduceTime(float fullTime, float remaining)
    {
        var left = Math.Max(0f, remaining);
        return fullTime > secondsInHalfHour ? Math.Min(fullTime / 2f, left) : left;
    }

    public void DisplayTimeToReduce(float currentTime)
    {
        hintView.DisplaySkip(currentTime <= Settings.Data.MinReduceTime);
        hintView.SetReduceTime((long)GetReduceTime());
    }

    // ---------------------------------------------------------------- claim and cancel

    /// <summary>The cargo marker tapped: a delivered transfer is claimed.</summary>
    public void onMarkerSelect()
    {
        if (state == TransferStates.Finished)
        {
            ClaimTransfer();
        }
    }

    /// <summary>
    /// Pays the cargo into the destination, and only then forgets the transfer, so a claim that cannot pay keeps it.
    /// </summary>
    public void ClaimTransfer()
    {
        if (currentTransfer is not { } transfer)
        {
            return;
        }

        if (transfer.CityTo is not { } destination || EconomyController.Instance is not { } economy
            || !destination.Bank.TryGetWallet(transfer.Cash.currency, out _) || !economy.Add(transfer.Cash, destination))
        {
            Log.Error($"TransferController.ClaimTransfer: {transfer.Cash} cannot be paid into city {transfer.To}; the transfer waits");
            return;
        }

        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Transfer: {transfer.Cash} claimed in city {transfer.To}"));
        ProgressController.PlayerData.Transfer = null;
        GlobalMapController.Instance?.ShowNormal();
        Dispose();
        Events.Transfer.Claimed.Publish();
    }

    /// <summary>The cancel button: asks first, in a popup.</summary>
    public void OnCancellButtonClick()
    {
        if (!IsCancelShown)
        {
            return;
        }

        UiController.ShowWindow(WindowName.TransferCancel, new object[]
        {
            new SharedPopupModel
            {
                TitleText = CancelTitle,
                UpperContentText = CancelText,
                CrossVisible = true,
                Button = new ButtonModel { Text = CancelButton, IsDefault = true, Callback = OnCancellApproved },
            },
        });
    }

    /// <summary>The cancel confirmed: the cargo goes back to the source, and the popup closes.</summary>
    public void OnCancellApproved()
    {
        if (IsCancelShown && currentTransfer is { } transfer)
        {
            if (transfer.CityFrom is not { } source || EconomyController.Instance is not { } economy || !economy.Add(transfer.Cash, source))
            {
                Log.Error($"TransferController.OnCancellApproved: {transfer.Cash} cannot go back to city {transfer.From}; the transfer goes on");
                return;
            }

            Log.Info(string.Create(CultureInfo.InvariantCulture, $"Transfer: {transfer.Cash} cancelled back to city {transfer.From}"));
            ProgressController.PlayerData.Transfer = null;
            ResetCurrentTransfer();
        }

        if (UiController.IsShowing(WindowName.TransferCancel))
        {
            UiController.Instance?.CloseCurrentWindow();
        }
    }

    /// <summary>Drops the transfer (after a refund, or a setup left): the setup window closes, the timer goes.</summary>
    public void ResetCurrentTransfer()
    {
        if (state is TransferStates.SetupCurrency or TransferStates.SetupAmount && UiController.IsShowing(WindowName.TransferSetup))
        {
            UiController.Instance?.CloseCurrentWindow();
        }

        DisposeTimer();
        Dispose();
        Events.Transfer.Cancelled.Publish();
        GlobalMapController.Instance?.ShowNormal();
    }

    /// <summary>The route view's close button: a transfer in setup is dropped without a charge; one under way goes on.</summary>
    public void OnCrossButtobClick()
    {
        if (state is TransferStates.SetupCurrency or TransferStates.SetupFrom or TransferStates.SetupTo or TransferStates.SetupAmount)
        {
            ResetCurrentTransfer();
        }

        GlobalMapController.Instance?.ShowNormal();
    }

    /// <summary>Back to idle without a word: the panels, the marker and the route display are reset.</summary>
    public void Dispose()
    {
        hintView.Display(false).DisplayTimer(false);
        marker.Shown = false;
        _markerMove?.Stop();
        _markerMove = null;
        state = TransferStates.Idle;
        currentPathNodes = null;
        currentPathLinks = null;
        currentLink = null;
        completedLinks = null;
        currentTransfer = null;
        currentPathWeight = 0f;
        ResetGraphState();
    }

    // ---------------------------------------------------------------- the save

    /// <summary>
    /// The transfer for the save, its time left stored, or null when none is under way or delivered: one still being
    /// set up has not been paid for and is not saved.
    /// </summary>
    public TransferData? GetCurrentTransfer()
    {
        SaveTimer();
        return state is TransferStates.Processing or TransferStates.Finished ? currentTransfer : null;
    }

    /// <summary>Stores the whole seconds left into the record while the goods are under way.</summary>
    public void SaveTimer()
    {
        if (CurrentTimer is { } timer && currentTransfer is { } transfer && state == TransferStates.Processing)
        {
            transfer.CurrentTime = Math.Clamp((long)timer.CurrentTime, 0, Math.Max(0, transfer.Duration));
        }
    }

    public NodeController? GetNode(int index) => nodes.FirstOrDefault(n => n.Index == index);

    public NodeController? NodeByIndex(int index) => GetNode(index);

    public NodeController? GetFromNode() => currentTransfer is { } t ? GetNode(t.From) : null;

    public NodeController? GetToNode() => currentTransfer is { } t ? GetNode(t.To) : null;

    /// <summary>Every node idle, every link back to its default.</summary>
    public void ResetGraphState()
    {
        foreach (var n in nodes)
        {
            n.SetAsIdle();
            n.DisplaAmountHint(false);
        }

        foreach (var l in links)
        {
            l.SetDefaultState();
        }
    }

    protected override void OnDestroyed()
    {
        _subscriptions.Clear();
        DisposeTimer();
    }

    // ---------------------------------------------------------------- helpers

    private static TransferReport Report(string type, TransferData t, long time) =>
        new(type, t.Cash.currency.ToString(), t.Cash.amount, time, t.From, t.To);

    private float GetPathWeight(int from, int to) => Route?.GetWeight(from, to) ?? 0f;

    private long SourceWallet() =>
        currentTransfer is { } t && World.Instance?.AllCities.FirstOrDefault(c => c.ID == t.From) is { } city
        && city.Bank.TryGetWallet(t.Cash.currency, out var w) ? Math.Max(0, w.Amount) : 0;

    private float Covered(float remaining, TransferData transfer) =>
        currentPathWeight * (1f - (Math.Max(0f, remaining) / Math.Max(1f, (float)transfer.Duration)));

    private NodeController? FarNode(LinkController link, TransferData transfer)
    {
        var far = transfer.From > transfer.To ? link.model.From : link.model.To;
        return nodes.FirstOrDefault(n => ReferenceEquals(n.model, far));
    }

    private void InitializeMarker(TransferData data)
    {
        marker.Currency = data.Cash.currency;
        marker.Amount = data.Cash.amount;
        marker.Shown = true;
        marker.Position = currentPathNodes?.FirstOrDefault()?.model.Position ?? GetNode(data.From)?.model.Position ?? Vector2.Zero;
    }

    private void SetGraphDeliveredState()
    {
        if (currentTransfer is not { } transfer)
        {
            return;
        }

        marker.Shown = true;
        var destination = GetNode(transfer.To);
        var target = destination?.model.Position ?? marker.Position;
        if (currentPathNodes is { Count: > 0 } && IsActiveAndEnabled)
        {
            _markerMove?.Stop();
            _markerMove = Runtime.Routines.Start(MoveMarker(marker.Position, target));
        }
        else
        {
            marker.Currency = transfer.Cash.currency;
            marker.Amount = transfer.Cash.amount;
            marker.Position = target;
        }

        destination?.SetAsCompleted();
    }

    private IEnumerator MoveMarker(Vector2 from, Vector2 to)
    {
        var t = 0f;
        while (t < DeliveryMoveTime)
        {
            yield return null;
            t += Runtime.Time.DeltaTime;
            marker.Position = Vector2.Lerp(from, to, Engine.Animation.Easing.Evaluate(Engine.Animation.Ease.InOutQuint, Math.Min(1f, t / DeliveryMoveTime)));
        }

        marker.Position = to;
    }

    private void DisposeTimer()
    {
        if (currentTimer is { IsDisposed: false } timer && timer.IsAlive)
        {
            timer.Dispose();
        }

        currentTimer = null;
    }

    /// <summary>A saved transfer can go on only between two cities of the world that both keep the goods.</summary>
    private static bool IsResumable(TransferData t)
    {
        var all = World.Instance?.AllCities;
        var from = all?.FirstOrDefault(c => c.ID == t.From);
        var to = all?.FirstOrDefault(c => c.ID == t.To);
        var ok = Enum.IsDefined(t.Cash.currency) && t.Cash.amount > 0 && t.From != t.To
            && from is not null && to is not null
            && from.Bank.TryGetWallet(t.Cash.currency, out _) && to.Bank.TryGetWallet(t.Cash.currency, out _);
        if (!ok)
        {
            Log.Error(string.Create(CultureInfo.InvariantCulture, $"TransferController: the saved transfer of {t.Cash} from city {t.From} to city {t.To} names no usable cities or goods"));
        }

        return ok;
    }

    private static void ReturnUnusable(TransferData t)
    {
        var all = World.Instance?.AllCities;
        var economy = EconomyController.Instance;
        if (t.Cash.amount > 0 && Enum.IsDefined(t.Cash.currency) && economy is not null)
        {
            foreach (var id in new[] { t.From, t.To })
            {
                if (all?.FirstOrDefault(c => c.ID == id) is { } city && city.Bank.TryGetWallet(t.Cash.currency, out _) && economy.Change(t.Cash.amount, t.Cash.currency, city, false))
                {
                    Log.Warning(string.Create(CultureInfo.InvariantCulture, $"TransferController: {t.Cash} of the unusable transfer went to city {id}"));
                    ProgressController.PlayerData.Transfer = null;
                    return;
                }
            }
        }

        Log.Error(string.Create(CultureInfo.InvariantCulture, $"TransferController: {t.Cash} of the unusable transfer has no city to go to; it is dropped"));
        ProgressController.PlayerData.Transfer = null;
    }
}

/// <summary>
/// The world map's city selection: the thumbnails (drawn by the world map window) follow the cities' lock states,
/// and a city bought on the map is unlocked here.
/// </summary>
public sealed class SelectionController : Singleton<SelectionController>
{
    /// <summary>Marks the city unlocked and announces it (<c>CityUnlocked</c>); its thumbnail turns to the unlocked look.</summary>
    public void onCityUnlocked(int id) => World.Instance?.SetCityUnlocked(id);
}

/// <summary>
/// The world map: city selection and the running transfer, initialized at launch. It has two views: the normal one
/// and the route view, reached through the transfer button, on which goods are sent; each switch is published
/// (<c>GlobalMapSelectionState</c>, <c>GlobalMapGraphState</c>) and the transfer machine follows.
/// </summary>
public sealed class GlobalMapController : Singleton<GlobalMapController>
{
    public enum GlobalMapStates
    {
        Normal = 0,
        Graph = 1,
    }

    private GlobalMapStates state;

    public bool IsInitialized { get; private set; }

    /// <summary>Told of every switch of view, after it is published: the window's layers follow.</summary>
    public event Action<GlobalMapStates>? ViewChanged;

    /// <summary>The view shown; writing it enters that view.</summary>
    public GlobalMapStates State
    {
        get => state;
        set
        {
            state = value;
            if (value == GlobalMapStates.Normal)
            {
                Events.GlobalMapSelectionState.Publish();
            }
            else
            {
                Events.GlobalMapGraphState.Publish();
            }

            ViewChanged?.Invoke(value);
        }
    }

    /// <summary>Called once by the launch, after the global bank exists.</summary>
    public void Initialize()
    {
        _ = SelectionController.Instance;
        TransferController.Instance!.Initialize();
        IsInitialized = true;
    }

    /// <summary>The head-up display's world-map button: the one way the world map opens.</summary>
    public static void OnGlobalMapButtonPressed() => UiController.ShowWindow(WindowName.Global, Array.Empty<object>());

    /// <summary>The world map window opened: every opening starts in the normal view.</summary>
    public void OnOpened() => State = GlobalMapStates.Normal;

    /// <summary>The transfer button: the route view.</summary>
    public void OnTransferButtonClick() => State = GlobalMapStates.Graph;

    /// <summary>The close button: from the route view back to the normal one (dropping a setup), else the map closes.</summary>
    public void OnCrossButtonClick()
    {
        if (state == GlobalMapStates.Graph)
        {
            TransferController.Instance?.OnCrossButtobClick();
        }
        else
        {
            UiController.Instance?.CloseCurrentWindow();
        }
    }

    /// <summary>Back to the normal view (after a claim or a transfer dropped).</summary>
    public void ShowNormal()
    {
        if (state != GlobalMapStates.Normal)
        {
            State = GlobalMapStates.Normal;
        }
    }
}
