using Burgmark.Engine.Animation;

namespace Burgmark.Game.Tests.City.Placement;

/// <summary>The dragged block's move clip: each step of a drag plays it on the new block, if the player lets blocks animate.</summary>
public sealed class MoveClipTests
{
    public sealed record Row(string Name, bool Animate, Vector3Int[] Path, string[] Seen)
    {
        public override string ToString() => Name;
    }

    private static Vector3Int P(int x, int y, int z) => new(x, y, z);

    // Seen after each step: "made" (a block there, no clip running), "played" (the clip running), "none" (no block).
    // The first step is the drag out of the button, which carries the block over the cells on the way.
    public static TheoryData<Row> Rows => new()
    {
        new("every step along a row plays the clip on the new block", true, [P(12, 1, 6), P(13, 1, 6), P(14, 1, 6)], ["played", "played", "played"]),
        new("with animation switched off no step plays it", false, [P(12, 1, 6), P(13, 1, 6), P(14, 1, 6)], ["made", "made", "made"]),
        new("after a position where no block may stand the block is made afresh, not moved: no clip", true, [P(12, 1, 6), P(12, 1, 14), P(11, 1, 6), P(11, 1, 7)], ["played", "none", "made", "played"]),
        new("stacked on a placed block the step plays too", true, [P(14, 1, 4), P(12, 2, 6)], ["played", "played"]),
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_step_of_a_drag_plays_the_move_clip_on_the_new_block(Row row)
    {
        using var g = new PlayGame();
        if (row.Path.Any(c => c.y > 1))
        {
            Assert.True(g.Launch.Build(StructureTypes.Building, Currency.Soft, 12, 1, 6));
        }

        ProgressController.PlayerData.Prefs!.BlockAnimationEnabled = row.Animate;
        g.DragOut(g.FingerFor(row.Path[0]));
        var seen = new List<string> { Seen(g) };
        foreach (var cell in row.Path.Skip(1))
        {
            g.Host.PointerMove(g.FingerFor(cell));
            g.Hold(1);
            seen.Add(Seen(g));
            if (seen[^1] != "none")
            {
                Assert.Equal(cell, g.Scene.Builder.CurrentCell!.Pos);
            }
        }

        Assert.True(row.Seen.SequenceEqual(seen), $"{row.Name}: {string.Join(",", seen)}");

        // Let go mid-clip: the placed block stands at its own size, nothing left playing.
        var last = Assert.IsType<Block>(g.Scene.Builder.CurrentCell);
        g.Release();
        Assert.True(last.IsPlaced, row.Name);
        var player = last.GO!.GetComponentInChildren<AnimationPlayer>(includeInactive: true)!;
        Assert.False(player.IsPlayingAny);
        Assert.Equal(Vector3.One, player.Transform.LocalScale);
    }

    private static string Seen(PlayGame g)
    {
        if (g.Scene.Builder.CurrentCell is not Block block)
        {
            return "none";
        }

        var anim = Assert.IsType<Block_Anim_Script>(block.Anim);
        if (anim.anim is not { } player || !player.IsPlaying(Block_Anim_Script.MoveClip))
        {
            return "made";
        }

        // Playing, the clip shows: the piece's model is off its own size.
        Assert.NotEqual(Vector3.One, player.Transform.LocalScale);
        return "played";
    }
}
