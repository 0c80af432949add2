using Burgmark.Game.Kernel;

namespace Burgmark.Game.Services;

/// <summary>The two kinds of advert a network serves.</summary>
public enum AdKind
{
    Rewarded = 0,
    Interstitial = 1,
}

/// <summary>
/// An advert network as the game reaches it: a key and a start, then per ad unit a load, a readiness question and a
/// show, with callbacks for each step. Every callback is delivered on the main thread.
/// </summary>
public interface IAdNetwork
{
    event Action? Initialized;

    event Action<AdKind, string>? Loaded;

    event Action<AdKind, string, int>? LoadFailed;

    event Action<AdKind, string, int>? FailedToDisplay;

    event Action<AdKind, string>? Displayed;

    event Action<AdKind, string>? Clicked;

    event Action<AdKind, string>? Hidden;

    /// <summary>A rewarded advert was watched to its reward.</summary>
    event Action<string>? ReceivedReward;

    bool IsInitialized { get; }

    /// <summary>Whether the player agreed to personalised adverts.</summary>
    bool HasUserConsent { get; set; }

    void SetSdkKey(string sdkKey);

    void Initialize();

    bool IsReady(AdKind kind, string adUnitId);

    void Load(AdKind kind, string adUnitId);

    void Show(AdKind kind, string adUnitId);

    /// <summary>Runs <paramref name="action"/> once after <paramref name="seconds"/> of unscaled time; disposing cancels it.</summary>
    IDisposable Schedule(float seconds, Action action);
}

/// <summary>What the full-screen advert layer draws: the advert in front, its countdown, and the way out.</summary>
public interface IAdvertScreen
{
    bool IsShowing { get; }

    /// <summary>The kind of the advert in front.</summary>
    AdKind ShowingKind { get; }

    /// <summary>Seconds of the advert's countdown left.</summary>
    float Remaining { get; }

    /// <summary>Seconds the advert in front runs in all.</summary>
    float ShowingDuration { get; }

    /// <summary>The player closes the advert; a rewarded one closed before its end pays nothing.</summary>
    void Close();
}

/// <summary>
/// The desktop's advert network: no network at all. A load completes after <see cref="LoadDelay"/> seconds (a
/// configurable share of loads fails instead), and a shown advert is a session the advert layer draws in front of the
/// game, counting down <see cref="RewardedDuration"/> (or <see cref="InterstitialDuration"/>) seconds of unscaled time.
/// A rewarded advert that runs out reports its reward and then its close, in that order; one closed early reports only
/// the close, which the game takes as a failure. The consent flag lives in memory only. Keys and unit ids are taken as
/// given and never written anywhere.
/// </summary>
public sealed class SimulatedAdNetwork : Component, IAdNetwork, IAdvertScreen
{
    private readonly Dictionary<(AdKind Kind, string Unit), UnitState> _units = new();
    private readonly List<Scheduled> _scheduled = new();
    private SeededRandom _random = new(7101);
    private string _sdkKey = string.Empty;
    private Session? _session;

    public event Action? Initialized;

    public event Action<AdKind, string>? Loaded;

    public event Action<AdKind, string, int>? LoadFailed;

    public event Action<AdKind, string, int>? FailedToDisplay;

    public event Action<AdKind, string>? Displayed;

    public event Action<AdKind, string>? Clicked;

    public event Action<AdKind, string>? Hidden;

    public event Action<string>? ReceivedReward;

    /// <summary>Seconds from a load to a loaded advert.</summary>
    public float LoadDelay { get; set; } = 1.5f;

    /// <summary>Seconds from the start to the end of the network (its initialized callback).</summary>
    public float InitializeDelay { get; set; }

    /// <summary>Seconds a rewarded advert runs before it pays.</summary>
    public float RewardedDuration { get; set; } = 30f;

    /// <summary>Seconds an interstitial runs.</summary>
    public float InterstitialDuration { get; set; } = 3f;

    /// <summary>The share of loads that fail (0 to 1), drawn from the network's own seeded generator.</summary>
    public float LoadFailRate { get; set; }

    /// <summary>The next so many loads fail, whatever the rate (tests, manual runs).</summary>
    public int FailNextLoads { get; set; }

    /// <summary>When true every show fails to display.</summary>
    public bool ForceDisplayFailure { get; set; }

    /// <summary>Loads asked for so far, by kind.</summary>
    public int LoadCount(AdKind kind) => _loads.TryGetValue(kind, out var n) ? n : 0;

