using Burgmark.Engine.Rendering;
using Burgmark.Game.City;
using Burgmark.Game.City.Placement;
using Burgmark.Game.Kernel;
using CityRecord = Burgmark.Game.City.City;

namespace Burgmark.Game.Geometry.Environment;

/// <summary>
/// Builds each city's environment object from its area files and layout: a ground per area (with the obstacles standing
/// on it), the border strip with the colliders that stop a drag at the edge, scenery grouped per area under
/// "DynamicAssets", the wild land around the grid with its forests and beaches, the sea, and the harbour's piers with
/// their dock points. Everything is laid in grid coordinates under a child that cancels the object's own placement at
/// the grid's centre.
/// </summary>
public static partial class EnvironmentTemplates
{
    public const string ContentName = "Content";
    public const string GroundsName = "Grounds";
    public const string BorderGroundName = "Ground_Border";
    public const string LevelBoundsName = "LevelBounds";

    /// <summary>How far the wild land reaches beyond the grid, cells.</summary>
    public const int WildReach = 14;

    /// <summary>Height of the ground colliders' top (a hit there plus half a cell rounds to the ground floor).</summary>
    public const float GroundColliderTop = 0.5f;

    /// <summary>Registers the environment of every city of the world, unless it has one already.</summary>
    public static void Register(GameRuntime runtime, World world)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(world);
        foreach (var city in world.AllCities)
        {
            var path = EnvironmentView.TemplatePathOf(city.Name);
            if (!runtime.Resources.TemplateExists(path))
            {
                var name = city.Name;
                runtime.Resources.RegisterTemplate(path, root => Build(root, name, runtime));
            }
        }
    }

    /// <summary>The seed a city's scenery, coast and forests are drawn from.</summary>
    public static int SeedOf(CityRecord city)
    {
        ArgumentNullException.ThrowIfNull(city);
        return 7919 + (city.ID * 104729);
    }

    /// <summary>
    /// The island round a city's grid as its environment would be built over it: the land of its areas, its border and
    /// its obstacles, from the city's authored files.
    /// </summary>
    public static Island IslandOf(CityRecord city, EnvironmentLayout layout)
    {
        ArgumentNullException.ThrowIfNull(city);
        ArgumentNullException.ThrowIfNull(layout);
        var land = new List<Vector2Int>(city.InitialArea.Positions);
        foreach (var element in city.Areas)
        {
            if (element?.Model is { } model)
            {
                land.AddRange(model.Positions);
            }
        }

        land.AddRange(layout.Border);
        land.AddRange(layout.Obstacles.Select(o => new Vector2Int(o.x, o.y)));
        return new Island(city.GridSize, land, SeedOf(city));
    }

    /// <summary>A city's environment under <paramref name="root"/>; a city the world no longer has is logged and left bare.</summary>
    public static void Build(SceneObject root, string cityName, GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(runtime);
        var city = World.Instance?.AllCities.FirstOrDefault(c => c.Name == cityName);
        var data = root.AddComponent<EnvironmentData>();
        if (city is null)
        {
            Burgmark.Engine.Platform.Log.Error($"EnvironmentTemplates: there is no city {cityName}");
            return;
        }

        new Builder(root, data, city, runtime).Build();
    }

    /// <summary>The island around a grid: the grid's own land, and wild land out to a noisy edge about 14 cells beyond it.</summary>
    public sealed class Island
    {
        private readonly HashSet<(int, int)> gridLand;
        private readonly int seed;

        public Island(Vector3Int gridSize, IEnumerable<Vector2Int> gridLandCells, int seed)
        {
            GridX = gridSize.x;
            GridZ = gridSize.z;
            gridLand = gridLandCells.Select(c => (c.x, c.y)).ToHashSet();
            this.seed = seed;
        }

        public int GridX { get; }

        public int GridZ { get; }

        /// <summary>The seed its coast and forests are drawn from.</summary>
        public int Seed => seed;

        /// <summary>Whether the other island is this one: the same grid, seed and land inside the grid.</summary>
        public bool SameAs(Island other)
        {
            ArgumentNullException.ThrowIfNull(other);
            return GridX == other.GridX && GridZ == other.GridZ && seed == other.seed && gridLand.SetEquals(other.gridLand);
        }

        public bool InGrid(int x, int z) => x >= 0 && z >= 0 && x < GridX && z < GridZ;

        /// <summary>Land inside the grid is what the map says; outside it, everything within the island's noisy outline.</summary>
        public bool IsLand(int x, int z)
        {
            if (InGrid(x, z))
            {
                return gridLand.Contains((x, z));
            }

            if (x >= 0 && x < GridX && z < 0)
            {
                return false;
            }

            var south = 2.5f + Coast(x, seed);
            var nearGrid = x < 0 ? -x : x - GridX + 1;
            if (nearGrid <= 3)
            {
                // The coast beside the grid runs on from the grid's own shore.
                south = 2.5f + ((south - 2.5f) * nearGrid / 4f);
            }

            var north = GridZ + WildReach + Coast(x, seed + 1);
            var west = -WildReach + Coast(z, seed + 2);
            var east = GridX + WildReach - 1 + Coast(z, seed + 3);
            if (z < south || z > north || x < west || x > east)
            {
                return false;
            }

            // Rounded corners, so the island never reads as a rectangle from afar.
            var dx = MathF.Max(0f, MathF.Max(west + CornerRadius - x, x - (east - CornerRadius)));
            var dz = MathF.Max(0f, MathF.Max(south + CornerRadius - z, z - (north - CornerRadius)));
            return (dx * dx) + (dz * dz) <= CornerRadius * CornerRadius;
        }

        /// <summary>
        /// How far the shore stands out at a point along it: a long swell and a short wobble, about two cells either way,
        /// so bays and headlands break the line at every zoom.
        /// </summary>
        public static float Coast(float along, int seed) =>
            (1.5f * SceneryKit.Noise1(along, 9f, seed)) + (0.9f * SceneryKit.Noise1(along, 3.5f, seed + 50));

        private const float CornerRadius = 6f;

        /// <summary>The cells the island is drawn over, a little wider than the wild land can reach.</summary>
        public IEnumerable<(int X, int Z)> Bounds()
        {
            for (var z = -6; z < GridZ + WildReach + 4; z++)
            {
                for (var x = -WildReach - 4; x < GridX + WildReach + 4; x++)
                {
                    yield return (x, z);
                }
            }
        }
    }

    private sealed class Builder
    {
        /// <summary>Cells along a side of a merged square of forest.</summary>
        internal const int ForestSquare = 8;

        private readonly EnvironmentData data;
        private readonly CityRecord city;
        private readonly GameRuntime runtime;
        private readonly EnvironmentLayout layout;
        private readonly Transform content;
        private readonly int seed;
        private readonly Dictionary<int, List<Vector2Int>> areaCells = new();
        private readonly Dictionary<(int, int), int> areaOfCell = new();
        private readonly HashSet<(int, int)> obstacleCells = new();
        private readonly HashSet<(int, int)> border;
        private readonly HashSet<(int, int)> signs = new();
        private readonly bool light;

        public Builder(SceneObject root, EnvironmentData data, CityRecord city, GameRuntime runtime)
        {
            this.data = data;
            this.city = city;
            this.runtime = runtime;
            seed = SeedOf(city);
            light = GraphicsSettings.Of(runtime).IsLight;
            layout = EnvironmentLayout.Load(runtime.Resources, city.Name);
            var contentObject = new SceneObject(ContentName, root.Transform);
            contentObject.Transform.LocalPosition = new Vector3(-city.GridSize.x / 2f, 0f, -city.GridSize.z / 2f);
            content = contentObject.Transform;
            border = layout.Border.Select(c => (c.x, c.y)).ToHashSet();
            city.LinkAreas();
            AddArea(city.InitialArea);
            foreach (var element in city.Areas)
            {
                if (element?.Model is { } model)
                {
                    AddArea(model);
                    signs.Add(((int)MathF.Round(model.EntrancePosition.X), (int)MathF.Round(model.EntrancePosition.Z)));
                }
            }

            foreach (var o in layout.Obstacles)
            {
                obstacleCells.Add((o.x, o.y));
            }
        }

        public void Build()
        {
            var grounds = new SceneObject(GroundsName, content);
            var entries = new List<EnvironmentGroundContent>();
            var obstacles = new List<SceneObject>();
            foreach (var (id, cells) in areaCells)
            {
                var standing = layout.Obstacles.Where(o => o.Area == id).ToList();
                var ground = Ground(grounds.Transform, "Ground_" + id.ToString(System.Globalization.CultureInfo.InvariantCulture), cells.Concat(standing.Select(o => new Vector2Int(o.x, o.y))));
                entries.Add(new EnvironmentGroundContent { areaID = id, ground = ground });
                foreach (var o in standing)
                {
                    obstacles.Add(Obstacle(ground.Transform, o));
                }
            }

            Ground(grounds.Transform, BorderGroundName, layout.Border);
            data.groundData = entries.ToArray();
            data.obstacles = obstacles.ToArray();
            LevelBounds();
            Scenery();
            var island = new Island(city.GridSize, GridLand(), seed);
            var land = PreparedLand.Take(runtime, city.Name, island, light) ?? LandMeshes.Make(island, runtime);
            WildLand(land);
            Sea(land);
            data.shipContainer = Harbour();
        }

        private void AddArea(AreaModel model)
        {
            model.City ??= city;
            var cells = model.Positions;
            areaCells[model.Id] = cells;
            foreach (var c in cells)
            {
                areaOfCell[(c.x, c.y)] = model.Id;
            }
        }

        private IEnumerable<Vector2Int> GridLand() =>
            areaCells.Values.SelectMany(c => c).Concat(layout.Border).Concat(layout.Obstacles.Select(o => new Vector2Int(o.x, o.y)));

        private SceneObject Piece(Transform parent, string name, Mesh mesh)
        {
            var o = new SceneObject(name, parent);
            SceneryKit.Show(o, mesh, runtime);
            return o;
        }

        /// <summary>A ground: its sheet, and a collider over its cells tagged "Ground" on the ground layer.</summary>
        private SceneObject Ground(Transform parent, string name, IEnumerable<Vector2Int> cells)
        {
            var list = cells.ToList();
            var b = new MeshBuilder();
            EnvironmentMeshes.BuildGround(b, list);
            var ground = new SceneObject(name, parent) { Tag = Settings.T_Ground };
            ground.Layer = Math.Max(0, CityLayers.Find(runtime.Layers, CityLayers.Ground));
            ground.AddComponent<MeshFilter>().SetOwnedMesh(b.ToMesh(name));
            ground.AddComponent<MeshRenderer>().SharedMaterial = SceneryKit.SharedMaterial(runtime);
            var collider = ground.AddComponent<CellSetCollider>();
            collider.Height = GroundColliderTop;
            collider.SetCells(list.Select(c => (c.x, c.y)));
            return ground;
        }

        private SceneObject Obstacle(Transform parent, ObstacleSpot spot)
        {
            var h = SceneryKit.Hash(spot.x, spot.y, seed + 11);
            var variant = (int)(h * 3f) % 3;
            var obstacle = Piece(parent, $"Obstacle_{spot.Kind}_{spot.x}_{spot.y}", EnvironmentMeshes.Obstacle(runtime, spot.Kind, variant));
            if (light)
            {
                // Nothing may be built where the full obstacle stands, whatever the picture: the collider keeps its box.
                var full = EnvironmentMeshes.Obstacle(runtime, spot.Kind, variant, light: false).Bounds;
                var box = obstacle.AddComponent<BoxCollider>();
                box.Center = full.Center;
                box.Size = full.Size;
            }

            obstacle.Transform.LocalPosition = new Vector3(spot.x, EnvironmentMeshes.GroundY, spot.y);
            obstacle.Transform.LocalEulerAngles = new Vector3(0, h * 360f, 0);
            return obstacle;
        }

        /// <summary>Boxes over the border strip, one per run of a row, tagged "LevelBound": a drag stops at the edge.</summary>
        private void LevelBounds()
        {
            var bounds = new SceneObject(LevelBoundsName, content);
            var rows = layout.Border.GroupBy(c => c.y);
            foreach (var row in rows)
            {
                var xs = row.Select(c => c.x).OrderBy(x => x).ToList();
                var start = 0;
                for (var i = 1; i <= xs.Count; i++)
                {
                    if (i < xs.Count && xs[i] == xs[i - 1] + 1)
                    {
                        continue;
                    }

                    var x0 = xs[start] - 0.5f;
                    var x1 = xs[i - 1] + 0.5f;
                    var box = new SceneObject("LevelBound", bounds.Transform) { Tag = CityLayers.LevelBoundTag }.AddComponent<BoxCollider>();
                    box.Center = new Vector3((x0 + x1) / 2f, 0.3f, row.Key);
                    box.Size = new Vector3(x1 - x0, 0.6f, 1f);
                    start = i;
                }
            }
        }

        /// <summary>The scenery that makes room for buildings, one piece at most per cell, grouped per area.</summary>
        private void Scenery()
        {
            var dynamic = new SceneObject(EnvironmentRegister.DynamicAssetsName, content);
            var groups = new Dictionary<int, Transform>();
            Transform Group(int id)
            {
                if (!groups.TryGetValue(id, out var g))
                {
                    var name = id == city.InitialArea.Id ? EnvironmentRegister.InitialAreaGroupName : "Area_" + id.ToString(System.Globalization.CultureInfo.InvariantCulture);
                    g = new SceneObject(name, dynamic.Transform).Transform;
                    groups[id] = g;
                    if (light)
                    {
                        // Hundreds of small pieces per area: one merged draw per area and look, made again when one is hidden.
                        g.SceneObject.AddComponent<MergedRenderers>();
                    }
                }

                return g;
            }

            _ = Group(city.InitialArea.Id);
            foreach (var (id, cells) in areaCells)
            {
                _ = Group(id);
                foreach (var c in cells)
                {
                    if (!signs.Contains((c.x, c.y)) && Pick(id, c.x, c.y) is { } pick)
                    {
                        Place(Group(id), pick, c.x, c.y);
                    }
                }
            }

            foreach (var c in layout.Border)
            {
                if (BorderPick(c.x, c.y) is { } pick)
                {
                    Place(Group(city.InitialArea.Id), pick, c.x, c.y);
                }
            }
        }

        private void Place(Transform group, (SceneryKind Kind, int Variant) pick, int x, int z)
        {
            var h = SceneryKit.Hash(x, z, seed + 5);
            var piece = Piece(group, $"{pick.Kind}_{x}_{z}", EnvironmentMeshes.Scenery(runtime, pick.Kind, pick.Variant));
            piece.Transform.LocalPosition = new Vector3(x, EnvironmentMeshes.GroundY, z);
            if (pick.Kind != SceneryKind.Field)
            {
                piece.Transform.LocalEulerAngles = new Vector3(0, h * 360f, 0);
                piece.Transform.LocalScale = new Vector3(0.9f + (0.2f * SceneryKit.Hash(x, z, seed + 6)));
            }
        }

        /// <summary>Meadows (areas 0 and 1) grow wheat in patches among flowers and hay; the town above has a mix; hills beyond are forest.</summary>
        private (SceneryKind, int)? Pick(int area, int x, int z)
        {
            var h = SceneryKit.Hash(x, z, seed);
            var k = SceneryKit.Hash(x, z, seed + 1);
            if (area == city.InitialArea.Id)
            {
                return h < 0.1f ? Choose(k, (SceneryKind.Oak, 3), (SceneryKind.Bush, 3), (SceneryKind.Flowers, 3), (SceneryKind.Stone, 1), (SceneryKind.Birch, 1)) : null;
            }

            if (area <= 1)
            {
                if (IsField(x, z))
                {
                    // Fenced along the patch's edge.
                    var fences = (IsField(x, z + 1) ? 0 : 1) | (IsField(x + 1, z) ? 0 : 2) | (IsField(x, z - 1) ? 0 : 4) | (IsField(x - 1, z) ? 0 : 8);
                    return (SceneryKind.Field, fences);
                }

                return h < 0.24f ? Choose(k, (SceneryKind.Flowers, 3), (SceneryKind.Bush, 2), (SceneryKind.HayBale, 1), (SceneryKind.Oak, 2), (SceneryKind.Stone, 1)) : null;
            }

            if (area == 2)
            {
                return h < 0.3f ? Choose(k, (SceneryKind.Oak, 3), (SceneryKind.Bush, 2), (SceneryKind.Flowers, 2), (SceneryKind.Birch, 1), (SceneryKind.Stone, 1)) : null;
            }

            var density = 0.25f + (0.5f * SceneryKit.ValueNoise(x, z, 5f, seed + 2));
            return h < density ? Choose(k, (SceneryKind.Pine, 4), (SceneryKind.Oak, 3), (SceneryKind.Birch, 2), (SceneryKind.Bush, 1), (SceneryKind.Stone, 1)) : null;
        }

        private (SceneryKind, int)? BorderPick(int x, int z)
        {
            var h = SceneryKit.Hash(x, z, seed + 3);
            var k = SceneryKit.Hash(x, z, seed + 4);
            return h < 0.5f ? Choose(k, (SceneryKind.Pine, 4), (SceneryKind.Oak, 3), (SceneryKind.Birch, 1), (SceneryKind.Bush, 2), (SceneryKind.Stone, 1)) : null;
        }

        private bool IsField(int x, int z) =>
            areaOfCell.TryGetValue((x, z), out var a) && a is 0 or 1 && !obstacleCells.Contains((x, z)) && SceneryKit.ValueNoise(x, z, 3.5f, seed + 8) > 0.6f;

        internal static int FloorDiv(int value, int by) => (int)MathF.Floor(value / (float)by);

        internal static (SceneryKind, int) Choose(float k, params (SceneryKind Kind, int Weight)[] options)
        {
            var total = options.Sum(o => o.Weight);
            var at = k * total;
            foreach (var (kind, weight) in options)
            {
                if (at < weight)
                {
                    var variants = EnvironmentMeshes.VariantsOf(kind);
                    var v = (int)(at / weight * variants);
                    return (kind, Math.Min(v, variants - 1));
                }

                at -= weight;
            }

            return (options[^1].Kind, 0);
        }

        /// <summary>The land around the grid: a grass sheet, forests merged into few meshes, and the beaches all round.</summary>
        private void WildLand(LandMeshes meshes)
        {
            var wild = new SceneObject("WildLand", content);
            var sheet = new SceneObject("WildGround", wild.Transform);
            sheet.AddComponent<MeshFilter>().SetOwnedMesh(meshes.WildGround!);
            sheet.AddComponent<MeshRenderer>().SharedMaterial = SceneryKit.SharedMaterial(runtime);
            foreach (var chunk in meshes.Forests!)
            {
                var forest = new SceneObject("Forest", wild.Transform);
                forest.AddComponent<MeshFilter>().SetOwnedMesh(chunk);
                forest.AddComponent<MeshRenderer>().SharedMaterial = SceneryKit.SharedMaterial(runtime);
            }

            var shoreObject = new SceneObject("Shore", wild.Transform);
            shoreObject.AddComponent<MeshFilter>().SetOwnedMesh(meshes.Shore!);
            shoreObject.AddComponent<MeshRenderer>().SharedMaterial = SceneryKit.SharedMaterial(runtime);
        }

        /// <summary>The sea all round, shallow by the land and deep further out.</summary>
        private void Sea(LandMeshes meshes)
        {
            var sea = new SceneObject("Sea", content);
            sea.AddComponent<MeshFilter>().SetOwnedMesh(meshes.Sea!);
            sea.AddComponent<MeshRenderer>().SharedMaterial = SceneryKit.SharedMaterial(runtime);
        }

        /// <summary>A pier at each dock, reaching from the shore out past it; the dock points face the open sea.</summary>
        private SceneObject[] Harbour()
        {
            var harbour = new SceneObject("Harbour", content);
            var docks = new List<SceneObject>();
            var index = 0;
            foreach (var dock in layout.Docks.OrderBy(d => d.x))
            {
                var shoreZ = dock.y + 0.75f;
                var endZ = dock.y - 1.6f;
                var b = new MeshBuilder();
                EnvironmentMeshes.BuildPier(b, dock.x, shoreZ, endZ);
                var pier = new SceneObject("Pier", harbour.Transform);
                pier.AddComponent<MeshFilter>().SetOwnedMesh(b.ToMesh("Pier"));
                pier.AddComponent<MeshRenderer>().SharedMaterial = SceneryKit.SharedMaterial(runtime);
                var point = new SceneObject("Dock_" + index.ToString(System.Globalization.CultureInfo.InvariantCulture), harbour.Transform);
                point.Transform.LocalPosition = new Vector3(dock.x + 0.95f, EnvironmentMeshes.WaterY, dock.y - 0.9f);
                point.Transform.LocalEulerAngles = new Vector3(0, 180f, 0);
                docks.Add(point);
                index++;
            }

            return docks.ToArray();
        }
    }
}
