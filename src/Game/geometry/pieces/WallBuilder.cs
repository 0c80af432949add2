/*
 * Builds the mesh of one block piece from its name, a style look and an optional addition. Build
 * turns the name into a mask, gives it to a Sketch, and then dresses each exposed side and outer
 * corner; pavilions and market stalls branch off to builders of their own. On a side, u runs along
 * the face, y is height and w is the distance out from the block's centre. The Sketch collects the
 * geometry in call order and becomes a mesh at the end. Heights are literals shared between
 * methods, so beams, posts and columns meet only while those numbers agree.
 */
using Burgmark.Engine.Rendering;
using P = Burgmark.Game.Geometry.Pieces.TownPalette;

namespace Burgmark.Game.Geometry.Pieces;

/// <summary>
/// The block pieces: every exposed face of the piece's pattern dressed in the style's wall, corner trims at outer
/// corners, recessed long faces on the narrow variants. The outer face of a wall lies on the cell edge, so faces of
/// neighbouring blocks meet without slits. Block frame: the cell spans y −0.6..0.4, x and z −0.5..0.5.
/// </summary>
public static class WallBuilder
{
    /// <summary>
    /// Y1 - Y0 is exactly 1, and the courses rely on it: six steps of 1/6 or four of 0.25 from Y0
    /// end at Y1. Many rows are written as literals and would not follow a change here.
    /// </summary>
    public const float Y0 = -0.6f;
    public const float Y1 = 0.4f;
    /// <summary>
    /// Half the cell's width. The ends along a face are written as plain ±0.5, so this cannot
    /// change on its own.
    /// </summary>
    public const float W = 0.5f;

    /// <summary>
    /// Build compares the additions as whole strings and appends them to the mesh name. Any other
    /// text gets the ordinary wall but still ends up in the name.
    /// </summary>
    public const string ColumnAddition = "_column";
    public const string FloorAddition = "_floor1";

    /// <summary>The mesh of a block piece; null for a name that is no block piece.</summary>
    public static Mesh? Build(StyleLook look, string piece, string addition)
    {
        // The inner floor is tested before the mask lookup and is paving only: the look has no
        // effect on it, and the addition is not put in its name.
        if (piece == PieceNames.WallInnerFloor)
        {
            var floor = new Sketch(Neighbours.Faces);
            Paving(floor);
            return floor.ToMesh(piece);
        }

        if (PieceShapes.WallMask(piece) is not { } mask)
        {
            return null;
        }

        var k = new Sketch(mask);
        var narrow = piece.EndsWith("_Narrow", StringComparison.Ordinal);
        // A narrow Hovel gets 0.17, which sets its wall back to w = 0.33. Where the style's offset
        // is 0, as with Castle and Bark, a narrow piece is dressed like a full one.
        var inset = narrow ? look.StraightWallOffset : 0f;
        if (look.Walls == WallKind.AsianPavilion)
        {
            // The hexagon is closed underneath only for the singleton, the piece whose underside
            // can be seen.
            Pavilion(k, look, piece == PieceNames.WallSingleton);
            return k.ToMesh(piece + addition);
        }

        if (look.Walls == WallKind.MarketStall)
        {
            Stall(k, look, inset);
            return k.ToMesh(piece + addition);
        }

        foreach (var s in k.ExposedSides())
        {
            // An addition replaces the style's wall on the side altogether; Corner makes the same
            // choice, so that faces and corners match.
            switch (addition)
            {
                case ColumnAddition:
                    ColonnadeFace(k, look, s, inset);
                    break;
                case FloorAddition:
                    ArcadeFace(k, look, s, inset);
                    break;
                default:
                    Face(k, look, s, inset);
                    break;
            }

            if (inset > 0)
            {
                // A colonnade's porch ceiling drops by 0.2 to 0.4 - 0.2 = 0.2, the underside of
                // its entablature. Other porches reach the top of the cell.
                Recess(k, look, s, inset, addition == ColumnAddition ? 0.2f : 0f);
            }
        }

        foreach (var c in k.OuterCorners())
        {
            Corner(k, look, c, addition);
        }

        if (piece == PieceNames.WallSingleton)
        {
            // Lone blocks float while dragged, so their underside shows.
            k.Quad(new Vector3(-W, Y0, -W), new Vector3(W, Y0, -W), new Vector3(W, Y0, W), new Vector3(-W, Y0, W), P.StoneDark, -Vector3.UnitY);
        }

        return k.ToMesh(piece + addition);
    }

