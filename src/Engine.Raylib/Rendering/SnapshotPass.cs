using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EngineCamera = Burgmark.Engine.Rendering.Camera;

namespace Burgmark.Engine.Raylib.Rendering;

/// <summary>
/// The blurred still behind windows. When game code asks for a capture (<see cref="SceneSnapshot.Capture"/>), the scene
/// is drawn into a texture a fifth of the screen's size and blurred in two passes; while the snapshot is visible it is
/// drawn stretched over the screen with the dim on top, before the UI. A new capture frees the previous one.
/// </summary>
public sealed class SnapshotPass : IRenderPass
{
    private readonly SceneRenderPass _scene;
    private BlurShader? _blur;
    private RenderTexture2D _still;
    private RenderTexture2D _scratch;
    private bool _hasStill;

    public SnapshotPass(SceneRenderPass scene)
    {
        _scene = scene ?? throw new ArgumentNullException(nameof(scene));
    }

    /// <summary>After the scene, before the UI tree.</summary>
    public int Order => 50;

    /// <summary>How many snapshot textures are alive (two per capture: the still and its blur scratch).</summary>
    public int LiveTextures => _hasStill ? 2 : 0;

    public int Captures { get; private set; }

    public Vector2 StillSize => _hasStill ? new Vector2(_still.Texture.Width, _still.Texture.Height) : Vector2.Zero;

    public void Initialize(GameRuntime runtime) => _blur = BlurShader.Load();

    public void Draw(GameRuntime runtime, RenderContext context)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(context);
        if (runtime.GetService<SceneSnapshot>() is not { } snapshot)
        {
            return;
        }

        if (snapshot.CapturePending && EngineCamera.MainOf(runtime) is { } camera)
        {
            Capture(runtime, camera, context);
            snapshot.MarkCaptured(snapshot.RequestedVersion);
        }

        if (!snapshot.Visible || !_hasStill)
        {
            return;
        }

        var src = new Rectangle(0, 0, _still.Texture.Width, -_still.Texture.Height);
        var dst = new Rectangle(0, 0, context.ScreenWidth, context.ScreenHeight);
        RL.DrawTexturePro(_still.Texture, src, dst, Vector2.Zero, 0f, Color.White);
        RL.DrawRectangle(0, 0, context.ScreenWidth, context.ScreenHeight, SceneRenderPass.ToColor(snapshot.Dim));
    }

    public void Dispose()
    {
        Free();
        _blur?.Dispose();
        _blur = null;
    }

    private void Capture(GameRuntime runtime, EngineCamera camera, RenderContext context)
    {
        Free();
        var w = Math.Max(1, context.ScreenWidth / SceneSnapshot.Downscale);
        var h = Math.Max(1, context.ScreenHeight / SceneSnapshot.Downscale);
        _still = RL.LoadRenderTexture(w, h);
        _scratch = RL.LoadRenderTexture(w, h);
        _hasStill = true;
        foreach (var t in new[] { _still.Texture, _scratch.Texture })
        {
            // Clamped, or the blur would pull in the opposite edge of the picture.
            RL.SetTextureFilter(t, TextureFilter.Bilinear);
            RL.SetTextureWrap(t, TextureWrap.Clamp);
        }

        Rlgl.DrawRenderBatchActive();
        RL.BeginTextureMode(_scratch);
        RL.ClearBackground(SceneRenderPass.ToColor(camera.ClearColor));
        _scene.Render(runtime, camera, camera.GetMath(new Vector2(w, h)));
        RL.EndTextureMode();

        if (_blur is not null)
        {
            // Across, scratch into the still; then down, the still into scratch, and back so the result sits in the still.
            BlurInto(_scratch, _still, new Vector2(1f / w, 0f));
            BlurInto(_still, _scratch, new Vector2(0f, 1f / h));
            (_still, _scratch) = (_scratch, _still);
        }
        else
        {
            (_still, _scratch) = (_scratch, _still);
        }

        Captures++;
    }

    private void BlurInto(RenderTexture2D source, RenderTexture2D target, Vector2 step)
    {
        RL.BeginTextureMode(target);
        RL.ClearBackground(Color.Black);
        _blur!.Set(step, SceneSnapshot.BlurRadius);
        RL.BeginShaderMode(_blur.Shader);

        // Render textures come out upside down; drawing with a negative height puts them upright.
        RL.DrawTextureRec(source.Texture, new Rectangle(0, 0, source.Texture.Width, -source.Texture.Height), Vector2.Zero, Color.White);
        RL.EndShaderMode();
        RL.EndTextureMode();
    }

    private void Free()
    {
        if (!_hasStill)
        {
            return;
        }

        RL.UnloadRenderTexture(_still);
        RL.UnloadRenderTexture(_scratch);
        _hasStill = false;
    }
}
