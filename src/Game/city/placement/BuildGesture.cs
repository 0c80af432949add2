using Burgmark.Game.City.Construction;
using Burgmark.Game.Kernel;

namespace Burgmark.Game.City.Placement;

/// <summary>
/// The build gesture of the build controller: the dragged block follows the finger over permitted cells (a block out of
/// a construction item is made at the first one) and, when the finger lifts, its building builds it or removes it.
/// </summary>
internal sealed class BuildGesture
{
    // Acted on by no real position: a build action's first position always counts as a change.
    private static readonly Vector3Int NotActedYet = new(int.MinValue, int.MinValue, int.MinValue);

    private readonly BuildController owner;

    public BuildGesture(BuildController owner)
    {
        this.owner = owner;
    }

    /// <summary>The last grid position the build state acted on.</summary>
    public Vector3Int ActedPos { get; set; } = NotActedYet;

    /// <summary>
    /// The specialization name the dragged block was made with: empty for a fresh block (out of the item, or grabbed),
    /// which joins whatever it touches; a moved block rejoins only buildings of the name it carries.
    /// </summary>
    public string DraggedName { get; set; } = string.Empty;

    /// <summary>The structure the dragged block was last part of, told when the block leaves it.</summary>
    public Structure? PreviousStructure { get; set; }

    /// <summary>A build action begins: its first position is a change whatever it is.</summary>
    public void Begin() => ActedPos = NotActedYet;

    /// <summary>One frame of the build state.</summary>
    public void Update()
    {
        var input = owner.Input();
        var hit = owner.RayCast();
        if (owner.currentPos != ActedPos)
        {
            ActedPos = owner.currentPos;
            if (owner.CellSelected)
            {
                MoveCell(hit);
            }
            else
            {
                NewBlock(hit);
            }
        }

        if (input?.PointerReleasedThisFrame ?? false)
        {
            StateController.CurrentState = State.idle;
        }
    }

    /// <summary>Ends a build action: the block's building builds it (paid) or removes it.</summary>
    public void Release()
    {
        if (!owner.CellSelected || owner.CurrentCell is not { } cell)
        {
            return;
        }

        var licence = cell.Release();
        if (licence.IsAllowed)
        {
            owner.Site.LastBuildedCell = cell;
            Events.BlockBuilded.Publish();
        }
        else
        {
            LeaveStructure();
            Log.Info("MoveCellInHell");
        }

        owner.CurrentCell = null;
        owner.currentHoldTime = 0f;
        owner.CellSelected = false;
        PreviousStructure = null;
    }

    /// <summary>
    /// The open city's buildings as the city file keeps them, read without the dragged block (it is not paid for, and
    /// may have joined or merged buildings for the moment); the block is then made again where it was, as it was made,
    /// so it joins the same buildings again.
    /// </summary>
    public List<BuildingData> GetBuildingsData()
    {
        var dragged = owner.CurrentCell as Block;
        if (dragged is not { IsPlaced: false, IsDeleted: false } || !ReferenceEquals(owner.Site.Grid.GetInstance<Block>(dragged.Pos), dragged))
        {
            return CollectBuildingsData();
        }

        var pos = dragged.Pos;
        var type = dragged.Type;
        var name = DraggedName;
        var wasPrevious = ReferenceEquals(PreviousStructure, dragged.Structure);
        dragged.Delete();
        var data = CollectBuildingsData();
        var again = new Block(owner.Site, pos, type, name);
        owner.Select(again);
        if (wasPrevious)
        {
            PreviousStructure = again.Structure;
        }

        return data;
    }

    private List<BuildingData> CollectBuildingsData()
    {
        var list = new List<BuildingData>();
        foreach (var building in owner.Site.buildingList)
        {
            var data = building.GetBuildingData();
            if (data.BlockPositions.Count > 0)
            {
                list.Add(data);
            }
        }

        return list;
    }

    private void NewBlock(PointerHit hit)
    {
        if (owner.GetMovementLicence(owner.currentPos, hit).IsAllowed)
        {
            owner.Select(owner.CreateCell(owner.Site.selectedItemType, owner.currentPos));
            DraggedName = string.Empty;
            return;
        }

        owner.Deselect();
    }

    private void MoveCell(PointerHit hit)
    {
        if (owner.CurrentCell is not { } cell)
        {
            owner.Deselect();
            return;
        }

        var licence = owner.GetMovementLicence(owner.currentPos, hit);
        var carried = (cell as Block)?.SpecializationName ?? string.Empty;
        cell.Move(owner.currentPos, licence);
        if (licence.IsAllowed && owner.Site.Grid.GetInstance<Cell>(owner.currentPos) is { } moved && !ReferenceEquals(moved, cell))
        {
            Events.BlockMoved.Publish();
            owner.Select(moved);
            DraggedName = carried;
            LeaveStructure();
            PreviousStructure = moved.Structure;
            return;
        }

        // The dragged block is gone; the next permitted position makes a new one.
        owner.Deselect();
    }

    private void LeaveStructure()
    {
        if (PreviousStructure is { } previous && !ReferenceEquals(previous, owner.CurrentCell?.Structure))
        {
            previous.OnLeave();
        }
    }
}