    /// <summary>One exposed side in the style's wall: the wall kind picks the dressing.</summary>
    private static void Face(Sketch k, StyleLook look, int s, float inset)
    {
        // FaceRect gets this depth with the inset already taken off, while Run and ProfileRun get
        // W and the inset apart. Passing w to those as well would count the inset twice.
        var w = W - inset;
        var wall = inset > 0 ? look.RecessColor : look.Wall;
        switch (look.Walls)
        {
            case WallKind.HalfTimber:
                HalfTimberFace(k, look, s, inset, w, wall);
                break;
            case WallKind.Coursed:
                CoursedFace(k, look, s, inset, w, wall);
                break;
            case WallKind.Brick:
                BrickFace(k, s, inset, w, wall);
                break;
            case WallKind.Logs:
                LogFace(k, s, inset, wall);
                break;
            case WallKind.Rubble:
                // Three bands, 0.33, 0.34 and 0.33 high, light at the bottom and top and dark
                // between.
                Bands(k, s, w, [Y0, -0.27f, 0.07f, Y1], wall, 1.04f, 0.96f);
                break;
            case WallKind.Classical:
                ClassicalFace(k, look, s, inset, w, wall);
                break;
            case WallKind.AsianPanels:
                AsianPanelFace(k, look, s, inset, w, wall);
                break;
            // Plain walls come here; stalls and pavilions have left Build before this switch.
            default:
                k.FaceRect(s, -0.5f, 0.5f, Y0, Y1, w, wall);
                if (look.Walls == WallKind.Plain && look.Tag.StartsWith("Greek", StringComparison.Ordinal))
                {
                    // Greek1 is the plain Greek look. It gets the cornice of the Classical walls
                    // at the same height, so the levels line up.
                    k.Run(s, 0.28f, 0.34f, W, W + 0.03f, look.Trim, inset: inset);
                }

                break;
        }
    }

    /// <summary>Horizontal courses between the rows, shaded <paramref name="light"/> and <paramref name="dark"/> in turn.</summary>
    private static void Bands(Sketch k, int s, float w, float[] rows, Color32 wall, float light, float dark, Color32? first = null)
    {
        // A list of n + 1 rows, rising from bottom to top, gives n bands, and fewer than two rows
        // draw nothing. A given first colour replaces band 0 unscaled, but the count goes on:
        // Stone shows StoneDark, dark, light, dark.
        for (var i = 0; i + 1 < rows.Length; i++)
        {
            var c = i == 0 && first is { } f ? f : wall.Scaled(i % 2 == 0 ? light : dark);
            k.FaceRect(s, -0.5f, 0.5f, rows[i], rows[i + 1], w, c);
        }
    }

