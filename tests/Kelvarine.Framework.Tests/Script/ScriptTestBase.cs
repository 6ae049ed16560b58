using System.Numerics;
using System.Reflection;
using Kelvarine.CodeTool;
using Kelvarine.Framework.Tests.Core;
using Kelvarine.ScriptInterface;
using Zarvo;
using Zarvo.Physics;

namespace Kelvarine.Framework.Tests.Script;

/// <summary>
/// A headless engine with the script fixture module copied into the application's allowed code folder, its digest
/// allowed in the settings, and a code tool over it.
/// </summary>
public abstract class ScriptTestBase : CoreTestBase
{
    public const string FixtureFile = "ScriptFixture.dll";

    protected ScriptTestBase()
    {
        var built = Path.Combine(AppContext.BaseDirectory, "fixtures", FixtureFile);
        Directory.CreateDirectory(CodeModuleSettings.ModuleFolder);
        File.Copy(built, CodeModulePath, overwrite: true);
        CodeModuleSettings.Trust(FixtureFile, CodeModuleSettings.Digest(File.ReadAllBytes(CodeModulePath)));
    }

    protected static string CodeModulePath => Path.Combine(CodeModuleSettings.ModuleFolder, FixtureFile);

    protected CodeTool_SYS? Tool { get; set; }

    /// <summary>A code tool over the fixture, held by the framework core.</summary>
    protected CodeTool_SYS InitCore(CodeTool_SYS? tool = null)
    {
        Tool = tool ?? new CodeTool_SYS();
        Tool.InitByFile(FixtureFile);
        GameCore.InitGameCore(Tool);
        return Tool;
    }

    /// <summary>The fixture's journal of script calls (the module's own static list).</summary>
    protected List<string> Journal
        => (List<string>)Tool!.GetAssType("ScriptFixture.Journal")!.GetField("Lines", BindingFlags.Public | BindingFlags.Static)!.GetValue(null)!;

    /// <summary>A bridge component of type T bound to the script class, woken on an object built inactive.</summary>
    protected T Bridge<T>(string className, string name = "obj", Action<T>? setup = null) where T : BehaviourInterfaceBase, new()
    {
        var node = new Node(name);
        node.SetActive(false);
        var c = node.AddComponent<T>();
        c.mScriptClass = className;
        setup?.Invoke(c);
        node.SetActive(true);
        return c;
    }

    /// <summary>A kinematic ball far from the origin, to be moved into a volume there.</summary>
    protected static Node Ball(string name, string tag = "Untagged")
    {
        var n = new Node(name) { Tag = tag };
        n.AddComponent<SphereCollider>();
        n.AddComponent<PhysicsBody>().IsKinematic = true;
        n.Transform.Position = new Vector3(100, 0, 0);
        return n;
    }

    /// <summary>A looping "Idle" of 1 s and a one-off "Open" of 0.5 s.</summary>
    protected static AnimatorController DoorController()
    {
        var c = new AnimatorController("door");
        c.AddState("Idle", 1f, loop: true);
        c.AddState("Open", 0.5f, loop: false);
        return c;
    }

    protected void Frames(int n)
    {
        for (int i = 0; i < n; i++) Host.RunFrame();
    }

    public override void Dispose()
    {
        Tool?.Dispose();
        CodeModuleSettings.Clear();
        base.Dispose();
    }
}
