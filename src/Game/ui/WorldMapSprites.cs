using Burgmark.Game.Kernel;

namespace Burgmark.Game.UI;

/// <summary>
/// The world map's own pictures, drawn by code: the parchment map of the three countries (sea with wave marks, three
/// islands with their coasts, forests and mountains, faint stains), the round city thumbnails (a padlock on a grey
/// one for a locked city) and the pin over the city being played. Added to the interface atlas once.
/// </summary>
public static class WorldMapSprites
{
    public const string Picture = "Background.WorldMap";
    public const string Thumbnail = "Icon.CityThumbnail";
    public const string ThumbnailLocked = "Icon.CityThumbnailLocked";
    public const string Pin = "Icon.MapPin";

    /// <summary>The map is drawn at half the 1920 × 1080 map and stretched.</summary>
    private const float Scale = 0.5f;

    private static readonly UiColor Outline = Palette.Outline;
    private static readonly UiColor Sea = UiColor.Hex("#6BB3C9");
    private static readonly UiColor Land = UiColor.Hex("#E9D6A8");
    private static readonly UiColor Pine = UiColor.Hex("#3F7A4A");
    private static readonly UiColor Rock = UiColor.Hex("#A9A196");
    private static readonly UiColor Foam = UiColor.Hex("#DDF1F2");

    private static readonly Lazy<(string Name, PixelImage Image)[]> Drawn = new(() =>
    {
        var list = new (string, Func<PixelImage>)[] { (Picture, DrawPicture), (Thumbnail, () => DrawThumbnail(false)), (ThumbnailLocked, () => DrawThumbnail(true)), (Pin, DrawPin) };
        var images = new PixelImage[list.Length];
        Parallel.For(0, list.Length, i => images[i] = list[i].Item2());
        return list.Select((e, i) => (e.Item1, images[i])).ToArray();
    });

    /// <summary>The coasts of the three countries, as map points (y downwards).</summary>
    public static readonly Vector2[][] Islands =
    [
        [new(120, 620), new(200, 540), new(330, 520), new(470, 540), new(600, 560), new(680, 620), new(660, 720), new(580, 790), new(540, 880), new(430, 950), new(300, 920), new(190, 860), new(110, 760)],
        [new(700, 400), new(760, 290), new(880, 210), new(1000, 160), new(1130, 190), new(1250, 300), new(1280, 420), new(1220, 510), new(1090, 520), new(950, 500), new(820, 480)],
        [new(1300, 620), new(1380, 520), new(1520, 470), new(1680, 450), new(1800, 500), new(1830, 620), new(1760, 760), new(1660, 880), new(1520, 910), new(1400, 840), new(1310, 740)],
    ];

    /// <summary>Starts drawing the pictures on worker threads (see <see cref="GameSprites.DrawInBackground"/>).</summary>
    internal static void DrawInBackground()
    {
        Drawn.StartInBackground();
        BlurredMap.StartInBackground();
    }

    /// <summary>Adds the pictures to the running game's interface atlas (once).</summary>
    public static void Install(GameRuntime? runtime)
    {
        var atlas = GameSprites.Install(runtime);
        if (atlas.TryGet(Picture, out _))
        {
            return;
        }

        foreach (var (name, image) in Drawn.Value)
        {
            atlas.Add(name, image);
        }

        // The still behind the city windows is this map, blurred, in place of the plain gradient.
        atlas.Add(GameSprites.GlobalMapBlurBackground, BlurredMap.Value);
    }

    private static readonly Lazy<PixelImage> BlurredMap = new(() =>
    {
        var img = new PixelImage(192, 108) { DesignScale = 0.1f };
        img.Fill(Shape.Rect(new UiRect(-20, -20, 1960, 1120)), Palette.Parchment);
        img.Fill(Shape.RoundedRect(new UiRect(40, 40, 1840, 1000), 36), Sea.WithAlpha(0.6f), softness: 60f);
        foreach (var coast in Islands)
        {
            img.Fill(Shape.Polygon(coast), Land, softness: 90f);
        }

        return img;
    });

    private static Vector2 P(Vector2 mapPoint) => mapPoint * Scale;

