/*
 * Follows scenery through the asset register: which grid cells a mesh claims, which assets a
 * ground-floor block takes out of the grid, and how they return. The constructor builds a 12 by 12
 * site, a register, and the named group objects that scenery must hang under. A test adds its
 * assets first, then registers them, and only after that stores or unloads blocks, because hiding
 * works on the cells that registration filled. The last two tests carry this on to areas: tinting
 * a locked one, and sorting scenery groups into areas by the id in their names.
 */
using Burgmark.Engine.Rendering;
using Burgmark.Game.Geometry.Environment;

namespace Burgmark.Game.Tests.Geometry.Environment;

/// <summary>Scenery registered into the asset grid by its vertices, hidden around ground-floor blocks and given back, and tinted with its area.</summary>
public sealed class EnvironmentTests : IDisposable
{
    private readonly City.Construction.ConstructionFixture site = new(12, 6, 12);
    /// <summary>
    /// The host belongs to the site, so disposing the site is enough.
    /// </summary>
    private readonly HeadlessHost host;
    private readonly EnvironmentRegister register;
    private readonly SceneObject dynamicAssets;
    private readonly Transform initial;

    public EnvironmentTests()
    {
        host = site.Host;
        host.Runtime.MakeCurrent();
        register = new SceneObject("Register").AddComponent<EnvironmentRegister>();
        // Nothing passes these two objects to the register; their names are what ties them to it,
        // so the constants have to be used here.
        dynamicAssets = new SceneObject(EnvironmentRegister.DynamicAssetsName);
        initial = new SceneObject(EnvironmentRegister.InitialAreaGroupName, dynamicAssets.Transform).Transform;
    }

    public void Dispose() => site.Dispose();

    private SceneObject Asset(string name, Vector3 position, params Vector3[] vertices) => Asset(name, position, initial, vertices);

    /// <summary>
    /// Vertices are given relative to the object, and the mesh gets no triangles because cells are
    /// claimed by vertices. The tests mostly use a height of 0.4, which rounds to 0 and is lifted
    /// to level 1.
    /// </summary>
    private static SceneObject Asset(string name, Vector3 position, Transform group, params Vector3[] vertices)
    {
        var o = new SceneObject(name, group);
        o.Transform.Position = position;
        var mesh = new Mesh(name);
        mesh.SetVertices(vertices);
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        o.AddComponent<MeshRenderer>();
        return o;
    }

    private static List<Vector3Int> CellsOf(EnvironmentAsset asset) => asset.Positions.ToList();

    /// <summary>
    /// Finds an asset through the cells it holds, within the 12 by 4 by 12 grid these tests
    /// register. Call it after registration and before hiding, since a hidden asset's cells are
    /// empty; a name that holds no cell makes First throw rather than return null.
    /// </summary>
    private EnvironmentAsset Registered(string name) =>
        Enumerable.Range(0, 12).SelectMany(x => Enumerable.Range(0, 4).SelectMany(y => Enumerable.Range(0, 12).Select(z => register.environmentAssets[x, y, z])))
            .First(a => a is not null && a.gameObjectName == name)!;

    /// <summary>
    /// Rounding is to the nearest whole number with halves going to the even one: 2.5 gives 2, 3.5
    /// gives 4, and −0.5 gives 0. Height rounds the same way but stops at 1, so 0.2 becomes 1 while
    /// 1.5 becomes 2.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 1.2f, 2f, 2, 1, 2)]
    [InlineData(3.5f, 1.2f, 3.5f, 4, 1, 4)]
    [InlineData(-0.5f, 1.2f, 0.5f, 0, 1, 0)]
    [InlineData(4f, 0.2f, 4f, 4, 1, 4)]
    [InlineData(4f, 1.49f, 4f, 4, 1, 4)]
    [InlineData(4f, 1.5f, 4f, 4, 2, 4)]
    public void A_point_falls_in_the_nearest_cell_halves_to_the_even_one_and_never_below_the_ground_floor(float x, float y, float z, int cx, int cy, int cz)
    {
        Assert.Equal(new Vector3Int(cx, cy, cz), EnvironmentRegister.CellOf(new Vector3(x, y, z)));
    }

