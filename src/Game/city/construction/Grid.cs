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

    private GridContentContainer[] gridContent = [];
    private int sx;
    private int sy;
    private int sz;

    /// <summary>Extent of the grid; positions run 0..size-1 on each axis.</summary>
    public GridPosition Size => new(sx, sy, sz);

    /// <summary>Whether a grid of this size may be made: every extent positive, within the limits above.</summary>
    public static bool IsSaneSize(GridPosition size) =>
        size.X is >= 1 and <= MaxHorizontalSize
        && size.Y is >= 1 and <= MaxVerticalSize
        && size.Z is >= 1 and <= MaxHorizontalSize
        && (long)size.X * size.Y * size.Z <= MaxSlots;

    /// <summary>Stores the size and replaces every slot by a free one.</summary>
    public void Initialize(GridPosition size)
    {
        if (!IsSaneSize(size))
        {
            throw new ArgumentOutOfRangeException(nameof(size), size, $"Grid.Initialize: size {size} is outside 1..{MaxHorizontalSize} x 1..{MaxVerticalSize} x 1..{MaxHorizontalSize}");
        }

        sx = size.X;
        sy = size.Y;
        sz = size.Z;
        gridContent = new GridContentContainer[sx * sy * sz];
    }

    public void Initialize(int x, int y, int z) => Initialize(new GridPosition(x, y, z));

    /// <summary>Flat index: each z owns sx * sy slots, inside it each y a row of sx.</summary>
    public int PositionToIndex(int x, int y, int z) => x + (z * sx * sy) + (y * sx);

    public int PositionToIndex(GridPosition position) => PositionToIndex(position.X, position.Y, position.Z);

    /// <summary>True when every component lies inside the grid (a flat index alone would let x wrap into the next row).</summary>
    public bool Contains(int x, int y, int z) =>
        (uint)x < (uint)sx && (uint)y < (uint)sy && (uint)z < (uint)sz;

    public bool Contains(GridPosition position) => Contains(position.X, position.Y, position.Z);

    /// <summary>A copy of the slot; an empty slot outside the grid.</summary>
    public GridContentContainer Get(int x, int y, int z) =>
        Contains(x, y, z) ? gridContent[PositionToIndex(x, y, z)] : default;

    public GridContentContainer Get(GridPosition position) => Get(position.X, position.Y, position.Z);

    /// <summary>Copies the slot out; true when it is occupied.</summary>
    public bool TryGetContent(GridPosition position, out GridContentContainer container)
    {
        container = Get(position);
        return container.isStored;
    }

    /// <summary>Overwrites the slot with the given record.</summary>
    public void Set(int x, int y, int z, GridContentContainer content) => gridContent[CheckedIndex(x, y, z, nameof(Set))] = content;

    public void Set(GridPosition position, GridContentContainer content) => Set(position.X, position.Y, position.Z, content);

    public bool IsStored(int x, int y, int z) => Get(x, y, z).isStored;

    public bool IsStored(GridPosition position) => Get(position).isStored;

    /// <summary>Ground-floor form: is the slot (groundX, 1, groundZ) occupied.</summary>
    public bool IsStored(int groundX, int groundZ) => Get(groundX, 1, groundZ).isStored;

    /// <summary>Frees the slot and leaves its content named in it.</summary>
    public void Clear(int x, int y, int z)
    {
        var i = CheckedIndex(x, y, z, nameof(Clear));
        gridContent[i] = gridContent[i].Free();
    }

    public void Clear(GridPosition position) => Clear(position.X, position.Y, position.Z);

    /// <summary>Writes the slot of <paramref name="from"/> into <paramref name="to"/> (whatever is there), then frees <paramref name="from"/>.</summary>
    public void Move(GridPosition from, GridPosition to)
    {
        var slot = gridContent[CheckedIndex(from.X, from.Y, from.Z, nameof(Move))];
        gridContent[CheckedIndex(to.X, to.Y, to.Z, nameof(Move))] = slot;
        Clear(from);
    }

    /// <summary>Fills a free slot. A slot that is already occupied is never overwritten: that is a caller's error.</summary>
    public void Store<T>(GridPosition position, T content)
        where T : class, IGridContent
    {
        ArgumentNullException.ThrowIfNull(content);
        var i = CheckedIndex(position.X, position.Y, position.Z, nameof(Store));
        var slot = gridContent[i];
        if (slot.isStored)
        {
            throw new InvalidOperationException($"Grid.Store: slot {position} already holds {slot.gridContent?.GetType().Name}");
        }

        gridContent[i] = slot.Fill(content);
    }

    /// <summary>The content when the slot is occupied by a T; none otherwise (also outside the grid).</summary>
    public T? GetInstance<T>(int x, int y, int z)
        where T : class, IGridContent
    {
        var slot = Get(x, y, z);
        return slot.isStored ? slot.gridContent as T : null;
    }

    public T? GetInstance<T>(GridPosition position)
        where T : class, IGridContent => GetInstance<T>(position.X, position.Y, position.Z);

    public bool IsStored<T>(int x, int y, int z)
        where T : class, IGridContent => GetInstance<T>(x, y, z) is not null;

    public bool TryGetContentInstance<T>(GridPosition position, out T? content)
        where T : class, IGridContent
    {
        content = GetInstance<T>(position);
        return content is not null;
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
