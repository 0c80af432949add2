/*
 * Builds the two harbour ships, the mark they share, the ship and video-gift windows and the
 * interstitial objects while the scene is constructed. AddTo makes the windows and the mark first,
 * because BuildShip hands that one mark to both controllers. For each ship BuildShip stacks a
 * root, a moving object with collider and movement animator, and a model with sails and its own
 * animator, then adds a reward board on the display layer. The meshes chosen there are only the
 * starting ones: ShipLiveryView picks them again at its start and whenever EnvironmentAssetChanged
 * fires.
 */
using Burgmark.Engine.Rendering;
using Burgmark.Game.City;
using Burgmark.Game.City.Input;
using Burgmark.Game.Economy;
using Burgmark.Game.Geometry.Environment;
using Burgmark.Game.Kernel;
using Burgmark.Game.Services;
using Burgmark.Game.UI;
using Burgmark.Game.City.Placement;

namespace Burgmark.Game.Scenes;

/// <summary>The harbour's parts of a built game scene.</summary>
public sealed class HarbourParts
{
    /// <summary>
    /// Built with an earning time of 30, half the royal ship's 60.
    /// </summary>
    public required ShipController Common { get; init; }

    public required RoyalShipController Royal { get; init; }

    /// <summary>
    /// Both controllers hold this same instance, so a change made to it for one ship shows for the
    /// other too.
    /// </summary>
    public required ShipButtonView Mark { get; init; }

    public required ShipScreenController ShipScreen { get; init; }

    public required VideoGiftsController VideoGifts { get; init; }

    public required VideoGiftsButtonView GiftButton { get; init; }
}

/// <summary>
/// Puts the harbour and the advert pacing into the game scene while it is built: the common and the royal ship with
/// their controllers and shared mark, the ship window, the video-gift window and its button, and the interstitial
/// pacing (made once per game and kept across scene loads).
/// </summary>
public static class HarbourSetup
{
    /// <summary>
    /// Only labels the object: the check for an existing pacing searches by component type, not by
    /// this name.
    /// </summary>
    public const string PacingName = "InterstitialPacing";

    /// <summary>
    /// Needs the scene's interface and installer, so it has to run after both are set.
    /// </summary>
    public static HarbourParts AddTo(IngameScene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var runtime = scene.Runtime;
        var ui = scene.Ui;
        var screen = ShipScreenLayout.Build(ui.PopupsRoot);
        var gifts = VideoGiftsLayout.Build(ui.PopupsRoot);
        // The two windows just built were added after the shared popups and would cover them;
        // moving the popups to the end puts them on top again.
        ui.PopupsRoot.Find(SharedPopupController.SharedPopupsName)?.SetAsLastSibling();

        var hudLayer = ui.Hud.Transform;
        var mark = BuildMark(hudLayer);
        var giftButton = VideoGiftsLayout.BuildButton(hudLayer);
        giftButton.Wire(gifts);

        var controllers = scene.Installer.rootController?.Transform ?? scene.Root.Transform;
        var common = BuildShip<ShipController>(scene, runtime, hudLayer, controllers, royal: false, mark);
        var royal = BuildShip<RoyalShipController>(scene, runtime, hudLayer, controllers, royal: true, mark);

        // The pacing object outlives its scene, so a second build finds the controller and skips
        // this block. Inactive objects count as well; otherwise a switched-off pacing would be
        // doubled.
        if (runtime.Scenes.FindFirstOfType<InterstitialController>(includeInactive: true) is null)
        {
            var pacing = new SceneObject(PacingName);
            SceneObject.MarkPersistent(pacing);
            pacing.AddComponent<InterstitialController>();
            pacing.AddComponent<OfflineInterstitialController>();
            pacing.AddComponent<ShipInterstitialController>();
        }

        return new HarbourParts { Common = common, Royal = royal, Mark = mark, ShipScreen = screen, VideoGifts = gifts, GiftButton = giftButton };
    }

    /// <summary>The ship mark: a round button with a ship, under the corner buttons, hidden until a ship docks.</summary>
    private static ShipButtonView BuildMark(Transform hudLayer)
    {
        ShipSprites.Install(GameRuntime.Current);
        var (node, button, _) = ViewKit.RoundButton(hudLayer, "ShipMark", Vector2.One, 96f, new Vector2(-72f, -184f), ShipSprites.Mark, 64f);
        var view = node.SceneObject.AddComponent<ShipButtonView>();
        view._button = button;
        node.SceneObject.SetActive(false);
        return view;
    }

