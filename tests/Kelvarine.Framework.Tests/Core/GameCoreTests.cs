/*
 * Checks the start-up rules of GameCore, the single release of a code tool, and the recomputing of
 * the data path after an engine reset. FakeTool stands in for the script back end: it names what
 * it was asked to make and counts its releases. GameCore is reached through static members, so the
 * cases rely on starting with no code tool set.
 */
using Kelvarine;
using Kelvarine.CodeTool;
using Zarvo;

namespace Kelvarine.Framework.Tests.Core;

public class GameCoreTests : CoreTestBase
{
    [Fact]
    public void A_second_initialisation_is_refused_and_keeps_the_first_code_tool()
    {
        ExpectError("[DLog]: 不允许重复初始化GameCore,请检查代码");
        var first = new FakeTool();
        GameCore.InitGameCore(first);
        GameCore.InitGameCore(new FakeTool());

        Assert.Same(first, GameCore.CodeTool);
        Assert.True(GameCore.Core.IsInited);
        Assert.Equal(["[DLog]: 不允许重复初始化GameCore,请检查代码 "], Errors);
        Assert.Equal("made Enemy", GameCore.GetScriptObject("Enemy"));
    }

    [Fact]
    public void Script_objects_need_the_code_tool_and_empty_class_names_make_nothing()
    {
        // This must run before InitGameCore: without a tool the call throws, whereas an empty
        // class name with a tool set answers null.
        Assert.Throws<InvalidOperationException>(() => GameCore.GetScriptObject("Enemy"));

        GameCore.InitGameCore(new FakeTool());

        Assert.Null(GameCore.GetScriptObject(""));
    }

    [Fact]
    public void Disposing_releases_once_and_the_script_manager_disposes_its_tool()
    {
        var tool = new FakeTool();
        var manager = new ScriptManager(tool);

        manager.Dispose();
        manager.Dispose();

        Assert.Equal(1, tool.Released);
    }

    [Fact]
    public void A_reset_engine_recomputes_the_paths_from_the_new_folder()
    {
        var before = GameCore.PersistentDataPath;
        // The path was already read once above, so without the reset a remembered value could
        // still be returned.
        Runtime.Reset();
        App.PersistentDataPath = Path.Combine(Root, "other");

        Assert.Equal(App.PersistentDataPath + "/Data", GameCore.PersistentDataPath);
        Assert.NotEqual(before, GameCore.PersistentDataPath);
    }

    private sealed class FakeTool : CodeToolBase
    {
        public int Released;

        public override IBaseType? GetLType(string className) => new Named(className);

        /// <summary>
        /// GetLType wraps the class name in Named and its Name comes back here, so asking for Enemy
        /// yields "made Enemy".
        /// </summary>
        public override object? GetObject(IBaseType? type, params object?[] args) => "made " + type?.Name;

        protected override void DisposeNoGcCode() => Released++;

        private sealed record Named(string Name) : IBaseType
        {
            public Type? TypeForHost => null;

            public string? Tag => null;
        }
    }
}
