using Burgmark.Game.City.Construction;
using Burgmark.Game.City.Input;
using Burgmark.Game.Economy;
using Burgmark.Game.Kernel;
using Burgmark.Game.City.Cameras;
using Burgmark.Game.City.Placement;

namespace Burgmark.Game.UI;

/// <summary>
/// The build controller as the head-up display sees it: what the construction item selects, the pool counters, the
/// camera stop, the long-press ring's position. The head-up display links the scene's build controller in through <see cref="HudLinks.BuildController"/>.
/// </summary>
public sealed class BuildControllerHudLink : IBuildController
{
    private readonly BuildController controller;

    /// <summary>The build controller behind the link.</summary>
    public BuildController Controller => controller;
    private bool hovering;

    public BuildControllerHudLink(BuildController controller)
    {
        this.controller = controller ?? throw new ArgumentNullException(nameof(controller));
    }

    public StructureTypes selectedItemType
    {
        get => controller.Site.selectedItemType;
        set => controller.Site.selectedItemType = value;
    }

    public Currency SelectedSpecialization
    {
        get => controller.Site.SelectedSpecialization;
        set => controller.Site.SelectedSpecialization = value;
    }

    public int BlocksCount => controller.Site.BlocksCount;

    public int HouseBlocksCount => controller.Site.BlockCountByCurrency(Currency.Soft);

    public IEnumerable<IProducingBuilding> houseBuildingList => controller.Site.houseBuildingList;

    public bool EditingEnabled => BuildController.EditingEnabled;

    public Vector3 CurrentCellPosition => controller.CurrentCell?.Pos.ToVector3() ?? Vector3.Zero;

    /// <summary>Kept on the scene's input controller when there is one.</summary>
    public bool IsHoveringCellItem
    {
        get => FindInput()?.IsHoveringCellItem ?? hovering;
        set
        {
            hovering = value;
            if (FindInput() is { } input)
            {
                input.IsHoveringCellItem = value;
            }
        }
    }

    public int GetLivingHousesPoolSize() => controller.Site.GetLivingHousesPoolSize();

    public int GetUnusedLivingHousesCount() => controller.Site.GetUnusedLivingHousesCount();

    public bool IsLivingHousesPoolEmpty() => controller.Site.IsLivingHousesPoolEmpty();

    public void RefreshDashboards()
    {
        foreach (var building in controller.Site.buildingList)
        {
            building.dashboard?.UpdateFields();
        }
    }

    public void StopCamera() => CameraController.Instance?.StopCamera();

    private InputController? FindInput() =>
        controller.IsAlive ? controller.Runtime.Scenes.FindFirstOfType<InputController>(includeInactive: true) : null;
}