    private static void HalfTimberFace(Sketch k, StyleLook look, int s, float inset, float w, Color32 wall)
    {
        // How far the timbers stand out of the plaster.
        const float p = 0.016f;
        k.FaceRect(s, -0.5f, 0.5f, Y0, Y1, w, wall);
        var t = look.Trim;
        k.Run(s, Y0, Y0 + 0.05f, W, W + p, t, inset: inset);
        k.Run(s, -0.20f, -0.16f, W, W + p, t, inset: inset);
        k.Run(s, 0.28f, 0.34f, W, W + p, t, inset: inset);
        foreach (var u in new[] { -0.25f, 0.25f })
        {
            // Two posts 0.08 wide fill the height between the sill's top at -0.55 and the head
            // beam at 0.28.
            k.FaceRect(s, u - 0.04f, u + 0.04f, Y0 + 0.05f, 0.28f, w + p, t);
        }

        // Braces in the outer panels, just behind the posts and beams so they never share a plane.
        foreach (var sign in new[] { -1f, 1f })
        {
            // The upper brace leans from the outer end of the middle rail to the head of the inner
            // post, whose outer edge is 0.25 + 0.04 = 0.29. The lower one below mirrors it, so the
            // pair points outward at the rail.
            k.Strip(s, new Vector2(sign * 0.47f, -0.16f), new Vector2(sign * 0.29f, 0.28f), 0.045f, w + p - 0.004f, t);
            k.Strip(s, new Vector2(sign * 0.29f, Y0 + 0.05f), new Vector2(sign * 0.47f, -0.20f), 0.045f, w + p - 0.004f, t);
        }
    }

    /// <summary>Four courses; the stone house's sit on a dark plinth course under a string course.</summary>
    private static void CoursedFace(Sketch k, StyleLook look, int s, float inset, float w, Color32 wall)
    {
        if (look.Tag == "Stone")
        {
            // The plinth course is 0.15 high and the three above it about 0.283 each.
            Bands(k, s, w, [Y0, -0.45f, -0.167f, 0.117f, Y1], wall, 1.045f, 0.955f, P.StoneDark);
            k.Run(s, 0.29f, 0.34f, W, W + 0.02f, look.Trim, inset: inset);
        }
        else
        {
            Bands(k, s, w, [Y0, -0.35f, -0.1f, 0.15f, Y1], wall, 1.045f, 0.955f);
        }
    }

    private static void BrickFace(Sketch k, int s, float inset, float w, Color32 wall)
    {
        // The sixth course starts at -0.6 + 5/6 and ends at 0.4, so the wall is closed without a
        // remainder.
        for (var i = 0; i < 6; i++)
        {
            var y0 = Y0 + (i / 6f);
            k.FaceRect(s, -0.5f, 0.5f, y0, y0 + (1f / 6f), w, wall.Scaled(i % 2 == 0 ? 1.03f : 0.97f));
        }

        // The band is timber by name because the bakery's Trim is the light stone of its quoins.
        k.Run(s, 0.22f, 0.28f, W, W + 0.02f, P.Timber, inset: inset);
    }

    private static void LogFace(Sketch k, int s, float inset, Color32 wall)
    {
        for (var i = 0; i < 6; i++)
        {
            var y0 = Y0 + (i / 6f);
            var y1 = y0 + (1f / 6f);
            // Each log leaves the wall plane at its lower edge, bulges 0.03 over a flat front and
            // returns at its upper edge. The next log starts at that same point, so the profiles
            // close the face with no flat wall behind them.
            var profile = new[] { new Vector2(W, y0), new Vector2(W + 0.03f, y0 + 0.045f), new Vector2(W + 0.03f, y1 - 0.045f), new Vector2(W, y1) };
            k.ProfileRun(s, profile, wall.Scaled(i % 2 == 0 ? 1.04f : 0.96f), inset);
        }
    }

    private static void ClassicalFace(Sketch k, StyleLook look, int s, float inset, float w, Color32 wall)
    {
        k.FaceRect(s, -0.5f, 0.5f, Y0, Y1, w, wall);
        if (look.Frieze is { } frieze)
        {
            // The frieze ends at 0.28, where the cornice begins, and stands out half as far, so
            // the cornice overhangs it.
            k.Run(s, 0.21f, 0.28f, W, W + 0.015f, frieze, inset: inset);
        }

        k.Run(s, 0.28f, 0.34f, W, W + 0.03f, look.Trim, inset: inset);
    }

