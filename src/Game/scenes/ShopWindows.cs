/*
 * Builds the market window and the building window in code and connects the city's taps to them.
 * AddTo builds both under the popup root, then leaves a ShopWindowsSetup component behind, whose
 * OnCreate sets the tap callbacks once the construction site exists. Both windows start from Frame
 * and get their scrolling cards from Row; Tab serves the market and Chip the building window. The
 * builders store the nodes they make in the fields of each window's view, and the controller
 * reaches them through that view.
 */
using Burgmark.Game.UI;
using Burgmark.Game.City;
using Burgmark.Game.Kernel;
using Burgmark.Game.Kernel.Localization;
using Burgmark.Game.City.Markets;

namespace Burgmark.Game.Scenes;

/// <summary>
/// The market and building windows in the game's look: parchment popups with a title ribbon over a row of item cards,
/// added under the window root of the interface so the window manager registers them, and the taps of the city wired
/// to them.
/// </summary>
public static class ShopWindows
{
    /// <summary>
    /// Row and hint widths follow from these: the market's row is 1360 - 80 = 1280 wide and its
    /// hint 1360 - 160 = 1200. Tabs and chips hang from the window's corners by fixed offsets and
    /// don't scale with it.
    /// </summary>
    private static readonly Vector2 MarketSize = new(1360f, 640f);
    private static readonly Vector2 BuildingSize = new(1180f, 620f);

    /// <summary>Builds both windows under the interface's window root; called while the game scene is built.</summary>
    public static (MarketScreenController Market, BuildingScreenController Building) AddTo(IngameScene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var windows = Build(scene.Ui.PopupsRoot);
        var controllers = scene.Installer.rootController ?? scene.Root;
        // The site can't be reached yet, so the wiring is left to this component. Its Scene is
        // assigned after AddComponent, which works because OnCreate runs later, when the scene's
        // components are created.
        new SceneObject("ShopWindows", controllers.Transform).AddComponent<ShopWindowsSetup>().Scene = scene;
        return windows;
    }

    /// <summary>
    /// Makes the windows alone, without connecting any taps. The market is built first, so the
    /// building window comes after it among the siblings.
    /// </summary>
    public static (MarketScreenController Market, BuildingScreenController Building) Build(Transform popupsRoot)
    {
        ArgumentNullException.ThrowIfNull(popupsRoot);
        return (BuildMarket(popupsRoot), BuildBuilding(popupsRoot));
    }

    /// <summary>
    /// Returns the full-screen node that carries the window's components, the fixed-size panel that
    /// holds its content, and the ribbon's text. An empty title key skips the lookup and leaves the
    /// title blank for the view to fill, as the building window does.
    /// </summary>
    private static (RectTransform Node, RectTransform Window, Text Title) Frame(Transform parent, string name, Vector2 size, string titleKey)
    {
        var node = UiKit.CreateStretched(parent, name);
        var root = UiKit.CreateStretched(node.Transform, "Root");

        // The still behind windows is dimmed already; this lighter dim keeps taps from the town.
        UiKit.AddImage(root, null, Palette.Dim.WithAlpha(0.2f));
        var window = UiKit.CreateNode(root.Transform, "Window", new Vector2(0.5f), size, new Vector2(0f, -20f));
        WindowLayout.AddParchment(window);

        var (_, title) = WindowLayout.TitleRibbon(window.Transform, titleKey.Length > 0 ? Localization.GetString(titleKey) : string.Empty);
        title.RaycastTarget = false;
        return (node, window, title);
    }

