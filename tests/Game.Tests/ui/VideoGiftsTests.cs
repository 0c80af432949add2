using Burgmark.Game.Tests.Economy;

namespace Burgmark.Game.Tests.UI;

/// <summary>
/// The video gifts in the launched game, played with the pointer: the gift button opens the window, its watch button
/// runs the simulated video, and every close hides the button for its cool-down.
/// </summary>
public sealed class VideoGiftsTests
{
    private static VideoGiftsView View => UiController.GetWindowView<VideoGiftsView>()!;

    private static void Open(HarbourPlay h)
    {
        h.Press(h.Harbour.GiftButton.button!);
        Assert.True(UiController.IsShowing(WindowName.VideoGifts));
    }

    [Fact]
    public void A_city_without_soft_income_offers_and_pays_a_gift_of_0_and_the_window_closes_after_the_video()
    {
        using var h = new HarbourPlay();
        var button = h.Harbour.GiftButton.SceneObject;
        Assert.True(button.ActiveSelf);
        Open(h);
        Assert.Equal("+" + BigNumber.Get(0), View.textRevenue!.Content);

        var soft = h.Wallet(Currency.Soft);
        h.Press(View.btnAds!);
        h.RunSeconds(h.Ads.Duration + 0.5f);
        Assert.Equal(soft, h.Wallet(Currency.Soft));
        Assert.Equal([AdPlacement.VideoGifts], h.Videos);
        Assert.False(UiController.IsInQueue(WindowName.VideoGifts));
        Assert.False(button.ActiveSelf);
    }

    [Fact]
    public void A_watched_video_pays_the_offer_once_and_a_failed_one_leaves_the_window_open_with_the_same_offer()
    {
        using var h = new HarbourPlay();
        Assert.True(h.Game.Launch.Build(StructureTypes.Building, Currency.Soft, 12, 1, 6), h.Game.Launch.LastRefusal);
        h.Game.Hold(2);
        Open(h);
        var offer = h.Harbour.VideoGifts._revenue;
        Assert.True(offer > 0, "a house earns soft money");
        Assert.Equal(offer, EconomyController.GetCurrentRevenue(Currency.Soft, VideoGiftsController.earningTimeSec));
        Assert.Equal("+" + BigNumber.Get(offer), View.textRevenue!.Content);

        // Closed early: nothing is paid, the window and its offer stay.
        h.Press(View.btnAds!);
        h.RunSeconds(1f);
        h.Ads.Close();
        h.Game.Hold(2);
        Assert.True(UiController.IsInQueue(WindowName.VideoGifts));

        // The failure is told in its own popup over the window; once that is closed the offer is there as it was.
        Assert.Equal(WindowName.AdsFailed, UiController.CurrentWindow?.Name);
        UiController.Instance!.CloseCurrentWindow();
        h.Game.Hold(2);
        Assert.True(UiController.IsShowing(WindowName.VideoGifts));
        Assert.Equal("+" + BigNumber.Get(offer), View.textRevenue.Content);
        Assert.DoesNotContain(RewardPlacement.RewardedVideo, h.Rewards);

        // The wallet as the window closes (the gift is paid right after) and as the gift is announced.
        var closedAt = new List<long>();
        var paid = new List<long>();
        using var closes = Events.WindowClosedAny.Subscribe(w =>
        {
            if (w == WindowName.VideoGifts)
            {
                closedAt.Add(h.Wallet(Currency.Soft));
            }
        });
        using var rewards = Events.RewardGiven.Subscribe(p =>
        {
            if (p == RewardPlacement.RewardedVideo)
            {
                paid.Add(h.Wallet(Currency.Soft));
            }
        });
        h.Press(View.btnAds!);
        h.RunSeconds(h.Ads.Duration + 0.5f);
        Assert.Equal(Assert.Single(closedAt) + offer, Assert.Single(paid));
        h.RunSeconds(10f);
        Assert.Single(paid);
        Assert.Equal([AdPlacement.VideoGifts], h.Videos);
        Assert.False(UiController.IsInQueue(WindowName.VideoGifts));
    }

    [Fact]
    public void A_close_hides_the_gift_button_for_40_seconds_and_a_second_close_restarts_the_one_cool_down()
    {
        using var h = new HarbourPlay();
        var button = h.Harbour.GiftButton.SceneObject;
        Open(h);
        h.Press(h.Game.Scene.Ui.Cross);
        Assert.False(UiController.IsInQueue(WindowName.VideoGifts));
        Assert.False(button.ActiveSelf);
        var closed = h.Now;

        h.RunUntilTime(closed + 39f);
        Assert.False(button.ActiveSelf);
        h.RunUntilTime(closed + 41f);
        Assert.True(button.ActiveSelf);

        // Two closes twenty seconds apart (the second also through the close handler): the button waits 40 s from the last.
        Open(h);
        h.Press(h.Game.Scene.Ui.Cross);
        var first = h.Now;
        h.RunUntilTime(first + 20f);
        var gifts = h.Harbour.VideoGifts;
        gifts.OnCloseButtonPressed();
        gifts.RestartTimer();
        var second = h.Now;
        h.RunUntilTime(first + 45f);
        Assert.False(button.ActiveSelf);
        Assert.False(gifts.HasGifts);
        h.RunUntilTime(second + 41f);
        Assert.True(button.ActiveSelf);
    }
}
