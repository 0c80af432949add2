/*
 * Turns a StyleLook into the door and window meshes of a building. Door and Window each open a
 * fresh Sketch, choose a shape from the look's tag, wall kind or window kind, let private helpers
 * append geometry to that sketch, and finish with ToMesh under a name. PlainWindow instead draws
 * into a sketch its caller owns and leaves the ToMesh call to that caller. Coordinates run u
 * across the face, y up and w outward, with frames starting at w 0.5. Flat overlays sit a few
 * thousandths apart in w, so their order in depth decides what is seen in front.
 */
using Burgmark.Engine.Rendering;
using P = Burgmark.Game.Geometry.Pieces.TownPalette;

namespace Burgmark.Game.Geometry.Pieces;

/// <summary>
/// Doors and windows, modelled on the forward (+Z) face of the block frame; the materializer turns them onto their side.
/// A door stands on the plinth, in front of it; windows are centred at y +0.04 on every floor.
/// </summary>
public static class OpeningBuilder
{
    public const float WindowCentre = 0.04f;
    /// <summary>
    /// Passed to the face-based sketch calls here, but the Vector3.UnitZ normals and the raw
    /// vectors in Moon also assume +Z, so changing this value alone would not turn the openings to
    /// another side.
    /// </summary>
    private const int F = Sides.Forward;