    private readonly Dictionary<AdKind, int> _loads = new();

    public bool IsInitialized { get; private set; }

    public bool HasUserConsent { get; set; }

    /// <summary>True once a key was set (the key itself is never shown).</summary>
    public bool HasSdkKey => _sdkKey.Length > 0;

    public bool IsShowing => _session is not null;

    public AdKind ShowingKind => _session?.Kind ?? AdKind.Rewarded;

    public float Remaining => _session?.Remaining ?? 0f;

    public float ShowingDuration => _session?.Duration ?? 0f;

    public void SetSdkKey(string sdkKey) => _sdkKey = sdkKey ?? string.Empty;

    public void Initialize()
    {
        if (IsInitialized)
        {
            return;
        }

        if (InitializeDelay > 0f)
        {
            Schedule(InitializeDelay, FinishInitialize);
        }
        else
        {
            FinishInitialize();
        }
    }

    public bool IsReady(AdKind kind, string adUnitId) =>
        IsInitialized && !string.IsNullOrEmpty(adUnitId) && _units.TryGetValue((kind, adUnitId), out var u) && u.Loaded;

    public void Load(AdKind kind, string adUnitId)
    {
        if (!IsInitialized || string.IsNullOrEmpty(adUnitId))
        {
            return;
        }

        _loads[kind] = LoadCount(kind) + 1;
        var unit = Unit(kind, adUnitId);
        if (unit.Loaded || unit.Loading)
        {
            return;
        }

        unit.Loading = true;
        var fails = FailNextLoads > 0 || (LoadFailRate > 0f && _random.NextDouble() < LoadFailRate);
        if (FailNextLoads > 0)
        {
            FailNextLoads--;
        }

        Schedule(LoadDelay, () =>
        {
            unit.Loading = false;
            if (fails)
            {
                LoadFailed?.Invoke(kind, adUnitId, -1);
                return;
            }

            unit.Loaded = true;
            Loaded?.Invoke(kind, adUnitId);
        });
    }

    public void Show(AdKind kind, string adUnitId)
    {
        if (_session is not null || !IsReady(kind, adUnitId) || ForceDisplayFailure)
        {
            FailedToDisplay?.Invoke(kind, adUnitId, -2);
            return;
        }

        // A shown advert is used up; the next one has to be loaded.
        Unit(kind, adUnitId).Loaded = false;
        var duration = kind == AdKind.Rewarded ? RewardedDuration : InterstitialDuration;
        _session = new Session(kind, adUnitId, Math.Max(0f, duration));
        Displayed?.Invoke(kind, adUnitId);
    }

    /// <summary>The player closes the advert in front.</summary>
    public void Close()
    {
        if (_session is not { } s)
        {
            return;
        }

        _session = null;
        Hidden?.Invoke(s.Kind, s.Unit);
    }

    /// <summary>The player clicks the advert in front.</summary>
    public void Click()
    {
        if (_session is { } s)
        {
            Clicked?.Invoke(s.Kind, s.Unit);
        }
    }

    public IDisposable Schedule(float seconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var item = new Scheduled(this, Math.Max(0f, seconds), action);
        _scheduled.Add(item);
        return item;
    }

    /// <summary>Moves the network on by <paramref name="seconds"/> of unscaled time (the frame loop calls it each frame).</summary>
    public void Advance(float seconds)
    {
        if (!(seconds > 0f))
        {
            return;
        }

        // Callbacks may schedule more; those wait for the next step.
        foreach (var item in _scheduled.ToArray())
        {
            if (item.Cancelled)
            {
                continue;
            }

            item.Left -= seconds;
            if (item.Left <= 0f)
            {
                item.Cancelled = true;
                _scheduled.Remove(item);
                item.Action();
            }
        }

        _scheduled.RemoveAll(i => i.Cancelled);

        if (_session is { } s)
        {
            s.Remaining -= seconds;
            if (s.Remaining <= 0f)
            {
                s.Remaining = 0f;
                _session = null;
                if (s.Kind == AdKind.Rewarded)
                {
                    ReceivedReward?.Invoke(s.Unit);
                }

                Hidden?.Invoke(s.Kind, s.Unit);
            }
        }
    }

    protected override void OnUpdate() => Advance(Runtime.Time.UnscaledDeltaTime);

    private void FinishInitialize()
    {
        IsInitialized = true;
        Initialized?.Invoke();
    }

