using Burgmark.Game.Economy;
using Burgmark.Game.Kernel;

namespace Burgmark.Game.City.Construction;

/// <summary>A structure's side of the player's gestures on its cells (spelled as the game has always spelled it).</summary>
public interface IGridIntaract
{
    void OnTouch(Cell cell);

    bool OnGrab(Cell cell);

    void OnMove(Cell cell, Vector3Int Pos, Licence licence);

    Licence OnRelease(Cell cell);

    void OnLeave();
}

/// <summary>An owner of cells with a height and a price. <see cref="Building"/> is the only kind the game makes.</summary>
public abstract class Structure : IGridIntaract
{
    protected Structure(ConstructionSite site)
    {
        Site = site ?? throw new ArgumentNullException(nameof(site));
    }

    public ConstructionSite Site { get; }

    /// <summary>The kind of the structure's blocks.</summary>
    public StructureTypes Type { get; protected set; }

    /// <summary>The blocks, in the order they were added.</summary>
    public List<Cell> Cells { get; protected set; } = new();

    /// <summary>The highest floor among the blocks, as last computed.</summary>
    public virtual int HighPoint { get; set; }

    /// <summary>
    /// The structure's side of the placement permission, first failure first: the price must be covered, the
    /// tutorial's height rule met, and its kind allowed by the tutorial.
    /// </summary>
    public virtual Licence Licence
    {
        get
        {
            if (!HasEnoughResources())
            {
                return Licence.Denied(Build.DenyReasons.RunOutOfMoney);
            }

            if (!IsAllowedByHightRequirement)
            {
                return Licence.Denied(Build.DenyReasons.TutorialStepSecondFloor);
            }

            return IsAllowedObjectType() ? Licence.Accepted : Licence.Denied(Build.DenyReasons.WrongGridObjectType);
        }
    }

    /// <summary>True when the tutorial allows one-floor buildings or the structure rises above the ground floor.</summary>
    public virtual bool IsAllowedByHightRequirement => Site.Tutorial.IsFirstFloorAllowed || HighPoint > 1;

    public bool IsAllowedObjectType() =>
        !Site.Tutorial.HasLockedGridObjectTypes || Type == Site.Tutorial.AvailableStructureType;

    public abstract void OnTouch(Cell cell);

    public abstract bool OnGrab(Cell cell);

    public abstract void OnMove(Cell cell, Vector3Int Pos, Licence licence);

    public abstract Licence OnRelease(Cell cell);

    public abstract void OnLeave();

    /// <summary>The present price, one item per price currency.</summary>
    public abstract List<Cash> GetPrice();

    /// <summary>Takes the price from the open city (false) or pays it back (true).</summary>
    public virtual bool Operate(bool operateType)
    {
        var price = GetPrice();
        if (operateType)
        {
            Site.Economy.Refund(price);
            return true;
        }

        return Site.Economy.Pay(price);
    }

    /// <summary>True when the open city's wallets cover every item of the price (an empty price is always covered).</summary>
    public virtual bool HasEnoughResources()
    {
        foreach (var item in GetPrice())
        {
            if (Site.Economy.GetAmount(item.currency) < item.amount)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The first price item of that currency decides; true when the price has none.</summary>
    public virtual bool HasEnough(Currency cur)
    {
        foreach (var item in GetPrice())
        {
            if (item.currency == cur)
            {
                return Site.Economy.GetAmount(cur) >= item.amount;
            }
        }

        return true;
    }
}
