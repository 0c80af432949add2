namespace Burgmark.Engine.Rendering;

/// <summary>
/// The renderer's own colours (the clear colour and fog behind the world, the dimming behind a popup) and the vertex
/// flags the lit shader reads. The town's colours are the game's.
/// </summary>
public static class Palette
{
    public static readonly Color32 Fog = new(212, 229, 234);

    /// <summary>The darkening over windows behind a popup: #1E1610 at 35%.</summary>
    public static readonly Color32 Dim = new(30, 22, 16, 89);

    /// <summary>Vertex alpha flags read by the lit shader; every building piece shares one material.</summary>
    public static class Flags
    {
        public const byte Normal = 255;
        public const byte Glass = 240;
        public const byte Paper = 230;
        public const byte SeededDetail = 220;
        public const byte Emissive = 200;
    }
}
