/*
 * Draws a small 3D town and a title label over it each frame. Initialize sets the uniforms that
 * stay fixed, uploads the town's meshes and loads the font; until it has finished, Draw returns
 * without drawing. Draw first lets FollowInput update the twist and field of view, which persist
 * between frames, then derives the camera and sun from them. Dispose releases the GPU resources.
 */
using System.Numerics;
using Burgmark.Engine.Core;
using Burgmark.Engine.Input;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Burgmark.Engine.Raylib.Demo;

/// <summary>
/// Stands in for the game's scenes until they exist: a little lit town seen from the game's camera angle, and a title line
/// in the bundled font (Latin and Cyrillic). Right-button drag turns the view and the wheel zooms, through the runtime's input.
/// </summary>
public sealed class DemoScenePass : IRenderPass
{
    public const string Title = "Burgmark — Бургмарк";

    // The game's camera: looking down at 33.18 degrees from 70 units, the sun turning with the view.
    private const float PitchDegrees = 33.18f;
    private const float Distance = 70f;
    private const float MinFieldOfView = 6f;
    private const float MaxFieldOfView = 23.4f;
    /// <summary>
    /// The font is loaded, measured and drawn with this one size, so the three must change
    /// together.
    /// </summary>
    private const int TitlePixelSize = 28;

    private static readonly Vector3 Target = new(0f, 1.1f, -0.4f);
    /// <summary>
    /// Draw turns this by the same twist as the camera, so the same side of the screen stays lit as
    /// the view orbits.
    /// </summary>
    private static readonly Vector3 SunAtNoTwist = Vector3.Normalize(new Vector3(0.55f, 0.75f, -0.36f));

    private readonly List<Mesh> _meshes = new();
    private Material _material;
    /// <summary>
    /// Kept apart from _initialized so that Dispose still frees the material if a later step of
    /// Initialize throws.
    /// </summary>
    private bool _materialLoaded;
    private Font _font;
    private bool _fontOwned;
    private bool _initialized;
    private int _locSunDir;
    private int _locCameraPos;
    private float _twistDegrees;
    private float _fieldOfView = 10f;

    public int Order => 0;

    public void Initialize(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var shader = RL.LoadShaderFromMemory(DemoShader.Vertex, DemoShader.Fragment);
        if (!RL.IsShaderValid(shader))
        {
            runtime.Logger.Error("DemoScenePass: the lit shader did not compile; the scene is drawn unlit");
        }

        _material = RL.LoadMaterialDefault();
        _materialLoaded = true;
        if (RL.IsShaderValid(shader))
        {
            _material.Shader = shader;
            SetVector(shader, "sunColor", new Vector3(1.00f, 0.94f, 0.84f) * 0.66f);
            SetVector(shader, "skyAmbient", new Vector3(0.80f, 0.86f, 0.95f) * 0.50f);
            SetVector(shader, "groundAmbient", new Vector3(0.86f, 0.80f, 0.70f) * 0.36f);
            SetVector(shader, "fogColor", new Vector3(Palette.Fog.R, Palette.Fog.G, Palette.Fog.B) / 255f);
            // Haze starts 66 units from the camera and reaches its 42% limit 59 units further, at
            // 125. The camera's target, at 70, gets about 3%.
            SetVector(shader, "fogParams", new Vector3(Distance - 4f, 59f, 0.42f));
            // These two uniforms change every frame, so their locations are looked up once and
            // kept.
            _locSunDir = RL.GetShaderLocation(shader, "sunDir");
            _locCameraPos = RL.GetShaderLocation(shader, "cameraPos");
        }

        var builder = new DemoMeshBuilder();
        DemoTown.Build(builder);
        _meshes.AddRange(builder.Upload());
        _font = GameFonts.Load(runtime.Resources.ContentRoot, GameFonts.RegularFile, TitlePixelSize, runtime.Logger, out _fontOwned);
        _initialized = true;
    }

