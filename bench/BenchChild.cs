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
}
