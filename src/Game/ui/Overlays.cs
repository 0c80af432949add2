using Burgmark.Engine.Rendering;
using Burgmark.Game.Kernel;

namespace Burgmark.Game.UI;

/// <summary>
/// The busy overlay: a full-screen waiting layer shown while an outside request (an advert, a store page) is under
/// way, during which the current window loses focus; request failures become message popups. It can never stay up for
/// good: it goes when the player comes back to the game after having left it during the wait, and after
/// <see cref="MaxProcessingTime"/> seconds outside an outside activity.
/// </summary>
public sealed class ProcessingController : Component
{
    /// <summary>The longest wait the overlay shows for while the game itself is in front (real seconds).</summary>
    public const float MaxProcessingTime = 30f;

    public ProcessingView? view;

    private readonly CompositeDisposable _subscriptions = new();
    private bool _leftDuringWait;
    private float _shownFor;

    public bool IsShown => view?.IsShown ?? false;

    public void OnStarted() => DisplayProcessing(true);

    public void OnEnded() => DisplayProcessing(false);

    public void DisplayProcessing(bool value)
    {
        if (value == IsShown)
        {
            return;
        }

        _shownFor = 0f;
        _leftDuringWait = false;
        view?.Display(value);
        UiController.Instance?.OnProcessingFocus(!value);
    }

    /// <summary>A request ran out of time: offers to try again, unless that popup is in front already.</summary>
    public void OnRequestTimeIsOut(Action retry)
    {
        if (UiController.IsShowing(WindowName.RequestTimeIsOut))
        {
            return;
        }

        UiController.ShowWindow(WindowName.RequestTimeIsOut, new object[]
        {
            new SharedPopupModel
            {
                TitleText = "RequestTimeIsOut.Title",
                UpperContentText = "RequestTimeIsOut.Text",
                Button = new ButtonModel { Text = "RequestTimeIsOut.Button", IsDefault = true, Callback = retry },
                CrossVisible = true,
            },
        });
    }

    protected override void OnStart()
    {
        Events.ProcessingStarted.Subscribe(OnStarted).AddTo(_subscriptions);
        Events.ProcessingEnded.Subscribe(OnEnded).AddTo(_subscriptions);
        Events.RequestFailedDueAdProviderTroubles.Subscribe(OnAdsFailed).AddTo(_subscriptions);
        Events.RequestFailedDueConnectionTrouble.Subscribe(OnNoConnection).AddTo(_subscriptions);
        Events.RequestTimeIsOut.Subscribe(OnRequestTimeIsOut).AddTo(_subscriptions);
    }

    protected override void OnUpdate()
    {
        if (!IsShown || StateController.CurrentState == State.externalActivity)
        {
            return;
        }

        _shownFor += Runtime.Time.UnscaledDeltaTime;
        if (_shownFor >= MaxProcessingTime)
        {
            Log.Warning($"ProcessingController: the wait was not ended within {MaxProcessingTime} s; the overlay is taken down");
            DisplayProcessing(false);
        }
    }

    /// <summary>The game's window lost or regained focus: a wait that the player left the game during ends on return.</summary>
    protected override void OnFocus(bool focused)
    {
        if (!IsShown)
        {
            return;
        }

        if (!focused)
        {
            _leftDuringWait = true;
        }
        else if (_leftDuringWait)
        {
            DisplayProcessing(false);
        }
    }

    protected override void OnDestroyed() => _subscriptions.Clear();

    private void OnAdsFailed() => UiController.ShowWindow(WindowName.AdsFailed, Array.Empty<object>());

    private void OnNoConnection() => UiController.ShowWindow(WindowName.NoInternetConnection, Array.Empty<object>());
}

/// <summary>The busy overlay's picture: a dim with a spinner of eight dots fading in turn, one lap in 0.9 s.</summary>
public sealed class ProcessingView : Component
{
    public const float LapSeconds = 0.9f;

    public SceneObject? ProcessingRootGO;

    public Image[] dots = Array.Empty<Image>();

    private float _time;

    public bool IsShown => ProcessingRootGO is { ActiveSelf: true };

    public void Display(bool value) => ProcessingRootGO?.SetActive(value);

    protected override void OnUpdate()
    {
        if (!IsShown || dots.Length == 0)
        {
            return;
        }

        _time = (_time + Runtime.Time.UnscaledDeltaTime) % LapSeconds;
        var lead = (int)(_time / LapSeconds * dots.Length);
        for (var i = 0; i < dots.Length; i++)
        {
            var behind = (lead - i + dots.Length) % dots.Length;
            var alpha = 1f - (behind / (float)dots.Length * 0.85f);
            dots[i].Color = dots[i].Color.WithAlpha(alpha);
        }
    }
}

