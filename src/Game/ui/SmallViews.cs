using Burgmark.Game.Economy;
using Burgmark.Game.Kernel;
using Burgmark.Game.Kernel.Localization;

namespace Burgmark.Game.UI;

/// <summary>
/// The countdown label every timer draws into: the remaining time in at most two units, on a screen label and/or a
/// label in the town. The label pops a little each time its text changes.
/// </summary>
public class TimerView : Component, ITimerView
{
    public const float BounceRate = 1.04f;

    public Action<float> update = _ => { };

    public Text? counterField;

    public WorldText? meshCounterField;

    public string cachedValue = string.Empty;

    public float releaseValue;

    /// <summary>How many times a label popped (tests read it).</summary>
    public int Bounces { get; private set; }

    public void Initialize(float releaseValue)
    {
        this.releaseValue = releaseValue;
        update = _ => { };
        if (counterField is not null)
        {
            update += updateTextField;
        }

        if (meshCounterField is not null)
        {
            update += updateTextMeshField;
        }

        update(releaseValue);
    }

    public void UpdateElements(float currentValue) => update(currentValue);

    private void updateTextField(float value)
    {
        if (TimeFor(counterField, value, out var text))
        {
            counterField!.Content = text;
        }
    }

    private void updateTextMeshField(float value)
    {
        if (TimeFor(meshCounterField, value, out var text))
        {
            meshCounterField!.Content = text;
        }
    }

    /// <summary>
    /// The time as a label shows it; true when <paramref name="label"/> is there to take it. A label there pops when
    /// the text differs from the last one shown.
    /// </summary>
    private bool TimeFor(Component? label, float value, out string text)
    {
        text = SecondsToString.GetShortString(value, 2);
        var shown = label is { IsAlive: true };
        if (shown && text != cachedValue)
        {
            Bounce(label!.SceneObject);
        }

        cachedValue = text;
        return shown;
    }

    private void Bounce(SceneObject target)
    {
        Bounces++;
        var model = UiModel.HasInstance ? UiModel.Instance : null;
        Util.Bounce(target, BounceRate, model?.BounceStart, model?.BounceComplete);
    }
}

/// <summary>The head-up double-income timer, with the button that stands in its place while it is hidden and a plus button.</summary>
public sealed class AutomationTimerView : TimerView
{
    public Button? AutomationButton;

    public Button? PlusButton;

    /// <summary>True shows the timer and hides the button; false the other way round.</summary>
    public void SetState(bool value)
    {
        AutomationButton?.SceneObject.SetActive(!value);
        SceneObject.SetActive(value);
    }

    public void Display(bool value)
    {
        AutomationButton?.SceneObject.SetActive(value);
        SceneObject.SetActive(value);
    }
}

/// <summary>The button that opens the double-income window.</summary>
public sealed class AutomationButtonView : Component
{
    public Button? automateButton;

    public Button? automateButtonGO;

    public void OnClick() => UiController.ShowWindow(WindowName.Automation, Array.Empty<object>());

    protected override void OnCreate()
    {
        automateButton = automateButtonGO;
        automateButton?.OnClick.AddListener(OnClick);
    }
}

/// <summary>A bar drawn as an image's fill.</summary>
public sealed class FillView : Component
{
    public Image? image;

    public void SetFill(float value)
    {
        if (image is not null)
        {
            image.FillAmount = value;
        }
    }
}

/// <summary>A bar that stretches inside a frame: at a full rate it reaches the frame's inner margin.</summary>
public sealed class ProgressBarLayeredView : Component
{
    public float DebugFillRate;

    public RectTransform? ProgressBarTransform;

    public RectTransform? BackGroundTransform;

    public int BorderSize = 4;

    public float currentFillAmount;

    public void UpdateFillRate(float fillRate) => Draw(Math.Min(fillRate, 1f));

    public void SetFillAmount() => Draw(DebugFillRate);

    private void Draw(float r)
    {
        if (ProgressBarTransform is null || BackGroundTransform is null)
        {
            return;
        }

        var w = BackGroundTransform.Size.X;
        ProgressBarTransform.OffsetMax = new Vector2(-(w - (w * r) - BorderSize), 0f);
    }
}

