using System.Globalization;
using System.Numerics;
using System.Text;
using Burgmark.Desktop.Tests.Launch;
using Burgmark.Desktop.Tests.Support;
using Burgmark.Engine.Scene;
using Burgmark.Engine.UI;
using Burgmark.Game.Economy;
using Burgmark.Game.Kernel;
using Burgmark.Game.Persistence;
using Burgmark.Game.UI;

namespace Burgmark.Desktop.Tests.Transfer;

/// <summary>
/// Goods sent between cities in the real executable, by taps replayed from an input script written from where this
/// process's own headless game puts the buttons: the setup window on its two tabs, the goods on their way on the world
/// map, the cancel question and the delivered goods waiting to be claimed, each pictured; the saves after the run
/// hold what the taps did. BURGMARK_SCREENSHOTS keeps the pictures.
/// </summary>
// Opens a game in this process (static game state), so never beside another test that does.
[Collection(WindowCollection.Name)]
public sealed class TransferWindowTests
{
    private const int Width = 1280;
    private const int Height = 720;

    /// <summary>The first tap comes once the city has faded in.</summary>
    private const int FirstTap = 300;

    private const int TapGap = 60;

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
            var result = Run(data, script, FrameAfter(afterTap), shot);
            var picture = PngImage.Load(shot);
            Assert.Equal((Width, Height), (picture.Width, picture.Height));
            var parchment = Share(picture, (r, g, b) => Math.Abs(r - 226) < 24 && Math.Abs(g - 214) < 24 && Math.Abs(b - 184) < 26);
            if (name.StartsWith("transfer-setup", StringComparison.Ordinal))
            {
                // A full-screen window: parchment over most of the screen.
                Assert.True(parchment > 0.4, $"{name}: parchment covers {parchment:P0}\n{result}");
            }

            if (name == "transfer-setup-amount")
            {
                var gold = Share(picture, (r, g, b) => Math.Abs(r - 233) < 12 && Math.Abs(g - 169) < 14 && Math.Abs(b - 59) < 16);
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
                var ribbon = Share(picture, (r, g, b) => Math.Abs(r - 185) < 16 && Math.Abs(g - 71) < 16 && Math.Abs(b - 58) < 16);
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
        var result = Run(data, look, FrameAfter(2) + 30, shot);
        Assert.Equal((Width, Height), (PngImage.Load(shot).Width, PngImage.Load(shot).Height));
        Assert.Equal(120, ReadPlayer(data).Transfer!.Cash.amount);

        // The same again with the tap on the marker: the wood is in the second city.
        var claimed = folder.Combine("data-claimed");
        PrepareSave(claimed, delivered: true);
        result = Run(claimed, script, FrameAfter(3), ScreenshotFolder.For("transfer-claimed"));
        Assert.Equal(0, ReadPlayer(claimed).Transfer?.Cash.amount ?? 0);
        Assert.Equal(wood0, WalletOf(claimed, "Ashford0", Currency.Wood));
        Assert.True(wood1 + 120 == WalletOf(claimed, "Thornbury1", Currency.Wood), result.ToString());
    }

    private static int FrameAfter(int taps) => FirstTap + (taps * TapGap);

    private static ProcessResult Run(string data, string script, int frames, string shot)
    {
        var result = DesktopProcess.Run(
            ["--size", $"{Width}x{Height}", "--data-dir", data, "--replay", script, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--screenshot", shot],
            timeout: TimeSpan.FromMinutes(10));
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.True(File.Exists(shot), $"no screenshot at {shot}\n{result}");
        return result;
    }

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
            SendWood(game);
            var timer = TransferController.Instance!.CurrentTimer!;
            timer.ReduceTime(timer.CurrentTime - 0.1f);
            game.Host.RunUntil(() => TransferController.Instance!.State == TransferStates.Finished, 60);
        }

        var wood = (game.City(0).Bank.GetWallet(Currency.Wood).Amount, game.City(1).Bank.GetWallet(Currency.Wood).Amount);
        game.Quit();
        return wood;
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
        var ui = UiSystem.Get(game.Host.Runtime)!;
        game.Host.RunFrames(120);
        Vector2 At(Component c)
        {
            ui.Refresh();
            return c.GetComponent<RectTransform>()!.ScreenRect.Center;
        }

        var places = new Dictionary<string, Vector2>(StringComparer.Ordinal);
        var hud = game.Scene.Ui.Hud;
        places["map"] = At(hud.GlobalMapBtn!.GetComponent<Button>()!);
        if (delivered)
        {
            SendWood(game);
            var timer = TransferController.Instance!.CurrentTimer!;
            timer.ReduceTime(timer.CurrentTime - 0.1f);
            game.Host.RunUntil(() => TransferController.Instance!.State == TransferStates.Finished, 60);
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

        var setup = UiController.GetWindowView<TransferSetupScreenView>()!;
        places["wood"] = At(setup.GetCurrencyItem(Currency.Wood)!);
        var c = TransferController.Instance!;
        c.OnCurrencySelected(Currency.Wood);
        game.Host.Frame();
        places["node0"] = At(map.nodeWidgets.Single(w => w.Node.Index == 0).Button);
        places["node1"] = At(map.nodeWidgets.Single(w => w.Node.Index == 1).Button);
        c.GetNode(0)!.OnNodeClick();
        c.GetNode(1)!.OnNodeClick();
        game.Host.Frame();
        places["send"] = At(setup.applyAmountButton!);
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

    /// <summary>An input script: the pointer goes to each place, presses for two frames and lets go, one place a second.</summary>
    internal static string WriteScript(string path, IEnumerable<Vector2> taps, int gap = TapGap)
    {
        var dt = (1f / 60f).ToString("R", CultureInfo.InvariantCulture);
        var text = new StringBuilder("burgmark-input 2\n");
        text.Append(CultureInfo.InvariantCulture, $"0 0 0 0 0 {dt}\n");
        var frame = FirstTap;
        foreach (var p in taps)
        {
            var x = (int)MathF.Round(p.X);
            var y = (int)MathF.Round(p.Y);
            text.Append(CultureInfo.InvariantCulture, $"{frame - 1} {x} {y} 0 0 {dt}\n");
            text.Append(CultureInfo.InvariantCulture, $"{frame} {x} {y} 1 0 {dt}\n");
            text.Append(CultureInfo.InvariantCulture, $"{frame + 2} {x} {y} 0 0 {dt}\n");
            frame += gap;
        }

        File.WriteAllText(path, text.ToString());
        return path;
    }

    private static PlayerData ReadPlayer(string data)
    {
        using var game = new SavedGame(data);
        var player = ProgressController.GetPlayerData();
        return player;
    }

    private static long WalletOf(string data, string city, Currency currency)
    {
        using var game = new SavedGame(data);
        return game.Scene.World.AllCities.Single(c => c.Name == city).Bank.GetWallet(currency).Amount;
    }

    private static double Share(PngImage picture, Func<int, int, int, bool> match)
    {
        var n = 0;
        for (var y = 0; y < picture.Height; y += 2)
        {
            for (var x = 0; x < picture.Width; x += 2)
            {
                var v = picture[x, y];
                var (r, g, b) = ((int)(v >> 24) & 255, (int)(v >> 16) & 255, (int)(v >> 8) & 255);
                if (match(r, g, b))
                {
                    n++;
                }
            }
        }

        return n / (double)((picture.Width / 2) * (picture.Height / 2));
    }
}
