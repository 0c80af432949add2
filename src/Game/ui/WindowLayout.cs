using Burgmark.Game.Kernel;
using Burgmark.Game.Kernel.Localization;

namespace Burgmark.Game.UI;

/// <summary>The parts of a window made by <see cref="WindowLayout"/>: where its content goes.</summary>
public sealed class WindowParts<TController, TView>
    where TController : WindowController
    where TView : WindowView
{
    public required TController Controller { get; init; }

    public required TView View { get; init; }

    /// <summary>The view's first child: everything shown lies under it.</summary>
    public required RectTransform Root { get; init; }

    /// <summary>The panel (a popup) or the framed screen (a full-screen window); content goes inside it.</summary>
    public required RectTransform Panel { get; init; }

    public required Text Title { get; init; }

    /// <summary>The full-screen window's own close button (popups use the shared cross instead).</summary>
    public Button? Close { get; init; }
}

/// <summary>
/// Builds windows in the game's look for the window manager: a popup is a parchment panel with a shadow and the title
/// on a ribbon across its top edge (the shared cross sits on its corner); a full-screen window is the parchment fill
/// in a wooden frame with a title ribbon and a close button of its own. Titles are localization keys, localized by a
/// <see cref="Localizator"/>. Call it while the scene is built, under the manager's popup root.
/// </summary>
public static class WindowLayout
{
    public static WindowParts<TController, TView> Popup<TController, TView>(Transform parent, WindowName name, string titleKey, Vector2 size)
        where TController : WindowController, new()
        where TView : PopupView, new()
    {
        var (_, controller, view, root) = Make<TController, TView>(parent, name);
        UiKit.AddImage(root, null, UiColor.Clear);
        var window = UiKit.CreateNode(root.Transform, "Window", new Vector2(0.5f), size);
        var panel = AddParchment(window);
        var title = Ribbon(window.Transform, titleKey);
        view.crossAnchor = window;
        return new WindowParts<TController, TView> { Controller = controller, View = view, Root = root, Panel = panel, Title = title };
    }

    public static WindowParts<TController, TView> FullScreen<TController, TView>(Transform parent, WindowName name, string titleKey)
        where TController : WindowController, new()
        where TView : FullScreenView, new()
    {
        var (_, controller, view, root) = Make<TController, TView>(parent, name);
        UiKit.AddImage(root, null, Palette.WoodFrame);
        var panel = UiKit.CreateStretched(root.Transform, "Screen", 12f);
        UiKit.AddImage(panel, null, Palette.Parchment);
        var vignette = UiKit.CreateStretched(panel.Transform, "Vignette");
        UiKit.AddImage(vignette, UiSprites.Shadow, UiColor.Black.WithAlpha(0.1f)).RaycastTarget = false;
        var title = Ribbon(panel.Transform, titleKey, top: -24f);
        var close = UiKit.CreateCross(panel.Transform, "Close", Vector2.One, new Vector2(-60f, -60f));
        close.OnClick.AddListener(() => UiController.Instance?.CloseCurrentWindow());
        return new WindowParts<TController, TView> { Controller = controller, View = view, Root = root, Panel = panel, Title = title, Close = close };
    }

    private static (SceneObject Object, TController Controller, TView View, RectTransform Root) Make<TController, TView>(Transform parent, WindowName name)
        where TController : WindowController, new()
        where TView : WindowView, new()
    {
        ArgumentNullException.ThrowIfNull(parent);
        var o = new SceneObject(name + "Window", parent) { Layer = Layers.UI };
        o.AddComponent<RectTransform>().Stretch();
        var controller = o.AddComponent<TController>();
        controller.Name = name;
        var view = o.AddComponent<TView>();
        controller.view = view;
        var root = UiKit.CreateStretched(o.Transform, "Root");
        return (o, controller, view, root);
    }

    /// <summary>
    /// The parchment of a window: a soft shadow a little below it and the panel filling <paramref name="window"/>.
    /// Returns the panel.
    /// </summary>
    public static RectTransform AddParchment(RectTransform window)
    {
        ArgumentNullException.ThrowIfNull(window);
        var shadowNode = UiKit.CreateStretched(window.Transform, "Shadow", -24f);
        shadowNode.AnchoredPosition = new Vector2(0f, -8f);
        UiKit.AddImage(shadowNode, UiSprites.Shadow, UiColor.White.WithAlpha(0.45f)).RaycastTarget = false;
        var panel = UiKit.CreateStretched(window.Transform, "Panel");
        UiKit.AddImage(panel, UiSprites.Panel);
        return panel;
    }

    /// <summary>
    /// A title ribbon across the top edge of <paramref name="parent"/>, its centre <paramref name="top"/> above it, with
    /// <paramref name="text"/> kept to one line inside the ribbon's painted band.
    /// </summary>
    public static (RectTransform Ribbon, Text Title) TitleRibbon(Transform parent, string text, float top = 44f)
    {
        var ribbon = UiKit.CreateNode(parent, "Ribbon", new Vector2(0.5f, 1f), new Vector2(560f, 88f), new Vector2(0f, top));
        UiKit.AddImage(ribbon, UiSprites.Ribbon).RaycastTarget = false;
        var titleNode = UiKit.CreateStretched(ribbon.Transform, "Title");
        titleNode.OffsetMin = new Vector2(40f, 88f * 14f / 64f);
        titleNode.OffsetMax = new Vector2(-40f, -88f * 4f / 64f);
        var title = UiKit.AddText(titleNode, text, TextRole.Title);
        title.Wrap = false;
        return (ribbon, title);
    }

    /// <summary>The title ribbon across the top edge, widened for a long title.</summary>
    private static Text Ribbon(Transform parent, string titleKey, float top = 44f)
    {
        var (ribbon, title) = TitleRibbon(parent, titleKey, top);
        title.RaycastTarget = false;
        title.SceneObject.AddComponent<Localizator>();
        title.SceneObject.AddComponent<RibbonFitter>().ribbon = ribbon;
        return title;
    }
}

/// <summary>Keeps a title ribbon wide enough for its (localized) title.</summary>
public sealed class RibbonFitter : Component
{
    public RectTransform? ribbon;

    public float minimumWidth = 560f;

    protected override void OnLateUpdate()
    {
        if (ribbon is null || GetComponent<Text>() is not { } title)
        {
            return;
        }

        var width = MathF.Max(minimumWidth, title.PreferredWidth + 160f);
        if (MathF.Abs(ribbon.SizeDelta.X - width) > 0.5f)
        {
            ribbon.SizeDelta = ribbon.SizeDelta with { X = width };
        }
    }
}
