namespace Burgmark.Game.Kernel;

/// <summary>The game's currencies. Saved as their numbers, so the values never change.</summary>
public enum Currency
{
    Soft = 0,
    Hard = 1,
    Bread = 2,
    Meat = 3,
    Steel = 4,
    Wood = 5,
    Stone = 6,
}
