using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Burgmark.Engine.Rendering;
using Burgmark.Game.City.Construction;
using Burgmark.Game.Geometry.Pieces;

namespace Burgmark.Game.Geometry;

/// <summary>
/// Shows a finished building as a few combined chunks: scene objects with a mesh filter and a mesh renderer, under the
/// building's batch container, which the renderer draws like any other object. When the blocks show again the chunks are
/// only hidden: a block dragged past a building joins it and leaves again many times a second, and the building then
/// comes back to what it was, or nearly (a redrawn neighbour may throw its crates anew). So each chunk is kept with the
/// placed meshes it was combined from (every mesh, its version and its matrix), and the next combine shows again every
/// chunk whose meshes are all still there and combines only what is left; the other chunks go with their meshes.
/// </summary>
public sealed class BuildingMeshBatcher : IBuildingMeshBatcher
{
    // More chunks than a fresh combine would make, past this many, and the building is combined from scratch: partial
    // combines leave some chunks half full.
    private const int SpareChunks = 2;

    private readonly ConditionalWeakTable<Building, SceneObject[]> _chunks = new();

    // Keyed by the batch container, not the building: a split hands its container to a new building.
    private readonly ConditionalWeakTable<SceneObject, List<KeptChunk>> _kept = new();
    private readonly int _maxVertices;

    // Scratch of one combine: the planned pieces, their keys and blocks, the count of each key still to place, the blocks
    // the staying chunks hold, and the walk.
    private readonly List<MeshInstance> _plan = new();
    private readonly List<PartKey> _planKeys = new();
    private readonly List<Block> _planOwners = new();
    private readonly Dictionary<PartKey, int> _left = new();
    private readonly HashSet<Block> _covered = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Block> _opening = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<int> _openingRegions = new();
    private readonly Stack<Transform> _walk = new();
    private readonly List<(int Region, int Order, Block Block)> _loose = new();

    // Chunks of buildings taken down as their city closed, by their first part: the city opened again combines the same
    // parts into the same chunks, so a combine of exactly those parts takes the chunk up instead of combining anew.
    private readonly Dictionary<PartKey, List<KeptChunk>> _setAside = new();
    private readonly List<PartKey> _groupKeys = new();
    private SceneObject? _setAsideHolder;

    /// <summary>Columns of blocks combined together: a chunk holds blocks of one square of this many cells a side.</summary>
    public const int RegionSize = 4;

    private static int RegionOf(Block b) => (Math.DivRem(b.X, RegionSize).Quotient << 16) + Math.DivRem(b.Z, RegionSize).Quotient;

    /// <summary>Whether the planned part at <paramref name="i"/> starts a region other than the part before it.</summary>
    private bool StartsRegion(int previous, int i) => previous >= 0 && RegionOf(_planOwners[previous]) != RegionOf(_planOwners[i]);

    public BuildingMeshBatcher()
        : this(MeshTools.MaxChunkVertices)
    {
    }

    /// <summary>A batcher with a lower chunk limit (tests).</summary>
    public BuildingMeshBatcher(int maxVertices)
    {
        if (maxVertices < 3 || maxVertices > MeshTools.MaxChunkVertices)
        {
            throw new ArgumentOutOfRangeException(nameof(maxVertices), $"BuildingMeshBatcher: limit {maxVertices} outside 3..{MeshTools.MaxChunkVertices}");
        }

        _maxVertices = maxVertices;
    }

    /// <summary>The chunks a building shows now; empty when it is not combined.</summary>
    public IReadOnlyList<SceneObject> ChunksOf(Building building) =>
        _chunks.TryGetValue(building, out var c) ? c : Array.Empty<SceneObject>();

    /// <summary>Chunks combined afresh since this batcher was made (the rest were shown again).</summary>
    public int ChunksCombined { get; private set; }

