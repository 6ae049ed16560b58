using Zarvo;

namespace Orvix.Localization;

/// <summary>The battle's texts in one platform language: packaged as "Translations/" + the language's name.</summary>
public sealed class PhraseTable : EngineObjectData
{
    public PhraseTable() : base(nameof(PhraseTable)) { }

    public List<Phrase> phrases = new();

    [Serializable]
    public sealed class Phrase
    {
        public string key = "";
        public string translation = "";
    }
}
