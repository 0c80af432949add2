using Burgmark.Game.City.Placement;

namespace Burgmark.Game.UI;

/// <summary>
/// What the player sees of a block while dragging it, beside the access cube the renderer draws: the price tags above
/// the block, placed by the interface's world projection like the buildings' boards.
/// </summary>
public sealed class BuildModeViews : Component
{
    /// <summary>The interface layer the tags are drawn in.</summary>
    public Transform? Layer;

    /// <summary>The build controller whose dragged block shows the tags.</summary>
    public BuildController? Builder;

    protected override void OnCreate()
    {
        if (Layer is not { } layer || Builder is not { } builder)
        {
            return;
        }

        builder.Site.PriceTagsShown = tags =>
        {
            var view = PriceTagView.Create(layer, tags);

            // Over the buildings' boards, under the head-up display and the windows.
            view.SceneObject.Transform.SetAsFirstSibling();
        };
    }
}
