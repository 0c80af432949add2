using System.Text.Json.Serialization;
using Burgmark.Game.Kernel;

namespace Burgmark.Game.Economy;

/// <summary>A transfer of goods between two cities, saved in the player record.</summary>
public sealed class TransferData
{
    /// <summary>Sending city ID.</summary>
    [JsonInclude]
    public int From;

    /// <summary>Receiving city ID.</summary>
    [JsonInclude]
    public int To;

    [JsonInclude]
    public Cash Cash = new();

    /// <summary>Ticks.</summary>
    [JsonInclude]
    public long SendDate;

    [JsonInclude]
    public long Duration;

    /// <summary>Remaining seconds.</summary>
    [JsonInclude]
    public long CurrentTime;

    [JsonInclude]
    public bool IsBoosted;
}

/// <summary>
/// The running transfer of goods. This form holds the record and hands it to the save; the state machine and
/// its windows come with the world map.
/// </summary>
public sealed class TransferController : Singleton<TransferController>
{
    /// <summary>The running transfer, or null.</summary>
    public TransferData? Current { get; set; }

    /// <summary>The running transfer for the save, or null when none runs.</summary>
    public TransferData? GetCurrentTransfer() => Current;

    /// <summary>This controller handles its own destruction.</summary>
    protected override void OnDestroyed()
    {
    }
}

/// <summary>The world map's city selection; its behaviour comes with the world map window.</summary>
public sealed class SelectionController : Singleton<SelectionController>
{
}

/// <summary>The world map: city selection and the running transfer, initialized at launch.</summary>
public sealed class GlobalMapController : Singleton<GlobalMapController>
{
    public bool IsInitialized { get; private set; }

    /// <summary>Called once by the launch, after the global bank exists.</summary>
    public void Initialize()
    {
        _ = SelectionController.Instance;
        _ = TransferController.Instance;
        IsInitialized = true;
    }
}
