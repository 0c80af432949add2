using Burgmark.Game.Kernel;

namespace Burgmark.Game.Services;

/// <summary>Where a rewarded video is asked for; travels first in every rewarded-video event.</summary>
public enum AdPlacement
{
    DailyDouble = 0,
    VideoGifts = 1,
    RoyalShip = 2,
    DoubleBonus = 3,
    Area = 4,
    Transfer = 5,
    none = 6,
}

/// <summary>Where an interstitial is shown; travels last in every interstitial event.</summary>
public enum InterstitialPlacement
{
    CityChange = 0,
    Ship = 1,
    GamePaused = 2,
}

/// <summary>An advertising back end.</summary>
public interface IAdProvider
{
    bool IsRewardedAdReady { get; }

    bool IsInterstitialAdReady { get; }

    void Initialize();

    /// <summary>Shows a rewarded video: <paramref name="onFinish"/> once the reward is earned, <paramref name="onFailed"/> otherwise.</summary>
    void ShowRewarded(AdPlacement placement, Action onFinish, Action onFailed);

    void ShowInterstitial(Action onFinish, Action onFailed);
}

/// <summary>One rewarded ad unit of a back end.</summary>
public interface IRewardedAdProvider
{
    bool IsAdReady { get; }

    void Initialize(string adUnitId);

    void Show(AdPlacement placement, Action onFinish, Action onFailed);
}

/// <summary>One interstitial ad unit of a back end.</summary>
public interface IInterstitialAdProvider
{
    bool IsAdReady { get; }

    void Initialize(string adUnitId);

    void Show(Action onFinish, Action onFailed);
}

/// <summary>
/// Starts the advertising service when the game scene starts, on every run whatever the player's consent (consent
/// decides whether adverts are personalised, never whether a reward can be earned). The back end is the mediation
/// provider over the simulated advert network, unless a back end of its own was placed in the scene (tests, manual
/// runs). The network is kept across scene loads, as the service is.
/// </summary>
public sealed class AdsInitializer : Component
{
    public const string NetworkObjectName = "AdvertNetwork";

    protected override void OnCreate()
    {
        if (AdsService.isInitialized)
        {
            AdsService.UpdateConsent();
            return;
        }

        IAdProvider? placed = Runtime.Scenes.FindFirstOfType<SimulatedAdProvider>(includeInactive: true);
        placed ??= Runtime.Scenes.FindFirstOfType<DebugProvider>(includeInactive: true);
        if (placed is not null)
        {
            AdsService.Initialize(placed);
            return;
        }

        var o = new SceneObject(NetworkObjectName);
        SceneObject.MarkPersistent(o);
        var network = o.AddComponent<SimulatedAdNetwork>();
        AdsService.Initialize(new MediationAdsProvider(network, ServiceConfig.For(Runtime)));
        AdsService.UpdateConsent();
    }
}

/// <summary>
/// The desktop's advert: no network, just a countdown of <see cref="Duration"/> seconds (unscaled frame time) that
/// earns the reward when it runs out; closing it early fails. A view may draw it from <see cref="IsShowing"/> and
/// <see cref="Remaining"/> and call <see cref="Close"/>.
/// </summary>
public sealed class SimulatedAdProvider : Component, IAdProvider, IAdvertScreen
{
    private Action? onFinish;
    private Action? onFailed;

    public float Duration { get; set; } = 5f;

    public bool IsShowing => onFinish is not null;

    public float Remaining { get; private set; }

    public AdKind ShowingKind { get; private set; }

    public float ShowingDuration => Duration;

    public bool IsRewardedAdReady => !IsShowing;

    public bool IsInterstitialAdReady => !IsShowing;

    public void Initialize()
    {
    }

    public void ShowRewarded(AdPlacement placement, Action onFinish, Action onFailed) => Show(AdKind.Rewarded, onFinish, onFailed);

    public void ShowInterstitial(Action onFinish, Action onFailed) => Show(AdKind.Interstitial, onFinish, onFailed);

    /// <summary>The player closes the advert before it ran out.</summary>
    public void Close()
    {
        var failed = onFailed;
        onFinish = null;
        onFailed = null;
        failed?.Invoke();
    }

    protected override void OnUpdate()
    {
        if (!IsShowing)
        {
            return;
        }

        Remaining -= Runtime.Time.UnscaledDeltaTime;
        if (Remaining <= 0f)
        {
            var finish = onFinish;
            onFinish = null;
            onFailed = null;
            finish?.Invoke();
        }
    }

    private void Show(AdKind kind, Action finish, Action failed)
    {
        ArgumentNullException.ThrowIfNull(finish);
        ArgumentNullException.ThrowIfNull(failed);
        if (IsShowing)
        {
            failed();
            return;
        }

        Remaining = Duration;
        ShowingKind = kind;
        onFinish = finish;
        onFailed = failed;
    }
}

/// <summary>
/// The one way the game shows adverts. It waits a bounded time for a rewarded video to be ready, holds the game
/// state at externalActivity while an advert is in front (so pausing for it neither saves nor counts as time away)
/// and reports every step on the event bus.
/// </summary>
public static class AdsService
{
    /// <summary>Poll period of the readiness wait, seconds of frame time.</summary>
    public const float PollPeriod = 0.05f;

    private static readonly RuntimeLocal<AdsState> States = new(() => new AdsState());

    /// <summary>There is no connectivity check on the desktop.</summary>
    public static bool IsOnline => true;

