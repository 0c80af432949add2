using Burgmark.Game.City.Construction;
using Burgmark.Game.Kernel.Localization;

namespace Burgmark.Game.UI;

/// <summary>
/// Draws the price tags of a dragged block as a widget above it: one tape per item of the price that the release
/// would charge, green where the city can pay it and red where it cannot. It follows the tags every frame and goes
/// when they go.
/// </summary>
public sealed class PriceTagView : Component
{
    public const float TagWidth = 170f;

    public const float TagHeight = 44f;

    public static readonly UiColor TapeGreen = new(94 / 255f, 158 / 255f, 62 / 255f);

    public static readonly UiColor TapeRed = new(194 / 255f, 72 / 255f, 58 / 255f);

    private readonly List<PriceTag> _shown = new();
    private BlockDashbord? _tags;
    private WorldAnchor? _anchor;

    public BlockDashbord? Tags => _tags;

    public WorldAnchor? Anchor => _anchor;

    /// <summary>The tapes as they read now: the price item and whether it shows affordable.</summary>
    public IReadOnlyList<PriceTag> Shown => _shown;

    /// <summary>The text of a tape: what leaves the wallet.</summary>
    public static string Label(PriceTag tag) => "\u2212" + BigNumber.Get(tag.Amount);

    public static PriceTagView Create(Transform layer, BlockDashbord tags)
    {
        ArgumentNullException.ThrowIfNull(layer);
        ArgumentNullException.ThrowIfNull(tags);
        var node = UiKit.CreateNode(layer, "PriceTags", new Vector2(0.5f), new Vector2(TagWidth, TagHeight));
        var anchor = node.SceneObject.AddComponent<WorldAnchor>();
        anchor.WorldOffset = new Vector3(0f, 0.9f, 0f);
        var view = node.SceneObject.AddComponent<PriceTagView>();
        view._tags = tags;
        view._anchor = anchor;
        view.Sync();
        return view;
    }

    protected override void OnLateUpdate() => Sync();

    private void Sync()
    {
        if (_tags is not { IsAlive: true, Cell: { } cell } tags || !tags.SceneObject.ActiveInHierarchy || !cell.Buildmode)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }

        if (_anchor is not null)
        {
            _anchor.Target = tags.Transform;
        }

        if (!_shown.SequenceEqual(tags.Tags))
        {
            _shown.Clear();
            _shown.AddRange(tags.Tags);
            Rebuild();
        }
    }

    private void Rebuild()
    {
        foreach (var child in Transform.Children.ToArray())
        {
            SceneObject.Destroy(child.SceneObject);
        }

        // The tapes stack upwards from the anchor, the first item of the price at the bottom.
        for (var i = 0; i < _shown.Count; i++)
        {
            var tag = _shown[i];
            var tape = UiKit.CreateNode(Transform, "Tag_" + tag.Currency, new Vector2(0.5f), new Vector2(TagWidth, TagHeight), new Vector2(0f, i * (TagHeight + 4f)));
            UiKit.AddImage(tape, UiSprites.Panel, tag.IsAffordable ? TapeGreen : TapeRed).RaycastTarget = false;
            var icon = ViewKit.Picture(tape.Transform, "CurrencyIcon", "Icon_" + tag.Currency, new Vector2(0f, 0.5f), new Vector2(36f, 36f), new Vector2(24f, 0f));
            var text = UiKit.CreateText(tape.Transform, "Amount", Label(tag), TextRole.Secondary, new Vector2(0.5f), new Vector2(110f, 40f), new Vector2(20f, 0f));
            text.RaycastTarget = false;
            text.Wrap = false;
        }
    }
}
