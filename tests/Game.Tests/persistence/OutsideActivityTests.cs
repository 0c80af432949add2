/*
 * Shows simulated adverts in a launched game and checks the state, the payment, the saves and the
 * order of events. The Launch helper adds the advert provider and the journal while the scene is
 * configured, then hands the provider to AdsService. The tests start a video, let frames run or
 * pause the application, and read the journal. The last test leaves adverts aside and breaks a
 * launch halfway, to check that the pause and the quit after it leave the saved files as they
 * were.
 */
namespace Burgmark.Game.Tests.Persistence;

/// <summary>
/// An advert is the outside activity of the desktop: while it is in front the game state is externalActivity, so the
/// pause it causes saves nothing and the return after it is not a return from time away.
/// </summary>
public sealed class OutsideActivityTests
{
    private sealed class Journal
    {
        public List<string> Lines { get; } = new();

        /// <summary>
        /// The lines keep the order in which the events were published. "TimeAway" stands for the
        /// event that reports a return from time away.
        /// </summary>
        public void Listen()
        {
            Events.VideoAvailable.Subscribe(a => Lines.Add($"VideoAvailable {a.Result}"));
            Events.VideoStarted.Subscribe(_ => Lines.Add("VideoStarted"));
            Events.VideoWatched.Subscribe(_ => Lines.Add("VideoWatched"));
            Events.ProcessingStarted.Subscribe(() => Lines.Add("ProcessingStarted"));
            Events.ProcessingEnded.Subscribe(() => Lines.Add("ProcessingEnded"));
            Events.RequestFailedDueAdProviderTroubles.Subscribe(() => Lines.Add("AdFailed"));
            Events.RequestFailedDueConnectionTrouble.Subscribe(() => Lines.Add("NoAd"));
            Events.OnApplicationFocusIn.Subscribe(_ => Lines.Add("TimeAway"));
        }
    }

    private static (GameLaunch Game, SimulatedAdProvider Ads, Journal Journal) Launch(TempFolder folder, bool mayShowAds = true)
    {
        var journal = new Journal();
        // Filled in by Configure, which runs inside the GameLaunch constructor, so it is set by
        // the time AdsService.Initialize needs it.
        SimulatedAdProvider? ads = null;
        var game = new GameLaunch(folder.Path, new IngameOptions
        {
            Configure = scene =>
            {
                ads = new SceneObject("Adverts", scene.Root.Transform).AddComponent<SimulatedAdProvider>();
                // One second of play: a few frames leave the advert in front, and 1.2 seconds
                // carry it past its end.
                ads.Duration = 1f;
                journal.Listen();
            },
        }, tune: s => s.MayShowAds = mayShowAds);
        AdsService.Initialize(ads!);
        return (game, ads!, journal);
    }

    [Fact]
    public void ARewardedVideoHoldsTheOutsideStateWhileShownAndPaysWhenWatched()
    {
        using var folder = new TempFolder();
        var (game, _, journal) = Launch(folder);
        // A deconstructed tuple cannot be declared with using, so a second variable takes on the
        // disposal of the game.
        using var __ = game;
        var paid = 0;

        AdsService.ShowRewardedVideo(AdPlacement.DailyDouble, () => paid++);
        game.Host.RunFrames(5);
        Assert.Equal(State.externalActivity, StateController.CurrentState);

        game.Host.RunSeconds(1.2f);

        Assert.Equal(1, paid);
        Assert.Equal(State.idle, StateController.CurrentState);
        // Processing encloses the video: it starts before the video does and ends only after the
        // video has been watched.
        Assert.Equal(["VideoAvailable success", "ProcessingStarted", "VideoStarted", "VideoWatched", "ProcessingEnded"], journal.Lines);
    }

    [Fact]
    public void PausingBehindAnAdvertSavesNothingAndTheReturnIsNoTimeAway()
    {
        using var folder = new TempFolder();
        var (game, ads, journal) = Launch(folder);
        using var __ = game;
        AdsService.ShowRewardedVideo(AdPlacement.Area, () => { });
        game.Host.RunFrames(3);
        // Read once the advert is in front, so the comparison below covers just the pause and the
        // return.
        var saves = game.SavesWritten;

        game.Host.Runtime.SetPaused(true);
        // In an ordinary state these ten minutes would be reported as time away.
        game.Clock.AdvanceSeconds(600);
        game.Host.Runtime.SetPaused(false);

        Assert.Equal(saves, game.SavesWritten);
        Assert.DoesNotContain("TimeAway", journal.Lines);
        // The skipped reload must not stay skipped: the flag is back to true for the next return.
        Assert.True(game.Progress.mayLoadAtAppFocus);

        // Closing the advert early pays nothing and gives the game back (the failure window may take it from there).
        ads.Close();
        Assert.NotEqual(State.externalActivity, StateController.CurrentState);
        // The failure is the last line but one, as one more event follows it.
        Assert.Equal("AdFailed", journal.Lines[^2]);
    }

    [Fact]
    public void WithAdvertsSwitchedOffAVideoPaysAtOnceWithoutLeavingTheGame()
    {
        using var folder = new TempFolder();
        var (game, _, journal) = Launch(folder, mayShowAds: false);
        using var __ = game;
        var paid = 0;

        // No frame is run before the checks, so the payment must happen within this call. The
        // journal has no start and no processing, since no advert was put in front.
        AdsService.ShowRewardedVideo(AdPlacement.VideoGifts, () => paid++);

        Assert.Equal(1, paid);
        Assert.Equal(State.idle, StateController.CurrentState);
        Assert.Equal(["VideoAvailable success", "VideoWatched"], journal.Lines);
    }

    [Fact]
    public void ALaunchThatFailsBeforeEveryCityIsLoadedNeverOverwritesTheSaves()
    {
        using var folder = new TempFolder();
        using (var first = new GameLaunch(folder.Path))
        {
            first.Fund();
            Assert.True(first.Build(Burgmark.Game.City.Construction.StructureTypes.Building, Currency.Soft, 12, 1, 6), first.LastRefusal);
            first.Quit();
        }

        // Names and bytes are both kept, so a file that is added, removed or rewritten would show.
        var before = folder.Names().ToDictionary(n => n, n => File.ReadAllBytes(folder.File(n)));
        using (var broken = new GameLaunch(folder.Path, new IngameOptions
        {
            Configure = scene => scene.Progress.Parts.FillBuySpecItems = c =>
            {
                // The launch breaks off at the city with ID 2, when some cities are loaded and
                // others are not. A save from that state could replace good files with incomplete
                // data.
                if (c.ID == 2)
                {
                    throw new InvalidOperationException("a market that cannot be filled");
                }
            },
        }))
        {
            Assert.True(broken.Host.Log.Contains(LogLevel.Exception, "a market that cannot be filled"));
            Assert.False(broken.Progress.IsWorldLoaded);
            // Pausing and quitting both normally save, so both are tried against the half-loaded
            // world.
            broken.Host.Runtime.SetPaused(true);
            broken.Quit();
            Assert.True(broken.HasLogged(LogLevel.Warning, "the cities are not loaded yet; nothing is saved"));
        }

        Assert.Equal(before.Keys, folder.Names());
        Assert.All(before, f => Assert.Equal(f.Value, File.ReadAllBytes(folder.File(f.Key))));
    }
}
