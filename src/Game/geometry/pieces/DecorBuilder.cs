/*
 * Builds small decoration meshes in code for one building style at a time. Each public mesh method
 * starts a new Sketch, adds boxes, prisms, blobs and quads to it, some through MeshKit on the
 * sketch's builder, and returns the result as a named mesh, so calls share no state and may come
 * in any order. FirstFloorAsset picks one private prop method by style and variant; those methods
 * draw into the sketch they are handed, placing parts with Spot and Ground. Colours come from the
 * palette P or from the StyleLook. AssetVariants must agree with the cases in FirstFloorAsset,
 * since nothing else ties the two together.
 */
using Burgmark.Engine.Rendering;
using P = Burgmark.Game.Geometry.Pieces.TownPalette;

namespace Burgmark.Game.Geometry.Pieces;

/// <summary>
/// The smaller decorations: first-floor assets, planks, roof timber, chimneys, stacked boxes and barrels, and tower bases.
/// Wall decorations are modelled against the forward face; roof-level ones in the roof or chimney frame.
/// </summary>
public static class DecorBuilder
{
    /// <summary>
    /// The wall that planks and first-floor props are drawn against. Its surface lies at depth 0.5,
    /// so larger depths stand out from it.
    /// </summary>
    private const int F = Sides.Forward;
    /// <summary>
    /// The height the first-floor props stand on. Their methods write heights as offsets from it,
    /// while Planks, Timber and TowerBase use literal heights that do not follow a change here.
    /// </summary>
    private const float Ground = -0.6f;

    /// <summary>How many first-floor asset variants a tag's passes can ask for (names "FirstFloorAsset" and "_1" to "_n").</summary>
    public static int AssetVariants(string tag) => tag switch
    {
        "Hovel" => 5,
        "Bakery" => 1,
        "Smithy" => 3,
        "Market1" => 3,
        _ when tag.StartsWith("Greek", StringComparison.Ordinal) || tag.StartsWith("Asian", StringComparison.Ordinal) => 7,
        _ => 0,
    };

    /// <summary>
    /// Variant 0 is the unsuffixed asset, so a tag has one more mesh than AssetVariants returns:
    /// Hovel returns 5 and draws 0 to 5. A variant past the listed ones does not fail; it falls to
    /// its family's last case, or to the bucket and broom.
    /// </summary>
    public static Mesh FirstFloorAsset(StyleLook look, int variant)
    {
        var k = new Sketch(Neighbours.None);
        var name = variant == 0 ? "FirstFloorAsset" : "FirstFloorAsset_" + variant;
        var tag = look.Tag;
        // Tags that start with Greek or Asian share one set of props, so "Asian2" becomes "Asian".
        // Other tags must match a case exactly.
        var family = tag.StartsWith("Greek", StringComparison.Ordinal) ? "Greek" : tag.StartsWith("Asian", StringComparison.Ordinal) ? "Asian" : tag;
        // The discard case of a family draws its highest variant: ("Hovel", _) is reached with 5,
        // and Asian 7 reaches the default. To add a prop, give the present last one its own
        // number, put the new one in the discard case and raise the count in AssetVariants.
        switch (family, variant)
        {
            case ("Hovel", 0): Crates(k); break;
            case ("Hovel", 1): Woodpile(k); break;
            case ("Hovel", 2): Bench(k, P.TimberLight); break;
            case ("Hovel", 3): HayBale(k); break;
            case ("Hovel", 4): Cart(k); break;
            case ("Hovel", _): Sacks(k, 3); break;
            case ("Bakery", 0): BreadTable(k); break;
            case ("Bakery", _): Sacks(k, 2); break;
            case ("Smithy", 0): Anvil(k); break;
            case ("Smithy", 1): Grindstone(k); break;
            case ("Smithy", 2): Cart(k, ore: true); break;
            case ("Smithy", _): CutStones(k); break;
            case ("Market1", 0): Basket(k, P.Apple, crate: true); break;
            case ("Market1", 1): Basket(k, P.Cabbage, crate: false); break;
            case ("Market1", 2): Sacks(k, 3); break;
            case ("Market1", _): Basket(k, P.Fish, crate: false); break;
            case ("Greek", 0): Amphorae(k); break;
            case ("Greek", 1): PotPlant(k, P.LeafDark, 0.16f); break;
            case ("Greek", 2): Bench(k, P.Marble); break;
            case ("Greek", 3): TableAndChair(k); break;
            case ("Greek", 4): PotPlant(k, P.Crust, 0.2f); break;
            case ("Greek", 5): Trellis(k); break;
            case ("Greek", 6): WaterJar(k); break;
            case ("Greek", _): TileStack(k); break;
            case ("Asian", 0): StoneLantern(k); break;
            case ("Asian", 1): PotPlant(k, P.LeafDark, 0.12f, bonsai: true); break;
            case ("Asian", 2): Bamboo(k); break;
            case ("Asian", 3): WaterJar(k, basin: true); break;
            case ("Asian", 4): Bench(k, P.TimberLight); break;
            case ("Asian", 5): PaperLantern(k); break;
            case ("Asian", 6): RockGarden(k); break;
            default: BucketAndBroom(k); break;
        }

        return k.ToMesh(name);
    }

