using Burgmark.Engine.UI;
using Burgmark.Game.UI;

namespace Burgmark.Desktop.Tests.UI;

[Collection(WindowCollection.Name)]
public class UiPopupWindowTests
{
    private static PopupContent Content => new(
        "Market",
        "Collect 1,23 K <sprite=\"SpriteAsset_Wood\" index=0> from your sawmill before the wagon leaves.",
        [new PopupButton("Collect", ButtonStyle.Green), new PopupButton("Watch x2", ButtonStyle.Blue, UiSprites.Play)]);

    private static void AssertNear(UiColor expected, UiColor actual, string what, float tolerance = 0.09f) =>
        Assert.True(
            MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance && MathF.Abs(expected.B - actual.B) <= tolerance,
            $"{what}: expected about {expected}, got {actual}");

    /// <summary>The backdrop seen through the popup's dim.</summary>
    private static UiColor Dimmed(UiColor under) => UiColor.Lerp(under, Palette.Dim.WithAlpha(1f), Palette.Dim.A);

    [WindowFact]
    public void ThePopupIsDrawnAtBothSizesWhereTheCanvasScalingPutsIt()
    {
        foreach (var (w, h) in new[] { (1280, 720), (1600, 1000) })
        {
            PopupParts? parts = null;
            var shot = UiWindowHarness.Capture(w, h, $"ui-popup-{w}x{h}", (host, canvas) =>
            {
                CurrencyIcons.AddTo(UiSprites.For(canvas.Runtime));
                parts = UiKit.CreatePopup(canvas.Transform, "Popup", Content);
            });
            Assert.Equal(w, shot.Width);
            Assert.Equal(h, shot.Height);
            Assert.True(File.Exists(shot.Path));

            // Expected places from the reference layout (900 x 520 panel in a 1920-wide canvas), not from the tree.
            var s = w / 1920f;
            var cx = w / 2f;
            var cy = h / 2f;
            var top = cy - (260 * s);
            var bottom = cy + (260 * s);
            AssertNear(Dimmed(UiWindowHarness.Backdrop), shot.At(4, 4), "dimmed backdrop");
            AssertNear(Palette.Parchment, shot.At(cx - (450 * s) + (40 * s), cy), "panel fill near its left edge");
            AssertNear(Palette.Parchment, shot.At(cx + (450 * s) - (30 * s), cy + (40 * s)), "panel fill near its right edge");
            AssertNear(Palette.WoodFrame, shot.At(cx - (450 * s) + (4.5f * s), cy), "panel frame");
            AssertNear(Palette.Ribbon, shot.At(cx - (180 * s), top - (4 * s)), "title ribbon");
            var buttonY = bottom - (48 * s) - (56 * s);
            AssertNear(Palette.ButtonGreen, shot.At(cx - (315 * s), buttonY), "green button face");
            AssertNear(Palette.ButtonBlue, shot.At(cx + (330 * s), buttonY), "blue button face");
            // The cross is centred 12 in from the corner (so it reaches 24 past both edges); sample its face left of the X.
            AssertNear(Palette.ButtonRed, shot.At(cx + (450 * s) - (12 * s) - (18 * s), top + (12 * s)), "close cross");

            // Something dark (the body text's ink) lies in the middle of the body area, and cream label ink on the green button.
            Assert.True(Darkest(shot, cx - (380 * s), cy - (60 * s), 760 * s, 100 * s) < 0.35f, "no body text found");
            Assert.True(Brightest(shot, cx - (340 * s) + (40 * s), buttonY - (20 * s), 240 * s, 40 * s) > 0.9f, "no button label found");

            // The inline wood icon: its log ends are a warm light tan somewhere in the body.
            Assert.True(Count(shot, cx - (420 * s), cy - (120 * s), 840 * s, 240 * s, c => MathF.Abs(c.R - 0.91f) < 0.06f && MathF.Abs(c.G - 0.77f) < 0.06f && MathF.Abs(c.B - 0.54f) < 0.08f) > 4, "no inline wood icon found");
            Assert.NotNull(parts);
        }
    }

    private static float Darkest(Screenshot shot, float x, float y, float w, float h) =>
        Pixels(shot, x, y, w, h).Min(c => (c.R + c.G + c.B) / 3f);

    private static float Brightest(Screenshot shot, float x, float y, float w, float h) =>
        Pixels(shot, x, y, w, h).Max(c => (c.R + c.G + c.B) / 3f);

    private static int Count(Screenshot shot, float x, float y, float w, float h, Func<UiColor, bool> match) =>
        Pixels(shot, x, y, w, h).Count(match);

    private static IEnumerable<UiColor> Pixels(Screenshot shot, float x, float y, float w, float h)
    {
        for (var py = (int)y; py < (int)(y + h); py++)
        {
            for (var px = (int)x; px < (int)(x + w); px++)
            {
                yield return shot.At(px, py);
            }
        }
    }
}
