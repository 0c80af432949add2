using System.Numerics;
using Burgmark.Engine.Rendering;
using Burgmark.Engine.Scene;
using Burgmark.Engine.UI;
using Burgmark.Game.Scenes;

namespace Burgmark.Game.UI;

/// <summary>
/// What the player sees of a block while dragging it, beside the access cube the renderer draws: the price tags above
/// the block. World-anchored widgets need the interface's projection, which follows the game's main camera.
/// </summary>
public sealed class BuildModeViews : Component
{
#pragma warning disable CA1051, SA1401 // set by the scene
    public IngameScene? Scene;
#pragma warning restore CA1051, SA1401

    public static BuildModeViews AddTo(IngameScene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var controllers = scene.Installer.rootController ?? scene.Root;
        var views = new SceneObject("BuildModeViews", controllers.Transform).AddComponent<BuildModeViews>();
        views.Scene = scene;
        return views;
    }

    protected override void OnCreate()
    {
        if (Scene is not { } scene)
        {
            return;
        }

        var ui = UiSystem.Install(Runtime);
        ui.WorldToScreen ??= new MainCameraProjection(Runtime);
        var layer = scene.Ui.Canvas.Transform;
        scene.Site.PriceTagsShown = tags =>
        {
            var view = PriceTagView.Create(layer, tags);

            // Over the buildings' boards, under the head-up display and the windows.
            view.SceneObject.Transform.SetAsFirstSibling();
        };
    }
}

/// <summary>The game's main camera as the interface's projection of world points.</summary>
public sealed class MainCameraProjection : IWorldToScreen
{
    private readonly Engine.Core.GameRuntime _runtime;

    public MainCameraProjection(Engine.Core.GameRuntime runtime)
    {
        _runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
    }

    public Vector3? WorldToScreen(Vector3 world)
    {
        if (Camera.MainOf(_runtime) is not { } camera)
        {
            return null;
        }

        var math = camera.GetMath();
        var p = math.WorldToScreen(world);
        return p.Z > 0f && float.IsFinite(p.X) && float.IsFinite(p.Y) ? p : null;
    }

    public float PixelsPerUnitAt(float depth)
    {
        if (Camera.MainOf(_runtime) is not { } camera || depth <= 0f)
        {
            return 0f;
        }

        var math = camera.GetMath();
        return math.Screen.Y * 0.5f / MathF.Tan(math.FieldOfView * MathF.PI / 360f) / depth;
    }
}
