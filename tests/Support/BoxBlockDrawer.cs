using Burgmark.Engine.Rendering;

namespace Burgmark.Tests.Support;

/// <summary>
/// Draws every block as one shared mesh (a box the caller makes), with none of the building styles' work: for scenes
/// where the blocks only need to be seen or counted.
/// </summary>
public sealed class BoxBlockDrawer : IBlockDrawer
{
    private readonly Func<Mesh> _makeMesh;
    private Mesh? _mesh;

    public BoxBlockDrawer(Func<Mesh> makeMesh)
    {
        _makeMesh = makeMesh;
    }

    public void Draw(Block block)
    {
        if (block.GO is { IsAlive: true })
        {
            return;
        }

        var go = new SceneObject("Block") { Tag = Settings.T_Block };
        go.Transform.Position = block.Pos.ToVector3();
        go.AddComponent<MeshFilter>().SharedMesh = _mesh ??= _makeMesh();
        go.AddComponent<MeshRenderer>();
        block.GO = go;
    }

    public void Erase(Block block)
    {
        if (block.GO is { } go)
        {
            SceneObject.Destroy(go);
            block.GO = null;
        }
    }

    void IBlockDrawer.Redraw(Block block) => Draw(block);

    public bool IsFloatable(Block block) => false;
}
