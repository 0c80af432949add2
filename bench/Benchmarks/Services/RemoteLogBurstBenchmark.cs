using System.Net;
using System.Net.Sockets;
using Burgmark.Engine.Platform;
using Burgmark.Game.Services;

namespace Burgmark.Benchmarks.Services;

/// <summary>
/// A burst of 10,000 log lines through the remote logger to a server on 127.0.0.1 that answers at once: how long the
/// queue takes to drain (in frames of 1/60 s and in wall time), its peak length, the request sizes and the memory the
/// burst holds. The server answers at most 2,000 requests and the run gives up after two minutes.
/// Run: dotnet run -c Release --project bench/Benchmarks -- remote-log-burst [LINES]
/// </summary>
public static class RemoteLogBurstBenchmark
{
    public static int Run(int lines)
    {
        var port = FreePort();
        using var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        long longestUrl = 0;
        var served = 0;
        var server = Task.Run(() =>
        {
            while (served < 2000)
            {
                HttpListenerContext c;
                try
                {
                    c = listener.GetContext();
                }
                catch (HttpListenerException)
                {
                    return;
                }

                served++;
                longestUrl = Math.Max(longestUrl, c.Request.RawUrl?.Length ?? 0);
                c.Response.StatusCode = 200;
                c.Response.Close();
            }
        });

        var folder = Path.Combine(Path.GetTempPath(), "burgmark-bench-remotelog-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var services = new PlatformServices(new Logger { MinimumLevel = LogLevel.Info }, new ManualClock(), new MemoryPreferences(), new FixedApplicationInfo(folder), new NullRemoteSettings());
        using var host = new HeadlessHost(new HostOptions { DataFolder = folder, Services = services });
        host.Runtime.MakeCurrent();
        Settings.Replace(new SettingsData { MayDebugRemotely = true, TargetFrameRate = 60 });
        host.Runtime.SetService(new ServiceConfig { RemoteLogUrl = $"http://127.0.0.1:{port}/log" });
        host.Runtime.Scenes.Register("Bench", _ => RemoteLogger.Install(host.Runtime));
        host.Runtime.Scenes.LoadImmediately("Bench");
        host.Frame();
        var logger = RemoteLogger.instance!;

        GC.Collect();
        var before = GC.GetTotalMemory(forceFullCollection: true);
        var encode = Stopwatch.StartNew();
        for (var i = 0; i < lines; i++)
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"Building {i} placed at (12, 1, 7): income 150/h, cycle 4.5 s; é €"));
        }

        encode.Stop();
        var held = GC.GetTotalMemory(forceFullCollection: false) - before;
        var peak = logger.PeakQueued;

        var drain = Stopwatch.StartNew();
        var frames = 0;
        while (logger.QueuedCount > 0 && drain.Elapsed < TimeSpan.FromMinutes(2))
        {
            host.Frame();
            frames++;

            // A frame of the game takes time; a millisecond is enough for the loopback answer to arrive between frames.
            Thread.Sleep(1);
        }

        drain.Stop();
        listener.Stop();
        server.Wait(TimeSpan.FromSeconds(5));
        Directory.Delete(folder, recursive: true);

        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(c, $"lines {lines}, queued in {encode.Elapsed.TotalMilliseconds:0.0} ms ({encode.Elapsed.TotalMilliseconds * 1000 / lines:0.00} µs a line)"));
        Console.WriteLine(string.Create(c, $"peak queue {peak}, memory held by the queue about {held / 1024.0:0} KB"));
        Console.WriteLine(string.Create(c, $"drained in {drain.Elapsed.TotalSeconds:0.00} s wall time over {frames} frames ({frames / 60.0:0.0} s of game at 60 fps), {logger.RequestsSent} requests, {served} answered"));
        Console.WriteLine(string.Create(c, $"longest request {longestUrl} characters; left in the queue {logger.QueuedCount}"));
        return logger.QueuedCount == 0 ? 0 : 1;
    }

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
