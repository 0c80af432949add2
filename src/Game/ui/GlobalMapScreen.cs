using Burgmark.Game.City;
using Burgmark.Game.Economy;
using Burgmark.Game.Kernel;
using Burgmark.Game.Kernel.Localization;
using L10n = Burgmark.Game.Kernel.Localization.Localization;

namespace Burgmark.Game.UI;

/// <summary>
/// The world map window. Every opening starts in the normal view; its transfer button switches to the route view, in
/// which goods are sent between cities; its close button goes back from the route view, or closes the map.
/// </summary>
public sealed class GlobalMapScreenController : WindowController
{
    /// <summary>The global wallets' panel while the window is open.</summary>
    public CashListController? cashListController;

    public GlobalBank? globaBank;

    public override void Invoke()
    {
        base.Invoke();
        var view = (GlobalMapView)View;
        view.selection?.Initialize();
        globaBank = World.Instance?.GlobalBank;
        InitializeDashboard(view);
        Events.WindowOpened(WindowName.Global).Publish();
        GlobalMapController.Instance?.OnOpened();
        view.SwitchLayer(true);
    }

    public override void Close()
    {
        cashListController?.unsubscribeControllers();
        unlockSubscription?.Dispose();
        unlockSubscription = null;
        Events.WindowClosed(WindowName.Global).Publish();
        base.Close();
    }

    /// <summary>The panel of the global wallets: what all unlocked cities hold together, kept current on every change.</summary>
    private void InitializeDashboard(GlobalMapView view)
    {
        cashListController?.Dispose();
        cashListController = null;
        if (globaBank is { } bank && view.globalBankList is { } list)
        {
            cashListController = new CashListController(bank.Wallets.Cast<ICash>().ToArray(), list, false);
            cashListController.subscribeControllers();
        }

        // A city bought while the map is open brings its wallets into the sums at once.
        unlockSubscription?.Dispose();
        unlockSubscription = Events.CityUnlocked.Subscribe(_ =>
        {
            foreach (var c in cashListController?.controllersDict.Values ?? Enumerable.Empty<CashController>())
            {
                c.Update();
            }
        });
    }

    private IDisposable? unlockSubscription;
}

/// <summary>
/// The world map's picture and its route view: nodes and links drawn from the transfer controller's route state,
/// the cargo marker, the hint panel with the time left and the reduce or skip button, the cancel button and the
/// badge that tells of goods waiting to be claimed. Everything shown is read from the controller each frame.
/// </summary>
public sealed class GlobalMapView : FullScreenView
{
    /// <summary>Dots drawn along each link.</summary>
    public const int DotsPerLink = 14;

    /// <summary>Map area, in canvas units.</summary>
    public static readonly Vector2 MapSize = new(1920f, 1080f);

    public RectTransform? map;
    public SceneObject? tintLayer;
    public SceneObject? transferLayer;
    public SceneObject? cancellButtonContainer;
    public SceneObject? TransferButton;
    public SceneObject? notificationCircle;
    public Button? cancelButton;
    public Button? marker;
    public Image? markerIcon;
    public Text? markerAmount;
    public SceneObject? hintPanel;
    public Text? hintText;
    public SceneObject? timerTab;
    public Text? timerField;
    public Button? reduceButton;
    public Button? skipButton;
    public Text? reduceAmountField;
    public readonly List<NodeWidgets> nodeWidgets = new();
    public readonly List<LinkWidgets> linkWidgets = new();
    public CitySelectionView? selection;
    public SceneObject? globalBankRoot;
    public CashListView? globalBankList;
    public SceneObject? actionPannelRoot;
    public readonly List<SceneObject> routeLayers = new();

    private bool isSelection = true;
    private Engine.Core.Routine? tintRoutine;
    private int hintBounces;
    private int timerBounces;
    private readonly Dictionary<NodeController, int> nodeBounces = new();

    private static TransferController? Transfers => TransferController.HasInstance ? TransferController.Instance : null;

