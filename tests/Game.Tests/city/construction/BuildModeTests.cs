/*
 * Drags blocks over a small construction site and checks what appears with them: the access cube
 * and price tags on the block, the floating height, and the dashboards of the buildings concerned.
 * A drag already joins or merges buildings before it is released, and Release then either keeps
 * the result or takes it back, depending on the Soft wallet. The dashboard tests plug in a
 * recording factory before building anything, so that each building created gets a fake whose
 * calls can be read afterwards.
 */
namespace Burgmark.Game.Tests.City.Construction;

/// <summary>What a block shows while it is dragged, and the panels its building drives.</summary>
public class BuildModeTests
{
    /// <summary>
    /// The price is 100, so a wallet of exactly 100 allows the block and 99 forbids it. The
    /// subscriber count must go from 1 back to 0, otherwise a finished drag would go on reacting to
    /// the wallet.
    /// </summary>
    [Fact]
    public void TheAccessCubeAndPriceTagsFollowTheSoftWalletWhileDragging()
    {
        using var f = new ConstructionFixture();
        var soft = Events.CashAmountChanged(Currency.Soft);
        f.Economy.Wallets[Currency.Soft] = 100;

        var block = f.Drag(3, 1, 3);

        var cube = block.AccesCubeGO!.GetComponent<AccessCube>()!;
        Assert.True(cube.IsAllowed);
        Assert.Equal("Graphics/Materials/3D_Ui_Materials/Access_mat_Allow", cube.MaterialPath);
        Assert.Equal(new[] { new PriceTag(Currency.Soft, 100, true) }, block.DashBoard!.Tags);
        Assert.Equal(1, soft.SubscriberCount);

        f.Economy.Wallets[Currency.Soft] = 99;
        // The cube and tags follow the event, so the new amount has to be published before they
        // are checked.
        soft.Publish();

        Assert.False(cube.IsAllowed);
        Assert.Equal("Graphics/Materials/3D_Ui_Materials/Access_mat_Forb", cube.MaterialPath);
        Assert.Equal(new[] { new PriceTag(Currency.Soft, 100, false) }, block.DashBoard!.Tags);

        // Nothing is published this time and the cube was last told no, so the allowed release
        // shows that Release looks at the wallet itself.
        f.Economy.Wallets[Currency.Soft] = 100;
        Assert.True(block.Release().IsAllowed);
        Assert.Null(block.AccesCubeGO);
        Assert.Null(block.dashBoardGO);
        Assert.Equal(0, soft.SubscriberCount);
    }

    [Fact]
    public void ARefusedBlockTakesItsDressingWithIt()
    {
        using var f = new ConstructionFixture();
        f.Economy.Wallets[Currency.Soft] = 0;
        var block = f.Drag(3, 1, 3);
        // Kept in a local because the block lets go of its reference on release, and the cube's
        // own end could not be checked after that.
        var cube = block.AccesCubeGO!;

        block.Release();

        Assert.Null(block.AccesCubeGO);
        Assert.Null(block.dashBoardGO);
        // Destruction may still be pending or already done when the check runs; either counts.
        Assert.True(cube.IsDestroying || !cube.IsAlive);
        Assert.Equal(0, Events.CashAmountChanged(Currency.Soft).SubscriberCount);
    }

    /// <summary>
    /// A block with no neighbour hovers 0.3 above its cell until released, while one that touches a
    /// building sits at its final height even during the drag.
    /// </summary>
    [Fact]
    public void ALoneBlockFloatsWhileDraggedAndSettlesWhenPlaced()
    {
        using var f = new ConstructionFixture();
        var lone = f.Drag(3, 1, 3);
        Assert.Equal(new Vector3(3, 1.3f, 3), lone.GO!.Transform.Position);

        lone.Release();
        Assert.Equal(new Vector3(3, 1, 3), lone.GO!.Transform.Position);

        var beside = f.Drag(4, 1, 3);
        Assert.Equal(new Vector3(4, 1, 3), beside.GO!.Transform.Position);
    }

    [Fact]
    public void BuildingsHangTheirBlocksUnderTheirOwnContainer()
    {
        using var f = new ConstructionFixture();
        f.Build("#.#");
        // The bridge merges the two houses, so the loop also covers blocks that had to be moved
        // from an absorbed building to the container of the merged one.
        var bridge = f.Place(1, 1, 0);
        var building = bridge.Building!;

        foreach (var cell in building.Cells)
        {
            Assert.Same(building.BlocksContainer!.Transform, cell.GO!.Transform.Parent);
        }

        Assert.Same(f.Site.StructuresRoot.Transform, building.GO.Transform.Parent);
        Assert.Equal("buildingGO", building.GO.Name);
    }

