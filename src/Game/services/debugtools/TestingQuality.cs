using Burgmark.Engine.Rendering;

namespace Burgmark.Game.Services.DebugTools;

public enum ShadowQuality
{
    Disable = 0,
    HardOnly = 1,
    All = 2,
}

public enum ShadowResolution
{
    Low = 0,
    Medium = 1,
    High = 2,
    VeryHigh = 3,
}

public enum ShadowProjection
{
    CloseFit = 0,
    StableFit = 1,
}

/// <summary>
/// The shadow settings the quality buttons try out. Our renderer draws no cast shadows, so resolution, projection
/// and distance change nothing on screen yet; the quality does: no shadows is the light graphics mode, any other
/// the full one (a mode change applies from the next city opened, as the graphics mode always does).
/// </summary>
public sealed class ShadowSettings
{
    public ShadowQuality Quality { get; set; } = ShadowQuality.All;

    public ShadowResolution Resolution { get; set; } = ShadowResolution.Medium;

    public ShadowProjection Projection { get; set; } = ShadowProjection.StableFit;

    public float Distance { get; set; }

    public static ShadowSettings Of(Engine.Core.GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetOrAddService(() => new ShadowSettings { Quality = GraphicsSettings.Of(runtime).IsLight ? ShadowQuality.Disable : ShadowQuality.All });
    }
}

/// <summary>The rendering test buttons: shadow quality, resolution, projection and distance.</summary>
public sealed class TestingQuality : Component
{
    /// <summary>Shows the shadow distance.</summary>
    public Text? ShadowDistField;

    public ShadowSettings Settings => ShadowSettings.Of(Runtime);

    public void SetShadowQuality(int n)
    {
        if (Valid<ShadowQuality>(n, nameof(SetShadowQuality)))
        {
            Settings.Quality = (ShadowQuality)n;
            GraphicsSettings.Of(Runtime).Mode = n == (int)ShadowQuality.Disable ? GraphicsMode.Light : GraphicsMode.Full;
            Show();
        }
    }

    public void SetShadowResolution(int n)
    {
        if (Valid<ShadowResolution>(n, nameof(SetShadowResolution)))
        {
            Settings.Resolution = (ShadowResolution)n;
            Show();
        }
    }

    public void SetFit(int n)
    {
        if (Valid<ShadowProjection>(n, nameof(SetFit)))
        {
            Settings.Projection = (ShadowProjection)n;
            Show();
        }
    }

    /// <summary>Adds to the distance; a sum below 0 stops at 0 (a negative distance has no meaning).</summary>
    public void IncreaseShadowDistance(int value)
    {
        Settings.Distance = MathF.Max(0f, Settings.Distance + value);
        Show();
    }

    public void ResetShadowDistance()
    {
        Settings.Distance = 0f;
        Show();
    }

    /// <summary>What the panel shows: quality, resolution, projection and distance.</summary>
    public string Readout
    {
        get
        {
            var s = Settings;
            return string.Create(CultureInfo.InvariantCulture, $"{s.Quality} {s.Resolution} {s.Projection} {s.Distance:0}");
        }
    }

    protected override void OnStart() => Show();

    private bool Valid<T>(int n, string member)
        where T : struct, Enum
    {
        if (Enum.IsDefined(typeof(T), n))
        {
            return true;
        }

        Runtime.Logger.Warning($"TestingQuality.{member}: {n} is no {typeof(T).Name}; the setting stays");
        return false;
    }

    private void Show()
    {
        if (ShadowDistField is not null)
        {
            ShadowDistField.Content = Readout;
        }
    }
}
