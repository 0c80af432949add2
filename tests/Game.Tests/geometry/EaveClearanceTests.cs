using Burgmark.Game.Geometry;
using Burgmark.Game.Geometry.Pieces;
using Burgmark.Game.City.Cameras;

namespace Burgmark.Game.Tests.Geometry;

/// <summary>
/// A thick eave board must not hide the windows under it: seen from the game's camera, looking down along a diagonal of
/// the grid, the board's lower edge covers the wall below it by its reach times the slope of the view.
/// </summary>
public class EaveClearanceTests
{
    [Fact]
    public void TheTimberedHousesEaveBoardLeavesItsTopWindowsInView()
    {
        const string tag = "Wooden";
        var look = StyleLooks.For(StyleTable.MedievaLand, tag);
        var roof = RoofBuilder.Build(look, PieceNames.RoofBothSidedStraight)!;

        // The +Z eave: everything past the wall plane. The roof frame stands one storey above the block frame.
        var eave = roof.Vertices.Where(v => v.Z > 0.5f + 1e-4f).ToList();
        var boardBottom = eave.Min(v => v.Y) + 1f;
        var reach = eave.Max(v => v.Z) - 0.5f;
        var pitch = CameraController.CameraTilt.X * MathF.PI / 180f;
        var hiddenDownTo = boardBottom - (reach * MathF.Tan(pitch) / MathF.Cos(MathF.PI / 4f));

        var windowTop = Enumerable.Range(0, 3).Max(v => OpeningBuilder.Window(look, v).Vertices.Where(p => p.Z <= 0.5f + reach).Max(p => p.Y));
        Assert.True(windowTop < hiddenDownTo - 0.01f, $"{tag}: the eave board (bottom {boardBottom:F3}, {reach:F3} out) hides the wall down to {hiddenDownTo:F3}, over the window top at {windowTop:F3}");

        // And the board is thick enough to read as one.
        Assert.True(look.Thickness >= 0.1f, $"{tag}: an eave board {look.Thickness} thick");
    }
}
