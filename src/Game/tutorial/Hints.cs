using Burgmark.Game.City;
using Burgmark.Game.Kernel;
using Burgmark.Game.Persistence;

namespace Burgmark.Game.Tutorial;

/// <summary>
/// The guide's reminder during a collect step: a player who only waits for money is told, now and then, that new
/// blocks earn more. Once the player has placed enough blocks during such a step the hint is learned, kept in the
/// learned list (saved with the player) and never said again. Banks that collect by themselves count no changes.
/// </summary>
public sealed class HintController : Component
{
    public const string HintKey = "Character.Speach.Hint.1.Text";

    public Currency currency;
    public int startBlocksCount;
    public int Skips;
    public float iteration = 1f;

    private IDisposable? _started;
    private IDisposable? _changed;
    private IDisposable? _completed;
    private List<HintType> _learned = new();

    /// <summary>Whether the open city's bank collects by itself; such a bank's changes are not waiting.</summary>
    public Func<bool> Automated { get; set; } = static () => World.CurrentCity?.Bank.Automated ?? true;

    /// <summary>The blocks in the open city.</summary>
    public Func<int> BlocksCount { get; set; } = static () => TutorialSite.Site?.BlocksCount ?? 0;

    /// <summary>Changes without a block that bring a hint; the settings asset's unless set.</summary>
    public Func<int> SkipsToWarn { get; set; } = static () => Settings.Data.SkipsToWarn;

    /// <summary>New blocks during a collect step that teach the hint.</summary>
    public Func<int> MinBlocksToWarn { get; set; } = static () => Settings.Data.MinBlocksToWarn;

    /// <summary>Says the line; the guide's unless set.</summary>
    public Action<string> Say { get; set; } = static key => CharSpeech.Instance?.DisplayHint(key);

    /// <summary>The learned hints; the player record's list once bound.</summary>
    public List<HintType> LearnedHints => _learned;

    public static HintController? Instance => Live.Current;

    private static readonly LiveInstance<HintController> Live = new();

    /// <summary>Binds the player record's list, so learning shows in the next save.</summary>
    public void Bind(List<HintType>? learned) => _learned = learned ?? new List<HintType>();

    public bool IsHintLearned() => BlocksCount() - startBlocksCount > MinBlocksToWarn();

    public bool IsLearned => _learned.Contains(HintType.PlaceNewBlocks);

    public void OnCollectCurrencyStepStarted(Currency stepCurrency)
    {
        if (!FeatureGates.HintsEnabled || IsLearned)
        {
            return;
        }

        StopWatching();
        currency = stepCurrency;
        iteration = 1f;
        startBlocksCount = BlocksCount();
        _changed = Events.CashAmountChanged(currency).Subscribe(OnCashAmountChanged);
        _completed = Events.TutorialStepCompleted.Subscribe(_ => OnTutorialStepSucceed());
    }

    public void OnCashAmountChanged()
    {
        if (Automated())
        {
            return;
        }

        Skips++;
        var learned = IsHintLearned();
        if (iteration * SkipsToWarn() < Skips)
        {
            Skips = 0;
            iteration++;
            if (!learned)
            {
                Say(HintKey);
            }
        }

        if (learned)
        {
            if (!IsLearned)
            {
                _learned.Add(HintType.PlaceNewBlocks);
            }

            StopWatching();
        }
    }

    protected override void OnCreate()
    {
        Live.Set(this);
        _started = Events.CollectCurrencyStepStarted.Subscribe(OnCollectCurrencyStepStarted);
    }

    protected override void OnDestroyed()
    {
        _started?.Dispose();
        StopWatching();
        Live.Release(this);
    }

    /// <summary>The collect step is over: its cash changes no longer count.</summary>
    private void OnTutorialStepSucceed() => StopWatching();

    private void StopWatching()
    {
        _changed?.Dispose();
        _changed = null;
        _completed?.Dispose();
        _completed = null;
    }
}
