/*
 * Registers the dashboard templates and gives the scene's construction site a set of dashboards
 * whose Created callback builds a view for the board it receives. AddTo hangs the component under
 * the scene's controllers, and OnCreate reads Scene, so the field must be set before OnCreate
 * runs.
 */
using Burgmark.Game.Economy.Production;

namespace Burgmark.Game.Scenes;

/// <summary>Gives the game scene's construction site its building boards once the site exists.</summary>
[ExecutionOrder(-890)]
public sealed class DashboardSetup : Component
{
    public IngameScene? Scene;

    public static DashboardSetup AddTo(IngameScene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var controllers = scene.Installer.rootController ?? scene.Root;
        var go = new SceneObject("Dashboards", controllers.Transform);
        var setup = go.AddComponent<DashboardSetup>();
        setup.Scene = scene;
        return setup;
    }

    protected override void OnCreate()
    {
        // This runs even with a null Scene; then the site simply gets no dashboards.
        BuildingDashboards.RegisterTemplates(Runtime);
        if (Scene is { } scene)
        {
            var layer = scene.Ui.Canvas.Transform;
            scene.Site.Dashboards = new BuildingDashboards
            {
                Created = board =>
                {
                    var view = DashboardView.Create(layer, board);

                    // Under the head-up display and the windows.
                    view.SceneObject.Transform.SetAsFirstSibling();
                },
            };
        }
    }
}
