using Burgmark.Game.Tests.Persistence;

namespace Burgmark.Game.Tests.City.Construction;

/// <summary>
/// A height is announced once for the blocks that reached it: buildings that merge, split, or come back after a drag
/// moved on do not announce again what their blocks had already reached. Played in the launched game on its first city.
/// </summary>
public sealed class HighPointTests
{
    // Two towers of three floors with one free cell between them, on the first city's open land.
    private const string Towers = "+9,1,5 +9,2,5 +9,3,5 +11,1,5 +11,2,5 +11,3,5";

    public static TheoryData<string, string, int[]> Cases => new()
    {
        // name, steps (+x,y,z builds a block there; -x,y,z removes one; x,y,z>x,y,z>... drags a new block along
        // the cells and releases it at the last), the heights announced in all
        { "a second floor, taken off and built again", "+9,1,5 +9,2,5 -9,2,5 +9,2,5", new[] { 2 } },
        { "a drag bridges two towers, moves on and joins one", Towers + " 10,1,5>10,1,6>9,1,6", new[] { 2, 3, 2, 3 } },
        { "the same, then a fourth floor on the joined tower", Towers + " 10,1,5>10,1,6>9,1,6 +9,4,5", new[] { 2, 3, 2, 3, 4 } },
        { "a bridge placed between the towers", Towers + " +10,1,5", new[] { 2, 3, 2, 3 } },
        { "a bridge placed, then a floor on it and a fourth one", Towers + " +10,1,5 +10,2,5 +11,4,5", new[] { 2, 3, 2, 3, 4 } },
        { "a tower merged with a low house", "+9,1,5 +9,2,5 +9,3,5 +11,1,5 +10,1,5", new[] { 2, 3 } },
        { "the bridge removed again splits the towers apart", Towers + " +10,1,5 -10,1,5 +9,1,6 +11,1,6", new[] { 2, 3, 2, 3 } },
        { "after the split a tower grows to four once", Towers + " +10,1,5 -10,1,5 +11,4,5 -11,4,5 +11,4,5", new[] { 2, 3, 2, 3, 4 } },
        { "a low part cut off a tower regrows to the tower's height", "+9,1,5 +9,2,5 +9,3,5 +10,1,5 +11,1,5 -10,1,5 +11,2,5 +11,3,5 +11,4,5", new[] { 2, 3, 4 } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_height_is_announced_once(string name, string steps, int[] expected)
    {
        using var game = GameLaunch.Fresh(tune: s => s.BuildingCapacity.InitialLivingHousesCount = 100);
        game.Fund();
        var heights = new List<int>();
        var city = World.CurrentCity!.Name;
        Events.NewHighPoint.Subscribe(a =>
        {
            Assert.Equal(city, a.CityName);
            heights.Add(a.Height);
        });

        foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (step[0] == '+')
            {
                Assert.True(game.Build(StructureTypes.Building, Currency.Soft, X(step[1..]).x, X(step[1..]).y, X(step[1..]).z), $"{name}: {step} refused: {game.LastRefusal}");
            }
            else if (step[0] == '-')
            {
                var block = game.Site.Grid.GetInstance<Block>(X(step[1..]));
                Assert.True(block is { IsPlaced: true }, $"{name}: no block at {step}");
                block!.Delete();
            }
            else
            {
                Drag(game, step.Split('>').Select(X).ToArray(), name);
            }
        }

        Assert.Equal(expected, heights);
    }

    /// <summary>
    /// A block dragged out along cells as the build controller moves it (made at the first, moved on to each next
    /// one) and released at the last.
    /// </summary>
    private static void Drag(GameLaunch game, Vector3Int[] path, string name)
    {
        game.Host.Runtime.MakeCurrent();
        StateController.CurrentState = State.build;
        game.Site.selectedItemType = StructureTypes.Building;
        game.Site.SelectedSpecialization = Currency.Soft;
        var cell = game.Site.CreateCell(StructureTypes.Building, path[0]) ?? throw new InvalidOperationException($"{name}: no block at {path[0]}");
        foreach (var next in path.Skip(1))
        {
            cell.Move(next, Licence.Accepted);
            cell = game.Site.Grid.GetInstance<Block>(next) ?? throw new InvalidOperationException($"{name}: the block did not move to {next}");
        }

        StateController.CurrentState = State.idle;
        var licence = cell.Release();
        Assert.True(licence.IsAllowed, $"{name}: the drag's release was refused: {licence.DenyReason}");
    }

    private static Vector3Int X(string text)
    {
        var p = text.Split(',').Select(int.Parse).ToArray();
        return new Vector3Int(p[0], p[1], p[2]);
    }
}
