using System.Runtime.CompilerServices;

namespace Zarvo.UI;

/// <summary>
/// Resource loaders of the UI: fonts from TrueType files and materials from ".mat" text files ("shader: UI/Grey").
/// Registered, with the UI's shader names, when the engine assembly loads.
/// </summary>
public static class UiAssets
{
#pragma warning disable CA2255 // the loaders must exist before any resource is asked for
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        UiMaterials.DefineShaders();
        Packaged.RegisterLoader<Font>(new FontLoader());
        Packaged.RegisterLoader<Material>(new MaterialLoader());
    }

    private sealed class FontLoader : IAssetLoader
    {
        public IReadOnlyList<string> Extensions { get; } = new[] { ".ttf" };

        public object? Load(string resourcePath, string filePath)
        {
            try
            {
                var f = Font.FromFile(filePath);
                // Characters the face lacks come from the shipped CJK face, as with the default font.
                if (Font.Default is { } d) f.Fallbacks.AddRange(d.Fallbacks);
                return f;
            }
            catch (InvalidDataException ex)
            {
                Log.Error($"font '{resourcePath}' not loaded: {ex.Message}");
                return null;
            }
        }
    }

    private sealed class MaterialLoader : IAssetLoader
    {
        public IReadOnlyList<string> Extensions { get; } = new[] { ".mat" };

        public object? Load(string resourcePath, string filePath)
        {
            foreach (var line in File.ReadAllLines(filePath))
            {
                int colon = line.IndexOf(':');
                if (colon < 0 || !line[..colon].Trim().Equals("shader", StringComparison.OrdinalIgnoreCase)) continue;
                var name = line[(colon + 1)..].Trim();
                if (Shader.Find(name) is { } shader) return new Material(shader) { Name = Path.GetFileName(resourcePath) };
                Log.Error($"material '{resourcePath}' names an unknown shader '{name}'");
                return null;
            }
            Log.Error($"material '{resourcePath}' names no shader");
            return null;
        }
    }
}
