using Burgmark.Engine.Platform;

namespace Burgmark.Engine.Rendering;

/// <summary>How much the picture costs to draw.</summary>
public enum GraphicsMode
{
    /// <summary>Multisampling and the full scenery.</summary>
    Full = 0,

    /// <summary>
    /// For renderers that draw on the processor: no multisampling, simpler trees, obstacles and clouds, and scenery
    /// merged into a few meshes per area. The town itself (buildings, roads, colours, light) is drawn the same.
    /// </summary>
    Light = 1,
}

/// <summary>What the player asked for: a mode, or the one the renderer suits.</summary>
public enum GraphicsPreference
{
    /// <summary>Light on a software renderer, full otherwise.</summary>
    Auto = 0,
    Light = 1,
    Full = 2,
}

/// <summary>
/// The running game's graphics mode, chosen by the window host once it knows the renderer (headless runs keep
/// <see cref="GraphicsMode.Full"/>). Scenery is made in this mode when a city opens, so it is settled before the first
/// city is built; a change applies from the next city opened.
/// </summary>
public sealed class GraphicsSettings
{
    public GraphicsMode Mode { get; set; } = GraphicsMode.Full;

    public bool IsLight => Mode == GraphicsMode.Light;

    /// <summary>The GL renderer's own name as it reported it; empty until a window opened.</summary>
    public string Renderer { get; set; } = string.Empty;

    /// <summary>The runtime's settings, made (full, no renderer) when nothing set them yet.</summary>
    public static GraphicsSettings Of(GameRuntime? runtime) =>
        runtime?.GetOrAddService(static () => new GraphicsSettings()) ?? new GraphicsSettings();
}

/// <summary>
/// Chooses the graphics mode: the player's preference, and for <see cref="GraphicsPreference.Auto"/> the renderer's
/// name (Mesa's llvmpipe and softpipe, and the other software rasterisers, get the light mode). The preference is
/// kept in the machine's key-value preferences, not in the save: it belongs to this computer's renderer.
/// </summary>
public static class GraphicsChoice
{
    public const string PreferenceKey = "Graphics";

    /// <summary>Words in a GL_RENDERER string that mean the pixels are drawn by the processor.</summary>
    private static readonly string[] SoftwareNames =
    [
        "llvmpipe",
        "softpipe",
        "swrast",
        "software rasterizer",
        "swiftshader",
        "microsoft basic render",
        "gdi generic",
    ];

    public static bool IsSoftwareRenderer(string? renderer)
    {
        if (string.IsNullOrWhiteSpace(renderer))
        {
            return false;
        }

        foreach (var name in SoftwareNames)
        {
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The mode a preference gives on a renderer (an unknown renderer counts as hardware).</summary>
    public static GraphicsMode Resolve(GraphicsPreference preference, string? renderer) => preference switch
    {
        GraphicsPreference.Light => GraphicsMode.Light,
        GraphicsPreference.Full => GraphicsMode.Full,
        _ => IsSoftwareRenderer(renderer) ? GraphicsMode.Light : GraphicsMode.Full,
    };

    /// <summary>"auto", "light" or "full" in any case; anything else is not a preference.</summary>
    public static bool TryParse(string? text, out GraphicsPreference preference)
    {
        switch (text?.Trim().ToLowerInvariant())
        {
            case "auto":
                preference = GraphicsPreference.Auto;
                return true;
            case "light":
                preference = GraphicsPreference.Light;
                return true;
            case "full":
                preference = GraphicsPreference.Full;
                return true;
            default:
                preference = GraphicsPreference.Auto;
                return false;
        }
    }

    public static string Name(GraphicsPreference preference) => preference switch
    {
        GraphicsPreference.Light => "light",
        GraphicsPreference.Full => "full",
        _ => "auto",
    };

    /// <summary>The saved preference; none saved is automatic, and a damaged value is logged and read as automatic.</summary>
    public static GraphicsPreference Load(IPreferences preferences, Logger? logger = null)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        if (!preferences.HasKey(PreferenceKey))
        {
            return GraphicsPreference.Auto;
        }

        var text = preferences.GetString(PreferenceKey);
        if (TryParse(text, out var preference))
        {
            return preference;
        }

        logger?.Warning($"GraphicsChoice: the saved graphics preference '{text}' is not auto, light or full; auto is used");
        return GraphicsPreference.Auto;
    }

    /// <summary>Stores the preference (the settings window's choice) and writes the preferences out.</summary>
    public static void Save(IPreferences preferences, GraphicsPreference preference)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        preferences.SetString(PreferenceKey, Name(preference));
        preferences.Save();
    }
}
