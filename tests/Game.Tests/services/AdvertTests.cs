/*
 * Drives AdsService through rewarded videos and interstitials and checks what it publishes, what
 * it pays and which state it leaves the game in. Host prepares the runtime, settings and idle
 * state, and Journal turns the service's events into lines whose order can be compared. Behind the
 * service stands either FakeProvider, whose outcome the test fires by hand, or a
 * SimulatedAdNetwork with MediationAdsProvider, which moves on as the host's time is run. A few
 * tests leave the service out and drive MediationRewardedProvider over FakeNetwork, which has a
 * clock of its own. Service, events and state are static, so the host has to be made before
 * anything subscribes.
 */
using Burgmark.Game.Tests.Kernel;

namespace Burgmark.Game.Tests.Services;

/// <summary>
/// The advertising service's outcomes, in order, against a hand-driven back end and against the simulated network
/// with its mediation provider, all on the host's stepped frame clock.
/// </summary>
public sealed class AdvertTests
{
    /// <summary>A back end whose readiness and outcome the test decides.</summary>
    private sealed class FakeProvider : IAdProvider
    {
        /// <summary>
        /// One flag answers for both kinds of advert.
        /// </summary>
        public bool Ready { get; set; }

        /// <summary>
        /// Null until the first show and replaced by every later one, so a test that wants to
        /// report twice on the same show must keep its own copy.
        /// </summary>
        public Action? Finish { get; private set; }

        public Action? Fail { get; private set; }

        public int Shows { get; private set; }

        public bool IsRewardedAdReady => Ready;

        public bool IsInterstitialAdReady => Ready;

        public void Initialize()
        {
        }

        /// <summary>
        /// Only records the request; the advert stays open until the test calls Finish or Fail.
        /// </summary>
        public void ShowRewarded(AdPlacement placement, Action onFinish, Action onFailed)
        {
            Shows++;
            Finish = onFinish;
            Fail = onFailed;
        }

        /// <summary>
        /// Interstitials share the counter and the stored callbacks with rewarded videos.
        /// </summary>
        public void ShowInterstitial(Action onFinish, Action onFailed) => ShowRewarded(AdPlacement.none, onFinish, onFailed);
    }

    private sealed class Journal
    {
        public List<string> Lines { get; } = new();

        /// <summary>
        /// Records only what is published after this call, so it has to come before the request
        /// under test. Tests that call it late do so to leave the loading phase out.
        /// </summary>
        public void Listen()
        {
            Events.VideoAvailable.Subscribe(a => Lines.Add($"VideoAvailable {a.Result}"));
            Events.VideoStarted.Subscribe(a => Lines.Add($"VideoStarted {a.Result}"));
            Events.VideoWatched.Subscribe(a => Lines.Add($"VideoWatched {a.Result}"));
            Events.ProcessingStarted.Subscribe(() => Lines.Add("ProcessingStarted"));
            Events.ProcessingEnded.Subscribe(() => Lines.Add("ProcessingEnded"));
            Events.RequestFailedDueAdProviderTroubles.Subscribe(() => Lines.Add("ProviderTrouble"));
            Events.RequestFailedDueConnectionTrouble.Subscribe(() => Lines.Add("ConnectionTrouble"));
        }
    }

    private static HeadlessHost Host(bool mayShowAds = true, float maxWait = 5f)
    {
        var host = TestHosts.Create();
        // The runtime is made current before the settings and the state are written, so both are
        // set with this host in place.
        host.Runtime.MakeCurrent();
        var settings = Settings.Fallback();
        settings.MayShowAds = mayShowAds;
        settings.MaxVideoWaitTime = maxWait;
        Settings.Replace(settings);
        // Tests compare the state with idle once a request is over, so it has to start there.
        StateController.CurrentState = State.idle;
        return host;
    }

