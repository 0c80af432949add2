using Burgmark.Desktop.Tests.Launch;
using Burgmark.Engine.UI;
using Burgmark.Game.UI;

namespace Burgmark.Desktop.Tests.Transfer;

/// <summary>
/// Goods sent between cities in the real executable, by taps replayed from an input script written from where this
/// process's own headless game puts the buttons: the setup window on its two tabs, the goods on their way on the world
/// map, the cancel question and the delivered goods waiting to be claimed, each pictured; the saves after the run
/// hold what the taps did. BURGMARK_SCREENSHOTS keeps the pictures.
/// </summary>
public sealed class TransferWindowTests : WindowTests
{
    [WindowFact]
    public void WoodIsSetUpSentAndCancelledByTapsInTheWindow()
    {
        using var folder = new TempFolder();
        var places = Places(folder.Combine("layout"), delivered: false);
        var taps = new[] { "map", "transfer", "wood", "node0", "node1", "send", "cancel" };
        var script = WriteScript(folder.Combine("send.input"), taps.Select(t => places[t]));

        var shots = new List<(string Name, int AfterTap)>
        {
            ("transfer-setup-currency", 2),
            ("transfer-setup-amount", 5),
            ("transfer-route-travelling", 6),
            ("transfer-cancel-popup", 7),
        };
        foreach (var (name, afterTap) in shots)
        {
            var data = folder.Combine("data-" + name);
            PrepareSave(data, delivered: false);
            var shot = ScreenshotFolder.For(name);
            var result = ReplayRun.Shot(data, shot, FrameAfter(afterTap), script);
            var picture = PngImage.Load(shot);
            Assert.Equal((ReplayRun.Width, ReplayRun.Height), (picture.Width, picture.Height));
            var parchment = picture.Share((r, g, b) => Math.Abs(r - 226) < 24 && Math.Abs(g - 214) < 24 && Math.Abs(b - 184) < 26);
            if (name.StartsWith("transfer-setup", StringComparison.Ordinal))
            {
                // A full-screen window: parchment over most of the screen.
                Assert.True(parchment > 0.4, $"{name}: parchment covers {parchment:P0}\n{result}");
            }

            if (name == "transfer-setup-amount")
            {
                var gold = picture.Share((r, g, b) => Math.Abs(r - 233) < 12 && Math.Abs(g - 169) < 14 && Math.Abs(b - 59) < 16);
                Assert.True(gold > 0.004, $"the slider's gold fill covers {gold:P2}");
            }

            if (name == "transfer-route-travelling")
            {
                // Paid and on its way, as the quit at the end saved it.
                var player = ReadPlayer(data);
                Assert.Equal(120, player.Transfer!.Cash.amount);
                Assert.Equal(Currency.Wood, player.Transfer.Cash.currency);
                Assert.Equal(0, WalletOf(data, "Ashford0", Currency.Wood));
            }

            if (name == "transfer-cancel-popup")
            {
                var ribbon = picture.Share((r, g, b) => Math.Abs(r - 185) < 16 && Math.Abs(g - 71) < 16 && Math.Abs(b - 58) < 16);
                Assert.True(ribbon > 0.002, $"the popup's red ribbon covers {ribbon:P2}");
            }
        }
    }

    [WindowFact]
    public void DeliveredWoodIsClaimedByATapOnTheMarker()
    {
        using var folder = new TempFolder();
        var places = Places(folder.Combine("layout"), delivered: true);
        var look = WriteScript(folder.Combine("look.input"), new[] { places["map"], places["transfer"] });
        var script = WriteScript(folder.Combine("claim.input"), new[] { places["map"], places["transfer"], places["marker"] });

        // The route view with the goods waiting at the destination.
        var data = folder.Combine("data-claim");
        var (wood0, wood1) = PrepareSave(data, delivered: true);
        var shot = ScreenshotFolder.For("transfer-claim");
        ReplayRun.Picture(data, shot, FrameAfter(2) + 30, look);
        Assert.Equal(120, ReadPlayer(data).Transfer!.Cash.amount);

        // The same again with the tap on the marker: the wood is in the second city.
        var claimed = folder.Combine("data-claimed");
        PrepareSave(claimed, delivered: true);
        var result = ReplayRun.Shot(claimed, ScreenshotFolder.For("transfer-claimed"), FrameAfter(3), script);
        Assert.Equal(0, ReadPlayer(claimed).Transfer?.Cash.amount ?? 0);
        Assert.Equal(wood0, WalletOf(claimed, "Ashford0", Currency.Wood));
        Assert.True(wood1 + 120 == WalletOf(claimed, "Thornbury1", Currency.Wood), result.ToString());
    }

    internal static int FrameAfter(int taps) => ReplayRun.FirstTap + (taps * ReplayRun.TapGap);

