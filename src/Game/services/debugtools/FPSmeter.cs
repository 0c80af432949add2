namespace Burgmark.Game.Services.DebugTools;

/// <summary>
/// The frame-time meter in the top-left corner of debug builds: an exponential average of the frame time, shown as
/// "20.0 ms (50 fps)" in the invariant culture whatever the player's language.
/// </summary>
public sealed class FPSmeter : Component
{
    public const float Smoothing = 0.1f;

    /// <summary>The smoothed frame time in seconds.</summary>
    public float deltaTime;

    public Text? Label;

    public static string Format(float deltaTime)
    {
        var fps = deltaTime > 0f ? 1f / deltaTime : 0f;
        return string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", deltaTime * 1000f, fps);
    }

    protected override void OnCreate()
    {
        Enabled = Runtime.Services.Application.IsDebugBuild;
        Label?.SceneObject.SetActive(Enabled);
    }

    protected override void OnUpdate()
    {
        deltaTime += (Runtime.Time.UnscaledDeltaTime - deltaTime) * Smoothing;
        if (Label is not null)
        {
            Label.Content = Format(deltaTime);
        }
    }
}
