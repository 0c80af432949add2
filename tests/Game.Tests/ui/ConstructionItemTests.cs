using System.Numerics;
using Burgmark.Engine.UI;
using Burgmark.Game.Kernel;
using Burgmark.Game.UI;
using static Burgmark.Game.City.Input.Draggable;
using Burgmark.Game.City.Construction;

namespace Burgmark.Game.Tests.UI;

public class ConstructionItemTests
{
    /// <summary>Plays pointer steps over the construction item: where the finger goes, and what else happens meanwhile.</summary>
    private sealed class Finger
    {
        private readonly HudFixture _hud;

        public Finger(HudFixture hud)
        {
            _hud = hud;
            hud.Ui.LeaveInit();
            var rect = hud.Item.GetComponent<RectTransform>()!.ScreenRect;
            Button = rect.Center;

            // Past the drag threshold but still on the button, then clear of it, then a point just off its edge.
            Inside = rect.Center + new Vector2(rect.Width * 0.3f, 0f);
            Outside = new Vector2(640f, 300f);
            Edge = new Vector2(rect.XMax - 2f, rect.Center.Y);
            JustOff = new Vector2(rect.XMax + 5f, rect.Center.Y);
        }

        public Vector2 Button { get; }

        public Vector2 Inside { get; }

        public Vector2 Outside { get; }

        public Vector2 Edge { get; }

        public Vector2 JustOff { get; }

