/*
 * Turns JSON recipes into PNG sprites with optional side files, and checks that the stored files
 * still match their recipes. ArtSet.Load reads the style first, then validates every recipe and
 * stops at the first bad one, naming its file and index. WriteAll and Check then share Render,
 * EncodePng and SideFile, so a change to any of these alters both what is written and what is
 * expected on disk. Render hands the layers to a Painter, which receives the whole set. ArtStyle
 * resolves colour names for the art and supplies the shared measures.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using SkiaSharp;

namespace ArtGen;

/// <summary>
/// One sprite to draw: where it goes, its size, its nine-slice border and its layers; or a sheet of frames in a grid
/// of cells. A part is only drawn into other recipes, never written.
/// </summary>
public sealed record Recipe(string Path, int Width, int Height, float[]? Border, float? PixelsPerUnit, JsonArray Layers, string Source)
{
    /// <summary>
    /// Empty for a single sprite; Sheet fills it with at least one frame, which is what IsSheet
    /// tests.
    /// </summary>
    public IReadOnlyList<Frame> Frames { get; init; } = Array.Empty<Frame>();

    /// <summary>
    /// Null or exactly two numbers, as Load checks. A sheet's frames may carry pivots of their own
    /// beside this one.
    /// </summary>
    public float[]? Pivot { get; init; }

    /// <summary>
    /// WriteAll and Check skip a part, yet Find, Matches and Folders still see it.
    /// </summary>
    public bool Part { get; init; }

    public bool IsSheet => Frames.Count > 0;
}

/// <summary>A sheet's frame: its cell (x, y from the top-left, in pixels), its pivot, and its layers or the frame it mirrors.</summary>
public sealed record Frame(string Name, int X, int Y, int Width, int Height, float[]? Pivot, JsonArray? Layers, string? Mirror, string Source);

/// <summary>
/// The game's art, drawn from the recipes in content/art/*.json in the look of content/resources/UI/Style.json: one
/// outline colour and width, fills shaded from light at the top, a gloss under the top edge, soft drop shadows.
/// </summary>
public sealed class ArtSet
{
    /// <summary>
    /// WriteAll and CheckOne build the same ending by adding ".sprite" to the PNG path, so the
    /// spellings must change together.
    /// </summary>
    public const string SideFileSuffix = ".png.sprite";

    /// <summary>
    /// Keyed by the exact, case-sensitive recipe path. Nothing here changes it after Load, and it
    /// must stay so because Check draws on several threads at once.
    /// </summary>
    private readonly Dictionary<string, Recipe> recipes;

    private ArtSet(string content, ArtStyle style, Dictionary<string, Recipe> recipes)
    {
        Content = content;
        Style = style;
        this.recipes = recipes;
    }

    public string Content { get; }

    public ArtStyle Style { get; }

    public IReadOnlyCollection<Recipe> Recipes => recipes.Values;

    public static ArtSet Load(string content)
    {
        var style = ArtStyle.Load(System.IO.Path.Combine(content, "resources", "UI", "Style.json"));
        var all = new Dictionary<string, Recipe>(StringComparer.Ordinal);
        var dir = System.IO.Path.Combine(content, "art");
        if (!Directory.Exists(dir)) throw new DirectoryNotFoundException("no recipes folder at " + dir);
        // Sorted so that the files are read in the same order on every machine, and the same one
        // of two clashing recipes is reported.
        foreach (var file in Directory.EnumerateFiles(dir, "*.json").Order(StringComparer.Ordinal))
        {
            var name = System.IO.Path.GetFileName(file);
            JsonObject root;
            // A key given twice in one object is a parse error here, not a silent win for the last
            // value. The catch adds the file name to parser errors; the "expected an object" error
            // is of another type and passes through unchanged.
            try { root = JsonNode.Parse(File.ReadAllText(file), null, new JsonDocumentOptions { AllowDuplicateProperties = false }) as JsonObject
                         ?? throw new InvalidDataException($"{name}: expected an object"); }
            catch (JsonException ex) { throw new InvalidDataException($"{name}: {ex.Message}"); }
            int i = 0;
            foreach (var s in root["sprites"] as JsonArray ?? throw new InvalidDataException($"{name}: no \"sprites\" list"))
            {
                // Counts from 0 and goes into every message about this entry; it is also kept as
                // the recipe's Source.
                var where = $"{name} sprites[{i++}]";
                if (s is not JsonObject o) throw new InvalidDataException($"{where}: expected an object");
                var path = o["path"]?.GetValue<string>() ?? throw new InvalidDataException($"{where}: no path");
                float[]? border = o["border"] is { } b ? Numbers(b, where + ".border") : null;
                // The pattern does not match null, so a recipe without a border passes and one
                // with three numbers is refused.
                if (border is { Length: not 4 }) throw new InvalidDataException($"{where}: border must be four numbers");
                // Wrapping the value in an array lets Numbers check its kind. The clone is needed
                // because a JsonNode can have only one parent, and this one already belongs to the
                // recipe object.
                float? ppu = o["pixelsPerUnit"] is { } p ? Numbers(new JsonArray(p.DeepClone()), where)[0] : null;
                float[]? pivot = o["pivot"] is { } pv ? Numbers(pv, where + ".pivot") : null;
                if (pivot is { Length: not 2 }) throw new InvalidDataException($"{where}: pivot must be two numbers");
                bool part = o["part"]?.GetValue<bool>() ?? false;
                Recipe recipe;
                if (o["frames"] is { } frames)
                {
                    if (border is not null) throw new InvalidDataException($"{where}: a sheet has no border");
                    recipe = Sheet(path, o, frames, ppu, pivot, where);
                }
                else
                {
                    // A missing size reaches Numbers as null and is refused there, so the length
                    // test only sees real lists.
                    var size = Numbers(o["size"], where + ".size");
                    if (size.Length != 2 || size[0] < 1 || size[1] < 1 || size[0] > 2048 || size[1] > 2048)
                        throw new InvalidDataException($"{where}: size must be two numbers from 1 to 2048");
                    var layers = o["layers"] as JsonArray ?? throw new InvalidDataException($"{where}: no layers");
                    // The casts drop fractions, so 64.9 becomes 64; the check above has already
                    // ensured that at least 1 pixel is left.
                    recipe = new Recipe(path, (int)size[0], (int)size[1], border, ppu, layers, where) { Pivot = pivot };
                }
                // Paths must be unique across all the files, not just within one. Part is set here
                // so that it applies to sheets and single sprites alike.
                if (!all.TryAdd(path, recipe with { Part = part }))
                    throw new InvalidDataException($"{where}: '{path}' has a recipe already");
            }
        }
        return new ArtSet(content, style, all);
    }

    /// <summary>A sheet: frames laid left to right, then down, in cells of one size, "columns" to a row.</summary>
    private static Recipe Sheet(string path, JsonObject o, JsonNode frames, float? ppu, float[]? pivot, string where)
    {
        var cell = Numbers(o["cell"], where + ".cell");
        if (cell.Length != 2 || cell[0] < 1 || cell[1] < 1) throw new InvalidDataException($"{where}: cell must be two numbers from 1");
        if (frames is not JsonArray list || list.Count == 0) throw new InvalidDataException($"{where}: frames must be a list of frames");
        int cw = (int)cell[0], ch = (int)cell[1];
        // Without "columns" all frames go in one row. A fraction is cut off, so 0.5 becomes 0 and
        // is refused below.
        int columns = (int)(o["columns"]?.GetValue<float>() ?? list.Count);
        if (columns < 1) throw new InvalidDataException($"{where}: columns must be 1 or more");
        // Division rounded up: 7 frames in 3 columns give (7 + 2) / 3 = 3 rows, the last holding
        // one frame.
        int rows = (list.Count + columns - 1) / columns;
        // Columns beyond the number of frames add no width: 3 frames with "columns" 8 make a sheet
        // 3 cells wide.
        int width = Math.Min(columns, list.Count) * cw, height = rows * ch;
        if (width > 2048 || height > 2048) throw new InvalidDataException($"{where}: the sheet would be {width}×{height}, over 2048");
        var result = new List<Frame>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < list.Count; i++)
        {
            var at = $"{where}.frames[{i}]";
            if (list[i] is not JsonObject f) throw new InvalidDataException($"{at}: expected an object");
            // Refusing unknown keys turns a misspelt "pivot" into an error instead of a frame that
            // quietly lacks one. A "note" is accepted but not read.
            foreach (var (k, _) in f)
                if (k is not ("name" or "layers" or "mirror" or "pivot" or "note")) throw new InvalidDataException($"{at}: unknown key '{k}'");
            var name = f["name"]?.GetValue<string>() ?? throw new InvalidDataException($"{at}: no name");
            // Mirrors find their frame by name and take the first match, so a name must stand for
            // one frame only.
            if (!names.Add(name)) throw new InvalidDataException($"{at}: a second frame named '{name}'");
            float[]? fp = f["pivot"] is { } fpv ? Numbers(fpv, at + ".pivot") : null;
            if (fp is { Length: not 2 }) throw new InvalidDataException($"{at}: pivot must be two numbers");
            var layers = f["layers"] as JsonArray;
            var mirror = f["mirror"]?.GetValue<string>();
            // True when both are missing or both are present, so exactly one must be given. A
            // "layers" value that is not a list counts as missing.
            if ((layers is null) == (mirror is null)) throw new InvalidDataException($"{at}: a frame has layers or mirrors another frame");
            // Frame 4 in 3 columns of 64 × 64 cells lands at x = 4 % 3 * 64 = 64, y = 4 / 3 * 64 =
            // 64.
            result.Add(new Frame(name, i % columns * cw, i / columns * ch, cw, ch, fp, layers, mirror, at));
        }
        // Runs once the list is complete, so a frame may mirror a later one. The target must have
        // layers of its own, which rules out chains and a frame mirroring itself; Render relies on
        // this.
        foreach (var f in result)
            if (f.Mirror is { } m && result.Find(x => x.Name == m) is not { Layers: not null })
                throw new InvalidDataException($"{f.Source}: mirrors '{m}', which is no drawn frame of this sheet");
        // The sheet's own layer list stays empty because the drawing is held by its frames.
        return new Recipe(path, width, height, null, ppu, new JsonArray(), where) { Frames = result, Pivot = pivot };
    }

    /// <summary>
    /// Returns the list's numbers in order and throws on null, on anything but a list and on any
    /// element that is not a number. An empty list gives an empty array, so callers check the
    /// length themselves.
    /// </summary>
    internal static float[] Numbers(JsonNode? v, string where)
    {
        if (v is not JsonArray a) throw new InvalidDataException($"{where}: expected numbers");
        var f = new float[a.Count];
        for (int i = 0; i < a.Count; i++)
        {
            if (a[i] is not JsonValue jv || jv.GetValueKind() != JsonValueKind.Number) throw new InvalidDataException($"{where}[{i}]: expected a number");
            f[i] = jv.GetValue<float>();
        }
        return f;
    }

    /// <summary>
    /// Null when no recipe has exactly this path.
    /// </summary>
    public Recipe? Find(string path) => recipes.GetValueOrDefault(path);

    /// <summary>Whether a path prefix given on the command line names at least one recipe.</summary>
    public bool Matches(string prefix) => recipes.Keys.Any(p => p.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>The folders the recipes draw into, for the message that refuses a prefix matching none.</summary>
    public IReadOnlyList<string> Folders() => recipes.Keys
        .Select(p => p.Contains('/') ? p[..p.LastIndexOf('/')] : "")
        .Where(f => f.Length > 0).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToList();

    /// <summary>Draws one sprite.</summary>
    public SKBitmap Render(Recipe r)
    {
        // The caller owns the returned bitmap and must dispose it.
        var bmp = new SKBitmap(new SKImageInfo(r.Width, r.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(SKColors.Transparent);
        var painter = new Painter(this, canvas);
        if (!r.IsSheet) painter.Draw(r, new HashSet<string>());
        foreach (var f in r.Frames)
        {
            var drawn = f.Mirror is null ? f : r.Frames.First(x => x.Name == f.Mirror);
            // Save and Restore keep each frame's clip and offset to itself; without them clips
            // would intersect and offsets add up from frame to frame. The clip is set before the
            // move, as it is in sheet coordinates, and stops art from spilling into the next cell.
            canvas.Save();
            canvas.ClipRect(new SKRect(f.X, f.Y, f.X + f.Width, f.Y + f.Height));
            canvas.Translate(f.X, f.Y);
            if (f.Mirror is not null)
            {
                // Together these map x to Width - x, so in a cell 64 wide a point at 10 lands at
                // 54. In the opposite order the picture would fall left of the cell and be clipped
                // away.
                canvas.Translate(f.Width, 0);
                canvas.Scale(-1, 1);
            }
            // A mirroring frame has null layers, so the layers come from the frame it mirrors,
            // which Sheet has checked to have some.
            painter.DrawLayers(drawn.Layers!, $"{drawn.Source} ({r.Path} {drawn.Name})", new HashSet<string> { r.Path });
            canvas.Restore();
        }
        canvas.Flush();
        return bmp;
    }

    public static byte[] EncodePng(SKBitmap bmp)
    {
        using var image = SKImage.FromBitmap(bmp);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    public string PngPath(Recipe r) => System.IO.Path.Combine(Content, "resources", r.Path + ".png");

    /// <summary>The engine's side file: border, pixels per unit, pivot and a sheet's frames (rects with y from the bottom).</summary>
    public static string? SideFile(Recipe r)
    {
        // Null means the sprite needs no side file; WriteAll then removes an old one and CheckOne
        // expects none.
        if (r.Border is null && r.PixelsPerUnit is null && r.Pivot is null && !r.IsSheet) return null;
        static JsonArray List(IEnumerable<float> xs) => new(xs.Select(x => (JsonNode?)JsonValue.Create(x)).ToArray());
        var o = new JsonObject();
        if (r.Border is { } b) o["border"] = List(b);
        if (r.PixelsPerUnit is { } p) o["pixelsPerUnit"] = p;
        if (r.Pivot is { } pv) o["pivot"] = List(pv);
        if (!r.IsSheet) return o.ToJsonString() + "\n";
        // One frame a line, so a changed frame shows as one changed line.
        var head = o.ToJsonString();
        var lines = r.Frames.Select(f =>
        {
            // Turns y from the top into y from the bottom: in a sheet 128 high with cells of 64,
            // the top row (Y = 0) gets 128 - 0 - 64 = 64 and the bottom row gets 0.
            var fo = new JsonObject { ["name"] = f.Name, ["rect"] = List(new float[] { f.X, r.Height - f.Y - f.Height, f.Width, f.Height }) };
            if (f.Pivot is { } fp) fo["pivot"] = List(fp);
            return "  " + fo.ToJsonString();
        });
        // Cuts the closing brace off the head and adds the frames before closing it again. With no
        // other keys "{}" becomes "{", and the comma is left out to keep the JSON valid.
        return head[..^1] + (o.Count > 0 ? ", " : "") + "\"frames\": [\n" + string.Join(",\n", lines) + "\n]}\n";
    }

    /// <summary>Writes every sprite (and its side file); returns the paths written.</summary>
    public List<string> WriteAll(Func<Recipe, bool>? only = null)
    {
        var written = new List<string>();
        foreach (var r in recipes.Values)
        {
            // Parts are skipped even when the filter would accept them; a null filter lets every
            // other recipe through.
            if (r.Part || (only is not null && !only(r))) continue;
            using var bmp = Render(r);
            var png = PngPath(r);
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(png)!);
            File.WriteAllBytes(png, EncodePng(bmp));
            var side = png + ".sprite";
            // A side file left from a recipe that no longer needs one is deleted, or CheckOne
            // would report it as a difference.
            if (SideFile(r) is { } text) File.WriteAllText(side, text);
            else if (File.Exists(side)) File.Delete(side);
            written.Add(r.Path);
        }
        return written;
    }

    /// <summary>Redraws every sprite in memory; each problem names a sprite whose file is missing or differs by more than 2 a channel.</summary>
    public List<string> Check()
    {
        var problems = new List<string>();
        Parallel.ForEach(recipes.Values.Where(r => !r.Part), r =>
        {
            var problem = CheckOne(r);
            // The recipes are drawn in parallel and List does not allow concurrent adds, hence the
            // lock. The threads finish in no fixed order, so the list is sorted afterwards.
            if (problem is not null) lock (problems) problems.Add(problem);
        });
        problems.Sort(StringComparer.Ordinal);
        return problems;
    }

    /// <summary>
    /// Returns null when the stored files match, otherwise the first problem found. Missing files
    /// and side files are tested first, as they need no drawing.
    /// </summary>
    private string? CheckOne(Recipe r)
    {
        var png = PngPath(r);
        if (!File.Exists(png)) return $"{r.Path}: no image (run ArtGen)";
        var sideWanted = SideFile(r);
        var side = png + ".sprite";
        var sideHas = File.Exists(side) ? File.ReadAllText(side) : null;
        // Two nulls are equal, so no side file wanted and none present passes. The text must match
        // exactly, line endings included.
        if (sideWanted != sideHas) return $"{r.Path}: the side file differs from the recipe";
        using var fresh = Render(r);
        var freshPng = EncodePng(fresh);
        var storedPng = File.ReadAllBytes(png);
        // Identical bytes settle it without decoding. Different bytes can still hold the same
        // pixels, so they go on to the comparison below.
        if (freshPng.AsSpan().SequenceEqual(storedPng)) return null;
        var info = new SKImageInfo(r.Width, r.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var head = SKBitmap.Decode(storedPng);
        if (head is null) return $"{r.Path}: the image does not decode";
        // The sizes must agree before the pixel loop, which walks both buffers by the length of
        // the first.
        if (head.Width != r.Width || head.Height != r.Height) return $"{r.Path}: {head.Width}×{head.Height}, the recipe says {r.Width}×{r.Height}";
        // Both sides through the same encoder rounding and decoder, so they compare like for like.
        using var a = SKBitmap.Decode(freshPng, info);
        using var b = SKBitmap.Decode(storedPng, info);
        var pa = a.GetPixelSpan();
        var pb = b.GetPixelSpan();
        int worst = 0;
        // Bytes are widened to int before subtracting, so 3 - 5 gives -2 and counts as 2 instead
        // of wrapping round.
        for (int i = 0; i < pa.Length; i++) worst = Math.Max(worst, Math.Abs(pa[i] - pb[i]));
        // A largest difference of 2 passes; 3 is reported.
        return worst > 2 ? $"{r.Path}: differs from its recipe by up to {worst} a channel (run ArtGen)" : null;
    }
}

/// <summary>The look every sprite shares, read from the style file.</summary>
public sealed class ArtStyle
{
    /// <summary>
    /// Keys are stored without the "@" and are case-sensitive; palette and world colours share this
    /// one table.
    /// </summary>
    public required Dictionary<string, SKColor> Colors { get; init; }
    /// <summary>
    /// Load sets every property itself and repeats these defaults, so a new default has to be
    /// changed in both places.
    /// </summary>
    public float Outline { get; init; } = 6;
    public string OutlineColor { get; init; } = "@ink";
    public float ShadowY { get; init; } = 6;
    public float ShadowBlur { get; init; } = 4;
    public float ShadowAlpha { get; init; } = 0.35f;
    public float Gloss { get; init; } = 0.3f;
    public float Shade { get; init; } = 0.18f;
    public float Light { get; init; } = 0.18f;

    public static ArtStyle Load(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException("no style file at " + path);
        var o = JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? throw new InvalidDataException(path + ": expected an object");
        var colors = new Dictionary<string, SKColor>(StringComparer.Ordinal);
        foreach (var (k, v) in o["colors"] as JsonObject ?? throw new InvalidDataException(path + ": no colors"))
            colors[k] = SKColor.TryParse(v!.GetValue<string>(), out var c) ? c : throw new InvalidDataException($"{path}: colour '{k}' is not #RRGGBB");
        // The world's own few colours (earth, rock, ore, enemy) beside the UI palette, for the battle's art only.
        foreach (var (k, v) in o["world"] as JsonObject ?? new JsonObject())
        {
            // The palette is in the table by now, so a shared name is caught here; otherwise the
            // world colour would replace the UI one.
            if (colors.ContainsKey(k)) throw new InvalidDataException($"{path}: world colour '{k}' is a palette colour already");
            colors[k] = SKColor.TryParse(v!.GetValue<string>(), out var c) ? c : throw new InvalidDataException($"{path}: colour '{k}' is not #RRGGBB");
        }
        var art = o["art"] as JsonObject;
        // Falls back to the default when the "art" object or the key is missing; a value that is
        // not a number still throws.
        float F(string key, float d) => art?[key] is { } n ? n.GetValue<float>() : d;
        return new ArtStyle
        {
            Colors = colors,
            Outline = o["outline"]?.GetValue<float>() ?? 6,
            OutlineColor = art?["outlineColor"]?.GetValue<string>() ?? "@ink",
            ShadowY = F("shadowY", 6),
            ShadowBlur = F("shadowBlur", 4),
            ShadowAlpha = F("shadowAlpha", 0.35f),
            Gloss = F("gloss", 0.3f),
            Shade = F("shade", 0.18f),
            Light = F("light", 0.18f),
        };
    }

    /// <summary>"@name", "@name/40" (40 % opacity) or "#RRGGBB[AA]".</summary>
    public SKColor Color(string text, string where)
    {
        var s = text;
        float alpha = 1f;
        int slash = s.IndexOf('/');
        if (slash > 0)
        {
            // The invariant culture makes "12.5" read the same whatever the machine's language
            // settings.
            if (!float.TryParse(s[(slash + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var pct) || pct < 0 || pct > 100)
                throw new InvalidDataException($"{where}: '{text}' has a bad opacity");
            alpha = pct / 100f;
            s = s[..slash];
        }
        SKColor c;
        // Only names starting with "@" get through; a hex value ends in the exception below, which
        // keeps the art to the style's colours.
        if (s.StartsWith('@'))
        {
            if (!Colors.TryGetValue(s[1..], out c)) throw new InvalidDataException($"{where}: '{s}' is not a colour of the style");
        }
        else throw new InvalidDataException($"{where}: '{text}' is not a palette colour (art uses the palette only)");
        // The opacity scales the colour's own alpha: 128 at "/50" gives 64. As the percentage lies
        // between 0 and 100, the result fits a byte.
        return c.WithAlpha((byte)Math.Round(c.Alpha * alpha));
    }

    /// <summary>
    /// Looked up on each read, so an outline colour missing from the table throws here and not in
    /// Load.
    /// </summary>
    public SKColor Ink => Color(OutlineColor, "style");
}
