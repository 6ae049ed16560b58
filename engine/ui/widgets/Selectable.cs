/*
 * Turns pointer, selection and canvas group changes into the look of a control, and builds a click
 * button and a draggable slider on that. Event handlers only record flags and then call
 * RefreshState, which derives one state from them and passes it to DoStateTransition when it
 * differs from the one shown or the refresh is instant. Enabling a control applies its state at
 * once, and disabling it clears the flags. Button adds a guarded click that runs its listeners.
 * Slider turns a pointer position into a fraction of its track, then into a clamped value, and
 * draws that value by moving the anchors of its fill and handle.
 */
using System.Numerics;

namespace Zarvo.UI;

/// <summary>The colours of a control's states; the target graphic's renderer colour fades between them.</summary>
[Serializable]
public struct ColorBlock
{
    public Color NormalColor;
    public Color HighlightedColor;
    public Color PressedColor;
    public Color SelectedColor;
    public Color DisabledColor;
    public float ColorMultiplier;
    public float FadeDuration;

    /// <summary>
    /// Builds a new struct on each read, so changing the result affects no other control. Start
    /// from this rather than default(ColorBlock), whose fields are zero, ColorMultiplier included.
    /// </summary>
    public static ColorBlock Default => new()
    {
        NormalColor = new Color(1f, 1f, 1f, 1f),
        HighlightedColor = new Color(0.9607843f, 0.9607843f, 0.9607843f, 1f),
        PressedColor = new Color(0.78431374f, 0.78431374f, 0.78431374f, 1f),
        SelectedColor = new Color(0.9607843f, 0.9607843f, 0.9607843f, 1f),
        DisabledColor = new Color(0.78431374f, 0.78431374f, 0.78431374f, 0.5019608f),
        ColorMultiplier = 1f,
        FadeDuration = 0.1f,
    };
}

/// <summary>Sprites of a sprite-swap transition.</summary>
[Serializable]
public struct SpriteState
{
    public Sprite? HighlightedSprite;
    public Sprite? PressedSprite;
    public Sprite? SelectedSprite;
    public Sprite? DisabledSprite;
}

