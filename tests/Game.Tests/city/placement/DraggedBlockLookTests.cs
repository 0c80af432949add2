/*
 * Plays the launched game with the pointer and looks at a block while it is still held over a
 * cell. DragOutOver leaves the finger down, so each test checks the cube and price tag first, then
 * calls g.Release() and checks wallet and grid. The Soft balance read before the drag is what ties
 * the look to the outcome: red must leave it unchanged, green must lower it by the price shown.
 */
using Burgmark.Engine.Rendering;
using Burgmark.Game.Geometry.Pieces;

namespace Burgmark.Game.Tests.City.Placement;

/// <summary>What the player sees while dragging a block: the access cube's colour and the price above the block.</summary>
public sealed class DraggedBlockLookTests
{
    [Fact]
    public void The_cube_is_red_where_the_release_would_be_refused_and_nothing_is_charged()
    {
        using var g = new PlayGame();
        Assert.True(g.Launch.Build(StructureTypes.Building, Currency.Bread, 12, 1, 6));
        // Read after the bakery is built, so whatever that cost stays out of the comparison after
        // the release.
        var soft = Soft(g);

        // Two cells from the bakery without touching it: too close for a house.
        var cell = new Vector3Int(14, 1, 6);
        var dragged = DragOutOver(g, cell);
        AssertCube(dragged, allowed: false);

        g.Release();
        Assert.Null(g.BlockAt(cell));
        Assert.Equal(soft, Soft(g));
        // An empty cell and an unchanged balance would fit a refusal for any reason, so the log
        // has to name this one.
        Assert.True(g.Launch.HasLogged(Engine.Platform.LogLevel.Info, nameof(Build.DenyReasons.TooClosetoAnotherBuilding)));
    }

    [Fact]
    public void Where_the_release_would_be_paid_the_cube_is_green_and_the_tag_above_the_block_shows_that_price()
    {
        using var g = new PlayGame();
        var soft = Soft(g);
        var cell = new Vector3Int(12, 1, 9);
        var dragged = DragOutOver(g, cell);
        AssertCube(dragged, allowed: true);

        // The expected amount comes from the dragged block's own building, and Assert.Single
        // requires that price to be in one currency.
        var price = Assert.Single(dragged.Building!.GetPrice());
        var view = Assert.Single(g.Host.Runtime.Scenes.FindAllOfType<PriceTagView>(includeInactive: false));
        Assert.Same(dragged, view.Tags!.Cell);
        Assert.False(view.Anchor!.IsCulled);
        var tag = Assert.Single(view.Shown);
        Assert.Equal((Currency.Soft, price.amount, true), (tag.Currency, tag.Amount, tag.IsAffordable));
        Assert.Contains(view.SceneObject.GetComponentsInChildren<Text>(), t => t.Content == PriceTagView.Label(tag));

        // Above the block on the screen.
        var block = g.ScreenOf(cell, height: 1f);
        var shown = view.GetComponent<RectTransform>()!.ScreenRect.Center;
        // Screen Y grows downwards, so the smaller Y is the higher point. With cell.y 1 and height
        // 1, the block's point is at world Y 1 - 1 + 1 = 1.
        Assert.True(shown.Y < block.Y, $"the tag at {shown} is above the block at {block}");
        Assert.True(MathF.Abs(shown.X - block.X) < 40f);

        g.Release();
        Assert.Equal(soft - price.amount, Soft(g));
        g.Hold(1);
        // Inactive objects are searched too, so a tag that was merely hidden would fail here.
        Assert.Empty(g.Host.Runtime.Scenes.FindAllOfType<PriceTagView>(includeInactive: true));
        Assert.Null(g.BlockAt(cell)!.AccesCubeGO);
    }

    private static long Soft(PlayGame g) => g.City.Bank.GetWallet(Currency.Soft)!.Amount;

    /// <summary>A block dragged out of the button and held over <paramref name="cell"/>, not let go yet.</summary>
    private static Block DragOutOver(PlayGame g, Vector3Int cell)
    {
        g.DragOut(g.FingerFor(cell));
        g.Hold(3);
        var dragged = Assert.IsType<Block>(g.Scene.Builder.CurrentCell);
        // Makes sure the look is judged over the intended cell, not one passed on the way.
        Assert.Equal(cell, dragged.Pos);
        return dragged;
    }

    private static void AssertCube(Block block, bool allowed)
    {
        var cube = block.AccesCubeGO!;
        Assert.Equal(allowed, cube.GetComponent<AccessCube>()!.IsAllowed);
        var colour = allowed ? BuildModeLook.AllowedColour : BuildModeLook.ForbiddenColour;
        var faces = cube.GetComponent<MeshRenderer>()!;
        Assert.Equal(ShadingMode.Transparent, faces.Material.Mode);
        // Only red, green and blue are compared; alpha is left out.
        Assert.Equal(colour, new Vector3(faces.EffectiveColor.X, faces.EffectiveColor.Y, faces.EffectiveColor.Z));
        // Cells are one unit apart, so the cube must be wider than a cell.
        Assert.True(faces.Mesh!.Bounds.Size.X > 1f);
        var edges = cube.Transform.Children.Single().SceneObject.GetComponent<MeshRenderer>()!;
        Assert.Equal(allowed ? "Access_mat_Allow_Edges" : "Access_mat_Forb_Edges", edges.Material.Name);
        Assert.True(cube.ActiveInHierarchy);
    }
}
