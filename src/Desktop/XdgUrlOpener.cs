using System.ComponentModel;
using System.Diagnostics;
using Burgmark.Engine.Platform;
using Burgmark.Game.Services;

namespace Burgmark.Desktop;

/// <summary>
/// Opens web pages with the desktop's own opener (xdg-open). The address is passed as one argument, never through a
/// shell, and the game only hands over absolute http and https addresses (<see cref="UrlOpening"/>).
/// </summary>
public sealed class XdgUrlOpener : IUrlOpener
{
    private readonly Logger _logger;

    public XdgUrlOpener(Logger logger)
    {
        _logger = logger ?? throw new ArgumentNullException(nameof(logger));
    }

    public void Open(Uri address)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (address.Scheme != Uri.UriSchemeHttps && address.Scheme != Uri.UriSchemeHttp)
        {
            _logger.Warning("XdgUrlOpener: only http and https pages are opened");
            return;
        }

        var info = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(address.AbsoluteUri);
        try
        {
            using var process = Process.Start(info);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            _logger.Warning("XdgUrlOpener: the page could not be opened: " + e.Message);
        }
    }
}
