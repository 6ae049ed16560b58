/*
 * Checks the art tool against the committed content and against small recipe files written to
 * temporary folders. ArtSet.Load reads the recipes, WriteAll draws their images, and Check returns
 * a message for each difference, so an empty result means that images and recipes agree. The
 * engine's PngDecoder and Packaged.Load then read the same images, which shows that the game can
 * use what the tool writes. Tests that load through Packaged point the global App.ContentPath at
 * their content first and put it back in a finally block. The last class runs the tool's own entry
 * point.
 */
using System.Text.Json.Nodes;
using ArtGen;
using System.Numerics;
using Zarvo;

namespace Tools.Tests;

/// <summary>
/// By default xUnit runs the tests of one class one after another, which keeps the tests here that
/// swap App.ContentPath from disturbing each other. Splitting them over several classes would lose
/// that.
/// </summary>
public sealed class ArtGenTests
{
    /// <summary>
    /// Loaded once and shared, so tests must not change it. If a committed recipe cannot be loaded,
    /// the tests that use this field fail with a type initializer error that wraps the real
    /// message.
    /// </summary>
    private static readonly ArtSet Art = ArtSet.Load(Repo.Content);

    /// <summary>
    /// After a recipe is changed, its image has to be drawn again and committed with it, or this
    /// fails with the list of differences.
    /// </summary>
    [Fact]
    public void Every_committed_sprite_matches_its_recipe()
        => Assert.Empty(Art.Check());

    [Fact]
    public void Every_sprite_decodes_with_the_engine_decoder_at_its_recipe_size()
    {
        foreach (var r in Art.Recipes)
        {
            var (w, h, rgba) = PngDecoder.Decode(File.ReadAllBytes(Art.PngPath(r)));
            Assert.True((w, h) == (r.Width, r.Height), $"{r.Path} is {w}×{h}, its recipe {r.Width}×{r.Height}");
            // Pixels are four bytes, RGBA, so the indexes 3, 7, 11 and so on are alpha. One pixel
            // that is not fully transparent is enough to pass.
            Assert.True(rgba.Where((_, i) => i % 4 == 3).Any(a => a > 0), $"{r.Path} is empty");
        }
    }

