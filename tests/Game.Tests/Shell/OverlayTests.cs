/*
 * Checks the three overlays that lie above other screens: message boxes, toasts and the wait mask.
 * Each test opens its overlay through UIManager, acts on it or steps time, and then reads the
 * screen's child nodes to see what is showing. Closed message boxes go back into a queue for each
 * type and are used again, while toasts are destroyed once faded. Toasts and the wait mask must
 * run on real time, so their tests stop game time first.
 */
using System.Numerics;
using OrvixGame;
using OrvixGame.UI;
using Zarvo;
using Zarvo.UI;

namespace Game.Tests.Shell;

public sealed class MessageBoxTests : ShellTestBase
{
    private readonly List<int> clicks = new();

    /// <summary>
    /// Within this class Screen means the message box screen, not the window class of the same
    /// name.
    /// </summary>
    private static UIMessageBox Screen => UIManager.Get<UIMessageBox>(UIMessageBox.ScreenName)!;

    private void Ask(MessageBoxType type, Action<int>? onClick = null) =>
        UIManager.ShowMessageBox(type, "Title", "Body", "Cancel", "OK", onClick ?? clicks.Add);

    /// <summary>
    /// Lists active boxes in child order, which need not be the order in which they were opened.
    /// Closed boxes remain children of the screen, so the ActiveSelf filter is what leaves them
    /// out.
    /// </summary>
    private static List<MessageBoxControl> Open() =>
        Screen.Transform.Cast<Transform>().Select(t => t.Node.GetComponent<MessageBoxControl>())
            .Where(b => b is not null && b.Node.ActiveSelf).Select(b => b!).ToList();

    [Fact]
    public void Boxes_open_side_by_side_and_closed_ones_are_reused_first_closed_first()
    {
        Ask(MessageBoxType.twobtn);
        Ask(MessageBoxType.twobtn);
        var (a, b) = (Open()[0], Open()[1]);
        Assert.NotSame(a, b);
        Assert.Equal("Title", a.title!.Value);
        Assert.Equal("OK", ((MessageBoxControlTwo)a).btn2Text!.Value);

        // Closed in the opposite order to their opening, so the queue holds b before a and the
        // next Ask must bring back b. Closing a first would not tell reuse by closing order from
        // reuse by creation order.
        b.OnBtnClick(1);
        a.OnBtnClick(0);
        Assert.Empty(Open());
        Assert.Equal([1, 0], clicks);
        Assert.Equal([b, a], Screen.messageTwoQue.ToArray());

        Ask(MessageBoxType.twobtn);
        Assert.Same(b, Open().Single());
        Ask(MessageBoxType.twobtn);
        Assert.Equal(2, Open().Count);
        Assert.Empty(Screen.messageTwoQue);
        // Two boxes were made in all, beside the template they were made from.
        Assert.Equal(2, Screen.Transform.Cast<Transform>().Count(t => t.Node.GetComponent<MessageBoxControlTwo>() is { } c && c != Screen.boxtwo));
    }

    [Theory]
    [InlineData("btn1", 0)]
    [InlineData("btn2", 1)]
    [InlineData("btnClose", 2)]
    public void Each_button_of_the_two_button_box_reports_its_index(string button, int index)
    {
        Ask(MessageBoxType.twobtn);
        var box = (MessageBoxControlTwo)Open().Single();
        var target = button switch { "btn1" => box.btn1!, "btn2" => box.btn2!, _ => box.btnClose! };
        target.OnClick.Invoke();
        Assert.Equal([index], clicks);
        Assert.False(box.Node.ActiveSelf);
        // A box waiting in its pool must not keep the data of its last question.
        Assert.Null(box.data);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_box_still_closes_into_its_pool()
    {
        // Announced before the click that logs it. The exception must neither escape from Invoke
        // nor keep the box from being hidden and queued.
        ExpectError("[OrvixLog]: System.InvalidOperationException: click broke");
        Ask(MessageBoxType.onebtn, _ => throw new InvalidOperationException("click broke"));
        var box = Open().Single();
        box.btn1!.OnClick.Invoke();
        Assert.False(box.Node.ActiveSelf);
        Assert.Equal([box], Screen.messageOneQue.ToArray());
        Assert.Contains(Errors, e => e.Contains("click broke", StringComparison.Ordinal));
    }

    /// <summary>
    /// A C# enum can hold a number with no named member, so 7 reaches the manager. The screen
    /// itself still opens, only without a box and without an error line.
    /// </summary>
    [Fact]
    public void An_unknown_box_type_shows_nothing()
    {
        UIManager.ShowMessageBox((MessageBoxType)7, "t", "c", "a", "b", clicks.Add);
        Assert.Empty(Open());
        Assert.True(UIManager.IsShow(UIMessageBox.ScreenName));
        Assert.Empty(Errors);
    }
}

public sealed class ToastTests : ShellTestBase
{
    /// <summary>
    /// Reads the screen straight from the manager's cache. Faded toasts leave the list because
    /// their nodes are destroyed.
    /// </summary>
    private static List<CanvasGroup> Items() =>
        UIManager.Instance.mUiCache[nameof(UIType.UIToast)].Transform.Cast<Transform>()
            .Where(t => t.Node.ActiveSelf).Select(t => t.Node.GetComponent<CanvasGroup>()!).ToList();

