namespace Burgmark.Game.Kernel.Localization;

/// <summary>A language and the flag shown for it.</summary>
public sealed class LanguageData
{
    public SystemLanguage Name;

    /// <summary>Name of the flag's sprite in the interface atlas.</summary>
    public string FlagSprite = string.Empty;
}

/// <summary>A flag button that steps through the languages; it shows the flag of the current one.</summary>
public sealed class LocalizationButton : Component
{
    internal const string NotFoundMessage = "Language Data not found";

    public LanguageData[] languageData = Array.Empty<LanguageData>();

    private Image? image;

    /// <summary>Bound to the button: the next language, then its flag.</summary>
    public void OnButtonPressed()
    {
        Localization.SwitchToNextLanguage();
        ShowFlag();
    }

    protected override void OnCreate()
    {
        image = GetComponent<Image>();
        ShowFlag();
    }

    private void ShowFlag()
    {
        var current = Localization.CurrentLanguage;
        var data = Array.Find(languageData, d => d is not null && d.Name == current);
        if (data is null)
        {
            Log.Error(NotFoundMessage);
            return;
        }

        if (image is not null)
        {
            image.Sprite = UiSprites.For(SceneObject.Runtime).Find(data.FlagSprite);
        }
    }
}
