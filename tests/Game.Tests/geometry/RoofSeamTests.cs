/*
 * Fills small grids with seeded random blocks, redraws them and measures the roof meshes that
 * result. For each footprint Check asks RoofOf for the world-space triangles of each block's roof,
 * then uses Height to sample them along shared edges and at exposed faces. Mismatches are gathered
 * as text across all seeds and asserted once at the end, so one run shows how widespread a failure
 * is. Height works on the ground plane, where a Vector2's Y holds world Z.
 */
using Burgmark.Engine.Rendering;
using Burgmark.Game.Geometry;
using Burgmark.Game.Geometry.Pieces;
using Burgmark.Game.Kernel.Pools;

namespace Burgmark.Game.Tests.Geometry;

/// <summary>
/// Roofs are drawn per block. On random footprints they must meet neighbouring roofs along every shared edge and come
/// down to the wall top along every exposed one, or a town shows slits and steps between its blocks.
/// </summary>
public sealed class RoofSeamTests
{
    /// <summary>
    /// Each row is a country, the currency its houses are built with, and whether market blocks are
    /// placed instead; the currency of a market row serves only to seed the footprint and label
    /// failures.
    /// </summary>
    public static IEnumerable<object[]> Styles() => new[]
    {
        new object[] { StyleTable.MedievaLand, Currency.Soft, false },
        new object[] { StyleTable.GreekLand, Currency.Soft, false },
        new object[] { StyleTable.AsianLand, Currency.Soft, false },
        new object[] { StyleTable.MedievaLand, Currency.Bread, false },
        new object[] { StyleTable.GreekLand, Currency.Wood, false },
        new object[] { StyleTable.AsianLand, Currency.Stone, false },
        new object[] { StyleTable.MedievaLand, Currency.Soft, true },
    };

