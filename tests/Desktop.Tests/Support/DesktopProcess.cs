namespace Burgmark.Desktop.Tests.Support;

/// <summary>What a run of the executable left behind.</summary>
public sealed record ProcessResult(int ExitCode, string Stdout, string Stderr)
{
    public override string ToString() => $"exit code {ExitCode}\n--- stdout ---\n{Stdout}\n--- stderr ---\n{Stderr}";
}

/// <summary>
/// Runs the real built executable (Burgmark.dll, copied beside this test assembly by the project reference) in a child
/// process, with its environment under the test's control.
/// </summary>
public static class DesktopProcess
{
    /// <summary>How long a child may take: generous, because a machine loaded to twice its cores draws software GL slowly.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromMinutes(5);

    public static string ExecutablePath
    {
        get
        {
            var path = Path.Combine(AppContext.BaseDirectory, "Burgmark.dll");
            if (!File.Exists(path))
            {
                throw new FileNotFoundException($"The built executable is missing beside the tests: {path}");
            }

            return path;
        }
    }

    /// <summary>
    /// Runs the executable with <paramref name="args"/>. <paramref name="environment"/> sets variables, or removes them
    /// when the value is null; the rest of the environment is inherited. A fresh --data-dir gets a player who has
    /// already answered the consent dialog (declined), so the loading screen goes straight on, unless
    /// <paramref name="firstStart"/> asks for a player who never saw it. The run starts past the tutorial (so a test plays
    /// freely on a fresh save) unless <paramref name="tutorial"/> asks for it.
    /// </summary>
    public static ProcessResult Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, TimeSpan? timeout = null, bool firstStart = false, bool tutorial = false)
    {
        var list = args.ToList();
        if (!tutorial && !list.Contains("--skip-tutorial"))
        {
            list.Add("--skip-tutorial");
        }

        if (!firstStart)
        {
            AnswerConsent(list);
        }

        return RunAt(ExecutablePath, list, environment, timeout);
    }

    /// <summary>Stores a consent choice (declined) in the settings of the run's --data-dir when it has no settings yet.</summary>
    public static void AnswerConsent(IReadOnlyList<string> args)
    {
        string? data = null;
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == "--data-dir" && i + 1 < args.Count)
            {
                data = args[i + 1];
            }
            else if (args[i].StartsWith("--data-dir=", StringComparison.Ordinal))
            {
                data = args[i]["--data-dir=".Length..];
            }
        }

        if (data is null)
        {
            return;
        }

        var preferences = System.IO.Path.Combine(data, "config", "preferences.json");
        if (File.Exists(preferences))
        {
            return;
        }

        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(preferences)!);
        File.WriteAllText(preferences, """{"ints":{"GDPR_SETTINGS_CONSENT":0,"GDPR_SETTINGS_FIRST":1},"floats":{},"strings":{}}""");
    }

    /// <summary>As <see cref="Run"/>, for a copy of the executable elsewhere (an install of its own).</summary>
    public static ProcessResult RunAt(string executable, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, TimeSpan? timeout = null)
    {
        var info = StartInfo(executable, args, environment);
        using var process = new Process { StartInfo = info };
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (stdout)
                {
                    stdout.AppendLine(e.Data);
                }
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (stderr)
                {
                    stderr.AppendLine(e.Data);
                }
            }
        };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var limit = timeout ?? DefaultTimeout;
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"Burgmark {string.Join(' ', info.ArgumentList.Skip(1))} did not exit within {limit.TotalSeconds} s\n{stdout}\n{stderr}");
        }

        // The parameterless wait lets the asynchronous readers drain what is left.
        process.WaitForExit();
        return new ProcessResult(process.ExitCode, stdout.ToString(), stderr.ToString());
    }

    /// <summary>The environment of a machine without any display.</summary>
    public static Dictionary<string, string?> WithoutDisplay() => new()
    {
        ["DISPLAY"] = null,
        ["WAYLAND_DISPLAY"] = null,
    };

    /// <summary>
    /// A child that runs <paramref name="executable"/> with <paramref name="args"/> through the dotnet host these tests run
    /// on, in the executable's folder, its output left to the caller to read. <paramref name="environment"/> is as
    /// <see cref="Run"/> takes it.
    /// </summary>
    public static ProcessStartInfo StartInfo(string executable, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet))
        {
            dotnet = "dotnet";
        }

        var info = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(executable)!,
        };
        info.ArgumentList.Add(executable);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        foreach (var (key, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
            {
                info.Environment.Remove(key);
            }
            else
            {
                info.Environment[key] = value;
            }
        }

        return info;
    }
}
