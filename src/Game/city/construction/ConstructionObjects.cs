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

    public static SceneObject Take(string path, Vector3 position, Vector3 eulerDegrees, Transform? parent)
    {
        SceneObject go;
        if (GameRuntime.Current?.Resources.LoadTemplate(path) is { } template)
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
}
