using Burgmark.Game.Kernel;

namespace Burgmark.Game.City.Construction;

/// <summary>A building's placement and heights: the approved height, its announcement, and the specialization it carries.</summary>
public abstract partial class Building
{
    /// <summary>A block of the building was placed: combine, announce a new height, jump.</summary>
    public virtual void OnSuccessfulBuild()
    {
        BatchBlocks(BatchLog.Placemant.onSeccesBuild);
        ApproveHighPoint();
        JumpUp();
    }

    /// <summary>A height above the ground floor that was never reached before is announced once.</summary>
    public void ApproveHighPoint()
    {
        if (RaiseApprovedHighPoint() && !Site.IsInitState)
        {
            Events.NewHighPoint.Publish(new(Site.Economy.CityName, ApprovedHighPoint));
        }
    }

    /// <summary>The same without the announcement (a city being opened).</summary>
    public void ApproveHighPointShady() => RaiseApprovedHighPoint();

    /// <summary>
    /// A building made of the blocks of others (a merge, a part cut off by a split) carries over the heights they
    /// already announced, so regaining one is not announced a second time.
    /// </summary>
    internal void KeepApprovedHighPoint(int announced) => ApprovedHighPoint = Math.Max(ApprovedHighPoint, announced);

    private bool RaiseApprovedHighPoint()
    {
        if (HighPoint > ApprovedHighPoint && HighPoint > 1)
        {
            ApprovedHighPoint = HighPoint;
            return true;
        }

        return false;
    }

    /// <summary>After a change of specialization: redraw everything in the new style, recombine, announce it.</summary>
    public void OnSpecializationChanged()
    {
        UnbatchBlocks(BatchLog.Placemant.OnSpecializationChanged);
        OnBlockChange(Vector3.Zero);
        BatchBlocks(BatchLog.Placemant.OnSpecializationChanged);
        JumpUp();
        Events.SpecializationAssigned.Publish(new(Site.Economy.CityName, specialization?.ItemName ?? string.Empty, Cells.Count));
    }

    /// <summary>
    /// The building's side of the placement permission: the tutorial's specialization lock and the building's own
    /// lock come before the structure's checks.
    /// </summary>
    public override Licence Licence
    {
        get
        {
            if (!IsAllowedSpecialization())
            {
                return Licence.Denied(Build.DenyReasons.WrongSpecialization);
            }

            return isLocked ? Licence.Denied(Build.DenyReasons.IsLocked) : base.Licence;
        }
    }

    public bool IsAllowedSpecialization() =>
        !Site.Tutorial.HasLockedSpecializations || Currency == Site.Tutorial.AvailableSpecialization;

    /// <summary>The saved form: kind, currency and the positions of the placed blocks (a block still being dragged is not paid for, so it is not saved).</summary>
    public BuildingData GetBuildingData()
    {
        var data = new BuildingData(Currency, Cells.Count > 0 ? Cells[0].Type : Type);
        foreach (var cell in Cells)
        {
            if (cell is Block { IsPlaced: true } b)
            {
                data.BlockPositions.Add(b.Pos.ToVector3());
            }
        }

        return data;
    }
}
