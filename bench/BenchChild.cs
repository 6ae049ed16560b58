namespace Bench;

/// <summary>How to start this bench program again as a child process.</summary>
public static class BenchChild
{
    /// <summary>The file to run and the arguments that come before the child's own.</summary>
    public static (string File, string[] Prefix) Command()
    {
        var self = Environment.ProcessPath!;
        // Started through the dotnet host: run the same assembly with it.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") return (self, [typeof(BenchChild).Assembly.Location]);
        return (self, []);
    }

    /// <summary>The repository this bench was built in: the first folder above it that holds Game.slnx.</summary>
    public static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) dir = dir.Parent;
        if (dir is null) throw new InvalidOperationException("the repository root (Game.slnx) was not found above " + AppContext.BaseDirectory);
        return dir.FullName;
    }
}
