/*
 * Prints the position, relation and piece names of each house block in a small two-floor plan,
 * then the first 30 log lines, for reading by eye.
 */
namespace Burgmark.Game.Tests.Geometry;

public sealed class SmokeScratchTests
{
    [Fact]
    public void Scratch()
    {
        using var f = new GeometryFixture();
        f.Build("###/#../#..|#");
        foreach (var b in f.Site.houseBuildingList.SelectMany(h => h.Cells).OfType<Burgmark.Game.City.Construction.Block>())
        {
            Console.WriteLine($"{b.Pos} {f.Drawer.RelationOf(b)} {string.Join(",", GeometryFixture.Names(b))}");
        }

        Console.WriteLine(string.Join("\n", f.Construction.Host.Log.Lines.Take(30)));
    }
}
