namespace Burgmark.Game.Kernel;

/// <summary>The settings asset, loaded once per running game on first use.</summary>
public static class Settings
{
    public const string DebugSettings = "Debug Settings";
    public const string ProductionSettings = "Production Settings";
    public const int SecondsPerHour = 3600;
    public const string T_Ground = "Ground";
    public const string T_Block = "Block";
    public const string T_Roof = "Roof";

    /// <summary>Resource folder of both assets.</summary>
    public const string Folder = "PermanentData/Settings/";

    private static readonly RuntimeLocal<Holder> Holders = new(() => new Holder());

    /// <summary>"Debug Settings" in a debug build, "Production Settings" otherwise.</summary>
    public static string CurrentSettingsName =>
        RequireRuntime(nameof(CurrentSettingsName)).Services.Application.IsDebugBuild ? DebugSettings : ProductionSettings;

    /// <summary>The asset. The first use loads it and applies it (<see cref="SettingsData.Initialize"/>).</summary>
    public static SettingsData Data
    {
        get
        {
            var holder = Holders.For(RequireRuntime(nameof(Data)));
            if (holder.instance is null)
            {
                holder.instance = LoadAsset(CurrentSettingsName);
                holder.instance.Initialize();
            }

            return holder.instance;
        }
    }

    /// <summary>True once this runtime's asset has been loaded.</summary>
    public static bool IsLoaded => Holders.For(RequireRuntime(nameof(IsLoaded))).instance is not null;

    /// <summary>Puts another asset in place and applies it (tests and tools).</summary>
    public static void Replace(SettingsData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var runtime = RequireRuntime(nameof(Replace));
        var holder = Holders.For(runtime);
        if (holder.instance is { } previous)
        {
            // The replaced asset must stop hearing remote updates.
            runtime.Services.RemoteSettings.Updated -= previous.InitializeRemotely;
        }

        holder.instance = data;
        data.Initialize();
    }

    /// <summary>
    /// Reads the asset named <paramref name="name"/> from the settings folder; unknown keys are logged, missing keys keep
    /// their defaults. A missing or unreadable asset is a broken installation: it is logged as an error and gives the
    /// <see cref="Fallback"/> asset, on which the game starts without touching the player's saves.
    /// </summary>
    public static SettingsData LoadAsset(string name)
    {
        var runtime = RequireRuntime(nameof(LoadAsset));
        var data = new SettingsData();
        var path = Folder + name;
        var asset = runtime.Resources.TryLoadText(path);
        if (asset is null)
        {
            runtime.Logger.Error($"Settings asset {path} not found; the game runs on default settings and saves nothing");
            return Fallback();
        }

        if (!DataJson.TryPopulate(asset.Text, data, "Settings", runtime.Logger))
        {
            runtime.Logger.Error($"Settings asset {path} could not be read; the game runs on default settings and saves nothing");
            return Fallback();
        }

        return data;
    }

    /// <summary>
    /// What the game runs on when its asset is missing or damaged. Refusing to start would shut the player out of the
    /// game, so it starts on the defaults, but safely: saving is off, so none of the player's files is read, replaced or
    /// set aside on values that are not the real ones, and the log stays on, so this fault and everything after it is
    /// recorded. Once the asset is back the saved game is there as it was.
    /// </summary>
    public static SettingsData Fallback() => new() { CanSaveProgress = false, MayDebugRemotely = true, ScramblerPassword = FallbackScramblerPassword };

    /// <summary>Scrambles the wallets in memory while running on the fallback; nothing is ever saved with it.</summary>
    private const string FallbackScramblerPassword = "no-saving!";

    private static GameRuntime RequireRuntime(string member) =>
        GameRuntime.Current ?? throw new InvalidOperationException($"Settings.{member}: no runtime is current");

    private sealed class Holder
    {
        public SettingsData? instance;
    }
}
