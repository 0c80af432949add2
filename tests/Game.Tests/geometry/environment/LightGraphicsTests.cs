/*
 * Compares the launched game in light graphics with the full mode, and checks that merged scenery
 * keeps step with building. Launch, from the base class, starts a headless game in the chosen mode
 * on the test's own save folder and clock. A frame is run before merged meshes are read, so that
 * pending changes have been taken in. The helpers at the end count vertices from two sides, the
 * separate pieces and the merged chunks, and the tests rest on those counts agreeing or shrinking.
 */
using Burgmark.Engine.Rendering;
using Burgmark.Game.Geometry.Environment;
using Burgmark.Game.Tests.Persistence;

namespace Burgmark.Game.Tests.Geometry.Environment;

/// <summary>The launched game in the light graphics mode: the same city, drawn from fewer vertices and fewer draws.</summary>
public sealed class LightGraphicsTests : SceneryGameTests
{
    [Fact]
    public void Each_areas_scenery_is_drawn_merged_and_a_house_hides_and_gives_back_its_part_of_it()
    {
        using var g = Launch(graphics: GraphicsMode.Light);
        g.Launch.Host.Frame();
        var merged = g.Parts.View.environmentPrefab!.Walk(includeInactive: true)
            .Single(o => o.Name == EnvironmentRegister.InitialAreaGroupName).GetComponent<MergedRenderers>()!;
        var pieces = Pieces(merged);
        Assert.NotEmpty(pieces);
        Assert.All(pieces, p => Assert.Same(merged, p.MergedInto));
        // Equal counts mean the chunks hold the pieces now shown, with none missing and none
        // merged twice.
        Assert.Equal(ShownVertices(merged), MergedVertices(merged));

        // Every locked area's scenery is merged too, in the locked tint.
        foreach (var element in g.City.Areas)
        {
            var locked = Group(element.Model);
            Assert.NotEmpty(locked.Chunks);
            Assert.All(locked.Chunks, c => Assert.Equal(EnvironmentView.LockedTint, c.GetComponent<MeshRenderer>()!.Color));
        }

        // Tries x from 10 to 15 and z from 5 to 8 and takes the cell with the most shown scenery
        // around it, so that the house is sure to have something to hide.
        var (x, z) = (from cx in Enumerable.Range(10, 6) from cz in Enumerable.Range(5, 4) select (cx, cz)).MaxBy(c => Near(g, c.cx, c.cz));
        var before = MergedVertices(merged);
        Assert.True(g.Launch.Build(StructureTypes.Building, Currency.Soft, x, 1, z));
        Events.BlockBuilded.Publish();
        g.Launch.Host.Frame();
        Assert.True(MergedVertices(merged) < before);
        Assert.Equal(ShownVertices(merged), MergedVertices(merged));

        // Deleting the house must bring back exactly the earlier count, so a piece left out of the
        // merge would show here.
        g.Launch.Site.Grid.GetInstance<Block>(x, 1, z)!.Delete();
        g.Launch.Host.Frame();
        Assert.Equal(before, MergedVertices(merged));
    }

    [Fact]
    public void Light_scenery_is_cheaper_and_blocks_the_same_ground()
    {
        long fullScenery;
        List<string> fullBoxes;
        int fullClouds;
        // Both launches use the same save folder and clock, so the full game is closed before the
        // light one opens.
        using (var full = Launch())
        {
            fullScenery = SceneryVertices(full);
            fullBoxes = ObstacleBoxes(full);
            fullClouds = CloudVertices(full);
        }

        using var light = Launch(graphics: GraphicsMode.Light);
        Assert.True(SceneryVertices(light) < fullScenery * 0.7, $"{SceneryVertices(light)} light against {fullScenery} full");
        Assert.True(CloudVertices(light) < fullClouds / 4, $"{CloudVertices(light)} light against {fullClouds} full cloud vertices");

        // Obstacles keep the full shapes' boxes, so the same cells stay unbuildable.
        Assert.Equal(fullBoxes, ObstacleBoxes(light));
        // With no duration the area opens as soon as it is bought. The free cell (20, 6) then
        // shows that the ground is open, so its neighbours are refused because of obstacles and
        // not because of the lock.
        light.Area(0).duration = 0f;
        light.Buy(0);
        Assert.False(light.IsOnGround(19, 6));
        Assert.False(light.IsOnGround(21, 7));
        Assert.True(light.IsOnGround(20, 6));
    }

