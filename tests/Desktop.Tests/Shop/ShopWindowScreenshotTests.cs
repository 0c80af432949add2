using Burgmark.Desktop.Tests.Launch;
using Burgmark.Engine.UI;
using Burgmark.Game.Economy.Production;
using Burgmark.Game.City.Markets;
using Burgmark.Game.UI;

namespace Burgmark.Desktop.Tests.Shop;

/// <summary>
/// The shop's windows in the real executable, by replayed taps on a prepared town: a market's board button opens the
/// market window over the blurred town (five cards: the soft and wood upgrades, the offers of stone and bread, the
/// living-house capacity), a tap on a house opens its building window, and with no tap the boards stand above a house
/// and the market. BURGMARK_SCREENSHOTS keeps the pictures.
/// </summary>
public sealed class ShopWindowScreenshotTests : WindowTests
{
    /// <summary>The city has faded in well before this frame (the recorded first house presses at frame 234).</summary>
    private const int TapFrame = 330;

    private const int LastFrame = 400;

    private static readonly Vector3Int House = new(10, 1, 5);
    private static readonly Vector3Int Market = new(15, 1, 9);

    [WindowFact]
    public void TheMarketWindowTheBuildingWindowAndTheBoardsOverTheTown()
    {
        using var folder = new TempFolder();
        var prepared = folder.Combine("prepared");
        var (marketButton, houseTop) = Prepare(prepared);

        var market = Run(folder, prepared, "shop-market-window", marketButton);
        var building = Run(folder, prepared, "shop-building-window", houseTop);
        var boards = Run(folder, prepared, "shop-boards", null);

        // A parchment panel in the middle of each window, with the gold buy buttons of its cards on it.
        var parchment = Palette.Parchment;
        foreach (var (shot, cards) in new[] { (market, 5), (building, 1) })
        {
            Assert.True(Count(shot, Width / 2 - 300, Height / 2 + 138, 600, 12, c => Near(c, parchment, 0.06f)) > 3000, $"no parchment panel under the cards in {shot.Path}");
            Assert.True(Count(shot, Width / 2 - 200, 120, 400, 80, c => Near(c, Palette.Ribbon, 0.08f)) > 2000, $"no title ribbon in {shot.Path}");
            var gold = Count(shot, 60, Height / 2 - 40, Width - 120, 260, c => Near(c, Palette.ButtonGold, 0.08f));
            Assert.True(gold > 400 * cards, $"{gold} pixels of gold buy buttons in {shot.Path}");
        }

        // Without a window the town shows with its boards: parchment above the house and the market's round button.
        Assert.True(Count(boards, (int)houseTop.X - 120, (int)houseTop.Y - 140, 240, 140, c => Near(c, parchment, 0.08f)) > 300, "no board above the house");
        Assert.True(Count(boards, (int)marketButton.X - 40, (int)marketButton.Y - 40, 80, 80, c => Near(c, Palette.WoodFrame, 0.1f)) > 60, "no market button above the market");
    }

    /// <summary>A start city with money, a house and a market, owning soft money and wood; where to tap the market's button and the house.</summary>
    private static (Vector2 MarketButton, Vector2 HouseTop) Prepare(string data)
    {
        using var layout = new SavedGame(data);
        var scene = layout.Scene;
        layout.Host.Runtime.MakeCurrent();
        foreach (var c in new[] { Currency.Soft, Currency.Wood, Currency.Stone })
        {
            Assert.True(scene.Economy.Change(500_000, c));
        }

        SavedGame.Build(scene.Site, StructureTypes.Building, Currency.Soft, House);
        SavedGame.Build(scene.Site, StructureTypes.Market, Currency.Hard, Market);
        var city = World.CurrentCity!;
        city.Specializations.Clear();
        city.Specializations.AddRange([Currency.Soft, Currency.Wood]);
        city.Market.SpecItems = [new SpecItem(Currency.Soft, 2), new SpecItem(Currency.Wood, 2)];
        city.Market.BuildingItems.Clear();
        layout.Host.RunFrames(5);

        var market = scene.Site.marketBuildingList.Single();
        var board = scene.Ui.Canvas.SceneObject.GetComponentsInChildren<DashboardView>().Single(v => ReferenceEquals(v.Board, market.dashboard));
        var button = board.SceneObject.Transform.Find("MarketPlaceBtn")!.SceneObject.GetComponent<RectTransform>()!.ScreenRect.Center;
        var top = scene.Camera.MainCamera!.WorldToScreenPoint(new Vector3(House.x, House.y, House.z));
        layout.Quit();
        return (button, new Vector2(top.X, top.Y));
    }

    private static PngShot Run(TempFolder folder, string prepared, string name, Vector2? tap)
    {
        var data = folder.Combine(name);
        CopyFolder(prepared, data);
        var script = new TapScript(new Vector2(Width - 40, Height / 2f));
        if (tap is { } at)
        {
            script.Tap(TapFrame, at);
        }

        var shot = ScreenshotFolder.For(name);
        var image = ReplayRun.Picture(data, shot, LastFrame, script.Still(LastFrame - 1, tap).Save(folder.Combine(name + ".input")));
        return new PngShot(image, shot);
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    private static bool Near(UiColor c, UiColor target, float tolerance) =>
        Math.Abs(c.R - target.R) <= tolerance && Math.Abs(c.G - target.G) <= tolerance && Math.Abs(c.B - target.B) <= tolerance;

    private static int Count(PngShot shot, int x0, int y0, int w, int h, Func<UiColor, bool> test) =>
        shot.Image.Count(x0, y0, w, h, (r, g, b) => test(UiColor.FromBytes((byte)r, (byte)g, (byte)b, 255)));

    private sealed record PngShot(PngImage Image, string Path);
}