    public bool Batch(Building building)
    {
        ArgumentNullException.ThrowIfNull(building);
        if (building.BlocksContainer is not { IsAlive: true } blocks || building.BatchContainer is not { IsAlive: true } target
            || blocks.Transform.ChildCount == 0)
        {
            DropChunks(building);
            return false;
        }

        if (!_kept.TryGetValue(target, out var kept))
        {
            kept = new List<KeptChunk>();
            _kept.AddOrUpdate(target, kept);
        }

        // A building opened in part keeps the chunks still shown, when each still holds what its blocks draw; otherwise
        // everything is shown and planned.
        var stay = new List<KeptChunk>();
        if (building.IsBatched && !KeepShown(building, kept, stay))
        {
            OpenAll(building, kept);
            stay.Clear();
        }

        var material = PlanLoose(building, blocks, stay);
        var result = new List<KeptChunk>(kept.Count);
        foreach (var k in kept)
        {
            if (stay.Contains(k))
            {
                result.Add(k);
            }
            else if (k.IsLive && k.Parts.Length > 0 && TakeAll(_left, k.Parts))
            {
                k.Restamp();
                result.Add(k);
            }
            else
            {
                k.Destroy();
            }
        }

        var rest = new List<int>();
        for (var i = 0; i < _plan.Count; i++)
        {
            if (_left.TryGetValue(_planKeys[i], out var n) && n > 0)
            {
                _left[_planKeys[i]] = n - 1;
                rest.Add(i);
            }
        }

        if (result.Count > 0 && result.Count + SplitCount(rest) > FreshCount(stay) + SpareChunks)
        {
            // Too broken up by many partial combines: start again from everything.
            OpenAll(building, result);
            result.ForEach(k => k.Destroy());
            kept.Clear();
            return Batch(building);
        }

        foreach (var k in result)
        {
            if (!k.Shown)
            {
                k.Chunk.GetComponent<MeshRenderer>()!.SharedMaterial = material;
                k.Chunk.SetActive(true);
                k.Shown = true;
            }
        }

        if (rest.Count > 0 || result.Count == 0)
        {
            result.AddRange(Combine(rest, material, target));
        }

        kept.Clear();
        kept.AddRange(result);
        target.SetActive(true);
        _chunks.AddOrUpdate(building, result.Select(k => k.Chunk).ToArray());
        return true;
    }

    public bool OpenAround(Building building, IReadOnlyList<Block> around, List<Block> opened)
    {
        ArgumentNullException.ThrowIfNull(building);
        ArgumentNullException.ThrowIfNull(around);
        ArgumentNullException.ThrowIfNull(opened);
        if (!building.IsBatched || building.BatchContainer is not { IsAlive: true } target || !_kept.TryGetValue(target, out var kept))
        {
            return false;
        }

        _opening.Clear();
        _openingRegions.Clear();
        foreach (var b in around)
        {
            _opening.Add(b);
            _openingRegions.Add(RegionOf(b));
        }

        // A block whose pieces went into two chunks opens both: no chunk may go on showing a piece that is redrawn.
        var more = true;
        var openedAny = false;
        while (more)
        {
            more = false;
            foreach (var k in kept)
            {
                if (k.Shown && _openingRegions.Contains(k.Region) && k.HoldsAny(_opening))
                {
                    k.Shown = false;
                    k.Chunk.SetActive(false);
                    foreach (var b in k.Blocks)
                    {
                        more |= _opening.Add(b);
                        _openingRegions.Add(RegionOf(b));
                        if (ReferenceEquals(b.Building, building) && !b.IsDeleted)
                        {
                            opened.Add(b);
                        }
                    }

                    openedAny = true;
                }
            }
        }

        if (openedAny)
        {
            _chunks.AddOrUpdate(building, kept.Where(k => k.Shown).Select(k => k.Chunk).ToArray());
        }

        return true;
    }

    public bool Adopt(Building building, Building whole, List<Block> loose)
    {
        ArgumentNullException.ThrowIfNull(building);
        ArgumentNullException.ThrowIfNull(whole);
        ArgumentNullException.ThrowIfNull(loose);
        if (building.BatchContainer is not { IsAlive: true } target || whole.BatchContainer is not { IsAlive: true } source
            || !_kept.TryGetValue(source, out var from))
        {
            return false;
        }

        if (!_kept.TryGetValue(target, out var into))
        {
            into = new List<KeptChunk>();
            _kept.AddOrUpdate(target, into);
        }

        _covered.Clear();
        var taken = new List<KeptChunk>();
        foreach (var k in from)
        {
            if (k.IsLive && k.Holds(building))
            {
                taken.Add(k);
            }
        }

        if (taken.Count == 0)
        {
            return false;
        }

        foreach (var k in taken)
        {
            if (!ReferenceEquals(from, into))
            {
                // Made under the whole's container; kept where it stands under the part's.
                from.Remove(k);
                into.Add(k);
                k.Chunk.Transform.SetParent(target.Transform, keepWorld: true);
            }

            k.Shown = true;
            k.Chunk.SetActive(true);
            foreach (var b in k.Blocks)
            {
                _covered.Add(b);
            }
        }

        // The whole shows none of them any more.
        if (_chunks.TryGetValue(whole, out var wholeShows))
        {
            _chunks.AddOrUpdate(whole, wholeShows.Where(c => !taken.Exists(k => ReferenceEquals(k.Chunk, c))).ToArray());
        }

        foreach (var cell in building.Cells)
        {
            if (cell is Block b && !_covered.Contains(b))
            {
                loose.Add(b);
            }
        }

        target.SetActive(true);
        _chunks.AddOrUpdate(building, into.Where(k => k.Shown).Select(k => k.Chunk).ToArray());
        return true;
    }

