namespace Zarvo.UI;

/// <summary>The UI's shaders and shared materials.</summary>
public static class UiMaterials
{
    public const string DefaultShaderName = "UI/Default";
    public const string GreyShaderName = "UI/Grey";

    /// <summary>Text outline shaders of the game's mesh effects; the window draws texts of these with an outline round each glyph.</summary>
    public static readonly string[] EffectShaderNames = { "UI/OutLine_new", "UI/OutLineBottomEx" };

    private static Material? defaultMaterial, grey;

    internal static void DefineShaders()
    {
        Shader.Define(DefaultShaderName, ShaderKind.Transparent);
        Shader.Define(GreyShaderName, ShaderKind.Transparent);
        foreach (var n in EffectShaderNames) Shader.Define(n, ShaderKind.Transparent);
    }

    /// <summary>What graphics without a material of their own draw with.</summary>
    public static Material Default => defaultMaterial ??= new Material(Shader.Find(DefaultShaderName)!) { Name = "Default UI Material" };

    /// <summary>Draws a graphic in grey tones (disabled-looking buttons).</summary>
    public static Material Grey => grey ??= new Material(Shader.Find(GreyShaderName)!) { Name = "GrayMaterial" };
}
