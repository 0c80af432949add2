/*
 * Draws eight pictures from geometric shapes and registers them by name in a game's interface
 * atlas. One lazy list per process holds every name with its finished image and border, so the
 * drawing is shared by all atlases that Install fills. DrawInBackground can start that work early,
 * and Install draws on the spot if nothing has begun. The draw methods paint back to front, mostly
 * a grown silhouette in the outline colour and then the fills over it, so the order of the fills
 * decides what stays visible.
 */
using Burgmark.Game.UI;

namespace Burgmark.Game.Tutorial;

/// <summary>
/// The tutorial's pictures, drawn by code in the interface's sticker style: the guide (a stout master builder in a red
/// felt cap), his happy and sad faces, the speech bubble with its tail, and the goal card with its accent bar.
/// </summary>
public static class TutorialSprites
{
    public const string Guide = "Hud.Guide";
    public const string FaceHappy = "Hud.Guide.FaceHappy";
    public const string FaceSad = "Hud.Guide.FaceSad";
    public const string Bubble = "Hud.Guide.Bubble";
    public const string BubbleTail = "Hud.Guide.BubbleTail";
    public const string GoalCard = "Hud.GoalCard";
    public const string Bar = "Hud.GoalBar";
    public const string Arrow = "Hud.GuideArrow";

    private static readonly UiColor Ink = Palette.Outline;
    private static readonly UiColor Skin = UiColor.Hex("#E8B690");
    private static readonly UiColor SkinShade = UiColor.Hex("#D39B77");
    private static readonly UiColor Cheek = UiColor.Hex("#E9927F");
    private static readonly UiColor Moustache = UiColor.Hex("#7A4E2E");
    private static readonly UiColor Tunic = UiColor.Hex("#7B5433");
    private static readonly UiColor Sweat = UiColor.Hex("#8EC5E8");

