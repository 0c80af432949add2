using Burgmark.Engine.Core;
using Burgmark.Engine.Platform;
using Burgmark.Engine.Scene;
using Burgmark.Game.Kernel;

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
/// Local notifications as the game uses them. This desktop form answers whether the game was opened through a
/// notification and which city that notification names; scheduling comes with the notifications' texts.
/// </summary>
public sealed class PushNotificationsController : Component
{
    /// <summary>Notifications are scheduled and not yet cancelled.</summary>
    public bool notificationsBuilded;

    /// <summary>The last record read back.</summary>
    public NotifData? cachedCallbackData;

    /// <summary>Where notifications are scheduled and read back; none by default.</summary>
    public INotificationPlatform Platform { get; set; } = NoNotifications.Instance;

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
        Events.EnteredViaPush.Publish(data);
        return data.EnterID;
    }

    public void CancelAllNotifications()
    {
        if (notificationsBuilded)
        {
            notificationsBuilded = false;
            Platform.CancelAll();
        }
    }

    /// <summary>The launch callback as a record; a damaged one is logged and counts as none.</summary>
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
            Log.Error($"PushNotificationsController: the notification's data cannot be read ({e.Message}); it opens no city");
            return null;
        }
    }

    private static JsonObjectSerializer Json => GameRuntime.Current?.Services.Json ?? new JsonObjectSerializer();
}
