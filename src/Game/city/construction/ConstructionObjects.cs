using Burgmark.Game.Kernel;

namespace Burgmark.Game.City.Construction;

/// <summary>
/// Takes and gives back the helper objects of construction (access cubes, price tags) by template path, and
/// registers plain stand-ins for those templates when the scene data brings none.
/// </summary>
internal static class ConstructionObjects
{
    /// <summary>Registers the access cube and price-tag templates in the current runtime unless they exist.</summary>
    public static void EnsureTemplates()
    {
        if (GameRuntime.Current?.Resources is not { } resources)
        {
            return;
        }

        if (!resources.TemplateExists(Cell.AccessCubePath))
        {
            resources.RegisterTemplate(Cell.AccessCubePath, go => go.AddComponent<AccessCube>());
        }

        if (!resources.TemplateExists(Cell.BlockDashboardPath))
        {
            resources.RegisterTemplate(Cell.BlockDashboardPath, go => go.AddComponent<BlockDashbord>());
        }
    }

    // The placeholders of blocks behind combined chunks come and go by the thousand as a city closes and opens again:
    // those given back wait, hidden, for the next block instead of being destroyed and made anew.
    private static readonly RuntimeLocal<Stack<SceneObject>> SpareEmptyBlocks = new(() => new Stack<SceneObject>());

    public static SceneObject Take(string path, Vector3 position, Vector3 eulerDegrees, Transform? parent)
    {
        SceneObject go;
        if (path == Block.EmptyBlockPath && TakeSpareEmptyBlock() is { } spare)
        {
            go = spare;
            go.Transform.Position = position;
        }
        else if (GameRuntime.Current?.Resources.LoadTemplate(path) is { } template)
        {
            go = Instantiation.Instantiate(template, null, position, null);
        }
        else
        {
            go = new SceneObject(path[(path.LastIndexOf('/') + 1)..]);
            go.Transform.Position = position;
        }

        go.Transform.EulerAngles = eulerDegrees;
        if (parent is not null)
        {
            go.Transform.SetParent(parent, keepWorld: true);
        }

        return go;
    }

    public static void Return(SceneObject go) => SceneObject.Destroy(go);

    /// <summary>Gives back a block's placeholder (see <see cref="Block.EmptyBlockPath"/>): hidden and kept for the next one.</summary>
    public static void ReturnEmptyBlock(SceneObject go)
    {
        if (!go.IsAlive)
        {
            return;
        }

        go.SetActive(false);
        if (go.Transform.Parent is not null)
        {
            go.Transform.SetParent(null, keepWorld: false);
        }

        SpareEmptyBlocks.Value.Push(go);
    }

    // A spare taken up is as a new one comes from its template: active, at the root.
    private static SceneObject? TakeSpareEmptyBlock()
    {
        var spares = SpareEmptyBlocks.Value;
        while (spares.Count > 0)
        {
            var go = spares.Pop();
            if (go.IsAlive)
            {
                go.SetActive(true);
                return go;
            }
        }

        return null;
    }
}
