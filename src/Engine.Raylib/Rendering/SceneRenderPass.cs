using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EngineCamera = Burgmark.Engine.Rendering.Camera;
using EngineMaterial = Burgmark.Engine.Rendering.Material;
using EngineMesh = Burgmark.Engine.Rendering.Mesh;

namespace Burgmark.Engine.Raylib.Rendering;

/// <summary>What the last drawn frame cost.</summary>
public readonly record struct RenderStats(int Renderers, int Culled, int DrawCalls, int InstancedCalls, int Instances, int GpuMeshes, long Vertices = 0);

/// <summary>
/// Draws every active mesh renderer through the main camera: culled by world box, grouped by mesh, material, colour
/// and uv shift, and drawn instanced when a group holds at least <see cref="InstancingThreshold"/> copies.
/// Opaque meshes first, then transparent ones without depth writes. In the light graphics mode the opaque ones are
/// drawn from the highest down with the light programs of <see cref="LitShader"/>, which shade each pixel for less.
/// </summary>
public sealed class SceneRenderPass : IRenderPass
{
    private static readonly Comparison<(GroupKey Key, List<Matrix4x4> Items, float Top)> FullOrder = ByLayer;
    private static readonly Comparison<(GroupKey Key, List<Matrix4x4> Items, float Top)> LightOrder = ByLayerThenTop;

    private readonly Dictionary<GroupKey, List<Matrix4x4>> _groups = new();
    private readonly List<(GroupKey Key, List<Matrix4x4> Items, float Top)> _ordered = new();
    private readonly Stack<List<Matrix4x4>> _spareLists = new();
    private readonly Plane[] _planes = new Plane[6];
    private Matrix4x4[] _instanceBuffer = new Matrix4x4[256];
    private LitShader? _shader;
    private Raylib_cs.Material _single;
    private Raylib_cs.Material _instanced;
    private bool _ready;

    public int Order => 0;

    public GpuMeshCache Meshes { get; } = new();

    public GpuTextureCache Textures { get; } = new();

    /// <summary>Copies of one mesh with one look drawn in a single instanced call from this many on.</summary>
    public int InstancingThreshold { get; set; } = 8;

    public RenderStats LastFrame { get; private set; }

    public void Initialize(GameRuntime runtime)
    {
        _shader = LitShader.Load();
        _single = RL.LoadMaterialDefault();
        _single.Shader = _shader.Single;
        _instanced = RL.LoadMaterialDefault();
        _instanced.Shader = _shader.Instanced;
        _ready = true;
    }

    public void Draw(GameRuntime runtime, RenderContext context)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(context);
        var screen = ScreenInfo.Of(runtime);
        screen.Width = context.ScreenWidth;
        screen.Height = context.ScreenHeight;
        if (EngineCamera.MainOf(runtime) is not { } camera)
        {
            return;
        }

