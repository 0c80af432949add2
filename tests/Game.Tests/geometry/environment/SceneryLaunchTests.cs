/*
 * Launches the game and checks what opening a city, buying an area, building a house and changing
 * city do to the ground, scenery, roads and walkers. The tests act through the launched game and
 * read the result from its parts: ground queries, the road network, the traffic's people and the
 * register of scenery. Near and AssetAt look scenery up by cell, so a test can hold on to the same
 * assets before and after a block hides them. Names reduces the scene to a sorted list that can be
 * compared across two changes of city.
 */
using Burgmark.Game.Geometry.Environment;
using Burgmark.Game.Geometry.Roads;
using Burgmark.Game.Tests.Persistence;
using Burgmark.Game.City.Placement;

namespace Burgmark.Game.Tests.Geometry.Environment;

/// <summary>The scenery of the game as it opens a city: the environment, the areas' grounds, obstacles, scenery, roads and walkers.</summary>
public sealed class SceneryLaunchTests : SceneryGameTests
{
    [Fact]
    public void The_start_city_opens_with_a_ground_per_area_the_locked_ones_dark_and_closed()
    {
        using var g = Launch();
        var city = g.City;

        Assert.Single(g.Launch.Host.Runtime.Scenes.AllObjects(true), o => o.Name == EnvironmentView.EnvironmentObjectName);
        Assert.True(g.GroundOpen(city.InitialArea));
        Assert.Equal(Vector4.One, g.GroundColour(city.InitialArea));
        // InitialArea is not one of Areas: it is open above, while each area in this loop must be
        // closed and tinted.
        foreach (var element in city.Areas)
        {
            Assert.False(g.GroundOpen(element.Model));
            Assert.Equal(EnvironmentView.LockedTint, g.GroundColour(element.Model));
            Assert.NotEmpty(element.Model.EnvironmentAssets);
            Assert.All(element.Model.EnvironmentAssets, a => Assert.Equal(EnvironmentView.LockedTint, a.renderer!.Color));
        }

        // The initial area's cells are ground and the others are not; the border strip is ground where the drag stops.
        Assert.All(city.InitialArea.Positions, c => Assert.True(g.IsOnGround(c.x, c.y)));
        Assert.False(g.IsOnGround(19, 4));
        Assert.True(g.IsOnGround(1, 10));
        // The ray starts at height 10 above x = 1, z = 12 and points straight down, so the strip
        // must answer as ground and also carry the tag of the level's bound.
        var bound = PhysicsWorld.Of(g.Launch.Host.Runtime).Raycast(new Burgmark.Engine.Rendering.Ray(new Vector3(1, 10, 12), -Vector3.UnitY), out var hit);
        Assert.True(bound);
        Assert.Equal(CityLayers.LevelBoundTag, hit.Tag);
        Assert.False(g.IsOnGround(12, 1));

        var data = g.Parts.View.environmentData!;
        Assert.Equal(2, data.shipContainer.Length);
        Assert.True(data.shipContainer[0].Transform.Position.X < data.shipContainer[1].Transform.Position.X);
    }

    [Fact]
    public void Nothing_can_stand_on_an_obstacle_even_once_its_area_is_open()
    {
        using var g = Launch();
        // With no duration the area is open as soon as it is bought; no frame is run before the
        // checks below.
        g.Area(0).duration = 0f;
        g.Buy(0);

        // Ashford's east meadow has a rock at (19, 6) and trees at (19, 7) and (21, 7).
        Assert.True(g.IsOnGround(20, 6));
        // The open cell at (20, 6) shows that the area itself is open, so these refusals come from
        // the obstacles and not from a locked ground.
        Assert.False(g.IsOnGround(19, 6));
        Assert.False(g.IsOnGround(19, 7));
        Assert.False(g.IsOnGround(21, 7));
        Assert.False(g.Launch.Build(StructureTypes.Building, Currency.Soft, 19, 1, 6));
    }

    [Fact]
    public void A_placed_house_lays_its_ring_hides_the_scenery_about_it_and_brings_out_walkers()
    {
        using var g = Launch();
        // The pattern matches only an asset that is present and hidden, so cells without scenery
        // pass.
        Assert.DoesNotContain(g.City.InitialArea.Positions, c => AssetAt(g, c.x, c.y) is { IsShown: false });

        // Where the meadow has the most scenery within reach, with the whole ring on the initial area.
        var (x, z) = (from cx in Enumerable.Range(10, 6) from cz in Enumerable.Range(5, 4) select (cx, cz)).MaxBy(c => Near(g, c.cx, c.cz).Count);
        // Taken before the build, because the same asset objects are checked once hidden and again
        // once shown.
        var shownNear = Near(g, x, z);
        Assert.NotEmpty(shownNear);

        Assert.True(g.Launch.Build(StructureTypes.Building, Currency.Soft, x, 1, z));
        Events.BlockBuilded.Publish();
        var roads = g.Parts.Roads.Network!;
        // The ring is the edge of the 5 by 5 square about the house: 25 cells less the inner 9
        // gives 16.
        Assert.Equal(16, roads.PresentRoads().Count());
        Assert.All(shownNear, a => Assert.False(a.IsShown));
        Assert.Equal(3, g.Parts.Traffic.People.Count);
        g.RunSeconds(2);
        Assert.All(g.Parts.Traffic.People, p => Assert.Equal(0.4f, p.Transform.Position.Y, 3));

        // Taking the house away again (as the bin does) gives the ground its scenery back.
        var block = g.Launch.Site.Grid.GetInstance<Block>(x, 1, z)!;
        block.Delete();
        Assert.Empty(roads.PresentRoads());
        // The list still holds the assets found before the build, so this proves that those very
        // objects came back, not replacements.
        Assert.All(shownNear, a => Assert.True(a.IsShown));
    }

