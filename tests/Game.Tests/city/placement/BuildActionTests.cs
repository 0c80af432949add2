/*
 * Plays building by pointer in a test town: press on the construction item, drag over cells,
 * release, then look at the grid, the building lists, the wallets and the events heard. A dragged
 * block already occupies its cell in the grid while it is held, but it is placed and paid for only
 * on release. Tests that need to look at the state in mid-drag press, run a frame and move step by
 * step; the others use the helpers that do the whole drag. The pointer has to be released before a
 * placed block or its cost can be checked.
 */
using Burgmark.Game.City.Placement;

namespace Burgmark.Game.Tests.City.Placement;

using static Burgmark.Game.Tests.City.Placement.BuildScene;

/// <summary>Building with the pointer as a player does: a block dragged out of the construction item, placed, paid.</summary>
public class BuildActionTests : BuildSceneTests
{
    [Fact]
    public void ABlockDraggedOutOfTheItemAndReleasedIsBuiltPaidAndDrawn()
    {
        // Taken before the drag, since the cost is checked only as a drop in soft currency and not
        // as an exact amount.
        var before = Town.Wallets();

        Town.DragFromItem(P(12, 1, 6));

        var block = Town.BlockAt(P(12, 1, 6));
        Assert.NotNull(block);
        Assert.True(block.IsPlaced);
        Assert.NotNull(block.GO);
        Assert.True(block.GO.IsAlive);
        var house = Assert.Single(Town.Site.houseBuildingList);
        Assert.Same(house, block.Building);
        Assert.Equal(Currency.Soft, house.Currency);
        Assert.True(Town.Amount(Currency.Soft) < before[Currency.Soft], "the house was not paid for");
        Assert.Equal(1, Town.Heard.Count(h => h == "BlockBuilded"));
        Assert.Equal(State.idle, StateController.CurrentState);
        Assert.Same(block, BuildController.LastBuildedCell);
    }

    [Fact]
    public void ABuildActionPublishesItsEventsInTheGameOrder()
    {
        Town.DragFromItem(P(11, 1, 6), P(12, 1, 6));

        // Moves over the cells on the way from the item count as one step here.
        var order = Town.Heard.Where((h, i) => h != "BlockMoved" || i == 0 || Town.Heard[i - 1] != "BlockMoved").ToList();
        // Read after the build, because the expected building event contains the item name and
        // collect amount of the house just made.
        var house = Town.Site.houseBuildingList[0];
        Assert.Equal(
            new[]
            {
                "IdleStateEnded", "UiStateStarted", "UiStateEnded", "BuildStateStarted", "BlockMoved", "BuildStateEnded",
                "Building 0 " + house.specialization!.ItemName + " add 1 " + house.collectAmount, "BlockBuilded", "IdleStateStarted",
            },
            order);
    }

    [Fact]
    public void TheDraggedBlockFollowsTheFingerAndOnlyTheLastCellIsBuilt()
    {
        Town.DragFromItem(P(10, 1, 5), P(11, 1, 5), P(12, 1, 5), P(12, 1, 6));

        Assert.NotNull(Town.BlockAt(P(12, 1, 6)));
        Assert.Null(Town.BlockAt(P(10, 1, 5)));
        Assert.Null(Town.BlockAt(P(11, 1, 5)));
        Assert.Null(Town.BlockAt(P(12, 1, 5)));
        Assert.Equal(1, Town.Site.BlocksCount);
        // Four cells in a row mean at least three changes of cell; cells crossed on the way from
        // the item may add more.
        Assert.True(Town.Heard.Count(h => h == "BlockMoved") >= 3);
    }

