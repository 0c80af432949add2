/*
 * Registers a template that builds the entrance sign from code. EnsureTemplate hands Build to the
 * resource store under AreaController's template path. Build gives the root two sibling branches,
 * one for the controller and its countdown, one for the view with its meshes and tap targets, and
 * joins them through their fields once both exist. The Build... mesh methods all draw in the
 * view's frame, with heights measured up from GroundY, so colliders and meshes must be moved
 * together. The class keeps no state of its own.
 */
using Burgmark.Engine.Rendering;
using Burgmark.Game.City.Input;
using Burgmark.Game.Geometry.Environment;
using Burgmark.Game.City.Placement;
using Burgmark.Game.Geometry.Pieces;

namespace Burgmark.Game.City.Areas;

/// <summary>
/// The entrance sign of a locked area, built by code: a wooden signpost whose board faces the camera, a padlock on the
/// board (the buy button), an hourglass with a progress bar in its place while the unlock runs, and a small speed-up
/// knob. The board and the knob carry colliders on the "Clickable" layer.
/// </summary>
public static class AreaSign
{
    public const string ControllerName = "Controller";
    public const string ViewName = "View";

    /// <summary>The board faces the default camera, which looks along −x and +z.</summary>
    public const float FacingYaw = 135f;

    /// <summary>Cell frame: the ground lies 0.6 below the entrance cell's centre.</summary>
    public const float GroundY = -0.6f;

    /// <summary>
    /// Shared by the dark track, the fill's mesh and the fill's offset, so that a fill of 1 ends
    /// exactly where the track does: from x = -0.28 to 0.28.
    /// </summary>
    public const float BarLength = 0.56f;

    /// <summary>
    /// Repeated calls are harmless: a path that already has a template is left as it is.
    /// </summary>
    public static void EnsureTemplate(ResourceStore resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        if (!resources.TemplateExists(AreaController.TemplatePath))
        {
            resources.RegisterTemplate(AreaController.TemplatePath, Build);
        }
    }

    private static void Build(SceneObject root)
    {
        // The root's own runtime comes first, then the current one; with neither, this throws
        // before any child is made.
        var runtime = root.Runtime ?? GameRuntime.Current ?? throw new InvalidOperationException("AreaSign: no runtime is current");
        // A negative index means the layer is not defined yet, so the layers are defined and
        // searched again. If that still gives a negative index, such as -1, the parts land on
        // layer 0.
        var clickable = Math.Max(0, CityLayers.Find(runtime.Layers, GameObjectClickController.ClickableLayerName) is var l and >= 0 ? l : DefineClickable(runtime));

        // A sibling of the view rather than its parent, so hiding the view leaves this object
        // active.
        var controllerObject = new SceneObject(ControllerName, root.Transform);
        var controller = controllerObject.AddComponent<AreaController>();
        var timer = controllerObject.AddComponent<AreaTimerController>();
        // Off in the template, which also serves areas with no unlock running.
        timer.Enabled = false;
        controllerObject.AddComponent<AreaTimerView>();

        // Must stay directly under the root: AreaView.Destroy removes the view's parent, and the
        // controller object has to go with it.
        var viewObject = new SceneObject(ViewName, root.Transform);
        // Turning the view turns its meshes and colliders together. At 135° local +z points along
        // +x and −z, straight back at the camera.
        viewObject.Transform.LocalEulerAngles = new Vector3(0, FacingYaw, 0);
        var view = viewObject.AddComponent<AreaView>();
        // The post and board are a part of their own, so they stay visible when the padlock and
        // the hourglass change places.
        Part(viewObject, "Post", Mesh(runtime, "AreaSign/Post", BuildPost), runtime);

        var button = Part(viewObject, "Button", Mesh(runtime, "AreaSign/Padlock", BuildPadlock), runtime);
        button.Layer = clickable;
        var buttonBox = button.AddComponent<BoxCollider>();
        // Covers the whole board, 0.58 to 1.14 above the ground, so a tap beside the padlock
        // counts too.
        buttonBox.Center = new Vector3(0, GroundY + 0.86f, 0);
        buttonBox.Size = new Vector3(0.84f, 0.56f, 0.2f);
        view.button = button.AddComponent<SignButton>();
        view.buttonGO = button;

        var timerObject = Part(viewObject, "Timer", Mesh(runtime, "AreaSign/Hourglass", BuildHourglass), runtime);
        var fill = Part(timerObject, "Fill", Mesh(runtime, "AreaSign/Fill", BuildFill), runtime);
        // The fill's origin sits on the track's left end, and 0.004 in front of its face at z =
        // 0.058.
        fill.Transform.LocalPosition = new Vector3(-BarLength / 2f, GroundY + 0.66f, 0.062f);
        var bar = timerObject.AddComponent<ProgressBarView>();
        bar.progressImage = fill;
        // Needs progressImage set first, as it scales that object; an empty bar keeps an x scale
        // of 0.001.
        bar.UpdateFill(0f);
        timerObject.SetActive(false);
        view.timerGO = timerObject;

        var reward = Part(viewObject, "Reward", Mesh(runtime, "AreaSign/Reward", BuildReward), runtime);
        reward.Layer = clickable;
        var rewardBox = reward.AddComponent<BoxCollider>();
        // Centred on the knob BuildReward draws, reaching 0.02 past its radius of 0.1.
        rewardBox.Center = new Vector3(0.5f, GroundY + 1.02f, 0.02f);
        rewardBox.Size = new Vector3(0.24f, 0.24f, 0.16f);
        // The speed-up is wired here, whereas the buy button gets its action through
        // AreaView.AddButtonCallback.
        reward.AddComponent<SignButton>().AddListener(controller.StartGainReward);
        // AreaView.DisplayTimer does not touch the knob; the controller holds it as rewardButton.
        reward.SetActive(false);

        // Shown only once its city is open: signs are made for every city at launch.
        viewObject.SetActive(false);
        controller.view = view;
        controller.timerController = timer;
        controller.rewardButton = reward;
        timer.progressBarView = bar;
    }

