using Burgmark.Game.Tests.City.Placement;
using Burgmark.Game.City.Areas;

namespace Burgmark.Game.Tests.UI;

/// <summary>
/// The launched game with the desktop's simulated advert, played with the pointer: signs are tapped where the camera
/// shows them and window buttons where they are drawn. Every AreaUnlocked is heard.
/// </summary>
internal sealed class AreaPlay : IDisposable
{
    private SimulatedAdProvider? ads;

    public AreaPlay()
    {
        Game = new PlayGame(new IngameOptions
        {
            Configure = scene =>
            {
                ads = new SceneObject("Adverts", scene.Root.Transform).AddComponent<SimulatedAdProvider>();
                Events.AreaUnlocked.Subscribe(a => Unlocks.Add($"{a.CityId} {a.AreaId} {a.Currency} {a.Kind}"));
            },
        });
        AdsService.Initialize(ads!);
        Ads.Duration = 3f;
    }

    public PlayGame Game { get; }

    public SimulatedAdProvider Ads => ads!;

    public List<string> Unlocks { get; } = new();

    public AreaModel Area(int id) => Game.City.Areas[id].Model;

    public AreaController? Sign(int id) => Game.City.Areas[id].Controller;

    public AreaScreenView Window => UiController.GetWindowView<AreaScreenView>()!;

    public long Soft
    {
        get => Game.City.Bank.GetWallet(Currency.Soft)!.Amount;
        set => Game.City.Bank.GetWallet(Currency.Soft)!.Amount = value;
    }

    /// <summary>The step of the tutorial that brings out the very first sign (the tutorial is not part of this test).</summary>
    public void TutorialShowsFirstSign()
    {
        Game.Host.Runtime.MakeCurrent();
        AreaController.FirstElement!.SetActive(true);
        Game.Hold(2);
    }

    /// <summary>Taps a sign's padlock where the game's camera shows it.</summary>
    public void TapSign(int id)
    {
        var box = Sign(id)!.view!.buttonGO!.GetComponent<BoxCollider>()!;
        var p = Game.Scene.Camera.MainCamera!.WorldToScreenPoint(box.WorldBounds.Center);
        Game.Host.Tap(new Vector2(p.X, p.Y));
        Game.Hold(2);
    }

    /// <summary>Taps a widget at its centre on the screen, once nothing lies over it.</summary>
    public void Press(Component widget) => Game.Press(widget);

    public void RunSeconds(float seconds)
    {
        Game.Host.Runtime.MakeCurrent();
        Game.Host.RunSeconds(seconds);
    }

    public void Dispose() => Game.Dispose();
}

/// <summary>The area window in the launched game: a tap on a sign sells the area, for soft money or for a video.</summary>
public sealed class AreaWindowTests
{
    [Fact]
    public void A_tap_on_the_first_sign_sells_the_area_its_countdown_runs_on_the_sign_and_the_new_ground_takes_a_house()
    {
        using var p = new AreaPlay();
        var g = p.Game;
        var area = p.Area(0);
        var sign = p.Sign(0)!;
        var target = new Vector3Int(19, 1, 4);
        Assert.False(g.Site.IsOnGround(new Vector3(target.x, 1, target.z)));
        p.TutorialShowsFirstSign();
        var soft = p.Soft;

        p.TapSign(0);
        Assert.True(UiController.IsShowing(WindowName.Area));
        Assert.Equal(State.ui, StateController.CurrentState);
        Assert.Equal("East Meadow", p.Window._titleField!.Content);
        Assert.Equal(BigNumber.Get(area.Price), p.Window._priceField!.Content);
        Assert.True(p.Window._rewardedButtonContainer!.ActiveSelf);

        p.Press(p.Window._buyButton!);
        Assert.Equal(soft - area.Price, p.Soft);
        Assert.Equal(new[] { "0 0 soft buy" }, p.Unlocks);
        Assert.Null(UiController.CurrentWindow);
        Assert.Equal(TimeState.Proceccing, area.timeState);
        Assert.True(sign.view!.timerGO!.ActiveSelf);
        Assert.False(sign.view.buttonGO!.ActiveSelf);

        p.RunSeconds(area.duration / 2f);
        Assert.InRange(sign.timerController!.progressBarView!.FillAmount, 0.4f, 0.6f);
        Assert.False(g.Site.IsOnGround(new Vector3(target.x, 1, target.z)));

        p.RunSeconds((area.duration / 2f) + 3f);
        Assert.Equal(TimeState.Unlocked, area.timeState);
        Assert.Equal(new[] { "0 0 soft buy", "0 0 soft open" }, p.Unlocks);
        Assert.True(g.Site.IsOnGround(new Vector3(target.x, 1, target.z)));

        // A house dragged out of the construction button onto the new ground stands there.
        g.DragOut(g.FingerFor(target));
        g.Hold(4);
        g.Release();
        Assert.True(g.BlockAt(target) is { IsPlaced: true }, "a house on the ground the area opened");
    }