    /// <summary>The widgets of one node: its ring (a button), its name and the amount hint.</summary>
    public sealed record NodeWidgets(NodeController Node, Image Ring, Button Button, Text Name, SceneObject Hint, Text HintAmount, Image HintIcon);

    /// <summary>The dots of one link, from its lower end to its higher.</summary>
    public sealed record LinkWidgets(LinkController Link, Image[] Dots);

    /// <summary>The route view's parts show only in the route view; the transfer button only in the normal one.</summary>
    public void SwitchLayer(bool selection)
    {
        if (Transfers is { } controller)
        {
            BuildRoute(controller);
        }

        isSelection = selection;
        DisplayTint(!selection);
        transferLayer?.SetActive(!selection);
        TransferButton?.SetActive(selection);
        globalBankRoot?.SetActive(selection);
        actionPannelRoot?.SetActive(selection);
        foreach (var layer in routeLayers)
        {
            layer.SetActive(!selection);
        }

        this.selection?.playerPointer?.SceneObject.SetActive(selection);
        Refresh();
    }

    /// <summary>Seconds the map takes to darken for the route view, or to clear again.</summary>
    public const float TintTime = 0.5f;

    /// <summary>The route view darkens the map over half a second (easing out), and the normal view clears it again.</summary>
    public void DisplayTint(bool value)
    {
        tintRoutine?.Stop();
        tintRoutine = null;
        if (tintLayer?.GetComponent<Image>() is not { } image)
        {
            tintLayer?.SetActive(value);
            return;
        }

        var to = value ? Palette.Dim : Palette.Dim.WithAlpha(0f);
        if (!IsShown || !IsActiveAndEnabled)
        {
            image.Color = to;
            tintLayer.SetActive(value);
            return;
        }

        tintLayer.SetActive(true);
        tintRoutine = StartRoutine(Tint(image, image.Color, to, value));
    }

    private System.Collections.IEnumerator Tint(Image image, UiColor from, UiColor to, bool keep)
    {
        var t = 0f;
        while (t < TintTime)
        {
            yield return null;
            t += Runtime.Time.UnscaledDeltaTime;
            image.Color = UiColor.Lerp(from, to, Engine.Animation.Easing.Evaluate(Engine.Animation.Ease.OutExpo, Math.Min(1f, t / TintTime)));
        }

        image.Color = to;
        tintLayer?.SetActive(keep);
        tintRoutine = null;
    }

    public void OnViewChanged(GlobalMapController.GlobalMapStates state) => SwitchLayer(state == GlobalMapController.GlobalMapStates.Normal);

