using Burgmark.Engine.Rendering;
using Burgmark.Game.Geometry.Environment;
using Burgmark.Game.Kernel;
using Burgmark.Game.Geometry.Pieces;

namespace Burgmark.Game.Geometry.Roads;

/// <summary>
/// The road tiles, one mesh per kind and country, made from the kind's connections: a paved square with an arm to
/// each connected side, kerbs along every paved edge that stops inside the cell, and a few cobble specks (a worn patch
/// or a puddle on the variants). Two roads side by side meet as lanes with a small kerbed island at the shared corner,
/// where the street tree stands.
/// </summary>
public static class RoadMeshes
{
    /// <summary>Half the width of the paving.</summary>
    public const float HalfWidth = 0.38f;

    public const float KerbWidth = 0.05f;

    /// <summary>Heights in the tile's frame (its origin at 1.01): grass, paving, kerb top.</summary>
    public const float GrassY = 0.4f - Road.TileHeight;
    public const float PavingY = 0.42f - Road.TileHeight;
    public const float KerbTopY = 0.445f - Road.TileHeight;
    public const float SpeckY = PavingY + 0.004f;

    public static readonly string[] Countries = ["MedievaLand", "GreekLand", "AsianLand"];

    private static readonly Color32 Soil = new(110, 90, 69);

    /// <summary>The paving look of a country: paving, specks, kerb.</summary>
    public static (Color32 Paving, Color32 Speck, Color32 Kerb) LookOf(string country) => country switch
    {
        "GreekLand" => (new Color32(206, 198, 182), new Color32(180, 171, 154), new Color32(232, 226, 212)),
        "AsianLand" => (new Color32(201, 188, 158), new Color32(171, 158, 130), new Color32(170, 164, 152)),
        _ => (TownPalette.Cobble, TownPalette.CobbleDark, TownPalette.Kerb),
    };

    /// <summary>The connections of a kind: left, right, forward, back.</summary>
    public static (bool L, bool R, bool F, bool B) ArmsOf(Road.types kind) => kind switch
    {
        Road.types.Road_Hor or Road.types.Road_Hor_V1 or Road.types.Road_Hor_V2 => (true, true, false, false),
        Road.types.Road_Vert or Road.types.Road_Vert_V1 or Road.types.Road_Vert_V2 => (false, false, true, true),
        Road.types.Road_turn_1 => (true, false, false, true),
        Road.types.Road_turn_2 => (false, true, false, true),
        Road.types.Road_turn_3 => (false, true, true, false),
        Road.types.Road_turn_4 => (true, false, true, false),
        Road.types.Road_T_Up => (true, true, true, false),
        Road.types.Road_T_D => (true, true, false, true),
        Road.types.Road_T_R => (false, true, true, true),
        Road.types.Road_T_L => (true, false, true, true),
        Road.types.Road_X => (true, true, true, true),
        Road.types.Road_end_L => (false, true, false, false),
        Road.types.Road_end_R => (true, false, false, false),
        Road.types.Road_end_D => (false, false, true, false),
        Road.types.Road_end_Up => (false, false, false, true),
        _ => (false, false, false, false),
    };

    /// <summary>Registers every road tile and the street tree for every country, unless already there.</summary>
    public static void RegisterTemplates(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var resources = runtime.Resources;
        foreach (var country in Countries)
        {
            var root = RoadNetwork.RootPathOf(country);
            foreach (var kind in Enum.GetValues<Road.types>())
            {
                var path = root + "Road/" + kind;
                if (!resources.TemplateExists(path))
                {
                    var c = country;
                    var k = kind;
                    resources.RegisterTemplate(path, go => SceneryKit.Show(go, Tile(runtime, k, c), runtime));
                }
            }

            var treePath = root + "Road/Decore/" + Road.TreeName;
            if (!resources.TemplateExists(treePath))
            {
                resources.RegisterTemplate(treePath, go => SceneryKit.Show(go, StreetTree(runtime), runtime));
            }
        }
    }

    /// <summary>The tile mesh of a kind in a country's look, cached.</summary>
    public static Mesh Tile(GameRuntime runtime, Road.types kind, string country) =>
        SceneryKit.Cached(runtime, $"Road/{kind}@{country}", b => BuildTile(b, kind, country));

