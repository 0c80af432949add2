using System.Diagnostics;

namespace Burgmark.Engine.Platform;

/// <summary>Opens a web address in the machine's browser. Reached as a runtime service; none set means nothing opens.</summary>
public interface IUrlOpener
{
    /// <summary>Opens an absolute https address; false when it was refused or could not be handed over.</summary>
    bool Open(Uri address);
}

/// <summary>
/// The desktop's opener: the system's own opening tool (xdg-open, open, or explorer) started directly with the address
/// as its one argument, never through a shell, so nothing in the address is ever read as a command. Only https
/// addresses are handed over.
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    private readonly Logger _logger;

    public DesktopUrlOpener(Logger logger)
    {
        ArgumentNullException.ThrowIfNull(logger);
        _logger = logger;
    }

    /// <summary>The opening tool of the operating system the game runs on.</summary>
    public static string Tool =>
        OperatingSystem.IsWindows() ? "explorer.exe"
        : OperatingSystem.IsMacOS() ? "open"
        : "xdg-open";

    /// <summary>Whether an address may be handed to the browser: absolute, https, and without user information.</summary>
    public static bool IsOpenable(Uri? address) =>
        address is { IsAbsoluteUri: true } && address.Scheme == Uri.UriSchemeHttps && string.IsNullOrEmpty(address.UserInfo)
        && !string.IsNullOrEmpty(address.Host);

    public bool Open(Uri address)
    {
        if (!IsOpenable(address))
        {
            _logger.Warning("DesktopUrlOpener: only https addresses are opened; this one is refused");
            return false;
        }

        var start = new ProcessStartInfo(Tool) { UseShellExecute = false, CreateNoWindow = true };
        start.ArgumentList.Add(address.AbsoluteUri);
        try
        {
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception e)
        {
            _logger.Warning($"DesktopUrlOpener: {Tool} could not be started ({e.GetType().Name}); the page was not opened");
            return false;
        }
    }
}