    [Fact]
    public void ThreeBlocksMakeOneHouseAndAFourthOnTopRaisesItToTwoFloorsPaidInWood()
    {
        Town.BuildBlock(P(11, 1, 6));
        Town.BuildBlock(P(12, 1, 6));
        Town.BuildBlock(P(13, 1, 6));
        var house = Assert.Single(Town.Site.houseBuildingList);
        Assert.Equal(3, house.Cells.Count);
        Assert.Equal(1, house.level);
        // Read after the ground floor is finished, so the drop below is the cost of the upper
        // block alone.
        var wood = Town.Amount(Currency.Wood);

        var top = Town.BuildBlock(P(12, 2, 6));

        Assert.Same(house, top.Building);
        Assert.Single(Town.Site.houseBuildingList);
        Assert.Equal(4, house.Cells.Count);
        Assert.Equal(2, house.level);
        Assert.True(Town.Amount(Currency.Wood) < wood, "a second floor is paid in wood as well");
        Assert.Contains(Town.Heard, h => h.StartsWith("NewHighPoint", StringComparison.Ordinal) && h.EndsWith(" 2", StringComparison.Ordinal));
    }

    [Fact]
    public void ANewDragWhoseFirstCellIsTheLastOneActedOnStillMakesItsBlockThere()
    {
        var soft = Town.Amount(Currency.Soft);
        // Empties the soft wallet so that the first drag is refused on release and leaves no
        // block, while its cell remains the last one acted on.
        Town.Economy.Change(-soft, Currency.Soft);
        Town.DragFromItem(P(12, 1, 6));
        Assert.Null(Town.BlockAt(P(12, 1, 6)));
        Town.Economy.Change(soft, Currency.Soft);

        // Straight from the item to the same cell: the first position of this drag is the last one of the refused drag.
        Town.Host.PointerDown(Town.Item.Centre);
        Town.Host.Frame();
        Town.Host.PointerMove(Town.DragTo(P(12, 1, 6)));
        Town.Host.RunFrames(3);

        // Checked while the pointer is still held: a drag that took this cell for already handled
        // would have no block here to place.
        Assert.Equal(P(12, 1, 6), Town.Build.CurrentCell?.Pos);
        Town.Release();
        Assert.True(Town.BlockAt(P(12, 1, 6))?.IsPlaced);
    }

    public static TheoryData<string, Vector3Int, string> NotPermitted => new()
    {
        // name, where the finger aims, why nothing is there
        { "off the ground", P(12, 1, 14), "no ground" },
        { "in the border strip", P(2, 1, 6), "outside the bounds" },
        { "below the grid", P(12, 1, 40), "the ray meets nothing" },
    };

    [Theory]
    [MemberData(nameof(NotPermitted))]
    public void OverAPositionThatIsNotPermittedTheDraggedBlockIsGoneAndComesBackBeyondIt(string name, Vector3Int forbidden, string why)
    {
        Town.Host.PointerDown(Town.Item.Centre);
        Town.Host.Frame();
        Town.DragAlong(P(12, 1, 6));
        // Starts from a permitted cell, so that losing the selection in the next step is a real
        // change and not the initial state.
        Assert.True(Town.Build.CellSelected, name);

        Town.DragAlong(forbidden);
        Assert.False(Town.Build.CellSelected, $"{name}: {why}");
        Assert.Equal(0, Town.Site.BlocksCount);

        // The same press goes on: leaving a forbidden position must bring the block back without a
        // new drag from the item.
        Town.DragAlong(P(11, 1, 6));
        Assert.NotNull(Town.BlockAt(P(11, 1, 6)));
        Town.Release();
        Assert.True(Town.BlockAt(P(11, 1, 6))!.IsPlaced, name);
        Assert.DoesNotContain(Town.Heard, h => h.StartsWith("BlockForbidden", StringComparison.Ordinal));
    }

    [Fact]
    public void ABlockAimedAtTheSideOfAPlacedBlockGoesIntoTheCellOnThatFace()
    {
        Town.BuildBlock(P(12, 1, 6));
        // Cells are centred on whole numbers, so x = 12.5 is the face between cells 12 and 13.
        // FingerOffset is added because the block is aimed at a point offset from the finger.
        var side = Town.Screen(new System.Numerics.Vector3(12.5f, 1f, 6f)) + new System.Numerics.Vector2(0, BuildController.FingerOffset);

        Town.Host.PointerDown(Town.Item.Centre);
        Town.Host.Frame();
        Town.MoveHeld(side);

        Assert.Equal(P(13, 1, 6), Town.Build.CurrentCell?.Pos);
        Town.Release();
    }

