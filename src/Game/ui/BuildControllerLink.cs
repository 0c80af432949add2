using Burgmark.Game.City.Construction;
using Burgmark.Game.Economy;
using Burgmark.Game.Kernel;

namespace Burgmark.Game.UI;

/// <summary>
/// What the head-up display asks of the build controller (and of the camera and the touch input beside it): the
/// construction item tells it what to build and stops the camera's pan, the long-tap ring and the counters read it.
/// The game's build controller implements it; until one is set, <see cref="NoBuildController"/> stands in.
/// </summary>
public interface IBuildController
{
    /// <summary>What the next new block will be.</summary>
    StructureTypes selectedItemType { get; set; }

    /// <summary>The currency of the next new house block.</summary>
    Currency SelectedSpecialization { get; set; }

    /// <summary>Raised when a block is created, lowered when one is removed.</summary>
    int BlocksCount { get; }

    /// <summary>The number of placed house blocks (the soft-currency blocks).</summary>
    int HouseBlocksCount { get; }

    /// <summary>How many house blocks the bakeries support.</summary>
    int GetLivingHousesPoolSize();

    /// <summary>Pool size minus house blocks.</summary>
    int GetUnusedLivingHousesCount();

    /// <summary>House blocks at or above the pool size.</summary>
    bool IsLivingHousesPoolEmpty();

    /// <summary>The open city's buildings that are not markets.</summary>
    IEnumerable<IProducingBuilding> houseBuildingList { get; }

    /// <summary>Whether placed blocks may be grabbed (the tutorial may forbid it).</summary>
    bool EditingEnabled { get; }

    /// <summary>The integer grid position of the cell under the finger, as a world point.</summary>
    Vector3 CurrentCellPosition { get; }

    /// <summary>Redraws every building's dashboard, market buildings first, then houses.</summary>
    void RefreshDashboards();

    /// <summary>The camera rig's pan stops at once.</summary>
    void StopCamera();

    /// <summary>Set by the construction item while the finger is over it during a drag; nothing reads it.</summary>
    bool IsHoveringCellItem { get; set; }
}

/// <summary>A city with nothing built and nothing to move: the stand-in until the build controller is in the scene.</summary>
public sealed class NoBuildController : IBuildController
{
    public StructureTypes selectedItemType { get; set; } = StructureTypes.Building;

    public Currency SelectedSpecialization { get; set; } = Currency.Soft;

    public int BlocksCount => 0;

    public int HouseBlocksCount => 0;

    public IEnumerable<IProducingBuilding> houseBuildingList => Array.Empty<IProducingBuilding>();

    public bool EditingEnabled => true;

    public Vector3 CurrentCellPosition => Vector3.Zero;

    public bool IsHoveringCellItem { get; set; }

    public int GetLivingHousesPoolSize() => 0;

    public int GetUnusedLivingHousesCount() => 0;

    public bool IsLivingHousesPoolEmpty() => true;

    public void RefreshDashboards()
    {
    }

    public void StopCamera()
    {
    }
}

/// <summary>The tutorial's switches that the head-up display reads; all open unless a tutorial says otherwise.</summary>
public interface ITutorialGates
{
    /// <summary>Whether a click on a construction item may open its radial menu.</summary>
    bool IsItemSelectUnlocked { get; }

    /// <summary>Whether the radial menu's market entry may be chosen.</summary>
    bool IsMarketBlockUnlocked { get; }
}

/// <summary>Every feature open: a game without a running tutorial.</summary>
public sealed class OpenTutorialGates : ITutorialGates
{
    public bool IsItemSelectUnlocked => true;

    public bool IsMarketBlockUnlocked => true;
}

/// <summary>
/// Where the head-up display finds the build controller and the tutorial's switches; one slot per running game.
/// The launch sets them when the city scene is built.
/// </summary>
public static class HudLinks
{
    private static readonly RuntimeLocal<Slots> Values = new(() => new Slots());

    /// <summary>
    /// The scene's build controller once one is made after the last value set here; otherwise the value set (a stand-in
    /// in tests, nothing at first).
    /// </summary>
    public static IBuildController BuildController
    {
        get
        {
            var slots = Values.Value;
            if (City.Placement.BuildController.Current is { } live && !ReferenceEquals(live, slots.LiveWhenSet))
            {
                if (slots.Link is null || !ReferenceEquals(slots.Link.Controller, live))
                {
                    slots.Link = new BuildControllerHudLink(live);
                }

                return slots.Link;
            }

            return slots.Build;
        }
        set
        {
            var slots = Values.Value;
            slots.Build = value ?? throw new ArgumentNullException(nameof(value), "HudLinks.BuildController: a build controller is required");
            slots.LiveWhenSet = City.Placement.BuildController.Current;
        }
    }

    public static ITutorialGates Tutorial
    {
        get => Values.Value.Tutorial;
        set => Values.Value.Tutorial = value ?? throw new ArgumentNullException(nameof(value), "HudLinks.Tutorial: tutorial gates are required");
    }

    private sealed class Slots
    {
        public IBuildController Build { get; set; } = new NoBuildController();

        public City.Placement.BuildController? LiveWhenSet { get; set; }

        public BuildControllerHudLink? Link { get; set; }

        public ITutorialGates Tutorial { get; set; } = new OpenTutorialGates();
    }
}