/// <summary>
/// The flying currency icons of a reward: each starts at a point, grows in and flies to a wallet view, and is removed
/// when it lands. Only icons still in flight are kept in the list.
/// </summary>
public sealed class RewardView : Component
{
    /// <summary>Template path of one icon; its third child carries the currency picture.</summary>
    public string iconTemplate = UiTemplates.RewardIcon;

    public float randomPosRange = 40f;

    public float FlowDuration = 0.8f;

    public float ScaleDuration = 0.25f;

    public Ease scaleType = Ease.OutBack;

    public Ease flowType = Ease.InOutCubic;

    public List<SceneObject> Particles = new();

    public int PieceCount = 6;

    // A struct that advances in place, so the field must not be read-only.
    private SeededRandom _random = new(7);

    /// <summary>One icon of a currency from one object's place to another's.</summary>
    public SceneObject? SpawnParticle(Currency cur, SceneObject from, SceneObject to)
    {
        ArgumentNullException.ThrowIfNull(from);
        ArgumentNullException.ThrowIfNull(to);
        // Icons whose target went (a city closed under them) never land: forget them, or the list grows for ever.
        Particles.RemoveAll(p => !p.IsAlive);
        var icon = Instantiation.Instantiate(iconTemplate, to.Transform);
        if (icon is null)
        {
            return null;
        }

        icon.Transform.Position = from.Transform.Position;
        Particles.Add(icon);
        icon.Transform.Position += RandomInUnitSphere() * randomPosRange;
        if (icon.Transform.ChildCount > 2 && icon.Transform.GetChild(2).SceneObject.GetComponent<Image>() is { } picture)
        {
            var spec = Specialization.SpecByCurrency.TryGetValue(cur, out var s) ? s : null;
            picture.Sprite = GameSprites.Find(SceneObject.Runtime, spec?.MarketItemSprite ?? GameSprites.SpecializationSprite(cur, "MarketItem"));
        }

        icon.Transform.LocalScale = Vector3.Zero;
        Tween.Vector3(icon, () => icon.Transform.LocalScale, v => icon.Transform.LocalScale = v, Vector3.One, ScaleDuration).SetEase(scaleType);

        // Follows the target while it moves.
        var start = icon.Transform.Position;
        Tween.Value(0f, 1f, FlowDuration, t =>
            {
                if (icon.IsAlive && to.IsAlive)
                {
                    icon.Transform.Position = Vector3.Lerp(start, to.Transform.Position, t);
                }
            }, icon)
            .SetEase(flowType)
            .OnComplete(() => Land(icon));
        return icon;
    }

    /// <summary>Removes every icon still in flight.</summary>
    public void Dispose()
    {
        foreach (var p in Particles)
        {
            if (p.IsAlive)
            {
                SceneObject.Destroy(p);
            }
        }

        Particles.Clear();
    }

    private void Land(SceneObject icon)
    {
        Particles.Remove(icon);
        if (icon.IsAlive)
        {
            SceneObject.Destroy(icon);
        }
    }

    private Vector3 RandomInUnitSphere()
    {
        while (true)
        {
            var v = new Vector3(Unit(), Unit(), Unit());
            if (v.LengthSquared() <= 1f)
            {
                return v;
            }
        }
    }

    private float Unit() => ((float)_random.NextDouble() * 2f) - 1f;
}

/// <summary>The price tag of a grid cell: "-" and the price on a green tape when affordable, a red one when not.</summary>
public sealed class CashFieldView : Component
{
    public static readonly UiColor GreenTransp = UiColor.FromBytes(38, 144, 34, 255);
    public static readonly UiColor RedTransp = UiColor.FromBytes(255, 0, 0, 255);

    public Text? priceField;

    public Image? tapeImage;

    public void UpdateField(long value, bool isAvailable)
    {
        if (priceField is not null)
        {
            priceField.Content = "-" + BigNumber.Get(value);
        }

        if (tapeImage is not null)
        {
            tapeImage.Color = isAvailable ? GreenTransp : RedTransp;
        }
    }
}
