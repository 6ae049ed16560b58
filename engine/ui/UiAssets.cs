using System.Runtime.CompilerServices;

namespace Zarvo.UI;

/// <summary>
/// Resource loaders of the UI: textures and sprites from PNG files, fonts from TrueType files and materials from
/// ".mat" text files ("shader: UI/Grey"). Registered when the engine assembly loads.
/// </summary>
public static class UiAssets
{
#pragma warning disable CA2255 // the loaders must exist before any resource is asked for
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        Assets.RegisterLoader<Texture2D>(new TextureLoader());
        Assets.RegisterLoader<Sprite>(new SpriteLoader());
        Assets.RegisterLoader<Font>(new FontLoader());
        Assets.RegisterLoader<Material>(new MaterialLoader());
    }

    private sealed class TextureLoader : IAssetLoader
    {
        public IReadOnlyList<string> Extensions { get; } = new[] { ".png" };

        public object? Load(string resourcePath, string filePath)
        {
            try { return Texture2D.FromPng(File.ReadAllBytes(filePath), Path.GetFileName(resourcePath)); }
            catch (InvalidDataException ex)
            {
                Log.Error($"texture '{resourcePath}' not loaded: {ex.Message}");
                return null;
            }
        }
    }

    private sealed class SpriteLoader : IAssetLoader
    {
        public IReadOnlyList<string> Extensions { get; } = new[] { ".png" };

        public object? Load(string resourcePath, string filePath)
            => new TextureLoader().Load(resourcePath, filePath) is Texture2D t ? Sprite.Create(t) : null;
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
                if (name.Length > 0) return new Material(Shader.Find(name), Path.GetFileName(resourcePath));
            }
            Log.Error($"material '{resourcePath}' names no shader");
            return null;
        }
    }
}
