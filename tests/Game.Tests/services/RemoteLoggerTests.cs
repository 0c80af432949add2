using Burgmark.Game.Tests.Kernel;
using Burgmark.Game.Tests.Persistence;

namespace Burgmark.Game.Tests.Services;

/// <summary>Counts the requests the game starts, over the real HTTP requests; optionally a layer that logs each one.</summary>
internal sealed class CountingWebRequests(IWebRequests inner, bool logEachRequest = false) : IWebRequests
{
    private readonly List<IWebRequest> _started = new();

    public IReadOnlyList<IWebRequest> Started => _started;

    public IWebRequest Get(Uri address, IReadOnlyDictionary<string, string>? headers = null)
    {
        if (logEachRequest)
        {
            // A careless web layer that reports what it does: without care, each report is sent again.
            Log.Error("web request to the log endpoint failed");
        }

        var request = inner.Get(address, headers);
        _started.Add(request);
        return request;
    }
}

/// <summary>The remote logger against a server on 127.0.0.1: batching, line formats, escaping, failures, switches.</summary>
public sealed class RemoteLoggerTests
{
    private static HeadlessHost Host(IWebRequests web, string url, bool mayDebugRemotely = true)
    {
        var folder = Path.Combine(Path.GetTempPath(), "burgmark-remotelog-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var services = new PlatformServices(new Logger { MinimumLevel = LogLevel.Debug }, new ManualClock(), new MemoryPreferences(), new FixedApplicationInfo(folder), new NullRemoteSettings())
        {
            Web = web,
        };
        var host = new HeadlessHost(new HostOptions { DataFolder = folder, Services = services });
        host.Runtime.MakeCurrent();
        Settings.Replace(new SettingsData { MayDebugRemotely = mayDebugRemotely, TargetFrameRate = 60 });
        host.Runtime.SetService(new ServiceConfig { RemoteLogUrl = url });
        host.LoadScene(() => RemoteLogger.Install(host.Runtime).DeviceModel = "Model3X");
        return host;
    }

    private static Dictionary<string, string> Query(string rawUrl)
    {
        var query = rawUrl[(rawUrl.IndexOf('?', StringComparison.Ordinal) + 1)..];
        return query.Split('&').Select(kv => kv.Split('=', 2)).ToDictionary(kv => kv[0], kv => Uri.UnescapeDataString(kv[1].Replace('+', ' ')), StringComparer.Ordinal);
    }

    [Fact]
    public void Twelve_lines_leave_as_ten_then_two_one_request_at_a_time()
    {
        using var server = new LoopbackServer(maxRequests: 10);
        var web = new CountingWebRequests(new HttpWebRequests());
        using var host = Host(web, server.Address());
        Assert.True(RemoteLogger.isEnable);

        for (var i = 0; i < 12; i++)
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"line {i}"));
        }

        host.RunUntil(() => web.Started.Count >= 1, 10);

        // The second request waits for the first answer and one frame more.
        Assert.Single(web.Started);
        host.RunUntilAnswered(() => web.Started.Count >= 2 && web.Started.All(r => r.IsDone));
        host.RunFrames(5);
        Assert.Equal(2, web.Started.Count);
        Assert.Equal(2, server.Requests.Count);

        var first = Query(server.Requests[0].RawUrl);
        var second = Query(server.Requests[1].RawUrl);
        Assert.Equal(["deviceId", .. Enumerable.Range(0, 10).Select(i => "p" + i)], first.Keys);
        Assert.Equal(["deviceId", "p0", "p1"], second.Keys);
        Assert.Equal("line 0stacktrace", first["p0"]);
        Assert.Equal("line 9stacktrace", first["p9"]);
        Assert.Equal("line 10stacktrace", second["p0"]);
        Assert.Equal("line 11stacktrace", second["p1"]);
        Assert.Equal("Model3X", first["deviceId"]);
        Assert.StartsWith("/log?deviceId=Model3X&p0=line+0stacktrace&p1=", server.Requests[0].RawUrl, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_unreachable_endpoint_takes_the_lines_once_and_never_feeds_on_its_failure(bool noisyWebLayer)
    {
        var closed = LoopbackServer.FreePort();
        var web = new CountingWebRequests(new HttpWebRequests(TimeSpan.FromSeconds(5)), noisyWebLayer);
        using var host = Host(web, $"http://127.0.0.1:{closed}/log");
        var logger = RemoteLogger.instance!;

        Log.Info("the only line");
        host.RunUntilAnswered(() => web.Started.Count == 1 && web.Started[0].IsDone);
        host.RunFrames(30);

        Assert.Single(web.Started);
        Assert.Equal(0, web.Started[0].StatusCode);
        Assert.NotNull(web.Started[0].Error);
        Assert.Equal(0, logger.QueuedCount);
    }

    public static TheoryData<string, string> Escapes => new()
    {
        { "Hello world", "Hello+world" },
        { "AZaz09", "AZaz09" },
        { ":", "%3a" },
        { "\n", "%0a" },
        { "-_.~", "%2d%5f%2e%7e" },
        { "a&b=c#d?", "a%26b%3dc%23d%3f" },
        { "%", "%25" },
        { "+", "%2b" },
        { "é", "%c3%a9" },
        { "éa", "%c3%a9a" },
        { "€", "%e2%82%ac" },
        { "Привет", "%d0%9f%d1%80%d0%b8%d0%b2%d0%b5%d1%82" },
        { "😀", "%f0%9f%98%80" },
        { "\ud800", "%ef%bf%bd" },
        { "", "" },
    };

    [Theory]
    [MemberData(nameof(Escapes))]
    public void Escaping_copies_letters_and_digits_and_sends_utf8_bytes_any_decoder_reads_back(string text, string expected)
    {
        var encoded = RemoteLogger.UrlEncode(text);
        Assert.Equal(expected, encoded);
        if (!text.Contains('\ud800', StringComparison.Ordinal))
        {
            Assert.Equal(text, Uri.UnescapeDataString(encoded.Replace('+', ' ')));
        }
    }

    public static TheoryData<LogType, string?> Lines => new()
    {
        { LogType.Log, "Hello worldstacktraceat A" },
        { LogType.Warning, "Warning: Hello world" },
        { LogType.Error, "Error: Hello worldstacktraceat A" },
        { LogType.Exception, "Exception: Hello worldstacktraceat A" },
        { LogType.Assert, null },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Each_type_of_message_gives_its_line(LogType type, string? expected) =>
        Assert.Equal(expected, RemoteLogger.LineFor("Hello world", "at A", type));

    [Fact]
    public void A_plain_message_is_sent_as_words_joined_by_plus_and_the_device_is_escaped_too()
    {
        Assert.Equal("Model3X", RemoteLogger.WithoutBlanks("Model 3 X"));
        var url = RemoteLogger.BuildAddress("https://logs.example/exec", RemoteLogger.WithoutBlanks("Box & Co = 1"), [RemoteLogger.LineFor("Hello world", string.Empty, LogType.Log)!]);
        Assert.Equal("https://logs.example/exec?deviceId=Box%26Co%3d1&p0=Hello+worldstacktrace", url);

        // An endpoint with a query of its own keeps it.
        Assert.Equal("https://logs.example/exec?key=1&deviceId=D&p0=x", RemoteLogger.BuildAddress("https://logs.example/exec?key=1", "D", ["x"]));
    }

    public static TheoryData<string, bool, bool, string?> Switches => new()
    {
        { "", true, false, null },
        { "http://logs.example.com/exec", true, false, "plain http is allowed only to this machine" },
        { "ftp://127.0.0.1/x", true, false, "only https" },
        { "https://user:secret@logs.example.com/", true, false, "neither credentials" },
        { "not a url", true, false, "not an absolute URL" },
        { "LOOPBACK", false, false, null },
        { "LOOPBACK", true, true, null },
        { "https://logs.example.com/exec", true, true, null },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void It_runs_only_with_remote_debugging_allowed_and_a_safe_address(string url, bool mayDebugRemotely, bool on, string? refusal)
    {
        using var server = new LoopbackServer(maxRequests: 5);
        using var host = Host(new HttpWebRequests(), url == "LOOPBACK" ? server.Address() : url, mayDebugRemotely);
        Assert.Equal(on, RemoteLogger.isEnable);
        Assert.Equal(on ? 1 : 0, host.Runtime.Services.Preferences.GetInt(RemoteLogger.PreferenceKey));
        if (refusal is not null)
        {
            var line = Assert.Single(host.Log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("Remote Logger", StringComparison.Ordinal));
            Assert.Contains(refusal, line.Message, StringComparison.Ordinal);

            // The address may carry a key: the log never repeats it.
            Assert.DoesNotContain(url, line.Message, StringComparison.Ordinal);
        }
        else
        {
            Assert.DoesNotContain(host.Log.Lines, l => l.Level >= LogLevel.Error);
        }
    }

    [Fact]
    public void Disabling_stops_sending_and_keeps_what_is_queued()
    {
        using var server = new LoopbackServer(maxRequests: 5);
        var web = new CountingWebRequests(new HttpWebRequests());
        using var host = Host(web, server.Address());
        var logger = RemoteLogger.instance!;

        RemoteLogger.Disable();
        logger.HandleLog("kept", string.Empty, LogType.Log);
        Log.Info("not heard");
        host.RunFrames(20);

        Assert.False(RemoteLogger.isEnable);
        Assert.Empty(web.Started);
        Assert.Equal(1, logger.QueuedCount);
        Assert.Contains(host.Log.Lines, l => l.Message == "Remote Logger - Disabled");
    }

    [Fact]
    public void The_launched_game_with_a_configured_address_sends_its_log_to_it()
    {
        using var server = new LoopbackServer(maxRequests: 200);
        using var game = GameLaunch.Fresh(launch: false);
        game.Host.Runtime.SetService(new ServiceConfig { RemoteLogUrl = server.Address() });
        game.Launch();

        Assert.True(RemoteLogger.isEnable);
        game.Host.RunUntilAnswered(() => server.Requests.Count >= 1);
        var sent = server.Requests.SelectMany(r => Query(r.RawUrl).Where(kv => kv.Key != "deviceId").Select(kv => kv.Value)).ToList();
        Assert.NotEmpty(sent);
        Assert.All(server.Requests, r => Assert.True(Query(r.RawUrl).Count <= 11));
    }

    [Fact]
    public void The_launched_game_sends_nothing_by_default()
    {
        using var game = GameLaunch.Fresh();
        game.Host.RunFrames(10);

        Assert.False(RemoteLogger.isEnable);
        Assert.NotNull(RemoteLogger.instance);
        Assert.Equal(0, RemoteLogger.instance!.RequestsSent);
    }
}
