/*
 * Drives the map editor through a headless host, with the pointer aimed by projecting world points
 * through a camera. The constructor builds the common scene: tool mode on, a ground plane, and a
 * construction site and city in CityResources.Current. A test picks a resource with ChoseObject,
 * moves or presses the pointer and runs frames so that the input takes effect; PlaceAt is tried
 * directly, without a frame. Results are read from the carried object's position and from
 * cityResourceList.
 */
using Burgmark.Engine.Rendering;
using Burgmark.Game.Tools;
using Burgmark.Game.City.Placement;
using Burgmark.Game.City.Resources;
using CityRecord = Burgmark.Game.City.City;

namespace Burgmark.Game.Tests.Tools;

public sealed class MapEditorTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the host and scene start afresh and
    /// Dispose ends them.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly Camera _camera;
    private readonly MapEditor _editor;

    public MapEditorTests()
    {
        ToolMode.Set(_host.Runtime, true);
        var cameraObject = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(5, 30, -25);
        cameraObject.Transform.LookAt(new Vector3(5, 0, 5));
        _camera = cameraObject.AddComponent<Camera>();
        new SceneObject("Ground").AddComponent<PlaneCollider>();

        var grid = new Grid();
        grid.Initialize(10, 3, 10);
        CityResources.Current.Site = new ConstructionSite(grid, new OpenCityEconomy());
        CityResources.Current.City = new CityRecord { Name = "Testburg", ID = 3 };
        _editor = new SceneObject("MapEditor").AddComponent<MapEditor>();
        _editor.mainCamera = _camera;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Coordinates go to the nearest whole cell: 3.4 and 5.6 give 3 and 6, 0.7 and 8.9 give 1 and
    /// 9. Hovering only moves the object; the list stays empty until the press.
    /// </summary>
    [Theory]
    [InlineData(CityResourceType.wood, 3.4f, 5.6f, 3, 6)]
    [InlineData(CityResourceType.stone, 7.2f, 1.3f, 7, 1)]
    [InlineData(CityResourceType.wheat, 0.7f, 8.9f, 1, 9)]
    public void The_carried_object_follows_the_pointer_to_whole_cells_and_is_registered_at_a_press(CityResourceType type, float x, float z, int cellX, int cellZ)
    {
        _editor.ChoseObject(type);
        // Both references are taken now, because the press clears the editor's current transfer
        // while the object itself lives on.
        var transfer = _editor.currentMapElementTrasnfer!;
        var carried = transfer.SceneObject;

        _host.PointerMove(Screen(new Vector3(2, 0, 2)));
        _host.Frame();
        Assert.Equal(new Vector3(2, 0, 2), carried.Transform.Position);
        _host.PointerMove(Screen(new Vector3(x, 0, z)));
        _host.Frame();
        Assert.Equal(new Vector3(cellX, 0, cellZ), carried.Transform.Position);
        Assert.Empty(CityResources.Current.cityResourceList);
        Assert.Equal(2, transfer.hits.Count);

        _host.PointerDown(Screen(new Vector3(x, 0, z)));
        _host.Frame();

        var placed = Assert.Single(CityResources.Current.cityResourceList);
        Assert.Equal((type, new Vector3Int(cellX, 0, cellZ)), (placed.type, placed.inGridPosition));
        Assert.Null(_editor.currentMapElementTrasnfer);
        Assert.False(transfer.IsAlive);

        // Placed for good: the pointer no longer moves it.
        _host.PointerUp(Screen(new Vector3(x, 0, z)));
        _host.PointerMove(Screen(new Vector3(8, 0, 8)));
        _host.RunFrames(2);
        Assert.True(carried.IsAlive);
        Assert.Equal(new Vector3(cellX, 0, cellZ), carried.Transform.Position);
        Assert.Single(CityResources.Current.cityResourceList);
    }

    /// <summary>
    /// In the first case 3.5 goes up to 4 but 2.5 down to 2; in the second 4.5 gives 4, 0.5 gives 0
    /// and 5.5 gives 6. Height is rounded too.
    /// </summary>
    [Theory]
    [InlineData(3.5f, 1f, 2.5f, 4, 1, 2)]
    [InlineData(4.5f, 0.5f, 5.5f, 4, 0, 6)]
    public void A_drop_at_a_point_rounds_halves_to_even(float x, float y, float z, int cellX, int cellY, int cellZ)
    {
        _editor.ChoseObject(CityResourceType.wood);
        var carried = _editor.currentMapElementTrasnfer!.SceneObject;
        _editor.currentMapElementTrasnfer.PlaceAt(new Vector3(x, y, z));

        Assert.Equal(new Vector3(cellX, cellY, cellZ), carried.Transform.Position);
        Assert.Equal(new Vector3Int(cellX, cellY, cellZ), Assert.Single(CityResources.Current.cityResourceList).inGridPosition);
        Assert.Null(_editor.currentMapElementTrasnfer);
    }

    [Fact]
    public void Objects_on_the_ignored_layers_do_not_catch_the_ray()
    {
        CityLayers.EnsureDefined(_host.Runtime.Layers);
        var screen = new SceneObject("Screen") { Layer = CityLayers.Find(_host.Runtime.Layers, CityLayers.IgnoreRayCastCustom) };
        // Centred here, the box spans y 1.5 to 2.5 and z 2 to 6. A straight line from the camera
        // to (4, 0, 4) enters its z = 2 side at about y 2.07, so a ray that heeded the box would
        // stop there, short of the ground.
        screen.Transform.Position = new Vector3(4, 2, 4);
        screen.AddComponent<BoxCollider>().Size = new Vector3(4, 1, 4);

        _editor.ChoseObject(CityResourceType.stone);
        _host.PointerMove(Screen(new Vector3(4, 0, 4)));
        _host.Frame();

        Assert.Equal(new Vector3(4, 0, 4), _editor.currentMapElementTrasnfer!.Transform.Position);
    }

    /// <summary>
    /// The second choice must release the first object at (3, 0, 3), and Clean the second at (6, 0,
    /// 6). The later move and press at (8, 0, 1) show that neither still follows the pointer or
    /// gets registered.
    /// </summary>
    [Fact]
    public void Clean_and_a_new_choice_leave_the_carried_object_where_it_is_unregistered()
    {
        _editor.ChoseObject(CityResourceType.wood);
        var first = _editor.currentMapElementTrasnfer!.SceneObject;
        _host.PointerMove(Screen(new Vector3(3, 0, 3)));
        _host.Frame();

        _editor.ChoseObject(CityResourceType.stone);
        var second = _editor.currentMapElementTrasnfer!.SceneObject;
        _host.PointerMove(Screen(new Vector3(6, 0, 6)));
        _host.Frame();
        _editor.Clean();
        _host.PointerMove(Screen(new Vector3(8, 0, 1)));
        _host.PointerDown(Screen(new Vector3(8, 0, 1)));
        _host.RunFrames(2);

        Assert.Null(_editor.currentMapElementTrasnfer);
        Assert.Equal(new Vector3(3, 0, 3), first.Transform.Position);
        Assert.Equal(new Vector3(6, 0, 6), second.Transform.Position);
        Assert.True(first.IsAlive && second.IsAlive);
        Assert.Null(first.GetComponent<MapElementTransfer>());
        Assert.Null(second.GetComponent<MapElementTransfer>());
        Assert.Empty(CityResources.Current.cityResourceList);
    }

    [Fact]
    public void Outside_tool_mode_the_carried_element_removes_itself()
    {
        // The constructor turned tool mode on, so it goes off before the choice. An object is
        // still made, and is fetched before any frame runs, while the editor still holds its
        // transfer.
        ToolMode.Set(_host.Runtime, false);
        _editor.ChoseObject(CityResourceType.wheat);
        var carried = _editor.currentMapElementTrasnfer!.SceneObject;
        _host.PointerDown(Screen(new Vector3(5, 0, 5)));
        _host.RunFrames(2);

        Assert.Null(carried.GetComponent<MapElementTransfer>());
        Assert.Equal(Vector3.Zero, carried.Transform.Position);
        Assert.Empty(CityResources.Current.cityResourceList);
    }

    /// <summary>
    /// Gives the pointer position at which the camera sees a world point, dropping the depth.
    /// Aiming at ground points, y 0, lets the expected cell be read from x and z.
    /// </summary>
    private Vector2 Screen(Vector3 world)
    {
        var s = _camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }
}