/// <summary>
/// Base of controls: interactable (also through canvas groups), a state (normal, highlighted, pressed, selected,
/// disabled) shown by a colour tint or a sprite swap of the target graphic. Only the left button presses a control.
/// </summary>
public class Selectable : UiBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public enum Transition { None, ColorTint, SpriteSwap }

    public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

    private bool interactable = true;
    private Graphic? targetGraphic;
    private ColorBlock colors = ColorBlock.Default;
    [NotCopied] private bool pointerInside, pointerDown, hasSelection;
    /// <summary>
    /// Minus one equals no SelectionState, so the next refresh cannot mistake its state for one
    /// already shown.
    /// </summary>
    [NotCopied] private SelectionState shown = (SelectionState)(-1);
    /// <summary>
    /// The answer LateTick last saw from the canvas groups, kept only to notice a change.
    /// </summary>
    [NotCopied] private bool groupAllowed = true;

    public Transition TransitionMode { get; set; } = Transition.ColorTint;

    public ColorBlock Colors
    {
        get => colors;
        // Instant, because new colours must be applied even though the state itself has not
        // changed.
        set { colors = value; RefreshState(true); }
    }

    public SpriteState SpriteState { get; set; }

    public Graphic? TargetGraphic
    {
        get => targetGraphic;
        set { targetGraphic = value; RefreshState(true); }
    }

    public Image? Image
    {
        get => targetGraphic as Image;
        set => TargetGraphic = value;
    }

    public bool Interactable
    {
        get => interactable;
        set
        {
            // An unchanged value must not drop the selection or start a fade.
            if (interactable == value) return;
            interactable = value;
            // The field is already false here, so a refresh that runs during deselection finds
            // Disabled instead of flashing another state.
            if (!value && EventSystem.Current.CurrentSelected == Node) EventSystem.Current.SetSelectedGameObject(null);
            RefreshState(false);
        }
    }

    /// <summary>Interactable, and no canvas group above turns interaction off.</summary>
    public bool IsInteractable() => interactable && CanvasGroup.AllowsInteraction(Node);

    protected bool IsPointerInside => pointerInside;

    protected bool IsPointerDown => pointerDown;

    /// <summary>
    /// Derived on each read, with the order of the tests as the priority. A control that is held,
    /// selected and hovered is Pressed; on release it becomes Selected, and Highlighted only once
    /// the selection has gone.
    /// </summary>
    protected SelectionState CurrentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (pointerDown) return SelectionState.Pressed;
            if (hasSelection) return SelectionState.Selected;
            if (pointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    protected internal override void Wake()
    {
        // A graphic assigned beforehand wins; only a missing one is looked up.
        targetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnabled() => RefreshState(true);

    protected internal override void OnDisabled()
    {
        // Cleared so that a control disabled while held or hovered does not come back looking that
        // way.
        pointerDown = pointerInside = hasSelection = false;
        shown = (SelectionState)(-1);
        // Puts the renderer colour back to white with no fade, so the graphic does not keep the
        // tint of its last state.
        if (targetGraphic is not null && !targetGraphic.IsDestroyed) targetGraphic.CrossFadeColor(Color.White, 0f, true, true);
    }

    /// <summary>Follows canvas groups that switch interaction on or off.</summary>
    protected internal override void LateTick()
    {
        // Group changes are found by comparing once per tick, since no event here reports them.
        bool allowed = CanvasGroup.AllowsInteraction(Node);
        if (allowed != groupAllowed)
        {
            groupAllowed = allowed;
            RefreshState(false);
        }
    }

    protected void RefreshState(bool instant)
    {
        // Setters may run while the control is inactive; OnEnabled then shows the result.
        if (!IsActiveAndEnabled) return;
        var state = CurrentSelectionState;
        // An instant refresh passes even in the same state, because the colours or the target
        // graphic may be what changed.
        if (state == shown && !instant) return;
        shown = state;
        DoStateTransition(state, instant);
    }

    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (TransitionMode == Transition.ColorTint && targetGraphic is not null)
        {
            var c = state switch
            {
                SelectionState.Highlighted => colors.HighlightedColor,
                SelectionState.Pressed => colors.PressedColor,
                SelectionState.Selected => colors.SelectedColor,
                SelectionState.Disabled => colors.DisabledColor,
                _ => colors.NormalColor,
            };
            // The fade duration counts only for ordinary changes; an instant refresh passes 0.
            targetGraphic.CrossFadeColor(c * colors.ColorMultiplier, instant ? 0f : colors.FadeDuration, true, true);
        }
        else if (TransitionMode == Transition.SpriteSwap && targetGraphic is Image img)
        {
            var ss = SpriteState;
            // Normal clears the override with null, and so does a state that has no sprite
            // assigned.
            img.OverrideSprite = state switch
            {
                SelectionState.Highlighted => ss.HighlightedSprite,
                SelectionState.Pressed => ss.PressedSprite,
                SelectionState.Selected => ss.SelectedSprite,
                SelectionState.Disabled => ss.DisabledSprite,
                _ => null,
            };
            img.SetVerticesDirty();
        }
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        // Selects before the press is recorded; a control that is not interactable leaves the
        // current selection alone.
        if (IsInteractable()) EventSystem.Current.SetSelectedGameObject(Node);
        pointerDown = true;
        RefreshState(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        pointerDown = false;
        RefreshState(false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        pointerInside = true;
        RefreshState(false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        pointerInside = false;
        RefreshState(false);
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        // Set from the event and not in Select, so the flag follows what the event system reports.
        hasSelection = true;
        RefreshState(false);
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        hasSelection = false;
        RefreshState(false);
    }

    public virtual void Select()
    {
        if (IsInteractable()) EventSystem.Current.SetSelectedGameObject(Node);
    }
}

/// <summary>A control that runs its click listeners when it is clicked with the left button while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    private UiEvent onClick = new();

    public UiEvent OnClick
    {
        get => onClick;
        // Null becomes an empty event, so Press can invoke it without a check.
        set => onClick = value ?? new UiEvent();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        Press();
    }

    private void Press()
    {
        // Checked again at the click, as the control may have been switched off since the pointer
        // went down.
        if (!IsActive() || !IsInteractable()) return;
        onClick.Invoke();
    }
}

/// <summary>A value between a minimum and a maximum shown by a fill rect and a handle, dragged with the pointer.</summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    private float minValue;
    private float maxValue = 1f;
    private bool wholeNumbers;
    private float value;
    private RectTransform? fillRect;
    private RectTransform? handleRect;
    private SliderDirection direction;
    private UiEvent<float> onValueChanged = new();
    /// <summary>
    /// Distance from the handle's centre to the point where it was grabbed; zero when the press
    /// landed outside the handle.
    /// </summary>
    [NotCopied] private Vector2 offset;

    public UiEvent<float> OnValueChanged
    {
        get => onValueChanged;
        set => onValueChanged = value ?? new UiEvent<float>();
    }

    public RectTransform? FillRect { get => fillRect; set { fillRect = value; UpdateVisuals(); } }

    public RectTransform? HandleRect { get => handleRect; set { handleRect = value; UpdateVisuals(); } }

    public SliderDirection Direction { get => direction; set { direction = value; UpdateVisuals(); } }

    /// <summary>
    /// Here this.value is the slider's value and value the new bound. Set returns early when
    /// clamping changes nothing, yet the visuals still have to move: with value 5 in 0 to 10,
    /// raising the maximum to 20 keeps 5 but takes the fraction from 0.5 to 0.25.
    /// </summary>
    public float MinValue { get => minValue; set { if (minValue != value) { minValue = value; Set(this.value, true); UpdateVisuals(); } } }

    public float MaxValue { get => maxValue; set { if (maxValue != value) { maxValue = value; Set(this.value, true); UpdateVisuals(); } } }

    public bool WholeNumbers { get => wholeNumbers; set { if (wholeNumbers != value) { wholeNumbers = value; Set(this.value, true); UpdateVisuals(); } } }

    /// <summary>The value, clamped to the range (and rounded to whole numbers when told); setting a different value raises the change event.</summary>
    public virtual float Value
    {
        get => wholeNumbers ? MathF.Round(value) : value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        // A range of no width has no meaningful fraction, so it counts as 0.
        get => Mathx.Approximately(minValue, maxValue) ? 0f : Mathx.InverseLerp(minValue, maxValue, Value);
        // Also works for a reversed range: from 10 to 0, a fraction of 0.25 gives 7.5.
        set => Value = minValue + (maxValue - minValue) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    private float ClampValue(float input)
    {
        // The bounds are sorted first because Math.Clamp throws when the lower one exceeds the
        // upper.
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        float v = Math.Clamp(input, lo, hi);
        // Ties go to the even number: 2.5 becomes 2 and 3.5 becomes 4.
        if (wholeNumbers) v = MathF.Round(v, MidpointRounding.ToEven);
        return v;
    }

    protected virtual void Set(float input, bool sendCallback)
    {
        float v = ClampValue(input);
        if (value == v) return;
        value = v;
        // The value is stored and drawn before listeners run, so they read the new state.
        UpdateVisuals();
        if (sendCallback) onValueChanged.Invoke(v);
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        // Brings the stored value into range without raising the event; the redraw below is still
        // needed, as Set skips it for an unchanged value.
        Set(value, false);
        UpdateVisuals();
    }

    private bool Reverse => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private int AxisIndex => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    /// <summary>Fill through the maximum anchor, handle at the value along the axis.</summary>
    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = AxisIndex;
        if (fillRect is not null && !fillRect.IsDestroyed)
        {
            Vector2 amin = Vector2.Zero, amax = Vector2.One;
            // A reversed slider fills from the far end by moving the minimum anchor. At 0.25,
            // LeftToRight spans 0 to 0.25 and RightToLeft spans 0.75 to 1; the other axis stays
            // fully stretched.
            if (Reverse) Set(ref amin, axis, 1f - n); else Set(ref amax, axis, n);
            fillRect.AnchorMin = amin;
            fillRect.AnchorMax = amax;
        }
        if (handleRect is not null && !handleRect.IsDestroyed)
        {
            Vector2 amin = Vector2.Zero, amax = Vector2.One;
            float at = Reverse ? 1f - n : n;
            Set(ref amin, axis, at);
            // Both anchors meet at one point along the axis, so the handle moves without being
            // stretched.
            Set(ref amax, axis, at);
            handleRect.AnchorMin = amin;
            handleRect.AnchorMax = amax;
        }

        static void Set(ref Vector2 v, int axis, float x)
        {
            if (axis == 0) v.X = x; else v.Y = x;
        }
    }

    /// <summary>
    /// Anchors are fractions of the parent's rect, so the pointer is measured in that same rect;
    /// the slider's own rect is the last resort.
    /// </summary>
    private RectTransform? ClickRect => (handleRect?.Parent as RectTransform) ?? (fillRect?.Parent as RectTransform) ?? RectTransform;

    private bool MayDrag(PointerEventData e) => IsActive() && IsInteractable() && e.Button == PointerEventData.InputButton.Left;

    private void UpdateDrag(PointerEventData e, Camera? cam)
    {
        var clickRect = ClickRect;
        if (clickRect is null) return;
        var size = clickRect.Rect.Size;
        int axis = AxisIndex;
        float len = axis == 0 ? size.X : size.Y;
        // Guards the division below while the track has no length.
        if (len <= 0) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(clickRect, e.Position, cam, out var local)) return;
        // Moves the origin to the rect's minimum corner. On a track 200 wide whose minimum is
        // -100, a pointer at local 0 becomes 100; with a grab offset of 10 that is 90 / 200 =
        // 0.45, or 0.55 when reversed.
        local -= clickRect.Rect.Min;
        float pos = (axis == 0 ? local.X : local.Y) - (axis == 0 ? offset.X : offset.Y);
        float n = Math.Clamp(pos / len, 0f, 1f);
        NormalizedValue = Reverse ? 1f - n : n;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        // Tested before the base call, so a refused press neither selects the slider nor marks it
        // pressed.
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        offset = Vector2.Zero;
        var cam = eventData.PressEventCamera;
        if (handleRect is not null && RectTransformUtility.RectangleContainsScreenPoint(handleRect, eventData.Position, cam))
        {
            // Grabbing the handle leaves the value as it is; the offset keeps the handle from
            // jumping to centre itself under the pointer on the first drag.
            if (RectTransformUtility.ScreenPointToLocalPointInRectangle(handleRect, eventData.Position, cam, out var local)) offset = local - handleRect.Rect.Center;
        }
        else UpdateDrag(eventData, cam);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        // Tested on each drag event, so a slider switched off in the middle of a drag stops
        // following.
        if (!MayDrag(eventData)) return;
        UpdateDrag(eventData, eventData.PressEventCamera);
    }

    /// <summary>
    /// Lets the slider follow small movements instead of waiting for the drag threshold.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;
}
