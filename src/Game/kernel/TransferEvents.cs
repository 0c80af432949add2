namespace Burgmark.Game.Kernel;

/// <summary>The events of the goods transfer between cities, held by <see cref="Events.Transfer"/>.</summary>
public sealed class TransferEvents
{
    public readonly GameEvents.Event SetupCurrencyStarted = new();
    public readonly GameEvents.Event SetupFromStarted = new();
    public readonly GameEvents.Event SetupToStarted = new();
    public readonly GameEvents.Event SetupAmountStarted = new();

    /// <summary>Type "sent", with the transfer's duration as its time.</summary>
    public readonly GameEvents.EventArg<TransferReport> Sent = new();

    /// <summary>Type "received", with the transfer's current time.</summary>
    public readonly GameEvents.EventArg<TransferReport> Delivered = new();

    /// <summary>The delivered goods were claimed; it carries nothing.</summary>
    public readonly GameEvents.Event Claimed = new();

    public readonly GameEvents.Event Cancelled = new();
    public readonly GameEvents.Event TimeReduced = new();
    public readonly GameEvents.Event NodeSelected = new();
}
