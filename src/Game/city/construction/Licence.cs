namespace Burgmark.Game.City.Construction;

/// <summary>Holder of the placement deny reasons, so callers read them as <c>Build.DenyReasons</c>.</summary>
public static class Build
{
    /// <summary>Why a placement was refused; published as its integer value.</summary>
    public enum DenyReasons
    {
        none = 0,
        CancelByUser = 1,
        RunOutOfMoney = 2,
        TooClosetoAnotherBuilding = 3,
        TutorialStepSecondFloor = 4,
        IsLocked = 5,
        WrongGridObjectType = 6,
        WrongSpecialization = 7,
        OnLevelObstacle = 8,
        OutOfGridBounds = 9,
        OutOfGround = 10,
        RunOutOfBakeries = 11,
        UnableToRemoveWorkingBakery = 12,
    }
}

/// <summary>
/// A placement permission: allowed, or denied with exactly one reason. Every party contributes its own
/// licence and they are combined with <c>+</c>, so the first denial wins. Immutable.
/// </summary>
public sealed class Licence
{
    private Licence(bool isAllowed, Build.DenyReasons denyReason)
    {
        IsAllowed = isAllowed;
        DenyReason = denyReason;
    }

    public bool IsAllowed { get; }

    /// <summary>Why not; <see cref="Build.DenyReasons.none"/> when allowed.</summary>
    public Build.DenyReasons DenyReason { get; }

    /// <summary>A fresh allowed licence.</summary>
    public static Licence Accepted => new(true, Build.DenyReasons.none);

    public static Licence Denied(Build.DenyReasons denyReason) => new(false, denyReason);

    /// <summary>The left operand's denial wins; two allowed licences give a new allowed one.</summary>
    public static Licence operator +(Licence a, Licence b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (!a.IsAllowed)
        {
            return a;
        }

        return b.IsAllowed ? Accepted : b;
    }

    public static Licence Add(Licence a, Licence b) => a + b;

    /// <summary>"Allowed " (with its trailing blank) or "Denyed " and the reason's name; the move log prints it.</summary>
    public override string ToString() => IsAllowed ? "Allowed " : "Denyed " + DenyReason.ToString();
}