    private UnitState Unit(AdKind kind, string id)
    {
        if (!_units.TryGetValue((kind, id), out var unit))
        {
            unit = new UnitState();
            _units[(kind, id)] = unit;
        }

        return unit;
    }

    private sealed class UnitState
    {
        public bool Loading { get; set; }

        public bool Loaded { get; set; }
    }

    private sealed class Session(AdKind kind, string unit, float duration)
    {
        public AdKind Kind { get; } = kind;

        public string Unit { get; } = unit;

        public float Duration { get; } = duration;

        public float Remaining { get; set; } = duration;
    }

    private sealed class Scheduled(SimulatedAdNetwork owner, float left, Action action) : IDisposable
    {
        public float Left { get; set; } = left;

        public Action Action { get; } = action;

        public bool Cancelled { get; set; }

        public void Dispose()
        {
            Cancelled = true;
            owner._scheduled.Remove(this);
        }
    }
}

/// <summary>
/// The game's advert back end over an advert network: it sets the network's key, starts it and, once it is up, opens
/// one rewarded and one interstitial unit whose ids come from the player's configuration.
/// </summary>
public sealed class MediationAdsProvider : IAdProvider
{
    private readonly IAdNetwork _network;
    private readonly string sdkKey;
    private readonly string rewardedAdUnitId;
    private readonly string interstitialAdUnitId;
    private IRewardedAdProvider? _rewardedProvider;
    private IInterstitialAdProvider? _interstitialProvider;

    public MediationAdsProvider(IAdNetwork network, ServiceConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        _network = network ?? throw new ArgumentNullException(nameof(network));
        sdkKey = config.AdSdkKey;
        rewardedAdUnitId = config.RewardedAdUnitId;
        interstitialAdUnitId = config.InterstitialAdUnitId;
    }

    public IAdNetwork Network => _network;

    public bool IsRewardedAdReady => _rewardedProvider?.IsAdReady ?? false;

    public bool IsInterstitialAdReady => _interstitialProvider?.IsAdReady ?? false;

    public void Initialize()
    {
        var rewarded = new MediationRewardedProvider(_network);
        var interstitial = new MediationInterstitialProvider(_network);
        _rewardedProvider = rewarded;
        _interstitialProvider = interstitial;
        _network.Initialized += () =>
        {
            rewarded.Initialize(rewardedAdUnitId);
            interstitial.Initialize(interstitialAdUnitId);
        };
        _network.SetSdkKey(sdkKey);
        _network.Initialize();
    }

    public void ShowRewarded(AdPlacement placement, Action onFinish, Action onFailed)
    {
        if (_rewardedProvider is { } unit)
        {
            unit.Show(placement, onFinish, onFailed);
        }
        else
        {
            onFailed?.Invoke();
        }
    }

    public void ShowInterstitial(Action onFinish, Action onFailed)
    {
        if (_interstitialProvider is { } unit)
        {
            unit.Show(onFinish, onFailed);
        }
        else
        {
            onFailed?.Invoke();
        }
    }
}

/// <summary>
/// One ad unit of a kind: keeps an advert loaded (a failed load is retried <see cref="RetryDelay"/> seconds later, one
/// retry pending at most; every show is followed by a new load) and turns the network's callbacks for its kind into
/// the finish and failure of the latest show.
/// </summary>
public abstract class MediationAdUnit
{
    public const float RetryDelay = 3.0f;

    private readonly IAdNetwork _network;
    private readonly AdKind _kind;
    private readonly CompositeDisposable _disposables = new();
    private string? _adUnitId;
    private Action? _onFinishCallback;
    private Action? _onFailedCallback;

    protected MediationAdUnit(IAdNetwork network, AdKind kind)
    {
        _network = network ?? throw new ArgumentNullException(nameof(network));
        _kind = kind;
    }

    public bool IsAdReady => _adUnitId is { } id && _network.IsReady(_kind, id);

    public void Initialize(string adUnitId)
    {
        _adUnitId = adUnitId;
        _network.LoadFailed += (k, _, _) => { if (k == _kind) { OnLoadFailed(); } };
        _network.FailedToDisplay += (k, _, _) => { if (k == _kind) { OnFailedToDisplay(); } };
        _network.Hidden += (k, _) => { if (k == _kind) { Load(); OnClosed(); } };
        Subscribe(_network);
        Load();
    }

    public void Load()
    {
        if (_adUnitId is { } id)
        {
            _network.Load(_kind, id);
        }
    }

