/*
 * Drives the immediate-mode Gui through Probe, a component whose OnGui runs a delegate supplied by
 * the test. Scene opens a screen, attaches the probe and runs one frame, so the captured
 * rectangles are already set when the test goes on. The tests then feed input, run more frames and
 * check what the controls answered, where they were laid out and which text nodes are active.
 * Delegate and test share state through captured locals, because the delegate runs again on later
 * frames.
 */
using System.Numerics;
using Zarvo.UI;

namespace Zarvo.Tests.UI;

public sealed class ImmediateGuiTests : SceneOwner
{
    private sealed class Probe : GuiBehaviour
    {
        /// <summary>
        /// May stay null, in which case the component draws nothing.
        /// </summary>
        public Action? Draw;

        protected internal override void OnGui() => Draw?.Invoke();
    }

    /// <summary>A 1000×500 headless screen with one GUI component drawing <paramref name="draw"/>, one frame run.</summary>
    private UiScene Scene(Action draw)
    {
        var ui = Open(new UiScene());
        new Node("gui").AddComponent<Probe>().Draw = draw;
        ui.Frame();
        return ui;
    }

    /// <summary>
    /// Single throws unless exactly one canvas has this name, so a second GUI canvas would fail the
    /// test that asks.
    /// </summary>
    private static Canvas GuiCanvas => UiSystem.Canvases.Single(c => c.Node.Name == "GUI");

    /// <summary>
    /// Ways to divide a press and a release between button A, button B and empty space. The first
    /// two begin and end on A with the left button, so they alone count.
    /// </summary>
    public enum Pointer { Click, ClickInOneFrame, ReleasedOutside, PressedOutsideReleasedInside, PressedOnOtherReleasedHere, RightButton }

    [Theory]
    [InlineData(Pointer.Click, true)]
    [InlineData(Pointer.ClickInOneFrame, true)]
    [InlineData(Pointer.ReleasedOutside, false)]
    [InlineData(Pointer.PressedOutsideReleasedInside, false)]
    [InlineData(Pointer.PressedOnOtherReleasedHere, false)]
    [InlineData(Pointer.RightButton, false)]
    public void AButtonIsPressedOnTheFrameAClickThatBeganOnItEnds(Pointer how, bool pressed)
    {
        // Records the frame as well as the name, so a press reported on the wrong frame, twice or
        // by B breaks the comparison.
        var log = new List<(int Frame, string Button)>();
        RectF a = default, b = default;
        var ui = Scene(() =>
        {
            if (Gui.Button("A")) log.Add((Time.FrameCount, "A"));
            a = Gui.LastRect;
            if (Gui.Button("B")) log.Add((Time.FrameCount, "B"));
            b = Gui.LastRect;
        });
        // Y grows upwards and the buttons stack from the top, so this point near the bottom is
        // away from both.
        var outside = new Vector2(500, 50);
        switch (how)
        {
            case Pointer.Click: ui.Click(a.Center); break;
            case Pointer.ClickInOneFrame:
                // Press and release are both fed before the frame runs; a control that only
                // compared the held state between frames would miss this click.
                Input.FeedMousePosition(a.Center);
                Input.FeedMouseButton(0, true);
                Input.FeedMouseButton(0, false);
                ui.Frame();
                break;
            case Pointer.ReleasedOutside: ui.Press(a.Center); ui.Release(outside); break;
            case Pointer.PressedOutsideReleasedInside: ui.Press(outside); ui.Release(a.Center); break;
            case Pointer.PressedOnOtherReleasedHere: ui.Press(b.Center); ui.Release(a.Center); break;
            case Pointer.RightButton: ui.Click(a.Center, 1); break;
        }
        // Taken before the two extra frames, which would expose a press that comes late or is
        // repeated.
        int releaseFrame = Time.FrameCount;
        ui.Frame(2);

        Assert.Equal(pressed ? new[] { (releaseFrame, "A") } : Array.Empty<(int, string)>(), log);
    }

    [Fact]
    public void ControlsStackDownFromTheTopWithinTheirStylesLimits()
    {
        RectF first = default, second = default, limited = default;
        GuiStyle? style = null;
        Scene(() =>
        {
            // Made on the first pass and kept, so later passes use the same style object.
            style ??= new GuiStyle(Gui.Skin.Button) { MinHeight = 60, MaxWidth = 300 };
            Gui.Button("first");
            first = Gui.LastRect;
            Gui.Button("second");
            second = Gui.LastRect;
            Gui.Button("limited", style);
            limited = Gui.LastRect;
        });

        // The skin's buttons stretch across the screen inside their 4-pixel margins; neighbouring margins overlap.
        Assert.Equal(new Vector2(4, 500 - 4), new Vector2(first.X, first.YMax));
        // The screen's 1000 less a margin of 4 on each side.
        Assert.Equal(992f, first.Width);
        Assert.True(first.Height > 10f);
        Assert.Equal(first.Y - 4f, second.YMax);
        Assert.Equal(first.Size, second.Size);
        // MinHeight raises the button to 60 and MaxWidth holds it at 300 instead of 992. Y is the
        // lower edge, so it lies one margin and the button's own height below the second button.
        Assert.Equal(new RectF(4, second.Y - 4 - 60, 300, 60), limited);
    }