    [Fact]
    public void An_asset_claims_the_cells_of_its_vertices_not_those_between_and_the_first_asset_keeps_a_shared_cell()
    {
        Asset("Quad", new Vector3(0, 0.4f, 0), new Vector3(1, 0, 1), new Vector3(4, 0, 1), new Vector3(4, 0, 4), new Vector3(1, 0, 4));
        // The bush's vertices stand at (4, 4) and (5, 4). The quad was created first and already
        // holds (4, 4), which leaves the bush with (5, 4).
        Asset("Bush", new Vector3(4, 0.4f, 4), new Vector3(0, 0, 0), new Vector3(1, 0, 0));
        register.RegisterEnvironmentAssets(new Vector3Int(12, 4, 12));

        var quad = Registered("Quad");
        Assert.Equal(new[] { new Vector3Int(1, 1, 1), new Vector3Int(4, 1, 1), new Vector3Int(4, 1, 4), new Vector3Int(1, 1, 4) }, CellsOf(quad));
        Assert.Null(register.environmentAssets[2, 1, 2]);
        Assert.Same(quad, register.environmentAssets[4, 1, 4]);
        Assert.Equal(new[] { new Vector3Int(5, 1, 4) }, CellsOf(Registered("Bush")));
    }

    [Fact]
    public void An_asset_claims_cells_where_its_vertices_stand_in_the_world_turned_and_scaled_and_none_off_the_grid()
    {
        var turned = Asset("Turned", new Vector3(5, 0.4f, 5), new Vector3(1, 0, 0), new Vector3(0, 0, 0));
        turned.Transform.EulerAngles = new Vector3(0, 90, 0);
        var grown = Asset("Grown", new Vector3(8, 0.4f, 8), new Vector3(1, 0, 0));
        // Scale applies to the vertex offset, not the position: 8 + 1 × 2 = 10.
        grown.Transform.LocalScale = new Vector3(2f);
        // Its second vertex lands at 11 + 2 = 13, past the last cell 11, so that cell is dropped
        // with a warning while the asset keeps the first.
        Asset("Overhanging", new Vector3(11, 0.4f, 11), new Vector3(0, 0, 0), new Vector3(2, 0, 0));
        register.RegisterEnvironmentAssets(new Vector3Int(12, 4, 12));

        // +90° about y carries +z onto +x, so +x goes to −z.
        Assert.Equal(new[] { new Vector3Int(5, 1, 4), new Vector3Int(5, 1, 5) }, CellsOf(Registered("Turned")));
        Assert.Equal(new[] { new Vector3Int(10, 1, 8) }, CellsOf(Registered("Grown")));
        Assert.Equal(new[] { new Vector3Int(11, 1, 11) }, CellsOf(Registered("Overhanging")));
        Assert.True(host.Log.Contains(LogLevel.Warning, "outside the"));
    }

    [Fact]
    public void A_ground_floor_cell_hides_every_asset_within_two_cells_and_gives_all_of_them_back_when_it_goes()
    {
        // The block at (6, 1, 6) reaches 4 to 8 on x and z, on level 1. Corner touches that square
        // at (8, 8) and Wide at (4, 5), so one cell inside is enough. Far stands three cells away,
        // and High is inside the square but on level 2.
        Asset("Near", new Vector3(6, 0.4f, 6), Vector3.Zero);
        Asset("Corner", new Vector3(8, 0.4f, 8), Vector3.Zero, new Vector3(1, 0, 1));
        Asset("Wide", new Vector3(3, 0.4f, 5), Vector3.Zero, new Vector3(1, 0, 0));
        Asset("Far", new Vector3(9, 0.4f, 6), Vector3.Zero);
        Asset("High", new Vector3(6, 2f, 7), Vector3.Zero);
        register.RegisterEnvironmentAssets(new Vector3Int(12, 4, 12));
        var assets = new[] { "Near", "Corner", "Wide", "Far", "High" }.ToDictionary(n => n, Registered);

        var block = site.Place(6, 1, 6);
        register.StoreEnvironmentAssets(block);

        Assert.False(assets["Near"].IsShown);
        Assert.False(assets["Corner"].IsShown);
        Assert.False(assets["Wide"].IsShown);
        Assert.True(assets["Far"].IsShown);
        Assert.True(assets["High"].IsShown);
        // This cell lies outside the block's reach, yet it is emptied because a hidden asset gives
        // up all its cells.
        Assert.Null(register.environmentAssets[9, 1, 9]);
        Assert.Equal(3, register.HiddenBy(block).Count);

        // Another block beside the same scenery: the first one that reached it keeps it.
        var second = site.Place(6, 1, 7);
        register.StoreEnvironmentAssets(second);
        Assert.Empty(register.HiddenBy(second));

        register.UnloadEnvironmentAssets(block);
        Assert.All(assets.Values, a => Assert.True(a.IsShown));
        // Being shown again is not enough: the cells must point to the same assets as before,
        // including those the block never reached.
        Assert.Same(assets["Corner"], register.environmentAssets[9, 1, 9]);
        Assert.Same(assets["Wide"], register.environmentAssets[4, 1, 5]);
        Assert.Empty(register.HiddenBy(block));
    }

