/*
 * Exercises the object pools that PoolController keeps for each template path: prefilling, handing
 * out, returning, clearing and reuse between city openings. The constructor sets up a host, three
 * templates, a template list for Testland and a controller, and xUnit runs it anew for every test.
 * Initialize has to come before objects are asked for; GetObject or Instantiate then takes a copy,
 * and the copy's PoolObject.Push gives it back. Destroyed objects are checked after a frame has
 * run, since that is when they are gone.
 */
using Burgmark.Game.Kernel.Pools;

namespace Burgmark.Game.Tests.Kernel.Pools;

public sealed class PoolTests : IDisposable
{
    private const string Road = "Prefabs/Objects/Testland/Road/Road_Hor";
    private const string Tree = "Prefabs/Objects/Testland/Road/Decore/Small_Tree";
    private const string Cube = "Prefabs/Objects/UiObjects/Access_Cube";

    private readonly HeadlessHost _host = new();
    private readonly PoolController _pools;

    public PoolTests()
    {
        _host.Runtime.MakeCurrent();
        foreach (var path in new[] { Road, Tree, Cube })
        {
            // Each template gets a child named "Model" under its root, so a copy is more than a
            // bare object.
            _host.Runtime.Resources.RegisterTemplate(path, root => new SceneObject("Model", root.Transform));
        }

        // The list names the cube, which the UI list below also holds, and a path for which no
        // template is registered. The tests rely on both: one for repeats, the other for a pool
        // that cannot be built.
        _host.Runtime.Resources.AddText("PrefabsList/Testland", PrefabsList.Write(new[] { Road, Tree, Cube, "Prefabs/Objects/Testland/Missing" }));
        _ = new SceneObject(PoolController.RootName);
        _pools = new SceneObject("Pools").AddComponent<PoolController>();
        // With a base of 2, the tree and the cube get two copies each, while the road's factor of
        // 30 gives it sixty.
        _pools.MinPoolSize = 2;
        _pools.UiPrefabList = new List<string> { Cube };
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The factor hangs on the last part of the path and its exact case: Road_Hor gives 4 × 30 =
    /// 120, but road_hor stays at 4, and so does a path that has Road_Hor only as a folder. A
    /// negative base ends at 0.
    /// </summary>
    [Theory]
    [InlineData("Prefabs/Objects/X/Road/Road_Hor", 4, 120)]
    [InlineData("Prefabs/Objects/X/Road/road_hor", 4, 4)]
    [InlineData("Road_Vert", 1, 30)]
    [InlineData("A/window", 3, 60)]
    [InlineData("A/Window", 3, 3)]
    [InlineData("A/Block_Def", 2, 20)]
    [InlineData("A/Revement", 2, 14)]
    [InlineData("A/Road_Hor/Other", 2, 2)]
    [InlineData("A/Road_Hor", -3, 0)]
    public void The_prefilled_size_is_the_base_times_the_templates_factor(string path, int min, int size) =>
        Assert.Equal(size, ObjectPool.PoolSizeFor(path, min));

    [Fact]
    public void Pools_are_prefilled_inactive_and_a_path_listed_twice_gets_one_pool()
    {
        _pools.Initialize("Testland");

        // UI paths come before the country's own, and the list keeps the repeated cube. The table
        // has one entry per path, so five listed paths make four entries.
        Assert.Equal(new[] { Cube, Road, Tree, Cube, "Prefabs/Objects/Testland/Missing" }, _pools.CurrentPrefabList);
        Assert.Equal(4, _pools.PoolTable.Count);
        var road = _pools.PoolTable[Road]!;
        Assert.Equal(60, road.PoolSize);
        Assert.Equal(60, road.Objects.Count);
        Assert.All(road.Objects, o => Assert.False(o.ActiveSelf));
        Assert.All(road.Objects, o => Assert.Same(PoolController.RootGO!.Transform, o.Transform.Parent));
        Assert.Equal(2, _pools.PoolTable[Cube]!.PoolSize);

        // A template that cannot be built keeps its entry without a pool; the others are still built.
        Assert.Null(_pools.PoolTable["Prefabs/Objects/Testland/Missing"]);
        Assert.True(_host.Log.Contains(LogLevel.Warning, "no pool for Prefabs/Objects/Testland/Missing"));
    }

    [Fact]
    public void An_empty_pool_grows_by_one_and_a_returned_copy_comes_back_with_scale_one()
    {
        _pools.Initialize("Testland");
        var pool = _pools.PoolTable[Tree]!;
        // Two trees were prefilled, so the third request finds the pool empty and has a new copy
        // made. PoolSize counts copies that are out as well as resting, hence 3, while Objects
        // holds just the resting ones.
        var taken = Enumerable.Range(0, 3).Select(_ => _pools.GetObject(Tree)!).ToList();

        Assert.Equal(3, pool.PoolSize);
        Assert.Empty(pool.Objects);
        Assert.Equal(3, taken.Distinct().Count());
        Assert.All(taken, o => Assert.True(o.ActiveSelf));

        // Scale and position are both changed before the return, to show that only the scale is
        // reset on the next hand-out.
        taken[2].Transform.LocalScale = new Vector3(1.2f);
        taken[2].Transform.Position = new Vector3(4, 5, 6);
        foreach (var o in taken)
        {
            o.GetComponent<PoolObject>()!.Push();
        }

        Assert.Equal(3, pool.Objects.Count);
        var again = _pools.GetObject(Tree)!;
        // The copies go back in the order 0, 1, 2 and number 2 comes out first: the last one
        // returned is the next one handed out.
        Assert.Same(taken[2], again);
        Assert.Equal(Vector3.One, again.Transform.LocalScale);
        Assert.Equal(new Vector3(4, 5, 6), again.Transform.Position);
    }

    [Fact]
    public void A_copy_returned_twice_is_never_handed_out_twice()
    {
        _pools.Initialize("Testland");
        var a = _pools.GetObject(Cube)!;
        var po = a.GetComponent<PoolObject>()!;
        po.Push();
        po.Push();

        Assert.True(_host.Log.Contains(LogLevel.Warning, "is already in its pool"));
        // The pool has two cubes. Had the second Push added the copy again, three requests would
        // hand out the same object twice; instead the third one makes a new copy.
        var handedOut = Enumerable.Range(0, 3).Select(_ => _pools.GetObject(Cube)!).ToList();
        Assert.Equal(3, handedOut.Distinct().Count());
    }

    [Fact]
    public void Instantiate_places_the_copy_and_keeps_its_parent()
    {
        _pools.Initialize("Testland");
        // Position and rotation, the latter in degrees per axis, are set on the pooled copy, which
        // stays under the pool root and is not moved to the top of the scene.
        var o = PoolController.Instantiate(Road, new Vector3(1, 2, 3), new Vector3(0, 90, 0))!;

        Assert.Equal(new Vector3(1, 2, 3), o.Transform.Position);
        Assert.Equal(90, o.Transform.EulerAngles.Y, 3);
        Assert.Same(PoolController.RootGO!.Transform, o.Transform.Parent);
    }

    [Fact]
    public void A_path_without_a_pool_is_logged_and_a_template_that_exists_gets_its_pool_then()
    {
        // Without a country only the UI list is used, so the road has a template but no pool yet.
        _pools.Initialize(null);
        Assert.Null(_pools.GetObject("Prefabs/Objects/Nowhere"));
        Assert.True(_host.Log.Contains(LogLevel.Error, "PoolTable does not contain this PrefabPath as a Key: Prefabs/Objects/Nowhere"));
        Assert.Null(PoolController.Instantiate("Prefabs/Objects/Nowhere", Vector3.Zero, Vector3.Zero));

        // The missing pool is still logged as an error, but since the template exists a pool is
        // made on the spot and its path joins the current list. The path without a template gave
        // null above.
        var road = _pools.GetObject(Road);
        Assert.NotNull(road);
        Assert.True(_host.Log.Contains(LogLevel.Error, "PoolTable does not contain this PrefabPath as a Key: " + Road));
        Assert.Contains(Road, _pools.CurrentPrefabList);
    }

    [Fact]
    public void Clearing_destroys_what_rests_and_the_samples_and_a_late_return_is_destroyed()
    {
        _pools.Initialize("Testland");
        var pool = _pools.PoolTable[Road]!;
        // This copy is out when the pools are cleared. It is the one that must survive the
        // clearing and be destroyed on its return.
        var outside = _pools.GetObject(Road)!;
        // The resting copies and the sample are noted now, because the table is empty after the
        // clearing.
        var resting = pool.Objects.ToArray();
        var sample = pool.SampleGO;

        _pools.ClearPools();
        _host.RunFrames(1);

        Assert.Empty(_pools.PoolTable);
        Assert.All(resting, o => Assert.False(o.IsAlive));
        Assert.False(sample.IsAlive);
        Assert.True(outside.IsAlive);
        // The copy that is still out is the only child left under the root, so neither sample nor
        // resting copy was forgotten.
        Assert.Single(PoolController.RootGO!.Transform.Children);

        // Its pool is gone, so there is nowhere to rest: the return destroys the copy and the root
        // ends up empty.
        outside.GetComponent<PoolObject>()!.Push();
        _host.RunFrames(1);
        Assert.False(outside.IsAlive);
        Assert.Empty(PoolController.RootGO!.Transform.Children);
    }

    [Fact]
    public void Each_city_opening_builds_the_pools_afresh()
    {
        _pools.Initialize("Testland");
        var first = _pools.PoolTable[Tree];
        _pools.ClearPools();
        _pools.Initialize("Testland");

        Assert.NotSame(first, _pools.PoolTable[Tree]);
        Assert.Equal(2, _pools.PoolTable[Tree]!.Objects.Count);
    }

    [Fact]
    public void Pools_set_aside_at_a_closing_are_taken_up_by_the_next_opening_of_their_templates_and_the_rest_go()
    {
        const string Boat = "Prefabs/Objects/Otherland/Boat";
        _host.Runtime.Resources.RegisterTemplate(Boat, root => new SceneObject("Model", root.Transform));
        // Otherland shares the tree with Testland but does not list the road. That makes the
        // tree's pool the one to keep and the road's the one to destroy.
        _host.Runtime.Resources.AddText("PrefabsList/Otherland", PrefabsList.Write(new[] { Tree, Boat }));
        _pools.Initialize("Testland");
        var trees = _pools.PoolTable[Tree]!;
        // Taking three trees grows the pool from 2 to 3. A rebuilt pool would be back at 2, so the
        // size checked later tells reuse from rebuilding.
        var taken = Enumerable.Range(0, 3).Select(_ => _pools.GetObject(Tree)!).ToList();
        foreach (var o in taken)
        {
            o.GetComponent<PoolObject>()!.Push();
        }

        var roads = _pools.PoolTable[Road]!;
        var restingRoads = roads.Objects.ToArray();

        // The same country again: every pool is the one set aside, with the copies given back and none cloned anew.
        _pools.SetAside();
        _pools.Initialize("Testland");
        Assert.Same(trees, _pools.PoolTable[Tree]);
        Assert.Same(roads, _pools.PoolTable[Road]);
        Assert.Equal(3, trees.PoolSize);
        Assert.Contains(_pools.GetObject(Tree), taken);
        Assert.Null(_pools.PoolTable["Prefabs/Objects/Testland/Missing"]);

        // Another country keeps what its list names and destroys the rest, as a clearing would.
        _pools.SetAside();
        _pools.Initialize("Otherland");
        // The frame completes the destruction of the road's pool and its copies before they are
        // checked.
        _host.RunFrames(1);
        Assert.Same(trees, _pools.PoolTable[Tree]);
        Assert.True(_pools.PoolTable[Boat]!.IsAlive);
        Assert.False(roads.IsAlive);
        Assert.All(restingRoads, o => Assert.False(o.IsAlive));
        Assert.False(_pools.PoolTable.ContainsKey(Road));
    }

    /// <summary>
    /// An empty entry between two commas is kept as an empty path. An unclosed root, a missing
    /// prefabs element and a document type with an entity each give an empty list and an error in
    /// the log, without an exception.
    /// </summary>
    [Theory]
    [InlineData("<CitiesPrefabs><prefabs>a,b,,c</prefabs></CitiesPrefabs>", new[] { "a", "b", "", "c" }, false)]
    [InlineData("<CitiesPrefabs><prefabs>a</prefabs>", new string[0], true)]
    [InlineData("<CitiesPrefabs><other>a</other></CitiesPrefabs>", new string[0], true)]
    [InlineData("<!DOCTYPE x [<!ENTITY e \"boom\">]><CitiesPrefabs><prefabs>&e;</prefabs></CitiesPrefabs>", new string[0], true)]
    public void Template_lists_are_split_at_commas_and_a_bad_document_gives_none(string xml, string[] paths, bool logged)
    {
        Assert.Equal(paths, PrefabsList.Parse(xml));
        Assert.Equal(logged, _host.Log.Lines.Any(l => l.Level == LogLevel.Error));
    }
}
