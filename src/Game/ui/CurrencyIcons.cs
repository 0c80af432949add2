/*
 * Draws the currency icons as pixel images and hands them to a sprite atlas. One lazy list holds
 * the finished icons: on first use, or ahead of time through DrawInBackground, it walks the
 * Currency enumeration, picks a drawing method for each value, runs it on a fresh image and names
 * the result. Source finds an icon by its position in the enumeration, and AddTo passes the icons
 * to an atlas. The drawing methods share no state and paint in layers, so the order of their fills
 * decides what stays visible.
 */
using Burgmark.Game.Kernel;

namespace Burgmark.Game.UI;

/// <summary>
/// One icon per currency, drawn by code in the interface kit's sticker style on a 64-unit design grid at 128 pixels,
/// with the accent colours the currencies' headers and incomes share. Every currency of <see cref="Currency"/> has
/// its icon ("Icon_Wood") and the sprite asset rich text asks for (&lt;sprite="SpriteAsset_Wood" index=0&gt;).
/// </summary>
public static class CurrencyIcons
{
    /// <summary>
    /// Amethyst, Crust and Ham also paint the gem, bread and meat icons below, so changing one
    /// repaints that icon. The steel, wood and stone drawings carry their own hex values and do not
    /// follow Steel, Lumber or Granite.
    /// </summary>
    public static readonly UiColor Amethyst = UiColor.Hex("#A066E0");
    public static readonly UiColor Crust = UiColor.Hex("#E0A458");
    public static readonly UiColor Ham = UiColor.Hex("#D0564C");
    public static readonly UiColor Steel = UiColor.Hex("#86A9C4");
    public static readonly UiColor Lumber = UiColor.Hex("#B07A45");
    public static readonly UiColor Granite = UiColor.Hex("#A9A196");

    private static readonly UiColor OutlineColor = Palette.Outline;

