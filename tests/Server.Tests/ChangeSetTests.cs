/*
 * Checks how ChangeSet edits a JSON profile from entries that carry a numeric "type". The two
 * tables give the accepted and the refused forms, and in them type 1 sets a value, 2, 3 and 4 open
 * an object, a list and a dictionary, and 5 and 6 add and remove an element. Apply edits the
 * profile in place, while ApplyAtomically must also put it back when an entry fails and otherwise
 * returns an undo for Restore. The refused rows are used twice, alone and behind valid changes, to
 * test both.
 */
using Newtonsoft.Json.Linq;
using Server.Game;

namespace Server.Tests;

/// <summary>
/// The first text of each row only names the case in the test output, which is why the methods take
/// it as "_". In the row that turns [7,8] into [8,7], removal takes the first match, so the old 7
/// goes and the new one stays at the end, whichever of the two entries runs first.
/// </summary>
public sealed class ChangeSetTests
{
    // Each case: the profile before, the "changes" of one action, the profile after.
    public static TheoryData<string, string, string, string> Applied => new()
    {
        { "removal matches by value, first occurrence", """{"t":[3,1,3]}""", """{"t":{"changes":[{"oldValue":3,"type":6}],"type":3}}""", """{"t":[1,3]}""" },
        { "added elements go to the end in order", """{"t":[1]}""", """{"t":{"changes":[{"newValue":5,"type":5},{"newValue":2,"type":5}],"type":3}}""", """{"t":[1,5,2]}""" },
        { "an old element removed and the same value added", """{"t":[7,8]}""", """{"t":{"changes":[{"newValue":7,"type":5},{"oldValue":7,"type":6}],"type":3}}""", """{"t":[8,7]}""" },
        { "a kept element's value change", """{"t":[1,2]}""", """{"t":{"changes":[{"oldValue":2,"newValue":5,"type":1}],"type":3}}""", """{"t":[1,5]}""" },
        { "a removal of a value not held changes nothing", """{"t":[1]}""", """{"t":{"changes":[{"oldValue":9,"type":6}],"type":3}}""", """{"t":[1]}""" },
        { "a missing list is made", """{}""", """{"t":{"changes":[{"newValue":4,"type":5}],"type":3}}""", """{"t":[4]}""" },
        { "a dictionary add replaces a held key", """{"d":{"1":{"id":1,"count":5}}}""", """{"d":{"changes":{"1":{"newValue":{"id":1,"count":9},"type":5}},"type":4}}""", """{"d":{"1":{"id":1,"count":9}}}""" },
        { "a dictionary removal of a key not held", """{"d":{}}""", """{"d":{"changes":{"3":{"oldValue":{"id":3,"count":1},"type":6}},"type":4}}""", """{"d":{}}""" },
        { "a value change without newValue writes null", """{"s":{"language":"en"}}""", """{"s":{"changes":{"language":{"oldValue":"en","type":1}},"type":2}}""", """{"s":{"language":null}}""" },
        { "an object change on a null field makes the object", """{"p":null}""", """{"p":{"changes":{"level":{"oldValue":0,"newValue":1,"type":1}},"type":2}}""", """{"p":{"level":1}}""" },
        { "an object change without changes does nothing", """{"p":{"a":1}}""", """{"p":{"type":2}}""", """{"p":{"a":1}}""" },
        { "unknown members of an entry are ignored", """{"n":1}""", """{"n":{"oldValue":1,"newValue":2,"type":1,"extra":true}}""", """{"n":2}""" },
    };

    [Theory]
    [MemberData(nameof(Applied))]
    public void Change_sets_apply_as_the_format_defines(string _, string before, string changes, string after)
    {
        var profile = JObject.Parse(before);
        ChangeSet.Apply(profile, JObject.Parse(changes));
        // DeepEquals ignores the order of an object's members but not of an array's elements, so
        // list order is checked here and member order is not.
        Assert.True(JToken.DeepEquals(JObject.Parse(after), profile), profile.ToString());
    }

