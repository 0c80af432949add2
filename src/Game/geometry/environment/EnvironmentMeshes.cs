/*
 * Builds the landscape's geometry from code, writing coloured vertices into a MeshBuilder the
 * caller supplies. Scenery and obstacles go through a cache: the public lookup picks the light or
 * full graphics mode, forms a key, and hands over a callback that runs the matching build method
 * about the cell's centre. The light scenery builder passes hay, fields and fences on to the full
 * one. Ground, shore, sea and pier builders skip the cache and work in the grid's own coordinates,
 * meeting one another through the shared height constants. Shapes follow from the arguments alone,
 * since random draws are seeded from kind and variant.
 */
using Burgmark.Engine.Rendering;
using Burgmark.Game.City;
using Burgmark.Game.Geometry.Pieces;

namespace Burgmark.Game.Geometry.Environment;

/// <summary>The kinds of scenery that make room for buildings.</summary>
public enum SceneryKind
{
    /// <summary>
    /// The order of these names matters: the builders turn the numeric value into a shape seed, so
    /// inserting or moving an entry changes the seeds of those after it.
    /// </summary>
    Oak,
    Pine,
    Birch,
    Bush,
    Flowers,
    Stone,
    HayBale,
    Field,
    /// <summary>
    /// The four fences name the cell edge they stand on: forward is +Z, right +X, back -Z and left
    /// -X. They reach the builders' default branches.
    /// </summary>
    FenceForward,
    FenceRight,
    FenceBack,
    FenceLeft,
}

/// <summary>
/// The landscape's meshes, all generated: scenery (trees, bushes, flowers, stones, hay, wheat, fences) and obstacles
/// (old trees and rock outcrops) modelled about a cell's centre on the ground, the grounds of the areas, the wild land
/// around the grid with its cliffs and beaches, the sea, and the harbour's piers. Scenery keeps inside its own cell, so
/// it claims only that cell.
/// </summary>
public static class EnvironmentMeshes
{
    /// <summary>
    /// Height of the ground sheet and of the beach's upper edge; the two must agree or a gap opens
    /// along the shore. The heights keep the order water 0.24, foam 0.245, beach foot 0.26, ground
    /// 0.4.
    /// </summary>
    public const float GroundY = 0.4f;
    public const float WaterY = 0.24f;
    /// <summary>
    /// The beach stops 0.02 above the water, so its lower edge does not lie in the same plane as
    /// the sea.
    /// </summary>
    public const float BeachFootY = 0.26f;
    public const float BeachWidth = 0.6f;
    /// <summary>
    /// Equal to BeachWidth, so the foam starts just where the sand ends. Change the two together.
    /// </summary>
    public const float FoamFrom = 0.6f;
    public const float FoamWidth = 0.12f;
    /// <summary>
    /// Lifted 0.005 over the water, since two surfaces at one height would flicker against each
    /// other.
    /// </summary>
    public const float FoamY = 0.245f;

    /// <summary>Wavelength of the grass colour noise, cells.</summary>
    public const float GrassWavelength = 7f;

    /// <summary>
    /// How many looks a kind has, numbered from 0. Oak's 8 are six green ones, then blossom (6) and
    /// autumn (7); Field's 16 are the combinations of four fence bits, 0 to 15. Kinds that ignore
    /// the variant fall to 1. Raise a count only along with the builder's handling of the new
    /// numbers.
    /// </summary>
    public static int VariantsOf(SceneryKind kind) => kind switch
    {
        SceneryKind.Oak => 8,
        SceneryKind.Pine => 3,
        SceneryKind.Bush => 3,
        SceneryKind.Flowers => 3,
        SceneryKind.Stone => 3,
        SceneryKind.Field => 16,
        _ => 1,
    };

    /// <summary>A scenery mesh in the running graphics mode, cached by kind and variant.</summary>
    public static Mesh Scenery(GameRuntime runtime, SceneryKind kind, int variant) =>
        Scenery(runtime, kind, variant, GraphicsSettings.Of(runtime).IsLight);

    /// <summary>
    /// The mode is part of the key, so both versions of a piece can be cached side by side: oak 3
    /// is "Scenery/Oak_3" in full and "Scenery/Light/Oak_3" in light. Whatever else comes to
    /// influence the shape must enter the key too, or one mesh would be served for two shapes.
    /// </summary>
    public static Mesh Scenery(GameRuntime runtime, SceneryKind kind, int variant, bool light) => light
        ? SceneryKit.Cached(runtime, $"Scenery/Light/{kind}_{variant}", b => BuildLightScenery(b, kind, variant))
        : SceneryKit.Cached(runtime, $"Scenery/{kind}_{variant}", b => BuildScenery(b, kind, variant));

