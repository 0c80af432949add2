using Burgmark.Game.UI;

namespace Burgmark.Game.Economy.Production;

/// <summary>
/// Draws a building's board as a widget anchored above the building: the currency icon and the revenue label. It
/// follows the board's state every frame and goes when the board goes.
/// </summary>
public sealed class DashboardView : Component
{
    private const float HideBelowPixelsPerUnit = 6f;

    private static readonly UiColor DefaultFillColor = UiColor.Hex("#7CC05A");
    private static readonly UiColor BarTrack = Palette.Outline.WithAlpha(0.35f);

    private BuildingDashboard? _board;
    private WorldAnchor? _anchor;
    private Image? _icon;
    private Text? _label;
    private Image? _fill;
    private Transform? _body;
    private SceneObject? _production;
    private SceneObject? _bakery;
    private Text? _bakeryLabel;
    private SceneObject? _marketButton;
    private string _shownIcon = string.Empty;

    public BuildingDashboard? Board => _board;

    /// <summary>Makes the widget of a board under a layer of the interface.</summary>
    public static DashboardView Create(Transform layer, BuildingDashboard board)
    {
        ArgumentNullException.ThrowIfNull(layer);
        ArgumentNullException.ThrowIfNull(board);
        // A parchment board with the currency badge over its left end, the hourly income and the cycle's bar under it.
        var node = UiKit.CreateNode(layer, "Dashboard", new Vector2(0.5f), new Vector2(200f, 72f));
        var anchor = node.SceneObject.AddComponent<WorldAnchor>();
        anchor.WorldOffset = new Vector3(0f, 1.2f, 0f);
        anchor.ScaleWithZoom = true;

        // Boards shrink away once the camera is zoomed far out, rather than cluttering the whole city.
        anchor.HideBelowPixelsPerUnit = HideBelowPixelsPerUnit;
        var body = UiKit.CreateStretched(node.Transform, "Body");
        var back = UiKit.AddImage(body, UiSprites.Panel);
        back.RaycastTarget = false;
        var production = UiKit.CreateStretched(body.Transform, "Processing");
        var label = UiKit.CreateText(production.Transform, "RevenueText", string.Empty, TextRole.Secondary, new Vector2(0.5f), new Vector2(150f, 40f), new Vector2(22f, 7f));
        label.RaycastTarget = false;
        label.Wrap = false;
        label.Color = Palette.Ink;
        var track = UiKit.CreateImage(production.Transform, "ProgressBar", null, new Vector2(0.5f), new Vector2(136f, 8f), new Vector2(22f, -19f), BarTrack);
        track.RaycastTarget = false;
        var fill = UiKit.CreateImage(track.Transform, "Fill", null, new Vector2(0.5f), new Vector2(136f, 8f), default, DefaultFillColor);
        fill.RaycastTarget = false;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        var icon = UiKit.CreateImage(production.Transform, "CurrencyIcon", null, new Vector2(0f, 0.5f), new Vector2(64f, 64f), new Vector2(8f, 0f));
        icon.RaycastTarget = false;
        icon.PreserveAspect = true;
        // A bakery shows the house places it gives instead of an income.
        var bakery = UiKit.CreateStretched(body.Transform, "Bakery");
        var house = UiKit.CreateImage(bakery.Transform, "Icon", Game.UI.GameSprites.House, new Vector2(0f, 0.5f), new Vector2(60f, 60f), new Vector2(10f, 0f));
        house.RaycastTarget = false;
        house.PreserveAspect = true;
        var bakeryLabel = UiKit.CreateText(bakery.Transform, "Label", string.Empty, TextRole.Heading, new Vector2(0.5f), new Vector2(120f, 48f), new Vector2(26f, 0f));
        bakeryLabel.Wrap = false;
        bakeryLabel.RaycastTarget = false;
        bakeryLabel.Color = Palette.Ink;
        bakery.SceneObject.SetActive(false);

        // A market's board is its button into the market window.
        var market = UiKit.CreateNode(node.Transform, "MarketPlaceBtn", new Vector2(0.5f), new Vector2(96f, 96f));
        var ring = UiKit.AddImage(market, Game.UI.GameSprites.RoundButton);
        var button = market.SceneObject.AddComponent<Button>();
        button.TargetGraphic = ring;
        button.PressedOffset = new Vector2(0f, -3f);
        var stall = UiKit.CreateImage(market.Transform, "Icon", Game.UI.GameSprites.MarketIngame, new Vector2(0.5f), new Vector2(72f, 72f), new Vector2(0f, 2f));
        stall.RaycastTarget = false;
        stall.PreserveAspect = true;
        if (board is MarketBuilding_Dashboard_Script marketBoard)
        {
            button.OnClick.AddListener(marketBoard.OnMarketPlaceButton);

            // A market hangs its board lower than a house; the button floats over the stall's roof instead, clear of
            // the stall itself so a tap on the market still reaches it.
            anchor.WorldOffset = new Vector3(0f, 1.9f, 0f);
        }

        market.SceneObject.SetActive(false);

        var view = node.SceneObject.AddComponent<DashboardView>();
        view._body = body.Transform;
        view._production = production.SceneObject;
        view._bakery = bakery.SceneObject;
        view._bakeryLabel = bakeryLabel;
        view._marketButton = market.SceneObject;
        view._board = board;
        view._anchor = anchor;
        view._icon = icon;
        view._label = label;
        view._fill = fill;
        view.Sync();
        return view;
    }

    protected override void OnLateUpdate() => Sync();

    private void Sync()
    {
        if (_board is not { IsAlive: true, IsDisposed: false } board)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }

        var live = board.SceneObject.ActiveInHierarchy && board.Enabled;
        var market = board as MarketBuilding_Dashboard_Script;
        var bakery = board is HouseBuilding_Dashboard_script { BakeryLabel.Length: > 0 } house ? house : null;
        var shown = live && market is null && (board.ProcessingFieldShown || bakery is not null);
        if (_anchor is not null)
        {
            _anchor.WorldPosition = board.AnchorPosition;
        }

        if (_label is not null)
        {
            _label.Content = board.RevenueLabel;
        }

        if (_fill is not null)
        {
            _fill.FillAmount = board.ProgressFill;

            // Gold while double income runs, green otherwise.
            var settings = Kernel.Settings.Data;
            var colour = GlobalDoubleIncomeController.IsDoubleIncome ? settings.AutomatedProgressFillColor : settings.ProgressFillColor;
            _fill.Color = colour.a == 0 ? DefaultFillColor : new UiColor(colour.r / 255f, colour.g / 255f, colour.b / 255f, colour.a / 255f);
        }

        if (_icon is not null && _shownIcon != board.CurrencyIconName)
        {
            _shownIcon = board.CurrencyIconName;
            _icon.Sprite = UiSprites.For(Runtime).Find(_shownIcon);
        }

        _body?.SceneObject.SetActive(shown);
        _production?.SetActive(board.ProcessingFieldShown);
        _bakery?.SetActive(bakery is not null && !board.ProcessingFieldShown);
        if (bakery is not null && _bakeryLabel is not null)
        {
            _bakeryLabel.Content = bakery.BakeryLabel;
        }

        _marketButton?.SetActive(live && market is { MarketPlaceBtnShown: true });
        if (_body is not null)
        {
            _body.LocalScale = new Vector3(board.Size, board.Size, 1f);
        }
    }
}