    /// <summary>
    /// Gate styles return early and get no leaf, threshold or lantern. The other styles share one
    /// frame routine, with the leaf either panelled in paper or planked with iron straps.
    /// </summary>
    public static Mesh Door(StyleLook look)
    {
        var k = new Sketch(Neighbours.None);
        switch (look.Tag)
        {
            case "Asian4":
                Gate(k, look, 0.62f);
                return k.ToMesh("Door");
            case "Market1":
                Gate(k, look, 0.56f);
                return k.ToMesh("Door");
        }

        var dw = look.DoorWidth;
        var dh = look.DoorHeight;
        // The && binds before the ?:, so 0.05 applies where the walls are AsianPanels and the tag
        // is Asian3; any other look keeps its own PlinthOut.
        var plinthOut = look.Walls == WallKind.AsianPanels && look.Tag == "Asian3" ? 0.05f : look.PlinthOut;
        // Leaf and frame are pushed out with the plinth so that it cannot hide them: a plinthOut
        // of 0.05 puts the leaf at 0.562 and the frame front at 0.597.
        var leafW = 0.5f + plinthOut + 0.012f;
        // The leaf stands on the threshold, whose top is this same y0, 0.01 above the plinth top.
        // Move both together or a gap opens under the door.
        var y0 = look.PlinthTop + 0.01f;
        var y1 = y0 + dh;
        var half = dw * 0.5f;
        const float frame = 0.045f;
        var frameW = leafW + 0.035f;

        // Threshold step capping the plinth, a little wider than the frame.
        k.FaceBoxAt(F, -half - frame - 0.04f, half + frame + 0.04f, -0.6f, y0, 0.5f, 0.5f + plinthOut + 0.12f, P.StoneLight.Scaled(0.95f), FaceBox.Front | FaceBox.Sides | FaceBox.Top);
        var arched = look.ArchedDoor;
        // An arch of radius half has to fit inside DoorHeight, so the straight part ends that much
        // lower. With half 0.15 and y1 0.2 the arch springs from 0.05.
        var leafTop = arched ? y1 - half : y1;
        if (look.Walls == WallKind.AsianPanels)
        {
            k.FaceRect(F, -half, half, y0, y1, leafW, P.Paper);
            // Three uprights at the quarter points split the paper into four equal columns; the
            // 0.004 offset keeps them in front of the sheet instead of in the same plane.
            foreach (var u in new[] { -half * 0.5f, 0f, half * 0.5f })
            {
                k.FaceRect(F, u - 0.012f, u + 0.012f, y0, y1, leafW + 0.004f, look.Door);
            }

            foreach (var y in new[] { y0 + (dh * 0.33f), y0 + (dh * 0.66f) })
            {
                k.FaceRect(F, -half, half, y - 0.012f, y + 0.012f, leafW + 0.004f, look.Door);
            }
        }
        else
        {
            k.FaceRect(F, -half, half, y0, leafTop, leafW, look.Door);
            if (arched)
            {
                // Six points, 36 degrees apart, run from the right springing to the left one. No
                // point falls at 90 degrees, so the crown is a flat edge at 0.951 of the radius, a
                // little below y1. The stone arch uses the same five steps, so change both counts
                // together.
                var arch = new List<Vector3> { k.At(F, half, leafTop, leafW) };
                for (var i = 1; i < 5; i++)
                {
                    var a = MathF.PI * i / 5f;
                    arch.Add(k.At(F, half * MathF.Cos(a), leafTop + (half * MathF.Sin(a)), leafW));
                }

                arch.Add(k.At(F, -half, leafTop, leafW));
                k.Poly(arch, look.Door, Vector3.UnitZ);
            }

            // Grooves at plus and minus a sixth of the width leave three equal planks. They lie at
            // +0.002, behind the straps at +0.004, so the iron crosses over them.
            foreach (var u in new[] { -dw / 6f, dw / 6f })
            {
                k.FaceRect(F, u - 0.006f, u + 0.006f, y0 + 0.02f, leafTop - 0.02f, leafW + 0.002f, look.Door.Scaled(0.82f));
            }

            var straps = look.Tag == "Castle" ? new[] { 0.2f, 0.45f, 0.7f } : new[] { 0.7f };
            foreach (var t in straps)
            {
                var y = y0 + (dh * t);
                k.FaceRect(F, -half, half, y - 0.012f, y + 0.012f, leafW + 0.004f, P.Iron);
            }

            k.FaceBoxAt(F, half - 0.07f, half - 0.04f, y0 + (dh * 0.45f), y0 + (dh * 0.52f), leafW, leafW + 0.02f, P.Iron, FaceBox.Front | FaceBox.Sides | FaceBox.Top);
        }

        // The jambs reach back to 0.5, which closes the gap behind the pushed-out leaf. They have
        // no top face because the lintel or the arch stones sit on them.
        k.FaceBoxAt(F, -half - frame, -half, y0, leafTop, 0.5f, frameW, look.DoorFrame, FaceBox.Front | FaceBox.Sides);
        k.FaceBoxAt(F, half, half + frame, y0, leafTop, 0.5f, frameW, look.DoorFrame, FaceBox.Front | FaceBox.Sides);
        if (arched)
        {
            // A five-stone arch over the leaf.
            for (var i = 0; i < 5; i++)
            {
                var a0 = MathF.PI * i / 5f;
                var a1 = MathF.PI * (i + 1) / 5f;
                var inner0 = new Vector2(half * MathF.Cos(a0), leafTop + (half * MathF.Sin(a0)));
                var inner1 = new Vector2(half * MathF.Cos(a1), leafTop + (half * MathF.Sin(a1)));
                var outer0 = new Vector2((half + frame) * MathF.Cos(a0), leafTop + ((half + frame) * MathF.Sin(a0)));
                var outer1 = new Vector2((half + frame) * MathF.Cos(a1), leafTop + ((half + frame) * MathF.Sin(a1)));
                var stone = i % 2 == 0 ? look.DoorFrame : look.DoorFrame.Scaled(0.94f);
                k.Quad(k.At(F, inner0.X, inner0.Y, frameW), k.At(F, outer0.X, outer0.Y, frameW), k.At(F, outer1.X, outer1.Y, frameW), k.At(F, inner1.X, inner1.Y, frameW), stone, Vector3.UnitZ);
                // The outer rim of the stone, joining the wall plane to the frame front. Its
                // normal points from the arch centre (0, leafTop) to the middle of the outer edge,
                // hence the subtraction of leafTop in y alone.
                k.Quad(k.At(F, outer0.X, outer0.Y, 0.5f), k.At(F, outer1.X, outer1.Y, 0.5f), k.At(F, outer1.X, outer1.Y, frameW), k.At(F, outer0.X, outer0.Y, frameW), stone.Scaled(0.9f), new Vector3((outer0.X + outer1.X) * 0.5f, (outer0.Y + outer1.Y) * 0.5f - leafTop, 0));
            }
        }
        else
        {
            k.FaceBoxAt(F, -half - frame, half + frame, y1, y1 + frame, 0.5f, frameW, look.DoorFrame, FaceBox.Front | FaceBox.Sides | FaceBox.Top);
        }

        // A small lantern by the door at lintel height.
        var lu = half + frame + 0.05f;
        // The lamp omits its top face because the slightly wider iron cap on the next line starts
        // exactly where it ends, at y1 - 0.02.
        k.FaceBoxAt(F, lu - 0.02f, lu + 0.02f, y1 - 0.08f, y1 - 0.02f, 0.5f, 0.54f, P.Glow, FaceBox.Front | FaceBox.Sides | FaceBox.Bottom);
        k.FaceBoxAt(F, lu - 0.025f, lu + 0.025f, y1 - 0.02f, y1 - 0.005f, 0.5f, 0.545f, P.Iron, FaceBox.Front | FaceBox.Sides | FaceBox.Top);
        return k.ToMesh("Door");
    }

