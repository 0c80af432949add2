using System.Runtime.CompilerServices;
using Burgmark.Engine.Raylib;

namespace Burgmark.Desktop.Tests.Support;

/// <summary>
/// Keeps one X connection open for the whole life of the test process. An X server resets when its last client leaves
/// and drops the connections being made at that moment; the windows of these tests and of their game children come and
/// go, so without a client that stays, a window could open just as the server resets (scripts/test also passes
/// -noreset to Xvfb, for the same reason).
/// </summary>
public static class DisplayHold
{
    private static IDisposable? _connection;

    /// <summary>True when this process holds its connection.</summary>
    public static bool Holding => _connection is not null;

    [ModuleInitializer]
    internal static void Open()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            return;
        }

        // Kept until the process ends, when the system closes it.
        (_connection, _) = X11Connection.Open(display);
    }
}
