namespace Burgmark.Game.Economy;

/// <summary>The parts of a weighted graph: nodes, links between them and the branches a path search grows.</summary>
public static class WeightedGraph
{
    public sealed class Node
    {
        public Node(int index)
        {
            Index = index;
        }

        public int Index { get; }

        public List<Link> Links { get; } = new();

        public void Add(Link link) => Links.Add(link);

        public override string ToString() => "Node " + Index.ToString(CultureInfo.InvariantCulture);
    }

    public sealed class Link
    {
        public Link(Node from, Node to, float weight)
        {
            From = from ?? throw new ArgumentNullException(nameof(from));
            To = to ?? throw new ArgumentNullException(nameof(to));
            Weight = weight;
        }

        public Node From { get; }

        public Node To { get; }

        public float Weight { get; }

        public Node GetNeighbourNodeOf(Node node) => ReferenceEquals(node, From) ? To : From;
    }

    /// <summary>One branch of the search: the nodes it has passed, first the start, and the links it went along.</summary>
    public sealed class Path
    {
        public const string LinkNotFoundMessage = "Link not found Exception for this node ";

        public Path(Node startNode)
        {
            StartNode = startNode ?? throw new ArgumentNullException(nameof(startNode));
            Nodes = new LinkedList<Node>();
            Nodes.AddLast(startNode);
            TracedLinks = new List<Link>();
        }

        /// <summary>A copy: the same nodes and links in lists of its own.</summary>
        public Path(Path other)
        {
            ArgumentNullException.ThrowIfNull(other);
            StartNode = other.StartNode;
            EndNode = other.EndNode;
            Nodes = new LinkedList<Node>(other.Nodes);
            TracedLinks = new List<Link>(other.TracedLinks);
        }

        public LinkedList<Node> Nodes { get; }

        public Node StartNode { get; }

        public Node? EndNode { get; set; }

        public List<Link> TracedLinks { get; }

        public Node CurrentNode => Nodes.Last!.Value;

        /// <summary>The weight of the links the branch went along (so of two links between the same nodes, the one it took).</summary>
        public float Weight
        {
            get
            {
                var w = 0f;
                foreach (var l in TracedLinks)
                {
                    w += l.Weight;
                }

                return w;
            }
        }

        /// <summary>The node indexes in order.</summary>
        public IEnumerable<int> Indexes => Nodes.Select(n => n.Index);

        public void AddNode(Node node) => Nodes.AddLast(node);

        public bool Contains(Node node) => Nodes.Contains(node);

        /// <summary>
        /// The first link of <paramref name="node"/> to the node after it in the path; null for the last node.
        /// </summary>
        /// <exception cref="InvalidOperationException">No link joins the node to the next one.</exception>
        public Link? GetFrontLinkBy(Node node)
        {
            ArgumentNullException.ThrowIfNull(node);
            var at = Nodes.Find(node);
            if (at?.Next is not { } next)
            {
                return null;
            }

            foreach (var link in node.Links)
            {
                if (link.From.Index == next.Value.Index || link.To.Index == next.Value.Index)
                {
                    return link;
                }
            }

            throw new InvalidOperationException(LinkNotFoundMessage + node.Index.ToString(CultureInfo.InvariantCulture));
        }
    }
}

/// <summary>
/// A general weighted graph with a search for the lightest path between two nodes. The search grows branches from
/// the start: at every pass each open branch is carried across each link it has not used to a node it has not
/// visited, a branch that reaches the end is kept, and one that can go nowhere is dropped. A simple path has fewer
/// links than the graph has nodes, so as many passes as nodes find every path; branches no lighter than the
/// lightest found are dropped early. Links of negative or unknown weight are refused, so a lighter path is never
/// hidden behind a longer one.
/// </summary>
public sealed class Graph
{
    public const string OutOfRangeMessage = "Out of range exception";

    public readonly List<WeightedGraph.Path> uncompletedBranches = new();
    public readonly List<WeightedGraph.Path> successfulBranches = new();
    public readonly List<WeightedGraph.Path> insertBranches = new();
    public readonly List<WeightedGraph.Path> EmptyBranches = new();
    public WeightedGraph.Node? startNode;
    public WeightedGraph.Node? endNode;

    public Graph(int nodesCount, object[,]? links = null)
    {
        if (nodesCount < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(nodesCount), nodesCount, "Graph: a graph cannot have fewer than no nodes");
        }

        Nodes = new WeightedGraph.Node[nodesCount];
        for (var i = 0; i < nodesCount; i++)
        {
            Nodes[i] = new WeightedGraph.Node(i);
        }

        if (links is null)
        {
            return;
        }