    [Fact]
    public void Too_little_money_charges_nothing_and_the_popups_video_buys_the_area_while_a_closed_video_buys_nothing()
    {
        using var p = new AreaPlay();
        var area = p.Area(0);
        p.TutorialShowsFirstSign();
        p.Soft = area.Price - 1;

        p.TapSign(0);
        p.Press(p.Window._buyButton!);
        Assert.Equal(area.Price - 1, p.Soft);
        Assert.True(UiController.IsShowing(WindowName.NotEnoughMoney));
        Assert.True(UiController.IsInQueue(WindowName.Area));
        Assert.Empty(p.Unlocks);

        // The popup's video, closed before its end: nothing is bought, both windows stay.
        var popup = UiController.GetWindowView<SharedPopupView>()!;
        Assert.Same(popup.rewardButton, popup.currentButton);
        p.Press(popup.rewardButton!);
        p.RunSeconds(0.5f);
        Assert.True(p.Ads.IsShowing);
        p.Ads.Close();
        p.RunSeconds(0.5f);
        Assert.Empty(p.Unlocks);
        Assert.Equal(TimeState.Locked, area.timeState);
        Assert.True(UiController.IsInQueue(WindowName.Area));

        // The area window's own video button, watched to the end: bought with a video, every window closes.
        while (!UiController.IsShowing(WindowName.Area) && UiController.CurrentWindow is not null)
        {
            UiController.Instance!.CloseCurrentWindow();
        }

        p.Press(p.Window._rewardedButton!);
        p.RunSeconds(p.Ads.Duration + 0.5f);
        Assert.Equal(new[] { "0 0 ads buy" }, p.Unlocks);
        Assert.Equal("ads", area.Currency);
        Assert.Equal(area.Price - 1, p.Soft);
        Assert.Null(UiController.CurrentWindow);
        Assert.Equal(TimeState.Proceccing, area.timeState);
    }

    public static TheoryData<int, long, string[]> Prices => new()
    {
        // The area's price, the soft money held, and what the window announces.
        { 0, 0, new[] { "0 0 soft buy", "0 0 soft open" } },
        { 500, 500, new[] { "0 0 soft buy" } },
        { 500, 499, System.Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Prices))]
    public void The_price_shown_and_what_a_press_of_buy_does(int price, long held, string[] announced)
    {
        using var p = new AreaPlay();
        var area = p.Area(0);
        area.Price = price;
        if (price == 0)
        {
            area.duration = 0f;
        }

        p.TutorialShowsFirstSign();
        p.Soft = held;
        p.TapSign(0);
        Assert.Equal(price == 0 ? "Free" : BigNumber.Get(price), p.Window._priceField!.Content);
        Assert.Equal(price != 0, p.Window._rewardedButtonContainer!.ActiveSelf);

        p.Press(p.Window._buyButton!);
        Assert.Equal(announced, p.Unlocks);
        Assert.Equal(held >= price ? held - price : held, p.Soft);
        Assert.Equal(held >= price ? null : (WindowName?)WindowName.NotEnoughMoney, UiController.CurrentWindow?.Name);
    }

    [Fact]
    public void An_opening_without_an_area_is_logged_and_sells_nothing()
    {
        using var p = new AreaPlay();
        var soft = p.Soft;
        UiController.ShowWindow(WindowName.Area);
        Assert.True(UiController.IsShowing(WindowName.Area));
        Assert.True(p.Game.Launch.HasLogged(Engine.Platform.LogLevel.Error, "opened without an area"));
        Assert.False(p.Window._buyButton!.Interactable);
        p.Window._buyButton.OnClick.Invoke();
        p.Window._rewardedButton!.OnClick.Invoke();
        p.RunSeconds(p.Ads.Duration + 0.5f);
        Assert.Empty(p.Unlocks);
        Assert.Equal(soft, p.Soft);
        Assert.False(p.Ads.IsShowing);
    }
}