    [Theory]
    [InlineData(GraphicsMode.Light)]
    [InlineData(GraphicsMode.Full)]
    public void The_forest_is_merged_a_square_at_a_time_so_the_first_view_leaves_some_of_it_undrawn(GraphicsMode mode)
    {
        using var g = Launch(graphics: mode);
        g.Launch.Host.Frame();
        var boxes = g.Parts.View.environmentPrefab!.Walk(includeInactive: false)
            .Where(o => o.Name == "Forest")
            .Select(o => o.GetComponent<MeshFilter>()!.SharedMesh!.Bounds.Transform(o.Transform.LocalToWorld))
            .ToList();

        // Eight cells a side, with the crowns of the trees on its edge.
        Assert.True(boxes.Count > 4, $"{boxes.Count} forest meshes");
        Assert.All(boxes, b => Assert.True(b.Max.X - b.Min.X < 10f && b.Max.Z - b.Min.Z < 10f, $"a forest mesh spans {b.Min} to {b.Max}"));

        // The frustum depends on the shape of the view, so a fixed 1280 by 720 is used instead of
        // a real window.
        var planes = g.Launch.Scene.Camera.MainCamera!.GetMath(new System.Numerics.Vector2(1280f, 720f)).FrustumPlanes();
        Assert.Contains(boxes, b => CameraMath.IsVisible(planes, b));
        Assert.Contains(boxes, b => !CameraMath.IsVisible(planes, b));
    }

    /// <summary>
    /// Goes from the area's first asset up to its parent, the group that carries the merge. The
    /// area must have at least one asset, or the index throws.
    /// </summary>
    private static MergedRenderers Group(AreaModel area) =>
        area.EnvironmentAssets[0].gameObject.Transform.Parent!.SceneObject.GetComponent<MergedRenderers>()
        ?? throw new InvalidOperationException("the area's scenery is not merged");

    /// <summary>
    /// The chunks hang in the same tree as the pieces, so they are left out by name; otherwise the
    /// merged vertices would be counted as pieces too. OfType drops objects without a renderer.
    /// </summary>
    private static List<MeshRenderer> Pieces(MergedRenderers merged) =>
        merged.SceneObject.Walk(includeInactive: true).Where(o => o.Name != MergedRenderers.ChunkName).Select(o => o.GetComponent<MeshRenderer>()).OfType<MeshRenderer>().ToList();

    private static int ShownVertices(MergedRenderers merged) => Pieces(merged).Where(p => p.IsActiveAndEnabled).Sum(p => p.Mesh!.VertexCount);

    private static int MergedVertices(MergedRenderers merged) => merged.Chunks.Sum(c => c.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount);

    private static int Near(SceneryGame g, int x, int z)
    {
        // Counts level-1 cells, not assets, in the 5 by 5 square, so an asset holding three of
        // them adds 3. The indices are not clamped: the centre has to stay two cells inside the
        // grid.
        var n = 0;
        for (var i = x - 2; i <= x + 2; i++)
        {
            for (var j = z - 2; j <= z + 2; j++)
            {
                n += g.Parts.Register.environmentAssets[i, 1, j] is { IsShown: true } ? 1 : 0;
            }
        }

        return n;
    }

    /// <summary>Vertices of everything the environment draws but its grounds, sea and shore: scenery, forests and obstacles.</summary>
    private static long SceneryVertices(SceneryGame g)
    {
        g.Launch.Host.Frame();
        var env = g.Parts.View.environmentPrefab!;
        // Merged pieces are skipped because their chunk already holds their vertices. A piece that
        // is not merged is recognised by its place, two levels below the dynamic assets object:
        // asset, area group, root. Inactive objects are not walked and add nothing.
        return env.Walk(includeInactive: false)
            .Where(o => o.Name.StartsWith("Forest", StringComparison.Ordinal) || o.Name == MergedRenderers.ChunkName || o.Name.StartsWith("Obstacle_", StringComparison.Ordinal)
                || (o.GetComponent<MeshRenderer>() is { MergedInto: null } && o.Transform.Parent?.Parent?.SceneObject.Name == EnvironmentRegister.DynamicAssetsName))
            .Sum(o => (long)(o.GetComponent<MeshFilter>()?.SharedMesh?.VertexCount ?? 0));
    }

    /// <summary>
    /// Turns each box into text with its name, centre and size, so that two launches can be
    /// compared after the first is disposed. The order of the obstacles counts as well.
    /// </summary>
    private static List<string> ObstacleBoxes(SceneryGame g) =>
        g.Parts.View.environmentData!.obstacles
            .Select(o => o.GetComponent<BoxCollider>()!)
            .Select(b => $"{b.SceneObject.Name} {b.Center} {b.Size}")
            .ToList();

    private static int CloudVertices(SceneryGame g) => g.Parts.Clouds.CloudsGO!.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount;
}
