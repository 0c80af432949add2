/*
 * Renders one 1280x720 frame filled with hand-placed widgets and checks a few of them by reading
 * its pixels. Build lays the widgets on the canvas and returns a Sheet with the parts the checks
 * need. The test hands the harness two callbacks: the first installs a world-to-screen projection
 * and calls Build, the second copies screen rectangles and the dashboard's culling state into
 * locals. The assertions then run on the returned screenshot. Build works in canvas units of a
 * 1920-wide layout, two thirds of a pixel each here, while the checks work in pixels.
 */
using Burgmark.Engine.UI;
using Burgmark.Game.UI;

namespace Burgmark.Desktop.Tests.UI;

/// <summary>One screen with every kind of widget, to look at and to check the parts a popup does not show.</summary>
[Collection(WindowCollection.Name)]
public class UiWidgetSheetWindowTests
{
    /// <summary>
    /// Holds the parts themselves, not their rectangles, so that the second callback can ask each
    /// for its place on the screen. A new check on another widget needs that widget added here.
    /// </summary>
    private sealed record Sheet(Image Ring, RectTransform Viewport, RectTransform Hand, Image Dashboard);

    private static Sheet Build(Canvas canvas)
    {
        var root = canvas.Transform;
        CurrencyIcons.AddTo(UiSprites.For(canvas.Runtime));

        // Wallet strip: pills with an icon overlapping their left end.
        string[] amounts = ["12,4 K", "860", "1,23 K", "35"];
        Currency[] currencies = [Currency.Soft, Currency.Wood, Currency.Stone, Currency.Hard];
        // The count is written out, so both arrays above must keep four entries. The pills start
        // 260 units apart and are 200 wide, which leaves 60 between them for the next pill's
        // overhanging icon.
        for (var i = 0; i < 4; i++)
        {
            var chip = UiKit.CreateImage(root, "Chip" + currencies[i], UiSprites.Pill, new Vector2(0, 1), new Vector2(200, 48), new Vector2(64 + (i * 260), -40), Palette.HudPill);
            UiKit.CreateImage(chip.Transform, "Icon", CurrencyIcons.IconName(currencies[i]), new Vector2(0, 0.5f), new Vector2(64, 64), new Vector2(-24, 0)).PreserveAspect = true;
            UiKit.CreateText(chip.Transform, "Amount", amounts[i], TextRole.HudAmount, new Vector2(0, 0.5f), new Vector2(150, 48), new Vector2(50, 0), TextAnchor.MiddleLeft);
        }

        // Every currency icon in a row laid out by a group.
        var icons = UiKit.CreateNode(root, "Icons", new Vector2(0, 0), new Vector2(10, 72), new Vector2(180, 40));
        var row = icons.SceneObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 16;
        // The width of 10 given to the node is only a start: the fitter takes the row's preferred
        // width, so the row grows when Currency gains a value.
        icons.SceneObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        foreach (var c in Enum.GetValues<Currency>())
        {
            UiKit.CreateImage(icons.Transform, c.ToString(), CurrencyIcons.IconName(c), new Vector2(0.5f), new Vector2(64, 64)).PreserveAspect = true;
        }

        // Stars, three lit.
        for (var i = 0; i < 5; i++)
        {
            // Placed from the top right corner: x runs from -328 for the first star to -40 for the
            // last, and y comes to -970, which is 110 units above the foot of a 1080-high canvas.
            UiKit.CreateImage(root, "Star" + i, i < 3 ? UiSprites.Star : UiSprites.StarEmpty, Vector2.One, new Vector2(64, 64), new Vector2(-40 - ((4 - i) * 72), 40 - 1080 + 40 + 30));
        }

        // Switch, slider and progress bar.
        var controls = UiKit.CreateNode(root, "Controls", new Vector2(0, 0.5f), new Vector2(420, 300), new Vector2(40, 40));
        // The "on" look is laid out by hand, with a green track and the knob 4 units in from its
        // right end.
        var track = UiKit.CreateImage(controls.Transform, "Switch", UiSprites.Pill, new Vector2(0, 1), new Vector2(96, 48), Vector2.Zero, Palette.ButtonGreen);
        var toggle = track.SceneObject.AddComponent<Toggle>();
        var knob = UiKit.CreateImage(track.Transform, "Knob", UiSprites.Disc, new Vector2(1, 0.5f), new Vector2(40, 40), new Vector2(-4, 0), Palette.Cream);
        toggle.IsOn = true;
        _ = knob;
        var sliderNode = UiKit.CreateImage(controls.Transform, "Slider", UiSprites.Pill, new Vector2(0, 1), new Vector2(360, 16), new Vector2(0, -100), Palette.WoodFrameDark);
        var slider = sliderNode.SceneObject.AddComponent<Slider>();
        var fillArea = UiKit.CreateStretched(sliderNode.Transform, "Fill Area");
        slider.FillRect = UiKit.AddImage(UiKit.CreateStretched(fillArea.Transform, "Fill"), UiSprites.Pill, Palette.ButtonGold).RectTransform;
        var handleArea = UiKit.CreateStretched(sliderNode.Transform, "Handle Area");
        var handle = UiKit.CreateImage(handleArea.Transform, "Handle", UiSprites.Knob, new Vector2(0, 0.5f), new Vector2(44, 44));
        // A centred pivot puts the middle of the knob, not its left edge, on the handle's position
        // along the track.
        handle.RectTransform.Pivot = new Vector2(0.5f);
        slider.HandleRect = handle.RectTransform;
        slider.Value = 0.4f;
        var bar = UiKit.CreateImage(controls.Transform, "Progress", UiSprites.Pill, new Vector2(0, 1), new Vector2(360, 20), new Vector2(0, -170), Palette.Outline.WithAlpha(0.7f));
        var fill = UiKit.AddImage(UiKit.CreateStretched(bar.Transform, "Fill", 2), null, Palette.ProgressFill);
        // A filled image keeps its full rectangle and draws only a share of it, here the first 0.6
        // of the width.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0.6f;

        // The long-tap ring at 65 %.
        var ringNode = UiKit.CreateNode(root, "LongTap", new Vector2(0, 0.5f), new Vector2(144, 144), new Vector2(520, 0));
        UiKit.AddImage(ringNode, UiSprites.Ring, Palette.Outline.WithAlpha(0.5f));
        var ring = UiKit.AddImage(UiKit.CreateStretched(ringNode.Transform, "Fill"), UiSprites.Ring, Palette.Coin);
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = FillOrigin.Top;
        // 0.65 of a turn is 234 degrees from the top. The test samples at 45 and 315 degrees
        // clockwise, so the amount has to stay between 0.125 and 0.875 for one to be gold and the
        // other dark.
        ring.FillAmount = 0.65f;
        UiKit.CreateImage(ringNode.Transform, "Dot", UiSprites.Disc, new Vector2(0.5f), new Vector2(20, 20), Vector2.Zero, Palette.Cream);

        // A masked horizontal scroll view of shop cards.
        var viewportImage = UiKit.CreateImage(root, "Shop", null, new Vector2(0.5f), new Vector2(760, 360), new Vector2(260, -40), Palette.Parchment);
        viewportImage.SceneObject.AddComponent<RectMask>();
        var scroll = viewportImage.SceneObject.AddComponent<ScrollRect>();
        var content = UiKit.CreateNode(viewportImage.Transform, "Content", new Vector2(0, 0.5f), new Vector2(10, 340));
        var group = content.SceneObject.AddComponent<HorizontalLayoutGroup>();
        group.Spacing = 20;
        // 10 units above and below leave 320 of the content's 340 for the cards, exactly their
        // height.
        group.Padding = new RectOffset(20, 20, 10, 10);
        content.SceneObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        string[] titles = ["Houses", "Bakery", "Lumber", "Quarry", "Butcher", "Smithy"];
        Currency[] icon = [Currency.Soft, Currency.Bread, Currency.Wood, Currency.Stone, Currency.Meat, Currency.Steel];
        // The titles set the count and icon is read by the same index, so the two arrays must stay
        // equally long. Six cards with gaps and padding take 6 * 220 + 5 * 20 + 2 * 20 = 1460
        // units against a viewport of 760. The fourth spans 740 to 960 and is cut by the right
        // edge, which the clipping check relies on.
        for (var i = 0; i < titles.Length; i++)
        {
            var card = UiKit.CreateImage(content.Transform, "Card" + i, UiSprites.Card, new Vector2(0.5f), new Vector2(220, 320), Vector2.Zero, Palette.ParchmentDark);
            var header = UiKit.CreateImage(card.Transform, "Header", UiSprites.CardHeader, new Vector2(0.5f, 1), new Vector2(220, 44), Vector2.Zero, GameSprites.Accent(icon[i]));
            UiKit.CreateText(header.Transform, "Title", titles[i], TextRole.Caption, new Vector2(0.5f), new Vector2(200, 40));
            UiKit.CreateImage(card.Transform, "Icon", CurrencyIcons.IconName(icon[i]), new Vector2(0.5f, 1), new Vector2(96, 96), new Vector2(0, -64)).PreserveAspect = true;
            UiKit.CreateText(card.Transform, "Level", "Lvl 2   +50%", TextRole.Secondary, new Vector2(0.5f, 0), new Vector2(200, 40), new Vector2(0, 100));
            UiKit.CreateButton(card.Transform, "Buy", "1,2 K", i == 3 ? ButtonStyle.Grey : ButtonStyle.Gold, new Vector2(0.5f, 0), new Vector2(180, 64), new Vector2(0, 18), CurrencyIcons.IconName(Currency.Soft));
        }

        scroll.Content = content;

        // A rotated ribbon label and a mirrored, turned pointing hand.
        var sale = UiKit.CreateImage(root, "Sale", UiSprites.Ribbon, new Vector2(0.5f), new Vector2(260, 64), new Vector2(-120, 300));
        sale.RectTransform.ZRotation = 12f;
        UiKit.CreateText(sale.Transform, "Text", "Sale!", TextRole.Button, new Vector2(0.5f), new Vector2(200, 50), new Vector2(0, 6));
        var hand = UiKit.CreateImage(root, "Hand", UiSprites.Hand, new Vector2(0.5f), new Vector2(96, 96), new Vector2(-500, 300));
        // A negative x scale mirrors the hand and reverses the winding of its triangles, so
        // back-face culling would make it vanish.
        hand.RectTransform.Scale = new Vector2(-1, 1);
        hand.RectTransform.ZRotation = -20f;

        // A world-anchored dashboard and a world label over the stand-in scene.
        var building = new SceneObject("Building");
        building.Transform.Position = new Vector3(-6, 2.5f, 0);
        var boardNode = UiKit.CreateNode(root, "Dashboard", Vector2.Zero, new Vector2(200, 72));
        // With the pivot at the middle of the bottom edge, the board stands on the anchored point
        // instead of being centred over it.
        boardNode.Pivot = new Vector2(0.5f, 0f);
        var board = UiKit.AddImage(boardNode, UiSprites.Panel);
        board.BorderScale = 0.5f;
        UiKit.CreateImage(boardNode.Transform, "Badge", CurrencyIcons.IconName(Currency.Bread), new Vector2(0, 0.5f), new Vector2(64, 64), new Vector2(-16, 0)).PreserveAspect = true;
        var income = UiKit.CreateText(boardNode.Transform, "Income", "+90/h", TextRole.Secondary, new Vector2(0.5f), new Vector2(140, 40), new Vector2(20, 0));
        income.Color = Palette.Ink;
        boardNode.SceneObject.AddComponent<WorldAnchor>().Target = building.Transform;
        var sign = new SceneObject("Sign");
        sign.Transform.Position = new Vector3(5.5f, 0.8f, 0);
        var label = sign.AddComponent<WorldText>();
        label.Content = "Ashford";
        label.Size = 0.8f;
        label.Color = Palette.Cream;
        label.OutlineWidth = 0.05f;

        return new Sheet(ring, viewportImage.RectTransform, hand.RectTransform, board);
    }

