/*
 * Keeps a list of option names and the index of the picked one, and builds a fresh set of rows
 * under the control when it is opened. Changes of the index go through Set, which clamps it,
 * refreshes the caption and decides whether to raise the event. The list field doubles as the open
 * flag: Show fills it, Hide destroys the nodes and clears it, and a left click switches between
 * the two.
 */
using System.Numerics;

namespace Zarvo.UI;

/// <summary>
/// A control showing one of its options; a click opens the list of options below it, and a click on one picks it
/// and closes the list. The caption shows the picked option.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler
{
    private readonly List<string> options = new();
    private UiEvent<int> onValueChanged = new();
    private int value;
    private RectTransform? list;

    /// <summary>The text showing the picked option.</summary>
    public Text? CaptionText { get; set; }

    /// <summary>The height of one option row in the opened list.</summary>
    public float ItemHeight { get; set; } = 90f;

    public UiEvent<int> OnValueChanged
    {
        get => onValueChanged;
        set => onValueChanged = value ?? new UiEvent<int>();
    }

    public IReadOnlyList<string> Options => options;

    public bool IsExpanded => list is not null;

    public int Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(int index) => Set(index, notify: false);

    public void ClearOptions()
    {
        // The names go first, so that Set finds an empty list, falls back to index 0 and blanks
        // the caption.
        options.Clear();
        Hide();
        Set(0, notify: false);
    }

    public void AddOptions(IEnumerable<string> names)
    {
        options.AddRange(names);
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        if (CaptionText is not null) CaptionText.Value = value >= 0 && value < options.Count ? options[value] : "";
    }

    private void Set(int index, bool notify)
    {
        // Math.Clamp throws when its maximum is below its minimum, so an empty list is handled
        // apart. With 3 options, index 7 becomes 2.
        int clamped = options.Count == 0 ? 0 : Math.Clamp(index, 0, options.Count - 1);
        bool changed = clamped != value;
        value = clamped;
        RefreshShownValue();
        if (notify && changed) onValueChanged.Invoke(value);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left || !IsActive() || !IsInteractable()) return;
        if (IsExpanded) Hide();
        else Show();
    }

    /// <summary>Opens the list of options under the control.</summary>
    public void Show()
    {
        if (IsExpanded || options.Count == 0) return;
        var own = (RectTransform)Transform;
        list = RectTransform.Create("DropdownList", own, new Vector2(0, 0), new Vector2(1, 0), Vector2.Zero,
            new Vector2(0, ItemHeight * options.Count), new Vector2(0.5f, 1));
        list.Node.AddComponent<Image>().Color = new Color(0.12f, 0.14f, 0.2f);
        for (int i = 0; i < options.Count; i++)
        {
            // The click handler captures this copy; capturing i would give every row the final
            // count.
            int index = i;
            // Rows are placed by their centres: at a height of 90, row 0 sits at -45 and row 1 at
            // -135, each 84 tall.
            var row = RectTransform.Create("Option" + i, list, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -ItemHeight * (i + 0.5f)),
                new Vector2(-8, ItemHeight - 6));
            row.Node.AddComponent<Image>().Color = i == value ? new Color(0.3f, 0.42f, 0.62f) : new Color(0.22f, 0.26f, 0.36f);
            row.Node.AddComponent<Button>().OnClick.AddListener(() =>
            {
                // Closing comes first, so listeners of the change event already see IsExpanded as
                // false.
                Hide();
                Value = index;
            });
            var label = RectTransform.Create("Label", row, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-24, 0)).Node.AddComponent<Text>();
            label.Value = options[i];
            label.FontSize = CaptionText?.FontSize ?? 36;
            label.Color = Color.White;
            label.Alignment = TextAnchor.MiddleLeft;
            label.RaycastTarget = false;
        }
    }

    public void Hide()
    {
        if (list is null) return;
        EngineObject.Destroy(list.Node);
        list = null;
    }
}