    /// <summary>The street tree, cached: a stone planter, a slim trunk and two canopy lumps.</summary>
    public static Mesh StreetTree(GameRuntime runtime) => SceneryKit.Cached(runtime, "Road/Small_Tree", BuildStreetTree);

    public static void BuildTile(MeshBuilder b, Road.types kind, string country)
    {
        ArgumentNullException.ThrowIfNull(b);
        var (paving, speck, kerb) = LookOf(country);
        var (l, r, f, back) = ArmsOf(kind);
        const float h = HalfWidth;
        const float w = KerbWidth;

        // Paving: the square and its arms as few quads as the shape allows.
        Paving(b, l ? -0.5f : -h, r ? 0.5f : h, -h, h, paving);
        if (f)
        {
            Paving(b, -h, h, h, 0.5f, paving);
        }

        if (back)
        {
            Paving(b, -h, h, -0.5f, -h, paving);
        }

        // Kerbs: in the bands just outside the square's four sides. The corner blocks go with the forward and back bands.
        var fb = new List<(float A, float B)>();
        KerbBand(fb, l, r, f);
        foreach (var (a, c) in Merge(fb))
        {
            KerbRun(b, a, c, h, h + w, kerb, alongX: true);
        }

        var bb = new List<(float A, float B)>();
        KerbBand(bb, l, r, back);
        foreach (var (a, c) in Merge(bb))
        {
            KerbRun(b, a, c, -h - w, -h, kerb, alongX: true);
        }

        foreach (var (a, c) in SideBand(f, back, r))
        {
            KerbRun(b, a, c, h, h + w, kerb, alongX: false);
        }

        foreach (var (a, c) in SideBand(f, back, l))
        {
            KerbRun(b, a, c, -h - w, -h, kerb, alongX: false);
        }

        Details(b, kind, paving, speck);
    }

    public static void BuildStreetTree(MeshBuilder b)
    {
        ArgumentNullException.ThrowIfNull(b);
        MeshKit.Prism(b, Vector3.Zero, 0.12f, 0f, 0.06f, 8, TownPalette.Kerb, 22.5f, bottom: false, top: false);
        MeshKit.NGon(b, new Vector3(0, 0.06f, 0), 0.12f, 8, Soil, 22.5f);
        MeshKit.Prism(b, Vector3.Zero, 0.035f, 0.06f, 0.34f, 5, TownPalette.Bark, bottom: false, top: false);
        SceneryKit.ShadedBlob(b, new Vector3(0, 0.46f, 0), new Vector3(0.24f, 0.22f, 0.24f), 11, TownPalette.Leaf, TownPalette.LeafDark);
        SceneryKit.ShadedBlob(b, new Vector3(0.06f, 0.62f, -0.04f), new Vector3(0.15f), 23, TownPalette.LeafLight, TownPalette.Leaf);
    }

    /// <summary>The forward (or back) band's stretches along x: the corner blocks, the square's edge when that side is open, the side arms' kerbs.</summary>
    private static void KerbBand(List<(float A, float B)> band, bool left, bool right, bool connected)
    {
        const float h = HalfWidth;
        const float w = KerbWidth;
        band.Add((-h - w, -h));
        band.Add((h, h + w));
        if (!connected)
        {
            band.Add((-h, h));
        }

        if (left)
        {
            band.Add((-0.5f, -h - w));
        }

        if (right)
        {
            band.Add((h + w, 0.5f));
        }
    }

    /// <summary>The right (or left) band's stretches along z: the square's edge when that side is open, the forward and back arms' kerbs.</summary>
    private static IEnumerable<(float A, float B)> SideBand(bool forward, bool back, bool connected)
    {
        const float h = HalfWidth;
        const float w = KerbWidth;
        var band = new List<(float A, float B)>();
        if (!connected)
        {
            band.Add((-h, h));
        }

        if (forward)
        {
            band.Add((h + w, 0.5f));
        }

        if (back)
        {
            band.Add((-0.5f, -h - w));
        }

        return Merge(band);
    }

