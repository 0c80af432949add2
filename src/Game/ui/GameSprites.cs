/*
 * Draws the game's own interface pictures in code and puts them, by name, into the running game's
 * sprite atlas. One lazy list shared by the whole process holds the finished pictures, so they are
 * drawn once, either ahead of time on a worker thread or when Install first needs them. Install
 * fills an atlas and links the per-currency names to the currency icons, and Find goes through
 * Install before it looks a name up. The pictures are built from back to front, mostly a dark
 * silhouette with colours laid over it. The small buildings place their walls, openings and roofs
 * through the projection in Iso.
 */
using Burgmark.Game.Kernel;

namespace Burgmark.Game.UI;

/// <summary>
/// The game's own sprites beside the interface kit: the pictures each specialization names (by the names its record
/// carries, "Icon.Wood.MarketItem" and so on), the head-up display's round buttons, badges and glyphs, the long-tap
/// ring and the fixed backgrounds behind sub-windows. All are drawn by code in the kit's sticker style and added to the
/// running game's interface atlas once.
/// </summary>
public static class GameSprites
{
    /// <summary>
    /// Install looks for this name to tell whether an atlas has been filled, so it must stay in the
    /// list DrawAll builds. Without it each call would add the sprites again.
    /// </summary>
    public const string RoundButton = "Hud.RoundButton";
    public const string BinButton = "Hud.BinButton";
    public const string Badge = "Hud.Badge";
    public const string RingTrack = "Hud.RingTrack";
    public const string RingFill = "Hud.RingFill";
    public const string FillLine = "Hud.FillLine";
    public const string Chip = "Hud.Chip";
    public const string House = "Icon.House";
    public const string Map = "Icon.Map";
    public const string Gear = "Icon.Gear";
    public const string Hourglass = "Icon.Hourglass";
    public const string Gift = "Icon.Gift";
    public const string Plus = "Icon.Plus";
    public const string MarketIngame = "Icon.Market.Ingame";
    public const string Block = "Icon.Block";
    public const string Crate = "Icon.Crate";
    public const string NodeFilled = "Node.Filled";
    public const string NodeEmpty = "Node.Empty";
    public const string GlobalMapBlurBackground = "Background.GlobalMap";
    public const string SettingsBlurBackground = "Background.Settings";
    public const string DefaultBlurBackground = "Background.Default";

    /// <summary>
    /// The outline colour of nearly all the pictures, read from the palette once, when this class
    /// is first initialised.
    /// </summary>
    private static readonly UiColor Ink = Palette.Outline;
    /// <summary>
    /// Holds the method, not its result, so nothing is drawn while the static fields are being set.
    /// The building colours further down are initialised after this field and are ready by the time
    /// the value is asked for. Lazy in this form lets one thread draw while others wait, and keeps
    /// an exception from the drawing to throw it again at each later request.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<(string Name, PixelImage Image, Vector4 Border)>> Drawn = new(DrawAll);

    /// <summary>The record field's sprite name for a currency, e.g. "Icon.Wood.MarketItem".</summary>
    public static string SpecializationSprite(Currency currency, string kind) => "Icon." + currency + "." + kind;

    /// <summary>Adds the game's sprites to the running game's interface atlas (once) and returns the atlas.</summary>
    public static SpriteAtlas Install(GameRuntime? runtime)
    {
        Palette.Install();
        var atlas = UiSprites.For(runtime);
        // The atlas itself shows whether the work is done; no separate flag is kept. If
        // UiSprites.For hands out a new atlas, it is filled too, from the pictures already drawn.
        if (atlas.TryGet(RoundButton, out _))
        {
            return atlas;
        }

        CurrencyIcons.AddTo(atlas);

        // Asking for the value draws the pictures here if nothing has started them, or waits for a
        // worker that is still drawing.
        foreach (var (name, image, border) in Drawn.Value)
        {
            atlas.Add(name, image, border);
        }

        // These names get no picture of their own: for each currency all three are registered
        // against one icon. "Icon.Wood.MarketItem", "Icon.Wood.Dashboard" and
        // "Icon.Wood.OnBuilding" all lead to the icon name of Currency.Wood. The kinds that do
        // have pictures, such as "Ingame", come from DrawAll.
        foreach (var currency in Enum.GetValues<Currency>())
        {
            var icon = CurrencyIcons.IconName(currency);
            foreach (var kind in new[] { "MarketItem", "Dashboard", "OnBuilding" })
            {
                atlas.RegisterSpriteAsset(SpecializationSprite(currency, kind), icon);
            }
        }

        return atlas;
    }

    /// <summary>
    /// Starts drawing the game's sprites on a worker thread, once per process: they are pictures of fixed shapes and
    /// colours, so the loading screen can have them drawn while it waits, and <see cref="Install"/> then finds them done
    /// (or waits for the drawing under way). A drawing that fails fails again where <see cref="Install"/> asks for it.
    /// </summary>
    public static void DrawInBackground()
    {
        Drawn.StartInBackground();

        // The world map, the windows' glyphs, the guide and the currency icons are drawn the same way, each on its own.
        WorldMapSprites.DrawInBackground();
        WindowSprites.DrawInBackground();
        Tutorial.TutorialSprites.DrawInBackground();
        CurrencyIcons.DrawInBackground();
    }

    /// <summary>A sprite of the atlas by name, or by the name of a sprite asset; null (logged once) when there is neither.</summary>
    public static Sprite? Find(GameRuntime? runtime, string? name)
    {
        // An empty name leaves before Install, so asking for nothing does not set off the drawing.
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        // Filling the atlas first means a caller may look a sprite up without having called
        // Install.
        var atlas = Install(runtime);
        // A sprite added under this very name wins; the names of sprite assets are tried after it.
        if (atlas.TryGet(name, out var sprite))
        {
            return sprite;
        }

        return atlas.ResolveSpriteAsset(name, 0);
    }

    /// <summary>
    /// Works in two stages: it first gathers a name, a drawing function and a border for each
    /// sprite, then runs the functions in parallel. A drawing function must therefore keep to its
    /// own new image and only read the shared colours.
    /// </summary>
    private static List<(string, PixelImage, Vector4)> DrawAll()
    {
        // No function runs while the list is built. The borders belong to the shape of their
        // picture: FillLine is 16 wide with 4 at either end, which leaves 8 in the middle, and
        // Chip is 64 by 56 with 24 on each side, which leaves 16 by 8.
        var list = new List<(string Name, Func<PixelImage> Draw, Vector4 Border)>
        {
            (RoundButton, () => DrawRoundButton(), Vector4.Zero),
            (BinButton, () => DrawBinButton(), Vector4.Zero),
            (Badge, () => DrawBadge(), Vector4.Zero),
            (RingTrack, () => DrawRing(Ink.WithAlpha(0.5f)), Vector4.Zero),
            (RingFill, () => DrawRing(Palette.Coin), Vector4.Zero),
            (FillLine, () => DrawFillLine(), new Vector4(4, 0, 4, 0)),
            (Chip, () => DrawChip(), new Vector4(24)),
            (House, () => Glyph(DrawHouseGlyph), Vector4.Zero),
            (Map, () => Glyph(DrawMapGlyph), Vector4.Zero),
            (Gear, () => Glyph(DrawGearGlyph), Vector4.Zero),
            (Hourglass, () => Glyph(DrawHourglassGlyph), Vector4.Zero),
            (Gift, () => Glyph(DrawGiftGlyph), Vector4.Zero),
            (Plus, () => Glyph(DrawPlusGlyph), Vector4.Zero),
            (MarketIngame, () => Glyph(DrawMarketStall), Vector4.Zero),
            (Block, () => Glyph(DrawBlockGlyph), Vector4.Zero),
            (Crate, () => Glyph(DrawCrateGlyph), Vector4.Zero),
            (NodeEmpty, () => DrawNode(false), Vector4.Zero),
            (NodeFilled, () => DrawNode(true), Vector4.Zero),
            (GlobalMapBlurBackground, () => DrawBackground(Palette.Parchment, Palette.ParchmentDark, UiColor.Hex("#6BB3C9")), Vector4.Zero),
            (SettingsBlurBackground, () => DrawBackground(UiColor.Hex("#BFDDE8"), Palette.Parchment, Palette.Cream), Vector4.Zero),
            (DefaultBlurBackground, () => DrawBackground(UiColor.Hex("#D4E5EA"), UiColor.Hex("#9BC061"), Palette.Cream), Vector4.Zero),
        };

        foreach (var currency in Enum.GetValues<Currency>())
        {
            // Both accent and currency are new variables in each turn of the loop, so the
            // functions stored here keep the values of their own currency although they run later.
            var accent = Accent(currency);
            list.Add((SpecializationSprite(currency, "OnBuildingBack"), () => DrawBuildingBack(accent), Vector4.Zero));
            list.Add((SpecializationSprite(currency, "MarketHeader"), () => DrawHeader(accent), new Vector4(16, 4, 16, 16)));
            list.Add((SpecializationSprite(currency, "Ingame"), () => Glyph(img => DrawIngameBuilding(img, currency)), Vector4.Zero));
        }

        // Each picture stands alone: they are drawn side by side, and listed in their own order.
        var images = new PixelImage[list.Count];
        // Each turn writes its own slot of the array, so no lock is needed and the order in which
        // the drawings finish does not matter. Parallel.For returns when all are done; exceptions
        // thrown by the drawings come out of it inside an AggregateException.
        Parallel.For(0, list.Count, i => images[i] = list[i].Draw());
        return list.Select((e, i) => (e.Name, images[i], e.Border)).ToList();
    }

