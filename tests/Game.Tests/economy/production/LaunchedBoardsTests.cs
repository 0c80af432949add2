/*
 * Launches the game, builds houses through its own build call and reads back what their boards
 * show on the canvas. `ViewOf` leads from a building to the single view that shows its board, and
 * `PerHour` writes the income text expected on it. Screen positions and culling are read only
 * after frames have run. One test closes a game and launches a second on the same folder, so that
 * its buildings come from what the first one left there.
 */
using Burgmark.Engine.Rendering;
using Burgmark.Game.Tests.Persistence;
using Burgmark.Game.Economy.Production;
using L10n = Burgmark.Game.Kernel.Localization.Localization;

namespace Burgmark.Game.Tests.Economy.Production;

/// <summary>The buildings' boards in the game as launched: drawn above their buildings, filling out of step.</summary>
public sealed class LaunchedBoardsTests
{
    /// <summary>
    /// Multiplies before cutting to a whole number, so an income below one coin a second still
    /// counts: 0.25 a second gives 900 an hour, where cutting first would give 0.
    /// </summary>
    private static string PerHour(double perSecond) => "+" + BigNumber.Get((long)(perSecond * 3600d)) + "/" + L10n.GetString("TimeUnits.Hours");

    /// <summary>
    /// Matches by reference, so a view showing another building's board does not count. It fails
    /// when no view shows the board and also when two do.
    /// </summary>
    private static DashboardView ViewOf(GameLaunch game, Building building)
    {
        var board = Assert.IsAssignableFrom<BuildingDashboard>(building.dashboard);
        return Assert.Single(game.Scene.Ui.Canvas.SceneObject.GetComponentsInChildren<DashboardView>(), v => ReferenceEquals(v.Board, board));
    }

    [Fact]
    public void AHouseBuiltInTheGameShowsItsBoardAboveItWithItsIncomePerHour()
    {
        using var game = GameLaunch.Fresh();
        game.Fund();
        // The two blocks stand on one another at heights 1 and 2 and must join into one house,
        // which the single entry in `houseBuildingList` confirms below.
        Assert.True(game.Build(StructureTypes.Building, Currency.Soft, 10, 1, 5), game.LastRefusal);
        Assert.True(game.Build(StructureTypes.Building, Currency.Soft, 10, 2, 5), game.LastRefusal);
        game.Host.RunFrames(3);

        var house = Assert.Single(game.Site.houseBuildingList);
        var view = ViewOf(game, house);
        var anchor = view.GetComponent<WorldAnchor>()!;
        var ui = UiSystem.Get(game.Host.Runtime)!;

        // Placed where the camera shows the top of the house, inside the view, and drawn.
        Assert.False(anchor.IsCulled, "the board is culled");
        var camera = Camera.MainOf(game.Host.Runtime)!;
        // The upper block is centred at height 2, so its top is half a unit higher, at 2.5.
        var top = camera.WorldToScreenPoint(new Vector3(10f, 2.5f, 5f));
        var at = view.GetComponent<RectTransform>()!.ScreenRect.Center;
        var screen = ui.ScreenSize;
        Assert.InRange(at.X, 0f, screen.X);
        Assert.InRange(at.Y, 0f, screen.Y);
        Assert.InRange(top.X - at.X, -screen.X * 0.05f, screen.X * 0.05f);
        // Screen y grows downward, so a smaller y is higher on the screen.
        Assert.True(at.Y < top.Y, $"the board at y {at.Y} is not above the roof at y {top.Y}");
        // Looks in the canvas's draw order and not just in the hierarchy, because a text or icon
        // can exist without being drawn.
        var drawn = ui.DrawOrder.Where(g => g.SceneObject.Transform.IsChildOf(view.Transform)).ToList();
        Assert.Contains(drawn, g => g is Text);
        Assert.Contains(drawn, g => g is Image { Sprite: not null } i && i.SceneObject.Name == "CurrencyIcon");

        // An hour's income under the hour's name, on the board and on the wallet strip alike.
        var label = view.SceneObject.GetComponentsInChildren<Text>().Single(t => t.SceneObject.Name == "RevenueText");
        Assert.True(house.Revenue > 0f);
        Assert.Equal(PerHour(house.Revenue), label.Content);
        // The strip shows the city's income in this currency; with one house standing, that equals
        // the house's own.
        var strip = game.Scene.Ui.HudController.GetCashView(Currency.Soft).GetComponent<RevenueView>()!.Label!;
        Assert.Equal(PerHour(house.Revenue), strip.Content);
    }

