using Burgmark.Engine.Scene;

namespace Burgmark.Engine.UI;

/// <summary>The type roles of the art direction.</summary>
public enum TextRole
{
    /// <summary>72 bold light, 4 outline: loading title, big reward numbers.</summary>
    Display,

    /// <summary>48 bold light, 3 outline: window titles on the ribbon.</summary>
    Title,

    /// <summary>36 bold light, 2 outline: button labels.</summary>
    Button,

    /// <summary>34 bold light: amounts on dark chips.</summary>
    HudAmount,

    /// <summary>32 bold ink: headings and card titles.</summary>
    Heading,

    /// <summary>30 regular ink.</summary>
    Body,

    /// <summary>26 bold soft ink: levels, income.</summary>
    Secondary,

    /// <summary>22 bold ink: captions and badges.</summary>
    Caption,
}

public enum ButtonStyle
{
    /// <summary>Confirm, collect, enter.</summary>
    Green,

    /// <summary>Buy with a price.</summary>
    Gold,

    /// <summary>Watch an advert, reward.</summary>
    Blue,

    /// <summary>Cancel, danger.</summary>
    Red,

    /// <summary>Unavailable.</summary>
    Grey,
}

/// <summary>A button of a popup: its label (already localized), look and optional icon sprite.</summary>
public sealed record PopupButton(string Label, ButtonStyle Style, string? Icon = null);

/// <summary>What a popup is made of.</summary>
public sealed record PopupContent(string Title, string Body, IReadOnlyList<PopupButton> Buttons)
{
    public Vector2 Size { get; init; } = new(900f, 520f);

    public bool Cross { get; init; } = true;

    /// <summary>A full-screen dim behind the window that also keeps taps from what lies below.</summary>
    public bool Dim { get; init; } = true;
}

/// <summary>The widgets of a built popup.</summary>
public sealed class PopupParts
{
    public required RectTransform Layer { get; init; }

    public required RectTransform Window { get; init; }

    public Image? Dim { get; init; }

    public required Image Shadow { get; init; }

    public required Image Panel { get; init; }

    public required Image Ribbon { get; init; }

    public required Text Title { get; init; }

    public required Text Body { get; init; }

    public required IReadOnlyList<Button> Buttons { get; init; }

    public Button? Cross { get; init; }
}

/// <summary>
/// Builders for the widgets of the interface kit: canvases, nodes, images, labels in the type roles, buttons, panels and
/// popups. Everything is an ordinary widget tree that code may change afterwards.
/// </summary>
public static class UiKit
{
    public const float ButtonHeight = 96f;

    /// <summary>
    /// The colours the kit draws in, for the whole process: neutral until the game gives its own, which it does before
    /// it builds any interface (labels take their colours when made, and a runtime's atlas when first asked for).
    /// </summary>
    public static KitColors Colors
    {
        get => Volatile.Read(ref colors);
        set => Volatile.Write(ref colors, value ?? throw new ArgumentNullException(nameof(value), "UiKit.Colors: the kit needs colours"));
    }

    private static KitColors colors = KitColors.Neutral;

    public static Canvas CreateCanvas(string name = "Canvas", Vector2? referenceResolution = null, int sortOrder = 0)
    {
        var o = new SceneObject(name);
        o.Layer = Layers.UI;
        o.AddComponent<RectTransform>();
        var canvas = o.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        if (referenceResolution is { } r)
        {
            canvas.ReferenceResolution = r;
        }

        canvas.Refresh();
        return canvas;
    }

