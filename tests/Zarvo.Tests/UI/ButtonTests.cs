/*
 * Drives buttons with simulated pointer input and checks the clicks, tints and scrolling that
 * follow. Setup opens a scene with one button and two listeners that write to a log, so the order
 * and number of calls can be read back. NoClick runs the inputs and states that must leave the log
 * empty. The other tests cover throwing listeners, colour states, a drag inside a scroll view and
 * what a cloned template shares with its source.
 */
using System.Numerics;
using Zarvo.UI;

namespace Zarvo.Tests.UI;

public sealed class ButtonTests : SceneOwner
{
    private (UiScene Ui, Button Button, List<string> Log) Setup()
    {
        var ui = Open(new UiScene());
        var img = ui.Add<Image>("button", 100, 100, 200, 100);
        var b = img.Node.AddComponent<Button>();
        var log = new List<string>();
        b.OnClick.AddListener(() => log.Add("first"));
        b.OnClick.AddListener(() => log.Add("second"));
        ui.Frame();
        return (ui, b, log);
    }

    /// <summary>
    /// The centre of Setup's button, which covers x 100 to 300 and y 100 to 200.
    /// </summary>
    private static readonly Vector2 Inside = new(200, 150);
    /// <summary>
    /// Beyond the button's right and lower edges, with nothing there to take the press.
    /// </summary>
    private static readonly Vector2 Outside = new(600, 400);

    [Fact]
    public void AClickRunsEveryListenerInOrder()
    {
        var (ui, _, log) = Setup();
        ui.Click(Inside);
        Assert.Equal(new[] { "first", "second" }, log);
    }

    /// <summary>
    /// Ways a click can fail: the wrong pointer button, a state that blocks input, or a release
    /// elsewhere.
    /// </summary>
    public enum Case { RightButton, MiddleButton, NotInteractable, GroupNotInteractable, ReleasedOutside, Disabled }

    [Theory]
    [InlineData(Case.RightButton)]
    [InlineData(Case.MiddleButton)]
    [InlineData(Case.NotInteractable)]
    [InlineData(Case.GroupNotInteractable)]
    [InlineData(Case.ReleasedOutside)]
    [InlineData(Case.Disabled)]
    public void NoClick(Case c)
    {
        var (ui, b, log) = Setup();
        switch (c)
        {
            case Case.RightButton: ui.Click(Inside, 1); break;
            case Case.MiddleButton: ui.Click(Inside, 2); break;
            case Case.NotInteractable: b.Interactable = false; ui.Click(Inside); break;
            // The button itself stays interactable; the group on its node is what blocks the
            // click.
            case Case.GroupNotInteractable: b.Node.AddComponent<CanvasGroup>().Interactable = false; ui.Click(Inside); break;
            case Case.ReleasedOutside: ui.Press(Inside); ui.Release(Outside); break;
            case Case.Disabled: b.Enabled = false; ui.Click(Inside); break;
        }
        Assert.Empty(log);
    }

    [Fact]
    public void AThrowingListenerIsLoggedAndTheOthersStillRun()
    {
        var (ui, b, log) = Setup();
        ui.Log.ExpectError("UI event listener: System.InvalidOperationException: boom");
        // Drops Setup's listeners so that the throwing one comes first. "after" in the log then
        // proves that the call went on past the failure.
        b.OnClick.RemoveAllListeners();
        b.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        b.OnClick.AddListener(() => log.Add("after"));
        using var cap = Log.Capture();
        ui.Click(Inside);
        Assert.Equal(new[] { "after" }, log);
        Assert.True(cap.Contains("boom"));
    }

