namespace Burgmark.Game.Services;

/// <summary>One scheduled notification as the desktop keeps it.</summary>
public sealed record ScheduledNotification(int Id, DateTime FireAtUtc, string Body, string CallbackData);

/// <summary>
/// The desktop's notification centre: scheduled notifications are kept in "notifications.json" in the data folder,
/// one entry per id (a new one replaces the old), and cancelling empties the file. A tap is acted out by naming a
/// notification's id on the command line (<c>--notification ID</c>): its callback data is what the game reads back.
/// </summary>
public sealed class FileNotificationScheduler : INotificationPlatform
{
    public const string FileName = "notifications.json";

    private readonly int? _tappedAtLaunch;
    private bool _launchRead;
    private string? _tapped;

    /// <param name="tappedAtLaunch">The id of the notification whose tap opened the game, or null.</param>
    public FileNotificationScheduler(int? tappedAtLaunch = null)
    {
        _tappedAtLaunch = tappedAtLaunch;
    }

    public string? GetLaunchCallbackData()
    {
        if (!_launchRead && _tappedAtLaunch is { } id)
        {
            _launchRead = true;
            _tapped = FindCallback(id);
        }

        return _tapped;
    }

    /// <summary>Acts out a tap on a scheduled notification while the game runs: the next resume reads it back.</summary>
    public bool SimulateTap(int id)
    {
        _launchRead = true;
        if (FindCallback(id) is not { } data)
        {
            return false;
        }

        _tapped = data;
        return true;
    }

    public void Schedule(int id, string body, TimeSpan delay, string callbackData)
    {
        ArgumentNullException.ThrowIfNull(body);
        ArgumentNullException.ThrowIfNull(callbackData);
        var runtime = CurrentRuntime();
        var entries = Entries().Where(e => e.Id != id).ToList();
        entries.Add(new ScheduledNotification(id, runtime.Services.Clock.UtcNow + delay, body, callbackData));
        runtime.Services.Saves.Write(FileName, Format(entries));
    }

    public void CancelAll() => CurrentRuntime().Services.Saves.Write(FileName, "[]");

    /// <summary>The scheduled notifications; none when the file is missing or damaged (logged).</summary>
    public static List<ScheduledNotification> Entries()
    {
        var saves = CurrentRuntime().Services.Saves;
        if (!saves.Exists(FileName))
        {
            return new List<ScheduledNotification>();
        }

        return saves.TryRead(FileName, Parse, out var entries) ? entries! : new List<ScheduledNotification>();
    }

    public static string Format(IEnumerable<ScheduledNotification> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartArray();
            foreach (var e in entries)
            {
                w.WriteStartObject();
                w.WriteNumber("id", e.Id);
                w.WriteString("fireAtUtc", e.FireAtUtc.ToString("O", CultureInfo.InvariantCulture));
                w.WriteString("body", e.Body);
                w.WriteString("callbackData", e.CallbackData);
                w.WriteEndObject();
            }

            w.WriteEndArray();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>The entries of the file's text; a text that is not such a list throws, so the store sets it aside.</summary>
    public static List<ScheduledNotification> Parse(string text)
    {
        using var doc = JsonDocument.Parse(text);
        if (doc.RootElement.ValueKind != JsonValueKind.Array)
        {
            throw new JsonFormatException("the notifications file is not a list");
        }

        var list = new List<ScheduledNotification>();
        foreach (var e in doc.RootElement.EnumerateArray())
        {
            if (e.ValueKind == JsonValueKind.Object
                && e.TryGetProperty("id", out var id) && id.TryGetInt32(out var idValue)
                && e.TryGetProperty("fireAtUtc", out var at) && at.ValueKind == JsonValueKind.String
                && DateTime.TryParse(at.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var when)
                && e.TryGetProperty("body", out var body) && body.ValueKind == JsonValueKind.String
                && e.TryGetProperty("callbackData", out var data) && data.ValueKind == JsonValueKind.String)
            {
                list.Add(new ScheduledNotification(idValue, when, body.GetString()!, data.GetString()!));
            }
            else
            {
                Log.Warning("FileNotificationScheduler: an entry of the notifications file is not a notification; it is left out");
            }
        }

        return list;
    }

    private static string? FindCallback(int id)
    {
        if (Entries().FirstOrDefault(e => e.Id == id) is { } entry)
        {
            return entry.CallbackData;
        }

        Log.Warning(string.Create(CultureInfo.InvariantCulture, $"FileNotificationScheduler: no notification {id} is scheduled; the game starts as usual"));
        return null;
    }

    private static GameRuntime CurrentRuntime() =>
        GameRuntime.Current ?? throw new InvalidOperationException("FileNotificationScheduler: no runtime is current");
}
