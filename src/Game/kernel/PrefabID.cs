namespace Burgmark.Game.Kernel;

public enum CornerTypes
{
    None = 0,
    Inner = 1,
    Outer = 2,
}

public enum SideTypes
{
    None = 0,
    OneSided = 1,
    BothSided = 2,
}

/// <summary>
/// A building piece's identity packed into one 32-bit number: country from bit 0, material from bit 3, corner type
/// from bit 10, neighbour relation from bit 12, side type from bit 19, element type from bit 21, variant from bit 27
/// and the decoration flag from bit 30, joined by bitwise or.
/// </summary>
public readonly record struct PrefabID(byte Country, int Material, CornerTypes CornerType, int RelationType, SideTypes SideType, int ElementType, ushort Variator, short isDecore)
{
    public bool IsDecore => isDecore == 1;

    public int ID => Country | (Material << 3) | ((int)CornerType << 10) | (RelationType << 12) | ((int)SideType << 19)
        | (ElementType << 21) | (Variator << 27) | (isDecore << 30);
}