    /// <summary>
    /// A save with the second city open: fresh, or with 120 wood from the first city delivered to the second and not
    /// yet claimed. Returns the cities' wood outside the transfer.
    /// </summary>
    private static (long Wood0, long Wood1) PrepareSave(string data, bool delivered)
    {
        using var game = new SavedGame(data);
        game.Scene.World.SetCityUnlocked(1);
        if (delivered)
        {
            SendAndDeliverWood(game);
        }

        var wood = (game.City(0).Bank.GetWallet(Currency.Wood).Amount, game.City(1).Bank.GetWallet(Currency.Wood).Amount);
        game.Quit();
        return wood;
    }

    /// <summary>Wood sent from the first city to the second and arrived there, not yet claimed.</summary>
    private static void SendAndDeliverWood(SavedGame game)
    {
        SendWood(game);
        var timer = TransferController.Instance!.CurrentTimer!;
        timer.ReduceTime(timer.CurrentTime - 0.1f);
        game.Host.RunUntil(() => TransferController.Instance!.State == TransferStates.Finished, 60);
    }

    internal static void SendWood(SavedGame game)
    {
        UiController.ShowWindow(WindowName.Global);
        GlobalMapController.Instance!.OnTransferButtonClick();
        var c = TransferController.Instance!;
        c.OnCurrencySelected(Currency.Wood);
        c.GetNode(0)!.OnNodeClick();
        c.GetNode(1)!.OnNodeClick();
        Assert.True(c.OnAmountSelected(1f));
        game.Host.Frame();
    }

    /// <summary>Where, on a 1280 × 720 window, each button of the way through a transfer is.</summary>
    internal static Dictionary<string, Vector2> Places(string folder, bool delivered)
    {
        using var game = new SavedGame(folder);
        game.Scene.World.SetCityUnlocked(1);
        game.Host.RunFrames(120);
        Vector2 At(Component c) => game.Centre(c);

        var places = new Dictionary<string, Vector2>(StringComparer.Ordinal);
        var hud = game.Scene.Ui.Hud;
        places["map"] = At(hud.GlobalMapBtn!.GetComponent<Button>()!);
        if (delivered)
        {
            SendAndDeliverWood(game);
            UiController.Instance!.CloseWindows();
        }

        UiController.ShowWindow(WindowName.Global);
        game.Host.Frame();
        var map = (GlobalMapView)UiController.GetWindow(WindowName.Global)!.View;
        places["transfer"] = At(map.TransferButton!.GetComponent<Button>()!);
        GlobalMapController.Instance!.OnTransferButtonClick();
        game.Host.RunFrames(60);
        if (delivered)
        {
            places["marker"] = At(map.marker!);
            return places;
        }

        var c = ChooseWoodRoute(game, map, places, to: 1);
        Assert.True(c.OnAmountSelected(1f));
        game.Host.RunFrames(10);
        places["cancel"] = At(map.cancelButton!);
        c.OnCancellButtonClick();
        game.Host.RunFrames(10);
        places["confirm"] = At(((SharedPopupView)UiController.GetWindow(WindowName.TransferCancel)!.View).currentButton!);
        c.OnCancellApproved();
        game.Host.RunFrames(10);
        places["close"] = At(map.GetComponentsInChildren<Button>(includeInactive: false).First(b => b.SceneObject.Name == "Close"));
        return places;
    }

    /// <summary>
    /// In the open transfer setup: notes where the wood is, then chooses it, notes where the first city's node and
    /// city <paramref name="to"/>'s are ("node0", "node" and the number), chooses that route and notes the send button.
    /// </summary>
    internal static TransferController ChooseWoodRoute(SavedGame game, GlobalMapView map, Dictionary<string, Vector2> places, int to)
    {
        var setup = UiController.GetWindowView<TransferSetupScreenView>()!;
        places["wood"] = game.Centre(setup.GetCurrencyItem(Currency.Wood)!);
        var c = TransferController.Instance!;
        c.OnCurrencySelected(Currency.Wood);
        game.Host.Frame();
        foreach (var node in new[] { 0, to })
        {
            places["node" + node.ToString(System.Globalization.CultureInfo.InvariantCulture)] = game.Centre(map.nodeWidgets.Single(w => w.Node.Index == node).Button);
        }

        c.GetNode(0)!.OnNodeClick();
        c.GetNode(to)!.OnNodeClick();
        game.Host.Frame();
        places["send"] = game.Centre(setup.applyAmountButton!);
        return c;
    }

    /// <summary>An input script: one tap a place, a second apart (or <paramref name="gap"/> frames), from the first tap's frame.</summary>
    internal static string WriteScript(string path, IEnumerable<Vector2> taps, int gap = ReplayRun.TapGap) =>
        TapScript.Taps(taps, gap).Save(path);

    internal static PlayerData ReadPlayer(string data)
    {
        using var game = new SavedGame(data);
        return ProgressController.GetPlayerData();
    }

    private static long WalletOf(string data, string city, Currency currency)
    {
        using var game = new SavedGame(data);
        return game.Scene.World.AllCities.Single(c => c.Name == city).Bank.GetWallet(currency).Amount;
    }
}
