using System.Runtime.CompilerServices;
using Burgmark.Game.City;
using Burgmark.Game.City.Construction;
using Burgmark.Game.Geometry.Pieces;
using Burgmark.Game.Kernel;
using Burgmark.Game.Kernel.Pools;

namespace Burgmark.Game.Geometry;

/// <summary>Where the styles take their pieces from and give them back to.</summary>
public interface IPieceSource
{
    bool Exists(string path);

    /// <summary>A piece placed at a world position with Euler angles in degrees; null (logged) when there is none.</summary>
    SceneObject? Take(string path, Vector3 position, Vector3 eulerDegrees);

    /// <summary>Gives a piece back; it keeps no parent, so it can never be found under another object.</summary>
    void Return(SceneObject piece);
}

/// <summary>
/// The object pools of the open city. A piece that comes back is parked under the pools' root: left under the block
/// it decorated, an inactive piece could later be taken for that block's first child, or die with its building.
/// </summary>
public sealed class PoolPieceSource : IPieceSource
{
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    public bool Exists(string path) => GameRuntime.Current?.Resources.TemplateExists(path) ?? false;

    public SceneObject? Take(string path, Vector3 position, Vector3 eulerDegrees)
    {
        var controller = PoolController.Instance ?? CreateController();
        if (!Exists(path))
        {
            if (_reported.Add(path))
            {
                Log.Warning($"PoolPieceSource: no piece at {path}; it is left out");
            }

            return null;
        }

        var obj = controller.GetObject(path);
        if (obj is null)
        {
            return null;
        }

        obj.Transform.Position = position;
        obj.Transform.EulerAngles = eulerDegrees;
        return obj;
    }

    public void Return(SceneObject piece)
    {
        ArgumentNullException.ThrowIfNull(piece);
        if (!piece.IsAlive)
        {
            return;
        }

        if (piece.GetComponent<PoolObject>() is { Pool: not null, InPool: false } pooled)
        {
            pooled.Push();
            if (PoolController.RootGO is { } root && piece.IsAlive)
            {
                piece.Transform.SetParent(root.Transform, keepWorld: false);
            }

            return;
        }

        SceneObject.Destroy(piece);
    }

    private static PoolController CreateController()
    {
        // A scene without pools still draws: the controller is made on first need, with no prefilled pools.
        var root = SceneObject.Find(PoolController.RootName) ?? new SceneObject(PoolController.RootName);
        return root.AddComponent<PoolController>();
    }
}

/// <summary>
/// What the styles draw with and remember between drawings: the piece source, the current country, the engine's
/// unseeded draws, and the one chimney of each building. Nothing of it is saved.
/// </summary>
public sealed class MaterializerContext
{
    private readonly ConditionalWeakTable<Building, Block> _chimneys = new();
    private readonly HashSet<string> _reportedCountries = new(StringComparer.Ordinal);

    public IPieceSource Pieces { get; set; } = new PoolPieceSource();

    /// <summary>
    /// While set, a drawing makes every choice but takes no piece: what drawings hand on to the next (doors, the
    /// chimney) settles as the real drawings would settle it, while a city being opened draws each block once at the end.
    /// </summary>
    public bool Sketching { get; set; }

    /// <summary>The current country's name; the world's current country unless set.</summary>
    public Func<string?> CountryName { get; set; } = static () => World.CurrentCountry?.Name;

    /// <summary>min ≤ r &lt; max from the unseeded sequence (door sides, turns of stacked props).</summary>
    public Func<int, int, int> Unseeded { get; set; } = Rand.NextInSequence;

    /// <summary>
    /// The country whose styles and folders draw. A country without styles of its own draws with the medieval ones,
    /// logged once, rather than leaving its houses without objects.
    /// </summary>
    public string StyleCountry()
    {
        var name = CountryName();
        if (StyleTable.IsKnownCountry(name))
        {
            return name!;
        }

        if (_reportedCountries.Add(name ?? string.Empty))
        {
            Log.Warning($"Materializer: the country '{name}' has no building styles; {StyleTable.MedievaLand} styles draw its blocks");
        }

        return StyleTable.MedievaLand;
    }

    public Block? ChimneyOf(Building building) => _chimneys.TryGetValue(building, out var b) ? b : null;

    public void ClaimChimney(Building building, Block block) => _chimneys.AddOrUpdate(building, block);

    /// <summary>
    /// Whether the block may draw the building's chimney: no block holds it, the block holds it itself, or the block that
    /// held it is gone from the building (deleted, or cut off by a split), which would otherwise leave it without one for good.
    /// </summary>
    public bool MayDrawChimney(Building building, Block block)
    {
        ArgumentNullException.ThrowIfNull(building);
        return ChimneyOf(building) is not { } owner || ReferenceEquals(owner, block) || owner.IsDeleted || !ReferenceEquals(owner.Building, building);
    }

    /// <summary>The building has no chimney block until one of its blocks draws one again.</summary>
    public void ReleaseChimney(Building building) => _chimneys.Remove(building);

    /// <summary>The first active child named like the model child of a piece, or its first child, or the object itself.</summary>
    public static Transform DecorationParent(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        var t = go.Transform;
        foreach (var child in t.Children)
        {
            if (child.SceneObject.Name == PieceLibrary.ModelChildName)
            {
                return child;
            }
        }

        return t.ChildCount > 0 ? t.GetChild(0) : t;
    }
}