    /// <summary>The accent colour of a currency's icon, headers and income text.</summary>
    public static UiColor Accent(Currency currency) => currency switch
    {
        Currency.Soft => Palette.Coin,
        Currency.Hard => CurrencyIcons.Amethyst,
        Currency.Bread => CurrencyIcons.Crust,
        Currency.Meat => CurrencyIcons.Ham,
        Currency.Steel => CurrencyIcons.Steel,
        Currency.Wood => CurrencyIcons.Lumber,
        _ => CurrencyIcons.Granite,
    };

    // ---- the kit pieces ----

    private static PixelImage Glyph(Action<PixelImage> draw)
    {
        // The image has 128 pixels a side but the glyphs are written on a 64-unit grid, and a
        // design scale of 2 joins the two: the centre (32, 32) lands on pixel (64, 64).
        var img = new PixelImage(128, 128) { DesignScale = 2f };
        draw(img);
        return img;
    }

    /// <summary>
    /// Stacks discs from the largest to the smallest, so each later one leaves just a rim of the
    /// one before. The order matters, as a larger disc painted later would hide the rest.
    /// </summary>
    private static PixelImage DrawRoundButton()
    {
        var img = new PixelImage(128, 128);
        var c = new Vector2(64);
        img.Fill(Shape.Circle(c, 64), Ink);
        img.Fill(Shape.Circle(c, 62), Palette.WoodFrameDark);
        // Raised by 2, this disc leaves the dark wood 1 pixel wide at the top (2 to 3) and 5 at
        // the bottom (121 to 126), which gives the button its thickness.
        img.Fill(Shape.Circle(c - new Vector2(0, 2), 59), Palette.WoodFrame);
        // The light falls on the upper part of the frame: a thin ring on the frame's outer edge,
        // cut off below row 48.
        img.Fill(Shape.Ring(c - new Vector2(0, 2), 56, 59).Intersect(Shape.Rect(new UiRect(0, 0, 128, 48))), Palette.WoodFrame.Lightened(0.18f));
        img.Fill(Shape.Circle(c, 50), Palette.Parchment.Scaled(0.9f));
        // Lowered by 1, the face leaves the darker parchment 3 pixels wide at the top and 1 at the
        // bottom, so it looks sunk into the frame.
        img.Fill(Shape.Circle(c + new Vector2(0, 1), 48), Palette.Parchment);
        return img;
    }

    /// <summary>
    /// Layers discs as DrawRoundButton does, then sets the crate on the face.
    /// </summary>
    private static PixelImage DrawBinButton()
    {
        var img = new PixelImage(128, 128);
        var c = new Vector2(64);
        img.Fill(Shape.Circle(c, 64), Ink);
        img.Fill(Shape.Circle(c, 61), Palette.ButtonRedDark);
        // Kept as a shape because the highlight is clipped to it. Raised by 3, it leaves 1 pixel
        // of dark red above and 7 below.
        var face = Shape.Circle(c - new Vector2(0, 3), 57);
        img.Fill(face, Palette.ButtonRed);
        img.Fill(face.Intersect(Shape.Rect(new UiRect(0, 0, 128, 44))), Palette.ButtonRed.Lightened(0.12f));

        // A wooden crate with a lid: the bin.
        var crate = Shape.RoundedRect(new UiRect(38, 50, 52, 44), 4);
        var lid = Shape.RoundedRect(new UiRect(32, 38, 64, 12), 3);
        // The outline is made from crate and lid together. Growing and painting them one by one
        // would draw a dark line across the place where they meet, at row 50.
        img.Fill(crate.Union(lid).Grow(3), Ink);
        img.Fill(crate, Palette.Cream);
        img.Fill(lid, Palette.Cream.Scaled(0.92f));
        // The slats split the crate evenly: it runs from 38 to 90, and 51, 64 and 77 are 13 apart
        // and 13 from either side.
        foreach (var x in new[] { 51f, 64f, 77f })
        {
            img.Fill(Shape.Line(new Vector2(x, 56), new Vector2(x, 88), 4), Palette.ButtonRed.Scaled(0.85f));
        }

        return img;
    }

    private static PixelImage DrawBadge()
    {
        var img = new PixelImage(48, 48);
        var c = new Vector2(24);
        img.Fill(Shape.Circle(c, 24), Ink);
        img.Fill(Shape.Circle(c, 22), Palette.ButtonRedDark);
        // The lighter disc touches the dark red one at the top, both at row 2, and ends at 43
        // against 46 at the bottom, so a shaded edge shows below.
        img.Fill(Shape.Circle(c - new Vector2(0, 1.5f), 20.5f), Palette.ButtonRed);
        return img;
    }

    /// <summary>
    /// Track and fill come from this one method with different colours, so they cover each other
    /// exactly when laid one over the other. The ring is 16 wide and reaches the edges of the
    /// image.
    /// </summary>
    private static PixelImage DrawRing(UiColor color)
    {
        var img = new PixelImage(144, 144);
        img.Fill(Shape.Ring(new Vector2(72), 56, 72), color);
        return img;
    }

    /// <summary>
    /// White, so that a tint can give the line its colour. The corner radius of 4 is half the
    /// height and equals the side borders given in DrawAll, which keep the round ends out of the
    /// part that stretches.
    /// </summary>
    private static PixelImage DrawFillLine()
    {
        var img = new PixelImage(16, 8);
        img.Fill(Shape.RoundedRect(new UiRect(0, 0, 16, 8), 4), UiColor.White);
        return img;
    }

    /// <summary>A light chip: parchment in a wooden rim (tinted red, it warns).</summary>
    private static PixelImage DrawChip()
    {
        // Each layer's radius is half its own height (28 of 56, 26.5 of 53, 23 of 46), so all
        // three are pills and the rims stay even: 1.5 of outline and 3.5 of wood.
        var img = new PixelImage(64, 56);
        img.Fill(Shape.RoundedRect(new UiRect(0, 0, 64, 56), 28), Ink);
        img.Fill(Shape.RoundedRect(new UiRect(1.5f, 1.5f, 61, 53), 26.5f), Palette.WoodFrame);
        img.Fill(Shape.RoundedRect(new UiRect(5, 5, 54, 46), 23), Palette.Parchment);
        return img;
    }

