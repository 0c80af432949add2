using Burgmark.Engine.Rendering;

namespace Burgmark.Engine.Tests.Rendering;

/// <summary>Colours for test meshes: any will do, these are the town's wall, roof and tree colours.</summary>
internal static class TestColors
{
    public static readonly Color32
        Plaster = new(235, 211, 166),
        Timber = new(107, 74, 51),
        Stone = new(176, 168, 154),
        Bark = new(111, 78, 54),
        Pine = new(63, 122, 74),
        Whitewash = new(241, 233, 216),
        Leaf = new(94, 155, 71),
        LeafLight = new(122, 178, 85),
        RedTile = new(188, 87, 60),
        Brick = new(181, 101, 74);
}
