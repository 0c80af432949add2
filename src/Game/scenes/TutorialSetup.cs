using Burgmark.Game.Tutorial;
using Burgmark.Game.Kernel.Localization;
using Burgmark.Game.Persistence;
using Burgmark.Game.UI;

namespace Burgmark.Game.Scenes;

/// <summary>The tutorial's parts in a built game scene.</summary>
public sealed class TutorialParts
{
    public required TutorialController Controller { get; init; }

    public required TutorialView View { get; init; }

    public required GoalView Goal { get; init; }

    public required GoalController GoalController { get; init; }

    public required CharSpeech Guide { get; init; }

    public required TapOnTargetView Pointer { get; init; }

    public required InputLockOverlay Lock { get; init; }

    public required TapOn3DTargetView Marks { get; init; }

    /// <summary>What the step file held (its problems when it was refused).</summary>
    public required StepsFileContent Steps { get; init; }
}

/// <summary>
/// Puts the tutorial into the game scene: the step list read from the step file under the tutorial model with its
/// initial gates, the engine under the controllers, the views (goal panel, guide, pointer and input lock) on top of
/// the interface, and the launch's hooks that run it once the city is open and save its place.
/// </summary>
public static class TutorialSetup
{
    public static TutorialParts AddTo(IngameScene scene, bool run = true)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var runtime = scene.Runtime;
        TutorialSprites.Install(runtime);
        HudLinks.Tutorial = scene.Tutorial;
        TutorialLinkSetup.Install();

        var steps = StepsFile.LoadResource(runtime.Resources, scene.Tutorial.Transform, StepKindTable.Default, scene.Ui.Hud.SceneObject, scene.Ui.Canvas.SceneObject);
        if (steps.IsValid)
        {
            scene.Tutorial.ApplyGates(steps.InitialGates);
        }

        var views = BuildViews(scene.Ui.Canvas.Transform);
        var host = new SceneObject(nameof(TutorialController), (scene.Installer.rootController ?? scene.Root).Transform);
        var controller = host.AddComponent<TutorialController>();
        controller.model = scene.Tutorial;
        var stepHolder = new SceneObject("StepController", host.Transform);
        controller._stepController = stepHolder;
        controller._dynamicStepModel = new SceneObject(TutorialController.DynamicStepName, stepHolder.Transform);
        var hints = host.AddComponent<HintController>();

        var parts = scene.Progress.Parts;
        parts.RunTutorial = () =>
        {
            hints.Bind(ProgressController.PlayerData.LearnedHints ??= new List<HintType>());
            if (!run)
            {
                // A game started past the tutorial: everything a finished tutorial opens is open.
                scene.Tutorial.OpenAllGates();
                FeatureGates.ShowWorldMapButton(true);

                // The views made while the step file's gates were shut hear that the market opened.
                FeatureGates.GetFeatureAction(FeatureType.MarketScreen, true)?.Invoke();
                FeatureGates.GetFeatureAction(FeatureType.MarketBlock, true)?.Invoke();
                return;
            }

            FeatureGates.ShowWorldMapButton(scene.Tutorial.IsGlobalMapUnlocked);

            // Hints start off; the step that opens them is replayed when it is behind the player.
            FeatureGates.HintsEnabled = false;
            controller.Run();
        };
        parts.SaveTutorial = controller.SaveProgress;
        parts.LearnedHints ??= () => hints.LearnedHints;

