namespace Burgmark.Game.Tests.Economy;

/// <summary>How long goods travel, how much may be sent at once, and what a video takes off.</summary>
public sealed class TransferRulesTests
{
    // Speed 1000 base units per second over a route weight of 1, at least 60 s per unit of weight.
    [Theory]
    [InlineData(100_000, 1, 1f, 100)] // neighbours in a country
    [InlineData(1_000, 1, 2f, 120)] // across a sea: the minimum scales with the weight
    [InlineData(50_000, 1, 2f, 100)]
    [InlineData(1_000, 1, 10f, 600)]
    [InlineData(1_000_000, 1, 1f, 1000)]
    [InlineData(20_000, 5, 1f, 100)] // wood counts five units
    [InlineData(10_000, 10, 1f, 100)] // stone ten
    [InlineData(101_000, 1, 1f, 110)] // rounded up to ten seconds
    [InlineData(60_000, 1, 3f, 180)] // raw 180 > 60: stays
    [InlineData(20_000, 1, 3f, 180)] // raw 60, not above the minimum: 3 × 60
    [InlineData(20_334, 1, 3f, 70)] // raw 61: rounded up to 70, far below the 180 of raw 60
    [InlineData(23_334, 1, 3f, 70)] // raw 70 stays
    [InlineData(23_667, 1, 3f, 80)] // raw 71 → 80
    [InlineData(0, 1, 1f, 60)]
    public void TheTravelTimeFollowsTheRouteWeightAndTheAmountInUnits(long amount, int units, float weight, long seconds)
    {
        Assert.Equal(seconds, TransferController.GetTime(amount, units, weight, 1000, 60));
    }

