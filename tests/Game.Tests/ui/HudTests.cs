/*
 * Checks what the head-up display shows and how soon it catches up with the game behind it.
 * HudFixture supplies the display with its build controller, economy and city; a test changes one
 * of those or publishes a global event, then reads the view. The pool counter is read one frame
 * after a change, while wallet, window and specialization changes are read at once. The
 * debug-button test makes its own host, because it has to choose the kind of build.
 */
namespace Burgmark.Game.Tests.UI;

public class HudTests
{
    [Fact]
    public void TheHousesPoolCounterFollowsBothValuesAndTurnsRedWhenFull()
    {
        // The values go in through the setup callback, so the first "3 / 4" is already on the
        // label without a frame being run here.
        using var hud = new HudFixture(setup: (build, _) =>
        {
            build.PoolSize = 4;
            build.HouseBlocksCount = 3;
        });
        var label = hud.View.housesPoolSizeLabel!;
        var background = hud.View._houseCapacityBackground!;
        Assert.Equal("3 / 4", label.Content);
        Assert.Equal(UiColor.White, background.Color);

        hud.Build.HouseBlocksCount = 4;
        hud.Frames(1);
        Assert.Equal("4 / 4", label.Content);
        Assert.Equal(hud.View._houseCapacityBackgroundFilled, background.Color);

        // Dropping from 4 of 4 to 3 of 4 must bring white back, so the filled colour cannot be a
        // one-way switch.
        hud.Build.HouseBlocksCount = 3;
        hud.Frames(1);
        Assert.Equal(UiColor.White, background.Color);

        hud.Build.PoolSize = 8;
        hud.Frames(1);
        Assert.Equal("3 / 8", label.Content);
    }

    [Fact]
    public void PausingChangesNothingAndResumingHidesTheTextsForOneFrameAndRefreshesTheDashboards()
    {
        using var hud = new HudFixture();
        Events.LevelLoaded.Publish();
        var texts = hud.View.texts.Where(t => t.SceneObject.ActiveSelf).ToArray();
        Assert.NotEmpty(texts);
        // One label is destroyed before the focus events, so the redraw has to get through with a
        // dead text; Skip(1) leaves it out of the checks.
        var gone = texts[0];
        SceneObject.Destroy(gone.SceneObject);
        hud.Frames(1);

        Events.OnApplicationFocus.Publish(true);
        Assert.All(texts.Skip(1), t => Assert.True(t.SceneObject.ActiveSelf));
        Assert.Equal(0, hud.Build.DashboardRefreshes);

        // In this event true goes with pausing and false with resuming, so the hiding and the
        // single dashboard refresh belong to false.
        Events.OnApplicationFocus.Publish(false);
        Assert.All(texts.Skip(1), t => Assert.False(t.SceneObject.ActiveSelf));
        Assert.Equal(1, hud.Build.DashboardRefreshes);
        hud.Frames(1);
        Assert.All(texts.Skip(1), t => Assert.True(t.SceneObject.ActiveSelf));
    }

    [Fact]
    public void TheTextsOfTheAreaSignsAreRedrawnToo()
    {
        using var hud = new HudFixture();
        var entrances = new SceneObject(IngameView.EntrancesName);
        var sign = new SceneObject("Sign", entrances.Transform);
        var text = sign.AddComponent<WorldText>();
        // The sign is switched off before the level loads, so its text is found only if the search
        // includes inactive objects.
        sign.SetActive(false);

        Events.LevelLoaded.Publish();

        Assert.Equal(new[] { text }, hud.View.textMeshes);
    }

    [Fact]
    public void WalletsAndTheFirstItemAreReachedByCurrencyAndIndex()
    {
        using var hud = new HudFixture();

        Assert.Same(hud.Chip(Currency.Soft), hud.Hud.GetCash(Currency.Soft).GetCashView());
        Assert.Throws<KeyNotFoundException>(() => hud.Hud.GetCash(Currency.Meat));

        hud.Hud.EnableFirstItem(false);
        Assert.False(hud.Item.aggregatorGO!.ActiveSelf);
        hud.Hud.objectItems.Clear();
        Assert.Throws<InvalidOperationException>(() => hud.Hud.EnableFirstItem(true));
        Assert.Throws<InvalidOperationException>(() => hud.Hud.LockFirstItemDrag(true));
        Assert.Throws<InvalidOperationException>(() => hud.Hud.LockFirstItemTouch(true));
    }

    [Fact]
    public void TheEconomyShowsAndHidesAWalletOnTheDisplay()
    {
        using var hud = new HudFixture();

        // Despite the method's name, false hides the wallet and true shows it.
        hud.Economy.SetCurrencyLockState(Currency.Wood, false);
        Assert.False(hud.Chip(Currency.Wood).SceneObject.ActiveSelf);
        hud.Economy.SetCurrencyLockState(Currency.Wood, true);
        Assert.True(hud.Chip(Currency.Wood).SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheDisplayHidesWhileAWindowIsOpen()
    {
        using var hud = new HudFixture();

        hud.Ui.Open(WindowName.AdsFailed);
        Assert.False(hud.View.SceneObject.ActiveSelf);
        hud.Ui.Manager.CloseCurrentWindow();
        Assert.True(hud.View.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheDebugButtonShowsInADebugBuildOnly(bool debugBuild)
    {
        using var host = Burgmark.Game.Tests.Kernel.TestHosts.Create(debugBuild);
        UiRootParts? parts = null;
        Burgmark.Game.Tests.Kernel.TestHosts.LoadScene(host, () => parts = UiRoot.Build());
        host.Frame();

        Assert.Equal(debugBuild, parts!.Hud.debugButton!.ActiveSelf);
    }

    [Fact]
    public void ANewSpecializationOfTheOpenCityRebuildsTheConstructionMenu()
    {
        using var hud = new HudFixture(specs: [Currency.Soft, Currency.Bread]);
        Assert.Null(hud.Fan.GetItem(Currency.Wood));

        hud.City.AddSpecialization(Currency.Wood);

        Assert.NotNull(hud.Fan.GetItem(Currency.Wood));
        Assert.True(hud.Fan.GetItem(Currency.Wood)!.SceneObject.ActiveSelf);
    }
}
