/*
 * Defines the UI event contracts, the data passed with them and the dispatcher that delivers them.
 * A sender fills a PointerEventData or BaseEventData and passes it to ExecuteEvents with one of
 * the static delegates, which binds a handler interface to its method. Execute delivers to one
 * node, while ExecuteHierarchy first climbs the parents through GetEventHandler and CanHandleEvent
 * to choose that node. Handlers are found by testing a node's components for the interface, so a
 * component subscribes just by implementing it. The same data object reaches each handler in turn,
 * so changes made by one are seen by the next.
 */
using System.Numerics;

namespace Zarvo.UI;

/// <summary>
/// Has no members of its own: it is the constraint that keeps the generic methods of ExecuteEvents
/// to event interfaces.
/// </summary>
public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData eventData); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData eventData); }
public interface IUpdateSelectedHandler : IEventSystemHandler { void OnUpdateSelected(BaseEventData eventData); }

public class BaseEventData
{
    /// <summary>
    /// Stays true until Reset is called. Execute does not read it, so using an event does not stop
    /// delivery to the node's remaining handlers.
    /// </summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    public void Reset() => Used = false;

    /// <summary>
    /// Looked up on every read rather than stored with the event, so it can change while handlers
    /// run.
    /// </summary>
    public Node? SelectedObject => EventSystem.Current.CurrentSelected;
}

/// <summary>One hit of a pointer raycast.</summary>
public struct RaycastResult
{
    public Node? Node;
    public Graphic? Graphic;
    /// <summary>0 for the topmost hit.</summary>
    public int Index;
    public int SortingOrder;
    public Vector2 ScreenPosition;
    public Vector3 WorldPosition;

    /// <summary>
    /// A default result has no node and so is invalid. This is only a null test: it does not look
    /// at whether the node has been destroyed.
    /// </summary>
    public readonly bool IsValid => Node is not null;
}

/// <summary>What a pointer event handler is told.</summary>
public sealed class PointerEventData : BaseEventData
{
    public enum InputButton { Left = 0, Right = 1, Middle = 2 }

    public int PointerId { get; set; } = -1;
    public Vector2 Position { get; set; }
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }
    public Vector2 ScrollDelta { get; set; }
    public InputButton Button { get; set; }
    public int ClickCount { get; set; }
    public float ClickTime { get; set; }
    public bool EligibleForClick { get; set; }
    public bool Dragging { get; set; }
    public bool UseDragThreshold { get; set; } = true;
    public Node? PointerEnter { get; set; }
    public Node? PointerPress { get; set; }
    public Node? LastPress { get; set; }
    public Node? RawPointerPress { get; set; }
    public Node? PointerDrag { get; set; }
    public Node? PointerClick { get; set; }
    /// <summary>
    /// A struct behind a property: reading it gives a copy, so to change one field, assign a whole
    /// new result.
    /// </summary>
    public RaycastResult PointerCurrentRaycast { get; set; }
    public RaycastResult PointerPressRaycast { get; set; }
    /// <summary>
    /// One list for the object's lifetime, edited in place; Reset leaves its contents alone.
    /// </summary>
    public List<Node> Hovered { get; } = new();

    /// <summary>
    /// Comparing the squared length with zero avoids a square root: a delta of (3, 4) gives 25 and
    /// counts as moving.
    /// </summary>
    public bool IsPointerMoving() => Delta.LengthSquared() > 0f;

    public bool IsScrolling() => ScrollDelta.LengthSquared() > 0f;

    /// <summary>
    /// Null when the press hit no graphic, or when the root canvas uses any render mode other than
    /// ScreenSpaceCamera.
    /// </summary>
    public Camera? PressEventCamera => PointerPressRaycast.Graphic?.Canvas?.RootCanvas is { RenderMode: RenderMode.ScreenSpaceCamera } c ? c.WorldCamera : null;

    /// <summary>
    /// Follows the current raycast instead of the press, so the two cameras can differ once the
    /// pointer is over another canvas.
    /// </summary>
    public Camera? EnterEventCamera => PointerCurrentRaycast.Graphic?.Canvas?.RootCanvas is { RenderMode: RenderMode.ScreenSpaceCamera } c ? c.WorldCamera : null;
}

