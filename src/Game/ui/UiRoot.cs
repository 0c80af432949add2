/*
 * Assembles the game scene's interface in code and hands back the parts other code talks to.
 * UiRoot.Build is the entry: it needs a running GameRuntime, makes one canvas, hangs the layers
 * under it and lets HudLayout fill the head-up display. The UiController is added last, when the
 * windows and layers it is given already exist. The steps create a node, add its components and
 * connect them through fields, so the compiler does not notice a forgotten assignment. The cross,
 * the busy overlay, the construction fan and the long-tap ring are built switched off, for later
 * code to show.
 */
using Burgmark.Game.City.Input;
using Burgmark.Game.Kernel;
using Burgmark.Game.City.Construction;

namespace Burgmark.Game.UI;

/// <summary>The interface of a built game scene: where windows go and the parts other code talks to.</summary>
public sealed class UiRootParts
{
    public required Canvas Canvas { get; init; }

    /// <summary>
    /// Sits on the canvas's own scene object, so it shares that object's lifetime.
    /// </summary>
    public required UiController Manager { get; init; }

    /// <summary>Parent of the popup and full-screen window objects (their controllers and views).</summary>
    public required Transform PopupsRoot { get; init; }

    public required IngameView Hud { get; init; }

    /// <summary>
    /// A component of the same layer object as Hud, which it holds as its ingameView.
    /// </summary>
    public required IngameController HudController { get; init; }

    /// <summary>
    /// Its object stays active while idle; only the overlay child is switched off.
    /// </summary>
    public required ProcessingController Processing { get; init; }

    /// <summary>
    /// Made after the other layers of the canvas, so it starts in front of them.
    /// </summary>
    public required OverlapLayerController Fade { get; init; }

    public required CreateBlurBackground Blur { get; init; }

    /// <summary>
    /// The button's parent, CrossButtonRoot, starts switched off and is what the manager is given,
    /// so showing the cross means activating that root and not just this button.
    /// </summary>
    public required Button Cross { get; init; }
}

/// <summary>
/// Builds the interface of the game scene in the game's look: the canvas (reference 1920 × 1080, matched by width)
/// with the window manager, the head-up display, the window roots, the shared close cross, the busy overlay and the
/// fade layer, and registers the templates the interface instantiates. Called while the scene is built, so every
/// part starts together.
/// </summary>
public static class UiRoot
{
    /// <summary>
    /// UiModel falls back on the same 1920 × 1080 when it finds no UiController. Change both
    /// together, or ratios computed before the manager exists will differ from the canvas.
    /// </summary>
    public static readonly Vector2 ReferenceResolution = new(1920f, 1080f);

