using Burgmark.Game.City;
using Burgmark.Game.Economy;
using Burgmark.Game.Kernel;
using Burgmark.Game.Persistence;

namespace Burgmark.Game.Services;

/// <summary>The kinds of local notification.</summary>
public enum NotifType
{
    Empty = 0,
    Common = 1,
    TransferDelivered = 2,
    TransferSkipped = 3,
    Automation = 4,
    CityUnlocked = 5,
    AreaUnlocked = 6,
}

/// <summary>The record a local notification carries; tapping the notification hands it back to the game.</summary>
public sealed class NotifData
{
    /// <summary>No city to open.</summary>
    public const int EnterIDEmpty = -1;

    /// <summary>Tells one notification from another: a record already handled is not handled again.</summary>
    public string GUID = string.Empty;

    public int ID;

    public string Body = string.Empty;

    /// <summary>How long after scheduling it fires; not part of the callback data.</summary>
    [NonSerialized]
    public TimeSpan Delay;

    public NotifType Type;

    /// <summary>ID of the city to open when tapped.</summary>
    public int EnterID = EnterIDEmpty;

    public static NotifData Empty => new() { Type = NotifType.Empty };
}

/// <summary>
/// The platform's local notifications: scheduling, cancelling, and the callback data of the notification whose tap
/// opened the game. The desktop has no notification centre; it takes the tapped notification from the command line.
/// </summary>
public interface INotificationPlatform
{
    /// <summary>The callback data of the notification that opened the game, or null.</summary>
    string? GetLaunchCallbackData();

    void Schedule(int id, string body, TimeSpan delay, string callbackData);

    void CancelAll();
}

/// <summary>No notification centre: nothing opens the game, nothing is scheduled.</summary>
public sealed class NoNotifications : INotificationPlatform
{
    public static readonly NoNotifications Instance = new();

    public string? GetLaunchCallbackData() => null;

    public void Schedule(int id, string body, TimeSpan delay, string callbackData)
    {
    }

    public void CancelAll()
    {
    }
}

/// <summary>The game was opened as if by tapping a notification that names a city (the desktop's --notification ID).</summary>
public sealed class LaunchNotification : INotificationPlatform
{
    private readonly string _callbackData;

    /// <param name="cityId">The city the notification opens.</param>
    /// <param name="guid">Tells this opening from earlier ones.</param>
    public LaunchNotification(int cityId, string guid)
    {
        ArgumentNullException.ThrowIfNull(guid);
        _callbackData = new JsonObjectSerializer().ToJson(new NotifData { GUID = guid, Type = NotifType.Common, EnterID = cityId });
    }

    public string? GetLaunchCallbackData() => _callbackData;

    public void Schedule(int id, string body, TimeSpan delay, string callbackData)
    {
    }

    public void CancelAll()
    {
    }
}

/// <summary>
/// Local notifications as the game uses them: when the player leaves (the window minimised or losing focus, or the
/// game quitting) the fabric's notifications are scheduled once; coming back cancels them all. It also answers whether
/// the game was opened through a notification and which city that notification names.
/// </summary>
public sealed class PushNotificationsController : Component
{
    public const string MalformedDataMessage = "Malformed notification data";

    /// <summary>The large icon a platform notification shows.</summary>
    public const string LargeIcon = "app_icon";

    /// <summary>Notifications are scheduled and not yet cancelled.</summary>
    public bool notificationsBuilded;

    /// <summary>The last record read back.</summary>
    public NotifData? cachedCallbackData;

    public PushNotificationFabric? _fabric;

    [Bind]
    public WorldController? _world;

    [Bind]
    public TransferController? _transferController;

    [Bind]
    public ProgressController? _progressController;

    public SettingsData? _settings;

    /// <summary>Where notifications are scheduled and read back; none by default.</summary>
    public INotificationPlatform Platform { get; set; } = NoNotifications.Instance;

    /// <summary>Builds the notifications; made on first use.</summary>
    public PushNotificationFabric Fabric
    {
        get => _fabric ??= new PushNotificationFabric();
        set => _fabric = value;
    }

