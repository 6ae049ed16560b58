/*
 * Tests the JSON form of node trees: capturing a tree, building templates from a layout, and
 * loading layouts, sprites and sprite sheets from a content folder. The constructor points the
 * process-wide App.ContentPath at a temporary folder with fonts and a colour palette, and
 * registers a sprite and a template as assets; Dispose puts the old path back. KindsTree makes the
 * tree that the round-trip tests capture and build again. Damaged input is expected to throw
 * InvalidDataException from NodeLayout, but to give null and one error line from Packaged.Load.
 * TemplateCount shows that a failed build leaves no template behind.
 */
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Zarvo.Tests.Core;
using Zarvo.UI;

namespace Zarvo.Tests.Bundles;

/// <summary>
/// Calm is 0 and so the default of a member; the tests set Sleepy or Angry where a lost value has
/// to show.
/// </summary>
public enum LayoutMood { Calm, Angry, Sleepy }

/// <summary>One member of every kind a layout can set.</summary>
public sealed class LayoutKinds : Behaviour
{
    public int Count;
    public float Speed;
    public bool Armed;
    public string? Title;
    public LayoutMood Mood;
    public Color Tint = Color.White;
    public Color32 Tint32;
    public Vector2 Offset2;
    public Vector3 Offset3;
    /// <summary>
    /// Starts as Identity because a default Quaternion is all zeros, which is not a rotation.
    /// </summary>
    public Quaternion Turn = Quaternion.Identity;
    public RectF Area;
    public Sprite? Icon;
    public Node? Spawn;
    public Node? Target;
    public Image? Picture;
    /// <summary>
    /// May hold null entries, whose places in the list must be kept.
    /// </summary>
    public List<Component?> Parts = new();
    public LayoutMood[] Moods = Array.Empty<LayoutMood>();
    public List<string> Words = new();
    public ColorBlock Block = ColorBlock.Default;
    public SpriteState Swaps;

    /// <summary>
    /// Big and Ratio are properties while the members above are fields, so the accessor tests cover
    /// both. Big is a long because the value used, 1L &lt;&lt; 40, does not fit an int.
    /// </summary>
    public long Big { get; set; }

    public double Ratio { get; set; }
}

public sealed class LayoutNodeLoop : Component
{
    public Node? Self;
}

/// <summary>A member whose setter refuses every value, as a component that checks what it is given does.</summary>
public sealed class LayoutFussy : Component
{
    /// <summary>
    /// Reading gives 0 and writing throws, so a test can tell whether the setter's own exception
    /// reaches the caller.
    /// </summary>
    public int Level
    {
        get => 0;
        set => throw new ArgumentOutOfRangeException(nameof(value), "no level suits");
    }
}

public sealed class NodeLayoutTests : EngineTest
{
    private readonly DirectoryInfo content = Directory.CreateTempSubdirectory("zarvo-layout-");
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the path from before the
    /// test changes it.
    /// </summary>
    private readonly string oldContent = App.ContentPath;
    private readonly Sprite icon = Sprite.Create(Texture.Solid(8, 8, Color.White, "icon"), name: "icon");
    private readonly Node spawn = Node.NewTemplate("Spawn");