    [Theory]
    [InlineData(0f, 1e6f, true, 0f)]      // past the end: the last page
    [InlineData(0f, -50f, false, 0f)]     // before the start
    [InlineData(0f, 100f, false, 100f)]   // inside: kept
    [InlineData(50f, 100f, false, 100f)]  // no sideways room: x back to 0
    public void AScrollViewKeepsItsPositionWithinTheContent(float x, float y, bool toEnd, float expectedY)
    {
        // The delegate passes this same value on each pass, so the answer shows one clamping and
        // not a sum of several.
        var asked = new Vector2(x, y);
        Vector2 answered = default;
        RectF view = default, text = default;
        var lines = string.Join("\n", Enumerable.Range(0, 60).Select(i => "line " + i));
        var ui = Scene(() =>
        {
            answered = Gui.BeginScrollView(asked);
            view = Gui.LastRect;
            Gui.TextArea(lines);
            text = Gui.LastRect;
            Gui.EndScrollView();
        });
        ui.Frame();

        Assert.Equal(new RectF(0, 0, 1000, 500), view);
        float contentHeight = text.Height + 8; // the text area's margins
        Assert.True(contentHeight > 1000f);
        // The far limit is the content's height less the view's 500; x answers 0 in each row
        // because the content is no wider than the view.
        Assert.Equal(new Vector2(0, toEnd ? contentHeight - 500 : expectedY), answered);
        // The content is drawn shifted by the position.
        Assert.Equal(500 - 4 + answered.Y, text.YMax, 3);
    }

    [Fact]
    public void TheWheelOverAScrollViewMovesItAndShortContentDoesNotScroll()
    {
        // The short view starts at 30, so the test shows its position being pulled back to 0 and
        // not merely staying there.
        Vector2 tall = Vector2.Zero, shortView = new(0, 30);
        GuiStyle? half = null;
        var ui = Scene(() =>
        {
            half ??= new GuiStyle(Gui.Skin.TextArea) { MinHeight = 240, MaxHeight = 240 };
            // The answered position is passed in again on the next pass; the caller keeps the
            // scroll state.
            tall = Gui.BeginScrollView(tall, 0);
            Gui.TextArea(string.Join("\n", Enumerable.Range(0, 80)), half);
            Gui.TextArea(string.Join("\n", Enumerable.Range(0, 80)));
            Gui.EndScrollView();
        });
        Input.FeedMousePosition(new Vector2(500, 250));
        Input.FeedWheel(new Vector2(0, -2));
        ui.Frame();
        // Two steps of the wheel at 40 units each; a negative wheel value moves towards the end,
        // which raises the position.
        Assert.Equal(new Vector2(0, 80), tall);

        var small = Scene(() =>
        {
            shortView = Gui.BeginScrollView(shortView, 0);
            Gui.EndScrollView();
        });
        small.Frame();
        Assert.Equal(Vector2.Zero, shortView);
    }

    [Fact]
    public void AWordWrappedTextAreaGrowsInHeightWithItsText()
    {
        string text = "short";
        var rects = new List<RectF>();
        GuiStyle? style = null;
        var ui = Scene(() =>
        {
            // Without stretching, a short text keeps its own width. MaxWidth is where wrapping
            // begins, and the padding of 10 a side leaves 280 of the 300 for text.
            style ??= new GuiStyle(Gui.Skin.TextArea) { StretchWidth = false, MaxWidth = 300, Padding = new GuiOffset(10) };
            Gui.TextArea(text, style);
            rects.Add(Gui.LastRect);
        });
        var one = rects[^1];
        // The delegate reads the captured variable, so the next frame lays out the new text.
        text = string.Join(" ", Enumerable.Repeat("wrapping words", 12));
        ui.Frame();
        var wrapped = rects[^1];
        text += "\n\n" + text;
        ui.Frame();
        var more = rects[^1];

        Assert.True(one.Width < 300f);
        Assert.Equal(300f, wrapped.Width);
        // Taking off 20 of padding leaves the height of one line; the wrapped text needs at least
        // two lines plus the padding.
        Assert.True(wrapped.Height >= 2 * (one.Height - 20) + 20, $"{wrapped.Height} for a wrapped text, {one.Height} for one line");
        // Doubling the wrapped height counts its padding twice, hence the 20 taken off; the blank
        // line between the halves makes the real height larger still.
        Assert.True(more.Height > 2 * wrapped.Height - 20, $"{more.Height} after doubling {wrapped.Height}");
        // The text node is the one drawn, at the measured size inside the padding.
        var label = Node.FindObjectsOfType<Text>().Single(t => t.Value == text);
        Assert.Equal(new Vector2(280, more.Height - 20), label.RectTransform.Rect.Size);
        // Called for its effect on the cached generator, whose lines are read next.
        label.GetMesh();
        var drawn = label.CachedTextGenerator.Lines;
        Assert.True(drawn.Count >= 5);
        Assert.True(drawn.Sum(l => l.Height) <= label.RectTransform.Rect.Height + 0.5f);
    }

