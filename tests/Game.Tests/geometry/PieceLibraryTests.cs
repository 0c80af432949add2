/*
 * Tests the generated building pieces from two ends: that the styles ask only for registered
 * paths, and that the mesh behind each path is usable. For the first, Materializer runs over many
 * blocks against a RecordingSource, which notes paths instead of building anything. For the
 * second, the tests walk PieceLibrary.Catalogue, build each mesh and check size, bounds, normals
 * and, through Facing and Covers, that no open face has a hole. The walks collect their findings
 * in a list and assert at the end, so one run reports many faults. InstallTests checks the wiring
 * on a construction site.
 */
using System.Text.RegularExpressions;
using Burgmark.Engine.Rendering;
using Burgmark.Engine.Resources;
using Burgmark.Game.Geometry;
using Burgmark.Game.Geometry.Pieces;

namespace Burgmark.Game.Tests.Geometry;

/// <summary>Notes every path the styles ask for and hands out nothing but a bare object for block pieces.</summary>
internal sealed class RecordingSource : IPieceSource
{
    private readonly ResourceStore _store;
    /// <summary>
    /// Created on the first block request and then handed out for each later one, so thousands of
    /// requests cost a single scene object.
    /// </summary>
    private SceneObject? _blockObject;

    public RecordingSource(ResourceStore store)
    {
        _store = store;
    }

    public HashSet<string> Taken { get; } = new(StringComparer.Ordinal);

    public HashSet<string> Missing { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// A failed probe counts as missing even if the caller then falls back to another piece, which
    /// is how the test notices silent fallbacks. A probe alone does not enter Taken.
    /// </summary>
    public bool Exists(string path)
    {
        var exists = _store.TemplateExists(path);
        if (!exists)
        {
            Missing.Add(path);
        }

        return exists;
    }

    /// <summary>
    /// Notes the path before deciding what to return, so decorations are recorded although the
    /// caller gets null for them. Position and angles are ignored.
    /// </summary>
    public SceneObject? Take(string path, Vector3 position, Vector3 eulerDegrees)
    {
        Taken.Add(path);
        if (!_store.TemplateExists(path))
        {
            Missing.Add(path);
        }

        // Decorations are only noted; a block piece is one object used again and again.
        if (path.Contains("/Decore/", StringComparison.Ordinal) || path == PiecePaths.emptyDecorePath)
        {
            return null;
        }

        _blockObject ??= new SceneObject("Recorded");
        return _blockObject;
    }

    /// <summary>
    /// Does nothing, since the one block object is shared by the callers and must stay usable after
    /// any of them gives it back.
    /// </summary>
    public void Return(SceneObject piece)
    {
    }
}

public sealed class PieceLibraryTests
{
    /// <summary>
    /// Every style, in every country, at every level and floor, for every one of the 54 classes and a spread of grid
    /// seeds, asks only for pieces that the library registered: no block ever falls back to another piece or goes
    /// without a decoration.
    /// </summary>
    [Fact]
    public void EveryPieceAnyStyleRelationAndFloorAsksForIsRegistered()
    {
        var asked = new HashSet<string>(StringComparer.Ordinal);
        var missing = new HashSet<string>(StringComparer.Ordinal);
        // Market houses are walked with one currency only, the others with all five listed here.
        var kinds = new (bool Market, Currency Currency)[]
        {
            (false, Currency.Soft), (false, Currency.Bread), (false, Currency.Meat), (false, Currency.Steel), (false, Currency.Hard), (true, Currency.Soft),
        };
        foreach (var country in StyleTable.Countries)
        {
            using var f = new GeometryFixture(country, size: 40, floors: 8);
            var source = new RecordingSource(f.Construction.Host.Runtime.Resources);
            // Unseeded returns the midpoint of its arguments in place of a random pick, so the
            // walk asks for the same paths on each run.
            var context = new MaterializerContext { CountryName = () => country, Pieces = source, Unseeded = (a, b) => (a + b) / 2 };

            // Lone blocks on every floor, two cells apart, so each has four free sides and a seed of its own.
            var byFloor = new Dictionary<int, List<Block>>();
            // The slot runs on across floors, so no two blocks share a column. 5 × 60 gives slots
            // 0 to 299; slot 59 lands at x = 1 + 2 × 2 = 5, z = 1 + 2 × 3 = 7, and the last row is
            // z = 31, inside the 40-cell grid.
            var slot = 0;
            for (var floor = 1; floor <= 5; floor++)
            {
                byFloor[floor] = new List<Block>();
                for (var k = 0; k < 60; k++, slot++)
                {
                    byFloor[floor].Add(f.Place(1 + (2 * (slot % 19)), floor, 1 + (2 * (slot / 19))));
                }
            }

            // Different levels and currencies can lead to the same style choice. Such repeats are
            // skipped, as the pieces asked for here depend on choice, floor, relation and block.
            var seen = new HashSet<(StyleChoice, int, RelationType)>();
            foreach (var (market, currency) in kinds)
            {
                for (var level = 1; level <= 5; level++)
                {
                    for (var floor = 1; floor <= level; floor++)
                    {
                        // Steps through the enum by value, both ends included, so RelationType
                        // must keep Singleton first and Undefined last, with no gaps between.
                        for (var relation = RelationType.Singleton; relation <= RelationType.Undefined; relation++)
                        {
                            // A null choice throws here and fails the test, so the table must have
                            // an answer for each combination walked.
                            var choice = StyleTable.Choose(market, currency, country, level, floor, relation)!.Value;
                            if (!seen.Add((choice, floor, relation)))
                            {
                                continue;
                            }

                            foreach (var block in byFloor[floor])
                            {
                                // The same blocks serve for each choice, so what an earlier round
                                // left in the list has to go first.
                                block.decore.Clear();
                                Materializer.Create(block, relation, context, choice);
                            }
                        }
                    }
                }
            }

            // Each country has its own source, so its findings are merged before the next one
            // starts.
            asked.UnionWith(source.Taken);
            missing.UnionWith(source.Missing);
        }

        Assert.True(missing.Count == 0, string.Join("\n", missing));

        // The walk must have reached the rarer variants, or it proves little.
        Assert.Contains(PiecePaths.GetDecoreGOPath(StyleTable.GreekLand, "Greek1", "FirstFloorAsset_7"), asked);
        Assert.Contains(PiecePaths.GetDecoreGOPath(StyleTable.AsianLand, "Market2", "Window_2"), asked);
        Assert.Contains(PiecePaths.GetDecoreGOPath(StyleTable.MedievaLand, "Hovel", "Timber_Curved"), asked);
        Assert.Contains(PiecePaths.GetBlockGOPath(StyleTable.GreekLand, "Greek3", "Wall_OneSided_Straight_Narrow_column"), asked);
        Assert.Contains(PiecePaths.GetBlockGOPath(StyleTable.MedievaLand, "Market2", "Wall_Singleton_floor1"), asked);
        Assert.Contains(PiecePaths.GetBlockGOPath(StyleTable.AsianLand, "Market1", "Wall_innerFloor"), asked);
        Assert.Contains(PiecePaths.GetDecoreGOPath(StyleTable.AsianLand, "Asian4", PieceNames.BasemantTowerBase), asked);
        Assert.Contains(PiecePaths.emptyDecorePath, asked);
        Assert.Contains(PiecePaths.EmptyPath, asked);
    }

