using System.Reflection;
using Orvix.Tool.IO.Scrambling;

namespace Orvix.Tool.IO;

/// <summary>
/// Build-time settings of the kit's file streams. A build may replace a default with an assembly metadata item of the
/// same name (<c>&lt;AssemblyMetadata Include="Orvix.ScrambleKey" Value="..." /&gt;</c> in the project).
/// </summary>
internal static class KitBuildSettings
{
    /// <summary>Length of the scramble key of the kit's files.</summary>
    public const int ScrambleKeyLength = 69;

    private const string DefaultScrambleKey = "H>FeXUg5g!ICZ<$v]S)*L'YM0*o:]_4N[YeY3!1QF~%0%!B?LVC|%@&fV>kx9]MJJ[S5O";

    /// <summary>
    /// The repeating key of the kit's scrambled files: 69 printable ASCII characters, not the framework's. It hides the
    /// files' contents from casual reading; it is not encryption.
    /// </summary>
    public static string ScrambleKey { get; } = CheckedKey(Metadata("Orvix.ScrambleKey") ?? DefaultScrambleKey);

    private static string? Metadata(string key)
        => typeof(KitBuildSettings).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == key)?.Value;

    internal static string CheckedKey(string key) => ScrambleScheme.CheckedKey(key, ScrambleKeyLength, "kit's scramble key");
}