    [Fact]
    public void AReadyVideoIsShownInsideTheRequestAndPaysOnceBeforeItIsReportedWatched()
    {
        using var host = Host();
        var journal = new Journal();
        journal.Listen();
        var provider = new FakeProvider { Ready = true };
        AdsService.Initialize(provider);
        var paid = new List<string>();
        // Subscribed to show the order: the reward callback writes its entry before subscribers of
        // VideoWatched are told.
        Events.VideoWatched.Subscribe(_ => paid.Add("told"));

        AdsService.ShowRewardedVideo(AdPlacement.DoubleBonus, () => paid.Add("paid"));

        // No frame has been run since the request, so all three events and the show itself
        // happened inside the call.
        Assert.Equal(["VideoAvailable success", "ProcessingStarted", "VideoStarted start"], journal.Lines);
        Assert.Equal(1, provider.Shows);
        Assert.Equal(State.externalActivity, StateController.CurrentState);
        provider.Finish!();
        Assert.Equal(["VideoAvailable success", "ProcessingStarted", "VideoStarted start", "VideoWatched watched", "ProcessingEnded"], journal.Lines);
        Assert.Equal(["paid", "told"], paid);
        Assert.Equal(State.idle, StateController.CurrentState);

        // The wait was ended for good: it neither polls nor times out later.
        host.RunSeconds(6f);
        // The six seconds just run are longer than the default wait of 5, so a wait still alive
        // would have added a line or a second show.
        Assert.Equal(5, journal.Lines.Count);
        Assert.Equal(1, provider.Shows);
    }

    [Fact]
    public void AVideoThatNeverBecomesReadyGivesUpAfterTheWaitAndLeavesTheStateAlone()
    {
        // With a limit of 1 second, the check at 0.9 finds the request still waiting and the one
        // at 1.4 finds it given up.
        using var host = Host(maxWait: 1f);
        var journal = new Journal();
        journal.Listen();
        var provider = new FakeProvider();
        AdsService.Initialize(provider);
        var paid = 0;

        AdsService.ShowRewardedVideo(AdPlacement.Area, () => paid++);
        host.RunSeconds(0.9f);
        Assert.DoesNotContain("ConnectionTrouble", journal.Lines);
        host.RunSeconds(0.5f);

        // ProcessingEnded closes the request here too, after the trouble is reported, so whoever
        // reacted to ProcessingStarted is released.
        Assert.Equal(["VideoAvailable not_available", "ProcessingStarted", "ConnectionTrouble", "ProcessingEnded"], journal.Lines);
        Assert.Equal(0, paid);
        Assert.Equal(0, provider.Shows);
        Assert.Equal(State.idle, StateController.CurrentState);
    }

    [Fact]
    public void AVideoThatBecomesReadyDuringTheWaitIsShownThen()
    {
        using var host = Host();
        var journal = new Journal();
        journal.Listen();
        var provider = new FakeProvider();
        AdsService.Initialize(provider);
        AdsService.ShowRewardedVideo(AdPlacement.Transfer, () => { });
        host.RunSeconds(0.5f);
        Assert.Equal(0, provider.Shows);

        provider.Ready = true;
        // A tenth of a second is enough for the waiting request to notice that the provider is
        // ready.
        host.RunSeconds(0.1f);

        Assert.Equal(1, provider.Shows);
        Assert.Equal("VideoStarted start", journal.Lines[^1]);
        // Runs past the 5 second limit with the video still open: showing it must have ended the
        // wait, or the time-out would be reported now.
        host.RunSeconds(6f);
        Assert.DoesNotContain("ConnectionTrouble", journal.Lines);
    }

    [Fact]
    public void ABackEndThatReportsTwiceSettlesTheRequestOnceAndASecondRequestWaitsForTheFirst()
    {
        using var host = Host();
        var journal = new Journal();
        journal.Listen();
        var provider = new FakeProvider { Ready = true };
        AdsService.Initialize(provider);
        var paid = 0;

        AdsService.ShowRewardedVideo(AdPlacement.RoyalShip, () => paid++);
        // The second callback adds 100 and the first adds 1, so the total tells which request was
        // paid.
        AdsService.ShowRewardedVideo(AdPlacement.Area, () => paid += 100);
        Assert.Equal(1, provider.Shows);
        // Copied to locals because the next show replaces both properties, while these must keep
        // pointing at the first one.
        var finish = provider.Finish!;
        var fail = provider.Fail!;
        finish();
        fail();
        finish();

        // The first report settles the request; the failure and the second finish that follow it
        // change nothing.
        Assert.Equal(1, paid);
        Assert.Equal(1, journal.Lines.Count(l => l == "ProcessingEnded"));
        Assert.DoesNotContain("ProviderTrouble", journal.Lines);

        // Once settled, the next request goes ahead.
        AdsService.ShowRewardedVideo(AdPlacement.Area, () => paid += 100);
        provider.Finish!();
        // 1 from the first request and 100 from the later one.
        Assert.Equal(101, paid);
    }