    /// <summary>
    /// The samples expect the ring, the right edge of the scroll view and the hand to stay
    /// uncovered, so a widget added to Build must keep clear of them.
    /// </summary>
    [WindowFact]
    public void EveryWidgetDrawsAndClipsWhereItShould()
    {
        Sheet? sheet = null;
        // The starting values are needed because the compiler does not count assignments made
        // inside a lambda; the real ones come from the second callback.
        UiRect ring = default, view = default, hand = default;
        var dashboardShown = false;
        var shot = UiWindowHarness.Capture(
            1280,
            720,
            "ui-widgets-1280x720",
            (host, canvas) =>
            {
                // The projection's size must match the capture's, or the anchored dashboard would
                // be placed for another screen.
                UiSystem.Install(host.Runtime).WorldToScreen = new PerspectiveProjection(new Vector3(0, 8, -24), new Vector3(0, 0, 0), Vector3.UnitY, 30f, new Vector2(1280, 720));
                sheet = Build(canvas);
            },
            () =>
            {
                // Relies on the first callback having filled sheet.
                ring = sheet!.Ring.RectTransform.ScreenRect;
                view = sheet.Viewport.ScreenRect;
                hand = sheet.Hand.ScreenRect;
                dashboardShown = !sheet.Dashboard.SceneObject.GetComponent<WorldAnchor>()!.IsCulled;
            });

        // The ring: filled clockwise from the top, so the upper-right is gold and the upper-left still the dark track.
        var r = ring.Width / 2f * (32f / 36f);
        var c = ring.Center;
        var upperRight = shot.At(c.X + (r * 0.7071f), c.Y - (r * 0.7071f));
        var upperLeft = shot.At(c.X - (r * 0.7071f), c.Y - (r * 0.7071f));
        static bool Gold(UiColor p) => p.R > 0.8f && p.G > 0.6f && p.B < 0.45f;
        Assert.True(Gold(upperRight), $"ring fill {upperRight}");
        Assert.False(Gold(upperLeft), $"ring track {upperLeft}");

        // The scroll view's cards stop at its edge.
        var inside = shot.At(view.XMax - 3, view.Center.Y);
        // 9 units past the edge the same card would still be there without the mask, so its colour
        // here means that clipping failed.
        var outside = shot.At(view.XMax + 6, view.Center.Y);
        Assert.NotEqual(inside, outside);
        static bool Near(UiColor a, UiColor b) => MathF.Abs(a.R - b.R) < 0.05f && MathF.Abs(a.G - b.G) < 0.05f && MathF.Abs(a.B - b.B) < 0.05f;
        Assert.True(Near(inside, Palette.ParchmentDark), $"card inside the view {inside}");
        Assert.False(Near(outside, Palette.ParchmentDark) || Near(outside, Palette.Parchment), $"beyond the mask {outside}");

        // The mirrored hand still shows (nothing is culled by its turned-around triangles).
        var cream = 0;
        for (var y = (int)hand.Y; y < (int)hand.YMax; y++)
        {
            for (var x = (int)hand.X; x < (int)hand.XMax; x++)
            {
                var p = shot.At(x, y);
                // Accepts only nearly white, warm pixels, the glove's fill. Before turning, the
                // hand covers 64 x 64 = 4,096 pixels, so the 200 asked for below is about a
                // twentieth of it.
                if (p.R > 0.95f && p.G > 0.92f && p.B > 0.85f)
                {
                    cream++;
                }
            }
        }

        Assert.True(cream > 200, $"only {cream} glove pixels");
        // Tests the anchor's own culling state, not pixels: the building's point must project into
        // view.
        Assert.True(dashboardShown);
    }
}
