/*
 * Exercises CodeTool_SYS, which loads a fixture module into an unloadable context and gives access
 * to its types, objects, methods and fields by name or position. Most tests call Loaded first,
 * fetch a type record with GetLType or GetObjectType, and pass that record on to the method and
 * field calls. Failures take two routes, and the tests pin down which applies: some calls throw to
 * the caller, others log to Errors and answer null. The last tests cover which bytes and file
 * names are accepted, and what disposal leaves behind.
 */
using System.Reflection;
using System.Runtime.Loader;
using Kelvarine.CodeTool;
using Kelvarine.Method;
using Kelvarine.UpdateSpace;
using Xunit;

namespace Kelvarine.Framework.Tests.Script;

using MethodBase = Kelvarine.Method.MethodBase;

public sealed class CodeToolTests : ScriptTestBase
{
    private const string Calc = "ScriptFixture.Calculator";

    /// <summary>
    /// The module must be loaded before any lookup. The tool is also stored in the inherited Tool
    /// property, so a test that disposes it has to clear that reference.
    /// </summary>
    private CodeTool_SYS Loaded()
    {
        var tool = new CodeTool_SYS();
        tool.InitByFile(FixtureFile);
        Tool = tool;
        return tool;
    }

    [Fact]
    public void Loads_the_module_from_bytes_and_finds_types_by_full_name()
    {
        var tool = Loaded();
        var record = tool.GetLType(Calc);
        Assert.NotNull(record);
        // The second lookup returns the very same record, so records are cached by name and can be
        // compared by reference.
        Assert.Same(record, tool.GetLType(Calc));
        Assert.Equal(Calc, record!.TypeForHost!.FullName);
        // A collectible context apart from the default one is what lets Dispose unload the module
        // later.
        Assert.True(record.TypeForHost.Assembly.IsCollectible);
        Assert.NotSame(AssemblyLoadContext.Default, AssemblyLoadContext.GetLoadContext(record.TypeForHost.Assembly));
        Assert.Empty(Errors);
    }

    [Fact]
    public void An_unknown_class_is_logged_with_a_bar_and_answers_none()
    {
        ExpectError("[DLog]: GetLType 没找到类型:ScriptFixture.Nope|");
        var tool = Loaded();
        Assert.Null(tool.GetLType("ScriptFixture.Nope"));
        Assert.Contains(Errors, e => e.Contains("GetLType 没找到类型:ScriptFixture.Nope|"));
        Assert.Null(tool.GetObject("", 1));
    }

    [Fact]
    public void A_name_already_known_keeps_its_first_type()
    {
        var tool = Loaded();
        var first = tool.GetAssType(Calc);
        // The same bytes loaded into another context give different Type objects with equal full
        // names. The identity check therefore shows that the first registration wins, while
        // mAssembly moves on to the newest assembly.
        var other = new AssemblyLoadContext("second copy", isCollectible: true);
        try
        {
            var copy = other.LoadFromStream(new MemoryStream(File.ReadAllBytes(CodeModulePath)));
            tool.InitByAssembly(copy);
            Assert.Same(first, tool.GetAssType(Calc));
            Assert.Same(copy, tool.mAssembly);
        }
        finally
        {
            other.Unload();
        }
    }

    [Fact]
    public void Instance_and_static_methods_are_found_by_name_and_called()
    {
        var tool = Loaded();
        var type = tool.GetLType(Calc);
        // The 10 goes to the constructor and becomes the starting total, so Add(5) returns 15 and
        // leaves 15 in the field.
        var calc = tool.GetObject(type, 10)!;
        var add = tool.GetLMethod(type, calc, "Add", 1)!;
        Assert.Equal(15, add.Invoke(5));
        Assert.Equal(15, tool.GetTargetMemberByKey("total", calc));
        // A static method is looked up and invoked with a null target.
        Assert.Equal("hidden", tool.GetLMethod(type, null, "Secret", 0)!.Invoke(null));
        Assert.Equal("calc", tool.GetTargetMemberByKey("label", calc));
        Assert.Null(tool.GetLMethod(type, calc, "Missing", 0));
        // The last argument is the parameter count. Name and count together must pick one method,
        // so overloads of Twice that both take one parameter are ambiguous.
        Assert.Throws<AmbiguousMatchException>(() => tool.GetLMethod(type, calc, "Twice", 1));
    }

