namespace Burgmark.Game.Kernel;

/// <summary>A way of turning saved text into its stored form and back.</summary>
public interface ICrypto
{
    string Encrypt(string value, string key);

    string Decrypt(string value, string key);
}

/// <summary>The scrambling modules.</summary>
public static class Cryptography
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// XORs the UTF-8 bytes of a text with a repeating password and writes them as padded Base64. This keeps saves from
    /// being read or edited as plain text; it is obfuscation, not encryption.
    /// </summary>
    public sealed class B64X : ICrypto
    {
        /// <summary>A random key of this module, used only by <see cref="Encode(string)"/> and <see cref="Decode"/>.</summary>
        public byte[] Key { get; } = Guid.NewGuid().ToByteArray();

        public string Encrypt(string value, string key)
        {
            ArgumentNullException.ThrowIfNull(value);
            return Convert.ToBase64String(Encode(StrictUtf8.GetBytes(value), KeyBytes(key, nameof(Encrypt))));
        }

        /// <summary>The inverse of <see cref="Encrypt"/>; text that is not Base64 of scrambled UTF-8 throws a <see cref="FormatException"/>.</summary>
        public string Decrypt(string value, string key)
        {
            ArgumentNullException.ThrowIfNull(value);
            var k = KeyBytes(key, nameof(Decrypt));
            var bytes = Convert.FromBase64String(value);
            try
            {
                return StrictUtf8.GetString(Encode(bytes, k));
            }
            catch (DecoderFallbackException e)
            {
                throw new FormatException("Cryptography.B64X.Decrypt: the text does not unscramble to UTF-8 (written with another password or mode?)", e);
            }
        }

        /// <summary>XORs <paramref name="bytes"/> in place with <paramref name="key"/> repeated from its first byte; returns the same array.</summary>
        public static byte[] Encode(byte[] bytes, byte[] key)
        {
            ArgumentNullException.ThrowIfNull(bytes);
            ArgumentNullException.ThrowIfNull(key);
            if (key.Length == 0)
            {
                throw new ArgumentException("Cryptography.B64X.Encode: the key may not be empty", nameof(key));
            }

            for (var i = 0; i < bytes.Length; i++)
            {
                bytes[i] ^= key[i % key.Length];
            }

            return bytes;
        }

        public string Encode(string value)
        {
            ArgumentNullException.ThrowIfNull(value);
            return Convert.ToBase64String(Encode(StrictUtf8.GetBytes(value), Key));
        }

        public string Decode(string value)
        {
            ArgumentNullException.ThrowIfNull(value);
            return StrictUtf8.GetString(Encode(Convert.FromBase64String(value), Key));
        }

        private static byte[] KeyBytes(string key, string member)
        {
            if (string.IsNullOrEmpty(key))
            {
                throw new InvalidOperationException($"Cryptography.B64X.{member}: the scrambler password is empty (is ScramblerPassword set in the settings asset?)");
            }

            return StrictUtf8.GetBytes(key);
        }
    }
}

/// <summary>Stores text as it is: saves are plain JSON.</summary>
public sealed class Passthrough : ICrypto
{
    public string Encrypt(string value, string key) => value;

    public string Decrypt(string value, string key) => value;
}

/// <summary>
/// The save scrambler every save file and wallet amount goes through. Its module and switch are kept per running game;
/// the password comes from the settings asset.
/// </summary>
public static class CryptographyService
{
    public const int PasswordLength = 10;

    private static readonly RuntimeLocal<State> States = new(() => new State());

    public static string Encrypt(string value)
    {
        var s = States.Value;
        return s.Module.Encrypt(value, key);
    }

    public static string Decrypt(string value)
    {
        var s = States.Value;
        return s.Module.Decrypt(value, key);
    }

    /// <summary>True: texts are stored as they are; false: they are scrambled.</summary>
    public static void SetPassthrough(bool value)
    {
        var s = States.Value;
        s.IsPassthroughEnabled = value;
        s.Module = value ? new Passthrough() : new Cryptography.B64X();
    }

    public static bool IsPassthroughEnabled => States.Value.IsPassthroughEnabled;

    /// <summary>The module in use.</summary>
    public static ICrypto module
    {
        get => States.Value.Module;
        set => States.Value.Module = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The password, from the settings asset; empty (logged once) when the asset has none that can be used.</summary>
    public static string key
    {
        get
        {
            var s = States.Value;
            var data = Settings.Data;
            if (!ReferenceEquals(s.KeySource, data))
            {
                s.KeySource = data;
                s.Key = CheckedPassword(data.ScramblerPassword);
            }

            return s.Key;
        }
    }

    private static string CheckedPassword(string? password)
    {
        // The password itself never goes to the log.
        if (string.IsNullOrEmpty(password))
        {
            Log.Error("CryptographyService: the settings asset has no ScramblerPassword; scrambled saves can be neither written nor read");
            return string.Empty;
        }

        if (password.Any(c => c < ' ' || c > '~'))
        {
            Log.Error("CryptographyService: ScramblerPassword must be printable ASCII; scrambled saves can be neither written nor read");
            return string.Empty;
        }

        if (password.Length != PasswordLength)
        {
            Log.Warning($"CryptographyService: ScramblerPassword should be {PasswordLength} characters long");
        }

        return password;
    }

    private sealed class State
    {
        public ICrypto Module { get; set; } = new Cryptography.B64X();

        public bool IsPassthroughEnabled { get; set; }

        public SettingsData? KeySource { get; set; }

        public string Key { get; set; } = string.Empty;
    }
}