    /// <summary>What a blank wall gets in the styles that draw planks.</summary>
    public static Mesh Planks(StyleLook look)
    {
        // Matches whole tags, not families as FirstFloorAsset does: "Asian2" has its own slats,
        // while another Asian tag gets the default boards.
        var k = new Sketch(Neighbours.None);
        switch (look.Tag)
        {
            case "Wooden":
                // A window over a St Andrew's cross in the low panel: a blank wall of a timbered house still has a lit pane.
                k.Strip(F, new Vector2(-0.19f, -0.54f), new Vector2(0.19f, -0.22f), 0.045f, 0.52f, look.Trim);
                // Lies 0.004 further out than the first strip, so the two do not share a plane and
                // flicker where they cross.
                k.Strip(F, new Vector2(0.19f, -0.54f), new Vector2(-0.19f, -0.22f), 0.045f, 0.524f, look.Trim);
                OpeningBuilder.PlainWindow(k, look);
                break;
            case "Hovel":
                // A small shuttered window above the weatherboards.
                Weatherboards(k);
                OpeningBuilder.PlainWindow(k, look);
                break;
            case "Bakery":
                // A shelf from the wall at 0.5 out to 0.6. Its back lies on the wall and is left
                // out; the underside is drawn because it can be seen from below.
                k.FaceBoxAt(F, -0.22f, 0.22f, -0.08f, -0.05f, 0.5f, 0.6f, P.TimberLight, FaceBox.Front | FaceBox.Sides | FaceBox.Top | FaceBox.Bottom);
                foreach (var u in new[] { -0.12f, 0.13f })
                {
                    // The brackets end at y -0.08, the underside of the shelf, so they need no top
                    // face.
                    k.FaceBoxAt(F, u - 0.015f, u + 0.015f, -0.16f, -0.08f, 0.5f, 0.53f, P.Timber, FaceBox.Front | FaceBox.Sides);
                }

                foreach (var u in new[] { -0.14f, 0f, 0.14f })
                {
                    // The loaves are centred 0.03 above the shelf top with a half-height of 0.035,
                    // so they sink in by 0.005 and show no gap. The last number differs per loaf:
                    // 2, 9 and 16.
                    k.Blob(k.At(F, u, -0.02f, 0.55f), new Vector3(0.055f, 0.035f, 0.035f), P.Crust, (int)(u * 50) + 9);
                }

                break;
            case "Asian2":
                for (var i = 0; i < 8; i++)
                {
                    // Eight slats centred from -0.28 to 0.28. Each is 0.05 wide on a step of 0.08,
                    // which leaves gaps of 0.03.
                    var u = -0.28f + (i * 0.08f);
                    k.FaceBoxAt(F, u - 0.025f, u + 0.025f, -0.45f, 0.08f, 0.5f, 0.525f, i % 2 == 0 ? P.TimberLight : P.TimberLight.Scaled(0.9f), FaceBox.Front | FaceBox.Top);
                }

                // The crossbar is a flat rectangle 0.003 in front of the slats' faces at 0.525; at
                // their depth or behind it, the slats would hide it.
                k.FaceRect(F, -0.32f, 0.32f, -0.1f, -0.08f, 0.528f, P.Timber);
                break;
            default:
                Weatherboards(k);
                break;
        }

        return k.ToMesh("Planks");
    }

    /// <summary>Three overlapping boards along the foot of the wall.</summary>
    private static void Weatherboards(Sketch k)
    {
        for (var i = 0; i < 3; i++)
        {
            // The boards start at -0.48, -0.39 and -0.30 and are 0.1 high, so neighbours overlap
            // by 0.01.
            var y0 = -0.48f + (i * 0.09f);
            // Lower boards stand out further: 0.536, 0.524, then 0.512. That leaves a ledge on
            // each, which is why the top face is drawn.
            var w = 0.5f + 0.012f * (3 - i);
            k.FaceBoxAt(F, -0.46f, 0.46f, y0, y0 + 0.1f, 0.5f, w, P.TimberLight.Scaled(1f - (0.04f * i)), FaceBox.Front | FaceBox.Top | FaceBox.Sides);
        }
    }

    /// <summary>Crossed boards at both gable apexes of the lone roof (its ridge along X); the curved ones bend into horns.</summary>
    public static Mesh Timber(StyleLook look, bool curved)
    {
        var k = new Sketch(Neighbours.None);
        // Half the pitch is the roof's rise from the wall line at -0.6 to the ridge, and the
        // thickness lifts the point to the outer surface. Pitch 0.8 and thickness 0.05 give -0.6 +
        // 0.4 + 0.05 = -0.15.
        var apexY = -0.6f + (0.5f * look.Pitch) + look.Thickness;
        var x = 0.5f + (0.6f * look.Overhang);
        foreach (var sx in new[] { -1f, 1f })
        {
            foreach (var tilt in new[] { -1f, 1f })
            {
                // The two boards of a gable lean 42 degrees either way from upright, in the plane
                // across the ridge.
                var a = 42f * MathF.PI / 180f * tilt;
                var dir = new Vector3(0, MathF.Cos(a), MathF.Sin(a));
                // Starts 0.06 back along the board from a point 0.06 below the apex, so both
                // boards pass through that point and cross there, leaving 0.22 of a straight
                // board's 0.28 beyond it.
                var start = new Vector3(sx * (x + 0.01f), apexY - 0.06f, 0) - (dir * 0.06f);
                var segments = curved ? 2 : 1;
                // Splitting the length keeps straight and curved boards equally long: one piece of
                // 0.28 or two of 0.14.
                var length = 0.28f / segments;
                var p = start;
                for (var i = 0; i < segments; i++)
                {
                    // Bends the second piece by a further 0.5 radians on its own side, from 42 to
                    // about 71 degrees off upright, which makes the horn.
                    var bend = curved ? i * 0.5f * tilt : 0f;
                    var d = Vector3.Normalize(new Vector3(0, MathF.Cos(a + bend), MathF.Sin(a + bend)));
                    var c = p + (d * (length * 0.5f));
                    var side = Vector3.Normalize(Vector3.Cross(d, Vector3.UnitX)) * 0.02f;
                    // The box's second axis runs along the board, so Top is its outer end. It is
                    // drawn on the last segment alone, since the next segment starts at the other
                    // one's end.
                    var faces = BoxFaces.Right | BoxFaces.Left | BoxFaces.Forward | BoxFaces.Back | (i + 1 == segments ? BoxFaces.Top : BoxFaces.None);
                    MeshKit.OBox(k.B, c, new Vector3(0.015f, 0, 0), d * (length * 0.5f), side, P.Timber, faces);
                    p += d * length;
                }
            }
        }

        return k.ToMesh(curved ? "Timber_Curved" : "Timber");
    }

