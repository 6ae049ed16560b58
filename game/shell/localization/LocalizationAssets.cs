using System.Runtime.CompilerServices;
using System.Text.Json;
using Zarvo;

namespace Orvix.Localization;

/// <summary>Loaders of the phrase-table assets, registered when the game assembly loads.</summary>
internal static class LocalizationAssets
{
#pragma warning disable CA2255 // the loaders must exist before the first lookup
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        Packaged.RegisterLoader<Localization>(new JsonLoader<Localization>());
        Packaged.RegisterLoader<PhraseTable>(new JsonLoader<PhraseTable>());
        // The facade's state is process-wide like the engine's: an engine reset starts it afresh.
        Runtime.Resetting += Localization.Reset;
    }

    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        AllowDuplicateProperties = false,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>A JSON file read into the asset's public fields; a damaged file loads as none with its error line.</summary>
    private sealed class JsonLoader<T> : IAssetLoader where T : EngineObjectData
    {
        public IReadOnlyList<string> Extensions { get; } = new[] { ".json" };

        public object? Load(string resourcePath, string filePath)
        {
            try
            {
                var asset = JsonSerializer.Deserialize<T>(File.ReadAllBytes(filePath), Options)
                            ?? throw new InvalidDataException("the file holds null");
                asset.Name = Path.GetFileName(resourcePath);
                return asset;
            }
            catch (JsonException ex)
            {
                throw new InvalidDataException($"{filePath}: {ex.Message}", ex);
            }
        }
    }
}