    [Fact]
    public void BeforeTheServiceStartsARewardedRequestDoesNothingAndAnInterstitialOnlyCallsBack()
    {
        // Initialize is not called on the service in this test, which relies on a new host
        // starting without a provider.
        using var host = Host();
        var journal = new Journal();
        journal.Listen();
        var paid = 0;
        var continued = 0;

        AdsService.ShowRewardedVideo(AdPlacement.DailyDouble, () => paid++);
        AdsService.ShowInterstitial(InterstitialPlacement.CityChange, () => continued++);

        Assert.Empty(journal.Lines);
        Assert.Equal(0, paid);
        // The callback still runs, since the game continues from it; a rewarded request has only a
        // reward to lose and stays silent.
        Assert.Equal(1, continued);
    }

    /// <summary>The simulated network behind the mediation provider, on a host of its own.</summary>
    private static (SimulatedAdNetwork Network, MediationAdsProvider Provider) Simulated(HeadlessHost host, Action<SimulatedAdNetwork>? tune = null)
    {
        SimulatedAdNetwork? network = null;
        // The component is created inside the scene load and used directly afterwards, so the load
        // must have run the callback by the time it returns.
        host.LoadScene(() => network = new SceneObject("Network").AddComponent<SimulatedAdNetwork>());
        // Tuning comes before the provider is made and given to the service, so that delays and
        // forced failures already hold for the first load.
        tune?.Invoke(network!);
        var provider = new MediationAdsProvider(network!, new ServiceConfig());
        AdsService.Initialize(provider);
        return (network!, provider);
    }

    [Fact]
    public void TheSimulatedAdvertLoadsAfterItsDelayThenPaysAfterItsCountdownWithTheRewardBeforeTheClose()
    {
        using var host = Host();
        var (network, provider) = Simulated(host);
        var calls = new List<string>();
        network.ReceivedReward += _ => calls.Add("reward");
        network.Hidden += (k, _) => calls.Add("hidden " + k);
        Assert.False(provider.IsRewardedAdReady);
        // Not ready after 1.4 seconds and ready after 1.6, which brackets the load delay of 1.5.
        host.RunSeconds(1.4f);
        Assert.False(provider.IsRewardedAdReady);
        host.RunSeconds(0.2f);
        Assert.True(provider.IsRewardedAdReady);

        // Attached only now, so the journal holds the show and nothing from the loading.
        var journal = new Journal();
        journal.Listen();
        var paid = 0;
        AdsService.ShowRewardedVideo(AdPlacement.RoyalShip, () => paid++);
        Assert.True(network.IsShowing);
        // Brackets the countdown in the same way: nothing is paid at 29.5 seconds, and the reward
        // has come by 30.5.
        host.RunSeconds(29.5f);
        Assert.Equal(0, paid);
        host.RunSeconds(1f);

        // The reward has to be raised before the close, because a close without a reward counts as
        // a failure.
        Assert.Equal(["reward", "hidden Rewarded"], calls);
        Assert.Equal(1, paid);
        Assert.Equal(["VideoAvailable success", "ProcessingStarted", "VideoStarted start", "VideoWatched watched", "ProcessingEnded"], journal.Lines);
        Assert.False(network.IsShowing);

        // A shown advert is used up, and the next one is loading at once.
        Assert.False(provider.IsRewardedAdReady);
        host.RunSeconds(1.6f);
        Assert.True(provider.IsRewardedAdReady);
    }

    [Fact]
    public void ClosingTheSimulatedAdvertEarlyFailsOnceAndPaysNothing()
    {
        using var host = Host();
        var (network, _) = Simulated(host);
        host.RunSeconds(2f);
        var journal = new Journal();
        journal.Listen();
        var paid = 0;

        AdsService.ShowRewardedVideo(AdPlacement.DoubleBonus, () => paid++);
        // Ten seconds is well inside the countdown, so no reward has been earned when the advert
        // is closed.
        host.RunSeconds(10f);
        network.Close();
        // A repeated close must not report a second failure.
        network.Close();
        // Carries the time past the point where the countdown would have ended, so a reward that
        // still came through would be seen.
        host.RunSeconds(30f);

        Assert.Equal(0, paid);
        Assert.Equal(1, journal.Lines.Count(l => l == "ProviderTrouble"));
        Assert.Equal(["VideoAvailable success", "ProcessingStarted", "VideoStarted start", "ProviderTrouble", "ProcessingEnded"], journal.Lines);
        Assert.Equal(State.idle, StateController.CurrentState);
    }

