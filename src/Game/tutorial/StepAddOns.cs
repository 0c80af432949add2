using Burgmark.Game.Kernel;

namespace Burgmark.Game.Tutorial;

/// <summary>
/// The step file's add-ons of the step kinds: the condition a do-condition step waits for, what a drag step accepts
/// and whether its hand ends over the last block, and how a collect step's goal is worked out.
/// </summary>
public static class StepAddOns
{
    /// <summary>
    /// Adds the add-on that a nested object chose by its <paramref name="type"/>, or reports the type as an unknown
    /// <paramref name="what"/> when nothing was made of it; then refuses the fields left unread.
    /// </summary>
    internal static void AddChosen(SceneObject o, StepFields fields, string type, Component? made, string what)
    {
        if (made is null)
        {
            fields.Problem($"unknown {what} '{type}'");
        }
        else
        {
            o.AddComponent(made);
        }

        fields.RefuseUnread();
    }

    public static void Read(StepFields step, SceneObject o)
    {
        ArgumentNullException.ThrowIfNull(step);
        ArgumentNullException.ThrowIfNull(o);
        if (step.Object("Condition") is { } condition)
        {
            var type = condition.String("type");
            Condition? made = type switch
            {
                nameof(IsAreaOpened) => new IsAreaOpened { AreaID = condition.Int("AreaID"), CityID = condition.Int("CityID") },
                nameof(IsCityOpened) => new IsCityOpened { CityId = condition.Int("CityId") },
                nameof(IsTransferDelivered) => new IsTransferDelivered(),
                _ => null,
            };
            AddChosen(o, condition, type, made, "condition");
        }

        if (step.Object("ConditionContainer") is { } container)
        {
            var type = container.String("type");
            ConditionContainer? made = type switch
            {
                nameof(AlwaysTrue) => new AlwaysTrue(),
                nameof(IsAMarketBlock) => new IsAMarketBlock(),
                nameof(IsFloorMatched) => new IsFloorMatched { requiredHight = container.Int("requiredHight", 1) },
                _ => null,
            };
            AddChosen(o, container, type, made, "condition container");
        }

        if (step.Object("PathModifier") is { } path)
        {
            o.AddComponent<PathModifier>();
            path.RefuseUnread();
        }

        if (step.Object("CollectAmountReplacer") is { } replacer)
        {
            o.AddComponent(new CollectAmountReplacer { Spec = replacer.Enum<Currency>("Spec") });
            replacer.RefuseUnread();
        }

        if (step.Object("CollectMultiplier") is { } multiplier)
        {
            var m = new CollectMultiplier { Multiplier = multiplier.Int("Multiplier", 1), ID = multiplier.Int("ID") };
            if (m.ID < 0)
            {
                multiplier.Problem("ID must be 0 or more");
            }

            if (m.Multiplier <= 0)
            {
                multiplier.Problem("Multiplier must be above 0");
            }

            o.AddComponent(m);
            multiplier.RefuseUnread();
        }
    }

    /// <summary>What a kind cannot run without, checked once its add-ons are read.</summary>
    public static void Check(StepFields step, SceneObject o)
    {
        ArgumentNullException.ThrowIfNull(step);
        ArgumentNullException.ThrowIfNull(o);
        var model = o.GetComponent<StepModel>();
        if (model is DoConditionModel && o.GetComponent<Condition>() is null)
        {
            step.Problem("a DoCondition step needs a Condition");
        }

        if (model is DragNDropModel && o.GetComponent<ConditionContainer>() is null)
        {
            step.Problem("a DragNDrop step needs a ConditionContainer");
        }

        if (model is not CollectCurrencyModel && (o.GetComponent<CollectMultiplier>() is not null || o.GetComponent<CollectAmountReplacer>() is not null))
        {
            step.Problem("only a CollectCurrency step takes a CollectMultiplier or a CollectAmountReplacer");
        }
    }
}
