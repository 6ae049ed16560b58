using System.Collections.Concurrent;

namespace Zarvo;

/// <summary>How the window host draws a material.</summary>
public enum ShaderKind
{
    /// <summary>Flat colour (times texture when set), lit by a fixed light from above; opaque.</summary>
    Standard,
    /// <summary>Colour times texture, no light; opaque.</summary>
    Unlit,
    /// <summary>Colour times texture, blended; drawn after opaque things, far to near.</summary>
    Transparent,
    /// <summary>Blended sprite; a "_HitTime" stamp flashes it white for <c>_HitDuration</c> seconds.</summary>
    Sprite,
    /// <summary>Added light (particles, glows).</summary>
    Additive,
}

/// <summary>A named shader; the host knows each by its <see cref="Kind"/>.</summary>
public sealed class Shader
{
    private static readonly ConcurrentDictionary<string, int> ids = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Shader> byName = new(StringComparer.Ordinal)
    {
        ["Standard"] = new("Standard", ShaderKind.Standard),
        ["Unlit/Color"] = new("Unlit/Color", ShaderKind.Unlit),
        ["Unlit/Texture"] = new("Unlit/Texture", ShaderKind.Unlit),
        ["Unlit/Transparent"] = new("Unlit/Transparent", ShaderKind.Transparent),
        ["Sprites/Default"] = new("Sprites/Default", ShaderKind.Sprite),
        ["Particles/Additive"] = new("Particles/Additive", ShaderKind.Additive),
        ["Particles/Alpha Blended"] = new("Particles/Alpha Blended", ShaderKind.Transparent),
    };

    private Shader(string name, ShaderKind kind)
    {
        Name = name;
        Kind = kind;
    }

    public string Name { get; }

    public ShaderKind Kind { get; }

    public bool IsTransparent => Kind is ShaderKind.Transparent or ShaderKind.Sprite or ShaderKind.Additive;

    public static Shader Standard => byName["Standard"];

    public static Shader SpriteDefault => byName["Sprites/Default"];

    public static IReadOnlyCollection<string> Names => byName.Keys;

    /// <summary>A shader by name, or none.</summary>
    public static Shader? Find(string name) => byName.GetValueOrDefault(name);

    /// <summary>Adds a shader name that another engine module draws itself (the UI's); answers the shader of that name.</summary>
    public static Shader Define(string name, ShaderKind kind)
    {
        lock (byName)
        {
            if (!byName.TryGetValue(name, out var s)) byName[name] = s = new Shader(name, kind);
            return s;
        }
    }

    /// <summary>A stable id for a property name (the same name always gives the same id).</summary>
    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return ids.GetOrAdd(name, static n => Hashing.Fnv1a(n));
    }

    public override string ToString() => Name;
}

/// <summary>The engine's 32-bit name hash (FNV-1a over UTF-16 code units).</summary>
internal static class Hashing
{
    public static int Fnv1a(string s)
    {
        uint h = 2166136261u;
        foreach (char c in s)
        {
            h ^= (byte)c;
            h *= 16777619u;
            h ^= (byte)(c >> 8);
            h *= 16777619u;
        }
        return unchecked((int)h);
    }
}

/// <summary>Float, colour and texture values by property id; the shared store of materials and property blocks.</summary>
public class PropertySet
{
    private readonly Dictionary<int, float> floats = new();
    private readonly Dictionary<int, Color> colors = new();
    private readonly Dictionary<int, Texture?> textures = new();

    public bool IsEmpty => floats.Count == 0 && colors.Count == 0 && textures.Count == 0;

    /// <summary>Whether any float is set (lets drawing skip float lookups).</summary>
    public bool HasFloats => floats.Count > 0;

