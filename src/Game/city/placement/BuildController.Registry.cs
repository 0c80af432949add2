using Burgmark.Game.City.Construction;
using Burgmark.Game.Economy;
using Burgmark.Game.Kernel;

namespace Burgmark.Game.City.Placement;

/// <summary>
/// The build controller's checks of a position, the living-house pool, the registry queries, the saved form of the
/// open city's buildings and the spawning of lone blocks for the tutorial.
/// </summary>
public sealed partial class BuildController
{
    /// <summary>Tries of the diagonal search around a centre.</summary>
    public const int DiagonalTries = 25;

    /// <summary>Candidates and passes the visible-position search may use in all.</summary>
    public const int FreePositionIterations = 100;

    /// <summary>Length of the ray that tests whether a spawn position is seen by the camera.</summary>
    public const float VisibilityRayLength = 255f;

    /// <summary>Distance from the x and z borders of the cells that the safe-area draw keeps to.</summary>
    public const int SafeAreaOffset = 6;

    // ---- bounds and ground (class-wide: they read the open city's grid) ----

    public static bool IsInsideGrid(Vector3Int pos) => Require(nameof(IsInsideGrid)).Site.IsInsideGrid(pos);

    public static bool IsInsideGrid(Vector3Int pos, int offset) => Require(nameof(IsInsideGrid)).Site.IsInsideGrid(pos, offset);

    public static bool IsInsideGrid(Vector2Int pos) => Require(nameof(IsInsideGrid)).Site.IsInsideGrid(pos.x, pos.y);

    public static bool IsInsideGrid(int x, int y) => Require(nameof(IsInsideGrid)).Site.IsInsideGrid(x, y);

    public static bool IsInsideGrid(Vector2Int pos, int offset) => Require(nameof(IsInsideGrid)).Site.IsInsideGrid(pos.x, pos.y, offset);

    /// <summary>Whether a point stands over ground (nothing but ground below it).</summary>
    public static bool IsOnGround(Vector3 point) => Require(nameof(IsOnGround)).Site.IsOnGround(point);

    /// <summary>Whether a block may stay at a position: living-house pool, bounds, ground.</summary>
    public Licence GetPlacementLicence(Vector3Int position) => Site.GetPlacementLicence(position);

    // ---- the living-house pool ----

    public int GetAdditionalLivingHousesCount() => Site.GetAdditionalLivingHousesCount();

    public int GetLivingHousesPoolStep() => Site.GetLivingHousesPoolStep();

    public int GetLivingHousesPoolSize() => Site.GetLivingHousesPoolSize();

    public int GetUnusedLivingHousesCount() => Site.GetUnusedLivingHousesCount();

    public bool IsLivingHousesPoolEmpty() => Site.IsLivingHousesPoolEmpty();

    public bool AllBakeriesAreWorking() => Site.AllBakeriesAreWorking();

    // ---- registry queries ----

    public static List<Building> GetBuildingsWithCurrency(Currency value) => Require(nameof(GetBuildingsWithCurrency)).Site.GetBuildingsWithCurrency(value);

    public static List<Building> GetBuildingsWithCurrency(Currency currency, int height) =>
        Require(nameof(GetBuildingsWithCurrency)).Site.GetBuildingsWithCurrency(currency, height);

    public static int BuildingCountByCurrency(Currency currency) => Require(nameof(BuildingCountByCurrency)).Site.BuildingCountByCurrency(currency);

    public static int BuildingCountByCurrency(Currency currency, int height) =>
        Require(nameof(BuildingCountByCurrency)).Site.BuildingCountByCurrency(currency, height);

    public static int BlockCountByCurrency(Currency currency) => Require(nameof(BlockCountByCurrency)).Site.BlockCountByCurrency(currency);

    public static int BlockCountByCurrency(Currency currency, int height) =>
        Require(nameof(BlockCountByCurrency)).Site.BlockCountByCurrency(currency, height);

    public static long GetSummaryCollectAmount(Currency currency) => Require(nameof(GetSummaryCollectAmount)).Site.GetSummaryCollectAmount(currency);

    // ---- the saved form ----

    /// <summary>
    /// The open city's buildings as the city file keeps them: markets, then houses, each with its placed blocks only.
    /// A block being dragged is not paid for (or its refund was paid at the grab), so it is never saved; and because it
    /// may have joined or merged buildings for the moment, the buildings are read as they stand without it, then the
    /// dragged block is made again where it was, as it was made (so it joins the same buildings again). A building with
    /// no placed block is left out.
    /// </summary>
    public List<BuildingData> GetBuildingsData() => build.GetBuildingsData();

    // ---- lone blocks for the tutorial ----

    /// <summary>A lone block of the type, built without price or permission near the camera (or anywhere safe in a fuller city).</summary>
    public Cell? SpawnSingletone(StructureTypes type) => lone.Spawn(type);

    /// <summary>A lone block of the type at a position with a specialization, completed as if it had been released.</summary>
    public Cell? SpawnSingletone(Vector3Int pos, Currency cur, StructureTypes type) => lone.Spawn(pos, cur, type);

    /// <summary>
    /// A free ground position on the diagonals near <paramref name="center"/>: up to 25 draws two to
    /// <paramref name="maxRadius"/> − 1 cells out. When every draw fails the nearest free buildable cell of the city is
    /// taken instead; none when there is no such cell.
    /// </summary>
    public Vector3Int? GetFreePosition(Vector3Int center, int maxRadius) => lone.GetFreePosition(center, maxRadius);

    /// <summary>
    /// A free position with room around it that the camera sees, drawn from the safe area. After 100 draws and passes
    /// the warning "Iterations limit exceded" is logged and the nearest free buildable cell to the camera is taken.
    /// </summary>
    public Vector3Int? GetFreePosition() => lone.GetFreePosition();

    /// <summary>
    /// A random buildable cell of the open city: in the safe area, 20 draws for one six cells or more from the borders;
    /// otherwise one draw within the bordered grid. The index runs from 0 to n − 2, as it always has. None without cells.
    /// </summary>
    public Vector2Int? GetRandomPosition(bool isInSafeArea) => lone.GetRandomPosition(isInSafeArea);

    /// <summary>
    /// Whether a candidate ground cell has room for a lone block: outside the bordered grid it answers true (as it always
    /// has); inside, every cell of the 3 × 3 square around it must be inside the bordered grid and free on the ground floor.
    /// </summary>
    public bool IsCellHasBuffer(Vector2Int position) => lone.IsCellHasBuffer(position);

    /// <summary>A free position two cells off the first building's first block, for the tutorial's market; none without a building.</summary>
    public Vector3? GetPositionForMarket() => lone.GetPositionForMarket();

    /// <summary>Debug builds only: a billion of every currency the open city has a wallet for.</summary>
    public void CheatAlotMoney()
    {
        if (!Runtime.Services.Application.IsDebugBuild || World.CurrentCity?.Bank is not { } bank || EconomyController.Instance is not { } economy)
        {
            return;
        }

        foreach (var wallet in bank.Wallets)
        {
            economy.Change(1_000_000_000, wallet.Currency);
        }
    }
}
