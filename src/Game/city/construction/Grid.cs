namespace Burgmark.Game.City.Construction;

/// <summary>Marker of what a grid slot can hold: a cell (block) or a map resource.</summary>
public interface IGridContent
{
}

/// <summary>One grid slot, copied on every read and write. A free slot may still name its last content.</summary>
public readonly record struct GridContentContainer(IGridContent? gridContent, bool isStored)
{
    public GridContentContainer Fill(IGridContent content) => new(content, true);

    public GridContentContainer Free() => this with { isStored = false };
}

/// <summary>
/// The occupancy store of the open city: one slot per integer position, each holding at most one content.
/// Reads outside the grid see an empty slot; writes outside it are programming errors.
/// </summary>
public sealed class Grid
{
    /// <summary>Largest x or z extent a city may have.</summary>
    public const int MaxHorizontalSize = 256;

    /// <summary>Largest y extent (floors plus the two unbuildable layers).</summary>
    public const int MaxVerticalSize = 64;

    /// <summary>Largest number of slots; keeps the slot array and the grids sized alike far from memory trouble.</summary>
    public const int MaxSlots = 1 << 22;

    /// <summary>Columns on a side of a change region: a change is noted for the 4 x 4 columns around it, all floors.</summary>
    public const int RegionSize = 4;

    private GridContentContainer[] gridContent = [];
    private int sx;
    private int sy;
    private int sz;

    // When each region last changed, on the grid's own clock: a block can tell from a few of these, without reading its
    // neighbours, that nothing it read when it was last looked at has changed since.
    private long[] regionChanges = [];
    private int rx;
    private int rz;
    private long clock;

    /// <summary>Extent of the grid; positions run 0..size-1 on each axis.</summary>
    public Vector3Int Size => new(sx, sy, sz);

    /// <summary>Whether a grid of this size may be made: every extent positive, within the limits above.</summary>
    public static bool IsSaneSize(Vector3Int size) =>
        size.x is >= 1 and <= MaxHorizontalSize
        && size.y is >= 1 and <= MaxVerticalSize
        && size.z is >= 1 and <= MaxHorizontalSize
        && (long)size.x * size.y * size.z <= MaxSlots;

    /// <summary>Stores the size and replaces every slot by a free one.</summary>
    public void Initialize(Vector3Int size)
    {
        if (!IsSaneSize(size))
        {
            throw new ArgumentOutOfRangeException(nameof(size), size, $"Grid.Initialize: size {size} is outside 1..{MaxHorizontalSize} x 1..{MaxVerticalSize} x 1..{MaxHorizontalSize}");
        }

        sx = size.x;
        sy = size.y;
        sz = size.z;
        gridContent = new GridContentContainer[sx * sy * sz];
        rx = (sx + RegionSize - 1) / RegionSize;
        rz = (sz + RegionSize - 1) / RegionSize;
        regionChanges = new long[rx * rz];
        Array.Fill(regionChanges, ++clock);
    }

    /// <summary>The change clock: what <see cref="ChangedSince"/> compares with. It only moves forward.</summary>
    public long Clock => clock;

    /// <summary>
    /// Notes a change at a column that is not a slot's content but is read with the slots around it (a block's door).
    /// Every write to a slot notes itself.
    /// </summary>
    public void NoteChange(int x, int z)
    {
        if ((uint)x < (uint)sx && (uint)z < (uint)sz)
        {
            regionChanges[((z / RegionSize) * rx) + (x / RegionSize)] = ++clock;
        }
    }

    /// <summary>Whether anything changed within <paramref name="reach"/> columns of (x, z), all floors, after <paramref name="stamp"/>.</summary>
    public bool ChangedSince(int x, int z, int reach, long stamp)
    {
        var x0 = Math.Max(0, x - reach) / RegionSize;
        var x1 = Math.Min(sx - 1, x + reach) / RegionSize;
        var z0 = Math.Max(0, z - reach) / RegionSize;
        var z1 = Math.Min(sz - 1, z + reach) / RegionSize;
        for (var j = z0; j <= z1; j++)
        {
            var row = j * rx;
            for (var i = x0; i <= x1; i++)
            {
                if (regionChanges[row + i] > stamp)
                {
                    return true;
                }
            }
        }

        return false;
    }

    public void Initialize(int x, int y, int z) => Initialize(new Vector3Int(x, y, z));

    /// <summary>Flat index: each z owns sx * sy slots, inside it each y a row of sx.</summary>
    public int PositionToIndex(int x, int y, int z) => x + (z * sx * sy) + (y * sx);