    [Fact]
    public void AHugeAmountNeitherOverflowsNorTurnsNegative()
    {
        var t = TransferController.GetTime(long.MaxValue, 10, 10f, 1000, 60);
        Assert.True(t > 86_400 && t % 10 == 0, t.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    [Theory]
    [InlineData(1_000, 86_400, 1_000)]
    [InlineData(1_000, 86_401, 1_000)] // a day and a second still counts as one day
    [InlineData(1_000, 172_799, 1_000)]
    [InlineData(1_000, 172_800, 500)]
    [InlineData(1_000, 259_200, 333)]
    [InlineData(1_000, 60, 1_000)]
    public void AtMostOneDaysJourneyIsOfferedAtOnce(long wallet, long timeOfWallet, long offered)
    {
        Assert.Equal(offered, TransferController.MaxAmount(wallet, timeOfWallet));
    }

    [Theory]
    [InlineData(1_000, 0f, 1_000, 1)] // the slider at 0 still sends 1
    [InlineData(1_000, 0.5f, 1_000, 500)]
    [InlineData(1_000, 1f, 1_000, 1_000)]
    [InlineData(0, 0.7f, 5, 1)] // a cap of 0 offers 1
    [InlineData(16_777_217, 1f, 16_777_217, 16_777_216)] // in single precision the top can fall a little short ...
    [InlineData(100_000_005, 1f, 100_000_005, 100_000_005)] // ... or 100 000 008, more than the wallet: clamped
    [InlineData(500, 1f, 300, 300)] // the wallet fell since the cap was offered
    [InlineData(500, 1f, 0, 0)] // nothing left: nothing can be sent
    [InlineData(500, float.NaN, 500, 1)]
    public void TheSliderAmountIsAtLeastOneAndNeverMoreThanTheWallet(long max, float slider, long wallet, long amount)
    {
        Assert.Equal(amount, TransferController.SliderAmount(max, slider, wallet));
    }

    [Theory]
    [InlineData(2000f, 1500f, 1000f)] // long: half the full time
    [InlineData(2000f, 600f, 600f)] // but never more than is left
    [InlineData(1800f, 1700f, 1700f)] // short: all that is left
    [InlineData(100f, 25f, 25f)]
    [InlineData(100f, -3f, 0f)]
    public void AVideoTakesHalfALongJourneyOffOrFinishesAShortOne(float full, float remaining, float reduced)
    {
        Assert.Equal(reduced, TransferController.ReduceTime(full, remaining));
    }
}

/// <summary>The route map goods travel on: the shipped one, the path between two cities, and bad routes refused.</summary>
public sealed class TransferRouteTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public TransferRouteTests() => _host.Runtime.MakeCurrent();

    public void Dispose() => _host.Dispose();

    private string Shipped => _host.Runtime.Resources.LoadText(TransferRoute.ResourcePath)!.Text;

    [Fact]
    public void TheShippedRouteJoinsTheNineCitiesInARowWithTheSeasHeavier()
    {
        var route = TransferRoute.Parse(Shipped, 9, out var problems);
        Assert.Empty(problems);
        Assert.Equal(Enumerable.Range(0, 9), route!.Nodes.Select(n => n.Index));
        Assert.Equal(10f, route.GetWeight(0, 8));
        Assert.Equal(10f, route.GetWeight(8, 0));
        Assert.Equal(1f, route.GetWeight(0, 1));
        Assert.Equal(2f, route.GetWeight(2, 3));
        Assert.Equal(0f, route.GetWeight(4, 4));
    }

    [Fact]
    public void GoodsFromCityFourToCityOneGoThroughThreeAndTwoAndTheLinksInTravelOrder()
    {
        var route = TransferRoute.Parse(Shipped, 9, out _)!;
        Assert.Equal(new[] { 4, 3, 2, 1 }, TransferRoute.GetPath(4, 1));
        var links = TransferRoute.GetLinks(route.GetNodes(TransferRoute.GetPath(4, 1)));
        Assert.Equal(new[] { "3-4", "2-3", "1-2" }, links.Select(l => $"{l.From.Index}-{l.To.Index}"));
        Assert.Equal(4f, TransferRoute.GetOverallWeight(links));
    }

    [Theory]
    [InlineData("""{"Nodes":[{"Index":0,"X":0,"Y":0},{"Index":1,"X":1,"Y":1}],"Links":[]}""", "no link joins 0 and 1")]
    [InlineData("""{"Nodes":[{"Index":0,"X":0,"Y":0}],"Links":[]}""", "no node for city 1")]
    [InlineData("""{"Nodes":[{"Index":0,"X":0,"Y":0},{"Index":1,"X":1,"Y":1},{"Index":1,"X":2,"Y":2}],"Links":[{"From":0,"To":1,"Weight":1}]}""", "a second node of index 1")]
    [InlineData("""{"Nodes":[{"Index":0,"X":0,"Y":0},{"Index":1,"X":1,"Y":1},{"Index":2,"X":2,"Y":2}],"Links":[{"From":0,"To":1,"Weight":1},{"From":1,"To":2,"Weight":1},{"From":0,"To":2,"Weight":1}]}""", "does not join a city to the next one")]
    [InlineData("""{"Nodes":[{"Index":0,"X":0,"Y":0},{"Index":1,"X":1,"Y":1}],"Links":[{"From":1,"To":0,"Weight":1}]}""", "does not join a city to the next one")]
    [InlineData("""{"Nodes":[{"Index":0,"X":0,"Y":0},{"Index":1,"X":1,"Y":1}],"Links":[{"From":0,"To":1,"Weight":0}]}""", "must be above 0")]
    [InlineData("""{"Nodes":[{"Index":0,"X":0,"Y":0,"Colour":1},{"Index":1,"X":1,"Y":1}],"Links":[{"From":0,"To":1,"Weight":1}]}""", "unknown key \"Colour\"")]
    [InlineData("""{"Nodes":[{"Index":0,"X":0,"Y":0},{"Index":5,"X":1,"Y":1}],"Links":[{"From":0,"To":1,"Weight":1}]}""", "Index 5 names no city")]
    [InlineData("""{"Nodes":[""", "Exception while parsing")]
    public void ARouteThatCannotServeTheCitiesIsRefusedWithTheReason(string json, string reason)
    {
        Assert.Null(TransferRoute.Parse(json, 2, out var problems));
        Assert.Contains(problems, p => p.Contains(reason, StringComparison.Ordinal));
    }

    [Fact]
    public void EveryCityOfTheShippedWorldKeepsEveryGoodTheSetupOffers()
    {
        var world = Burgmark.Game.City.WorldContent.CreateWorld(_host.Runtime.Resources);
        foreach (var city in world.AllCities)
        {
            Assert.All(Burgmark.Game.UI.TransferSetupScreenView.OfferedCurrencies, c => Assert.True(city.Bank.TryGetWallet(c, out _), $"{city.Name} has no {c} wallet"));
        }

        Assert.NotNull(TransferRoute.Parse(Shipped, world.AllCities.Count, out _));
    }

    [Fact]
    public void WithoutAUsableRouteFileTheCitiesAreJoinedInARow()
    {
        var chain = TransferRoute.Chain(3);
        Assert.Equal(2f, chain.GetWeight(0, 2));
        Assert.Equal(3, chain.Nodes.Count);
    }
}

/// <summary>The general weighted graph and its lightest-path search, on small graphs.</summary>
public sealed class WeightedGraphTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public WeightedGraphTests() => _host.Runtime.MakeCurrent();

