/*
 * Reads the options and hands the chosen resource folders to BundlePacker, ending with 0 on
 * success or help, 1 on a caught error and 2 on an unknown option.
 */
using Kelvarine.LoadAsset;

// Packs folders of content/resources into the bundles, manifest and file list of content/Data/ResData.
// Usage: BundlePack [--content DIR] [--out DIR] [FOLDER ...]
var content = "content";
string? output = null;
var folders = new List<string>();
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--content" when i + 1 < args.Length: content = args[++i]; break;
        case "--out" when i + 1 < args.Length: output = args[++i]; break;
        case "-h" or "--help":
            Console.WriteLine("BundlePack [--content DIR] [--out DIR] [FOLDER ...]  (folders under DIR/resources; none = all)");
            return 0;
        default:
            if (args[i].StartsWith('-')) { Console.Error.WriteLine("unknown option " + args[i]); return 2; }
            folders.Add(args[i]);
            break;
    }
}
// Filled in after the loop so that the default follows "--content" wherever it stands among the
// arguments.
output ??= Path.Combine(content, "Data", "ResData");
try
{
    // An empty list becomes null, which asks for all folders.
    var result = BundlePacker.Pack(Path.Combine(content, "resources"), folders.Count > 0 ? folders : null, output);
    Console.WriteLine($"{result.Bundles.Count} bundles, manifest and file list written to {output}");
    return 0;
}
catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
{
    Console.Error.WriteLine(ex.Message);
    return 1;
}
