using Burgmark.Game.City;

namespace Burgmark.Game.Economy;

/// <summary>A city on the route map: its index is the city's ID, its position a point on the 1920 × 1080 map.</summary>
public sealed class RouteNode
{
    public RouteNode(int index, Vector2 position)
    {
        Index = index;
        Position = position;
    }

    public int Index { get; }

    /// <summary>Map position, x to the right and y downwards from the map's top left corner.</summary>
    public Vector2 Position { get; }

    /// <summary>The links that touch this node, in the order the route lists them.</summary>
    public List<RouteLink> Links { get; } = new();

    public void Add(RouteLink link) => Links.Add(link);

    public override string ToString() => "Node " + Index.ToString(CultureInfo.InvariantCulture);
}

/// <summary>A straight road between two neighbouring cities of the route; <see cref="From"/> is the lower index.</summary>
public sealed class RouteLink
{
    public RouteLink(RouteNode from, RouteNode to, float weight)
    {
        From = from;
        To = to;
        Weight = weight;
    }

    public RouteNode From { get; }

    public RouteNode To { get; }

    /// <summary>The link's share of a route's weight: travel time grows with it.</summary>
    public float Weight { get; }

    public RouteNode GetNeighbourNodeOf(RouteNode node) => ReferenceEquals(node, From) ? To : From;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"Link {From.Index}-{To.Index} ({Weight})");
}

/// <summary>
/// The route map goods travel on (content "World/TransferRoute"): one node per city, indexes without gaps, and links
/// only between neighbouring indexes. A route between two cities is the chain of indexes between them.
/// </summary>
public sealed class TransferRoute
{
    public const string ResourcePath = "World/TransferRoute";

    private TransferRoute(List<RouteNode> nodes, List<RouteLink> links)
    {
        Nodes = nodes;
        Links = links;
    }

    /// <summary>Nodes by index, from 0.</summary>
    public IReadOnlyList<RouteNode> Nodes { get; }

    public IReadOnlyList<RouteLink> Links { get; }

    /// <summary>
    /// The route from content for <paramref name="cityCount"/> cities. A missing or unusable file is logged and gives a
    /// plain chain of weight-1 links in a row across the map, so goods can still travel.
    /// </summary>
    public static TransferRoute Load(ResourceStore resources, int cityCount)
    {
        ArgumentNullException.ThrowIfNull(resources);
        var asset = resources.LoadText(ResourcePath);
        if (asset is not null)
        {
            var route = Parse(asset.Text, cityCount, out var problems, asset.Path);
            ContentJson.LogAll(problems);

            if (route is not null)
            {
                return route;
            }
        }

        Log.Error($"{ResourcePath}: no usable route; the cities are joined in a row with links of weight 1");
        return Chain(cityCount);
    }

    /// <summary>A row of nodes joined by links of weight 1.</summary>
    public static TransferRoute Chain(int cityCount)
    {
        var nodes = new List<RouteNode>();
        for (var i = 0; i < Math.Max(0, cityCount); i++)
        {
            nodes.Add(new RouteNode(i, new Vector2(160f + (1600f * i / Math.Max(1, cityCount - 1)), 540f)));
        }

        var links = new List<RouteLink>();
        for (var i = 0; i + 1 < nodes.Count; i++)
        {
            Join(nodes[i], nodes[i + 1], 1f, links);
        }

        return new TransferRoute(nodes, links);
    }

