using Burgmark.Engine.Core;
using Burgmark.Engine.Platform;

namespace Burgmark.Game.Services;

/// <summary>
/// Addresses of the outside services, from the player's own settings and never from the repository: the preference
/// <see cref="RemoteLogUrlKey"/> in the settings folder, or the environment variable <see cref="RemoteLogUrlVariable"/>,
/// which wins. Empty means the service is off. The values may carry keys, so nothing here is ever logged.
/// </summary>
public sealed class ServiceConfig
{
    public const string RemoteLogUrlKey = "RemoteLogUrl";
    public const string RemoteLogUrlVariable = "BURGMARK_REMOTE_LOG_URL";

    /// <summary>Where the remote logger sends log lines; empty by default.</summary>
    public string RemoteLogUrl { get; init; } = string.Empty;

    /// <summary>The runtime's configuration: one set with <see cref="GameRuntime.SetService{T}"/> (tests), else read from the settings.</summary>
    public static ServiceConfig For(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.GetService<ServiceConfig>() is { } set)
        {
            return set;
        }

        var config = Read(runtime.Services.Preferences, Environment.GetEnvironmentVariable);
        runtime.SetService(config);
        return config;
    }

    public static ServiceConfig Read(IPreferences preferences, Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        ArgumentNullException.ThrowIfNull(environment);
        var url = environment(RemoteLogUrlVariable);
        if (string.IsNullOrWhiteSpace(url))
        {
            url = preferences.GetString(RemoteLogUrlKey, string.Empty);
        }

        return new ServiceConfig { RemoteLogUrl = url?.Trim() ?? string.Empty };
    }
}
