using Burgmark.Game.Kernel;
using Burgmark.Game.Kernel.Localization;

namespace Burgmark.Game.City.Areas;

/// <summary>
/// The countdown of an area being unlocked: it steps once a second, and between the steps its progress bar fills
/// smoothly. At zero it restarts from the full time and runs its release action; it is never disposed by its release
/// (removing the sign, or unlocking, ends it).
/// </summary>
public sealed class AreaTimerController : TimerController
{
    /// <summary>The bar the countdown fills.</summary>
    public ProgressBarView? progressBarView;

    private double? hiddenSince;

    /// <summary>Seconds left, counting the time the sign has been hidden so far.</summary>
    public float Remaining => currentTime - HiddenFor();

    /// <summary>How far the countdown has come, 0 at the start of the full time and 1 at its end.</summary>
    public float Progress => releaseTime > 0f ? Math.Clamp(1f - ((currentTime - subCurrentTime) / releaseTime), 0f, 1f) : 1f;

    /// <summary>Stops the countdown for good: no more steps, no release, no time-away shortening.</summary>
    public void Stop()
    {
        onRelease = null;
        Pause();
    }

    /// <summary>
    /// The sign was hidden (its object, not the countdown itself, went inactive): the countdown goes on meanwhile, and
    /// takes the time off when the sign shows again.
    /// </summary>
    protected override void OnDisabled()
    {
        base.OnDisabled();
        if (Enabled && onRelease is not null)
        {
            hiddenSince = Runtime.Time.Time;
        }
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        var hidden = HiddenFor();
        hiddenSince = null;
        currentTime -= hidden;
    }

    private float HiddenFor() => hiddenSince is { } since ? (float)Math.Max(0d, Runtime.Time.Time - since) : 0f;

    protected override void internalUpdate()
    {
        if (subCurrentTime < subRealeseTime)
        {
            subCurrentTime += Runtime.Time.DeltaTime;
            progressBarView?.UpdateFill(Progress);
            return;
        }

        currentTime -= subRealeseTime;
        subCurrentTime = 0f;
        onTick?.Invoke(currentTime);
        if (currentTime <= 0f)
        {
            currentTime = releaseTime;
            onRelease?.Invoke();
        }
    }
}

/// <summary>A bar whose fill (0 to 1) shows a countdown's progress: its fill object is stretched along x from the left end.</summary>
public sealed class ProgressBarView : Component
{
    /// <summary>The stretched part; its local scale x is the fill.</summary>
    public SceneObject? progressImage;

    public float FillAmount { get; private set; }

    public void UpdateFill(float fillRate)
    {
        FillAmount = float.IsNaN(fillRate) ? 0f : Math.Clamp(fillRate, 0f, 1f);
        if (progressImage is { IsAlive: true } image)
        {
            var s = image.Transform.LocalScale;
            image.Transform.LocalScale = new Vector3(Math.Max(FillAmount, 1e-3f), s.Y, s.Z);
        }
    }
}

/// <summary>The countdown's label: the remaining time as the short form of the current language.</summary>
public sealed class AreaTimerView : Component, ITimerView
{
    /// <summary>The text the sign shows; empty before the first tick.</summary>
    public string Text { get; private set; } = string.Empty;

    public float Remaining { get; private set; }

    public void Initialize(float releaseValue) => UpdateElements(releaseValue);

    public void UpdateElements(float currentValue)
    {
        Remaining = currentValue;
        Text = SecondsToString.GetShortString(Math.Max(0f, currentValue), 2);
    }
}