    /// <summary>A masked horizontal row that scrolls, with its content laid out left to right.</summary>
    private static (ScrollRect Scroll, RectTransform Content) Row(Transform parent, string name, Vector2 size, Vector2 position)
    {
        var view = UiKit.CreateNode(parent, name, new Vector2(0.5f), size, position);
        // Fully transparent, yet still a graphic, so a drag that begins between two cards can land
        // on the row.
        UiKit.AddImage(view, null, UiColor.White.WithAlpha(0f));
        view.SceneObject.AddComponent<RectMask>().ShowMaskGraphic = false;
        // Centred while the cards fit; wider, it scrolls.
        var content = UiKit.CreateNode(view.Transform, "Content", new Vector2(0.5f), new Vector2(size.X, size.Y));
        // With the pivot in the middle, the fitter widens the content equally to both sides and
        // the cards stay centred.
        content.Pivot = new Vector2(0.5f);
        var layout = content.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 16f;
        layout.Padding = new RectOffset(16, 16, 0, 0);
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        // The content takes the width its cards ask for: three cards need their own widths plus
        // two gaps of 16 and 32 of padding, so 64 more. Once that exceeds the view, the row has
        // something to scroll.
        var fitter = content.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = true;
        scroll.Vertical = false;
        scroll.MovementType = MovementType.Clamped;
        return (scroll, content);
    }

    private static MarketScreenController BuildMarket(Transform parent)
    {
        var (node, window, _) = Frame(parent, "MarketPlace", MarketSize, "Specializations.Market.Title");
        var o = node.SceneObject;
        o.AddComponent<BehaviorScroll>();
        var view = o.AddComponent<MarketScreenView>();
        var controller = o.AddComponent<MarketScreenController>();
        controller.view = view;
        // The panel rather than the full-screen node, so that what is anchored here follows the
        // window's frame.
        view.crossAnchor = window;

        // The two tabs, top left inside the frame; the chosen one shares the panel's fill.
        var tabs = UiKit.CreateNode(window.Transform, "Tabs", new Vector2(0f, 1f), new Vector2(416f, 64f), new Vector2(48f, -56f));
        // The group ties the two toggles together, so choosing one tab releases the other. Each is
        // 200 wide and centred 108 from the middle, which fills the 416 of the strip and leaves a
        // gap of 16.
        var group = tabs.SceneObject.AddComponent<ToggleGroup>();
        view.SpecializationTabToggle = Tab(tabs.Transform, "SpecializationTab", GameSprites.MarketIngame, "MarketScreen.Tab.Specializations", new Vector2(-108f, 0f), group);
        view.BuildingsTabToggle = Tab(tabs.Transform, "BuildingsTab", GameSprites.House, "MarketScreen.Tab.Buildings", new Vector2(108f, 0f), group);
        // A switch of tabs changes both toggles. Only the one turning on acts, so ShowTab runs
        // once per switch.
        view.SpecializationTabToggle.OnValueChanged.AddListener(on =>
        {
            if (on)
            {
                view.ShowTab(true);
            }
        });
        view.BuildingsTabToggle.OnValueChanged.AddListener(on =>
        {
            if (on)
            {
                view.ShowTab(false);
            }
        });
        // Marks the first tab without calling its listener, because the rows that ShowTab would
        // switch are only assigned to the view further down. The starting state is therefore set
        // by hand: the buildings row is hidden below.
        view.SpecializationTabToggle.SetIsOnWithoutNotify(true);

        // The soft-money chip, top right inside the frame.
        var chipNode = Instantiation.Instantiate(UiTemplates.CashView, window.Transform);
        // If the template yields no CashView, the window is built without the chip and WalletView
        // stays unset.
        if (chipNode?.GetComponent<CashView>() is { } chip)
        {
            var rt = chipNode.GetComponent<RectTransform>()!;
            // Pinned to the panel's top right corner by the middle of its right edge: 56 in from
            // the side, and from 40 to 88 below the top.
            rt.Set(Vector2.One, Vector2.One, new Vector2(1f, 0.5f), new Vector2(-56f, -64f), new Vector2(232f, 48f));
            chip.Initialize(Currency.Soft);
            // This window shows only the amount, so the template's other parts are switched off
            // where they exist.
            chipNode.Transform.Find("Income")?.SceneObject.SetActive(false);
            chipNode.Transform.Find("Fill")?.SceneObject.SetActive(false);
            view.WalletView = chip;
        }

        // The extra 24 leaves 12 above and below a card inside the mask.
        var (scroll, content) = Row(window.Transform, "Scroll", new Vector2(MarketSize.X - 80f, ShopCards.CardSize.Y + 24f), new Vector2(0f, -10f));
        view.ScrollRect = scroll;
        view.ContentGO = content;

        // Same size and place as the scrolling row, since the tabs show one in the place of the
        // other. Keep the two in step when either moves.
        var buildings = UiKit.CreateNode(window.Transform, "Buildings", new Vector2(0.5f), new Vector2(MarketSize.X - 80f, ShopCards.CardSize.Y + 24f), new Vector2(0f, -10f));
        var buildingsLayout = buildings.SceneObject.AddComponent<HorizontalLayoutGroup>();
        buildingsLayout.Spacing = 16f;
        buildingsLayout.ChildAlignment = TextAnchor.MiddleCenter;
        var empty = UiKit.CreateText(buildings.Transform, "Empty", Localization.GetString("MarketScreen.Buildings.Empty"), TextRole.Body, new Vector2(0.5f), new Vector2(900f, 120f));
        // Repeats the key the text was just made with; change both together.
        empty.SceneObject.AddComponent<Localizator>().Key = "MarketScreen.Buildings.Empty";
        // Gives the layout group a width to work with, so the sentence keeps its 900.
        empty.SceneObject.AddComponent<LayoutElement>().PreferredWidth = 900f;
        view.BuildingsContentGO = buildings;
        view.BuildingsEmptyGO = empty.SceneObject;
        buildings.SceneObject.SetActive(false);

        var hint = UiKit.CreateText(window.Transform, "Hint", Localization.GetString("MarketScreen.Hint"), TextRole.Body, new Vector2(0.5f, 0f), new Vector2(MarketSize.X - 160f, 48f), new Vector2(0f, 52f));
        hint.SceneObject.AddComponent<Localizator>().Key = "MarketScreen.Hint";
        hint.RaycastTarget = false;
        return controller;
    }

