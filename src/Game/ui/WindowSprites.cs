/*
 * Builds eleven window icons from vector shapes and puts them in the atlas that
 * GameSprites.Install returns. DrawAll pairs each name with a drawing method, and Glyph gives that
 * method a fresh canvas of 64 by 64 units to paint on. The result sits in one lazy list:
 * DrawInBackground can start it early, and Install reads it and copies it into the atlas. Fills
 * land on top of earlier ones, so the order of calls inside each drawing method decides what stays
 * visible.
 */
namespace Burgmark.Game.UI;

/// <summary>
/// The glyphs of the settings, rate-us and notice windows, drawn by code in the kit's sticker style (a dark outline,
/// two or three flat tones) and added to the running game's interface atlas once.
/// </summary>
public static class WindowSprites
{
    public const string Speaker = "Icon.Speaker";
    public const string Note = "Icon.Note";
    public const string Road = "Icon.Road";
    public const string Bounce = "Icon.BouncingBlock";
    public const string Cloud = "Icon.Cloud";
    public const string Globe = "Icon.Globe";
    public const string Screen = "Icon.Screen";
    public const string Slash = "Icon.Slash";
    public const string Bell = "Icon.Bell";
    public const string Heart = "Icon.Heart";
    public const string Scroll = "Icon.Scroll";
    /// <summary>
    /// An alias for a sprite of UiSprites: DrawAll has no entry for it, so Install below does not
    /// add it.
    /// </summary>
    public const string Hand = UiSprites.Hand;

    private static readonly UiColor Ink = Palette.Outline;
    /// <summary>
    /// The default Lazy lets one thread run DrawAll while others asking for Value wait, so Install
    /// gets the complete list even if a worker is still drawing.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<(string Name, PixelImage Image)>> Drawn = new(DrawAll);

    /// <summary>Starts drawing the glyphs on a worker thread (see <see cref="GameSprites.DrawInBackground"/>).</summary>
    internal static void DrawInBackground() => Drawn.StartInBackground();

    /// <summary>Adds the glyphs to the running game's atlas, once.</summary>
    public static void Install(GameRuntime? runtime)
    {
        var atlas = GameSprites.Install(runtime);
        // Speaker answers for the whole set, so it has to stay in DrawAll; without it this test
        // would not see an earlier install and the loop would add the glyphs again.
        if (atlas.TryGet(Speaker, out _))
        {
            return;
        }

        foreach (var (name, image) in Drawn.Value)
        {
            atlas.Add(name, image, Vector4.Zero);
        }
    }

    /// <summary>
    /// A new glyph needs a name above and an entry here, since Install adds just what this list
    /// holds.
    /// </summary>
    private static List<(string, PixelImage)> DrawAll() =>
    [
        (Speaker, Glyph(DrawSpeaker)),
        (Note, Glyph(DrawNote)),
        (Road, Glyph(DrawRoad)),
        (Bounce, Glyph(DrawBounce)),
        (Cloud, Glyph(DrawCloud)),
        (Globe, Glyph(DrawGlobe)),
        (Screen, Glyph(DrawScreen)),
        (Slash, Glyph(DrawSlash)),
        (Bell, Glyph(DrawBell)),
        (Heart, Glyph(DrawHeart)),
        (Scroll, Glyph(DrawScroll)),
    ];

    private static PixelImage Glyph(Action<PixelImage> draw)
    {
        // At a design scale of 2 the 128 pixels span 64 units, so the drawing methods work in 0 to
        // 64 with the middle at (32, 32).
        var img = new PixelImage(128, 128) { DesignScale = 2f };
        draw(img);
        return img;
    }

    /// <summary>
    /// The grown ink shape goes first and the colour covers its inside, leaving a rim 2.5 units (5
    /// pixels) wide. Shapes therefore need at least 2.5 units of room to the canvas edge. Parts
    /// joined by Union before the call get one common rim, with no ink along their seams.
    /// </summary>
    private static void Outlined(PixelImage img, Shape shape, UiColor color)
    {
        img.Fill(shape.Grow(2.5f), Ink);
        img.Fill(shape, color);
    }