    /// <summary>
    /// A chimney in its own frame (wall top at y −0.53): it rises 0.30 clear of the roof, whose height at the cell's
    /// centre is always half the pitch.
    /// </summary>
    public static Mesh Chimney(StyleLook look, bool thin)
    {
        var k = new Sketch(Neighbours.None);
        const float wallTop = -0.53f;
        var roofAtCentre = 0.5f * look.Pitch;
        if (thin)
        {
            // With a pitch of 0.8 the pipe ends at -0.53 + 0.4 + 0.30 = 0.17.
            var top = wallTop + roofAtCentre + 0.30f;
            var pipe = look.Tag == "Bark" ? P.Iron : P.Clay;
            MeshKit.Prism(k.B, new Vector3(0.12f, 0, 0.05f), 0.045f, wallTop, top, 8, pipe, 22.5f, bottom: false);
            // The collar is wider than the pipe, 0.065 against 0.045, so its overhanging underside
            // is drawn as well.
            MeshKit.Prism(k.B, new Vector3(0.12f, 0, 0.05f), 0.065f, top, top + 0.04f, 8, pipe.Scaled(0.85f), 22.5f, bottom: true);
            return k.ToMesh("Chimney_Thin");
        }

        // Gives width, depth, rise above the roof and colour. The forge rises 0.42 instead of
        // 0.30. The guarded Bakery arm has to stand before the plain Brick one, and kinds not
        // named here get the stone stack.
        var (w, d, rise, color) = look.Chimney switch
        {
            ChimneyKind.Forge => (0.26f, 0.26f, 0.42f, P.SmithyStone),
            ChimneyKind.Brick when look.Tag == "Bakery" => (0.28f, 0.16f, 0.30f, P.Brick),
            ChimneyKind.Brick => (0.16f, 0.16f, 0.30f, P.Brick),
            ChimneyKind.Fieldstone => (0.18f, 0.18f, 0.30f, P.Plinth),
            _ => (0.16f, 0.16f, 0.30f, P.Stone),
        };
        var stackTop = wallTop + roofAtCentre + rise;
        // The forge stack is centred; the others sit at the same 0.12 offset as the thin pipe.
        var ox = look.Chimney == ChimneyKind.Forge ? 0f : 0.12f;
        k.Box(new Vector3(ox - (w * 0.5f), wallTop, -d * 0.5f), new Vector3(ox + (w * 0.5f), stackTop, d * 0.5f), color, BoxFaces.AllButBottom & ~BoxFaces.Top);
        var cap = look.Tag == "Bakery" ? P.BrickDark : color.Scaled(0.8f);
        // The cap sticks out 0.02 all round, so its underside shows. Its top is left open because
        // the mouth and the rim quads below close it.
        k.Box(new Vector3(ox - (w * 0.5f) - 0.02f, stackTop, (-d * 0.5f) - 0.02f), new Vector3(ox + (w * 0.5f) + 0.02f, stackTop + 0.04f, (d * 0.5f) + 0.02f), cap, BoxFaces.All & ~BoxFaces.Top);
        var mouth = look.Chimney == ChimneyKind.Forge ? P.Glow : P.Soot;
        var y = stackTop + 0.04f;
        var hw = (w * 0.5f) - 0.02f;
        var hd = (d * 0.5f) - 0.02f;
        // The mouth lies 0.001 below the cap's top and is 0.02 smaller than the stack on each
        // side. For a width of 0.16 it reaches 0.06 from the centre and the rim covers 0.06 to
        // 0.10.
        k.Quad(new Vector3(ox - hw, y - 0.001f, -hd), new Vector3(ox + hw, y - 0.001f, -hd), new Vector3(ox + hw, y - 0.001f, hd), new Vector3(ox - hw, y - 0.001f, hd), mouth, Vector3.UnitY);
        // The outer and inner corners must be listed in the same order, since the loop below joins
        // corner i to corner i + 1 in both arrays, wrapping from 3 back to 0.
        var rim = new Vector3[] { new(ox - (w * 0.5f) - 0.02f, y, (-d * 0.5f) - 0.02f), new(ox + (w * 0.5f) + 0.02f, y, (-d * 0.5f) - 0.02f), new(ox + (w * 0.5f) + 0.02f, y, (d * 0.5f) + 0.02f), new(ox - (w * 0.5f) - 0.02f, y, (d * 0.5f) + 0.02f) };
        var inner = new Vector3[] { new(ox - hw, y, -hd), new(ox + hw, y, -hd), new(ox + hw, y, hd), new(ox - hw, y, hd) };
        for (var i = 0; i < 4; i++)
        {
            var j = (i + 1) % 4;
            k.Quad(rim[i], rim[j], inner[j], inner[i], cap, Vector3.UnitY);
        }

        return k.ToMesh("Chimney");
    }

