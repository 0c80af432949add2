using Burgmark.Game.City.Construction;
using CityRecord = Burgmark.Game.City.City;

namespace Burgmark.Game.Persistence;

/// <summary>
/// What the launch, the city opening and the saving ask of the scene's other parts: the window manager, the
/// tutorial, the areas, the market, the environment, the camera and the save migration. The game scene fills each
/// slot with the part that does it; an empty slot is a part the scene does not have, and its step is skipped.
/// </summary>
public sealed class LaunchParts
{
    /// <summary>Save migration: given the version that wrote the player file, may empty the save folder.</summary>
    public Action<string>? ResolveVersion { get; set; }

    /// <summary>The world map root, the guide's speech and the tutorial character are shown during the launch.</summary>
    public Action<bool>? DisplayForInitialization { get; set; }

    /// <summary>The areas and their unlock timers, advanced by the time away.</summary>
    public Action? InitializeAreas { get; set; }

    /// <summary>Every running area countdown copies its remaining seconds into its area record.</summary>
    public Action? SaveAreaTimers { get; set; }

    /// <summary>A city without a save: its market's specialization and capacity items.</summary>
    public Action<CityRecord>? InitializeMarket { get; set; }

    /// <summary>Every city after loading: the market's offers to buy the specializations it lacks.</summary>
    public Action<CityRecord>? FillBuySpecItems { get; set; }

    public Action? RunTutorial { get; set; }

    /// <summary>The tutorial's place: fills the record's step ID and step name.</summary>
    public Action<TutorialData>? SaveTutorial { get; set; }

    /// <summary>The hints learned so far.</summary>
    public Func<IEnumerable<HintType>>? LearnedHints { get; set; }

    /// <summary>The ground, its obstacles and grid of the open city shown (true) or hidden (false).</summary>
    public Action<bool>? DisplayEnvironment { get; set; }

    /// <summary>The cloud plane sized to the grid's x and z.</summary>
    public Action<int, int>? ScaleClouds { get; set; }

    /// <summary>The head-up display and its wallet strip bound to the open city's bank.</summary>
    public Action? InitializeHud { get; set; }

    /// <summary>The construction items of the head-up display.</summary>
    public Action? InitializeObjectItems { get; set; }

    public Action? InitializeMarketScreen { get; set; }

    public Action? ClearMarketScreen { get; set; }

    /// <summary>A rebuilt block keeps the environment pieces it covers.</summary>
    public Action<Block>? StoreEnvironmentAssets { get; set; }

    /// <summary>The open city's map resources placed in the scene.</summary>
    public Action<CityRecord>? PlaceResources { get; set; }

    /// <summary>The open city's map resources removed from the scene.</summary>
    public Action? ClearResources { get; set; }

    /// <summary>The camera at the city's initial position.</summary>
    public Action<Vector2>? PlaceCamera { get; set; }
}