        RL.ClearBackground(ToColor(camera.ClearColor));
        Render(runtime, camera, camera.GetMath(context.ScreenSize));
        Meshes.EndFrame();
    }

    /// <summary>
    /// Draws the scene as <paramref name="camera"/> sees it through <paramref name="view"/> into whatever target is bound
    /// (the screen, or a render texture for the snapshot).
    /// </summary>
    public void Render(GameRuntime runtime, EngineCamera camera, CameraMath view)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(camera);
        if (!_ready || _shader is null)
        {
            throw new InvalidOperationException("SceneRenderPass.Render: Initialize was not called after the window opened");
        }

        var planes = _planes;
        view.FrustumPlanes(planes);
        var renderers = 0;
        var culled = 0;
        // A group keeps its list from frame to frame, so the list stays as long as the group needs and is not
        // handed to another one (lists passed around at random kept growing, frame after frame). A group that drew
        // nothing last frame gives its list back; removing while walking a dictionary is allowed.
        foreach (var (key, list) in _groups)
        {
            if (list.Count == 0)
            {
                _groups.Remove(key);
                _spareLists.Push(list);
            }
            else
            {
                list.Clear();
            }
        }
        var all = RenderWorld.Of(runtime).Renderers;
        for (var ri = 0; ri < all.Count; ri++)
        {
            var r = all[ri];
            var obj = r.SceneObject;
            if (!r.IsActiveAndEnabled || r.MergedInto is not null || (camera.CullingMask & (1 << (obj.Layer & 31))) == 0)
            {
                continue;
            }

            var mesh = obj.GetComponent<MeshFilter>()?.SharedMesh;
            if (mesh is null || mesh.IsReleased || mesh.VertexCount == 0)
            {
                continue;
            }

            renderers++;
            var world = obj.Transform.LocalToWorld;
            if (!CameraMath.IsVisible(planes, mesh.Bounds.Transform(world)))
            {
                culled++;
                continue;
            }

            var key = new GroupKey(mesh, r.Material, r.EffectiveColor, r.EffectiveUvOffset, r.EffectiveUvScale, r.AllowInstancing);
            if (!_groups.TryGetValue(key, out var items))
            {
                items = _spareLists.Count > 0 ? _spareLists.Pop() : new List<Matrix4x4>();
                _groups[key] = items;
            }

            items.Add(world);
        }

        var sun = SunOf(runtime, view.Forward);
        _shader.SetFrame(
            sun.Dir,
            sun.Color,
            sun.Sky,
            sun.Ground,
            view.Position,
            ToVector3(camera.FogColor),
            new Vector3(camera.FogStart, camera.FogRange, camera.FogMaximum));

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetClipPlanes(view.Near, view.Far);
        RL.BeginMode3D(new Camera3D(view.Position, view.Position + view.Forward, view.Up, view.FieldOfView, CameraProjection.Perspective));

        var light = runtime.GetService<GraphicsSettings>()?.IsLight ?? false;
        _ordered.Clear();
        foreach (var (key, items) in _groups)
        {
            if (items.Count == 0)
            {
                continue;
            }

            _ordered.Add((key, items, light ? key.Mesh.Bounds.Transform(items[0]).Max.Y : 0f));
        }

        // Opaque first; transparent after, blended over them without writing depth. Light, the opaque ones go from the
        // highest top down: seen from above, what stands higher mostly hides what lies lower (the sea under the land,
        // the ground under the trees), and hidden pixels that fail the depth test early are never shaded.
        _ordered.Sort(light ? LightOrder : FullOrder);
        var draws = 0;
        var instancedCalls = 0;
        var instances = 0;
        long vertices = 0;
        var transparent = false;
        foreach (var (key, items, _) in _ordered)
        {
            if (key.Material.Mode == ShadingMode.Transparent && !transparent)
            {
                transparent = true;
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
            }

            if (Meshes.Get(key.Mesh) is not { } gpu)
            {
                continue;
            }

            var texture = key.Material.Texture is { } t ? Textures.Get(t) : default;
            var cutouts = light && Meshes.HasCutouts(key.Mesh);
            var textured = texture.Id != 0;
            var blended = key.Material.Mode == ShadingMode.Transparent;
            var mode = key.Material.Mode switch
            {
                ShadingMode.Unlit => LitShader.ModeUnlit,
                ShadingMode.Transparent => LitShader.ModeTransparent,
                _ => LitShader.ModeLit,
            };
            var instanced = key.AllowInstancing && items.Count >= InstancingThreshold;
            ref var material = ref instanced ? ref _instanced : ref _single;
            material.Shader = _shader.Prepare(instanced, light, cutouts, textured, blended, key.Color, key.UvOffset, key.UvScale, mode);
            SetAlbedo(ref material, texture);
            if (instanced)
            {
                if (_instanceBuffer.Length < items.Count)
                {
                    _instanceBuffer = new Matrix4x4[Math.Max(items.Count, _instanceBuffer.Length * 2)];
                }

                // raylib's matrices are the transpose of System.Numerics' row-vector ones.
                for (var i = 0; i < items.Count; i++)
                {
                    _instanceBuffer[i] = Matrix4x4.Transpose(items[i]);
                }

                RL.DrawMeshInstanced(gpu, _instanced, _instanceBuffer, items.Count);
                instancedCalls++;
                instances += items.Count;
                vertices += (long)key.Mesh.VertexCount * items.Count;
                continue;
            }

            foreach (var world in items)
            {
                RL.DrawMesh(gpu, _single, Matrix4x4.Transpose(world));
                draws++;
            }

            vertices += (long)key.Mesh.VertexCount * items.Count;
        }

        if (transparent)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }

        RL.EndMode3D();
        Rlgl.SetClipPlanes(0.01, 1000.0);
        LastFrame = new RenderStats(renderers, culled, draws, instancedCalls, instances, Meshes.Count, vertices);
    }

    public void Dispose()
    {
        Meshes.Dispose();
        Textures.Dispose();
        if (_ready)
        {
            _shader?.Dispose();
            FreeMaps(_single);
            FreeMaps(_instanced);
            _ready = false;
        }
    }

    private static unsafe void FreeMaps(Raylib_cs.Material material)
    {
        // Only the map array is ours to free: the shaders went above and the textures belong to their caches.
        if (material.Maps != null)
        {
            RL.MemFree(material.Maps);
        }
    }

    private static int ByLayer((GroupKey Key, List<Matrix4x4> Items, float Top) a, (GroupKey Key, List<Matrix4x4> Items, float Top) b) =>
        (a.Key.Material.Mode == ShadingMode.Transparent).CompareTo(b.Key.Material.Mode == ShadingMode.Transparent);

    private static int ByLayerThenTop((GroupKey Key, List<Matrix4x4> Items, float Top) a, (GroupKey Key, List<Matrix4x4> Items, float Top) b)
    {
        var layer = ByLayer(a, b);
        return layer != 0 || a.Key.Material.Mode == ShadingMode.Transparent ? layer : b.Top.CompareTo(a.Top);
    }

    internal static Color ToColor(Color32 c) => new(c.R, c.G, c.B, c.A);

    internal static Vector3 ToVector3(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    private static unsafe void SetAlbedo(ref Raylib_cs.Material material, Texture2D texture)
    {
        // Id 0 means no texture of its own: raylib's white one stands in.
        var id = texture.Id != 0 ? texture : new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = id;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = Color.White;
    }

    private static (Vector3 Dir, Vector3 Color, Vector3 Sky, Vector3 Ground) SunOf(GameRuntime runtime, Vector3 viewForward)
    {
        if (Light.FindSun(runtime) is { } light)
        {
            return (light.DirectionToLightSeenAlong(viewForward), light.Color, light.SkyAmbient, light.GroundAmbient);
        }

        var fallback = new Light();
        return (Light.DefaultDirectionToLight, fallback.Color, fallback.SkyAmbient, fallback.GroundAmbient);
    }

    private readonly record struct GroupKey(EngineMesh Mesh, EngineMaterial Material, Vector4 Color, Vector2 UvOffset, Vector2 UvScale, bool AllowInstancing);
}