    [Theory]
    [MemberData(nameof(Styles))]
    public void RoofsOfRandomFootprintsMeetAlongSharedEdgesAndTheWallTop(string country, Currency currency, bool market)
    {
        var problems = new List<string>();
        for (var seed = 1; seed <= 12; seed++)
        {
            using var f = new GeometryFixture(country, size: 10, floors: 6);
            // The footprint follows from the seed and the currency alone, so the label in a
            // failure message is enough to rebuild it, and countries tested with the same currency
            // draw the same random sequence.
            var r = new SeededRandom((seed * 7919) + (int)currency);
            var floors = market ? 1 : 3;
            // Floors go in from the bottom up because a block is placed only over one that already
            // stands; the lookup below would find nothing in any other order.
            for (var y = 1; y <= floors; y++)
            {
                for (var x = 2; x < 8; x++)
                {
                    for (var z = 2; z < 8; z++)
                    {
                        var below = y == 1 || f.Grid.GetInstance<Block>(x, y - 1, z) is not null;
                        // Upper floors are sparser, so roofs come out at different heights next to
                        // each other and beside higher walls.
                        var chance = y == 1 ? 62 : 45;
                        // No number is drawn for a cell without support, so changing this
                        // condition shifts the sequence and with it the later cells of the
                        // footprint.
                        if (below && r.Next(100) < chance)
                        {
                            if (market)
                            {
                                f.PlaceMarket(x, y, z);
                            }
                            else
                            {
                                f.Place(x, y, z, currency);
                            }
                        }
                    }
                }
            }

            // A last full redraw, as opening a city does, so every block sees its final neighbours.
            foreach (var b in AllBlocks(f))
            {
                b.Redraw();
            }

            Check(f, $"{country} {currency} footprint {seed}", problems);
        }

        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(30)));
    }

    /// <summary>
    /// Adds a line to problems for each mismatch instead of asserting. Blocks without a roof piece,
    /// such as those with another block on top, are left out of the map and so are not measured.
    /// </summary>
    private static void Check(GeometryFixture f, string label, List<string> problems)
    {
        var roofs = new Dictionary<Block, Roof>();
        foreach (var b in AllBlocks(f))
        {
            if (RoofOf(b) is { } roof)
            {
                roofs[b] = roof;
            }
        }

        foreach (var (a, roofA) in roofs)
        {
            // Looking only toward +X and +Z visits each neighbouring pair once, since the other
            // two directions are covered from the neighbour's side.
            foreach (var (dx, dz) in new[] { (1, 0), (0, 1) })
            {
                if (f.Grid.GetInstance<Block>(a.X + dx, a.Y, a.Z + dz) is not { } b || !roofs.TryGetValue(b, out var roofB))
                {
                    continue;
                }

                foreach (var t in new[] { -0.45f, -0.25f, 0f, 0.25f, 0.45f })
                {
                    // The half step reaches the shared edge and t slides along it: for a block at
                    // (3, 4) and its +X neighbour, t = 0.25 gives (3.5, 4.25).
                    var q = new Vector2(a.X + (dx * 0.5f) + (dz * t), a.Z + (dz * 0.5f) + (dx * t));
                    var ha = Height(roofA.Up, q);
                    var hb = Height(roofB.Up, q);
                    // A missing height counts as a problem too, because a roof that stops short of
                    // the edge leaves a slit.
                    if (ha is null || hb is null || MathF.Abs(ha.Value - hb.Value) > 1e-4f)
                    {
                        problems.Add($"{label}: roofs of {a.Pos} and {b.Pos} at {q}: {ha} against {hb}");
                    }
                }
            }

            // Along an exposed face the roof starts at the wall top and its eave falls away outside it.
            if (roofA.SpringsAboveWallTop)
            {
                continue;
            }

            // The wall top lies 0.4 above the block's centre, so a block on floor 1 is measured
            // against 1.4.
            var wallTop = a.Y + 0.4f;
            for (var side = 0; side < 4; side++)
            {
                var n = Sides.Normal(side);
                var tangent = Sides.Tangent(side);
                // A side with a block on the same level is no exposed face, and a gable side ends
                // in a verge, so neither has an eave to measure.
                if (f.Grid.GetInstance<Block>(a.X + (int)n.X, a.Y, a.Z + (int)n.Z) is not null || roofA.GableSides.Contains(side))
                {
                    continue;
                }

                // The samples sit just inside the two corners, where a wrongly chosen corner piece
                // would show first.
                foreach (var u in new[] { -0.49f, 0.49f })
                {
                    var edge = new Vector2(a.X + (n.X * 0.5f) + (tangent.X * u), a.Z + (n.Z * 0.5f) + (tangent.Z * u));
                    var h = Height(roofA.Up, edge);
                    // On a steeper roof a small sideways offset changes the height more, so the
                    // tolerance grows with the pitch: 0.012 up to pitch 1, 0.024 at pitch 2.
                    if (h is null || MathF.Abs(h.Value - wallTop) > 0.012f * Math.Max(1f, roofA.Pitch))
                    {
                        problems.Add($"{label}: roof of {a.Pos} at its open side {side} stands at {h}, the wall top at {wallTop}");
                    }
                }

                // This point is 0.06 beyond the wall face, so the roof must both reach that far
                // and already be below the wall top there.
                var outside = new Vector2(a.X + (n.X * 0.56f), a.Z + (n.Z * 0.56f));
                if (Height(roofA.Up, outside) is not { } eave || eave >= wallTop)
                {
                    problems.Add($"{label}: roof of {a.Pos} has no eave falling away on side {side}");
                }
            }
        }
    }

    /// <summary>
    /// The list is a snapshot, so redrawing blocks while looping over it does not depend on the
    /// site's own lists.
    /// </summary>
    private static IEnumerable<Block> AllBlocks(GeometryFixture f) =>
        f.Site.houseBuildingList.Concat(f.Site.marketBuildingList).SelectMany(h => h.Cells).OfType<Block>().ToList();

    /// <summary>
    /// A block's roof: its upward-facing triangles in world space, its pitch, whether it is a tower's spire, and the
    /// world sides it ends in a gable (where the verge carries the ridge out instead of an eave).
    /// </summary>
    private sealed record Roof(List<(Vector3 A, Vector3 B, Vector3 C)> Up, float Pitch, bool SpringsAboveWallTop, HashSet<int> GableSides);

    /// <summary>
    /// Takes the first piece in the block's decore whose pool path names a roof and which has a
    /// mesh, and returns null when there is none.
    /// </summary>
    private static Roof? RoofOf(Block block)
    {
        foreach (var piece in block.decore)
        {
            var path = piece.GetComponent<PoolObject>()?.Pool?.prefabPath ?? string.Empty;
            if (!path.Contains("/Decore/Roof_", StringComparison.Ordinal) || piece.GetComponent<MeshFilter>()?.SharedMesh is not { } mesh)
            {
                continue;
            }

            var m = piece.Transform.LocalToWorld;
            var idx = mesh.GetIndices(0);
            var up = new List<(Vector3, Vector3, Vector3)>();
            for (var i = 0; i + 2 < idx.Count; i += 3)
            {
                var a = Vector3.Transform(mesh.Vertices[idx[i]], m);
                var b = Vector3.Transform(mesh.Vertices[idx[i + 1]], m);
                var c = Vector3.Transform(mesh.Vertices[idx[i + 2]], m);
                var normal = Vector3.Cross(b - a, c - a);
                // Skips triangles with practically no area, which have no usable normal, and those
                // that are upright or face down, so that soffits and gable walls cannot pass for
                // roof surface.
                if (normal.LengthSquared() > 1e-12f && Vector3.Normalize(normal).Y > 0.02f)
                {
                    up.Add((a, b, c));
                }
            }

            var parts = path.Split('/');
            // The third path segment and the fifth, without its _Material suffix, are the keys of
            // the look, so this depends on the folder layout of the prefab paths.
            var look = StyleLooks.For(parts[2], parts[4].Replace("_Material", string.Empty, StringComparison.Ordinal));
            var name = parts[^1];
            var gables = new HashSet<int>();
            if (look.Roof is RoofKind.Gabled or RoofKind.Pediment)
            {
                var local = name is PieceNames.RoofSingletonSimple or PieceNames.RoofSingletonArched ? new[] { Sides.Right, Sides.Left }
                    : name == PieceNames.RoofBothSidedEnd ? new[] { Sides.Forward } : Array.Empty<int>();
                // Gable sides are listed for the unturned piece, so its turn about Y, in quarters,
                // is added to get world sides.
                var turns = (int)MathF.Round(piece.Transform.EulerAngles.Y / 90f);
                foreach (var l in local)
                {
                    // Adding 4 before the second remainder keeps the result in 0 to 3 for negative
                    // turns: side 0 turned by -1 gives 3.
                    gables.Add(((l + turns) % 4 + 4) % 4);
                }
            }

            // Towers' spires and the arched lone roof (a barrel over knee walls) start above the wall top by design.
            var springsHigh = name == PieceNames.RoofTower || (name == PieceNames.RoofSingletonArched && look.Roof is RoofKind.Gabled or RoofKind.Pediment);
            return new Roof(up, look.Pitch, springsHigh, gables);
        }

        return null;
    }

    /// <summary>The highest point of the triangles straight above or below a ground point; none when nothing covers it.</summary>
    private static float? Height(List<(Vector3 A, Vector3 B, Vector3 C)> triangles, Vector2 p)
    {
        float? best = null;
        foreach (var (a, b, c) in triangles)
        {
            // This is twice the triangle's signed area seen from above; near zero means it stands
            // upright, and dividing by it below would fail.
            var d = ((b.Z - c.Z) * (a.X - c.X)) + ((c.X - b.X) * (a.Z - c.Z));
            if (MathF.Abs(d) < 1e-9f)
            {
                continue;
            }

            // l1, l2 and l3 are the point's barycentric weights: they add up to 1, and a negative
            // one means the point lies outside the triangle.
            var l1 = (((b.Z - c.Z) * (p.X - c.X)) + ((c.X - b.X) * (p.Y - c.Z))) / d;
            var l2 = (((c.Z - a.Z) * (p.X - c.X)) + ((a.X - c.X) * (p.Y - c.Z))) / d;
            var l3 = 1f - l1 - l2;
            // The limit is slightly below zero so that rounding does not lose points lying exactly
            // on a triangle's edge, which is where the seams are sampled.
            const float tol = -1e-4f;
            if (l1 < tol || l2 < tol || l3 < tol)
            {
                continue;
            }

            var y = (l1 * a.Y) + (l2 * b.Y) + (l3 * c.Y);
            best = best is null ? y : MathF.Max(best.Value, y);
        }

        return best;
    }
}
