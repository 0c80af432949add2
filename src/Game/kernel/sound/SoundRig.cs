namespace Burgmark.Game.Kernel.Sound;

/// <summary>
/// The scene's sound objects: the move-sound modifier, the controller with its seven sources under one root, and the
/// clips by resource path, as a scene builder sets them up. The clips live under content/Sounds and content/Music.
/// </summary>
public static class SoundRig
{
    /// <summary>Effect clips in the controller's index order; slot 6 has no trigger and reuses the click.</summary>
    public static readonly IReadOnlyList<string> EffectPaths =
    [
        "Sounds/Build",
        "Sounds/Move",
        "Sounds/Forbidden",
        "Sounds/WindowBuilding",
        "Sounds/WindowMarket",
        "Sounds/TutorialGoal",
        "Sounds/Click",
        "Sounds/Click",
        "Sounds/ItemBought",
        "Sounds/Collect",
        "Sounds/WindowOpen",
        "Sounds/RateUs",
        "Sounds/WorldMap",
        "Sounds/TransferSent",
        "Sounds/TransferDelivered",
        "Sounds/TransferTimeReduced",
        "Sounds/TransferClaimed",
    ];

    /// <summary>0 the music, 1 the ambience.</summary>
    public static readonly IReadOnlyList<string> TrackPaths = ["Music/Theme", "Music/Ambience"];

    public const float AmbienceVolume = 0.35f;

    /// <summary>
    /// Builds the sound objects under <paramref name="parent"/> and returns the controller. The objects come alive together
    /// (the modifier first), so the controller finds everything set when it is created.
    /// </summary>
    public static SoundController Build(Transform? parent = null, Func<string, AudioClip?>? loadClip = null)
    {
        var root = new SceneObject("Sound", parent);
        root.SetActive(false);
        var runtime = root.Runtime ?? throw new InvalidOperationException("SoundRig.Build: the sound objects belong to no runtime");
        loadClip ??= path => AudioService.Of(runtime).LoadClip(path);

        var modifierObject = new SceneObject("MoveSoundModifier", root.Transform);
        modifierObject.AddComponent<MoveSoundModifier>();

        var controller = root.AddComponent<SoundController>();
        var sources = new SceneObject("Sources", root.Transform);
        controller.sourcesRoot = sources;
        controller.BlockMovedSource = Source(sources, "BlockMoved");
        controller.BlockBuildedSource = Source(sources, "BlockBuilded");
        controller.TutorialGoalSource = Source(sources, "TutorialGoal");
        controller.PopupOpeningSource = Source(sources, "PopupOpening");
        controller.MusicSource = Source(sources, "Music", controller.musicVolume);
        controller.EnvironmentSource = Source(sources, "Environment", AmbienceVolume, loop: true);
        controller.JingleSource = Source(sources, "Jingle");
        controller.SoundFXClipArr = EffectPaths.Select(loadClip).ToArray();
        controller.TracksArr = TrackPaths.Select(loadClip).ToArray();
        root.SetActive(true);
        return controller;
    }

    private static AudioSource Source(SceneObject sources, string name, float volume = 1f, bool loop = false)
    {
        var source = new SceneObject(name + "Source", sources.Transform).AddComponent<AudioSource>();
        source.Volume = volume;
        source.Loop = loop;
        return source;
    }
}
