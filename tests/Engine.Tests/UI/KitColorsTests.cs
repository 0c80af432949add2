namespace Burgmark.Engine.Tests.UI;

/// <summary>The kit's colours are process-wide; these tests change them, so they run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class KitColorsCollection
{
    public const string Name = "Kit colours";
}

[Collection(KitColorsCollection.Name)]
public class KitColorsTests
{
    // Every colour unlike the neutral set's, so nothing can pass by drawing in the engine's own colours.
    private static readonly KitColors Given = KitColors.Neutral with
    {
        Panel = UiColor.Hex("#F0E0C0"),
        PanelFrame = UiColor.Hex("#805030"),
        PanelFrameDark = UiColor.Hex("#503020"),
        Ink = UiColor.Hex("#302010"),
        InkSoft = UiColor.Hex("#604030"),
        Light = UiColor.Hex("#FFF0D0"),
        Outline = UiColor.Hex("#281810"),
        ButtonGreen = UiColor.Hex("#60A040"),
        ButtonGreenDark = UiColor.Hex("#407020"),
        Dim = UiColor.Hex("#10080466"),
    };

    private static void AssertColor(UiColor expected, UiColor actual) =>
        Assert.True(
            MathF.Abs(expected.R - actual.R) <= 0.02f && MathF.Abs(expected.G - actual.G) <= 0.02f
            && MathF.Abs(expected.B - actual.B) <= 0.02f && MathF.Abs(expected.A - actual.A) <= 0.02f,
            $"expected {expected}, got {actual}");

    private static UiColor Pixel(Sprite sprite, int x, int y)
    {
        var page = sprite.Atlas.Pages[sprite.Page];
        var i = (((sprite.PixelY + y) * page.Width) + sprite.PixelX + x) * 4;
        return UiColor.FromBytes(page.Rgba[i], page.Rgba[i + 1], page.Rgba[i + 2], page.Rgba[i + 3]);
    }

    [Fact]
    public void APopupIsDrawnInTheColoursTheGameGives()
    {
        var before = UiKit.Colors;
        UiKit.Colors = Given;
        try
        {
            using var ui = new UiFixture(1280, 720);
            var popup = UiKit.CreatePopup(ui.Root, "Popup", SamplePopupTests.Content);
            ui.Host.Frame();

            // Labels in the type roles, the dim behind the window, and the runtime's sprites.
            Assert.Equal(Given.Light, popup.Title.Color);
            Assert.Equal(Given.Outline, popup.Title.OutlineColor);
            Assert.Equal(Given.Ink, popup.Body.Color);
            Assert.Equal(Given.Dim, popup.Dim!.Color);
            var panel = popup.Panel.Sprite!;
            AssertColor(Given.PanelFrameDark, Pixel(panel, 48, 0));
            AssertColor(Given.Panel, Pixel(panel, 48, 48));
            var green = ((Image)popup.Buttons[0].TargetGraphic!).Sprite!;
            AssertColor(Given.ButtonGreen, Pixel(green, 32, 40));

            // A label made without a role takes the given ink too.
            Assert.Equal(Given.Ink, UiKit.CreateNode(ui.Root, "Label", default, default).SceneObject.AddComponent<Text>().Color);
        }
        finally
        {
            UiKit.Colors = before;
        }

        // Sprites are kept per set of colours: back on the old set, the kit draws in it again.
        var source = UiSprites.Source(UiSprites.Panel);
        var i = ((48 * source.Width) + 48) * 4;
        AssertColor(before.Panel, UiColor.FromBytes(source.Rgba[i], source.Rgba[i + 1], source.Rgba[i + 2], source.Rgba[i + 3]));
    }
}
