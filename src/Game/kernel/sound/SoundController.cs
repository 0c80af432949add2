namespace Burgmark.Game.Kernel.Sound;

/// <summary>
/// The game's music, ambience and sound effects. It plays effects on the bus's events (blocks moved, placed or refused,
/// windows opened, items bought, transfers) and on a few direct calls, runs the music as the track followed by a random
/// silence, lowers the music under two jingles (a duck), and follows the player's sound and music switches.
/// One per scene, reached through <see cref="Instance"/>. Its sources, clips and tuning values are set by the scene
/// before it is created (<see cref="SoundRig"/>).
/// </summary>
[ExecutionOrder(-400)]
public sealed class SoundController : Component
{
    /// <summary>The ducked music volume as a share of its volume.</summary>
    public const float MuteRate = 0.35f;

    /// <summary>Seconds the music takes to fall under a jingle.</summary>
    public const float FadeInTime = 0.3f;

    /// <summary>Seconds it takes to come back.</summary>
    public const float FadeOutTime = 0.4f;

    public const int MinFxClips = 17;
    public const int MinTracks = 2;

    private static readonly LiveInstance<SoundController> Live = new();

    private static readonly RuntimeLocal<Holder> Holders = new(() => new Holder());

    public AudioSource? BlockMovedSource;
    public AudioSource? BlockBuildedSource;
    public AudioSource? TutorialGoalSource;
    public AudioSource? PopupOpeningSource;
    public AudioSource? MusicSource;
    public AudioSource? EnvironmentSource;
    public AudioSource? JingleSource;

    /// <summary>The object under which every source sits; switching sound off deactivates it.</summary>
    public SceneObject? sourcesRoot;

    /// <summary>Effect clips by the indices of the trigger table.</summary>
    public AudioClip?[] SoundFXClipArr = Array.Empty<AudioClip?>();

    /// <summary>0 the music, 1 the ambience.</summary>
    public AudioClip?[] TracksArr = Array.Empty<AudioClip?>();

    /// <summary>The music volume that switching music on restores.</summary>
    public float musicVolume = 0.6f;

    public float musicLength;
    public float quietLength;
    public int MinQuietPercent = 20;
    public int MaxQuietPercent = 50;

    /// <summary>The move-rate accumulator: quick moves fill it, the modifier drains it.</summary>
    public float delta;

    /// <summary>While <see cref="delta"/> is at or above this, further move pops are skipped.</summary>
    public float moveSoundSpeedTsheshold = 1.2f;

    /// <summary>The lowest volume successive move pops fall to.</summary>
    public float popSoundVolumeTsreshold = 0.4f;

    /// <summary>How much each move lowers the move pop's volume.</summary>
    public float popSoundVolumeDelta = 0.15f;

    private AudioSource? cachedSource;
    private float cachedVolume;
    private Tween? tweenId;
    private Routine? fadeCoroutine;
    private SceneObject? twGO;
    private SceneObject? moveSoundModifGO;
    private bool duckEverStarted;
    private bool duckInProgress;
    private Action? _playMusic;
    private Action? _keepSilence;
    private bool musicSilenced;
    private readonly CompositeDisposable subscriptions = new();
    private bool warnedNoTrack;

    /// <summary>The scene's controller, or null.</summary>
    public static SoundController? Instance => Live.Current;

    /// <summary>
    /// Where the player's switches are read (<see cref="ISoundSwitches.SoundOff"/> and <see cref="ISoundSwitches.MusicOff"/>);
    /// the player record's preferences once the launch sets it. Without one both are on.
    /// </summary>
    public static Func<ISoundSwitches?>? PreferencesSource
    {
        get => Holders.Value.Preferences;
        set => Holders.Value.Preferences = value;
    }

    private bool SoundOff => PreferencesSource?.Invoke()?.SoundOff ?? false;

    private bool MusicOff => PreferencesSource?.Invoke()?.MusicOff ?? false;