    /// <summary>Builds the node and link widgets once the controller has its route.</summary>
    public void BuildRoute(TransferController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        if (map is null || nodeWidgets.Count > 0 || controller.nodes.Count == 0)
        {
            return;
        }

        var linksRoot = UiKit.CreateStretched(map.Transform, "Links");
        routeLayers.Add(linksRoot.SceneObject);
        foreach (var link in controller.links)
        {
            var dots = new Image[DotsPerLink];
            for (var i = 0; i < DotsPerLink; i++)
            {
                var t = (i + 0.5f) / DotsPerLink;
                var p = Vector2.Lerp(link.model.From.Position, link.model.To.Position, t);
                dots[i] = UiKit.CreateImage(linksRoot.Transform, "Dot", UiSprites.Disc, Vector2.Zero, new Vector2(14f, 14f), ToCanvas(p), Palette.Ink);
                dots[i].RaycastTarget = false;
            }

            linkWidgets.Add(new LinkWidgets(link, dots));
        }

        var nodesRoot = UiKit.CreateStretched(map.Transform, "Nodes");
        routeLayers.Add(nodesRoot.SceneObject);
        foreach (var node in controller.nodes)
        {
            var at = ToCanvas(node.model.Position);
            var ringNode = UiKit.CreateNode(nodesRoot.Transform, "Node" + node.Index.ToString(CultureInfo.InvariantCulture), Vector2.Zero, new Vector2(88f, 88f), at);
            ringNode.Pivot = new Vector2(0.5f);
            var ring = UiKit.AddImage(ringNode, GameSprites.NodeEmpty);
            var button = ringNode.SceneObject.AddComponent<Button>();
            button.TargetGraphic = ring;
            var n = node;
            button.OnClick.AddListener(() => n.OnNodeClick());
            var cityName = World.Instance?.AllCities.FirstOrDefault(c => c.ID == node.Index)?.Name ?? string.Empty;
            var name = UiKit.CreateText(ringNode.Transform, "Name", "City." + cityName, TextRole.Heading, new Vector2(0.5f, 0f), new Vector2(260f, 44f), new Vector2(0f, -30f));
            name.Wrap = false;
            name.RaycastTarget = false;
            name.Color = Palette.Cream;
            name.OutlineWidth = 3f;
            name.SceneObject.AddComponent<Localizator>();
            var hint = UiKit.CreateImage(ringNode.Transform, "AmountHint", UiSprites.Pill, new Vector2(0.5f, 1f), new Vector2(220f, 52f), new Vector2(0f, 40f), Palette.HudPill);
            hint.RaycastTarget = false;
            var hintIcon = UiKit.CreateImage(hint.Transform, "Icon", CurrencyIcons.IconName(Currency.Soft), new Vector2(0f, 0.5f), new Vector2(56f, 56f), new Vector2(0f, 2f));
            hintIcon.RaycastTarget = false;
            var amount = UiKit.CreateText(hint.Transform, "Amount", "0", TextRole.HudAmount, new Vector2(0.5f), new Vector2(150f, 48f), new Vector2(20f, 0f));
            amount.Wrap = false;
            amount.RaycastTarget = false;
            hint.SceneObject.SetActive(false);
            nodeWidgets.Add(new NodeWidgets(node, ring, button, name, hint.SceneObject, amount, hintIcon));
        }

        // The marker goes over the nodes.
        marker?.Transform.SetAsLastSibling();
        Refresh();
    }

