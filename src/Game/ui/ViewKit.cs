using Burgmark.Game.Kernel.Localization;

namespace Burgmark.Game.UI;

/// <summary>
/// The small parts the windows' builders use again and again, in the game's look: texts and buttons whose words are
/// localization keys (localized by a <see cref="Localizator"/>), pictures that keep their shape and let taps through,
/// and progress bars.
/// </summary>
public static class ViewKit
{
    /// <summary>A kit text showing the localization key <paramref name="key"/>.</summary>
    public static Text LocalizedText(Transform parent, string name, string key, TextRole role, Vector2 anchor, Vector2 size, Vector2 position = default, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var text = UiKit.CreateText(parent, name, key, role, anchor, size, position, alignment);
        text.SceneObject.AddComponent<Localizator>();
        return text;
    }

    /// <summary>A kit button labelled with the localization key <paramref name="key"/>.</summary>
    public static Button LocalizedButton(Transform parent, string name, string key, ButtonStyle style, Vector2 anchor, Vector2 size, Vector2 position = default, string? icon = null)
    {
        var button = UiKit.CreateButton(parent, name, key, style, anchor, size, position, icon);
        UiKit.ButtonLabel(button)?.SceneObject.AddComponent<Localizator>();
        return button;
    }

    /// <summary>A picture (an icon, a reward) that keeps its proportions and never takes a tap.</summary>
    /// <summary>
    /// A round wooden button of the head-up display, <paramref name="size"/> across, that dips when pressed, with a
    /// glyph <paramref name="glyphSize"/> across in its middle that lets the pointer through to it.
    /// </summary>
    public static (RectTransform Node, Button Button, Image Glyph) RoundButton(Transform parent, string name, Vector2 anchor, float size, Vector2 position, string glyph, float glyphSize)
    {
        var node = UiKit.CreateNode(parent, name, anchor, new Vector2(size, size), position);
        var image = UiKit.AddImage(node, GameSprites.RoundButton);
        var button = node.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.PressedOffset = new Vector2(0f, -3f);
        var icon = UiKit.CreateImage(node.Transform, "Icon", glyph, new Vector2(0.5f), new Vector2(glyphSize, glyphSize));
        icon.RaycastTarget = false;
        return (node, button, icon);
    }

    public static Image Picture(Transform parent, string name, string? sprite, Vector2 anchor, Vector2 size, Vector2 position = default, UiColor? color = null)
    {
        var image = UiKit.CreateImage(parent, name, sprite, anchor, size, position, color);
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// A progress bar: a dark track (<paramref name="name"/> and "Track") and, <paramref name="inset"/> units inside it,
    /// a fill from the left (<paramref name="name"/>), empty at first. Returns the fill.
    /// </summary>
    public static Image ProgressBar(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 position, UiColor fillColour, float inset = 2f)
    {
        var track = UiKit.CreateImage(parent, name + "Track", UiSprites.Pill, anchor, size, position, Palette.Outline.WithAlpha(0.7f));
        track.RaycastTarget = false;
        var fill = UiKit.AddImage(UiKit.CreateStretched(track.Transform, name, inset), null, fillColour);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;
        return fill;
    }
}
