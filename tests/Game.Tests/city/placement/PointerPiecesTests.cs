/*
 * Tests the pointer's parts one at a time: rounding a hit to a cell, walking a ray through the
 * grid, asking physics for ground, and numbering the layers. These tests set up what little they
 * need and call the part directly, so a failure points at one step of the aim. The last test
 * instead runs the whole path in a BuildScene, where a held finger drags a block onto a level
 * bound and the refusal is read back from the build controller.
 */
using Burgmark.Engine.Rendering;
using Burgmark.Game.Tests.City.Construction;
using Burgmark.Game.City.Placement;

namespace Burgmark.Game.Tests.City.Placement;

using static Burgmark.Game.Tests.City.Placement.BuildScene;

/// <summary>The pieces the pointer's aim is made of: the grid position of a hit, the walk through the grid, the ground test.</summary>
public class PointerPiecesTests
{
    /// <summary>
    /// The tag picks the rule. Ground adds half a cell to the height, so 0.5 becomes floor 1; a
    /// block adds the face's normal to its own position, (4, 1, 7) + (1, 0, 0) = (5, 1, 7); a roof
    /// keeps its own position; other tags round the point. Halves round to even, so 2.5 gives 2
    /// while 1.5 gives 2 and 3.5 gives 4.
    /// </summary>
    public static TheoryData<string, string, Vector3, Vector3, Vector3, Vector3Int> Hits => new()
    {
        // name, tag, object position, point, normal, grid position
        { "ground: half a cell up", "Ground", Vector3.Zero, new Vector3(4.2f, 0.5f, 7.8f), Vector3.UnitY, P(4, 1, 8) },
        { "a block's side: the cell on that face", "Block", new Vector3(4, 1, 7), new Vector3(4.5f, 1.2f, 7.1f), Vector3.UnitX, P(5, 1, 7) },
        { "a block's top: the cell above", "Block", new Vector3(4, 2, 7), new Vector3(4.1f, 2.5f, 7.1f), Vector3.UnitY, P(4, 3, 7) },
        { "a roof: its own cell", "Roof", new Vector3(4, 3, 7), new Vector3(4.3f, 3.9f, 7.2f), Vector3.UnitY, P(4, 3, 7) },
        { "anything else: the point", "Untagged", new Vector3(50, 0, 50), new Vector3(2.6f, 1.4f, 3.2f), Vector3.UnitY, P(3, 1, 3) },
        { "halves go to the even neighbour", "Untagged", Vector3.Zero, new Vector3(2.5f, 1.5f, 3.5f), Vector3.UnitY, P(2, 2, 4) },
        { "ground at a half goes to the even cell", "Ground", Vector3.Zero, new Vector3(5.5f, 0.5f, 6.5f), Vector3.UnitY, P(6, 1, 6) },
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void AHitPointsAtAGridPositionByTheTagOfWhatWasHit(string name, string tag, Vector3 objectPosition, Vector3 point, Vector3 normal, Vector3Int expected)
    {
        // The last argument is the object that was hit. It may be null here because the grid
        // position comes from the tag, the positions and the normal.
        var hit = new PointerHit(true, tag, objectPosition, point, normal, 1f, null);

        Assert.True(expected == BuildController.GetPointerGridPos(hit), $"{name}: {BuildController.GetPointerGridPos(hit)}");
    }

    [Fact]
    public void TheGridWalkFindsTheFirstPlacedBlockAndTheFaceItEnteredBy()
    {
        using var f = new ConstructionFixture(12, 6, 12);
        f.Place(5, 1, 5);
        f.Place(5, 2, 5);
        f.Place(3, 1, 5);
        // A dragged block occupies a cell without being placed, and it stands in the ray's way so
        // that the walk has something to pass over.
        var dragged = f.Drag(7, 1, 5);

        // Along -x at floor 1: the dragged block at x = 7 lets the ray through, the placed one at x = 5 stops it.
        Assert.True(GridRay.FirstPlacedBlock(f.Grid, new Ray(new Vector3(11, 1, 5), -Vector3.UnitX), 100, out var side));
        Assert.Equal(new Vector3(5, 1, 5), side.ObjectPosition);
        Assert.Equal(Vector3.UnitX, side.Normal);
        // The ray starts at x = 11 and the cube around x = 5 reaches to 5.5, so the distance is
        // measured to the face and not to the centre.
        Assert.Equal(5.5f, side.Distance, 4);
        Assert.False(dragged.IsPlaced);

        // Straight down onto the column: its top.
        Assert.True(GridRay.FirstPlacedBlock(f.Grid, new Ray(new Vector3(5, 20, 5), -Vector3.UnitY), 100, out var top));
        Assert.Equal(new Vector3(5, 2, 5), top.ObjectPosition);
        Assert.Equal(Vector3.UnitY, top.Normal);

        // Short of the block, beside the grid, and away from it: nothing.
        Assert.False(GridRay.FirstPlacedBlock(f.Grid, new Ray(new Vector3(11, 1, 5), -Vector3.UnitX), 4, out _));
        // The grid is 12 cells deep, so at z = 30 the ray runs beside it and never enters.
        Assert.False(GridRay.FirstPlacedBlock(f.Grid, new Ray(new Vector3(5, 1, 30), Vector3.UnitX), 100, out _));
        Assert.False(GridRay.FirstPlacedBlock(f.Grid, new Ray(new Vector3(11, 1, 5), Vector3.UnitX), 100, out _));
    }

    [Fact]
    public void TheGridWalkFollowsASlantedRayCellByCell()
    {
        using var f = new ConstructionFixture(12, 6, 12);
        f.Place(2, 1, 8);
        var from = new Vector3(9, 4, 1);
        // The way from start to target is (-7, -3, 7), so the ray crosses cell borders in x and z
        // at the same moment, and in all three axes halfway, at (5.5, 2.5, 4.5). A walk that
        // handles such ties badly would miss the block.
        var to = new Vector3(2, 1, 8);

        Assert.True(GridRay.FirstPlacedBlock(f.Grid, new Ray(from, to - from), 100, out var hit));

        Assert.Equal(new Vector3(2, 1, 8), hit.ObjectPosition);
        var p = hit.Point - hit.ObjectPosition;
        // A point on a unit cube lies at most half a cell from the centre along its furthest axis;
        // the extra 0.0001 allows for rounding.
        Assert.True(MathF.Max(MathF.Abs(p.X), MathF.Max(MathF.Abs(p.Y), MathF.Abs(p.Z))) <= 0.5001f, $"{hit.Point} is not on the block's cube");
    }

    [Fact]
    public void AGroundPointNeedsGroundUnderItAndNoObstacleOverIt()
    {
        using var host = new HeadlessHost();
        host.Runtime.MakeCurrent();
        var layers = host.Runtime.Layers;
        // The layers need their numbers before Find can give them to the ground and the rock.
        CityLayers.EnsureDefined(layers);
        var ground = new SceneObject("Ground") { Tag = "Ground", Layer = CityLayers.Find(layers, CityLayers.Ground) };
        var cells = ground.AddComponent<CellSetCollider>();
        cells.Height = 0.5f;
        cells.SetCells([(1, 1), (2, 1), (3, 1)]);
        var rock = new SceneObject("Rock") { Layer = CityLayers.Find(layers, CityLayers.EnvironmentObstacle) };
        // The rock is 0.6 high around y = 0.8, so it rises from 0.5, the ground's surface, to 1.1
        // and covers the cell at x = 2 alone.
        rock.Transform.Position = new Vector3(2, 0.8f, 1);
        rock.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.6f, 0.8f);
        var probe = new PhysicsGroundProbe(host.Runtime);

        Assert.True(probe.IsOnGround(new Vector3(1, 1, 1)));
        // Height does not matter as long as ground lies below: floor 4 over cell (3, 1) counts,
        // while x = 5 has no ground cell.
        Assert.True(probe.IsOnGround(new Vector3(3, 4, 1)));
        Assert.False(probe.IsOnGround(new Vector3(2, 1, 1)));
        Assert.False(probe.IsOnGround(new Vector3(5, 1, 1)));

        // A block is on neither layer: the floor above a block still stands over ground.
        var block = new SceneObject("Block") { Tag = "Block" };
        block.Transform.Position = new Vector3(1, 1, 1);
        block.AddComponent<BoxCollider>();
        Assert.True(probe.IsOnGround(new Vector3(1, 2, 1)));
    }

