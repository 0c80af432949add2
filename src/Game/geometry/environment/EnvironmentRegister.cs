using Burgmark.Engine.Rendering;
using Burgmark.Game.City;
using Burgmark.Game.City.Construction;
using Burgmark.Game.Kernel;

namespace Burgmark.Game.Geometry.Environment;

/// <summary>
/// The asset grid of the open city, and which cell hides which assets. Scenery claims the cells its mesh's vertices
/// fall into; a ground-floor block hides every asset within two cells of it and gives them back when it goes.
/// </summary>
public sealed class EnvironmentRegister : Singleton<EnvironmentRegister>
{
    public const string DynamicAssetsName = "DynamicAssets";
    public const string InitialAreaGroupName = "InitialArea";

    /// <summary>Reach of a ground-floor block over the scenery around it.</summary>
    public const int HideRadius = 2;

    private static readonly RuntimeLocal<FoundRegister> LastFound = new(() => new FoundRegister());

    private readonly Dictionary<Cell, List<EnvironmentAsset>> hiddenBy = new(ReferenceEqualityComparer.Instance);

    /// <summary>The asset grid of the open city.</summary>
    public EnvironmentAssets environmentAssets = new(default);

    /// <summary>The register of the running scene, without making one.</summary>
    public static EnvironmentRegister? Find()
    {
        if (HasInstance)
        {
            return Instance;
        }

        // Every block made asks for the register: the one found is kept while it lives instead of searched for again.
        var last = LastFound.Value;
        if (last.Register is { IsAlive: true } kept)
        {
            return kept;
        }

        last.Register = SceneObject.FindFirstOfType<EnvironmentRegister>(includeInactive: true);
        return last.Register;
    }

    /// <summary>
    /// The cell of a world point: each axis to the nearest whole number (halves to the even one), and nothing below
    /// the ground floor.
    /// </summary>
    public static Vector3Int CellOf(Vector3 world) =>
        new((int)Math.Round(world.X), Math.Max(1, (int)Math.Round(world.Y)), (int)Math.Round(world.Z));

    /// <summary>The assets a cell hides.</summary>
    public List<EnvironmentAsset> HiddenBy(Cell cell)
    {
        ArgumentNullException.ThrowIfNull(cell);
        if (!hiddenBy.TryGetValue(cell, out var list))
        {
            list = new List<EnvironmentAsset>();
            hiddenBy[cell] = list;
        }

        return list;
    }

    /// <summary>Registers the scenery of the open city's environment (see <see cref="RegisterEnvironmentAssets(Vector3Int)"/>).</summary>
    public void RegisterEnvironmentAssets()
    {
        if (World.CurrentCity is not { } city)
        {
            Log.Error("EnvironmentRegister: there is no open city to register scenery for");
            return;
        }

        RegisterEnvironmentAssets(city.GridSize);
    }

    /// <summary>
    /// A fresh asset grid, then every child of each area group under "DynamicAssets" claims the cells of its mesh's
    /// vertices (first come, first served); a child made of several meshes is combined into one first. The groups that
    /// belong to an area (all but "InitialArea") hand their assets to that area.
    /// </summary>
    public void RegisterEnvironmentAssets(Vector3Int gridSize, SceneObject? environment = null)
    {
        environmentAssets = new EnvironmentAssets(gridSize);
        hiddenBy.Clear();

        // The open city's own scenery: a closed city's environment may still wait for its destruction at the frame's end.
        var found = environment?.Walk(includeInactive: true).FirstOrDefault(o => o.Name == DynamicAssetsName)
            ?? SceneObject.Find(DynamicAssetsName);
        if (found is not { } root)
        {
            Log.Warning("EnvironmentRegister: the scene has no DynamicAssets");
            return;
        }

        var outside = 0;
        foreach (var group in root.Transform.Children.ToArray())
        {
            var ofArea = group.SceneObject.Name != InitialAreaGroupName;
            var assets = new List<EnvironmentAsset>();
            foreach (var child in group.Children.ToArray())
            {
                var obj = child.ChildCount == 0 ? child.SceneObject : Combine(child.SceneObject, group);
                if (obj is null)
                {
                    continue;
                }

                var asset = new EnvironmentAsset(obj);
                outside += Claim(asset);
                if (ofArea)
                {
                    assets.Add(asset);
                }
            }

            if (ofArea)
            {
                EnvironmentController.Find()?.AddAssetsToArea(group.SceneObject.Name, assets);
            }
        }

        if (outside > 0)
        {
            Log.Warning($"EnvironmentRegister: {outside} scenery vertices lie outside the {gridSize} grid; they claim no cell");
        }
    }

    /// <summary>Hides the asset standing at a cell, if any: the cell keeps it, and it leaves the grid at all its cells.</summary>
    public void StoreEnvironmentAsset(Cell cell, Vector3Int pos)
    {
        ArgumentNullException.ThrowIfNull(cell);
        if (environmentAssets[pos] is not { } asset)
        {
            return;
        }

        HiddenBy(cell).Add(asset);
        asset.Display(false);
        foreach (var p in asset.Positions)
        {
            environmentAssets[p] = null;
        }
    }

