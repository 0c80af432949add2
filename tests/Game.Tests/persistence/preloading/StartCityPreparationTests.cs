/*
 * Opens the start city with and without land and piece meshes made ahead, and compares the results
 * as lists of text lines. OpenCity starts a game on a save folder, steps frames until the game
 * scene is in, then has Walk and Describe turn the scene tree into strings and adds buildings,
 * wallets and the open city. PlayOnce writes the saves such a start finds. The other two tests
 * drive the preparation frame by frame or by hand, to see how its work is sliced and when the
 * prepared land is handed out or refused.
 */
using Burgmark.Engine.Physics;
using Burgmark.Engine.Rendering;
using Burgmark.Game.Geometry.Environment;
using Burgmark.Game.Geometry.Pieces;
using Burgmark.Game.Tests.Services;
using GdprSettings = Burgmark.Game.Services.Gdpr.Settings;

namespace Burgmark.Game.Tests.Persistence.Preloading;

/// <summary>
/// The start city's land and piece meshes made while the loading screen waits: the city opened after it is the city an
/// opening at the switch gives, object for object and mesh for mesh, and the work is spread over the loading frames.
/// </summary>
public sealed class StartCityPreparationTests
{
    /// <summary>The saves a start finds: none, a house in the first city, or a house and the last visit in another country.</summary>
    public enum Saves
    {
        None,
        HouseInFirstCity,
        LastInAnotherCountry,
    }