    [Fact]
    public void WithAdvertsSwitchedOffAVideoPaysAtOnceAndIsReportedWatched()
    {
        using var host = Host(mayShowAds: false);
        var (network, _) = Simulated(host);
        var journal = new Journal();
        journal.Listen();
        var paid = 0;

        AdsService.ShowRewardedVideo(AdPlacement.VideoGifts, () => paid++);

        Assert.Equal(1, paid);
        Assert.False(network.IsShowing);
        // Neither ProcessingStarted nor VideoStarted appears: the reward is paid inside the call
        // and no advert is shown.
        Assert.Equal(["VideoAvailable not_available", "VideoWatched watched"], journal.Lines);
    }

    [Fact]
    public void ASimulatedInterstitialRunsItsShortCountdownAndTheGameGoesOnInEveryOutcome()
    {
        using var host = Host();
        var (network, provider) = Simulated(host);
        var watched = new List<InterstitialPlacement>();
        Events.InterstitialWatched.Subscribe(r => watched.Add(r.Placement));
        var continued = 0;

        // Not loaded yet: reported not available, and the game goes on at once.
        AdsService.ShowInterstitial(InterstitialPlacement.CityChange, () => continued++);
        Assert.Equal(1, continued);

        // Gives the first load time to finish, so the next request takes the path that really
        // shows an advert.
        host.RunSeconds(2f);
        Assert.True(provider.IsInterstitialAdReady);
        AdsService.ShowInterstitial(InterstitialPlacement.Ship, () => continued++);
        Assert.True(network.IsShowing);
        Assert.Equal(AdKind.Interstitial, network.ShowingKind);
        Assert.Equal(State.externalActivity, StateController.CurrentState);
        // Long enough for the interstitial's whole countdown, after which the game continues and
        // the state returns to idle.
        host.RunSeconds(3.2f);

        Assert.Equal(2, continued);
        Assert.Equal([InterstitialPlacement.Ship], watched);
        Assert.Equal(State.idle, StateController.CurrentState);

        // One that fails to display: the game still goes on, and nothing is reported watched.
        host.RunSeconds(2f);
        // The two seconds before this let the next interstitial load; without them the request
        // would end as not available and never reach the display failure.
        network.ForceDisplayFailure = true;
        AdsService.ShowInterstitial(InterstitialPlacement.GamePaused, () => continued++);
        Assert.Equal(3, continued);
        Assert.Single(watched);
    }

    [Fact]
    public void ReadinessIsFalseUntilTheNetworkHasStarted()
    {
        using var host = Host();
        var (network, provider) = Simulated(host, n => n.InitializeDelay = 2f);
        host.RunSeconds(1.9f);
        Assert.False(network.IsInitialized);
        Assert.False(provider.IsRewardedAdReady);
        Assert.False(provider.IsInterstitialAdReady);
        // Brings the total to 3.7 seconds: 2 for the start and 1.5 for the load that can only
        // begin after it, with 0.2 to spare.
        host.RunSeconds(1.8f);
        Assert.True(provider.IsRewardedAdReady);
        Assert.True(provider.IsInterstitialAdReady);
    }

    [Fact]
    public void FailedLoadsAreRetriedThreeSecondsAfterEachFailure()
    {
        using var host = Host();
        var loadsAt = new List<double>();
        var (network, provider) = Simulated(host, n =>
        {
            // The failures are shared by both units: the interstitial takes one and the rewarded
            // unit two.
            n.FailNextLoads = 3;
            n.InterstitialDuration = 1f;
        });
        // Only the rewarded unit's loads are timed here; the interstitial unit took one of the failures.
        host.RunSeconds(0.1f);
        // Taken after the first load has begun, so the list below holds retries only.
        var count = network.LoadCount(AdKind.Rewarded);
        for (var s = 0; s < 15 * 60; s++)
        {
            host.Frame();
            // A changed count means a load began during this frame, and its time is noted to the
            // nearest frame; the ranges below allow for that.
            if (network.LoadCount(AdKind.Rewarded) != count)
            {
                count = network.LoadCount(AdKind.Rewarded);
                loadsAt.Add(host.Runtime.Time.UnscaledTime);
            }
        }

        // Rewarded: first load fails at 1.5 s, retried at 4.5 s (fails), at 9.0 s (succeeds).
        Assert.Equal(2, loadsAt.Count);
        // A load takes 1.5 seconds and a retry waits 3 after the failure: failed at 1.5, loaded
        // again at 4.5, failed at 6.0, loaded again at 9.0 and ready at 10.5.
        Assert.InRange(loadsAt[0], 4.4, 4.65);
        Assert.InRange(loadsAt[1], 8.9, 9.15);
        Assert.True(provider.IsRewardedAdReady);
    }