    /// <summary>A wooden crate 0.35 on each side, centred on its origin, with edge bands and a lid but no bottom.</summary>
    public static Mesh Box()
    {
        var k = new Sketch(Neighbours.None);
        const float h = 0.175f;
        k.Box(new Vector3(-h), new Vector3(h), P.TimberLight);
        // Goes round the four upright sides. Each gets a band 0.035 high at the top and bottom
        // edge, raised 0.003 so it does not share a plane with the crate's face.
        foreach (var s in new[] { 0, 1, 2, 3 })
        {
            k.FaceRect(s, -h, h, h - 0.035f, h, h + 0.003f, P.Timber);
            k.FaceRect(s, -h, h, -h, -h + 0.035f, h + 0.003f, P.Timber);
        }

        // The lid panel is raised by the same 0.003 and inset by 0.03, which leaves a border of
        // the crate's lighter wood around it.
        k.Quad(new Vector3(-h + 0.03f, h + 0.003f, -h + 0.03f), new Vector3(h - 0.03f, h + 0.003f, -h + 0.03f), new Vector3(h - 0.03f, h + 0.003f, h - 0.03f), new Vector3(-h + 0.03f, h + 0.003f, h - 0.03f), P.TimberLight.Scaled(0.92f), Vector3.UnitY);
        return k.ToMesh("Box_Wooden");
    }

    /// <summary>A barrel 0.30 wide spanning y −0.15..0.25 about its origin, bulging at the middle, with two iron hoops.</summary>
    public static Mesh Barrel()
    {
        var k = new Sketch(Neighbours.None);
        // The two halves meet at y 0.05, where both have radius 0.15, and narrow to 0.14 at the
        // ends. Changing one radius at the join without the other opens a step. Neither half draws
        // an end; the lid is the darker polygon that follows.
        MeshKit.Prism(k.B, Vector3.Zero, 0.14f, -0.15f, 0.05f, 8, P.TimberLight, 22.5f, 0.15f, bottom: false, top: false);
        MeshKit.Prism(k.B, Vector3.Zero, 0.15f, 0.05f, 0.25f, 8, P.TimberLight, 22.5f, 0.14f, bottom: false, top: false);
        MeshKit.NGon(k.B, new Vector3(0, 0.25f, 0), 0.14f, 8, P.TimberLight.Scaled(0.85f), 22.5f);
        foreach (var y in new[] { -0.08f, 0.16f })
        {
            // The hoops' radius of 0.153 exceeds the barrel's widest 0.15, so they stay outside
            // the staves at whatever height they are put.
            MeshKit.Prism(k.B, Vector3.Zero, 0.153f, y, y + 0.02f, 8, P.Iron, 22.5f, bottom: false, top: false);
        }

        return k.ToMesh("Barrel_Wooden");
    }

    /// <summary>
    /// The piece under a tower storey: a corbel ring for the castle, an eave skirt for the pagoda (drawn on every
    /// upper floor), a plain stone band elsewhere.
    /// </summary>
    public static Mesh TowerBase(StyleLook look)
    {
        var k = new Sketch(Neighbours.None);
        if (look.Walls == WallKind.AsianPavilion)
        {
            const int n = 6;
            var top = new Vector3[n];
            var mid = new Vector3[n];
            var edge = new Vector3[n];
            for (var i = 0; i < n; i++)
            {
                // The angle is measured from +Z, so corner 0 points forward. Three rings share
                // these directions: top at the wall, mid at the foot of the slope, and edge, which
                // is 0.03 higher than mid and so turns the eave up.
                var a = i * MathF.PI * 2f / n;
                var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
                top[i] = (dir * 0.53f) + new Vector3(0, -0.56f, 0);
                mid[i] = (dir * 0.70f) + new Vector3(0, -0.70f, 0);
                edge[i] = (dir * 0.86f) + new Vector3(0, -0.72f + 0.05f, 0);
            }

            for (var i = 0; i < n; i++)
            {
                var j = (i + 1) % n;
                var o = (top[i] + top[j]) * 0.5f;
                // A direction pointing up and a little outward, handed to both roof quads as the
                // way they should face. It suits the steep inner slope as well as the outer one,
                // which tips slightly inward.
                var up = new Vector3(o.X, 1.2f, o.Z);
                k.Quad(mid[i], mid[j], top[j], top[i], look.RoofSlope, up);
                k.Quad(edge[i], edge[j], mid[j], mid[i], look.RoofSlope.Scaled(look.EaveShade), up);
                var down = new Vector3(0, 0.05f, 0);
                k.Quad(edge[i], edge[j], edge[j] - down, edge[i] - down, look.RoofEdge, new Vector3(o.X, 0, o.Z));
                // The soffit runs from the fascia's lower edge at -0.72 to -0.68 at the top ring's
                // radius. It passes under the mid ring at about -0.7006, barely below that ring's
                // -0.70, so raising its inner end would let the roof's fold poke through.
                k.Quad(edge[i] - down, edge[j] - down, top[j] - new Vector3(0, 0.12f, 0), top[i] - new Vector3(0, 0.12f, 0), look.Soffit, -Vector3.UnitY);
            }

            return k.ToMesh(PieceNames.BasemantTowerBase);
        }

        var color = look.Walls == WallKind.Coursed ? P.CastleStoneDark : look.Trim;
        for (var s = 0; s < 4; s++)
        {
            // The band's ends are mitred on the four corners, so the ring closes.
            k.Quad(k.At(s, -0.56f, -0.50f, 0.56f), k.At(s, 0.56f, -0.50f, 0.56f), k.At(s, 0.56f, -0.42f, 0.56f), k.At(s, -0.56f, -0.42f, 0.56f), color, Sides.Normal(s));
            // The ledge from the wall at 0.5 out to the band at 0.56. Its ends follow the same
            // diagonal as the band's mitre, so the four ledges meet at the corners.
            k.Quad(k.At(s, -0.5f, -0.42f, 0.5f), k.At(s, 0.5f, -0.42f, 0.5f), k.At(s, 0.56f, -0.42f, 0.56f), k.At(s, -0.56f, -0.42f, 0.56f), color.Scaled(1.05f), Vector3.UnitY);
            // Three blocks under the band on each side, drawn for coursed and other walls alike;
            // the wall kind changes the colour alone. They reach 0.55, just inside the band's
            // 0.56.
            foreach (var u in new[] { -1f / 3f, 0f, 1f / 3f })
            {
                k.FaceBoxAt(s, u - 0.04f, u + 0.04f, -0.60f, -0.50f, 0.5f, 0.55f, color.Scaled(0.92f), FaceBox.Front | FaceBox.Sides);
            }
        }

        return k.ToMesh(PieceNames.BasemantTowerBase);
    }

