using Easing = Burgmark.Engine.Animation.Easing;
using Burgmark.Game.City.Construction;
using Burgmark.Game.Kernel;
using Burgmark.Game.Kernel.Localization;

namespace Burgmark.Game.Tutorial;

/// <summary>
/// The guide character: a master builder who pops up at the lower left with a speech bubble to say why a block was
/// refused, to give hints and to speak the tutorial's on-screen messages. Each line restarts him and holds the bubble
/// for <see cref="BubbleSeconds"/> of real time; then he leaves.
/// </summary>
public sealed class CharSpeech : Component
{
    public const float BubbleSeconds = 3f;
    public const float ExitSeconds = 1f;
    public const float EnterSeconds = 0.3f;

    /// <summary>How far below its place the guide starts and ends (canvas units).</summary>
    public const float SlideDistance = 420f;

    private static readonly LiveInstance<CharSpeech> Live = new();

#pragma warning disable IDE1006 // scene data and state, the game's names
    public SceneObject? TextGO;
    public Text? SpeechBText;
    public SceneObject? BubbleMaskGO;
    public SceneObject? CharacterContainerGO;
    public CharFace? Face;
    public int lastRndIndex;
    public bool mayShowFirst;
#pragma warning restore IDE1006

    private Routine? showBubble;
    private IDisposable? _forbidden;
    private SeededRandom _random = new(20260501);
    private Vector2 _restPosition;
    private bool _restKnown;

    public static CharSpeech? Instance => Live.Current;

    /// <summary>The container's animation: "Enter" while it arrives and speaks, "SpeechBubbleExit" while it leaves.</summary>
    public string ContainerState { get; private set; } = string.Empty;

    /// <summary>The key of the line said last.</summary>
    public string LastKey { get; private set; } = string.Empty;

    /// <summary>Whether the character is on screen.</summary>
    public bool IsShown => CharacterContainerGO is { ActiveSelf: true };

    private float _stateTime;

    /// <summary>Seeds the choice of the numbered lines.</summary>
    public void Seed(int seed) => _random = new SeededRandom(seed);

    public void DisplayCharContainer(bool value)
    {
        CharacterContainerGO?.SetActive(value);
        Face ??= CharFace.Instance;
    }

    /// <summary>A hint, said with a happy face.</summary>
    public void DisplayHint(string key)
    {
        Say(key);
        Face?.SetHappy();
    }

    /// <summary>An on-screen message of a step: the guide says it, smiles, and the step ends.</summary>
    public void OnTutorialScreenMessageStarted(string key, StepController instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        Say(key);
        Face?.SetHappy();
        instance.EndStep();
    }

    /// <summary>A refused placement: the guide says why, for the reasons that have a line.</summary>
    public void OnBlockForbidden(Build.DenyReasons reason)
    {
        if (!IsAccessable())
        {
            return;
        }

        switch (reason)
        {
            case Build.DenyReasons.RunOutOfMoney:
                Say(string.Format(CultureInfo.InvariantCulture, "Character.Speach.NotEnoughMoney.{0}.Text", GetUniqueRandomInt(1, 4)));
                Face?.SetSad();
                break;
            case Build.DenyReasons.TooClosetoAnotherBuilding:
                Say("Character.Speach.CannotBuild.MarketPlace.Text");
                Face?.SetSad();
                break;
            case Build.DenyReasons.TutorialStepSecondFloor:
                Say(string.Format(CultureInfo.InvariantCulture, "Character.Speach.CannotBuild.FirstFloorDenied.{0}.Text", mayShowFirst ? 1 : 2));
                mayShowFirst = !mayShowFirst;
                Face?.SetSad();
                break;
            case Build.DenyReasons.RunOutOfBakeries:
                Say("Character.Speach.CannotBuild.NotEnoughBakeries");
                Face?.SetHappy();
                break;
            case Build.DenyReasons.UnableToRemoveWorkingBakery:
                Say("Character.Speach.CannotBuild.UnableToRemoveWorkingBakery");
                Face?.SetSad();
                break;
        }
    }

    /// <summary>Restarts the character and its bubble from the beginning.</summary>
    public void InterruptAndPlay()
    {
        CoroutineUtils.Reset(showBubble);
        if (CharacterContainerGO is { } container)
        {
            if (container.ActiveSelf)
            {
                container.SetActive(false);
            }

            container.SetActive(true);
        }

        SetState("Enter");
        showBubble = Runtime.Routines.Start(BubbleRoutine());
    }

    /// <summary>Lines are said only while the game is neither starting nor behind a window.</summary>
    public bool IsAccessable() => StateController.CurrentState is not (State.init or State.ui);

