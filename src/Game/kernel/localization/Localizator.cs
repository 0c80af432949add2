namespace Burgmark.Game.Kernel.Localization;

/// <summary>
/// Shows the translation of a text widget whose authored text is its key, from its first frame and again after every
/// language change. Works on a screen label and on a label in the 3D world.
/// </summary>
public sealed class Localizator : Component
{
    private Text? text;
    private WorldText? worldText;
    private string? key;
    private bool isRichText;
    private IDisposable? languageSubscription;

    /// <summary>The key shown; setting it shows that key's text at once (once the component has started).</summary>
    public string? Key
    {
        get => key;
        set
        {
            key = value;
            if (languageSubscription is not null)
            {
                LocalizeText();
            }
        }
    }

    /// <summary>True when the label it writes to takes rich-text tags.</summary>
    public bool WritesRichText => isRichText;

    /// <summary>Writes the text of the key into the label.</summary>
    public void LocalizeText()
    {
        var value = Localization.GetString(key);
        if (text is { IsAlive: true })
        {
            text.Content = value;
        }
        else if (worldText is { IsAlive: true })
        {
            worldText.Content = value;
        }
    }

    protected override void OnStart()
    {
        languageSubscription ??= Events.LanguageChanged.Subscribe(LocalizeText);
        text = GetComponent<Text>();
        worldText = text is null ? GetComponent<WorldText>() : null;
        if (text is not null)
        {
            key ??= text.Content;
            isRichText = text.RichText;
        }
        else if (worldText is not null)
        {
            key ??= worldText.Content;
            isRichText = worldText.RichText;
        }
        else
        {
            Log.Error($"Localizator on '{SceneObject.Name}': the object has no text label");
        }

        LocalizeText();
    }

    protected override void OnDestroyed()
    {
        languageSubscription?.Dispose();
        languageSubscription = null;
    }
}