    /// <summary>
    /// The field names n, p, t and d belong to the number, object, list and dictionary in the
    /// profile of the test below. A new row should use the field of the kind it means to break, or
    /// it may be refused for another reason.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "changes that are not an object", """[1]""" },
        { "an entry that is not an object", """{"n":5}""" },
        { "no type", """{"n":{"newValue":1}}""" },
        { "type 0", """{"n":{"newValue":1,"type":0}}""" },
        { "type 7", """{"n":{"newValue":1,"type":7}}""" },
        { "a text type", """{"n":{"newValue":1,"type":"1"}}""" },
        { "an element add on a record field", """{"n":{"newValue":1,"type":5}}""" },
        { "a dictionary key that is not an integer", """{"d":{"changes":{"x":{"newValue":1,"type":5}},"type":4}}""" },
        { "a nested change inside a list element", """{"t":{"changes":[{"changes":{},"type":2}],"type":3}}""" },
        { "an element add without newValue", """{"t":{"changes":[{"type":5}],"type":3}}""" },
        { "an object change on a number", """{"n":{"changes":{},"type":2}}""" },
        { "a list change on an object", """{"p":{"changes":[],"type":3}}""" },
        { "list changes that are not an array", """{"t":{"changes":{},"type":3}}""" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Malformed_change_sets_are_refused(string _, string changes)
    {
        // Every field the rows name is present with its proper kind, so a refusal comes from the
        // entry and not from a missing field.
        var profile = JObject.Parse("""{"n":1,"p":{},"t":[],"d":{}}""");
        // JToken.Parse is needed because one row is an array. JObject.Parse would throw its own
        // exception before Apply was reached.
        Assert.Throws<ChangeSetException>(() => ChangeSet.Apply(profile, JToken.Parse(changes)));
    }

    [Fact]
    public void Nesting_is_bounded()
    {
        // The innermost entry is a valid value change, so depth is the only thing wrong with the
        // set.
        JObject entry = new() { ["oldValue"] = 0, ["newValue"] = 1, ["type"] = 1 };
        // Each round wraps the entry in one more object change, giving 40 nested levels around the
        // value. The test shows that this depth is refused, not where the limit lies.
        for (int i = 0; i < 40; i++) entry = new JObject { ["changes"] = new JObject { ["x"] = entry }, ["type"] = 2 };
        Assert.Throws<ChangeSetException>(() => ChangeSet.Apply(new JObject(), new JObject { ["x"] = entry }));
    }

    /// <summary>
    /// Runs the refused rows a second time, now behind changes that succeed, so that there is work
    /// to take back when the failure comes.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public void A_change_set_that_fails_part_way_leaves_the_profile_exactly_as_it_was(string _, string failing)
    {
        // The fields of the failing entries, under names that sort after the others.
        const string Before = """{"n":1,"p":{"a":1,"b":2},"t":[1,2,3],"d":{"1":{"id":1},"2":{"id":2},"3":{"id":3}},"zn":1,"zp":{},"zt":[],"zd":{}}""";
        var profile = JObject.Parse(Before);
        // Changes on every kind of field first (made, replaced, removed from the middle, list rebuilt), then the failing one.
        var changes = JObject.Parse("""
            {
              "made": {"changes": {"x": {"newValue": 1, "type": 1}}, "type": 2},
              "p": {"changes": {"a": {"oldValue": 1, "newValue": 9, "type": 1}, "c": {"newValue": 3, "type": 1}}, "type": 2},
              "t": {"changes": [{"oldValue": 2, "type": 6}, {"newValue": 4, "type": 5}], "type": 3},
              "d": {"changes": {"2": {"oldValue": {"id": 2}, "type": 6}, "4": {"newValue": {"id": 4}, "type": 5}}, "type": 4}
            }
            """);
        // An array has no named entries to merge, so that row is swapped for an entry with type 7.
        // The others are renamed by their prefix, "n" to "zn" for example, and added last, so they
        // follow the valid changes both as inserted and as sorted.
        foreach (var (name, entry) in JObject.Parse(failing.StartsWith('[') ? """{"n":{"newValue":1,"type":7}}""" : failing))
            changes["z" + name] = entry;

        Assert.Throws<ChangeSetException>(() => ChangeSet.ApplyAtomically(profile, changes));
        // Comparing the text also checks member order, which DeepEquals would miss: key "2" of "d"
        // must come back between "1" and "3", and "made" must be gone.
        Assert.Equal(Before, profile.ToString(Newtonsoft.Json.Formatting.None));

        // The success path: taking 1 from the list and key "1" from the dictionary removes the
        // first element of both, so the undo has to put them back in front and not at the end.
        var undo = ChangeSet.ApplyAtomically(profile, JObject.Parse("""{"t": {"changes": [{"oldValue": 1, "type": 6}], "type": 3}, "d": {"changes": {"1": {"oldValue": {"id": 1}, "type": 6}}, "type": 4}}"""));
        Assert.Equal("""{"n":1,"p":{"a":1,"b":2},"t":[2,3],"d":{"2":{"id":2},"3":{"id":3}},"zn":1,"zp":{},"zt":[],"zd":{}}""", profile.ToString(Newtonsoft.Json.Formatting.None));
        // Restore gets only the undo, not the profile, so what ApplyAtomically returned must
        // itself lead back to the objects it changed. No other edit comes between the two calls.
        ChangeSet.Restore(undo);
        Assert.Equal(Before, profile.ToString(Newtonsoft.Json.Formatting.None));
    }
}
