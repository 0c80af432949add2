using Burgmark.Game.Kernel;

namespace Burgmark.Game.Economy;

/// <summary>An amount of one currency, as the wallet lists of the interface show it.</summary>
public interface ICash
{
    Currency Currency { get; set; }

    long Amount { get; }
}
