namespace Burgmark.Game.Services;

/// <summary>Keeps the pages it was asked to open (tests).</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<Uri> Opened { get; } = new();

    public bool Open(Uri address)
    {
        Opened.Add(address);
        return true;
    }
}

/// <summary>
/// The one way the game opens a link: only an absolute http or https address is handed to the browser, so a link
/// text can never start a program or open a local file. An empty link opens nothing.
/// </summary>
public static class UrlOpening
{
    /// <summary>The address when it may be opened; null otherwise (logged, but for an empty one).</summary>
    public static Uri? Check(string? href)
    {
        if (string.IsNullOrWhiteSpace(href))
        {
            return null;
        }

        if (Uri.TryCreate(href.Trim(), UriKind.Absolute, out var uri)
            && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp)
            && uri.UserInfo.Length == 0
            && uri.Host.Length > 0)
        {
            return uri;
        }

        Log.Warning("UrlOpening: a link that is not an absolute http or https address is not opened");
        return null;
    }

    /// <summary>Opens <paramref name="href"/> when <see cref="Check"/> allows it; true when it was handed to the browser.</summary>
    public static bool TryOpen(string? href)
    {
        if (Check(href) is not { } uri)
        {
            return false;
        }

        if (GameRuntime.Current?.GetService<IUrlOpener>() is not { } opener)
        {
            Log.Warning("UrlOpening: there is no browser to open the link in");
            return false;
        }

        return opener.Open(uri);
    }
}
