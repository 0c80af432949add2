using Burgmark.Engine.Rendering;
using Burgmark.Game.Geometry.Environment;
using Burgmark.Game.Geometry.Roads;
using Burgmark.Game.Geometry.Pieces;

namespace Burgmark.Game.Geometry.Citizens;

/// <summary>
/// The four walkers, small figures made of boxes, a frustum body, a lumpy head and a hat: a peasant in a straw hat, a
/// woman in a red dress and headscarf, a merchant in a blue coat and felt hat, and an elder in a green robe. Each stands
/// 0.55 tall with its feet just above its origin (the paving is above the waypoints), facing +z.
/// </summary>
public static class CitizenMeshes
{
    public const string ModelName = "Model";

    /// <summary>Feet height above the origin: waypoints sit on the ground, the paving a little higher.</summary>
    public const float Feet = 0.035f;

    private static readonly Color32 Legs = new(74, 59, 48);
    private static readonly Color32 Skin = new(232, 182, 144);
    private static readonly Color32 Tunic = new(138, 90, 60);
    private static readonly Color32 Dress = new(196, 80, 63);
    private static readonly Color32 Scarf = new(242, 230, 204);
    private static readonly Color32 Coat = new(79, 121, 168);
    private static readonly Color32 FeltHat = new(58, 58, 72);
    private static readonly Color32 Robe = new(126, 138, 90);
    private static readonly Color32 Hair = new(111, 78, 54);

    /// <summary>Registers the walker templates of every country: a walker root with its figure as first child.</summary>
    public static void RegisterTemplates(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        foreach (var country in RoadMeshes.Countries)
        {
            for (var n = 1; n <= TrafficController.CitizenKinds; n++)
            {
                var path = RoadNetwork.RootPathOf(country) + "Characters/Citizen" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
                if (runtime.Resources.TemplateExists(path))
                {
                    continue;
                }

                var kind = n;
                runtime.Resources.RegisterTemplate(path, go =>
                {
                    go.AddComponent<ManAI>();
                    var model = new SceneObject(ModelName, go.Transform);
                    SceneryKit.Show(model, Figure(runtime, kind), runtime);
                });
            }
        }
    }

    public static Mesh Figure(GameRuntime runtime, int kind) => SceneryKit.Cached(runtime, "Characters/Citizen" + kind, b => Build(b, kind));

    public static void Build(MeshBuilder b, int kind)
    {
        ArgumentNullException.ThrowIfNull(b);
        var cloth = kind switch
        {
            2 => Dress,
            3 => Coat,
            4 => Robe,
            _ => Tunic,
        };

        if (kind == 2)
        {
            // A long skirt down to the feet.
            MeshKit.Prism(b, new Vector3(0, 0, 0), 0.115f, Feet, 0.29f, 6, cloth, 30f, topRadius: 0.075f, bottom: true, top: false);
            MeshKit.Prism(b, new Vector3(0, 0, 0), 0.075f, 0.29f, 0.4f, 6, cloth.Scaled(0.92f), 30f, topRadius: 0.065f, bottom: false);
        }
        else
        {
            foreach (var x in new[] { -0.042f, 0.042f })
            {
                MeshKit.Box(b, new Vector3(x - 0.026f, Feet, -0.03f), new Vector3(x + 0.026f, 0.2f, 0.03f), Legs, BoxFaces.All);
            }

            var hem = kind == 4 ? 0.12f : 0.19f;
            MeshKit.Prism(b, Vector3.Zero, kind == 4 ? 0.1f : 0.092f, hem, 0.4f, 6, cloth, 30f, topRadius: 0.07f);
        }

        // Arms hang at the sides, hands showing.
        foreach (var x in new[] { -0.1f, 0.1f })
        {
            MeshKit.Box(b, new Vector3(x - 0.022f, 0.25f, -0.025f), new Vector3(x + 0.022f, 0.39f, 0.025f), cloth.Scaled(0.88f), BoxFaces.All);
            MeshKit.Box(b, new Vector3(x - 0.02f, 0.225f, -0.02f), new Vector3(x + 0.02f, 0.25f, 0.02f), Skin, BoxFaces.All & ~BoxFaces.Top);
        }

        SceneryKit.ShadedBlob(b, new Vector3(0, 0.46f, 0), new Vector3(0.062f, 0.068f, 0.062f), 40 + kind, Skin, Skin.Scaled(0.9f));
        switch (kind)
        {
            case 1:
                MeshKit.Prism(b, new Vector3(0, 0, 0), 0.12f, 0.5f, 0.515f, 8, TownPalette.Thatch, 0f, bottom: true);
                MeshKit.Cone(b, Vector3.Zero, 0.065f, 0.515f, 0.58f, 8, TownPalette.ThatchEdge, 0f, bottom: false);
                break;
            case 2:
                MeshKit.Prism(b, new Vector3(0, 0, -0.005f), 0.072f, 0.44f, 0.5f, 7, Scarf, 0f, topRadius: 0.05f, bottom: false);
                MeshKit.Cone(b, new Vector3(0, 0, -0.005f), 0.05f, 0.5f, 0.54f, 7, Scarf, 0f, bottom: false);
                break;
            case 3:
                MeshKit.Prism(b, Vector3.Zero, 0.1f, 0.505f, 0.515f, 8, FeltHat, 0f, bottom: true);
                MeshKit.Prism(b, Vector3.Zero, 0.058f, 0.515f, 0.575f, 8, FeltHat, 0f, topRadius: 0.052f, bottom: false);
                break;
            default:
                SceneryKit.ShadedBlob(b, new Vector3(0, 0.49f, -0.008f), new Vector3(0.064f, 0.045f, 0.064f), 90, Hair, Hair.Scaled(0.85f));
                break;
        }
    }
}