    [Fact]
    public void Changing_city_replaces_the_environment_and_leaves_nothing_of_the_last_one_behind()
    {
        using var g = Launch();
        Assert.True(g.Launch.Build(StructureTypes.Building, Currency.Soft, 12, 1, 6));
        Events.BlockBuilded.Publish();
        var thornbury = g.Launch.City("Thornbury1");
        var ashford = g.City;
        // One frame runs before each reading of the names, here and after the return, so both
        // lists are taken at the same point of the loop.
        g.Launch.Host.Frame();
        var objects = Names(g);

        g.Launch.Progress.ChangeCity(thornbury);
        g.Launch.Host.Frame();
        Assert.Same(thornbury, World.CurrentCity);
        // The house stands in the other city, so neither its ring nor its walkers may show here.
        Assert.Empty(g.Parts.Roads.Network!.PresentRoads());
        Assert.Empty(g.Parts.Traffic.People);
        Assert.Equal(28, g.Parts.Roads.Network.SizeX);
        Assert.Single(g.Launch.Host.Runtime.Scenes.AllObjects(true), o => o.Name == EnvironmentView.EnvironmentObjectName);
        Assert.All(thornbury.Areas, a => Assert.NotNull(a.Model.GroundGO));
        var environment = g.Parts.View.environmentPrefab!.Transform;
        Assert.All(thornbury.Areas.SelectMany(a => a.Model.EnvironmentAssets), a => Assert.True(a.gameObject.IsAlive && a.gameObject.Transform.IsChildOf(environment)));
        // Assert.All passes on an empty sequence, so this makes sure the check above had assets to
        // look at.
        Assert.NotEmpty(thornbury.Areas.SelectMany(a => a.Model.EnvironmentAssets));

        g.Launch.Progress.ChangeCity(ashford);
        g.Launch.Host.Frame();
        // The house built before the change is still part of its city: coming back lays its 16
        // roads again without another build.
        Assert.Equal(16, g.Parts.Roads.Network.PresentRoads().Count());
        Assert.Equal(objects, Names(g));
        Assert.Equal(3, g.Parts.Traffic.People.Count);
    }

    /// <summary>
    /// What the scenery has in the scene, by name: everything under its root (environment, signs, clouds) and the road
    /// tiles and trees in use; walkers aside (their figures are drawn at random), and the pools' resting copies too.
    /// </summary>
    private static List<string> Names(SceneryGame g)
    {
        var runtime = g.Launch.Host.Runtime;
        var root = runtime.Scenes.Find(SceneryInstaller.RootName, includeInactive: true)!;
        // Road tiles are recognised by name, which is that of their Road.types value; passing
        // false leaves inactive objects out.
        var tiles = runtime.Scenes.AllObjects(false)
            .Where(o => Enum.TryParse<Road.types>(o.Name, out _) || o.Name == Road.TreeName)
            .Select(o => o.Name);
        // Repeated names stay in the list, so a leftover copy makes it longer and fails the
        // comparison. Ordinal sorting makes the result independent of scene order and culture.
        return root.Walk(includeInactive: true)
            .Where(o => o.GetComponentInParent<Burgmark.Game.Geometry.Citizens.ManAI>(includeInactive: true) is null)
            .Select(o => o.Name).Concat(tiles).OrderBy(n => n, StringComparer.Ordinal).ToList();
    }

    private static EnvironmentAsset? AssetAt(SceneryGame g, int x, int z) => g.Parts.Register.environmentAssets[x, 1, z];

    /// <summary>
    /// Collects the scenery in the 5 by 5 square centred on the cell, naming an asset that covers
    /// several cells once. The indexes are not clipped, so the centre must lie at least two cells
    /// inside the register; centres of x 10 to 15 and z 5 to 8 read x 8 to 17 and z 3 to 10.
    /// </summary>
    private static List<EnvironmentAsset> Near(SceneryGame g, int x, int z)
    {
        var list = new List<EnvironmentAsset>();
        for (var i = x - 2; i <= x + 2; i++)
        {
            for (var j = z - 2; j <= z + 2; j++)
            {
                if (AssetAt(g, i, j) is { } a && !list.Contains(a))
                {
                    list.Add(a);
                }
            }
        }

        return list;
    }
}