    /// <summary>The game was opened by a notification whose record has not been read back yet.</summary>
    public bool EnteredViaPush => ReadCallback() is { } data && !string.Equals(data.GUID, cachedCallbackData?.GUID, StringComparison.Ordinal);

    /// <summary>
    /// Reads back the record of the notification that opened the game, remembers it as handled, publishes
    /// <c>EnteredViaPush</c> with it and returns the ID of the city it names; -1 when there is none.
    /// </summary>
    public int GetEnterIndex()
    {
        if (ReadCallback() is not { } data)
        {
            return NotifData.EnterIDEmpty;
        }

        cachedCallbackData = data;
        Events.EnteredViaPush.Publish(ReadCallback() ?? data);
        return data.EnterID;
    }

    /// <summary>The suggestion to allow notifications may be made: its timer has run out (nothing asks yet).</summary>
    public static bool MaySuggestNotification =>
        Persistence.ProgressController.Instance is not null && (Persistence.ProgressController.PlayerData.Prefs?.NotifySuggestionTime ?? 0f) == 0f;

    public static bool AreNotificationsEnabled() => true;

    /// <summary>Never subscribed: a watched video changes nothing here.</summary>
    public void OnVideoWatched()
    {
    }

    /// <summary>Starts the suggestion's timer from where it stood, writing what is left back to the player record (nothing calls it yet).</summary>
    public static void CreateNotifyTimer()
    {
        Log.Info("CreateNotifyTimer");
        var player = Persistence.ProgressController.PlayerData.Prefs ??= new Persistence.PlayerPreferences();
        var timer = TimerService.New;
        timer.Initialize(Burgmark.Game.Kernel.Settings.Data.NotifySuggestionTime, () => player.NotifySuggestionTime = 0f, currentTime: player.NotifySuggestionTime);
        timer.SetOnTick(left => player.NotifySuggestionTime = left).Play();
    }

    public static void EnableNotifications()
    {
    }

    /// <summary>Schedules the fabric's notifications, once until they are cancelled.</summary>
    public void BuildAllNotifications()
    {
        if (notificationsBuilded)
        {
            return;
        }

        notificationsBuilded = true;
        var json = Json;
        var list = Fabric.GetNotifications();
        foreach (var data in list)
        {
            BuildNotification(data.ID, data.Body, data.Delay, json.ToJson(data));
        }

        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Notifications: {list.Count} scheduled"));
    }

    public void BuildNotification(int id, string alertBody, TimeSpan delay, string callbackData) =>
        Platform.Schedule(id, alertBody, delay, callbackData);

    public void CancelAllNotifications()
    {
        if (notificationsBuilded)
        {
            notificationsBuilded = false;
            Platform.CancelAll();
            Log.Info("Notifications: all cancelled");
        }
    }

    protected override void OnPause(bool paused) => Leave(paused);

    /// <summary>On the desktop losing the focus is leaving the game too, and getting it back is coming back.</summary>
    protected override void OnFocus(bool focused) => Leave(!focused);

    /// <summary>Quitting leaves the game as a pause would, so the reminders are there after it.</summary>
    protected override void OnQuit() => Leave(true);

    private void Leave(bool away)
    {
        if (!Burgmark.Game.City.World.IsInitialized)
        {
            return;
        }

        if (away)
        {
            BuildAllNotifications();
        }
        else
        {
            CancelAllNotifications();
        }
    }

    /// <summary>The launch callback as a record; damaged data is logged and counts as none.</summary>
    private NotifData? ReadCallback()
    {
        var text = Platform.GetLaunchCallbackData();
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }

        try
        {
            return Json.FromJson<NotifData>(text);
        }
        catch (FormatException e)
        {
            Log.Error($"{MalformedDataMessage}: {e.Message}; the notification opens no city");
            return null;
        }
    }

    private static JsonObjectSerializer Json => GameRuntime.Current?.Services.Json ?? new JsonObjectSerializer();
}