    /// <summary>The shown chunks that still hold exactly what their blocks draw; false when one no longer does.</summary>
    private static bool KeepShown(Building building, List<KeptChunk> kept, List<KeptChunk> stay)
    {
        foreach (var k in kept)
        {
            if (!k.Shown)
            {
                continue;
            }

            if (!k.IsLive || !k.Holds(building))
            {
                return false;
            }

            stay.Add(k);
        }

        return true;
    }

    /// <summary>Every chunk hidden, every block shown on its own: the whole building is planned again.</summary>
    private static void OpenAll(Building building, List<KeptChunk> kept)
    {
        foreach (var k in kept)
        {
            if (k.Shown && k.Chunk.IsAlive)
            {
                k.Chunk.SetActive(false);
            }

            k.Shown = false;
        }

        building.DisplayBlocks(true);
    }

    /// <summary>
    /// Plans, in block order, the pieces of every block of the building that no shown chunk holds, each with the block it
    /// belongs to, as if the blocks stood at the origin so the chunks line up under the batch container; counts them into
    /// <see cref="_left"/>. The material is the building's first shown block's.
    /// </summary>
    private Material? PlanLoose(Building building, SceneObject blocks, List<KeptChunk> stay)
    {
        _plan.Clear();
        _planKeys.Clear();
        _planOwners.Clear();
        _left.Clear();
        _covered.Clear();
        foreach (var k in stay)
        {
            foreach (var b in k.Blocks)
            {
                _covered.Add(b);
            }
        }

        var position = blocks.Transform.Position;
        blocks.Transform.Position = Vector3.Zero;
        try
        {
            _loose.Clear();
            foreach (var cell in building.Cells)
            {
                if (cell is Block b && !_covered.Contains(b) && b.GO is { IsAlive: true } go && go.Transform.Parent == blocks.Transform)
                {
                    _loose.Add((RegionOf(b), _loose.Count, b));
                }
            }

            // Region by region, in block order within each: a change redraws a neighbourhood, which then opens few chunks.
            _loose.Sort(static (a, c) => a.Region != c.Region ? a.Region.CompareTo(c.Region) : a.Order.CompareTo(c.Order));
            foreach (var (_, _, b) in _loose)
            {
                var from = _plan.Count;
                MeshTools.PlanInto(b.GO!, _plan, _walk);
                for (var i = from; i < _plan.Count; i++)
                {
                    _planOwners.Add(b);
                }
            }

            _loose.Clear();

            for (var i = 0; i < _plan.Count; i++)
            {
                var key = new PartKey(_plan[i].Mesh.Id, _plan[i].Mesh.Version, _plan[i].Transform);
                _planKeys.Add(key);
                _left[key] = _left.GetValueOrDefault(key) + 1;
            }

            return MeshTools.FirstMaterial(blocks);
        }
        finally
        {
            blocks.Transform.Position = position;
        }
    }

    public void Unbatch(Building building)
    {
        ArgumentNullException.ThrowIfNull(building);
        DropChunks(building);
    }

    /// <summary>Warms the chunks of a building a market would boost, or gives them back the plain material.</summary>
    public void Tint(Building building, bool tinted)
    {
        ArgumentNullException.ThrowIfNull(building);
        var resources = GameRuntime.Current?.Resources;
        var plain = resources?.GetOrCreate(PieceLibrary.MaterialPath, () => new Material("MainAtlas"));
        var warm = resources?.GetOrCreate(PieceLibrary.TintedMaterialPath, () => new Material("MainAtlas_Tinted") { Color = new Vector4(1.12f, 1.02f, 0.70f, 1f) });
        foreach (var chunk in ChunksOf(building))
        {
            if (chunk.IsAlive && chunk.GetComponent<MeshRenderer>() is { } r)
            {
                r.SharedMaterial = tinted ? warm : plain;
            }
        }
    }

    /// <summary>A short hop of the combined building when a block was placed on it.</summary>
    public void PlayJump(Building building)
    {
        ArgumentNullException.ThrowIfNull(building);
        if (building.BatchContainer is not { IsAlive: true } container || GameRuntime.Current is null)
        {
            return;
        }

        var t = container.Transform;
        Tweens.KillAll(t, complete: true);
        t.LocalScale = Vector3.One;
        Tween.Value(0f, 1f, 0.35f, v => t.LocalScale = new Vector3(1f - (0.04f * MathF.Sin(MathF.PI * v)), 1f + (0.10f * MathF.Sin(MathF.PI * v)), 1f - (0.04f * MathF.Sin(MathF.PI * v))), t)
            .SetEase(Ease.Linear)
            .OnComplete(() => t.LocalScale = Vector3.One);
    }