    /// <summary>
    /// The type and the royal flag are chosen separately and must agree: the flag picks meshes,
    /// sizes, dock and earning time, the type only the controller. The constraint lets the shared
    /// ShipController fields be filled for either one.
    /// </summary>
    private static T BuildShip<T>(IngameScene scene, GameRuntime runtime, Transform hudLayer, Transform controllers, bool royal, ShipButtonView mark)
        where T : ShipController, new()
    {
        var kind = royal ? "Royal" : "Common";
        var root = new SceneObject(kind + "Ship", scene.Root.Transform);
        root.AddComponent<ShipContainer>()._dockIndex = royal ? 1 : 0;

        var mover = new SceneObject("Ship", root.Transform);
        CityLayers.EnsureDefined(runtime.Layers);
        // A negative result from the layer lookup becomes layer 0, so the object still gets a
        // valid index.
        mover.Layer = Math.Max(0, CityLayers.Find(runtime.Layers, GameObjectClickController.ClickableLayerName));
        var box = mover.AddComponent<BoxCollider>();
        // Both boxes start 0.15 below the ship's origin: 0.8 - 1.9 / 2 for the royal ship and 0.65
        // - 1.6 / 2 for the common one. Change centre and height together to keep that.
        box.Center = new Vector3(0f, royal ? 0.8f : 0.65f, 0f);
        box.Size = royal ? new Vector3(1.3f, 1.9f, 2.8f) : new Vector3(1.1f, 1.6f, 2.1f);
        // Starts disabled so that a ship that is away can't be tapped; the view receives the
        // collider below.
        box.Enabled = false;

        var model = new SceneObject(ShipMeshes.ModelName, mover.Transform);
        model.Transform.LocalPosition = new Vector3(0f, 0f, 0f);
        // A city need not be open yet, so the country may be null here.
        var country = Country.GetCountryByCityName(World.CurrentCity?.Name ?? string.Empty)?.Name;
        SceneryKit.Show(model, ShipMeshes.Hull(runtime, royal, country), runtime);
        var sails = new SceneObject(ShipMeshes.SailsName, model.Transform);
        sails.Transform.LocalPosition = new Vector3(0f, ShipMeshes.YardHeight(royal), 0f);
        SceneryKit.Show(sails, ShipMeshes.Sails(runtime, royal, country), runtime);
        root.AddComponent<ShipLiveryView>().Set(model, sails, royal);

        // Movement runs Away, Arrive, idle, Depart and back to Away. Arrive and Depart move on
        // when their clips end; the other steps wait for a trigger. A leave trigger during Arrive
        // turns the ship round before it docks, and an appear trigger during Depart brings it
        // back.
        var move = mover.AddComponent<Animator>();
        var (away, arrive, idle, depart) = ShipMeshes.MoveClips();
        move.AddState("Away", away);
        move.AddState("Arrive", arrive).SpeedParameter = ShipView.SpeedParameter;
        move.GetState("Arrive")!.NextOnEnd = ShipView.IdleState;
        move.AddState(ShipView.IdleState, idle);
        var departState = move.AddState("Depart", depart);
        departState.SpeedParameter = ShipView.SpeedParameter;
        departState.NextOnEnd = "Away";
        move.AddTransition("Away", "Arrive", ShipView.AppearTrigger);
        move.AddTransition("Depart", "Arrive", ShipView.AppearTrigger);
        // A repeated appear trigger leaves a docked ship docked.
        move.AddTransition(ShipView.IdleState, ShipView.IdleState, ShipView.AppearTrigger);
        move.AddTransition("Arrive", "Depart", ShipView.LeaveTrigger);
        move.AddTransition(ShipView.IdleState, "Depart", ShipView.LeaveTrigger);
        var dock = mover.AddComponent<ShipAnimatorState>();
        dock.Attach(move, ShipView.IdleState);
        move.Play("Away");

        // The sails have their own animator, apart from the movement. Appear and leave name no
        // source state, so the sails are set whichever state they are in; the stop trigger furls
        // them only out of Sailing.
        var inside = model.AddComponent<Animator>();
        var (sailing, furling, furled) = ShipMeshes.SailClips();
        inside.AddState("Sailing", sailing);
        inside.AddState("Furling", furling).NextOnEnd = ShipView.IdleState;
        inside.AddState(ShipView.IdleState, furled);
        inside.AddTransition(null, "Sailing", ShipView.AppearTrigger);
        inside.AddTransition(null, "Sailing", ShipView.LeaveTrigger);
        inside.AddTransition("Sailing", "Furling", ShipView.StopTrigger);
        inside.Play("Sailing");

        var view = mover.AddComponent<ShipView>();
        view._clickCollider = box;
        view._moveAnimator = move;
        view._insideAnimator = inside;
        BuildBoard(hudLayer, view, kind, royal);

        var controller = new SceneObject(typeof(T).Name, controllers).AddComponent<T>();
        controller.earningTime = royal ? 60f : 30f;
        controller._shipView = view;
        controller._shipButtonView = mark;
        return controller;
    }

