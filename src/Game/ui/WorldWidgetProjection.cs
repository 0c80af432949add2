using Burgmark.Engine.Rendering;

namespace Burgmark.Game.UI;

/// <summary>
/// Lets the interface place its world-anchored widgets (the buildings' boards, the long-press ring, price tags) where
/// the camera on this object shows their points. The projection reads the camera live; it is handed to the interface
/// every frame, so a scene loaded again or another projector set meanwhile never leaves the widgets hidden.
/// </summary>
public sealed class WorldWidgetProjection : Component
{
    private CameraProjection? _projection;

    /// <summary>The projection handed to the interface (null before the component is enabled).</summary>
    public IWorldToScreen? Projection => _projection;

    /// <summary>Adds the projection to the object of <paramref name="camera"/>.</summary>
    public static WorldWidgetProjection AddTo(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        return camera.SceneObject.GetComponent<WorldWidgetProjection>() ?? camera.SceneObject.AddComponent<WorldWidgetProjection>();
    }

    protected override void OnEnabled() => Apply();

    protected override void OnUpdate() => Apply();

    protected override void OnDisabled() => Release();

    protected override void OnDestroyed() => Release();

    private void Apply()
    {
        var ui = UiSystem.Install(Runtime);
        _projection ??= Project(ui);
        ui.WorldToScreen = _projection;
    }

    // Apart from Apply, which runs every frame: its lambdas' captures would otherwise be allocated on every call.
    private CameraProjection Project(UiSystem ui) => new(() => IsAlive ? GetComponent<Camera>() : null, () => ui.ScreenSize);

    private void Release()
    {
        if (_projection is not null && SceneObject.Runtime is { } runtime && UiSystem.Get(runtime) is { } ui && ReferenceEquals(ui.WorldToScreen, _projection))
        {
            ui.WorldToScreen = null;
        }
    }
}