    public void Dispose() => _host.Dispose();

    public static TheoryData<int, object[,], int, int, int[]?, float> Graphs => new()
    {
        // A triangle whose long way round is lighter than the direct link.
        { 3, new object[,] { { 0, 1, 1f }, { 1, 2, 1f }, { 0, 2, 5f } }, 0, 2, new[] { 0, 1, 2 }, 2f },
        { 3, new object[,] { { 0, 1, 1f }, { 1, 2, 1f }, { 0, 2, 1.5f } }, 0, 2, new[] { 0, 2 }, 1.5f },

        // Links are two-way.
        { 3, new object[,] { { 0, 1, 1f }, { 1, 2, 1f } }, 2, 0, new[] { 2, 1, 0 }, 2f },

        // Two parallel links: the lighter one counts.
        { 2, new object[,] { { 0, 1, 4f }, { 0, 1, 2f } }, 0, 1, new[] { 0, 1 }, 2f },

        // A ring of six with a heavy chord: the search must reach past eleven branches and keep the lightest.
        { 6, new object[,] { { 0, 1, 1f }, { 1, 2, 1f }, { 2, 3, 1f }, { 3, 4, 1f }, { 4, 5, 1f }, { 5, 0, 1f }, { 0, 3, 2.5f } }, 0, 3, new[] { 0, 3 }, 2.5f },
        { 6, new object[,] { { 0, 1, 1f }, { 1, 2, 1f }, { 2, 3, 1f }, { 3, 4, 1f }, { 4, 5, 1f }, { 5, 0, 1f }, { 0, 3, 4f } }, 0, 3, new[] { 0, 1, 2, 3 }, 3f },

        // A long chain: more passes than a fixed small cap would allow.
        { 14, Chain(14), 0, 13, Enumerable.Range(0, 14).ToArray(), 13f },

        // No path: two islands; and a node without any link.
        { 4, new object[,] { { 0, 1, 1f }, { 2, 3, 1f } }, 0, 3, null, 0f },
        { 3, new object[,] { { 0, 1, 1f } }, 0, 2, null, 0f },

        // To itself: the node alone.
        { 3, new object[,] { { 0, 1, 1f } }, 1, 1, new[] { 1 }, 0f },
    };

    [Theory]
    [MemberData(nameof(Graphs))]
    public void TheSearchFindsTheLightestPathOrNone(int count, object[,] links, int from, int to, int[]? path, float weight)
    {
        var graph = new Graph(count, links);
        var found = graph.GetShortestPath(from, to);
        if (path is null)
        {
            Assert.Null(found);
            return;
        }

        Assert.NotNull(found);
        Assert.Equal(path, found!.Indexes);
        Assert.Equal(weight, found.Weight, 4);
    }

    [Fact]
    public void LinksOutsideTheGraphOrOfNegativeWeightAreRefusedAndLogged()
    {
        var graph = new Graph(2, new object[,] { { 0, 5, 1f }, { 0, 1, -1f } });
        Assert.Empty(graph.Nodes[0].Links);
        Assert.True(_host.Log.Contains(Engine.Platform.LogLevel.Error, Graph.OutOfRangeMessage));
        Assert.Null(graph.GetShortestPath(0, 1));
        Assert.Null(graph.GetShortestPath(0, 7));
    }

    [Fact]
    public void ARowOfTheWrongTypesIsAProgrammingError()
    {
        Assert.Throws<ArgumentException>(() => new Graph(2, new object[,] { { "0", 1, 1f } }));
    }

    [Fact]
    public void APathAsksForTheLinkBetweenEachTwoOfItsNodes()
    {
        var graph = new Graph(3, new object[,] { { 0, 1, 1f }, { 1, 2, 2f } });
        var path = graph.GetShortestPath(0, 2)!;
        Assert.Equal(1f, path.GetFrontLinkBy(graph.Nodes[0])!.Weight);
        Assert.Null(path.GetFrontLinkBy(graph.Nodes[2]));

        var broken = new WeightedGraph.Path(graph.Nodes[0]);
        broken.AddNode(graph.Nodes[2]);
        var e = Assert.Throws<InvalidOperationException>(() => broken.GetFrontLinkBy(graph.Nodes[0]));
        Assert.Equal(WeightedGraph.Path.LinkNotFoundMessage + "0", e.Message);
    }

    private static object[,] Chain(int n)
    {
        var rows = new object[n - 1, 3];
        for (var i = 0; i < n - 1; i++)
        {
            rows[i, 0] = i;
            rows[i, 1] = i + 1;
            rows[i, 2] = 1f;
        }

        return rows;
    }
}
