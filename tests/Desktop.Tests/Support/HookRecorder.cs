namespace Burgmark.Desktop.Tests.Support;

/// <summary>A component that writes down the application hooks it hears, in order.</summary>
public sealed class HookRecorder : Component
{
    public List<string> Heard { get; set; } = new();

    /// <summary>When set, the component asks the game to quit in its update of this frame.</summary>
    public long? RequestQuitAtFrame { get; set; }

    public int Updates { get; private set; }

    protected override void OnUpdate()
    {
        Updates++;
        if (RequestQuitAtFrame is { } frame && SceneObject.Runtime!.Time.FrameCount == frame)
        {
            SceneObject.Runtime.RequestQuit();
        }
    }

    protected override void OnPause(bool paused) => Heard.Add(paused ? "pause" : "resume");

    protected override void OnFocus(bool focused) => Heard.Add(focused ? "focus" : "unfocus");

    protected override void OnQuit() => Heard.Add("quit");

    protected override void OnDestroyed() => Heard.Add("destroyed");
}