    /// <summary>
    /// The dark card is always drawn, and the lighter one over it is the toggle's graphic, visible
    /// only while the tab is chosen. Icon and label are created after both so that they stay on
    /// top. Only the dark card takes taps, which brings them to the toggle on the same node.
    /// </summary>
    private static Toggle Tab(Transform parent, string name, string icon, string key, Vector2 position, ToggleGroup group)
    {
        var node = UiKit.CreateNode(parent, name, new Vector2(0.5f), new Vector2(200f, 64f), position);
        var back = UiKit.AddImage(node, UiSprites.Card, Palette.ParchmentDark);
        var on = UiKit.CreateStretched(node.Transform, "On");
        var onImage = UiKit.AddImage(on, UiSprites.Card, Palette.Parchment.Lightened(0.35f));
        onImage.RaycastTarget = false;
        var glyph = UiKit.CreateImage(node.Transform, "Icon", icon, new Vector2(0f, 0.5f), new Vector2(48f, 48f), new Vector2(10f, 0f));
        glyph.PreserveAspect = true;
        glyph.RaycastTarget = false;
        // Starts at 60, just past the icon that ends at 10 + 48 = 58, and ends at 198 of the tab's
        // 200.
        var label = UiKit.CreateText(node.Transform, "Label", Localization.GetString(key), TextRole.Caption, new Vector2(0f, 0.5f), new Vector2(138f, 56f), new Vector2(60f, 0f));
        label.Wrap = false;
        label.RaycastTarget = false;
        label.SceneObject.AddComponent<Localizator>().Key = key;
        var toggle = node.SceneObject.AddComponent<Toggle>();
        toggle.TargetGraphic = back;
        toggle.Graphic = onImage;
        toggle.Group = group;
        return toggle;
    }

