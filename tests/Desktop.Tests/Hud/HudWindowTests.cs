/*
 * Checks the head-up display, its popups and the radial menu by what reaches the screen. A test
 * opens its own harness, drives the interface through the harness's parts, runs frames so that the
 * change is drawn, then captures a picture and counts pixels of a palette colour or brightness
 * inside boxes. The boxes hang on a widget's centre, on the middle of the window or on fractions
 * of its size. The window-cycling test takes no picture and reads the snapshot pass's counters
 * instead.
 */
using Burgmark.Desktop.Tests.Rendering;
using Burgmark.Game.Kernel.Localization;
using Burgmark.Engine.UI;
using Burgmark.Game.UI;

namespace Burgmark.Desktop.Tests.Hud;

public sealed class HudWindowTests : WindowTests
{
    /// <summary>
    /// The weights add up to 1, so a grey keeps its own value: (0.3, 0.3, 0.3) gives 0.3, the limit
    /// below which the tests call a pixel dark.
    /// </summary>
    private static float Luma(UiColor c) => (0.3f * c.R) + (0.59f * c.G) + (0.11f * c.B);

    [WindowFact]
    public void TheHeadUpDisplayStandsOverTheTownAndAPopupOverItsBlurredStill()
    {
        using var game = new HudWindowHarness(Width, Height);
        // Offsets below are written for a screen 1920 wide and scaled by this: at a width of 1280,
        // 40 units become about 27 pixels.
        var s = Width / 1920f;

        var hud = game.Capture("hud-over-town");

        // The wallet strip, top left: dark chips with the coin icon over the first one's left end and cream amounts.
        var soft = game.Parts.HudController.GetCashView(Currency.Soft);
        var chip = game.ScreenCentre(soft);
        // The same box is counted again once the popup is open: over 150 dark pixels here and
        // under 20 there show that the strip was drawn and then went away.
        Assert.True(hud.CountWhere(chip.X - (40 * s), chip.Y - (12 * s), 110 * s, 24 * s, c => Luma(c) < 0.3f) > 150, "no dark wallet chip under the soft amount");
        Assert.True(hud.Count(chip.X - (116 * s), chip.Y - (20 * s), 40 * s, 40 * s, Palette.Coin, 0.1f) > 40, "no coin icon at the chip's left end");
        Assert.True(hud.Count(chip.X - (40 * s), chip.Y - (14 * s), 120 * s, 28 * s, Palette.Cream, 0.1f) > 20, "no cream amount on the chip");
        Assert.Equal(Burgmark.Game.Kernel.Localization.BigNumber.Get(500), soft.Shown);

        // The construction button, bottom left: a wooden ring around a parchment face.
        var item = game.ScreenCentre(game.Parts.HudController.objectItems[0]);
        Assert.True(hud.Count(item.X - (60 * s), item.Y - (60 * s), 120 * s, 120 * s, Palette.WoodFrame, 0.08f) > 100, "no wooden ring on the construction button");

        // The town shows between them.
        Assert.True(hud.CountWhere(Width * 0.3f, Height * 0.35f, Width * 0.4f, Height * 0.3f, c => c.G > c.R + 0.08f && c.G > c.B + 0.15f) > 5000, "no grass of the town in the middle");

        game.Parts.Manager.OpenWindow(WindowName.NotImplemented, new object[]
        {
            new SharedPopupModel
            {
                TitleText = "NotImplementedScreen.Title",
                UpperContentText = "NotImplementedScreen.Main.Text",
                Button = new ButtonModel { Text = "Common.GotIt", Callback = () => game.Parts.Manager.CloseCurrentWindow() },
                CrossVisible = true,
            },
        });
        // Capture runs one more frame itself, so the picture is the fourth frame after opening.
        game.Frames(3);
        var popup = game.Capture("hud-popup-over-blur");

        // The parchment panel in the middle, its ribbon above, the green button and the red cross.
        var cx = Width / 2f;
        var cy = Height / 2f;
        Assert.True(popup.Count(cx - (300 * s), cy - (60 * s), 600 * s, 80 * s, Palette.Parchment, 0.06f) > 1500, "no parchment panel in the middle");
        // 270 and 450 stand for half the panel's height and width here. The ribbon's box runs from
        // 40 units above the top edge to 20 below it, the button's from 144 to 64 above the bottom
        // edge, and the cross's reaches 30 units past the right edge.
        Assert.True(popup.Count(cx - (200 * s), cy - (270 * s) - (40 * s), 400 * s, 60 * s, Palette.Ribbon, 0.1f) > 300, "no title ribbon over the panel");
        Assert.True(popup.Count(cx - (160 * s), cy + (270 * s) - (48 * s) - (96 * s), 320 * s, 80 * s, Palette.ButtonGreen, 0.1f) > 300, "no green button");
        Assert.True(popup.Count(cx + (450 * s) - (60 * s), cy - (270 * s) - (40 * s), 90 * s, 90 * s, Palette.ButtonRed, 0.1f) > 100, "no close cross on the corner");

        // The display is gone and the town behind is the blurred still: much softer than the sharp town was.
        Assert.True(popup.CountWhere(chip.X - (40 * s), chip.Y - (12 * s), 110 * s, 24 * s, c => Luma(c) < 0.3f) < 20, "the wallet strip still shows behind a window");
        // The strip ends at 20% of the width, left of the panel, whose edge lies at about 27% (510
        // of 1920), so only the background is measured. Comparing with the same region of the
        // first picture keeps the limit independent of how detailed the town is there.
        var blurSharpness = popup.Sharpness(Width * 0.02f, Height * 0.35f, Width * 0.18f, Height * 0.3f);
        var sameRegion = hud.Sharpness(Width * 0.02f, Height * 0.35f, Width * 0.18f, Height * 0.3f);
        Assert.True(blurSharpness < sameRegion * 0.7f, $"the still behind the popup is not blurred ({blurSharpness} against {sameRegion})");
        Assert.Equal(CreateBlurBackground.TextureSize(Width, Height), game.Snapshot.StillSize);
    }