    /// <param name="addWindows">Adds the scene's windows under the popup root before the manager registers them.</param>
    public static UiRootParts Build(Action<Transform>? addWindows = null)
    {
        // Checked before anything is created, so a failed call leaves no half-built canvas behind.
        var runtime = GameRuntime.Current ?? throw new InvalidOperationException("UiRoot.Build: no game is running");
        GameSprites.Install(runtime);
        UiTemplates.Register(runtime);

        var canvas = UiKit.CreateCanvas("UiRoot", ReferenceResolution);
        var root = canvas.Transform;
        canvas.SceneObject.AddComponent<UiModel>();

        // Siblings made earlier lie behind later ones, so the order of the calls below is the
        // starting layer order: blur, head-up display, windows, cross, custom background, busy
        // overlay, fade. Moving a call changes what covers what.
        var blurNode = UiKit.CreateStretched(root, "BlurBackground");
        var blur = blurNode.SceneObject.AddComponent<CreateBlurBackground>();
        var blurLayer = UiKit.CreateStretched(blurNode.Transform, "Background");
        UiKit.AddImage(blurLayer, null, UiColor.Clear);
        // Only the child picture is switched off. The node with the CreateBlurBackground component
        // stays active and reaches the picture through its background field.
        blurLayer.SceneObject.SetActive(false);
        blur.background = blurLayer.SceneObject;

        var (hud, hudController) = HudLayout.Build(root);

        var popupsRoot = UiKit.CreateStretched(root, "Windows").Transform;
        addWindows?.Invoke(popupsRoot);
        // Made after the scene's windows, so shared popups start in front of them. Without
        // addWindows this is the only child of the popup root.
        UiKit.CreateStretched(popupsRoot, SharedPopupController.SharedPopupsName);
        var sharedControllers = UiKit.CreateStretched(root, "SharedPopupControllers").Transform;

        // A node of zero size, so it acts as a point 1700 units right of and 900 above the
        // canvas's lower-left corner; the cross is then placed 12 units left of and below that
        // point.
        var crossRoot = UiKit.CreateNode(root, "CrossButtonRoot", Vector2.Zero, Vector2.Zero, new Vector2(1700f, 900f));
        var cross = UiKit.CreateCross(crossRoot.Transform, "Cross", new Vector2(0.5f), new Vector2(-12f, -12f));
        // The manager is looked up at each click, because it does not exist yet when this handler
        // is attached.
        cross.OnClick.AddListener(() => UiController.Instance?.CloseCurrentWindow());
        crossRoot.SceneObject.SetActive(false);

        var custom = UiKit.CreateNode(root, "CustomBackground", new Vector2(0.5f), ReferenceResolution);
        UiKit.AddImage(custom, GameSprites.DefaultBlurBackground);
        custom.SceneObject.SetActive(false);

        var processing = BuildProcessing(root);
        var fade = BuildFade(root);

        // Added only after addWindows has run, since the manager registers the windows it finds
        // under the popup root. Its fields are all filled before Build returns.
        var manager = canvas.SceneObject.AddComponent<UiController>();
        manager.Canvas = canvas;
        // The canvas plays both roles. UiModel reads the reference resolution from CanvasScaler
        // first and from Canvas only when that is null.
        manager.CanvasScaler = canvas;
        manager.PopupsRoot = popupsRoot;
        manager.sharedPopupControllers = sharedControllers;
        manager.CrossButtonRootGO = crossRoot.SceneObject;
        manager.Blur = blur;
        manager.CustomBackgroundGO = custom.SceneObject;
        // Found by name, so it must match the "Scroll" node made in HudLayout.Build; after a
        // rename there the search would no longer find it.
        manager.ScrollGO = hud.ScrollBarRoot?.Transform.Find("Scroll");
        return new UiRootParts
        {
            Canvas = canvas,
            Manager = manager,
            PopupsRoot = popupsRoot,
            Hud = hud,
            HudController = hudController,
            Processing = processing,
            Fade = fade,
            Blur = blur,
            Cross = cross,
        };
    }

    /// <summary>
    /// Splits the busy screen in two: an active node carrying controller and view, and an overlay
    /// child holding all the graphics, which the view gets as ProcessingRootGO.
    /// </summary>
    private static ProcessingController BuildProcessing(Transform root)
    {
        var node = UiKit.CreateStretched(root, "Processing");
        var controller = node.SceneObject.AddComponent<ProcessingController>();
        var view = node.SceneObject.AddComponent<ProcessingView>();
        controller.view = view;
        var overlay = UiKit.CreateStretched(node.Transform, "Overlay");
        UiKit.AddImage(overlay, null, Palette.Dim);
        var disc = UiKit.CreateImage(overlay.Transform, "Spinner", UiSprites.Disc, new Vector2(0.5f), new Vector2(96f, 96f), color: Palette.HudPill);
        // The disc and its dots opt out of raycasts, so a press on the spinner falls through to
        // the dimmed overlay behind it.
        disc.RaycastTarget = false;
        var dots = new List<Image>();
        for (var i = 0; i < 8; i++)
        {
            // Eight steps of 45° make a full circle, clockwise from the top, on a radius of 28.
            // Dot 0 is at 90°, offset (0, 28); dot 1 at 45°, about (19.8, 19.8); dot 2 at 0°, (28,
            // 0). The view's array keeps this order.
            var a = (90f - (i * 45f)) * MathF.PI / 180f;
            var dot = UiKit.CreateImage(disc.Transform, "Dot" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), UiSprites.Disc, new Vector2(0.5f), new Vector2(14f, 14f), new Vector2(MathF.Cos(a), MathF.Sin(a)) * 28f, Palette.Cream);
            dot.RaycastTarget = false;
            dots.Add(dot);
        }