    /// <summary>How many chunks a fresh combine of the planned parts at these indices makes.</summary>
    private int SplitCount(List<int> parts)
    {
        var chunks = 0;
        var sum = 0;
        var previous = -1;
        foreach (var i in parts)
        {
            var count = _plan[i].Mesh.VertexCount;
            if (chunks == 0 || (sum + count > _maxVertices && sum > 0) || StartsRegion(previous, i))
            {
                chunks++;
                sum = 0;
            }

            sum += count;
            previous = i;
        }

        return chunks;
    }

    /// <summary>About how many chunks a fresh combine of the whole building makes: the plan's, and the staying chunks.</summary>
    private int FreshCount(List<KeptChunk> stay)
    {
        var all = new List<int>(_plan.Count);
        for (var i = 0; i < _plan.Count; i++)
        {
            all.Add(i);
        }

        return SplitCount(all) + stay.Count;
    }

    /// <summary>Takes every part of a kept chunk from the counts of what is to be drawn, or none of them.</summary>
    private static bool TakeAll(Dictionary<PartKey, int> left, PartKey[] parts)
    {
        for (var i = 0; i < parts.Length; i++)
        {
            if (!left.TryGetValue(parts[i], out var n) || n == 0)
            {
                for (var j = 0; j < i; j++)
                {
                    left[parts[j]]++;
                }

                return false;
            }

            left[parts[i]] = n - 1;
        }

        return true;
    }

    /// <summary>New chunks of the planned parts at these indices, split as a fresh combine splits them, each kept with its parts and blocks.</summary>
    private List<KeptChunk> Combine(List<int> rest, Material? material, SceneObject target)
    {
        var made = new List<KeptChunk>();
        var start = 0;
        var sum = 0;
        for (var i = 0; i <= rest.Count; i++)
        {
            var count = i < rest.Count ? _plan[rest[i]].Mesh.VertexCount : 0;
            if (i == rest.Count || (i > start && (sum + count > _maxVertices || StartsRegion(rest[i - 1], rest[i]))))
            {
                _groupKeys.Clear();
                var owners = new List<Block>();
                for (var j = start; j < i; j++)
                {
                    _groupKeys.Add(_planKeys[rest[j]]);
                    var owner = _planOwners[rest[j]];
                    if (owners.Count == 0 || !ReferenceEquals(owners[^1], owner))
                    {
                        owners.Add(owner);
                    }
                }

                // A chunk taken up keeps its own list of parts: it holds the same ones.
                var keys = TakeSetAside(CollectionsMarshal.AsSpan(_groupKeys), material, target, out var chunk);
                if (chunk is null)
                {
                    var parts = new List<MeshInstance>(i - start);
                    for (var j = start; j < i; j++)
                    {
                        parts.Add(_plan[rest[j]]);
                    }

                    chunk = Assert1(MeshTools.BuildChunks(parts, material, _maxVertices));
                    chunk.Transform.SetParent(target.Transform, keepWorld: false);
                    keys = _groupKeys.ToArray();
                    ChunksCombined++;
                }

                made.Add(new KeptChunk(chunk, keys!, owners.ToArray()));
                start = i;
                sum = 0;
            }

            sum += count;
        }

        return made;
    }

    public void SetAside(Building building)
    {
        ArgumentNullException.ThrowIfNull(building);
        if (building.BatchContainer is not { IsAlive: true } container || !_kept.TryGetValue(container, out var kept))
        {
            return;
        }

        if (_setAsideHolder is not { IsAlive: true })
        {
            _setAsideHolder = new SceneObject("SetAsideChunks");
            _setAsideHolder.SetActive(false);
        }

        foreach (var k in kept)
        {
            if (!k.IsLive || k.Parts.Length == 0)
            {
                continue;
            }

            k.Shown = false;
            k.Chunk.SetActive(false);
            k.Chunk.Transform.SetParent(_setAsideHolder.Transform, keepWorld: false);
            if (!_setAside.TryGetValue(k.Parts[0], out var list))
            {
                list = new List<KeptChunk>(1);
                _setAside.Add(k.Parts[0], list);
            }

            list.Add(k);
        }

        // What the building showed now waits for the next city, not for the building.
        kept.Clear();
        _chunks.Remove(building);
    }

