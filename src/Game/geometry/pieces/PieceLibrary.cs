using Burgmark.Engine.Rendering;
using Burgmark.Game.City.Construction;

namespace Burgmark.Game.Geometry.Pieces;

/// <summary>What a piece is: a block piece (the block's own object) or a decoration from the style's "Decore/" folder.</summary>
public enum PieceKind
{
    Block,
    Decoration,
    Placeholder,
}

/// <summary>One template the library registers: its resource path and what it is made from.</summary>
public readonly record struct PieceEntry(string Path, string Country, string Tag, string Name, PieceKind Kind);

/// <summary>
/// The generated piece library. There is no authored art: every template the building styles ask for by resource path
/// is made here from the mesh kit, in the style's look, and registered under that path. Meshes are built on first use
/// and cached by path, so every copy of a piece shares one mesh; all pieces share one material.
/// </summary>
public static class PieceLibrary
{
    /// <summary>The one material every building piece is drawn with; colour lives in the vertex colours.</summary>
    public const string MaterialPath = "Graphics/Materials/MainAtlas";

    /// <summary>The same material warmed up, for the houses a market would boost.</summary>
    public const string TintedMaterialPath = "Graphics/Materials/MainAtlas_Tinted";

    /// <summary>Name of the first child of every block piece, under which its decorations hang.</summary>
    public const string ModelChildName = "Model";

    /// <summary>Tag of block pieces (what picking looks for).</summary>
    public const string BlockTag = Kernel.Settings.T_Block;

    public const string MeshCachePrefix = "GeneratedMesh/";

    /// <summary>Every decoration name a style folder holds besides roofs and revetments.</summary>
    public static readonly IReadOnlyList<string> DecorationNames = BuildDecorationNames();

    /// <summary>The additions a tag's block pieces also come with.</summary>
    public static IReadOnlyList<string> AdditionsOf(string tag) => tag switch
    {
        "Greek2" or "Greek3" or "Greek4" => new[] { string.Empty, WallBuilder.ColumnAddition },
        "Market2" => new[] { string.Empty, WallBuilder.FloorAddition },
        _ => new[] { string.Empty },
    };

    /// <summary>Every template of the library, the placeholders first.</summary>
    public static IEnumerable<PieceEntry> Catalogue()
    {
        yield return new PieceEntry(PiecePaths.EmptyPath, string.Empty, string.Empty, PieceNames.Empty, PieceKind.Placeholder);
        yield return new PieceEntry(PiecePaths.emptyDecorePath, string.Empty, string.Empty, "EmptyDecore", PieceKind.Placeholder);
        foreach (var country in StyleTable.Countries)
        {
            foreach (var tag in StyleTable.TagsOf(country))
            {
                foreach (var entry in CatalogueOf(country, tag))
                {
                    yield return entry;
                }
            }
        }
    }

    public static IEnumerable<PieceEntry> CatalogueOf(string country, string tag)
    {
        foreach (var addition in AdditionsOf(tag))
        {
            foreach (var piece in PieceNames.WallPieces)
            {
                yield return new PieceEntry(PiecePaths.GetBlockGOPath(country, tag, piece + addition), country, tag, piece + addition, PieceKind.Block);
            }
        }

        if (tag == "Market1")
        {
            yield return new PieceEntry(PiecePaths.GetBlockGOPath(country, tag, PieceNames.WallInnerFloor), country, tag, PieceNames.WallInnerFloor, PieceKind.Block);
        }

        foreach (var name in PieceNames.RoofPieces.Concat(PieceNames.RevetmentPieces).Concat(DecorationNames))
        {
            yield return new PieceEntry(PiecePaths.GetDecoreGOPath(country, tag, name), country, tag, name, PieceKind.Decoration);
        }
    }

    /// <summary>Registers every template of the library in a resource store (again harmlessly) and the shared materials.</summary>
    public static int Register(ResourceStore resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        var material = resources.GetOrCreate(MaterialPath, () => new Material("MainAtlas"));
        resources.GetOrCreate(TintedMaterialPath, () => new Material("MainAtlas_Tinted") { Color = new Vector4(1.12f, 1.02f, 0.70f, 1f) });
        // What stands in for a block while its building shows combined chunks: only something to pick, nothing to see.
        if (!resources.TemplateExists(Block.EmptyBlockPath))
        {
            resources.RegisterTemplate(Block.EmptyBlockPath, root =>
            {
                root.Tag = BlockTag;
                var box = root.AddComponent<BoxCollider>();
                box.Center = new Vector3(0, -0.1f, 0);
                box.Size = Vector3.One;
            });
        }

        BuildModeLook.Register(resources);
        var count = 0;
        foreach (var entry in Catalogue())
        {
            var e = entry;
            resources.RegisterTemplate(e.Path, root => Fill(resources, root, e, material));
            count++;
        }

        return count;
    }

