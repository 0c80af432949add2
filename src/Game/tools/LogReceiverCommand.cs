/*
 * Receives log lines sent in HTTP query strings and prints them to the tool's output. Create
 * declares the options and passes their parsed values to Run, which blocks the calling thread and
 * serves one request at a time. Run hands each request's query to Lines, a pure function that
 * decodes it; the path, method and body are not looked at. Nothing is kept from one request to the
 * next.
 */
using System.CommandLine;
using System.Net;

namespace Burgmark.Game.Tools;

/// <summary>
/// "log-receiver": a small endpoint for the game's remote logger on 127.0.0.1. Each request's lines are printed as
/// "device: line"; it answers "ok" and stops after --max requests (or when its process ends).
/// </summary>
public static class LogReceiverCommand
{
    public const int DefaultPort = 8787;

    public static Command Create()
    {
        var port = ToolOptions.WholeNumber("port", DefaultPort);
        var max = ToolOptions.WholeNumber("max", int.MaxValue);
        return ToolOptions.Define(
            "log-receiver",
            """
            log-receiver [--port N] [--max N]
                Listens on 127.0.0.1:N (default 8787) for the game's remote logger and prints each line it receives;
                stops after N requests with --max. Point the game at it with BURGMARK_REMOTE_LOG_URL.
            """,
            [port, max],
            (result, o, e) => Run(result.GetValue(port), result.GetValue(max), o, e));
    }

    /// <summary>
    /// Returns 1 when the listener cannot start, for example on a taken port, and 0 once max
    /// requests are answered.
    /// </summary>
    public static int Run(int port, int max, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (port is < 1 or > 65535 || max < 1)
        {
            throw new ToolOptionsException("--port must be 1 to 65535 and --max at least 1");
        }

        using var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port.ToString(CultureInfo.InvariantCulture)}/");
        try
        {
            listener.Start();
        }
        catch (HttpListenerException e)
        {
            error.WriteLine($"Burgmark.Tools: cannot listen on 127.0.0.1:{port}: {e.Message}");
            return 1;
        }

        output.WriteLine($"Listening on http://127.0.0.1:{port}/ ; set {Services.ServiceConfig.RemoteLogUrlVariable} to it");
        output.Flush();
        for (var served = 0; served < max; served++)
        {
            var context = listener.GetContext();
            foreach (var line in Lines(context.Request.Url?.Query ?? string.Empty))
            {
                output.WriteLine(line);
            }

            // Flushed per request so that redirected output shows the lines while the loop waits
            // for the next one.
            output.Flush();
            var body = "ok"u8.ToArray();
            // The length goes into the headers, so it must be set before the first write to the
            // body.
            context.Response.ContentLength64 = body.Length;
            context.Response.OutputStream.Write(body);
            context.Response.Close();
        }

        return 0;
    }

    /// <summary>The lines of one request's query as "device: line", in parameter order.</summary>
    public static List<string> Lines(string query)
    {
        ArgumentNullException.ThrowIfNull(query);
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = pair.Split('=', 2);
            // Plus signs become blanks before unescaping, so "a+b%2Bc" gives "a b+c". A repeated
            // key keeps its last value; keys are not unescaped.
            values[kv[0]] = kv.Length > 1 ? Uri.UnescapeDataString(kv[1].Replace('+', ' ')) : string.Empty;
        }

        var device = values.GetValueOrDefault("deviceId", "?");
        var lines = new List<string>();
        // Counts up from p0 and stops at the first missing number: with p0, p1 and p3, only two
        // lines come out.
        for (var i = 0; values.TryGetValue("p" + i.ToString(CultureInfo.InvariantCulture), out var line); i++)
        {
            lines.Add(device + ": " + line);
        }

        return lines;
    }
}
