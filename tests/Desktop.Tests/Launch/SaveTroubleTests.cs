namespace Burgmark.Desktop.Tests.Launch;

/// <summary>
/// A small disk of its own: a tmpfs mounted for the test, which needs the right to mount (root in a container). Where the
/// machine does not allow it, the tests that need one are skipped with <see cref="SkipReason"/>.
/// </summary>
internal sealed class SmallDisk : IDisposable
{
    public const string SkipReason = "Cannot mount a tmpfs here (needs root and the mount tool): the full-disk quit is not tried";

    private static readonly Lazy<bool> CanMount = new(() =>
    {
        try
        {
            using var probe = new SmallDisk(16);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    });

    public SmallDisk(int kilobytes)
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "burgmark-small-disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        if (Command("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", Path) != 0)
        {
            Directory.Delete(Path);
            throw new InvalidOperationException("mount refused");
        }
    }

    public static string? Skip => OperatingSystem.IsLinux() && CanMount.Value ? null : SkipReason;

    public string Path { get; }

    /// <summary>Writes a file until the disk refuses, so nothing more fits.</summary>
    public void Fill()
    {
        // Unbuffered, so the write the disk refuses is the last one tried.
        var filler = new FileStream(System.IO.Path.Combine(Path, "filler"), FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[512];
        try
        {
            while (true)
            {
                filler.Write(block);
            }
        }
        catch (IOException)
        {
        }
        finally
        {
            filler.Dispose();
        }
    }

    public void Dispose()
    {
        Command("umount", Path);
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static int Command(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        using var process = Process.Start(info)!;
        process.WaitForExit();
        return process.ExitCode;
    }
}

[AttributeUsage(AttributeTargets.Method)]
public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        Skip = SmallDisk.Skip;
    }
}

/// <summary>Disks that fill up and installs that cannot open a city, run through the real executable.</summary>
public sealed class SaveTroubleTests
{
    /// <summary>Frames of a headless run that get past the loading screen into the game and play a little.</summary>
    private const string Frames = "400";

    [SmallDiskFact]
    public void AQuitOnAFullDiskIsACleanQuitThatKeepsTheLastSaveAndLeavesNoTemporaryFiles()
    {
        using var disk = new SmallDisk(1024);
        var first = DesktopProcess.Run(["--headless", "--frames", Frames, "--data-dir", disk.Path], DesktopProcess.WithoutDisplay());
        Assert.True(first.ExitCode == 0, first.ToString());
        var player = Path.Combine(disk.Path, "PlayerData.txt");
        Assert.True(File.Exists(player), first.ToString());
        var saved = File.ReadAllBytes(player);

        disk.Fill();
        var full = DesktopProcess.Run(["--headless", "--frames", Frames, "--data-dir", disk.Path], DesktopProcess.WithoutDisplay());

        Assert.True(full.ExitCode == 0, full.ToString());
        Assert.Contains("could not write", full.Stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("stopped because of an error", full.Stderr, StringComparison.Ordinal);
        Assert.Equal(saved, File.ReadAllBytes(player));
        var temporaries = Directory.GetFiles(disk.Path, "*.tmp", SearchOption.AllDirectories);
        Assert.True(temporaries.Length == 0, "left behind: " + string.Join(", ", temporaries) + "\n" + full);
    }

    [Fact]
    public void AnInstallThatCannotOpenACityExitsWithAFailureAndSaysSo()
    {
        using var temp = new TempFolder();
        var install = temp.Combine("install");
        Directory.CreateDirectory(install);
        foreach (var file in Directory.GetFiles(AppContext.BaseDirectory))
        {
            File.Copy(file, Path.Combine(install, Path.GetFileName(file)));
        }

        // The shipped content with a world that holds no city.
        var content = FindContent();
        foreach (var file in Directory.GetFiles(content, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(install, "content", Path.GetRelativePath(content, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        File.WriteAllText(Path.Combine(install, "content", "World", "World.json"), "{\"Countries\":[]}");

        string[] args = ["--headless", "--frames", Frames, "--data-dir", temp.Combine("data")];
        DesktopProcess.AnswerConsent(args);
        var result = DesktopProcess.RunAt(Path.Combine(install, "Burgmark.dll"), args, DesktopProcess.WithoutDisplay());

        Assert.True(result.ExitCode == 1, result.ToString());
        Assert.Contains("could not open a city", result.Stderr, StringComparison.Ordinal);
    }

    private static string FindContent() =>
        HeadlessHost.FindContentRoot() ?? throw new DirectoryNotFoundException("the game's content folder is not above the tests");
}
