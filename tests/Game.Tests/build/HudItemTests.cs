using System.Numerics;
using Burgmark.Engine.Input;
using Burgmark.Engine.Scene;
using Burgmark.Engine.UI;
using Burgmark.Game.City;
using Burgmark.Game.Kernel;
using Burgmark.Game.UI;
using static Burgmark.Game.Tests.Builder.BuildScene;
using Burgmark.Game.City.Construction;
using HudDraggable = Burgmark.Game.UI.Draggable;

namespace Burgmark.Game.Tests.Builder;

/// <summary>
/// The head-up display's own construction item driving the build controller: its press, its drag detector over the
/// item's rectangle, and its bin. The interface's event dispatch is stood in for by calling the item's press and
/// drag-start handlers in the frame the pointer goes down on it.
/// </summary>
public class HudItemTests
{
    private sealed class HudItem
    {
        public HudItem(BuildScene s, Vector2? at = null)
        {
            var canvas = UiKit.CreateCanvas("Hud", new Vector2(1280, 720));
            var node = UiKit.CreateNode(canvas.Transform, "Item", new Vector2(0, 0), new Vector2(60, 60), new Vector2(80, 80));
            if (at is { } screen)
            {
                node.Pivot = new Vector2(0.5f, 0.5f);
                node.SetScreenPosition(screen);
            }

            Item = node.SceneObject.AddComponent<ObjectItemController>();
            var aggregator = UiKit.CreateStretched(node.Transform, "Aggregator");
            aggregator.SceneObject.AddComponent<DragArea>();
            aggregator.SceneObject.AddComponent<HudDraggable>();
            var entry = new SceneObject("SoftEntry", node.Transform).AddComponent<RadialItem>();
            entry.type = StructureTypes.Building;
            entry.specialization = Currency.Soft;
            Item.aggregatorGO = aggregator.SceneObject;
            Item.Initialize();
            Item.currentItem = entry;
            Scene = s;
            s.Host.Frame();
        }

        public ObjectItemController Item { get; }

        public BuildScene Scene { get; }

        public Vector2 Centre => Item.SceneObject.GetComponent<RectTransform>()!.ScreenRect.Center;

        /// <summary>The finger goes down on the item: its press and the start of its drag, as the interface reports them.</summary>
        public void Press()
        {
            Scene.Host.PointerDown(Centre);
            Scene.Host.Frame();
            Item.OnPointerDown();
            Item.OnDragStart();
        }
    }

    [Fact]
    public void TheDisplaysItemDragsABlockOutAndTheCityBuildsIt()
    {
        using var s = new BuildScene();
        var hud = new HudItem(s);
        Assert.IsType<BuildControllerHudLink>(HudLinks.BuildController);
        var soft = s.Amount(Currency.Soft);

        hud.Press();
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
        var hud = new HudItem(s, s.DragTo(P(9, 1, 9)));
        Assert.True(Vector2.Distance(hud.Centre, s.DragTo(P(9, 1, 9))) < 1f, $"{hud.Centre} {s.DragTo(P(9, 1, 9))}");
        var soft = s.Amount(Currency.Soft);

        hud.Press();
        s.DragAlong(P(12, 1, 6));
        Assert.NotNull(s.Build.CurrentCell);
        s.MoveHeld(hud.Centre);
        Assert.Null(s.BlockAt(P(9, 1, 9)));
        s.Release();

        Assert.Equal(0, s.Site.BlocksCount);
        Assert.Equal(soft, s.Amount(Currency.Soft));
        Assert.Equal(State.idle, StateController.CurrentState);
        Assert.Equal(HudDraggable.States.Inactive, hud.Item.DragState);
    }

    [Fact]
    public void TheLongPressRingOfTheDisplayFollowsTheHold()
    {
        using var s = new BuildScene();
        _ = new HudItem(s);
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