    private static void AsianPanelFace(Sketch k, StyleLook look, int s, float inset, float w, Color32 wall)
    {
        var baseTop = look.Tag == "Asian3" ? -0.1f : Y0;
        if (look.Tag == "Asian3")
        {
            // The stone base slopes from 0.05 outside the wall plane at the floor to the plane
            // itself at -0.1, where the panels start.
            k.ProfileRun(s, new[] { new Vector2(W + 0.05f, Y0), new Vector2(W, baseTop) }, P.StoneDark, inset);
        }

        k.FaceRect(s, -0.5f, 0.5f, baseTop, Y1, w, wall);
        k.Run(s, 0.26f, 0.33f, W, W + 0.02f, look.Trim, inset: inset);
        if (look.Tag == "Asian2")
        {
            k.Run(s, Y0, Y0 + 0.06f, W, W + 0.02f, look.Trim, inset: inset);
        }

        // Half posts at the cell edges: two neighbours' halves make one post.
        foreach (var plus in new[] { true, false })
        {
            // At an exposed end of a full-depth wall, Corner sets a whole post. On an inset wall
            // that post stays out at the cell corner, so the back wall needs its own half posts.
            if (k.Exposed(plus ? Sides.PlusEnd(s) : Sides.MinusEnd(s)) && inset == 0)
            {
                continue;
            }

            var u0 = plus ? 0.45f : -0.5f;
            k.FaceBoxAt(s, u0, u0 + 0.05f, baseTop, 0.26f, w, w + 0.02f, look.Trim, FaceBox.Front);
        }
    }

    private static void Corner(Sketch k, StyleLook look, int s, string addition)
    {
        // A corner is named by the side whose plus end it is; o is the side that meets it there,
        // so the same corner lies at u = -0.5 on o.
        var o = Sides.PlusEnd(s);
        if (addition == ColumnAddition)
        {
            var at = Sides.At(s, 0.42f, 0, 0.42f);
            // Columns and piers return early, so posts, quoins and log ends never mix with them.
            Column(k, at);
            return;
        }

        if (addition == FloorAddition)
        {
            k.FaceBoxAt(s, 0.44f, 0.52f, Y0, 0.28f, 0.44f, 0.52f, P.StoneLight, FaceBox.Front | FaceBox.PlusU);
            return;
        }

        if (look.CornerPosts || look.Walls == WallKind.AsianPanels)
        {
            // Asian posts stop under the beam that starts at 0.26, while the others rise to 0.34,
            // level with the top of the head beam.
            var top = look.Walls == WallKind.AsianPanels ? 0.26f : 0.34f;
            var bottom = look.Tag == "Asian3" ? -0.1f : Y0;
            // The box straddles the corner from 0.46 to 0.53. Its other two sides are buried in
            // the walls, so they are not drawn.
            k.FaceBoxAt(s, 0.46f, 0.53f, bottom, top, 0.46f, 0.53f, look.Trim, FaceBox.Front | FaceBox.PlusU | FaceBox.Top);
        }

        if (look.Quoins)
        {
            var quoin = look.Walls == WallKind.Rubble ? P.StoneDark : look.Trim;
            for (var i = 0; i < 4; i++)
            {
                // Stones are 0.20 high in steps of 0.25: the first spans -0.58 to -0.38 and the
                // last 0.17 to 0.37, leaving joints of 0.05.
                var y0 = Y0 + (i * 0.25f) + 0.02f;
                var y1 = y0 + 0.20f;
                var longOnThis = i % 2 == 0;
                // Even stones reach 0.22 along this side and 0.12 along the other, odd ones the
                // reverse. Both planes lie at 0.512 and run on to 0.512, so they meet in a closed
                // edge.
                k.FaceRect(s, 0.5f - (longOnThis ? 0.22f : 0.12f), 0.512f, y0, y1, 0.512f, quoin);
                k.FaceRect(o, -0.512f, -0.5f + (longOnThis ? 0.12f : 0.22f), y0, y1, 0.512f, quoin);
            }
        }

        if (look.Walls == WallKind.Logs)
        {
            // The top course keeps its ends in, clear of the eave that passes over the corner.
            for (var i = 0; i < 5; i++)
            {
                var y0 = Y0 + (i / 6f) + 0.02f;
                var y1 = y0 + (1f / 6f) - 0.04f;
                var c = look.Wall.Scaled(0.9f);
                // Even courses stick out along this side and odd ones along the other, by 0.09
                // past the cell edge, so the logs seem to cross in turn.
                if (i % 2 == 0)
                {
                    k.FaceBoxAt(s, 0.47f, 0.59f, y0, y1, 0.47f, 0.53f, c, FaceBox.Front | FaceBox.PlusU | FaceBox.Top);
                }
                else
                {
                    k.FaceBoxAt(o, -0.59f, -0.47f, y0, y1, 0.47f, 0.53f, c, FaceBox.Front | FaceBox.MinusU | FaceBox.Top);
                }
            }
        }
    }