    /// <summary>An obstacle mesh in the running graphics mode, cached by kind ("Tree" or "Rock") and variant.</summary>
    public static Mesh Obstacle(GameRuntime runtime, string kind, int variant) =>
        Obstacle(runtime, kind, variant, GraphicsSettings.Of(runtime).IsLight);

    /// <summary>
    /// The kind goes into the key as written, while the builders treat anything but "Tree" as a
    /// rock.
    /// </summary>
    public static Mesh Obstacle(GameRuntime runtime, string kind, int variant, bool light) => light
        ? SceneryKit.Cached(runtime, $"Obstacle/Light/{kind}_{variant}", b => BuildLightObstacle(b, kind, variant))
        : SceneryKit.Cached(runtime, $"Obstacle/{kind}_{variant}", b => BuildObstacle(b, kind, variant));

    /// <summary>The grass colour at a world point: between the dark and light grass, in slow patches.</summary>
    public static Color32 GrassAt(float x, float z) =>
        Color32.Lerp(TownPalette.GrassDark, TownPalette.GrassLight, SceneryKit.ValueNoise(x + 100f, z + 100f, GrassWavelength, 17));

    /// <summary>An oak's canopy colours: leaf, underside and highlight. One oak in eight blossoms and one turns: accents, not the rule.</summary>
    private static (Color32 Leaf, Color32 Under, Color32 Light) OakLeaves(int variant) => variant switch
    {
        7 => (SceneryPalette.Autumn, SceneryPalette.Autumn.Scaled(0.8f), SceneryPalette.Autumn.Scaled(1.1f)),
        6 => (SceneryPalette.Blossom, SceneryPalette.Blossom.Scaled(0.82f), SceneryPalette.Blossom.Scaled(1.06f)),
        _ => (TownPalette.Leaf, TownPalette.LeafDark, TownPalette.LeafLight),
    };

