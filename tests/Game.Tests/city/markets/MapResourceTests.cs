/*
 * Follows city resources through the places that hold them: the current list, the scene objects,
 * the grid and the saved city data. Most setups add records to a city through Configure before the
 * game opens, then launch and compare those places. The saved data is read only after Quit, once
 * the game has written its final state.
 */
using Burgmark.Game.Tests.Persistence;
using Burgmark.Game.City.Resources;

namespace Burgmark.Game.Tests.City.Markets;

public sealed class MapResourceTests
{
    /// <summary>
    /// The cell most of the tests share; one of them puts stone here instead of wood.
    /// </summary>
    private static readonly Vector3Int Wood = new(4, 1, 7);

    [Fact]
    public void A_city_without_resources_opens_with_none()
    {
        using var game = GameLaunch.Fresh();
        Assert.Empty(CityResources.Current.cityResourceList);
        Assert.Empty(ResourceObjects(game));
        game.Quit();
        Assert.Equal(0, SavedResources(game, "Ashford0").GetArrayLength());
    }

    [Fact]
    public void A_resource_stands_in_its_cell_at_every_opening_and_is_saved_once()
    {
        using var folder = new TempFolder();
        // Only this first launch adds the resource. The later ones get the same folder without
        // options, so what they show must come from the save.
        using (var first = new GameLaunch(folder.Path, new IngameOptions { Configure = s => s.World.AllCities[0].cityResources.Add(new CityResource(CityResourceType.wood, Wood)) }))
        {
            AssertWoodStands(first);
            // Saving twice and then quitting must rewrite the record, not append another one.
            first.Progress.SaveProgress();
            first.Progress.SaveProgress();
            first.Quit();
            Assert.Equal(1, SavedResources(first, "Ashford0").GetArrayLength());
        }

        for (var i = 0; i < 2; i++)
        {
            using var again = new GameLaunch(folder.Path);
            AssertWoodStands(again);
            again.Quit();
            var saved = SavedResources(again, "Ashford0");
            Assert.Equal(1, saved.GetArrayLength());
            // Wood is stored as the number 0, so renumbering CityResourceType would change what
            // existing saves mean.
            Assert.Equal(0, saved[0].GetProperty("type").GetInt32());
            // The raw text is compared, so the order of the properties and the absence of spaces
            // count too.
            Assert.Equal("""{"x":4,"y":1,"z":7}""", saved[0].GetProperty("inGridPosition").GetRawText());
        }
    }

    [Fact]
    public void Leaving_a_city_with_resources_for_one_without_keeps_the_second_one_empty()
    {
        using var game = GameLaunch.Fresh(new IngameOptions
        {
            Configure = s =>
            {
                s.World.AllCities[0].cityResources.Add(new CityResource(CityResourceType.stone, Wood));
                s.World.AllCities[1].IsUnlocked = true;
            },
        });
        game.Progress.ChangeCity(game.City("Thornbury1"));
        game.Host.Frame();
        Assert.Empty(CityResources.Current.cityResourceList);
        Assert.DoesNotContain(ResourceObjects(game), o => o.IsAlive && o.ActiveInHierarchy);
        // The cell that held the stone in the first city must be free in the second one's grid.
        Assert.False(game.Site.Grid.IsStored(Wood));
        game.Quit();

        Assert.Equal(0, SavedResources(game, "Thornbury1").GetArrayLength());
        // Leaving the first city must not lose its record, although the current list is now empty.
        Assert.Equal(1, SavedResources(game, "Ashford0").GetArrayLength());
    }

