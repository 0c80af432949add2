using Burgmark.Game.Economy;
using Burgmark.Game.Kernel;

namespace Burgmark.Game.City.Construction;

/// <summary>
/// What construction needs from the open city's money: wallet amounts, the income multiplier, the specialization
/// records, paying a price and refunding one. Kept behind an interface so the construction model can be driven
/// without a whole world (tests, benchmarks); <see cref="OpenCityEconomy"/> is the game's own.
/// </summary>
public interface IConstructionEconomy
{
    /// <summary>Name of the open city, the first payload element of its construction events.</summary>
    string CityName { get; }

    /// <summary>ID of the open city.</summary>
    int CityId { get; }

    /// <summary>What the open city's wallet of that currency holds; 0 when the city has no such wallet.</summary>
    long GetAmount(Currency currency);

    /// <summary>The income multiplier of the open city's wallet of that currency; 0 when there is no such wallet.</summary>
    float GetSpecRevenueMultiplier(Currency currency);

    /// <summary>The production record of a currency, or none.</summary>
    Specialization? GetSpecialization(Currency currency);

    /// <summary>Takes every item from the open city; false, with nothing taken, when the wallets do not cover it.</summary>
    bool Pay(List<Cash> price);

    /// <summary>Pays every item back into the open city.</summary>
    void Refund(List<Cash> price);

    /// <summary>House places each bakery block adds through the open city's capacity upgrade; 0 without one.</summary>
    int CapacityStep { get; }
}

/// <summary>Whether a grid point stands over ground (a downward ray that first meets an object tagged "Ground").</summary>
public interface IGroundProbe
{
    bool IsOnGround(Vector3 point);
}

/// <summary>Ground everywhere: the probe until the environment lays its ground colliders.</summary>
public sealed class EverywhereGround : IGroundProbe
{
    public static readonly EverywhereGround Instance = new();

    public bool IsOnGround(Vector3 point) => true;
}

/// <summary>
/// Draws a block from its neighbours: its object <see cref="Cell.GO"/> and its decorations. The building styles fill it;
/// <see cref="PlaceholderBlockDrawer"/> draws a plain box until then.
/// </summary>
public interface IBlockDrawer
{
    /// <summary>Makes (or refreshes) the block's drawn object and its decorations.</summary>
    void Draw(Block block);

    /// <summary>Gives back the block's drawn object and decorations.</summary>
    void Erase(Block block);

    /// <summary>Erase then draw; a drawer may keep what it can reuse.</summary>
    void Redraw(Block block)
    {
        Erase(block);
        Draw(block);
    }

    /// <summary>
    /// A drawing that takes no piece, for a block whose drawing is put off (a city being opened): what drawings hand on
    /// from block to block (a door, a chimney) settles as if it had been drawn.
    /// </summary>
    void Sketch(Block block)
    {
    }

    /// <summary>Whether the block floats while dragged: a lone block or the top of a free column.</summary>
    bool IsFloatable(Block block);

    /// <summary>
    /// Whether the block's drawing is the one redrawing it now would make, with what that redraw would hand on to the
    /// next block (a chimney) done as it would do it: a part cut off by a split keeps the drawings the cut left alone. A
    /// drawer that cannot tell says no, and the block is redrawn.
    /// </summary>
    bool KeepsDrawing(Block block) => false;

    /// <summary>A door on a block that is going away passes to a neighbour.</summary>
    void LeaveDoor(Block block)
    {
    }

    /// <summary>
    /// A building rebuilt from its saved record: every block stands, none is drawn yet; <paramref name="blocks"/> in the
    /// saved order. The save keeps what drawings hand from block to block (a door, a chimney) in no form, and replaying
    /// the placements would hand them on differently, so the drawer settles them here, the same way at every opening.
    /// </summary>
    void OnBuildingReopened(Building building, IReadOnlyList<Block> blocks)
    {
    }

    /// <summary>The drawing that was put off while a city was opened goes on: every block of it is in place now.</summary>
    void OnDrawingResumed()
    {
    }

    /// <summary>A block was made (in build mode): where the road ring follows the dragged block, it is laid now.</summary>
    void OnBlockMade(Block block)
    {
    }

    /// <summary>A block's placement succeeded: otherwise its road ring is laid now.</summary>
    void OnBlockPlaced(Block block)
    {
    }

    /// <summary>A block was deleted: its road ring and the scenery it hid come back as the roads' rules say.</summary>
    void OnBlockRemoved(Block block)
    {
    }
}

/// <summary>
/// Combines a building's block objects into mesh chunks and shows them, and the effects that act on the chunks.
/// The building geometry fills it; <see cref="NoMeshBatcher"/> leaves every block shown on its own.
/// </summary>
public interface IBuildingMeshBatcher
{
    /// <summary>
    /// Combines the building's blocks; true when the building is now shown as chunks (its blocks can be hidden). A building
    /// opened in part (see <see cref="OpenAround"/>) combines again only what is open.
    /// </summary>
    bool Batch(Building building);

