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
        WindowName.Global => GetGlobalScreenLink(city),
        WindowName.LockedCity => GetLockedCityScreenLink(city),
        WindowName.City => GetCityScreenLink(city),
        _ => null,
    };

    /// <summary>The town's thumbnail on the world map: the button of an unlocked town, else the locked one.</summary>
    public static SceneObject? GetGlobalScreenLink(int city) =>
        Map()?.selection?.ThumbnailOf(city)?.view is { } thumbnail
            ? thumbnail.model is { IsUnlocked: true } ? thumbnail.GetUnlockedCityButton() : thumbnail.GetLockedCityButton()
            : null;

    /// <summary>The purchase popup's action button when it offers the town, else the cross out of it.</summary>
    public static SceneObject? GetLockedCityScreenLink(int city) =>
        UiController.GetWindow<LockedCityScreenController>() is { pickedCity: { } picked } popup
            ? picked.ID == city ? popup.GetActionButton() : SharedCross()
            : null;

    /// <summary>The city window's Enter button when it shows the town, else the cross out of it.</summary>
    public static SceneObject? GetCityScreenLink(int city) =>
        UiController.GetWindow<CityScreenController>() is { pickedCity: { } shown } popup
            ? shown.ID == city ? popup.GetActionButton() : SharedCross()
            : null;

    /// <summary>The control that takes the transfer on from its state, in the window in front.</summary>
    public static SceneObject? TransferTarget(WindowName window, TransferStates state, TransferLeg leg)
    {
        var map = window == WindowName.Global ? Map() : null;
        var setup = window == WindowName.TransferSetup ? UiController.GetWindowView<TransferSetupScreenView>() : null;
        return state switch
        {
            TransferStates.Idle => GetIdleStateLink(map),
            TransferStates.SetupCurrency => GetSetupCurrencyLink(setup, leg),
            TransferStates.SetupFrom => GetSetupFromLink(map, leg),
            TransferStates.SetupTo => GetSetupToLink(map, leg),
            TransferStates.SetupAmount => GetSetupAmountLink(setup),
            TransferStates.Processing => GetProcessingLink(),
            TransferStates.Finished => GetFinishedLink(map),
            _ => null,
        };
    }

    /// <summary>Nothing sent yet: the world map's transfer button.</summary>
    public static SceneObject? GetIdleStateLink(GlobalMapView? map) => map?.TransferButton;

    /// <summary>Choosing the goods: their item in the setup window.</summary>
    public static SceneObject? GetSetupCurrencyLink(TransferSetupScreenView? setup, TransferLeg leg) => setup?.GetCurrencyItem(leg.Goods)?.SceneObject;

    /// <summary>Choosing the source: its node on the route view.</summary>
    public static SceneObject? GetSetupFromLink(GlobalMapView? map, TransferLeg leg) => NodeButton(map, leg.From);

    /// <summary>Choosing the destination: its node on the route view.</summary>
    public static SceneObject? GetSetupToLink(GlobalMapView? map, TransferLeg leg) => NodeButton(map, leg.To);

    /// <summary>Choosing the amount: the send button.</summary>
    public static SceneObject? GetSetupAmountLink(TransferSetupScreenView? setup) => setup?.applyAmountButton?.SceneObject;

    /// <summary>Goods under way need no tap.</summary>
    public static SceneObject? GetProcessingLink() => null;

    /// <summary>Goods delivered: the cargo on the route view, else the transfer button that opens it.</summary>
    public static SceneObject? GetFinishedLink(GlobalMapView? map) =>
        map is null ? null
        : GlobalMapController.Instance?.State == GlobalMapController.GlobalMapStates.Graph ? map.marker?.SceneObject
        : map.TransferButton;

    private static GlobalMapView? Map() => UiController.GetWindowView<GlobalMapView>();

    private static SceneObject? NodeButton(GlobalMapView? map, int city) =>
        map?.nodeWidgets.FirstOrDefault(w => w.Node.Index == city)?.Button.SceneObject;

    private static SceneObject? SharedCross() => UiController.Instance?.GetCloseBtn();
}
