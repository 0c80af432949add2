using Burgmark.Game.Kernel;

namespace Burgmark.Game.Services;

/// <summary>The kinds of log message the log callbacks hear, numbered as the engine numbers them.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

/// <summary>Turns the game log into the callbacks the remote logger and the debug console listen with.</summary>
public static class LogCallbacks
{
    public static LogType TypeOf(LogLevel level) => level switch
    {
        LogLevel.Error => LogType.Error,
        LogLevel.Warning => LogType.Warning,
        LogLevel.Exception => LogType.Exception,
        _ => LogType.Log,
    };

    /// <summary>A log sink that calls <paramref name="callback"/> with the message, no stack trace (the log keeps none) and its type.</summary>
    public static ILogSink Sink(Action<string, string, LogType> callback) => new CallbackSink(callback);

    private sealed class CallbackSink(Action<string, string, LogType> callback) : ILogSink
    {
        public void Write(LogLevel level, string message) => callback(message, string.Empty, TypeOf(level));
    }
}

/// <summary>
/// Forwards the game's log lines to a web endpoint so a tester's logs can be read from afar. Each message is queued as
/// one line; a routine sends at most ten lines per GET request, one request at a time, with the device model as its
/// identifier. It runs only when the settings allow remote debugging and an https address is configured (plain http only
/// to this machine); it is off by default. It never logs anything about its own requests, so a failing endpoint cannot
/// feed it lines about itself.
/// </summary>
public sealed class RemoteLogger : Component
{
    public const int maxParams = 10;
    public const string warning = "Warning: ";
    public const string error = "Error: ";
    public const string exception = "Exception: ";
    public const string sr = "stacktrace";
    public const string deviceId = "?deviceId=";
    public const string p0 = "&p0=";
    public const string p = "&p";
    public const string equal = "=";

    /// <summary>Preference written when forwarding is switched on.</summary>
    public const string PreferenceKey = "remoteLogger";

    public const string EmptyUrlMessage = "Remote Logger - Error: Google Script Url is empty";

    private static readonly RuntimeLocal<LoggerState> States = new(() => new LoggerState());

    [ThreadStatic]
    private static bool t_sending;

    private readonly object _gate = new();

    /// <summary>The endpoint's address; from the service configuration, never logged.</summary>
    public string googleScriptUrl = string.Empty;

    /// <summary>Lines waiting to be sent, first in first out.</summary>
    public readonly Queue<string> logs = new();

    private Uri? _address;

    public static RemoteLogger? instance => States.Value.instance;

    public static bool isEnable => States.Value.isEnable;

    /// <summary>The identifier sent with each request; the machine's model by default.</summary>
    public string DeviceModel { get; set; } = getDeviceModel();

    /// <summary>Lines waiting, read under the queue's lock (the log may be written from another thread).</summary>
    public int QueuedCount
    {
        get
        {
            lock (_gate)
            {
                return logs.Count;
            }
        }
    }

    /// <summary>The most lines that waited at once since creation.</summary>
    public int PeakQueued { get; private set; }

    /// <summary>Requests sent so far.</summary>
    public int RequestsSent { get; private set; }

    /// <summary>Makes the one remote logger of the runtime, kept across scene loads; the existing one when there is one.</summary>
    public static RemoteLogger Install(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (States.For(runtime).instance is { IsAlive: true } existing)
        {
            return existing;
        }

        var o = new SceneObject(nameof(RemoteLogger));
        SceneObject.MarkPersistent(o);
        var logger = new RemoteLogger { googleScriptUrl = ServiceConfig.For(runtime).RemoteLogUrl };
        o.AddComponent(logger);
        return logger;
    }