    public void SetFloat(int id, float value) => floats[id] = value;

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);

    public float GetFloat(int id) => floats.GetValueOrDefault(id);

    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));

    public bool TryGetFloat(int id, out float value) => floats.TryGetValue(id, out value);

    public void SetColor(int id, Color value) => colors[id] = value;

    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);

    public Color GetColor(int id) => colors.GetValueOrDefault(id);

    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));

    public bool TryGetColor(int id, out Color value) => colors.TryGetValue(id, out value);

    public void SetTexture(int id, Texture? value) => textures[id] = value;

    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);

    public Texture? GetTexture(int id) => textures.GetValueOrDefault(id);

    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));

    public bool TryGetTexture(int id, out Texture? value) => textures.TryGetValue(id, out value);

    public bool HasProperty(int id) => floats.ContainsKey(id) || colors.ContainsKey(id) || textures.ContainsKey(id);

    public bool HasProperty(string name) => HasProperty(Shader.PropertyToID(name));

    public void Clear()
    {
        floats.Clear();
        colors.Clear();
        textures.Clear();
    }

    /// <summary>Replaces this set's values with a copy of another's.</summary>
    public void CopyFrom(PropertySet other)
    {
        if (ReferenceEquals(other, this)) return;
        Clear();
        foreach (var (k, v) in other.floats) floats[k] = v;
        foreach (var (k, v) in other.colors) colors[k] = v;
        foreach (var (k, v) in other.textures) textures[k] = v;
    }
}

/// <summary>
/// Per-renderer values laid over the renderer's material without changing the material: two renderers of one
/// material can flash or tint apart. Renderers keep a copy of a block handed to them.
/// </summary>
public sealed class MaterialPropertyBlock : PropertySet
{
}

/// <summary>A shader with property values. Renderers share a material until one asks for its own copy.</summary>
public sealed class Material : PropertySet
{
    public static readonly int ColorId = Shader.PropertyToID("_Color");
    public static readonly int MainTexId = Shader.PropertyToID("_MainTex");
    public static readonly int HitTimeId = Shader.PropertyToID("_HitTime");
    public static readonly int HitDurationId = Shader.PropertyToID("_HitDuration");

    private Shader shader;

    public Material(Shader shader, string? name = null)
    {
        this.shader = shader ?? throw new ArgumentNullException(nameof(shader));
        Name = name ?? shader.Name;
        SetColor(ColorId, Color.White);
    }

    /// <summary>A copy with its own values.</summary>
    public Material(Material source)
    {
        shader = source.shader;
        Name = source.Name;
        RenderQueue = source.RenderQueue;
        CopyFrom(source);
    }

    public string Name { get; set; }

    public Shader Shader
    {
        get => shader;
        set => shader = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>"_Color".</summary>
    public Color Color
    {
        get => GetColor(ColorId);
        set => SetColor(ColorId, value);
    }

    /// <summary>"_MainTex".</summary>
    public Texture? MainTexture
    {
        get => GetTexture(MainTexId);
        set => SetTexture(MainTexId, value);
    }

    /// <summary>Draw order class: below 2500 opaque, from 2500 up blended; default from the shader.</summary>
    public int RenderQueue
    {
        get => renderQueue ?? (shader.IsTransparent ? 3000 : 2000);
        set => renderQueue = value;
    }

    private int? renderQueue;

    public bool IsTransparent => RenderQueue >= 2500;

    /// <summary>The material renderers start with: standard, white.</summary>
    public static Material Default => defaultMaterial ??= new Material(Shader.Standard) { Name = "Default" };

    /// <summary>The material sprite renderers start with.</summary>
    public static Material DefaultSprite => defaultSprite ??= new Material(Shader.SpriteDefault) { Name = "Sprites-Default" };

    private static Material? defaultMaterial;
    private static Material? defaultSprite;

    /// <summary>Fresh default materials after a runtime reset (a test may have changed them).</summary>
    internal static void ResetDefaults()
    {
        defaultMaterial = null;
        defaultSprite = null;
    }

    public override string ToString() => $"{Name} ({shader.Name})";
}