/// <summary>
/// The fade layer: a full-screen fill that covers the screen at start and while the city changes, and fades out
/// 0.7 s after the game leaves its init state. The fill catches taps only while it can be seen, and it is put away
/// when it has faded out, so a faded layer never blocks the interface.
/// </summary>
public sealed class OverlapLayerController : Singleton<OverlapLayerController>
{
    public const string FadeInClip = "FadeIn";
    public const string FadeOutClip = "FadeOut";
    public const float FadeOutDelay = 0.7f;

    public AnimationPlayer? animation;

    public SceneObject? fillGO;

    private readonly CompositeDisposable _subscriptions = new();

    /// <summary>The fill's opacity, 0..1.</summary>
    public float FillAlpha => Fill?.Color.A ?? 0f;

    public bool IsFillShown => fillGO is { ActiveSelf: true };

    private Image? Fill => fillGO?.GetComponent<Image>();

    /// <summary>Plays "FadeOut" after 0.7 s of game time.</summary>
    public void FadeOut()
    {
        if (!IsAlive || !SceneObject.ActiveInHierarchy)
        {
            return;
        }

        StartRoutine(FadeOutLater());
    }

    /// <summary>Shows the fill and plays "FadeIn" at once.</summary>
    public void FadeIn()
    {
        Enable();
        animation?.Play(FadeInClip);
    }

    public void Enable() => fillGO?.SetActive(true);

    public void Disable() => fillGO?.SetActive(false);

    /// <summary>The fill's look for an opacity: drawn at it, and catching taps only while it shows at all.</summary>
    public void SetFillAlpha(float alpha)
    {
        if (Fill is not { } fill)
        {
            return;
        }

        alpha = Math.Clamp(alpha, 0f, 1f);
        fill.Color = fill.Color.WithAlpha(alpha);
        fill.RaycastTarget = alpha > 0f;
    }

    protected override void OnCreate()
    {
        fillGO ??= Transform.ChildCount > 0 ? Transform.GetChild(0).SceneObject : null;
        Enable();
        animation ??= GetComponent<AnimationPlayer>() ?? SceneObject.AddComponent<AnimationPlayer>();
        if (animation.GetClip(FadeInClip) is null)
        {
            animation.AddClip(Clip(FadeInClip, 0.35f, 0f, 1f));
        }

        if (animation.GetClip(FadeOutClip) is null)
        {
            animation.AddClip(Clip(FadeOutClip, 0.5f, 1f, 0f));
        }

        animation.ClipFinished += OnClipFinished;
        Events.InitStateEnded.Subscribe(FadeOut).AddTo(_subscriptions);
    }

    /// <summary>This singleton handles its own destruction: a later look-up may find or make a new one.</summary>
    protected override void OnDestroyed()
    {
        if (animation is not null)
        {
            animation.ClipFinished -= OnClipFinished;
        }

        _subscriptions.Clear();
    }

    private AnimationClip Clip(string name, float length, float from, float to) =>
        new(name, length) { Sampler = (_, time) => SetFillAlpha(from + ((to - from) * Burgmark.Engine.Animation.Easing.Evaluate(Ease.InOutSine, length > 0f ? time / length : 1f))) };

    private void OnClipFinished(string clip)
    {
        if (clip == FadeOutClip && FillAlpha <= 0f)
        {
            Disable();
        }
    }

    private IEnumerator FadeOutLater()
    {
        yield return new WaitSeconds(FadeOutDelay);
        animation?.Play(FadeOutClip);
    }
}

/// <summary>
/// The blurred still of the town behind windows: the 3D view rendered at a fifth of the screen, blurred, and shown in
/// place of the scene while windows are open. The window's snapshot pass renders it; each capture frees the last.
/// </summary>
public sealed class CreateBlurBackground : Component
{
    public const int ReduceFactor = SceneSnapshot.Downscale;

    /// <summary>The full-screen layer that stands for the snapshot in the widget tree (it draws nothing itself).</summary>
    public SceneObject? background;

    public Camera? mainCamera;

    /// <summary>How many stills were asked for.</summary>
    public int Captures { get; private set; }

    public bool IsShown => background is { ActiveSelf: true } && Snapshot.Visible;

    private SceneSnapshot Snapshot => SceneSnapshot.Of(Runtime);

    /// <summary>The size of the still for a screen: a fifth of each side, rounded down.</summary>
    public static Vector2 TextureSize(int screenWidth, int screenHeight) =>
        new(screenWidth / ReduceFactor, screenHeight / ReduceFactor);

    /// <summary>Takes a fresh still and shows it. The interface is never part of it.</summary>
    public void ActivateBluredImage(bool withUI)
    {
        if (withUI)
        {
            Log.Warning("CreateBlurBackground.ActivateBluredImage: the interface is never part of the still; it is taken without it");
        }

        background?.SetActive(true);
        Snapshot.Capture();
        Captures++;
    }

    public void HideBlurredImage()
    {
        background?.SetActive(false);
        Snapshot.Hide();
    }
}
