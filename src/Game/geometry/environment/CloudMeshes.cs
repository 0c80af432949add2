using Burgmark.Engine.Rendering;
using Burgmark.Game.Kernel;
using Burgmark.Game.Geometry.Pieces;

namespace Burgmark.Game.Geometry.Environment;

/// <summary>
/// The cloud layer's pieces: a tileable texture of soft puffs, and a plane whose vertex alpha keeps the town clear,
/// thickens beyond the grid's edge and fades out before the plane's own edge, so neither the world's end nor the
/// plane's rectangle is ever seen.
/// </summary>
public static class CloudMeshes
{
    public const string ObjectName = "Clouds";
    public const string MaterialPath = "Graphics/Materials/Clouds";
    public const int TextureSize = 256;

    /// <summary>Cloud alpha over the grid, and at its thickest beyond it.</summary>
    public const float OverGrid = 0.10f;
    public const float BeyondGrid = 0.92f;

    /// <summary>Units beyond the grid's edge over which the clouds thicken.</summary>
    public const float ThickenOver = 9f;

    /// <summary>Units before the plane's edge over which they fade out.</summary>
    public const float FadeOver = 4f;

    /// <summary>The clouds' material: unlit, blended, with the puff texture.</summary>
    public static Material Material(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.Resources.GetOrCreate(MaterialPath, () => new Material("Clouds", ShadingMode.Transparent) { Texture = Texture(runtime) });
    }

    /// <summary>The puff texture, made once per run.</summary>
    public static TextureData Texture(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.Resources.GetOrCreate("Textures/Clouds", () => MakeTexture(TextureSize, 7));
    }

    /// <summary>
    /// A tileable field of 26 clusters of three to six Gaussian puffs (radius 9 to 21 pixels at 256), placed with
    /// wrap-around, through a smoothstep from 0.35 to 0.85: about a third covered, with soft edges.
    /// </summary>
    public static TextureData MakeTexture(int size, int seed)
    {
        var field = new float[size * size];
        var rng = new SeededRandom(seed);
        var scale = size / 256f;
        for (var c = 0; c < 26; c++)
        {
            var cx = (float)rng.NextDouble() * size;
            var cy = (float)rng.NextDouble() * size;
            var puffs = 3 + rng.Next(4);
            for (var p = 0; p < puffs; p++)
            {
                var px = cx + ((((float)rng.NextDouble() * 2f) - 1f) * 18f * scale);
                var py = cy + ((((float)rng.NextDouble() * 2f) - 1f) * 12f * scale);
                var radius = (9f + ((float)rng.NextDouble() * 12f)) * scale;
                AddPuff(field, size, px, py, radius);
            }
        }

        var pixels = new Color32[size * size];
        var cloud = TownPalette.Cloud;
        for (var i = 0; i < field.Length; i++)
        {
            var a = SmoothStep(0.35f, 0.85f, field[i]);
            pixels[i] = cloud.WithAlpha((byte)Math.Clamp((int)MathF.Round(a * 255f), 0, 255));
        }

        return new TextureData("Clouds", size, size, pixels) { Repeat = true, Bilinear = true };
    }

    /// <summary>The cloud alpha at a point, by how far it lies beyond the grid and how near the plane's edge.</summary>
    public static float FrameMask(float x, float z, float gridHalfX, float gridHalfZ, float planeHalfX, float planeHalfZ)
    {
        var beyond = Math.Max(Math.Abs(x) - gridHalfX, Math.Abs(z) - gridHalfZ);
        var thick = OverGrid + ((BeyondGrid - OverGrid) * Math.Clamp(beyond / ThickenOver, 0f, 1f));
        var toEdge = Math.Min(planeHalfX - Math.Abs(x), planeHalfZ - Math.Abs(z));
        var fade = Math.Clamp(toEdge / FadeOver, 0f, 1f);
        return thick * fade;
    }

    /// <summary>
    /// The plane for a grid, in the unit square the game scales by the grid plus the margin: a lattice dense in the
    /// margins (where the alpha changes) and one span across the grid (where it does not).
    /// </summary>
    public static Mesh Plane(GameRuntime runtime, int gridX, int gridZ) =>
        GraphicsSettings.Of(runtime).IsLight
            ? SceneryKit.Cached(runtime, $"Clouds_Light_{gridX}x{gridZ}", b => BuildPlane(b, gridX, gridZ, light: true))
            : SceneryKit.Cached(runtime, $"Clouds_{gridX}x{gridZ}", b => BuildPlane(b, gridX, gridZ));

