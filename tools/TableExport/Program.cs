// Writes the meta configuration tables' files from their editable sources:
// content/tables/<Table>.json -> content/resources/Config/<Table>.bytes.
// With --check it writes nothing and fails when a committed file differs from its source.
using Config;

var check = args.Contains("--check");
// The first argument without leading dashes is the root, so it may stand before or after --check.
var root = args.FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal)) ?? FindRepositoryRoot();
if (root == null)
{
    Console.Error.WriteLine("Cannot find the repository (Game.slnx); pass its folder as the first argument.");
    // Separate from 1, which means that at least one table failed.
    return 2;
}

var sources = Path.Combine(root, "content", "tables");
var target = Path.Combine(root, "content", "resources", "Config");
Directory.CreateDirectory(target);

var failed = 0;
foreach (var table in ConfigTableSource.Tables)
{
    var source = Path.Combine(sources, table.Name + ".json");
    var file = Path.Combine(target, ConfigTableSource.FileName(table));
    byte[] bytes;
    try
    {
        // A source that cannot be read or encoded is counted and skipped, so one run reports the
        // other tables' failures too.
        bytes = ConfigTableSource.Encode(table, File.ReadAllText(source));
    }
    catch (Exception ex) when (ex is IOException or FormatException or Newtonsoft.Json.JsonException)
    {
        Console.Error.WriteLine($"{source}: {ex.Message}");
        failed++;
        continue;
    }

    // Null stands for a missing file and counts as a difference: --check fails on it, and a plain
    // run creates it.
    var current = File.Exists(file) ? File.ReadAllBytes(file) : null;
    var same = current != null && current.AsSpan().SequenceEqual(bytes);
    if (check)
    {
        if (!same)
        {
            Console.Error.WriteLine($"{file} does not match {source}; run the table export.");
            failed++;
        }
        continue;
    }
    // Matching files are left untouched, so their timestamps do not change.
    if (!same)
    {
        File.WriteAllBytes(file, bytes);
        Console.WriteLine($"wrote {Path.GetRelativePath(root, file)} ({bytes.Length} bytes)");
    }
}

Console.WriteLine(failed == 0 ? $"{ConfigTableSource.Tables.Count} tables up to date" : $"{failed} table(s) failed");
return failed == 0 ? 0 : 1;

// Climbs from the working directory first, then from the program's own folder, and takes the
// nearest folder holding Game.slnx; null when both climbs reach the top without one.
static string? FindRepositoryRoot()
{
    foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) return dir.FullName;
    }
    return null;
}