    [Fact]
    public void ThePressedStateTintsTheTargetAndReleasingRestoresIt()
    {
        var (ui, b, _) = Setup();
        var g = b.TargetGraphic!;
        ui.MoveTo(Inside);
        ui.Press(Inside);
        ui.Host.RunFrame();
        for (int i = 0; i < 10; i++) ui.Frame(); // the fade takes 0.1 s
        Assert.Equal(ColorBlock.Default.PressedColor, g.RendererColor);
        // Released off the button, so no click is made, but the press has already selected it;
        // that is why the selected colour follows and not the normal one.
        ui.Release(Outside);
        for (int i = 0; i < 10; i++) ui.Frame();
        Assert.Equal(ColorBlock.Default.SelectedColor, g.RendererColor); // pressed last, so selected
        ui.Click(Outside); // a press on nothing takes the selection away
        for (int i = 0; i < 10; i++) ui.Frame();
        Assert.Equal(ColorBlock.Default.NormalColor, g.RendererColor);
        b.Interactable = false;
        for (int i = 0; i < 10; i++) ui.Frame();
        Assert.Equal(ColorBlock.Default.DisabledColor, g.RendererColor);
    }

    /// <summary>
    /// The button covers y 300 to 380, so the drag begins on it at 340 and moves 100 units. The
    /// content is 1000 high in a view of 400, which leaves room to scroll.
    /// </summary>
    [Fact]
    public void ADragThatStartsOnAButtonInsideAScrollViewScrollsInsteadOfClicking()
    {
        using var ui = new UiScene();
        var view = ui.Add<Image>("view", 0, 0, 400, 400);
        var scroll = view.Node.AddComponent<ScrollRect>();
        var content = UiScene.At("content", view.Transform, 0, 0, 400, 1000);
        scroll.Content = content;
        scroll.Horizontal = false;
        var btn = ui.Add<Image>("button", 50, 300, 300, 80, content).Node.AddComponent<Button>();
        int clicks = 0;
        btn.OnClick.AddListener(() => clicks++);
        ui.Frame();
        ui.Drag(new(200, 340), new(200, 240));
        Assert.Equal(0, clicks);
        Assert.NotEqual(0f, content.AnchoredPosition.Y);
        // The button has moved with the content, so the click adds the scroll offset to find it
        // again. This shows that the drag cancelled one click and did not disable the button.
        ui.Click(new(200, 340 + content.AnchoredPosition.Y));
        Assert.Equal(1, clicks);
    }
}

public sealed class UiTemplateTests
{
    /// <summary>
    /// References to parts inside the template must point at the copy's own parts after cloning. If
    /// they were shared, tinting or filling one cell would change another.
    /// </summary>
    [Fact]
    public void ACopiedTemplatePointsAtItsOwnPartsAndSharesNoListeners()
    {
        using var ui = new UiScene();
        var tpl = Node.NewTemplate("Cell");
        var rt = tpl.AddComponent<RectTransform>();
        rt.SizeDelta = new(200, 100);
        var img = tpl.AddComponent<Image>();
        var button = tpl.AddComponent<Button>();
        button.TargetGraphic = img;
        var fill = RectTransform.Create("Fill", rt, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var slider = tpl.AddComponent<Slider>();
        slider.FillRect = fill;
        int templateClicks = 0;
        button.OnClick.AddListener(() => templateClicks++);

        // Both copies are made after the template got its listener, so a listener carried over
        // would show in ListenerCount and in templateClicks.
        var a = EngineObject.Clone(tpl, ui.Root).GetComponent<Button>()!;
        var b = EngineObject.Clone(tpl, ui.Root).GetComponent<Button>()!;
        Assert.Same(a.GetComponent<Image>(), a.TargetGraphic);
        Assert.Same(a.Transform.Find("Fill"), a.GetComponent<Slider>()!.FillRect);
        Assert.Equal(0, a.OnClick.ListenerCount); // listeners added in code stay with their object
        int clicksA = 0, clicksB = 0;
        a.OnClick.AddListener(() => clicksA++);
        b.OnClick.AddListener(() => clicksB++);
        ((RectTransform)b.Transform).AnchoredPosition = new(0, 200);
        ui.Frame();
        ui.Click(new(500, 250));
        // The second copy was moved 200 down, so y 250 hits the first and y 450 the second. Each
        // click may raise just its own copy's count.
        Assert.Equal((1, 0, 0), (clicksA, clicksB, templateClicks));
        ui.Frame(30);
        ui.Click(new(500, 450));
        Assert.Equal((1, 1, 0), (clicksA, clicksB, templateClicks));
    }
}
