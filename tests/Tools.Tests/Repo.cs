/*
 * Finds the repository root by walking up from the test binaries to the folder that holds
 * Game.slnx, and throws when no parent has it.
 */
namespace Tools.Tests;

internal static class Repo
{
    /// <summary>The repository folder (the one holding Game.slnx).</summary>
    public static string Root { get; } = Find();

    public static string Content => Path.Combine(Root, "content");

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) return dir.FullName;
        throw new InvalidOperationException("Repository root not found.");
    }
}
