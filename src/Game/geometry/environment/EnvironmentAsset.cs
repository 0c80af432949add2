using Burgmark.Engine.Rendering;
using Burgmark.Game.City;

namespace Burgmark.Game.Geometry.Environment;

/// <summary>A piece of scenery that makes room for buildings: it is hidden while a ground-floor block stands near it.</summary>
public sealed class EnvironmentAsset
{
    public EnvironmentAsset(SceneObject gameObject)
    {
        this.gameObject = gameObject ?? throw new ArgumentNullException(nameof(gameObject));
        gameObjectName = gameObject.Name;
        renderer = gameObject.GetComponent<MeshRenderer>();
    }

    public SceneObject gameObject { get; }

    /// <summary>The object's name when it was registered.</summary>
    public string gameObjectName { get; }

    public MeshRenderer? renderer { get; }

    /// <summary>The cells it claimed, in the order claimed.</summary>
    public List<Vector3Int> Positions { get; } = new();

    /// <summary>Whether it is drawn.</summary>
    public bool IsShown => renderer is { Enabled: true };

    /// <summary>Shows (true) or hides the asset by its renderer.</summary>
    public void Display(bool value)
    {
        if (renderer is { IsAlive: true } r)
        {
            r.Enabled = value;
        }
    }

    public override string ToString() => $"EnvironmentAsset '{gameObjectName}' ({Positions.Count} cells)";
}

/// <summary>
/// The asset grid of the open city: at most one asset per cell, indexed [x, y, z]. An asset stands in every cell it
/// claimed while it is shown, and in none while a block hides it.
/// </summary>
public sealed class EnvironmentAssets
{
    private readonly EnvironmentAsset?[,,] internalArray;

    public EnvironmentAssets(Vector3Int size)
    {
        range = new Vector3Int(Math.Max(0, size.x), Math.Max(0, size.y), Math.Max(0, size.z));
        internalArray = new EnvironmentAsset?[range.x, range.y, range.z];
    }

    /// <summary>The grid's size.</summary>
    public Vector3Int range { get; }

    /// <summary>The asset at a cell; none outside the grid. Writing outside the grid is a programming error.</summary>
    public EnvironmentAsset? this[int x, int y, int z]
    {
        get => IsOutOfRange(x, y, z) ? null : internalArray[x, y, z];
        set
        {
            if (IsOutOfRange(x, y, z))
            {
                throw new ArgumentOutOfRangeException(nameof(x), $"EnvironmentAssets: ({x}, {y}, {z}) is outside the grid of size {range}");
            }

            internalArray[x, y, z] = value;
        }
    }

    public EnvironmentAsset? this[Vector3Int p]
    {
        get => this[p.x, p.y, p.z];
        set => this[p.x, p.y, p.z] = value;
    }

    public bool IsOutOfRange(int x, int y, int z) => x < 0 || y < 0 || z < 0 || x >= range.x || y >= range.y || z >= range.z;

    public bool IsOutOfRange(Vector3Int p) => IsOutOfRange(p.x, p.y, p.z);
}
