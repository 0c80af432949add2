using Burgmark.Game.City.Construction;

namespace Burgmark.Game.Geometry.Pieces;

/// <summary>
/// The move clip of the block pieces: the piece's model dips a little and springs back past its size as the dragged
/// block arrives in a cell, so each step of a drag reads as the block landing there. It ends at the model's own size.
/// </summary>
public static class BlockMoveClip
{
    /// <summary>Length of the clip, seconds.</summary>
    public const float Length = 0.22f;

    /// <summary>A new clip (each piece gets its own, as each carries its own player).</summary>
    public static AnimationClip Create()
    {
        var clip = new AnimationClip(Block_Anim_Script.MoveClip, Length);
        var wide = new AnimationCurve(new Keyframe(0f, 0.9f), new Keyframe(0.09f, 1.05f), new Keyframe(Length, 1f));
        var tall = new AnimationCurve(new Keyframe(0f, 0.82f), new Keyframe(0.09f, 1.08f), new Keyframe(Length, 1f));
        clip.AddCurve(ClipProperty.ScaleX, wide);
        clip.AddCurve(ClipProperty.ScaleY, tall);
        clip.AddCurve(ClipProperty.ScaleZ, wide);
        return clip;
    }

    /// <summary>Gives a block piece its move animation: the player on the model child, the script on the piece.</summary>
    public static void Attach(SceneObject piece, SceneObject model)
    {
        ArgumentNullException.ThrowIfNull(piece);
        ArgumentNullException.ThrowIfNull(model);
        model.AddComponent<AnimationPlayer>().AddClip(Create());
        piece.AddComponent<Block_Anim_Script>();
    }
}
