/*
 * Checks a building's board both as a model, through its label, size and anchor, and as drawn by
 * the DashboardView on the canvas. Each test launches a fresh funded game, builds on the start
 * site and lets frames run before it looks at the view, because the view takes over the model's
 * values as frames pass.
 */
using Burgmark.Game.Tests.Persistence;
using Burgmark.Game.Economy.Production;

namespace Burgmark.Game.Tests.Economy.Production;

/// <summary>The bakery's board and the boards' size and place while the player builds, in the game as launched.</summary>
public sealed class BakeryAndBuildingBoardTests
{
    /// <summary>
    /// Finds the view by the identity of its board and fails unless exactly one view on the canvas
    /// shows it.
    /// </summary>
    private static DashboardView ViewOf(GameLaunch game, Building building) =>
        Assert.Single(game.Scene.Ui.Canvas.SceneObject.GetComponentsInChildren<DashboardView>(), v => ReferenceEquals(v.Board, building.dashboard));

    [Fact]
    public void A_bakery_shows_the_house_places_it_gives_and_follows_its_blocks_and_the_capacity_level()
    {
        using var game = GameLaunch.Fresh();
        game.Fund();
        foreach (var x in new[] { 8, 9, 10 })
        {
            Assert.True(game.Build(StructureTypes.Building, Currency.Bread, x, 1, 9), game.LastRefusal);
        }

        game.Host.RunFrames(2);
        // Three neighbouring blocks of one currency form a single building, so Single fails if
        // they stay apart.
        var bakery = game.Site.GetBuildingsWithCurrency(Currency.Bread).Single();
        var board = Assert.IsType<HouseBuilding_Dashboard_script>(bakery.dashboard);
        // Three blocks at four places each give 12; the fourth block below makes it 16.
        Assert.Equal("+12", board.BakeryLabel);
        var label = ViewOf(game, bakery).SceneObject.Transform.Find("Body")!.Find("Bakery")!;
        Assert.True(label.SceneObject.ActiveInHierarchy, "the bakery's board is not drawn");
        Assert.Equal("+12", label.Find("Label")!.SceneObject.GetComponent<Text>()!.Content);

        Assert.True(game.Build(StructureTypes.Building, Currency.Bread, 11, 1, 9), game.LastRefusal);
        game.Host.RunFrames(2);
        Assert.Equal("+16", board.BakeryLabel);

        Assert.True(World.CurrentCity!.Market.BuildingCapacityItems[0].RequestPurchase());
        game.Host.RunFrames(2);
        // The same four blocks now give 20, which is five each after the capacity purchase.
        Assert.Equal("+20", board.BakeryLabel);
    }

    [Fact]
    public void While_building_a_board_grows_with_the_zoom_and_floats_beside_the_edited_cell()
    {
        using var game = GameLaunch.Fresh();
        game.Fund();
        Assert.True(game.Build(StructureTypes.Building, Currency.Soft, 10, 1, 5), game.LastRefusal);
        var house = game.Site.houseBuildingList.Single();
        var board = Assert.IsType<HouseBuilding_Dashboard_script>(house.dashboard);
        // Kept as the resting position, to prove later that leaving build mode brings the board
        // back to it.
        var above = board.AnchorPosition;
        // At this widest field of view the board is expected at twice its size, hence the 2 below.
        game.Scene.Camera.MainCamera!.FieldOfView = Burgmark.Game.City.Cameras.CameraController.MaxZoom;

        StateController.CurrentState = State.build;
        board.SetSize(true);
        board.SetOffset(true);
        Assert.Equal(2f, board.Size, 3);
        Assert.NotNull(board.OffsetPosition);
        // While an offset is set it takes the place of the normal anchor; once it is null again
        // the anchor returns to the position above.
        Assert.Equal(board.OffsetPosition, board.AnchorPosition);

        StateController.CurrentState = State.idle;
        board.SetSize(false);
        board.SetOffset(false);
        Assert.Equal(1f, board.Size);
        Assert.Null(board.OffsetPosition);
        Assert.Equal(above, board.AnchorPosition);

        // Drawn at its size.
        game.Host.RunFrames(1);
        // The state is idle by now, so the enlargement follows from this call and not from build
        // mode. The view scales only width and height, leaving depth at 1.
        board.SetSize(true);
        game.Host.RunFrames(1);
        Assert.Equal(new Vector3(2f, 2f, 1f), ViewOf(game, house).SceneObject.Transform.Find("Body")!.LocalScale);
    }
}
