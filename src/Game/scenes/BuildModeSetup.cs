using Burgmark.Game.UI;

namespace Burgmark.Game.Scenes;

/// <summary>Puts the dragged block's price tags into the game scene, in the interface's canvas.</summary>
public static class BuildModeSetup
{
    public static BuildModeViews AddTo(IngameScene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var controllers = scene.Installer.rootController ?? scene.Root;
        var views = new SceneObject("BuildModeViews", controllers.Transform).AddComponent<BuildModeViews>();
        views.Layer = scene.Ui.Canvas.Transform;
        views.Builder = scene.Builder;
        return views;
    }
}
