/*
 * Drives a BuildScene with a simulated finger and checks what a release, a long press or a tap
 * does to blocks, money and game state. A hold of about a second on a placed block takes it up
 * again and refunds it, and the release then places it, bins it or is refused. A shorter press
 * that ends where it began opens the building's window instead. The scene records published events
 * in Heard and opened windows in OpenedWindows, and the tests compare these with wallets and block
 * counts taken beforehand.
 */
using Burgmark.Game.City.Input;
using DenyReasons = Burgmark.Game.City.Construction.Build.DenyReasons;

namespace Burgmark.Game.Tests.City.Placement;

using static Burgmark.Game.Tests.City.Placement.BuildScene;

/// <summary>Refused releases, long presses, grabs and the bin, through the pointer.</summary>
public class ReleaseAndGrabTests
{
    /// <summary>
    /// Each row names one refusal; the state that provokes it comes from Arrange, or from the
    /// scene's settings in the case of the bakeries.
    /// </summary>
    public static TheoryData<string, DenyReasons> Refusals => new()
    {
        { "money", DenyReasons.RunOutOfMoney },
        { "houses without bakeries", DenyReasons.RunOutOfBakeries },
        { "a one-floor building in the second-floor step", DenyReasons.TutorialStepSecondFloor },
        { "a specialization the tutorial does not offer", DenyReasons.WrongSpecialization },
        { "a kind the tutorial does not offer", DenyReasons.WrongGridObjectType },
        { "a building another specialization is near", DenyReasons.TooClosetoAnotherBuilding },
        { "a building the tutorial locked", DenyReasons.IsLocked },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void ARefusedReleaseRemovesTheBlockPublishesItsReasonAndTakesNoMoney(string name, DenyReasons reason)
    {
        using var s = new BuildScene(settings =>
        {
            if (reason == DenyReasons.RunOutOfBakeries)
            {
                // With no houses allowed at the start and no bakery built, even the first house
                // has no place. The capacity is a setting, so it is changed while the scene is
                // being made and not in Arrange.
                settings.BuildingCapacity.InitialLivingHousesCount = 0;
            }
        });
        // Arranging comes before the snapshots, because it may empty the wallet or add a building,
        // and neither may count as an effect of the release.
        var neighbour = Arrange(s, reason);
        var buildings = s.Site.buildingList.Count;
        var before = s.Wallets();
        // Drops events raised while arranging, so that what is heard below comes from the drag.
        s.Heard.Clear();

        s.DragFromItem(P(12, 1, 7));

        Assert.Null(s.BlockAt(P(12, 1, 7)));
        Assert.Contains("BlockForbidden " + reason, s.Heard);
        Assert.DoesNotContain("BlockBuilded", s.Heard);
        Assert.Equal(before, s.Wallets());
        Assert.Equal(buildings, s.Site.buildingList.Count);
        if (neighbour is not null)
        {
            // The neighbour must still have its one cell: a refused block may not have joined it
            // on the way.
            Assert.Single(neighbour.Building!.Cells);
        }

        Assert.True(s.Host.Log.Lines.Any(l => l.Message == "MoveCellInHell"), name);
    }

    /// <summary>
    /// Brings the scene into the state that makes a house dropped on (12, 1, 7) fail for the given
    /// reason. Returns the building set beside that cell when the reason needs one, and null
    /// otherwise.
    /// </summary>
    private static Block? Arrange(BuildScene s, DenyReasons reason)
    {
        switch (reason)
        {
            case DenyReasons.RunOutOfMoney:
                // Takes away the whole soft balance, so any price is too high.
                s.Economy.Change(-s.Amount(Currency.Soft), Currency.Soft);
                return null;
            case DenyReasons.TutorialStepSecondFloor:
                s.Tutorial.IsFirstFloorAllowed = false;
                return null;
            case DenyReasons.WrongSpecialization:
                s.Tutorial.HasLockedSpecializations = true;
                s.Tutorial.AvailableSpecialization = Currency.Bread;
                return null;
            case DenyReasons.WrongGridObjectType:
                s.Tutorial.HasLockedGridObjectTypes = true;
                s.Tutorial.AvailableStructureType = StructureTypes.Market;
                return null;
            case DenyReasons.TooClosetoAnotherBuilding:
                // A bakery two cells from the drop leaves one empty cell between them, which is
                // still too near for a different specialization.
                return (Block)s.Build.SpawnSingletone(P(12, 1, 9), Currency.Bread, StructureTypes.Building)!;
            case DenyReasons.IsLocked:
                // This house touches the drop cell and has the same currency, so the new block
                // would belong to it if it were not locked.
                var locked = (Block)s.Build.SpawnSingletone(P(12, 1, 8), Currency.Soft, StructureTypes.Building)!;
                locked.Building!.isLocked = true;
                return locked;
            default:
                return null;
        }
    }

    [Fact]
    public void HoldingOnABlockGrabsItWithARefundAndTheBinTakesItAway()
    {
        // Far enough inside the city that the grabbed block, shown above the finger, is still over ground.
        using var s = new BuildScene();
        var before = s.Wallets();
        s.BuildBlock(P(15, 1, 4));
        // The price is measured rather than written down; the check that it is above zero keeps
        // the refund test from passing on a free block.
        var paid = before[Currency.Soft] - s.Amount(Currency.Soft);
        Assert.True(paid > 0);

        s.Hold(s.Over(P(15, 1, 4)), 1.0f);

        Assert.Equal(State.build, StateController.CurrentState);
        // The refund comes with the grab itself, before it is known where the block will end up.
        Assert.Equal(before, s.Wallets());
        // The grabbed block hangs on the construction item as if it had just been dragged out of
        // it, so release and bin work the same for both.
        Assert.Equal(Draggable.States.Outside, s.Item.Drag!.State);
        var dragged = Assert.IsType<Block>(s.Build.CurrentCell);
        Assert.False(dragged.IsPlaced);

        // The bin sits where the aim above the finger falls on open ground: only the bin keeps the block from going there.
        s.Item.MoveTo(s.DragTo(P(9, 1, 9)));
        s.MoveHeld(s.Item.Centre);
        Assert.Equal(0, s.Site.BlocksCount);
        s.Release();

        Assert.Equal(State.idle, StateController.CurrentState);
        Assert.Equal(0, s.Site.BlocksCount);
        Assert.Empty(s.Site.buildingList);
        Assert.Equal(before, s.Wallets());
        Assert.Equal(Draggable.States.Inactive, s.Item.Drag!.State);
        // The one event stems from building the block; neither the grab nor the bin may publish
        // another.
        Assert.Equal(1, s.Heard.Count(h => h == "BlockBuilded"));
    }

    [Fact]
    public void GrabbingABlockAndPuttingItBackInPlaceEarnsNothing()
    {
        using var s = new BuildScene();
        s.BuildBlock(P(11, 1, 6));
        s.BuildBlock(P(12, 1, 6));
        // The block at the end of the row is the one grabbed below, so the other two stay joined
        // and keep the house alive.
        s.BuildBlock(P(13, 1, 6));
        var house = s.BlockAt(P(12, 1, 6))!.Building!;
        var before = s.Wallets();

        // Several rounds make a small gain per grab, such as a refund above the price, add up and
        // show in the wallets.
        for (var round = 0; round < 3; round++)
        {
            s.Hold(s.Over(P(13, 1, 6)), 1.0f);
            Assert.Equal(State.build, StateController.CurrentState);
            s.MoveHeld(s.DragTo(P(13, 1, 6)));
            s.Release();
        }

        Assert.Equal(before, s.Wallets());
        Assert.True(s.BlockAt(P(13, 1, 6))?.IsPlaced);
        // The returned block must rejoin the same building object, not start a new one beside it.
        Assert.Same(house, s.BlockAt(P(13, 1, 6))!.Building);
        Assert.Equal(3, house.Cells.Count);
    }

    [Fact]
    public void AShortPressShowsTheRingButDoesNotGrabAndATapOpensTheBuilding()
    {
        using var s = new BuildScene();
        var block = s.BuildBlock(P(12, 1, 6));

        // Half a second is long enough for the ring and too short for the grab, which the other
        // tests reach with one second.
        s.Hold(s.Over(P(12, 1, 6)), 0.5f);
        Assert.True(s.LongTap.IsLongTapPressing);
        Assert.Equal(State.idle, StateController.CurrentState);
        s.Release();

        Assert.False(s.LongTap.IsLongTapPressing);
        Assert.True(block.IsPlaced);
        Assert.Equal(new[] { block.Building }, s.OpenedWindows);
    }

    [Fact]
    public void AFingerThatWandersOutOfTheTapRadiusAndBackStillTaps()
    {
        using var s = new BuildScene();
        var block = s.BuildBlock(P(12, 1, 6));
        var at = s.Over(P(12, 1, 6));

        // The press is taken where the finger rests in the frame after it lands.
        s.Host.PointerDown(at);
        s.Host.RunFrames(2);
        // Leaves the tap radius by 40 pixels and returns. What counts is where the finger ends,
        // not how far it went in between.
        s.MoveHeld(at + new System.Numerics.Vector2(40, 0));
        s.MoveHeld(at);
        s.Release();

        Assert.Equal(new[] { block.Building }, s.OpenedWindows);
    }

    [Fact]
    public void APressThatEndsAwayFromWhereItBeganOpensNothing()
    {
        using var s = new BuildScene();
        s.BuildBlock(P(12, 1, 6));

        s.Host.PointerDown(s.Over(P(12, 1, 6)));
        s.Host.Frame();
        // Here the finger is still 60 pixels off when it lifts, so the press is no tap.
        s.MoveHeld(s.Over(P(12, 1, 6)) + new System.Numerics.Vector2(60, 0));
        s.Release();

        Assert.Empty(s.OpenedWindows);
    }

    [Fact]
    public void NoGrabWhileTheTutorialLocksEditing()
    {
        using var s = new BuildScene();
        var block = s.BuildBlock(P(12, 1, 6));
        s.Tutorial.IsEditingUnlocked = false;

        // Twice the time that grabs a block elsewhere, so the lock and not a short hold explains
        // the idle state.
        s.Hold(s.Over(P(12, 1, 6)), 2f);

        Assert.Equal(State.idle, StateController.CurrentState);
        Assert.True(block.IsPlaced);
        s.Release();
    }

    [Fact]
    public void TheLastOneBlockBakeryRefusesSilentlyAndABakeryStillFeedingHousesSaysWhy()
    {
        // Without initial places, the houses depend on bakeries alone, which makes the count of
        // free places below exact.
        using var s = new BuildScene(settings => settings.BuildingCapacity.InitialLivingHousesCount = 0);
        var bakery = (Block)s.Build.SpawnSingletone(P(10, 1, 4), Currency.Bread, StructureTypes.Building)!;

        s.Hold(s.Over(P(10, 1, 4)), 1.2f);
        Assert.Equal(State.idle, StateController.CurrentState);
        // The only bakery is kept without any message, unlike the second hold below, which must
        // give a reason.
        Assert.DoesNotContain(s.Heard, h => h.StartsWith("BlockForbidden", StringComparison.Ordinal));
        s.Release();

        // A second bakery and five houses: fewer places are free than the first bakery gives.
        s.Build.SpawnSingletone(P(16, 1, 4), Currency.Bread, StructureTypes.Building);
        // The five houses use places that both bakeries provide, so taking the first bakery away
        // would leave some of them without one.
        foreach (var x in new[] { 9, 10, 11, 12, 13 })
        {
            s.Build.SpawnSingletone(P(x, 1, 9), Currency.Soft, StructureTypes.Building);
        }

        s.Hold(s.Over(P(10, 1, 4)), 1.2f);
        Assert.Equal(State.idle, StateController.CurrentState);
        Assert.Contains("BlockForbidden " + DenyReasons.UnableToRemoveWorkingBakery, s.Heard);
        Assert.True(bakery.IsPlaced);
        s.Release();
    }

    [Fact]
    public void WhileNavigationIsLockedAPressStillTapsButNeitherPansNorGrabs()
    {
        using var s = new BuildScene();
        var block = s.BuildBlock(P(12, 1, 6));
        s.Tutorial.IsNavigationUnlocked = false;
        var rig = s.Camera.RigPosition;

        s.Hold(s.Over(P(12, 1, 6)), 2f);
        Assert.Equal(State.idle, StateController.CurrentState);
        // The hold time must not even begin to count, so no grab can follow later in the same
        // press.
        Assert.Equal(0f, s.Build.currentHoldTime);
        s.Release();
        Assert.Equal(new[] { block.Building }, s.OpenedWindows);

        s.Host.PointerDown(new System.Numerics.Vector2(700, 420));
        s.Host.RunFrames(2);
        s.MoveHeld(new System.Numerics.Vector2(500, 500));
        // Gives the camera time to follow the drag, or to glide on after it, before its position
        // is compared.
        s.Host.RunSeconds(0.5f);
        s.Release();
        Assert.Equal(rig, s.Camera.RigPosition);
    }
}
