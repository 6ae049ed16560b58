using Config;
using Zarvo;

/// <summary>
/// Ready-to-show records of the meta tables and the profile, one part per topic; each part builds its tables at first
/// use and reads counts from the profile at every question.
/// </summary>
public static partial class ViewModelUtility
{
    /// <summary>A reset runtime starts every part anew (tests and tools).</summary>
    internal static event Action? Resetting;

    static ViewModelUtility() => Runtime.Resetting += () => Resetting?.Invoke();

    /// <summary>The languages the player may choose, from the language-open table in its order.</summary>
    public static class LanguagePart
    {
        private static List<string>? keys, shown;

        static LanguagePart() => Resetting += () => keys = shown = null;

        public static List<string> languageKeys
        {
            get
            {
                Build();
                return keys!;
            }
        }

        public static List<string> showSettingKeys
        {
            get
            {
                Build();
                return shown!;
            }
        }

        private static void Build()
        {
            if (keys is not null) return;
            var all = new List<string>();
            var show = new List<string>();
            foreach (var row in ConfigManager.Instance.LanguageOpenSettingData.Values)
            {
                all.Add(row.key);
                if (row.isShow == 1) show.Add(row.key);
            }
            shown = show;
            keys = all;
        }
    }
}
