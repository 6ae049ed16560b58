/*
 * Reads the mouse once per frame and turns it into events sent to UI nodes. UiSystem's early frame
 * hook calls Process, which raycasts over UiSystem's item list, updates hover, then handles each
 * button, the wheel and the selected node, in that order. Finding and calling handlers is left to
 * ExecuteEvents. Presses, clicks and drags span frames, so their state lives in one
 * PointerEventData per button, while the hover state is kept on the left button's data alone.
 */
using System.Numerics;

namespace Zarvo.UI;

/// <summary>
/// Turns the mouse into pointer events over the UI: raycasts over graphics in draw order (topmost first; graphics
/// under a group that does not block raycasts are skipped), enter/exit, down/up/click, drag with a threshold, scroll,
/// and the selected object that keyboard input goes to. One per runtime, made on first use.
/// </summary>
public sealed class EventSystem
{
    private static EventSystem? current;
    private static Runtime? owner;
    /// <summary>
    /// Indexed by mouse button, with ids -1, -2 and -3. The objects are reused every frame because
    /// a press must be remembered until its release.
    /// </summary>
    private readonly PointerEventData[] pointers = new PointerEventData[3];
    private readonly List<RaycastResult> hits = new();
    private readonly BaseEventData updateSelectedData = new(); // sent every frame while something is selected
    private Vector2 lastPosition;
    private bool havePosition;
    /// <summary>
    /// Frame for which overUi holds; -1 makes the first query do its own raycast.
    /// </summary>
    private int overUiFrame = -1;
    private bool overUi;

    private EventSystem()
    {
        for (int i = 0; i < pointers.Length; i++) pointers[i] = new PointerEventData { PointerId = -1 - i, Button = (PointerEventData.InputButton)i };
    }

    public static EventSystem Current
    {
        get
        {
            // A change of runtime drops the old instance whole: selection, half-finished presses
            // and a changed drag threshold do not carry over.
            if (current is null || owner != Runtime.Current)
            {
                current = new EventSystem();
                owner = Runtime.Current;
            }
            return current;
        }
    }

    /// <summary>Pixels a press must move before it becomes a drag.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    public bool SendNavigationEvents { get; set; } = true;

    public Node? CurrentSelected { get; private set; }

    /// <summary>Whether the pointer is over a UI graphic that takes raycasts (the battle's joystick ignores such presses).</summary>
    public bool IsPointerOverUi()
    {
        // Process fills this cache, so later calls in the frame cost nothing; a call made before
        // Process raycasts for itself.
        if (overUiFrame != Time.FrameCount)
        {
            RaycastAll(Input.MousePosition, hits);
            overUi = hits.Count > 0;
            overUiFrame = Time.FrameCount;
        }
        return overUi;
    }

    public bool IsPointerOverGameObject() => IsPointerOverUi();

    /// <summary>
    /// There is one mouse position, so the answer is the same for each id.
    /// </summary>
    public bool IsPointerOverGameObject(int pointerId) => IsPointerOverUi();

    public void SetSelectedGameObject(Node? selected)
    {
        // Selecting the same node again sends no events; null clears the selection.
        if (selected == CurrentSelected) return;
        var data = new BaseEventData();
        var old = CurrentSelected;
        // Changed before the events go out, so a deselect handler that reads CurrentSelected
        // already sees the new node.
        CurrentSelected = selected;
        ExecuteEvents.Execute(old, data, ExecuteEvents.DeselectHandler);
        ExecuteEvents.Execute(selected, data, ExecuteEvents.SelectHandler);
    }

    /// <summary>Every graphic under the screen point, topmost first.</summary>
    public void RaycastAll(PointerEventData data, List<RaycastResult> results) => RaycastAll(data.Position, results);

