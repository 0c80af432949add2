/*
 * Stacks colliders on the vertical line x = z = 0 in a headless runtime and checks what rays hit,
 * at what distance and with what normal. xUnit makes a new instance of the class for each test, so
 * the constructor builds a fresh scene and Dispose ends its host. Some tests cast through the
 * PhysicsWorld or the static physics API, where layer masks apply; others call a collider
 * directly, where only its shape counts. Objects are found again by name, so the names given in
 * the constructor are part of the tests.
 */
using Burgmark.Engine.Physics;
using Burgmark.Engine.Rendering;
using Burgmark.Engine.Tests.Rendering;
using PhysicsApi = Burgmark.Engine.Physics.Physics;

namespace Burgmark.Engine.Tests.Physics;

public sealed class RaycastTests : IDisposable
{
    private const int BlockLayer = 8;
    private const int GroundLayer = 9;
    private const int ObstacleLayer = 10;
    private const int DragLayer = 11;

    private readonly HeadlessHost _host = new();

    public RaycastTests()
    {
        // GetMask looks layers up by these names in the mask test, so they have to be defined
        // before a test runs.
        var layers = _host.Runtime.Layers;
        layers.Define(BlockLayer, "Block");
        layers.Define(GroundLayer, "Ground");
        layers.Define(ObstacleLayer, "EnvironmentObstacle");
        layers.Define(DragLayer, "InputAggregator");

        // Looking straight down from y = 50 at x = z = 0: a block, an obstacle under it, the ground, a drag plane below all.
        Box("Block", BlockLayer, "Block", new Vector3(0, 5, 0));
        Box("Obstacle", ObstacleLayer, "Untagged", new Vector3(0, 2, 0));
        // Sits above the block, so it would be the nearest hit for a downward ray if its layer
        // were not left out of the default mask.
        Box("Ignored", Layers.IgnoreRaycast, "Untagged", new Vector3(0, 10, 0));
        var ground = new SceneObject("Ground") { Layer = GroundLayer, Tag = "Ground" };
        ground.Transform.Position = new Vector3(0, 0.4f, 0);
        // The cells are (x, z) pairs that form an L: the corner (1, 1) is missing on purpose, and
        // CellPoints probes it.
        ground.AddComponent<CellSetCollider>().SetCells(new[] { (0, 0), (1, 0), (0, 1) });
        var drag = new SceneObject("Drag plane") { Layer = DragLayer };
        drag.Transform.Position = new Vector3(0, -1, 0);
        drag.AddComponent<PlaneCollider>();
        _host.RunFrames(1);
    }

    /// <summary>
    /// Starts at y = 50 and has unit length, so a hit distance is simply 50 less the height of the
    /// surface.
    /// </summary>
    private static Ray Down => new(new Vector3(0, 50, 0), -Vector3.UnitY);

    /// <summary>
    /// Columns are the mask's layers, the expected object and its distance. A default box is one
    /// unit high, so the block at y = 5 has its top at 5.5 and is hit at 50 - 5.5 = 44.5. The flat
    /// ground at 0.4 gives 49.6 and the plane at -1 gives 51. A null name means no hit, and the
    /// distance is then not checked.
    /// </summary>
    public static TheoryData<string[], string?, float> Masks => new()
    {
        { new[] { "Default", "Block", "Ground", "EnvironmentObstacle", "InputAggregator" }, "Block", 44.5f },
        { new[] { "Ground", "EnvironmentObstacle" }, "Obstacle", 47.5f },
        { new[] { "Ground" }, "Ground", 49.6f },
        { new[] { "InputAggregator" }, "Drag plane", 51f },
        { new[] { "Ignore Raycast" }, "Ignored", 39.5f },
        { new[] { "UI" }, null, 0f },
    };