    /// <summary>A freestanding gate of two posts and a beam (market entrance, pagoda door).</summary>
    private static void Gate(Sketch k, StyleLook look, float w)
    {
        var post = look.Tag == "Asian4" ? look.Trim : P.Timber;
        var half = look.DoorWidth * 0.5f;
        // Gate height is measured from the base at -0.6, not from the plinth top as in Door: a
        // DoorHeight of 0.5 puts the beam's underside at y 0.
        var top = -0.6f + look.DoorHeight + 0.1f;
        // Each value is a post's left edge, so the 0.04 wide posts stand outside the opening and
        // the clear width stays DoorWidth.
        foreach (var u in new[] { -half - 0.04f, half })
        {
            k.FaceBoxAt(F, u, u + 0.04f, -0.6f, top, w - 0.04f, w, post, FaceBox.Front | FaceBox.Back | FaceBox.Sides | FaceBox.Top);
        }

        k.FaceBoxAt(F, -half - 0.09f, half + 0.09f, top, top + 0.05f, w - 0.05f, w + 0.01f, post, FaceBox.All);
        if (look.Tag == "Asian4")
        {
            // The second beam starts 0.03 above the first, which ends at top + 0.05, and overhangs
            // it by 0.03 at each end.
            k.FaceBoxAt(F, -half - 0.12f, half + 0.12f, top + 0.08f, top + 0.12f, w - 0.05f, w + 0.01f, post.Scaled(0.9f), FaceBox.All);
            k.FaceRect(F, -half, half, -0.6f + look.PlinthHeight, top - 0.06f, 0.45f + 0.02f, P.Paper);
        }
        else
        {
            // The market's hanging sign.
            k.FaceBoxAt(F, -0.09f, 0.09f, top - 0.13f, top - 0.03f, w - 0.025f, w - 0.015f, P.TimberLight, FaceBox.Front | FaceBox.Back | FaceBox.Sides | FaceBox.Bottom);
            k.Blob(k.At(F, 0, top - 0.08f, w - 0.01f), new Vector3(0.03f, 0.03f, 0.01f), P.Apple, 5);
        }
    }