    /// <summary>The porch a narrow piece makes: the side returns, a floor and a ceiling over the recess.</summary>
    private static void Recess(Sketch k, StyleLook look, int s, float inset, float ceilingDrop)
    {
        var back = W - inset;
        var shade = look.Wall.Scaled(0.9f);
        foreach (var plus in new[] { true, false })
        {
            var u = plus ? 0.5f : -0.5f;
            // The returns face each other across the porch, so the normal at the plus end points
            // back along the tangent.
            var inward = plus ? -Sides.Tangent(s) : Sides.Tangent(s);
            k.Quad(k.At(s, u, Y0, back), k.At(s, u, Y0, W), k.At(s, u, Y1, W), k.At(s, u, Y1, back), shade, inward);
        }

        // Lifted by 0.01 to stay off the plane where this cell meets the one below.
        k.Quad(k.At(s, -0.5f, Y0 + 0.01f, back), k.At(s, 0.5f, Y0 + 0.01f, back), k.At(s, 0.5f, Y0 + 0.01f, W), k.At(s, -0.5f, Y0 + 0.01f, W), look.Trim.Scaled(1.25f), Vector3.UnitY);
        var ceiling = Y1 - ceilingDrop;
        k.Quad(k.At(s, -0.5f, ceiling, back), k.At(s, 0.5f, ceiling, back), k.At(s, 0.5f, ceiling, W), k.At(s, -0.5f, ceiling, W), shade.Scaled(0.8f), -Vector3.UnitY);
    }

    /// <summary>Greek ground floors: a back wall behind columns under an entablature.</summary>
    private static void ColonnadeFace(Sketch k, StyleLook look, int s, float inset)
    {
        const float back = 0.30f;
        // How far the back wall reaches toward each end depends on the neighbours at this depth.
        // An inset piece ignores that and runs the full width.
        var e = (Plus: k.End(s, back, true), Minus: k.End(s, back, false));
        if (inset > 0)
        {
            e = (0.5f, 0.5f);
        }

        k.FaceRect(s, -e.Minus, e.Plus, Y0, 0.20f, back - inset, P.Whitewash.Scaled(0.93f));
        // The entablature spans the whole depth from the back wall to 0.02 past the cell edge, so
        // it also roofs the walk behind the columns.
        k.Run(s, 0.20f, 0.34f, back, 0.52f, P.Marble, inset: inset);
        k.FaceRect(s, -0.5f, 0.5f, 0.34f, Y1, W - inset, look.Wall);
        // One column stands at the middle of each side; those at outer corners come from Corner.
        Column(k, Sides.At(s, 0f, 0, 0.42f - inset));
    }

    private static void Column(Sketch k, Vector3 at)
    {
        // The shaft runs from the stylobate's top at -0.525 to the capital, which ends at 0.20
        // under the entablature. The height of the point passed in is ignored.
        MeshKit.Prism(k.B, new Vector3(at.X, 0, at.Z), 0.06f, -0.525f, 0.16f, 6, P.Marble, 30f, bottom: false, top: false);
        k.Box(new Vector3(at.X - 0.08f, 0.16f, at.Z - 0.08f), new Vector3(at.X + 0.08f, 0.20f, at.Z + 0.08f), P.Marble.Scaled(0.97f), BoxFaces.All & ~BoxFaces.Top & ~BoxFaces.Bottom);
    }

