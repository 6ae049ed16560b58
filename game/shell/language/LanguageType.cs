namespace OrvixGame.Language
{
    /// <summary>The meta game's languages; a stored or listed language is the value's name.</summary>
    public enum LanguageType
    {
        Eng = 0,
        Zh_Cn = 1,
        zhTw = 2,
        Arabic = 3,
        German = 4,
        Spanish = 5,
        French = 6,
        Japanese = 7,
        ko = 8,
        Portuguese = 9,
        Russian = 10,
        Thai = 11,
    }

    /// <summary>Key of the language change on the type-keyed event bus.</summary>
    public sealed class LanguageUpdateEvent
    {
    }
}