    /// <summary>The window of a style; <paramref name="variant"/> 0 is the plain name, 1 and 2 the numbered ones.</summary>
    public static Mesh Window(StyleLook look, int variant)
    {
        var k = new Sketch(Neighbours.None);
        var name = variant == 0 ? "Window" : "Window_" + variant;
        // Each case returns its own mesh; window kinds not listed drop through to the mullioned
        // window below. Vertical positions of the openings come from look.WindowCentre.
        switch (look.Window)
        {
            case WindowKind.Slit when variant == 0:
                Framed(k, look, 0.08f, 0.26f, mullion: false, shutters: null, sill: false);
                return k.ToMesh(name);
            case WindowKind.Slit:
                // The two lancets' inner jambs overlap by 0.01 at the centre and read as one post
                // from -0.02 to 0.02. The sill below has its top at WindowCentre - 0.15, half the
                // 0.30 passed here, so the two numbers must change together.
                foreach (var u in new[] { -0.065f, 0.065f })
                {
                    Lancet(k, look, u, 0.09f, 0.30f);
                }

                k.FaceBoxAt(F, -0.16f, 0.16f, look.WindowCentre - 0.19f, look.WindowCentre - 0.15f, 0.5f, 0.55f, look.WindowFrame, FaceBox.Front | FaceBox.Sides | FaceBox.Top);
                return k.ToMesh(name);
            case WindowKind.Moon:
                Moon(k, look);
                return k.ToMesh(name);
            case WindowKind.Lattice:
                Framed(k, look, look.WindowWidth, look.WindowHeight, mullion: false, shutters: null, sill: true, paper: true);
                return k.ToMesh(name);
            case WindowKind.Barred when variant == 1:
                // The forge opening glows.
                Framed(k, look, 0.24f, 0.20f, mullion: false, shutters: null, sill: true, glow: true);
                return k.ToMesh(name);
            case WindowKind.Barred:
                Framed(k, look, look.WindowWidth, look.WindowHeight, mullion: false, shutters: null, sill: true);
                foreach (var u in new[] { -0.045f, 0f, 0.045f })
                {
                    // At 0.52 the bars lie in front of the pane at 0.508 but behind the frame
                    // front at 0.53, so they look set into the opening.
                    k.FaceRect(F, u - 0.008f, u + 0.008f, look.WindowCentre - (look.WindowHeight * 0.5f), look.WindowCentre + (look.WindowHeight * 0.5f), 0.52f, P.Iron);
                }

                return k.ToMesh(name);
        }

        var shutters = look.Shutters;
        if (look.Tag == "Bark")
        {
            // For Bark the look's own shutter colour is ignored: variant 1 gets timber shutters,
            // and null leaves the others without.
            shutters = variant == 1 ? P.TimberLight : null;
        }

        Framed(k, look, look.WindowWidth, look.WindowHeight, mullion: true, shutters, sill: true, roundHead: look.Tag == "Market2" && variant == 2);
        // The first three tags carry a box on each variant, while Market2 has it on variant 1
        // alone, its variant 2 being the round-headed one.
        var flowerBox = look.Tag is "Wooden" or "Hovel" or "Bakery" || (look.Tag == "Market2" && variant == 1);
        if (flowerBox)
        {
            FlowerBox(k, look);
        }

        if (look.Tag == "Bark" && variant == 2)
        {
            // A hide hung beside the window.
            k.FaceRect(F, 0.15f, 0.28f, -0.16f, 0.12f, 0.512f, P.TimberLight.Scaled(1.1f));
        }

        if (look.Tag == "Greek1" && variant == 1)
        {
            foreach (var (u, y) in new[] { (-0.1f, 0.2f), (0.02f, 0.23f), (0.12f, 0.19f) })
            {
                k.Blob(k.At(F, u, y, 0.54f), new Vector3(0.06f, 0.045f, 0.03f), P.FlowerPink, (int)(u * 100));
            }
        }

        return k.ToMesh(name);
    }

    /// <summary>The style's plain framed window with its shutters and no flower box, for pieces that carry one of their own.</summary>
    internal static void PlainWindow(Sketch k, StyleLook look) =>
        Framed(k, look, look.WindowWidth, look.WindowHeight, mullion: true, look.Shutters, sill: true);

