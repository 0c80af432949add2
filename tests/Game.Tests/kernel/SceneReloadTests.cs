using Burgmark.Game.Tests.Persistence;
using Burgmark.Game.City.Placement;

namespace Burgmark.Game.Tests.Kernel;

/// <summary>A component that waits switched off until something switches it on, and needs the grid then.</summary>
public sealed class WaitingProbe : Component
{
    [Bind]
    public Burgmark.Game.City.Construction.Grid? grid;
}

/// <summary>The game scene loaded again in the same run, as changing back to it from another scene does.</summary>
public sealed class SceneReloadTests
{
    [Fact]
    public void After_the_game_scene_is_loaded_again_the_scene_singletons_are_the_new_scenes()
    {
        using var launch = GameLaunch.Fresh();
        var first = launch.Scene;
        Assert.Same(first.Builder, BuildController.Instance);
        Assert.Same(first.Ui.Manager, UiController.Instance);

        launch.Host.Runtime.Scenes.Load(IngameScene.Name);
        launch.Host.Frame();
        var second = launch.Scene;
        Assert.NotSame(first, second);
        Assert.False(first.Builder.IsAlive);

        Assert.Same(second.Builder, BuildController.Instance);
        Assert.Same(second.Builder, BuildController.Current);
        Assert.Same(second.Ui.Manager, UiController.Instance);

        // The class-wide members read the live controller: building goes on in the new scene.
        launch.Fund();
        Assert.True(launch.Build(Burgmark.Game.City.Construction.StructureTypes.Building, Currency.Soft, 12, 1, 6));
        Assert.Equal(1, BuildController.BlocksCount);
    }

    [Fact]
    public void A_component_switched_off_on_an_active_object_gets_its_fields_filled()
    {
        WaitingProbe? waiting = null;
        WaitingProbe? hidden = null;
        using var launch = GameLaunch.Fresh(new IngameOptions
        {
            Configure = scene =>
            {
                waiting = new SceneObject("Waiting", scene.Root.Transform).AddComponent<WaitingProbe>();
                waiting.Enabled = false;
                var off = new SceneObject("Off", scene.Root.Transform);
                hidden = off.AddComponent<WaitingProbe>();
                off.SetActive(false);
            },
        });

        Assert.Same(launch.Site.Grid, waiting!.grid);

        // On an inactive object nothing is filled, as the scene's rules say.
        Assert.Null(hidden!.grid);
    }
}