    [Fact]
    public void TwoLoadFailuresOneSecondApartLeaveOneRetryPending()
    {
        using var host = Host();
        var network = new FakeNetwork();
        var unit = new MediationRewardedProvider(network);
        unit.Initialize("00000000000000a1");
        Assert.Equal(1, network.Loads);

        network.FailLoad();
        network.Pass(1f);
        network.FailLoad();
        // The second failure moves the retry instead of adding one. The first made it due at 3.0
        // and the second, at 1.0, makes it due at 4.0; the clock now reads 3.9, so nothing has
        // loaded yet.
        network.Pass(2.9f);
        Assert.Equal(1, network.Loads);
        network.Pass(0.2f);
        Assert.Equal(2, network.Loads);
        // At 4.1 the one retry ran. Ten more seconds show that none is left over from the first
        // failure.
        network.Pass(10f);
        Assert.Equal(2, network.Loads);
    }

    [Fact]
    public void ADisplayFailureFailsOnceAndLoadsAgain()
    {
        using var host = Host();
        var network = new FakeNetwork { Ready = true };
        var unit = new MediationRewardedProvider(network);
        unit.Initialize("00000000000000a1");
        var failed = 0;
        var finished = 0;

        unit.Show(AdPlacement.Area, () => finished++, () => failed++);
        network.FailDisplay();
        // The close follows a failure that was already reported, so it must not report another.
        network.Hide();

        Assert.Equal(1, failed);
        Assert.Equal(0, finished);
        // One load comes from Initialize; the other two have been asked for by the time the failed
        // advert is closed.
        Assert.Equal(3, network.Loads);
    }

    [Fact]
    public void AVideoWatchedToItsRewardFinishesEvenWhenTheCloseFollows()
    {
        using var host = Host();
        var network = new FakeNetwork { Ready = true };
        var unit = new MediationRewardedProvider(network);
        unit.Initialize("00000000000000a1");
        var outcomes = new List<string>();

        unit.Show(AdPlacement.Area, () => outcomes.Add("finish"), () => outcomes.Add("fail"));
        network.Reward();
        network.Hide();

        // A single list holds both outcomes, so a failure raised by the close after the reward
        // would show as a second entry.
        Assert.Equal(["finish"], outcomes);
    }

    [Fact]
    public void TheNetworkKeyAndUnitsComeFromTheConfigurationAndAreNeverLogged()
    {
        using var host = Host();
        const string key = "k3y-from-the-players-own-settings-0123456789";
        var prefs = new MemoryPreferences();
        prefs.SetString(ServiceConfig.RewardedAdUnitIdKey, "0123456789abcdef");
        // The lookup stands for the environment and answers for the key's variable alone; the
        // rewarded unit comes from the preferences, and the interstitial one, set in neither,
        // falls back to its placeholder.
        var config = ServiceConfig.Read(prefs, v => v == ServiceConfig.AdSdkKeyVariable ? key : null);
        Assert.Equal(key, config.AdSdkKey);
        Assert.Equal("0123456789abcdef", config.RewardedAdUnitId);
        Assert.Equal(ServiceConfig.PlaceholderInterstitialAdUnitId, config.InterstitialAdUnitId);
        // Covers the case where the whole configuration is written to a log or a message.
        Assert.DoesNotContain(key, config.ToString(), StringComparison.Ordinal);

        // A value of blanks counts as not set, so the placeholder is used.
        var defaults = ServiceConfig.Read(new MemoryPreferences(), _ => "  ");
        Assert.Equal(ServiceConfig.PlaceholderSdkKey, defaults.AdSdkKey);
        Assert.Equal(ServiceConfig.PlaceholderRewardedAdUnitId, defaults.RewardedAdUnitId);

        SimulatedAdNetwork? network = null;
        host.LoadScene(() => network = new SceneObject("Network").AddComponent<SimulatedAdNetwork>());
        AdsService.Initialize(new MediationAdsProvider(network!, config));
        host.RunSeconds(2f);
        AdsService.ShowRewardedVideo(AdPlacement.Area, () => { });
        // Covers the countdown of about 30 seconds and the next load of 1.5, so the log being
        // searched spans start, load, show and close, and the unit is ready again.
        host.RunSeconds(33f);

        Assert.True(network!.HasSdkKey);
        Assert.True(network.IsReady(AdKind.Rewarded, "0123456789abcdef"));
        Assert.DoesNotContain(host.Log.Lines, l => l.Message.Contains(key, StringComparison.Ordinal));
    }

