using Burgmark.Game.City;
using Burgmark.Game.City.Construction;
using Burgmark.Game.City.Markets;
using Burgmark.Game.City.Placement;
using Burgmark.Game.Economy;
using CityRecord = Burgmark.Game.City.City;

namespace Burgmark.Game.Tutorial;

/// <summary>A state of the game a do-condition step waits for; an add-on of the step's object.</summary>
public abstract class Condition : Component
{
    public abstract bool IsCompleted();
}

/// <summary>True once the city's area has opened (its wait included).</summary>
public sealed class IsAreaOpened : Condition
{
    public int AreaID;
    public int CityID;

    public override bool IsCompleted()
    {
        if (CityRecord.GetByID(CityID) is not { } city)
        {
            return false;
        }

        var area = city.Areas.FirstOrDefault(a => a?.Model?.Id == AreaID);
        return area?.Model?.timeState == TimeState.Unlocked;
    }
}

/// <summary>True while the city is the one open on screen (not merely bought).</summary>
public sealed class IsCityOpened : Condition
{
    public int CityId;

    public override bool IsCompleted() => World.CurrentCity?.ID == CityId;
}

/// <summary>True once a transfer has arrived and waits to be claimed.</summary>
public sealed class IsTransferDelivered : Condition
{
    public override bool IsCompleted() => TransferController.Instance?.State == TransferStates.Finished;
}

/// <summary>What a drag-and-drop step accepts as its placed block.</summary>
public abstract class ConditionContainer : Component
{
    /// <summary>Whether the block just built ends the step.</summary>
    public abstract bool IsConfirmed(Cell? built);
}

/// <summary>Any placed block of the right kind.</summary>
public sealed class AlwaysTrue : ConditionContainer
{
    public override bool IsConfirmed(Cell? built) => true;
}

/// <summary>A block of a market building.</summary>
public sealed class IsAMarketBlock : ConditionContainer
{
    public override bool IsConfirmed(Cell? built) => built?.Structure is MarketBuilding;
}

/// <summary>A block whose building now rises to the required floor (1 is the first floor above the ground floor).</summary>
public sealed class IsFloorMatched : ConditionContainer
{
    public int requiredHight = 1;

    public override bool IsConfirmed(Cell? built) => built?.Structure is { } s && s.HighPoint > requiredHight;
}

/// <summary>Marks a drag step whose hand path ends above the last block of a building rather than on the ground.</summary>
public sealed class PathModifier : Component
{
}

/// <summary>A step that ends once its condition holds; the condition is looked at every frame.</summary>
public sealed class DoConditionModel : StepModel
{
    public Condition? Condition => GetComponent<Condition>();
}

public sealed class DoConditionController : StepController
{
#pragma warning disable IDE1006 // the game's field names
    public Condition? _condition;
    public bool isCompleted;
#pragma warning restore IDE1006

    public override void StartStep(StepModel stepModel)
    {
        _condition = stepModel.GetComponent<Condition>()
            ?? throw new InvalidOperationException($"DoConditionController: step {stepModel} has no condition");
        Check();
    }

    public override bool IsCompleted() => _condition?.IsCompleted() ?? false;

    protected override void OnUpdate() => Check();

    private void Check()
    {
        if (isCompleted || IsFinished || _condition is null)
        {
            return;
        }

        if (IsCompleted())
        {
            isCompleted = true;
            EndStep();
        }
    }
}

/// <summary>Where the tutorial's steps find the open city's construction site; none before the city is built.</summary>
public static class TutorialSite
{
    public static ConstructionSite? Site => BuildController.Instance?.Site;
}