    [Fact]
    public void Every_sprite_the_tables_name_has_a_recipe()
    {
        var named = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(Path.Combine(Repo.Content, "tables"), "*.json"))
            Collect(JsonNode.Parse(File.ReadAllText(file)), named);
        // Without this the next check would pass on an empty set, for instance if the tables named
        // their sprites with other prefixes.
        Assert.NotEmpty(named);
        // Tables name sprites relative to DynamicLoad/Sprite, so "Icon/x" is looked up as
        // "DynamicLoad/Sprite/Icon/x".
        Assert.DoesNotContain(named, p => Art.Find("DynamicLoad/Sprite/" + p) is null);
    }

    /// <summary>
    /// Walks objects and arrays to any depth and gathers string values that start with "Icon/" or
    /// "UI/". Property names are not looked at, and a JSON null arrives as a null node, which
    /// matches no case.
    /// </summary>
    private static void Collect(JsonNode? n, ISet<string> into)
    {
        switch (n)
        {
            case JsonObject o: foreach (var (_, v) in o) Collect(v, into); break;
            case JsonArray a: foreach (var v in a) Collect(v, into); break;
            // TryGetValue returns false for numbers and booleans, so they are passed over without
            // an exception.
            case JsonValue v when v.TryGetValue(out string? s) && (s.StartsWith("Icon/", StringComparison.Ordinal) || s.StartsWith("UI/", StringComparison.Ordinal)):
                into.Add(s);
                break;
        }
    }

    [Fact]
    public void Nine_slice_sprites_get_side_files_the_engine_reads()
    {
        var sliced = Art.Recipes.Where(r => r.Border is not null).ToList();
        // Keeps the loop from passing without having compared anything.
        Assert.NotEmpty(sliced);
        foreach (var r in sliced)
        {
            var side = File.ReadAllText(Art.PngPath(r) + ".sprite");
            // The text is compared exactly, so even a changed line ending in a side file fails
            // here.
            Assert.Equal(ArtSet.SideFile(r), side);
        }
    }

    /// <summary>
    /// Each case is one sprite object with a single mistake, and a part of the message it must
    /// cause. In the "over 2048" case no columns are given, and five cells of 512 in one line come
    /// to 2560.
    /// </summary>
    [Theory]
    [InlineData("""{"path": "A/x", "size": [8, 8], "layers": [{"circle": [4, 4, 3], "fill": "#FF0000"}]}""", "is not a palette colour")]
    [InlineData("""{"path": "A/x", "size": [8, 8], "layers": [{"circle": [4, 4, 3], "fill": "@nope"}]}""", "'@nope' is not a colour of the style")]
    [InlineData("""{"path": "A/x", "size": [8, 8], "layers": [{"cirlce": [4, 4, 3], "fill": "@ink"}]}""", "unknown key 'cirlce'")]
    [InlineData("""{"path": "A/x", "size": [8, 8], "layers": [{"circle": [4, 4], "fill": "@ink"}]}""", "circle needs 3 numbers")]
    [InlineData("""{"path": "A/x", "size": [8, 8], "layers": [{"use": "A/x", "at": [0, 0, 8, 8]}]}""", "uses itself")]
    [InlineData("""{"path": "A/x", "size": [0, 8], "layers": []}""", "size must be two numbers")]
    [InlineData("""{"path": "A/x", "cell": [8, 8], "frames": [{"name": "a", "mirror": "b"}]}""", "mirrors 'b', which is no drawn frame")]
    [InlineData("""{"path": "A/x", "cell": [8, 8], "frames": [{"name": "a", "layers": []}, {"name": "a", "layers": []}]}""", "a second frame named 'a'")]
    [InlineData("""{"path": "A/x", "cell": [8, 8], "frames": [{"name": "a"}]}""", "a frame has layers or mirrors another frame")]
    [InlineData("""{"path": "A/x", "cell": [512, 512], "frames": [{"name": "a", "layers": []}, {"name": "b", "layers": []}, {"name": "c", "layers": []}, {"name": "d", "layers": []}, {"name": "e", "layers": []}]}""", "over 2048")]
    [InlineData("""{"path": "A/x", "cell": [8, 8], "frames": [{"name": "a", "layers": [{"circle": [4, 4, 3], "fill": "@ink", "turn": [5, 1]}]}]}""", "turn must be [degrees, cx, cy]")]
    public void A_bad_recipe_fails_with_a_message_naming_it(string sprite, string message)
    {
        var dir = Directory.CreateTempSubdirectory("artgen-");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "art"));
            Directory.CreateDirectory(Path.Combine(dir.FullName, "resources", "UI"));
            File.Copy(Path.Combine(Repo.Content, "resources", "UI", "Style.json"), Path.Combine(dir.FullName, "resources", "UI", "Style.json"));
            // With two dollar signs only the double braces are a hole; the single ones are plain
            // JSON.
            File.WriteAllText(Path.Combine(dir.FullName, "art", "bad.json"), $$"""{"sprites": [{{sprite}}]}""");
            // Load and WriteAll are both inside the lambda, so a mistake may be found while
            // reading or while drawing.
            var ex = Assert.Throws<InvalidDataException>(() => ArtSet.Load(dir.FullName).WriteAll());
            Assert.Contains(message, ex.Message);
            Assert.Contains("bad.json", ex.Message);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void A_changed_image_fails_the_check_and_a_redraw_mends_it()
    {
        var dir = Directory.CreateTempSubdirectory("artgen-");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "art"));
            Directory.CreateDirectory(Path.Combine(dir.FullName, "resources", "UI"));
            File.Copy(Path.Combine(Repo.Content, "resources", "UI", "Style.json"), Path.Combine(dir.FullName, "resources", "UI", "Style.json"));
            // The border makes this a nine-slice sprite, which gives it the side file that the
            // last step deletes.
            File.WriteAllText(Path.Combine(dir.FullName, "art", "one.json"),
                """{"sprites": [{"path": "A/dot", "size": [32, 32], "border": [8, 8, 8, 8], "layers": [{"circle": [16, 16, 9], "fill": "@gold"}]}]}""");
            var set = ArtSet.Load(dir.FullName);
            // Nothing has been drawn yet, so the missing image is reported, and reported once.
            Assert.Single(set.Check(), p => p.Contains("no image"));
            set.WriteAll();
            Assert.Empty(set.Check());
            var png = Path.Combine(dir.FullName, "resources", "A", "dot.png");
            var (w, h, rgba) = PngDecoder.Decode(File.ReadAllBytes(png));
            // This is the red byte of the centre pixel, at (16 * 32 + 16) * 4 = 2112. Flipping bit
            // 0x40 moves it by exactly 64, up or down, which is the number the message must give.
            rgba[(16 * w + 16) * 4] ^= 0x40;
            File.WriteAllBytes(png, PngDecoder.EncodeRgba(w, h, rgba));
            Assert.Single(set.Check(), p => p.Contains("A/dot: differs from its recipe by up to 64"));
            File.Delete(png + ".sprite");
            // The image is still altered at this point. Single with a predicate counts just the
            // matching messages, so the report about the image does not get in the way.
            Assert.Single(set.Check(), p => p.Contains("side file"));
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void A_sheet_draws_each_frame_in_its_cell_and_the_engine_loads_its_frames_at_their_rects_and_pivots()
    {
        var dir = Directory.CreateTempSubdirectory("artgen-");
        // ContentPath is global to the process, so the old value is kept for the finally block.
        var oldContent = App.ContentPath;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "art"));
            Directory.CreateDirectory(Path.Combine(dir.FullName, "resources", "UI"));
            File.Copy(Path.Combine(Repo.Content, "resources", "UI", "Style.json"), Path.Combine(dir.FullName, "resources", "UI", "Style.json"));
            // A part is drawn into frames but never written; a mirrored frame is its source flipped left for right.
            File.WriteAllText(Path.Combine(dir.FullName, "art", "sheet.json"), """
                {"sprites": [
                  {"path": "Parts/dot", "part": true, "size": [16, 16], "layers": [{"circle": [8, 8, 6], "fill": "@gold", "outline": false}]},
                  {"path": "Sheets/walker", "cell": [40, 30], "columns": 2, "pixelsPerUnit": 40, "pivot": [0.5, 0.2], "frames": [
                    {"name": "right_0", "layers": [{"box": [24, 6, 12, 12], "fill": "@berry", "shadow": true}]},
                    {"name": "left_0", "mirror": "right_0"},
                    {"name": "turned_0", "pivot": [0.5, 0.5], "layers": [{"use": "Parts/dot", "at": [2, 2, 16, 16], "turn": [90, 20, 15]}]}]}
                ]}
                """);
            var set = ArtSet.Load(dir.FullName);
            // WriteAll returns the paths it wrote. The part is missing from them, and no image of
            // it may exist either.
            Assert.Equal(new[] { "Sheets/walker" }, set.WriteAll());
            Assert.Empty(set.Check());
            Assert.False(File.Exists(Path.Combine(dir.FullName, "resources", "Parts", "dot.png")));

            // Must be set before the load below, which finds the sheet under this path.
            App.ContentPath = dir.FullName;
            var sheet = Packaged.Load<SpriteSheet>("Sheets/walker")!;
            // Two columns of 40 make 80, and three frames in two columns need two rows of 30,
            // which make 60.
            Assert.Equal((80, 60), (sheet.Texture.Width, sheet.Texture.Height));
            Assert.Equal(new[] { "right_0", "left_0", "turned_0" }, sheet.Frames.Select(f => f.Name));
            // Rects have y from the bottom: the first row is the upper half.
            Assert.Equal(new RectF(0, 30, 40, 30), sheet["right_0"]!.Rect);
            Assert.Equal(new RectF(40, 30, 40, 30), sheet["left_0"]!.Rect);
            // The third frame wraps to the second row, which is the lower half and so starts at y
            // 0.
            Assert.Equal(new RectF(0, 0, 40, 30), sheet["turned_0"]!.Rect);
            // A frame without a pivot takes the one of the sheet, as the mirrored frame does;
            // "turned_0" overrides it with its own.
            Assert.Equal((new Vector2(0.5f, 0.2f), new Vector2(0.5f, 0.5f), 40f), (sheet["left_0"]!.Pivot, sheet["turned_0"]!.Pivot, sheet["left_0"]!.PixelsPerUnit));

            var (w, _, rgba) = PngDecoder.Decode(File.ReadAllBytes(Path.Combine(dir.FullName, "resources", "Sheets", "walker.png")));
            // Reads the alpha of a pixel with y counted from the top, as the decoder lays out its
            // rows, unlike the rects above.
            byte A(int x, int y) => rgba[(y * w + x) * 4 + 3];
            // Column x of the first cell is paired with column 79 - x of the sheet: 0 with 79, and
            // 39 with 40. A difference of up to 8 in alpha is let through.
            for (int y = 0; y < 30; y++)
                for (int x = 0; x < 40; x++)
                    Assert.True(Math.Abs(A(x, y) - A(40 + 39 - x, y)) <= 8, $"the mirrored frame differs at ({x}, {y}): {A(x, y)} against {A(40 + 39 - x, y)}");
            // The box spans x 24 to 36 and y 6 to 18, so (30, 12) is its centre. An empty (8, 12)
            // shows that the source frame itself was not flipped.
            Assert.True(A(30, 12) > 200 && A(8, 12) == 0, "the box sits on the right of its frame");
            // Turned a quarter clockwise about (20, 15), the dot at (10, 10) moves to (25, 5) of its frame.
            Assert.True(A(25, 35) > 200 && A(10, 40) == 0, "the turned part lies where the turn puts it");
        }
        finally
        {
            // The path is put back before the folder goes, so it does not point at a deleted
            // folder.
            App.ContentPath = oldContent;
            dir.Delete(true);
        }
    }

    /// <summary>
    /// Lists the exact frame names of each battle sheet. Adding, removing or renaming a frame in a
    /// recipe needs the same change here, because the test below accepts neither missing nor extra
    /// names.
    /// </summary>
    public static TheoryData<string, string[]> BattleSheets()
    {
        // Numbers each head from 0: "attack" and "die" with a count of 3 give attack_0 to
        // attack_2, then die_0 to die_2.
        static string[] Each(string[] heads, int count) => heads.SelectMany(h => Enumerable.Range(0, count).Select(i => $"{h}_{i}")).ToArray();
        var minerStates = new[] { ("idle", 2), ("run", 4), ("dig", 3), ("attack", 2), ("die", 3) };
        // Four layers: the body in every state, the pickaxe while idle, running or digging, the weapon in attack, the hand over the tool but in death.
        var layers = new (string Layer, string[] States)[]
        {
            ("body", new[] { "idle", "run", "dig", "attack", "die" }), ("pickaxe", new[] { "idle", "run", "dig" }),
            ("weapon", new[] { "attack" }), ("cover", new[] { "idle", "run", "dig", "attack" }),
        };
        // Names read layer_state_direction_index, such as body_idle_down_0. A state is used just
        // where the layer lists it, so over four directions the body has 14 × 4 = 56 frames, the
        // pickaxe 36, the weapon 8 and the cover 44, together 144.
        var miner = (from l in layers from d in new[] { "down", "up", "right", "left" } from s in minerStates where l.States.Contains(s.Item1)
                     from i in Enumerable.Range(0, s.Item2) select $"{l.Layer}_{s.Item1}_{d}_{i}").ToArray();
        // Twelve frames, shared by the three enemy sheets: 2 idle, 4 walk, 3 attack and 3 die.
        var enemy = Each(new[] { "idle" }, 2).Concat(Each(new[] { "walk" }, 4)).Concat(Each(new[] { "attack", "die" }, 3)).ToArray();
        return new()
        {
            { "Battle/Sheet/Mine", Each(new[] { "mine" }, 4).Concat(Each(new[] { "crack" }, 3)).Append("slot").Append("ground").ToArray() },
            { "Battle/Sheet/Ore", Each(new[] { "ore" }, 4) },
            { "Battle/Sheet/Floor", new[] { "ground" } },
            { "Battle/Sheet/Miner", miner },
            { "Battle/Sheet/Enemy001", enemy },
            { "Battle/Sheet/Enemy002", enemy },
            { "Battle/Sheet/Enemy003", enemy },
            { "Battle/Sheet/Base", Each(new[] { "tower" }, 4).Append("pad").ToArray() },
            { "Battle/Sheet/Turret", new[] { "001", "002", "003" }.SelectMany(t => new[] { t + "_idle", t + "_fire" }).Concat(Each(new[] { "construct" }, 3)).ToArray() },
            { "Battle/Sheet/Bullet", new[] { "bullet", "arrow", "missile", "tracer", "trail", "spark", "smoke" }.Concat(Each(new[] { "blast" }, 3)).Concat(Each(new[] { "muzzle", "dust" }, 2)).ToArray() },
            { "Battle/Sheet/Marker", new[] { "arrow", "arrow_home", "dash", "zone_upgrade", "zone_portal", "range" } },
            { "Battle/Sheet/Prop", new[] { "recover", "repair", "bomb_0", "bomb_1", "orb", "rogue" }.Concat(Each(new[] { "portal" }, 4)).ToArray() },
            { "Battle/Sheet/Icon", Each(new[] { "rogue" }, 8).Append("ore").ToArray() },
            { "Battle/Sheet/Digit", Each(new[] { "digit" }, 10).Append("digit_K").ToArray() },
        };
    }

    [Theory]
    [MemberData(nameof(BattleSheets))]
    public void A_battle_sheet_loads_in_the_engine_with_every_frame_drawn_inside_its_rect(string path, string[] frames)
    {
        var oldContent = App.ContentPath;
        App.ContentPath = Repo.Content;
        try
        {
            var sheet = Packaged.Load<SpriteSheet>(path);
            Assert.NotNull(sheet);
            // Both lists are sorted, so the order of frames does not matter, but a missing, extra
            // or repeated name fails.
            Assert.Equal(frames.Order(StringComparer.Ordinal), sheet.Frames.Select(f => f.Name).Order(StringComparer.Ordinal));
            var (w, h, rgba) = PngDecoder.Decode(File.ReadAllBytes(Art.PngPath(Art.Find(path)!)));
            // The decoded image starts at the top, so the first row of a frame is h - YMax. In a
            // sheet 60 high, a rect at y 30 with height 30 has YMax 60 and starts in row 0.
            foreach (var f in sheet.Frames)
            {
                // Ink in the frame's own rect (y from the bottom), so no frame is blank or points at a neighbour's cell.
                int x0 = (int)f.Rect.X, y0 = h - (int)f.Rect.YMax;
                // Ends both loops at the first pixel with alpha above 128. A frame that holds
                // nothing but fainter pixels counts as blank.
                bool inked = false;
                for (int y = y0; y < y0 + (int)f.Rect.Height && !inked; y++)
                    for (int x = x0; x < x0 + (int)f.Rect.Width && !inked; x++)
                        inked = rgba[(y * w + x) * 4 + 3] > 128;
                Assert.True(inked, $"{path} {f.Name} is blank");
            }
        }
        finally { App.ContentPath = oldContent; }
    }
}

/// <summary>
/// Runs the tool inside the test process, so its exit code and error text can be checked without
/// starting a program.
/// </summary>
public sealed class ArtGenCommandTests
{
    [Fact]
    public void A_folder_that_no_recipe_draws_into_exits_1_naming_the_folders_there_are()
    {
        var error = new StringWriter();
        // Console.Error belongs to the whole process, so it is put back in the finally block even
        // when the call throws.
        var was = Console.Error;
        Console.SetError(error);
        int code;
        try
        {
            // The argument array is wrapped in a second array because Invoke expects a list of
            // parameters, and the entry point has one. The cast needs an entry point that returns
            // int. An exception inside the tool would arrive as a TargetInvocationException.
            code = (int)typeof(ArtSet).Assembly.EntryPoint!.Invoke(null, [new[] { "--content", Repo.Content, "No/Such" }])!;
        }
        finally
        {
            Console.SetError(was);
        }
        Assert.Equal(1, code);
        Assert.Contains("no recipe draws into No/Such", error.ToString());
        Assert.Contains("DynamicLoad/Sprite/Icon", error.ToString());
    }
}