    /// <summary>Market hall ground floors: a blind arcade of stone piers and a round arch head in relief.</summary>
    private static void ArcadeFace(Sketch k, StyleLook look, int s, float inset)
    {
        var w = W - inset;
        k.FaceRect(s, -0.5f, 0.5f, Y0, Y1, w, P.Whitewash.Scaled(0.85f));
        var relief = w + 0.02f;
        // The arch springs at -0.30 and its crown lies at -0.30 + 0.26 = -0.04.
        const float r = 0.26f;
        const float spring = -0.30f;
        const float top = 0.28f;
        foreach (var sign in new[] { -1f, 1f })
        {
            // A pier 0.06 wide stands at each end from the floor up; the rectangle beside it fills
            // from the pier to the arch, and only above the springing.
            var u0 = sign < 0 ? -0.5f : 0.44f;
            k.FaceBoxAt(s, u0, u0 + 0.06f, Y0, top, w, relief, P.StoneLight, FaceBox.Front);
            k.FaceRect(s, sign < 0 ? -0.44f : r, sign < 0 ? -r : 0.44f, spring, top, relief, P.StoneLight);
        }

        const int n = 6;
        for (var i = 0; i < n; i++)
        {
            // Six chords of 30° run from left to right: i = 0 starts at (-0.26, -0.30) and i = 3
            // at the crown (0, -0.04). Each quad fills from its chord up to the top.
            var a0 = MathF.PI * i / n;
            var a1 = MathF.PI * (i + 1) / n;
            var p0 = new Vector2(-r * MathF.Cos(a0), spring + (r * MathF.Sin(a0)));
            var p1 = new Vector2(-r * MathF.Cos(a1), spring + (r * MathF.Sin(a1)));
            k.Quad(k.At(s, p0.X, p0.Y, relief), k.At(s, p1.X, p1.Y, relief), k.At(s, p1.X, top, relief), k.At(s, p0.X, top, relief), P.StoneLight.Scaled(0.97f), Sides.Normal(s));
        }

        k.Run(s, top, 0.34f, W, W + 0.03f, P.StoneLight, inset: inset);
    }

    /// <summary>The market stall: a paved tile, counters on the open sides and posts holding the awning.</summary>
    private static void Stall(Sketch k, StyleLook look, float inset)
    {
        Paving(k);
        foreach (var s in k.ExposedSides())
        {
            var wb = 0.25f - inset;
            var wf = 0.42f - inset;
            // Front and back of the counter are cut separately, since their depths give different
            // ends where two counters meet at a corner. On an inset stall they run the full side.
            var ep = inset > 0 ? 0.5f : k.End(s, wf, true);
            var em = inset > 0 ? 0.5f : k.End(s, wf, false);
            var epb = inset > 0 ? 0.5f : k.End(s, wb, true);
            var emb = inset > 0 ? 0.5f : k.End(s, wb, false);
            const float y0 = Y0 + 0.03f;
            const float y1 = Y0 + 0.30f;
            k.FaceRect(s, -em, ep, y0, y1, wf, look.Trim);
            k.FaceRectInward(s, -emb, epb, y0, y1, wb, look.Trim.Scaled(0.9f));
            k.Quad(k.At(s, -emb, y1, wb), k.At(s, epb, y1, wb), k.At(s, ep, y1, wf), k.At(s, -em, y1, wf), P.TimberLight, Vector3.UnitY);
            var goods = new[] { P.Apple, P.Cabbage, P.Crust, P.Sack, P.Fish };
            for (var i = 0; i < 3; i++)
            {
                var u = -0.25f + (i * 0.25f);
                // The step of 2 through five goods gives three different kinds on a side: side 0
                // shows apple, crust and fish, and side 1 cabbage, sack and apple.
                var c = goods[(s + (i * 2)) % goods.Length];
                k.Blob(k.At(s, u, y1 + 0.04f, (wb + wf) * 0.5f), new Vector3(0.06f, 0.05f, 0.06f), c, (s * 7) + i);
            }

            k.FaceBoxAt(s, -0.025f, 0.025f, y0, Y1, 0.45f - inset, 0.5f - inset, look.Trim, FaceBox.Front | FaceBox.Sides | FaceBox.Back);
        }

        foreach (var c in k.OuterCorners())
        {
            k.FaceBoxAt(c, 0.45f, 0.5f, Y0 + 0.03f, Y1, 0.45f, 0.5f, look.Trim, FaceBox.All & ~FaceBox.Bottom & ~FaceBox.Top);
        }
    }

