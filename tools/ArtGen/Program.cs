/*
 * Reads the options, loads the recipes, then either compares the stored sprites with them or draws
 * sprites to disk. Checking returns before anything is written. The exit code is 0 for success or
 * help, 1 for differences, an unmatched prefix or a caught error, and 2 for an unknown option.
 */
using ArtGen;

// Draws the game's sprites from content/art into content/resources.
// Usage: ArtGen [--content DIR] [--check] [PATH-PREFIX ...]
var content = "content";
bool check = false;
var only = new List<string>();
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // Without a value after it, "--content" falls to the default case and is reported as
        // unknown.
        case "--content" when i + 1 < args.Length: content = args[++i]; break;
        case "--check": check = true; break;
        case "-h" or "--help":
            Console.WriteLine("ArtGen [--content DIR] [--check] [PATH-PREFIX ...]  (--check redraws in memory and fails on a difference)");
            return 0;
        default:
            if (args[i].StartsWith('-')) { Console.Error.WriteLine("unknown option " + args[i]); return 2; }
            only.Add(args[i]);
            break;
    }
}
try
{
    var set = ArtSet.Load(content);
    if (check)
    {
        var problems = set.Check();
        foreach (var p in problems) Console.Error.WriteLine(p);
        Console.WriteLine(problems.Count == 0 ? $"{set.Recipes.Count} sprites match their recipes" : $"{problems.Count} of {set.Recipes.Count} sprites differ");
        return problems.Count == 0 ? 0 : 1;
    }
    // Tested before drawing, so one mistyped prefix stops the run with nothing written.
    var unknown = only.Where(o => !set.Matches(o)).ToList();
    if (unknown.Count > 0)
    {
        Console.Error.WriteLine($"no recipe draws into {string.Join(", ", unknown)}; the folders are: {string.Join(", ", set.Folders())}");
        return 1;
    }
    // Null selects everything. Prefixes are plain text, so "ui/b" takes in both "ui/bar" and
    // "ui/box".
    var written = set.WriteAll(only.Count == 0 ? null : r => only.Any(o => r.Path.StartsWith(o, StringComparison.Ordinal)));
    Console.WriteLine($"{written.Count} sprites written under {Path.Combine(content, "resources")}");
    return 0;
}
catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or InvalidOperationException or FormatException)
{
    Console.Error.WriteLine(ex.Message);
    return 1;
}