    [Theory]
    [MemberData(nameof(Masks))]
    public void TheNearestHitOnTheMaskedLayersWins(string[] layerNames, string? expected, float distance)
    {
        var mask = _host.Runtime.Layers.GetMask(layerNames);
        // The colliders overlap along the ray, so the result depends on both the mask and the
        // nearest distance: dropping "Block" from the mask uncovers the obstacle below it.
        var found = PhysicsWorld.Of(_host.Runtime).Raycast(Down, out var hit, 1000f, mask);
        Assert.Equal(expected is not null, found);
        if (expected is not null)
        {
            Assert.Equal(expected, hit.SceneObject.Name);
            Assert.Equal(distance, hit.Distance, 3);
            Assert.Equal(Vector3.UnitY, hit.Normal);
        }
    }

    [Fact]
    public void TheDefaultMaskSkipsIgnoreRaycastAndMaxDistanceCuts()
    {
        Assert.True(PhysicsApi.Raycast(Down, out var hit));
        Assert.Equal("Block", hit.SceneObject.Name);
        Assert.Equal("Block", hit.Tag);
        // The block's top is 44.5 away, just past this limit, and everything else on the default
        // mask lies lower.
        Assert.False(PhysicsApi.Raycast(Down, out _, 44f));
        // Block, obstacle, ground and drag plane make four; the box on the ignored layer is left
        // out here too.
        Assert.Equal(4, PhysicsWorld.Of(_host.Runtime).RaycastAll(Down, 1000f).Count);
    }

    [Fact]
    public void DisabledInactiveAndDestroyedCollidersAreNotHit()
    {
        var world = PhysicsWorld.Of(_host.Runtime);
        var block = SceneObject.Find("Block")!;
        // No frame runs between this change and the cast, so disabling has to take effect at once.
        // The same goes for SetActive below.
        block.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.True(world.Raycast(Down, out var hit));
        Assert.Equal("Obstacle", hit.SceneObject.Name);

        block.GetComponent<BoxCollider>()!.Enabled = true;
        block.SetActive(false);
        Assert.True(world.Raycast(Down, out hit));
        Assert.Equal("Obstacle", hit.SceneObject.Name);

        block.SetActive(true);
        Assert.True(world.Raycast(Down, out hit));
        Assert.Equal("Block", hit.SceneObject.Name);

        // Taken while the block is enabled and active again, so the drop by one comes from
        // destroying it alone.
        var count = world.Count;
        SceneObject.Destroy(block);
        // A frame runs after Destroy before the world is looked at again.
        _host.RunFrames(1);
        Assert.Equal(count - 1, world.Count);
        Assert.True(world.Raycast(Down, out hit));
        Assert.Equal("Obstacle", hit.SceneObject.Name);
    }

    /// <summary>
    /// Each cell is a unit square centred on its whole coordinates. x = 0.51 has left cell (0, 0)
    /// but is inside (1, 0), which spans 0.5 to 1.5, so it hits. (0.51, 0.51) falls in the missing
    /// cell (1, 1) and does not. Points exactly on a border are not covered.
    /// </summary>
    public static TheoryData<float, float, bool> CellPoints => new()
    {
        { 0f, 0f, true },
        { 0.49f, 0.49f, true },
        { 0.51f, 0f, true },
        { 1.49f, 0f, true },
        { 1.51f, 0f, false },
        { 0.51f, 0.51f, false },
        { -0.49f, 0.2f, true },
        { -0.51f, 0.2f, false },
        { 0f, 1.4f, true },
    };

    [Theory]
    [MemberData(nameof(CellPoints))]
    public void CellSetsAreHitOnlyOverTheirCells(float x, float z, bool expected)
    {
        var ground = SceneObject.Find("Ground")!.GetComponent<CellSetCollider>()!;
        // Calls the collider itself, so layers and masks play no part, and an infinite maximum
        // distance must be accepted.
        var hitIt = ground.Raycast(new Ray(new Vector3(x, 100, z), -Vector3.UnitY), float.PositiveInfinity, out var hit);
        Assert.Equal(expected, hitIt);
        if (expected)
        {
            Assert.Equal(0.4f, hit.Point.Y, 4);
        }

        // From below the ground is not there.
        Assert.False(ground.Raycast(new Ray(new Vector3(x, -5, z), Vector3.UnitY), float.PositiveInfinity, out _));
    }

