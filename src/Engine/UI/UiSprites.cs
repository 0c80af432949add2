using System.Numerics;
using Burgmark.Engine.Core;

namespace Burgmark.Engine.UI;

/// <summary>
/// The interface's sprites, drawn by code in the art direction's kit: nine-sliced panels, cards and buttons, the close
/// cross, stars, the ring, the pointing hand and one icon per currency. Pixels are made once per process and packed
/// into an atlas per runtime.
/// </summary>
public static class UiSprites
{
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
    public const string ButtonGreen = "Button_Green";
    public const string ButtonGold = "Button_Gold";
    public const string ButtonBlue = "Button_Blue";
    public const string ButtonRed = "Button_Red";
    public const string ButtonGrey = "Button_Grey";

    /// <summary>The currencies, in their enumeration order, with an icon each.</summary>
    public static readonly string[] Currencies = ["Soft", "Hard", "Bread", "Meat", "Steel", "Wood", "Stone"];

    private static readonly Lazy<IReadOnlyList<SpriteSource>> Sources = new(BuildSources);
    private static readonly Lazy<SpriteAtlas> DetachedAtlas = new(CreateAtlas);

    /// <summary>Name of a currency's icon sprite, e.g. "Icon_Wood".</summary>
    public static string IconName(string currency) => "Icon_" + currency;

    /// <summary>Name of the sprite asset rich text asks for, e.g. &lt;sprite="SpriteAsset_Wood" index=0&gt;.</summary>
    public static string SpriteAssetName(string currency) => "SpriteAsset_" + currency;

    /// <summary>The atlas of a runtime, made on first use.</summary>
    public static SpriteAtlas For(GameRuntime? runtime) =>
        runtime is null ? DetachedAtlas.Value : runtime.Resources.GetOrCreate("UI/SpriteAtlas", CreateAtlas);

    /// <summary>A fresh atlas holding every sprite of the kit.</summary>
    public static SpriteAtlas CreateAtlas()
    {
        var atlas = new SpriteAtlas(1024);
        foreach (var s in Sources.Value)
        {
            atlas.Add(s.Name, s.Width, s.Height, s.Rgba, s.Border);
        }

        foreach (var c in Currencies)
        {
            atlas.RegisterSpriteAsset(SpriteAssetName(c), IconName(c));
        }

        return atlas;
    }

    /// <summary>The pixels of one sprite of the kit (tests look at them).</summary>
    public static SpriteSource Source(string name) =>
        Sources.Value.FirstOrDefault(s => s.Name == name) ?? throw new ArgumentException($"UiSprites.Source: no sprite '{name}'", nameof(name));

    public static IReadOnlyList<SpriteSource> All => Sources.Value;

    private static List<SpriteSource> BuildSources()
    {
        var list = new List<SpriteSource>
        {
            Make(Panel, DrawPanel(), new Vector4(32)),
            Make(Shadow, DrawShadow(), new Vector4(48)),
            Make(Ribbon, DrawRibbon(), new Vector4(40, 0, 40, 0)),
            Make(Card, DrawRounded(48, 48, 16), new Vector4(16)),
            Make(CardHeader, DrawCardHeader(), new Vector4(16, 4, 16, 16)),
            Make(Pill, DrawRounded(48, 48, 24), new Vector4(24)),
            Make(Disc, DrawDisc(64), Vector4.Zero),
            Make(Ring, DrawRing(), Vector4.Zero),
            Make(Cross, DrawCross(), Vector4.Zero),
            Make(Star, DrawStar(Palette.Coin, true), Vector4.Zero),
            Make(StarEmpty, DrawStar(UiColor.Hex("#CFC2AC"), false), Vector4.Zero),
            Make(Check, DrawCheck(), Vector4.Zero),
            Make(Play, DrawPlay(), Vector4.Zero),
            Make(Knob, DrawKnob(), Vector4.Zero),
            Make(Hand, DrawHand(), Vector4.Zero),
            Make(Gable, DrawGable(), Vector4.Zero),
            Make(ButtonGreen, DrawButton(Palette.ButtonGreen, Palette.ButtonGreenDark), new Vector4(20)),
            Make(ButtonGold, DrawButton(Palette.ButtonGold, Palette.ButtonGoldDark), new Vector4(20)),
            Make(ButtonBlue, DrawButton(Palette.ButtonBlue, Palette.ButtonBlueDark), new Vector4(20)),
            Make(ButtonRed, DrawButton(Palette.ButtonRed, Palette.ButtonRedDark), new Vector4(20)),
            Make(ButtonGrey, DrawButton(Palette.ButtonGrey, Palette.ButtonGreyDark), new Vector4(20)),
        };

        list.Add(Make(IconName("Soft"), Icon(DrawSoft), Vector4.Zero));
        list.Add(Make(IconName("Hard"), Icon(DrawHard), Vector4.Zero));
        list.Add(Make(IconName("Bread"), Icon(DrawBread), Vector4.Zero));
        list.Add(Make(IconName("Meat"), Icon(DrawMeat), Vector4.Zero));
        list.Add(Make(IconName("Steel"), Icon(DrawSteel), Vector4.Zero));
        list.Add(Make(IconName("Wood"), Icon(DrawWood), Vector4.Zero));
        list.Add(Make(IconName("Stone"), Icon(DrawStone), Vector4.Zero));
        return list;
    }

