/*
 * Draws the interface sprites pixel by pixel and serves them by name from atlases. UiSprites.For
 * returns a cached atlas, and on a miss CreateAtlas fills one from All. All takes its list from a
 * process-wide cache keyed by the current UiKit.Colors object, and BuildSources fills that cache
 * through the Draw methods. These paint shapes onto a PixelImage from back to front, later fills
 * covering earlier ones, and Make pairs the pixels with a slice border. A runtime's atlas is
 * cached under a fixed key that leaves the colours out, so set UiKit.Colors before the first call
 * of For.
 */
namespace Burgmark.Engine.UI;

/// <summary>
/// The interface kit's sprites, drawn by code in the kit's colours (<see cref="UiKit.Colors"/>): nine-sliced panels, cards
/// and buttons, the close cross, stars, the ring and the pointing hand. Pixels are made once per process for each set of
/// colours and packed into an atlas per runtime.
/// </summary>
public static class UiSprites
{
    /// <summary>
    /// These names are the keys that BuildSources stores and UiKit looks up. A new constant also
    /// needs an entry in BuildSources, otherwise Source throws for it.
    /// </summary>
    public const string Panel = "Panel";
    public const string Shadow = "Shadow";
    public const string Ribbon = "Ribbon";
    public const string Card = "Card";
    public const string CardHeader = "CardHeader";
    public const string Pill = "Pill";
    public const string Disc = "Disc";
    public const string Ring = "Ring";
    public const string Cross = "Cross";
    public const string Star = "Star";
    public const string StarEmpty = "StarEmpty";
    public const string Check = "Check";
    public const string Play = "Play";
    public const string Knob = "Knob";
    public const string Hand = "Hand";

    /// <summary>A white gable triangle, apex at the top centre, to be tinted (the loading screen's roofs).</summary>
    public const string Gable = "Gable";
    /// <summary>
    /// The button faces share one size, shape and border and differ in colour alone, so UiKit can
    /// swap in the grey face of a disabled button without the outline moving.
    /// </summary>
    public const string ButtonGreen = "Button_Green";
    public const string ButtonGold = "Button_Gold";
    public const string ButtonBlue = "Button_Blue";
    public const string ButtonRed = "Button_Red";
    public const string ButtonGrey = "Button_Grey";

    /// <summary>
    /// Keys compare by reference, so two KitColors objects with equal values get separate lists.
    /// GetOrAdd may run its factory twice when threads race, but it stores one Lazy, and that runs
    /// BuildSources once. An exception thrown there is cached too and comes back on later reads for
    /// the same colours.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<KitColors, Lazy<IReadOnlyList<SpriteSource>>> Sources = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Atlases for callers without a runtime, one per colours object. Nothing removes them, so they
    /// live as long as the process.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<KitColors, SpriteAtlas> DetachedAtlases = new(ReferenceEqualityComparer.Instance);

    /// <summary>The atlas of a runtime, made on first use in the kit's colours of that moment.</summary>
    public static SpriteAtlas For(GameRuntime? runtime) =>
        runtime is null ? DetachedAtlases.GetOrAdd(UiKit.Colors, _ => CreateAtlas()) : runtime.Resources.GetOrCreate("UI/SpriteAtlas", CreateAtlas);

    /// <summary>A fresh atlas holding every sprite of the kit, in the kit's colours.</summary>
    public static SpriteAtlas CreateAtlas()
    {
        var atlas = new SpriteAtlas(1024);
        foreach (var s in All)
        {
            atlas.Add(s.Name, s.Width, s.Height, s.Rgba, s.Border);
        }

        return atlas;
    }

    /// <summary>The pixels of one sprite of the kit in the kit's colours (tests look at them).</summary>
    public static SpriteSource Source(string name) =>
        All.FirstOrDefault(s => s.Name == name) ?? throw new ArgumentException($"UiSprites.Source: no sprite '{name}'", nameof(name));

    /// <summary>Every sprite of the kit, in the kit's colours.</summary>
    public static IReadOnlyList<SpriteSource> All =>
        Sources.GetOrAdd(UiKit.Colors, c => new Lazy<IReadOnlyList<SpriteSource>>(() => BuildSources(c))).Value;