    /// <summary>A number from a (included) to b (excluded) that differs from the last one picked.</summary>
    public int GetUniqueRandomInt(int a, int b)
    {
        if (b - a < 2)
        {
            return lastRndIndex = a;
        }

        int n;
        do
        {
            n = _random.Next(a, b);
        }
        while (n == lastRndIndex);
        return lastRndIndex = n;
    }

    protected override void OnCreate() => Live.Set(this);

    protected override void OnStart()
    {
        _forbidden = Events.BlockForbidden.Subscribe(OnBlockForbidden);
    }

    protected override void OnUpdate()
    {
        if (CharacterContainerGO?.GetComponent<RectTransform>() is not { } rt)
        {
            return;
        }

        if (!_restKnown)
        {
            _restPosition = rt.AnchoredPosition;
            _restKnown = true;
        }

        _stateTime += Runtime.Time.UnscaledDeltaTime;
        var y = ContainerState switch
        {
            "Enter" => -SlideDistance * (1f - Easing.Evaluate(Ease.OutBack, Math.Clamp(_stateTime / EnterSeconds, 0f, 1f))),
            "SpeechBubbleExit" => -SlideDistance * Easing.Evaluate(Ease.InQuad, Math.Clamp(_stateTime / (ExitSeconds * 0.5f), 0f, 1f)),
            _ => 0f,
        };
        rt.AnchoredPosition = _restPosition + new Vector2(0f, y);
    }

    protected override void OnDestroyed()
    {
        _forbidden?.Dispose();
        CoroutineUtils.Reset(showBubble);
        Live.Release(this);
    }

    private void Say(string key)
    {
        InterruptAndPlay();
        LastKey = key;
        if (SpeechBText is { } text)
        {
            text.Content = Localization.GetString(key);
        }
    }

    private void SetState(string state)
    {
        ContainerState = state;
        _stateTime = 0f;
    }

    private IEnumerator BubbleRoutine()
    {
        CharacterContainerGO?.SetActive(true);
        BubbleMaskGO?.SetActive(true);
        yield return new WaitSecondsRealtime(BubbleSeconds);
        SetState("SpeechBubbleExit");
        yield return new WaitSecondsRealtime(ExitSeconds);
        CharacterContainerGO?.SetActive(false);
        ContainerState = string.Empty;
    }
}

/// <summary>The guide's face: happy or sad.</summary>
public sealed class CharFace : Component
{
    public const string Happy = "SmileEnter";
    public const string Sad = "SadEnter";

    private static readonly LiveInstance<CharFace> Live = new();

    public Image? Anim;
    public string HappySprite = string.Empty;
    public string SadSprite = string.Empty;

    public static CharFace? Instance => Live.Current;

    /// <summary>The face state played last.</summary>
    public string State { get; private set; } = Happy;

    public void SetHappy() => Play(Happy, HappySprite);

    public void SetSad() => Play(Sad, SadSprite);

    protected override void OnCreate() => Live.Set(this);

    private void Play(string state, string sprite)
    {
        State = state;
        if (Anim is { } image && UiSprites.For(Runtime).TryGet(sprite, out var s))
        {
            image.Sprite = s;
        }
    }
}

/// <summary>A bubble that closes when a window opens.</summary>
public sealed class BubbleScript : Component
{
    public SceneObject? BubbleGO;

    private IDisposable? _ui;

    public void OnAnimationEnded() => BubbleGO?.SetActive(false);

#pragma warning disable IDE1006 // the game's member name
    public void onUimodeStarted() => BubbleGO?.SetActive(false);
#pragma warning restore IDE1006

    protected override void OnStart() => _ui = Events.UiStateStarted.Subscribe(onUimodeStarted);

    protected override void OnDestroyed() => _ui?.Dispose();
}

/// <summary>A step in which the guide says a line; it ends as soon as the line is said.</summary>
public sealed class OnScreenMessageModel : StepModel
{
    public bool HasDelay;
    public string MessageText = string.Empty;

    public static void Read(StepModel model, StepFields f)
    {
        var m = (OnScreenMessageModel)model;
        m.HasDelay = f.Bool("HasDelay");
        m.MessageText = f.RequiredString("MessageText");
    }
}

/// <summary>Waits one frame (the interface settles), then the guide speaks and the step ends.</summary>
public sealed class OnScreenMessageController : StepController
{
    public override void StartStep(StepModel stepModel)
    {
        var model = ModelAs<OnScreenMessageModel>(stepModel, "a message");
        StartRoutine(Speak(model.MessageText));
    }

    private IEnumerator Speak(string key)
    {
        yield return null;
        if (CharSpeech.Instance is { } speech)
        {
            speech.OnTutorialScreenMessageStarted(key, this);
        }
        else
        {
            Log.Warning($"OnScreenMessageController: there is no guide to say {key}");
            EndStep();
        }
    }
}