    /// <summary>The reward board above the ship: a parchment board with the currency's badge and the amount, following the ship.</summary>
    private static void BuildBoard(Transform hudLayer, ShipView view, string kind, bool royal)
    {
        var node = UiKit.CreateNode(hudLayer, kind + "ShipBoard", new Vector2(0.5f), new Vector2(176f, 64f));
        // First among its siblings, the board is drawn beneath the mark and the other controls of
        // the layer.
        node.Transform.SetAsFirstSibling();
        var anchor = node.SceneObject.AddComponent<WorldAnchor>();
        anchor.Target = view.Transform;
        // Clears the top of the click box, which lies at 1.75 for the royal ship and 1.45 for the
        // common one.
        anchor.WorldOffset = new Vector3(0f, royal ? 2.6f : 2.2f, 0f);
        var board = UiKit.AddImage(node, UiSprites.Panel);
        board.RaycastTarget = false;
        var icon = UiKit.CreateImage(node.Transform, "Currency", CurrencyIcons.IconName(Currency.Soft), new Vector2(0f, 0.5f), new Vector2(56f, 56f), new Vector2(6f, 0f));
        icon.RaycastTarget = false;
        icon.PreserveAspect = true;
        var amount = UiKit.CreateText(node.Transform, "Amount", string.Empty, TextRole.Heading, new Vector2(0.5f), new Vector2(112f, 52f), new Vector2(22f, 0f));
        amount.Wrap = false;
        amount.RaycastTarget = false;
        view._rewardBoardRoot = node.SceneObject;
        view._rewardAmountText = amount;
        view._rewardCurrencyImage = icon;
        node.SceneObject.SetActive(false);
    }
}

/// <summary>Dresses a harbour ship in the colours of the open city's country whenever a city's environment is made.</summary>
public sealed class ShipLiveryView : Component
{
    private SceneObject? hull;
    private SceneObject? sails;
    private bool royal;
    /// <summary>
    /// Kept so that the event stops calling this component once it is destroyed.
    /// </summary>
    private IDisposable? subscription;

    public void Set(SceneObject hullObject, SceneObject sailsObject, bool isRoyal)
    {
        hull = hullObject;
        sails = sailsObject;
        royal = isRoyal;
    }

    /// <summary>The meshes of the current city's country.</summary>
    public void Apply()
    {
        // Without an open city or a runtime the ship keeps the meshes it has.
        if (World.CurrentCity is not { } city || SceneObject.Runtime is not { } runtime)
        {
            return;
        }

        var country = city.CountryName;
        if (hull?.GetComponent<MeshFilter>() is { } h)
        {
            h.SharedMesh = ShipMeshes.Hull(runtime, royal, country);
        }

        if (sails?.GetComponent<MeshFilter>() is { } s)
        {
            s.SharedMesh = ShipMeshes.Sails(runtime, royal, country);
        }
    }

    protected override void OnStart()
    {
        // Subscribes once at most, then applies at once, since a city opened before this start has
        // already raised its event.
        subscription ??= Events.EnvironmentAssetChanged.Subscribe(Apply);
        Apply();
    }

    protected override void OnDestroyed() => subscription?.Dispose();
}