    private static BuildingScreenController BuildBuilding(Transform parent)
    {
        var (node, window, title) = Frame(parent, "Building", BuildingSize, string.Empty);
        var o = node.SceneObject;
        o.AddComponent<BehaviorScroll>();
        var view = o.AddComponent<BuildingScreenView>();
        var controller = o.AddComponent<BuildingScreenController>();
        controller.view = view;
        view.crossAnchor = window;
        // The ribbon was built blank; the view writes the title through this field.
        view.SpecializationTitle = title;

        // The level and block-count chips, top left inside the frame.
        view.Lvl = Chip(window.Transform, "Lvl", GameSprites.House, new Vector2(48f, -56f));
        // The first chip ends at 48 + 168 = 216, so 232 leaves a gap of 16.
        view.BlockCount = Chip(window.Transform, "BlockCount", GameSprites.Block, new Vector2(232f, -56f));

        var (scroll, content) = Row(window.Transform, "Scroll", new Vector2(BuildingSize.X - 80f, ShopCards.CardSize.Y + 24f), new Vector2(0f, -10f));
        view.scroll = scroll;
        view.ContentGO = content;
        // A card-sized placeholder under the name the view declares for it. It is inactive, so the
        // layout gives it no room and it never shows as an empty card.
        var template = UiKit.CreateNode(content.Transform, BuildingScreenView.TemplateName, new Vector2(0.5f), ShopCards.CardSize);
        template.SceneObject.SetActive(false);

        var message = UiKit.CreateNode(window.Transform, "NoContent", new Vector2(0.5f), new Vector2(900f, 240f), new Vector2(0f, -10f));
        var crate = UiKit.CreateImage(message.Transform, "Icon", GameSprites.Crate, new Vector2(0.5f, 1f), new Vector2(112f, 112f), new Vector2(0f, -56f));
        crate.PreserveAspect = true;
        crate.RaycastTarget = false;
        var text = UiKit.CreateText(message.Transform, "Text", Localization.GetString("BuildingScreen.NoContent"), TextRole.Body, new Vector2(0.5f, 0f), new Vector2(900f, 100f), new Vector2(0f, 50f));
        text.SceneObject.AddComponent<Localizator>().Key = "BuildingScreen.NoContent";
        // Lies over the same spot as the row of cards, so it stays hidden until the view has no
        // cards to show.
        message.SceneObject.SetActive(false);
        view.NoContentMessageGO = message.SceneObject;

        var hint = UiKit.CreateText(window.Transform, "Hint", Localization.GetString("BuildingScreen.Hint"), TextRole.Body, new Vector2(0.5f, 0f), new Vector2(BuildingSize.X - 160f, 48f), new Vector2(0f, 52f));
        hint.SceneObject.AddComponent<Localizator>().Key = "BuildingScreen.Hint";
        hint.RaycastTarget = false;
        return controller;
    }

    /// <summary>A light chip with an icon and a short text.</summary>
    private static Text Chip(Transform parent, string name, string icon, Vector2 position)
    {
        // The icon ends at 14 + 44 = 58, and the text runs from 62 to 166 of the chip's 168.
        // Nothing in the chip takes taps.
        var node = UiKit.CreateNode(parent, name, new Vector2(0f, 1f), new Vector2(168f, 56f), position);
        UiKit.AddImage(node, UiSprites.Pill, Palette.ParchmentDark).RaycastTarget = false;
        var glyph = UiKit.CreateImage(node.Transform, "Icon", icon, new Vector2(0f, 0.5f), new Vector2(44f, 44f), new Vector2(14f, 0f));
        glyph.PreserveAspect = true;
        glyph.RaycastTarget = false;
        var text = UiKit.CreateText(node.Transform, "Text", string.Empty, TextRole.Heading, new Vector2(0f, 0.5f), new Vector2(104f, 48f), new Vector2(62f, 0f));
        text.Wrap = false;
        text.RaycastTarget = false;
        return text;
    }
}

/// <summary>Once the construction site exists: a tap on a building opens the building window, unless there is nothing to switch to.</summary>
[ExecutionOrder(-880)]
public sealed class ShopWindowsSetup : Component
{
    /// <summary>
    /// Has to be set before OnCreate runs; without it no tap is connected.
    /// </summary>
    public IngameScene? Scene;

    protected override void OnCreate()
    {
        if (Scene is { } scene)
        {
            scene.Site.OpenBuildingWindow = building => BuildingScreenController.Open(building);
            // MarketSceneParts sets this same static callback in its own OnCreate. Its order of
            // -900 comes before -880 here, so this assignment is the later one and stands;
            // swapping the two orders would change which call opens the market.
            MarketBuilding.OpenMarketWindow = () => MarketScreenController.Open();
        }
    }
}
