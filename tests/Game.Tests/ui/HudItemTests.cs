using Burgmark.Game.City.Input;
using Burgmark.Game.Tests.City.Placement;

namespace Burgmark.Game.Tests.UI;

using static Burgmark.Game.Tests.City.Placement.BuildScene;

/// <summary>
/// The head-up display's own construction item driving the build controller: its press, its drag detector over the
/// item's rectangle, and its bin, all reached through the interface's event dispatch.
/// </summary>
public class HudItemTests
{
    [Fact]
    public void TheDisplaysItemDragsABlockOutAndTheCityBuildsIt()
    {
        using var s = new BuildScene();
        Assert.IsType<BuildControllerHudLink>(HudLinks.BuildController);
        var soft = s.Amount(Currency.Soft);

        s.Host.PointerDown(s.Item.Centre);
        s.Host.Frame();
        Assert.Equal(State.ui, StateController.CurrentState);
        s.DragAlong(P(12, 1, 6));
        Assert.Equal(State.build, StateController.CurrentState);
        s.Release();

        Assert.True(s.BlockAt(P(12, 1, 6))?.IsPlaced);
        Assert.True(s.Amount(Currency.Soft) < soft);
        Assert.Equal(State.idle, StateController.CurrentState);
        Assert.Equal(1, HudLinks.BuildController.HouseBlocksCount);
    }

    [Fact]
    public void ABlockBroughtBackOverTheDisplaysItemGoesInTheBin()
    {
        using var s = new BuildScene();

        // The item sits where the aim above the finger falls on open ground: only the bin keeps the block from going there.
        s.Item.MoveTo(s.DragTo(P(9, 1, 9)));
        s.Host.Frame();
        Assert.True(Vector2.Distance(s.Item.Centre, s.DragTo(P(9, 1, 9))) < 1f, $"{s.Item.Centre} {s.DragTo(P(9, 1, 9))}");
        var soft = s.Amount(Currency.Soft);

        s.Host.PointerDown(s.Item.Centre);
        s.Host.Frame();
        s.DragAlong(P(12, 1, 6));
        Assert.NotNull(s.Build.CurrentCell);
        Assert.True(s.Item.BinShown);
        s.MoveHeld(s.Item.Centre);
        Assert.Null(s.BlockAt(P(9, 1, 9)));
        s.Release();

        Assert.Equal(0, s.Site.BlocksCount);
        Assert.Equal(soft, s.Amount(Currency.Soft));
        Assert.Equal(State.idle, StateController.CurrentState);
        Assert.Equal(Draggable.States.Inactive, s.Item.Controller.DragState);
        Assert.False(s.Item.BinShown);
    }

    [Fact]
    public void TheLongPressRingOfTheDisplayFollowsTheHold()
    {
        using var s = new BuildScene();
        var ring = new SceneObject("Ring").AddComponent<LongTapController>();
        SceneObject.Destroy(s.LongTap.SceneObject);
        s.Host.Frame();
        s.Build.LongTap = null;
        var block = s.BuildBlock(P(15, 1, 4));

        s.Hold(s.Over(P(15, 1, 4)), 0.5f);
        Assert.True(ring.IsLongTapPressing);
        Assert.Equal(block.Pos.ToVector3(), HudLinks.BuildController.CurrentCellPosition);
        s.Release();
        Assert.False(ring.IsLongTapPressing);
    }
}
