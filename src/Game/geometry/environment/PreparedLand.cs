using Burgmark.Engine.Rendering;
using Burgmark.Game.City;
using Burgmark.Game.City.Placement;
using Burgmark.Game.Kernel;
using CityRecord = Burgmark.Game.City.City;

namespace Burgmark.Game.Geometry.Environment;

public static partial class EnvironmentTemplates
{
    /// <summary>
    /// The meshes of the wild land round a grid and of the sea: they follow from the island alone, so they can be made
    /// ahead of the environment's objects and handed to them.
    /// </summary>
    public sealed class LandMeshes
    {
        public Mesh? WildGround { get; private set; }

        public List<Mesh>? Forests { get; private set; }

        public Mesh? Shore { get; private set; }

        public Mesh? Sea { get; private set; }

        /// <summary>True once every mesh is made.</summary>
        public bool Complete => WildGround is not null && Forests is not null && Shore is not null && Sea is not null;

        /// <summary>Every mesh of the island, made now.</summary>
        public static LandMeshes Make(Island island, GameRuntime runtime)
        {
            var meshes = new LandMeshes();
            foreach (var _ in meshes.MakeInSteps(island, runtime))
            {
            }

            return meshes;
        }

        /// <summary>The meshes one at a time: the grass sheet, the forests, the shore, the sea.</summary>
        public IEnumerable<object?> MakeInSteps(Island island, GameRuntime runtime)
        {
            ArgumentNullException.ThrowIfNull(island);
            ArgumentNullException.ThrowIfNull(runtime);
            var cells = island.Bounds().Where(c => !island.InGrid(c.X, c.Z) && island.IsLand(c.X, c.Z)).Select(c => new Vector2Int(c.X, c.Z)).ToList();
            var b = new MeshBuilder();
            EnvironmentMeshes.BuildGround(b, cells);
            WildGround = b.ToMesh("WildGround");
            yield return null;

            Forests = MakeForests(island, cells, runtime);
            yield return null;

            Shore = MakeShore(island);
            yield return null;

            Sea = MakeSea(island);
        }

        /// <summary>The forest, merged a square of land at a time, so the squares out of the camera's sight are not drawn.</summary>
        private static List<Mesh> MakeForests(Island island, List<Vector2Int> cells, GameRuntime runtime)
        {
            var seed = island.Seed;
            var trees = new Dictionary<(int, int), List<MeshInstance>>();
            var squares = new List<(int, int)>();
            foreach (var c in cells)
            {
                var h = SceneryKit.Hash(c.x, c.y, seed + 21);
                var shore = !island.IsLand(c.x + 1, c.y) || !island.IsLand(c.x - 1, c.y) || !island.IsLand(c.x, c.y + 1) || !island.IsLand(c.x, c.y - 1);
                var density = 0.3f + (0.45f * SceneryKit.ValueNoise(c.x, c.y, 6f, seed + 22));
                if (shore || h >= density)
                {
                    continue;
                }

                var k = SceneryKit.Hash(c.x, c.y, seed + 23);
                var (kind, variant) = Builder.Choose(k, (SceneryKind.Pine, 5), (SceneryKind.Oak, 3), (SceneryKind.Birch, 1), (SceneryKind.Bush, 1));
                var turn = SceneryKit.Hash(c.x, c.y, seed + 24) * MathF.PI * 2f;
                var scale = 0.95f + (0.35f * SceneryKit.Hash(c.x, c.y, seed + 25));
                var place = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(turn) * Matrix4x4.CreateTranslation(c.x, EnvironmentMeshes.GroundY, c.y);
                var square = (Builder.FloorDiv(c.x, Builder.ForestSquare), Builder.FloorDiv(c.y, Builder.ForestSquare));
                if (!trees.TryGetValue(square, out var inSquare))
                {
                    trees[square] = inSquare = new List<MeshInstance>();
                    squares.Add(square);
                }

                inSquare.Add(new MeshInstance(EnvironmentMeshes.Scenery(runtime, kind, variant), place));
            }

            var forests = new List<Mesh>();
            foreach (var square in squares)
            {
                forests.AddRange(MeshCombiner.CombineChunked(trees[square], Mesh.MaxVertexCount, "Forest"));
            }

            return forests;
        }