    /// <summary>
    /// Plays entry <paramref name="index"/> of the effects (or, on the music and ambience sources, of the tracks) on a source,
    /// replacing its clip or as an overlapping one-shot, and may duck the music while it plays.
    /// </summary>
    public void PlaySound(int index, AudioSource? source, bool oneShot = false, bool mayFade = false, float fadeDuration = 0f)
    {
        if (SoundOff)
        {
            return;
        }

        if (source is null)
        {
            Log.Warning($"SoundController.PlaySound: there is no source for sound {index}");
            return;
        }

        var clips = ReferenceEquals(source, MusicSource) || ReferenceEquals(source, EnvironmentSource) ? TracksArr : SoundFXClipArr;
        if (index < 0 || index >= clips.Length || clips[index] is not { } clip)
        {
            Log.Warning($"SoundController.PlaySound: there is no clip {index} for '{source.SceneObject.Name}'");
            return;
        }

        source.Clip = clip;
        if (oneShot)
        {
            source.PlayOneShot(clip);
        }
        else
        {
            source.Play();
        }

        if (mayFade && !MusicOff)
        {
            fadeMusic(source, fadeDuration);
        }
    }

    /// <summary>Sound on (true) or off: the sources and the music cycle with the ambience.</summary>
    public void TurnSound(bool value)
    {
        sourcesRoot?.SetActive(value);
        CancelInvoke(nameof(PlayMusic));
        CancelInvoke(nameof(KeepSilence));
        if (value)
        {
            PlayMusic();
            PlaySound(1, EnvironmentSource);
        }
    }

    /// <summary>Music on (true) or off: off keeps the track running silently and remembers its volume.</summary>
    public void TurnMusic(bool value)
    {
        if (MusicSource is null)
        {
            return;
        }

        if (value)
        {
            MusicSource.Volume = musicVolume;
            musicSilenced = false;
        }
        else if (!musicSilenced)
        {
            // A second "off" must not take the silence as the volume to come back to.
            musicVolume = MusicSource.Volume;
            MusicSource.Volume = 0f;
            musicSilenced = true;
        }
    }

    /// <summary>The first step of the music cycle: the track, then <see cref="KeepSilence"/> when it ends.</summary>
    public void PlayMusic()
    {
        if (musicLength <= 0f)
        {
            // Without a track of some length the cycle would restart every frame.
            if (!warnedNoTrack)
            {
                Log.Warning("SoundController: there is no music track, so no music plays");
                warnedNoTrack = true;
            }

            return;
        }

        PlaySound(0, MusicSource);
        var p = MaxQuietPercent > MinQuietPercent ? Rand.Next(MinQuietPercent, MaxQuietPercent) : MinQuietPercent;
        quietLength = musicLength * p / 100f;

        // Both steps are made as the cycle starts: looked up by name, the silence's first end would build its call
        // mid-game.
        _playMusic ??= PlayMusic;
        _keepSilence ??= KeepSilence;
        Invoke(_keepSilence, musicLength, nameof(KeepSilence));
    }

    /// <summary>The second step: a silence of <see cref="quietLength"/>, then the track again.</summary>
    public void KeepSilence() => Invoke(_playMusic ??= PlayMusic, quietLength, nameof(PlayMusic));

    public void OnTutorialStepCompleted() => PlaySound(5, TutorialGoalSource);

    public void OnResourceCollected() => PlaySound(9, BlockMovedSource);

    public void OnButtonPressed() => PlaySound(7, PopupOpeningSource, oneShot: true);

    public void OnRewardPieceFlow()
    {
    }

    /// <summary>Ducks the music while <paramref name="source"/> plays (or for <paramref name="duration"/> seconds).</summary>
    public void fadeMusic(AudioSource source, float duration) => fade(source, MusicSource, duration);

