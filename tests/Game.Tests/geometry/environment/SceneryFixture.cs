using Burgmark.Game.Geometry.Citizens;
using Burgmark.Game.Geometry.Roads;
using Burgmark.Game.Tests.City.Construction;

namespace Burgmark.Game.Tests.Geometry.Environment;

/// <summary>Pieces handed out as plain named objects, so a test can see every tile, tree and walker that is out.</summary>
public sealed class RecordingPieces : Burgmark.Game.Geometry.IPieceSource
{
    private readonly List<SceneObject> live = new();

    public IReadOnlyList<SceneObject> Live => live;

    public int Taken { get; private set; }

    public IEnumerable<SceneObject> Named(string name) => live.Where(o => o.Name == name);

    public bool Exists(string path) => true;

    public SceneObject? Take(string path, Vector3 position, Vector3 eulerDegrees)
    {
        var name = path[(path.LastIndexOf('/') + 1)..];
        var go = new SceneObject(name);
        go.Transform.Position = position;
        go.Transform.EulerAngles = eulerDegrees;
        if (path.Contains("/Characters/", StringComparison.Ordinal))
        {
            go.AddComponent<ManAI>();
            _ = new SceneObject("Model", go.Transform);
        }

        live.Add(go);
        Taken++;
        return go;
    }

    public void Return(SceneObject piece)
    {
        Assert.True(live.Remove(piece), $"'{piece.Name}' was given back twice or never taken");
        SceneObject.Destroy(piece);
    }
}

/// <summary>
/// A construction site with its roads: blocks placed, dragged and removed as the game does, the road grid drawn back as
/// text, every tile and tree that is out recorded.
/// </summary>
public sealed class RoadFixture : IDisposable
{
    public RoadFixture(int size = 17, int borders = 3)
    {
        Construction = new ConstructionFixture(size, 6, size, borders);
        Controller = new SceneObject("Roads").AddComponent<RoadController>();
        Controller.RoadsUpdateEnabled = () => RoadsFollow;
        Network = Controller.Attach(Construction.Site, Pieces);
    }

    public ConstructionFixture Construction { get; }

    public ConstructionSite Site => Construction.Site;

    public HoledGround Ground => Construction.Ground;

    public RoadController Controller { get; }

    public RoadNetwork Network { get; }

    public RecordingPieces Pieces { get; } = new();

    /// <summary>The player's road-update choice.</summary>
    public bool RoadsFollow { get; set; } = true;

    /// <summary>A placed block on the ground floor, as a city opening rebuilds it.</summary>
    public Block Place(int x, int z, int y = 1) => Construction.Place(x, y, z);

    /// <summary>A block made in the build state, as a drag makes it (not released).</summary>
    public Block Drag(int x, int z)
    {
        StateController.CurrentState = State.build;
        return Construction.Drag(x, 1, z);
    }

    public void Remove(Block block)
    {
        block.Delete();
    }

    /// <summary>
    /// The grid drawn as text, the largest z on the top row: 'B' a block, a line piece for each road by the sides it
    /// joins (variants drawn as their plain kind), '□' a lone road, '.' nothing.
    /// </summary>
    public string Render(int x0 = 0, int z0 = 0, int x1 = -1, int z1 = -1)
    {
        if (x1 < 0)
        {
            x1 = Network.SizeX - 1;
        }

        if (z1 < 0)
        {
            z1 = Network.SizeZ - 1;
        }

        var sb = new StringBuilder();
        for (var z = z1; z >= z0; z--)
        {
            for (var x = x0; x <= x1; x++)
            {
                var road = Network[x, z];
                sb.Append(Site.Grid.GetInstance<Block>(x, 1, z) is not null ? 'B' : Road.IsPresent(road) ? Glyph(road!.type) : '.');
            }

            if (z > z0)
            {
                sb.Append('\n');
            }
        }

        return sb.ToString();
    }

    /// <summary>The kind, tree and waypoint of every drawn road, for comparing two states.</summary>
    public List<string> Snapshot() =>
        Network.PresentRoads().Select(r => $"{r.x},{r.z} {r.type} tree:{r.treeGO is not null} wp:{r.Waypoint is not null}").ToList();

    public static char Glyph(Road.types kind) => kind switch
    {
        Road.types.Road_Hor or Road.types.Road_Hor_V1 or Road.types.Road_Hor_V2 => '─',
        Road.types.Road_Vert or Road.types.Road_Vert_V1 or Road.types.Road_Vert_V2 => '│',
        Road.types.Road_turn_1 => '┐',
        Road.types.Road_turn_2 => '┌',
        Road.types.Road_turn_3 => '└',
        Road.types.Road_turn_4 => '┘',
        Road.types.Road_T_Up => '┴',
        Road.types.Road_T_D => '┬',
        Road.types.Road_T_R => '├',
        Road.types.Road_T_L => '┤',
        Road.types.Road_X => '┼',
        Road.types.Road_end_L => '╶',
        Road.types.Road_end_R => '╴',
        Road.types.Road_end_D => '╵',
        Road.types.Road_end_Up => '╷',
        _ => '□',
    };

    public void Dispose() => Construction.Dispose();
}
