/*
 * Checks how a bridge component ties a node to a script object: binding, life cycle, per-frame
 * entries, calls by name, error logging and release. Most tests call InitCore to load the fixture
 * module, then Bridge, which activates a node and so wakes the component, and then read the
 * script's own journal or the logged errors. The journal is reached through the current tool, so a
 * tool over the fixture must be set up before it is read.
 */
using Kelvarine.CodeTool;
using Kelvarine.ScriptInterface;
using Kelvarine.UpdateSpace;
using Xunit;
using Zarvo;

namespace Kelvarine.Framework.Tests.Script;

using MethodBase = Kelvarine.Method.MethodBase;

/// <summary>A bridge component that shows its update entries.</summary>
public class ProbeBridge : ScriptInterfaceOnEnable
{
    /// <summary>
    /// The entries are null while no script is bound or when the script lacks the method for that
    /// pass, so null means that nothing is called there.
    /// </summary>
    public UpdateBase? UpdateEntry => mUpdateDelegate;

    public UpdateBase? FixedEntry => mFixedUpdateDelegate;

    public UpdateBase? LateEntry => mLateUpdateDelegate;

    public UpdateBase? GuiEntry => mOnGUIDelegate;
}

/// <summary>Counts the method lookups the components ask for.</summary>
public sealed class CountingTool : CodeTool_SYS
{
    public int Lookups;

    public override MethodBase? GetLMethod(IBaseType? type, object? target, string methodName, int argCount)
    {
        // Counted before the base lookup, so that a lookup which finds nothing counts too.
        Lookups++;
        return base.GetLMethod(type, target, methodName, argCount);
    }
}

public sealed class ScriptBridgeTests : ScriptTestBase
{
    private const string Life = "ScriptFixture.LifeScript";