    private static int DefineClickable(GameRuntime runtime)
    {
        CityLayers.EnsureDefined(runtime.Layers);
        return CityLayers.Find(runtime.Layers, GameObjectClickController.ClickableLayerName);
    }

    /// <summary>
    /// The name is the cache key, so each shape needs a different one.
    /// </summary>
    private static Engine.Rendering.Mesh Mesh(GameRuntime runtime, string name, Action<MeshBuilder> build) => SceneryKit.Cached(runtime, name, build);

    /// <summary>
    /// The part gets no offset, so its mesh coordinates are the parent's unless the caller moves
    /// it.
    /// </summary>
    private static SceneObject Part(SceneObject parent, string name, Engine.Rendering.Mesh mesh, GameRuntime runtime)
    {
        var part = new SceneObject(name, parent.Transform);
        SceneryKit.Show(part, mesh, runtime);
        return part;
    }

    /// <summary>Two posts, a board with a dark rim and a little roof over it, facing +z in the view's frame.</summary>
    private static void BuildPost(MeshBuilder b)
    {
        var wood = SceneryPalette.Plank;
        var dark = SceneryPalette.PlankDark;
        foreach (var x in new[] { -0.34f, 0.34f })
        {
            MeshKit.Box(b, new Vector3(x - 0.04f, GroundY, -0.04f), new Vector3(x + 0.04f, GroundY + 1.22f, 0.04f), dark, BoxFaces.AllButBottom);
        }

        MeshKit.Box(b, new Vector3(-0.42f, GroundY + 0.58f, -0.03f), new Vector3(0.42f, GroundY + 1.14f, 0.03f), SceneryPalette.SignBoardEdge, BoxFaces.All);
        // The lighter panel is inset by 0.04 on each side and stands 0.015 proud, which leaves the
        // board behind it visible as the rim. Its back is left out because it lies against that
        // board.
        MeshKit.Box(b, new Vector3(-0.38f, GroundY + 0.62f, 0.03f), new Vector3(0.38f, GroundY + 1.10f, 0.045f), SceneryPalette.SignBoard, BoxFaces.AllButBottom & ~BoxFaces.Back);
        RoofKit.GableRoof(b, new RoofSpec(new Vector2(-0.46f, -0.1f), new Vector2(0.46f, 0.1f), GroundY + 1.18f, 0.14f, 0.04f, 0.03f, wood, dark));
    }

    /// <summary>A golden padlock on the board: its body and shackle.</summary>
    private static void BuildPadlock(MeshBuilder b)
    {
        var gold = SceneryPalette.Padlock;
        // Starts at z = 0.045, the panel's front face, so the back face can be left out.
        MeshKit.Box(b, new Vector3(-0.12f, GroundY + 0.68f, 0.045f), new Vector3(0.12f, GroundY + 0.88f, 0.09f), gold, BoxFaces.AllButBottom & ~BoxFaces.Back);
        MeshKit.Box(b, new Vector3(-0.025f, GroundY + 0.74f, 0.09f), new Vector3(0.025f, GroundY + 0.82f, 0.1f), SceneryPalette.PadlockDark, BoxFaces.Forward | BoxFaces.Top | BoxFaces.Left | BoxFaces.Right);
        MeshKit.Box(b, new Vector3(-0.1f, GroundY + 0.88f, 0.055f), new Vector3(-0.06f, GroundY + 1.0f, 0.08f), SceneryPalette.PadlockDark, BoxFaces.AllButBottom & ~BoxFaces.Back);
        MeshKit.Box(b, new Vector3(0.06f, GroundY + 0.88f, 0.055f), new Vector3(0.1f, GroundY + 1.0f, 0.08f), SceneryPalette.PadlockDark, BoxFaces.AllButBottom & ~BoxFaces.Back);
        MeshKit.Box(b, new Vector3(-0.1f, GroundY + 1.0f, 0.055f), new Vector3(0.1f, GroundY + 1.04f, 0.08f), SceneryPalette.PadlockDark, BoxFaces.AllButBottom & ~BoxFaces.Back);
    }