    private static SpriteSource Make(string name, PixelImage image, Vector4 border) => new(name, image.Width, image.Height, image.ToRgba(), border);

    private static readonly UiColor OutlineColor = Palette.Outline;

    // ---- kit ----

    private static PixelImage DrawPanel()
    {
        var img = new PixelImage(96, 96);
        img.Fill(Shape.RoundedRect(new UiRect(0, 0, 96, 96), 24), Palette.WoodFrameDark);
        img.Fill(Shape.RoundedRect(new UiRect(2, 2, 92, 92), 22), Palette.WoodFrame);
        img.Fill(Shape.RoundedRect(new UiRect(8, 8, 80, 80), 18), Palette.Parchment.Scaled(0.92f));
        img.Fill(Shape.RoundedRect(new UiRect(9, 9, 78, 78), 17), Palette.Parchment);
        return img;
    }

    private static PixelImage DrawShadow()
    {
        var img = new PixelImage(128, 128);
        img.Fill(Shape.RoundedRect(new UiRect(24, 24, 80, 80), 24), OutlineColor, softness: 16f);
        return img;
    }

    private static PixelImage DrawRibbon()
    {
        var img = new PixelImage(256, 64);
        var band = Shape.Rect(new UiRect(16, 4, 224, 46));
        var leftTail = Shape.Polygon(new Vector2(3, 16), new Vector2(24, 16), new Vector2(24, 58), new Vector2(13, 50), new Vector2(3, 58));
        var rightTail = Shape.Polygon(new Vector2(253, 16), new Vector2(253, 58), new Vector2(243, 50), new Vector2(232, 58), new Vector2(232, 16));
        img.Fill(band.Union(leftTail).Union(rightTail).Grow(2), OutlineColor);
        img.Fill(leftTail, Palette.RibbonDark);
        img.Fill(rightTail, Palette.RibbonDark);
        img.Fill(Shape.Polygon(new Vector2(16, 50), new Vector2(24, 50), new Vector2(24, 58)), Palette.RibbonDark.Scaled(0.8f));
        img.Fill(Shape.Polygon(new Vector2(232, 50), new Vector2(240, 50), new Vector2(232, 58)), Palette.RibbonDark.Scaled(0.8f));
        img.Fill(band, Palette.Ribbon);
        img.Fill(band.Intersect(Shape.Rect(new UiRect(0, 0, 256, 13))), Palette.Ribbon.Lightened(0.15f));
        return img;
    }

    private static PixelImage DrawRounded(int w, int h, float radius)
    {
        var img = new PixelImage(w, h);
        img.Fill(Shape.RoundedRect(new UiRect(0, 0, w, h), radius), UiColor.White);
        return img;
    }

    private static PixelImage DrawCardHeader()
    {
        var img = new PixelImage(48, 32);
        img.Fill(Shape.RoundedRect(new UiRect(0, 0, 48, 40), 16, 16, 0, 0).Intersect(Shape.Rect(new UiRect(-1, -1, 50, 33))), UiColor.White);
        return img;
    }

    private static PixelImage DrawGable()
    {
        var img = new PixelImage(96, 48);
        img.Fill(Shape.Polygon(new Vector2(0, 48), new Vector2(48, 0), new Vector2(96, 48)), UiColor.White);
        return img;
    }

    private static PixelImage DrawDisc(int size)
    {
        var img = new PixelImage(size, size);
        img.Fill(Shape.Circle(new Vector2(size * 0.5f), size * 0.5f), UiColor.White);
        return img;
    }

    private static PixelImage DrawRing()
    {
        var img = new PixelImage(72, 72);
        img.Fill(Shape.Ring(new Vector2(36), 28, 36), UiColor.White);
        return img;
    }