    /// <summary>A network whose callbacks the test raises by hand, with its own clock for the retries.</summary>
    private sealed class FakeNetwork : IAdNetwork
    {
        /// <summary>
        /// Entries stay in the list after they have run; the handle's Disposed flag is what keeps
        /// them from running again.
        /// </summary>
        private readonly List<(float At, Action Action, Handle Handle)> _timers = new();
        /// <summary>
        /// Seconds since creation, moved only by Pass and independent of the host's time.
        /// </summary>
        private float _now;

        public event Action? Initialized;

        public event Action<AdKind, string>? Loaded;

        public event Action<AdKind, string, int>? LoadFailed;

        public event Action<AdKind, string, int>? FailedToDisplay;

        public event Action<AdKind, string>? Displayed;

        public event Action<AdKind, string>? Clicked;

        public event Action<AdKind, string>? Hidden;

        public event Action<string>? ReceivedReward;

        public bool Ready { get; set; }

        public int Loads { get; private set; }

        public bool IsInitialized => true;

        public bool HasUserConsent { get; set; }

        public void SetSdkKey(string sdkKey)
        {
        }

        public void Initialize() => Initialized?.Invoke();

        public bool IsReady(AdKind kind, string adUnitId) => Ready;

        /// <summary>
        /// Counts the call and gives no answer; the test decides whether and when a load fails.
        /// </summary>
        public void Load(AdKind kind, string adUnitId) => Loads++;

        /// <summary>
        /// Raises three events inside the call, none of which may settle the request: only a
        /// reward, a close or a display failure does.
        /// </summary>
        public void Show(AdKind kind, string adUnitId)
        {
            Displayed?.Invoke(kind, adUnitId);
            Clicked?.Invoke(kind, adUnitId);
            Loaded?.Invoke(kind, adUnitId);
        }

        public IDisposable Schedule(float seconds, Action action)
        {
            var handle = new Handle();
            // Stored as an absolute time, so a later Pass has only to compare it with the clock.
            _timers.Add((_now + seconds, action, handle));
            return handle;
        }

        /// <summary>
        /// The unit id raised here is not the one the tests give to Initialize; they count on the
        /// provider reacting all the same.
        /// </summary>
        public void FailLoad() => LoadFailed?.Invoke(AdKind.Rewarded, "u", 2);

        public void FailDisplay() => FailedToDisplay?.Invoke(AdKind.Rewarded, "u", 3);

        public void Hide() => Hidden?.Invoke(AdKind.Rewarded, "u");

        public void Reward() => ReceivedReward?.Invoke("u");

        public void Pass(float seconds)
        {
            // The clock moves the whole way before any timer runs, so an action that schedules
            // another counts from the end of the step: after Pass(10) from zero, a 3 second retry
            // is due at 13.
            _now += seconds;
            // The small tolerance absorbs rounding from adding floats. The due timers are copied
            // to a list because an action may call Schedule, and adding to _timers while it is
            // being enumerated would throw.
            foreach (var t in _timers.Where(t => t.At <= _now + 1e-4f && !t.Handle.Disposed).ToList())
            {
                // Marked before the action runs, so the timer cannot fire a second time even if
                // the action moves the clock again.
                t.Handle.Disposed = true;
                t.Action();
            }
        }

        private sealed class Handle : IDisposable
        {
            /// <summary>
            /// True once the timer was cancelled by its owner or has fired; Pass treats the two
            /// alike.
            /// </summary>
            public bool Disposed { get; set; }

            public void Dispose() => Disposed = true;
        }
    }
}
