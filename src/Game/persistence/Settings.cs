using Burgmark.Engine.Core;
using Burgmark.Engine.Platform;
using Burgmark.Game.Kernel;

namespace Burgmark.Game.Persistence;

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
    /// Reads the asset named <paramref name="name"/> from the settings folder. A missing or unreadable asset is logged
    /// as an error and gives the defaults; unknown keys are logged, missing keys keep their defaults.
    /// </summary>
    public static SettingsData LoadAsset(string name)
    {
        var runtime = RequireRuntime(nameof(LoadAsset));
        var data = new SettingsData();
        var path = Folder + name;
        var asset = runtime.Resources.TryLoadText(path);
        if (asset is null)
        {
            runtime.Logger.Error($"Settings asset {path} not found; the game runs on default settings");
            return data;
        }

        if (!DataJson.TryPopulate(asset.Text, data, "Settings", runtime.Logger))
        {
            runtime.Logger.Error($"Settings asset {path} could not be read; the game runs on default settings");
            return new SettingsData();
        }

        return data;
    }

    private static GameRuntime RequireRuntime(string member) =>
        GameRuntime.Current ?? throw new InvalidOperationException($"Settings.{member}: no runtime is current");

    private sealed class Holder
    {
        public SettingsData? instance;
    }
}