        public void Play(string steps)
        {
            foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var (what, where) = step.Contains(':', StringComparison.Ordinal) ? (step.Split(':')[0], step.Split(':')[1]) : (step, string.Empty);
                var point = where switch
                {
                    "button" => Button,
                    "inside" => Inside,
                    "outside" => Outside,
                    "edge" => Edge,
                    "off" => JustOff,
                    _ => Button,
                };
                switch (what)
                {
                    case "down":
                        _hud.Ui.Host.PointerDown(point);
                        break;
                    case "move":
                        _hud.Ui.Host.PointerMove(point);
                        break;
                    case "up":
                        _hud.Ui.Host.PointerUp(point);
                        break;
                    case "click":
                        _hud.Ui.Host.PointerDown(Button);
                        _hud.Ui.Host.Frame();
                        _hud.Ui.Host.PointerUp(Button);
                        break;
                    case "grab":
                        // The build controller grabbed a placed block under a finger away from the bar.
                        _hud.Ui.Host.PointerDown(Outside);
                        _hud.Ui.Host.Frame();
                        _hud.Ui.Manager.DisplayBin();
                        break;
                    case "window":
                        _hud.Ui.Open(WindowName.AdsFailed);
                        break;
                    case "close":
                        _hud.Ui.Manager.CloseCurrentWindow();
                        break;
                    case "build":
                        StateController.CurrentState = State.build;
                        break;
                    default:
                        throw new ArgumentException("unknown step " + step, nameof(steps));
                }

                _hud.Ui.Host.Frame();
            }
        }
    }

    public sealed record Row(string Name, string Steps, State State, bool Bin, States Detector, bool FanOpen)
    {
        public override string ToString() => Name;
    }

    public static TheoryData<Row> Rows => new()
    {
        new("a press chooses the entry and goes into ui", "down:button", State.ui, false, States.Inactive, false),
        new("a click opens the menu", "click", State.ui, false, States.Inactive, true),
        new("a second click closes it and goes idle", "click click", State.idle, false, States.Inactive, false),
        new("a drag starting on the button follows from inside", "down:button move:inside", State.ui, false, States.Inside, false),
        new("leaving the button while dragging shows the bin and builds", "down:button move:inside move:outside", State.build, true, States.Outside, false),
        new("dragging out with the menu open closes it first", "click down:button move:inside move:outside", State.build, true, States.Outside, false),
        new("coming back over the button keeps the bin", "down:button move:inside move:outside move:button", State.build, true, States.Inside, false),
        new("lifting over the button after dragging out goes idle and hides the bin", "down:button move:inside move:outside move:button up:button", State.idle, false, States.Inactive, false),
        new("lifting elsewhere only hides the bin", "down:button move:inside move:outside up:outside", State.build, false, States.Inactive, false),
        new("after a grab, lifting anywhere goes idle", "grab up:outside", State.idle, false, States.Inactive, false),
        new("a grab shows the bin and follows from outside", "grab", State.init, true, States.Outside, false),
        new("a window opening during a drag cancels the detector", "down:button move:inside move:outside window", State.ui, false, States.Inactive, false),
        new("a press while building changes nothing", "build down:button", State.build, false, States.Inactive, false),
        new("a press that slides off the button without a drag or a click goes idle", "down:edge move:off up:off", State.idle, false, States.Inactive, false),
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void TheConstructionItemFollowsTheFinger(Row row)
    {
        using var hud = new HudFixture();
        var finger = new Finger(hud);
        if (row.Steps.StartsWith("grab", StringComparison.Ordinal))
        {
            StateController.CurrentState = State.init;
        }

        finger.Play(row.Steps);

        Assert.Equal(row.State, StateController.CurrentState);
        Assert.Equal(row.Bin, hud.Item.view!.IsBinShown);
        Assert.Equal(row.Detector, hud.Item.DragState);
        Assert.Equal(row.FanOpen, hud.Fan.State == RadialBarConroller.States.active);
    }

    [Fact]
    public void APressTellsTheBuildControllerWhatToBuildAndStopsTheCamera()
    {
        using var hud = new HudFixture();
        var finger = new Finger(hud);

        finger.Play("down:button");

        Assert.Equal(StructureTypes.Building, hud.Build.selectedItemType);
        Assert.Equal(Currency.Soft, hud.Build.SelectedSpecialization);
        Assert.Equal(1, hud.Build.CameraStops);
    }

    [Fact]
    public void APressWhileBuildingOnlyStopsTheCamera()
    {
        using var hud = new HudFixture();
        var finger = new Finger(hud);

        finger.Play("build down:button");

        Assert.Equal(StructureTypes.Wall, hud.Build.selectedItemType);
        Assert.Equal(1, hud.Build.CameraStops);
    }

    [Fact]
    public void DraggingOutWithTheMenuOpenClosesItBeforeTheBuildState()
    {
        using var hud = new HudFixture();
        var finger = new Finger(hud);
        finger.Play("click down:button move:inside");
        hud.Ui.Take();

        finger.Play("move:outside");

        Assert.Equal(new[] { "State:idle", "State:build" }, hud.Ui.Take());
        Assert.False(hud.Build.IsHoveringCellItem);
    }

    [Fact]
    public void ComingBackOverTheButtonSaysSoToTheBuildController()
    {
        using var hud = new HudFixture();
        var finger = new Finger(hud);

        finger.Play("down:button move:inside move:outside move:button");

        Assert.True(hud.Build.IsHoveringCellItem);
    }

    [Fact]
    public void AClickWhileTheFingerDragsOverTheButtonLeavesTheMenuShut()
    {
        using var hud = new HudFixture();
        var finger = new Finger(hud);
        finger.Play("down:button move:inside");

        hud.Item.OnClick();

        Assert.Equal(RadialBarConroller.States.inactive, hud.Fan.State);
    }

    [Fact]
    public void DisablingGreysTheButtonAndLocksDragAndClickAndEnablingRestoresThem()
    {
        using var hud = new HudFixture();
        var item = hud.Item;
        var button = item.GetComponent<Button>()!;
        var trigger = item.GetComponent<EventTrigger>()!;

        item.Enable(false);
        Assert.Equal(new UiColor(0.65f, 0.65f, 0.65f), item.view!.image!.Color);
        Assert.False(item.aggregatorGO!.ActiveSelf);
        Assert.False(trigger.Enabled);
        Assert.False(button.Enabled);
        Assert.Equal(States.Inactive, item.DragState);

        hud.Tutorial.IsItemSelectUnlocked = false;
        item.Enable(true);
        Assert.Equal(UiColor.White, item.view.image.Color);
        Assert.True(item.aggregatorGO.ActiveSelf);
        Assert.True(trigger.Enabled);
        Assert.False(button.Enabled);

        hud.Tutorial.IsItemSelectUnlocked = true;
        item.LockTouch(false);
        Assert.True(button.Enabled);
    }

    [Fact]
    public void ThePoolBadgeShowsWhileTheSoftHouseIsOnTheButton()
    {
        using var hud = new HudFixture(setup: (build, _) =>
        {
            build.PoolSize = 5;
            build.HouseBlocksCount = 3;
        });
        var view = hud.Item.view!;
        Assert.True(view.PoolSizeBackground!.ActiveSelf);
        Assert.Equal("2", view.PoolSizeLabel!.Content);
        Assert.Equal(view.PoolSizeLabelColor, view.PoolSizeLabel.Color);

        hud.Build.HouseBlocksCount = 5;
        hud.Frames(1);
        Assert.Equal("0", view.PoolSizeLabel.Content);
        Assert.Equal(view.EmptyPoolSizeLabelColor, view.PoolSizeLabel.Color);

        hud.Item.SetCurrentItemByCurrency(Currency.Bread);
        hud.Frames(1);
        Assert.False(view.PoolSizeBackground.ActiveSelf);
    }

    [Fact]
    public void TheEntryOnTheButtonShowsItsPicture()
    {
        using var hud = new HudFixture();
        var image = hud.Item.view!.image!;
        Assert.Equal("Icon.Soft.Ingame", image.Sprite!.Name);

        hud.Item.SetCurrentItemByType(StructureTypes.Market);
        Assert.Equal(GameSprites.MarketIngame, image.Sprite!.Name);
        hud.Item.SetCurrentItemByCurrency(Currency.Bread);
        Assert.Equal("Icon.Bread.Ingame", image.Sprite!.Name);
    }

    [Fact]
    public void ChoosingAnEntryTheCityLacksIsAnError()
    {
        using var hud = new HudFixture(specs: [Currency.Soft, Currency.Bread]);

        Assert.Throws<InvalidOperationException>(() => hud.Item.SetCurrentItemByCurrency(Currency.Stone));
    }

    // ---- the long-tap ring ----

    [Fact]
    public void TheRingShowsOnARisingEdgeAtTheCellAndHidesOnAFallingOne()
    {
        using var hud = new HudFixture();
        var longTap = hud.View.GetComponent<LongTapController>()!;
        var ring = longTap.view!;
        Assert.False(ring.SceneObject.ActiveSelf);

        longTap.IsLongTapPressing = true;
        Assert.True(ring.SceneObject.ActiveSelf);
        Assert.Equal(hud.Build.CurrentCellPosition, ring.GetComponent<WorldAnchor>()!.WorldPosition);

        longTap.IsLongTapPressing = true;
        Assert.True(longTap.isLongTapPressingInPreviousFrame);
        longTap.IsLongTapPressing = false;
        Assert.False(ring.SceneObject.ActiveSelf);
    }

    [Fact]
    public void WithEditingLockedALongTapShowsNoRing()
    {
        using var hud = new HudFixture(setup: (build, _) => build.EditingEnabled = false);
        var longTap = hud.View.GetComponent<LongTapController>()!;

        longTap.IsLongTapPressing = true;

        Assert.False(longTap.view!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheRingFillsOverTheHoldTimeAndStartsEmptyEachTime()
    {
        using var hud = new HudFixture();
        var longTap = hud.View.GetComponent<LongTapController>()!;
        var fill = longTap.view!.image!;
        var hold = Burgmark.Game.Persistence.Settings.Data.HoldTime;

        longTap.IsLongTapPressing = true;
        hud.Seconds(hold * 0.5f);
        Assert.InRange(fill.FillAmount, 0.4f, 0.6f);
        hud.Seconds(hold);
        Assert.Equal(1f, fill.FillAmount);

        longTap.IsLongTapPressing = false;
        longTap.IsLongTapPressing = true;
        Assert.Equal(0f, fill.FillAmount);
    }
}