    /// <summary>
    /// Built once and then shared. If the factory throws, Lazy keeps the exception and throws it
    /// again on each later use, so one currency without a drawing stops the whole set.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<SpriteSource>> Sources = new(() =>
        Enum.GetValues<Currency>().Select(c => Make(IconName(c), Icon(Drawing(c)))).ToList());

    /// <summary>Starts drawing the icons on a worker thread (see <see cref="GameSprites.DrawInBackground"/>).</summary>
    internal static void DrawInBackground() => Sources.StartInBackground();

    /// <summary>Name of a currency's icon sprite, e.g. "Icon_Wood".</summary>
    public static string IconName(Currency currency) => "Icon_" + currency;

    /// <summary>Name of the sprite asset rich text asks for, e.g. "SpriteAsset_Wood".</summary>
    public static string SpriteAssetName(Currency currency) => "SpriteAsset_" + currency;

    /// <summary>The pixels of every currency's icon, in the enumeration's order.</summary>
    public static IReadOnlyList<SpriteSource> All => Sources.Value;

    /// <summary>The pixels of a currency's icon.</summary>
    public static SpriteSource Source(Currency currency) => Sources.Value[Array.IndexOf(Enum.GetValues<Currency>(), currency)];

    /// <summary>Adds every currency's icon and its sprite asset to <paramref name="atlas"/>, unless it has them.</summary>
    public static void AddTo(SpriteAtlas atlas)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        foreach (var currency in Enum.GetValues<Currency>())
        {
            // The icon's presence stands for its sprite asset too, since both are added together
            // below. Checking before calling Source also spares an atlas that is already filled
            // from waiting for the drawings.
            if (atlas.TryGet(IconName(currency), out _))
            {
                continue;
            }

            var s = Source(currency);
            atlas.Add(s.Name, s.Width, s.Height, s.Rgba, s.Border);
            atlas.RegisterSpriteAsset(SpriteAssetName(currency), s.Name);
        }
    }

    /// <summary>
    /// A new Currency value needs an arm here, because Sources asks for a drawing of each value in
    /// the enumeration.
    /// </summary>
    private static Action<PixelImage> Drawing(Currency currency) => currency switch
    {
        Currency.Soft => DrawSoft,
        Currency.Hard => DrawHard,
        Currency.Bread => DrawBread,
        Currency.Meat => DrawMeat,
        Currency.Steel => DrawSteel,
        Currency.Wood => DrawWood,
        Currency.Stone => DrawStone,
        _ => throw new ArgumentOutOfRangeException(nameof(currency), currency, "CurrencyIcons.Drawing: a currency without an icon"),
    };

    private static SpriteSource Make(string name, PixelImage image) => new(name, image.Width, image.Height, image.ToRgba(), Vector4.Zero);

    private static PixelImage Icon(Action<PixelImage> draw)
    {
        // Size and scale go together: 64 units times 2 gives 128 pixels, so a radius of 27 units
        // becomes 54 pixels. Changing only one would crop the icon or leave part of the image
        // empty.
        var img = new PixelImage(128, 128) { DesignScale = 2f };
        draw(img);
        return img;
    }

    private static void DrawSoft(PixelImage img)
    {
        var c = new Vector2(32, 31);
        // This disc lies 2 units lower than the top one, which later covers it except for a
        // crescent at the bottom that reads as the coin's thickness.
        var under = Shape.Circle(c + new Vector2(0, 2), 27);
        var top = Shape.Circle(c, 27);
        img.Fill(under.Union(top).Grow(2), OutlineColor);
        img.Fill(under, UiColor.Hex("#C58F2C"));
        img.Fill(top, Palette.Coin);
        img.Fill(Shape.Circle(c, 19), UiColor.Hex("#E3AE3E"));
        // Shifted 0.8 down, this disc reaches 18.8 units below the centre and 17.2 above it.
        // Within the darker disc of radius 19 that leaves 0.2 units of shade at the bottom and 1.8
        // at the top.
        img.Fill(Shape.Circle(c + new Vector2(0, 0.8f), 18), UiColor.Hex("#F6CF62"));
        img.Fill(
            Shape.Polygon(
                new Vector2(22, 39), new Vector2(22, 25), new Vector2(27.5f, 31), new Vector2(32, 22),
                new Vector2(36.5f, 31), new Vector2(42, 25), new Vector2(42, 39)),
            UiColor.Hex("#C58F2C"));
        img.Fill(Shape.Ring(c, 23.5f, 26).Intersect(Shape.Wedge(c, 200, 250, 30)), UiColor.Hex("#FFF1B8"));
    }

    private static void DrawHard(PixelImage img)
    {
        var crown = Shape.Polygon(new Vector2(10, 24), new Vector2(20, 12), new Vector2(44, 12), new Vector2(54, 24));
        var pavilion = Shape.Polygon(new Vector2(10, 24), new Vector2(54, 24), new Vector2(32, 55));
        img.Fill(crown.Union(pavilion).Grow(2), OutlineColor);
        // The six facets from here on tile the silhouette, split at x 25 and 39 on the line y 24.
        // A corner that moves must move in each polygon that uses it, or the outline colour shows
        // through the gap.
        img.Fill(Shape.Polygon(new Vector2(10, 24), new Vector2(20, 12), new Vector2(25, 24)), UiColor.Hex("#C59BF2"));
        img.Fill(Shape.Polygon(new Vector2(20, 12), new Vector2(44, 12), new Vector2(39, 24), new Vector2(25, 24)), UiColor.Hex("#C59BF2").Lightened(0.08f));
        img.Fill(Shape.Polygon(new Vector2(44, 12), new Vector2(54, 24), new Vector2(39, 24)), Amethyst);
        img.Fill(Shape.Polygon(new Vector2(10, 24), new Vector2(25, 24), new Vector2(32, 55)), Amethyst);
        img.Fill(Shape.Polygon(new Vector2(25, 24), new Vector2(39, 24), new Vector2(32, 55)), UiColor.Hex("#7642B5"));
        img.Fill(Shape.Polygon(new Vector2(39, 24), new Vector2(54, 24), new Vector2(32, 55)), UiColor.Hex("#5A2E8F"));
        img.Fill(Shape.Line(new Vector2(11, 24), new Vector2(53, 24), 1f), UiColor.Hex("#5A2E8F"));
        img.Fill(Shape.Star(new Vector2(21, 15), 5, 1.4f, 4), Palette.Cream);
    }

    private static void DrawBread(PixelImage img)
    {
        // The lower ellipse ends at y 35 + 17 = 52 and the upper one at 32 + 15 = 47, which leaves
        // up to 5 units of darker crust below the top.
        var bottom = Shape.Ellipse(new Vector2(32, 35), 27, 17);
        var top = Shape.Ellipse(new Vector2(32, 32), 26, 15);
        img.Fill(bottom.Union(top).Grow(2), OutlineColor);
        img.Fill(bottom, UiColor.Hex("#B8763A"));
        img.Fill(top, Crust);
        img.Fill(top.Intersect(Shape.Ellipse(new Vector2(24, 25), 12, 6)), Crust.Lightened(0.2f));
        var score = UiColor.Hex("#F6D79E");
        img.Fill(Shape.Line(new Vector2(19, 38), new Vector2(25, 26), 4), score);
        img.Fill(Shape.Line(new Vector2(29, 40), new Vector2(35, 25), 4), score);
        img.Fill(Shape.Line(new Vector2(39, 38), new Vector2(45, 26), 4), score);
    }

    private static void DrawMeat(PixelImage img)
    {
        // The bone starts about 12.7 units from the centre of the fat, well inside its radius of
        // 21. Filling the fat after the bone hides that end, so the bone seems to stick out of the
        // meat.
        var bone = Shape.Line(new Vector2(36, 28), new Vector2(52, 12), 6);
        var knuckles = Shape.Circle(new Vector2(50, 8), 4).Union(Shape.Circle(new Vector2(56, 14), 4));
        var fat = Shape.Circle(new Vector2(27, 37), 21);
        img.Fill(bone.Union(knuckles).Union(fat).Grow(2), OutlineColor);
        img.Fill(bone.Union(knuckles), UiColor.Hex("#F3EBDD"));
        img.Fill(fat, UiColor.Hex("#F0C9B0"));
        img.Fill(Shape.Circle(new Vector2(26, 38), 17), Ham);
        img.Fill(Shape.Circle(new Vector2(20, 31), 5), UiColor.Hex("#E57B6E"));
    }

    private static void DrawSteel(PixelImage img)
    {
        // The three faces share corners: (50, 30) belongs to top, front and end. Moving it in one
        // polygon alone opens a gap or an overlap.
        var top = Shape.Polygon(new Vector2(18, 18), new Vector2(44, 18), new Vector2(50, 30), new Vector2(12, 30));
        var front = Shape.Polygon(new Vector2(12, 30), new Vector2(50, 30), new Vector2(54, 44), new Vector2(8, 44));
        var end = Shape.Polygon(new Vector2(44, 18), new Vector2(56, 26), new Vector2(58, 40), new Vector2(54, 44), new Vector2(50, 30));
        img.Fill(top.Union(front).Union(end).Grow(2), OutlineColor);
        img.Fill(front, UiColor.Hex("#9DBBD1"));
        img.Fill(end, UiColor.Hex("#6F90A9"));
        img.Fill(top, UiColor.Hex("#C9DCE8"));
        img.Fill(Shape.Line(new Vector2(13, 30), new Vector2(49, 30), 1.6f), UiColor.Hex("#EEF6FA"));
        img.Fill(Shape.Line(new Vector2(9, 44), new Vector2(54, 44), 1.6f), UiColor.Hex("#5E7F98"));
    }

    private static void DrawWood(PixelImage img)
    {
        // The centres are 24 units apart along the bottom and about 24.2 from there to the upper
        // one, so circles of radius 12 do not overlap.
        Vector2[] centers = [new(20, 43), new(44, 43), new(32, 22)];
        Shape? all = null;
        foreach (var c in centers)
        {
            var s = Shape.Circle(c, 12);
            all = all is null ? s : all.Union(s);
        }

        // One outline around the union, filled before the logs. Outlining log by log would paint a
        // later log's rim over its neighbour. The union is not null because the list of centres is
        // not empty.
        img.Fill(all!.Grow(2), OutlineColor);
        foreach (var c in centers)
        {
            img.Fill(Shape.Circle(c, 12), UiColor.Hex("#8A5A33"));
            img.Fill(Shape.Circle(c, 9), UiColor.Hex("#E8C48A"));
            img.Fill(Shape.Ring(c, 4.6f, 6f), UiColor.Hex("#C89A5E"));
            img.Fill(Shape.Circle(c, 1.6f), UiColor.Hex("#8A5A33"));
        }
    }

    private static void DrawStone(PixelImage img)
    {
        var top = Shape.Polygon(new Vector2(27, 12.5f), new Vector2(37, 11), new Vector2(54, 21), new Vector2(32, 33), new Vector2(10, 21));
        var left = Shape.Polygon(new Vector2(10, 21), new Vector2(32, 33), new Vector2(32, 58), new Vector2(10, 46));
        var right = Shape.Polygon(new Vector2(32, 33), new Vector2(54, 21), new Vector2(54, 46), new Vector2(32, 58));
        img.Fill(top.Union(left).Union(right).Grow(2), OutlineColor);
        img.Fill(left, UiColor.Hex("#A9A196"));
        img.Fill(right, UiColor.Hex("#857D72"));
        img.Fill(top, UiColor.Hex("#CFC8BC"));
        // Two of its corners are the back corners of the top face, so the mark sits flush with
        // that edge. It has to follow the top's fill, which would cover it.
        img.Fill(Shape.Polygon(new Vector2(27, 12.5f), new Vector2(37, 11), new Vector2(32, 15)), UiColor.Hex("#A9A196"));
    }
}
