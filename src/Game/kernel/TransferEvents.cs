namespace Burgmark.Game.Kernel;

/// <summary>The events of the goods transfer between cities, held by <see cref="Events.Transfer"/>.</summary>
public sealed class TransferEvents
{
    public readonly GameEvents.Event SetupCurrencyStarted = new();
    public readonly GameEvents.Event SetupFromStarted = new();
    public readonly GameEvents.Event SetupToStarted = new();
    public readonly GameEvents.Event SetupAmountStarted = new();

    /// <summary>[0] "sent"; [1] currency name; [2] long amount; [3] long duration; [4] int source city ID; [5] int target city ID.</summary>
    public readonly GameEvents.EventArg Sent = new();

    /// <summary>[0] "received"; [1]..[5] as for <see cref="Sent"/>, with [3] the transfer's current time.</summary>
    public readonly GameEvents.EventArg Delivered = new();

    /// <summary>An empty argument array.</summary>
    public readonly GameEvents.EventArg Claimed = new();

    public readonly GameEvents.Event Cancelled = new();
    public readonly GameEvents.Event TimeReduced = new();
    public readonly GameEvents.Event NodeSelected = new();
}