    /// <summary>
    /// Takes its colours from the parameter and not from UiKit.Colors, because the Lazy may run
    /// after that property has changed and the list must match the key it is stored under.
    /// </summary>
    private static List<SpriteSource> BuildSources(KitColors kit)
    {
        // A border has to contain the parts that must not stretch. The ribbon's tails and folds
        // lie within x 0 to 24 and 232 to 256, inside its 40 pixel ends. The pill's 24 on each
        // side use up all 48 pixels and leave no middle. UiKit.AddImage slices the sprites that
        // have a border and draws the others whole.
        var list = new List<SpriteSource>
        {
            Make(Panel, DrawPanel(kit), new Vector4(32)),
            Make(Shadow, DrawShadow(kit), new Vector4(48)),
            Make(Ribbon, DrawRibbon(kit), new Vector4(40, 0, 40, 0)),
            Make(Card, DrawRounded(48, 48, 16), new Vector4(16)),
            Make(CardHeader, DrawCardHeader(), new Vector4(16, 4, 16, 16)),
            Make(Pill, DrawRounded(48, 48, 24), new Vector4(24)),
            Make(Disc, DrawDisc(64), Vector4.Zero),
            Make(Ring, DrawRing(), Vector4.Zero),
            Make(Cross, DrawCross(kit), Vector4.Zero),
            Make(Star, DrawStar(kit, kit.Star, true), Vector4.Zero),
            Make(StarEmpty, DrawStar(kit, kit.StarEmpty, false), Vector4.Zero),
            Make(Check, DrawCheck(kit), Vector4.Zero),
            Make(Play, DrawPlay(kit), Vector4.Zero),
            Make(Knob, DrawKnob(kit), Vector4.Zero),
            Make(Hand, DrawHand(kit), Vector4.Zero),
            Make(Gable, DrawGable(), Vector4.Zero),
            Make(ButtonGreen, DrawButton(kit, kit.ButtonGreen, kit.ButtonGreenDark), new Vector4(20)),
            Make(ButtonGold, DrawButton(kit, kit.ButtonGold, kit.ButtonGoldDark), new Vector4(20)),
            Make(ButtonBlue, DrawButton(kit, kit.ButtonBlue, kit.ButtonBlueDark), new Vector4(20)),
            Make(ButtonRed, DrawButton(kit, kit.ButtonRed, kit.ButtonRedDark), new Vector4(20)),
            Make(ButtonGrey, DrawButton(kit, kit.ButtonGrey, kit.ButtonGreyDark), new Vector4(20)),
        };
        return list;
    }

    /// <summary>
    /// Reads the size from the image, so it is stated once, in the Draw method.
    /// </summary>
    private static SpriteSource Make(string name, PixelImage image, Vector4 border) => new(name, image.Width, image.Height, image.ToRgba(), border);

    // ---- kit ----

    private static PixelImage DrawPanel(KitColors kit)
    {
        // Nested rectangles leave rings of the earlier colour: 2 pixels of dark frame, 6 of frame,
        // then 1 of darkened panel as an inner edge. The innermost corner curve ends at 9 + 17 =
        // 26, inside the border of 32.
        var img = new PixelImage(96, 96);
        img.Fill(Shape.RoundedRect(new UiRect(0, 0, 96, 96), 24), kit.PanelFrameDark);
        img.Fill(Shape.RoundedRect(new UiRect(2, 2, 92, 92), 22), kit.PanelFrame);
        img.Fill(Shape.RoundedRect(new UiRect(8, 8, 80, 80), 18), kit.Panel.Scaled(0.92f));
        img.Fill(Shape.RoundedRect(new UiRect(9, 9, 78, 78), 17), kit.Panel);
        return img;
    }

    private static PixelImage DrawShadow(KitColors kit)
    {
        var img = new PixelImage(128, 128);
        // The margin of 24 gives the soft edge room to fade. It equals the 24 by which
        // UiKit.AddShadow extends its node past the window, so change both together. Margin plus
        // corner radius, 24 + 24, gives the border of 48.
        img.Fill(Shape.RoundedRect(new UiRect(24, 24, 80, 80), 24), kit.Outline, softness: 16f);
        return img;
    }