/// <summary>Sends an event to the handlers of a node (or up its parents).</summary>
public static class ExecuteEvents
{
    /// <summary>
    /// The pointer delegates cast the data, so passing a plain BaseEventData throws; Execute
    /// catches and logs that for each handler.
    /// </summary>
    public static readonly Action<IPointerEnterHandler, BaseEventData> PointerEnterHandler = static (h, d) => h.OnPointerEnter((PointerEventData)d);
    public static readonly Action<IPointerExitHandler, BaseEventData> PointerExitHandler = static (h, d) => h.OnPointerExit((PointerEventData)d);
    public static readonly Action<IPointerDownHandler, BaseEventData> PointerDownHandler = static (h, d) => h.OnPointerDown((PointerEventData)d);
    public static readonly Action<IPointerUpHandler, BaseEventData> PointerUpHandler = static (h, d) => h.OnPointerUp((PointerEventData)d);
    public static readonly Action<IPointerClickHandler, BaseEventData> PointerClickHandler = static (h, d) => h.OnPointerClick((PointerEventData)d);
    public static readonly Action<IInitializePotentialDragHandler, BaseEventData> InitializePotentialDrag = static (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);
    public static readonly Action<IBeginDragHandler, BaseEventData> BeginDragHandler = static (h, d) => h.OnBeginDrag((PointerEventData)d);
    public static readonly Action<IDragHandler, BaseEventData> DragHandler = static (h, d) => h.OnDrag((PointerEventData)d);
    public static readonly Action<IEndDragHandler, BaseEventData> EndDragHandler = static (h, d) => h.OnEndDrag((PointerEventData)d);
    public static readonly Action<IScrollHandler, BaseEventData> ScrollHandler = static (h, d) => h.OnScroll((PointerEventData)d);
    /// <summary>
    /// Selection events pass the data on uncast, so any BaseEventData will do.
    /// </summary>
    public static readonly Action<ISelectHandler, BaseEventData> SelectHandler = static (h, d) => h.OnSelect(d);
    public static readonly Action<IDeselectHandler, BaseEventData> DeselectHandler = static (h, d) => h.OnDeselect(d);
    public static readonly Action<IUpdateSelectedHandler, BaseEventData> UpdateSelectedHandler = static (h, d) => h.OnUpdateSelected(d);

    /// <summary>
    /// Components that are not Behaviours pass without an active check.
    /// </summary>
    private static bool Usable(Component c) => c is not Behaviour b || b.IsActiveAndEnabled;

    /// <summary>Calls every active handler of type T on the node; answers whether there was one. Handler errors are logged.</summary>
    public static bool Execute<T>(Node? target, BaseEventData data, Action<T, BaseEventData> functor) where T : class, IEventSystemHandler
    {
        if (target is null || target.IsDestroyed) return false;
        bool any = false;
        // A handler may add or remove components: walk a copy, from a shared pool since some events go out every frame.
        var live = target.components;
        // Rent may return an array longer than asked for, so the loop must stop at this count and
        // not at the array's length.
        int n = live.Count;
        var copy = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
        live.CopyTo(copy);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var c = copy[i];
                // Tested just before each call, so a component that an earlier handler destroyed
                // or disabled is skipped; one added meanwhile is not in the copy and misses this
                // event.
                if (c is not T h || c.IsDestroyed || !Usable(c)) continue;
                // Set before the call, so a handler that throws still counts as found.
                any = true;
                try { functor(h, data); }
                catch (Exception ex) { Log.Exception(ex, $"{typeof(T).Name} on '{target.Name}'"); }
            }
        }
        finally
        {
            // Clearing keeps the shared pool from holding references to components after the
            // event.
            System.Buffers.ArrayPool<Component>.Shared.Return(copy, clearArray: true);
        }
        return any;
    }

    /// <summary>Sends the event to the nearest node at or above <paramref name="root"/> that handles it; answers that node.</summary>
    public static Node? ExecuteHierarchy<T>(Node? root, BaseEventData data, Action<T, BaseEventData> functor) where T : class, IEventSystemHandler
    {
        // Only one node receives the event: its parents are not told, even if they have handlers
        // too.
        var handler = GetEventHandler<T>(root);
        if (handler is not null) Execute(handler, data, functor);
        return handler;
    }

    public static bool CanHandleEvent<T>(Node? node) where T : class, IEventSystemHandler
    {
        if (node is null || node.IsDestroyed) return false;
        // No handler runs during this search, so the live list is walked without a copy.
        foreach (var c in node.components)
            if (c is T && Usable(c)) return true;
        return false;
    }

    /// <summary>The nearest node at or above <paramref name="root"/> with an active handler of type T.</summary>
    public static Node? GetEventHandler<T>(Node? root) where T : class, IEventSystemHandler
    {
        // Starts at the root itself. If a label without a click handler sits under a node that has
        // one, the label is passed over and the parent is returned; a null root gives null.
        for (var t = root?.Transform; t is not null; t = t.Parent)
            if (CanHandleEvent<T>(t.Node)) return t.Node;
        return null;
    }
}