        view.dots = dots.ToArray();
        view.ProcessingRootGO = overlay.SceneObject;
        overlay.SceneObject.SetActive(false);
        return controller;
    }

    /// <summary>
    /// The player and the controller share the outer node, while the coloured fill is a child, so
    /// the controller can switch the fill without switching itself off.
    /// </summary>
    private static OverlapLayerController BuildFade(Transform root)
    {
        var node = UiKit.CreateStretched(root, "Fade");
        var player = node.SceneObject.AddComponent<AnimationPlayer>();
        var fill = UiKit.CreateStretched(node.Transform, "Fill");
        UiKit.AddImage(fill, null, UiColor.Hex("#1E1610"));
        var fade = node.SceneObject.AddComponent<OverlapLayerController>();
        fade.animation = player;
        fade.fillGO = fill.SceneObject;
        return fade;
    }
}

/// <summary>The head-up display's layout.</summary>
public static class HudLayout
{
    /// <summary>The currencies the construction menu offers houses of, in the fan's order.</summary>
    public static readonly Currency[] MenuCurrencies = [Currency.Soft, Currency.Bread, Currency.Wood, Currency.Stone];

    /// <summary>
    /// Puts the head-up display's views and controllers on one layer object and fills their fields
    /// as each piece is made. The controller gets a single construction item, and UiRoot.Build
    /// later needs the view's ScrollBarRoot.
    /// </summary>
    public static (IngameView View, IngameController Controller) Build(Transform root)
    {
        var layer = UiKit.CreateStretched(root, "IngameLayer");
        var o = layer.SceneObject;
        var view = o.AddComponent<IngameView>();
        var list = o.AddComponent<CashListView>();
        o.AddComponent<RewardView>();
        var controller = o.AddComponent<IngameController>();
        controller.ingameView = view;

        // The wallet strip, top left.
        var bank = UiKit.CreateNode(layer.Transform, "BankRoot", new Vector2(0f, 1f), new Vector2(1200f, 48f), new Vector2(24f, -24f));
        // With the pivot in the upper-left corner, the position (24, -24) is that corner's
        // distance from the screen's corner, whatever the strip's size.
        bank.Pivot = new Vector2(0f, 1f);
        var row = bank.SceneObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 28f;
        row.ChildAlignment = TextAnchor.UpperLeft;
        // The strip is built empty; wallets placed under this object are lined up by its layout
        // group, 28 units apart.
        list.additionalWalletsRootTransform = bank.SceneObject;
        view.BankRoot = bank;

        BuildAutomation(layer.Transform);

        // The construction bar, bottom left, with the houses-pool counter beside it.
        var barRoot = UiKit.CreateNode(layer.Transform, "ScrollBarRoot", Vector2.Zero, new Vector2(560f, 150f), new Vector2(24f, 24f));
        barRoot.Pivot = Vector2.Zero;
        view.ScrollBarRoot = barRoot;
        var scroll = UiKit.CreateNode(barRoot.Transform, "Scroll", Vector2.Zero, new Vector2(140f, 150f), Vector2.Zero);
        scroll.Pivot = Vector2.Zero;
        // The position is half of the 140 × 150 holder, which centres the item in it.
        var item = BuildConstructionItem(scroll.Transform, new Vector2(70f, 75f));
        controller.objectItems.Add(item);
        // The fan is already switched off when BuildConstructionItem returns, so a search that
        // skipped inactive objects would miss its controller.
        controller.RadialBarController = item.GetComponentInChildren<RadialBarConroller>(includeInactive: true);

        var pool = UiKit.CreateImage(barRoot.Transform, "HousesPool", GameSprites.Chip, Vector2.Zero, new Vector2(176f, 60f), new Vector2(236f, 48f));
        // The pivot on the left edge makes 236 the pill's left side, clear of the 140-unit button
        // holder; with a width of 176 it ends at 412, inside the 560-unit bar.
        pool.RectTransform.Pivot = new Vector2(0f, 0.5f);
        view._houseCapacityBackground = pool;
        view._houseCapacityBackgroundFilled = Palette.ButtonRed;
        var houseIcon = UiKit.CreateImage(pool.Transform, "Icon", GameSprites.House, new Vector2(0f, 0.5f), new Vector2(60f, 60f), new Vector2(14f, 4f));
        houseIcon.RaycastTarget = false;
        var poolLabel = UiKit.CreateText(pool.Transform, "Label", "0 / 0", TextRole.Heading, new Vector2(0.5f), new Vector2(100f, 48f), new Vector2(26f, 0f));
        poolLabel.Wrap = false;
        poolLabel.RaycastTarget = false;
        view.housesPoolSizeLabel = poolLabel;

        // Corner buttons, top right: the world map and the settings.
        view.GlobalMapBtn = CornerButton(layer.Transform, "GlobalMapBtn", GameSprites.Map, new Vector2(-72f, -72f), WindowName.Global).SceneObject;
        // Sits 112 units left of the map button, so two 96-unit circles leave a gap of 16. The
        // view is given no reference to this one.
        CornerButton(layer.Transform, "SettingsBtn", GameSprites.Gear, new Vector2(-184f, -72f), WindowName.Settings);

        var debug = UiKit.CreateButton(layer.Transform, "DebugButton", "IngameScreen.Debug", ButtonStyle.Grey, new Vector2(1f, 0f), new Vector2(200f, 56f), new Vector2(-124f, 52f));
        UiKit.ButtonLabel(debug)?.SceneObject.AddComponent<Kernel.Localization.Localizator>();
        view.debugButton = debug.SceneObject;

        BuildLongTapRing(layer.Transform, o);
        return (view, controller);
    }