    [Fact]
    public void TheCityLayersGetNumbersOnceAndKeepThoseTheSceneGave()
    {
        var layers = new Layers();
        // Ground gets its number first, as a loaded scene might give it, so EnsureDefined has to
        // keep 20 and number the missing layers around it.
        layers.Define(20, CityLayers.Ground);

        CityLayers.EnsureDefined(layers);
        var first = Enumerable.Range(0, 32).Select(layers.LayerToName).ToArray();
        CityLayers.EnsureDefined(layers);

        Assert.Equal(20, CityLayers.Find(layers, CityLayers.Ground));
        Assert.Equal(8, CityLayers.Find(layers, CityLayers.Block));
        Assert.Equal(first, Enumerable.Range(0, 32).Select(layers.LayerToName).ToArray());
        Assert.Equal(2, CityLayers.Find(layers, CityLayers.IgnoreRaycast));
        // An unknown name gives an empty mask, which matches no layer, rather than an error.
        Assert.Equal(0, CityLayers.Mask(layers, "NoSuchLayer"));
    }

    [Fact]
    public void ALevelBoundUnderTheDraggedBlockStopsItAtTheEdge()
    {
        using var s = new BuildScene();
        var bound = new SceneObject("Edge") { Tag = CityLayers.LevelBoundTag };
        bound.Transform.Position = new Vector3(12, 1, 6);
        bound.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 1);

        s.Host.PointerDown(s.Item.Centre);
        s.Host.Frame();
        s.DragAlong(P(14, 1, 4));
        // Shows that the block was selected over open ground, so the later False is caused by the
        // bound.
        Assert.True(s.Build.CellSelected);
        // The aim lies above the finger on the screen, so the offset is added to bring the aim,
        // not the finger, onto the bound's top at y = 1.5.
        s.MoveHeld(s.Screen(new Vector3(12, 1.5f, 6)) + new Vector2(0, BuildController.FingerOffset));

        Assert.False(s.Build.CellSelected);
        Assert.Equal(Build.DenyReasons.OnLevelObstacle, s.Build.GetMovementLicence(P(12, 1, 6), new PointerHit(true, CityLayers.LevelBoundTag, Vector3.Zero, Vector3.Zero, Vector3.UnitY, 1, bound)).DenyReason);
        s.Release();
        Assert.Equal(0, s.Site.BlocksCount);
    }
}
