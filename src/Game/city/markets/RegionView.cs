using Burgmark.Engine.Rendering;

namespace Burgmark.Game.City.Markets;

/// <summary>
/// The market's region on the ground: its first child is a flat disc whose scale (R, R, 1) shows a reach of R cells.
/// It grows and shrinks with an ease when the reach changes, and is shown only while it matters.
/// </summary>
public sealed class RegionView : Component
{
    public const string TemplatePath = "Prefabs/Objects/UiObjects/RegionView";

    /// <summary>How long the region takes to reach a new size.</summary>
    public const float ResizeTime = 0.4f;

    /// <summary>The disc's radius at scale 1: one cell of reach, stretched by the reach test's 1.2.</summary>
    public const float DiscRadius = RegionBooster.ReachFactor;

    public SceneObject? region;
    public Tween? tween;

    /// <summary>Shows or hides the region; hiding also puts its scale back to 1.</summary>
    public RegionView Display(bool value)
    {
        if (region is { IsAlive: true } r)
        {
            r.SetActive(value);
            if (!value)
            {
                tween?.Kill();
                r.Transform.LocalScale = Vector3.One;
            }
        }

        return this;
    }

    /// <summary>Grows or shrinks the region to a reach of <paramref name="size"/> cells.</summary>
    public RegionView SetSize(float size)
    {
        if (region is { IsAlive: true } r)
        {
            tween?.Kill();
            tween = r.Transform.ScaleTo(new Vector3(size, size, 1f), ResizeTime).SetEase(Ease.InOutExpo);
        }

        return this;
    }

    protected override void OnCreate()
    {
        region ??= Transform.Children.Count > 0 ? Transform.GetChild(0).SceneObject : null;
    }

    /// <summary>Registers the region template (a pale disc lying just above the ground) unless the scene brings one.</summary>
    internal static void EnsureTemplate()
    {
        if (GameRuntime.Current?.Resources is not { } resources || resources.TemplateExists(TemplatePath))
        {
            return;
        }

        resources.RegisterTemplate(TemplatePath, go =>
        {
            // Lying flat: the disc is drawn in its local x-y plane, which the turn lays onto the ground.
            go.Transform.LocalPosition = new Vector3(0f, -0.47f, 0f);
            go.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
            var disc = new SceneObject("Region", go.Transform);
            disc.AddComponent<MeshFilter>().SharedMesh = resources.GetOrCreate("Mesh.RegionDisc", BuildDisc);
            disc.AddComponent<MeshRenderer>().SharedMaterial = resources.GetOrCreate(
                "Material.RegionDisc",
                () => new Material("RegionDisc", ShadingMode.Transparent));
            disc.SetActive(false);
            go.AddComponent<RegionView>();
        });
    }

    private static Mesh BuildDisc()
    {
        const int sides = 48;
        var b = new MeshBuilder();
        var ring = new Vector3[sides];
        for (var i = 0; i < sides; i++)
        {
            var a = i * 2f * MathF.PI / sides;
            ring[i] = new Vector3(MathF.Cos(a) * DiscRadius, MathF.Sin(a) * DiscRadius, 0f);
        }

        // Warm gold, see-through: the market's colour, not hiding the houses' ground.
        b.AddPolygon(ring, new Color32(255, 214, 102, 90), -Vector3.UnitZ);
        return b.ToMesh("RegionDisc");
    }
}