    /// <summary>
    /// Reads a route. Null (with the reasons) when it cannot serve the cities: a node per city ID 0 to
    /// <paramref name="cityCount"/> − 1, no other node, and a link of positive weight between each two neighbours and
    /// none elsewhere. A shortcut link would be counted in the route of every transfer that spans it.
    /// </summary>
    public static TransferRoute? Parse(string json, int cityCount, out List<string> problems, string source = ResourcePath)
    {
        ArgumentNullException.ThrowIfNull(json);
        problems = new List<string>();
        if (!ContentJson.TryRead(json, source, problems, out RouteFile? file))
        {
            return null;
        }

        if (file?.Nodes is null || file.Links is null)
        {
            problems.Add($"{source}: Nodes and Links are both needed");
            return null;
        }

        ContentJson.ReportUnknown(file.Extra, source, problems);
        var byIndex = new SortedDictionary<int, RouteNode>();
        foreach (var (n, where) in ContentJson.Entries(file.Nodes, $"{source}: Nodes", problems))
        {
            if (n.Index < 0 || n.Index >= cityCount)
            {
                problems.Add(string.Create(CultureInfo.InvariantCulture, $"{where}: Index {n.Index} names no city (0 to {cityCount - 1})"));
            }
            else if (!(float.IsFinite(n.X) && float.IsFinite(n.Y)))
            {
                problems.Add($"{where}: the position is not a number");
            }
            else if (!byIndex.TryAdd(n.Index, new RouteNode(n.Index, new Vector2(n.X, n.Y))))
            {
                problems.Add(string.Create(CultureInfo.InvariantCulture, $"{where}: a second node of index {n.Index}"));
            }
        }

        for (var i = 0; i < cityCount; i++)
        {
            if (!byIndex.ContainsKey(i))
            {
                problems.Add(string.Create(CultureInfo.InvariantCulture, $"{source}: no node for city {i}"));
            }
        }

        var links = new List<RouteLink>();
        var joined = new HashSet<int>();
        foreach (var (l, where) in ContentJson.Entries(file.Links, $"{source}: Links", problems))
        {
            if (l.To != l.From + 1)
            {
                problems.Add(string.Create(CultureInfo.InvariantCulture, $"{where}: {l.From} -> {l.To} does not join a city to the next one (From is the lower index)"));
            }
            else if (!(l.Weight > 0f) || !float.IsFinite(l.Weight))
            {
                problems.Add(string.Create(CultureInfo.InvariantCulture, $"{where}: Weight {l.Weight} must be above 0"));
            }
            else if (!byIndex.TryGetValue(l.From, out var from) || !byIndex.TryGetValue(l.To, out var to))
            {
                problems.Add($"{where}: an end has no node");
            }
            else if (!joined.Add(l.From))
            {
                problems.Add(string.Create(CultureInfo.InvariantCulture, $"{where}: {l.From} and {l.To} are joined twice"));
            }
            else
            {
                Join(from, to, l.Weight, links);
            }
        }

        for (var i = 0; i + 1 < cityCount; i++)
        {
            if (!joined.Contains(i))
            {
                problems.Add(string.Create(CultureInfo.InvariantCulture, $"{source}: no link joins {i} and {i + 1}"));
            }
        }

        return problems.Count == 0 ? new TransferRoute(byIndex.Values.ToList(), links) : null;
    }

    /// <summary>The node of a city, or null.</summary>
    public RouteNode? NodeByIndex(int index) => index >= 0 && index < Nodes.Count && Nodes[index].Index == index ? Nodes[index] : Nodes.FirstOrDefault(n => n.Index == index);

    /// <summary>The indexes from <paramref name="from"/> to <paramref name="to"/>, both included, in travel order.</summary>
    public static List<int> GetPath(int from, int to)
    {
        var low = Math.Min(from, to);
        var path = Enumerable.Range(low, Math.Abs(to - from) + 1).ToList();
        if (to < from)
        {
            path.Reverse();
        }

        return path;
    }

    /// <summary>The nodes of the indexes, in their order; indexes without a node are left out.</summary>
    public List<RouteNode> GetNodes(IEnumerable<int> indexes)
    {
        ArgumentNullException.ThrowIfNull(indexes);
        return indexes.Select(NodeByIndex).OfType<RouteNode>().ToList();
    }

    /// <summary>The links whose two ends are both among <paramref name="nodes"/>, in the order the walk meets them.</summary>
    public static List<RouteLink> GetLinks(IReadOnlyList<RouteNode> nodes)
    {
        ArgumentNullException.ThrowIfNull(nodes);
        var set = new HashSet<RouteNode>(nodes);
        var result = new List<RouteLink>();
        foreach (var node in nodes)
        {
            foreach (var link in node.Links)
            {
                if (!result.Contains(link) && set.Contains(link.From) && set.Contains(link.To))
                {
                    result.Add(link);
                }
            }
        }

        return result;
    }

    /// <summary>The float sum of the links' weights, in order.</summary>
    public static float GetOverallWeight(IEnumerable<RouteLink> links)
    {
        ArgumentNullException.ThrowIfNull(links);
        var w = 0f;
        foreach (var l in links)
        {
            w += l.Weight;
        }

        return w;
    }

    /// <summary>The weight of the route between two cities.</summary>
    public float GetWeight(int from, int to) => GetOverallWeight(GetLinks(GetNodes(GetPath(from, to))));

    private static void Join(RouteNode from, RouteNode to, float weight, List<RouteLink> links)
    {
        var link = new RouteLink(from, to, weight);
        from.Add(link);
        to.Add(link);
        links.Add(link);
    }

    private sealed class RouteFile : ContentEntry
    {
        public List<NodeEntry?>? Nodes { get; set; }

        public List<LinkEntry?>? Links { get; set; }
    }

    private sealed class NodeEntry : ContentEntry
    {
        public int Index { get; set; }

        public float X { get; set; }

        public float Y { get; set; }
    }

    private sealed class LinkEntry : ContentEntry
    {
        public int From { get; set; }

        public int To { get; set; }

        public float Weight { get; set; }
    }
}