    private static PixelImage DrawPicture()
    {
        var img = new PixelImage(960, 540);
        img.Fill(Shape.Rect(new UiRect(-2, -2, 964, 544)), Palette.Parchment);

        // The sea, light over the parchment, with wave marks.
        var sea = Shape.Rect(new UiRect(20, 20, 920, 500));
        img.Fill(Shape.RoundedRect(new UiRect(20, 20, 920, 500), 18), Sea.WithAlpha(0.6f));
        var waves = new SeededRandom(7);
        for (var i = 0; i < 70; i++)
        {
            var at = new Vector2(40 + (waves.Next(880)), 40 + waves.Next(460));
            var wave = Shape.Line(at, at + new Vector2(6, -3), 1.6f).Union(Shape.Line(at + new Vector2(6, -3), at + new Vector2(12, 0), 1.6f));
            img.Fill(wave.Intersect(sea), Foam.WithAlpha(0.7f));
        }

        foreach (var coast in Islands)
        {
            var island = Shape.Polygon(coast.Select(P).ToArray());
            img.Fill(island.Grow(5f), Foam.WithAlpha(0.8f), softness: 4f);
            img.Fill(island.Grow(1.5f), Palette.WoodFrame);
            img.Fill(island, Land);
            img.Fill(island.Grow(-6f), Palette.Parchment.WithAlpha(0.5f), softness: 10f);
        }

        // Forests and mountains, placed away from the cities.
        var marks = new SeededRandom(11);
        foreach (var coast in Islands)
        {
            var island = Shape.Polygon(coast.Select(P).ToArray()).Grow(-14f);
            var b = island.Bounds;
            var placed = 0;
            for (var tries = 0; tries < 400 && placed < 26; tries++)
            {
                var at = new Vector2(b.X + ((float)marks.NextDouble() * b.Width), b.Y + ((float)marks.NextDouble() * b.Height));
                if (island.Distance(at) > 0f)
                {
                    continue;
                }

                placed++;
                if (placed % 4 == 0)
                {
                    var mountain = Shape.Polygon(at + new Vector2(-11, 8), at + new Vector2(0, -10), at + new Vector2(11, 8));
                    img.Fill(mountain.Grow(1.2f), Outline);
                    img.Fill(mountain, Rock);
                    img.Fill(Shape.Polygon(at + new Vector2(-4, -4), at + new Vector2(0, -10), at + new Vector2(4, -4)), Palette.Cream);
                }
                else
                {
                    var tree = Shape.Polygon(at + new Vector2(-6, 6), at + new Vector2(0, -8), at + new Vector2(6, 6));
                    img.Fill(tree.Grow(1f), Outline);
                    img.Fill(tree, Pine);
                }
            }
        }

        // Faint stains, so the sheet looks handled.
        var stains = new SeededRandom(3);
        for (var i = 0; i < 14; i++)
        {
            var at = new Vector2(stains.Next(960), stains.Next(540));
            img.Fill(Shape.Circle(at, 20 + stains.Next(50)), Palette.WoodFrame.WithAlpha(0.06f), softness: 40f);
        }

        // A compass in the corner.
        var c = new Vector2(900, 470);
        img.Fill(Shape.Circle(c, 24).Subtract(Shape.Circle(c, 21)), Palette.InkSoft);
        img.Fill(Shape.Polygon(c + new Vector2(0, -22), c + new Vector2(5, 0), c + new Vector2(0, 22), c + new Vector2(-5, 0)), Palette.Ribbon);
        return img;
    }

    private static PixelImage DrawThumbnail(bool locked)
    {
        var img = new PixelImage(128, 128);
        var c = new Vector2(64);
        img.Fill(Shape.Circle(c, 62), Outline);
        img.Fill(Shape.Circle(c, 59), locked ? Palette.ButtonGreyDark : Palette.WoodFrame);
        img.Fill(Shape.Circle(c - new Vector2(0, 2), 50), locked ? Palette.ButtonGrey : Palette.Parchment);

        // A tiny roof glyph: a house with a red roof (grey when locked).
        var roof = Shape.Polygon(new Vector2(34, 64), new Vector2(64, 36), new Vector2(94, 64));
        var wall = Shape.Rect(new UiRect(43, 60, 42, 30));
        img.Fill(roof.Union(wall).Grow(3f), Outline);
        img.Fill(wall, locked ? Palette.ParchmentDark.Scaled(0.85f) : Palette.Cream);
        img.Fill(roof, locked ? Palette.ButtonGreyDark : Palette.Ribbon);
        img.Fill(Shape.RoundedRect(new UiRect(58, 72, 12, 18), 2), locked ? Palette.ButtonGreyDark : Palette.WoodFrame);
        if (locked)
        {
            // The padlock badge, lower right.
            var p = new Vector2(96, 96);
            img.Fill(Shape.Circle(p, 24), Outline);
            img.Fill(Shape.Circle(p, 21), Palette.Cream);
            img.Fill(Shape.Ring(p - new Vector2(0, 6), 6, 10).Intersect(Shape.Rect(new UiRect(80, 76, 32, 14))), UiColor.Hex("#3E3D40"));
            img.Fill(Shape.RoundedRect(new UiRect(85, 90, 22, 16), 3), UiColor.Hex("#3E3D40"));
        }

        return img;
    }

    private static PixelImage DrawPin()
    {
        var img = new PixelImage(96, 128);
        var head = Shape.Circle(new Vector2(48, 42), 34);
        var tip = Shape.Polygon(new Vector2(20, 56), new Vector2(48, 124), new Vector2(76, 56));
        var pin = head.Union(tip);
        img.Fill(pin.Grow(3f), Outline);
        img.Fill(pin, UiColor.Hex("#C4503F"));
        img.Fill(Shape.Circle(new Vector2(40, 32), 10), UiColor.Hex("#C4503F").Lightened(0.2f));
        img.Fill(Shape.Circle(new Vector2(48, 42), 13), Palette.Cream);
        return img;
    }
}
