/*
 * Pins the waiting times between interstitials by counting requests just before and just after
 * each limit. HarbourPlay records a request even when no advert is ready, so the counts show what
 * the pacing decided, not what was displayed. Time is moved by running frames, except for the time
 * away, which is added to the launch's clock while the runtime is paused.
 */
namespace Burgmark.Game.Tests.Economy;

/// <summary>
/// When the launched game asks for interstitials, on its fixed frame clock with the simulated advert: on a change of
/// city outside the lock-outs, and on a return after more than half a minute away.
/// </summary>
public sealed class InterstitialPacingTests
{
    private static int CityChangeRequests(HarbourPlay h) => h.Interstitials.Count(p => p == InterstitialPlacement.CityChange);

    /// <summary>
    /// Changes to the city already open, which is enough to raise a request, so no second city is
    /// needed.
    /// </summary>
    private static void ChangeCity(HarbourPlay h)
    {
        h.Game.Scene.Progress.ChangeCity(h.Game.City);
        h.Game.Hold(1);
    }

    [Theory]
    [InlineData(29f, 0)]
    [InlineData(31f, 1)]
    public void A_city_change_in_the_first_half_minute_asks_for_nothing_and_one_after_it_asks_once(float at, int requests)
    {
        using var h = new HarbourPlay();
        h.RunUntilTime(at);
        ChangeCity(h);
        Assert.Equal(requests, CityChangeRequests(h));
    }

    [Fact]
    public void A_closed_interstitial_locks_city_changes_for_90_seconds_and_a_video_watched_meanwhile_does_not_shorten_it()
    {
        using var h = new HarbourPlay();
        h.RunUntilTime(31f);
        ChangeCity(h);
        Assert.True(h.Ads.IsShowing);
        h.RunSeconds(h.Ads.Duration + 0.5f);
        // Read half a second after the advert's length has run, so the true close is a little
        // earlier: the checks at 88 and 91 fall near 88.5 s and 91.5 s of the lock-out.
        var closed = h.Now;
        Assert.False(h.Ads.IsShowing);

        // A rewarded video watched five seconds later leaves the lock-out as it was.
        h.RunUntilTime(closed + 5f);
        AdsService.ShowRewardedVideo(AdPlacement.Area, null);
        h.RunSeconds(h.Ads.Duration + 0.5f);
        Assert.Equal([AdPlacement.Area], h.Videos);

        h.RunUntilTime(closed + 10f);
        ChangeCity(h);
        // The telling check: had the video put its own 30 s in place of the 90, the lock-out would
        // have ended near 38 s and this change would ask.
        h.RunUntilTime(closed + 88f);
        ChangeCity(h);
        Assert.Equal(1, CityChangeRequests(h));

        h.RunUntilTime(closed + 91f);
        ChangeCity(h);
        Assert.Equal(2, CityChangeRequests(h));
    }

    [Fact]
    public void An_interstitial_that_was_not_ready_locks_nothing_and_a_video_watched_while_open_locks_for_30_seconds()
    {
        using var h = new HarbourPlay();
        h.RunUntilTime(30.5f);

        // The advert is busy with a video the player closes early: the city change finds no interstitial ready.
        AdsService.ShowRewardedVideo(AdPlacement.Area, null);
        h.RunSeconds(0.3f);
        Assert.True(h.Ads.IsShowing);
        ChangeCity(h);
        h.Ads.Close();
        h.RunSeconds(0.2f);
        Assert.Equal(1, CityChangeRequests(h));

        // A video watched to its end while no lock-out runs locks for 30 s.
        AdsService.ShowRewardedVideo(AdPlacement.Area, null);
        h.RunSeconds(h.Ads.Duration + 0.5f);
        var watched = h.Now;
        h.RunUntilTime(watched + 29f);
        ChangeCity(h);
        Assert.Equal(1, CityChangeRequests(h));
        // Also proves that the unready request locked nothing: made at about 30.8 s, a 90 s
        // lock-out from it would last to about 120.8 s, and this change comes at about 65.5 s.
        h.RunUntilTime(watched + 31f);
        ChangeCity(h);
        Assert.Equal(2, CityChangeRequests(h));
    }

    /// <summary>
    /// The limit is exclusive: exactly 30 s away asks for nothing.
    /// </summary>
    [Theory]
    [InlineData(30.0, 0)]
    [InlineData(30.5, 1)]
    public void A_return_after_more_than_30_seconds_away_asks_for_one_even_during_a_lock_out(double away, int requests)
    {
        using var h = new HarbourPlay();
        h.RunUntilTime(5f);
        var runtime = h.Game.Host.Runtime;
        runtime.SetPaused(true);
        h.Game.Launch.Clock.AdvanceSeconds(away);
        runtime.SetPaused(false);
        h.Game.Hold(1);
        Assert.Equal(requests, h.Interstitials.Count(p => p == InterstitialPlacement.GamePaused));
        Assert.Equal(0, CityChangeRequests(h));
    }

    [Fact]
    public void Ship_rewards_ask_for_an_interstitial_once_per_90_seconds_and_other_rewards_never()
    {
        using var h = new HarbourPlay();
        var pacing = h.Game.Host.Runtime.Scenes.FindFirstOfType<ShipInterstitialController>(includeInactive: true)!;
        h.RunUntilTime(29f);
        pacing.OnRewardGiven(RewardPlacement.Ship);
        Assert.Empty(h.Interstitials);

        h.RunUntilTime(31f);
        // These two go before the royal ship's reward, whose lock-out would otherwise hide a wrong
        // request from them.
        pacing.OnRewardGiven(RewardPlacement.RewardedVideo);
        pacing.OnRewardGiven(RewardPlacement.TutorialGoal);
        Assert.Empty(h.Interstitials);
        pacing.OnRewardGiven(RewardPlacement.RoyalShip);
        Assert.Equal([InterstitialPlacement.Ship], h.Interstitials);
        h.RunSeconds(h.Ads.Duration + 0.5f);
        var finished = h.Now;

        // About 88.5 s after the request and 85.5 s after the advert's end, so still inside the 90
        // s whichever of the two it is counted from.
        h.RunUntilTime(finished + 85f);
        pacing.OnRewardGiven(RewardPlacement.Ship);
        Assert.Single(h.Interstitials);
        h.RunUntilTime(finished + 91f);
        pacing.OnRewardGiven(RewardPlacement.Ship);
        Assert.Equal(2, h.Interstitials.Count);
    }
}
