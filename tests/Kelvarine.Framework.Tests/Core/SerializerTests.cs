/*
 * Checks saving an object's marked members to a scrambled file and loading them back into an
 * existing object. DataUtil.Save writes named entries and reports success as a bool; DataUtil.Load
 * fills the object it is given and returns that same object, even when it fails part way. Failures
 * are logged rather than thrown, so the tests look at the error list as well as at the members.
 * The small nested classes are the shapes being saved, and Body reads a saved file back
 * unscrambled where the bytes themselves matter.
 */
using Kelvarine.Data;
using Kelvarine.IO;
using Zarvo;

namespace Kelvarine.Framework.Tests.Core;

public class SerializerTests : CoreTestBase
{
    /// <summary>
    /// The expected body of a new Sample with its default values, so changing those defaults or the
    /// order of the members breaks the comparison.
    /// </summary>
    private const string SampleBody =
        "01000000350000004b656c766172696e652e4672616d65776f726b2e54657374732e436f72652e53657269616c697a65725465737473" +
        "2b53616d706c6501350000004b656c766172696e652e4672616d65776f726b2e54657374732e436f72652e53657269616c697a657254" +
        "657374732b53616d706c65020000000000000002000000696405000000496e7433320700000002000000040000006c697374012f0000" +
        "0053797374656d2e436f6c6c656374696f6e732e47656e657269632e4c69737460315b53797374656d2e496e7433325d030000000000" +
        "0000010000003005000000496e7433320100000000000000010000003105000000496e74333202000000000000000100000032050000" +
        "00496e74333203000000";

    /// <summary>
    /// Several tests rely on these defaults: id 7 shows that a file was really read, and the null
    /// name shows what happens to a member that was not written.
    /// </summary>
    public sealed class Sample
    {
        [NeedToSave] public int id = 7;
        [NeedToSave] public List<int> list = [1, 2, 3];
        [NeedToSave] public string? name;
    }

    public class Child
    {
        [NeedToSave] public string? label;
        [NeedToSave] public double weight;
    }

    public struct Point
    {
        [NeedToSave] public int x;
        [NeedToSave] public int y;
    }

    /// <summary>
    /// Covers the kinds of member that have to survive a round trip, among them a private field, a
    /// property without a setter and a struct. The unmarked field is there to prove that it is left
    /// out.
    /// </summary>
    public class Graph
    {
        [NeedToSave] public Child? child;
        [NeedToSave] public Dictionary<string, Child> byName = new();
        [NeedToSave] public List<Child> children = new();
        [NeedToSave] public Point point;
        [NeedToSave] public byte[]? blob;
        [NeedToSave] private long hidden;
        [NeedToSave] public List<int> Numbers { get; } = new();
        public int notMarked;

        public long Hidden
        {
            get => hidden;
            set => hidden = value;
        }
    }

    /// <summary>Its name looks like a list but it is none.</summary>
    public class Listing
    {
        [NeedToSave] public int n;
    }

    /// <summary>
    /// Files saved by DataUtil use the build scheme, hence the reader without a scheme. The check
    /// on IsEncrypt keeps a plain file from passing as a body.
    /// </summary>
    private static byte[] Body(string name)
    {
        using var r = new AESReader(Path.Combine(App.PersistentDataPath, name));
        Assert.True(r.IsEncrypt);
        return r.ReadAllBytes();
    }

    [Fact]
    public void A_list_of_integers_matches_the_golden_entries_and_null_members_are_not_written()
    {
        Assert.True(DataUtil.Save("sample.bytes", new Sample()));

        Assert.Equal(SampleBody, Convert.ToHexString(Body("sample.bytes")), ignoreCase: true);
    }

