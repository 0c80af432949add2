using Burgmark.Game.City.Placement;

namespace Burgmark.Game.Tests.City.Placement;

using static Burgmark.Game.Tests.City.Placement.BuildScene;

/// <summary>Building with the pointer as a player does: a block dragged out of the construction item, placed, paid.</summary>
public class BuildActionTests
{
    [Fact]
    public void ABlockDraggedOutOfTheItemAndReleasedIsBuiltPaidAndDrawn()
    {
        using var s = new BuildScene();
        var before = s.Wallets();

        s.DragFromItem(P(12, 1, 6));

        var block = s.BlockAt(P(12, 1, 6));
        Assert.NotNull(block);
        Assert.True(block.IsPlaced);
        Assert.NotNull(block.GO);
        Assert.True(block.GO.IsAlive);
        var house = Assert.Single(s.Site.houseBuildingList);
        Assert.Same(house, block.Building);
        Assert.Equal(Currency.Soft, house.Currency);
        Assert.True(s.Amount(Currency.Soft) < before[Currency.Soft], "the house was not paid for");
        Assert.Equal(1, s.Heard.Count(h => h == "BlockBuilded"));
        Assert.Equal(State.idle, StateController.CurrentState);
        Assert.Same(block, BuildController.LastBuildedCell);
    }

    [Fact]
    public void ABuildActionPublishesItsEventsInTheGameOrder()
    {
        using var s = new BuildScene();

        s.DragFromItem(P(11, 1, 6), P(12, 1, 6));

        // Moves over the cells on the way from the item count as one step here.
        var order = s.Heard.Where((h, i) => h != "BlockMoved" || i == 0 || s.Heard[i - 1] != "BlockMoved").ToList();
        var house = s.Site.houseBuildingList[0];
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
        using var s = new BuildScene();

        s.DragFromItem(P(10, 1, 5), P(11, 1, 5), P(12, 1, 5), P(12, 1, 6));

        Assert.NotNull(s.BlockAt(P(12, 1, 6)));
        Assert.Null(s.BlockAt(P(10, 1, 5)));
        Assert.Null(s.BlockAt(P(11, 1, 5)));
        Assert.Null(s.BlockAt(P(12, 1, 5)));
        Assert.Equal(1, s.Site.BlocksCount);
        Assert.True(s.Heard.Count(h => h == "BlockMoved") >= 3);
    }

    [Fact]
    public void ThreeBlocksMakeOneHouseAndAFourthOnTopRaisesItToTwoFloorsPaidInWood()
    {
        using var s = new BuildScene();
        s.BuildBlock(P(11, 1, 6));
        s.BuildBlock(P(12, 1, 6));
        s.BuildBlock(P(13, 1, 6));
        var house = Assert.Single(s.Site.houseBuildingList);
        Assert.Equal(3, house.Cells.Count);
        Assert.Equal(1, house.level);
        var wood = s.Amount(Currency.Wood);

        var top = s.BuildBlock(P(12, 2, 6));

        Assert.Same(house, top.Building);
        Assert.Single(s.Site.houseBuildingList);
        Assert.Equal(4, house.Cells.Count);
        Assert.Equal(2, house.level);
        Assert.True(s.Amount(Currency.Wood) < wood, "a second floor is paid in wood as well");
        Assert.Contains(s.Heard, h => h.StartsWith("NewHighPoint", StringComparison.Ordinal) && h.EndsWith(" 2", StringComparison.Ordinal));
    }