    // ---- first-floor assets: on the forward side, u in −0.4..0.4, out to 0.80, below y −0.15 ----
    private static Vector3 Spot(float u, float y, float w) => Sides.At(F, u, y, w);

    /// <summary>
    /// Two stacked crates and a third with apples. The blob's centre is 0.03 above that crate's top
    /// and its half-height is 0.04, so it looks heaped rather than floating.
    /// </summary>
    private static void Crates(Sketch k)
    {
        k.Box(Spot(-0.3f, Ground, 0.52f), Spot(-0.08f, Ground + 0.22f, 0.74f), P.TimberLight);
        k.Box(Spot(-0.26f, Ground + 0.22f, 0.55f), Spot(-0.1f, Ground + 0.36f, 0.71f), P.TimberLight.Scaled(0.92f));
        k.Box(Spot(0.02f, Ground, 0.55f), Spot(0.2f, Ground + 0.18f, 0.73f), P.TimberLight.Scaled(1.05f));
        k.Blob(Spot(0.11f, Ground + 0.21f, 0.64f), new Vector3(0.07f, 0.04f, 0.07f), P.Apple, 11);
    }

    /// <summary>
    /// Rows of 4, 3 and 2 logs. Each row shifts by 0.065, half the 0.13 spacing, and rises by 0.1,
    /// a log's full height, so logs rest over the gaps below.
    /// </summary>
    private static void Woodpile(Sketch k)
    {
        for (var row = 0; row < 3; row++)
        {
            for (var i = 0; i < 4 - row; i++)
            {
                var u = -0.24f + (i * 0.13f) + (row * 0.065f);
                var y = Ground + 0.055f + (row * 0.1f);
                MeshKit.OBox(k.B, Spot(u, y, 0.6f), new Vector3(0.055f, 0, 0), new Vector3(0, 0.05f, 0), new Vector3(0, 0, 0.12f), (i + row) % 2 == 0 ? P.Log : P.Log.Scaled(1.1f), BoxFaces.All & ~BoxFaces.Bottom);
            }
        }
    }

    /// <summary>
    /// The seat draws its underside because it stands clear of the ground. The legs leave out their
    /// tops, which the seat covers.
    /// </summary>
    private static void Bench(Sketch k, Color32 color)
    {
        k.Box(Spot(-0.3f, Ground + 0.16f, 0.56f), Spot(0.3f, Ground + 0.2f, 0.7f), color, BoxFaces.All);
        foreach (var u in new[] { -0.26f, 0.22f })
        {
            k.Box(Spot(u, Ground, 0.58f), Spot(u + 0.04f, Ground + 0.16f, 0.68f), color.Scaled(0.85f), BoxFaces.AllButBottom & ~BoxFaces.Top);
        }
    }

    /// <summary>
    /// The upper bale starts at the lower one's top, and is set 0.05 past its end so the stack
    /// looks uneven.
    /// </summary>
    private static void HayBale(Sketch k)
    {
        k.Box(Spot(-0.3f, Ground, 0.52f), Spot(0.05f, Ground + 0.2f, 0.76f), P.Hay);
        k.Box(Spot(-0.2f, Ground + 0.2f, 0.55f), Spot(0.1f, Ground + 0.38f, 0.75f), P.Hay.Scaled(0.94f));
        k.Blob(Spot(0.2f, Ground + 0.04f, 0.62f), new Vector3(0.1f, 0.05f, 0.08f), P.Hay.Scaled(1.05f), 4);
    }

    /// <summary>
    /// The ore flag changes the load and not the cart. The wheels are centred at 0.1 with a
    /// half-height of 0.1, so they touch the ground, and their inner faces at 0.77 meet the cart's
    /// side.
    /// </summary>
    private static void Cart(Sketch k, bool ore = false)
    {
        k.Box(Spot(-0.3f, Ground + 0.12f, 0.55f), Spot(0.2f, Ground + 0.28f, 0.77f), P.TimberLight);
        foreach (var u in new[] { -0.2f, 0.1f })
        {
            MeshKit.OBox(k.B, Spot(u, Ground + 0.1f, 0.785f), new Vector3(0.1f, 0, 0), new Vector3(0, 0.1f, 0), new Vector3(0, 0, 0.015f), P.Timber, BoxFaces.All);
        }

        // The shaft slopes from the cart's end to the ground at depth 0.66, the middle of the
        // body's 0.55 to 0.77.
        k.Strip(F, new Vector2(0.2f, Ground + 0.2f), new Vector2(0.38f, Ground + 0.02f), 0.03f, 0.66f, P.Timber);
        var load = ore ? P.StoneDark : P.Sack;
        k.Blob(Spot(-0.12f, Ground + 0.32f, 0.66f), new Vector3(0.14f, 0.07f, 0.08f), load, ore ? 21 : 22);
        k.Blob(Spot(0.05f, Ground + 0.31f, 0.66f), new Vector3(0.1f, 0.06f, 0.07f), load.Scaled(0.9f), 23);
    }

