/*
 * Drives one text field with fed text, keys and clicks, and checks its text, caret, selection,
 * clipboard use and events. Setup builds a scene with a field and its label, clicks the field to
 * focus it, and records both events in lists that the tests compare in order. Type and Key feed
 * the static Input and then run frames, because the field reacts to input while a frame runs.
 * Setting the text or the limit from code needs no frame, and those results are checked at once.
 */
using System.Numerics;
using Zarvo.UI;

namespace Zarvo.Tests.UI;

public sealed class InputFieldTests
{
    private sealed class Setup : IDisposable
    {
        public readonly UiScene Ui = new();
        public readonly InputField Field;
        public readonly List<string> Changed = new();
        public readonly List<string> Ended = new();

        /// <summary>
        /// A limit of 0 means no limit, so tests that leave it out can type freely. The closing
        /// click hits the centre of the field, which spans 100 to 500 across and 100 to 160 up, so
        /// each test starts with the field focused.
        /// </summary>
        public Setup(int limit = 0, InputField.ContentType type = InputField.ContentType.Standard)
        {
            var bg = Ui.Add<Image>("field", 100, 100, 400, 60);
            Field = bg.Node.AddComponent<InputField>();
            var label = UiScene.Label(bg.Transform, "", 30, 400, 60);
            // Leaves the click to the image below, whose node carries the field.
            label.RaycastTarget = false;
            Field.TextComponent = label;
            Field.CharacterLimit = limit;
            Field.Content = type;
            Field.OnValueChanged.AddListener(Changed.Add);
            Field.OnEndEdit.AddListener(Ended.Add);
            Ui.Frame();
            Ui.Click(new(300, 130));
        }

        public void Dispose() => Ui.Dispose();

        /// <summary>
        /// Text fed as one string is still applied character by character: "helo" raises four
        /// changes.
        /// </summary>
        public void Type(string s)
        {
            Input.FeedText(s);
            Ui.Frame();
        }

        /// <summary>
        /// Modifiers go down before the key and come up after it, so the frame that sees the press
        /// also sees them held. The second frame takes in the releases, which lets the same key
        /// count as a new press on the next call.
        /// </summary>
        public void Key(KeyCode k, bool ctrl = false, bool shift = false)
        {
            if (ctrl) Input.FeedKey(KeyCode.LeftControl, true);
            if (shift) Input.FeedKey(KeyCode.LeftShift, true);
            Input.FeedKey(k, true);
            Ui.Frame();
            Input.FeedKey(k, false);
            if (ctrl) Input.FeedKey(KeyCode.LeftControl, false);
            if (shift) Input.FeedKey(KeyCode.LeftShift, false);
            Ui.Frame();
        }
    }

    [Fact]
    public void AClickFocusesAndTypingEditsAtTheCaret()
    {
        using var s = new Setup();
        Assert.True(s.Field.IsFocused);
        s.Type("helo");
        // Moves the caret from 4 to 3, so the next "l" lands before the "o" and makes "hello".
        s.Key(KeyCode.LeftArrow);
        s.Type("l");
        s.Key(KeyCode.End);
        s.Type(" 世界");
        Assert.Equal("hello 世界", s.Field.Text);
        Assert.Equal("hello 世界", s.Field.TextComponent!.Value);
        s.Key(KeyCode.Backspace);
        s.Key(KeyCode.Home);
        s.Key(KeyCode.Delete);
        Assert.Equal("ello 世", s.Field.Text);
        // One entry per character typed or deleted; the arrow, Home and End keys move the caret
        // without adding any.
        Assert.Equal(new[] { "h", "he", "hel", "helo", "hello", "hello ", "hello 世", "hello 世界", "hello 世", "ello 世" }, s.Changed);
    }

