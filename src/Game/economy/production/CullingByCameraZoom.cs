using Burgmark.Game.City.Cameras;

namespace Burgmark.Game.Economy.Production;

/// <summary>Tells when the camera's zoom crosses a threshold: visible while the zoom factor is below it.</summary>
public sealed class CullingByCameraZoom : Component
{
    public float thresholdFieldOfView;

    public bool IsVisible { get; private set; }

    /// <summary>Called with the new visibility each time it changes.</summary>
    public Action<bool>? OnCrossThreshold { get; set; }

    /// <summary>The zoom factor read each frame; the main camera's by default.</summary>
    public Func<float> ZoomFactor { get; set; } = () => CameraController.Instance?.CurrentZoomFactor ?? 0f;

    /// <summary>Sets the threshold; the zoom factor runs from 0 to 1, so the threshold is kept in that range.</summary>
    public void Initialize(float thresholdFieldOfView)
    {
        this.thresholdFieldOfView = float.IsNaN(thresholdFieldOfView) ? 0f : Math.Clamp(thresholdFieldOfView, 0f, 1f);
        IsVisible = ZoomFactor() < this.thresholdFieldOfView;
    }

    protected override void OnUpdate()
    {
        var test = ZoomFactor() < thresholdFieldOfView;
        if (test != IsVisible)
        {
            IsVisible = test;
            OnCrossThreshold?.Invoke(test);
        }
    }
}
