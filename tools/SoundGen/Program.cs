/*
 * Reads the options, loads the scores, then either compares the stored clips with fresh renders or
 * writes clips to disk, ending with 0 on success or help, 1 on differences or a caught error and 2
 * on an unknown option.
 */
using SoundGen;

// Synthesises the game's music and sounds from the scores in content/audio into content/resources.
// Usage: SoundGen [--content DIR] [--check] [PATH-PREFIX ...]
var content = "content";
bool check = false;
var only = new List<string>();
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // As the last argument, "--content" has no value and falls to the default case as an
        // unknown option.
        case "--content" when i + 1 < args.Length: content = args[++i]; break;
        case "--check": check = true; break;
        case "-h" or "--help":
            Console.WriteLine("SoundGen [--content DIR] [--check] [PATH-PREFIX ...]  (--check renders in memory and fails on a difference)");
            return 0;
        default:
            if (args[i].StartsWith('-')) { Console.Error.WriteLine("unknown option " + args[i]); return 2; }
            only.Add(args[i]);
            break;
    }
}
try
{
    var set = ScoreSet.Load(content);
    if (check)
    {
        var problems = set.Check();
        foreach (var p in problems) Console.Error.WriteLine(p);
        Console.WriteLine(problems.Count == 0 ? $"{set.Scores.Count} clips match their scores" : $"{problems.Count} of {set.Scores.Count} clips differ");
        return problems.Count == 0 ? 0 : 1;
    }
    // Null selects every score; otherwise a clip is written when its path starts with at least one
    // prefix, compared as plain, case-sensitive text.
    var written = set.WriteAll(only.Count == 0 ? null : s => only.Any(o => s.Path.StartsWith(o, StringComparison.Ordinal)));
    Console.WriteLine($"{written.Count} clips written under {Path.Combine(content, "resources")}");
    return 0;
}
catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or FormatException)
{
    Console.Error.WriteLine(ex.Message);
    return 1;
}