    private static PixelImage DrawRibbon(KitColors kit)
    {
        var img = new PixelImage(256, 64);
        // The band covers y 4 to 50, which leaves 4 rows above and 14 below. UiKit.AddRibbon
        // insets the title by the same 4/64 and 14/64 of the height, so moving the band means
        // changing those too.
        var band = Shape.Rect(new UiRect(16, 4, 224, 46));
        var leftTail = Shape.Polygon(new Vector2(3, 16), new Vector2(24, 16), new Vector2(24, 58), new Vector2(13, 50), new Vector2(3, 58));
        var rightTail = Shape.Polygon(new Vector2(253, 16), new Vector2(253, 58), new Vector2(243, 50), new Vector2(232, 58), new Vector2(232, 16));
        // The outline goes first, as one grown silhouette, so just its 2 pixel rim stays visible.
        // The band comes after the tails and folds to hide their upper parts.
        img.Fill(band.Union(leftTail).Union(rightTail).Grow(2), kit.Outline);
        img.Fill(leftTail, kit.RibbonDark);
        img.Fill(rightTail, kit.RibbonDark);
        img.Fill(Shape.Polygon(new Vector2(16, 50), new Vector2(24, 50), new Vector2(24, 58)), kit.RibbonDark.Scaled(0.8f));
        img.Fill(Shape.Polygon(new Vector2(232, 50), new Vector2(240, 50), new Vector2(232, 58)), kit.RibbonDark.Scaled(0.8f));
        img.Fill(band, kit.Ribbon);
        img.Fill(band.Intersect(Shape.Rect(new UiRect(0, 0, 256, 13))), kit.Ribbon.Lightened(0.15f));
        return img;
    }

    /// <summary>One white shape, to be tinted where it is used.</summary>
    private static PixelImage DrawWhite(int w, int h, Shape shape)
    {
        var img = new PixelImage(w, h);
        img.Fill(shape, UiColor.White);
        return img;
    }

    private static PixelImage DrawRounded(int w, int h, float radius) => DrawWhite(w, h, Shape.RoundedRect(new UiRect(0, 0, w, h), radius));

    /// <summary>
    /// The rounded shape is 40 tall and the image 32, so its lower edge is cut off and the header
    /// ends straight. The clip overshoots the left, right and top by 1, which keeps its own edges
    /// off the visible ones, and stops at y 32.
    /// </summary>
    private static PixelImage DrawCardHeader() =>
        DrawWhite(48, 32, Shape.RoundedRect(new UiRect(0, 0, 48, 40), 16, 16, 0, 0).Intersect(Shape.Rect(new UiRect(-1, -1, 50, 33))));

    private static PixelImage DrawGable() => DrawWhite(96, 48, Shape.Polygon(new Vector2(0, 48), new Vector2(48, 0), new Vector2(96, 48)));

    private static PixelImage DrawDisc(int size) => DrawWhite(size, size, Shape.Circle(new Vector2(size * 0.5f), size * 0.5f));

    /// <summary>
    /// The outer radius is half the square, so the ring touches the sides; its band is 36 - 28 = 8
    /// wide.
    /// </summary>
    private static PixelImage DrawRing() => DrawWhite(72, 72, Shape.Ring(new Vector2(36), 28, 36));

    /// <summary>A round badge filling a square: a disc of <paramref name="fill"/> inside an outline <paramref name="ring"/> wide.</summary>
    private static PixelImage DrawBadge(KitColors kit, int size, float ring, UiColor fill, out Vector2 centre)
    {
        // The outline disc fills the square and the smaller one covers all but its rim: size 72
        // with ring 3 gives radii 36 and 33. The centre is handed back for callers that draw more
        // around it.
        var img = new PixelImage(size, size);
        centre = new Vector2(size * 0.5f);
        img.Fill(Shape.Circle(centre, size * 0.5f), kit.Outline);
        img.Fill(Shape.Circle(centre, (size * 0.5f) - ring), fill);
        return img;
    }

    private static PixelImage DrawButton(KitColors kit, UiColor main, UiColor dark)
    {
        var img = new PixelImage(64, 64);
        img.Fill(Shape.RoundedRect(new UiRect(0, 0, 64, 64), 20), kit.Outline);
        img.Fill(Shape.RoundedRect(new UiRect(2, 2, 60, 60), 18), dark);
        // The face ends at y 56 and the dark shape at 62, which leaves a 6 pixel lip below.
        // UiKit.CreateButton raises the label by 3, half of that, to centre it on the face.
        var face = Shape.RoundedRect(new UiRect(2, 2, 60, 54), 18);
        img.Fill(face, main);
        img.Fill(face.Intersect(Shape.Rect(new UiRect(0, 0, 64, 2 + (54 * 0.35f)))), main.Lightened(0.12f));
        return img;
    }