    public void Draw(GameRuntime runtime, RenderContext context)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(context);
        if (!_initialized)
        {
            return;
        }

        // Input comes first so that a drag or zoom shows in this same frame.
        FollowInput(runtime.GetService<InputState>());
        var twist = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _twistDegrees * MathF.PI / 180f);
        var pitch = PitchDegrees * MathF.PI / 180f;
        var away = Vector3.Transform(Vector3.Normalize(new Vector3(1f, 0f, -1f)), twist);
        // The horizontal and vertical parts are perpendicular and scaled by cosine and sine, so
        // the camera stays 70 units from Target at any twist. With no twist it sits near (41.4,
        // 39.4, -41.8).
        var position = Target + (away * MathF.Cos(pitch) + Vector3.UnitY * MathF.Sin(pitch)) * Distance;
        var camera = new Camera3D(position, Target, Vector3.UnitY, _fieldOfView, CameraProjection.Perspective);

        if (RL.IsShaderValid(_material.Shader))
        {
            RL.SetShaderValue(_material.Shader, _locSunDir, Vector3.Transform(SunAtNoTwist, twist), ShaderUniformDataType.Vec3);
            RL.SetShaderValue(_material.Shader, _locCameraPos, position, ShaderUniformDataType.Vec3);
        }

        // A far near plane keeps the thin layers (lane over grass, timber over plaster) from fighting in the depth buffer.
        Rlgl.SetClipPlanes(10, 600);
        // The projection is built here from the clip planes, so they have to be set before this
        // call.
        RL.BeginMode3D(camera);
        foreach (var mesh in _meshes)
        {
            RL.DrawMesh(mesh, _material, Matrix4x4.Identity);
        }

        RL.EndMode3D();
        DrawTitle();
    }

    public void Dispose()
    {
        foreach (var mesh in _meshes)
        {
            RL.UnloadMesh(mesh);
        }

        _meshes.Clear();
        if (_materialLoaded)
        {
            // Unloading the material also unloads its shader.
            RL.UnloadMaterial(_material);
            _materialLoaded = false;
        }

        if (_fontOwned)
        {
            RL.UnloadFont(_font);
            _fontOwned = false;
        }

        _initialized = false;
    }

    private void FollowInput(InputState? input)
    {
        if (input is null)
        {
            return;
        }

        // Needing the button down in the previous frame too leaves out the movement made before
        // the press, which would make the view jump.
        if (input.SecondaryHeld && input.Previous.RightHeld)
        {
            _twistDegrees += input.PointerDelta.X * 0.3f;
        }

        if (input.Wheel != 0f)
        {
            // A narrower angle magnifies, so a positive wheel step zooms in: from 10, one step
            // gives 8.8, and four would give 5.2 but stop at 6.
            _fieldOfView = Math.Clamp(_fieldOfView - input.Wheel * 1.2f, MinFieldOfView, MaxFieldOfView);
        }
    }

    private void DrawTitle()
    {
        const float padX = 16f;
        const float padY = 8f;
        var size = RL.MeasureTextEx(_font, Title, TitlePixelSize, 0f);
        var chip = new Rectangle(24f, 24f, size.X + 2 * padX, size.Y + 2 * padY);
        RL.DrawRectangleRounded(chip, 0.5f, 12, Palette.HudPill);
        // Whole-pixel positions keep the glyph edges from blurring.
        RL.DrawTextEx(_font, Title, new Vector2(MathF.Round(chip.X + padX), MathF.Round(chip.Y + padY)), TitlePixelSize, 0f, Palette.Cream);
    }

    private static void SetVector(Shader shader, string name, Vector3 value)
    {
        var loc = RL.GetShaderLocation(shader, name);
        // Raylib returns -1 for a uniform the linked shader does not have or has optimised away.
        if (loc >= 0)
        {
            RL.SetShaderValue(shader, loc, value, ShaderUniformDataType.Vec3);
        }
    }
}
