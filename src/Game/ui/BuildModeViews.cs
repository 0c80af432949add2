using Burgmark.Engine.Scene;
using Burgmark.Game.Scenes;

namespace Burgmark.Game.UI;

/// <summary>
/// What the player sees of a block while dragging it, beside the access cube the renderer draws: the price tags above
/// the block, placed by the interface's world projection like the buildings' boards.
/// </summary>
public sealed class BuildModeViews : Component
{
    public IngameScene? Scene;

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

        var layer = scene.Ui.Canvas.Transform;
        scene.Site.PriceTagsShown = tags =>
        {
            var view = PriceTagView.Create(layer, tags);

            // Over the buildings' boards, under the head-up display and the windows.
            view.SceneObject.Transform.SetAsFirstSibling();
        };
    }
}