    /// <summary>
    /// ww and wh measure the opening; the frame is added outside it. The forge's 0.24 by 0.20 has
    /// jambs out to 0.15 and a sill out to 0.165 on each side. Depth runs pane 0.508, bars 0.514,
    /// shutters 0.518, frame 0.53, sill 0.56.
    /// </summary>
    private static void Framed(Sketch k, StyleLook look, float ww, float wh, bool mullion, Color32? shutters, bool sill, bool paper = false, bool glow = false, bool roundHead = false)
    {
        var hw = ww * 0.5f;
        var y0 = look.WindowCentre - (wh * 0.5f);
        var y1 = look.WindowCentre + (wh * 0.5f);
        const float fr = 0.03f;
        const float fp = 0.53f;
        // Glow wins if both glow and paper are set, though paper would still add its lattice bars.
        var pane = glow ? P.Glow : paper ? P.Paper : P.Glass;
        k.FaceRect(F, -hw, hw, y0, y1, 0.508f, pane);
        if (roundHead)
        {
            // The half-round is added above y1 with radius hw, so it makes the window taller than
            // wh. The straight head bar is left out further down because it would cut across this
            // pane.
            var arch = new List<Vector3>();
            for (var i = 0; i <= 5; i++)
            {
                var a = MathF.PI * i / 5f;
                arch.Add(k.At(F, hw * MathF.Cos(a), y1 + (hw * MathF.Sin(a)), 0.508f));
            }

            k.Poly(arch, pane, Vector3.UnitZ);
        }

        if (mullion)
        {
            k.FaceRect(F, -0.012f, 0.012f, y0, y1, 0.514f, look.WindowFrame);
            k.FaceRect(F, -hw, hw, look.WindowCentre - 0.012f, look.WindowCentre + 0.012f, 0.514f, look.WindowFrame);
        }

        if (paper)
        {
            foreach (var u in new[] { -hw / 3f, hw / 3f })
            {
                k.FaceRect(F, u - 0.01f, u + 0.01f, y0, y1, 0.514f, look.WindowFrame);
            }

            k.FaceRect(F, -hw, hw, look.WindowCentre - 0.01f, look.WindowCentre + 0.01f, 0.514f, look.WindowFrame);
        }

        k.FaceBoxAt(F, -hw - fr, -hw, y0, y1, 0.5f, fp, look.WindowFrame, FaceBox.Front | FaceBox.Sides);
        k.FaceBoxAt(F, hw, hw + fr, y0, y1, 0.5f, fp, look.WindowFrame, FaceBox.Front | FaceBox.Sides);
        if (!roundHead)
        {
            k.FaceBoxAt(F, -hw - fr, hw + fr, y1, y1 + fr, 0.5f, fp, look.WindowFrame, FaceBox.Front | FaceBox.Sides | FaceBox.Top);
        }

        if (sill)
        {
            k.FaceBoxAt(F, -hw - fr - 0.015f, hw + fr + 0.015f, y0 - 0.04f, y0, 0.5f, 0.56f, look.WindowFrame.Scaled(0.95f), FaceBox.Front | FaceBox.Sides | FaceBox.Top);
        }
        else
        {
            k.FaceBoxAt(F, -hw - fr, hw + fr, y0 - fr, y0, 0.5f, fp, look.WindowFrame, FaceBox.Front | FaceBox.Sides | FaceBox.Top);
        }

        if (shutters is { } sc)
        {
            foreach (var sign in new[] { -1f, 1f })
            {
                // Each shutter is hw wide, half the opening, and starts 0.005 clear of the frame.
                // With hw 0.1 the right one spans 0.135 to 0.235; the left one swaps a and b as
                // well as negating them, so the smaller u still comes first.
                var a = hw + fr + 0.005f;
                var b = a + hw;
                k.FaceRect(F, sign < 0 ? -b : a, sign < 0 ? -a : b, y0 - 0.01f, y1 + 0.01f, 0.518f, sc);
            }
        }
    }

    private static void Lancet(Sketch k, StyleLook look, float u, float ww, float wh)
    {
        var hw = ww * 0.5f;
        var y0 = look.WindowCentre - (wh * 0.5f);
        // Lowering the springing by hw does not bring the tip to wh, since the point rises 1.6 hw.
        // For 0.09 by 0.30 the sides end at centre + 0.105 and the glass tip at centre + 0.177.
        var y1 = look.WindowCentre + (wh * 0.5f) - hw;
        k.FaceRect(F, u - hw, u + hw, y0, y1, 0.508f, P.Glass);
        k.Tri(k.At(F, u - hw, y1, 0.508f), k.At(F, u + hw, y1, 0.508f), k.At(F, u, y1 + (hw * 1.6f), 0.508f), P.Glass, Vector3.UnitZ);
        k.FaceBoxAt(F, u - hw - 0.025f, u - hw, y0, y1, 0.5f, 0.53f, look.WindowFrame, FaceBox.Front | FaceBox.Sides);
        k.FaceBoxAt(F, u + hw, u + hw + 0.025f, y0, y1, 0.5f, 0.53f, look.WindowFrame, FaceBox.Front | FaceBox.Sides);
        // The sloping frame strips start on the jambs' centre lines, half of 0.025 out from the
        // glass, and meet 0.02 above its tip.
        k.Strip(F, new Vector2(u - hw - 0.0125f, y1), new Vector2(u, y1 + (hw * 1.6f) + 0.02f), 0.025f, 0.53f, look.WindowFrame);
        k.Strip(F, new Vector2(u + hw + 0.0125f, y1), new Vector2(u, y1 + (hw * 1.6f) + 0.02f), 0.025f, 0.53f, look.WindowFrame);
    }