    /// <summary>Draws the route state as the controller holds it now.</summary>
    public void Refresh()
    {
        if (Transfers is not { } c)
        {
            return;
        }

        var model = UiModel.Instance;
        var accent = model is null ? Palette.Coin : new UiColor(model.TransferAccentColor.r, model.TransferAccentColor.g, model.TransferAccentColor.b, model.TransferAccentColor.a);
        var processing = model is null ? CurrencyIcons.Steel : new UiColor(model.TransferProcessingColor.r, model.TransferProcessingColor.g, model.TransferProcessingColor.b, model.TransferProcessingColor.a);
        foreach (var w in nodeWidgets)
        {
            if (Bounced(nodeBounces.GetValueOrDefault(w.Node), w.Node.Bounces, out var seenNode))
            {
                Util.Bounce(w.Ring.SceneObject, NodeBounceRate);
            }

            nodeBounces[w.Node] = seenNode;
            var look = w.Node.Look;
            w.Ring.Sprite = GameSprites.Find(Runtime, look == RouteNodeLook.Idle ? GameSprites.NodeEmpty : GameSprites.NodeFilled);
            var color = look switch
            {
                RouteNodeLook.Completed => accent,
                RouteNodeLook.Processing => processing,
                _ => UiColor.White,
            };
            w.Ring.Color = w.Node.Dimmed && look == RouteNodeLook.Idle ? new UiColor(0.6f, 0.6f, 0.6f, 0.6f) : color;
            var showHint = w.Node.HintShown && !isSelection;
            w.Hint.SetActive(showHint);
            if (showHint)
            {
                w.HintAmount.Content = BigNumber.Get(w.Node.HintAmount);
                w.HintIcon.Sprite = GameSprites.Find(Runtime, CurrencyIcons.IconName(w.Node.HintCurrency));
            }
        }

        foreach (var w in linkWidgets)
        {
            var link = w.Link;
            for (var i = 0; i < w.Dots.Length; i++)
            {
                // The fill grows from the end the goods came in.
                var t = (i + 0.5f) / w.Dots.Length;
                var along = link.Forward ? t : 1f - t;
                var filled = link.Processing && along <= link.Fill;
                w.Dots[i].Color = filled ? accent : link.Processing ? processing : link.Unlocked ? Palette.Ink : Palette.Ink.WithAlpha(0.45f);
            }
        }

        var m = c.marker;
        if (marker is not null)
        {
            var show = m.Shown && !isSelection;
            marker.SceneObject.SetActive(show);
            if (show)
            {
                marker.GetComponent<RectTransform>()!.AnchoredPosition = ToCanvas(m.Position) + new Vector2(0f, 56f);
                if (markerAmount is not null)
                {
                    markerAmount.Content = BigNumber.Get(m.Amount);
                }

                if (markerIcon is not null)
                {
                    markerIcon.Sprite = GameSprites.Find(Runtime, CurrencyIcons.IconName(m.Currency));
                }
            }
        }

        var hint = c.hintView;
        // The time left shows in both views; a hint for the setup only in the route view.
        hintPanel?.SetActive(hint.Shown && (!isSelection || hint.TimerShown || c.IsWaitingForClaim));
        if (Bounced(hintBounces, hint.Bounces, out hintBounces) && hintPanel is { ActiveInHierarchy: true } panel)
        {
            Util.Bounce(panel, HintBounceRate);
        }

        if (Bounced(timerBounces, hint.TimerBounces, out timerBounces) && timerField is { SceneObject.ActiveInHierarchy: true } field)
        {
            Util.Bounce(field.SceneObject, HintBounceRate);
        }

        timerTab?.SetActive(hint.TimerShown);
        hintText?.SceneObject.SetActive(!hint.TimerShown);
        if (hintText is not null && !hint.TimerShown)
        {
            // No hint set yet reads as no text, not as a missing key every frame.
            hintText.Content = hint.HintKey.Length == 0 ? string.Empty : L10n.GetString(hint.HintKey);
        }

        if (hint.TimerShown)
        {
            if (timerField is not null)
            {
                timerField.Content = hint.TimeText;
            }

            skipButton?.SceneObject.SetActive(hint.SkipShown);
            reduceButton?.SceneObject.SetActive(!hint.SkipShown);
            if (reduceAmountField is not null)
            {
                reduceAmountField.Content = "- " + SecondsToString.GetShortString(hint.ReduceSeconds, 2);
            }
        }

        cancellButtonContainer?.SetActive(c.IsCancelShown && !isSelection);
        notificationCircle?.SetActive(c.IsWaitingForClaim && isSelection);
    }

    protected override void OnLateUpdate()
    {
        if (IsShown)
        {
            Refresh();
        }
    }

    /// <summary>How far a hint or the time left swells when it changes.</summary>
    public const float HintBounceRate = 1.07f;

    /// <summary>How far a node swells when the goods reach it.</summary>
    public const float NodeBounceRate = 1.2f;

    private static bool Bounced(int seen, int now, out int updated)
    {
        updated = now;
        return now > seen;
    }

    /// <summary>A map point (y downwards from the top left) to the position under the map's lower left anchor.</summary>
    public static Vector2 ToCanvas(Vector2 mapPoint) => new(mapPoint.X, MapSize.Y - mapPoint.Y);
}

/// <summary>Builds the world map window in the game's look.</summary>
public static class GlobalMapLayout
{
    public const string TitleKey = "GlobalMap.Title";
    public const string TransferKey = "GlobalMap.Transfer.Button";
    public const string CancelKey = "GlobalMap.Transfer.Cancel";
    public const string SkipKey = "GlobalMap.Transfer.Skip";