    [Fact]
    public void TheBoardFollowsTheCameraAndHidesBehindIt()
    {
        using var game = GameLaunch.Fresh();
        game.Fund();
        Assert.True(game.Build(StructureTypes.Building, Currency.Soft, 10, 1, 5), game.LastRefusal);
        game.Host.RunFrames(2);
        var view = ViewOf(game, Assert.Single(game.Site.houseBuildingList));
        var before = view.GetComponent<RectTransform>()!.ScreenRect.Center;

        game.Scene.Camera.Transform.Position += new Vector3(3f, 0f, 0f);
        game.Host.RunFrames(1);
        var moved = view.GetComponent<RectTransform>()!.ScreenRect.Center;
        Assert.True(Vector2.Distance(before, moved) > 10f, $"the board stayed at {before} when the view moved");
        var camera = Camera.MainOf(game.Host.Runtime)!;
        // A house of one block has its top at 1.5. The board need only stay within 40 pixels
        // sideways of that point.
        Assert.InRange(camera.WorldToScreenPoint(new Vector3(10f, 1.5f, 5f)).X - moved.X, -40f, 40f);

        camera.SceneObject.SetActive(false);
        game.Host.RunFrames(1);
        Assert.True(view.GetComponent<WorldAnchor>()!.IsCulled);
    }

    [Fact]
    public void RebuiltBuildingsStartTheirFirstCyclesAtTheirOwnPoints()
    {
        using var folder = new TempFolder();
        // The inner block disposes the first game before the second opens the same folder.
        using (var game = new GameLaunch(folder.Path))
        {
            game.Fund();
            // A bakery first, so that there is room for the houses.
            foreach (var (currency, x, z) in new[] { (Currency.Bread, 8, 9), (Currency.Soft, 10, 5), (Currency.Soft, 15, 9), (Currency.Soft, 12, 7), (Currency.Soft, 15, 5) })
            {
                Assert.True(game.Build(StructureTypes.Building, currency, x, 1, z), game.LastRefusal);
            }

            game.Host.RunFrames(2);

            // Built in play, every board starts at the beginning of its cycle.
            Assert.All(game.Site.houseBuildingList, b => Assert.True(((BuildingDashboard)b.dashboard!).currentTime < 0.1));
            game.Quit();
        }

        using var again = new GameLaunch(folder.Path);
        var boards = again.Site.houseBuildingList.Select(b => (HouseBuilding_Dashboard_script)b.dashboard!).ToList();
        Assert.Equal(5, boards.Count);
        var limit = Burgmark.Game.Kernel.Settings.Data.MinResourceCollectTime;
        Assert.All(boards, b => Assert.InRange(b.currentTime, 0d, limit + 0.1));
        // Rounded to thousandths, so two boards that differ by less than that count as being in
        // step and fail the test.
        Assert.Equal(boards.Count, boards.Select(b => Math.Round(b.currentTime, 3)).Distinct().Count());

        // And they fill out of step as the game runs.
        again.Host.RunFrames(10);
        var fills = boards.Select(b => Math.Round(b.ProgressFill, 3)).ToList();
        Assert.Equal(fills.Count, fills.Distinct().Count());
    }

    [Fact]
    public void OpeningAndChangingCityFindsEveryTemplateItPools()
    {
        using var game = GameLaunch.Fresh();
        // The city has to be unlocked before the change, and it must differ from the current one
        // or nothing would be reopened.
        var other = game.World.AllCities.First(c => c != Game.City.World.CurrentCity);
        other.IsUnlocked = true;
        game.Progress.ChangeCity(other);
        game.Host.RunFrames(2);

        // Only warnings and worse count, and the messages themselves are asserted on, so a failure
        // prints the templates concerned.
        var problems = game.Host.Log.Lines.Where(l => l.Level >= LogLevel.Warning && l.Message.Contains("template", StringComparison.OrdinalIgnoreCase)).ToList();
        Assert.Empty(problems.Select(l => l.Message));

        // The board comes from its template.
        game.Fund();
        Assert.True(game.Build(StructureTypes.Building, Currency.Soft, 10, 1, 5), game.LastRefusal);
        var house = Assert.Single(game.Site.houseBuildingList);
        Assert.Equal("Building_Dashboard", ((BuildingDashboard)house.dashboard!).SceneObject.Name);
    }
}