    [Fact]
    public void Damaged_resource_records_are_left_out_and_the_city_still_opens()
    {
        // The wheat comes first and keeps the cell (5, 1, 5); the wood after it finds the cell
        // taken. The stone at x = 500 lies outside the grid and type 7 has no template, so one of
        // the four records remains.
        using var game = GameLaunch.Fresh(new IngameOptions
        {
            Configure = s => s.World.AllCities[0].cityResources.AddRange(
            [
                new CityResource(CityResourceType.wheat, new Vector3Int(5, 1, 5)),
                new CityResource(CityResourceType.wood, new Vector3Int(5, 1, 5)),
                new CityResource(CityResourceType.stone, new Vector3Int(500, 1, 5)),
                new CityResource((CityResourceType)7, new Vector3Int(6, 1, 6)),
            ]),
        });
        Assert.Single(CityResources.Current.cityResourceList);
        Assert.Single(ResourceObjects(game));
        Assert.True(game.HasLogged(LogLevel.Error, "stands on a taken cell"));
        Assert.True(game.HasLogged(LogLevel.Error, "outside the grid"));
        Assert.True(game.HasLogged(LogLevel.Error, "no template for 7"));
        game.Quit();
        // The rejected records are gone from the save as well, not just from the scene.
        Assert.Equal(1, SavedResources(game, "Ashford0").GetArrayLength());
    }

    /// <summary>
    /// Halves go to the even neighbour: 3.5 becomes 4 and 2.5 becomes 2, while 4.5 becomes 4 and
    /// 7.5 becomes 8. Other values go to the nearest cell, so 1.49 gives 1 and 6.51 gives 7.
    /// </summary>
    [Theory]
    [InlineData(3.5f, 2.5f, 4, 2)]
    [InlineData(4.5f, 1.49f, 4, 1)]
    [InlineData(6.51f, 7.5f, 7, 8)]
    public void An_authoring_object_registers_at_the_nearest_cell_halves_to_even(float x, float z, int cx, int cz)
    {
        using var game = GameLaunch.Fresh();
        var go = new SceneObject("Wheat");
        go.Transform.Position = new Vector3(x, 1f, z);
        var authoring = go.AddComponent<CityResourceAuthoring>();
        authoring.resourceType = CityResourceType.wheat;
        authoring.Place();

        var placed = Assert.Single(CityResources.Current.cityResourceList);
        Assert.Equal(new Vector3Int(cx, 1, cz), placed.inGridPosition);
        // The grid and the current list share one instance, while the city's own data holds a
        // separate one.
        Assert.Same(placed, game.Site.Grid.GetInstance<CityResource>(placed.inGridPosition));
        Assert.Single(game.City("Ashford0").cityResources);
        Assert.NotSame(placed, game.City("Ashford0").cityResources[0]);
    }

    [Fact]
    public void A_block_is_never_made_over_a_resource()
    {
        using var game = GameLaunch.Fresh(new IngameOptions { Configure = s => s.World.AllCities[0].cityResources.Add(new CityResource(CityResourceType.wood, Wood)) });
        // Refusal is a null result, and the resource must still be the content of the cell
        // afterwards.
        Assert.Null(game.Site.CreateCell(StructureTypes.Building, Wood));
        Assert.IsType<CityResource>(game.Site.Grid.Get(Wood).gridContent);
    }

    private static void AssertWoodStands(GameLaunch game)
    {
        var objects = ResourceObjects(game);
        var go = Assert.Single(objects);
        Assert.Equal(Wood.ToVector3(), go.Transform.Position);
        Assert.IsType<CityResource>(game.Site.Grid.Get(Wood).gridContent);
        Assert.Single(CityResources.Current.cityResourceList);
    }

    /// <summary>
    /// The "or" belongs to the name pattern, so the IsAlive test applies to all three names. The
    /// match is case-sensitive: an object called "Wheat" is not counted.
    /// </summary>
    private static List<SceneObject> ResourceObjects(GameLaunch game) => game.Host.Runtime.Scenes.AllObjects(includeInactive: false)
        .Where(o => o.Name is "wood" or "stone" or "wheat" && o.IsAlive).ToList();

    /// <summary>
    /// The element is cloned because the document that backs it is disposed on return.
    /// </summary>
    private static JsonElement SavedResources(GameLaunch game, string city)
    {
        using var doc = JsonDocument.Parse(game.ReadJson(city + "Data.txt"));
        return doc.RootElement.GetProperty("cityResources").Clone();
    }
}