    [Fact]
    public void ALongTextAreaDrawsOnlyThePartInViewAtTheHeightOfTheWholeText()
    {
        var text = string.Join("\n", Enumerable.Range(0, 1000).Select(i => $"line {i} of a long log"));
        var position = Vector2.Zero;
        RectF area = default;
        var ui = Scene(() =>
        {
            position = Gui.BeginScrollView(position);
            Gui.TextArea(text);
            area = Gui.LastRect;
            Gui.EndScrollView();
        });
        // Joins only active texts, since nodes that are no longer used can remain in the scene
        // hidden.
        string Drawn() => string.Join("\n", Node.FindObjectsOfType<Text>().Where(t => t.IsActiveAndEnabled).Select(t => t.Value));

        // Measures the whole text in one piece as the reference, at the area's width less 6 for
        // its padding.
        var whole = new TextGenerator().GetPreferredHeight(text, new TextGenerationSettings
        {
            Font = Font.Default, FontSize = Gui.Skin.TextArea.FontSize, LineSpacing = 1f,
            HorizontalOverflow = HorizontalWrapMode.Wrap, GenerationExtents = new Vector2(area.Width - 6, 0),
        });
        // 1000 / 40 + 1 allows 26 pixels of rounding in total.
        Assert.InRange(area.Height - 6, whole - 0.5f, whole + 1000 / 40 + 1); // each piece rounds up to a pixel
        Assert.Contains("line 0 of", Drawn());
        Assert.DoesNotContain("line 999 of", Drawn());
        Assert.True(Drawn().Length < text.Length / 4);

        // Far past the end, so the view settles on the last page.
        position = new Vector2(0, 1e6f);
        ui.Frame(2);
        Assert.EndsWith("line 999 of a long log", Drawn());
        Assert.DoesNotContain("line 0 of", Drawn());
    }

    [Fact]
    public void NodesAreReusedByCallOrderAndControlsNoLongerMadeAreHidden()
    {
        bool both = true;
        var ui = Scene(() =>
        {
            Gui.Button("kept");
            if (both) Gui.TextArea("dropped");
        });
        // Taken after the first frame. The next three make the same calls, so a higher count would
        // mean that nodes are created anew on each pass.
        int nodes = GuiCanvas.Node.GetComponentsInChildren<RectTransform>().Length;
        ui.Frame(3);
        Assert.Equal(nodes, GuiCanvas.Node.GetComponentsInChildren<RectTransform>().Length);

        both = false;
        ui.Frame();
        var shown = Node.FindObjectsOfType<Text>().Where(t => t.IsActiveAndEnabled).Select(t => t.Value);
        Assert.Contains("kept", shown);
        Assert.DoesNotContain("dropped", shown);
        // The controls take the pointer from the UI under them.
        Input.FeedMousePosition(new Vector2(500, 480));
        ui.Frame();
        // The test puts no other UI in the scene, so the hit comes from the GUI's own controls.
        Assert.True(EventSystem.Current.IsPointerOverUi());
    }

    [Fact]
    public void AFailingComponentIsLoggedAndTheOthersStillDraw()
    {
        using var cap = Log.Capture();
        bool pressed = false;
        RectF rect = default;
        using var ui = new UiScene();
        ui.Log.ExpectError("OnGui of Probe");
        new Node("bad").AddComponent<Probe>().Draw = () =>
        {
            // The exception leaves this scroll view open, so the other component's button also
            // depends on the unfinished group not carrying over.
            Gui.BeginScrollView(Vector2.Zero);
            throw new InvalidOperationException("broken gui");
        };
        new Node("good").AddComponent<Probe>().Draw = () =>
        {
            // The button answers true only on the frame the click ends; |= keeps that answer
            // through any later pass.
            pressed |= Gui.Button("ok");
            rect = Gui.LastRect;
        };
        ui.Frame();
        ui.Click(rect.Center);

        Assert.True(cap.Contains("broken gui"));
        Assert.True(pressed);
        // No OnGui is running at this point, and a control called then must throw instead of
        // drawing.
        Assert.Throws<InvalidOperationException>(() => Gui.Button("outside a pass"));
    }
}
