using Burgmark.Game.Kernel.Localization;

namespace Burgmark.Game.Persistence;

/// <summary>
/// The selected language kept in the player record (<see cref="PlayerPreferences.SelectedLanguage"/>), so it is saved
/// with the record and read again at the next launch. The record is asked each time, as it can be replaced (a wipe
/// after migration); without a game scene the choice lives only as long as the run.
/// </summary>
public sealed class PlayerLanguagePreferences : ILanguagePreferences
{
    private int _unsaved;

    /// <param name="fallback">The language held until a player record can hold it.</param>
    public PlayerLanguagePreferences(int fallback)
    {
        _unsaved = fallback;
    }

    public int SelectedLanguage
    {
        get => Record() is { } prefs ? prefs.SelectedLanguage : _unsaved;
        set
        {
            _unsaved = value;
            if (Record() is { } prefs)
            {
                prefs.SelectedLanguage = value;
            }
        }
    }

    private static PlayerPreferences? Record()
    {
        if (ProgressController.Instance is null)
        {
            return null;
        }

        var data = ProgressController.PlayerData;
        return data.Prefs ??= ProgressController.GetInitialPrefs();
    }
}
