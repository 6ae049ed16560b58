using System.Reflection;
using Orvix.Tool.IO.Scrambling;

namespace Kelvarine;

/// <summary>
/// Build-time settings of the framework. A build may replace a default with an assembly metadata item of the same
/// name (<c>&lt;AssemblyMetadata Include="Kelvarine.ScrambleKey" Value="..." /&gt;</c> in the project).
/// </summary>
internal static class BuildSettings
{
    /// <summary>Length of the scramble key of the framework's data files.</summary>
    public const int ScrambleKeyLength = 79;

    private const string DefaultScrambleKey = "0%kT*;!e47jh-2}aM4jF<AH{JgK*qKH}:e31Bokf7}A9j~Q(z?JnR5ui)Rof;i1M-IEH<-iv@Kgu+}U";

    /// <summary>
    /// The repeating key of the framework's scrambled files: 79 printable ASCII characters. Files are readable only by
    /// a build with the same key. It hides the files' contents from casual reading; it is not encryption.
    /// </summary>
    public static string ScrambleKey { get; } = CheckedKey(Metadata("Kelvarine.ScrambleKey") ?? DefaultScrambleKey);

    private static string? Metadata(string key)
        => typeof(BuildSettings).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == key)?.Value;

    private static string CheckedKey(string key) => ScrambleScheme.CheckedKey(key, ScrambleKeyLength, "scramble key");
}
