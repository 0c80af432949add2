using System.Globalization;

namespace Burgmark.Tests.Support;

/// <summary>
/// Where this test run writes its screenshots: a folder of its own, so runs side by side (or one after another) never
/// read each other's pictures. Under $BURGMARK_SCREENSHOTS when set (kept there, one subfolder per run), else in the
/// temporary folder, removed when the run ends.
/// </summary>
public static class ScreenshotFolder
{
    private static readonly Lazy<string> Folder = new(Create, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The run's folder, made on first use.</summary>
    public static string Path => Folder.Value;

    /// <summary>The path of a screenshot named <paramref name="name"/> (without ".png") in the run's folder.</summary>
    public static string For(string name) => System.IO.Path.Combine(Path, name + ".png");

    private static string Create()
    {
        var run = string.Create(CultureInfo.InvariantCulture, $"run-{DateTime.UtcNow:yyyyMMdd-HHmmss}-{Environment.ProcessId}-{Guid.NewGuid().ToString("N")[..8]}");
        string folder;
        if (Environment.GetEnvironmentVariable("BURGMARK_SCREENSHOTS") is { Length: > 0 } keep)
        {
            folder = System.IO.Path.Combine(keep, run);
        }
        else
        {
            folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "burgmark-screenshots-" + run);
            AppDomain.CurrentDomain.ProcessExit += (_, _) =>
            {
                try
                {
                    Directory.Delete(folder, recursive: true);
                }
                catch (IOException)
                {
                }
                catch (UnauthorizedAccessException)
                {
                }
            };
        }

        Directory.CreateDirectory(folder);
        return folder;
    }
}