    private static List<(float A, float B)> Merge(List<(float A, float B)> runs)
    {
        runs.Sort((p, q) => p.A.CompareTo(q.A));
        var merged = new List<(float A, float B)>();
        foreach (var run in runs)
        {
            if (merged.Count > 0 && run.A <= merged[^1].B + 1e-5f)
            {
                merged[^1] = (merged[^1].A, Math.Max(merged[^1].B, run.B));
            }
            else
            {
                merged.Add(run);
            }
        }

        return merged;
    }

    private static void Paving(MeshBuilder b, float x0, float x1, float z0, float z1, Color32 color) =>
        MeshKit.Quad(b, new Vector3(x0, PavingY, z0), new Vector3(x1, PavingY, z0), new Vector3(x1, PavingY, z1), new Vector3(x0, PavingY, z1), color, Vector3.UnitY);

    /// <summary>
    /// A kerb stone from <paramref name="a"/> to <paramref name="c"/> along its axis, across from <paramref name="s0"/> to
    /// <paramref name="s1"/>. Its ends are closed only inside the cell: at the cell's edge the next tile's kerb goes on.
    /// </summary>
    private static void KerbRun(MeshBuilder b, float a, float c, float s0, float s1, Color32 color, bool alongX)
    {
        var faces = BoxFaces.Top | (alongX ? BoxFaces.Forward | BoxFaces.Back : BoxFaces.Left | BoxFaces.Right);
        if (a > -0.5f + 1e-5f)
        {
            faces |= alongX ? BoxFaces.Left : BoxFaces.Back;
        }

        if (c < 0.5f - 1e-5f)
        {
            faces |= alongX ? BoxFaces.Right : BoxFaces.Forward;
        }

        var min = alongX ? new Vector3(a, GrassY, s0) : new Vector3(s0, GrassY, a);
        var max = alongX ? new Vector3(c, KerbTopY, s1) : new Vector3(s1, KerbTopY, c);
        MeshKit.Box(b, min, max, color, faces);
    }

    /// <summary>Cobble specks on the paving, a worn patch on the first variant and a puddle on the second; fixed per kind.</summary>
    private static void Details(MeshBuilder b, Road.types kind, Color32 paving, Color32 speck)
    {
        var light = paving.Scaled(1.05f);
        var count = kind switch
        {
            Road.types.Road_Hor or Road.types.Road_Vert => 4,
            Road.types.Road_Hor_V1 or Road.types.Road_Vert_V1 => 7,
            Road.types.Road_Hor_V2 or Road.types.Road_Vert_V2 => 2,
            Road.types.Empty => 3,
            _ => 5,
        };
        var rng = new SeededRandom(1000 + (int)kind);
        var (l, r, f, back) = ArmsOf(kind);
        var horizontal = l && r && !f && !back;
        var vertical = f && back && !l && !r;
        var worn = kind is Road.types.Road_Hor_V1 or Road.types.Road_Vert_V1;
        for (var i = 0; i < count; i++)
        {
            // Straights spread their specks along the lane; other kinds keep them on the central square, which is always
            // paved. A worn patch gathers its specks near one spot.
            var spread = worn ? 0.16f : horizontal || vertical ? 0.42f : 0.3f;
            var along = (((float)rng.NextDouble() * 2f) - 1f) * spread;
            var across = (((float)rng.NextDouble() * 2f) - 1f) * (horizontal || vertical ? 0.28f : 0.3f);
            var x = vertical ? across : along;
            var z = vertical ? along : across;
            var half = new Vector2(0.045f, 0.035f);
            MeshKit.Quad(
                b,
                new Vector3(x - half.X, SpeckY, z - half.Y),
                new Vector3(x + half.X, SpeckY, z - half.Y),
                new Vector3(x + half.X, SpeckY, z + half.Y),
                new Vector3(x - half.X, SpeckY, z + half.Y),
                i % 2 == 0 ? speck : light,
                Vector3.UnitY);
        }

        if (kind is Road.types.Road_Hor_V2 or Road.types.Road_Vert_V2)
        {
            MeshKit.NGon(b, new Vector3(0.08f, PavingY + 0.003f, -0.05f), 0.16f, 7, SceneryPalette.Puddle, 10f);
        }
    }
}
