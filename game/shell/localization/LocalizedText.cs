using Zarvo;
using Zarvo.UI;

namespace Orvix.Localization;

/// <summary>
/// A text control that shows a phrase of the current phrase table, follows language changes, and with best fit on
/// shrinks its font until every character fits.
/// </summary>
public class LocalizedText : Text
{
    public bool localized = true;
    public string key = "";
    public List<string> arguments = new();

    public string Key
    {
        get => key;
        set => SetText(value);
    }

    public List<string> Arguments
    {
        get => arguments;
        set => SetArguments(value);
    }

    protected override void Wake()
    {
        base.Wake();
        Localization.OnLanguageChange += UpdateText;
    }

    protected override void OnDestroyed()
    {
        Localization.OnLanguageChange -= UpdateText;
        base.OnDestroyed();
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        UpdateText();
    }

    public void SetText(string key, params string[] arguments)
    {
        this.key = key;
        this.arguments = new List<string>(arguments);
        localized = true;
        UpdateText();
    }

    public void SetArguments(List<string>? arguments)
    {
        this.arguments = arguments is null ? new List<string>() : new List<string>(arguments);
        UpdateText();
    }

    public void SetArguments(params string[] arguments) => SetArguments(new List<string>(arguments));

    public void SetArgument(int index, string value)
    {
        Phrases.SetArgument(arguments, index, value);
        UpdateText();
    }

    /// <summary>Shows a text as it is; language changes leave it alone until the next <see cref="SetText"/>.</summary>
    public void SetTextDirectly(string text)
    {
        Value = text;
        localized = false;
    }

    private void UpdateText()
    {
        if (!localized) return;
        Value = Phrases.Lookup(key, arguments);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (Font is null) return;
        DisableFontTextureRebuiltCallback = true;
        try
        {
            PopulateFitted(CachedTextGenerator, RectTransform.Rect.Size);
            FillMeshFromGenerator(vh, CachedTextGenerator);
        }
        finally
        {
            DisableFontTextureRebuiltCallback = false;
        }
    }
}

/// <summary>
/// A phrase kept as a string, not shown by a control of its own: every update hands it to <see cref="onChange"/>
/// (wired to whatever shows it).
/// </summary>
public class LocalizedAdapter : Behaviour
{
    public string text = "";
    public bool localized = true;
    public UiEvent<string> onChange = new();
    public string key = "";
    public List<string> arguments = new();

    public string Key
    {
        get => key;
        set => SetText(value);
    }

    public List<string> Arguments
    {
        get => arguments;
        set => SetArguments(value);
    }

    protected override void Wake() => Localization.OnLanguageChange += UpdateText;

    protected override void OnDestroyed() => Localization.OnLanguageChange -= UpdateText;

    protected override void OnEnabled() => UpdateText();

    public void SetText(string key, params string[] arguments)
    {
        this.key = key;
        this.arguments = new List<string>(arguments);
        localized = true;
        UpdateText();
    }

    public void SetArguments(List<string>? arguments)
    {
        this.arguments = arguments is null ? new List<string>() : new List<string>(arguments);
        UpdateText();
    }

    public void SetArguments(params string[] arguments) => SetArguments(new List<string>(arguments));

    public void SetArgument(int index, string value)
    {
        Phrases.SetArgument(arguments, index, value);
        UpdateText();
    }

    public void SetTextDirectly(string text)
    {
        this.text = text;
        localized = false;
        onChange.Invoke(this.text);
    }

    private void UpdateText()
    {
        if (localized) text = Phrases.Lookup(key, arguments);
        onChange.Invoke(text);
    }
}

/// <summary>What the phrase components share.</summary>
internal static class Phrases
{
    /// <summary>The phrase with its arguments, or without any the plain phrase; nothing for a missing key.</summary>
    public static string Lookup(string key, List<string> arguments)
    {
        if (arguments.Count > 0) return Localization.GetStringFormat(key, arguments.ToArray<object?>());
        return Localization.TryGetString(key, out var value) ? value ?? "" : "";
    }

    public static void SetArgument(List<string> arguments, int index, string value)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        while (arguments.Count <= index) arguments.Add("");
        arguments[index] = value;
    }
}
