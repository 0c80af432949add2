using Burgmark.Engine.Rendering;
using Burgmark.Game.Kernel;

namespace Burgmark.Game.Persistence;

/// <summary>
/// The graphics quality: applied from the player's preferences at launch and whenever the settings window
/// announces a new level. The level lives with the running game, where the renderer reads it.
/// </summary>
public static class QualityInitializer
{
    /// <summary>The highest level; the desktop always starts there.</summary>
    public const int HighestLevel = 5;

    private static readonly RuntimeLocal<QualityState> States = new(() => new QualityState());

    /// <summary>Listens for the settings window's choice and applies the saved level.</summary>
    public static void Initialize(PlayerPreferences prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);

        // A second launch in the same run must not listen twice.
        Events.QualityLevelSelected.Unsubscribe(onQulityLevelSelected);
        Events.QualityLevelSelected.Subscribe(onQulityLevelSelected);
        setQualityLevel(prefs.QualityLevel);
    }

    public static void onQulityLevelSelected(int level) => setQualityLevel(level);

    /// <summary>Sets the engine's level; one outside 0..<see cref="HighestLevel"/> is logged and clamped.</summary>
    public static void setQualityLevel(int index)
    {
        var level = Math.Clamp(index, 0, HighestLevel);
        if (level != index)
        {
            Log.Warning($"QualityInitializer: quality level {index} is outside 0..{HighestLevel}; {level} is used");
        }

        States.Value.Level = level;
    }

    public static int GetQualityLevel() => States.Value.Level;

    /// <summary>
    /// The defaults for new preferences: on a phone the screen width decides (above 1280 pixels clouds and level 4,
    /// else no clouds and level 0); elsewhere everything on and level 4. The level is applied at once.
    /// </summary>
    public static void SetInitialQuality(PlayerPreferences prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        var runtime = GameRuntime.Current;
        prefs.BlockAnimationEnabled = true;
        prefs.RoadsUpdateEnabled = true;
        if (runtime?.Services.Application.IsMobile == true)
        {
            var wide = ScreenInfo.Of(runtime).Width > 1280;
            prefs.CloudsEnabled = wide;
            prefs.QualityLevel = wide ? 4 : 0;
        }
        else
        {
            prefs.CloudsEnabled = true;
            prefs.QualityLevel = 4;
        }

        setQualityLevel(prefs.QualityLevel);
    }

    private sealed class QualityState
    {
        public int Level { get; set; } = 4;
    }
}
