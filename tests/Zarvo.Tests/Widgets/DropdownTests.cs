/*
 * Drives a dropdown the way a user would: options are added, the list opens as one child button
 * per option, and a click picks an entry. Make builds the dropdown with a separate caption text,
 * and both tests then check the value, the caption, the change events and the open state against
 * each other.
 */
using System.Numerics;
using Zarvo.Tests.Core;
using Zarvo.UI;

namespace Zarvo.Tests.Widgets;

public sealed class DropdownTests : EngineTest
{
    private static (Dropdown Dropdown, Text Caption) Make()
    {
        var node = RectTransform.Create("Dropdown", null, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(300, 60)).Node;
        node.AddComponent<Image>();
        var dropdown = node.AddComponent<Dropdown>();
        var caption = RectTransform.Create("Caption", node.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).Node.AddComponent<Text>();
        dropdown.CaptionText = caption;
        return (dropdown, caption);
    }

    [Fact]
    public void PickingAnOptionFromTheOpenedListShowsItClosesTheListAndReportsOnce()
    {
        var (dropdown, caption) = Make();
        var changes = new List<int>();
        dropdown.OnValueChanged.AddListener(changes.Add);
        dropdown.AddOptions(["a.json", "b.json", "c.json"]);
        Assert.Equal("a.json", caption.Value);

        dropdown.Show();
        Assert.True(dropdown.IsExpanded);
        var options = dropdown.Node.GetComponentsInChildren<Button>();
        Assert.Equal(3, options.Length);
        // The buttons follow the option order, so index 2 picks "c.json".
        options[2].OnClick.Invoke();
        // The open state and the button search are read only after a frame has run, which gives
        // the list time to go away.
        Frames(1);

        Assert.False(dropdown.IsExpanded);
        Assert.Equal((2, "c.json"), (dropdown.Value, caption.Value));
        Assert.Equal([2], changes);
        Assert.Empty(dropdown.Node.GetComponentsInChildren<Button>());
    }

    [Fact]
    public void SettingWithoutNotifyClampsAndClearingEmptiesTheCaption()
    {
        var (dropdown, caption) = Make();
        var changes = new List<int>();
        dropdown.OnValueChanged.AddListener(changes.Add);
        dropdown.AddOptions(["x", "y"]);
        // With two options the last index is 1, so 5 is clamped to 1 and the caption shows "y".
        dropdown.SetValueWithoutNotify(5);
        Assert.Equal((1, "y"), (dropdown.Value, caption.Value));
        // Assigning the value already held raises no event, so the list of changes is still empty
        // after both assignments.
        dropdown.Value = 1;
        Assert.Empty(changes);

        dropdown.ClearOptions();
        Assert.Equal((0, ""), (dropdown.Value, caption.Value));
        // With no options left, Show has nothing to open and the dropdown stays closed.
        dropdown.Show();
        Assert.False(dropdown.IsExpanded);
    }
}
