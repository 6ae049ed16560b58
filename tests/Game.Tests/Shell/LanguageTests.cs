/*
 * Tests how a key and a language become a shown text, using small tables of its own in place of
 * the shipped ones. GetString picks the column of the current language, while GetLanguageString
 * also fills in arguments and puts a marker or the raw text in place of a fault. SetAppLanguage
 * announces a change on two channels, and LanguageText components refresh from it once they have
 * started. The current language lives in the LanguageManager singleton, so tests set it before
 * reading.
 */
using OrvixGame;
using OrvixGame.Language;
using Zarvo;
using Zarvo.UI;

namespace Game.Tests.Shell;

public sealed class LanguageTests : ShellTestBase
{
    /// <summary>
    /// The rows carry one situation each: Hello is filled for some languages, Victory has no
    /// English text, and Broken has an unclosed brace. The table is static because it is passed to
    /// the base constructor, where instance fields cannot be used yet.
    /// </summary>
    private static readonly Dictionary<string, string> Tables = new()
    {
        ["LanguageConfig"] = """
            [
              {"key": "Hello", "zhCn": "你好", "zhTw": "", "english": "Hello {0}", "ar": "", "de": "Hallo {0}", "fr": "", "ja": "", "ko": "", "pt": "", "ru": "", "es": "Hola {0}", "th": ""},
              {"key": "Victory", "zhCn": "胜利", "zhTw": "", "english": "", "ar": "", "de": "", "fr": "", "ja": "", "ko": "", "pt": "", "ru": "", "es": "", "th": ""},
              {"key": "Broken", "zhCn": "", "zhTw": "", "english": "Broken {1", "ar": "", "de": "", "fr": "", "ja": "", "ko": "", "pt": "", "ru": "", "es": "", "th": ""}
            ]
            """,
        ["LanguageOpenSetting"] = """
            [
              {"sn": 1, "isShow": 0, "key": "Eng"},
              {"sn": 2, "isShow": 1, "key": "German"},
              {"sn": 3, "isShow": 1, "key": "Zh_Cn"}
            ]
            """,
    };

    public LanguageTests() : base(Tables) { }

    /// <summary>
    /// The value 99 is no defined language and must fall back to the English column without an
    /// error line.
    /// </summary>
    [Theory]
    [InlineData(LanguageType.German, "Hallo {0}")]
    [InlineData(LanguageType.Spanish, "Hola {0}")]
    [InlineData(LanguageType.Zh_Cn, "你好")]
    [InlineData((LanguageType)99, "Hello {0}")]
    public void A_key_reads_the_column_of_the_current_language(LanguageType language, string text)
    {
        LanguageManager.Instance.appLanguage = language;
        Assert.Equal(text, LanguageManager.Instance.GetString("Hello"));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Without arguments no formatting is tried, so "Hello {0}" keeps its placeholder. An unknown
    /// key and an empty English cell give two different markers, and a text that cannot be
    /// formatted is shown raw.
    /// </summary>
    [Theory]
    [InlineData("Hello", new string[0], "Hello {0}", null)]
    [InlineData("Hello", new[] { "Ann" }, "Hello Ann", null)]
    [InlineData("Missing", new string[0], "no key!", "Error!多语言配置表没有添加多语言的key：Missing")]
    [InlineData("Victory", new string[0], "Victory 没配Eng", "GetLanguageString keyword Victory not found.")]
    [InlineData("Broken", new[] { "x" }, "Broken {1", "GetLanguageString format error. key = Broken, value = Broken {1, error = ")]
    public void Texts_are_formatted_and_faults_show_a_marker_with_an_error_line(string key, string[] args, string shown, string? error)
    {
        if (error != null) ExpectError(error);
        Assert.Equal(shown, LanguageManager.GetLanguageString(key, args));
        // Matches part of the line only, because the format error ends with the exception's own
        // message.
        if (error is null) Assert.Empty(Errors);
        else Assert.Contains(Errors, e => e.Contains(error, StringComparison.Ordinal));
    }

    [Fact]
    public void An_empty_key_answers_null_without_a_line()
    {
        Assert.Null(LanguageManager.GetLanguageString(null));
        Assert.Null(LanguageManager.GetLanguageString(""));
        Assert.Empty(Lines);
    }

    [Fact]
    public void Setting_the_same_language_sends_both_events_and_live_texts_follow()
    {
        ExpectError("[OrvixLog]: GetLanguageString keyword Victory not found.");
        // One counter for each channel, the event dispatcher and the C# event, so a change that
        // reaches only one of them is noticed.
        int bus = 0, changed = 0;
        var target = new object();
        Orvix.Event.EventDispatch.Reg(target, typeof(LanguageUpdateEvent), _ => bus++);
        LanguageManager.OnLanguageChanged += () => changed++;

        var keyed = new Node("keyed");
        var text = keyed.AddComponent<Text>();
        var lt = keyed.AddComponent<LanguageText>();
        // The argument has to be kept with the key: after the switch to German the component
        // formats the new text again and shows "Hallo Bo".
        lt.SetLanguageText("Hello", "Bo");
        var plain = new Node("plain");
        var plainText = plain.AddComponent<Text>();
        plainText.Value = "as typed";
        // This component gets no key, so a language change must leave the typed text alone.
        plain.AddComponent<LanguageText>();
        Frames(1); // the texts subscribe when they start

        LanguageManager.SetAppLanguage(LanguageType.Eng);
        // The repeated call counts as well, which gives 2 and 2. A shortcut for an unchanged
        // language would break this.
        LanguageManager.SetAppLanguage(LanguageType.Eng);
        Assert.Equal((2, 2), (bus, changed));
        LanguageManager.SetAppLanguage(LanguageType.German);
        Assert.Equal("Hallo Bo", text.Value);
        Assert.Equal("as typed", plainText.Value);
        // The dispatcher outlives the test, so the handler has to be removed by its target.
        Orvix.Event.EventDispatch.UnRegAllEvent(target);
    }

    [Fact]
    public void The_shown_languages_are_the_rows_marked_shown_in_table_order()
    {
        // The first list holds every row of the setting table, the second only those with isShow
        // 1. Eng has 0 and drops out, and the order stays that of the table.
        Assert.Equal(["Eng", "German", "Zh_Cn"], ViewModelUtility.LanguagePart.languageKeys);
        Assert.Equal(["German", "Zh_Cn"], ViewModelUtility.LanguagePart.showSettingKeys);
    }
}