    [Fact]
    public void A_toast_rises_by_its_height_and_is_gone_after_two_point_two_seconds_even_while_paused()
    {
        Frames(1);
        SettingManager.PauseGame();
        UIManager.ShowToast("Not enough gold");
        var item = Items().Single();
        Assert.Equal("Not enough gold", item.Node.GetComponentInChildren<Text>()!.Value);
        float height = ((RectTransform)item.Transform).Rect.Height;
        // Guards the next check: with a height of 0, a toast that never moved would pass as risen.
        Assert.True(height > 0);
        RunSeconds(0.75);
        Assert.Equal(height, item.Transform.LocalPosition.Y, 3);
        Assert.Equal(1f, item.Alpha);
        RunSeconds(0.75); // 1.5 s: fading
        Assert.InRange(item.Alpha, 0.01f, 0.99f);
        RunSeconds(0.8); // 2.3 s
        Assert.True(item.IsDestroyed);
        Assert.Empty(Items());
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_toast_shows_the_hidden_toast_screen_again_and_toasts_overlap()
    {
        UIManager.ShowToast("one");
        // Hiding the screen does not discard the toast on it, so "one" is still counted beside
        // "two" afterwards. The empty UIStack shows that toasts take no place among the stacked
        // screens.
        UIManager.Hide(UIType.UIToast);
        UIManager.ShowToast("two");
        Assert.True(UIManager.IsShow(UIType.UIToast));
        Assert.Equal(2, Items().Count);
        Assert.Empty(UIManager.Instance.UIStack);
    }
}

public sealed class WaitScreenTests : ShellTestBase
{
    private static UIWaitServer Wait => (UIWaitServer)UIManager.Instance.mUiCache[nameof(UIType.UIWaitServer)];

    [Fact]
    public void The_mask_shows_after_a_second_of_real_time_only_and_each_showing_restarts_the_delay()
    {
        Frames(1);
        // Game time stands still, so only a delay counted in real time can bring up the mask. The
        // first showing lasts 0.5 s and the second is checked at 0.9 s: had the first been carried
        // over, the mask would already show at 1.4 s. At 1.1 s it must.
        Time.TimeScale = 0f;
        UIManager.Show(UIType.UIWaitServer, true);
        RunSeconds(0.5);
        Assert.False(Wait.maskGo!.ActiveSelf);
        UIManager.Hide(UIType.UIWaitServer);
        RunSeconds(1);
        Assert.False(Wait.maskGo.ActiveSelf);

        UIManager.Show(UIType.UIWaitServer, true);
        RunSeconds(0.9);
        Assert.False(Wait.maskGo.ActiveSelf);
        RunSeconds(0.2);
        Assert.True(Wait.maskGo.ActiveSelf);
        // The spinner turns a degree a frame about its own z axis alone.
        var before = Wait.aroundImage!.LocalEulerAngles.Z;
        Frames(10);
        var after = Wait.aroundImage.LocalEulerAngles;
        // Repeat wraps the difference into 0 to 360, so a turn from 355 to 5 degrees counts as 10
        // and not as -350.
        Assert.Equal(10f, Mathx.Repeat(after.Z - before, 360f), 2);
        Assert.Equal((0f, 0f), (after.X, after.Y));
        Time.TimeScale = 1f;
    }
}