    public int PositionToIndex(Vector3Int position) => PositionToIndex(position.x, position.y, position.z);

    /// <summary>True when every component lies inside the grid (a flat index alone would let x wrap into the next row).</summary>
    public bool Contains(int x, int y, int z) =>
        (uint)x < (uint)sx && (uint)y < (uint)sy && (uint)z < (uint)sz;

    public bool Contains(Vector3Int position) => Contains(position.x, position.y, position.z);

    /// <summary>A copy of the slot; an empty slot outside the grid.</summary>
    public GridContentContainer Get(int x, int y, int z) =>
        Contains(x, y, z) ? gridContent[PositionToIndex(x, y, z)] : default;

    public GridContentContainer Get(Vector3Int position) => Get(position.x, position.y, position.z);

    /// <summary>Copies the slot out; true when it is occupied.</summary>
    public bool TryGetContent(Vector3Int position, out GridContentContainer container)
    {
        container = Get(position);
        return container.isStored;
    }

    /// <summary>Overwrites the slot with the given record.</summary>
    public void Set(int x, int y, int z, GridContentContainer content)
    {
        gridContent[CheckedIndex(x, y, z, nameof(Set))] = content;
        NoteChange(x, z);
    }

    public void Set(Vector3Int position, GridContentContainer content) => Set(position.x, position.y, position.z, content);

    public bool IsStored(int x, int y, int z) => Get(x, y, z).isStored;

    public bool IsStored(Vector3Int position) => Get(position).isStored;

    /// <summary>Ground-floor form: is the slot (groundX, 1, groundZ) occupied.</summary>
    public bool IsStored(int groundX, int groundZ) => Get(groundX, 1, groundZ).isStored;

    /// <summary>Frees the slot and leaves its content named in it.</summary>
    public void Clear(int x, int y, int z)
    {
        var i = CheckedIndex(x, y, z, nameof(Clear));
        gridContent[i] = gridContent[i].Free();
        NoteChange(x, z);
    }

    public void Clear(Vector3Int position) => Clear(position.x, position.y, position.z);

    /// <summary>Writes the slot of <paramref name="from"/> into <paramref name="to"/> (whatever is there), then frees <paramref name="from"/>.</summary>
    public void Move(Vector3Int from, Vector3Int to)
    {
        var slot = gridContent[CheckedIndex(from.x, from.y, from.z, nameof(Move))];
        gridContent[CheckedIndex(to.x, to.y, to.z, nameof(Move))] = slot;
        NoteChange(to.x, to.z);
        Clear(from);
    }

    /// <summary>Fills a free slot. A slot that is already occupied is never overwritten: that is a caller's error.</summary>
    public void Store<T>(Vector3Int position, T content)
        where T : class, IGridContent
    {
        ArgumentNullException.ThrowIfNull(content);
        var i = CheckedIndex(position.x, position.y, position.z, nameof(Store));
        var slot = gridContent[i];
        if (slot.isStored)
        {
            throw new InvalidOperationException($"Grid.Store: slot {position} already holds {slot.gridContent?.GetType().Name}");
        }

        gridContent[i] = slot.Fill(content);
        NoteChange(position.x, position.z);
    }

    /// <summary>The content when the slot is occupied by a T; none otherwise (also outside the grid).</summary>
    public T? GetInstance<T>(int x, int y, int z)
        where T : class, IGridContent
    {
        var slot = Get(x, y, z);
        return slot.isStored ? slot.gridContent as T : null;
    }

    public T? GetInstance<T>(Vector3Int position)
        where T : class, IGridContent => GetInstance<T>(position.x, position.y, position.z);

    public bool IsStored<T>(int x, int y, int z)
        where T : class, IGridContent => GetInstance<T>(x, y, z) is not null;

    public bool TryGetContentInstance<T>(Vector3Int position, out T? content)
        where T : class, IGridContent
    {
        content = GetInstance<T>(position);
        return content is not null;
    }

    /// <summary>The block in the slot, or none (also outside the grid): the read a split search and a link refresh repeat thousands of times.</summary>
    internal Block? BlockAt(int x, int y, int z)
    {
        if (!Contains(x, y, z))
        {
            return null;
        }

        ref readonly var slot = ref gridContent[PositionToIndex(x, y, z)];
        return slot.isStored ? slot.gridContent as Block : null;
    }

    private int CheckedIndex(int x, int y, int z, string member)
    {
        if (!Contains(x, y, z))
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"Grid.{member}: ({x}, {y}, {z}) is outside the grid of size {Size}");
        }

        return PositionToIndex(x, y, z);
    }
}