    /// <summary>
    /// Opens a combined building around blocks about to be redrawn: the chunks holding any of them are hidden and every
    /// block they held is added to <paramref name="opened"/>, for the building to show on its own until the next combine.
    /// False when this batcher opens no building in part: the building is then shown whole.
    /// </summary>
    bool OpenAround(Building building, IReadOnlyList<Block> around, List<Block> opened) => false;

    /// <summary>
    /// A part cut off from a combined building by a split: the whole's chunks that hold only the part's blocks, drawn as
    /// they are, go to the part and show for it, and its blocks no such chunk holds are added to <paramref name="loose"/>,
    /// for the part to show on their own. False when no chunk can be kept: the part is then shown block by block.
    /// </summary>
    bool Adopt(Building building, Building whole, List<Block> loose) => false;

    /// <summary>Hides the chunks again.</summary>
    void Unbatch(Building building);

    /// <summary>Tints the chunks (boosted during the build state) or gives them back their own material.</summary>
    void Tint(Building building, bool tinted);

    /// <summary>The building's jump when a block was placed on it.</summary>
    void PlayJump(Building building);

    /// <summary>
    /// The building is taken down with the city it stands in, and a city is opened next: its chunks wait, hidden, for a
    /// combine of exactly the parts they hold, until <see cref="DropSetAside"/>.
    /// </summary>
    void SetAside(Building building)
    {
    }

    /// <summary>The chunks set aside that no combine took up go.</summary>
    void DropSetAside()
    {
    }
}

/// <summary>Combines nothing.</summary>
public sealed class NoMeshBatcher : IBuildingMeshBatcher
{
    public static readonly NoMeshBatcher Instance = new();

    public bool Batch(Building building) => false;

    public void Unbatch(Building building)
    {
    }

    public void Tint(Building building, bool tinted)
    {
    }

    public void PlayJump(Building building)
    {
    }
}

/// <summary>The production panel above a building, as the building drives it.</summary>
public interface IBuildingDashboard
{
    /// <summary>The panel's own switch; off while a block of the building is dragged where the building may not grow.</summary>
    bool Enabled { get; set; }

    void Initialize(Building building);

    void Dispose();

    void SetCurrency(Currency currency);

    void UpdateFields();

    void Activate(bool value);

    void SetSize(bool mayZoomToCamera);

    void SetOffset(bool value);

    /// <summary>Hangs the panel at a world position.</summary>
    void SetPosition(Vector3 position);

    /// <summary>Puts the running cycle at a number of seconds into it (a rebuilt building's first cycle); a panel without a cycle ignores it.</summary>
    void StartCycleAt(double seconds)
    {
    }
}

/// <summary>Makes the dashboard of a new building; none when there is nothing to show.</summary>
public interface IBuildingDashboardFactory
{
    IBuildingDashboard? Create(Building building);
}

/// <summary>No dashboards: buildings still produce through the economy, nothing is shown above them.</summary>
public sealed class NoDashboards : IBuildingDashboardFactory
{
    public static readonly NoDashboards Instance = new();

    public IBuildingDashboard? Create(Building building) => null;
}

/// <summary>A boost acting on a building's income (a market's reach).</summary>
public interface IBuildingBooster
{
    /// <summary>The share added to the income multiplier.</summary>
    float Range { get; }
}

/// <summary>
/// Draws a block as one unit box object tagged "Block", until the building styles draw it from its pieces.
/// The object is kept across redraws: only the block's deletion gives it back.
/// </summary>
public sealed class PlaceholderBlockDrawer : IBlockDrawer
{
    public void Draw(Block block)
    {
        ArgumentNullException.ThrowIfNull(block);
        if (block.GO is { IsAlive: true })
        {
            return;
        }

        var go = new SceneObject("Block") { Tag = Kernel.Settings.T_Block };
        go.Transform.Position = block.Pos.ToVector3();
        block.GO = go;
    }

    public void Erase(Block block)
    {
        ArgumentNullException.ThrowIfNull(block);
        if (block.GO is { } go)
        {
            SceneObject.Destroy(go);
            block.GO = null;
        }
    }

    void IBlockDrawer.Redraw(Block block) => Draw(block);

    /// <summary>A block with no face neighbour and nothing above or below it.</summary>
    public bool IsFloatable(Block block)
    {
        ArgumentNullException.ThrowIfNull(block);
        return block.ForwardBlock is null && block.BackwardBlock is null && block.LeftBlock is null && block.RightBlock is null
            && block.HigherBlock is null && block.BottomBlock is null;
    }
}