    /// <summary>
    /// Grid content that is not a block, so the grid can hold something that no building rule
    /// knows.
    /// </summary>
    private sealed class Rock : IGridContent
    {
    }

    [Fact]
    public void AThingStandingInACellNeverHasADraggedBlockPutOverIt()
    {
        var rock = new Rock();
        // The grid entry makes the cell occupied; the separate scene object below gives the
        // pointer something to hit. Both are needed.
        Town.Site.Grid.Store(P(12, 1, 6), rock);
        var stone = new Engine.Scene.SceneObject("Rock");
        stone.Transform.Position = new System.Numerics.Vector3(12, 0.9f, 6);
        stone.AddComponent<Engine.Physics.BoxCollider>().Size = new System.Numerics.Vector3(0.8f, 0.8f, 0.8f);
        Town.Host.Frame();

        Town.Host.PointerDown(Town.Item.Centre);
        Town.Host.Frame();
        Town.DragAlong(P(14, 1, 4));
        Assert.True(Town.Build.CellSelected);
        // The collider is centred at height 0.9 and is 0.8 tall, so 1.3 is its top face.
        Town.MoveHeld(Town.Screen(new System.Numerics.Vector3(12, 1.3f, 6)) + new System.Numerics.Vector2(0, BuildController.FingerOffset));

        // The position still follows the finger into the occupied cell, but no block is selected
        // there, so currentPos alone does not mean that something can be built.
        Assert.Equal(P(12, 1, 6), Town.Build.currentPos);
        Assert.False(Town.Build.CellSelected);
        Town.Release();
        Assert.Same(rock, Town.Site.Grid.GetInstance<Rock>(P(12, 1, 6)));
        Assert.Equal(0, Town.Site.BlocksCount);
        Assert.DoesNotContain("BlockBuilded", Town.Heard);
    }

    [Fact]
    public void DraggingToAndFroLeavesNoBuildingObjectsBehind()
    {
        Town.BuildBlock(P(12, 1, 6));
        int Roots() => Town.Host.Runtime.Scenes.AllObjects(true).Count(o => o.Name is "buildingGO" or "Building");
        Assert.Equal(1, Roots());

        Town.Host.PointerDown(Town.Item.Centre);
        Town.Host.Frame();
        for (var i = 0; i < 6; i++)
        {
            // Two of these cells, (12,1,7) and (13,1,6), touch the placed block and two stand
            // apart, so over 24 moves the dragged block keeps switching between having a neighbour
            // and standing alone.
            Town.DragAlong(P(9, 1, 9), P(12, 1, 7), P(15, 1, 4), P(13, 1, 6));
        }

        Town.Release();
        Town.Host.RunFrames(2);

        // Scene objects must match the building list one to one; a surplus would be objects left
        // over from cells passed on the way.
        Assert.Equal(Town.Site.buildingList.Count, Roots());
    }

    [Fact]
    public void ClosingTheCityTakesItsBuildingsAndTheSelectionAway()
    {
        Town.BuildBlock(P(12, 1, 6));
        // Set to something other than Soft so that the reset can be seen. The selection is static
        // and would otherwise outlive the city.
        BuildController.SelectedSpecialization = Currency.Bread;

        Town.Build.Clear();

        Assert.Empty(Town.Site.buildingList);
        Assert.Equal(0, Town.Site.BlocksCount);
        Assert.Null(Town.BlockAt(P(12, 1, 6)));
        Assert.Null(Town.Build.CurrentCell);
        Assert.Equal(Currency.Soft, BuildController.SelectedSpecialization);
    }
}
