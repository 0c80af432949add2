using Burgmark.Game.City.Construction;
using Burgmark.Game.Kernel;
using Burgmark.Game.UI;

namespace Burgmark.Game.Tutorial;

/// <summary>
/// The tutorial's step list and feature gates. The steps are the step models on active objects below this model's
/// object, in hierarchy order. The gates are read by the features they open: the values here are the open ones, so a
/// game without a running tutorial has every feature; the step file's initial values replace them when the tutorial
/// is loaded, and a launch replays the unlocks of the finished steps. Nothing of the gates is saved.
/// </summary>
public sealed class TutorialModel : Singleton<TutorialModel>, ITutorialGates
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

    /// <summary>The radial menu's market entry; read by the menu.</summary>
    public bool IsMarketBlockUnlocked { get; set; } = true;

    /// <summary>Whether a click on a construction button opens its radial menu.</summary>
    public bool IsItemSelectUnlocked { get; set; } = true;

    /// <summary>The world map: its button on the head-up display, and the step demands outside a step's city.</summary>
    public bool IsGlobalMapUnlocked { get; set; } = true;

    /// <summary>Whether a tap on a building collects its ready production.</summary>
    public bool IsResourceCollectionUnlocked { get; set; } = true;

    /// <summary>A drag-and-drop step allows only <see cref="AvailableSpecialization"/>.</summary>
    public bool HasLockedSpecializations { get; set; }

    public Currency AvailableSpecialization { get; set; } = Currency.Soft;

    /// <summary>A drag-and-drop step allows only <see cref="AvailableStructureType"/>.</summary>
    public bool HasLockedGridObjectTypes { get; set; }

    public StructureTypes AvailableStructureType { get; set; } = StructureTypes.Building;

    /// <summary>
    /// While set, a new building of this specialization is placed without charge. The specialization's base price is
    /// left alone, so prices and unit conversions elsewhere never see a zero.
    /// </summary>
    public Currency? FreePlacement { get; set; }

    /// <summary>The current step; always one of <see cref="Steps"/>, never a dynamic step. Null before the list is read.</summary>
    public StepModel? CurrentStepModel { get; set; }

    /// <summary>The step list, in hierarchy order; empty until <see cref="Initialize"/>.</summary>
    public StepModel[] Steps { get; private set; } = [];

    /// <summary>Collects and numbers the steps: each one's ID is its index, its city the one its pointer names (else 0).</summary>
    public void Initialize()
    {
        Steps = SceneObject.Walk(includeInactive: false)
            .SelectMany(o => o.GetComponents<StepModel>())
            .Where(s => s.IsAlive && s.StepType == StepTypes.Static)
            .ToArray();
        for (var i = 0; i < Steps.Length; i++)
        {
            Steps[i].ID = i;
            Steps[i].CityID = Steps[i].GetComponent<CityPointer>()?.CityIndex ?? 0;
        }
    }

    /// <summary>The first step whose object carries the name.</summary>
    public bool TryGetStep(string? name, out StepModel? step)
    {
        step = string.IsNullOrEmpty(name) ? null : Steps.FirstOrDefault(s => s.Name == name);
        return step is not null;
    }

    /// <summary>True when fewer than two step objects below the model carry the name.</summary>
    public bool IsUnique(string name) =>
        SceneObject.Walk(includeInactive: true).Count(o => o.GetComponent<StepModel>() is not null && o.Name == name) < 2;

    /// <summary>Sets every gate from a table of initial values (the step file's).</summary>
    public void ApplyGates(IReadOnlyDictionary<string, bool> gates)
    {
        ArgumentNullException.ThrowIfNull(gates);
        foreach (var (name, value) in gates)
        {
            if (!GateSetters.TryGetValue(name, out var set))
            {
                throw new ArgumentException($"TutorialModel.ApplyGates: there is no gate {name}", nameof(gates));
            }

            set(this, value);
        }
    }

    /// <summary>Every gate open, as a finished tutorial leaves them.</summary>
    public void OpenAllGates()
    {
        foreach (var set in GateSetters.Values)
        {
            set(this, true);
        }
    }

    /// <summary>The gates a step file may set, by name.</summary>
    public static readonly IReadOnlyDictionary<string, Action<TutorialModel, bool>> GateSetters = new Dictionary<string, Action<TutorialModel, bool>>(StringComparer.Ordinal)
    {
        [nameof(IsFirstFloorAllowed)] = static (m, v) => m.IsFirstFloorAllowed = v,
        [nameof(IsMarketPlaceUnlocked)] = static (m, v) => m.IsMarketPlaceUnlocked = v,
        [nameof(IsMarketBlockUnlocked)] = static (m, v) => m.IsMarketBlockUnlocked = v,
        [nameof(IsBuildingScreenUnlocked)] = static (m, v) => m.IsBuildingScreenUnlocked = v,
        [nameof(IsItemSelectUnlocked)] = static (m, v) => m.IsItemSelectUnlocked = v,
        [nameof(IsGlobalMapUnlocked)] = static (m, v) =>
        {
            m.IsGlobalMapUnlocked = v;
            FeatureGates.ShowWorldMapButton(v);
        },
        [nameof(IsResourceCollectionUnlocked)] = static (m, v) => m.IsResourceCollectionUnlocked = v,
        [nameof(IsNavigationUnlocked)] = static (m, v) => m.IsNavigationUnlocked = v,
        [nameof(IsEditingUnlocked)] = static (m, v) => m.IsEditingUnlocked = v,
    };
}
