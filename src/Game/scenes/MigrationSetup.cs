using Burgmark.Game.Persistence.Migration;

namespace Burgmark.Game.Scenes;

/// <summary>Puts the save migration into the game scene: its thresholds, the resolver and the launch's call.</summary>
public static class MigrationSetup
{
    /// <summary>
    /// The shipped thresholds are all 0: no version of the game before this one wrote saves that need migrating.
    /// A later version that changes the save format raises them.
    /// </summary>
    public static VersionModel AddTo(IngameScene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var models = scene.Installer.rootModel ?? scene.Root;
        var model = new SceneObject("VersionModel", models.Transform).AddComponent<VersionModel>();
        var controllers = scene.Installer.rootController ?? scene.Root;
        new SceneObject("VersionResolver", controllers.Transform).AddComponent<VersionResolver>();
        scene.Progress.Parts.ResolveVersion = version => VersionResolver.Instance?.Resolve(version);
        return model;
    }
}
