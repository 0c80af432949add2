namespace Burgmark.Desktop.Tests.Support;

/// <summary>An X server of one test's own (Xvfb, with the arguments the test needs), stopped on dispose.</summary>
public sealed class PrivateXServer : IDisposable
{
    private readonly Process _process;

    private PrivateXServer(Process process, string display)
    {
        _process = process;
        Display = display;
    }

    /// <summary>The DISPLAY value that reaches it, such as ":12".</summary>
    public string Display { get; }

    /// <summary>Starts Xvfb on a free display number, which it reports itself once it accepts connections.</summary>
    public static PrivateXServer Start(params string[] args)
    {
        var info = new ProcessStartInfo("Xvfb")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-displayfd", "1", "-noreset", "-screen", "0", "640x480x24" }.Concat(args))
        {
            info.ArgumentList.Add(a);
        }

        Process process;
        try
        {
            process = Process.Start(info) ?? throw new InvalidOperationException("PrivateXServer.Start: Xvfb did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("PrivateXServer.Start: Xvfb is not installed (scripts/test installs it)", e);
        }

        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var line = process.StandardOutput.ReadLineAsync();
        if (!line.Wait(DesktopProcess.DefaultTimeout) || !int.TryParse(line.Result, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number))
        {
            process.Kill();
            process.Dispose();
            throw new InvalidOperationException("PrivateXServer.Start: Xvfb never said which display it serves");
        }

        return new PrivateXServer(process, ":" + number.ToString(CultureInfo.InvariantCulture));
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit();
        }

        _process.Dispose();
    }
}