    private static PixelImage DrawButton(UiColor main, UiColor dark)
    {
        var img = new PixelImage(64, 64);
        img.Fill(Shape.RoundedRect(new UiRect(0, 0, 64, 64), 20), OutlineColor);
        img.Fill(Shape.RoundedRect(new UiRect(2, 2, 60, 60), 18), dark);
        var face = Shape.RoundedRect(new UiRect(2, 2, 60, 54), 18);
        img.Fill(face, main);
        img.Fill(face.Intersect(Shape.Rect(new UiRect(0, 0, 64, 2 + (54 * 0.35f)))), main.Lightened(0.12f));
        return img;
    }

    private static PixelImage DrawCross()
    {
        var img = new PixelImage(72, 72);
        var c = new Vector2(36);
        img.Fill(Shape.Circle(c, 36), OutlineColor);
        img.Fill(Shape.Circle(c, 33), Palette.ButtonRedDark);
        var face = Shape.Circle(c - new Vector2(0, 2), 31);
        img.Fill(face, Palette.ButtonRed);
        img.Fill(face.Intersect(Shape.Rect(new UiRect(0, 0, 72, 24))), Palette.ButtonRed.Lightened(0.12f));
        img.Fill(Shape.Line(new Vector2(25, 23), new Vector2(47, 45), 9), Palette.Cream);
        img.Fill(Shape.Line(new Vector2(47, 23), new Vector2(25, 45), 9), Palette.Cream);
        return img;
    }

    private static PixelImage DrawStar(UiColor fill, bool lit)
    {
        var img = new PixelImage(64, 64);
        var star = Shape.Star(new Vector2(32, 34), 29, 13);
        img.Fill(star.Grow(2), OutlineColor);
        img.Fill(star, fill);
        if (lit)
        {
            img.Fill(star.Intersect(Shape.Circle(new Vector2(24, 24), 9)), fill.Lightened(0.45f));
        }

        return img;
    }

    private static PixelImage DrawCheck()
    {
        var img = new PixelImage(48, 48);
        var c = new Vector2(24);
        img.Fill(Shape.Circle(c, 24), OutlineColor);
        img.Fill(Shape.Circle(c, 22), Palette.ButtonGreen);
        img.Fill(Shape.Line(new Vector2(14, 25), new Vector2(21, 32), 6).Union(Shape.Line(new Vector2(21, 32), new Vector2(34, 17), 6)), Palette.Cream);
        return img;
    }

    private static PixelImage DrawPlay()
    {
        var img = new PixelImage(64, 64);
        var c = new Vector2(32);
        img.Fill(Shape.Circle(c, 32), OutlineColor);
        img.Fill(Shape.Circle(c, 30), Palette.Cream);
        img.Fill(Shape.Polygon(new Vector2(25, 18), new Vector2(46, 32), new Vector2(25, 46)), Palette.ButtonBlue);
        return img;
    }

    private static PixelImage DrawKnob()
    {
        var img = new PixelImage(48, 48);
        var c = new Vector2(24);
        img.Fill(Shape.Circle(c, 24), OutlineColor);
        img.Fill(Shape.Circle(c + new Vector2(0, 1), 22), UiColor.Hex("#C58F2C"));
        img.Fill(Shape.Circle(c - new Vector2(0, 1), 21), Palette.Coin);
        img.Fill(Shape.Circle(c - new Vector2(0, 1), 14), UiColor.Hex("#F6CF62"));
        return img;
    }

    private static PixelImage DrawHand()
    {
        var img = new PixelImage(96, 96);
        var finger = Shape.Line(new Vector2(38, 12), new Vector2(38, 52), 15);
        var palm = Shape.RoundedRect(new UiRect(30, 40, 38, 36), 11);
        var thumb = Shape.Line(new Vector2(31, 56), new Vector2(21, 46), 13);
        var knuckles = Shape.Line(new Vector2(50, 45), new Vector2(64, 45), 12).Union(Shape.Line(new Vector2(50, 56), new Vector2(66, 56), 12));
        var cuff = Shape.RoundedRect(new UiRect(32, 72, 36, 16), 4);
        var glove = finger.Union(palm).Union(thumb).Union(knuckles);
        img.Fill(glove.Union(cuff).Grow(3), OutlineColor);
        img.Fill(glove, Palette.Cream);
        img.Fill(Shape.Line(new Vector2(50, 50.5f), new Vector2(64, 50.5f), 1.5f), Palette.Cream.Scaled(0.8f));
        img.Fill(cuff, Palette.Ribbon);
        img.Fill(cuff.Intersect(Shape.Rect(new UiRect(0, 72, 96, 5))), Palette.Ribbon.Lightened(0.15f));
        return img;
    }

