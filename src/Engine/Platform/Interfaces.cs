namespace Burgmark.Engine.Platform;

/// <summary>The only way game logic learns the time of day. Never runs backwards.</summary>
public interface IClock
{
    /// <summary>Local time.</summary>
    DateTime Now { get; }

    DateTime UtcNow { get; }
}

/// <summary>Key-value preferences (consent keys and the like), kept in a small file.</summary>
public interface IPreferences
{
    int GetInt(string key, int defaultValue = 0);

    void SetInt(string key, int value);

    float GetFloat(string key, float defaultValue = 0f);

    void SetFloat(string key, float value);

    string GetString(string key, string defaultValue = "");

    void SetString(string key, string value);

    bool HasKey(string key);

    void DeleteKey(string key);

    void DeleteAll();

    /// <summary>Writes pending changes to disk.</summary>
    void Save();
}

/// <summary>Languages as the engine numbers them; only a few are used by the game.</summary>
public enum SystemLanguage
{
    Afrikaans = 0,
    Arabic = 1,
    Basque = 2,
    Belarusian = 3,
    Bulgarian = 4,
    Catalan = 5,
    Chinese = 6,
    Czech = 7,
    Danish = 8,
    Dutch = 9,
    English = 10,
    Estonian = 11,
    Faroese = 12,
    Finnish = 13,
    French = 14,
    German = 15,
    Greek = 16,
    Hebrew = 17,
    Hungarian = 18,
    Icelandic = 19,
    Indonesian = 20,
    Italian = 21,
    Japanese = 22,
    Korean = 23,
    Latvian = 24,
    Lithuanian = 25,
    Norwegian = 26,
    Polish = 27,
    Portuguese = 28,
    Romanian = 29,
    Russian = 30,
    SerboCroatian = 31,
    Slovak = 32,
    Slovenian = 33,
    Spanish = 34,
    Swedish = 35,
    Thai = 36,
    Turkish = 37,
    Ukrainian = 38,
    Vietnamese = 39,
    ChineseSimplified = 40,
    ChineseTraditional = 41,
    Unknown = 42,
}

/// <summary>What the game knows about itself and the machine it runs on.</summary>
public interface IApplicationInfo
{
    /// <summary>Digits and dots, e.g. "1.4.2".</summary>
    string Version { get; }

    string Identifier { get; }

    bool IsDebugBuild { get; }

    bool IsMobile { get; }

    bool IsEditor { get; }

    /// <summary>Folder for saves.</summary>
    string PersistentDataPath { get; }

    SystemLanguage SystemLanguage { get; }
}

/// <summary>Values that a remote service may override. The desktop build has no such service.</summary>
public interface IRemoteSettings
{
    event Action? Updated;

    float GetFloat(string key, float defaultValue);

    int GetInt(string key, int defaultValue);

    bool GetBool(string key, bool defaultValue);

    string GetString(string key, string defaultValue);
}
