using Burgmark.Engine.Rendering;
using Burgmark.Game.Kernel;

namespace Burgmark.Game.City.Input;

/// <summary>What a clickable scene object does when tapped.</summary>
public interface IClickHandler
{
    void HandleClick();
}

/// <summary>
/// Turns short taps on scene objects of the layer "Clickable" (the harbour ships) into clicks: a press and a release
/// over such an object, in the idle state, less than <see cref="_threshold"/> of the screen apart.
/// </summary>
public sealed class GameObjectClickController : Component
{
    public const string ClickableLayerName = "Clickable";

    private Camera? _mainCamera;
    private int _rayMask;
    private Vector2 _lastScreenPosition;

    /// <summary>Largest travel, in viewport units (0 to 1 across the screen), that still counts as a click.</summary>
    public float _threshold { get; set; } = 0.1f;

    protected override void OnStart()
    {
        _mainCamera = Camera.MainOf(Runtime);
        _rayMask = Runtime.Layers.GetMask(ClickableLayerName);
    }

    protected override void OnUpdate()
    {
        var input = Runtime.GetService<InputState>();
        _mainCamera ??= Camera.MainOf(Runtime);
        if (input is null || _mainCamera is not { IsAlive: true } camera)
        {
            return;
        }

        var down = input.PointerPressedThisFrame;
        var up = input.PointerReleasedThisFrame;
        if (!(down || up) || StateController.CurrentState != State.idle || UI.InputLockState.IsLocked)
        {
            return;
        }

        if (!PhysicsWorld.Of(Runtime).Raycast(camera.ScreenPointToRay(input.PointerPosition), out var hit, float.PositiveInfinity, _rayMask))
        {
            return;
        }

        if (hit.SceneObject.GetComponent<IClickHandler>() is not { } handler)
        {
            Log.Error("GameObject with layer \"Clickable\" is used to have IClickHandler");
            return;
        }

        var viewport = camera.ScreenToViewportPoint(input.PointerPosition);
        if (down)
        {
            _lastScreenPosition = viewport;
        }

        if (up && Vector2.Distance(viewport, _lastScreenPosition) < _threshold)
        {
            handler.HandleClick();
        }
    }
}
