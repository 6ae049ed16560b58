/*
 * Moves a simulated mouse over a UI button and checks which pointer calls arrive in the bound
 * script's journal. Each test builds the button with Button, then steps the pointer with MoveTo,
 * which feeds the input and runs one frame so that it is handled before the next step. Input is
 * static state, so it is reset before and after each test.
 */
using System.Numerics;
using Kelvarine.ScriptInterface;
using Xunit;
using Zarvo;
using Zarvo.UI;

namespace Kelvarine.Framework.Tests.Script;

public sealed class PointerTests : ScriptTestBase
{
    /// <summary>
    /// The button is placed at (100, 150) with size 200 by 200, so this is its middle; the drag to
    /// x = 260 still stays left of its edge at 300.
    /// </summary>
    private static readonly Vector2 Inside = new(200, 250);
    private static readonly Vector2 Outside = new(800, 250);

    public PointerTests() => Input.Reset();

    public override void Dispose()
    {
        Input.Reset();
        base.Dispose();
    }

    private ScriptInterfaceMouse Button(string script)
    {
        InitCore();
        Screen.SetSize(1000, 500);
        var canvas = new Node("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>().UiScaleMode = CanvasScaler.ScaleMode.ConstantPixelSize;
        var rt = RectTransform.Create("button", canvas.Transform, Vector2.Zero, Vector2.Zero, new Vector2(100, 150), new Vector2(200, 200), Vector2.Zero);
        // The node stays inactive until mScriptClass is set, because activation wakes the
        // component, and it binds the class name it finds then.
        rt.Node.SetActive(false);
        rt.Node.AddComponent<Image>();
        var c = rt.Node.AddComponent<ScriptInterfaceMouse>();
        c.mScriptClass = script;
        rt.Node.SetActive(true);
        return c;
    }

    private void MoveTo(Vector2 p, bool? held = null)
    {
        Input.FeedMousePosition(p);
        // A null held leaves the button as it was, so the drag steps keep it pressed.
        if (held is { } h) Input.FeedMouseButton(0, h);
        Host.RunFrame();
    }

    [Fact]
    public void Pointer_events_on_the_object_reach_the_script()
    {
        Button("ScriptFixture.PointerScript");
        MoveTo(Outside);
        MoveTo(Inside);
        // Six frames end with the pointer inside, from the first move in to the release, hence the
        // 5 to 7 allowed for Over.
        Host.RunFrame();
        MoveTo(Inside, held: true);
        MoveTo(Inside + new Vector2(30, 0));
        MoveTo(Inside + new Vector2(60, 0));
        MoveTo(Inside + new Vector2(60, 0), held: false);
        MoveTo(Outside);
        Host.RunFrame();
        var lines = Journal;
        Assert.Equal("Enter", lines[0]);
        Assert.Contains("Down", lines);
        Assert.Contains("Drag", lines);
        Assert.Equal("Exit", lines[^1]);
        Assert.True(lines.IndexOf("Enter") < lines.IndexOf("Over") && lines.IndexOf("Over") < lines.IndexOf("Down"));
        Assert.True(lines.IndexOf("Down") < lines.IndexOf("Drag"));
        // Over once per frame while the pointer rests on the object, and never after it left.
        Assert.InRange(lines.Count(l => l == "Over"), 5, 7);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_script_without_pointer_methods_ignores_the_pointer()
    {
        Button("ScriptFixture.EmptyScript");
        MoveTo(Inside);
        MoveTo(Inside, held: true);
        MoveTo(Outside, held: false);
        Assert.Empty(Journal);
        Assert.Empty(Errors);
    }
}