    [Fact]
    public void Fields_by_name_and_position()
    {
        var tool = Loaded();
        var calc = tool.GetObject(Calc)!;
        var record = tool.GetObjectType(calc);
        // Writes by name and reads by position, then the reverse, which shows that position 0 and
        // "total" are the same field.
        tool.SetTargetMember(calc, "total", 7);
        Assert.Equal(7, tool.GetMemberByIndex(record, 0, calc));
        tool.SetTargetMember(calc, 0, 9);
        Assert.Equal(9, tool.GetTargetMemberByIndex(0, calc));
        Assert.Equal(3, ((SystemType)record!).FieldTypes.Length);
        Assert.Equal(typeof(int), ((SystemType)record).FieldTypes[0].TypeForHost);
        // A null object answers null here, whereas GetObjectType(null) throws.
        Assert.Null(tool.GetTargetMemberByKey("total", null));
    }

    /// <summary>
    /// Each row holds a label, the failing call, the expected exception type and the start of its
    /// message. The fixture class has three fields, so valid positions are 0 to 2 and index 3 is
    /// the first one past the end.
    /// </summary>
    public static TheoryData<string, Action<CodeTool_SYS, object>, Type, string> FieldFailures => new()
    {
        { "no record", (t, o) => t.GetMemberByKey(null, "total", o), typeof(NullReferenceException), "Base GetMember _type = null" },
        { "no field", (t, o) => t.GetMemberByKey(t.GetObjectType(o), "nope", o), typeof(NullReferenceException), "Base GetMember FieldInfo pi = null" },
        { "index past the end", (t, o) => t.GetMemberByIndex(t.GetObjectType(o), 3, o), typeof(ArgumentException), "Base GetMember _index 越界 index = 3 Fieldinfo数组长度 = " },
        { "negative index", (t, o) => t.GetMemberByIndex(t.GetObjectType(o), -1, o), typeof(ArgumentException), "Base GetMember _index 越界 index = -1" },
        { "set index past the end", (t, o) => t.SetTargetMember(o, 5, 1), typeof(ArgumentException), "Base SetMember _index 越界 index = 5 Fieldinfo数组长度 = 3" },
        { "set unknown field", (t, o) => t.SetTargetMember(o, "nope", 1), typeof(NullReferenceException), "SYS SetMember pi = null ,_key = nope" },
        { "type of no object", (t, o) => t.GetObjectType(null), typeof(NullReferenceException), "SYS GetObjectType _obj = null" },
        { "object of no record", (t, o) => t.GetObject((IBaseType?)null), typeof(NullReferenceException), "" },
    };

    [Theory]
    [MemberData(nameof(FieldFailures))]
    public void Field_and_object_failures_reach_the_caller(string name, Action<CodeTool_SYS, object> act, Type error, string text)
    {
        var tool = Loaded();
        var calc = tool.GetObject(Calc)!;
        // Assert.Throws demands exactly the listed type, so a derived exception would fail the
        // row. The message is compared by its beginning only, which leaves its tail free to vary.
        var ex = Assert.Throws(error, () => act(tool, calc));
        Assert.True(ex.Message.StartsWith(text, StringComparison.Ordinal), name + ": " + ex.Message);
    }

    [Fact]
    public void Setting_through_no_record_does_nothing()
    {
        var tool = Loaded();
        var calc = tool.GetObject(Calc)!;
        // Writing through a null record returns silently, unlike GetMemberByKey, which throws for
        // the same input; the total stays 0.
        tool.SetMember(null, "total", 5, calc);
        tool.SetMember(null, 0, 5, calc);
        Assert.Equal(0, tool.GetTargetMemberByKey("total", calc));
    }

    [Fact]
    public void Update_entries_are_keyed_class_arrow_method_and_run_through_the_list()
    {
        var tool = Loaded();
        var calc = tool.GetObject(Calc)!;
        var entry = tool.GetUpdateObjectAction("Bump", Calc, calc)!;
        // The key joins class and method, here "ScriptFixture.Calculator->Bump".
        Assert.Equal(Calc + "->Bump", entry.Key);
        Assert.Same(calc, entry.target);
        Assert.False(entry.IsRegToOwner);
        Assert.IsType<MethodActionDelegate>(entry.method);
        var list = new UpdateObjectVector(UpdateType.Update);
        list.Add(entry);
        // Each pass over the list calls Bump once, so two passes raise the total from 0 to 2.
        list.Update();
        list.Update();
        Assert.Equal(2, tool.GetTargetMemberByKey("total", calc));
        Assert.Null(tool.GetUpdateObjectAction("Missing", Calc, calc));
        // Bump works on an instance, so without a target no wrapper is made.
        Assert.Null(tool.GetMethodAction("Bump", Calc, null));
    }

