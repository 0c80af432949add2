using Burgmark.Game.Economy;
using Burgmark.Game.Kernel.Sound;

namespace Burgmark.Game.Persistence;

/// <summary>
/// The player's saved record, the content of "PlayerData.txt". The fields are the file's members in this order;
/// <see cref="ProgressController"/> owns the record and is the only writer of the file.
/// </summary>
public sealed class PlayerData
{
    /// <summary>The city open at the last save.</summary>
    public string LastOpenedCityName = string.Empty;

    /// <summary>Ticks of the local time of the last save.</summary>
    public long LastPlayDate;

    /// <summary>Tutorial progress; null in a file written before the tutorial was saved (filled when loaded).</summary>
    public TutorialData? Tutorial;

    /// <summary>The version that wrote the file.</summary>
    public string AppVersion = string.Empty;

    /// <summary>Ticks of the day of the first save; kept afterwards.</summary>
    public long InstallDate;

    /// <summary>Number of loads that followed a break longer than the settings' session length.</summary>
    public int SessionId;

    public List<HintType> LearnedHints = new();

    /// <summary>The player's options; null in a file written before they were saved (filled when loaded).</summary>
    public PlayerPreferences? Prefs;

    public bool isRated;

    /// <summary>Carried in the file; nothing writes it.</summary>
    public long LastRateScreenShowDate;

    /// <summary>The running transfer of goods; read back as a record with amount 0 when none ran.</summary>
    public TransferData? Transfer;

    public bool IsDoubleIncome;

    /// <summary>Seconds of double income left.</summary>
    public float CurrentAutomationTime;

    public bool AdsEnabled = true;

    public int AdsViewCount;

    public int RewardTakeCount;

    public long RewardAvailbleInTime;

    public bool RateGiven;

    /// <summary>
    /// UTC ticks of the latest save (0 in files of older versions): what the time away is measured from, so summer time
    /// and a move to another zone neither add hours nor take them. It never goes back, so a clock set back and forward
    /// again gains nothing even without the clock's mark.
    /// </summary>
    public long LastPlayDateUtc;
}

/// <summary>The player's options, saved inside <see cref="PlayerData.Prefs"/>.</summary>
public sealed class PlayerPreferences : ISoundSwitches
{
    /// <summary>The language as the engine numbers it.</summary>
    public int SelectedLanguage = (int)SystemLanguage.English;

    public float Sensitivity = 0.6f;

    public int QualityLevel;

    public bool CloudsEnabled;

    public bool BlockAnimationEnabled = true;

    public bool RoadsUpdateEnabled = true;

    public bool SoundOff;

    public bool MusicOff;

    bool ISoundSwitches.SoundOff => SoundOff;

    bool ISoundSwitches.MusicOff => MusicOff;

    public bool iOSNotificationsRegistered;

    public float NotifySuggestionTime;
}

/// <summary>Tutorial progress, saved inside <see cref="PlayerData.Tutorial"/>.</summary>
public sealed class TutorialData
{
    /// <summary>ID of the current step; 0 before the first.</summary>
    public int StepID;

    /// <summary>Name of the current step's scene object.</summary>
    public string StepName = string.Empty;

    public List<long> CachedGoals = new();
}

/// <summary>The hints a player can learn; saved as their numbers.</summary>
public enum HintType
{
    None = 0,
    PlaceNewBlocks = 1,
    Scroll = 2,
    Edit = 3,
}
