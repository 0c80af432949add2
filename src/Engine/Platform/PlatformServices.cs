namespace Burgmark.Engine.Platform;

/// <summary>
/// The platform services one runtime uses. Desktop and test builds fill it differently;
/// game code reaches it through <see cref="Core.GameRuntime.Services"/>.
/// </summary>
public sealed class PlatformServices
{
    public PlatformServices(Logger logger, IClock clock, IPreferences preferences, IApplicationInfo application, IRemoteSettings remoteSettings)
    {
        Logger = logger;
        Clock = clock;
        Preferences = preferences;
        Application = application;
        RemoteSettings = remoteSettings;
    }

    public Logger Logger { get; }

    public IClock Clock { get; set; }

    public IPreferences Preferences { get; }

    public IApplicationInfo Application { get; }

    public IRemoteSettings RemoteSettings { get; }
}