    /// <summary>A paved tile 0.03 high in a 2 × 2 checker, with edges on the exposed sides.</summary>
    private static void Paving(Sketch k)
    {
        const float top = Y0 + 0.03f;
        for (var i = 0; i < 2; i++)
        {
            for (var j = 0; j < 2; j++)
            {
                var x0 = -0.5f + (i * 0.5f);
                var z0 = -0.5f + (j * 0.5f);
                // Two tiles per cell in each direction let the checker run on unbroken into a
                // neighbour that faces the same way.
                var c = (i + j) % 2 == 0 ? P.Kerb : P.Kerb.Scaled(0.94f);
                k.Quad(new Vector3(x0, top, z0), new Vector3(x0 + 0.5f, top, z0), new Vector3(x0 + 0.5f, top, z0 + 0.5f), new Vector3(x0, top, z0 + 0.5f), c, Vector3.UnitY);
            }
        }

        foreach (var s in k.ExposedSides())
        {
            k.FaceRect(s, -0.5f, 0.5f, Y0, top, W, P.Kerb.Scaled(0.85f));
        }
    }

    /// <summary>
    /// The pagoda's storey: a hexagonal pavilion (flat faces toward ±X, corners toward ±Z) with posts at its corners,
    /// and a bridge toward each neighbour so that pavilions side by side join as one hall.
    /// </summary>
    private static void Pavilion(Sketch k, StyleLook look, bool bottom)
    {
        // The corners toward ±Z reach 0.02 past the cell edge, but the flat faces lie at 0.52 ×
        // cos 30°, about 0.45, which leaves a gap that the bridges close.
        const float radius = 0.52f;
        MeshKit.Prism(k.B, Vector3.Zero, radius, Y0, Y1, 6, look.Wall, 0f, bottom: bottom, top: false);
        for (var i = 0; i < 6; i++)
        {
            var a = i * MathF.PI / 3f;
            var c = new Vector3(radius * MathF.Sin(a), 0, radius * MathF.Cos(a));
            // Corner i = 0 points to +Z and each next one is 60° on; the post turns by the same
            // angle, so the six look alike from the centre.
            MeshKit.Prism(k.B, c, 0.035f, Y0, 0.3f, 4, look.Trim, 45f + (i * 60f), bottom: false, top: false);
        }

        MeshKit.Prism(k.B, Vector3.Zero, radius + 0.012f, 0.26f, 0.32f, 6, look.Trim, 0f, bottom: false, top: false);
        for (var s = 0; s < 4; s++)
        {
            if (k.Exposed(s))
            {
                continue;
            }

            // Each block builds its half of the bridge, from inside the hexagon at 0.30 to the
            // cell edge, and the neighbour builds the rest. Both ends are hidden, so only the
            // sides are drawn.
            k.FaceBoxAt(s, -0.24f, 0.24f, Y0, Y1, 0.30f, W, look.Wall.Scaled(0.96f), FaceBox.Sides);
            k.FaceBoxAt(s, -0.26f, 0.26f, 0.26f, 0.32f, 0.30f, W, look.Trim, FaceBox.Sides);
        }
    }
}