    public static GlobalMapScreenController Build(Transform parent)
    {
        var parts = WindowLayout.FullScreen<GlobalMapScreenController, GlobalMapView>(parent, WindowName.Global, TitleKey);
        var view = parts.View;
        parts.Close!.OnClick.RemoveAllListeners();
        parts.Close.OnClick.AddListener(() => GlobalMapController.Instance?.OnCrossButtonClick());

        // The map: sea, then the land, under everything else of the window.
        var mapNode = UiKit.CreateNode(parts.Panel.Transform, "Map", new Vector2(0.5f), GlobalMapView.MapSize);
        mapNode.Transform.SetAsFirstSibling();
        WorldMapSprites.Install(parent.SceneObject.Runtime ?? Engine.Core.GameRuntime.Current);
        UiKit.AddImage(mapNode, WorldMapSprites.Picture).RaycastTarget = false;
        view.map = mapNode;
        var tint = UiKit.CreateStretched(mapNode.Transform, "Tint");
        UiKit.AddImage(tint, null, Palette.Dim.WithAlpha(0f)).RaycastTarget = false;
        tint.SceneObject.SetActive(false);
        view.tintLayer = tint.SceneObject;

        // The normal view: a thumbnail for every city where its route node stands, and the pin over the one played.
        var runtime = parent.SceneObject.Runtime ?? Engine.Core.GameRuntime.Current;
        var cities = World.Instance?.AllCities ?? Array.Empty<City.City>();
        var route = runtime is null ? TransferRoute.Chain(cities.Count) : TransferRoute.Load(runtime.Resources, cities.Count);
        view.selection = CitySelectionLayout.Build(mapNode, cities, id => route.NodeByIndex(id)?.Position ?? new Vector2(960f, 540f));

        // The global wallets in a column, top left, over the sea.
        var bank = UiKit.CreateNode(parts.Panel.Transform, "GlobalBank", new Vector2(0f, 1f), new Vector2(300f, 300f), new Vector2(56f, -48f));
        bank.Pivot = new Vector2(0f, 1f);
        var bankLayout = bank.SceneObject.AddComponent<VerticalLayoutGroup>();
        bankLayout.Spacing = 24f;
        bankLayout.ChildAlignment = TextAnchor.UpperLeft;
        var bankList = bank.SceneObject.AddComponent<CashListView>();
        bankList.additionalWalletsRootTransform = bank.SceneObject;
        view.globalBankRoot = bank.SceneObject;
        view.globalBankList = bankList;

        // The normal view's transfer button, bottom right; its badge tells of goods waiting.
        var transfer = UiKit.CreateButton(parts.Panel.Transform, "TransferButton", TransferKey, ButtonStyle.Gold, new Vector2(1f, 0f), new Vector2(300f, UiKit.ButtonHeight), new Vector2(-200f, 90f), GameSprites.Map);
        UiKit.ButtonLabel(transfer)?.SceneObject.AddComponent<Localizator>();
        transfer.OnClick.AddListener(() => GlobalMapController.Instance?.OnTransferButtonClick());
        view.TransferButton = transfer.SceneObject;
        view.actionPannelRoot = transfer.SceneObject;
        var badge = UiKit.CreateImage(parts.Panel.Transform, "NotificationCircle", GameSprites.Badge, new Vector2(1f, 0f), new Vector2(48f, 48f), new Vector2(-60f, 140f));
        badge.RaycastTarget = false;
        var mark = UiKit.CreateText(badge.Transform, "Mark", "!", TextRole.Heading, new Vector2(0.5f), new Vector2(48f, 44f));
        mark.Color = Palette.Cream;
        mark.RaycastTarget = false;
        badge.SceneObject.SetActive(false);
        view.notificationCircle = badge.SceneObject;

        // The route view's own parts.
        var layer = UiKit.CreateStretched(parts.Panel.Transform, "TransferLayer");
        view.transferLayer = layer.SceneObject;
        BuildHint(parts.Panel.Transform, view);
        var cancelRoot = UiKit.CreateNode(layer.Transform, "CancelButton", new Vector2(1f, 0f), new Vector2(280f, 72f), new Vector2(-200f, 80f));
        var cancel = UiKit.CreateButton(cancelRoot.Transform, "Cancel", CancelKey, ButtonStyle.Red, new Vector2(0.5f), new Vector2(280f, 72f));
        UiKit.ButtonLabel(cancel)?.SceneObject.AddComponent<Localizator>();
        cancel.OnClick.AddListener(() => TransferController.Instance?.OnCancellButtonClick());
        view.cancelButton = cancel;
        view.cancellButtonContainer = cancelRoot.SceneObject;

        // The cargo marker: a chip with the goods and their amount, tapped to claim.
        var markerNode = UiKit.CreateNode(mapNode.Transform, "Marker", Vector2.Zero, new Vector2(200f, 64f));
        markerNode.Pivot = new Vector2(0.5f);
        var markerBack = UiKit.AddImage(markerNode, UiSprites.Pill, Palette.HudPill);
        var markerButton = markerNode.SceneObject.AddComponent<Button>();
        markerButton.TargetGraphic = markerBack;
        markerButton.OnClick.AddListener(() => TransferController.Instance?.onMarkerSelect());
        var markerIcon = UiKit.CreateImage(markerNode.Transform, "Icon", CurrencyIcons.IconName(Currency.Soft), new Vector2(0f, 0.5f), new Vector2(64f, 64f), new Vector2(4f, 2f));
        markerIcon.RaycastTarget = false;
        var markerAmount = UiKit.CreateText(markerNode.Transform, "Amount", "0", TextRole.HudAmount, new Vector2(0.5f), new Vector2(130f, 56f), new Vector2(26f, 0f));
        markerAmount.Wrap = false;
        markerAmount.RaycastTarget = false;
        markerNode.SceneObject.SetActive(false);
        view.marker = markerButton;
        view.markerIcon = markerIcon;
        view.markerAmount = markerAmount;

        layer.SceneObject.SetActive(false);
        return parts.Controller;
    }

