using Burgmark.Engine.Rendering;

namespace Burgmark.Game.Geometry.Environment;

/// <summary>The colours of the landscape that the shared palette lacks.</summary>
public static class SceneryPalette
{
    public static readonly Color32 EarthDark = new(122, 92, 64);
    public static readonly Color32 FieldCrop = new(217, 190, 106);
    public static readonly Color32 FieldCropDark = new(190, 162, 82);
    public static readonly Color32 Puddle = new(142, 166, 180);
    public static readonly Color32 Foam = new(221, 241, 242);
    public static readonly Color32 Blossom = new(233, 183, 196);
    public static readonly Color32 Autumn = new(217, 144, 63);
    public static readonly Color32 FlowerRed = new(196, 80, 63);
    public static readonly Color32 FlowerPink = new(233, 160, 176);
    public static readonly Color32 FlowerCream = new(242, 230, 204);
    public static readonly Color32 Soil = new(110, 90, 69);
    public static readonly Color32 BirchBark = new(232, 228, 218);
    public static readonly Color32 Hay = new(217, 190, 106);
    public static readonly Color32 HayDark = new(186, 158, 84);
    public static readonly Color32 Fence = new(142, 106, 72);
    public static readonly Color32 Plank = new(142, 106, 72);
    public static readonly Color32 PlankDark = new(107, 74, 51);
    public static readonly Color32 SignBoard = new(176, 132, 84);
    public static readonly Color32 SignBoardEdge = new(122, 86, 55);
    public static readonly Color32 Padlock = new(226, 176, 74);
    public static readonly Color32 PadlockDark = new(62, 61, 64);
    public static readonly Color32 ProgressTrack = new(74, 58, 44);
    public static readonly Color32 ProgressFill = new(242, 193, 78);
}

/// <summary>Small building blocks shared by the scenery meshes, and their shared material.</summary>
public static class SceneryKit
{
    public const string MaterialPath = "Graphics/Materials/Scenery";

    /// <summary>The lit material every scenery piece is drawn with (one, so copies can be drawn together).</summary>
    public static Material SharedMaterial(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.Resources.GetOrCreate(MaterialPath, () => new Material("Scenery"));
    }

    /// <summary>A generated mesh cached by name in the runtime's store.</summary>
    public static Mesh Cached(GameRuntime runtime, string name, Action<MeshBuilder> build)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(build);
        return runtime.Resources.GetOrCreate("Meshes/" + name, () =>
        {
            var b = new MeshBuilder();
            build(b);
            return b.ToMesh(name);
        });
    }

    /// <summary>Gives an object a shared mesh and the scenery material.</summary>
    public static MeshRenderer Show(SceneObject obj, Mesh mesh, GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = obj.AddComponent<MeshRenderer>();
        r.SharedMaterial = SharedMaterial(runtime);
        return r;
    }

    /// <summary>A lumpy ball whose downward faces take <paramref name="under"/>: canopies lit from above, dark beneath.</summary>
    public static void ShadedBlob(MeshBuilder b, Vector3 center, Vector3 scale, int seed, Color32 top, Color32 under) =>
        ShadedBlob(b, center, scale, seed, top, under, top);

    /// <summary>
    /// A lumpy ball in three tones: upward faces <paramref name="crown"/>, downward ones <paramref name="under"/>, the
    /// rest <paramref name="top"/>. One ball so coloured reads like the light-topped cluster of three.
    /// </summary>
    public static void ShadedBlob(MeshBuilder b, Vector3 center, Vector3 scale, int seed, Color32 top, Color32 under, Color32 crown)
    {
        ArgumentNullException.ThrowIfNull(b);
        var part = new MeshBuilder();
        MeshKit.Blob(part, center, scale, seed, top);
        var mesh = part.ToMesh("blob");
        var colors = new Color32[mesh.VertexCount];
        for (var i = 0; i < colors.Length; i++)
        {
            var y = mesh.Normals[i].Y;
            colors[i] = y < -0.2f ? under : y > 0.6f ? crown : top;
        }

        mesh.SetColors(colors);
        b.Append(mesh, Matrix4x4.Identity);
    }

    /// <summary>Smooth 2D value noise in 0..1 with a given wavelength, a pure function of its seed.</summary>
    public static float ValueNoise(float x, float z, float wavelength, int seed)
    {
        var fx = x / wavelength;
        var fz = z / wavelength;
        var ix = (int)MathF.Floor(fx);
        var iz = (int)MathF.Floor(fz);
        var tx = Smooth(fx - ix);
        var tz = Smooth(fz - iz);
        var a = Hash(ix, iz, seed);
        var b = Hash(ix + 1, iz, seed);
        var c = Hash(ix, iz + 1, seed);
        var d = Hash(ix + 1, iz + 1, seed);
        return Lerp(Lerp(a, b, tx), Lerp(c, d, tx), tz);
    }

    /// <summary>1D value noise in -1..1.</summary>
    public static float Noise1(float x, float wavelength, int seed) => (ValueNoise(x, 0.5f, wavelength, seed) * 2f) - 1f;

    /// <summary>A hash of two integers and a seed in 0..1.</summary>
    public static float Hash(int x, int z, int seed)
    {
        unchecked
        {
            var h = (uint)((x * 374761393) + (z * 668265263) + (seed * 1442695041));
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / 16777215f;
        }
    }

    private static float Smooth(float t) => t * t * (3f - (2f * t));

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);
}

/// <summary>The player's scenery choices from the player record, when the scene has a progress controller.</summary>
public static class PlayerChoices
{
    /// <summary>The player's preferences; none in a scene without a progress controller (tools, tests).</summary>
    public static Persistence.PlayerPreferences? Prefs
    {
        get
        {
            var has = Persistence.ProgressController.HasInstance
                || (GameRuntime.Current is not null && SceneObject.FindFirstOfType<Persistence.ProgressController>(includeInactive: true) is not null);
            return has ? Persistence.ProgressController.PlayerData.Prefs : null;
        }
    }
}
