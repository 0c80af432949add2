namespace Burgmark.Game.Kernel;

/// <summary>A simple animation player with a default clip (implemented by the engine's animation components).</summary>
public interface IClipAnimation
{
    /// <summary>Length in seconds of the clip that plays.</summary>
    float CurrentClipLength { get; }

    /// <summary>Plays the default clip from its start.</summary>
    void Play();

    void Stop();
}

/// <summary>An animator whose states are played by name.</summary>
public interface IStatePlayer
{
    void Play(string stateName);
}

/// <summary>A particle effect.</summary>
public interface IParticleEffect
{
    void Play(bool withChildren);
}

/// <summary>Plays the object's animation every time the object becomes active (pooled objects too).</summary>
public sealed class OnEnablePlayer : Component
{
    /// <summary>The animator state to play; set in the scene.</summary>
    public string? input = string.Empty;

    public IStatePlayer? animator;
    public IClipAnimation? thisAnimation;

    public Action? Play;

    protected override void OnCreate()
    {
        thisAnimation = GetComponent<IClipAnimation>();
        animator = GetComponent<IStatePlayer>();
        if (thisAnimation is { } clip)
        {
            Play = clip.Play;
        }
        else if (animator is { } states)
        {
            Play = () => states.Play(input ?? string.Empty);
        }
    }

    protected override void OnEnabled()
    {
        if (input is not null && Play is not null)
        {
            Play();
        }
    }
}

/// <summary>Plays the particle effect on or under its object, after a delay, whenever the object becomes active.</summary>
public sealed class VFXPlayer : Component
{
    public IParticleEffect? Psystem;
    public bool PlayOnEnable;
    public float delayTime;

    protected override void OnCreate() => Psystem = GetComponentInChildren<IParticleEffect>(includeInactive: true);

    protected override void OnEnabled()
    {
        if (PlayOnEnable)
        {
            Invoke(nameof(PlayEffect), delayTime);
        }
    }

    public void PlayEffect() => Psystem?.Play(withChildren: true);
}

/// <summary>Whether the screen may go to sleep while the game runs; the window host reads it.</summary>
public sealed class ScreenSleep
{
    /// <summary>−1: never sleep; −2: the system's own timeout; otherwise seconds.</summary>
    public int Timeout { get; set; } = (int)ScreenActiveController.SleepMode.SystemSettings;

    /// <summary>The runtime's setting, made on first use.</summary>
    public static ScreenSleep Of(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var s = runtime.GetService<ScreenSleep>();
        if (s is null)
        {
            s = new ScreenSleep();
            runtime.SetService(s);
        }

        return s;
    }
}

/// <summary>Sets the screen sleep timeout when it starts, then removes itself.</summary>
public sealed class ScreenActiveController : Component
{
    public SleepMode sleepMode = SleepMode.NeverSleep;

    public enum SleepMode
    {
        NeverSleep = -1,
        SystemSettings = -2,
    }

    protected override void OnStart()
    {
        ScreenSleep.Of(Runtime).Timeout = (int)sleepMode;
        Destroy(this);
    }
}
