using System.Text.Json.Nodes;
using ArtGen;
using Zarvo;

namespace Tools.Tests;

public sealed class ArtGenTests
{
    private static readonly ArtSet Art = ArtSet.Load(Repo.Content);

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
            Assert.True(rgba.Where((_, i) => i % 4 == 3).Any(a => a > 0), $"{r.Path} is empty");
        }
    }

    [Fact]
    public void Every_sprite_the_tables_name_has_a_recipe()
    {
        var named = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(Path.Combine(Repo.Content, "tables"), "*.json"))
            Collect(JsonNode.Parse(File.ReadAllText(file)), named);
        Assert.NotEmpty(named);
        Assert.DoesNotContain(named, p => Art.Find("DynamicLoad/Sprite/" + p) is null);
    }

    private static void Collect(JsonNode? n, ISet<string> into)
    {
        switch (n)
        {
            case JsonObject o: foreach (var (_, v) in o) Collect(v, into); break;
            case JsonArray a: foreach (var v in a) Collect(v, into); break;
            case JsonValue v when v.TryGetValue(out string? s) && (s.StartsWith("Icon/", StringComparison.Ordinal) || s.StartsWith("UI/", StringComparison.Ordinal)):
                into.Add(s);
                break;
        }
    }

    [Fact]
    public void Nine_slice_sprites_get_side_files_the_engine_reads()
    {
        var sliced = Art.Recipes.Where(r => r.Border is not null).ToList();
        Assert.NotEmpty(sliced);
        foreach (var r in sliced)
        {
            var side = File.ReadAllText(Art.PngPath(r) + ".sprite");
            Assert.Equal(ArtSet.SideFile(r), side);
        }
    }

    [Theory]
    [InlineData("""{"path": "A/x", "size": [8, 8], "layers": [{"circle": [4, 4, 3], "fill": "#FF0000"}]}""", "is not a palette colour")]
    [InlineData("""{"path": "A/x", "size": [8, 8], "layers": [{"circle": [4, 4, 3], "fill": "@nope"}]}""", "'@nope' is not a colour of the style")]
    [InlineData("""{"path": "A/x", "size": [8, 8], "layers": [{"cirlce": [4, 4, 3], "fill": "@ink"}]}""", "unknown key 'cirlce'")]
    [InlineData("""{"path": "A/x", "size": [8, 8], "layers": [{"circle": [4, 4], "fill": "@ink"}]}""", "circle needs 3 numbers")]
    [InlineData("""{"path": "A/x", "size": [8, 8], "layers": [{"use": "A/x", "at": [0, 0, 8, 8]}]}""", "uses itself")]
    [InlineData("""{"path": "A/x", "size": [0, 8], "layers": []}""", "size must be two numbers")]
    public void A_bad_recipe_fails_with_a_message_naming_it(string sprite, string message)
    {
        var dir = Directory.CreateTempSubdirectory("artgen-");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "art"));
            Directory.CreateDirectory(Path.Combine(dir.FullName, "resources", "UI"));
            File.Copy(Path.Combine(Repo.Content, "resources", "UI", "Style.json"), Path.Combine(dir.FullName, "resources", "UI", "Style.json"));
            File.WriteAllText(Path.Combine(dir.FullName, "art", "bad.json"), $$"""{"sprites": [{{sprite}}]}""");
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
            File.WriteAllText(Path.Combine(dir.FullName, "art", "one.json"),
                """{"sprites": [{"path": "A/dot", "size": [32, 32], "border": [8, 8, 8, 8], "layers": [{"circle": [16, 16, 9], "fill": "@gold"}]}]}""");
            var set = ArtSet.Load(dir.FullName);
            Assert.Single(set.Check(), p => p.Contains("no image"));
            set.WriteAll();
            Assert.Empty(set.Check());
            var png = Path.Combine(dir.FullName, "resources", "A", "dot.png");
            var (w, h, rgba) = PngDecoder.Decode(File.ReadAllBytes(png));
            rgba[(16 * w + 16) * 4] ^= 0x40;
            File.WriteAllBytes(png, PngDecoder.EncodeRgba(w, h, rgba));
            Assert.Single(set.Check(), p => p.Contains("A/dot: differs from its recipe by up to 64"));
            File.Delete(png + ".sprite");
            Assert.Single(set.Check(), p => p.Contains("side file"));
        }
        finally { dir.Delete(true); }
    }
}
