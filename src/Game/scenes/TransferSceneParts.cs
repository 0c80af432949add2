using Burgmark.Game.City;
using Burgmark.Game.Economy;
using Burgmark.Game.Kernel.Localization;
using Burgmark.Game.Kernel;
using Burgmark.Game.UI;
using L10n = Burgmark.Game.Kernel.Localization.Localization;

namespace Burgmark.Game.Scenes;

/// <summary>Puts the world map and the transfer windows into the game scene and wires them to the transfer machine.</summary>
public sealed class TransferSceneParts : Component
{
    public GlobalMapScreenController? GlobalMap;
    public TransferSetupScreenController? Setup;

    /// <summary>Adds the windows under the scene's window root; the window manager registers them when it starts.</summary>
    public static TransferSceneParts AddTo(IngameScene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var global = GlobalMapLayout.Build(scene.Ui.PopupsRoot);
        var setup = TransferSetupLayout.Build(scene.Ui.PopupsRoot);
        global.SubWindows.Add(setup);

        // The city purchase popup and the city window stand over the world map.
        global.SubWindows.Add(LockedCityLayout.Build(scene.Ui.PopupsRoot));
        global.SubWindows.Add(CityScreenLayout.Build(scene.Ui.PopupsRoot));

        // Shared popups go above the windows.
        scene.Ui.PopupsRoot.Find(SharedPopupController.SharedPopupsName)?.SetAsLastSibling();
        var controllers = scene.Installer.rootController ?? scene.Root;
        var parts = new SceneObject("TransferWindows", controllers.Transform).AddComponent<TransferSceneParts>();
        parts.GlobalMap = global;
        parts.Setup = setup;
        return parts;
    }

    protected override void OnCreate()
    {
        // The window follows every switch of view, wherever it comes from (a claim, a cancel, its own buttons).
        if (GlobalMapController.Instance is { } map && GlobalMap?.view is GlobalMapView view)
        {
            map.ViewChanged += view.OnViewChanged;
        }
    }

    protected override void OnDestroyed()
    {
        if (GlobalMapController.HasInstance && GlobalMap?.view is GlobalMapView view)
        {
            GlobalMapController.Instance!.ViewChanged -= view.OnViewChanged;
        }
    }
}
