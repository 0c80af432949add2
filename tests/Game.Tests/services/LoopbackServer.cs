using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Burgmark.Game.Tests.Services;

/// <summary>One request a <see cref="LoopbackServer"/> answered: its raw path and query, and its headers.</summary>
internal sealed record LoopbackRequest(string RawUrl, IReadOnlyDictionary<string, string> Headers);

/// <summary>
/// An HTTP server on 127.0.0.1 only, for tests of the game's web requests. It answers at most <c>maxRequests</c>
/// requests and stops by itself after <c>lifetime</c>, so a test that goes wrong never leaves it running.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly ConcurrentQueue<LoopbackRequest> _requests = new();
    private readonly Func<LoopbackRequest, (int Status, byte[] Body)> _respond;
    private readonly int _maxRequests;
    private readonly CancellationTokenSource _stop;
    private readonly Task _loop;

    public LoopbackServer(Func<LoopbackRequest, (int Status, byte[] Body)>? respond = null, int maxRequests = 100, TimeSpan? lifetime = null)
    {
        _respond = respond ?? (_ => (200, "ok"u8.ToArray()));
        _maxRequests = maxRequests;
        _stop = new CancellationTokenSource(lifetime ?? TimeSpan.FromSeconds(60));
        Port = FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _stop.Token.Register(() => { try { _listener.Stop(); } catch (ObjectDisposedException) { } });
        _loop = Task.Run(Serve);
    }

    public int Port { get; }

    public string Address(string path = "log") => $"http://127.0.0.1:{Port}/{path}";

    public IReadOnlyList<LoopbackRequest> Requests => _requests.ToArray();

    /// <summary>A port nothing listens on just now (an unreachable endpoint, or the next server's).</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        _stop.Cancel();
        try
        {
            _loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }

        _listener.Close();
        _stop.Dispose();
    }

    private async Task Serve()
    {
        var served = 0;
        while (served < _maxRequests && !_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            served++;
            var headers = context.Request.Headers.AllKeys.Where(k => k is not null).ToDictionary(k => k!, k => context.Request.Headers[k] ?? string.Empty, StringComparer.OrdinalIgnoreCase);
            var request = new LoopbackRequest(context.Request.RawUrl ?? string.Empty, headers);
            _requests.Enqueue(request);
            try
            {
                var (status, body) = _respond(request);
                context.Response.StatusCode = status;
                context.Response.ContentLength64 = body.Length;
                await context.Response.OutputStream.WriteAsync(body).ConfigureAwait(false);
                context.Response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
            {
            }
        }

        _listener.Stop();
    }
}

/// <summary>Frames for tests that wait on a real socket: a headless frame takes no time, an answer does.</summary>
internal static class RealTimeFrames
{
    /// <summary>Runs frames, a millisecond apart, until the condition holds; fails after <paramref name="seconds"/>.</summary>
    public static void RunUntilAnswered(this Burgmark.Engine.Hosting.HeadlessHost host, Func<bool> condition, double seconds = 20, [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(condition))] string text = "")
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed.TotalSeconds < seconds, $"'{text}' did not hold within {seconds} s");
            host.Frame();
            Thread.Sleep(1);
        }
    }
}