    [Fact]
    public void A_graph_of_objects_containers_structs_and_private_members_reads_back()
    {
        var saved = new Graph
        {
            child = new Child { label = "c", weight = 1.5 },
            point = new Point { x = 3, y = 4 },
            blob = [9, 8],
            Hidden = 42,
            notMarked = 5,
        };
        saved.byName["a"] = new Child { label = "A" };
        saved.children.Add(new Child { label = "first" });
        saved.children.Add(new Child { weight = 2 });
        saved.Numbers.AddRange([4, 5]);
        Assert.True(DataUtil.Save("graph.bytes", saved));

        var loaded = DataUtil.Load("graph.bytes", new Graph())!;

        Assert.Equal(("c", 1.5), (loaded.child!.label, loaded.child.weight));
        Assert.Equal("A", loaded.byName["a"].label);
        // The second child was saved with a null label, so it has no label entry and the new
        // object keeps its own default.
        Assert.Equal(["first", null], loaded.children.Select(c => c.label));
        Assert.Equal(2, loaded.children[1].weight);
        Assert.Equal((3, 4), (loaded.point.x, loaded.point.y));
        Assert.Equal(new byte[] { 9, 8 }, loaded.blob);
        Assert.Equal(42, loaded.Hidden);
        Assert.Equal([4, 5], loaded.Numbers);
        // It was 5 when saved, and 0 shows that the unmarked field never got into the file.
        Assert.Equal(0, loaded.notMarked);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Loading_clears_containers_and_leaves_members_the_file_does_not_name()
    {
        // The name is null here, so the file has no entry for it and the target's "kept" must
        // survive the load.
        DataUtil.Save("sample.bytes", new Sample { list = [5] });
        var target = new Sample { id = 1, list = [8, 9], name = "kept" };

        var result = DataUtil.Load("sample.bytes", target);

        Assert.Same(target, result);
        Assert.Equal((7, "kept"), (target.id, target.name));
        // The result is [5] and not [8, 9, 5], because the target's list is emptied before the
        // saved elements are added.
        Assert.Equal([5], target.list);
    }

    [Fact]
    public void A_file_whose_members_changed_still_sets_the_members_that_match()
    {
        // No marked member of Graph shares a name with a member of Sample. The load therefore has
        // to step over all the entries, nested ones included, without an error and without
        // touching the id.
        DataUtil.Save("graph.bytes", new Graph { child = new Child { label = "x" }, Hidden = 3 });

        var other = DataUtil.Load("graph.bytes", new Sample { id = 1 })!;

        Assert.Equal(1, other.id);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_failed_load_keeps_the_members_read_before_the_error()
    {
        ExpectError("[DLog]: System.IO.EndOfStreamException: reading");
        DataUtil.Save("sample.bytes", new Sample { id = 99, list = [1] });
        var path = Path.Combine(App.PersistentDataPath, "sample.bytes");
        var bytes = File.ReadAllBytes(path);
        // The reader takes the last 100 bytes as the trailer whatever they hold, so 20 bytes cut
        // from the file are 20 bytes lost from the body.
        File.WriteAllBytes(path, bytes[..^20]); // the body ends inside the list, after the id
        var target = new Sample { id = 1, list = [2], name = "kept" };

        var result = DataUtil.Load("sample.bytes", target);

        Assert.Same(target, result);
        // There is no rollback: the id read before the error stays at 99, so a caller can end up
        // with a mix of old and new values.
        Assert.Equal((99, "kept"), (target.id, target.name));
        // The list was cleared before its element failed to read.
        Assert.Empty(target.list);
        Assert.Contains(nameof(EndOfStreamException), Assert.Single(Errors));
    }

    [Fact]
    public void A_value_of_another_kind_than_the_member_stops_the_load_after_the_members_before_it()
    {
        // The file holds a 64-bit integer under 'hidden', while the target's member of that name
        // is a string. The entry is refused and not converted.
        ExpectError("[DLog]: System.IO.InvalidDataException: entry 'hidden' holds a System.Int");
        DataUtil.Save("graph.bytes", new Graph { child = new Child { label = "x" }, Hidden = 3 });
        var mismatched = new MismatchedGraph();

        DataUtil.Load("graph.bytes", mismatched);

        Assert.Equal("x", mismatched.child!.label);
        Assert.Equal("unchanged", mismatched.hidden);
        Assert.Contains("does not fit", Assert.Single(Errors));
    }

    /// <summary>
    /// Its fields carry no NeedToSave marker, yet the child is filled, so a load matches members by
    /// name and needs the marker only when saving.
    /// </summary>
    public class MismatchedGraph
    {
        public Child? child;
        public string hidden = "unchanged";
    }

    [Fact]
    public void Nested_lists_of_objects_cannot_be_saved_the_partial_write_stays_in_the_temp_file_and_the_old_file_stays()
    {
        ExpectError("[DLog]: System.IO.InvalidDataException: 未知类型.");
        var path = Path.Combine(App.PersistentDataPath, "nested.bytes");
        DataUtil.Save("nested.bytes", new Sample());
        var before = File.ReadAllBytes(path);
        // A successful save leaves the temp file behind with the same content as the real one.
        Assert.Equal(before, File.ReadAllBytes(path + DataUtil.TempSuffix));

        Assert.False(DataUtil.Save("nested.bytes", new Nested()));

        Assert.Contains("未知类型.0", Assert.Single(Errors));
        // The real file is replaced only after the whole object has been written, so a save that
        // fails half way can spoil the temp file alone.
        Assert.Equal(before, File.ReadAllBytes(path));
        var partial = Body("nested.bytes" + DataUtil.TempSuffix);
        Assert.True(partial.AsSpan().IndexOf("lists"u8) >= 0, "the temp file lacks the entry written before the failure");
        // With both files present the load takes the real one: 7 comes from the earlier Sample,
        // not from the partial temp file.
        Assert.Equal(7, DataUtil.Load("nested.bytes", new Sample { id = 1 })!.id);
    }

    [Fact]
    public void A_graph_that_refers_back_to_itself_fails_the_save_and_the_old_file_stays()
    {
        ExpectError("[DLog]: System.IO.InvalidDataException: the object graph refers back to itself at 'next' (Kelvarine.Framework.Tests.Core.SerializerTests+Link)");
        DataUtil.Save("loop.bytes", new Sample());
        var before = File.ReadAllBytes(Path.Combine(App.PersistentDataPath, "loop.bytes"));
        var first = new Link();
        // A loop of two: first leads to second and second back to first. Without the check, the
        // save would follow it without end.
        first.next = new Link { next = first };
        var shared = new Child { label = "both" };

        Assert.False(DataUtil.Save("loop.bytes", first));

        Assert.Contains("refers back to itself", Assert.Single(Errors));
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(App.PersistentDataPath, "loop.bytes")));
        // The same object reached twice without a loop is still written twice.
        Assert.True(DataUtil.Save("shared.bytes", new Graph { child = shared, children = [shared] }));
    }