    public static void Enable()
    {
        var state = States.Value;
        if (state.isEnable || state.instance is not { } self)
        {
            return;
        }

        if (self._address is null)
        {
            Log.Warning("Remote Logger - no usable address; it stays off");
            return;
        }

        state.isEnable = true;
        var runtime = self.Runtime;
        runtime.Services.Preferences.SetInt(PreferenceKey, 1);
        Log.Info("Remote Logger - Enabled");

        // One callback slot: a second enable replaces the sink registered before.
        if (state.sink is { } old)
        {
            runtime.Logger.RemoveSink(old);
        }

        state.sink = LogCallbacks.Sink(self.HandleLog);
        runtime.Logger.AddSink(state.sink);
        state.sender = self.StartRoutine(self.WaitForRequest());
    }

    /// <summary>Stops forwarding; what is queued stays queued.</summary>
    public static void Disable()
    {
        var state = States.Value;
        state.isEnable = false;
        if (state.instance is { } self)
        {
            if (state.sink is { } sink)
            {
                self.Runtime.Logger.RemoveSink(sink);
            }

            self.StopAllRoutines();
        }

        state.sink = null;
        state.sender = null;
        Log.Info("Remote Logger - Disabled");
    }

    /// <summary>The machine's model with every blank removed; "Editor" in the authoring tool.</summary>
    public static string getDeviceModel()
    {
        if (GameRuntime.Current is { } runtime && runtime.Services.Application.IsEditor)
        {
            return "Editor";
        }

        return WithoutBlanks(MachineModel());
    }

    public static string WithoutBlanks(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var sb = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            if (!char.IsWhiteSpace(c))
            {
                sb.Append(c);
            }
        }

