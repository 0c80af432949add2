using System.Numerics;
using Burgmark.Engine.Core;
using Burgmark.Engine.UI;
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
    public const string NodeFilled = "Node.Filled";
    public const string NodeEmpty = "Node.Empty";
    public const string GlobalMapBlurBackground = "Background.GlobalMap";
    public const string SettingsBlurBackground = "Background.Settings";
    public const string DefaultBlurBackground = "Background.Default";

    private static readonly UiColor Ink = Palette.Outline;
    private static readonly Lazy<IReadOnlyList<(string Name, PixelImage Image, Vector4 Border)>> Drawn = new(DrawAll);

    /// <summary>The record field's sprite name for a currency, e.g. "Icon.Wood.MarketItem".</summary>
    public static string SpecializationSprite(Currency currency, string kind) => "Icon." + currency + "." + kind;

    /// <summary>Adds the game's sprites to the running game's interface atlas (once) and returns the atlas.</summary>
    public static SpriteAtlas Install(GameRuntime? runtime)
    {
        var atlas = UiSprites.For(runtime);
        if (atlas.TryGet(RoundButton, out _))
        {
            return atlas;
        }

        foreach (var (name, image, border) in Drawn.Value)
        {
            atlas.Add(name, image, border);
        }

        foreach (var currency in Enum.GetValues<Currency>())
        {
            var icon = UiSprites.IconName(currency.ToString());
            foreach (var kind in new[] { "MarketItem", "Dashboard", "OnBuilding" })
            {
                atlas.RegisterSpriteAsset(SpecializationSprite(currency, kind), icon);
            }
        }

        return atlas;
    }

    /// <summary>A sprite of the atlas by name, or by the name of a sprite asset; null (logged once) when there is neither.</summary>
    public static Sprite? Find(GameRuntime? runtime, string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        var atlas = Install(runtime);
        if (atlas.TryGet(name, out var sprite))
        {
            return sprite;
        }

        return atlas.ResolveSpriteAsset(name, 0);
    }

    private static List<(string, PixelImage, Vector4)> DrawAll()
    {
        var list = new List<(string, PixelImage, Vector4)>
        {
            (RoundButton, DrawRoundButton(), Vector4.Zero),
            (BinButton, DrawBinButton(), Vector4.Zero),
            (Badge, DrawBadge(), Vector4.Zero),
            (RingTrack, DrawRing(Ink.WithAlpha(0.5f)), Vector4.Zero),
            (RingFill, DrawRing(Palette.Coin), Vector4.Zero),
            (FillLine, DrawFillLine(), new Vector4(4, 0, 4, 0)),
            (Chip, DrawChip(), new Vector4(24)),
            (House, Glyph(DrawHouseGlyph), Vector4.Zero),
            (Map, Glyph(DrawMapGlyph), Vector4.Zero),
            (Gear, Glyph(DrawGearGlyph), Vector4.Zero),
            (Hourglass, Glyph(DrawHourglassGlyph), Vector4.Zero),
            (Gift, Glyph(DrawGiftGlyph), Vector4.Zero),
            (Plus, Glyph(DrawPlusGlyph), Vector4.Zero),
            (MarketIngame, Glyph(DrawMarketStall), Vector4.Zero),
            (NodeEmpty, DrawNode(false), Vector4.Zero),
            (NodeFilled, DrawNode(true), Vector4.Zero),
            (GlobalMapBlurBackground, DrawBackground(Palette.Parchment, Palette.ParchmentDark, UiColor.Hex("#6BB3C9")), Vector4.Zero),
            (SettingsBlurBackground, DrawBackground(UiColor.Hex("#BFDDE8"), Palette.Parchment, Palette.Cream), Vector4.Zero),
            (DefaultBlurBackground, DrawBackground(UiColor.Hex("#D4E5EA"), UiColor.Hex("#9BC061"), Palette.Cream), Vector4.Zero),
        };

        foreach (var currency in Enum.GetValues<Currency>())
        {
            var accent = Accent(currency);
            list.Add((SpecializationSprite(currency, "OnBuildingBack"), DrawBuildingBack(accent), Vector4.Zero));
            list.Add((SpecializationSprite(currency, "MarketHeader"), DrawHeader(accent), new Vector4(16, 4, 16, 16)));
            list.Add((SpecializationSprite(currency, "Ingame"), Glyph(img => DrawBuilding(img, Style(currency))), Vector4.Zero));
        }

        return list;
    }

    /// <summary>The accent colour of a currency's icon, headers and income text.</summary>
    public static UiColor Accent(Currency currency) => currency switch
    {
        Currency.Soft => Palette.Coin,
        Currency.Hard => Palette.Amethyst,
        Currency.Bread => Palette.Crust,
        Currency.Meat => Palette.Ham,
        Currency.Steel => Palette.Steel,
        Currency.Wood => Palette.Lumber,
        _ => Palette.Granite,
    };

    // ---- the kit pieces ----

    private static PixelImage Glyph(Action<PixelImage> draw)
    {
        var img = new PixelImage(128, 128) { DesignScale = 2f };
        draw(img);
        return img;
    }

    private static PixelImage DrawRoundButton()
    {
        var img = new PixelImage(128, 128);
        var c = new Vector2(64);
        img.Fill(Shape.Circle(c, 64), Ink);
        img.Fill(Shape.Circle(c, 62), Palette.WoodFrameDark);
        img.Fill(Shape.Circle(c - new Vector2(0, 2), 59), Palette.WoodFrame);
        img.Fill(Shape.Ring(c - new Vector2(0, 2), 56, 59).Intersect(Shape.Rect(new UiRect(0, 0, 128, 48))), Palette.WoodFrame.Lightened(0.18f));
        img.Fill(Shape.Circle(c, 50), Palette.Parchment.Scaled(0.9f));
        img.Fill(Shape.Circle(c + new Vector2(0, 1), 48), Palette.Parchment);
        return img;
    }

    private static PixelImage DrawBinButton()
    {
        var img = new PixelImage(128, 128);
        var c = new Vector2(64);
        img.Fill(Shape.Circle(c, 64), Ink);
        img.Fill(Shape.Circle(c, 61), Palette.ButtonRedDark);
        var face = Shape.Circle(c - new Vector2(0, 3), 57);
        img.Fill(face, Palette.ButtonRed);
        img.Fill(face.Intersect(Shape.Rect(new UiRect(0, 0, 128, 44))), Palette.ButtonRed.Lightened(0.12f));

        // A wooden crate with a lid: the bin.
        var crate = Shape.RoundedRect(new UiRect(38, 50, 52, 44), 4);
        var lid = Shape.RoundedRect(new UiRect(32, 38, 64, 12), 3);
        img.Fill(crate.Union(lid).Grow(3), Ink);
        img.Fill(crate, Palette.Cream);
        img.Fill(lid, Palette.Cream.Scaled(0.92f));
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
        img.Fill(Shape.Circle(c - new Vector2(0, 1.5f), 20.5f), Palette.ButtonRed);
        return img;
    }

    private static PixelImage DrawRing(UiColor color)
    {
        var img = new PixelImage(144, 144);
        img.Fill(Shape.Ring(new Vector2(72), 56, 72), color);
        return img;
    }

    private static PixelImage DrawFillLine()
    {
        var img = new PixelImage(16, 8);
        img.Fill(Shape.RoundedRect(new UiRect(0, 0, 16, 8), 4), UiColor.White);
        return img;
    }

    /// <summary>A light chip: parchment in a wooden rim (tinted red, it warns).</summary>
    private static PixelImage DrawChip()
    {
        var img = new PixelImage(64, 56);
        img.Fill(Shape.RoundedRect(new UiRect(0, 0, 64, 56), 28), Ink);
        img.Fill(Shape.RoundedRect(new UiRect(1.5f, 1.5f, 61, 53), 26.5f), Palette.WoodFrame);
        img.Fill(Shape.RoundedRect(new UiRect(5, 5, 54, 46), 23), Palette.Parchment);
        return img;
    }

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

    private static PixelImage DrawBackground(UiColor top, UiColor bottom, UiColor blobs)
    {
        var img = new PixelImage(96, 54);
        for (var y = 0; y < 54; y++)
        {
            img.Fill(Shape.Rect(new UiRect(0, y, 96, 1)), UiColor.Lerp(top, bottom, y / 53f));
        }

        img.Fill(Shape.Circle(new Vector2(20, 14), 12), blobs.WithAlpha(0.35f), softness: 18f);
        img.Fill(Shape.Circle(new Vector2(70, 22), 15), blobs.WithAlpha(0.3f), softness: 20f);
        img.Fill(Shape.Circle(new Vector2(46, 44), 10), blobs.WithAlpha(0.25f), softness: 16f);
        return img;
    }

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
        var strip = Shape.RoundedRect(new UiRect(0, 0, 48, 40), 16, 16, 0, 0).Intersect(Shape.Rect(new UiRect(-1, -1, 50, 33)));
        img.Fill(strip, accent);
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
        img.Fill(roof.Union(wall).Grow(2.5f), Ink);
        img.Fill(wall, Palette.Cream);
        img.Fill(roof, Palette.Ribbon);
        img.Fill(Shape.RoundedRect(new UiRect(27, 38, 10, 16), 2), Palette.WoodFrame);
    }

    private static void DrawMapGlyph(PixelImage img)
    {
        var sheet = Shape.Polygon(new Vector2(8, 16), new Vector2(24, 10), new Vector2(40, 16), new Vector2(56, 10), new Vector2(56, 48), new Vector2(40, 54), new Vector2(24, 48), new Vector2(8, 54));
        img.Fill(sheet.Grow(2.5f), Ink);
        img.Fill(sheet, Palette.Parchment);
        img.Fill(sheet.Intersect(Shape.Polygon(new Vector2(24, 0), new Vector2(40, 0), new Vector2(40, 64), new Vector2(24, 64))), Palette.ParchmentDark);
        img.Fill(Shape.Line(new Vector2(14, 42), new Vector2(30, 30), 2.5f).Union(Shape.Line(new Vector2(30, 30), new Vector2(46, 34), 2.5f)), Palette.Ribbon);
        img.Fill(Shape.Circle(new Vector2(46, 26), 5).Union(Shape.Polygon(new Vector2(42, 28), new Vector2(50, 28), new Vector2(46, 36))), Palette.ButtonRed);
        img.Fill(Shape.Circle(new Vector2(46, 26), 2), Palette.Cream);
    }

    private static void DrawGearGlyph(PixelImage img)
    {
        var c = new Vector2(32);
        Shape gear = Shape.Circle(c, 19);
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            gear = gear.Union(Shape.Line(c + (d * 14), c + (d * 25), 9));
        }

        img.Fill(gear.Grow(2.5f), Ink);
        img.Fill(gear, UiColor.Hex("#A9A196"));
        img.Fill(Shape.Circle(c, 15), UiColor.Hex("#C9C1B2"));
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

    private readonly record struct BuildingStyle(UiColor Wall, UiColor Trim, UiColor Roof, UiColor RoofEdge, bool Chimney, bool Timbered, bool Logs);

    private static BuildingStyle Style(Currency currency) => currency switch
    {
        Currency.Bread => new(UiColor.Hex("#B5654A"), UiColor.Hex("#8F4C37"), UiColor.Hex("#727A80"), UiColor.Hex("#565C62"), true, false, false),
        Currency.Wood or Currency.Meat => new(UiColor.Hex("#8C5E3C"), UiColor.Hex("#6B4A33"), UiColor.Hex("#8F6B4A"), UiColor.Hex("#6A4D34"), false, false, true),
        Currency.Stone or Currency.Steel => new(UiColor.Hex("#8E877C"), UiColor.Hex("#C9C1B2"), UiColor.Hex("#666D73"), UiColor.Hex("#4C5257"), true, false, false),
        Currency.Hard => new(UiColor.Hex("#F1E9D8"), UiColor.Hex("#6B4A33"), UiColor.Hex("#56708C"), UiColor.Hex("#3F546B"), false, false, false),
        _ => new(UiColor.Hex("#EBD3A6"), UiColor.Hex("#6B4A33"), UiColor.Hex("#BC573C"), UiColor.Hex("#8E3D2B"), false, true, false),
    };

    /// <summary>A block seen from the game's camera: a sunny left wall, a shaded right wall and a pyramid roof.</summary>
    private static void DrawBuilding(PixelImage img, BuildingStyle s)
    {
        var left = Shape.Polygon(new Vector2(9, 33), new Vector2(32, 42), new Vector2(32, 59), new Vector2(9, 50));
        var right = Shape.Polygon(new Vector2(32, 42), new Vector2(55, 33), new Vector2(55, 50), new Vector2(32, 59));
        var roofLeft = Shape.Polygon(new Vector2(5, 34), new Vector2(32, 7), new Vector2(32, 45));
        var roofRight = Shape.Polygon(new Vector2(32, 7), new Vector2(59, 34), new Vector2(32, 45));
        var chimney = Shape.Polygon(new Vector2(40, 12), new Vector2(46, 10), new Vector2(46, 24), new Vector2(40, 26));
        var silhouette = left.Union(right).Union(roofLeft).Union(roofRight);
        if (s.Chimney)
        {
            silhouette = silhouette.Union(chimney);
        }

        img.Fill(silhouette.Grow(2.5f), Ink);
        img.Fill(left, s.Wall.Scaled(0.98f));
        img.Fill(right, s.Wall.Scaled(0.74f));
        if (s.Timbered)
        {
            img.Fill(left.Intersect(Shape.Line(new Vector2(9, 41), new Vector2(32, 50), 2.2f)), s.Trim);
            img.Fill(left.Intersect(Shape.Line(new Vector2(20, 37), new Vector2(20, 55), 2.2f)), s.Trim);
            img.Fill(right.Intersect(Shape.Line(new Vector2(32, 50), new Vector2(55, 41), 2.2f)), s.Trim.Scaled(0.8f));
        }

        if (s.Logs)
        {
            for (var k = 0; k < 4; k++)
            {
                img.Fill(left.Intersect(Shape.Line(new Vector2(9, 37 + (k * 4)), new Vector2(32, 46 + (k * 4)), 1.2f)), s.Trim);
                img.Fill(right.Intersect(Shape.Line(new Vector2(32, 46 + (k * 4)), new Vector2(55, 37 + (k * 4)), 1.2f)), s.Trim.Scaled(0.8f));
            }
        }

        // A door on the sunny wall and a lit window on the shaded one.
        img.Fill(Shape.Polygon(new Vector2(17, 45), new Vector2(23, 47.5f), new Vector2(23, 56), new Vector2(17, 53.5f)), UiColor.Hex("#7B4E2E"));
        img.Fill(Shape.Polygon(new Vector2(40, 43), new Vector2(47, 40), new Vector2(47, 46), new Vector2(40, 49)), UiColor.Hex("#FFC766"));
        img.Fill(roofLeft, s.Roof);
        img.Fill(roofRight, s.Roof.Scaled(0.8f));
        img.Fill(Shape.Line(new Vector2(6, 34), new Vector2(32, 44.5f), 2.4f).Union(Shape.Line(new Vector2(32, 44.5f), new Vector2(58, 34), 2.4f)), s.RoofEdge);
        if (s.Chimney)
        {
            img.Fill(chimney, s.Trim);
        }
    }

    private static void DrawMarketStall(PixelImage img)
    {
        var counter = Shape.Polygon(new Vector2(10, 38), new Vector2(32, 46), new Vector2(54, 38), new Vector2(54, 52), new Vector2(32, 60), new Vector2(10, 52));
        var awning = Shape.Polygon(new Vector2(4, 30), new Vector2(32, 12), new Vector2(60, 30), new Vector2(32, 42));
        var posts = Shape.Line(new Vector2(12, 34), new Vector2(12, 50), 2.5f).Union(Shape.Line(new Vector2(52, 34), new Vector2(52, 50), 2.5f));
        img.Fill(counter.Union(awning).Union(posts).Grow(2.5f), Ink);
        img.Fill(posts, UiColor.Hex("#6B4A33"));
        img.Fill(counter, UiColor.Hex("#8E6A48"));
        img.Fill(counter.Intersect(Shape.Rect(new UiRect(0, 38, 32, 30))), UiColor.Hex("#8E6A48").Lightened(0.12f));
        img.Fill(awning, UiColor.Hex("#C4503F"));
        for (var k = 0; k < 4; k++)
        {
            var x = 10 + (k * 14);
            img.Fill(awning.Intersect(Shape.Polygon(new Vector2(x, 10), new Vector2(x + 7, 10), new Vector2(x + 7, 48), new Vector2(x, 48))), UiColor.Hex("#F2E6CC"));
        }

        img.Fill(Shape.Circle(new Vector2(22, 40), 3.5f), Palette.Crust);
        img.Fill(Shape.Circle(new Vector2(42, 40), 3.5f), Palette.Coin);
    }
}
