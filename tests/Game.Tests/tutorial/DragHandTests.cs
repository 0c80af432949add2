using Burgmark.Game.Tests.Persistence;

namespace Burgmark.Game.Tests.Tutorial;

/// <summary>A player who drags a block from the construction button exactly along the drag step's hand gets the block the step asks for.</summary>
public sealed class DragHandTests
{
    /// <param name="floor">A floor step (the hand ends over a house's top) rather than a new house on the ground.</param>
    /// <param name="end">The drawn end of the slide, in interface units from the screen's centre.</param>
    [Theory]
    [InlineData(false, 0f, 40f)]
    [InlineData(false, 160f, 40f)]
    [InlineData(false, 0f, 900f)]
    [InlineData(true, 0f, 60f)]
    public void A_block_let_go_where_the_hand_ends_is_built(bool floor, float endX, float endY)
    {
        using var game = GameLaunch.Fresh(tune: s => s.BuildingCapacity.InitialLivingHousesCount = 100);
        Assert.True(game.Scene.Economy.Change(100_000, Currency.Soft));
        Assert.True(game.Scene.Economy.Change(100_000, Currency.Wood));

        // Houses around the middle of the screen, where the drawn ends point.
        foreach (var (x, z) in new[] { (12, 6), (14, 6), (12, 8), (10, 6) })
        {
            Assert.True(game.Build(StructureTypes.Building, Currency.Soft, x, 1, z), game.LastRefusal);
        }

        game.Host.RunSeconds(1f);
        var step = new SceneObject("DragNDrop (Test)", game.Scene.Tutorial.Transform).AddComponent<DragNDropModel>();
        step.Worldwide = true;
        step.ItemCurrency = Currency.Soft;
        step.ObjectType = StructureTypes.Building;
        step.PathEnd = new Vector2(endX, endY);
        if (floor)
        {
            step.SceneObject.AddComponent<IsFloorMatched>().requiredHight = 1;
            step.SceneObject.AddComponent<PathModifier>();
        }
        else
        {
            step.SceneObject.AddComponent<AlwaysTrue>();
        }

        var done = new List<string>();
        Events.TutorialStepCompleted.Subscribe(r => done.Add(r.Name));
        game.Scene.TutorialParts.Controller.StartStep(step);
        game.Host.RunSeconds(1f);
        var hand = game.Scene.TutorialParts.View.GetComponentInChildren<DragHandView>(includeInactive: true)!;
        Assert.True(hand.IsPlaying);

        var from = game.Scene.Ui.HudController.objectItems[0].GetComponent<RectTransform>()!.ScreenRect.Center;
        game.Host.PointerDown(from);
        game.Host.Frame();
        for (var i = 1; i <= 8; i++)
        {
            game.Host.PointerMove(Vector2.Lerp(from, hand.End, i / 8f));
            game.Host.Frame();
        }

        game.Host.RunFrames(4);
        game.Host.PointerUp(hand.End);
        game.Host.RunFrames(3);
        Assert.True(done.Contains("DragNDrop (Test)"), $"the hand ended at {hand.End}: {string.Join(" / ", game.Host.Log.Lines.TakeLast(4).Select(l => l.Message))}");
        Assert.Equal(floor ? 2 : 1, game.Site.LastBuildedCell!.Pos.y);
    }
}