    /// <summary>
    /// Builds each catalogue entry except placeholders and tests it against limits in the piece's
    /// own coordinates.
    /// </summary>
    [Fact]
    public void EveryRegisteredPieceIsGeneratedWithinTheCellAndTheVertexBudget()
    {
        var problems = new List<string>();
        foreach (var entry in PieceLibrary.Catalogue())
        {
            if (entry.Kind == PieceKind.Placeholder)
            {
                continue;
            }

            var mesh = PieceLibrary.BuildMesh(entry);
            // Without a mesh there is nothing to measure, so the entry is reported and the
            // remaining checks are skipped.
            if (mesh is null)
            {
                problems.Add($"{entry.Path}: no shape");
                continue;
            }

            // An empty mesh is accepted only for a basement piece of a style that has no plinth;
            // the tower base must have geometry even there.
            var plinthless = entry.Name.StartsWith("Basemant_", StringComparison.Ordinal) && entry.Name != PieceNames.BasemantTowerBase
                && StyleLooks.For(entry.Country, entry.Tag).Plinth == PlinthKind.None;
            if (mesh.VertexCount == 0 && !plinthless)
            {
                problems.Add($"{entry.Path}: empty");
            }

            // In Budget the arm for the tower base stands before the one for the Basemant_ prefix,
            // which gives it 200 vertices rather than 100. The order of those arms matters.
            if (mesh.VertexCount > Budget(entry.Name))
            {
                problems.Add($"{entry.Path}: {mesh.VertexCount} vertices, over {Budget(entry.Name)}");
            }

            // Pieces may reach about one unit from the centre on each side, which leaves room for
            // overhang beyond the cell sampled in the roof test. An empty box has no usable
            // corners and is passed over.
            if (!mesh.Bounds.IsEmpty && (mesh.Bounds.Min.X < -1.01f || mesh.Bounds.Max.X > 1.01f || mesh.Bounds.Min.Z < -1.01f || mesh.Bounds.Max.Z > 1.01f || mesh.Bounds.Max.Y > 1.9f || mesh.Bounds.Min.Y < -1.1f))
            {
                problems.Add($"{entry.Path}: reaches {mesh.Bounds}");
            }

            // Alpha carries a surface flag, so only these five values may occur; a blended one
            // such as 250 is reported.
            if (mesh.Colors.Any(c => c.A is not (255 or 240 or 230 or 220 or 200)))
            {
                problems.Add($"{entry.Path}: a vertex alpha that is no surface flag");
            }

            // Allows a length error of 0.001: a normal of length 1.002 is reported.
            if (mesh.Normals.Any(n => MathF.Abs(n.Length() - 1f) > 1e-3f))
            {
                problems.Add($"{entry.Path}: a normal that is not of unit length");
            }
        }

        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// Seen from above every roof covers its whole cell with faces that point up, and seen from outside every wall piece
    /// covers each exposed face with faces that point out: a face wound the wrong way is culled and leaves a hole.
    /// </summary>
    [Fact]
    public void RoofsCoverTheirCellFromAboveAndWallsTheirOpenFacesFromOutside()
    {
        var holes = new List<string>();
        foreach (var entry in PieceLibrary.Catalogue())
        {
            var look = entry.Kind == PieceKind.Placeholder ? null : StyleLooks.For(entry.Country, entry.Tag);
            if (look is null || PieceLibrary.BuildMesh(entry) is not { } mesh)
            {
                continue;
            }

            // RoofMask returns null for names that are not roofs, so this doubles as the test for
            // a roof piece.
            if (PieceShapes.RoofMask(entry.Name) is not null && entry.Kind == PieceKind.Decoration)
            {
                var up = Facing(mesh, Vector3.UnitY);
                // Samples 11 × 11 points from -0.49 to 0.49, just inside the cell's edge so that
                // rounding on the border does not count as a hole.
                for (var i = 0; i <= 10; i++)
                {
                    for (var j = 0; j <= 10; j++)
                    {
                        var p = new Vector2(-0.49f + (i * 0.098f), -0.49f + (j * 0.098f));
                        if (!Covers(up, Vector3.UnitY, new Vector3(p.X, 0, p.Y)))
                        {
                            holes.Add($"{entry.Path}: open from above at {p}");
                            // Ends both loops, so each roof is reported once at most.
                            i = j = 11;
                        }
                    }
                }
            }

            // WallMask is given the bare piece name, so an addition such as _column is cut off
            // first.
            var (piece, _) = PieceLibrary.SplitAddition(entry.Name);
            if (entry.Kind == PieceKind.Block && look.Walls != WallKind.MarketStall && PieceShapes.WallMask(piece) is { } faces)
            {
                for (var side = 0; side < 4; side++)
                {
                    // Sides in the mask are skipped and the rest are treated as exposed, so only
                    // those need faces that point out.
                    if (Sides.Has(faces, side))
                    {
                        continue;
                    }

                    var n = Sides.Normal(side);
                    var outward = Facing(mesh, n);
                    // Five points spread over the face, given as distance along the side and
                    // height; the first uncovered one ends the check of this side.
                    foreach (var (u, y) in new[] { (-0.45f, -0.5f), (0f, -0.1f), (0.45f, 0.35f), (-0.3f, 0.2f), (0.3f, -0.4f) })
                    {
                        if (!Covers(outward, n, Sides.At(side, u, y, 0)))
                        {
                            holes.Add($"{entry.Path}: open from side {side} at ({u}, {y})");
                            break;
                        }
                    }
                }
            }
        }

        // The whole list decides the result; only the message is cut to 40 entries.
        Assert.True(holes.Count == 0, string.Join("\n", holes.Take(40)));
    }

    /// <summary>
    /// Keeps the triangles whose winding makes them face the given direction. With a = (0,0,0), b =
    /// (0,0,1), c = (1,0,0) the cross product is (0,1,0), which faces up; with b and c swapped it
    /// is (0,-1,0) and the triangle is dropped.
    /// </summary>
    private static List<(Vector3 A, Vector3 B, Vector3 C)> Facing(Mesh mesh, Vector3 direction)
    {
        var list = new List<(Vector3, Vector3, Vector3)>();
        var idx = mesh.GetIndices(0);
        for (var i = 0; i + 2 < idx.Count; i += 3)
        {
            var a = mesh.Vertices[idx[i]];
            var b = mesh.Vertices[idx[i + 1]];
            var c = mesh.Vertices[idx[i + 2]];
            var normal = Vector3.Cross(b - a, c - a);
            // The length test comes first because normalising a collapsed triangle's zero vector
            // gives NaN. A dot product above 0.05 admits slopes up to about 87 degrees from the
            // direction and leaves out faces seen edge-on.
            if (normal.LengthSquared() > 1e-14f && Vector3.Dot(Vector3.Normalize(normal), direction) > 0.05f)
            {
                list.Add((a, b, c));
            }
        }

        return list;
    }

    /// <summary>Whether a line along <paramref name="direction"/> through <paramref name="point"/> crosses one of the triangles.</summary>
    private static bool Covers(List<(Vector3 A, Vector3 B, Vector3 C)> triangles, Vector3 direction, Vector3 point)
    {
        foreach (var (a, b, c) in triangles)
        {
            // Project on the plane across the direction and test the point's barycentric coordinates there.
            var e1 = b - a;
            // For the triangle (0,0,0), (0,0,1), (1,0,0) seen along Y, the point (0.25, 0, 0.25)
            // gives det = -1 and u = v = 0.25, so it is covered; (0.75, 0, 0.75) gives a sum of
            // 1.5 and is not. The distance along the line is never computed, so the depth of the
            // point has no influence.
            var e2 = c - a;
            var h = Vector3.Cross(direction, e2);
            var det = Vector3.Dot(e1, h);
            // The triangle lies along the line of sight, and dividing by so small a determinant
            // would give meaningless coordinates.
            if (MathF.Abs(det) < 1e-9f)
            {
                continue;
            }

            var s = point - a;
            var u = Vector3.Dot(s, h) / det;
            var q = Vector3.Cross(s, e1);
            var v = Vector3.Dot(direction, q) / det;
            // The small slack keeps a point on the edge between two triangles from slipping
            // through both.
            if (u >= -1e-4f && v >= -1e-4f && u + v <= 1.0001f)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Budgets of one piece, in vertices: a decorated lone block stays well inside one chunk's share.</summary>
    private static int Budget(string name) => name switch
    {
        _ when name.StartsWith("Wall_", StringComparison.Ordinal) => 600,
        _ when name.StartsWith("Roof_", StringComparison.Ordinal) => 720,
        PieceNames.BasemantTowerBase => 200,
        _ when name.StartsWith("Basemant_", StringComparison.Ordinal) => 100,
        _ => 200,
    };

    /// <summary>
    /// Compares the template lists in the content folder beside the test binaries with the
    /// registered pieces.
    /// </summary>
    [Fact]
    public void TheCountriesTemplateListsNameOnlyPiecesTheLibraryHas()
    {
        using var host = new HeadlessHost();
        var resources = host.Runtime.Resources;
        resources.ContentRoot = Path.Combine(AppContext.BaseDirectory, "content");
        PieceLibrary.Register(resources);
        var unknown = new List<string>();
        foreach (var country in StyleTable.Countries.Append("UiObjects"))
        {
            var list = Burgmark.Game.Kernel.Pools.PrefabsList.Load(resources, country);
            // A list that fails to load must fail the test, or its country would pass with nothing
            // checked.
            Assert.NotNull(list);
            foreach (var path in list!)
            {
                // Only block and empty-tile paths are held against the library; other entries in
                // the lists are ignored.
                var ours = path.Contains("/Block/", StringComparison.Ordinal) || path.Contains("/EmptyTiles/", StringComparison.Ordinal);
                if (ours && !resources.TemplateExists(path))
                {
                    unknown.Add(path);
                }
            }
        }

        Assert.True(unknown.Count == 0, string.Join("\n", unknown));
    }

    [Fact]
    public void CopiesOfAPieceShareOneMeshBuiltOnce()
    {
        using var host = new HeadlessHost();
        var resources = host.Runtime.Resources;
        PieceLibrary.Register(resources);
        var path = PiecePaths.GetBlockGOPath(StyleTable.MedievaLand, "Wooden", PieceNames.WallBothSidedEnd);
        var a = Instantiation.Instantiate(resources.LoadTemplate(path)!);
        var b = Instantiation.Instantiate(resources.LoadTemplate(path)!);
        var meshA = a.GetComponentInChildren<MeshFilter>()!.SharedMesh;
        var meshB = b.GetComponentInChildren<MeshFilter>()!.SharedMesh;
        Assert.NotNull(meshA);
        // Two separate instances must point to the very same mesh object, so equal content is not
        // enough.
        Assert.Same(meshA, meshB);
        Assert.Equal(PieceLibrary.ModelChildName, a.Transform.GetChild(0).SceneObject.Name);
        Assert.Equal(PieceLibrary.BlockTag, a.Tag);

        // Registering again keeps the cached meshes.
        PieceLibrary.Register(resources);
        var c = Instantiation.Instantiate(resources.LoadTemplate(path)!);
        Assert.Same(meshA, c.GetComponentInChildren<MeshFilter>()!.SharedMesh);
    }

    [Theory]
    [InlineData(StyleTable.GreekLand, "Hovel", "Roof_Singleton_Simple")]
    [InlineData(StyleTable.AsianLand, "Bakery", "Roof_BothSided_Straight")]
    public void SharedStylesTakeTheCountrysRoofAndNeverShowThatch(string country, string tag, string roof)
    {
        // Builds the mesh straight from a hand-made entry, so nothing has to be registered first.
        var mesh = PieceLibrary.BuildMesh(new PieceEntry(PiecePaths.GetDecoreGOPath(country, tag, roof), country, tag, roof, PieceKind.Decoration))!;
        Assert.DoesNotContain(TownPalette.Thatch, mesh.Colors);
        Assert.DoesNotContain(TownPalette.GreySlate, mesh.Colors);
        // Both tags are shared between countries, so the tile colour has to follow from the
        // country and not from the tag.
        var expected = country == StyleTable.GreekLand ? TownPalette.Terracotta : TownPalette.AsianTile;
        Assert.Contains(mesh.Colors, c => c == expected);
    }

    [Fact]
    public void BlockPieceNamesSplitIntoPieceAndAddition()
    {
        Assert.Equal(("Wall_OneSided_Straight_Narrow", "_column"), PieceLibrary.SplitAddition("Wall_OneSided_Straight_Narrow_column"));
        Assert.Equal(("Wall_Singleton", "_floor1"), PieceLibrary.SplitAddition("Wall_Singleton_floor1"));
        // A name without an addition gives an empty second part, not null.
        Assert.Equal(("Wall_Singleton", string.Empty), PieceLibrary.SplitAddition("Wall_Singleton"));
        // The base path ends with its slash, so a piece name and its addition can be appended
        // directly.
        Assert.Matches(new Regex("^Prefabs/Objects/GreekLand/Block/Greek2_Material/Wall_OneSided_Corner_column$"), PiecePaths.GetBasePath(StyleTable.GreekLand, "Greek2") + "Wall_OneSided_Corner" + "_column");
    }
}

public sealed class InstallTests
{
    [Fact]
    public void InstallingPutsTheStylesAndTheBatcherOnTheSiteAndRegistersThePiecesOnce()
    {
        using var c = new Burgmark.Game.Tests.City.Construction.ConstructionFixture();
        var resources = c.Host.Runtime.Resources;
        var (drawer, batcher) = BuildingGeometry.Install(c.Host.Runtime, c.Site, new MaterializerContext { CountryName = () => StyleTable.GreekLand });
        Assert.Same(drawer, c.Site.Drawer);
        Assert.Same(batcher, c.Site.MeshBatcher);
        // Install has already registered the pieces, so a second registration must leave the
        // number of paths as it is.
        var count = resources.TemplatePaths.Count();
        BuildingGeometry.RegisterPieces(c.Host.Runtime);
        Assert.Equal(count, resources.TemplatePaths.Count());
        // The site is Greek, yet Asian pieces must be there too: registration does not depend on
        // the current country.
        Assert.True(resources.TemplateExists(PiecePaths.GetBlockGOPath(StyleTable.AsianLand, "Asian4", PieceNames.WallSingleton)));

        var block = c.Place(3, 1, 3);
        // The path of the pool the block came from shows that the context's country reached the
        // style choice.
        Assert.StartsWith(PiecePaths.GetBasePath(StyleTable.GreekLand, "Greek1"), block.GO!.GetComponent<Burgmark.Game.Kernel.Pools.PoolObject>()!.Pool!.prefabPath, StringComparison.Ordinal);
        // Placing one block makes one house, and it must be batched already when Place returns.
        Assert.True(Assert.Single(c.Site.houseBuildingList).IsBatched);
    }
}