    public NodeLayoutTests()
    {
        App.ContentPath = content.FullName;
        Directory.CreateDirectory(Path.Combine(content.FullName, "resources", "UI", "Parts"));
        // The layouts' texts load the UI font from the content folder.
        var fonts = Directory.CreateDirectory(Path.Combine(content.FullName, "fonts")).FullName;
        // ContentPath has just been moved away from the folder beside the test binaries, so the
        // fonts have to be copied to where they will be looked for.
        foreach (var font in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", "fonts"), "*.ttf"))
            File.Copy(font, Path.Combine(fonts, Path.GetFileName(font)));
        // gold is written with eight digits, the last two being its opacity, and ink with six; the
        // palette takes both forms.
        Write("UI/Style.json", """{"colors": {"gold": "#FFC83DFF", "ink": "#2A1F3D"}}""");
        // The registered paths tie these two objects to names, so that a layout can carry them as
        // text and a build finds the very same objects again.
        Packaged.Register("Art/icon", icon);
        Packaged.Register("Prefab/Spawn", spawn);
    }

    public override void Dispose()
    {
        base.Dispose();
        App.ContentPath = oldContent;
        content.Delete(true);
    }

    /// <summary>
    /// The path is taken below resources and carries the extension, which Packaged.Load leaves out:
    /// UI/Screen.layout.json is loaded as UI/Screen. Missing folders are created.
    /// </summary>
    private void Write(string resourcePath, string text)
    {
        var path = Path.Combine(content.FullName, "resources", resourcePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Counts root templates, so a node parented under another template does not show. Tests
    /// compare it before and after a build that fails.
    /// </summary>
    private static int TemplateCount => Scenes.Templates.RootNodes.Count;

    /// <summary>
    /// Builds Root, Body and closeButton, one inside the other, with a LayoutKinds on Root. Its
    /// members are set to values other than their defaults, so that one lost on the way shows. The
    /// references are of two sorts: to nodes and components inside the tree, and to the registered
    /// icon and spawn outside it.
    /// </summary>
    private Node KindsTree()
    {
        var root = Node.NewTemplate("Root");
        // Added before Body is parented and before root.Transform goes into Parts, so both use the
        // RectTransform, which is the node's Transform from here on.
        root.AddComponent<RectTransform>();
        root.Tag = "Player";
        root.Layer = 5;
        var body = Node.NewTemplate("Body");
        body.Transform.SetParent(root.Transform, false);
        var rt = body.AddComponent<RectTransform>();
        rt.AnchorMin = new Vector2(0, 0.25f);
        rt.AnchorMax = new Vector2(1, 0.75f);
        rt.Pivot = new Vector2(0, 1);
        rt.AnchoredPosition = new Vector2(12, -30);
        rt.SizeDelta = new Vector2(-40, 96);
        rt.LocalScale = new Vector3(0.9f, 0.9f, 1);
        var image = body.AddComponent<Image>();
        image.Sprite = icon;
        image.Type = Image.ImageType.Sliced;
        image.Color = new Color(1, 0.5f, 0, 1);
        var close = Node.NewTemplate("closeButton");
        close.Transform.SetParent(body.Transform, false);
        var button = close.AddComponent<Button>();
        // The image sits on the parent, so this reference has to lead from one node to another.
        button.TargetGraphic = image;
        var text = close.AddComponent<Text>();
        text.Value = "关闭 Close";
        text.FontSize = 48;
        text.Alignment = TextAnchor.MiddleCenter;
        close.SetActive(false);

        var k = root.AddComponent<LayoutKinds>();
        k.Count = -7;
        k.Speed = 2.5f;
        k.Armed = true;
        // Quotes and letters outside ASCII test the escaping in JSON and the step through UTF-8
        // bytes.
        k.Title = "Ünïcödé \"quoted\"";
        k.Mood = LayoutMood.Sleepy;
        k.Tint = new Color(0.2f, 0.4f, 0.6f, 0.8f);
        k.Tint32 = new Color32(1, 2, 3, 4);
        k.Offset2 = new Vector2(1, 2);
        k.Offset3 = new Vector3(1, 2, 3);
        k.Turn = Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0);
        k.Area = new RectF(1, 2, 3, 4);
        k.Icon = icon;
        k.Spawn = spawn;
        k.Target = close;
        k.Picture = image;
        // A component of a descendant, a gap, and the root's own transform: three cases for
        // references in a list.
        k.Parts = new List<Component?> { button, null, root.Transform };
        k.Moods = new[] { LayoutMood.Angry, LayoutMood.Calm };
        k.Words = new List<string> { "a", "b" };
        k.Block = ColorBlock.Default with { PressedColor = new Color(0.5f, 0.5f, 0.5f, 1f), FadeDuration = 0.2f };
        k.Swaps = new SpriteState { PressedSprite = icon };
        k.Big = 1L << 40;
        k.Ratio = 0.125;
        k.Enabled = false;
        return root;
    }

    [Fact]
    public void ACaptureWrittenToAFileBuildsBackToTheSameCapture()
    {
        // The tree goes to text, to bytes, to a template and to text again.
        var first = NodeLayout.Capture(KindsTree()).ToJsonString();
        var built = NodeLayout.BuildTemplate(NodeLayout.Parse(Encoding.UTF8.GetBytes(first)));
        var second = NodeLayout.Capture(built).ToJsonString();
        // Equal texts show that the two captures agree, but a member missing from both would go
        // unnoticed. The checks below therefore read the built objects themselves.
        Assert.Equal(first, second);

        var k = built.GetComponent<LayoutKinds>()!;
        var close = built.Transform.Find("Body/closeButton")!.Node;
        // Same, not Equal: icon and spawn must come back as the registered objects, while
        // references inside the tree must lead to the newly built nodes and not to those of
        // KindsTree, which still exist.
        Assert.Same(icon, k.Icon);
        Assert.Same(spawn, k.Spawn);
        Assert.Same(close, k.Target);
        Assert.Same(built.Transform.Find("Body")!.Node.GetComponent<Image>(), k.Picture);
        Assert.Same(close.GetComponent<Button>(), k.Parts[0]);
        Assert.Null(k.Parts[1]);
        Assert.Same(built.Transform, k.Parts[2]);
        Assert.Equal(new[] { LayoutMood.Angry, LayoutMood.Calm }, k.Moods);
        Assert.Equal((LayoutMood.Sleepy, 1L << 40, 0.125, false), (k.Mood, k.Big, k.Ratio, k.Enabled));
        Assert.Equal(0.2f, k.Block.FadeDuration);
        Assert.Same(icon, k.Swaps.PressedSprite);
        Assert.False(close.ActiveSelf);
        Assert.Equal("关闭 Close", close.GetComponent<Text>()!.Value);
        var rt = (RectTransform)built.Transform.Find("Body")!;
        Assert.Equal((new Vector2(0, 0.25f), new Vector2(12, -30), new Vector3(0.9f, 0.9f, 1)), (rt.AnchorMin, rt.AnchoredPosition, rt.LocalScale));
        Assert.True(built.IsTemplate);
    }

    [Fact]
    public void ReferencesInACopyPointIntoTheCopy()
    {
        // The captured object goes straight to the builder here, without passing through text.
        var template = NodeLayout.BuildTemplate(NodeLayout.Capture(KindsTree()));
        var copy = EngineObject.Clone(template);
        var k = copy.GetComponent<LayoutKinds>()!;
        var close = copy.Transform.Find("Body/closeButton")!.Node;
        // References to nodes inside the template move over to the clone's own nodes. Icon and
        // Spawn lie outside it and stay shared, as the last two checks show.
        Assert.Same(close, k.Target);
        Assert.Same(close.GetComponent<Button>(), k.Parts[0]);
        Assert.Same(copy.Transform.Find("Body")!.Node.GetComponent<Image>(), close.GetComponent<Button>()!.TargetGraphic);
        Assert.Same(icon, k.Icon);
        Assert.Same(spawn, k.Spawn);
    }

    [Fact]
    public void PaletteNamesShortTypeNamesAndReferencesFromTheOwnNodeAreRead()
    {
        // Types are named in short ("Image") or with their namespace ("Zarvo.UI.Button"). The ref
        // "" on the root and "." on closeButton both lead to the node's own components, and
        // "./Icon" to a child of that node.
        var node = NodeLayout.BuildTemplate(NodeLayout.Parse("""
            {"name": "P", "rect": {"sizeDelta": [200, 80]},
             "components": [{"type": "Image", "members": {"Color": "@gold"}},
                            {"type": "Zarvo.UI.Button", "members": {"TargetGraphic": {"ref": "", "component": "Image"}}}],
             "children": [{"name": "Body", "children": [{"name": "closeButton",
                 "components": [{"type": "Image", "members": {"Color": "@ink/50"}},
                                {"type": "Button", "members": {"TargetGraphic": {"ref": ".", "component": "Image"}}},
                                {"type": "LayoutKinds", "members": {"Target": {"ref": "./Icon"}}}],
                 "children": [{"name": "Icon"}]}]}]}
            """));
        var image = node.GetComponent<Image>()!;
        // The palette's gold ends in FF, full opacity, so it has to equal the six-digit form
        // parsed here.
        Assert.Equal(ColorUtility.TryParseHtmlString("#FFC83D", out var gold) ? gold : default, image.Color);
        Assert.Same(image, node.GetComponent<Button>()!.TargetGraphic);
        Assert.Equal(new Vector2(200, 80), ((RectTransform)node.Transform).SizeDelta);
        var close = node.Transform.Find("Body/closeButton")!.Node;
        Assert.Same(close.GetComponent<Image>(), close.GetComponent<Button>()!.TargetGraphic);
        Assert.Same(close.Transform.Find("Icon")!.Node, close.GetComponent<LayoutKinds>()!.Target);
        Assert.Equal(0.5f, close.GetComponent<Image>()!.Color.A, 3);
    }

    /// <summary>
    /// Each row pairs a layout with text that its error must contain. Paths start at $ and arrays
    /// count from 0, so $.components[0].members.Moods[1] is the second mood on the first component.
    /// Existing types that are not components, such as System.IO.File, are refused like unknown
    /// ones. 1e12 is a whole number but beyond Int32, and a node may not have both a rect and a
    /// position.
    /// </summary>
    public static TheoryData<string, string> Damaged => new()
    {
        { "[1, 2]", "$: a layout must be a JSON object" },
        { """{"name": 5}""", "$.name: expected a string, found a number" },
        { """{"position": [null, 0, 0]}""", "$.position[0]: expected a number, found null" },
        { """{"position": [0, 0]}""", "$.position: expected 3 numbers, found 2" },
        { """{"name": "a", "name": "b"}""", "not a layout: " },
        { """{"naem": "a"}""", "$.naem: unknown key" },
        { """{"components": {}}""", "$.components: expected an array, found an object" },
        { """{"components": [{"type": "Zarvo.UI.Image, , ,"}]}""", "$.components[0].type: 'Zarvo.UI.Image, , ,' is not a valid type name" },
        { """{"components": [{"type": "Evil.Thing, Evil"}]}""", "$.components[0].type: no component type 'Evil.Thing, Evil'" },
        { """{"components": [{"type": "System.Text.StringBuilder, System.Runtime"}]}""", "$.components[0].type: no component type" },
        { """{"components": [{"type": "System.IO.File"}]}""", "$.components[0].type: no component type 'System.IO.File'" },
        { """{"components": [{"type": "Image", "members": {"Colour": "#FFFFFF"}}]}""", "$.components[0].members.Colour: Image has no member 'Colour'" },
        { """{"components": [{"type": "Image", "members": {"Color": "@nope"}}]}""", "$.components[0].members.Color: '@nope' is not a colour of the palette" },
        { """{"components": [{"type": "Image", "members": {"Color": "red"}}]}""", "$.components[0].members.Color: 'red' is not a colour" },
        { """{"components": [{"type": "Image", "members": {"Color": "@gold/120"}}]}""", "$.components[0].members.Color: '@gold/120' has no opacity from 0 to 100" },
        { """{"components": [{"type": "Button", "members": {"TargetGraphic": {"ref": "./Nope", "component": "Image"}}}]}""", "$.components[0].members.TargetGraphic.ref: no node at './Nope'" },
        { """{"components": [{"type": "Image", "members": {"Type": 1}}]}""", "$.components[0].members.Type: expected a string, found a number" },
        { """{"components": [{"type": "Image", "members": {"Type": "Tiled"}}]}""", "$.components[0].members.Type: 'Tiled' is not a ImageType" },
        { """{"components": [{"type": "Image", "members": {"Sprite": {"asset": "Art/none"}}}]}""", "$.components[0].members.Sprite.asset: no sprite at 'Art/none'" },
        { """{"components": [{"type": "Image", "members": {"Sprite": {"ref": "x"}}}]}""", "$.components[0].members.Sprite: a Sprite is an asset, not a reference" },
        { """{"components": [{"type": "Button", "members": {"TargetGraphic": {"ref": "Gone", "component": "Image"}}}]}""", "$.components[0].members.TargetGraphic.ref: no node at 'Gone'" },
        { """{"components": [{"type": "Button", "members": {"TargetGraphic": {"ref": "", "component": "Button"}}}]}""", "$.components[0].members.TargetGraphic.component: a Button is not a Graphic" },
        { """{"components": [{"type": "LayoutKinds", "members": {"Count": 1.5}}]}""", "$.components[0].members.Count: expected a whole number, found 1.5" },
        { """{"components": [{"type": "LayoutKinds", "members": {"Count": 1e12}}]}""", "$.components[0].members.Count: 1e12 is not a Int32" },
        { """{"components": [{"type": "LayoutKinds", "members": {"Moods": ["Calm", null]}}]}""", "$.components[0].members.Moods[1]: null is not a layoutmood" },
        { """{"components": [{"type": "LayoutKinds", "members": {"Block": {"Bogus": 1}}}]}""", "$.components[0].members.Block.Bogus: ColorBlock has no member 'Bogus'" },
        { """{"children": [{"name": "A"}, {"name": "A"}], "components": [{"type": "LayoutKinds", "members": {"Target": {"ref": "A"}}}]}""", "$.components[0].members.Target.ref: 'A' is ambiguous" },
        { """{"children": [{"include": "UI/Parts/Missing"}]}""", "$.children[0].include: no layout 'UI/Parts/Missing'" },
        { """{"children": [{"include": "UI/Parts/Loop"}]}""", "includes itself" },
        { """{"name": "Plain", "children": [{"rect": {"size": [1, 1]}}]}""", "$.children[0].rect.size: unknown key" },
        { """{"rect": {}, "position": [0, 0, 0]}""", "$.position: a rect node is placed by its rect" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void ADamagedLayoutFailsWithOneDataErrorThatSaysWhereAndBuildsNothing(string json, string message)
    {
        // Serves the row whose part includes itself. UI/Parts/Missing is not written, so that its
        // row finds no layout.
        Write("UI/Parts/Loop.layout.json", """{"name": "Loop", "children": [{"include": "UI/Parts/Loop"}]}""");
        int before = TemplateCount;
        // Parse and BuildTemplate share the lambda, so either may refuse the text, but the
        // exception must be exactly InvalidDataException.
        var ex = Assert.Throws<InvalidDataException>(() => NodeLayout.BuildTemplate(NodeLayout.Parse(json)));
        Assert.Contains(message, ex.Message);
        // Nodes made before the error was met must be gone again.
        Assert.Equal(before, TemplateCount);
    }

    /// <summary>
    /// Each member comes twice, once for the compiled accessors and once for those using
    /// reflection. The values differ from the members' defaults, which the check on a second,
    /// untouched instance depends on.
    /// </summary>
    public static TheoryData<bool, string, object> AccessorCases => new()
    {
        { true, nameof(LayoutKinds.Count), 7 }, { false, nameof(LayoutKinds.Count), 7 },
        { true, nameof(LayoutKinds.Title), "seven" }, { false, nameof(LayoutKinds.Title), "seven" },
        { true, nameof(LayoutKinds.Mood), LayoutMood.Sleepy }, { false, nameof(LayoutKinds.Mood), LayoutMood.Sleepy },
        { true, nameof(LayoutKinds.Offset2), new Vector2(1, 2) }, { false, nameof(LayoutKinds.Offset2), new Vector2(1, 2) },
        { true, nameof(LayoutKinds.Big), 1L << 40 }, { false, nameof(LayoutKinds.Big), 1L << 40 },
        { true, nameof(LayoutKinds.Ratio), 0.25 }, { false, nameof(LayoutKinds.Ratio), 0.25 },
    };

    [Theory]
    [MemberData(nameof(AccessorCases))]
    public void CompiledAndReflectionAccessorsSetAndReadTheSameMember(bool compiled, string name, object value)
    {
        // GetMember finds fields and properties alike, and Single throws unless exactly one member
        // has the name.
        var member = typeof(LayoutKinds).GetMember(name).Single();
        var (get, set) = NodeLayout.Accessors(member, compiled);
        var kinds = new Node("Kinds").AddComponent<LayoutKinds>();
        set(kinds, value);
        Assert.Equal(value, get(kinds));
        // Another instance of the type is left alone.
        Assert.NotEqual(value, get(new Node("Other").AddComponent<LayoutKinds>()));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ASetterThatRefusesAValueThrowsItsOwnExceptionEitherWay(bool compiled)
    {
        var (_, set) = NodeLayout.Accessors(typeof(LayoutFussy).GetProperty(nameof(LayoutFussy.Level))!, compiled);
        // PropertyInfo.SetValue by default wraps what a setter throws in a
        // TargetInvocationException. Assert.Throws wants the exact type, so the reflection
        // accessor too has to deliver the setter's own exception.
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => set(new Node("Fussy").AddComponent<LayoutFussy>(), 3));
        Assert.Contains("no level suits", ex.Message);
    }

    /// <summary>
    /// These inputs already fail as JSON, for example by ending inside an object or having no
    /// bytes, so the expected message carries no $ path.
    /// </summary>
    public static TheoryData<byte[], string> DamagedBytes => new()
    {
        { Encoding.UTF8.GetBytes("{\"name\": ").Concat(new byte[] { 0x22, 0xC3, 0x28, 0x22, 0x7D }).ToArray(), "not a layout" },
        { Encoding.UTF8.GetBytes("{\"children\": [{\"name\": 1"), "not a layout" },
        { Array.Empty<byte>(), "not a layout" },
    };

    [Theory]
    [MemberData(nameof(DamagedBytes))]
    public void DamagedBytesFailToParseWithADataError(byte[] bytes, string message)
    {
        var ex = Assert.Throws<InvalidDataException>(() => NodeLayout.BuildTemplate(NodeLayout.Parse(bytes)));
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void ALayoutObjectMadeInCodeWithBadValuesFailsTheSameWay()
    {
        // Strings that are not valid UTF-8 and repeated keys surface only when a node tree made elsewhere is read.
        var bad = JsonNode.Parse(new byte[] { 0x7B, 0x22, 0x6E, 0x61, 0x6D, 0x65, 0x22, 0x3A, 0x22, 0xC3, 0x28, 0x22, 0x7D })!.AsObject();
        // The object reaches BuildTemplate without NodeLayout.Parse, so the builder itself has to
        // turn such late errors into InvalidDataException, with the path where there is one.
        var ex = Assert.Throws<InvalidDataException>(() => NodeLayout.BuildTemplate(bad));
        Assert.Contains("$.name", ex.Message);
        var twice = JsonNode.Parse("""{"tag": "a", "tag": "b"}""")!.AsObject();
        Assert.Throws<InvalidDataException>(() => NodeLayout.BuildTemplate(twice));
    }

    [Fact]
    public void ASetterThatThrowsPartWayLeavesNoTemplateBehind()
    {
        int before = TemplateCount;
        // The error lies in the second child, behind B with its rect and Image. "Nope" is not a
        // value of ImageType, and whatever was built up to that point has to be removed, so the
        // template count ends where it began.
        var ex = Assert.Throws<InvalidDataException>(() => NodeLayout.BuildTemplate(NodeLayout.Parse("""
            {"name": "A", "children": [{"name": "B", "rect": {}, "components": [{"type": "Image"}]}, {"name": "C", "position": [0, 0, 0],
             "components": [{"type": "Image", "members": {"Type": "Nope"}}]}]}
            """)));
        Assert.Contains("$.children[1].components[0].members.Type", ex.Message);
        Assert.Equal(before, TemplateCount);
    }

    [Fact]
    public void AnIncludeTakesThePartAndItsOverrides()
    {
        // The part to be included: an image in ink, a button that targets it, and a Label with the
        // text 0 at size 36.
        Write("UI/Parts/Chip.layout.json", """
            {"name": "Chip", "rect": {"sizeDelta": [240, 80]},
             "components": [{"type": "Image", "members": {"Color": "@ink"}},
                            {"type": "Button", "members": {"TargetGraphic": {"ref": "", "component": "Image"}}}],
             "children": [{"name": "Label", "rect": {"sizeDelta": [200, 60]}, "components": [{"type": "Text", "members": {"Value": "0", "FontSize": 36}}]}]}
            """);
        // The include renames the part and overrides pieces of it. Components are matched by type
        // and children by name, so Image and Label are changed in place, while Extra, which the
        // part lacks, is added. The ref goldChip/Label starts at the screen's root and uses the
        // new name.
        Write("UI/Screen.layout.json", """
            {"name": "Screen", "rect": {},
             "children": [{"include": "UI/Parts/Chip", "name": "goldChip", "rect": {"anchoredPosition": [10, -20]},
                           "components": [{"type": "Image", "members": {"Color": "@gold"}}],
                           "children": [{"name": "Label", "components": [{"type": "Text", "members": {"Value": "999"}}]},
                                        {"name": "Extra", "components": [{"type": "LayoutKinds", "members": {"Target": {"ref": "goldChip/Label"}}}]}]}]}
            """);
        var screen = Packaged.Load<Node>("UI/Screen")!;
        // A second load returns the same template and does not build another.
        Assert.Same(screen, Packaged.Load<Node>("UI/Screen"));
        var chip = screen.Transform.Find("goldChip")!;
        var rt = (RectTransform)chip;
        // sizeDelta comes from the part and anchoredPosition from the include: the rects are
        // merged key by key, not replaced whole.
        Assert.Equal((new Vector2(240, 80), new Vector2(10, -20)), (rt.SizeDelta, rt.AnchoredPosition));
        // An override that added a component instead of changing the part's would leave two images
        // here.
        Assert.Single(chip.Node.GetComponents<Image>());
        Assert.Equal(NodeLayout.Palette.Find("gold"), chip.Node.GetComponent<Image>()!.Color);
        Assert.Same(chip.Node.GetComponent<Image>(), chip.Node.GetComponent<Button>()!.TargetGraphic);
        var label = chip.Find("Label")!.Node.GetComponent<Text>()!;
        // The include gives a new Value and says nothing of FontSize, so 36 stays as the part has
        // it.
        Assert.Equal(("999", 36), (label.Value, label.FontSize));
        Assert.Same(label.Node, chip.Find("Extra")!.Node.GetComponent<LayoutKinds>()!.Target);
        // Extra has no rect key but sits under a rect node, and still gets a RectTransform.
        Assert.IsType<RectTransform>(chip.Find("Extra"));
    }

    [Fact]
    public void ADamagedLayoutFileLoadsAsNoneWithOneErrorLineNamingFileAndPath()
    {
        ExpectError("].members.Sprite.asset: no sprite at 'Art/none'");
        Write("UI/Broken.layout.json", """{"name": "Broken", "components": [{"type": "Image", "members": {"Sprite": {"asset": "Art/none"}}}]}""");
        using var cap = Log.Capture();
        Assert.Null(Packaged.Load<Node>("UI/Broken"));
        // Single also fails on a second error line, so the failure has to be reported once, with
        // both the file and the place inside it.
        var line = Assert.Single(cap.Entries, e => e.Level == LogLevel.Error).Message;
        Assert.Contains("Broken.layout.json", line);
        Assert.Contains("$.components[0].members.Sprite.asset: no sprite at 'Art/none'", line);
    }

    /// <summary>
    /// The border runs left, bottom, right, top: X is 10 and W, the top, is 16. Keys left out give
    /// 100 pixels per unit and a pivot of 0.5.
    /// </summary>
    [Theory]
    [InlineData("""{"border": [10, 12, 14, 16], "pixelsPerUnit": 200, "pivot": [0, 1]}""", 10, 16, 200, 0)]
    [InlineData("""{"border": [0, 0, 0, 0]}""", 0, 0, 100, 0.5)]
    public void A_sprite_side_file_gives_borders_pixels_per_unit_and_pivot(string side, float left, float top, float ppu, float pivotX)
    {
        var png = Path.Combine(content.FullName, "resources", "Art", "panel.png");
        Directory.CreateDirectory(Path.GetDirectoryName(png)!);
        File.WriteAllBytes(png, PngDecoder.EncodeRgba(40, 40, new byte[40 * 40 * 4]));
        // The side file's name is the picture's full name with .sprite added: panel.png.sprite.
        File.WriteAllText(png + ".sprite", side);
        var s = Packaged.Load<Sprite>("Art/panel")!;
        Assert.Equal((left, top, ppu, pivotX), (s.Border.X, s.Border.W, s.PixelsPerUnit, s.Pivot.X));
    }

    /// <summary>
    /// The picture is 40 pixels wide, so a left and a right border of 30 each, 60 together, do not
    /// fit. The other rows give too few numbers, a scale of 0, a key that is not known, and an
    /// array in place of an object.
    /// </summary>
    [Theory]
    [InlineData("""{"border": [30, 0, 30, 0]}""", "does not fit")]
    [InlineData("""{"border": [1, 2, 3]}""", "'border' must be 4 numbers")]
    [InlineData("""{"pixelsPerUnit": 0}""", "pixelsPerUnit must be above 0")]
    [InlineData("""{"slices": 1}""", "unknown key 'slices'")]
    [InlineData("""[1]""", "a layout must be a JSON object")]
    public void A_damaged_sprite_side_file_loads_no_sprite_with_its_error_line(string side, string message)
    {
        ExpectError("resource 'Art/bad' could not be read:");
        var png = Path.Combine(content.FullName, "resources", "Art", "bad.png");
        Directory.CreateDirectory(Path.GetDirectoryName(png)!);
        File.WriteAllBytes(png, PngDecoder.EncodeRgba(40, 40, new byte[40 * 40 * 4]));
        File.WriteAllText(png + ".sprite", side);
        using var cap = Log.Capture();
        Assert.Null(Packaged.Load<Sprite>("Art/bad"));
        var line = Assert.Single(cap.Entries, e => e.Level == LogLevel.Error).Message;
        // The line names the side file, not the picture, since that is the file to correct.
        Assert.Contains("bad.png.sprite", line);
        Assert.Contains(message, line);
    }

    [Fact]
    public void ASheetSideFileGivesNamedFramesAtTheirRectsAndPivotsOnOneTexture()
    {
        var png = Path.Combine(content.FullName, "resources", "Art", "sheet.png");
        Directory.CreateDirectory(Path.GetDirectoryName(png)!);
        File.WriteAllBytes(png, PngDecoder.EncodeRgba(64, 32, new byte[64 * 32 * 4]));
        // Rects count from the lower left corner: run_1 starts at x 32 of 64 and y 16 of 32. It
        // brings its own pivot, while run_0 and die_0 take the one given for the sheet.
        File.WriteAllText(png + ".sprite", """
            {"pixelsPerUnit": 32, "pivot": [0.5, 0.25], "frames": [
              {"name": "run_0", "rect": [0, 0, 32, 32]},
              {"name": "run_1", "rect": [32, 16, 32, 16], "pivot": [0, 1]},
              {"name": "die_0", "rect": [32, 0, 16, 16]}]}
            """);
        var sheet = Packaged.Load<SpriteSheet>("Art/sheet")!;
        Assert.Equal(new[] { "run_0", "run_1", "die_0" }, sheet.Frames.Select(f => f.Name));
        Assert.Same(Packaged.Load<Texture>("Art/sheet"), sheet.Texture);
        // The frames are regions of one shared texture, not pictures cut out of it.
        Assert.All(sheet.Frames, f => Assert.Same(sheet.Texture, f.Texture));
        var run1 = sheet["run_1"]!;
        Assert.Equal((new RectF(32, 16, 32, 16), new Vector2(0, 1), 32f), (run1.Rect, run1.Pivot, run1.PixelsPerUnit));
        Assert.Equal(new Vector2(0.5f, 0.25f), sheet["run_0"]!.Pivot);
        // Upper right quarter of the texture, in the renderer's top-down texture coordinates.
        Assert.Equal((new Vector2(0.5f, 0f), new Vector2(1f, 0.5f)), run1.UV);
        // Sequence picks the frames whose names begin with the prefix, run_0 before run_1, and
        // passes over die_0.
        Assert.Equal(new[] { sheet["run_0"], run1 }, sheet.Sequence("run_"));
        Assert.Null(sheet["walk_0"]);
        // The whole picture still loads as one sprite.
        Assert.Equal(new RectF(0, 0, 64, 32), Packaged.Load<Sprite>("Art/sheet")!.Rect);
        // A frame loads alone by "path#name", and a layout names it so.
        Assert.Same(run1, Packaged.Load<Sprite>("Art/sheet#run_1"));
        // PathOf is the way back from a frame to the path that loads it.
        Assert.Equal("Art/sheet#run_1", Packaged.PathOf(run1));
        // A missing frame in an existing sheet and a frame of a missing picture both give null.
        Assert.Null(Packaged.Load<Sprite>("Art/sheet#walk_0"));
        Assert.Null(Packaged.Load<Sprite>("Art/none#run_1"));
        Write("UI/Framed.layout.json", """{"name": "Framed", "components": [{"type": "Image", "members": {"Sprite": {"asset": "Art/sheet#die_0"}}}]}""");
        Assert.Same(sheet["die_0"], Packaged.Load<Node>("UI/Framed")!.GetComponent<Image>()!.Sprite);
    }

    [Fact]
    public void APngWithoutFramesIsASheetOfOneWholeFrame()
    {
        var png = Path.Combine(content.FullName, "resources", "Art", "single.png");
        Directory.CreateDirectory(Path.GetDirectoryName(png)!);
        File.WriteAllBytes(png, PngDecoder.EncodeRgba(20, 10, new byte[20 * 10 * 4]));
        // With no side file the sheet has a single frame that is named after the file and covers
        // all 20 by 10 pixels.
        var frame = Assert.Single(Packaged.Load<SpriteSheet>("Art/single")!.Frames);
        Assert.Equal(("single", new RectF(0, 0, 20, 10)), (frame.Name, frame.Rect));
    }

    /// <summary>
    /// The first frame would reach from x 30 to 50 on a picture 40 pixels wide. Names must be
    /// present and unique, since a sheet is searched by them.
    /// </summary>
    [Theory]
    [InlineData("""{"frames": [{"name": "a", "rect": [30, 0, 20, 20]}]}""", "frame 'a': sprite region")]
    [InlineData("""{"frames": [{"name": "a", "rect": [0, 0, 8, 8]}, {"name": "a", "rect": [8, 0, 8, 8]}]}""", "a second frame named 'a'")]
    [InlineData("""{"frames": [{"rect": [0, 0, 8, 8]}]}""", "frames[0]: no name")]
    [InlineData("""{"frames": [{"name": "a", "rect": [0, 0, 8]}]}""", "'rect' must be 4 numbers")]
    [InlineData("""{"frames": [{"name": "a", "rect": [0, 0, 8, 8], "flip": true}]}""", "unknown key 'flip'")]
    [InlineData("""{"frames": {"a": [0, 0, 8, 8]}}""", "'frames' must be a list")]
    public void A_damaged_sheet_side_file_loads_no_sheet_with_its_error_line(string side, string message)
    {
        ExpectError("resource 'Art/badsheet' could not be read:");
        var png = Path.Combine(content.FullName, "resources", "Art", "badsheet.png");
        Directory.CreateDirectory(Path.GetDirectoryName(png)!);
        File.WriteAllBytes(png, PngDecoder.EncodeRgba(40, 40, new byte[40 * 40 * 4]));
        File.WriteAllText(png + ".sprite", side);
        using var cap = Log.Capture();
        // One damaged frame costs the whole sheet: null is returned, not a sheet of the remaining
        // frames.
        Assert.Null(Packaged.Load<SpriteSheet>("Art/badsheet"));
        var line = Assert.Single(cap.Entries, e => e.Level == LogLevel.Error).Message;
        Assert.Contains("badsheet.png.sprite", line);
        Assert.Contains(message, line);
    }
}
