namespace Burgmark.Game.City.Construction;

public enum BatchTypes
{
    Batch = 0,
    UnBatch = 1,
}

/// <summary>A record of one combining call on a building: who asked, and whether to combine or split up.</summary>
public readonly record struct BatchLog(BatchLog.Placemant Placement, BatchTypes Type)
{
    /// <summary>The callers of the combining calls.</summary>
    public enum Placemant
    {
        onSeccesBuild = 0,
        OnSpecializationChanged = 1,
        batchPrevBuildingOnForbid = 2,
        batchPrevBuildingWhileBuildMode = 3,
        progressController = 4,
        buildingUpdate = 5,
        Init = 6,
    }
}