    public void DropSetAside()
    {
        foreach (var list in _setAside.Values)
        {
            foreach (var k in list)
            {
                k.Destroy();
            }
        }

        _setAside.Clear();
    }

    /// <summary>
    /// The chunk set aside that holds exactly these parts, shown under the target as a fresh combine of them would be, and
    /// its parts; none when there is none.
    /// </summary>
    private PartKey[]? TakeSetAside(ReadOnlySpan<PartKey> keys, Material? material, SceneObject target, out SceneObject? chunk)
    {
        chunk = null;
        if (keys.Length == 0 || !_setAside.TryGetValue(keys[0], out var list))
        {
            return null;
        }

        for (var i = 0; i < list.Count; i++)
        {
            var k = list[i];
            if (!k.IsLive || !k.Parts.AsSpan().SequenceEqual(keys))
            {
                continue;
            }

            list.RemoveAt(i);
            if (list.Count == 0)
            {
                _setAside.Remove(keys[0]);
            }

            chunk = k.Chunk;
            chunk.GetComponent<MeshRenderer>()!.SharedMaterial = material;
            chunk.Transform.SetParent(target.Transform, keepWorld: false);
            chunk.Transform.LocalPosition = Vector3.Zero;
            chunk.Transform.LocalRotation = Quaternion.Identity;
            chunk.Transform.LocalScale = Vector3.One;
            chunk.SetActive(true);
            return k.Parts;
        }

        return null;
    }

    private static SceneObject Assert1(SceneObject[] chunks) =>
        chunks.Length == 1 ? chunks[0] : throw new InvalidOperationException($"BuildingMeshBatcher.Combine: a group made {chunks.Length} chunks instead of one");

    /// <summary>Hides the chunks a building shows; they stay kept for its container until the next combine.</summary>
    private void DropChunks(Building building)
    {
        if (!_chunks.TryGetValue(building, out var old))
        {
            return;
        }

        _chunks.Remove(building);
        List<KeptChunk>? kept = null;
        var keptHere = building.BatchContainer is { } container && _kept.TryGetValue(container, out kept);
        foreach (var chunk in old)
        {
            if (chunk.IsAlive)
            {
                chunk.SetActive(false);
                if (!keptHere || !kept!.Exists(k => ReferenceEquals(k.Chunk, chunk)))
                {
                    SceneObject.Destroy(chunk);
                }
            }
        }

        if (kept is not null)
        {
            foreach (var k in kept)
            {
                k.Shown = false;
            }
        }
    }

    /// <summary>A chunk with the placed meshes it was combined from and the blocks they belong to, as drawn then.</summary>
    private sealed class KeptChunk
    {
        public KeptChunk(SceneObject chunk, PartKey[] parts, Block[] blocks)
        {
            Chunk = chunk;
            Parts = parts;
            Blocks = blocks;
            Region = blocks.Length > 0 ? RegionOf(blocks[0]) : 0;
            Stamps = new int[blocks.Length];
            Restamp();
        }

        public SceneObject Chunk { get; }

        public PartKey[] Parts { get; }

        public Block[] Blocks { get; }

        /// <summary>The region of its blocks: a chunk holds blocks of one region.</summary>
        public int Region { get; }

        /// <summary>Each block's drawing count when its pieces went in.</summary>
        public int[] Stamps { get; }

        public bool Shown { get; set; } = true;

        public bool IsLive => Chunk.IsAlive && Chunk.GetComponent<MeshFilter>()?.SharedMesh is { IsReleased: false };

        /// <summary>Every block still the building's and drawn as it was when combined.</summary>
        public bool Holds(Building building)
        {
            for (var i = 0; i < Blocks.Length; i++)
            {
                var b = Blocks[i];
                if (!ReferenceEquals(b.Building, building) || b.IsDeleted || b.Drawings != Stamps[i])
                {
                    return false;
                }
            }

            return true;
        }

        public bool HoldsAny(HashSet<Block> blocks)
        {
            foreach (var b in Blocks)
            {
                if (blocks.Contains(b))
                {
                    return true;
                }
            }

            return false;
        }

        /// <summary>The pieces were found unchanged in the blocks' new drawings: the chunk holds those drawings now.</summary>
        public void Restamp()
        {
            for (var i = 0; i < Blocks.Length; i++)
            {
                Stamps[i] = Blocks[i].Drawings;
            }
        }

        public void Destroy()
        {
            Shown = false;
            if (Chunk.IsAlive)
            {
                Chunk.SetActive(false);
                SceneObject.Destroy(Chunk);
            }
        }
    }

    private readonly record struct PartKey(long MeshId, int MeshVersion, Matrix4x4 Transform);
}