    public void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        results.Clear();
        // May reuse the list made earlier this frame, so a graphic in it can have been disabled or
        // destroyed since; the checks below look at its present state for that reason.
        var items = UiSystem.Items(refresh: false);
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var it = items[i];
            if (it.Graphic is not { } g) continue; // particles catch no pointer
            if (!g.RaycastTarget || !it.BlocksRaycasts || g.IsDestroyed || !g.IsActiveAndEnabled) continue;
            if (it.HasClip && !InClip(it.Clip, screenPoint)) continue;
            var cam = it.Camera;
            if (!g.Raycast(screenPoint, cam)) continue;
            RectTransformUtility.ScreenPointToWorldPointInRectangle(g.RectTransform, screenPoint, cam, out var world);
            results.Add(new RaycastResult { Node = g.Node, Graphic = g, Index = results.Count, SortingOrder = it.SortingOrder, ScreenPosition = screenPoint, WorldPosition = world });
        }
    }

    private static bool InClip(RectF clip, Vector2 p) => p.X >= clip.XMin && p.X <= clip.XMax && p.Y >= clip.YMin && p.Y <= clip.YMax;

    /// <summary>Runs once per frame, early: reads the mouse and sends the pointer events.</summary>
    public void Process()
    {
        var pos = Input.MousePosition;
        // The first frame has no earlier position, and a zero delta avoids a jump from the origin.
        var delta = havePosition ? pos - lastPosition : Vector2.Zero;
        lastPosition = pos;
        havePosition = true;
        RaycastAll(pos, hits);
        overUi = hits.Count > 0;
        overUiFrame = Time.FrameCount;
        // With no hit, top.Node is null, which the steps below take as the pointer being over
        // nothing.
        var top = hits.Count > 0 ? hits[0] : default;

        var left = pointers[0];
        Prepare(left, pos, delta, top);
        HandleEnterExit(left, top.Node);
        for (int b = 0; b < pointers.Length; b++)
        {
            var data = pointers[b];
            // The left pointer was already prepared for the hover step.
            if (b > 0) Prepare(data, pos, delta, top);
            ProcessButton(data, b, top);
        }
        var wheel = Input.MouseScrollDelta;
        if (wheel != Vector2.Zero && top.Node is not null)
        {
            left.ScrollDelta = wheel;
            ExecuteEvents.ExecuteHierarchy(top.Node, left, ExecuteEvents.ScrollHandler);
            // Prepare does not set ScrollDelta, so it is cleared here to keep it out of later
            // events.
            left.ScrollDelta = Vector2.Zero;
        }
        // Comes after the buttons, so a node selected by this frame's press gets its first update
        // in the same frame.
        if (CurrentSelected is { } sel && !sel.IsDestroyed)
        {
            updateSelectedData.Reset();
            ExecuteEvents.Execute(sel, updateSelectedData, ExecuteEvents.UpdateSelectedHandler);
        }
    }

    private static void Prepare(PointerEventData data, Vector2 pos, Vector2 delta, RaycastResult top)
    {
        data.Reset();
        data.Position = pos;
        data.Delta = delta;
        data.PointerCurrentRaycast = top;
    }

    private void HandleEnterExit(PointerEventData data, Node? target)
    {
        if (target is null || data.PointerEnter is null || data.PointerEnter.IsDestroyed)
        {
            // Works on a copy, since a handler may cause the hovered list to change during the
            // loop.
            foreach (var h in data.Hovered.ToArray()) ExecuteEvents.Execute(h, data, ExecuteEvents.PointerExitHandler);
            data.Hovered.Clear();
            // Everything has been exited: the walk below must start from nothing, not from the old node.
            data.PointerEnter = null;
            if (target is null) return;
        }
        if (data.PointerEnter == target && target is not null) return;
        // Exit the nodes that are no longer above the target, enter the new ones.
        var common = CommonRoot(data.PointerEnter, target);
        for (var t = data.PointerEnter?.Transform; t is not null && t.Node != common; t = t.Parent)
        {
            ExecuteEvents.Execute(t.Node, data, ExecuteEvents.PointerExitHandler);
            data.Hovered.Remove(t.Node);
        }
        data.PointerEnter = target;
        var enter = new List<Node>();
        for (var t = target?.Transform; t is not null && t.Node != common; t = t.Parent) enter.Add(t.Node);
        // The list was gathered from the target upwards, so walking it backwards enters parents
        // before their children; exits run the other way.
        for (int i = enter.Count - 1; i >= 0; i--)
        {
            ExecuteEvents.Execute(enter[i], data, ExecuteEvents.PointerEnterHandler);
            data.Hovered.Add(enter[i]);
        }
    }

    private static Node? CommonRoot(Node? a, Node? b)
    {
        if (a is null || b is null) return null;
        // Climbs from a, so the first match is the closest shared ancestor. Null, for separate
        // trees, makes the caller's loops run up to the root.
        for (var t = a.Transform; t is not null; t = t.Parent)
            if (b.Transform.IsChildOf(t)) return t.Node;
        return null;
    }

    /// <summary>
    /// Handles press, drag and release in that order within one call, so a press and release that
    /// fall in the same frame still make a click.
    /// </summary>
    private void ProcessButton(PointerEventData data, int button, RaycastResult top)
    {
        var target = top.Node;
        if (Input.GetMouseButtonDown(button))
        {
            data.EligibleForClick = true;
            data.Delta = Vector2.Zero;
            data.Dragging = false;
            data.UseDragThreshold = true;
            data.PressPosition = data.Position;
            data.PointerPressRaycast = top;
            if (button == 0) DeselectIfElsewhere(target);
            // If no node takes the pointer-down event, the nearest click handler counts as the
            // pressed node, so repeated clicks on it can still be counted.
            var press = ExecuteEvents.ExecuteHierarchy(target, data, ExecuteEvents.PointerDownHandler)
                ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(target);
            float now = Time.UnscaledTime;
            // ClickTime is the time of the latest press, so presses at 0, 0.2 and 0.4 seconds on
            // one node count 1, 2, 3 although the first and last are 0.4 apart.
            if (press is not null && press == data.LastPress && now - data.ClickTime < 0.3f) data.ClickCount++;
            else data.ClickCount = 1;
            data.ClickTime = now;
            data.PointerPress = press;
            data.RawPointerPress = target;
            data.PointerClick = ExecuteEvents.GetEventHandler<IPointerClickHandler>(target);
            data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(target);
            // Sent at the press, before any movement, so the handler can still turn off
            // UseDragThreshold, which was set to true above and is read in ProcessDrag.
            if (data.PointerDrag is not null) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDrag);
        }

        bool held = Input.GetMouseButton(button);
        if (data.PointerPress is not null || data.PointerDrag is not null || data.RawPointerPress is not null)
        {
            if (held && !Input.GetMouseButtonUp(button)) ProcessDrag(data);
        }

        if (Input.GetMouseButtonUp(button))
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
            // Looked up again at release: a click needs the same handler under the pointer as at
            // the press, though the graphics hit inside it may differ.
            var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(target);
            if (data.PointerClick is not null && data.PointerClick == clickHandler && data.EligibleForClick)
                ExecuteEvents.Execute(data.PointerClick, data, ExecuteEvents.PointerClickHandler);
            if (data.PointerDrag is not null && data.Dragging)
                ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDragHandler);
            data.EligibleForClick = false;
            // Kept after the other press fields are cleared, for the click count of the next
            // press.
            data.LastPress = data.PointerPress;
            data.PointerPress = null;
            data.RawPointerPress = null;
            data.PointerClick = null;
            data.Dragging = false;
            data.PointerDrag = null;
        }
    }

    private void ProcessDrag(PointerEventData data)
    {
        if (data.PointerDrag is null) return;
        if (!data.Dragging)
        {
            float threshold = PixelDragThreshold;
            // Compares squares to avoid a root: with a threshold of 10, a move of (6, 8) gives 36
            // + 64 = 100 and starts the drag.
            if (!data.UseDragThreshold || (data.Position - data.PressPosition).LengthSquared() >= threshold * threshold)
            {
                ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDragHandler);
                data.Dragging = true;
            }
        }
        if (data.Dragging)
        {
            // A press that turned into a drag is no longer a click.
            if (data.PointerPress is not null && data.PointerPress != data.PointerDrag)
            {
                // Applies when press and drag belong to different nodes, as with a button in a
                // scrolling list: the button is released and loses its click. A node that handles
                // both keeps its press.
                ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
                data.EligibleForClick = false;
                data.PointerPress = null;
                data.RawPointerPress = null;
            }
            // Sent in each frame the button is held, from the frame the drag begins, even if the
            // mouse rests.
            if (data.PointerDrag is not null) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.DragHandler);
        }
    }

    private void DeselectIfElsewhere(Node? target)
    {
        // Also makes the new selection: the nearest select handler for the target becomes
        // selected, and a press where there is none clears the selection.
        var select = ExecuteEvents.GetEventHandler<ISelectHandler>(target);
        if (select != CurrentSelected) SetSelectedGameObject(select);
    }
}