    /// <summary>The hint panel, bottom centre: a hint, or the time left with the reduce or skip button.</summary>
    private static void BuildHint(Transform parent, GlobalMapView view)
    {
        var panel = UiKit.CreateImage(parent, "HintPanel", UiSprites.Panel, new Vector2(0.5f, 0f), new Vector2(860f, 130f), new Vector2(0f, 110f));
        view.hintPanel = panel.SceneObject;
        var text = UiKit.CreateText(panel.Transform, "HintText", string.Empty, TextRole.Heading, new Vector2(0.5f), new Vector2(800f, 100f));
        text.RaycastTarget = false;
        view.hintText = text;
        var timer = UiKit.CreateStretched(panel.Transform, "TimerTab");
        var glass = UiKit.CreateImage(timer.Transform, "Icon", GameSprites.Hourglass, new Vector2(0f, 0.5f), new Vector2(72f, 72f), new Vector2(40f, 0f));
        glass.RaycastTarget = false;
        var time = UiKit.CreateText(timer.Transform, "Time", string.Empty, TextRole.Heading, new Vector2(0f, 0.5f), new Vector2(300f, 64f), new Vector2(130f, 0f));
        time.Wrap = false;
        time.RaycastTarget = false;
        view.timerField = time;
        var reduce = UiKit.CreateButton(timer.Transform, "Reduce", "- 0s", ButtonStyle.Blue, new Vector2(1f, 0.5f), new Vector2(300f, 80f), new Vector2(-40f, 0f), UiSprites.Play);
        reduce.OnClick.AddListener(() => TransferController.Instance?.OnReduceButtonClick());
        view.reduceButton = reduce;
        view.reduceAmountField = UiKit.ButtonLabel(reduce);
        var skip = UiKit.CreateButton(timer.Transform, "Skip", SkipKey, ButtonStyle.Blue, new Vector2(1f, 0.5f), new Vector2(300f, 80f), new Vector2(-40f, 0f), UiSprites.Play);
        UiKit.ButtonLabel(skip)?.SceneObject.AddComponent<Localizator>();
        skip.OnClick.AddListener(() => TransferController.Instance?.OnReduceButtonClick());
        skip.SceneObject.SetActive(false);
        view.skipButton = skip;
        view.timerTab = timer.SceneObject;
        panel.SceneObject.SetActive(false);
    }
}