    /// <summary>
    /// Lowers <paramref name="sourceB"/> to <see cref="MuteRate"/> of its volume while <paramref name="sourceA"/> plays
    /// (or for <paramref name="duration"/> seconds when that is not 0), then brings it back. A new duck of the same source
    /// first puts its volume back to what it was before the last one.
    /// </summary>
    public void fade(AudioSource? sourceA, AudioSource? sourceB, float duration)
    {
        if (sourceB is null || !IsAlive)
        {
            return;
        }

        if (ReferenceEquals(sourceB, cachedSource))
        {
            sourceB.Volume = cachedVolume;
            StopDuck();
        }

        cachedSource = sourceB;
        cachedVolume = sourceB.Volume;
        duckEverStarted = true;
        duckInProgress = true;
        fadeCoroutine = StartRoutine(Duck(sourceA, sourceB, duration));
    }

    protected override void OnCreate()
    {
        Live.Set(this);
        twGO = new SceneObject("SoundTweens", Transform);
        moveSoundModifGO = MoveSoundModifier.instance?.SceneObject;
        if (BlockMovedSource is not null)
        {
            BlockMovedSource.Pitch = 1f;
        }

        musicLength = TracksArr.Length > 0 ? TracksArr[0]?.Length ?? 0f : 0f;
        if (SoundFXClipArr.Length < MinFxClips || TracksArr.Length < MinTracks)
        {
            Log.Warning($"SoundController: {SoundFXClipArr.Length} effects and {TracksArr.Length} tracks; the table needs {MinFxClips} and {MinTracks}");
        }
    }

    protected override void OnStart()
    {
        // Objects created in one batch may come alive in any order: by now the modifier has registered itself.
        moveSoundModifGO ??= MoveSoundModifier.instance?.SceneObject;
        if (moveSoundModifGO is null)
        {
            Log.Warning("SoundController: there is no move sound modifier; quick moves will not relax");
        }

        // The modifier had to be alive to register itself; it only runs while a block is dragged.
        moveSoundModifGO?.SetActive(false);
        TurnMusic(!MusicOff);
        TurnSound(!SoundOff);
        Subscribe();
    }

    protected override void OnDestroyed()
    {
        Unsubscribe();
        Live.Release(this);
    }

    private IEnumerator Duck(AudioSource? sourceA, AudioSource sourceB, float duration)
    {
        var w = duration != 0f ? duration : sourceA?.Clip?.Length ?? 0f;
        var v = sourceB.Volume;
        tweenId = Tween.Float(twGO, () => sourceB.Volume, x => sourceB.Volume = x, v * MuteRate, FadeInTime);
        yield return new WaitSeconds(w);
        tweenId = Tween.Float(twGO, () => sourceB.Volume, x => sourceB.Volume = x, v, FadeOutTime)
            .OnComplete(() => duckInProgress = false);
    }

    private void StopDuck()
    {
        tweenId?.Kill();
        tweenId = null;
        StopRoutine(fadeCoroutine);
        fadeCoroutine = null;
    }

    private void ResetMoveSound()
    {
        if (BlockMovedSource is not null)
        {
            BlockMovedSource.Pitch = 1f;
            BlockMovedSource.Volume = 1f;
        }

        delta = 0f;
    }

    private void OnBlockMoved()
    {
        if (BlockMovedSource is { } source)
        {
            source.Pitch += 0.1f;
            if (delta < 2.0f)
            {
                delta += 0.4f;
            }

            source.Volume = Math.Max(source.Volume - popSoundVolumeDelta, Math.Min(source.Volume, popSoundVolumeTsreshold));
            if (moveSoundSpeedTsheshold > delta)
            {
                PlaySound((int)SoundFXnames.MoveSound, source);
            }
        }

        moveSoundModifGO?.SetActive(true);
    }

    private void OnBlockBuilded()
    {
        ResetMoveSound();
        PlaySound((int)SoundFXnames.BuildSound, BlockBuildedSource);
    }