    /// <summary>
    /// The default Lazy mode lets one thread run this factory while others wait. A picture reaches
    /// the atlas only through an entry here, and its border has to follow its drawing: the bar's 10
    /// at each end equals its corner radius.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<(string Name, PixelImage Image, Vector4 Border)>> Drawn = new(() =>
    [
        (Guide, DrawGuide(), Vector4.Zero),
        (FaceHappy, DrawFace(happy: true), Vector4.Zero),
        (FaceSad, DrawFace(happy: false), Vector4.Zero),
        (Bubble, DrawBubble(), new Vector4(28)),
        (BubbleTail, DrawTail(), Vector4.Zero),
        (GoalCard, DrawCard(), new Vector4(22, 22, 22, 22)),
        (Bar, DrawBar(), new Vector4(10, 0, 10, 0)),
        (Arrow, DrawArrow(), Vector4.Zero),
    ]);

    /// <summary>Starts drawing the pictures on a worker thread, once per process, for the loading screen's wait.</summary>
    internal static void DrawInBackground() => Drawn.StartInBackground();

    /// <summary>Adds the pictures to the running game's interface atlas once.</summary>
    public static void Install(GameRuntime? runtime)
    {
        var atlas = UiSprites.For(runtime);
        // The guide stands for the whole set, because the loop below adds it along with the rest;
        // a second call for the same atlas ends here.
        if (atlas.TryGet(Guide, out _))
        {
            return;
        }

        // Blocks while a worker is still drawing, and an exception from the drawing surfaces here.
        foreach (var (name, image, border) in Drawn.Value)
        {
            atlas.Add(name, image, border);
        }
    }

    /// <summary>The bust without its face: cap with a feather, ears, cheeks, the tunic with its collar.</summary>
    private static PixelImage DrawGuide()
    {
        var img = new PixelImage(320, 360);
        // The body runs to y 390 on an image 360 high, so the bust is cut off at the lower edge
        // without an outline there.
        var body = Shape.RoundedRect(new UiRect(30, 250, 260, 140), 80);
        var head = Shape.Ellipse(new Vector2(160, 170), 92, 98);
        var ears = Shape.Ellipse(new Vector2(70, 180), 18, 24).Union(Shape.Ellipse(new Vector2(250, 180), 18, 24));
        var cap = Shape.Ellipse(new Vector2(160, 92), 104, 50).Union(Shape.RoundedRect(new UiRect(58, 92, 204, 30), 12));
        var feather = Shape.Polygon(new Vector2(226, 70), new Vector2(300, 14), new Vector2(286, 36), new Vector2(236, 84));
        // All parts are joined before growing, so the 4-pixel rim follows only the outer
        // silhouette and no ink line separates cap, head and tunic.
        img.Fill(body.Union(head).Union(ears).Union(cap).Union(feather).Grow(4), Ink);
        img.Fill(body, Tunic);
        img.Fill(Shape.Polygon(new Vector2(110, 252), new Vector2(160, 300), new Vector2(210, 252), new Vector2(200, 242), new Vector2(120, 242)), Palette.Cream.Scaled(0.94f));
        img.Fill(Shape.Line(new Vector2(160, 300), new Vector2(160, 360), 5), Tunic.Scaled(0.8f));
        // Painted before the head, which then covers each ear's inner part: the left ear spans x
        // 52 to 88 and the head starts at 68.
        img.Fill(ears, SkinShade);
        img.Fill(head, Skin);
        img.Fill(Shape.Ellipse(new Vector2(160, 232), 70, 30).Intersect(head), SkinShade);
        img.Fill(Shape.Circle(new Vector2(104, 196), 17), Cheek.WithAlpha(0.85f), softness: 6f);
        img.Fill(Shape.Circle(new Vector2(216, 196), 17), Cheek.WithAlpha(0.85f), softness: 6f);
        img.Fill(Shape.Ellipse(new Vector2(160, 190), 24, 21).Grow(3), Ink);
        img.Fill(Shape.Ellipse(new Vector2(160, 190), 24, 21), Cheek);
        img.Fill(Shape.Circle(new Vector2(152, 183), 6), Palette.Cream.WithAlpha(0.7f));
        var moustache = Shape.Ellipse(new Vector2(132, 216), 34, 13).Union(Shape.Ellipse(new Vector2(188, 216), 34, 13));
        img.Fill(moustache.Grow(3), Ink);
        img.Fill(moustache, Moustache);
        // Has to follow the head, whose top at y 72 lies under the cap.
        img.Fill(cap, Palette.Ribbon);
        img.Fill(Shape.RoundedRect(new UiRect(58, 106, 204, 16), 8), Palette.RibbonDark);
        img.Fill(Shape.Ellipse(new Vector2(130, 72), 40, 14), Palette.Ribbon.Lightened(0.2f));
        // The feather's base lies inside the cap's ellipse, so it must be painted after the cap to
        // show in full.
        img.Fill(feather, Palette.Cream);
        img.Fill(Shape.Line(new Vector2(232, 78), new Vector2(294, 22), 3), Palette.Cream.Scaled(0.8f));
        return img;
    }

    /// <summary>Eyes and mouth over the bust: ∩ eyes and an open smile, or dot eyes, raised brows, a frown and a drop.</summary>
    private static PixelImage DrawFace(bool happy)
    {
        // Same size as the guide's image, so a face laid over the bust at the same place and scale
        // lines up without an offset.
        var img = new PixelImage(320, 360);
        if (happy)
        {
            foreach (var x in new[] { 124f, 196f })
            {
                // The rectangle ends at y 166, the ring's centre, and so keeps only the upper half
                // as an arch.
                img.Fill(Shape.Ring(new Vector2(x, 166), 9, 15).Intersect(Shape.Rect(new UiRect(x - 20, 146, 40, 20))), Ink);
            }

            // Cut at y 236, just above the ellipse's centre, which leaves a flat top and a round
            // lower lip. Its ink starts at 233, clear of the moustache's ink, which ends at 232.
            var mouth = Shape.Ellipse(new Vector2(160, 238), 30, 20).Intersect(Shape.Rect(new UiRect(120, 236, 80, 30)));
            img.Fill(mouth.Grow(3), Ink);
            img.Fill(mouth, UiColor.Hex("#8C3A30"));
            img.Fill(mouth.Intersect(Shape.Rect(new UiRect(120, 236, 80, 8))), Palette.Cream);
        }
        else
        {
            foreach (var x in new[] { 124f, 196f })
            {
                img.Fill(Shape.Circle(new Vector2(x, 168), 8), Ink);
            }

            img.Fill(Shape.Line(new Vector2(104, 146), new Vector2(138, 138), 6), Moustache);
            img.Fill(Shape.Line(new Vector2(182, 138), new Vector2(216, 146), 6), Moustache);
            // The upper half of a ring centred at y 262, so the corners of the mouth hang down.
            img.Fill(Shape.Ring(new Vector2(160, 262), 16, 22).Intersect(Shape.Rect(new UiRect(130, 236, 60, 26))), Ink);
            var drop = Shape.Circle(new Vector2(246, 140), 11).Union(Shape.Polygon(new Vector2(236, 136), new Vector2(256, 136), new Vector2(246, 116)));
            img.Fill(drop.Grow(3), Ink);
            img.Fill(drop, Sweat);
        }

        return img;
    }

    /// <summary>
    /// Grown by 3, the 90-pixel-wide body fills the 96-pixel width exactly. The upper corners end
    /// at 3 + 24 = 27, inside the border of 28.
    /// </summary>
    private static PixelImage DrawBubble()
    {
        var img = new PixelImage(96, 96);
        var r = new UiRect(3, 3, 90, 88);
        img.Fill(Shape.RoundedRect(r, 24).Grow(3), Ink);
        img.Fill(Shape.RoundedRect(r, 24), Palette.Parchment);
        // The shaded strip starts at y 74, within the lower border that begins at 96 - 28 = 68.
        // The intersection keeps it inside the rounded corners.
        img.Fill(Shape.RoundedRect(new UiRect(3, 74, 90, 17), 0, 0, 24, 24).Intersect(Shape.RoundedRect(r, 24)), Palette.ParchmentDark);
        return img;
    }

    /// <summary>The bubble's tail, pointing down and left to the guide.</summary>
    private static PixelImage DrawTail()
    {
        var img = new PixelImage(64, 64);
        var tail = Shape.Polygon(new Vector2(20, 0), new Vector2(60, 0), new Vector2(4, 60));
        // Removing the ink above y 2 leaves the top edge open, so no line separates the tail from
        // the bubble; the fill starts at y 0 in the same dark parchment as the bubble's lower
        // strip.
        img.Fill(tail.Grow(3).Subtract(Shape.Rect(new UiRect(0, -10, 64, 12))), Ink);
        img.Fill(tail.Subtract(Shape.Rect(new UiRect(0, -10, 64, 10))), Palette.ParchmentDark);
        return img;
    }

    /// <summary>The goal card: parchment in a thin outline with a 6-pixel accent bar on its left.</summary>
    private static PixelImage DrawCard()
    {
        var img = new PixelImage(64, 64);
        var r = new UiRect(2, 2, 60, 60);
        img.Fill(Shape.RoundedRect(r, 14).Grow(2), Ink);
        img.Fill(Shape.RoundedRect(r, 14), Palette.Parchment);
        // The card starts at x 2 and the strip ends at x 10, so 8 pixels of accent show, well
        // inside the left border of 22.
        img.Fill(Shape.RoundedRect(r, 14).Intersect(Shape.Rect(new UiRect(0, 0, 10, 64))), Palette.Ribbon);
        return img;
    }

    /// <summary>The mark over a target: a gold arrow pointing down, in a thick outline.</summary>
    private static PixelImage DrawArrow()
    {
        var img = new PixelImage(96, 112);
        var arrow = Shape.Polygon(new Vector2(30, 8), new Vector2(66, 8), new Vector2(66, 54), new Vector2(88, 54), new Vector2(48, 104), new Vector2(8, 54), new Vector2(30, 54));
        img.Fill(arrow.Grow(4), Ink);
        img.Fill(arrow, Palette.Coin);
        // Lightens the left half only: x 48 is both the middle of the image and the arrow's tip.
        img.Fill(arrow.Intersect(Shape.Rect(new UiRect(0, 0, 48, 112))), Palette.Coin.Lightened(0.25f));
        return img;
    }

    /// <summary>
    /// A radius of 10 on a height of 20 makes both ends half circles, leaving a straight middle of
    /// 12 pixels between the borders.
    /// </summary>
    private static PixelImage DrawBar()
    {
        var img = new PixelImage(32, 20);
        img.Fill(Shape.RoundedRect(new UiRect(0, 0, 32, 20), 10), UiColor.White);
        return img;
    }
}