    /// <summary>
    /// Sacks stand 0.2 apart from u -0.25 and are 0.09 to each side. Three end at 0.24; a fourth
    /// would reach 0.44, past the 0.4 these props keep to. A count of 0 draws nothing.
    /// </summary>
    private static void Sacks(Sketch k, int n)
    {
        for (var i = 0; i < n; i++)
        {
            var u = -0.25f + (i * 0.2f);
            k.Blob(Spot(u, Ground + 0.12f, 0.62f), new Vector3(0.09f, 0.12f, 0.08f), i % 2 == 0 ? P.Sack : P.Sack.Scaled(0.92f), 31 + i);
            k.Blob(Spot(u, Ground + 0.25f, 0.62f), new Vector3(0.035f, 0.03f, 0.035f), P.Sack.Scaled(0.8f), 41 + i);
        }
    }

    private static void BreadTable(Sketch k)
    {
        k.Box(Spot(-0.32f, Ground + 0.24f, 0.52f), Spot(0.32f, Ground + 0.28f, 0.74f), P.TimberLight, BoxFaces.All);
        foreach (var u in new[] { -0.3f, 0.27f })
        {
            k.Box(Spot(u, Ground, 0.54f), Spot(u + 0.03f, Ground + 0.24f, 0.72f), P.Timber, BoxFaces.AllButBottom & ~BoxFaces.Top);
        }

        foreach (var u in new[] { -0.2f, -0.04f, 0.12f, 0.24f })
        {
            // Sinks each loaf 0.005 into the table top so that no gap shows beneath it.
            k.Blob(Spot(u, Ground + 0.31f, 0.63f), new Vector3(0.06f, 0.035f, 0.04f), P.Crust, (int)(u * 100) + 50);
        }
    }

    private static void Anvil(Sketch k)
    {
        MeshKit.Prism(k.B, Spot(-0.05f, 0, 0.65f), 0.1f, Ground, Ground + 0.2f, 7, P.Log, 0f, bottom: false);
        k.Box(Spot(-0.12f, Ground + 0.2f, 0.6f), Spot(0.04f, Ground + 0.26f, 0.7f), P.Iron);
        k.Box(Spot(-0.17f, Ground + 0.26f, 0.61f), Spot(0.1f, Ground + 0.31f, 0.69f), P.Iron.Scaled(1.2f));
        k.Box(Spot(0.2f, Ground, 0.58f), Spot(0.34f, Ground + 0.14f, 0.72f), P.StoneDark);
        // The glowing patch lies 0.001 above the stone block, enough to keep it from sharing a
        // plane with the block's top.
        k.Quad(Spot(0.22f, Ground + 0.141f, 0.6f), Spot(0.32f, Ground + 0.141f, 0.6f), Spot(0.32f, Ground + 0.141f, 0.7f), Spot(0.22f, Ground + 0.141f, 0.7f), P.Glow, Vector3.UnitY);
    }

    private static void Grindstone(Sketch k)
    {
        // The stone is a thin square slab, not a disc. With its centre at 0.18 and a half-height
        // of 0.16, it clears the ground by 0.02 between its posts.
        MeshKit.OBox(k.B, Spot(0, Ground + 0.18f, 0.65f), new Vector3(0.02f, 0, 0), new Vector3(0, 0.16f, 0), new Vector3(0, 0, 0.16f), P.StoneLight, BoxFaces.All);
        k.Box(Spot(-0.14f, Ground, 0.6f), Spot(-0.1f, Ground + 0.22f, 0.7f), P.Timber);
        k.Box(Spot(0.1f, Ground, 0.6f), Spot(0.14f, Ground + 0.22f, 0.7f), P.Timber);
    }

    private static void CutStones(Sketch k)
    {
        k.Box(Spot(-0.3f, Ground, 0.52f), Spot(0.0f, Ground + 0.14f, 0.74f), P.StoneLight);
        k.Box(Spot(-0.25f, Ground + 0.14f, 0.55f), Spot(-0.02f, Ground + 0.26f, 0.72f), P.Stone);
        k.Box(Spot(0.06f, Ground, 0.55f), Spot(0.3f, Ground + 0.12f, 0.75f), P.Stone.Scaled(1.05f));
    }

    /// <summary>
    /// The goods are the same for both containers: their undersides at 0.16 touch the basket's rim
    /// and sink 0.02 into the crate's top at 0.18.
    /// </summary>
    private static void Basket(Sketch k, Color32 goods, bool crate)
    {
        if (crate)
        {
            k.Box(Spot(-0.22f, Ground, 0.55f), Spot(0.14f, Ground + 0.18f, 0.75f), P.TimberLight);
        }
        else
        {
            MeshKit.Prism(k.B, Spot(-0.04f, 0, 0.65f), 0.13f, Ground, Ground + 0.16f, 8, P.Hay.Scaled(0.8f), 22.5f, 0.15f, bottom: false);
        }

        for (var i = 0; i < 3; i++)
        {
            k.Blob(Spot(-0.13f + (i * 0.09f), Ground + 0.2f, 0.62f + ((i % 2) * 0.05f)), new Vector3(0.05f, 0.04f, 0.05f), goods, 61 + i);
        }
    }

