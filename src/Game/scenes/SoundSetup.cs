using Burgmark.Game.Kernel.Sound;
using Burgmark.Game.Persistence;

namespace Burgmark.Game.Scenes;

/// <summary>Puts the sound into the game scene, following the player's switches in the player record.</summary>
public static class SoundSetup
{
    public static SoundController AddTo(IngameScene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        SoundController.PreferencesSource = static () =>
            ProgressController.HasInstance ? ProgressController.PlayerData.Prefs : null;
        return SoundRig.Build(scene.Root.Transform);
    }
}