    private static void DrawSpeaker(PixelImage img)
    {
        var body = Shape.Rect(new UiRect(10, 24, 12, 16)).Union(Shape.Polygon(new Vector2(20, 24), new Vector2(36, 12), new Vector2(36, 52), new Vector2(20, 40)));
        Outlined(img, body, Palette.WoodFrame);
        // The rings are centred on the cone's mouth, and the rectangle keeps only what lies right
        // of x = 40, which turns a full ring into a sound wave.
        img.Fill(Shape.Ring(new Vector2(36, 32), 10, 14).Intersect(Shape.Rect(new UiRect(40, 10, 20, 44))), Ink);
        img.Fill(Shape.Ring(new Vector2(36, 32), 18, 22).Intersect(Shape.Rect(new UiRect(44, 6, 20, 52))), Ink);
    }

    private static void DrawNote(PixelImage img)
    {
        var note = Shape.Ellipse(new Vector2(22, 46), 9, 7).Union(Shape.Ellipse(new Vector2(44, 40), 9, 7))
            .Union(Shape.Rect(new UiRect(28, 12, 5, 34))).Union(Shape.Rect(new UiRect(50, 8, 5, 32)))
            .Union(Shape.Polygon(new Vector2(28, 12), new Vector2(55, 6), new Vector2(55, 14), new Vector2(28, 20)));
        Outlined(img, note, Palette.WoodFrame);
    }

    private static void DrawRoad(PixelImage img)
    {
        var road = Shape.Polygon(new Vector2(24, 6), new Vector2(40, 6), new Vector2(56, 58), new Vector2(8, 58));
        Outlined(img, road, UiColor.Hex("#BDB29E"));
        // The dashes lengthen downwards (7, 9, 11) with equal gaps of 7, following the road as it
        // widens from 16 to 48 units.
        foreach (var (y, h) in new[] { (12f, 7f), (26f, 9f), (42f, 11f) })
        {
            img.Fill(Shape.Rect(new UiRect(30, y, 4, h)), Palette.Cream);
        }
    }

    private static void DrawBounce(PixelImage img)
    {
        var top = Shape.Polygon(new Vector2(32, 20), new Vector2(50, 29), new Vector2(32, 38), new Vector2(14, 29));
        var left = Shape.Polygon(new Vector2(14, 29), new Vector2(32, 38), new Vector2(32, 56), new Vector2(14, 47));
        var right = Shape.Polygon(new Vector2(32, 38), new Vector2(50, 29), new Vector2(50, 47), new Vector2(32, 56));
        // The three faces share one rim, filled before any of them; outlining them one by one
        // would lay ink over the neighbouring faces.
        img.Fill(top.Union(left).Union(right).Grow(2.5f), Ink);
        img.Fill(top, UiColor.Hex("#CF7A4B"));
        img.Fill(left, UiColor.Hex("#EBD3A6"));
        img.Fill(right, UiColor.Hex("#C9AF82"));
        img.Fill(Shape.Line(new Vector2(22, 8), new Vector2(22, 14), 3), Ink);
        img.Fill(Shape.Line(new Vector2(32, 4), new Vector2(32, 12), 3), Ink);
        img.Fill(Shape.Line(new Vector2(42, 8), new Vector2(42, 14), 3), Ink);
    }

    private static void DrawCloud(PixelImage img)
    {
        var cloud = Shape.Circle(new Vector2(22, 38), 11).Union(Shape.Circle(new Vector2(34, 28), 14)).Union(Shape.Circle(new Vector2(46, 38), 10))
            .Union(Shape.RoundedRect(new UiRect(12, 34, 44, 14), 7));
        Outlined(img, cloud, Palette.Cream);
        img.Fill(Shape.RoundedRect(new UiRect(16, 42, 36, 5), 2.5f), UiColor.Hex("#D4E5EA"));
    }

