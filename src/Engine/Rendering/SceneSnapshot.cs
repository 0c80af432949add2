namespace Burgmark.Engine.Rendering;

/// <summary>
/// The blurred still of the 3D view that windows sit on. Game and UI code ask for a capture and show or hide it;
/// the window's snapshot pass renders the scene at a fifth of the screen, blurs it, and draws it stretched
/// behind the windows. Headless runs keep the bookkeeping and draw nothing.
/// </summary>
public sealed class SceneSnapshot
{
    /// <summary>The capture is this fraction of the screen on each side.</summary>
    public const int Downscale = 5;

    /// <summary>Gaussian blur radius in capture pixels.</summary>
    public const float BlurRadius = 6f;

    /// <summary>Grows with each capture request; the pass captures when it has not served the latest one.</summary>
    public int RequestedVersion { get; private set; }

    /// <summary>The last request the pass served.</summary>
    public int CapturedVersion { get; private set; }

    /// <summary>Whether the snapshot is drawn behind the windows.</summary>
    public bool Visible { get; set; }

    /// <summary>Drawn over the blur (the dim behind popups).</summary>
    public Color32 Dim { get; set; } = Palette.Dim;

    public bool CapturePending => RequestedVersion != CapturedVersion;

    /// <summary>Takes a fresh still at the next drawn frame and shows it.</summary>
    public void Capture()
    {
        RequestedVersion++;
        Visible = true;
    }

    public void Hide() => Visible = false;

    /// <summary>The pass says it has captured up to <paramref name="version"/>.</summary>
    public void MarkCaptured(int version) => CapturedVersion = version;

    public static SceneSnapshot Of(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetOrAddService(static () => new SceneSnapshot());
    }
}