    public static IAdProvider? provider => States.Value.provider;

    public static bool isInitialized => States.Value.isInitialized;

    /// <summary>What the advert layer draws: the back end's advert in front, when the back end shows one itself.</summary>
    public static IAdvertScreen? Screen => States.Value.provider switch
    {
        IAdvertScreen screen => screen,
        MediationAdsProvider { Network: IAdvertScreen network } => network,
        _ => null,
    };

    /// <summary>Tells the network the player's current consent, at every start (a withdrawn consent is withdrawn there too).</summary>
    public static void UpdateConsent()
    {
        if (States.Value.provider is MediationAdsProvider { Network: { } network })
        {
            network.HasUserConsent = Gdpr.Settings.Consent;
        }
    }

    /// <summary>Sets up the back end once; later calls do nothing.</summary>
    public static void Initialize(IAdProvider adProvider)
    {
        ArgumentNullException.ThrowIfNull(adProvider);
        var s = States.Value;
        if (s.isInitialized)
        {
            return;
        }

        s.isInitialized = true;
        s.provider = adProvider;
        adProvider.Initialize();
    }

    /// <summary>
    /// Asks for a rewarded video; <paramref name="finishCallback"/> pays the reward and runs only when the video was
    /// watched, or at once when adverts are switched off. Nothing happens before <see cref="Initialize"/>.
    /// </summary>
    public static void ShowRewardedVideo(AdPlacement placement, Action? finishCallback)
    {
        var s = States.Value;
        if (s.provider is not { } p)
        {
            return;
        }

        Events.VideoAvailable.Publish(new(placement, p.IsRewardedAdReady ? "success" : "not_available", IsOnline));
        if (!Settings.Data.MayShowAds)
        {
            finishCallback?.Invoke();
            Events.VideoWatched.Publish(new(placement, "watched", IsOnline));
            return;
        }

        if (s.inProgress)
        {
            // One request at a time: the service holds one wait and one saved state.
            Log.Warning($"AdsService.ShowRewardedVideo({placement}): another advert request is in progress; this one is dropped");
            return;
        }

        s.inProgress = true;
        Events.ProcessingStarted.Publish();
        var timer = TimerService.New;
        s.timer = timer;
        timer.Initialize(Settings.Data.MaxVideoWaitTime, OnAwaitingExpired, false, PollPeriod);
        timer.SetOnTick(_ =>
        {
            if (timer.IsDisposed || !p.IsRewardedAdReady)
            {
                return;
            }

            timer.Dispose();
            Events.VideoStarted.Publish(new(placement, "start", IsOnline));
            PutInFront(s);

            // A back end that reports twice (a reward and then a failure, or the reward twice) settles the request once.
            var settled = false;
            void Settle(Action outcome)
            {
                if (settled)
                {
                    return;
                }

                settled = true;
                s.inProgress = false;
                RevertState();
                outcome();
                Events.ProcessingEnded.Publish();
            }

            p.ShowRewarded(
                placement,
                () => Settle(() =>
                {
                    finishCallback?.Invoke();
                    Events.VideoWatched.Publish(new(placement, "watched", IsOnline));
                }),
                () => Settle(() => Events.RequestFailedDueAdProviderTroubles.Publish()));
        });
    }

    /// <summary>Shows an interstitial when one is ready; <paramref name="finishCallback"/> runs in every outcome.</summary>
    public static void ShowInterstitial(InterstitialPlacement placement, Action? finishCallback)
    {
        var s = States.Value;
        if (s.provider is not { } p)
        {
            finishCallback?.Invoke();
            return;
        }

        if (!Settings.Data.MayShowAds)
        {
            Events.InterstitialWatched.Publish(new("watched", IsOnline, placement));
            finishCallback?.Invoke();
            return;
        }

        if (!p.IsInterstitialAdReady)
        {
            Events.InterstitialAvailable.Publish(new("not_available", IsOnline, placement));
            finishCallback?.Invoke();
            return;
        }

        Events.InterstitialAvailable.Publish(new("success", IsOnline, placement));
        Events.InterstitialStarted.Publish(new("start", IsOnline, placement));
        PutInFront(s);
        p.ShowInterstitial(
            () =>
            {
                RevertState();
                finishCallback?.Invoke();
                Events.InterstitialWatched.Publish(new("watched", IsOnline, placement));
            },
            () =>
            {
                RevertState();
                finishCallback?.Invoke();
            });
    }

    /// <summary>Leaves externalActivity for the state the advert interrupted; another state set meanwhile stays.</summary>
    public static void RevertState()
    {
        var s = States.Value;
        if (StateController.CurrentState == State.externalActivity)
        {
            StateController.CurrentState = s.cachedState;
        }

        Log.Info($"Current State is {StateController.CurrentState}. Setting Previous State {s.cachedState}");
    }

    private static void PutInFront(AdsState s)
    {
        s.cachedState = StateController.CurrentState;
        StateController.CurrentState = State.externalActivity;
    }

    private static void OnAwaitingExpired()
    {
        States.Value.inProgress = false;
        Log.Info("onAwaitingExpired");
        Events.RequestFailedDueConnectionTrouble.Publish();
        Events.ProcessingEnded.Publish();
        RevertState();
    }

    private sealed class AdsState
    {
        public bool isInitialized;
        public IAdProvider? provider;
        public TimerController? timer;
        public State cachedState;

        /// <summary>A rewarded request is between its processing start and end.</summary>
        public bool inProgress;
    }
}
