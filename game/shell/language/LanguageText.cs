using Zarvo;
using Zarvo.UI;

namespace OrvixGame.Language;

/// <summary>Keeps the text control beside it translated: its key's text in the current language.</summary>
public class LanguageText : Behaviour
{
    public string languageKey = "";
    public string[]? pars;
    [NotCopied] public Text? textObject;
    [NotCopied] private bool subscribed;

    /// <summary>The text control's own text.</summary>
    public string text
    {
        get => textObject?.Value ?? "";
        set
        {
            if (textObject is not null) textObject.Value = value;
        }
    }

    protected override void Wake()
    {
        textObject = Node.GetComponent<Text>();
        OnLanguageChanged();
    }

    protected override void Begin()
    {
        if (subscribed) return;
        subscribed = true;
        LanguageManager.OnLanguageChanged += OnLanguageChanged;
    }

    protected override void OnDestroyed()
    {
        if (subscribed) LanguageManager.OnLanguageChanged -= OnLanguageChanged;
        subscribed = false;
    }

    public void SetLanguageText(string key, params string[]? args)
    {
        languageKey = key;
        pars = args;
        OnLanguageChanged();
    }

    /// <summary>Refresh: a text without a key is left alone.</summary>
    public void OnLanguageChanged()
    {
        if (textObject is null || string.IsNullOrEmpty(languageKey)) return;
        textObject.Value = LanguageManager.GetLanguageString(languageKey, pars) ?? "";
    }

    /// <summary>Takes the control's current text as the key (the editing tool's reset).</summary>
    public void Reset()
    {
        textObject ??= Node.GetComponent<Text>();
        if (textObject is not null) languageKey = textObject.Value;
    }
}