    private static PixelImage DrawCross(KitColors kit)
    {
        var img = DrawBadge(kit, 72, 3, kit.ButtonRedDark, out var c);
        // Moved up by 2 with radius 31, the face meets the top of the dark disc at y 3 but ends at
        // 65 where the disc ends at 69, leaving a 4 pixel lip. The strokes below cross at (36,
        // 34), the centre of the face and not of the badge.
        var face = Shape.Circle(c - new Vector2(0, 2), 31);
        img.Fill(face, kit.ButtonRed);
        img.Fill(face.Intersect(Shape.Rect(new UiRect(0, 0, 72, 24))), kit.ButtonRed.Lightened(0.12f));
        img.Fill(Shape.Line(new Vector2(25, 23), new Vector2(47, 45), 9), kit.Light);
        img.Fill(Shape.Line(new Vector2(47, 23), new Vector2(25, 45), 9), kit.Light);
        return img;
    }

    private static PixelImage DrawStar(KitColors kit, UiColor fill, bool lit)
    {
        var img = new PixelImage(64, 64);
        var star = Shape.Star(new Vector2(32, 34), 29, 13);
        img.Fill(star.Grow(2), kit.Outline);
        img.Fill(star, fill);
        // The lit and empty stars share their outline, so one can replace the other in place.
        // Intersecting with the star keeps the gloss off the outline.
        if (lit)
        {
            img.Fill(star.Intersect(Shape.Circle(new Vector2(24, 24), 9)), fill.Lightened(0.45f));
        }

        return img;
    }

    private static PixelImage DrawCheck(KitColors kit)
    {
        var img = DrawBadge(kit, 48, 2, kit.ButtonGreen, out _);
        // Both strokes meet at (21, 32), so the union is one unbroken tick.
        img.Fill(Shape.Line(new Vector2(14, 25), new Vector2(21, 32), 6).Union(Shape.Line(new Vector2(21, 32), new Vector2(34, 17), 6)), kit.Light);
        return img;
    }

    private static PixelImage DrawPlay(KitColors kit)
    {
        var img = DrawBadge(kit, 64, 2, kit.Light, out _);
        // The corners average to x (25 + 46 + 25) / 3 = 32, so the triangle balances on the
        // badge's centre although its box lies to the right.
        img.Fill(Shape.Polygon(new Vector2(25, 18), new Vector2(46, 32), new Vector2(25, 46)), kit.ButtonBlue);
        return img;
    }

    private static PixelImage DrawKnob(KitColors kit)
    {
        var img = new PixelImage(48, 48);
        var c = new Vector2(24);
        img.Fill(Shape.Circle(c, 24), kit.Outline);
        // The rim is shifted down and the knob up, so the rim shows 3 pixels at the bottom (47
        // against 44) and nothing at the top.
        img.Fill(Shape.Circle(c + new Vector2(0, 1), 22), kit.KnobRim);
        img.Fill(Shape.Circle(c - new Vector2(0, 1), 21), kit.Knob);
        img.Fill(Shape.Circle(c - new Vector2(0, 1), 14), kit.KnobShine);
        return img;
    }

    private static PixelImage DrawHand(KitColors kit)
    {
        var img = new PixelImage(96, 96);
        var finger = Shape.Line(new Vector2(38, 12), new Vector2(38, 52), 15);
        var palm = Shape.RoundedRect(new UiRect(30, 40, 38, 36), 11);
        var thumb = Shape.Line(new Vector2(31, 56), new Vector2(21, 46), 13);
        var knuckles = Shape.Line(new Vector2(50, 45), new Vector2(64, 45), 12).Union(Shape.Line(new Vector2(50, 56), new Vector2(66, 56), 12));
        var cuff = Shape.RoundedRect(new UiRect(32, 72, 36, 16), 4);
        var glove = finger.Union(palm).Union(thumb).Union(knuckles);
        // Growing the union of all parts gives one outline around the whole hand, with no lines
        // where fingers and palm join.
        img.Fill(glove.Union(cuff).Grow(3), kit.Outline);
        img.Fill(glove, kit.Light);
        // The knuckle strokes span y 39 to 51 and 50 to 62 and merge into one light patch; this
        // thin shade at 50.5 separates them again.
        img.Fill(Shape.Line(new Vector2(50, 50.5f), new Vector2(64, 50.5f), 1.5f), kit.Light.Scaled(0.8f));
        // Comes after the glove because the palm reaches down to y 76 and the cuff, starting at
        // 72, must cover its end.
        img.Fill(cuff, kit.Ribbon);
        img.Fill(cuff.Intersect(Shape.Rect(new UiRect(0, 72, 96, 5))), kit.Ribbon.Lightened(0.15f));
        return img;
    }
}

/// <summary>The pixels of one sprite of the kit: straight-alpha RGBA rows from the top, and its nine-slice border.</summary>
public sealed record SpriteSource(string Name, int Width, int Height, byte[] Rgba, Vector4 Border);
