namespace Burgmark.Game.Tools.ExportLib.Validators;

/// <summary>Accepts a value every member accepts; stops at the first refusal.</summary>
public sealed class CompositeValidator(params IValidatior[] validators) : IValidatior
{
    public bool IsValid(object? value)
    {
        foreach (var v in validators)
        {
            if (!v.IsValid(value))
            {
                return false;
            }
        }

        return true;
    }
}

/// <summary>Refuses texts with characters the game's font and localization files must not carry.</summary>
public sealed class LocalizationValidator : IValidatior
{
    /// <summary>The feminine ordinal indicator, which spreadsheet autocorrection puts in place of a degree sign or "a".</summary>
    public static readonly IReadOnlyList<char> Refused = ['\u00AA'];

    public bool IsValid(object? value) => value?.ToString() is not { } text || text.IndexOfAny(Refused.ToArray()) < 0;
}