    private void OnBlockForbidden()
    {
        ResetMoveSound();
        PlaySound((int)SoundFXnames.ForbiddenSound, BlockBuildedSource);
    }

    private void OnBuildStateEnded() => moveSoundModifGO?.SetActive(false);

    private void OnItemBought() => PlaySound(8, PopupOpeningSource);

    private void OnWindowOpened(WindowName name)
    {
        switch (name)
        {
            case WindowName.Building:
                PlaySound(3, PopupOpeningSource);
                break;
            case WindowName.MarketPlace:
                PlaySound(4, PopupOpeningSource);
                break;
            case WindowName.RateUs:
                PlaySound(11, PopupOpeningSource, mayFade: true, fadeDuration: 2.5f);
                break;
            case WindowName.Global:
                PlaySound(12, PopupOpeningSource);
                break;
            default:
                PlaySound(10, PopupOpeningSource);
                break;
        }
    }

    private void OnTransferSelectedOrSent() => PlaySound(13, PopupOpeningSource);

    private void OnTransferSent() => OnTransferSelectedOrSent();

    private void OnTransferDelivered() => PlaySound(14, JingleSource, mayFade: true, fadeDuration: 1.5f);

    private void OnTransferTimeReduced() => PlaySound(15, JingleSource);

    private void OnTransferClaimed() => PlaySound(16, PopupOpeningSource);

    private void OnSoundSwitched(bool on) => TurnSound(on);

    private void OnMusicSwitched(bool on)
    {
        if (duckEverStarted)
        {
            StopDuck();
            if (duckInProgress && cachedSource is not null)
            {
                // The volume to keep is the music's own, not the ducked one of this moment: otherwise every
                // switch during a jingle would leave the music quieter for good.
                cachedSource.Volume = cachedVolume;
            }

            duckInProgress = false;
        }

        TurnMusic(on);
    }

    private void Subscribe()
    {
        if (subscriptions.Count > 0)
        {
            return;
        }

        Events.ItemBought.Subscribe(_ => OnItemBought()).AddTo(subscriptions);
        Events.BuildStateEnded.Subscribe(OnBuildStateEnded).AddTo(subscriptions);
        Events.BlockMoved.Subscribe(OnBlockMoved).AddTo(subscriptions);
        Events.BlockBuilded.Subscribe(OnBlockBuilded).AddTo(subscriptions);
        Events.BlockForbidden.Subscribe(_ => OnBlockForbidden()).AddTo(subscriptions);
        Events.WindowOpenedAny.Subscribe(OnWindowOpened).AddTo(subscriptions);
        Events.Transfer.Claimed.Subscribe(OnTransferClaimed).AddTo(subscriptions);
        Events.Transfer.Delivered.Subscribe(_ => OnTransferDelivered()).AddTo(subscriptions);
        Events.Transfer.Sent.Subscribe(_ => OnTransferSent()).AddTo(subscriptions);
        Events.Transfer.TimeReduced.Subscribe(OnTransferTimeReduced).AddTo(subscriptions);
        Events.Transfer.NodeSelected.Subscribe(OnTransferSelectedOrSent).AddTo(subscriptions);
        Events.SoundToggleSwithced.Subscribe(OnSoundSwitched).AddTo(subscriptions);
        Events.MusicToggleSwitched.Subscribe(OnMusicSwitched).AddTo(subscriptions);
    }

    private void Unsubscribe() => subscriptions.Clear();

    private sealed class Holder
    {
        public Func<ISoundSwitches?>? Preferences { get; set; }
    }
}

/// <summary>The names of the first effect indices.</summary>
public enum SoundFXnames
{
    BuildSound = 0,
    MoveSound = 1,
    ForbiddenSound = 2,
}

/// <summary>The player's two sound switches, as the sound reads them from the saved preferences.</summary>
public interface ISoundSwitches
{
    bool SoundOff { get; }

    bool MusicOff { get; }
}