    private static void Amphorae(Sketch k)
    {
        // Each pair is a position and a total height, split into a foot of 30 percent, a body of
        // 45 and a neck of 25. At 0.32 the joints fall at 0.096 and 0.24.
        foreach (var (u, h) in new[] { (-0.16f, 0.32f), (0.06f, 0.26f) })
        {
            MeshKit.Prism(k.B, Spot(u, 0, 0.64f), 0.05f, Ground, Ground + (h * 0.3f), 6, P.Clay, 0f, 0.09f, bottom: false, top: false);
            MeshKit.Prism(k.B, Spot(u, 0, 0.64f), 0.09f, Ground + (h * 0.3f), Ground + (h * 0.75f), 6, P.Clay, 0f, 0.04f, bottom: false, top: false);
            MeshKit.Prism(k.B, Spot(u, 0, 0.64f), 0.035f, Ground + (h * 0.75f), Ground + h, 6, P.Clay.Scaled(0.9f), 0f, bottom: false);
        }
    }

    /// <summary>
    /// The size sets both the stem's height and the crown's spread. The crown is centred 0.02 above
    /// the stem's end, so the stem runs into the leaves.
    /// </summary>
    private static void PotPlant(Sketch k, Color32 leaves, float size, bool bonsai = false)
    {
        MeshKit.Prism(k.B, Spot(0, 0, 0.64f), 0.08f, Ground, Ground + 0.1f, 6, bonsai ? P.StoneDark : P.Clay, 0f, 0.1f, bottom: false);
        MeshKit.Prism(k.B, Spot(0, 0, 0.64f), 0.015f, Ground + 0.1f, Ground + 0.1f + size, 4, P.Timber, 45f, bottom: false);
        k.Blob(Spot(bonsai ? 0.04f : 0, Ground + 0.12f + size, 0.64f), new Vector3(size * 0.7f, size * 0.45f, size * 0.6f), leaves, 71, P.LeafDark.Scaled(0.9f));
        // The leaf colour doubles as a switch: P.Crust adds a gold blob. Passing another colour
        // for Greek variant 4 would drop it.
        if (!bonsai && leaves == P.Crust)
        {
            k.Blob(Spot(0.05f, Ground + 0.1f + size, 0.7f), new Vector3(0.03f), P.Gold, 72);
        }
    }

    private static void TableAndChair(Sketch k)
    {
        k.Box(Spot(-0.25f, Ground + 0.2f, 0.56f), Spot(0.0f, Ground + 0.23f, 0.76f), P.GreekBlue, BoxFaces.All);
        MeshKit.Prism(k.B, Spot(-0.125f, 0, 0.66f), 0.02f, Ground, Ground + 0.2f, 4, P.GreekBlue.Scaled(0.8f), 45f, bottom: false, top: false);
        k.Box(Spot(0.1f, Ground + 0.11f, 0.58f), Spot(0.24f, Ground + 0.14f, 0.72f), P.GreekBlue, BoxFaces.All);
        // The chair's back stands on the seat at the edge nearest the wall, so the chair faces
        // away from the house.
        k.Box(Spot(0.1f, Ground + 0.14f, 0.58f), Spot(0.24f, Ground + 0.34f, 0.6f), P.GreekBlue.Scaled(0.9f), BoxFaces.All);
        foreach (var u in new[] { 0.11f, 0.21f })
        {
            k.Box(Spot(u, Ground, 0.6f), Spot(u + 0.02f, Ground + 0.11f, 0.7f), P.GreekBlue.Scaled(0.8f), BoxFaces.AllButBottom & ~BoxFaces.Top);
        }
    }

    private static void Trellis(Sketch k)
    {
        foreach (var u in new[] { -0.3f, 0.26f })
        {
            k.Box(Spot(u, Ground, 0.56f), Spot(u + 0.04f, Ground + 0.44f, 0.6f), P.TimberLight, BoxFaces.AllButBottom);
        }

        // The beam spans the posts and overlaps their top 0.04. The leaves below reach up to 0.42,
        // inside the beam, so they look hung from it.
        k.Box(Spot(-0.3f, Ground + 0.4f, 0.54f), Spot(0.3f, Ground + 0.44f, 0.62f), P.TimberLight, BoxFaces.All);
        foreach (var u in new[] { -0.2f, 0f, 0.18f })
        {
            k.Blob(Spot(u, Ground + 0.36f, 0.58f), new Vector3(0.1f, 0.06f, 0.05f), P.Leaf, (int)(u * 100) + 80, P.LeafDark);
        }
    }

    private static void WaterJar(Sketch k, bool basin = false)
    {
        if (basin)
        {
            // The basin has no top, which lets the water be seen. The water lies at 0.1, lower
            // than the rim's 0.13.
            MeshKit.Prism(k.B, Spot(0, 0, 0.64f), 0.15f, Ground, Ground + 0.12f, 8, P.StoneLight, 22.5f, bottom: false, top: false);
            MeshKit.NGon(k.B, Spot(0, Ground + 0.1f, 0.64f), 0.13f, 8, new Color32(107, 179, 201), 22.5f);
            var rim = P.StoneLight.Scaled(1.05f);
            MeshKit.Prism(k.B, Spot(0, 0, 0.64f), 0.15f, Ground + 0.12f, Ground + 0.13f, 8, rim, 22.5f, bottom: false, top: false);
            return;
        }

        MeshKit.Prism(k.B, Spot(-0.1f, 0, 0.64f), 0.12f, Ground, Ground + 0.2f, 7, P.Clay, 0f, 0.08f, bottom: false);
        MeshKit.Prism(k.B, Spot(0.17f, 0, 0.64f), 0.1f, Ground, Ground + 0.07f, 7, P.StoneLight, 0f, bottom: false);
    }

