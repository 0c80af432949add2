using System.Numerics;
using Burgmark.Engine.Scene;
using Burgmark.Engine.UI;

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
        var back = UiKit.AddImage(node, UiSprites.Panel);
        back.RaycastTarget = false;
        var label = UiKit.CreateText(node.Transform, "RevenueText", string.Empty, TextRole.Secondary, new Vector2(0.5f), new Vector2(150f, 40f), new Vector2(22f, 7f));
        label.RaycastTarget = false;
        label.Wrap = false;
        label.Color = Palette.Ink;
        var track = UiKit.CreateImage(node.Transform, "ProgressBar", null, new Vector2(0.5f), new Vector2(136f, 8f), new Vector2(22f, -19f), BarTrack);
        track.RaycastTarget = false;
        var fill = UiKit.CreateImage(track.Transform, "Fill", null, new Vector2(0.5f), new Vector2(136f, 8f), default, DefaultFillColor);
        fill.RaycastTarget = false;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        var icon = UiKit.CreateImage(node.Transform, "CurrencyIcon", null, new Vector2(0f, 0.5f), new Vector2(64f, 64f), new Vector2(8f, 0f));
        icon.RaycastTarget = false;
        icon.PreserveAspect = true;
        var view = node.SceneObject.AddComponent<DashboardView>();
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

        var shown = board.SceneObject.ActiveInHierarchy && board.Enabled && board.ProcessingFieldShown;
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

        foreach (var child in SceneObject.Transform.Children)
        {
            child.SceneObject.SetActive(shown);
        }

        if (GetComponent<Image>() is { } back)
        {
            back.Enabled = shown;
        }
    }
}