        private static Mesh MakeShore(Island island)
        {
            var shoreBuilder = new MeshBuilder();
            foreach (var (x, z) in island.Bounds())
            {
                if (!island.IsLand(x, z))
                {
                    continue;
                }

                var water = new[] { !island.IsLand(x, z + 1), !island.IsLand(x + 1, z), !island.IsLand(x, z - 1), !island.IsLand(x - 1, z) };
                for (var side = 0; side < 4; side++)
                {
                    if (water[side])
                    {
                        EnvironmentMeshes.BuildShore(shoreBuilder, x, z, side);
                    }
                }

                foreach (var (dx, dz, a, c) in new[] { (1, 1, 0, 1), (1, -1, 1, 2), (-1, -1, 2, 3), (-1, 1, 3, 0) })
                {
                    if (water[a] && water[c])
                    {
                        EnvironmentMeshes.BuildShoreCorner(shoreBuilder, x, z, dx, dz);
                    }
                }
            }

            return shoreBuilder.ToMesh("Shore");
        }

        /// <summary>The sea all round, shallow by the land and deep further out.</summary>
        private static Mesh MakeSea(Island island)
        {
            var land = island.Bounds().Where(c => island.IsLand(c.X, c.Z)).ToList();
            float Distance(float x, float z)
            {
                var best = float.MaxValue;
                foreach (var (lx, lz) in land)
                {
                    var dx = lx - x;
                    var dz = lz - z;
                    var d = (dx * dx) + (dz * dz);
                    if (d < best)
                    {
                        best = d;
                    }
                }

                return MathF.Sqrt(best);
            }

            // Coarse: the land's edge cells carry the answer, the inner ones never win.
            land = land.Where(c => !(island.IsLand(c.X + 1, c.Z) && island.IsLand(c.X - 1, c.Z) && island.IsLand(c.X, c.Z + 1) && island.IsLand(c.X, c.Z - 1))).ToList();
            var b = new MeshBuilder();
            EnvironmentMeshes.BuildSea(b, -40f, -40f, island.GridX + 40f, island.GridZ + 40f, Distance);
            return b.ToMesh("Sea");
        }
    }
}

/// <summary>
/// The land and sea of one city made ahead, while the loading screen waits, and handed whole to the next build of that
/// city's environment over the same island in the same graphics mode; any other build makes its own.
/// </summary>
public static class PreparedLand
{
    private static readonly RuntimeLocal<Slot> Slots = new(() => new Slot());

    /// <summary>
    /// Makes the land of <paramref name="city"/> a mesh per step, replacing what was made ahead before. Nothing is
    /// handed out until every step is done.
    /// </summary>
    public static IEnumerable<object?> Prepare(GameRuntime runtime, CityRecord city)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(city);
        var slot = Slots.For(runtime);
        slot.Meshes = null;
        city.LinkAreas();
        var island = EnvironmentTemplates.IslandOf(city, EnvironmentLayout.Load(runtime.Resources, city.Name));
        var light = GraphicsSettings.Of(runtime).IsLight;
        yield return null;

        var meshes = new EnvironmentTemplates.LandMeshes();
        foreach (var step in meshes.MakeInSteps(island, runtime))
        {
            yield return step;
        }

        (slot.CityName, slot.Island, slot.Light, slot.Meshes) = (city.Name, island, light, meshes);
    }

    /// <summary>True when land made ahead waits for that city.</summary>
    public static bool IsPrepared(GameRuntime runtime, string cityName) =>
        Slots.For(runtime) is { Meshes.Complete: true } slot && slot.CityName == cityName;

    /// <summary>
    /// The land made ahead for that city over that island in that mode, taken (the build owns its meshes); none otherwise.
    /// Whatever was made ahead is given up either way: only the next build may take it.
    /// </summary>
    public static EnvironmentTemplates.LandMeshes? Take(GameRuntime runtime, string cityName, EnvironmentTemplates.Island island, bool light)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(island);
        var slot = Slots.For(runtime);
        if (slot.Meshes is not { Complete: true } meshes)
        {
            return null;
        }

        // Handed to the next build only: land kept for a city opened later would only hold memory.
        slot.Meshes = null;
        if (slot.CityName != cityName)
        {
            return null;
        }

        if (slot.Light != light || slot.Island is not { } made || !made.SameAs(island))
        {
            Log.Info($"PreparedLand: the land made ahead for {cityName} no longer fits its island or graphics mode; it is made again");
            return null;
        }

        return meshes;
    }

    private sealed class Slot
    {
        public string? CityName { get; set; }

        public EnvironmentTemplates.Island? Island { get; set; }

        public bool Light { get; set; }

        public EnvironmentTemplates.LandMeshes? Meshes { get; set; }
    }
}