    /// <summary>
    /// The plane's pieces. Light, the lattice is three times coarser and the span over the grid is left out: the thin
    /// veil there (a tenth) costs a blended layer over the whole town for little to see, while the thick cloud round the
    /// edge, which hides the world's end, stays.
    /// </summary>
    public static void BuildPlane(MeshBuilder b, int gridX, int gridZ, bool light = false)
    {
        ArgumentNullException.ThrowIfNull(b);
        float sx = gridX + CloudController.CloudBorderOffset, sz = gridZ + CloudController.CloudBorderOffset;
        var step = light ? 3f : 1f;
        var xs = Lattice(sx / 2f, gridX / 2f, step);
        var zs = Lattice(sz / 2f, gridZ / 2f, step);
        for (var i = 0; i + 1 < xs.Count; i++)
        {
            for (var j = 0; j + 1 < zs.Count; j++)
            {
                if (light && xs[i] >= -gridX / 2f && xs[i + 1] <= gridX / 2f && zs[j] >= -gridZ / 2f && zs[j + 1] <= gridZ / 2f)
                {
                    continue;
                }

                var corners = new[]
                {
                    new Vector2(xs[i], zs[j]), new Vector2(xs[i + 1], zs[j]), new Vector2(xs[i + 1], zs[j + 1]), new Vector2(xs[i], zs[j + 1]),
                };
                var first = b.VertexCount;
                foreach (var c in corners)
                {
                    var alpha = FrameMask(c.X, c.Y, gridX / 2f, gridZ / 2f, sx / 2f, sz / 2f);
                    var colour = TownPalette.Cloud.WithAlpha((byte)Math.Clamp((int)MathF.Round(alpha * 255f), 0, 255));
                    b.AddVertex(new Vector3(c.X / sx, 0, c.Y / sz), Vector3.UnitY, colour, new Vector2((c.X / sx) + 0.5f, (c.Y / sz) + 0.5f));
                }

                // Seen from above, counter-clockwise: (x0, z0), (x0, z1), (x1, z1), (x1, z0).
                b.AddTriangle(first, first + 3, first + 2);
                b.AddTriangle(first, first + 2, first + 1);
            }
        }
    }

    /// <summary>Makes the cloud plane object under a parent: a unit plane with the cloud material, named "Clouds".</summary>
    public static SceneObject CreatePlane(GameRuntime runtime, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var clouds = new SceneObject(ObjectName, parent);
        clouds.AddComponent<MeshFilter>().SharedMesh = Plane(runtime, 0, 0);
        var r = clouds.AddComponent<MeshRenderer>();
        r.SharedMaterial = Material(runtime);
        r.AllowInstancing = false;
        return clouds;
    }

    private static List<float> Lattice(float planeHalf, float gridHalf, float step)
    {
        var list = new List<float>();
        for (var v = -planeHalf; v < -gridHalf - 1e-3f; v += step)
        {
            list.Add(v);
        }

        list.Add(-gridHalf);
        list.Add(gridHalf);
        for (var v = gridHalf + step; v < planeHalf - 1e-3f; v += step)
        {
            list.Add(v);
        }

        list.Add(planeHalf);
        return list;
    }

    private static void AddPuff(float[] field, int size, float px, float py, float radius)
    {
        var sigma = radius * 0.5f;
        var reach = (int)MathF.Ceiling(radius * 1.6f);
        var inv = 1f / (2f * sigma * sigma);
        for (var dy = -reach; dy <= reach; dy++)
        {
            for (var dx = -reach; dx <= reach; dx++)
            {
                var x = (int)MathF.Floor(px) + dx;
                var y = (int)MathF.Floor(py) + dy;
                var fx = x + 0.5f - px;
                var fy = y + 0.5f - py;
                var v = MathF.Exp(-((fx * fx) + (fy * fy)) * inv);
                var wx = ((x % size) + size) % size;
                var wy = ((y % size) + size) % size;
                field[(wy * size) + wx] += v;
            }
        }
    }

    private static float SmoothStep(float e0, float e1, float x)
    {
        var t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - (2f * t));
    }
}
