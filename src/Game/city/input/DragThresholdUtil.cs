using Burgmark.Game.Kernel;

namespace Burgmark.Game.City.Input;

/// <summary>
/// Scales input thresholds by the screen's density, so a drag needs the same finger travel on every screen.
/// As a component it rescales the interface's drag threshold once when it starts.
/// </summary>
public sealed class DragThresholdUtil : Component
{
    /// <summary>Density of the reference screen: thresholds are authored for it.</summary>
    public const float ReferenceDpi = 160f;

    private static readonly RuntimeLocal<DpiHolder> Holders = new(() => new DpiHolder());

    /// <summary>The screen's density in dots per inch; 0 when the platform does not say (thresholds stay as authored).</summary>
    public static float ScreenDpi
    {
        get => Holders.Value.Dpi;
        set => Holders.Value.Dpi = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>The interface's drag threshold in pixels; rescaled by <see cref="OnStart"/>.</summary>
    public int DragThreshold { get; set; } = 10;

    /// <summary>The larger of the value and dpi × value ÷ 160: unchanged at 160 dpi or less, or with no density reported.</summary>
    public static float GetSensitivityCorrectByDPI(float defaultSensitivity) =>
        MathF.Max(defaultSensitivity, ScreenDpi * defaultSensitivity / ReferenceDpi);

    protected override void OnStart()
    {
        DragThreshold = (int)GetSensitivityCorrectByDPI(DragThreshold);
    }

    private sealed class DpiHolder
    {
        public float Dpi { get; set; }
    }
}
