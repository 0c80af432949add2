namespace Burgmark.Game.City.Construction;

/// <summary>
/// The move animation of a block's drawn object: the piece carries a clip player on one of its children, and every
/// step of a drag plays the piece's move clip on the new block.
/// </summary>
public sealed class Block_Anim_Script : Component
{
    /// <summary>The name of the move clip on the block pieces.</summary>
    public const string MoveClip = "Take 001";

    /// <summary>The clip player found among the object's children when the component is made.</summary>
    public AnimationPlayer? anim;

    /// <summary>The block was made at the next cell of a drag: its piece plays the move clip from the start.</summary>
    public void OnBlockMoved() => anim?.Play(MoveClip);

    protected override void OnCreate() => anim ??= GetComponentInChildren<AnimationPlayer>(includeInactive: true);
}
