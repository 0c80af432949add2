using System.Text.RegularExpressions;

namespace Burgmark.Game.Tools;

/// <summary>A cloud drive that turns a document into a file of a given type (an export).</summary>
public interface ICloudDriveClient
{
    /// <summary>Starts fetching the export of <paramref name="fileId"/> as <paramref name="mimeType"/>.</summary>
    IWebRequest StartExport(string fileId, string mimeType);
}

/// <summary>The document types the tools ask for.</summary>
public static class DriveMimeTypes
{
    public const string Ods = "application/vnd.oasis.opendocument.spreadsheet";
    public const string Xlsx = "application/vnd.openxmlformats-officedocument.spreadsheetml.sheet";
    public const string Csv = "text/csv";

    public static string? ExtensionOf(string mimeType) => mimeType switch
    {
        Ods => ".ods",
        Xlsx => ".xlsx",
        Csv => ".csv",
        _ => null,
    };
}

/// <summary>Drive file ids: letters, digits, "-" and "_" only, so an id can never name a path.</summary>
public static partial class DriveFileId
{
    public static void Check(string fileId)
    {
        if (fileId is null || fileId.Length is 0 or > 200 || !Pattern().IsMatch(fileId))
        {
            throw new ArgumentException("a drive file id is 1 to 200 letters, digits, '-' or '_'", nameof(fileId));
        }
    }

    [GeneratedRegex("^[A-Za-z0-9_-]+$")]
    private static partial Regex Pattern();
}

/// <summary>A drive over a local folder: the export of id X as a type is the file X plus that type's extension.</summary>
public sealed class LocalFolderDrive(string root) : ICloudDriveClient
{
    public string Root { get; } = Path.GetFullPath(root);

    public IWebRequest StartExport(string fileId, string mimeType)
    {
        DriveFileId.Check(fileId);
        var extension = DriveMimeTypes.ExtensionOf(mimeType) ?? throw new ArgumentException($"no file type for \"{mimeType}\"", nameof(mimeType));
        var path = Path.Combine(Root, fileId + extension);
        var address = new Uri(path);
        try
        {
            return new DoneRequest(address, 200, null, File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new DoneRequest(address, 404, e.Message, Array.Empty<byte>());
        }
    }

    private sealed class DoneRequest(Uri address, int status, string? error, byte[] data) : IWebRequest
    {
        public Uri Address { get; } = address;

        public bool IsDone => true;

        public int StatusCode { get; } = status;

        public string? Error { get; } = error;

        public byte[] Data { get; } = data;

        public Task Completion => Task.CompletedTask;

        public void Dispose()
        {
        }
    }
}

/// <summary>A drive behind a web address: GET {base}/files/{id}/export?mimeType={type}, id and type escaped.</summary>
public sealed class HttpDrive : ICloudDriveClient
{
    private readonly Uri _base;
    private readonly IWebRequests _web;

    public HttpDrive(string baseAddress, IWebRequests? web = null)
    {
        if (!ServiceAddress.TryParse(baseAddress, out var uri, out var problem))
        {
            throw new ArgumentException("HttpDrive: " + (problem ?? "no address given"), nameof(baseAddress));
        }

        _base = uri!;
        _web = web ?? new HttpWebRequests(TimeSpan.FromSeconds(60));
    }

    public Uri ExportAddress(string fileId, string mimeType)
    {
        DriveFileId.Check(fileId);
        ArgumentNullException.ThrowIfNull(mimeType);
        var root = _base.AbsoluteUri.TrimEnd('/');
        return new Uri($"{root}/files/{Uri.EscapeDataString(fileId)}/export?mimeType={Uri.EscapeDataString(mimeType)}");
    }

    public IWebRequest StartExport(string fileId, string mimeType) => _web.Get(ExportAddress(fileId, mimeType), NoCacheHeaders.Value);
}

/// <summary>An export of a drive file: sent, then done with the file's content or an error.</summary>
public class ExportRequest
{
    private readonly object _gate = new();
    private Action<byte[]>? _callback;

    public ExportRequest(string fileId, string mimeType)
    {
        FileId = fileId;
        MimeType = mimeType;
    }

    public string FileId { get; }

    public string MimeType { get; }

    /// <summary>The underlying web request, once sent.</summary>
    public IWebRequest? Request { get; private set; }

    /// <summary>The exported file's content; null until done and after a failure.</summary>
    public byte[]? ExportedData { get; private set; }

    public string? Error { get; private set; }

    /// <summary>True once the answer has been handled (the callback has run).</summary>
    public bool IsHandled { get; private set; }

    /// <summary>Sends through <paramref name="client"/>; <paramref name="onDone"/> gets the content of a completed export.</summary>
    public ExportRequest Send(ICloudDriveClient client, Action<byte[]>? onDone = null, bool handleWhenDone = true)
    {
        ArgumentNullException.ThrowIfNull(client);
        _callback = onDone;
        Request = client.StartExport(FileId, MimeType);
        if (handleWhenDone)
        {
            Request.Completion.ContinueWith(_ => HandleResponseData(), TaskScheduler.Default);
        }

        return this;
    }

    /// <summary>Waits for the answer and handles it; false when none came in time.</summary>
    public bool Wait(TimeSpan timeout)
    {
        if (Request is null || !Request.Completion.Wait(timeout))
        {
            return false;
        }

        HandleResponseData();
        return true;
    }

    protected void HandleResponseData()
    {
        Action<byte[]>? callback = null;
        lock (_gate)
        {
            if (IsHandled || Request is not { IsDone: true } request)
            {
                return;
            }

            IsHandled = true;
            if (request.Error is { } error)
            {
                Error = error;
            }
            else
            {
                ExportedData = request.Data;
                callback = _callback;
            }
        }

        callback?.Invoke(ExportedData!);
    }
}

/// <summary>An export a caller finishes itself: it polls <see cref="IsRequestDone"/>, then calls <see cref="ForceHandleResponseData"/>.</summary>
public sealed class ExportRequestBatchMode(string fileId, string mimeType) : ExportRequest(fileId, mimeType)
{
    public bool IsRequestDone() => Request?.IsDone ?? false;

    public IWebRequest? GetWebRequest() => Request;

    public void ForceHandleResponseData() => HandleResponseData();
}

/// <summary>Exports of drive files through the configured client (a local folder or a drive behind an address).</summary>
public static class CloudDriveExporter
{
    public static ICloudDriveClient? Client { get; set; }

    public static ExportRequest Export(string fileId, string mimiType, Action<byte[]>? callback) =>
        new ExportRequest(fileId, mimiType).Send(RequireClient(), callback);

    public static ExportRequestBatchMode ExportBathmode(string fileId, string mimiType, Action<byte[]>? callback)
    {
        var request = new ExportRequestBatchMode(fileId, mimiType);
        request.Send(RequireClient(), callback, handleWhenDone: false);
        return request;
    }

    private static ICloudDriveClient RequireClient() =>
        Client ?? throw new InvalidOperationException("CloudDriveExporter: no drive client is set (a local folder or a drive address)");
}