    [Fact]
    public void ANewDragWhoseFirstCellIsTheLastOneActedOnStillMakesItsBlockThere()
    {
        using var s = new BuildScene();
        var soft = s.Amount(Currency.Soft);
        s.Economy.Change(-soft, Currency.Soft);
        s.DragFromItem(P(12, 1, 6));
        Assert.Null(s.BlockAt(P(12, 1, 6)));
        s.Economy.Change(soft, Currency.Soft);

        // Straight from the item to the same cell: the first position of this drag is the last one of the refused drag.
        s.Host.PointerDown(s.Item.Centre);
        s.Host.Frame();
        s.Host.PointerMove(s.DragTo(P(12, 1, 6)));
        s.Host.RunFrames(3);

        Assert.Equal(P(12, 1, 6), s.Build.CurrentCell?.Pos);
        s.Release();
        Assert.True(s.BlockAt(P(12, 1, 6))?.IsPlaced);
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
        using var s = new BuildScene();
        s.Host.PointerDown(s.Item.Centre);
        s.Host.Frame();
        s.DragAlong(P(12, 1, 6));
        Assert.True(s.Build.CellSelected, name);

        s.DragAlong(forbidden);
        Assert.False(s.Build.CellSelected, $"{name}: {why}");
        Assert.Equal(0, s.Site.BlocksCount);

        s.DragAlong(P(11, 1, 6));
        Assert.NotNull(s.BlockAt(P(11, 1, 6)));
        s.Release();
        Assert.True(s.BlockAt(P(11, 1, 6))!.IsPlaced, name);
        Assert.DoesNotContain(s.Heard, h => h.StartsWith("BlockForbidden", StringComparison.Ordinal));
    }

    [Fact]
    public void ABlockAimedAtTheSideOfAPlacedBlockGoesIntoTheCellOnThatFace()
    {
        using var s = new BuildScene();
        s.BuildBlock(P(12, 1, 6));
        var side = s.Screen(new System.Numerics.Vector3(12.5f, 1f, 6f)) + new System.Numerics.Vector2(0, BuildController.FingerOffset);

        s.Host.PointerDown(s.Item.Centre);
        s.Host.Frame();
        s.MoveHeld(side);

        Assert.Equal(P(13, 1, 6), s.Build.CurrentCell?.Pos);
        s.Release();
    }

    private sealed class Rock : IGridContent
    {
    }

    [Fact]
    public void AThingStandingInACellNeverHasADraggedBlockPutOverIt()
    {
        using var s = new BuildScene();
        var rock = new Rock();
        s.Site.Grid.Store(P(12, 1, 6), rock);
        var stone = new Engine.Scene.SceneObject("Rock");
        stone.Transform.Position = new System.Numerics.Vector3(12, 0.9f, 6);
        stone.AddComponent<Engine.Physics.BoxCollider>().Size = new System.Numerics.Vector3(0.8f, 0.8f, 0.8f);
        s.Host.Frame();

        s.Host.PointerDown(s.Item.Centre);
        s.Host.Frame();
        s.DragAlong(P(14, 1, 4));
        Assert.True(s.Build.CellSelected);
        s.MoveHeld(s.Screen(new System.Numerics.Vector3(12, 1.3f, 6)) + new System.Numerics.Vector2(0, BuildController.FingerOffset));

        Assert.Equal(P(12, 1, 6), s.Build.currentPos);
        Assert.False(s.Build.CellSelected);
        s.Release();
        Assert.Same(rock, s.Site.Grid.GetInstance<Rock>(P(12, 1, 6)));
        Assert.Equal(0, s.Site.BlocksCount);
        Assert.DoesNotContain("BlockBuilded", s.Heard);
    }

    [Fact]
    public void DraggingToAndFroLeavesNoBuildingObjectsBehind()
    {
        using var s = new BuildScene();
        s.BuildBlock(P(12, 1, 6));
        int Roots() => s.Host.Runtime.Scenes.AllObjects(true).Count(o => o.Name is "buildingGO" or "Building");
        Assert.Equal(1, Roots());

        s.Host.PointerDown(s.Item.Centre);
        s.Host.Frame();
        for (var i = 0; i < 6; i++)
        {
            s.DragAlong(P(9, 1, 9), P(12, 1, 7), P(15, 1, 4), P(13, 1, 6));
        }

        s.Release();
        s.Host.RunFrames(2);

        Assert.Equal(s.Site.buildingList.Count, Roots());
    }

    [Fact]
    public void ClosingTheCityTakesItsBuildingsAndTheSelectionAway()
    {
        using var s = new BuildScene();
        s.BuildBlock(P(12, 1, 6));
        BuildController.SelectedSpecialization = Currency.Bread;

        s.Build.Clear();

        Assert.Empty(s.Site.buildingList);
        Assert.Equal(0, s.Site.BlocksCount);
        Assert.Null(s.BlockAt(P(12, 1, 6)));
        Assert.Null(s.Build.CurrentCell);
        Assert.Equal(Currency.Soft, BuildController.SelectedSpecialization);
    }
}
