/*
 * Builds a structure on a fixed cell of the launched game, taps it on the screen and follows the
 * result: one Opened event and a jump in scale that settles again, with no window opened.
 */
using Burgmark.Game.City;
using Burgmark.Game.City.Construction;
using Burgmark.Game.Kernel;
using Burgmark.Game.UI;

namespace Burgmark.Game.Tests.Play;

/// <summary>A short tap on a building in the launched game.</summary>
public sealed class TapTests
{
    [Theory]
    [InlineData(StructureTypes.Building, Currency.Soft)]
    [InlineData(StructureTypes.Market, Currency.Hard)]
    public void A_tap_on_a_building_publishes_Opened_and_makes_it_jump_without_an_error_popup(StructureTypes type, Currency currency)
    {
        using var g = new PlayGame();
        var cell = new Vector3Int(12, 1, 6);
        Assert.True(g.Launch.Build(type, currency, cell.x, cell.y, cell.z));
        g.Hold(60);
        var building = g.BlockAt(cell)!.Building!;
        var opened = 0;
        building.Opened.Subscribe(() => opened++);
        var container = building.BatchContainer!.Transform;
        // The scale must be at rest before the tap, or a larger one afterwards would prove
        // nothing.
        Assert.Equal(System.Numerics.Vector3.One, container.LocalScale);

        g.Host.Tap(g.ScreenOf(cell, height: 1f));
        Assert.Equal(1, opened);
        // A short hold catches the container in mid-jump; the longer one below lets it return to
        // exactly one.
        g.Hold(5);
        Assert.True(container.LocalScale.Y > 1f, "the building jumps");
        g.Hold(60);
        Assert.Equal(System.Numerics.Vector3.One, container.LocalScale);

        // No window of its own yet: nothing shows, and the city still answers the finger.
        Assert.Null(UiController.CurrentWindow);
        Assert.Equal(State.idle, StateController.CurrentState);
        Assert.True(g.Launch.HasLogged(Engine.Platform.LogLevel.Debug, "window"));
    }
}
