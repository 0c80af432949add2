using Burgmark.Game.Kernel;

namespace Burgmark.Game.City.Construction;

/// <summary>A building's answers to the player's gestures on its blocks: tap, grab, move and release, and the build state.</summary>
public abstract partial class Building
{
    /// <summary>
    /// A tap opens the building's window when the tutorial allows it (or has locked this building); the building
    /// jumps to show it heard the tap.
    /// </summary>
    public override void OnTouch(Cell cell)
    {
        if (!Site.Tutorial.IsBuildingScreenUnlocked && !isLocked)
        {
            return;
        }

        Opened.Publish();
        JumpUp();
        if (Site.OpenBuildingWindow is { } open)
        {
            open(this);
        }
        else
        {
            Log.Debug("Building.OnTouch: there is no building window to open");
        }
    }

    /// <summary>
    /// A long press takes a placed block out: the price is refunded, the block deleted and made again in the same
    /// place in build mode. A locked building and the last bakery refuse silently; a bakery still feeding houses
    /// refuses with a reason.
    /// </summary>
    public override bool OnGrab(Cell cell)
    {
        ArgumentNullException.ThrowIfNull(cell);
        if (isLocked || IsLastBakery())
        {
            return false;
        }

        if (Currency == Currency.Bread && Site.GetUnusedLivingHousesCount() < Site.GetLivingHousesPoolStep())
        {
            Events.BlockForbidden.Publish(Build.DenyReasons.UnableToRemoveWorkingBakery);
            return false;
        }

        Site.SelectedSpecialization = Currency;
        if (cell is Block block)
        {
            // Priced without the grabbed block among the placed ones, exactly as putting it back is charged:
            // otherwise every grab and release in place would pay out the difference.
            Site.Unlist(block);
        }

        Sell();
        var pos = cell.Pos;
        var type = cell.Type;
        cell.Delete();
        PublishBuildingEvent("remove");
        _ = new Block(Site, pos, type);
        return true;
    }

    /// <summary>The dragged block moved: it is deleted and, where allowed, made again rejoining only its own specialization.</summary>
    public override void OnMove(Cell cell, Vector3Int Pos, Licence licence)
    {
        ArgumentNullException.ThrowIfNull(cell);
        ArgumentNullException.ThrowIfNull(licence);
        // Every drag step passes here: only a refusal is worth the info log.
        if (licence.IsAllowed)
        {
            Log.Debug("Move licence: " + licence);
        }
        else
        {
            Log.Info("Move licence: " + licence);
        }

        var name = (cell as Block)?.SpecializationName ?? string.Empty;
        var type = cell.Type;
        cell.Delete();
        if (!licence.IsAllowed)
        {
            return;
        }

        if (Site.Grid.IsStored(Pos))
        {
            Log.Warning($"Building.OnMove: {Pos} is already taken; the block is not made there");
            return;
        }

        var moved = new Block(Site, Pos, type, name);
        if (Site.BlockAnimationEnabled())
        {
            moved.Anim?.OnBlockMoved();
        }
    }

    /// <summary>
    /// The finger lifted: the building's licence, then the block's. Allowed, the price is paid and the block built;
    /// refused (or the payment failing after all), the block is deleted and the reason published.
    /// </summary>
    public override Licence OnRelease(Cell cell)
    {
        ArgumentNullException.ThrowIfNull(cell);
        Log.Info("OnRelease");
        var licence = Licence + cell.Licence;
        if (licence.IsAllowed)
        {
            if (Buy())
            {
                cell.OnBuildSuccess();
                PublishBuildingEvent("add");
                return licence;
            }

            licence = Licence.Denied(Build.DenyReasons.RunOutOfMoney);
        }

        Log.Info($"Release refused at {cell.Pos}: {licence.DenyReason}");
        cell.Delete();
        Events.BlockForbidden.Publish(licence.DenyReason);
        return licence;
    }

    /// <summary>The dragged block went on to another structure: combine again.</summary>
    public override void OnLeave()
    {
        if (Cells.Count > 0)
        {
            BatchBlocks(BatchLog.Placemant.batchPrevBuildingWhileBuildMode);
            dashboard?.SetOffset(false);
        }
    }

    public void OnBuildStateStarted() => dashboard?.Activate(false);

    public void OnBuildStateEnded()
    {
        if (dashboard is { } d)
        {
            d.Activate(true);
            d.SetSize(false);
            d.SetOffset(false);
        }
    }

    /// <summary>Publishes the "add" or "remove" of a block, with the city's count and production of this currency after it.</summary>
    public void PublishBuildingEvent(string eventName)
    {
        Events.Building.Publish(new(
            Site.Economy.CityId,
            specialization?.ItemName ?? string.Empty,
            eventName,
            Site.BuildingCountByCurrency(Currency),
            Money64.ToInt(Site.GetSummaryCollectAmount(Currency))));
    }

    /// <summary>A one-block bakery when the city has fewer than two bakeries.</summary>
    public bool IsLastBakery() =>
        Currency == Currency.Bread && Cells.Count <= 1 && Site.BuildingCountByCurrency(Currency.Bread) < 2;
}