    private static void DrawGlobe(PixelImage img)
    {
        var c = new Vector2(32);
        Outlined(img, Shape.Circle(c, 24), UiColor.Hex("#6BB3C9"));
        img.Fill(Shape.Ellipse(new Vector2(24, 26), 9, 11), UiColor.Hex("#86AE50"));
        img.Fill(Shape.Ellipse(new Vector2(42, 40), 8, 9), UiColor.Hex("#86AE50"));
        // Inks the rim again over sea and land, thickening it inwards to radius 22.
        img.Fill(Shape.Ring(c, 22, 24.5f), Ink);
        img.Fill(Shape.Rect(new UiRect(9, 31, 46, 2)), Ink.WithAlpha(0.6f));
        // With an inner radius of 0 the ring has no hole and becomes a dot.
        img.Fill(Shape.Ring(c, 0, 1.5f), Ink);
    }

    private static void DrawScreen(PixelImage img)
    {
        Outlined(img, Shape.RoundedRect(new UiRect(8, 10, 48, 34), 5), Palette.WoodFrame);
        img.Fill(Shape.Rect(new UiRect(13, 15, 38, 24)), UiColor.Hex("#BFDDE8"));
        img.Fill(Shape.Polygon(new Vector2(13, 39), new Vector2(26, 25), new Vector2(34, 32), new Vector2(40, 27), new Vector2(51, 39)), UiColor.Hex("#86AE50"));
        img.Fill(Shape.Circle(new Vector2(42, 21), 3.5f), Palette.Coin);
        // The stand starts at y = 44, where the frame ends, so its ink reaches up to 41.5 and
        // marks the joint without touching the picture, which ends at 39.
        Outlined(img, Shape.Rect(new UiRect(28, 44, 8, 6)).Union(Shape.RoundedRect(new UiRect(18, 50, 28, 5), 2.5f)), Palette.WoodFrameDark);
    }

    private static void DrawSlash(PixelImage img)
    {
        var slash = Shape.Line(new Vector2(12, 12), new Vector2(52, 52), 8);
        img.Fill(slash.Grow(2.5f), Ink);
        img.Fill(slash, Palette.ButtonRed);
    }

    private static void DrawBell(PixelImage img)
    {
        var bell = Shape.Polygon(new Vector2(32, 8), new Vector2(44, 16), new Vector2(46, 38), new Vector2(54, 46), new Vector2(10, 46), new Vector2(18, 38), new Vector2(20, 16))
            .Union(Shape.Circle(new Vector2(32, 16), 12));
        Outlined(img, bell, Palette.Coin);
        // Drawn after the bell, so the clapper's rim cuts into the bell's lower edge; the other
        // way round the bell's ink would hide the clapper's top.
        Outlined(img, Shape.Circle(new Vector2(32, 52), 5), UiColor.Hex("#C58F2C"));
        img.Fill(Shape.Ellipse(new Vector2(26, 22), 3, 6), UiColor.Hex("#FFF1B8"));
    }

    private static void DrawHeart(PixelImage img)
    {
        // The triangle's upper corners lie almost on the circles: at y = 29 a circle of radius 12
        // around (22, 24) reaches x = 11.1, so the sides run on without a step.
        var heart = Shape.Circle(new Vector2(22, 24), 12).Union(Shape.Circle(new Vector2(42, 24), 12))
            .Union(Shape.Polygon(new Vector2(11, 29), new Vector2(53, 29), new Vector2(32, 54)));
        Outlined(img, heart, Palette.ButtonRed);
        img.Fill(Shape.Circle(new Vector2(19, 21), 4), Palette.Cream.WithAlpha(0.8f));
    }

    private static void DrawScroll(PixelImage img)
    {
        Outlined(img, Shape.Rect(new UiRect(14, 12, 36, 40)), Palette.Parchment);
        // The rollers follow the sheet because each covers 4 units of its end, and the sheet seems
        // to wind into them.
        Outlined(img, Shape.RoundedRect(new UiRect(10, 8, 44, 8), 4), Palette.WoodFrame);
        Outlined(img, Shape.RoundedRect(new UiRect(10, 48, 44, 8), 4), Palette.WoodFrame);
        foreach (var y in new[] { 22f, 30f, 38f })
        {
            img.Fill(Shape.Rect(new UiRect(20, y, 24, 3)), Palette.InkSoft);
        }
    }
}
