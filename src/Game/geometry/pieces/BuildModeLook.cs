using Burgmark.Engine.Rendering;
using Burgmark.Game.City.Construction;

namespace Burgmark.Game.Geometry.Pieces;

/// <summary>
/// The access cube as the player sees it while a block is dragged: a see-through box a little larger than the cell
/// with brighter edge bars, green where the block may stay and red where it may not. The cube's component picks the
/// allowed or forbidden material; this registers the template and both materials.
/// </summary>
public static class BuildModeLook
{
    /// <summary>Suffix of the edge bars' material after the face material's path.</summary>
    public const string EdgesSuffix = "_Edges";

    public const string EdgesChildName = "Edges";

    public const float CubeSize = 1.04f;

    public const float EdgeThickness = 0.03f;

    public static readonly Vector3 AllowedColour = new(124 / 255f, 203 / 255f, 95 / 255f);

    public static readonly Vector3 ForbiddenColour = new(224 / 255f, 82 / 255f, 63 / 255f);

    public static string AllowPath => Cell.AccessMaterialsFolder + Cell.AccessAllowMaterial;

    public static string ForbidPath => Cell.AccessMaterialsFolder + Cell.AccessForbidMaterial;

    public static void Register(ResourceStore resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        resources.AddAsset(AllowPath, Faces(Cell.AccessAllowMaterial, AllowedColour, 0.40f));
        resources.AddAsset(ForbidPath, Faces(Cell.AccessForbidMaterial, ForbiddenColour, 0.45f));
        resources.AddAsset(AllowPath + EdgesSuffix, Faces(Cell.AccessAllowMaterial + EdgesSuffix, Lighter(AllowedColour), 0.90f));
        resources.AddAsset(ForbidPath + EdgesSuffix, Faces(Cell.AccessForbidMaterial + EdgesSuffix, Lighter(ForbiddenColour), 0.90f));
        var faces = resources.GetOrCreate("Mesh/Access_Cube", BuildFaces);
        var edges = resources.GetOrCreate("Mesh/Access_Cube_Edges", BuildEdges);
        resources.RegisterTemplate(Cell.AccessCubePath, root =>
        {
            root.AddComponent<AccessCube>();
            root.AddComponent<MeshFilter>().SharedMesh = faces;
            root.AddComponent<MeshRenderer>().SharedMaterial = resources.GetOrCreate(AllowPath, () => new Material(AllowPath));
            var bars = new Engine.Scene.SceneObject(EdgesChildName, root.Transform);
            bars.AddComponent<MeshFilter>().SharedMesh = edges;
            bars.AddComponent<MeshRenderer>().SharedMaterial = resources.GetOrCreate(AllowPath + EdgesSuffix, () => new Material(AllowPath));
        });
    }

    private static Material Faces(string name, Vector3 colour, float alpha) =>
        new(name, ShadingMode.Transparent) { Color = new Vector4(colour, alpha) };

    private static Vector3 Lighter(Vector3 c) => Vector3.Min(Vector3.One, c + ((Vector3.One - c) * 0.25f));

    private static Mesh BuildFaces()
    {
        var b = new MeshBuilder();
        var h = CubeSize / 2f;
        MeshKit.Box(b, new Vector3(-h), new Vector3(h), Color32.White);
        return b.ToMesh("Access_Cube");
    }

    private static Mesh BuildEdges()
    {
        var b = new MeshBuilder();
        var h = CubeSize / 2f;
        var t = EdgeThickness / 2f;
        foreach (var a in new[] { -h, h })
        {
            foreach (var c in new[] { -h, h })
            {
                // Four bars along each axis, at the corners of the faces across it.
                MeshKit.Box(b, new Vector3(-h, a - t, c - t), new Vector3(h, a + t, c + t), Color32.White);
                MeshKit.Box(b, new Vector3(a - t, -h, c - t), new Vector3(a + t, h, c + t), Color32.White);
                MeshKit.Box(b, new Vector3(a - t, c - t, -h), new Vector3(a + t, c + t, h), Color32.White);
            }
        }

        return b.ToMesh("Access_Cube_Edges");
    }
}
