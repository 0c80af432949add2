namespace Burgmark.Game.Tools.ExportLib;

/// <summary>
/// Fetches a spreadsheet by address for the authoring tools: https (plain http only to this machine) with every cache
/// on the way told to give a fresh copy, or a file:// address. Failures are thrown to the caller.
/// </summary>
public sealed class SpreadsheetLoader(IWebRequests? web = null, TimeSpan? timeout = null)
{
    private readonly IWebRequests _web = web ?? new HttpWebRequests(timeout ?? TimeSpan.FromSeconds(60));
    private readonly TimeSpan _timeout = timeout ?? TimeSpan.FromSeconds(60);

    /// <summary>Downloads into <paramref name="fileName"/>, which the caller has chosen (never a name from the answer).</summary>
    public void Load(string uri, string fileName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(fileName);
        Load(uri, out byte[] result);
        File.WriteAllBytes(fileName, result);
    }

    public void Load(string uri, out byte[] result)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(uri);
        if (Uri.TryCreate(uri, UriKind.Absolute, out var file) && file.IsFile)
        {
            result = File.ReadAllBytes(file.LocalPath);
            return;
        }

        if (!ServiceAddress.TryParse(uri, out var address, out var problem))
        {
            throw new ArgumentException("SpreadsheetLoader: " + (problem ?? "no address given"), nameof(uri));
        }

        using var request = _web.Get(address!, NoCacheHeaders.Value);
        if (!request.Completion.Wait(_timeout + TimeSpan.FromSeconds(5)) || !request.IsDone)
        {
            throw new IOException($"SpreadsheetLoader: no answer from {address!.Host} in time");
        }

        if (request.Error is { } error)
        {
            throw new IOException($"SpreadsheetLoader: {address!.Host} answered {error}");
        }

        result = request.Data;
    }
}