    /// <summary>A 96-unit round wooden button with a glyph that opens a window.</summary>
    private static Button CornerButton(Transform parent, string name, string glyph, Vector2 position, WindowName window)
    {
        var (_, button, _) = ViewKit.RoundButton(parent, name, Vector2.One, 96f, position, glyph, 64f);
        // ShowWindow is static and called only on a click, so the button can be made before the
        // UiController exists.
        button.OnClick.AddListener(() => UiController.ShowWindow(window, Array.Empty<object>()));
        return button;
    }

    /// <summary>
    /// Builds two widgets for one place: the round button, 88 wide and centred at 68, and the timer
    /// pill, 260 wide and centred at 154, both have their left edge at 24 and the same height on
    /// screen. Moving one means moving the other.
    /// </summary>
    private static void BuildAutomation(Transform parent)
    {
        var (button, automate, _) = ViewKit.RoundButton(parent, "AutomationButton", new Vector2(0f, 1f), 88f, new Vector2(68f, -148f), GameSprites.Hourglass, 58f);
        var buttonView = button.SceneObject.AddComponent<AutomationButtonView>();
        buttonView.automateButtonGO = automate;

        var timer = UiKit.CreateImage(parent, "AutomationTimer", UiSprites.Pill, new Vector2(0f, 1f), new Vector2(260f, 56f), new Vector2(154f, -148f), Palette.HudPill);
        var timerIcon = UiKit.CreateImage(timer.Transform, "Icon", GameSprites.Hourglass, new Vector2(0f, 0.5f), new Vector2(60f, 60f), new Vector2(8f, 2f));
        timerIcon.RaycastTarget = false;
        var text = UiKit.CreateText(timer.Transform, "Time", string.Empty, TextRole.HudAmount, new Vector2(0.5f), new Vector2(150f, 48f), new Vector2(-4f, 0f));
        text.Wrap = false;
        var plus = UiKit.CreateNode(timer.Transform, "Plus", new Vector2(1f, 0.5f), new Vector2(52f, 52f), new Vector2(-4f, 0f));
        var plusImage = UiKit.AddImage(plus, GameSprites.Plus);
        var plusButton = plus.SceneObject.AddComponent<Button>();
        plusButton.TargetGraphic = plusImage;
        var timerView = timer.SceneObject.AddComponent<AutomationTimerView>();
        timerView.counterField = text;
        // The timer view also holds the round button, so it can reach both widgets that share the
        // place.
        timerView.AutomationButton = automate;
        timerView.PlusButton = plusButton;
        // Only the timer is switched off here, after its view has been connected.
        timer.SceneObject.SetActive(false);
    }