    // ---- currency icons, on a 64-unit design grid drawn at 128 pixels ----

    private static PixelImage Icon(Action<PixelImage> draw)
    {
        var img = new PixelImage(128, 128) { DesignScale = 2f };
        draw(img);
        return img;
    }

    private static void DrawSoft(PixelImage img)
    {
        var c = new Vector2(32, 31);
        var under = Shape.Circle(c + new Vector2(0, 2), 27);
        var top = Shape.Circle(c, 27);
        img.Fill(under.Union(top).Grow(2), OutlineColor);
        img.Fill(under, UiColor.Hex("#C58F2C"));
        img.Fill(top, Palette.Coin);
        img.Fill(Shape.Circle(c, 19), UiColor.Hex("#E3AE3E"));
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
        img.Fill(Shape.Polygon(new Vector2(10, 24), new Vector2(20, 12), new Vector2(25, 24)), UiColor.Hex("#C59BF2"));
        img.Fill(Shape.Polygon(new Vector2(20, 12), new Vector2(44, 12), new Vector2(39, 24), new Vector2(25, 24)), UiColor.Hex("#C59BF2").Lightened(0.08f));
        img.Fill(Shape.Polygon(new Vector2(44, 12), new Vector2(54, 24), new Vector2(39, 24)), Palette.Amethyst);
        img.Fill(Shape.Polygon(new Vector2(10, 24), new Vector2(25, 24), new Vector2(32, 55)), Palette.Amethyst);
        img.Fill(Shape.Polygon(new Vector2(25, 24), new Vector2(39, 24), new Vector2(32, 55)), UiColor.Hex("#7642B5"));
        img.Fill(Shape.Polygon(new Vector2(39, 24), new Vector2(54, 24), new Vector2(32, 55)), UiColor.Hex("#5A2E8F"));
        img.Fill(Shape.Line(new Vector2(11, 24), new Vector2(53, 24), 1f), UiColor.Hex("#5A2E8F"));
        img.Fill(Shape.Star(new Vector2(21, 15), 5, 1.4f, 4), Palette.Cream);
    }

    private static void DrawBread(PixelImage img)
    {
        var bottom = Shape.Ellipse(new Vector2(32, 35), 27, 17);
        var top = Shape.Ellipse(new Vector2(32, 32), 26, 15);
        img.Fill(bottom.Union(top).Grow(2), OutlineColor);
        img.Fill(bottom, UiColor.Hex("#B8763A"));
        img.Fill(top, Palette.Crust);
        img.Fill(top.Intersect(Shape.Ellipse(new Vector2(24, 25), 12, 6)), Palette.Crust.Lightened(0.2f));
        var score = UiColor.Hex("#F6D79E");
        img.Fill(Shape.Line(new Vector2(19, 38), new Vector2(25, 26), 4), score);
        img.Fill(Shape.Line(new Vector2(29, 40), new Vector2(35, 25), 4), score);
        img.Fill(Shape.Line(new Vector2(39, 38), new Vector2(45, 26), 4), score);
    }

    private static void DrawMeat(PixelImage img)
    {
        var bone = Shape.Line(new Vector2(36, 28), new Vector2(52, 12), 6);
        var knuckles = Shape.Circle(new Vector2(50, 8), 4).Union(Shape.Circle(new Vector2(56, 14), 4));
        var fat = Shape.Circle(new Vector2(27, 37), 21);
        img.Fill(bone.Union(knuckles).Union(fat).Grow(2), OutlineColor);
        img.Fill(bone.Union(knuckles), UiColor.Hex("#F3EBDD"));
        img.Fill(fat, UiColor.Hex("#F0C9B0"));
        img.Fill(Shape.Circle(new Vector2(26, 38), 17), Palette.Ham);
        img.Fill(Shape.Circle(new Vector2(20, 31), 5), UiColor.Hex("#E57B6E"));
    }

    private static void DrawSteel(PixelImage img)
    {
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
        Vector2[] centers = [new(20, 43), new(44, 43), new(32, 22)];
        Shape? all = null;
        foreach (var c in centers)
        {
            var s = Shape.Circle(c, 12);
            all = all is null ? s : all.Union(s);
        }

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
        img.Fill(Shape.Polygon(new Vector2(27, 12.5f), new Vector2(37, 11), new Vector2(32, 15)), UiColor.Hex("#A9A196"));
    }
}

/// <summary>The pixels of one sprite of the kit: straight-alpha RGBA rows from the top, and its nine-slice border.</summary>
public sealed record SpriteSource(string Name, int Width, int Height, byte[] Rgba, Vector4 Border);