    [Fact]
    public void TurnedAndScaledBoxesAreHitOnTheirTurnedFaces()
    {
        var o = new SceneObject("Turned");
        o.Transform.Position = new Vector3(20, 0, 0);
        // A scale of 2 turns the default unit box into one with half-size 1, which puts its
        // vertical edges √2 from the centre and its top at y = 1.
        o.Transform.LocalScale = new Vector3(2, 2, 2);
        o.Transform.LocalEulerAngles = new Vector3(0, 45, 0);
        var box = o.AddComponent<BoxCollider>();

        // Along −X toward the centre the first thing met is a vertical edge at √2 from the centre.
        var ray = new Ray(new Vector3(30, 0.2f, 0.0001f), -Vector3.UnitX);
        // The small z offset keeps the ray from running exactly into the edge and changes the
        // distance by far less than the three decimals compared.
        Assert.True(box.Raycast(ray, 100f, out var hit));
        // Distance is in world units even though the box is scaled: 10 - 1.414 is about 8.586.
        Assert.Equal(10f - MathF.Sqrt(2f), hit.Distance, 3);

        // Straight down onto its top: the top face at y = 1.
        Assert.True(box.Raycast(new Ray(new Vector3(20, 9, 0), -Vector3.UnitY), 100f, out hit));
        Assert.Equal(8f, hit.Distance, 3);
        Assert.True(Vector3.Distance(Vector3.UnitY, hit.Normal) < 1e-4f);
    }

    [Fact]
    public void BoxesFitTheirMeshAndRaysMeetPlanes()
    {
        var o = new SceneObject("Fitted");
        var b = new MeshBuilder();
        // The box is uneven in y, from -0.6 to 0.4, so the fitted centre must move to -0.1 while
        // the size stays 1 on each axis.
        MeshKit.Box(b, new Vector3(-0.5f, -0.6f, -0.5f), new Vector3(0.5f, 0.4f, 0.5f), TestColors.Stone);
        o.AddComponent<MeshFilter>().SharedMesh = b.ToMesh();
        var box = o.AddComponent<BoxCollider>();
        Assert.True(box.FitToMesh());
        Assert.True(Vector3.Distance(new Vector3(0, -0.1f, 0), box.Center) < 1e-5f);
        Assert.True(Vector3.Distance(Vector3.One, box.Size) < 1e-5f);

        // Without a mesh FitToMesh reports false and logs a warning rather than throwing.
        Assert.False(new SceneObject("Bare").AddComponent<BoxCollider>().FitToMesh());
        Assert.True(_host.Log.Contains(Burgmark.Engine.Platform.LogLevel.Warning, "no mesh to fit"));

        // The direction is not of unit length. Ten steps of (0, -1, 1) from (0, 10, -10) reach the
        // origin.
        var ray = new Ray(new Vector3(0, 10, -10), new Vector3(0, -1, 1));
        Assert.Equal(new Vector3(0, 0, 0), PhysicsApi.RayPlane(ray, Vector3.Zero, Vector3.UnitY)!.Value);
        // The plane lies above the start and the ray goes down, so they would meet only behind it,
        // which counts as no hit.
        Assert.Null(PhysicsApi.RayPlane(ray, new Vector3(0, 20, 0), Vector3.UnitY));
        // The ray runs parallel to the plane y = 1 and never reaches it.
        Assert.Null(PhysicsApi.RayPlane(new Ray(Vector3.Zero, Vector3.UnitX), Vector3.UnitY, Vector3.UnitY));
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Leaves the collider at its default size and centre, which the distances in Masks rely on.
    /// </summary>
    private static void Box(string name, int layer, string tag, Vector3 position)
    {
        var o = new SceneObject(name) { Layer = layer, Tag = tag };
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>();
    }
}
