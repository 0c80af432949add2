/*
 * Checks the sample popup built by UiKit.CreatePopup: its tree, its layout at two canvas sizes,
 * its taps and its use as a template. The tests share the Content definition, build the popup
 * under the fixture's root and run a frame before they read layout or send taps. Positions are
 * read as ScreenRect, where Y grows downwards, so Y is a top edge and YMax a bottom edge.
 */
namespace Burgmark.Engine.Tests.UI;

public class SamplePopupTests
{
    /// <summary>
    /// The property builds a new PopupContent on each read. The body carries an inline sprite tag,
    /// and the second button alone has an icon, so both paths are covered.
    /// </summary>
    internal static PopupContent Content => new(
        "Market",
        "Collect 1,23 K <sprite=\"SpriteAsset_Wood\" index=0> from your sawmill before the wagon leaves.",
        [new PopupButton("Collect", ButtonStyle.Green), new PopupButton("Watch x2", ButtonStyle.Blue, UiSprites.Play)]);

    [Fact]
    public void ThePopupTreeHasItsPanelTitleTextAndButtons()
    {
        using var ui = new UiFixture(1280, 720);
        // Links the name used in the body's sprite tag to a built-in sprite; it is done before the
        // popup is created so that the frame below can resolve the tag.
        UiSprites.For(ui.Host.Runtime).RegisterSpriteAsset("SpriteAsset_Wood", UiSprites.Star);
        var popup = UiKit.CreatePopup(ui.Root, "Popup", Content);
        ui.Host.Frame();

        var window = popup.Window.SceneObject;
        // Child order is also drawing order, so the shadow has to come first and the cross last.
        Assert.Equal(["Shadow", "Panel", "Body", "Buttons", "Ribbon", "Cross"], window.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.Equal(UiSprites.Panel, popup.Panel.Sprite!.Name);
        Assert.Equal(ImageType.Sliced, popup.Panel.Type);
        Assert.Equal("Market", popup.Title.VisibleText);
        // The inline sprite adds no characters, which leaves the two spaces around its tag side by
        // side.
        Assert.Equal("Collect 1,23 K  from your sawmill before the wagon leaves.", popup.Body.VisibleText);
        var inline = popup.Body.Layout.Glyphs.Single(g => g.Kind == LaidKind.Sprite);
        Assert.Equal(UiSprites.Star, inline.Sprite!.Name);
        Assert.Equal(["Collect", "Watch x2"], popup.Buttons.Select(b => UiKit.ButtonLabel(b)!.Content));
        Assert.Equal(UiSprites.ButtonBlue, ((Image)popup.Buttons[1].TargetGraphic!).Sprite!.Name);
        Assert.NotNull(popup.Buttons[1].Transform.Find("Content")!.Find("Icon"));
        Assert.NotNull(popup.Cross);

        // Found again the way windows look things up, inactive parts included.
        popup.Cross!.SceneObject.SetActive(false);
        // The count of three is the two content buttons plus the cross, which the default search
        // then leaves out because it is inactive.
        Assert.Equal(3, window.GetComponentsInChildren<Button>(includeInactive: true).Length);
        Assert.Equal(2, window.GetComponentsInChildren<Button>().Length);
    }

    [Theory]
    [InlineData(1280f, 720f)]
    [InlineData(1600f, 1000f)]
    public void TheLayoutFollowsTheCanvasScale(float w, float h)
    {
        using var ui = new UiFixture(w, h);
        var popup = UiKit.CreatePopup(ui.Root, "Popup", Content);
        ui.Host.Frame();
        // The scale follows the width alone. At 1600 x 1000 it is 0.8333, although the height
        // divided by 1080 would give 0.9259, so that row catches a scale taken from the height.
        // The panel there is 750 x 433.33 at (425, 283.33).
        var s = w / 1920f;

        var panel = popup.Panel.RectTransform.ScreenRect;
        RectTransformTests.AssertRect(new UiRect((w - (900 * s)) / 2, (h - (520 * s)) / 2, 900 * s, 520 * s), panel, 0.01f);

        // The ribbon straddles the panel's top edge; the cross overlaps the top-right corner by 24.
        var ribbon = popup.Ribbon.RectTransform.ScreenRect;
        Assert.Equal(panel.Y, ribbon.Center.Y, 2);
        Assert.Equal(panel.Center.X, ribbon.Center.X, 2);
        var cross = popup.Cross!.RectTransform.ScreenRect;
        Assert.Equal(panel.XMax + (24 * s), cross.XMax, 2);
        Assert.Equal(panel.Y - (24 * s), cross.Y, 2);

        // Two buttons side by side, centred, 40 apart, 48 above the panel's bottom edge.
        var a = popup.Buttons[0].RectTransform.ScreenRect;
        var b = popup.Buttons[1].RectTransform.ScreenRect;
        Assert.Equal(320 * s, a.Width, 2);
        Assert.Equal(40 * s, b.X - a.XMax, 2);
        // Centring is checked on the pair as a whole: from the first button's left edge to the
        // second's right.
        Assert.Equal(panel.Center.X, (a.X + b.XMax) / 2, 2);
        Assert.Equal(panel.YMax - (48 * s), a.YMax, 2);

        // Labels sit inside their buttons; the body text lies between the ribbon and the buttons.
        var label = UiKit.ButtonLabel(popup.Buttons[1])!.RectTransform.ScreenRect;
        Assert.True(label.X > b.X && label.XMax < b.XMax, $"label {label} outside {b}");
        var icon = popup.Buttons[1].Transform.Find("Content")!.Find("Icon")!.SceneObject.GetComponent<RectTransform>()!.ScreenRect;
        // The icon stands left of the label with a gap of 12 canvas units, which is 8 pixels at a
        // width of 1280.
        Assert.Equal(12 * s, label.X - icon.XMax, 2);
        var body = popup.Body.RectTransform.ScreenRect;
        Assert.True(body.Y > ribbon.Center.Y && body.YMax < a.Y, $"body {body}");
        Assert.InRange(popup.Body.Layout.Lines.Count, 1, 3);

        var runs = ui.Ui.BuildDrawList().GlyphRuns.ToList();
        // Glyphs are rasterised at the scaled size, rounded to whole pixels: 48 becomes 32 at
        // width 1280 and 40 at 1600, and 30 becomes 20 and 25. The outline width stays 3 at both
        // scales.
        Assert.Contains(runs, r => r.PixelSize == (int)MathF.Round(48 * s) && r.Face == FontFace.Bold && r.OutlineWidth == 3);
        Assert.Contains(runs, r => r.PixelSize == (int)MathF.Round(30 * s) && r.Face == FontFace.Regular);
    }

    [Fact]
    public void ButtonsAnswerTapsAndTheDimKeepsTapsFromTheScreenBehind()
    {
        using var ui = new UiFixture(1280, 720);
        // Added before the popup, so the popup is drawn over it and gets the first chance at a
        // tap.
        var behind = ui.Box("Hud button", 0, 0, 300, 300).SceneObject.AddComponent<Button>();
        var log = new List<string>();
        behind.OnClick.AddListener(() => log.Add("behind"));
        var popup = UiKit.CreatePopup(ui.Root, "Popup", Content);
        popup.Buttons[0].OnClick.AddListener(() => log.Add("collect"));
        popup.Buttons[1].OnClick.AddListener(() => log.Add("watch"));
        popup.Cross!.OnClick.AddListener(() => popup.Layer.SceneObject.SetActive(false));
        ui.Host.Frame();

        ui.Tap(popup.Buttons[1].RectTransform.ScreenRect.Center);
        // Aims at the label rather than the button, to show that a tap on the text still reaches
        // the button's listener.
        ui.Tap(UiKit.ButtonLabel(popup.Buttons[0])!.RectTransform.ScreenRect.Center);
        // This point is outside the panel but over the button behind; the log stays at two entries
        // because the dim takes the tap.
        ui.Tap(ui.Screen(100, 100));
        Assert.Equal(["watch", "collect"], log);

        ui.Tap(popup.Cross.RectTransform.ScreenRect.Center);
        Assert.False(popup.Layer.SceneObject.ActiveInHierarchy);
        // The same point as before now reaches the button behind, since the cross's listener has
        // switched off the whole layer.
        ui.Tap(ui.Screen(100, 100));
        Assert.Equal(["watch", "collect", "behind"], log);
    }

    [Fact]
    public void APopupBuiltFromATemplateIsItsOwnCopy()
    {
        using var ui = new UiFixture(1280, 720);
        ui.Host.Runtime.Resources.RegisterTemplate("UI/SharedPopup", root => UiKit.CreatePopup(root.Transform, "Popup", Content));
        var template = ui.Host.Runtime.Resources.LoadTemplate("UI/SharedPopup")!;

        var first = Instantiation.Instantiate(template, ui.Root);
        var second = Instantiation.Instantiate(template, ui.Root);
        ui.Host.Frame();

        var firstTitle = first.GetComponentsInChildren<Text>().First(t => t.Name == "Title");
        // Changing one instance must not show in the other, which would happen if they shared
        // their text component.
        firstTitle.Content = "City";
        var secondTitle = second.GetComponentsInChildren<Text>().First(t => t.Name == "Title");
        Assert.Equal("Market", secondTitle.VisibleText);
        // Two panels for two instances shows that the loaded template itself is not drawn.
        Assert.Equal(2, ui.Ui.DrawOrder.Count(g => g.Name == "Panel"));
    }
}
