/*
 * Builds the scenes that the window tests draw: a camera on a fixed point, single mesh pieces and
 * a small town. Build runs a callback against a fresh MeshBuilder and returns the mesh, Piece
 * hangs a mesh on a new scene object, and BuildTown works through those two. The town stands on a
 * ground whose top is at y = 0.4, so the height of a piece and the lower end of its mesh have to
 * be changed together.
 */
using Burgmark.Engine.Core;
using Burgmark.Engine.Rendering;
using Burgmark.Game.Geometry.Pieces;

namespace Burgmark.Desktop.Tests.Rendering;

/// <summary>A small town of mesh-kit pieces under the game's camera and sun, for window checks.</summary>
internal static class GalleryScene
{
    public static readonly Vector3 Rig = new(0, 1.1f, 0);

    /// <summary>The town's camera looking at <see cref="Rig"/>, and the sun.</summary>
    public static Camera AddCamera(float fov = 14f) => HeadlessSite.AddCamera(Rig, fov);

    /// <summary>
    /// The mesh is assigned as it is, so pieces given the same Mesh object can be drawn as one
    /// instanced group.
    /// </summary>
    public static SceneObject Piece(string name, Mesh mesh, Vector3 position, Material? material = null)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        return o;
    }

    public static Mesh Build(Action<MeshBuilder> build, string name)
    {
        var b = new MeshBuilder();
        build(b);
        return b.ToMesh(name);
    }

    /// <summary>Ground, houses with gabled, hipped and pyramid roofs, a tower, a gable wall, trees drawn instanced.</summary>
    public static void BuildTown(GameRuntime runtime)
    {
        _ = runtime;
        Piece("Ground", Build(b => MeshKit.Box(b, new Vector3(-9, -0.2f, -9), new Vector3(9, 0.4f, 9), TownPalette.Grass, BoxFaces.AllButBottom), "ground"), Vector3.Zero);

        // Walls reach 0.6 below the origin, so a house placed at y = 1 meets the ground top: 1 -
        // 0.6 = 0.4.
        Mesh House(Color32 wall, Action<MeshBuilder> roof) => Build(b =>
        {
            MeshKit.Box(b, new Vector3(-1.5f, -0.6f, -0.5f), new Vector3(1.5f, 0.4f, 0.5f), wall, BoxFaces.AllButBottom);
            // The door starts in the wall's plane, z = 0.5, and stands out to 0.52, so its front
            // does not share a depth with the wall.
            MeshKit.Box(b, new Vector3(-0.2f, -0.6f, 0.5f), new Vector3(0.2f, 0f, 0.52f), TownPalette.DoorOak, BoxFaces.AllButBottom & ~BoxFaces.Back);
            MeshKit.Box(b, new Vector3(0.6f, -0.3f, 0.5f), new Vector3(0.9f, 0.1f, 0.52f), TownPalette.GlassDark.WithAlpha(Palette.Flags.Glass), BoxFaces.Forward);
            roof(b);
        }, "house");

        // The two corners and the 0.4 repeat the footprint and top of the walls in House; change
        // them together or the roof leaves its walls.
        var roof = new RoofSpec(new Vector2(-1.5f, -0.5f), new Vector2(1.5f, 0.5f), 0.4f, 0.7f, 0.15f, 0.06f, TownPalette.RedTile, TownPalette.RedTileEdge);
        Piece("Gabled", House(TownPalette.Plaster, b => RoofKit.GableRoof(b, roof)), new Vector3(-3, 1, -3));
        Piece("Hipped", House(TownPalette.Whitewash, b => RoofKit.HipRoof(b, roof with { Slope = TownPalette.BlueSlate, Edge = TownPalette.BlueSlateEdge })), new Vector3(3, 1, -3));
        Piece("Pyramid", Build(b =>
        {
            MeshKit.Box(b, new Vector3(-0.5f, -0.6f, -0.5f), new Vector3(0.5f, 0.4f, 0.5f), TownPalette.Stone, BoxFaces.AllButBottom);
            RoofKit.PyramidRoof(b, new RoofSpec(new Vector2(-0.5f, -0.5f), new Vector2(0.5f, 0.5f), 0.4f, 0.8f, 0.12f, 0.05f, TownPalette.Thatch, TownPalette.ThatchEdge));
        }, "hut"), new Vector3(3, 1, 3));
        Piece("Tower", Build(b =>
        {
            MeshKit.Prism(b, Vector3.Zero, 0.7f, -0.6f, 2.4f, 8, TownPalette.CastleStone, bottom: false);
            // The cone starts at 2.4, where the prism ends, and is 0.15 wider, which gives the
            // eaves.
            MeshKit.Cone(b, Vector3.Zero, 0.85f, 2.4f, 3.8f, 8, TownPalette.BlueSlate);
        }, "tower"), new Vector3(-3, 1, 3));
        Piece("Gable wall", Build(b => MeshKit.Extrude(b, new[]
        {
            new Vector3(-1, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0), new Vector3(0, 1.8f, 0), new Vector3(-1, 1, 0),
        }, 0.2f, TownPalette.Brick), "gable"), new Vector3(0, 0.4f, 0));

        // Built once, outside the loop: a mesh per tree would leave nothing to instance.
        var tree = Build(b =>
        {
            MeshKit.Prism(b, Vector3.Zero, 0.08f, 0f, 0.4f, 5, TownPalette.Bark, bottom: false);
            MeshKit.Cone(b, Vector3.Zero, 0.35f, 0.3f, 1.2f, 6, TownPalette.Leaf);
        }, "tree");
        for (var i = 0; i < 12; i++)
        {
            Piece("Tree", tree, new Vector3(-6 + i, 0.4f, 6.5f));
            Piece("Tree", tree, new Vector3(6.5f, 0.4f, -6 + i));
        }
    }
}
