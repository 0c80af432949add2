using Burgmark.Game.City;
using Burgmark.Game.City.Construction;
using Burgmark.Game.Kernel;
using CityRecord = Burgmark.Game.City.City;

namespace Burgmark.Game.Persistence;

/// <summary>
/// A city's saved buildings as the progress controller opens and clears them: rebuilt block by block from the city's
/// records, settled in their saved order and drawn once; taken down block by block.
/// </summary>
internal static class SavedBuildings
{
    /// <summary>
    /// Rebuilds the city's saved buildings on <paramref name="open"/>, last record and last block first, as placed blocks
    /// in the init state; once every block stands each is drawn once and each building's meshes are combined once.
    /// </summary>
    public static void Place(ConstructionSite open, CityRecord city, LaunchParts parts)
    {
        var records = CityFile.Buildings(city);
        var batcher = open.MeshBatcher;
        open.MeshBatcher = NoMeshBatcher.Instance;
        open.DrawingPutOff = true;
        open.RebuildingSavedCity = !open.OpenByWholeMerges;
        try
        {
            for (var i = records.Count - 1; i >= 0; i--)
            {
                PlaceBuilding(open, city, records[i], parts);
                open.SelectedSpecialization = Currency.Soft;
            }
        }
        finally
        {
            open.DrawingPutOff = false;
            open.RebuildingSavedCity = false;
            open.MeshBatcher = batcher;
        }

        open.Drawer.OnDrawingResumed();

        SettleReopened(open, records);

        // Every block stands now, so each is drawn once, with its final neighbours.
        DrawOnce(open.houseBuildingList);
        DrawOnce(open.marketBuildingList);

        foreach (var building in open.houseBuildingList.ToArray())
        {
            building.BatchBlocks(BatchLog.Placemant.Init);
        }

        foreach (var building in open.marketBuildingList.ToArray())
        {
            building.BatchBlocks(BatchLog.Placemant.Init);
        }

        open.MeshBatcher.DropSetAside();
    }

    /// <summary>
    /// Puts each rebuilt building's blocks back in their saved order (they were placed last first, and the next save
    /// would otherwise write them reversed) and lets the drawer settle what drawings hand from block to block.
    /// </summary>
    private static void SettleReopened(ConstructionSite open, IReadOnlyList<BuildingData> records)
    {
        var order = new Dictionary<Building, List<Block>>();
        var buildings = new List<Building>();
        var seen = new HashSet<Block>();
        foreach (var record in records)
        {
            foreach (var p in record.BlockPositions)
            {
                if (!TryRound(p, out var position) || !open.IsInsideGrid(position)
                    || open.Grid.GetInstance<Block>(position) is not { Building: { } building } block)
                {
                    continue;
                }

                if (!order.TryGetValue(building, out var blocks))
                {
                    blocks = new List<Block>();
                    order.Add(building, blocks);
                    buildings.Add(building);
                }

                if (seen.Add(block))
                {
                    blocks.Add(block);
                }
            }
        }

        foreach (var building in buildings)
        {
            var blocks = order[building];
            if (blocks.Count == building.Cells.Count && building.Cells.TrueForAll(c => c is Block b && seen.Contains(b)))
            {
                building.Cells.Clear();
                building.Cells.AddRange(blocks);
            }

            open.Drawer.OnBuildingReopened(building, blocks);
        }
    }

    private static void DrawOnce(IReadOnlyList<Building> buildings)
    {
        foreach (var building in buildings)
        {
            foreach (var cell in building.Cells)
            {
                cell.Redraw();
            }
        }
    }

    private static void PlaceBuilding(ConstructionSite site, CityRecord city, BuildingData record, LaunchParts parts)
    {
        if (!Enum.IsDefined(record.Type) || !Enum.IsDefined(record.Currency))
        {
            Log.Error($"ProgressController: {city.Name} saves a building of kind {(int)record.Type} and currency {(int)record.Currency}; it is left out");
            return;
        }

        // Only houses and markets are built of blocks; any other kind would take over what already stands there.
        if (record.Type is not (StructureTypes.Building or StructureTypes.Market))
        {
            Log.Error($"ProgressController: {city.Name} saves a building of kind {record.Type}, which is never built; it is left out");
            return;
        }

        // A house may touch a building of another currency (a block moved next to it keeps to its own kind), so each
        // record's blocks rejoin only buildings of the record's specialization, as a moved block does: a fresh block
        // would join whatever it touches, and a house under a bakery would come back as part of the bakery.
        var ownKind = record.Type == StructureTypes.Building ? site.Economy.GetSpecialization(record.Currency)?.ItemName : null;
        var positions = record.BlockPositions;
        for (var j = positions.Count - 1; j >= 0; j--)
        {
            if (!TryRound(positions[j], out var position) || !site.IsInsideGrid(position))
            {
                continue;
            }

            if (site.Grid.IsStored(position))
            {
                Log.Warning($"ProgressController: {city.Name} saves two blocks at {position}; one is left out");
                continue;
            }

            site.SelectedSpecialization = record.Currency;
            var cell = ownKind is { Length: > 0 }
                ? new Block(site, position, record.Type, ownKind)
                : site.CreateCell(record.Type, position);
            if (cell is not Block block)
            {
                continue;
            }

            block.OnBuildSuccess();
            var building = block.Building;
            building?.ApproveHighPointShady();
            parts.StoreEnvironmentAssets?.Invoke(block);
            if (j == 0 && building is not null)
            {
                building.Currency = record.Currency;

                // Each rebuilt building starts at its own point of its first cycle, so the boards fill out of step.
                building.dashboard?.StartCycleAt(Rand.NextFloat(0f, Kernel.Settings.Data.MinResourceCollectTime));
                building.OnSpecializationChanged();
            }
        }
    }

    /// <summary>A saved position to the nearest grid position; one far outside any grid is refused.</summary>
    private static bool TryRound(Vector3 p, out Vector3Int position)
    {
        const float Far = 1_000_000f;
        if (!(MathF.Abs(p.X) < Far && MathF.Abs(p.Y) < Far && MathF.Abs(p.Z) < Far))
        {
            position = default;
            return false;
        }

        position = new Vector3Int((int)MathF.Round(p.X), (int)MathF.Round(p.Y), (int)MathF.Round(p.Z));
        return true;
    }

    /// <summary>
    /// Takes the buildings down block by block; a city opened next may take up their combined chunks again (see
    /// <see cref="IBuildingMeshBatcher.SetAside"/>), which <paramref name="batcher"/> keeps for it.
    /// </summary>
    public static void Clear(IReadOnlyList<Building> buildings, IBuildingMeshBatcher? batcher = null)
    {
        if (batcher is not null)
        {
            foreach (var building in buildings)
            {
                batcher.SetAside(building);
            }
        }

        // A deleted block may split its building into new ones at the end of the list: walk until none is left.
        for (var pass = 0; buildings.Count > 0 && pass < 8; pass++)
        {
            for (var i = buildings.Count - 1; i >= 0; i--)
            {
                if (i >= buildings.Count)
                {
                    continue;
                }

                var building = buildings[i];
                for (var j = building.Cells.Count - 1; j >= 0; j--)
                {
                    try
                    {
                        if (j < building.Cells.Count)
                        {
                            building.Cells[j].Delete();
                        }
                    }
                    catch (Exception e)
                    {
                        Log.Error(string.Create(CultureInfo.InvariantCulture, $"OutOfRange with building {i} and block {j}, blocks count is {building.Cells.Count}: {e.Message}"));
                    }
                }
            }
        }
    }
}