        return new TutorialParts
        {
            Controller = controller,
            View = views.View,
            Goal = views.Goal,
            GoalController = views.GoalController,
            Guide = views.Guide,
            Pointer = views.Pointer,
            Lock = views.Lock,
            Marks = views.Marks,
            Steps = steps,
        };
    }

    private sealed record Views(TutorialView View, GoalView Goal, GoalController GoalController, CharSpeech Guide, TapOnTargetView Pointer, InputLockOverlay Lock, TapOn3DTargetView Marks);

    /// <summary>The tutorial's layer over everything else of the interface.</summary>
    private static Views BuildViews(Transform canvas)
    {
        var layer = UiKit.CreateStretched(canvas, "TutorialLayer");
        var view = layer.SceneObject.AddComponent<TutorialView>();
        // The lock darkens the town and the interface below it; the goal, the guide and the hand stay clear above it.
        var (pointer, overlay) = BuildPointer(layer.Transform);
        var marks = BuildMarks(layer.Transform);
        var (goal, goalController) = BuildGoalPanel(layer.Transform);
        var guide = BuildGuide(layer.Transform);
        pointer.pointerGO = BuildHand(layer.Transform);
        BuildDragHand(layer.Transform);
        BuildCollectHand(layer.Transform);
        return new Views(view, goal, goalController, guide, pointer, overlay, marks);
    }

    /// <summary>The 3D tap step's arrows: over the target, and at the screen's edge.</summary>
    private static TapOn3DTargetView BuildMarks(Transform parent)
    {
        var holder = UiKit.CreateStretched(parent, "TapOn3DTargetView");
        var view = holder.SceneObject.AddComponent<TapOn3DTargetView>();
        RectTransform Arrow(string name)
        {
            var image = UiKit.CreateImage(holder.Transform, name, TutorialSprites.Arrow, new Vector2(0.5f), new Vector2(72f, 84f));
            image.RectTransform.Pivot = new Vector2(0.5f, 0f);
            image.RaycastTarget = false;
            image.SceneObject.SetActive(false);
            return image.RectTransform;
        }

        view.Arrow3DRectTransform = Arrow("Arrow3D");
        view.Arrow2DRectTransform = Arrow("Arrow2D");
        view.Arrow2DRectTransform.Pivot = new Vector2(0.5f);
        return view;
    }

    private static (GoalView, GoalController) BuildGoalPanel(Transform parent)
    {
        var root = UiKit.CreateNode(parent, "GoalPanel", new Vector2(0f, 1f), new Vector2(600f, 132f), new Vector2(24f, -236f));
        root.Pivot = new Vector2(0f, 1f);
        var view = root.SceneObject.AddComponent<GoalView>();
        view.Panel = root;

        SceneObject Card(string name, out Text text, float textHeight)
        {
            var card = UiKit.CreateStretched(root.Transform, name);
            var image = UiKit.AddImage(card, TutorialSprites.GoalCard);
            image.Type = ImageType.Sliced;
            image.RaycastTarget = false;
            text = UiKit.CreateText(card.Transform, "Text", string.Empty, TextRole.Heading, new Vector2(0f, 1f), new Vector2(520f, textHeight), new Vector2(36f, -14f), TextAnchor.MiddleLeft);
            text.RectTransform.Pivot = new Vector2(0f, 1f);
            text.RaycastTarget = false;
            card.SceneObject.SetActive(false);
            return card.SceneObject;
        }

        // The text goal, with its check.
        var textCard = Card(GoalController.TextView, out var textLabel, 104f);
        var textView = textCard.AddComponent<TextTypeGoalView>();
        textView.Text = textLabel;
        var check = UiKit.CreateImage(textCard.Transform, "Check", UiSprites.Check, new Vector2(1f, 0.5f), new Vector2(56f, 56f), new Vector2(-38f, 0f));
        check.RaycastTarget = false;
        textView.Check = check.SceneObject;
        check.SceneObject.SetActive(false);

        // The progress goals: a bar under the text, and the counter at its end.
        ProgressTypeGoalView Progress(string name, bool staged)
        {
            var card = Card(name, out var label, 60f);
            ProgressTypeGoalView v = staged ? card.AddComponent<ProgressTypeGoalStagedView>() : card.AddComponent<ProgressTypeGoalView>();
            v.Text = label;
            var track = UiKit.CreateImage(card.Transform, "Track", TutorialSprites.Bar, new Vector2(0f, 0f), new Vector2(staged ? 290f : 520f, 22f), new Vector2(36f, 24f), Palette.ParchmentDark.Scaled(0.85f));
            track.RectTransform.Pivot = Vector2.Zero;
            track.Type = ImageType.Sliced;
            track.RaycastTarget = false;
            var fill = UiKit.CreateImage(track.Transform, "Fill", TutorialSprites.Bar, new Vector2(0.5f), track.RectTransform.SizeDelta, color: Palette.ProgressFill);
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Horizontal;
            fill.FillAmount = 0f;
            fill.RaycastTarget = false;
            v.ProgressBarIMG = fill;
            if (v is ProgressTypeGoalStagedView s)
            {
                // Room for two amounts of thousands or millions ("17,5 K/60,0 K") on one line beside the bar.
                var counter = UiKit.CreateText(card.Transform, "Counter", "0/0", TextRole.Heading, new Vector2(1f, 0f), new Vector2(240f, 40f), new Vector2(-20f, 14f), TextAnchor.MiddleRight);
                counter.RectTransform.Pivot = new Vector2(1f, 0f);
                counter.RaycastTarget = false;
                counter.Wrap = false;
                s.ProgressTextField = counter;
            }

            return v;
        }

        var progress = Progress(GoalController.ProgressView, staged: false);
        var stagedView = (ProgressTypeGoalStagedView)Progress(GoalController.StagedView, staged: true);
        view.textTypeGoalView = textView;
        view.progressTypeGoalView = progress;
        view.progressTypeGoalStagedView = stagedView;
        view.GoalsGOs = [textCard, progress.SceneObject, stagedView.SceneObject];
        var controller = root.SceneObject.AddComponent<GoalController>();
        controller.view = view;
        view.controller = controller;
        InstallTextRoot(root.SceneObject);
        return (view, controller);
    }

    private static CharSpeech BuildGuide(Transform parent)
    {
        var holder = UiKit.CreateStretched(parent, "Guide");
        var speech = holder.SceneObject.AddComponent<CharSpeech>();
        var container = UiKit.CreateNode(holder.Transform, "CharacterContainer", Vector2.Zero, new Vector2(320f, 360f), new Vector2(470f, -20f));
        container.Pivot = Vector2.Zero;
        speech.CharacterContainerGO = container.SceneObject;
        var bust = UiKit.CreateImage(container.Transform, "Character", TutorialSprites.Guide, Vector2.Zero, new Vector2(320f, 360f));
        bust.RectTransform.Pivot = Vector2.Zero;
        bust.RaycastTarget = false;
        var face = UiKit.CreateImage(bust.Transform, "Face", TutorialSprites.FaceHappy, Vector2.Zero, new Vector2(320f, 360f));
        face.RectTransform.Pivot = Vector2.Zero;
        face.RaycastTarget = false;
        var faceView = face.SceneObject.AddComponent<CharFace>();
        faceView.Anim = face;
        faceView.HappySprite = TutorialSprites.FaceHappy;
        faceView.SadSprite = TutorialSprites.FaceSad;
        speech.Face = faceView;

        var bubble = UiKit.CreateNode(container.Transform, "BubbleMask", Vector2.Zero, new Vector2(620f, 190f), new Vector2(300f, 230f));
        bubble.Pivot = Vector2.Zero;
        var bubbleImage = UiKit.AddImage(bubble, TutorialSprites.Bubble);
        bubbleImage.Type = ImageType.Sliced;
        bubbleImage.RaycastTarget = false;
        var tail = UiKit.CreateImage(bubble.Transform, "Tail", TutorialSprites.BubbleTail, Vector2.Zero, new Vector2(64f, 64f), new Vector2(24f, -52f));
        tail.RectTransform.Pivot = Vector2.Zero;
        tail.RaycastTarget = false;
        var text = UiKit.CreateText(bubble.Transform, "Text", string.Empty, TextRole.Body, new Vector2(0.5f), new Vector2(560f, 160f));
        text.RaycastTarget = false;
        speech.BubbleMaskGO = bubble.SceneObject;
        speech.TextGO = text.SceneObject;
        speech.SpeechBText = text;
        var script = bubble.SceneObject.AddComponent<BubbleScript>();
        script.BubbleGO = bubble.SceneObject;
        container.SceneObject.SetActive(false);
        InstallTextRoot(holder.SceneObject);
        return speech;
    }

    private static (TapOnTargetView, InputLockOverlay) BuildPointer(Transform parent)
    {
        var holder = UiKit.CreateStretched(parent, "Pointer");
        var view = holder.SceneObject.AddComponent<TapOnTargetView>();

        // The lock: a clear catcher over the whole screen and the tint around the target.
        var lockNode = UiKit.CreateStretched(holder.Transform, "InputLockOverlay");
        var catcher = UiKit.AddImage(lockNode, null, UiColor.Clear);
        catcher.RaycastTarget = true;
        var overlay = lockNode.SceneObject.AddComponent<InputLockOverlay>();
        var tint = new Image[4];
        for (var i = 0; i < tint.Length; i++)
        {
            tint[i] = UiKit.CreateImage(lockNode.Transform, "Tint" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), null, Vector2.Zero, Vector2.Zero, color: UiColor.Hex("#1E16108C"));
            tint[i].RaycastTarget = false;
        }

        overlay._tint = tint;
        lockNode.SceneObject.SetActive(false);
        view.inputLockOverlay = overlay;
        return (view, overlay);
    }

    /// <summary>
    /// The hand, its fingertip on its pivot, hidden at first; <paramref name="pointing"/> gives it the tap it plays
    /// while shown (the drag step's hand only slides).
    /// </summary>
    private static SceneObject BuildHand(Transform parent, bool pointing = true)
    {
        var hand = UiKit.CreateImage(parent, "Hand", UiSprites.Hand, new Vector2(0.5f), new Vector2(96f, 96f));
        hand.RectTransform.Pivot = new Vector2(0.4f, 1f);
        hand.RaycastTarget = false;
        if (pointing)
        {
            hand.SceneObject.AddComponent<HandView>();
        }

        hand.SceneObject.SetActive(false);
        return hand.SceneObject;
    }

    /// <summary>The drag step's hand, which slides from the construction button to where the block goes.</summary>
    private static void BuildDragHand(Transform parent)
    {
        var holder = UiKit.CreateStretched(parent, "DragHand");
        var view = holder.SceneObject.AddComponent<DragHandView>();
        view.HandContainerGO = BuildHand(holder.Transform, pointing: false);
    }

    /// <summary>The collect step's hand, which points at a building that makes the currency collected.</summary>
    private static void BuildCollectHand(Transform parent)
    {
        var holder = UiKit.CreateStretched(parent, "CollectHand");
        var view = holder.SceneObject.AddComponent<CollectCurrencyView>();
        view.handContainerGO = BuildHand(holder.Transform);
        view.Enabled = false;
    }

    /// <summary>The panel's texts are laid out again with the display's when the game comes back to the front.</summary>
    private static void InstallTextRoot(SceneObject root)
    {
        if (!IngameView.ExtraTextRoots.Contains(root))
        {
            IngameView.ExtraTextRoots.Add(root);
        }
    }
}