        return sb.ToString();
    }

    /// <summary>
    /// Escapes a text for a query value: letters a-z, A-Z and digits are copied, a blank becomes "+", and every other
    /// character is sent as the per-cent escapes of its UTF-8 bytes, two lower-case hex digits each (":" gives %3a,
    /// "é" %c3%a9, "€" %e2%82%ac), which any standard decoder reads back exactly.
    /// </summary>
    public static string UrlEncode(string instring)
    {
        ArgumentNullException.ThrowIfNull(instring);
        var sb = new StringBuilder(instring.Length + 16);
        AppendEncoded(sb, instring);
        return sb.ToString();
    }

    /// <summary>The line queued for a message of a type; null for an assertion, which is not sent.</summary>
    public static string? LineFor(string logString, string stackTrace, LogType type) => type switch
    {
        LogType.Error => error + logString + sr + stackTrace,
        LogType.Assert => null,
        LogType.Warning => warning + logString,
        LogType.Exception => exception + logString + sr + stackTrace,
        _ => logString + sr + stackTrace,
    };

    /// <summary>The request's address for the given lines: the endpoint, the device, then p0, p1 ... for the lines.</summary>
    public static string BuildAddress(string endpoint, string device, IReadOnlyList<string> lines)
    {
        ArgumentNullException.ThrowIfNull(endpoint);
        ArgumentNullException.ThrowIfNull(device);
        ArgumentNullException.ThrowIfNull(lines);
        var sb = new StringBuilder(endpoint.Length + 64 + (lines.Count * 64));
        sb.Append(endpoint);

        // An endpoint that already has a query keeps it: the device joins it with "&".
        sb.Append(endpoint.Contains('?', StringComparison.Ordinal) ? "&deviceId=" : deviceId);
        AppendEncoded(sb, device);
        for (var i = 0; i < lines.Count; i++)
        {
            sb.Append(p).Append(i.ToString(CultureInfo.InvariantCulture)).Append(equal);
            AppendEncoded(sb, lines[i]);
        }

        return sb.ToString();
    }

    public void HandleLog(string logString, string stackTrace, LogType type)
    {
        // Anything logged on the sender's own path (a web layer reporting a failure) would come back as a request.
        if (t_sending || LineFor(logString ?? string.Empty, stackTrace ?? string.Empty, type) is not { } line)
        {
            return;
        }

        lock (_gate)
        {
            logs.Enqueue(line);
            if (logs.Count > PeakQueued)
            {
                PeakQueued = logs.Count;
            }
        }
    }

    /// <summary>The sender: while forwarding is on, sends up to ten lines, waits for the answer, then a frame.</summary>
    public IEnumerator WaitForRequest()
    {
        var batch = new List<string>(maxParams);
        while (States.For(Runtime).isEnable)
        {
            batch.Clear();
            lock (_gate)
            {
                while (batch.Count < maxParams && logs.Count > 0)
                {
                    batch.Add(logs.Dequeue());
                }
            }

            if (batch.Count == 0 || _address is null)
            {
                yield return null;
                continue;
            }

            IWebRequest request;
            t_sending = true;
            try
            {
                request = Runtime.Services.Web.Get(new Uri(BuildAddress(_address.AbsoluteUri, DeviceModel, batch)));
                RequestsSent++;
            }
            catch (Exception e) when (e is UriFormatException or InvalidOperationException or ArgumentException)
            {
                // The lines are lost, as with any failed request; saying so would queue another line.
                continue;
            }
            finally
            {
                t_sending = false;
            }

            using (request)
            {
                while (!request.IsDone)
                {
                    yield return null;
                }
            }

            yield return null;
        }
    }

    protected override void OnCreate()
    {
        var state = States.For(Runtime);
        state.instance = this;
        SceneObject.MarkPersistent(SceneObject);
        if (string.IsNullOrWhiteSpace(googleScriptUrl))
        {
            // A warning, once per launch: an empty address is the shipped default, so it is no failure of the game,
            // but a tester who switched remote debugging on should see why nothing arrives.
            if (!state.warnedEmptyUrl)
            {
                state.warnedEmptyUrl = true;
                Runtime.Logger.Warning(EmptyUrlMessage);
            }
        }
        else if (!ServiceAddress.TryParse(googleScriptUrl, out _address, out var problem))
        {
            // The reason only: the address may hold a key.
            Runtime.Logger.Error("Remote Logger - Error: the configured address is refused: " + problem);
        }

        if (Settings.Data.MayDebugRemotely && _address is not null)
        {
            Enable();
        }
        else
        {
            state.isEnable = false;
        }
    }

    protected override void OnDestroyed()
    {
        var state = States.For(Runtime);
        if (state.instance == this)
        {
            if (state.sink is { } sink)
            {
                Runtime.Logger.RemoveSink(sink);
            }

            state.instance = null;
            state.isEnable = false;
            state.sink = null;
        }
    }

    private static void AppendEncoded(StringBuilder sb, string text)
    {
        Span<byte> bytes = stackalloc byte[4];
        Span<char> one = stackalloc char[2];
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9'))
            {
                sb.Append(c);
                continue;
            }

            if (c == ' ')
            {
                sb.Append('+');
                continue;
            }

            // A surrogate pair is one character of four UTF-8 bytes; a lone surrogate goes as the replacement character.
            var length = 1;
            one[0] = c;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                one[1] = text[++i];
                length = 2;
            }

            var count = Encoding.UTF8.GetBytes(one[..length], bytes);
            for (var b = 0; b < count; b++)
            {
                sb.Append('%').Append(Hex[bytes[b] >> 4]).Append(Hex[bytes[b] & 0xF]);
            }
        }
    }

    private const string Hex = "0123456789abcdef";

    /// <summary>The product name the firmware reports, else the operating system's description. Never the host name.</summary>
    private static string MachineModel()
    {
        try
        {
            const string dmi = "/sys/class/dmi/id/product_name";
            if (File.Exists(dmi) && File.ReadAllText(dmi).Trim() is { Length: > 0 } name)
            {
                return name;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }

        return System.Runtime.InteropServices.RuntimeInformation.OSDescription;
    }

    private sealed class LoggerState
    {
        public RemoteLogger? instance;
        public bool isEnable;
        public bool warnedEmptyUrl;
        public ILogSink? sink;
        public Routine? sender;
    }
}
