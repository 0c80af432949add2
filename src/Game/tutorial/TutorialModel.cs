using Burgmark.Game.City.Construction;
using Burgmark.Game.Kernel;

namespace Burgmark.Game.Tutorial;

/// <summary>
/// The tutorial's feature gates that the city model reads. The tutorial's steps set them as they start and end; the
/// values here are the scene's initial ones, chosen so that a game without a running tutorial has every feature open.
/// Nothing of them is saved: a launch replays the unlocks of the finished steps.
/// </summary>
public sealed class TutorialModel : Singleton<TutorialModel>
{
    /// <summary>Grabbing placed blocks; read by the build controller.</summary>
    public bool IsEditingUnlocked { get; set; } = true;

    /// <summary>Camera navigation; read by the build controller.</summary>
    public bool IsNavigationUnlocked { get; set; } = true;

    /// <summary>True allows buildings of one floor; while false a building must rise above the ground floor to be placed.</summary>
    public bool IsFirstFloorAllowed { get; set; } = true;

    /// <summary>Whether a tap on a building opens its window.</summary>
    public bool IsBuildingScreenUnlocked { get; set; } = true;

    /// <summary>While false a tap on a market building does nothing.</summary>
    public bool IsMarketPlaceUnlocked { get; set; } = true;

    /// <summary>A drag-and-drop step allows only <see cref="AvailableSpecialization"/>.</summary>
    public bool HasLockedSpecializations { get; set; }

    public Currency AvailableSpecialization { get; set; } = Currency.Soft;

    /// <summary>A drag-and-drop step allows only <see cref="AvailableStructureType"/>.</summary>
    public bool HasLockedGridObjectTypes { get; set; }

    public StructureTypes AvailableStructureType { get; set; } = StructureTypes.Building;
}