    /// <summary>
    /// Adds one piece to the builder with the ground at y = 0 and the cell's centre at the origin.
    /// Sizes and offsets have to stay within half a cell of the centre, because a piece claims only
    /// its own cell.
    /// </summary>
    public static void BuildScenery(MeshBuilder b, SceneryKind kind, int variant)
    {
        ArgumentNullException.ThrowIfNull(b);
        // Kinds lie 31 apart and have at most 16 variants, so no two pairs share a base seed: pine
        // 2 gives 1 * 31 + 2 = 33.
        var seed = (int)kind * 31 + variant;
        switch (kind)
        {
            case SceneryKind.Oak:
                var (leaf, under, light) = OakLeaves(variant);
                // The trunk runs up to 0.45, inside the lowest lump, which starts near 0.62 - 0.27
                // = 0.35. Its ends are hidden there and in the ground, so both caps are left out.
                MeshKit.Prism(b, Vector3.Zero, 0.05f, 0f, 0.45f, 5, TownPalette.Bark, bottom: false, top: false);
                SceneryKit.ShadedBlob(b, new Vector3(0, 0.62f, 0), new Vector3(0.31f, 0.27f, 0.31f), seed, leaf, under);
                SceneryKit.ShadedBlob(b, new Vector3(0.08f, 0.84f, -0.05f), new Vector3(0.2f), seed + 1, light, leaf);
                SceneryKit.ShadedBlob(b, new Vector3(-0.1f, 0.74f, 0.08f), new Vector3(0.19f), seed + 2, leaf, under);
                break;
            case SceneryKind.Pine:
                // Variants 0, 1 and 2 give 0.9, 1.0 and 1.1. At 1.0 the lower tier spans 0.16 to
                // 0.78 and the upper 0.52 to 1.16, so they overlap and no gap shows between them.
                var h = 0.9f + (0.1f * variant);
                MeshKit.Prism(b, Vector3.Zero, 0.04f, 0f, 0.22f, 5, TownPalette.Bark, bottom: false, top: false);
                MeshKit.Cone(b, Vector3.Zero, 0.3f, 0.16f, 0.16f + (h * 0.62f), 7, TownPalette.Pine.Scaled(0.9f), variant * 11f);
                // The extra 25 degrees is about half of a seven-sided cone's 51.4 degree step,
                // which sets this tier's corners over the middle of the lower tier's sides.
                MeshKit.Cone(b, Vector3.Zero, 0.22f, 0.16f + (h * 0.36f), 0.16f + h, 7, TownPalette.Pine, 25f + (variant * 11f));
                break;
            case SceneryKind.Birch:
                MeshKit.Prism(b, Vector3.Zero, 0.035f, 0f, 0.56f, 5, SceneryPalette.BirchBark, bottom: false, top: false);
                SceneryKit.ShadedBlob(b, new Vector3(0, 0.74f, 0), new Vector3(0.21f, 0.3f, 0.21f), seed, TownPalette.LeafLight, TownPalette.Leaf);
                break;
            case SceneryKind.Bush:
                SceneryKit.ShadedBlob(b, new Vector3(-0.07f, 0.12f, 0.02f), new Vector3(0.16f, 0.13f, 0.15f), seed, TownPalette.LeafDark, TownPalette.LeafDark.Scaled(0.85f));
                SceneryKit.ShadedBlob(b, new Vector3(0.09f, 0.1f, -0.05f), new Vector3(0.13f, 0.11f, 0.13f), seed + 5, TownPalette.Leaf, TownPalette.LeafDark);
                // Only variant 2 has a third lump; 0 and 1 differ by their seed alone.
                if (variant == 2)
                {
                    SceneryKit.ShadedBlob(b, new Vector3(0.02f, 0.09f, 0.14f), new Vector3(0.1f), seed + 9, TownPalette.LeafDark, TownPalette.LeafDark.Scaled(0.85f));
                }

                break;
            case SceneryKind.Flowers:
                var colours = new[] { SceneryPalette.FlowerRed, SceneryPalette.FlowerPink, SceneryPalette.FlowerCream };
                // Seeded, so a variant's flowers stand in the same places on every build. The
                // light builder uses the same seed and draws x then z in the same order; an extra
                // draw in one of them would move its flowers away from the other's.
                var rng = new Kernel.SeededRandom(seed);
                for (var i = 0; i < 5; i++)
                {
                    var p = new Vector3((float)((rng.NextDouble() * 0.56) - 0.28), 0.05f, (float)((rng.NextDouble() * 0.56) - 0.28));
                    SceneryKit.ShadedBlob(b, p + new Vector3(0, -0.03f, 0), new Vector3(0.05f, 0.05f, 0.05f), seed + i, TownPalette.GrassDark, TownPalette.GrassDark);
                    // The variant rotates the colours: variant 1 runs pink, cream, red, pink,
                    // cream. The head is centred at 0.09, above its leaves at 0.02.
                    SceneryKit.ShadedBlob(b, p + new Vector3(0, 0.04f, 0), new Vector3(0.04f), seed + (i * 7), colours[(i + variant) % 3], colours[(i + variant) % 3]);
                }

                break;
            case SceneryKind.Stone:
                // The variant widens the stone along x: 0.17, 0.20, then 0.23. Variants above 0
                // also get a small companion beside it.
                SceneryKit.ShadedBlob(b, new Vector3(0, 0.05f, 0), new Vector3(0.17f + (0.03f * variant), 0.11f, 0.14f), seed, TownPalette.StoneLight, TownPalette.Stone);
                if (variant > 0)
                {
                    SceneryKit.ShadedBlob(b, new Vector3(0.18f, 0.03f, 0.1f), new Vector3(0.08f), seed + 3, TownPalette.Stone, TownPalette.StoneDark);
                }

                break;
            case SceneryKind.HayBale:
                // A prism stands upright, so the bale is made in a builder of its own and then
                // laid down as it is appended.
                var bale = new MeshBuilder();
                MeshKit.Prism(bale, Vector3.Zero, 0.14f, -0.17f, 0.17f, 8, SceneryPalette.Hay);
                // The matrices apply from left to right: the quarter turn about Z lays the axis
                // along X, then the bale is lifted by its radius to rest on the ground. Moving it
                // first would swing it round the origin.
                b.Append(bale.ToMesh("bale"), Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0, 0.14f, 0));
                var bale2 = new MeshBuilder();
                MeshKit.Prism(bale2, Vector3.Zero, 0.12f, -0.15f, 0.15f, 8, SceneryPalette.HayDark);
                // The second bale is also turned 1.2 radians about Y before it is moved. Its far
                // side reaches about z = 0.27 + 0.14 + 0.04 = 0.45, still inside the cell.
                b.Append(bale2.ToMesh("bale"), Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateRotationY(1.2f) * Matrix4x4.CreateTranslation(0.05f, 0.12f, 0.27f));
                break;
            case SceneryKind.Field:
                // The variant says which sides are fenced: forward 1, right 2, back 4, left 8 (the patch's edges).
                foreach (var (bit, side) in new[] { (1, SceneryKind.FenceForward), (2, SceneryKind.FenceRight), (4, SceneryKind.FenceBack), (8, SceneryKind.FenceLeft) })
                {
                    // Variant 5 is 1 + 4, so it fences the forward and back edges; variant 0 has
                    // no fence.
                    if ((variant & bit) != 0)
                    {
                        Fence(b, side);
                    }
                }

                // The soil lies 0.006 above the ground so the two surfaces do not flicker.
                MeshKit.Quad(b, new Vector3(-0.47f, 0.006f, -0.47f), new Vector3(0.47f, 0.006f, -0.47f), new Vector3(0.47f, 0.006f, 0.47f), new Vector3(-0.47f, 0.006f, 0.47f), SceneryPalette.Soil.Scaled(1.2f), Vector3.UnitY);
                for (var i = 0; i < 5; i++)
                {
                    // Rows are centred at -0.4, -0.2, 0, 0.2 and 0.4 and are 0.12 deep, leaving
                    // strips of soil 0.08 wide between them. The outermost ends at 0.46, just
                    // inside the soil's 0.47.
                    var z = -0.4f + (0.2f * i);
                    MeshKit.Box(b, new Vector3(-0.46f, 0.006f, z - 0.06f), new Vector3(0.46f, 0.13f, z + 0.06f), i % 2 == 0 ? SceneryPalette.FieldCrop : SceneryPalette.FieldCropDark, BoxFaces.AllButBottom);
                }

                break;
            default:
                Fence(b, kind);
                break;
        }
    }

    /// <summary>
    /// The light mode's scenery: the same kinds, sizes, colours and places with about half the vertices: four-sided
    /// trunks, one canopy lump where the full tree has three, five-sided pine tiers, one lump per bush and stone,
    /// flower heads without their leaves. Fields, fences and hay are cheap already and stay as they are.
    /// </summary>
    public static void BuildLightScenery(MeshBuilder b, SceneryKind kind, int variant)
    {
        ArgumentNullException.ThrowIfNull(b);
        // The same formula as in the full builder, so both modes start from the same seed for a
        // given piece.
        var seed = (int)kind * 31 + variant;
        switch (kind)
        {
            case SceneryKind.Oak:
                var (leaf, under, light) = OakLeaves(variant);
                MeshKit.Prism(b, Vector3.Zero, 0.05f, 0f, 0.45f, 4, TownPalette.Bark, bottom: false, top: false);
                // This lump spans about 0.38 to 1.02 in height, close to the 0.35 to 1.04 of the
                // full oak's three, so the tree keeps its size. The highlight colour is passed
                // here because there is no separate lighter lump to carry it.
                SceneryKit.ShadedBlob(b, new Vector3(0, 0.7f, 0), new Vector3(0.33f, 0.32f, 0.33f), seed, leaf, under, light);
                break;
            case SceneryKind.Pine:
                var h = 0.9f + (0.1f * variant);
                MeshKit.Prism(b, Vector3.Zero, 0.04f, 0f, 0.22f, 4, TownPalette.Bark, bottom: false, top: false);
                MeshKit.Cone(b, Vector3.Zero, 0.3f, 0.16f, 0.16f + (h * 0.62f), 5, TownPalette.Pine.Scaled(0.9f), variant * 11f, bottom: false);
                // With five sides the step is 72 degrees, so the offset between the tiers is 36
                // here instead of 25.
                MeshKit.Cone(b, Vector3.Zero, 0.22f, 0.16f + (h * 0.36f), 0.16f + h, 5, TownPalette.Pine, 36f + (variant * 11f), bottom: false);
                break;
            case SceneryKind.Birch:
                MeshKit.Prism(b, Vector3.Zero, 0.035f, 0f, 0.56f, 4, SceneryPalette.BirchBark, bottom: false, top: false);
                SceneryKit.ShadedBlob(b, new Vector3(0, 0.74f, 0), new Vector3(0.21f, 0.3f, 0.21f), seed, TownPalette.LeafLight, TownPalette.Leaf);
                break;
            case SceneryKind.Bush:
                SceneryKit.ShadedBlob(b, new Vector3(0f, 0.12f, 0f), new Vector3(0.2f, 0.14f, 0.18f), seed, TownPalette.LeafDark, TownPalette.LeafDark.Scaled(0.85f), TownPalette.Leaf);
                break;
            case SceneryKind.Flowers:
                var colours = new[] { SceneryPalette.FlowerRed, SceneryPalette.FlowerPink, SceneryPalette.FlowerCream };
                var rng = new Kernel.SeededRandom(seed);
                for (var i = 0; i < 5; i++)
                {
                    var p = new Vector3((float)((rng.NextDouble() * 0.56) - 0.28), 0f, (float)((rng.NextDouble() * 0.56) - 0.28));
                    // A three-sided spike up to 0.11 stands for leaves and head together. Turning
                    // it by 37 degrees per flower keeps the five from facing the same way.
                    MeshKit.Cone(b, p, 0.05f, 0f, 0.11f, 3, colours[(i + variant) % 3], i * 37f, bottom: false);
                }

                break;
            case SceneryKind.Stone:
                SceneryKit.ShadedBlob(b, new Vector3(0, 0.05f, 0), new Vector3(0.17f + (0.03f * variant), 0.11f, 0.14f), seed, TownPalette.StoneLight, TownPalette.Stone);
                break;
            default:
                // Kinds without a simpler shape get the full geometry, though the cache keeps it
                // under the light key as well.
                BuildScenery(b, kind, variant);
                break;
        }
    }

    /// <summary>The light mode's obstacles: a four-sided trunk under two lumps, a rock of two stones and its grass.</summary>
    public static void BuildLightObstacle(MeshBuilder b, string kind, int variant)
    {
        ArgumentNullException.ThrowIfNull(b);
        // Must match the seed in BuildObstacle. Trees start at 500 and rocks at 507, and variants
        // lie 13 apart; as lumps add at most 3, they share no seed: tree 0 uses up to 502, rock 0
        // up to 510, and tree 1 starts at 513.
        var seed = 500 + (variant * 13) + (kind == ObstacleKinds.Tree ? 0 : 7);
        if (kind == ObstacleKinds.Tree)
        {
            MeshKit.Prism(b, Vector3.Zero, 0.09f, 0f, 0.55f, 4, TownPalette.Bark, bottom: false, top: false);
            SceneryKit.ShadedBlob(b, new Vector3(0, 0.86f, 0), new Vector3(0.44f, 0.4f, 0.44f), seed, TownPalette.Leaf, TownPalette.LeafDark.Scaled(0.85f), TownPalette.LeafLight);
            SceneryKit.ShadedBlob(b, new Vector3(0.08f, 1.14f, -0.04f), new Vector3(0.27f), seed + 1, TownPalette.LeafLight, TownPalette.Leaf);
            return;
        }

        SceneryKit.ShadedBlob(b, new Vector3(0, 0.2f, 0), new Vector3(0.42f, 0.3f, 0.38f), seed, TownPalette.Stone, TownPalette.StoneDark, TownPalette.StoneLight);
        // A flat cap of grass whose top, near 0.53, just clears the rock's top at about 0.5.
        SceneryKit.ShadedBlob(b, new Vector3(0.02f, 0.46f, 0.02f), new Vector3(0.22f, 0.07f, 0.2f), seed + 3, TownPalette.GrassLight, TownPalette.Grass);
    }

    /// <summary>
    /// Adds a full-detail obstacle about the cell's centre, standing on y = 0. The comparison is
    /// exact, so a kind other than "Tree", even in different case, comes out as a rock.
    /// </summary>
    public static void BuildObstacle(MeshBuilder b, string kind, int variant)
    {
        ArgumentNullException.ThrowIfNull(b);
        var seed = 500 + (variant * 13) + (kind == ObstacleKinds.Tree ? 0 : 7);
        if (kind == ObstacleKinds.Tree)
        {
            MeshKit.Prism(b, Vector3.Zero, 0.09f, 0f, 0.55f, 6, TownPalette.Bark, bottom: false, top: false);
            // The lowest lump begins near 0.46, below the trunk's end at 0.55, which hides the
            // open top. The lumps get lighter from here upward and outward, from dark leaf to
            // light.
            SceneryKit.ShadedBlob(b, new Vector3(0, 0.82f, 0), new Vector3(0.42f, 0.36f, 0.42f), seed, TownPalette.LeafDark, TownPalette.LeafDark.Scaled(0.85f));
            SceneryKit.ShadedBlob(b, new Vector3(0.12f, 1.12f, -0.08f), new Vector3(0.27f), seed + 1, TownPalette.Leaf, TownPalette.LeafDark);
            SceneryKit.ShadedBlob(b, new Vector3(-0.14f, 0.98f, 0.12f), new Vector3(0.25f), seed + 2, TownPalette.LeafLight, TownPalette.Leaf);
            return;
        }

        SceneryKit.ShadedBlob(b, new Vector3(0, 0.2f, 0), new Vector3(0.4f, 0.3f, 0.36f), seed, TownPalette.Stone, TownPalette.StoneDark);
        SceneryKit.ShadedBlob(b, new Vector3(0.22f, 0.12f, 0.16f), new Vector3(0.21f, 0.18f, 0.2f), seed + 1, TownPalette.StoneLight, TownPalette.Stone);
        SceneryKit.ShadedBlob(b, new Vector3(-0.2f, 0.1f, -0.18f), new Vector3(0.2f, 0.16f, 0.18f), seed + 2, TownPalette.StoneLight, TownPalette.StoneDark);
        SceneryKit.ShadedBlob(b, new Vector3(0.02f, 0.46f, 0.02f), new Vector3(0.22f, 0.07f, 0.2f), seed + 3, TownPalette.GrassLight, TownPalette.Grass);
    }

    /// <summary>
    /// One area's ground: its cells as one flat sheet at the ground's height, corners shared, every normal up, the grass
    /// colour varying slowly across the city (the same at a corner whichever area draws it, so areas meet seamlessly).
    /// </summary>
    public static void BuildGround(MeshBuilder b, IEnumerable<Vector2Int> cells)
    {
        ArgumentNullException.ThrowIfNull(b);
        ArgumentNullException.ThrowIfNull(cells);
        // Maps a corner's grid numbers to its vertex, so neighbouring cells reuse it: a block of 3
        // by 3 cells takes 16 vertices instead of 36.
        var corners = new Dictionary<(int, int), int>();
        int Corner(int cx, int cz)
        {
            if (!corners.TryGetValue((cx, cz), out var index))
            {
                // Cells are centred on whole numbers, so corner (3, 4) lies at (2.5, 3.5), the low
                // corner of cell (3, 4).
                var x = cx - 0.5f;
                var z = cz - 0.5f;
                index = b.AddVertex(new Vector3(x, GroundY, z), Vector3.UnitY, GrassAt(x, z), new Vector2(x, z));
                corners[(cx, cz)] = index;
            }

            return index;
        }

        // A cell listed twice would lay two sheets in the same place; an empty list adds nothing.
        foreach (var c in cells.Distinct())
        {
            var a = Corner(c.x, c.y);
            var r = Corner(c.x + 1, c.y);
            var f = Corner(c.x + 1, c.y + 1);
            var l = Corner(c.x, c.y + 1);
            // Both triangles run counter-clockwise seen from above, so they face up. Swapping two
            // corners would turn them towards the underside.
            b.AddTriangle(a, l, f);
            b.AddTriangle(a, f, r);
        }
    }

    /// <summary>
    /// The edge of the land where it meets the water, along one side of a land cell: a sand beach sloping from the
    /// grass down to just above the water, and a strip of foam at the waterline.
    /// </summary>
    public static void BuildShore(MeshBuilder b, int x, int z, int side)
    {
        ArgumentNullException.ThrowIfNull(b);
        // Side 0 faces +Z, 1 +X, 2 -Z, and other values -X. The along direction turns with the
        // outward one, so the four sides are quarter turns of one patch and their corners run the
        // same way round.
        var (n, t) = side switch
        {
            0 => (Vector3.UnitZ, Vector3.UnitX),
            1 => (Vector3.UnitX, -Vector3.UnitZ),
            2 => (-Vector3.UnitZ, -Vector3.UnitX),
            _ => (-Vector3.UnitX, Vector3.UnitZ),
        };
        // The middle of the cell's edge. For cell (4, 7) and side 1 it is (4.5, 0, 7): sand runs
        // from x = 4.5 to 5.1, foam on to 5.22.
        var c = new Vector3(x, 0, z) + (n * 0.5f);
        Vector3 P(float along, float outward, float y) => c + (t * along) + (n * outward) + new Vector3(0, y, 0);

        b.AddPolygon(
            new[] { P(-0.5f, 0, GroundY), P(0.5f, 0, GroundY), P(0.5f, BeachWidth, BeachFootY), P(-0.5f, BeachWidth, BeachFootY) },
            new[] { TownPalette.Sand, TownPalette.Sand, TownPalette.Sand.Scaled(0.92f), TownPalette.Sand.Scaled(0.92f) },
            Vector3.UnitY);
        b.AddQuad(P(-0.5f, FoamFrom, FoamY), P(0.5f, FoamFrom, FoamY), P(0.5f, FoamFrom + FoamWidth, FoamY), P(-0.5f, FoamFrom + FoamWidth, FoamY), SceneryPalette.Foam, Vector3.UnitY);
    }

    /// <summary>
    /// The beach round an outer corner of the land, where two shores meet and leave a square uncovered: a patch from the
    /// corner out to the corner of both beaches, and its foam.
    /// </summary>
    public static void BuildShoreCorner(MeshBuilder b, int x, int z, int dx, int dz)
    {
        ArgumentNullException.ThrowIfNull(b);
        // dx and dz are the signs of the corner, 1 or -1: cell (4, 7) with 1 and -1 gives the
        // point (4.5, 6.5).
        var corner = new Vector3(x + (0.5f * dx), 0, z + (0.5f * dz));
        var ox = new Vector3(dx, 0, 0);
        var oz = new Vector3(0, 0, dz);
        var foot = new Vector3(0, BeachFootY, 0);
        var sand = TownPalette.Sand.Scaled(0.92f);
        // Only the land's corner is at ground height and in plain sand; the other three points are
        // at the beach's foot. The edges leaving that corner therefore match the ends of the two
        // straight beaches in height and colour.
        b.AddPolygon(
            new[] { corner + new Vector3(0, GroundY, 0), corner + (ox * BeachWidth) + foot, corner + ((ox + oz) * BeachWidth) + foot, corner + (oz * BeachWidth) + foot },
            new[] { TownPalette.Sand, sand, sand, sand },
            Vector3.UnitY);
        var f0 = FoamFrom;
        var f1 = FoamFrom + FoamWidth;
        var y = new Vector3(0, FoamY, 0);
        // The foam turns the corner as two pieces meeting on the diagonal from (0.6, 0.6) to
        // (0.72, 0.72), measured outward, so they neither overlap nor leave a notch.
        b.AddQuad(corner + (ox * f0) + y, corner + (ox * f1) + y, corner + (ox * f1) + (oz * f1) + y, corner + (ox * f0) + (oz * f0) + y, SceneryPalette.Foam, Vector3.UnitY);
        b.AddQuad(corner + (oz * f0) + y, corner + (ox * f0) + (oz * f0) + y, corner + (ox * f1) + (oz * f1) + y, corner + (oz * f1) + y, SceneryPalette.Foam, Vector3.UnitY);
    }

    /// <summary>
    /// The sea: a lattice around the island shaded from shallow at the land to deep twelve cells out, and four wide
    /// quads beyond it out to 200 units.
    /// </summary>
    public static void BuildSea(MeshBuilder b, float minX, float minZ, float maxX, float maxZ, Func<float, float, float> distanceToLand)
    {
        ArgumentNullException.ThrowIfNull(b);
        ArgumentNullException.ThrowIfNull(distanceToLand);
        const float Step = 2f;
        const float Far = 200f;
        // Rounded up so the lattice covers the whole range: a width of 25 takes 13 steps and
        // reaches 26, past maxX.
        var nx = (int)MathF.Ceiling((maxX - minX) / Step);
        var nz = (int)MathF.Ceiling((maxZ - minZ) / Step);
        var index = new int[nx + 1, nz + 1];
        for (var i = 0; i <= nx; i++)
        {
            for (var j = 0; j <= nz; j++)
            {
                var x = minX + (i * Step);
                var z = minZ + (j * Step);
                // Zero or less gives the shallow colour, 6 cells gives halfway, and 12 or more the
                // deep one.
                var depth = Math.Clamp(distanceToLand(x, z) / 12f, 0f, 1f);
                index[i, j] = b.AddVertex(new Vector3(x, WaterY, z), Vector3.UnitY, Color32.Lerp(TownPalette.WaterShallow, TownPalette.WaterDeep, depth));
            }
        }

        for (var i = 0; i < nx; i++)
        {
            for (var j = 0; j < nz; j++)
            {
                b.AddTriangle(index[i, j], index[i, j + 1], index[i + 1, j + 1]);
                b.AddTriangle(index[i, j], index[i + 1, j + 1], index[i + 1, j]);
            }
        }

        // The real end of the lattice after rounding up. The outer quads start here and not at
        // maxX, where they would overlap the last step.
        var x1 = minX + (nx * Step);
        var z1 = minZ + (nz * Step);
        void Flat(float ax, float az, float bx, float bz) => MeshKit.Quad(
            b, new Vector3(ax, WaterY, az), new Vector3(bx, WaterY, az), new Vector3(bx, WaterY, bz), new Vector3(ax, WaterY, bz), TownPalette.WaterDeep, Vector3.UnitY);
        // Two strips take the full width before and after the lattice, and the next two fill only
        // its left and right, so no corner is covered twice. They are plain deep water, so the
        // colour joins smoothly only where the lattice's rim is at least 12 cells from land.
        Flat(-Far, -Far, Far + x1, minZ);
        Flat(-Far, z1, Far + x1, Far + z1);
        Flat(-Far, minZ, minX, z1);
        Flat(x1, minZ, Far + x1, z1);
    }

    /// <summary>A pier from the shore at <paramref name="shoreZ"/> out to <paramref name="endZ"/>, at column x: planks on posts, bollards at its end, crates by the shore.</summary>
    public static void BuildPier(MeshBuilder b, float x, float shoreZ, float endZ)
    {
        ArgumentNullException.ThrowIfNull(b);
        const float Half = 0.4f;
        // Slightly above the ground's 0.4, so the deck does not share a plane with the grass at
        // the shore.
        const float Top = 0.42f;
        const float Plank = 0.25f;
        // The pier runs towards -Z, so endZ lies below shoreZ. A length of 3.1 gives 13 planks,
        // the last cut to 0.1 by the Max below.
        var n = (int)MathF.Ceiling((shoreZ - endZ) / Plank);
        for (var i = 0; i < n; i++)
        {
            var z0 = shoreZ - (i * Plank);
            var z1 = Math.Max(endZ, z0 - Plank);
            var colour = i % 2 == 0 ? TownPalette.TimberLight : TownPalette.TimberLight.Scaled(0.9f);
            // A plank's back face is covered by the next plank, so only the last one draws it.
            MeshKit.Box(b, new Vector3(x - Half, Top - 0.04f, z1), new Vector3(x + Half, Top, z0), colour, i == n - 1 ? BoxFaces.AllButBottom : BoxFaces.AllButBottom & ~BoxFaces.Back);
        }

        // Pairs of posts start 0.6 from the shore and follow every 1.1. The 0.01 of slack keeps a
        // post that falls right on the end despite rounding: at length 2.8 they stand at 0.6, 1.7
        // and 2.8.
        for (var z = shoreZ - 0.6f; z > endZ - 0.01f; z -= 1.1f)
        {
            foreach (var side in new[] { -Half + 0.06f, Half - 0.06f })
            {
                // Posts go from below the water's surface up to the planks' underside, so neither
                // end shows and the caps are dropped.
                MeshKit.Prism(b, new Vector3(x + side, 0, z), 0.05f, 0.1f, Top - 0.04f, 6, TownPalette.Timber, bottom: false, top: false);
            }
        }

        foreach (var side in new[] { -Half + 0.1f, Half - 0.1f })
        {
            MeshKit.Prism(b, new Vector3(x + side, 0, endZ + 0.12f), 0.05f, Top, Top + 0.1f, 8, TownPalette.Iron, bottom: false);
        }

        // The crates' heights build on one another: the lower is 0.2 tall, and the upper starts at
        // Top + 0.2. Change both together.
        MeshKit.Box(b, new Vector3(x - 0.3f, Top, shoreZ - 0.45f), new Vector3(x - 0.08f, Top + 0.2f, shoreZ - 0.23f), TownPalette.TimberLight.Scaled(0.85f), BoxFaces.AllButBottom);
        MeshKit.Box(b, new Vector3(x - 0.25f, Top + 0.2f, shoreZ - 0.42f), new Vector3(x - 0.1f, Top + 0.33f, shoreZ - 0.27f), TownPalette.TimberLight, BoxFaces.AllButBottom);
    }

    /// <summary>
    /// Draws three posts and two rails along one edge of the cell. A kind other than the first
    /// three fences gives the left one.
    /// </summary>
    private static void Fence(MeshBuilder b, SceneryKind kind)
    {
        var (n, t) = kind switch
        {
            SceneryKind.FenceForward => (Vector3.UnitZ, Vector3.UnitX),
            SceneryKind.FenceRight => (Vector3.UnitX, Vector3.UnitZ),
            SceneryKind.FenceBack => (-Vector3.UnitZ, Vector3.UnitX),
            _ => (-Vector3.UnitX, Vector3.UnitZ),
        };
        // At 0.44 from the centre the posts reach 0.465, so the fence stays in its own cell and
        // does not coincide with one on the neighbour's edge.
        var line = n * 0.44f;
        foreach (var a in new[] { -0.44f, 0f, 0.44f })
        {
            var p = line + (t * a);
            MeshKit.Box(b, p + new Vector3(-0.025f, 0, -0.025f), p + new Vector3(0.025f, 0.26f, 0.025f), SceneryPalette.Fence, BoxFaces.AllButBottom);
        }

        foreach (var y in new[] { 0.1f, 0.2f })
        {
            var half = (t * 0.45f) + (n * 0.012f) + new Vector3(0, 0.018f, 0);
            var lo = line - half + new Vector3(0, y, 0);
            var hi = line + half + new Vector3(0, y, 0);
            // For the back and left fences the outward part of half is negative, so lo and hi are
            // swapped on that axis: at the back, z is -0.428 and -0.452. Min and Max put the box's
            // corners in order.
            MeshKit.Box(b, Vector3.Min(lo, hi), Vector3.Max(lo, hi), SceneryPalette.Fence.Scaled(1.1f), BoxFaces.AllButBottom);
        }
    }
}
