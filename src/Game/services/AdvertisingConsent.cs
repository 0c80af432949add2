using Burgmark.Game.Kernel;

namespace Burgmark.Game.Services;

/// <summary>
/// Whether the advertising network may personalise its adverts: the player's consent, set by the loading screen at
/// every start (given or withdrawn). Kept in memory only, so no earlier answer outlives a withdrawal.
/// </summary>
public static class AdvertisingConsent
{
    private static readonly RuntimeLocal<Holder> Holders = new(() => new Holder());

    public static bool HasUserConsent
    {
        get => Holders.Value.Value;
        set => Holders.Value.Value = value;
    }

    private sealed class Holder
    {
        public bool Value { get; set; }
    }
}