        for (var row = links.GetLowerBound(0); row <= links.GetUpperBound(0); row++)
        {
            var first = links.GetLowerBound(1);
            if (links.GetLength(1) < 3 || links[row, first] is not int from || links[row, first + 1] is not int to)
            {
                throw new ArgumentException(string.Create(CultureInfo.InvariantCulture, $"Graph: row {row} of the links is not (int from, int to, float weight)"), nameof(links));
            }

            var weight = links[row, first + 2] switch
            {
                float f => f,
                double d => (float)d,
                int i => i,
                _ => throw new ArgumentException(string.Create(CultureInfo.InvariantCulture, $"Graph: row {row} of the links has no float weight"), nameof(links)),
            };
            addLink(from, to, weight);
        }
    }

    public WeightedGraph.Node[] Nodes { get; }

    /// <summary>Passes the last search took.</summary>
    public int Passes { get; private set; }

#pragma warning disable IDE1006 // the graph's own member names
    /// <summary>Joins two nodes; indexes outside the graph or a weight below 0 are logged and add nothing.</summary>
    public void addLink(int fromIndex, int toIndex, float weight)
    {
        if (fromIndex < 0 || toIndex < 0 || fromIndex >= Nodes.Length || toIndex >= Nodes.Length)
        {
            Log.Error(OutOfRangeMessage + string.Create(CultureInfo.InvariantCulture, $": link {fromIndex} -> {toIndex} in a graph of {Nodes.Length} nodes"));
            return;
        }

        if (!(weight >= 0f) || !float.IsFinite(weight))
        {
            Log.Error(string.Create(CultureInfo.InvariantCulture, $"Graph.addLink: the link {fromIndex} -> {toIndex} has weight {weight}; only weights of 0 and above are searched, so it is left out"));
            return;
        }

        var link = new WeightedGraph.Link(Nodes[fromIndex], Nodes[toIndex], weight);
        Nodes[fromIndex].Add(link);
        if (fromIndex != toIndex)
        {
            Nodes[toIndex].Add(link);
        }
    }

    /// <summary>
    /// The lightest path from one node to another (the first found among equally light ones), or null when no path
    /// joins them or an index names no node. From a node to itself the path is that node alone, of weight 0.
    /// </summary>
    public WeightedGraph.Path? GetShortestPath(int startIndex, int endIndex)
    {
        uncompletedBranches.Clear();
        successfulBranches.Clear();
        insertBranches.Clear();
        EmptyBranches.Clear();
        Passes = 0;
        if (startIndex < 0 || endIndex < 0 || startIndex >= Nodes.Length || endIndex >= Nodes.Length)
        {
            Log.Error(OutOfRangeMessage + string.Create(CultureInfo.InvariantCulture, $": a path from {startIndex} to {endIndex} in a graph of {Nodes.Length} nodes"));
            return null;
        }

        startNode = Nodes[startIndex];
        endNode = Nodes[endIndex];
        var start = new WeightedGraph.Path(startNode);
        if (ReferenceEquals(startNode, endNode))
        {
            start.EndNode = endNode;
            successfulBranches.Add(start);
            return start;
        }

        uncompletedBranches.Add(start);
        while (uncompletedBranches.Count > 0 && Passes < Nodes.Length)
        {
            Passes++;
            foreach (var branch in uncompletedBranches.ToArray())
            {
                var b = branch;
                IteratePath(ref b);
            }

            uncompletedBranches.Clear();
            var best = Lightest();
            foreach (var b in insertBranches)
            {
                // A branch already as heavy as a finished path can only end heavier (weights are never negative).
                if (best is null || b.Weight < best.Weight)
                {
                    uncompletedBranches.Add(b);
                }
            }

            insertBranches.Clear();
            EmptyBranches.Clear();
            Log.Debug(string.Create(CultureInfo.InvariantCulture, $"Graph: pass {Passes}, {uncompletedBranches.Count} open branches, {successfulBranches.Count} found"));
        }

        return Lightest();
    }

    /// <summary>Carries the branch across each link of its current node it has not used, to nodes it has not visited.</summary>
    public void IteratePath(ref WeightedGraph.Path path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var node = path.CurrentNode;
        var extended = false;
        foreach (var link in node.Links)
        {
            var next = link.GetNeighbourNodeOf(node);
            if (path.TracedLinks.Contains(link) || path.Contains(next))
            {
                continue;
            }

            var copy = new WeightedGraph.Path(path);
            copy.AddNode(next);
            copy.TracedLinks.Add(link);
            setPathState(copy);
            extended = true;
        }

        if (!extended)
        {
            EmptyBranches.Add(path);
        }
    }

    /// <summary>A branch at the end node is a finished path; any other waits for the next pass.</summary>
    public void setPathState(WeightedGraph.Path path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (ReferenceEquals(path.CurrentNode, endNode))
        {
            path.EndNode = endNode;
            successfulBranches.Add(path);
        }
        else
        {
            insertBranches.Add(path);
        }
    }
#pragma warning restore IDE1006

    private WeightedGraph.Path? Lightest()
    {
        WeightedGraph.Path? best = null;
        foreach (var p in successfulBranches)
        {
            if (best is null || p.Weight < best.Weight)
            {
                best = p;
            }
        }

        return best;
    }
}