    [WindowFact]
    public void OpeningAndClosingWindowsKeepsOneStillAlive()
    {
        using var game = new HudWindowHarness(Width, Height);

        for (var i = 0; i < 40; i++)
        {
            // A frame runs both with the window open and after it closes, so the snapshot pass
            // sees each change; without them the cycles would go by undrawn.
            game.Parts.Manager.OpenWindow(WindowName.AdsFailed, Array.Empty<object>());
            game.Frames(1);
            game.Parts.Manager.CloseCurrentWindow();
            game.Frames(1);
        }

        // Shows that the loop really took new stills; otherwise the texture count below would
        // prove nothing about releasing old ones.
        Assert.True(game.Snapshot.Captures >= 40, $"{game.Snapshot.Captures} stills taken");
        Assert.Equal(2, game.Snapshot.LiveTextures);
        Assert.False(Burgmark.Engine.Rendering.SceneSnapshot.Of(game.Host.Runtime).Visible);
    }

    [WindowFact]
    public void APopupInRussianAndInGermanHasEveryLetterInTheFont()
    {
        using var game = new HudWindowHarness(Width, Height);
        foreach (var (language, window) in new[] { (SystemLanguage.Russian, WindowName.AdsFailed), (SystemLanguage.German, WindowName.NoInternetConnection) })
        {
            // The language is set before the reset, and both come before the window opens, so that
            // its texts are looked up in the new language.
            LocalizationModel.Preferences.SelectedLanguage = (int)language;
            LocalizationModel.Reset();
            game.Parts.Manager.OpenWindow(window, Array.Empty<object>());
            game.Frames(2);
            var shot = game.Capture("hud-popup-" + language);
            // Dark pixels show only that some text was drawn; missing letters are caught by the
            // log checks after the loop, which cover both languages at once.
            Assert.True(shot.CountWhere(Width * 0.3f, Height * 0.35f, Width * 0.4f, Height * 0.2f, c => Luma(c) < 0.3f) > 200, $"no {language} body text drawn");
            game.Parts.Manager.CloseCurrentWindow();
        }

        Assert.False(game.Host.Log.Contains(LogLevel.Warning, "is not in the font atlas"));
        Assert.False(game.Host.Log.Contains(LogLevel.Error, "is missing!"));
    }

    [WindowFact]
    public void TheRadialMenuOpensOverTheTown()
    {
        using var game = new HudWindowHarness(Width, Height);
        var fan = game.Parts.HudController.RadialBarController!;

        // A city with every building the fan offers: the house stays on the button, the others fan out.
        fan.Initialize(game.Parts.HudController.objectItems[0], [Currency.Bread, Currency.Wood, Currency.Stone]);
        fan.SetState(true);
        game.Frames(30);
        // No frame runs between this picture and the centre lookups below, so both describe the
        // same layout of the fan.
        var shot = game.Capture("hud-radial-open");

        var s = Width / 1920f;
        var bread = game.ScreenCentre(fan.GetItem(Currency.Bread)!);
        Assert.True(shot.Count(bread.X - (45 * s), bread.Y - (45 * s), 90 * s, 90 * s, Palette.WoodFrame, 0.08f) > 60, "no bakery entry on the arc");

        // Each entry shows its own building in its own colours: brick, logs, the forge's glow, the striped awning.
        foreach (var (entry, colour, what) in new[]
        {
            (fan.GetItem(Currency.Bread)!, UiColor.Hex("#B5654A"), "brick"),
            (fan.GetItem(Currency.Wood)!, UiColor.Hex("#E8C48A"), "log ends"),
            (fan.GetItem(Currency.Stone)!, UiColor.Hex("#FFD27A"), "forge glow"),
            (fan.GetItem(Burgmark.Game.City.Construction.StructureTypes.Market)!, UiColor.Hex("#F2E6CC"), "awning stripes"),
        })
        {
            var at = game.ScreenCentre(entry);
            // Eight pixels are enough because these colours are small details of an icon, unlike
            // the ring counted above.
            Assert.True(shot.Count(at.X - (40 * s), at.Y - (40 * s), 80 * s, 80 * s, colour, 0.08f) > 8, $"no {what} on the {entry.SceneObject.Name} entry");
        }
    }
}