    /// <summary>More of the network's callbacks that the kind listens to.</summary>
    protected virtual void Subscribe(IAdNetwork network)
    {
    }

    /// <summary>The advert was closed (a new one is loading already): the show ends as the kind has it end.</summary>
    protected abstract void OnClosed();

    protected void ShowAd(Action onFinish, Action onFailed)
    {
        _onFinishCallback = onFinish;
        _onFailedCallback = onFailed;
        if (IsAdReady)
        {
            _network.Show(_kind, _adUnitId!);
        }
        else
        {
            onFailed?.Invoke();
        }
    }

    /// <summary>The latest show finished; with <paramref name="settled"/> a failure reported after it is ignored too.</summary>
    protected void Finish(bool settled)
    {
        var finish = _onFinishCallback;
        _onFinishCallback = null;
        if (settled)
        {
            _onFailedCallback = null;
        }

        finish?.Invoke();
    }

    protected void Fail()
    {
        var failed = _onFailedCallback;
        _onFailedCallback = null;
        failed?.Invoke();
    }

    private void OnLoadFailed()
    {
        _disposables.Clear();
        _network.Schedule(RetryDelay, Load).AddTo(_disposables);
    }

    private void OnFailedToDisplay()
    {
        Load();
        Fail();
    }
}

/// <summary>One rewarded ad unit: the reward finishes the show, a close without it fails the show.</summary>
public sealed class MediationRewardedProvider : MediationAdUnit, IRewardedAdProvider
{
    public MediationRewardedProvider(IAdNetwork network)
        : base(network, AdKind.Rewarded)
    {
    }

    public void Show(AdPlacement placement, Action onFinish, Action onFailed) => ShowAd(onFinish, onFailed);

    protected override void Subscribe(IAdNetwork network) => network.ReceivedReward += _ => Finish(settled: true);

    protected override void OnClosed() => Fail();
}

/// <summary>One interstitial ad unit, kept loaded as the rewarded unit is; its close is its finish.</summary>
public sealed class MediationInterstitialProvider : MediationAdUnit, IInterstitialAdProvider
{
    public MediationInterstitialProvider(IAdNetwork network)
        : base(network, AdKind.Interstitial)
    {
    }

    public void Show(Action onFinish, Action onFailed) => ShowAd(onFinish, onFailed);

    protected override void OnClosed() => Finish(settled: false);
}

/// <summary>
/// A hand-driven advert back end for manual runs: key "1" finishes the pending request, "2" fails it (and reports the
/// trouble), "3" makes a rewarded advert ready. Nothing creates it in the game scene.
/// </summary>
public sealed class DebugProvider : Component, IAdProvider
{
#pragma warning disable CS0067 // declared for listeners; this stand-in never raises them
    public event Action? OnInitialized;

    public event Action? OnRewardedAdFailedToDisplay;

    public event Action? OnNotReadyToShow;

    public Action? onFinish;

    public Action? onFailed;

    public bool isRewardedAdReady;

    public bool isInterstitialAdReady;
#pragma warning restore CS0067

    public bool IsRewardedAdReady => isRewardedAdReady;

    public bool IsInterstitialAdReady => isInterstitialAdReady;

    public void Initialize()
    {
    }

    public void ShowRewarded(AdPlacement placement, Action onFinish, Action onFailed)
    {
        this.onFinish = onFinish;
        this.onFailed = onFailed;
    }

    public void ShowInterstitial(Action onFinish, Action onFailed)
    {
        this.onFinish = onFinish;
        this.onFailed = onFailed;
    }

    /// <summary>A key pressed: "1", "2" or "3".</summary>
    public void Press(string key)
    {
        switch (key)
        {
            case "1":
                var finish = onFinish;
                ClearState();
                finish?.Invoke();
                break;
            case "2":
                var failed = onFailed;
                ClearState();

                // The failure callback already reports the trouble; reporting it here too would open the failure window twice.
                if (failed is null)
                {
                    Events.RequestFailedDueAdProviderTroubles.Publish();
                }

                failed?.Invoke();
                break;
            case "3":
                isRewardedAdReady = true;
                break;
            default:
                Log.Debug($"DebugProvider: key {key} does nothing");
                break;
        }
    }

    public void ClearState()
    {
        onFinish = null;
        onFailed = null;
        isRewardedAdReady = false;
        isInterstitialAdReady = false;
    }
}
