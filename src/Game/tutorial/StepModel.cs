using Burgmark.Game.City;
using Burgmark.Game.City.Construction;
using Burgmark.Game.Economy;
using Burgmark.Game.Kernel;
using Burgmark.Game.Kernel.Localization;
using Burgmark.Game.UI;
using CityRecord = Burgmark.Game.City.City;

namespace Burgmark.Game.Tutorial;

/// <summary>A step of the authored list, or one the engine makes at run time.</summary>
public enum StepTypes
{
    Static = 0,
    Dynamic = 1,
}

public enum TutorialDemandType
{
    None = 0,
    NotEnoughCurrency = 1,
    NotEnoughCurrencyForCity = 2,
    WrongCurrentCity = 3,
    CityLocked = 4,
    BuildingNotExist = 5,
    FeatureLocked = 6,
}

/// <summary>A precondition a step states before it may start; kept only in memory.</summary>
public sealed class TutorialDemand
{
    public TutorialDemandType DemandType;
    public int CityID;
    public Cash Cash = new();
    public FeatureType Feature;
    public StructureTypes GridObjectType;

    public override string ToString() => DemandType switch
    {
        TutorialDemandType.FeatureLocked => $"{DemandType} {Feature}",
        TutorialDemandType.NotEnoughCurrency or TutorialDemandType.NotEnoughCurrencyForCity => $"{DemandType} {Cash.amount} {Cash.currency} (city {CityID})",
        TutorialDemandType.BuildingNotExist => $"{DemandType} {GridObjectType}",
        _ => $"{DemandType} city {CityID}",
    };
}

/// <summary>The city a step belongs to.</summary>
public sealed class CityPointer : Component
{
    public int CityIndex;
    public string cityName = string.Empty;

    public string CityName => cityName;
}

/// <summary>What a step pays when it succeeds.</summary>
public sealed class StepReward : Component
{
    public List<Cash> Cashes = new();
}

/// <summary>The features a step closes while it runs.</summary>
public sealed class FeatureMuteData : Component
{
    public List<FeatureType>? Features = new();

    public void Add(FeatureType feature)
    {
        Features ??= new List<FeatureType>();
        if (!Features.Contains(feature))
        {
            Features.Add(feature);
        }
    }
}

/// <summary>
/// One tutorial step: a scene object under the tutorial model with this component (what the step is) and, while it
/// runs, a step controller on the engine's controller object (what it does). Its object's name identifies it in the
/// saved progress and in analytics.
/// </summary>
public class StepModel : Component
{
    public const int DynamicStepID = -1;

    public int ID;
    public int CityID;
    public bool isProgressBarTextVisible;
    public bool isGoalVisiable;
    public string Goaltext = string.Empty;
    public bool hasCompleteAnimation;
    public bool hasShowUpAnimation;
    public bool Worldwide;
    public StepTypes StepType;
    public List<SceneObject> UIElementsGOs = new();
    public List<Button> InteractableUIElements = new();
    public List<FeatureType> Features = new();
    public TutorialDemand? DynamicDemand;

    /// <summary>The step actions on the step's object, in component order.</summary>
    public IReadOnlyList<StepAction> MiscActions => GetComponents<StepAction>();

    public bool HasDemands => GetDemands().Count > 0;

    public List<Action> MutingActions => MutableActions(false);

    public List<Action> UnmutingActions => MutableActions(true);

    /// <summary>The goal text in the current language.</summary>
    public virtual string GetGoalText() => Localization.GetString(Goaltext);

    /// <summary>
    /// The base demands: outside its city (and not worldwide) the world map must be open and the step's city must be
    /// the open one; the step's city must be unlocked. Kinds append theirs after these.
    /// </summary>
    public virtual List<TutorialDemand> GetDemands()
    {
        var list = new List<TutorialDemand>();
        var city = CityRecord.GetByID(CityID);
        if (!Worldwide && !ReferenceEquals(city, World.CurrentCity))
        {
            if (!(TutorialModel.Instance?.IsGlobalMapUnlocked ?? true))
            {
                list.Add(new TutorialDemand { DemandType = TutorialDemandType.FeatureLocked, Feature = FeatureType.GlobalScreen });
            }

            list.Add(new TutorialDemand { DemandType = TutorialDemandType.WrongCurrentCity, CityID = CityID });
        }

        if (city is { IsUnlocked: false })
        {
            list.Add(new TutorialDemand { DemandType = TutorialDemandType.CityLocked, CityID = CityID });
        }

        return list;
    }

    /// <summary>The features this step opens when it ends (and that a launch replays), as actions in list order.</summary>
    public List<Action> UnlockingActions(bool value)
    {
        var list = new List<Action>();
        foreach (var feature in Features)
        {
            var action = feature switch
            {
                FeatureType.UiElement => GetUnlockUiAction(value),
                FeatureType.EnableElementInteraction => () =>
                {
                    foreach (var b in InteractableUIElements)
                    {
                        if (b is { IsAlive: true })
                        {
                            b.Interactable = value;
                        }
                    }
                },
                _ => GetFeatureAction(feature, value),
            };
            if (action is not null)
            {
                list.Add(action);
            }
        }

        return list;
    }

    /// <summary>The gate actions of the step's mute list with the value; the features without a gate are skipped.</summary>
    public List<Action> MutableActions(bool value)
    {
        var list = new List<Action>();
        if (GetComponent<FeatureMuteData>()?.Features is not { } features)
        {
            return list;
        }

        foreach (var feature in features)
        {
            if (GetFeatureAction(feature, value) is { } action)
            {
                list.Add(action);
            }
        }

        return list;
    }

    public static Action? GetFeatureAction(FeatureType feature, bool value) => FeatureGates.GetFeatureAction(feature, value);

    public Action GetUnlockUiAction(bool value) => () =>
    {
        foreach (var o in UIElementsGOs)
        {
            if (o is { IsAlive: true })
            {
                o.SetActive(value);
            }
        }
    };

    /// <summary>Adds features to the step's mute list (made when missing).</summary>
    public void Mute(FeatureType[] features)
    {
        ArgumentNullException.ThrowIfNull(features);
        var data = GetComponent<FeatureMuteData>() ?? SceneObject.AddComponent<FeatureMuteData>();
        foreach (var f in features)
        {
            data.Add(f);
        }
    }

    public override string ToString() => $"{ID}_{(IsAlive ? Name : "?")}";
}

/// <summary>A step with a required amount; its goal text shows the amount in place of its first "&lt;…&gt;".</summary>
public class ProgressStepModel : StepModel
{
    public long requiredValue;

    public virtual long RequiredValue
    {
        get => requiredValue;
        set => requiredValue = value;
    }

    public override string GetGoalText() => PlaceAmount(base.GetGoalText(), RequiredValue);

    /// <summary>Every occurrence of the text's first "&lt;…&gt;" becomes the short number text of the amount.</summary>
    public static string PlaceAmount(string text, long amount)
    {
        ArgumentNullException.ThrowIfNull(text);
        var open = text.IndexOf('<', StringComparison.Ordinal);
        if (open < 0)
        {
            return text;
        }

        var close = text.IndexOf('>', open);
        if (close < 0)
        {
            return text;
        }

        var placeholder = text[open..(close + 1)];
        // The short number ends in a blank where it has no suffix ("4 "): inside a sentence that would make two.
        return text.Replace(placeholder, BigNumber.Get(amount).TrimEnd(), StringComparison.Ordinal);
    }
}
