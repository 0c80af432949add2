namespace Burgmark.Game.City.Placement;

/// <summary>
/// The layer and tag names of the city scene. The scene data names them; <see cref="EnsureDefined"/> gives each a number
/// when the scene has not, so the build controller's masks and the ground and drag planes agree.
/// </summary>
public static class CityLayers
{
    public const string Block = "Block";
    public const string Ground = "Ground";
    public const string EnvironmentObstacle = "EnvironmentObstacle";
    public const string InputAggregator = "InputAggregator";
    public const string IgnoreRayCastCustom = "IgnoreRayCastCustom";
    public const string IgnoreRaycast = "Ignore Raycast";
    public const string Clickable = "Clickable";

    /// <summary>Tag of the colliders that stop a drag at the edge of the city.</summary>
    public const string LevelBoundTag = "LevelBound";

    private static readonly (string Name, int Preferred)[] Wanted =
    [
        (Block, 8), (Ground, 9), (EnvironmentObstacle, 10), (InputAggregator, 11), (IgnoreRayCastCustom, 12), (Clickable, 13),
    ];

    /// <summary>Defines every city layer that has no number yet: at its usual number when free, else at the first free one.</summary>
    public static void EnsureDefined(Layers layers)
    {
        ArgumentNullException.ThrowIfNull(layers);
        foreach (var (name, preferred) in Wanted)
        {
            if (Find(layers, name) >= 0)
            {
                continue;
            }

            var slot = layers.LayerToName(preferred).Length == 0 ? preferred : FirstFree(layers);
            if (slot >= 0)
            {
                layers.Define(slot, name);
            }
        }
    }

    /// <summary>The number of a layer name, or -1, without logging.</summary>
    public static int Find(Layers layers, string name)
    {
        ArgumentNullException.ThrowIfNull(layers);
        for (var i = 0; i < 32; i++)
        {
            if (layers.LayerToName(i) == name)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The one-bit mask of a layer, 0 when the layer does not exist.</summary>
    public static int Mask(Layers layers, string name) => Find(layers, name) is var l and >= 0 ? 1 << l : 0;

    private static int FirstFree(Layers layers)
    {
        for (var i = 8; i < 32; i++)
        {
            if (layers.LayerToName(i).Length == 0)
            {
                return i;
            }
        }

        return -1;
    }
}