    [Fact]
    public void Typed_wrappers_bind_one_argument_methods_and_swallow_their_failures()
    {
        ExpectError(",error = Cannot bind to the target method because its signature is not compatible with that of the delegate type.");
        var tool = Loaded();
        var calc = tool.GetObject(Calc)!;
        var take = tool.GetMethodAction<string>("Take", Calc, calc)!;
        take.Call("x");
        Assert.Equal(["take x"], Journal);
        // Bump takes no argument, so it cannot become a delegate taking an int. The binding error
        // is logged with class and method name, and null comes back. The untyped request for Take
        // below fails the opposite way, because Take needs a string.
        var wrong = tool.GetMethodAction<int>("Bump", Calc, calc);
        Assert.Null(wrong);
        Assert.Contains(Errors, e => e.Contains("_classtype = " + Calc + ",_Function = Bump,error = "));
        Assert.Null(tool.GetMethodAction("Take", Calc, calc));
        Assert.Contains(Errors, e => e.Contains(",_Function = Take,error = "));
    }

    [Fact]
    public void Only_CallMethod_and_the_typed_wrapper_catch_failures()
    {
        ExpectError("[DLog]: System.InvalidOperationException:");
        var tool = Loaded();
        var calc = tool.GetObject(Calc)!;
        // MethodBase means the Kelvarine.Method type through the alias at the top, which would
        // otherwise clash with the one in System.Reflection.
        MethodBase fail = tool.GetLMethod(tool.GetObjectType(calc), calc, "Fail", 0)!;
        // The script's own exception arrives as it was thrown, not wrapped in the
        // TargetInvocationException that a plain reflection call would give.
        Assert.Equal("calculator failed", Assert.Throws<InvalidOperationException>(fail.Call).Message);
        Assert.Null(tool.CallMethod(fail));
        Assert.Null(tool.CallMethod(fail, []));
        // Both CallMethod overloads log the failure once, hence two entries.
        Assert.Equal(2, Errors.Count(e => e.Contains("calculator failed")));

        var typed = new MethodActionTyped<int>(_ => throw new InvalidOperationException("typed failed"));
        typed.Call(1);
        Assert.Contains(Errors, e => e.Contains("typed failed"));
        // Unlike the typed wrapper above, the plain delegate wrapper lets the exception through,
        // so its caller has to handle it.
        MethodBase plain = new MethodActionDelegate(() => throw new InvalidOperationException("plain failed"));
        Assert.Throws<InvalidOperationException>(plain.Call);
        // The method is bound to a second object created with 5, so adding 10 gives 15, whatever
        // the first object holds.
        Assert.Equal(15, tool.CallMethod(tool.GetLMethod(tool.GetObjectType(calc), tool.GetObject(Calc, 5), "Add", 1), [10]));
    }

    [Fact]
    public void Bytes_are_loaded_only_with_an_allowed_digest()
    {
        var tool = new CodeTool_SYS();
        using (tool)
        {
            Assert.Equal("AddAssemblyType bytes 不可为null", Assert.Throws<NullReferenceException>(() => tool.InitByBytes(null, null)).Message);
            var bytes = File.ReadAllBytes(CodeModulePath);
            // Changing one byte keeps the length but alters the digest, so the load is refused.
            bytes[^1] ^= 0x5A;
            Assert.Throws<UnauthorizedAccessException>(() => tool.InitByBytes(bytes, null));
            // Puts the altered bytes on disk as well, so loading by file name meets the same
            // digest check as loading from memory.
            File.WriteAllBytes(CodeModulePath, bytes);
            Assert.Throws<UnauthorizedAccessException>(() => tool.InitByFile(FixtureFile));
            Assert.Throws<UnauthorizedAccessException>(() => tool.InitByFile("Other.dll"));
            // Refused loads must leave no trace: no type is registered and no load context is
            // kept.
            Assert.Equal(0, tool.mAssembType.Count);
            Assert.Null(tool.mApp);
        }
    }

    /// <summary>
    /// These names fail as arguments, with ArgumentException, while a plain but unlisted name such
    /// as "Other.dll" is refused with UnauthorizedAccessException.
    /// </summary>
    [Theory]
    [InlineData("../ScriptFixture.dll")]
    [InlineData("sub/ScriptFixture.dll")]
    [InlineData("..")]
    [InlineData("")]
    public void Module_files_are_read_only_from_the_allowed_folder(string name)
    {
        using var tool = new CodeTool_SYS();
        Assert.Throws<ArgumentException>(() => tool.InitByFile(name));
    }

    [Fact]
    public void Disposal_empties_the_tool_and_unloads_its_modules()
    {
        var tool = Loaded();
        // The context is taken before disposal because mApp is null afterwards, and the Unloading
        // handler needs it.
        var context = tool.mApp!;
        tool.GetLType(Calc);
        var unloaded = false;
        context.Unloading += _ => unloaded = true;
        tool.Dispose();
        // A second Dispose must do nothing and must not throw.
        tool.Dispose();
        Assert.True(unloaded);
        Assert.Equal(0, tool.mAssembType.Count);
        Assert.Equal(0, tool.mMapType.Count);
        Assert.Null(tool.mAssembly);
        Assert.Null(tool.mApp);
        Tool = null;
    }
}