    /// <summary>An hourglass above a dark bar the progress fills.</summary>
    private static void BuildHourglass(MeshBuilder b)
    {
        var glass = new Color32(236, 226, 196);
        MeshKit.Box(b, new Vector3(-0.1f, GroundY + 1.0f, 0.045f), new Vector3(0.1f, GroundY + 1.03f, 0.08f), SceneryPalette.PlankDark, BoxFaces.AllButBottom & ~BoxFaces.Back);
        MeshKit.Box(b, new Vector3(-0.1f, GroundY + 0.74f, 0.045f), new Vector3(0.1f, GroundY + 0.77f, 0.08f), SceneryPalette.PlankDark, BoxFaces.AllButBottom & ~BoxFaces.Back);
        // Two tapering quads meet at a neck 0.885 above the ground, midway between the caps' inner
        // faces at 1.0 and 0.77.
        MeshKit.Quad(b, new Vector3(-0.08f, GroundY + 1.0f, 0.07f), new Vector3(0.08f, GroundY + 1.0f, 0.07f), new Vector3(0.01f, GroundY + 0.885f, 0.07f), new Vector3(-0.01f, GroundY + 0.885f, 0.07f), glass, Vector3.UnitZ);
        MeshKit.Quad(b, new Vector3(-0.01f, GroundY + 0.885f, 0.07f), new Vector3(0.01f, GroundY + 0.885f, 0.07f), new Vector3(0.08f, GroundY + 0.77f, 0.07f), new Vector3(-0.08f, GroundY + 0.77f, 0.07f), glass, Vector3.UnitZ);
        // The sand lies 0.002 in front of the glass, so the two surfaces do not coincide.
        MeshKit.Quad(b, new Vector3(-0.05f, GroundY + 0.8f, 0.072f), new Vector3(0.05f, GroundY + 0.8f, 0.072f), new Vector3(0.065f, GroundY + 0.775f, 0.072f), new Vector3(-0.065f, GroundY + 0.775f, 0.072f), TownPalette.Sand, Vector3.UnitZ);
        MeshKit.Box(b, new Vector3(-BarLength / 2f, GroundY + 0.645f, 0.045f), new Vector3(BarLength / 2f, GroundY + 0.695f, 0.058f), SceneryPalette.ProgressTrack, BoxFaces.Forward | BoxFaces.Top);
    }

    /// <summary>The bar's fill, from its left end: stretched along x by the progress.</summary>
    private static void BuildFill(MeshBuilder b)
    {
        // Starts at x = 0 because scaling works from the origin: at a fill of 0.5 it spans 0 to
        // 0.28 and the left end stays put. The colour's alpha carries the emissive flag.
        MeshKit.Quad(b, new Vector3(0, -0.015f, 0), new Vector3(BarLength, -0.015f, 0), new Vector3(BarLength, 0.015f, 0), new Vector3(0, 0.015f, 0), SceneryPalette.ProgressFill.WithAlpha(Palette.Flags.Emissive), Vector3.UnitZ);
    }

    /// <summary>A round knob with two arrows: the speed-up.</summary>
    private static void BuildReward(MeshBuilder b)
    {
        var c = new Vector3(0.5f, GroundY + 1.02f, 0.0f);
        var part = new MeshBuilder();
        MeshKit.Prism(part, Vector3.Zero, 0.1f, -0.02f, 0.02f, 10, TownPalette.Gold);
        // The prism is built upright around the origin, then turned to face +z and only then
        // moved; the other order would swing it away from its centre.
        b.Append(part.ToMesh("disc"), Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(c));
        foreach (var dx in new[] { -0.045f, 0.015f })
        {
            // Each arrow is a triangle pointing to +x, 0.005 in front of the disc's face at z =
            // 0.02.
            b.AddPolygon(new[] { c + new Vector3(dx, -0.045f, 0.025f), c + new Vector3(dx + 0.05f, 0f, 0.025f), c + new Vector3(dx, 0.045f, 0.025f) }, SceneryPalette.PadlockDark, Vector3.UnitZ);
        }
    }
}