    /// <summary>The pagoda's round window, modelled on the pavilion's face (its apothem plus a little).</summary>
    private static void Moon(Sketch k, StyleLook look)
    {
        const float face = 0.458f;
        var r = look.WindowWidth * 0.5f;
        var pane = new List<Vector3>();
        var ring = new List<Vector3>();
        for (var i = 0; i < 8; i++)
        {
            // The extra 22.5 degrees turns the octagon so that flat edges, not corners, face up,
            // down and sideways.
            var a = (MathF.PI * 2f * i / 8f) + (MathF.PI / 8f);
            pane.Add(new Vector3(r * MathF.Cos(a), look.WindowCentre + (r * MathF.Sin(a)), face));
            ring.Add(new Vector3((r + 0.03f) * MathF.Cos(a), look.WindowCentre + ((r + 0.03f) * MathF.Sin(a)), face + 0.02f));
        }

        k.Poly(pane, P.Paper, Vector3.UnitZ);
        for (var i = 0; i < 8; i++)
        {
            var j = (i + 1) % 8;
            // Lifting the pane's corners by 0.02 brings them level with the ring's, so the frame
            // is a flat band standing in front of the paper.
            var inner0 = pane[i] + new Vector3(0, 0, 0.02f);
            var inner1 = pane[j] + new Vector3(0, 0, 0.02f);
            k.Quad(inner0, ring[i], ring[j], inner1, look.WindowFrame, Vector3.UnitZ);
        }

        // The bars run the full r although the octagon's flats lie at 0.924 r; with r 0.12 that is
        // 0.009 too far, hidden behind the ring.
        k.FaceRect(F, -0.01f, 0.01f, look.WindowCentre - r, look.WindowCentre + r, face + 0.006f, look.WindowFrame);
        k.FaceRect(F, -r, r, look.WindowCentre - 0.01f, look.WindowCentre + 0.01f, face + 0.006f, look.WindowFrame);
    }

    /// <summary>A flower box under the sill; the shader keeps it on about a third of the windows.</summary>
    private static void FlowerBox(Sketch k, StyleLook look)
    {
        var hw = (look.WindowWidth * 0.5f) + 0.01f;
        // The box top lands 0.05 below the opening, just under the 0.04 thick sill drawn by
        // Framed; a thicker sill would run into it.
        var y0 = look.WindowCentre - (look.WindowHeight * 0.5f) - 0.1f;
        var box = P.Seeded(P.TimberLight);
        k.FaceBoxAt(F, -hw, hw, y0, y0 + 0.05f, 0.5f, 0.57f, box, FaceBox.Front | FaceBox.Sides | FaceBox.Top);
        var n = 0;
        foreach (var u in new[] { -hw * 0.6f, 0f, hw * 0.6f })
        {
            // The colour test sees n before the increment and Blob sees it after, so the colours
            // go red, pink, red while Blob receives 1, 2, 3. Box and blossoms both take their
            // colour through P.Seeded, unlike the other parts built here.
            var c = n++ % 2 == 0 ? P.FlowerRed : P.FlowerPink;
            k.Blob(k.At(F, u, y0 + 0.06f, 0.535f), new Vector3(0.04f, 0.035f, 0.03f), P.Seeded(c), n);
        }
    }
}
