/*
 * Checks the shipped layout files against the style file, with one test case for each layout found
 * on disk. A case loads the layout through Packaged as the game would, which shows missing assets
 * and references as log entries, and then walks the raw JSON for colours and font sizes outside
 * the style. Loading depends on App.ContentPath and the log sinks, which are static, so Dispose
 * puts the path and a console sink back.
 */
using System.Text.Json.Nodes;
using Game.Tests.Logic;
using Zarvo;
using Zarvo.UI;

namespace Game.Tests.Shell;

/// <summary>Every shipped layout loads, names what it uses correctly and keeps to the style's palette and type scale.</summary>
[Collection(Logic.MetaStaticsCollection.Name)]
public sealed class LayoutLintTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the test body, so this catches the path before a test points
    /// it at the repository.
    /// </summary>
    private readonly string oldContent = App.ContentPath;
    private readonly HeadlessHost host = new(1 / 60f);

    public void Dispose()
    {
        App.ContentPath = oldContent;
        Log.SetSinks(new ConsoleLogSink());
    }

    private static string Resources => Repo.Content("resources");

    public static TheoryData<string> Layouts()
    {
        var data = new TheoryData<string>();
        // Turns a file into the name Packaged.Load expects: relative, with forward slashes and no
        // extension, such as UI/Parts/PrimaryButton. Ordinal sorting keeps the order of cases the
        // same on different machines.
        foreach (var f in Directory.EnumerateFiles(Resources, "*" + NodeLayout.Extension, SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            data.Add(Path.GetRelativePath(Resources, f).Replace('\\', '/')[..^NodeLayout.Extension.Length]);
        return data;
    }

    private static JsonObject Style => JsonNode.Parse(File.ReadAllText(Path.Combine(Resources, "UI", "Style.json")))!.AsObject();

    [Fact]
    public void The_style_has_at_most_twelve_colours_and_a_type_scale()
    {
        var style = Style;
        Assert.InRange(style["colors"]!.AsObject().Count, 1, 12);
        Assert.NotEmpty(style["type"]!.AsObject());
        Assert.NotEmpty(style["spacing"]!.AsObject());
        Assert.True(style["radius"]!.GetValue<float>() > 0 && style["outline"]!.GetValue<float>() > 0);
        Assert.True(File.Exists(Path.Combine(Resources, "UI", "Parts", "PrimaryButton" + NodeLayout.Extension)));
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void A_shipped_layout_loads_with_its_assets_and_references_and_keeps_to_the_style(string path)
    {
        // Capturing starts before the load, so a warning about a missing asset or reference is
        // seen even when the node itself loads.
        using var cap = Log.Capture();
        App.ContentPath = Repo.Content();
        var node = Packaged.Load<Node>(path);
        Assert.True(node is not null, string.Join("\n", cap.Messages));
        Assert.DoesNotContain(cap.Entries, e => e.Level >= LogLevel.Warning);
        // The root node must carry the file's name, so renaming a layout file means renaming its
        // root too.
        Assert.Equal(Path.GetFileName(path), node!.Name);

        var sizes = Style["type"]!.AsObject().Select(kv => kv.Value!.GetValue<int>()).ToHashSet();
        var problems = new List<string>();
        // Problems are collected, not asserted one at a time, so a single run lists all of them
        // with their JSON paths.
        Walk(JsonNode.Parse(File.ReadAllText(Path.Combine(Resources, path + NodeLayout.Extension))), "$", (where, key, value) =>
        {
            // Applies to strings under any key, so ordinary text starting with '#' would be
            // reported too.
            if (value is JsonValue v && v.TryGetValue(out string? s) && s.StartsWith('#'))
                problems.Add($"{where}: '{s}' is not a palette colour (@name)");
            // The "or" joins the three key names inside one pattern, so the size check after &&
            // covers all three.
            if (key is "FontSize" or "ResizeTextMinSize" or "ResizeTextMaxSize" && value is JsonValue n && n.TryGetValue(out int size) && !sizes.Contains(size))
                problems.Add($"{where}: font size {size} is not on the type scale");
        });
        Assert.Empty(problems);

        // Every button is a named node a screen field or a script can find.
        foreach (var b in node.GetComponentsInChildren<Selectable>(true))
            Assert.DoesNotMatch("^(Node|Image|Button|GameObject)$", b.Node.Name);
    }

    /// <summary>
    /// Visits each property before going down into its value, building paths such as $.a[0].b.
    /// Plain values inside an array are not visited, because only object properties reach the
    /// callback, and a null node simply ends the descent.
    /// </summary>
    private static void Walk(JsonNode? n, string where, Action<string, string, JsonNode?> visit)
    {
        switch (n)
        {
            case JsonObject o:
                foreach (var (k, v) in o)
                {
                    visit($"{where}.{k}", k, v);
                    Walk(v, $"{where}.{k}", visit);
                }
                break;
            case JsonArray a:
                for (int i = 0; i < a.Count; i++) Walk(a[i], $"{where}[{i}]", visit);
                break;
        }
    }
}