    [Fact]
    public void Life_cycle_reaches_the_script_in_order()
    {
        InitCore();
        var c = Bridge<ProbeBridge>(Life);
        Assert.True(c.IsScriptBound);
        // Binding hands the component to the script's public owner field, which is read by
        // reflection here.
        Assert.Same(c, c.ScriptObject!.GetType().GetField("owner")!.GetValue(c.ScriptObject));
        Assert.Equal(["Wake", "OnEnabled"], Journal);
        Frames(1);
        Assert.Equal(["Wake", "OnEnabled", "Begin", "Tick", "LateTick", "OnGUI"], Journal);
        // The key joins class and method name, here "ScriptFixture.LifeScript->Tick".
        Assert.Equal(Life + "->Tick", c.UpdateEntry!.Key);
        Assert.Null(c.FixedEntry);
        Assert.Equal(0f, c.GuiEntry!.MaxTime);

        Journal.Clear();
        c.Node.SetActive(false);
        Assert.Equal(["OnDisabled"], Journal);
        // Disabling takes the entry out of the update loop but keeps the object, so enabling the
        // node can register it again.
        Assert.False(c.UpdateEntry.IsRegToOwner);
        Frames(2);
        Assert.Equal(["OnDisabled"], Journal);

        Journal.Clear();
        c.Node.SetActive(true);
        Assert.Equal(["OnEnabled"], Journal);
        Assert.True(c.UpdateEntry.IsRegToOwner && c.LateEntry!.IsRegToOwner);
        Frames(1);
        // No second Begin: it comes once, before the first Tick, and not again on each activation.
        Assert.Equal(["OnEnabled", "Tick", "LateTick", "OnGUI"], Journal);

        Journal.Clear();
        var journal = Journal;
        EngineObject.Destroy(c.Node);
        // After both the destroy and this explicit clear, each closing call stands in the journal
        // once, and the next frame adds nothing.
        c.ClearScriptObject();
        Assert.Equal(["OnDisabled", "OnDestroyed"], journal);
        Assert.Null(c.ScriptObject);
        Frames(1);
        Assert.Equal(["OnDisabled", "OnDestroyed"], journal);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_script_without_per_pass_methods_gets_no_entries()
    {
        InitCore();
        var c = Bridge<ProbeBridge>("ScriptFixture.EmptyScript");
        Assert.True(c.IsScriptBound);
        Assert.Null(c.UpdateEntry);
        Assert.Null(c.LateEntry);
        Assert.Null(c.GuiEntry);
        Frames(1);
        Assert.Empty(Errors);
    }

    [Fact]
    public void An_interval_slows_the_per_frame_method()
    {
        InitCore();
        var c = Bridge<ProbeBridge>(Life);
        // Only the Update entry takes the interval. Three to four ticks at 0.25 s fit 60 frames
        // that cover about one second, while LateTick still runs in all 60.
        c.SetUpdateInterval(0.25f);
        Assert.Equal(0.25f, c.UpdateEntry!.MaxTime);
        Frames(60);
        Assert.InRange(Journal.Count(l => l == "Tick"), 3, 4);
        Assert.Equal(60, Journal.Count(l => l == "LateTick"));
    }

    [Fact]
    public void Calls_by_name_return_results_and_look_a_missing_method_up_once()
    {
        var tool = InitCore(new CountingTool());
        var c = Bridge<ProbeBridge>(Life);
        Assert.Equal(5, c.CallScriptFunctionByNameParams("Sum", [2, 3]));
        // Taken after Sum, so that only the lookups for Missing are compared. Two calls with one
        // argument each add a single lookup, which shows that a miss is remembered as well as a
        // hit.
        var before = ((CountingTool)tool).Lookups;
        Assert.Null(c.CallScriptFunctionByNameParams("Missing", [1]));
        Assert.Null(c.CallScriptFunctionByNameParams("Missing", [2]));
        Assert.Equal(before + 1, ((CountingTool)tool).Lookups);
        Assert.Same(c.GetMethod("Sum", 2), c.GetMethod("Sum", 2));
        // The text is split at the bars into a method name and one argument; the third piece is
        // dropped, so the script gets "hello".
        c.CallFunVoidStringPams("Say|hello|ignored");
        Assert.Contains("Say hello", Journal);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_failing_script_method_is_logged_and_the_component_stays_bound()
    {
        ExpectError("[DLog]: [ScriptFixture.LifeScript");
        InitCore();
        var c = Bridge<ProbeBridge>(Life, "hero");
        c.CallFunctionVoid("Boom");
        Assert.Null(c.CallScriptFunctionByNameParams("Boom", null));
        // Both ways of calling catch the exception and log it with class, method and node name,
        // which makes two entries for two calls.
        Assert.Equal(2, Errors.Count(e => e.Contains("[" + Life + "->Boom] hero") && e.Contains("boom")));
        Assert.True(c.IsScriptBound);
        // A callback is not looked up by name, so its log entry carries only the class name in the
        // brackets.
        c.CallAction(() => throw new InvalidOperationException("callback failed"));
        c.CallAction<int>(_ => throw new InvalidOperationException("typed callback failed"), 1);
        Assert.Contains(Errors, e => e.Contains("[" + Life + "] Error:") && e.Contains("callback failed"));
        Assert.Contains(Errors, e => e.Contains("typed callback failed"));
        // Without a bar there is no argument to split off, and the helper logs this under its own
        // name instead of throwing.
        c.CallFunVoidStringPams("no bar");
        Assert.Contains(Errors, e => e.Contains("CallFunVoidStringPams"));
    }

    [Fact]
    public void Without_a_class_name_the_component_stays_unbound_and_silent()
    {
        InitCore();
        // An empty class name is an allowed state and not a failed binding, so nothing at all is
        // logged, and calls by name answer null or do nothing.
        var c = Bridge<ProbeBridge>("");
        Assert.False(c.IsScriptBound);
        Assert.Null(c.CallScriptFunctionByNameParams("Sum", [1, 2]));
        c.CallFunctionVoid("Wake");
        Frames(1);
        Assert.Empty(Lines);
    }

    /// <summary>
    /// Each row holds a class name, whether the core is set up, and a piece of the expected error.
    /// The first row names a class that binds in other tests, so the missing core is the only cause
    /// of its failure.
    /// </summary>
    public static TheoryData<string, bool, string> BindingFailures => new()
    {
        { "ScriptFixture.LifeScript", false, "GameCore.InitGameCore" },
        { "ScriptFixture.Nope", true, "GetLType 没找到类型:ScriptFixture.Nope|" },
        { "ScriptFixture.BrokenScript", true, "cannot build broken" },
        { "ScriptFixture.AmbiguousScript", true, "AmbiguousMatchException" },
    };

    [Theory]
    [MemberData(nameof(BindingFailures))]
    public void A_binding_failure_is_logged_and_leaves_the_component_unbound(string className, bool withCore, string detail)
    {
        ExpectError("脚本初始化出错:Class = " + className);
        ExpectError(detail);
        // In the other case a tool exists but is not passed to GameCore, so the component finds no
        // core to bind through.
        if (withCore) InitCore();
        else Tool = new CodeTool_SYS();
        var c = Bridge<ProbeBridge>(className, "broken");
        Assert.False(c.IsScriptBound);
        Assert.Contains(Errors, e => e.Contains("脚本初始化出错:Class = " + className) && e.Contains("broken"));
        Assert.Contains(Errors, e => e.Contains(detail));
        Assert.Null(c.ScriptObject);
        Assert.Null(c.UpdateEntry);
        Frames(1);
        Assert.Null(c.CallScriptFunctionByNameParams("Sum", [1, 2]));
    }

    [Fact]
    public void InitScript_binds_a_component_placed_without_a_class()
    {
        InitCore();
        // An active node wakes the component at once, here without a class. InitScript must
        // therefore catch up on Wake and OnEnabled and register the entries itself.
        var c = new Node("late").AddComponent<ProbeBridge>();
        Assert.False(c.IsScriptBound);
        c.InitScript(Life);
        Assert.True(c.IsScriptBound);
        Assert.Equal(["Wake", "OnEnabled"], Journal);
        Assert.True(c.UpdateEntry!.IsRegToOwner);
        // On a bound component InitScript changes nothing: the first class stays.
        c.InitScript("ScriptFixture.EmptyScript");
        Assert.Equal(Life, c.mScriptClass);
    }

    [Fact]
    public void SetActive_switches_the_object_when_it_differs()
    {
        InitCore();
        var c = Bridge<ProbeBridge>(Life);
        c.SetActive(false);
        Assert.False(c.Node.ActiveSelf);
        c.SetActive(true);
        Assert.True(c.Node.ActiveSelf);
    }

    [Fact]
    public void Application_events_reach_the_script()
    {
        InitCore();
        Bridge<ScriptInterfaceApplication>(Life);
        Journal.Clear();
        Runtime.Current.SetPaused(true);
        // Flips the present focus so that the call is a real change whatever the starting state;
        // the expected text reads App.IsFocused after the flip.
        Runtime.Current.SetFocus(!App.IsFocused);
        Runtime.Current.Shutdown();
        Assert.Equal(["Pause True", "Focus " + App.IsFocused, "Quit"], Journal);
    }

    [Fact]
    public void Tag_list_accepts_everything_until_tags_are_added()
    {
        InitCore();
        var c = Bridge<ProbeBridge>(Life);
        var enemy = new Node("e") { Tag = "Enemy" };
        var wall = new Node("w") { Tag = "Wall" };
        var other = new Node("o") { Tag = "Player" };
        Assert.True(c.IsInTagList(other));
        c.AddCollIsionTag("Enemy");
        c.AddCollIsionTag("Wall");
        Assert.True(c.IsInTagList(enemy));
        Assert.True(c.IsInTagList(wall));
        Assert.False(c.IsInTagList(other));
        // Clearing the script object empties the tag list too, so "Player", refused a moment ago,
        // is accepted again.
        c.ClearScriptObject();
        Assert.True(c.IsInTagList(other));
    }
}