    /// <summary>The round construction button with its drag area, pool badge, bin and radial fan.</summary>
    public static ObjectItemController BuildConstructionItem(Transform parent, Vector2 position)
    {
        var node = UiKit.CreateNode(parent, "ObjectItem", Vector2.Zero, new Vector2(128f, 128f), position);
        var o = node.SceneObject;
        var ring = UiKit.AddImage(node, GameSprites.RoundButton);
        var button = o.AddComponent<Button>();
        button.TargetGraphic = ring;
        button.Colors = ColorBlock.Default;
        var trigger = o.AddComponent<EventTrigger>();
        var view = o.AddComponent<ObjectItemView>();
        o.AddComponent<Animator>();
        var controller = o.AddComponent<ObjectItemController>();
        // Press, release and drag start arrive through the trigger, the finished click through the
        // button, so a simple tap can reach OnPointerDown, OnPointerUp and OnClick in turn.
        trigger.Add(PointerEventKind.PointerDown, _ => controller.OnPointerDown());
        trigger.Add(PointerEventKind.PointerUp, _ => controller.OnPointerUp());
        trigger.Add(PointerEventKind.BeginDrag, _ => controller.OnDragStart());
        button.OnClick.AddListener(controller.OnClick);

        // The fan sits behind the button, so it is made first.
        var fan = UiKit.CreateNode(node.Transform, "Radial", new Vector2(0.5f), new Vector2(10f, 10f));
        var layout = fan.SceneObject.AddComponent<RadialLayout>();
        layout.mayAllignChilds = true;
        layout.childOffset = 36f;
        // High enough that a city with every building keeps its lowest entry above the houses label.
        layout.StartAngle = 74f;
        layout.fDistance = 176f;
        var radial = fan.SceneObject.AddComponent<RadialBarConroller>();
        // Entries become children of the fan in the order of MenuCurrencies, with the market after
        // them, so reordering that array reorders the fan.
        foreach (var currency in HudLayout.MenuCurrencies)
        {
            MenuEntry(fan.Transform, StructureTypes.Building, currency, GameSprites.SpecializationSprite(currency, "Ingame"));
        }

        // The market is told apart by its type; its currency, Hard, is not among the
        // MenuCurrencies, so no house entry shares it.
        MenuEntry(fan.Transform, StructureTypes.Market, Currency.Hard, GameSprites.MarketIngame);
        // The fan is hidden twice, by a zero scale and by being inactive, so showing it takes both
        // activating it and scaling it up.
        fan.Transform.LocalScale = Vector3.Zero;
        fan.SceneObject.SetActive(false);

        var picture = ViewKit.Picture(node.Transform, "Picture", GameSprites.SpecializationSprite(Currency.Soft, "Ingame"), new Vector2(0.5f), new Vector2(96f, 96f), new Vector2(0f, 2f));
        view.image = picture;

        var bin = UiKit.CreateImage(node.Transform, "Bin", GameSprites.BinButton, new Vector2(0.5f), new Vector2(112f, 112f));
        // The bin covers the middle of the button when shown; without raycasts it leaves the
        // pointer events to the button beneath.
        bin.RaycastTarget = false;
        bin.SceneObject.SetActive(false);
        view.binGO = bin.SceneObject;

        var badge = UiKit.CreateImage(node.Transform, "PoolBadge", GameSprites.Badge, Vector2.One, new Vector2(48f, 48f), new Vector2(-14f, -14f));
        badge.RaycastTarget = false;
        var badgeLabel = UiKit.CreateText(badge.Transform, "Count", "0", TextRole.Caption, new Vector2(0.5f), new Vector2(48f, 40f));
        badgeLabel.Color = Palette.Cream;
        badgeLabel.OutlineWidth = 1f;
        badgeLabel.Wrap = false;
        badgeLabel.RaycastTarget = false;
        view.PoolSizeBackground = badge.SceneObject;
        view.PoolSizeLabel = badgeLabel;
        view.PoolSizeLabelColor = Palette.Cream;
        view.EmptyPoolSizeLabelColor = UiColor.Hex("#FFD0C4");

        var aggregator = UiKit.CreateStretched(node.Transform, "DragArea");
        var area = aggregator.SceneObject.AddComponent<DragArea>();
        var draggable = aggregator.SceneObject.AddComponent<Draggable>();
        // Both drag components start disabled while their object stays active. The controller is
        // given only the object, so it has to reach them through it.
        draggable.Enabled = false;
        area.Enabled = false;
        controller.aggregatorGO = aggregator.SceneObject;
        return controller;
    }

