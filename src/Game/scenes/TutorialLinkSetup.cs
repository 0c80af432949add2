using Burgmark.Engine.Scene;
using Burgmark.Game.City;
using Burgmark.Game.Economy;
using Burgmark.Game.Kernel;
using Burgmark.Game.Tutorial;
using Burgmark.Game.UI;

namespace Burgmark.Game.Scenes;

/// <summary>
/// Tells the tutorial's city and transfer steps which controls of the world map, the city popups and the transfer
/// setup window lead on: the town's thumbnail, the popups' Buy and Enter buttons (or the cross when the popup shows
/// another town), the transfer button, the goods, the route's nodes, the send button and the cargo marker.
/// </summary>
public static class TutorialLinkSetup
{
    public static void Install()
    {
        TutorialLinks.CityTarget = CityTarget;
        TutorialLinks.TransferTarget = TransferTarget;
    }

    /// <summary>The control that leads on to the city, in the window in front; none in any other window.</summary>
    public static SceneObject? CityTarget(WindowName window, int city) => window switch
    {
        WindowName.Global => Map()?.selection?.ThumbnailOf(city)?.view is { } thumbnail
            ? thumbnail.model is { IsUnlocked: true } ? thumbnail.GetUnlockedCityButton() : thumbnail.GetLockedCityButton()
            : null,
        WindowName.LockedCity => UiController.GetWindow<LockedCityScreenController>() is { pickedCity: { } picked } popup
            ? picked.ID == city ? popup.GetActionButton() : SharedCross()
            : null,
        WindowName.City => UiController.GetWindow<CityScreenController>() is { pickedCity: { } shown } popup
            ? shown.ID == city ? popup.GetActionButton() : SharedCross()
            : null,
        _ => null,
    };

    /// <summary>The control that takes the transfer on from its state, in the window in front.</summary>
    public static SceneObject? TransferTarget(WindowName window, TransferStates state, TransferLeg leg)
    {
        var map = window == WindowName.Global ? Map() : null;
        return state switch
        {
            TransferStates.Idle => map?.TransferButton,
            TransferStates.SetupCurrency => window == WindowName.TransferSetup
                ? UiController.GetWindowView<TransferSetupScreenView>()?.GetCurrencyItem(leg.Goods)?.SceneObject
                : null,
            TransferStates.SetupFrom => NodeButton(map, leg.From),
            TransferStates.SetupTo => NodeButton(map, leg.To),
            TransferStates.SetupAmount => window == WindowName.TransferSetup
                ? UiController.GetWindowView<TransferSetupScreenView>()?.applyAmountButton?.SceneObject
                : null,
            TransferStates.Finished when map is not null => GlobalMapController.Instance?.State == GlobalMapController.GlobalMapStates.Graph
                ? map.marker?.SceneObject
                : map.TransferButton,
            _ => null,
        };
    }

    private static GlobalMapView? Map() => UiController.GetWindowView<GlobalMapView>();

    private static SceneObject? NodeButton(GlobalMapView? map, int city) =>
        map?.nodeWidgets.FirstOrDefault(w => w.Node.Index == city)?.Button.SceneObject;

    private static SceneObject? SharedCross() => UiController.Instance?.GetCloseBtn();
}