    [Fact]
    public void TheCharacterLimitCutsTypingPastingAndSetting()
    {
        using var s = new Setup(limit: 5);
        s.Type("abcdefgh");
        Assert.Equal("abcde", s.Field.Text);
        // The field is full at five characters. Selecting them all makes room, so the paste puts
        // in the first five of its ten.
        s.Key(KeyCode.A, ctrl: true);
        Clipboard.Text = "0123456789";
        s.Key(KeyCode.V, ctrl: true); // replaces the selection
        Assert.Equal("01234", s.Field.Text);
        s.Field.Text = "much too long";
        Assert.Equal("much ", s.Field.Text);
        s.Field.CharacterLimit = 2;
        Assert.Equal("mu", s.Field.Text);
    }

    [Fact]
    public void SelectionCopyCutAndPasteUseTheClipboard()
    {
        using var s = new Setup();
        s.Type("one two");
        // The caret stands at 7 after typing; three shifted steps take it to 4 and select "two".
        s.Key(KeyCode.LeftArrow, shift: true);
        s.Key(KeyCode.LeftArrow, shift: true);
        s.Key(KeyCode.LeftArrow, shift: true);
        s.Key(KeyCode.C, ctrl: true);
        Assert.Equal("two", Clipboard.Text);
        s.Key(KeyCode.X, ctrl: true);
        Assert.Equal("one ", s.Field.Text);
        s.Key(KeyCode.Home);
        s.Key(KeyCode.V, ctrl: true);
        Assert.Equal("twoone ", s.Field.Text);
        // The first paste left the caret behind "two", at 3, so "ab" goes in there and not at the
        // start.
        Clipboard.Text = "a\nb";
        s.Key(KeyCode.V, ctrl: true); // a single line drops the line break
        Assert.Equal("twoabone ", s.Field.Text);
    }

    [Fact]
    public void EnterEndsTheEditAndEscapeRestoresTheText()
    {
        using var s = new Setup();
        s.Type("kept");
        s.Key(KeyCode.Return);
        Assert.False(s.Field.IsFocused);
        Assert.Equal(new[] { "kept" }, s.Ended);
        s.Ui.Frame(30); // not a double click
        s.Ui.Click(new(300, 130));
        s.Type(" more");
        // Escape drops " more" but still raises the end event, with the restored text, hence the
        // second "kept".
        s.Key(KeyCode.Escape);
        Assert.Equal("kept", s.Field.Text);
        Assert.Equal(new[] { "kept", "kept" }, s.Ended);
        // Clicking elsewhere also ends an edit.
        s.Ui.Frame(30);
        s.Ui.Click(new(300, 130));
        s.Type("!");
        s.Ui.Click(new(900, 450));
        Assert.Equal(new[] { "kept", "kept", "kept!" }, s.Ended);
        // The click on empty space took the focus away, so this text reaches no field.
        s.Type("ignored");
        Assert.Equal("kept!", s.Field.Text);
    }

    [Fact]
    public void AnIntegerFieldTakesDigitsAndALeadingMinusOnly()
    {
        using var s = new Setup(type: InputField.ContentType.IntegerNumber);
        // The first minus is at the start and stays; the letter, the point and the last minus are
        // dropped.
        s.Type("-1a2.3-");
        Assert.Equal("-123", s.Field.Text);
    }

    [Fact]
    public void ClickingPlacesTheCaretBetweenCharacters()
    {
        using var s = new Setup();
        s.Type("abcdef");
        var chars = s.Field.TextComponent!.CachedTextGenerator.Characters;
        var rt = s.Field.TextComponent.RectTransform;
        var between = rt.TransformPoint(new Vector3((chars[2].CursorPos.X + chars[3].CursorPos.X) / 2 + 1, chars[2].CursorPos.Y - 10, 0));
        // Cursor positions are relative to the label's pivot, so the rect's left edge and the
        // pivot offset are added to get a screen x. Index 3 is the left side of "d", which makes
        // the expected caret 3.
        s.Ui.Click(new(chars[3].CursorPos.X + rt.WorldRect.X + rt.Rect.Width * rt.Pivot.X, between.Y));
        Assert.Equal(3, s.Field.CaretPosition);
    }
}