    /// <summary>
    /// Makes one fan entry, which carries its meaning in the RadialItem's type and specialization.
    /// The node name follows from them: Currency.Bread gives "HouseBread", while a market is
    /// "Market" whatever its currency.
    /// </summary>
    private static void MenuEntry(Transform fan, StructureTypes type, Currency currency, string sprite)
    {
        var node = UiKit.CreateNode(fan, type == StructureTypes.Market ? "Market" : "House" + currency, new Vector2(0.5f), new Vector2(104f, 104f));
        var ring = UiKit.AddImage(node, GameSprites.RoundButton);
        var entry = node.SceneObject.AddComponent<RadialItem>();
        entry.type = type;
        entry.specialization = currency;
        var button = node.SceneObject.AddComponent<Button>();
        button.TargetGraphic = ring;
        button.PressedOffset = new Vector2(0f, -3f);
        var picture = ViewKit.Picture(node.Transform, "Picture", sprite, new Vector2(0.5f), new Vector2(80f, 80f), new Vector2(0f, 2f));
        // Each entry is switched off by itself as well as through the fan, so opening the fan
        // shows only the entries that have been activated.
        node.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Builds the ring that shows a long tap's progress, and puts its controller on the layer
    /// object passed in, apart from the ring itself.
    /// </summary>
    private static void BuildLongTapRing(Transform parent, SceneObject layer)
    {
        var node = UiKit.CreateNode(parent, "LongTapRing", new Vector2(0.5f), new Vector2(72f, 72f));
        node.SceneObject.AddComponent<WorldAnchor>();
        var track = UiKit.AddImage(node, GameSprites.RingTrack);
        // Track, fill and dot all ignore raycasts, so the ring does not catch the touch it is
        // drawn over.
        track.RaycastTarget = false;
        var fill = UiKit.CreateImage(node.Transform, "Fill", GameSprites.RingFill, new Vector2(0.5f), new Vector2(72f, 72f));
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Radial360;
        fill.FillOrigin = FillOrigin.Top;
        // Starts empty. The amount is the share of the circle drawn from the top, so 0.25 shows a
        // quarter of the ring.
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;
        var dot = UiKit.CreateImage(node.Transform, "Dot", UiSprites.Disc, new Vector2(0.5f), new Vector2(14f, 14f), color: Palette.Cream);
        dot.RaycastTarget = false;
        var ringView = node.SceneObject.AddComponent<LongTapView>();
        ringView.image = fill;
        node.SceneObject.SetActive(false);
        // Added to the layer and not to the ring's node, which has just been switched off, so the
        // controller stays active while the ring is hidden.
        var longTap = layer.AddComponent<LongTapController>();
        longTap.view = ringView;
    }
}