    /// <summary>
    /// Records each method call as text, with its argument where the tests need it. Enabled is a
    /// plain property outside the log and starts out true, so a false value means that the site
    /// switched it off.
    /// </summary>
    private sealed class FakeDashboard : IBuildingDashboard
    {
        public List<string> Calls { get; } = new();

        public bool Enabled { get; set; } = true;

        public void Initialize(Building building) => Calls.Add("Initialize");

        public void Dispose() => Calls.Add("Dispose");

        public void SetCurrency(Currency currency) => Calls.Add("SetCurrency " + currency);

        public void UpdateFields() => Calls.Add("UpdateFields");

        public void Activate(bool value) => Calls.Add("Activate " + value);

        public void SetSize(bool mayZoomToCamera) => Calls.Add("SetSize " + mayZoomToCamera);

        public void SetOffset(bool value) => Calls.Add("SetOffset " + value);

        public void SetPosition(Vector3 position) => Calls.Add("SetPosition");
    }

    /// <summary>
    /// Keeps the fake made for each building, including buildings that have since ended. A second
    /// Create for the same building would replace its entry.
    /// </summary>
    private sealed class FakeDashboards : IBuildingDashboardFactory
    {
        public Dictionary<Building, FakeDashboard> Made { get; } = new();

        public IBuildingDashboard? Create(Building building) => Made[building] = new FakeDashboard();
    }

    [Fact]
    public void DashboardsComeAndGoWithTheirBuildings()
    {
        using var f = new ConstructionFixture();
        var dashboards = new FakeDashboards();
        f.Site.Dashboards = dashboards;
        f.Build("###");
        var row = f.Site.houseBuildingList.Single();

        f.Grid.GetInstance<Block>(1, 1, 0)!.Delete();

        Assert.Contains("Dispose", dashboards.Made[row].Calls);
        Assert.All(f.Site.houseBuildingList, b => Assert.DoesNotContain("Dispose", dashboards.Made[b].Calls));
        Assert.All(f.Site.houseBuildingList, b => Assert.Contains("SetCurrency Soft", dashboards.Made[b].Calls));
        // One dashboard for the row and one for each half: the split gives both halves new ones
        // and does not hand the old one on.
        Assert.Equal(3, dashboards.Made.Count);
    }

    [Fact]
    public void ADashboardIsOffWhileItsBuildingMayNotTakeTheDraggedBlock()
    {
        using var f = new ConstructionFixture();
        var dashboards = new FakeDashboards();
        f.Site.Dashboards = dashboards;
        f.Build("#");
        var house = f.Site.houseBuildingList.Single();
        // The lock must be set before the drag, because it is during the drag that the building is
        // found unable to take the block.
        house.isLocked = true;

        var block = f.Drag(1, 1, 0);
        Assert.False(dashboards.Made[house].Enabled);

        block.Release();
        Assert.True(dashboards.Made[house].Enabled);
    }

    [Fact]
    public void AMergeTakenBackGivesTheBuildingsTheirDashboardsBack()
    {
        using var f = new ConstructionFixture();
        var dashboards = new FakeDashboards();
        f.Site.Dashboards = dashboards;
        f.Build("#.b");
        var house = f.Site.houseBuildingList[0];
        var bakery = f.Site.houseBuildingList[1];
        // An empty wallet makes the coming release a refusal, which is what undoes the merge.
        f.Economy.Wallets[Currency.Soft] = 0;

        var bridge = f.Drag(1, 1, 0);
        Assert.False(dashboards.Made[house].Enabled);
        // Taken before the release, since the merged building exists only while the bridge is
        // held.
        var merged = bridge.Building!;
        bridge.Release();

        Assert.True(dashboards.Made[house].Enabled && dashboards.Made[bakery].Enabled);
        // During the merge the house's dashboard was only switched off. Had it been disposed, the
        // undo could not bring the same one back.
        Assert.DoesNotContain("Dispose", dashboards.Made[house].Calls);
        Assert.Contains("Dispose", dashboards.Made[merged].Calls);
        // The undo restores the same building objects in their former list order, not new ones
        // with equal contents.
        Assert.Equal(new[] { house, bakery }, f.Site.houseBuildingList);
    }

    [Fact]
    public void AMergeThatStaysEndsTheAbsorbedBuildingsForGood()
    {
        using var f = new ConstructionFixture();
        var dashboards = new FakeDashboards();
        f.Site.Dashboards = dashboards;
        f.Build("#.b");
        var house = f.Site.houseBuildingList[0];

        // Same merge as in the test above, but with money in the wallet, so the release keeps it
        // and the absorbed house is destroyed with its dashboard and scene object.
        f.Drag(1, 1, 0).Release();

        Assert.True(house.IsDestroyed);
        Assert.Contains("Dispose", dashboards.Made[house].Calls);
        Assert.True(house.GO.IsDestroying || !house.GO.IsAlive);
    }
}