    /// <summary>
    /// Both states share the disc and the pale ring, so switching between them does not move the
    /// outline. An empty node stays dark inside radius 19; a filled one gets a coin-coloured disc
    /// of radius 15 there, with a dark gap of 4 around it.
    /// </summary>
    private static PixelImage DrawNode(bool filled)
    {
        var img = new PixelImage(64, 64);
        var c = new Vector2(32);
        img.Fill(Shape.Circle(c, 27), Ink);
        img.Fill(Shape.Ring(c, 19, 25), Palette.Cream);
        if (filled)
        {
            img.Fill(Shape.Circle(c, 17), Ink);
            img.Fill(Shape.Circle(c, 15), Palette.Coin);
        }

        return img;
    }

    /// <summary>
    /// The picture is a mere 96 by 54, in the ratio 16 to 9. It holds a gradient and soft spots and
    /// no sharp detail, so it can be stretched over a large area.
    /// </summary>
    private static PixelImage DrawBackground(UiColor top, UiColor bottom, UiColor blobs)
    {
        var img = new PixelImage(96, 54);
        for (var y = 0; y < 54; y++)
        {
            // One strip for each row. Dividing by 53, the last row's number, gives 0 for the first
            // row and 1 for the last, so both colours are reached in full. It has to be a float,
            // as whole numbers would give 0 for all rows but the last.
            img.Fill(Shape.Rect(new UiRect(0, y, 96, 1)), UiColor.Lerp(top, bottom, y / 53f));
        }

        // The softness is larger than the radius on all three spots, so they fade into the
        // gradient without a visible edge.
        img.Fill(Shape.Circle(new Vector2(20, 14), 12), blobs.WithAlpha(0.35f), softness: 18f);
        img.Fill(Shape.Circle(new Vector2(70, 22), 15), blobs.WithAlpha(0.3f), softness: 20f);
        img.Fill(Shape.Circle(new Vector2(46, 44), 10), blobs.WithAlpha(0.25f), softness: 16f);
        return img;
    }

    /// <summary>
    /// The accent shows as a band 8 wide between the dark rim and the parchment, and is all that
    /// differs from one currency to the next.
    /// </summary>
    private static PixelImage DrawBuildingBack(UiColor accent)
    {
        var img = new PixelImage(112, 112);
        var c = new Vector2(56);
        img.Fill(Shape.Circle(c, 56), Ink);
        img.Fill(Shape.Circle(c, 52), accent);
        img.Fill(Shape.Circle(c, 44), Palette.Parchment);
        return img;
    }

    private static PixelImage DrawHeader(UiColor accent)
    {
        var img = new PixelImage(48, 32);
        // The rounded shape is 40 high in an image of 32 and is cut at 32, so the strip runs
        // square into whatever lies below it. The cutting rectangle starts at -1 and is 50 wide,
        // which keeps its other three sides off the picture.
        var strip = Shape.RoundedRect(new UiRect(0, 0, 48, 40), 16, 16, 0, 0).Intersect(Shape.Rect(new UiRect(-1, -1, 50, 33)));
        img.Fill(strip, accent);
        // Each stripe leans 34 to the right on its way up, so the first must start left of the
        // image: the one from x = -32 reaches the top edge at x = 2. Starting at 0 would leave the
        // upper left corner without stripes.
        for (var x = -32; x < 48; x += 10)
        {
            img.Fill(strip.Intersect(Shape.Line(new Vector2(x, 34), new Vector2(x + 34, 0), 3)), accent.Lightened(0.1f));
        }

        return img;
    }

    // ---- glyphs on a 64-unit grid ----

    private static void DrawHouseGlyph(PixelImage img)
    {
        var roof = Shape.Polygon(new Vector2(8, 31), new Vector2(32, 10), new Vector2(56, 31));
        var wall = Shape.Rect(new UiRect(15, 29, 34, 25));
        // The glyphs make their outline in this way: join the parts, grow the union and fill it
        // first. Growing each part alone would put dark lines between them.
        img.Fill(roof.Union(wall).Grow(2.5f), Ink);
        img.Fill(wall, Palette.Cream);
        // Painted after the wall because the two overlap from 29 to 31, and the roof has to lie on
        // top.
        img.Fill(roof, Palette.Ribbon);
        img.Fill(Shape.RoundedRect(new UiRect(27, 38, 10, 16), 2), Palette.WoodFrame);
    }

    /// <summary>A small cube seen from above: a light top and two shaded sides.</summary>
    private static void DrawBlockGlyph(PixelImage img)
    {
        // The three faces share the corner (32, 32) and whole edges with each other, so they leave
        // no gap. Moving one point means moving it in each face that uses it.
        var top = Shape.Polygon(new Vector2(32, 8), new Vector2(54, 20), new Vector2(32, 32), new Vector2(10, 20));
        var left = Shape.Polygon(new Vector2(10, 20), new Vector2(32, 32), new Vector2(32, 56), new Vector2(10, 44));
        var right = Shape.Polygon(new Vector2(32, 32), new Vector2(54, 20), new Vector2(54, 44), new Vector2(32, 56));
        img.Fill(top.Union(left).Union(right).Grow(2.5f), Ink);
        img.Fill(top, Palette.Cream);
        img.Fill(left, Palette.ParchmentDark);
        img.Fill(right, Palette.WoodFrame);
    }

    /// <summary>An empty wooden crate, open at the top.</summary>
    private static void DrawCrateGlyph(PixelImage img)
    {
        var box = Shape.Rect(new UiRect(10, 22, 44, 32));
        var rim = Shape.Polygon(new Vector2(10, 22), new Vector2(18, 12), new Vector2(46, 12), new Vector2(54, 22));
        img.Fill(box.Union(rim).Grow(2.5f), Ink);
        // The darker shape above the front board stands for the inside seen through the opening.
        img.Fill(rim, Palette.WoodFrameDark);
        img.Fill(box, Palette.WoodFrame);
        img.Fill(Shape.Rect(new UiRect(10, 32, 44, 3)), Palette.WoodFrameDark);
        img.Fill(Shape.Rect(new UiRect(10, 43, 44, 3)), Palette.WoodFrameDark);
        img.Fill(Shape.Line(new Vector2(14, 50), new Vector2(50, 26), 3f), CurrencyIcons.Lumber);
    }

    private static void DrawMapGlyph(PixelImage img)
    {
        var sheet = Shape.Polygon(new Vector2(8, 16), new Vector2(24, 10), new Vector2(40, 16), new Vector2(56, 10), new Vector2(56, 48), new Vector2(40, 54), new Vector2(24, 48), new Vector2(8, 54));
        img.Fill(sheet.Grow(2.5f), Ink);
        img.Fill(sheet, Palette.Parchment);
        // The sheet folds at x = 24 and x = 40, and the panel between them is shaded. The band is
        // taller than the sheet and is trimmed to its zigzag edges by the intersection.
        img.Fill(sheet.Intersect(Shape.Polygon(new Vector2(24, 0), new Vector2(40, 0), new Vector2(40, 64), new Vector2(24, 64))), Palette.ParchmentDark);
        img.Fill(Shape.Line(new Vector2(14, 42), new Vector2(30, 30), 2.5f).Union(Shape.Line(new Vector2(30, 30), new Vector2(46, 34), 2.5f)), Palette.Ribbon);
        // The pin's tip is at (46, 36) and the route ends at (46, 34), so the pin has to be
        // painted after the route to cover its end.
        img.Fill(Shape.Circle(new Vector2(46, 26), 5).Union(Shape.Polygon(new Vector2(42, 28), new Vector2(50, 28), new Vector2(46, 36))), Palette.ButtonRed);
        img.Fill(Shape.Circle(new Vector2(46, 26), 2), Palette.Cream);
    }

    private static void DrawGearGlyph(PixelImage img)
    {
        var c = new Vector2(32);
        // Declared as Shape so that the loop can store each union back in it.
        Shape gear = Shape.Circle(c, 19);
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // A tooth every 45 degrees, starting at radius 14, well inside the body's 19, so that
            // none comes loose from it. For i = 2 the direction is (0, 1) and the tooth runs from
            // (32, 46) to (32, 57).
            gear = gear.Union(Shape.Line(c + (d * 14), c + (d * 25), 9));
        }