    /// <summary>A node anchored at one point of its parent (0..1 each way), its pivot there too.</summary>
    public static RectTransform CreateNode(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 position = default)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var o = new SceneObject(name, parent) { Layer = Layers.UI };
        var rt = o.AddComponent<RectTransform>();
        rt.Set(anchor, anchor, anchor, position, size);
        return rt;
    }

    /// <summary>A node stretched over its parent, inset by <paramref name="inset"/> on each side.</summary>
    public static RectTransform CreateStretched(Transform parent, string name, float inset = 0f)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var o = new SceneObject(name, parent) { Layer = Layers.UI };
        var rt = o.AddComponent<RectTransform>();
        rt.Stretch(inset);
        return rt;
    }

    /// <summary>An image of a sprite from the runtime's atlas (sliced when the sprite has a border), or flat colour.</summary>
    public static Image AddImage(RectTransform node, string? sprite, UiColor? color = null)
    {
        ArgumentNullException.ThrowIfNull(node);
        var image = node.SceneObject.AddComponent<Image>();
        if (sprite is not null)
        {
            image.Sprite = UiSprites.For(node.SceneObject.Runtime).Find(sprite);
        }

        image.Type = image.Sprite is { HasBorder: true } ? ImageType.Sliced : ImageType.Simple;
        image.Color = color ?? UiColor.White;
        return image;
    }

    public static Image CreateImage(Transform parent, string name, string? sprite, Vector2 anchor, Vector2 size, Vector2 position = default, UiColor? color = null) =>
        AddImage(CreateNode(parent, name, anchor, size, position), sprite, color);

    public static Text AddText(RectTransform node, string content, TextRole role, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        ArgumentNullException.ThrowIfNull(node);
        var text = node.SceneObject.AddComponent<Text>();
        text.Content = content;
        text.Alignment = alignment;
        ApplyRole(text, role);
        return text;
    }

    public static Text CreateText(Transform parent, string name, string content, TextRole role, Vector2 anchor, Vector2 size, Vector2 position = default, TextAnchor alignment = TextAnchor.MiddleCenter) =>
        AddText(CreateNode(parent, name, anchor, size, position), content, role, alignment);

    /// <summary>Sets a label's size, face, colour and outline to a type role.</summary>
    public static void ApplyRole(Text text, TextRole role)
    {
        ArgumentNullException.ThrowIfNull(text);
        var c = Colors;
        (text.FontSize, text.Face, text.Color, text.OutlineWidth) = role switch
        {
            TextRole.Display => (72f, FontFace.Bold, c.Light, 4f),
            TextRole.Title => (48f, FontFace.Bold, c.Light, 3f),
            TextRole.Button => (36f, FontFace.Bold, c.Light, 2f),
            TextRole.HudAmount => (34f, FontFace.Bold, c.Light, 0f),
            TextRole.Heading => (32f, FontFace.Bold, c.Ink, 0f),
            TextRole.Body => (30f, FontFace.Regular, c.Ink, 0f),
            TextRole.Secondary => (26f, FontFace.Bold, c.InkSoft, 0f),
            _ => (22f, FontFace.Bold, c.Ink, 0f),
        };
        text.OutlineColor = c.Outline;
    }

    public static string ButtonSprite(ButtonStyle style) => style switch
    {
        ButtonStyle.Gold => UiSprites.ButtonGold,
        ButtonStyle.Blue => UiSprites.ButtonBlue,
        ButtonStyle.Red => UiSprites.ButtonRed,
        ButtonStyle.Grey => UiSprites.ButtonGrey,
        _ => UiSprites.ButtonGreen,
    };

    /// <summary>
    /// A kit button: a sliced face, a label in the button role and, optionally, an icon 40 units tall to its left.
    /// It sinks 4 units while pressed and shows the grey face while not interactable.
    /// </summary>
    public static Button CreateButton(Transform parent, string name, string label, ButtonStyle style, Vector2 anchor, Vector2 size, Vector2 position = default, string? icon = null)
    {
        var node = CreateNode(parent, name, anchor, size, position);
        var image = AddImage(node, ButtonSprite(style));
        var button = node.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.PressedOffset = new Vector2(0f, -4f);
        button.DisabledSprite = UiSprites.For(node.SceneObject.Runtime).Find(UiSprites.ButtonGrey);

        // The label sits in a row sized to its content, centred on the face a little above the lip.
        var row = CreateNode(node.Transform, "Content", new Vector2(0.5f), new Vector2(0f, size.Y - 12f), new Vector2(0f, 3f));
        var layout = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 12f;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        layout.ChildControlWidth = true;
        var fitter = row.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        if (icon is not null)
        {
            var iconImage = CreateImage(row.Transform, "Icon", icon, new Vector2(0.5f), new Vector2(40f, 40f));
            iconImage.PreserveAspect = true;
            iconImage.RaycastTarget = false;
            var le = iconImage.SceneObject.AddComponent<LayoutElement>();
            le.PreferredWidth = 40f;
        }

        var text = CreateText(row.Transform, "Label", label, TextRole.Button, new Vector2(0.5f), new Vector2(10f, size.Y - 12f));
        text.Wrap = false;
        return button;
    }

    /// <summary>The label of a kit button.</summary>
    public static Text? ButtonLabel(Button button)
    {
        ArgumentNullException.ThrowIfNull(button);
        return button.Transform.Find("Content")?.Find("Label")?.SceneObject.GetComponent<Text>();
    }

    /// <summary>The round red close cross, 72 units, centred on <paramref name="position"/> from the anchor.</summary>
    public static Button CreateCross(Transform parent, string name, Vector2 anchor, Vector2 position)
    {
        var node = CreateNode(parent, name, anchor, new Vector2(72f, 72f), position);
        node.Pivot = new Vector2(0.5f);
        var image = AddImage(node, UiSprites.Cross);
        var button = node.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.PressedOffset = new Vector2(0f, -3f);
        return button;
    }

    /// <summary>
    /// A popup: an optional dim over the whole parent, then a window with a shadow, a parchment panel, a title ribbon
    /// overlapping its top edge, a wrapped body text, a centred row of buttons and the close cross on its corner.
    /// </summary>
    public static PopupParts CreatePopup(Transform parent, string name, PopupContent content)
    {
        ArgumentNullException.ThrowIfNull(content);
        var layer = CreateStretched(parent, name);
        var dim = content.Dim ? AddImage(layer, null, Colors.Dim) : null;
        var size = content.Size;
        var window = CreateNode(layer.Transform, "Window", new Vector2(0.5f), size);
        var shadow = AddShadow(window);
        var panel = AddImage(CreateStretched(window.Transform, "Panel"), UiSprites.Panel);

        var body = CreateStretched(window.Transform, "Body");
        body.OffsetMin = new Vector2(64f, content.Buttons.Count > 0 ? 48f + ButtonHeight + 24f : 48f);
        body.OffsetMax = new Vector2(-64f, -72f);
        var bodyText = AddText(body, content.Body, TextRole.Body, TextAnchor.MiddleCenter);

        var buttons = content.Buttons.Count > 0 ? AddButtonRow(window, size, content.Buttons) : [];
        var (ribbon, title) = AddRibbon(window, content.Title);
        var cross = content.Cross ? CreateCross(window.Transform, "Cross", Vector2.One, new Vector2(-12f, -12f)) : null;
        return new PopupParts
        {
            Layer = layer,
            Window = window,
            Dim = dim,
            Shadow = shadow,
            Panel = panel,
            Ribbon = ribbon,
            Title = title,
            Body = bodyText,
            Buttons = buttons,
            Cross = cross,
        };
    }

    /// <summary>The soft shadow under a window: 24 past the panel on each side and 8 lower.</summary>
    private static Image AddShadow(RectTransform window)
    {
        var node = CreateStretched(window.Transform, "Shadow", -24f);
        node.AnchoredPosition = new Vector2(0f, -8f);
        var shadow = AddImage(node, UiSprites.Shadow, UiColor.White.WithAlpha(0.45f));
        shadow.RaycastTarget = false;
        return shadow;
    }

    /// <summary>The centred row of a popup's buttons along its bottom edge, 320 units each.</summary>
    private static List<Button> AddButtonRow(RectTransform window, Vector2 size, IReadOnlyList<PopupButton> content)
    {
        var row = CreateNode(window.Transform, "Buttons", new Vector2(0.5f, 0f), new Vector2(size.X - 96f, ButtonHeight), new Vector2(0f, 48f));
        var layout = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 40f;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        var buttons = new List<Button>(content.Count);
        for (var i = 0; i < content.Count; i++)
        {
            var b = content[i];
            var buttonName = "Button" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            buttons.Add(CreateButton(row.Transform, buttonName, b.Label, b.Style, new Vector2(0.5f), new Vector2(320f, ButtonHeight), default, b.Icon));
        }

        return buttons;
    }

    /// <summary>The title ribbon centred on the window's top edge (half of it over the panel), widened to its title.</summary>
    private static (Image Ribbon, Text Title) AddRibbon(RectTransform window, string content)
    {
        var ribbonNode = CreateNode(window.Transform, "Ribbon", new Vector2(0.5f, 1f), new Vector2(480f, 88f));
        ribbonNode.Pivot = new Vector2(0.5f);
        var ribbon = AddImage(ribbonNode, UiSprites.Ribbon);
        ribbon.RaycastTarget = false;
        var titleNode = CreateStretched(ribbonNode.Transform, "Title");

        // The band is the upper part of the ribbon sprite; the folded tails hang below it.
        titleNode.OffsetMin = new Vector2(40f, 88f * 14f / 64f);
        titleNode.OffsetMax = new Vector2(-40f, -88f * 4f / 64f);
        var title = AddText(titleNode, content, TextRole.Title, TextAnchor.MiddleCenter);
        title.Wrap = false;
        ribbonNode.SizeDelta = new Vector2(MathF.Max(480f, title.PreferredWidth + 160f), 88f);
        return (ribbon, title);
    }
}