    private static void TileStack(Sketch k)
    {
        for (var i = 0; i < 5; i++)
        {
            // Tiles are 0.035 thick on a step of 0.04, so a gap of 0.005 keeps them readable as
            // separate tiles.
            var y = Ground + (i * 0.04f);
            k.Box(Spot(-0.22f, y, 0.56f), Spot(0.18f, y + 0.035f, 0.72f), i % 2 == 0 ? P.Terracotta : P.TerracottaEdge, BoxFaces.AllButBottom);
        }
    }

    private static void StoneLantern(Sketch k)
    {
        var c = Spot(0, 0, 0.65f);
        MeshKit.Prism(k.B, c, 0.05f, Ground, Ground + 0.22f, 6, P.StoneLight, 0f, bottom: false, top: false);
        k.Box(new Vector3(c.X - 0.08f, Ground + 0.22f, c.Z - 0.08f), new Vector3(c.X + 0.08f, Ground + 0.32f, c.Z + 0.08f), P.StoneLight.Scaled(0.95f), BoxFaces.All & ~BoxFaces.Top);
        // The lit pane sits 0.001 in front of the lamp box, whose front is at 0.65 + 0.08 = 0.73.
        // The depth is written out, so it must be changed by hand if the lantern's centre or box
        // size changes.
        k.FaceRect(F, -0.04f, 0.04f, Ground + 0.24f, Ground + 0.30f, 0.73f + 0.001f, P.Glow);
        MeshKit.Cone(k.B, c, 0.13f, Ground + 0.32f, Ground + 0.42f, 6, P.StoneLight.Scaled(0.9f));
    }

    private static void Bamboo(Sketch k)
    {
        // Each entry is a cane's position along the wall, its distance out and its height; the
        // varied distances keep the canes from standing in a line.
        foreach (var (u, w, h) in new[] { (-0.2f, 0.6f, 0.42f), (-0.08f, 0.66f, 0.36f), (0.06f, 0.58f, 0.44f), (0.18f, 0.7f, 0.3f) })
        {
            MeshKit.Prism(k.B, Spot(u, 0, w), 0.02f, Ground, Ground + h, 5, P.Cabbage, 0f, bottom: false);
            k.Blob(Spot(u, Ground + h, w), new Vector3(0.06f, 0.04f, 0.05f), P.Leaf, (int)(u * 100) + 90);
        }
    }

    private static void PaperLantern(Sketch k)
    {
        var c = Spot(0, 0, 0.65f);
        MeshKit.Prism(k.B, c, 0.02f, Ground, Ground + 0.3f, 4, P.LacquerRed, 45f, bottom: false);
        // The lantern is wider than its post, so its underside is drawn. The three parts stack
        // without gaps, at 0.3 and 0.42.
        MeshKit.Prism(k.B, c, 0.07f, Ground + 0.3f, Ground + 0.42f, 8, P.Glow, 22.5f, 0.06f, bottom: true);
        MeshKit.Prism(k.B, c, 0.075f, Ground + 0.42f, Ground + 0.44f, 8, P.LacquerRed, 22.5f, bottom: false);
    }

    private static void RockGarden(Sketch k)
    {
        // The sand is raised 0.004 to keep it off the ground's plane. The stones' centres lie
        // lower than their half-heights, so they look partly buried.
        k.Quad(Spot(-0.38f, Ground + 0.004f, 0.51f), Spot(0.38f, Ground + 0.004f, 0.51f), Spot(0.38f, Ground + 0.004f, 0.79f), Spot(-0.38f, Ground + 0.004f, 0.79f), P.Sand, Vector3.UnitY);
        k.Blob(Spot(-0.2f, Ground + 0.05f, 0.64f), new Vector3(0.08f, 0.07f, 0.07f), P.Stone, 101);
        k.Blob(Spot(0.05f, Ground + 0.04f, 0.7f), new Vector3(0.06f, 0.05f, 0.05f), P.StoneLight, 102);
        k.Blob(Spot(0.22f, Ground + 0.06f, 0.6f), new Vector3(0.07f, 0.08f, 0.06f), P.StoneDark, 103);
    }

    private static void BucketAndBroom(Sketch k)
    {
        MeshKit.Prism(k.B, Spot(-0.12f, 0, 0.64f), 0.06f, Ground, Ground + 0.12f, 7, P.TimberLight, 0f, 0.07f, bottom: false);
        MeshKit.Prism(k.B, Spot(-0.12f, 0, 0.64f), 0.072f, Ground + 0.08f, Ground + 0.095f, 7, P.Iron, 0f, bottom: false, top: false);
        k.Strip(F, new Vector2(0.1f, Ground + 0.42f), new Vector2(0.18f, Ground + 0.08f), 0.02f, 0.56f, P.TimberLight);
        // The broom's head surrounds the lower end of the handle, at 0.08 above the ground and
        // depth 0.56, so the joint is hidden.
        MeshKit.OBox(k.B, Spot(0.19f, Ground + 0.05f, 0.57f), new Vector3(0.05f, 0, 0), new Vector3(0, 0.05f, 0), new Vector3(0, 0, 0.02f), P.Hay, BoxFaces.All);
    }
}
