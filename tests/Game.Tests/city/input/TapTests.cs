/*
 * Builds a block in a launched game, taps it where it appears on screen and follows the tap to the
 * building's event, its jump and its window. The waits matter: the scale must be at rest before
 * the tap and is sampled again during and after the jump.
 */
using Burgmark.Game.Tests.City.Placement;

namespace Burgmark.Game.Tests.City.Input;

/// <summary>A short tap on a building in the launched game.</summary>
public sealed class TapTests
{
    [Theory]
    [InlineData(StructureTypes.Building, Currency.Soft, WindowName.Building)]
    [InlineData(StructureTypes.Market, Currency.Hard, WindowName.MarketPlace)]
    public void A_tap_on_a_building_publishes_Opened_makes_it_jump_and_opens_its_window(StructureTypes type, Currency currency, WindowName window)
    {
        using var g = new PlayGame();
        var cell = new Vector3Int(12, 1, 6);
        Assert.True(g.Launch.Build(type, currency, cell.x, cell.y, cell.z));
        g.Hold(60);
        var building = g.BlockAt(cell)!.Building!;
        var opened = 0;
        building.Opened.Subscribe(() => opened++);
        var container = building.BatchContainer!.Transform;
        Assert.Equal(System.Numerics.Vector3.One, container.LocalScale);

        g.Host.Tap(g.ScreenOf(cell, height: 1f));
        // Checked before any further waiting, so the event has to be published within the tap
        // itself, and only once.
        Assert.Equal(1, opened);
        g.Hold(5);
        Assert.True(container.LocalScale.Y > 1f, "the building jumps");
        g.Hold(60);
        // Exact equality: the jump must end on a scale of one, not merely near it.
        Assert.Equal(System.Numerics.Vector3.One, container.LocalScale);

        // Its own window, never the popup that stands in for a missing one.
        Assert.Equal(window, UiController.Instance!.CurrentWindowName);
        Assert.IsNotType<SharedPopupController>(UiController.CurrentWindow);
        Assert.Equal(State.ui, StateController.CurrentState);
    }
}