    [Theory]
    [InlineData(Saves.None)]
    [InlineData(Saves.HouseInFirstCity)]
    [InlineData(Saves.LastInAnotherCountry)]
    public void The_city_opened_after_the_wait_is_the_city_an_opening_at_the_switch_gives(Saves saves)
    {
        // Each opening gets a folder of its own, so nothing the first session writes can change
        // what the second one finds.
        using var prepared = new TempFolder();
        using var atSwitch = new TempFolder();
        if (saves != Saves.None)
        {
            PlayOnce(prepared.Path, saves == Saves.LastInAnotherCountry);
            foreach (var file in Directory.GetFiles(prepared.Path, "*", SearchOption.AllDirectories))
            {
                // The relative path keeps the subfolders, and the target folder has to be created
                // first because File.Copy does not make it.
                var target = Path.Combine(atSwitch.Path, Path.GetRelativePath(prepared.Path, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
        }

        // OpenCity disposes its game before it returns and hands back plain strings, so the two
        // sessions never overlap and their results outlive them.
        var (withPreparation, preparedLand) = OpenCity(prepared.Path, prepare: true);
        var (withoutPreparation, _) = OpenCity(atSwitch.Path, prepare: false);

        // The land was made during the wait: the first city's, whichever city then opens.
        Assert.True(preparedLand);
        // Guards the comparison below, which two empty lists would also pass.
        Assert.True(withPreparation.Count > 100, "the opened city has hardly any objects to compare");
        Assert.Equal(withoutPreparation.Count, withPreparation.Count);
        for (var i = 0; i < withPreparation.Count; i++)
        {
            Assert.Equal(withoutPreparation[i], withPreparation[i]);
        }
    }

    [Fact]
    public void The_preparation_makes_a_few_piece_meshes_a_loading_frame_and_leaves_the_switch_none_to_make()
    {
        using var folder = new TempFolder();
        using var game = Start(folder.Path, prepare: true);
        var runtime = game.Host.Runtime;
        var firstCity = FirstCity(runtime);
        // Listed once, because Cached goes through the pieces again on every loading frame.
        var pieces = StartCityPreparation.PiecesPooledIn(runtime.Resources, firstCity.Country).ToList();
        Assert.True(pieces.Count > StartCityPreparation.MeshesPerStep * 4, "the start country pools too few pieces to show the slices");

        var made = new List<int>();
        var landFrames = 0;
        var before = Cached();
        // Steps one frame at a time and records how many piece meshes each added. The frame that
        // enters the game scene is left out, so the last value of before is the cache as it stood
        // ahead of the switch.
        while (runtime.Scenes.ActiveSceneName != IngameScene.Name)
        {
            Assert.True(made.Count < 600, "the loading screen never left");
            var landBefore = PreparedLand.IsPrepared(runtime, firstCity.Name);
            game.Host.Frame();
            if (runtime.Scenes.ActiveSceneName == IngameScene.Name)
            {
                break;
            }

            var now = Cached();
            made.Add(now - before);
            before = now;
            // Counts only the change from not prepared to prepared, so land that stays ready over
            // many frames still gives one.
            landFrames += PreparedLand.IsPrepared(runtime, firstCity.Name) && !landBefore ? 1 : 0;
        }

        // Every piece was made before the switch, never more than a slice in one frame, over many frames.
        Assert.Equal(pieces.Count, before);
        // Zero is allowed, since a loading frame may make no piece at all; the next check sets the
        // least number of frames that did.
        Assert.All(made, n => Assert.InRange(n, 0, StartCityPreparation.MeshesPerStep));
        Assert.True(made.Count(n => n > 0) >= pieces.Count / StartCityPreparation.MeshesPerStep);
        Assert.Equal(1, landFrames);

        // Looks the meshes up in the resource cache under the library's prefix and the piece's
        // path, the key a finished mesh is found by.
        int Cached() => pieces.Count(p => runtime.Resources.HasAsset(PieceLibrary.MeshCachePrefix + p.Path));
    }

    [Fact]
    public void Land_made_ahead_for_another_island_or_graphics_mode_is_not_taken()
    {
        using var folder = new TempFolder();
        using var game = Start(folder.Path, prepare: true);
        // The world and its cities are read from the game scene, so it must be open before land
        // can be prepared by hand.
        game.Host.RunUntil(() => game.InGame, 600);
        var runtime = game.Host.Runtime;
        var city = game.Scene.World.AllCities.First();
        var layout = EnvironmentLayout.Load(runtime.Resources, city.Name);
        var island = EnvironmentTemplates.IslandOf(city, layout);
        var light = GraphicsSettings.Of(runtime).IsLight;

        // Prepare hands out its work in steps, and walking the sequence to its end is what carries
        // it through; the body has nothing to add.
        foreach (var _ in PreparedLand.Prepare(runtime, city))
        {
        }

        // A request that does not match gets null and also uses the land up, as the next line
        // shows. That is why every case below prepares again first.
        Assert.Null(PreparedLand.Take(runtime, city.Name, island, !light));
        Assert.False(PreparedLand.IsPrepared(runtime, city.Name));

        foreach (var _ in PreparedLand.Prepare(runtime, city))
        {
        }

        // Keeps the seed and the city's grid size but lists a single position, so the name and the
        // graphics mode match and only the island is different.
        var smaller = new EnvironmentTemplates.Island(city.GridSize, [new Vector2Int(0, 0)], island.Seed);
        Assert.Null(PreparedLand.Take(runtime, city.Name, smaller, light));

        foreach (var _ in PreparedLand.Prepare(runtime, city))
        {
        }

        Assert.Null(PreparedLand.Take(runtime, "Elsewhere", island, light));
        Assert.False(PreparedLand.IsPrepared(runtime, city.Name));

        foreach (var _ in PreparedLand.Prepare(runtime, city))
        {
        }

        // All of name, island and mode match here, so the land is handed over. It must equal land
        // made on the spot, and a second request gets null because it is given out once.
        var taken = PreparedLand.Take(runtime, city.Name, island, light);
        Assert.NotNull(taken);
        var fresh = EnvironmentTemplates.LandMeshes.Make(island, runtime);
        Assert.Equal(Describe(fresh.Sea!), Describe(taken.Sea!));
        Assert.Equal(fresh.Forests!.Select(Describe), taken.Forests!.Select(Describe));
        Assert.Null(PreparedLand.Take(runtime, city.Name, island, light));
    }

    /// <summary>
    /// Every session starts with the same preference and without the tutorial, so two starts differ
    /// only in their folder and in whether they prepare.
    /// </summary>
    private static GameStart Start(string folder, bool prepare) =>
        new(folder, preferences: p => p.SetInt(GdprSettings.FirstKey, 1), options: new IngameOptions { RunTutorial = false }, prepare: prepare);

    private static (string Name, string Country) FirstCity(GameRuntime runtime)
    {
        // Reads the world content rather than the scene's World, because callers ask before the
        // game scene is open. Countries without cities are passed over.
        var (country, cities) = WorldContent.Load(runtime.Resources).First(c => c.Cities.Count > 0);
        return (cities[0].Name, country);
    }

    /// <summary>A first session: a house in the first city, perhaps a visit to another country's city, saved.</summary>
    private static void PlayOnce(string folder, bool leaveForAnotherCountry)
    {
        using var game = Start(folder, prepare: false);
        game.Host.RunUntil(() => game.InGame, 600);
        game.BuildAHouse();
        if (leaveForAnotherCountry)
        {
            // Picks the first country by the same rule as FirstCity, then the next one that has a
            // city, so the last visit lies outside the prepared country.
            var first = game.Scene.World.Countries.First(c => c.Cities.Count > 0);
            var other = game.Scene.World.Countries.First(c => c != first && c.Cities.Count > 0).Cities[0];
            game.Scene.Progress.ChangeCity(other);
            game.BuildAHouse();
        }

        game.Scene.Progress.SaveProgress();
        // The writes must be finished before this returns, because the caller copies the files
        // straight away.
        Assert.True(game.Scene.Progress.WaitForSaves());
    }

    /// <summary>The opened city, described line by line, and whether land waited for the first city at the switch.</summary>
    private static (List<string> City, bool LandPrepared) OpenCity(string folder, bool prepare)
    {
        using var game = Start(folder, prepare);
        var runtime = game.Host.Runtime;
        var first = FirstCity(runtime);
        var landPrepared = false;
        // The land is looked for before each frame, as the frame that opens the city also uses it
        // up and a check afterwards would miss it.
        for (var frames = 0; !game.InGame; frames++)
        {
            Assert.True(frames < 600, "the game scene never loaded");
            landPrepared |= PreparedLand.IsPrepared(runtime, first.Name);
            game.Host.Frame();
        }

        // Nothing made ahead is left waiting once the city is open.
        Assert.False(PreparedLand.IsPrepared(runtime, first.Name));
        var lines = new List<string>();
        foreach (var root in runtime.Scenes.Roots())
        {
            Walk(root.Transform, string.Empty, lines);
        }

        var scene = game.Scene;
        // Buildings and wallets are added separately, since the cells, currencies and amounts are
        // not part of the lines Walk writes.
        foreach (var building in scene.Site.houseBuildingList.Concat(scene.Site.marketBuildingList))
        {
            lines.Add($"building {building.Currency}: " + string.Join(" ", building.Cells.Select(c => c.Pos)));
        }

        foreach (var city in scene.World.AllCities)
        {
            lines.Add($"bank {city.Name}: " + string.Join(" ", city.Bank.Wallets.Select(w => $"{w.currency}={w.Amount}")));
        }

        lines.Add("open " + World.CurrentCity?.Name);
        return (lines, landPrepared);
    }

    /// <summary>
    /// Writes the parent before its children, in child order, so two equal trees give equal lists
    /// and one object more or fewer shifts every line after it.
    /// </summary>
    private static void Walk(Transform t, string parent, List<string> lines)
    {
        var o = t.SceneObject;
        var path = parent + "/" + o.Name;
        var p = t.Position;
        // The invariant culture keeps the decimal point on any machine, and three decimals hide
        // differences that round away: 1.00004 and 1.0 both read 1.000.
        var line = string.Create(CultureInfo.InvariantCulture, $"{path} {o.ActiveInHierarchy} {o.Layer} {o.Tag} ({p.X:F3},{p.Y:F3},{p.Z:F3})");
        if (o.GetComponent<MeshFilter>()?.SharedMesh is { } mesh)
        {
            line += " " + Describe(mesh);
        }

        foreach (var box in o.GetComponents<BoxCollider>())
        {
            line += string.Create(CultureInfo.InvariantCulture, $" box {box.Enabled} {box.Center} {box.Size}");
        }

        foreach (var cells in o.GetComponents<CellSetCollider>())
        {
            line += $" cells {cells.Enabled} {cells.Cells.Count} {cells.WorldBounds}";
        }

        lines.Add(line);
        for (var i = 0; i < t.ChildCount; i++)
        {
            Walk(t.GetChild(i), path, lines);
        }
    }

    /// <summary>A mesh by its name, sizes and a digest of its vertices, colours and indices.</summary>
    private static string Describe(Mesh mesh)
    {
        // HashCode is seeded anew for each process, so a digest can be compared within one test
        // run but must not be stored as an expected value. It depends on order: the same vertices
        // in another sequence give another digest.
        var hash = new HashCode();
        foreach (var v in mesh.Vertices)
        {
            hash.Add(v);
        }

        foreach (var c in mesh.Colors)
        {
            hash.Add(c);
        }

        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            foreach (var i in mesh.GetIndices(s))
            {
                hash.Add(i);
            }
        }

        return $"{mesh.Name} {mesh.VertexCount}v {mesh.IndexCount}i #{hash.ToHashCode():X8}";
    }
}