    /// <summary>The mesh of a piece, built once and cached in the store by its path.</summary>
    public static Mesh? MeshOf(ResourceStore resources, PieceEntry entry)
    {
        ArgumentNullException.ThrowIfNull(resources);
        if (entry.Kind == PieceKind.Placeholder)
        {
            return null;
        }

        return resources.GetOrCreate(MeshCachePrefix + entry.Path, () => BuildMesh(entry) ?? new Mesh(entry.Name));
    }

    /// <summary>Builds a piece's mesh without caching it (null for a placeholder or a name the style has no shape for).</summary>
    public static Mesh? BuildMesh(PieceEntry entry)
    {
        if (entry.Kind == PieceKind.Placeholder)
        {
            return null;
        }

        var look = StyleLooks.For(entry.Country, entry.Tag);
        if (entry.Kind == PieceKind.Block)
        {
            var (piece, addition) = SplitAddition(entry.Name);
            return WallBuilder.Build(look, piece, addition);
        }

        return BuildDecoration(look, entry.Name);
    }

    public static Mesh? BuildDecoration(StyleLook look, string name)
    {
        ArgumentNullException.ThrowIfNull(look);
        if (PieceShapes.RoofMask(name) is not null)
        {
            return RoofBuilder.Build(look, name);
        }

        if (PieceShapes.RevetmentMask(name) is not null)
        {
            return RevetmentBuilder.Build(look, name);
        }

        return name switch
        {
            "Door" => OpeningBuilder.Door(look),
            "Window" => OpeningBuilder.Window(look, 0),
            "Planks" => DecorBuilder.Planks(look),
            "Timber" => DecorBuilder.Timber(look, false),
            "Timber_Curved" => DecorBuilder.Timber(look, true),
            "Chimney" => DecorBuilder.Chimney(look, false),
            "Chimney_Thin" => DecorBuilder.Chimney(look, true),
            "Box_Wooden" => DecorBuilder.Box(),
            "Barrel_Wooden" => DecorBuilder.Barrel(),
            PieceNames.BasemantTowerBase => DecorBuilder.TowerBase(look),
            "FirstFloorAsset" => DecorBuilder.FirstFloorAsset(look, 0),
            _ when Variant(name, "Window_") is { } w => OpeningBuilder.Window(look, w),
            _ when Variant(name, "FirstFloorAsset_") is { } a => DecorBuilder.FirstFloorAsset(look, a),
            _ => null,
        };
    }

    /// <summary>A block piece's name split into the piece and its addition ("_column", "_floor1" or none).</summary>
    public static (string Piece, string Addition) SplitAddition(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        foreach (var addition in new[] { WallBuilder.ColumnAddition, WallBuilder.FloorAddition })
        {
            if (name.EndsWith(addition, StringComparison.Ordinal))
            {
                return (name[..^addition.Length], addition);
            }
        }

        return (name, string.Empty);
    }

    private static void Fill(ResourceStore resources, SceneObject root, PieceEntry entry, Material material)
    {
        if (entry.Kind is PieceKind.Block || entry.Path == PiecePaths.EmptyPath)
        {
            // Block pieces carry the pick collider and a fixed first child, under which decorations hang, so a reused
            // object never adopts a stale decoration as its first child.
            root.Tag = BlockTag;
            var box = root.AddComponent<BoxCollider>();
            box.Center = new Vector3(0, -0.1f, 0);
            box.Size = Vector3.One;
            var model = new SceneObject(ModelChildName, root.Transform);
            if (MeshOf(resources, entry) is { } mesh)
            {
                model.AddComponent<MeshFilter>().SharedMesh = mesh;
                model.AddComponent<MeshRenderer>().SharedMaterial = material;
            }

            BlockMoveClip.Attach(root, model);
            return;
        }

        if (entry.Kind == PieceKind.Decoration && MeshOf(resources, entry) is { } decoration)
        {
            root.AddComponent<MeshFilter>().SharedMesh = decoration;
            root.AddComponent<MeshRenderer>().SharedMaterial = material;
        }
    }

    private static int? Variant(string name, string prefix) =>
        name.StartsWith(prefix, StringComparison.Ordinal) && int.TryParse(name.AsSpan(prefix.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : null;

    private static List<string> BuildDecorationNames()
    {
        var names = new List<string> { "Door", "Window", "Window_1", "Window_2", "FirstFloorAsset" };
        for (var i = 1; i <= 7; i++)
        {
            names.Add("FirstFloorAsset_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        names.AddRange(new[] { "Planks", "Timber", "Timber_Curved", "Chimney", "Chimney_Thin", "Box_Wooden", "Barrel_Wooden", PieceNames.BasemantTowerBase });
        return names;
    }
}