    public class Link
    {
        [NeedToSave] public Link? next;
    }

    /// <summary>
    /// A list whose elements are lists of objects, the nesting that the save refuses as an unknown
    /// type.
    /// </summary>
    public class Nested
    {
        [NeedToSave] public List<List<Child>> lists = [[new Child()]];
    }

    /// <summary>
    /// Arrays implement IList too, yet byte[] counts as a base value and int[] as an object.
    /// Listing guards against matching on the start of the type name.
    /// </summary>
    [Theory]
    [InlineData(typeof(List<int>), DataType.List)]
    [InlineData(typeof(System.Collections.ArrayList), DataType.List)]
    [InlineData(typeof(Dictionary<int, string>), DataType.Dictionary)]
    [InlineData(typeof(SortedDictionary<int, string>), DataType.Dictionary)]
    [InlineData(typeof(byte[]), DataType.baseType)]
    [InlineData(typeof(string), DataType.baseType)]
    [InlineData(typeof(System.Numerics.BigInteger), DataType.baseType)]
    [InlineData(typeof(Listing), DataType.DataObject)]
    [InlineData(typeof(int[]), DataType.DataObject)]
    public void Containers_are_classified_by_their_interfaces_not_their_names(Type type, DataType kind)
        => Assert.Equal(kind, DataUtil.GetDataTypeSysType(type));

    /// <summary>
    /// The third name starts inside the folder and climbs out again, so the check has to work on
    /// the resolved path and not just on the start of the name.
    /// </summary>
    [Theory]
    [InlineData("/etc/saved.bytes")]
    [InlineData("../outside.bytes")]
    [InlineData("sub/../../outside.bytes")]
    [InlineData("")]
    public void Names_outside_the_data_folder_are_refused(string name)
    {
        ExpectError("[DLog]: DataUtil: the file name must be a relative path inside the data folder:");
        Assert.False(DataUtil.Save(name, new Sample()));
        var target = new Sample { id = 3 };
        Assert.Same(target, DataUtil.Load(name, target));

        // One error from Save and one from Load: both refuse the name, and Load still hands back
        // its target.
        Assert.Equal(2, Errors.Count);
        Assert.False(File.Exists(Path.Combine(Root, "outside.bytes")));
    }

    [Fact]
    public void A_missing_file_returns_the_object_untouched_and_logs_nothing()
    {
        var target = new Sample { id = 3 };

        Assert.Same(target, DataUtil.Load("sub/missing.bytes", target));

        Assert.Equal(3, target.id);
        // No log line at all is allowed, not just no error, since a missing save file is a normal
        // state.
        Assert.Empty(Lines);
    }

    [Fact]
    public void The_marker_of_a_member_gives_the_kinds_of_its_value_elements_and_keys()
    {
        var list = DataUtil.GetSaveAttribute(new List<Child>(), "c");
        var dict = DataUtil.GetSaveAttribute(new Dictionary<string, List<int>>(), "d");

        Assert.Equal(("c", DataType.List, DataType.DataObject, DataType.baseType), (list.FieldName, list.dataType, list.childType, list.keyType));
        // For a dictionary the child type describes the values and the key type the keys. A list
        // has no keys and reports baseType there.
        Assert.Equal((DataType.Dictionary, DataType.List, DataType.baseType), (dict.dataType, dict.childType, dict.keyType));
        Assert.Equal("", DataUtil.GetObjectByType(typeof(string), false));
    }
}