    [Fact]
    public void A_locked_areas_ground_and_scenery_are_dimmed_but_still_read_as_land_and_a_hidden_piece_comes_back_dimmed()
    {
        var view = new SceneObject("View").AddComponent<EnvironmentView>();
        var ground = new SceneObject("Ground_0");
        ground.AddComponent<MeshRenderer>();
        // A child of the ground object, to show that the tint also reaches what hangs below the
        // ground.
        var rock = new SceneObject("Obstacle", ground.Transform).AddComponent<MeshRenderer>();
        var tree = Asset("Tree", new Vector3(3, 0.4f, 3), Vector3.Zero);
        register.RegisterEnvironmentAssets(new Vector3Int(12, 4, 12));
        var asset = Registered("Tree");
        var area = new AreaModel { Id = 0, GroundGO = ground, EnvironmentAssets = new List<EnvironmentAsset> { asset } };

        // The order matters here: the tree is hidden, the area is locked while it is out of sight,
        // and then it comes back. A tint given to visible scenery alone would leave it bright.
        var block = site.Place(4, 1, 4);
        register.StoreEnvironmentAssets(block);
        view.SetAreaActive(area, false);
        register.UnloadEnvironmentAssets(block);

        // Dimmed clearly, but bright enough that the meadow and forest still read as land rather than a dark square.
        var locked = EnvironmentView.LockedTint;
        Assert.All(new[] { locked.X, locked.Y, locked.Z }, c => Assert.InRange(c, 0.5f, 0.75f));
        Assert.Equal(locked, ground.GetComponent<MeshRenderer>()!.Color);
        Assert.Equal(locked, rock.Color);
        Assert.True(asset.IsShown);
        Assert.Equal(locked, tree.GetComponent<MeshRenderer>()!.Color);

        view.SetAreaActive(area, true);
        Assert.Equal(Vector4.One, tree.GetComponent<MeshRenderer>()!.Color);
        Assert.Equal(Vector4.One, ground.GetComponent<MeshRenderer>()!.Color);
    }

    [Fact]
    public void An_area_group_or_id_that_names_no_area_is_logged_and_left_out()
    {
        var world = WorldContent.CreateWorld(host.Runtime.Resources);
        // Neither the controller nor the register is handed a city, so the current one has to be
        // set before either is used.
        World.CurrentCity = world.AllCities[0];
        var controller = new SceneObject("Environment").AddComponent<EnvironmentController>();

        Assert.Null(controller.AreaByID(7));
        Assert.True(host.Log.Contains(LogLevel.Error, "AreaNotFoundException: 7"));

        var odd = new SceneObject("Meadow", dynamicAssets.Transform).Transform;
        Asset("Stray", new Vector3(2, 0.4f, 2), odd, Vector3.Zero);
        // The number in the group's name picks the area, so Pine goes to area 3. Meadow carries no
        // number, and its asset ends up in no area there.
        var three = new SceneObject("Area_3", dynamicAssets.Transform).Transform;
        Asset("Pine", new Vector3(5, 0.4f, 5), three, Vector3.Zero);
        register.RegisterEnvironmentAssets(new Vector3Int(26, 8, 26));

        Assert.True(host.Log.Contains(LogLevel.Error, "Cannot parse Id in name: Meadow"));
        Assert.Equal(new[] { "Pine" }, world.AllCities[0].Areas[3].Model.EnvironmentAssets.Select(a => a.gameObjectName));
    }
}