    /// <summary>Hides the asset at the cell's own position.</summary>
    public void StoreEnvironmentAsset(Cell cell)
    {
        ArgumentNullException.ThrowIfNull(cell);
        StoreEnvironmentAsset(cell, cell.Pos);
    }

    /// <summary>A ground-floor cell hides every asset standing within two cells of it on the ground floor.</summary>
    public void StoreEnvironmentAssets(Cell cell)
    {
        ArgumentNullException.ThrowIfNull(cell);
        if (cell.Y != 1)
        {
            return;
        }

        for (var i = cell.X - HideRadius; i <= cell.X + HideRadius; i++)
        {
            for (var j = cell.Z - HideRadius; j <= cell.Z + HideRadius; j++)
            {
                StoreEnvironmentAsset(cell, new Vector3Int(i, 1, j));
            }
        }
    }

    /// <summary>Gives one hidden asset back: it stands in all its cells again and is shown.</summary>
    public void UnloadEnvironmentAsset(Cell cell, EnvironmentAsset? asset)
    {
        ArgumentNullException.ThrowIfNull(cell);
        if (asset is null)
        {
            return;
        }

        foreach (var p in asset.Positions)
        {
            if (!environmentAssets.IsOutOfRange(p))
            {
                environmentAssets[p] = asset;
            }
        }

        HiddenBy(cell).Remove(asset);
        asset.Display(true);
    }

    /// <summary>Gives back every asset the cell hides (it is leaving the grid).</summary>
    public void UnloadEnvironmentAssets(Cell cell)
    {
        ArgumentNullException.ThrowIfNull(cell);
        if (!hiddenBy.TryGetValue(cell, out var list))
        {
            return;
        }

        while (list.Count > 0)
        {
            UnloadEnvironmentAsset(cell, list[^1]);
        }

        hiddenBy.Remove(cell);
    }

    /// <summary>Forgets the grid and every hiding (the city is closing).</summary>
    public void Clear()
    {
        environmentAssets = new EnvironmentAssets(default);
        hiddenBy.Clear();
    }

    /// <summary>
    /// The asset takes every free cell that one of its mesh's vertices falls into, the vertices taken where they stand in
    /// the world (turned and scaled with their object). A vertex outside the grid claims nothing; the count is returned.
    /// </summary>
    private int Claim(EnvironmentAsset asset)
    {
        var mesh = asset.gameObject.GetComponent<MeshFilter>()?.SharedMesh;
        if (mesh is null)
        {
            return 0;
        }

        var toWorld = asset.gameObject.Transform.LocalToWorld;
        var outside = 0;
        foreach (var v in mesh.Vertices)
        {
            var cell = CellOf(Vector3.Transform(v, toWorld));
            if (environmentAssets.IsOutOfRange(cell))
            {
                outside++;
                continue;
            }

            if (environmentAssets[cell] is null)
            {
                environmentAssets[cell] = asset;
                asset.Positions.Add(cell);
            }
        }

        return outside;
    }

    /// <summary>An asset built of several meshes, combined into one object under its group (the parts are destroyed).</summary>
    private static SceneObject? Combine(SceneObject parts, Transform group)
    {
        var pieces = MeshCombiner.CollectChildren(parts);
        var material = parts.GetComponentInChildren<MeshRenderer>()?.SharedMaterial;
        if (pieces.Count == 0)
        {
            return null;
        }

        var mesh = MeshCombiner.Combine(pieces, parts.Name);
        if (mesh.VertexCount > Mesh.MaxVertexCount)
        {
            Log.Error($"EnvironmentRegister: '{parts.Name}' has {mesh.VertexCount} vertices, more than one mesh can draw; it stays as it is and claims no cell");
            mesh.Release();
            return null;
        }

        var combined = new SceneObject(parts.Name);
        combined.Transform.SetParent(group, keepWorld: true);
        combined.AddComponent<MeshFilter>().SetOwnedMesh(mesh);
        combined.AddComponent<MeshRenderer>().SharedMaterial = material;
        parts.Transform.SetParent(null);
        SceneObject.Destroy(parts);
        return combined;
    }
}

internal sealed class FoundRegister
{
    public EnvironmentRegister? Register { get; set; }
}

/// <summary>The hiding of scenery as a cell does it, by the names the cells use.</summary>
public static class CellEnvironment
{
    extension(Cell cell)
    {
        /// <summary>The assets this cell hides.</summary>
        public List<EnvironmentAsset> environmentAssets => EnvironmentRegister.Find()?.HiddenBy(cell) ?? new List<EnvironmentAsset>();

        public void StoreEnvironmentAsset(Vector3Int pos) => EnvironmentRegister.Find()?.StoreEnvironmentAsset(cell, pos);

        public void StoreEnvironmentAsset() => EnvironmentRegister.Find()?.StoreEnvironmentAsset(cell);

        public void StoreEnvironmentAssets() => EnvironmentRegister.Find()?.StoreEnvironmentAssets(cell);

        public void UnloadEnvironmentAsset(EnvironmentAsset? asset) => EnvironmentRegister.Find()?.UnloadEnvironmentAsset(cell, asset);

        public void UnloadEnvironmentAssets() => EnvironmentRegister.Find()?.UnloadEnvironmentAssets(cell);
    }
}
