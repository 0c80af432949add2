using Burgmark.Game.City.Input;

namespace Burgmark.Game.Tests.City.Placement;

/// <summary>
/// How a drag out of the construction button ends, wherever the finger lifts: the button's drag detector tells the
/// button in order, and a lifted finger always ends the drag, even when it lifts over the button in the very frame it
/// comes back (a detector armed again there would start a drag, and a build, at the next mouse move without a press).
/// </summary>
public sealed class DropTargetTests
{
    /// <summary>Notes what the detector tells the button and passes it on, so the button does what it always does.</summary>
    private sealed class Recorder : IDraggableHandler
    {
        private readonly IDraggableHandler inner;

        public Recorder(IDraggableHandler inner) => this.inner = inner;

        public List<string> Calls { get; } = new();

        public void OnActivate()
        {
            Calls.Add("Activate");
            inner.OnActivate();
        }

        public void OnDeactivate(bool isHover)
        {
            Calls.Add("Deactivate " + isHover);
            inner.OnDeactivate(isHover);
        }

        public void OnEnter()
        {
            Calls.Add("Enter");
            inner.OnEnter();
        }

        public void OnExit()
        {
            Calls.Add("Exit");
            inner.OnExit();
        }
    }

    public sealed record Row(string Name, string Ending, string Calls, bool Placed)
    {
        public override string ToString() => Name;
    }

    private static readonly Vector3Int Cell = new(12, 1, 6);

    // Ending: "away" lifts over the city; "back" comes back over the button, then lifts there; "back-and-up" comes back
    // and lifts in one frame; "grab-back-and-up" grabs a placed block and lifts over the button in the frame it gets there.
    public static TheoryData<Row> Rows => new()
    {
        new("lifted over the city: the block is built", "away", "Activate,Exit,Deactivate False", true),
        new("brought back over the button, then lifted: the bin takes it", "back", "Activate,Exit,Enter,Deactivate True", false),
        new("lifted over the button from outside in the frame it gets there: the bin takes it, the drag ends", "back-and-up", "Activate,Exit,Deactivate False", false),
        new("a grabbed block lifted over the button from outside: the bin takes it, the drag ends", "grab-back-and-up", "Activate,Deactivate True", false),
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_lifted_finger_ends_the_drag_wherever_it_lifts(Row row)
    {
        using var g = new PlayGame();
        var detector = g.Item.draggable!;
        var recorder = new Recorder(g.Item);
        detector.Handler = recorder;
        var soft = g.City.Bank.GetWallet(Currency.Soft)!.Amount;
        if (row.Ending == "grab-back-and-up")
        {
            Assert.True(g.Launch.Build(StructureTypes.Building, Currency.Soft, Cell.x, Cell.y, Cell.z));
            soft = g.City.Bank.GetWallet(Currency.Soft)!.Amount;
            g.Host.PointerDown(g.ScreenOf(Cell, 1f));
            g.Host.RunUntil(() => StateController.CurrentState == State.build, 300);
        }
        else
        {
            g.DragOut(g.FingerFor(Cell));
            g.Hold(2);
            Assert.Equal(Cell, g.Scene.Builder.CurrentCell?.Pos);
        }

        Assert.Equal(Draggable.States.Outside, detector.State);
        Assert.True(g.Item.view!.IsBinShown, row.Name);
        switch (row.Ending)
        {
            case "away":
                g.Release();
                break;
            case "back":
                g.Host.PointerMove(g.ButtonCentre);
                g.Hold(2);
                Assert.Equal(Draggable.States.Inside, detector.State);
                g.Release();
                break;
            default:
                g.Host.PointerUp(g.ButtonCentre);
                g.Hold(1);
                break;
        }

        g.Hold(2);
        Assert.True(row.Calls == string.Join(",", recorder.Calls), $"{row.Name}: {string.Join(",", recorder.Calls)}");
        Assert.Equal(Draggable.States.Inactive, detector.State);
        Assert.False(g.Item.view!.IsBinShown, row.Name);
        Assert.Equal(State.idle, StateController.CurrentState);
        Assert.Equal(row.Placed, g.BlockAt(Cell) is { IsPlaced: true });
        Assert.Equal(row.Placed ? 1 : 0, g.Site.BlocksCount);
        if (!row.Placed)
        {
            // Into the bin: nothing charged (a grabbed block keeps its refund).
            Assert.True(g.City.Bank.GetWallet(Currency.Soft)!.Amount >= soft, row.Name);
        }

        // The mouse stays on the screen: passing over the button and off it again without a press builds nothing.
        var blocks = g.Site.BlocksCount;
        g.Host.PointerMove(g.ButtonCentre);
        g.Hold(2);
        g.Host.PointerMove(g.FingerFor(new Vector3Int(14, 1, 4)));
        g.Hold(4);
        Assert.Equal(State.idle, StateController.CurrentState);
        Assert.Equal(blocks, g.Site.BlocksCount);
        Assert.Equal(Draggable.States.Inactive, detector.State);
        Assert.True(row.Calls == string.Join(",", recorder.Calls), $"{row.Name}, later: {string.Join(",", recorder.Calls)}");
    }
}