        img.Fill(gear.Grow(2.5f), Ink);
        img.Fill(gear, UiColor.Hex("#A9A196"));
        img.Fill(Shape.Circle(c, 15), UiColor.Hex("#C9C1B2"));
        // The hole is painted and not cut out: a dark disc of radius 9 with a parchment one of
        // radius 7 over it, so what lies behind the icon does not show through.
        img.Fill(Shape.Circle(c, 7).Grow(2), Ink);
        img.Fill(Shape.Circle(c, 7), Palette.Parchment);
    }

    private static void DrawHourglassGlyph(PixelImage img)
    {
        var glass = Shape.Polygon(new Vector2(18, 12), new Vector2(46, 12), new Vector2(34, 32), new Vector2(46, 52), new Vector2(18, 52), new Vector2(30, 32));
        var caps = Shape.RoundedRect(new UiRect(12, 6, 40, 7), 3).Union(Shape.RoundedRect(new UiRect(12, 51, 40, 7), 3));
        img.Fill(glass.Union(caps).Grow(2.5f), Ink);
        img.Fill(glass, Palette.Cream);
        img.Fill(Shape.Polygon(new Vector2(23, 17), new Vector2(41, 17), new Vector2(32, 30)), Palette.Coin);
        img.Fill(Shape.Polygon(new Vector2(32, 38), new Vector2(42, 50), new Vector2(22, 50)), Palette.Coin);
        // The caps overlap the glass by 1 unit at either end (they end at 13 and begin at 51, the
        // glass runs from 12 to 52), so painting them last hides its edges.
        img.Fill(caps, Palette.WoodFrame);
    }

    private static void DrawGiftGlyph(PixelImage img)
    {
        var box = Shape.Rect(new UiRect(12, 28, 40, 26));
        var lid = Shape.Rect(new UiRect(9, 20, 46, 10));
        var bow = Shape.Ellipse(new Vector2(25, 16), 8, 5).Union(Shape.Ellipse(new Vector2(39, 16), 8, 5));
        img.Fill(box.Union(lid).Union(bow).Grow(2.5f), Ink);
        img.Fill(box, Palette.ButtonBlue);
        img.Fill(lid, Palette.ButtonBlue.Lightened(0.15f));
        // The ribbon runs from the top of the lid at 20 to the bottom of the box at 54, so it must
        // follow both of them.
        img.Fill(Shape.Rect(new UiRect(28, 20, 8, 34)), Palette.Coin);
        img.Fill(bow, Palette.Coin);
    }

    private static void DrawPlusGlyph(PixelImage img)
    {
        var c = new Vector2(32);
        img.Fill(Shape.Circle(c, 26), Ink);
        img.Fill(Shape.Circle(c, 23), Palette.ButtonGreen);
        var plus = Shape.Line(new Vector2(20, 32), new Vector2(44, 32), 8).Union(Shape.Line(new Vector2(32, 20), new Vector2(32, 44), 8));
        img.Fill(plus, Palette.Cream);
    }

    // ---- the little buildings on the construction buttons ----

    // Each construction entry shows its own building as the game's camera sees it: the sunny wall on the left, the
    // shaded one on the right, in that style's colours, so a glance tells the house from the bakery, the log cabin and the
    // smithy by silhouette as well as by colour.
    private static readonly UiColor Timber = UiColor.Hex("#6B4A33");
    /// <summary>
    /// Window glass is not darkened on the shaded wall, so these two colours appear as they stand
    /// on either side of a building.
    /// </summary>
    private static readonly UiColor GlassLit = UiColor.Hex("#FFC766");
    private static readonly UiColor GlassDark = UiColor.Hex("#3B4B5E");
    private static readonly UiColor DoorOak = UiColor.Hex("#7B4E2E");
    private static readonly UiColor FrameWhite = UiColor.Hex("#F4EEE2");
    private static readonly UiColor ShutterGreen = UiColor.Hex("#5F8150");
    private static readonly UiColor StoneLight = UiColor.Hex("#C9C1B2");
    private static readonly UiColor Glow = UiColor.Hex("#FFD27A");

    /// <summary>
    /// Picks a building by currency. Wood and Meat share the cabin, Stone and Steel share the
    /// smithy, and a pile of logs or a cut block tells each pair apart. Currency.Hard and any value
    /// added later get the hall.
    /// </summary>
    private static void DrawIngameBuilding(PixelImage img, Currency currency)
    {
        switch (currency)
        {
            case Currency.Soft:
                DrawTimberedHouse(img);
                break;
            case Currency.Bread:
                DrawBakery(img);
                break;
            case Currency.Wood or Currency.Meat:
                DrawLogCabin(img, woodPile: currency == Currency.Wood);
                break;
            case Currency.Stone or Currency.Steel:
                DrawSmithy(img, stoneBlock: currency == Currency.Stone);
                break;
            default:
                DrawHall(img);
                break;
        }
    }

    /// <summary>
    /// A spot on the icon's block in design units: <paramref name="a"/> runs along the sunny (left) wall and
    /// <paramref name="b"/> along the shaded (right) wall, both 0 to 1 from the front corner; <paramref name="h"/> is height.
    /// </summary>
    private static Vector2 Iso(float a, float b, float h) => new(32f - (23f * a) + (23f * b), 58f - (9f * a) - (9f * b) - h);

    /// <summary>A patch of the sunny wall (b = 0) or of the shaded wall (a = 0).</summary>
    private static Shape Face(bool sunny, float u0, float u1, float h0, float h1) => sunny
        ? Shape.Polygon(Iso(u0, 0, h0), Iso(u1, 0, h0), Iso(u1, 0, h1), Iso(u0, 0, h1))
        : Shape.Polygon(Iso(0, u0, h0), Iso(0, u1, h0), Iso(0, u1, h1), Iso(0, u0, h1));

    /// <summary>
    /// The outline of a box as seen on the icon: six corners, from the front foot up the right
    /// side, over the back and down the left side. The near top corner falls inside this hexagon
    /// and is left out. Used for silhouettes, while FillBox paints the faces.
    /// </summary>
    private static Shape BoxShape(float a0, float a1, float b0, float b1, float h0, float h1) =>
        Shape.Polygon(Iso(a0, b0, h0), Iso(a0, b1, h0), Iso(a0, b1, h1), Iso(a1, b1, h1), Iso(a1, b0, h1), Iso(a1, b0, h0));

    /// <summary>A box with its three visible faces in the three tones of the sun.</summary>
    private static void FillBox(PixelImage img, float a0, float a1, float b0, float b1, float h0, float h1, UiColor color, UiColor? top = null)
    {
        // Takes the face at b0 for the sunny side and the one at a0 for the shaded side. The
        // factors 0.98 and 0.74 are the ones used for the house walls, so a chimney matches the
        // masonry below it.
        img.Fill(Shape.Polygon(Iso(a0, b0, h0), Iso(a1, b0, h0), Iso(a1, b0, h1), Iso(a0, b0, h1)), color.Scaled(0.98f));
        img.Fill(Shape.Polygon(Iso(a0, b0, h0), Iso(a0, b1, h0), Iso(a0, b1, h1), Iso(a0, b0, h1)), color.Scaled(0.74f));
        img.Fill(Shape.Polygon(Iso(a0, b0, h1), Iso(a1, b0, h1), Iso(a1, b1, h1), Iso(a0, b1, h1)), top ?? color.Lightened(0.1f));
    }

    /// <summary>A window on a wall: frame, glass (lit or dark), a mullion cross and, when asked, a shutter either side.</summary>
    private static void FillWindow(PixelImage img, bool sunny, float u0, float u1, float h0, float h1, bool lit, UiColor frame, UiColor? shutters = null)
    {
        // Frame and shutters are darkened on the shaded wall to match it. FillDoor uses the same
        // factor.
        var shade = sunny ? 1f : 0.78f;
        var w = u1 - u0;
        if (shutters is { } s)
        {
            // Each shutter is half as wide as the window, so the caller must leave that much wall
            // free: a window from 0.66 to 0.82 takes up 0.58 to 0.90 with its shutters.
            img.Fill(Face(sunny, u0 - (w * 0.5f), u0, h0, h1), s.Scaled(shade));
            img.Fill(Face(sunny, u1, u1 + (w * 0.5f), h0, h1), s.Scaled(shade));
        }

        // The frame is a full patch, 0.8 taller than the window at either end, with the glass
        // painted over its middle. The bars of the cross come last because they lie over the
        // glass.
        img.Fill(Face(sunny, u0, u1, h0 - 0.8f, h1 + 0.8f), frame.Scaled(shade));
        var inset = w * 0.16f;
        // The inset goes by the window's width, 16 percent a side, while the one in height is a
        // fixed 0.6.
        img.Fill(Face(sunny, u0 + inset, u1 - inset, h0 + 0.6f, h1 - 0.6f), lit ? GlassLit : GlassDark);
        var mid = (u0 + u1) * 0.5f;
        var hm = (h0 + h1) * 0.5f;
        img.Fill(Face(sunny, mid - (w * 0.05f), mid + (w * 0.05f), h0, h1), frame.Scaled(shade));
        img.Fill(Face(sunny, u0, u1, hm - 0.4f, hm + 0.4f), frame.Scaled(shade));
    }

    /// <summary>A door on a wall: the leaf in a frame, with a handle.</summary>
    private static void FillDoor(PixelImage img, bool sunny, float u0, float u1, float h1, UiColor leaf, UiColor frame)
    {
        var shade = sunny ? 1f : 0.78f;
        // The frame stands out 0.03 on each side and 1 above, but starts at the ground like the
        // leaf, so there is no sill.
        img.Fill(Face(sunny, u0 - 0.03f, u1 + 0.03f, 0, h1 + 1f), frame.Scaled(shade));
        img.Fill(Face(sunny, u0, u1, 0, h1), leaf.Scaled(shade));
        var mid = (u0 + u1) * 0.5f;
        // A thin darker line down the middle divides the leaf in two.
        img.Fill(Face(sunny, mid - 0.008f, mid + 0.008f, 0.5f, h1 - 0.5f), leaf.Scaled(shade * 0.75f));
        // Positions on either wall are counted from the front corner, so 0.8 puts the handle on
        // the side away from that corner on both walls.
        img.Fill(Shape.Circle(sunny ? Iso(u0 + ((u1 - u0) * 0.8f), 0, h1 * 0.45f) : Iso(0, u0 + ((u1 - u0) * 0.8f), h1 * 0.45f), 0.9f), Palette.Outline);
    }

    /// <summary>
    /// A gable roof whose ridge runs along the sunny wall, its gable over the shaded one: the near slope, the thick eave
    /// board under it and the verge boards round the gable, over the gable triangle in the wall's shaded tone.
    /// </summary>
    private static Shape GableRoof(float wallTop, float rise, float overhang, float board) =>
        Shape.Polygon(
            Iso(1 + overhang, -overhang - 0.02f, wallTop - (rise * 2f * (overhang + 0.02f)) - board),
            Iso(1 + overhang, -overhang - 0.02f, wallTop - (rise * 2f * (overhang + 0.02f))),
            Iso(1 + overhang, 0.5f, wallTop + rise),
            Iso(-overhang, 0.5f, wallTop + rise),
            Iso(-overhang, 1 + overhang + 0.02f, wallTop - (rise * 2f * (overhang + 0.02f))),
            Iso(-overhang, 1 + overhang + 0.02f, wallTop - (rise * 2f * (overhang + 0.02f)) - board),
            Iso(-overhang, 0.5f, wallTop + rise - board),
            Iso(-overhang, -overhang - 0.02f, wallTop - (rise * 2f * (overhang + 0.02f)) - board));

    /// <summary>
    /// Paints the roof whose outline GableRoof gives. Both work out the eave and the ridge from the
    /// same four measures, so a building must pass equal values to the two, and a change to the
    /// geometry belongs in both. It goes from back to front: gable, slope, optional shingle rows,
    /// then the boards that cover the seams.
    /// </summary>
    private static void FillGableRoof(PixelImage img, float wallTop, float rise, float overhang, float board, UiColor wall, UiColor slope, UiColor edge, UiColor? rows = null)
    {
        var o = overhang;
        var e = -o - 0.02f;
        // The slope climbs by rise over half the depth, which is twice rise for a full unit, so
        // beyond the wall it falls by that rate times the overhang. With rise 14 and overhang 0.06
        // this is 28 x 0.08 = 2.24, and an eave over a wall of 20 lies at 17.76.
        var drop = rise * 2f * (o + 0.02f);
        img.Fill(Shape.Polygon(Iso(0, 0, wallTop), Iso(0, 1, wallTop), Iso(0, 0.5f, wallTop + rise)), wall.Scaled(0.74f));
        var near = Shape.Polygon(Iso(-o, e, wallTop - drop), Iso(1 + o, e, wallTop - drop), Iso(1 + o, 0.5f, wallTop + rise), Iso(-o, 0.5f, wallTop + rise));
        img.Fill(near, slope);

        // Darker toward the eave, as the real roofs are.
        img.Fill(near.Intersect(Shape.Polygon(Iso(-o - 0.1f, e, wallTop - drop - 4), Iso(1.2f, e, wallTop - drop - 4), Iso(1.2f, 0.12f, wallTop + (rise * 0.24f)), Iso(-o - 0.1f, 0.12f, wallTop + (rise * 0.24f)))), slope.Scaled(0.9f));
        if (rows is { } r)
        {
            // The rows lie at fixed depths between the eave and the ridge at 0.5.
            foreach (var t in new[] { 0.14f, 0.28f, 0.42f })
            {
                // Finds the height of the slope at depth t, going from the eave at e to the ridge
                // at 0.5. For the log cabin (wall 15, rise 11, overhang 0.1) the eave is at 12.36,
                // and t = 0.14 gives 12.36 + 13.64 x 0.26 / 0.62, about 18.08.
                var h = wallTop - drop + ((wallTop + rise - (wallTop - drop)) * ((t - e) / (0.5f - e)));
                img.Fill(near.Intersect(Shape.Line(Iso(-o, t, h), Iso(1 + o, t, h), 1f)), r);
            }
        }

        // The eave board and the two verge boards, thick and dark.
        img.Fill(Shape.Polygon(Iso(-o, e, wallTop - drop), Iso(1 + o, e, wallTop - drop), Iso(1 + o, e, wallTop - drop - board), Iso(-o, e, wallTop - drop - board)), edge);
        // The three boards darken as they turn from the sun: the full edge colour along the eave,
        // 0.85 on the near verge and 0.7 on the far one.
        img.Fill(Shape.Polygon(Iso(-o, e, wallTop - drop), Iso(-o, 0.5f, wallTop + rise), Iso(-o, 0.5f, wallTop + rise - board), Iso(-o, e, wallTop - drop - board)), edge.Scaled(0.85f));
        img.Fill(Shape.Polygon(Iso(-o, 0.5f, wallTop + rise), Iso(-o, 1 + o + 0.02f, wallTop - drop), Iso(-o, 1 + o + 0.02f, wallTop - drop - board), Iso(-o, 0.5f, wallTop + rise - board)), edge.Scaled(0.7f));
        img.Fill(Shape.Line(Iso(1 + o, 0.5f, wallTop + rise), Iso(-o, 0.5f, wallTop + rise), 1f), slope.Lightened(0.12f));
    }

    /// <summary>
    /// The silhouette of a building's body, which fills the whole footprint. For a height of 20 the
    /// front foot is at (32, 58), the right side runs from (55, 49) up to (55, 29), the back corner
    /// is at (32, 20) and the left side runs from (9, 29) down to (9, 49).
    /// </summary>
    private static Shape Walls(float wallTop) => BoxShape(0, 1, 0, 1, 0, wallTop);

    /// <summary>The first country's house: cream panels in dark half-timbering under a red gable roof, lit windows with green shutters.</summary>
    private static void DrawTimberedHouse(PixelImage img)
    {
        const float top = 20f;
        const float rise = 14f;
        var plaster = UiColor.Hex("#EBD3A6");
        var slope = UiColor.Hex("#BC573C");
        var edge = UiColor.Hex("#8E3D2B");
        // The roof values here must equal those given to FillGableRoof below, or the dark outline
        // would not fit the painted roof.
        img.Fill(Walls(top).Union(GableRoof(top, rise, 0.06f, 2.8f)).Grow(2.5f), Ink);
        img.Fill(Face(true, 0, 1, 0, top), plaster.Scaled(0.98f));
        img.Fill(Face(false, 0, 1, 0, top), plaster.Scaled(0.74f));
        img.Fill(Face(true, 0, 1, 0, 2f), UiColor.Hex("#948C80"));
        img.Fill(Face(false, 0, 1, 0, 2f), UiColor.Hex("#948C80").Scaled(0.76f));

        // Half-timbering: sill, rail and top beams, posts, and braces rising to the middle post.
        var beam = Timber;
        // The beams are 1.8 thick. The highest is centred 0.9 below the wall's top, so it ends
        // exactly there.
        foreach (var h in new[] { 2.6f, 9.5f, top - 0.9f })
        {
            img.Fill(Face(true, 0, 1, h - 0.9f, h + 0.9f), beam);
            img.Fill(Face(false, 0, 1, h - 0.9f, h + 0.9f), beam.Scaled(0.8f));
        }

        foreach (var a in new[] { 0.02f, 0.5f, 0.98f })
        {
            img.Fill(Face(true, a - 0.035f, a + 0.035f, 2f, top), beam);
        }

        img.Fill(Face(false, 0.95f, 1f, 2f, top), beam.Scaled(0.8f));
        // The braces are thick lines, so they are clipped to the storey between the rail and the
        // wall's top to stop their ends from running over.
        img.Fill(Face(true, 0, 1, 9.5f, top).Intersect(Shape.Line(Iso(0.08f, 0, 10f), Iso(0.44f, 0, top - 1), 1.8f)), beam);
        img.Fill(Face(true, 0, 1, 9.5f, top).Intersect(Shape.Line(Iso(0.92f, 0, 10f), Iso(0.56f, 0, top - 1), 1.8f)), beam);
        img.Fill(Face(false, 0, 1, 2, 9.5f).Intersect(Shape.Line(Iso(0, 0.06f, 3), Iso(0, 0.3f, 9f), 1.8f).Union(Shape.Line(Iso(0, 0.94f, 3), Iso(0, 0.7f, 9f), 1.8f))), beam.Scaled(0.8f));

        // The door is 11.5 high and crosses the rail at 9.5, so door and windows come after the
        // timbering.
        FillDoor(img, true, 0.2f, 0.36f, 11.5f, DoorOak, beam);
        FillWindow(img, true, 0.66f, 0.82f, 11f, 16.5f, lit: true, FrameWhite, ShutterGreen);
        FillWindow(img, false, 0.4f, 0.6f, 11f, 16.5f, lit: false, FrameWhite, ShutterGreen);

        // The roof follows the walls and openings because its eave hangs down in front of them.
        FillGableRoof(img, top, rise, 0.06f, 2.8f, plaster, slope, edge);

        // The gable's king post and collar.
        img.Fill(Shape.Line(Iso(0, 0.5f, top), Iso(0, 0.5f, top + rise - 3.5f), 1.8f), beam.Scaled(0.8f));
        // At 6.5 above the wall the gable spans from about 0.23 to 0.77, so a collar from 0.26 to
        // 0.74 stays inside it. It comes after the roof, which paints the gable.
        img.Fill(Shape.Line(Iso(0, 0.26f, top + 6.5f), Iso(0, 0.74f, top + 6.5f), 1.6f), beam.Scaled(0.8f));
    }

    /// <summary>The bakery: red brick with stone quoins and a timber lintel band under a grey oven-barrel roof with a fat chimney.</summary>
    private static void DrawBakery(PixelImage img)
    {
        const float top = 16f;
        const float o = 0.08f;
        var brick = UiColor.Hex("#B5654A");
        var brickDark = UiColor.Hex("#8F4C37");
        var slate = UiColor.Hex("#727A80");
        var edge = UiColor.Hex("#565C62");

        // The barrel's cross-section: a half circle from the sunny eave over to the far one.
        var profile = new (float B, float H)[7];
        // Seven points, 30 degrees apart. The first is at depth -0.1 and height 14, the fourth at
        // 0.5 and 27, the last at 1.1 and 14, so the barrel reaches 0.1 past both walls.
        for (var i = 0; i < 7; i++)
        {
            var theta = i * MathF.PI / 6f;
            profile[i] = (0.5f - (0.6f * MathF.Cos(theta)), top - 2f + (13f * MathF.Sin(theta)));
        }

        // Goes along the arch at the near end and back along the one at the far end, the second in
        // reverse; in the same direction the polygon would cross itself.
        Shape roof = Shape.Polygon(profile.Select(p => Iso(-o, p.B, p.H)).Concat(profile.Reverse().Select(p => Iso(1 + o, p.B, p.H))).ToArray());
        // One box covers both the stack and the cap painted at the end, from 6 to 24 above the
        // wall. The cap is 0.02 wider on each side, which the grown outline takes in.
        var chimney = BoxShape(0.5f, 0.76f, 0.3f, 0.56f, top + 6f, top + 24f);
        img.Fill(Walls(top).Union(roof).Union(chimney).Grow(2.5f), Ink);
        img.Fill(Face(true, 0, 1, 0, top), brick.Scaled(0.98f));
        img.Fill(Face(false, 0, 1, 0, top), brick.Scaled(0.74f));
        img.Fill(Face(true, 0, 1, 0, 2.2f), brickDark);
        img.Fill(Face(false, 0, 1, 0, 2.2f), brickDark.Scaled(0.76f));
        // Mortar lines at heights 5, 8, 11 and 14; the limit keeps them below the wall's top at
        // 16.
        for (var h = 5f; h < top - 1f; h += 3f)
        {
            img.Fill(Face(true, 0, 1, h - 0.35f, h + 0.35f), brickDark.Scaled(0.95f));
            img.Fill(Face(false, 0, 1, h - 0.35f, h + 0.35f), brickDark.Scaled(0.72f));
        }

        // Stone quoins at the front corner, long and short in turn, and the lintel band.
        for (var k = 0; k < 4; k++)
        {
            var w = k % 2 == 0 ? 0.12f : 0.07f;
            // The stones begin on top of the dark base at 2.2 and repeat every 3.4, each 2.8 high
            // with 0.6 between them. The fourth ends at 15.5, just below the wall's top.
            var h0 = 2.2f + (k * 3.4f);
            img.Fill(Face(true, 0, w, h0 + 0.3f, h0 + 3.1f), StoneLight);
            img.Fill(Face(false, 0, w, h0 + 0.3f, h0 + 3.1f), StoneLight.Scaled(0.76f));
        }

        img.Fill(Face(true, 0, 1, 11.6f, 13f), Timber);
        img.Fill(Face(false, 0, 1, 11.6f, 13f), Timber.Scaled(0.8f));
        FillWindow(img, true, 0.24f, 0.42f, 5.5f, 11f, lit: true, StoneLight);
        FillDoor(img, true, 0.6f, 0.78f, 11f, DoorOak, Timber);
        FillWindow(img, false, 0.4f, 0.6f, 5.5f, 11f, lit: true, StoneLight);

        // The arched gable wall, the barrel from the back strip forward, its arched verge and the eave board.
        var gable = new List<Vector2> { Iso(0, 0, top), Iso(0, 1, top) };
        // Runs backwards because the list so far ends at the far corner, and the arch has to lead
        // from there to the front. Its radii are smaller than those of the roof (0.5 and 11.5
        // against 0.6 and 13), so the wall stays under the barrel.
        for (var i = 6; i >= 0; i--)
        {
            var theta = i * MathF.PI / 6f;
            gable.Add(Iso(0, 0.5f - (0.5f * MathF.Cos(theta)), top - 1f + (11.5f * MathF.Sin(theta))));
        }

        img.Fill(Shape.Polygon(gable.ToArray()), brick.Scaled(0.74f));
        var tones = new[] { 0.92f, 1.0f, 1.08f, 0.96f, 0.82f, 0.78f };
        // Strips nearer the viewer come later and cover the ones behind them.
        for (var i = 5; i >= 0; i--)
        {
            var (b0, h0) = profile[i];
            var (b1, h1) = profile[i + 1];
            var strip = Shape.Polygon(Iso(-o, b0, h0), Iso(1 + o, b0, h0), Iso(1 + o, b1, h1), Iso(-o, b1, h1));
            // The tones follow the light round the barrel. A tone above 1 goes to Lightened with
            // the excess, so the 1.08 of strip 2 lightens by 0.08; the others scale the colour.
            img.Fill(strip, tones[i] > 1f ? slate.Lightened(tones[i] - 1f) : slate.Scaled(tones[i]));
        }

        // A band 3 deep that follows the arch at the near end: along the profile, then back along
        // the same points lowered by 3.
        var verge = profile.Select(p => Iso(-o, p.B, p.H)).Concat(profile.Reverse().Select(p => Iso(-o, p.B, p.H - 3f))).ToArray();
        img.Fill(Shape.Polygon(verge), edge.Scaled(0.8f));
        img.Fill(Shape.Polygon(Iso(-o, profile[0].B, profile[0].H), Iso(1 + o, profile[0].B, profile[0].H), Iso(1 + o, profile[0].B, profile[0].H - 3f), Iso(-o, profile[0].B, profile[0].H - 3f)), edge);

        // The chimney, with its dark cap.
        FillBox(img, 0.5f, 0.76f, 0.3f, 0.56f, top + 6f, top + 21f, brick);
        // The cap starts at the height where the stack ends. Its top is darkened where FillBox
        // would lighten it, so it looks like an opening.
        FillBox(img, 0.48f, 0.78f, 0.28f, 0.58f, top + 21f, top + 24f, brickDark, brickDark.Scaled(0.6f));
    }

    /// <summary>The log cabin: brown log courses with crossed log ends at the corners under a low shingle roof; the lumber camp keeps a log pile.</summary>
    private static void DrawLogCabin(PixelImage img, bool woodPile)
    {
        const float top = 15f;
        const float rise = 11f;
        const int courses = 5;
        var log = UiColor.Hex("#8C5E3C");
        var slope = UiColor.Hex("#8F6B4A");
        var edge = UiColor.Hex("#6A4D34");
        // The log ends are gathered before any painting because they are needed twice: for the
        // silhouette and again when they are drawn over the walls.
        var ends = new List<Vector2>();
        for (var k = 0; k < courses; k++)
        {
            var h = (k + 0.5f) * top / courses;
            // Courses stick out by 0.07 and 0.04 in turn, so the ends look crossed. Each course
            // has three: at the front corner and at the far end of either wall.
            var out1 = k % 2 == 0 ? 0.07f : 0.04f;
            ends.Add(Iso(-out1, 0, h));
            ends.Add(Iso(1 + out1, 0, h));
            ends.Add(Iso(0, 1 + out1, h));
        }

        Shape silhouette = Walls(top).Union(GableRoof(top, rise, 0.1f, 2.6f));
        foreach (var p in ends)
        {
            silhouette = silhouette.Union(Shape.Circle(p, 1.9f));
        }

        // Given straight in icon units and not through Iso: two logs below and one above. The
        // array is used when woodPile is set.
        var pile = new[] { new Vector2(8.5f, 55f), new Vector2(17f, 57.5f), new Vector2(12.5f, 48.5f) };
        if (woodPile)
        {
            foreach (var c in pile)
            {
                // The pile belongs to the silhouette so that it shares the cabin's outline. Left
                // out, it would stand there without a dark edge.
                silhouette = silhouette.Union(Shape.Circle(c, 4.4f));
            }
        }

        img.Fill(silhouette.Grow(2.5f), Ink);
        for (var k = 0; k < courses; k++)
        {
            var h0 = k * top / courses;
            var h1 = (k + 1) * top / courses;
            var tone = k % 2 == 0 ? 1.04f : 0.96f;
            img.Fill(Face(true, 0, 1, h0, h1), log.Scaled(0.98f * tone));
            img.Fill(Face(false, 0, 1, h0, h1), log.Scaled(0.74f * tone));
            img.Fill(Face(true, 0, 1, h0, h0 + 0.7f), log.Scaled(0.62f));
            img.Fill(Face(false, 0, 1, h0, h0 + 0.7f), log.Scaled(0.5f));
        }

        FillDoor(img, true, 0.42f, 0.6f, 10.5f, DoorOak.Scaled(0.9f), Timber.Scaled(0.85f));
        FillWindow(img, false, 0.4f, 0.62f, 6f, 11f, lit: true, Timber);
        // Each end is a bark disc with a lighter cut face on it. They follow the walls, which
        // would cover them, and come before the roof, which overlaps the upper ones.
        foreach (var p in ends)
        {
            img.Fill(Shape.Circle(p, 1.9f), UiColor.Hex("#8A5A33"));
            img.Fill(Shape.Circle(p, 1.25f), UiColor.Hex("#E8C48A"));
        }

        // The one building that asks for shingle rows, in a darker tone of its slope.
        FillGableRoof(img, top, rise, 0.1f, 2.6f, log, slope, edge, slope.Scaled(0.84f));
        if (woodPile)
        {
            // The pile stands in front of the cabin, so it is painted last.
            foreach (var c in pile)
            {
                img.Fill(Shape.Circle(c, 4.4f), UiColor.Hex("#8A5A33"));
                img.Fill(Shape.Circle(c, 3.3f), UiColor.Hex("#E8C48A"));
                img.Fill(Shape.Ring(c, 1.6f, 2.2f), UiColor.Hex("#C89A5E"));
                img.Fill(Shape.Circle(c, 0.7f), UiColor.Hex("#8A5A33"));
            }
        }
    }

    /// <summary>The smithy of stone and steel: coursed grey stone, a dark slate roof and a tall forge chimney glowing at its mouth; the quarry adds a cut block.</summary>
    private static void DrawSmithy(PixelImage img, bool stoneBlock)
    {
        const float top = 17f;
        const float rise = 12f;
        var stone = UiColor.Hex("#8E877C");
        var slope = UiColor.Hex("#666D73");
        var edge = UiColor.Hex("#4C5257");
        // These measures are repeated in the FillBox call that paints the chimney; keep the two
        // alike, or the outline will not fit.
        var chimney = BoxShape(0.02f, 0.26f, 0.58f, 0.84f, top, top + rise + 11f);
        var block = BoxShape(0, 1, 0, 1, 0, 1);
        var blockAt = new Vector2(-19.5f, 1.5f);
        Shape silhouette = Walls(top).Union(GableRoof(top, rise, 0.08f, 2.6f)).Union(chimney);
        if (stoneBlock)
        {
            // Corners 0 to 5 go round the cube's outline. Corner 6 lies inside it and is needed
            // for the faces alone.
            silhouette = silhouette.Union(Shape.Polygon(Cube(blockAt, 0), Cube(blockAt, 1), Cube(blockAt, 2), Cube(blockAt, 3), Cube(blockAt, 4), Cube(blockAt, 5)));
        }

        img.Fill(silhouette.Grow(2.5f), Ink);
        img.Fill(Face(true, 0, 1, 0, top), stone.Scaled(0.98f));
        img.Fill(Face(false, 0, 1, 0, top), stone.Scaled(0.74f));

        // Stone courses with staggered joints.
        for (var k = 0; k < 4; k++)
        {
            var h0 = k * top / 4f;
            img.Fill(Face(true, 0, 1, h0 - 0.35f, h0 + 0.35f), stone.Scaled(0.7f));
            img.Fill(Face(false, 0, 1, h0 - 0.35f, h0 + 0.35f), stone.Scaled(0.55f));
            // The joints shift from course to course: even ones have them at 0.2, 0.5 and 0.8, odd
            // ones at 0.35, 0.65 and 0.95.
            for (var u = k % 2 == 0 ? 0.2f : 0.35f; u < 1f; u += 0.3f)
            {
                img.Fill(Face(true, u - 0.01f, u + 0.01f, h0, h0 + (top / 4f)), stone.Scaled(0.7f));
                img.Fill(Face(false, u - 0.01f, u + 0.01f, h0, h0 + (top / 4f)), stone.Scaled(0.55f));
            }
        }

        // The forge mouth glowing in the sunny wall under a timber lintel, and a barred window on the shaded one.
        img.Fill(Face(true, 0.28f, 0.62f, 0, 11f), Palette.Outline);
        // The glow is 0.04 narrower on each side and 1.2 lower than the dark patch under it, which
        // stays visible as a frame round the mouth.
        img.Fill(Face(true, 0.32f, 0.58f, 0, 9.8f), Glow);
        img.Fill(Face(true, 0.32f, 0.58f, 0, 3f), UiColor.Hex("#E9A93B"));
        // The lintel rests on top of the mouth at 11 and reaches 0.04 past it on both sides.
        img.Fill(Face(true, 0.24f, 0.66f, 11f, 13f), Timber);
        FillWindow(img, false, 0.38f, 0.6f, 7f, 12f, lit: true, StoneLight);
        FillGableRoof(img, top, rise, 0.08f, 2.6f, stone, slope, edge);
        // The chimney comes after the roof so that the slope and boards do not cover it.
        FillBox(img, 0.02f, 0.26f, 0.58f, 0.84f, top, top + rise + 11f, stone);
        // The glow lies on the chimney's top face, 0.04 in from each side, so a rim of stone
        // remains around it.
        img.Fill(Shape.Polygon(Iso(0.06f, 0.62f, top + rise + 11f), Iso(0.22f, 0.62f, top + rise + 11f), Iso(0.22f, 0.8f, top + rise + 11f), Iso(0.06f, 0.8f, top + rise + 11f)), Glow);
        if (stoneBlock)
        {
            // The three faces meet in corner 6 and together fill the outline. They come last
            // because the block stands in front of the wall.
            img.Fill(Shape.Polygon(Cube(blockAt, 6), Cube(blockAt, 1), Cube(blockAt, 2), Cube(blockAt, 3)), UiColor.Hex("#CFC8BC"));
            img.Fill(Shape.Polygon(Cube(blockAt, 6), Cube(blockAt, 3), Cube(blockAt, 4), Cube(blockAt, 5)), UiColor.Hex("#A9A196"));
            img.Fill(Shape.Polygon(Cube(blockAt, 6), Cube(blockAt, 5), Cube(blockAt, 0), Cube(blockAt, 1)), UiColor.Hex("#857D72"));
        }

        _ = block;
    }

    /// <summary>The corners of a small cut stone cube seen from above (a hexagon, 0-5 from the top clockwise) and its near corner (6).</summary>
    private static Vector2 Cube(Vector2 at, int corner)
    {
        // The offset counts from (32, 50). The quarry's (-19.5, 1.5) puts the near corner at
        // (12.5, 51.5), the top one at (12.5, 43.5) and the lowest at (12.5, 60).
        var c = new Vector2(32, 50) + at;
        return corner switch
        {
            0 => c + new Vector2(0, -8),
            1 => c + new Vector2(7.5f, -4),
            2 => c + new Vector2(7.5f, 4.5f),
            3 => c + new Vector2(0, 8.5f),
            4 => c + new Vector2(-7.5f, 4.5f),
            5 => c + new Vector2(-7.5f, -4),
            _ => c,
        };
    }

    /// <summary>A whitewashed hall under a blue slate hip: the entry for specializations without a building of their own.</summary>
    private static void DrawHall(PixelImage img)
    {
        const float top = 17f;
        var wall = UiColor.Hex("#F1E9D8");
        var slope = UiColor.Hex("#56708C");
        var edge = UiColor.Hex("#3F546B");
        // The two visible slopes are triangles that meet at a peak over the middle of the
        // footprint, at (32, 16) on the icon. They share the edge from the front eave corner to
        // the peak, so that corner must stay the same in both.
        var near = Shape.Polygon(Iso(-0.1f, -0.1f, top - 2f), Iso(1.1f, -0.1f, top - 2f), Iso(0.5f, 0.5f, top + 16f));
        var right = Shape.Polygon(Iso(-0.1f, -0.1f, top - 2f), Iso(0.5f, 0.5f, top + 16f), Iso(-0.1f, 1.1f, top - 2f));
        img.Fill(Walls(top).Union(near).Union(right).Grow(2.5f), Ink);
        img.Fill(Face(true, 0, 1, 0, top), wall.Scaled(0.98f));
        img.Fill(Face(false, 0, 1, 0, top), wall.Scaled(0.74f));
        FillDoor(img, true, 0.4f, 0.6f, 11f, DoorOak, Timber);
        FillWindow(img, false, 0.4f, 0.6f, 7f, 12f, lit: true, Timber);
        img.Fill(near, slope);
        img.Fill(right, slope.Scaled(0.8f));
        // The eave is one thick line along both walls. Painted last, it covers the lower edges of
        // the slopes.
        img.Fill(Shape.Line(Iso(1.1f, -0.1f, top - 2.8f), Iso(-0.1f, -0.1f, top - 2.8f), 2.4f).Union(Shape.Line(Iso(-0.1f, -0.1f, top - 2.8f), Iso(-0.1f, 1.1f, top - 2.8f), 2.4f)), edge);
    }

    /// <summary>
    /// Drawn straight in icon units and not through Iso. Posts come first, then the counter over
    /// their feet and the awning over their tops.
    /// </summary>
    private static void DrawMarketStall(PixelImage img)
    {
        var counter = Shape.Polygon(new Vector2(10, 38), new Vector2(32, 46), new Vector2(54, 38), new Vector2(54, 52), new Vector2(32, 60), new Vector2(10, 52));
        var awning = Shape.Polygon(new Vector2(4, 30), new Vector2(32, 12), new Vector2(60, 30), new Vector2(32, 42));
        var posts = Shape.Line(new Vector2(12, 34), new Vector2(12, 50), 2.5f).Union(Shape.Line(new Vector2(52, 34), new Vector2(52, 50), 2.5f));
        img.Fill(counter.Union(awning).Union(posts).Grow(2.5f), Ink);
        img.Fill(posts, UiColor.Hex("#6B4A33"));
        img.Fill(counter, UiColor.Hex("#8E6A48"));
        // Lightens the counter's left half, up to the front edge at x = 32, as the sunny side.
        img.Fill(counter.Intersect(Shape.Rect(new UiRect(0, 38, 32, 30))), UiColor.Hex("#8E6A48").Lightened(0.12f));
        img.Fill(awning, UiColor.Hex("#C4503F"));
        for (var k = 0; k < 4; k++)
        {
            // Stripes 7 wide start at 10, 24, 38 and 52, with equal gaps of the awning's red. They
            // are cut taller than the awning and trimmed to it.
            var x = 10 + (k * 14);
            img.Fill(awning.Intersect(Shape.Polygon(new Vector2(x, 10), new Vector2(x + 7, 10), new Vector2(x + 7, 48), new Vector2(x, 48))), UiColor.Hex("#F2E6CC"));
        }

        // The goods reach up to 36.5, while the awning's lower edge is at about 37.7 there, so
        // they must follow the awning or lose their tops.
        img.Fill(Shape.Circle(new Vector2(22, 40), 3.5f), CurrencyIcons.Crust);
        img.Fill(Shape.Circle(new Vector2(42, 40), 3.5f), Palette.Coin);
    }
}
