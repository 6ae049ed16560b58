/*
 * Works out sizes and positions for a tree of UI rects in four sweeps: width inputs from the
 * leaves up, widths from the root down, then the same two for heights. LayoutRebuilder.Rebuild
 * drives the sweeps over a flat list of active nodes and calls the elements and controllers on
 * them. Layout groups total their children's sizes through LayoutUtility on the way up, then read
 * their own rect and place those children on the way down. The horizontal input sweep also fills
 * each group's child list, which the three later sweeps reuse, so the order of calls matters.
 * ContentSizeFitter resizes its own rect from the same figures.
 */
using System.Numerics;

namespace Zarvo.UI;

/// <summary>What a rect asks of the layout that places it; -1 for a flexible size means "none".</summary>
public interface ILayoutElement
{
    /// <summary>
    /// Called before the width properties are read, and after the same call on the node's
    /// descendants, so an implementation may rely on their widths.
    /// </summary>
    void CalculateLayoutInputHorizontal();
    /// <summary>
    /// Called once widths have been set, so a height may be derived from the final width, as
    /// GridLayoutGroup does.
    /// </summary>
    void CalculateLayoutInputVertical();
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    /// <summary>
    /// The highest number wins per property, not per element: a negative value is passed over and a
    /// lower priority can then supply that one property.
    /// </summary>
    int LayoutPriority { get; }
}

/// <summary>Something that sets rects during the layout pass: first all widths, then all heights.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller that places its children.</summary>
public interface ILayoutGroup : ILayoutController { }

/// <summary>A controller that sizes its own rect.</summary>
public interface ILayoutSelfController : ILayoutController { }

/// <summary>Marks an element that layout groups skip.</summary>
public interface ILayoutIgnorer
{
    /// <summary>
    /// Honoured only while the component is active and enabled; see LayoutUtility.Ignored.
    /// </summary>
    bool IgnoreLayout { get; }
}

/// <summary>Spacing inside a rect: left, right, top, bottom.</summary>
[Serializable]
public sealed class RectOffset
{
    /// <summary>
    /// Changed through the properties, whose setters call DrawStamp.Note only when the value
    /// differs. This matters because a group's Padding setter compares references and does not see
    /// a side edited in place.
    /// </summary>
    private int left, right, top, bottom;

    public int Left { get => left; set { if (left != value) { left = value; DrawStamp.Note(); } } }
    public int Right { get => right; set { if (right != value) { right = value; DrawStamp.Note(); } } }
    public int Top { get => top; set { if (top != value) { top = value; DrawStamp.Note(); } } }
    public int Bottom { get => bottom; set { if (bottom != value) { bottom = value; DrawStamp.Note(); } } }

    public RectOffset() { }

    /// <summary>
    /// Writes the fields directly, so building an offset does not call DrawStamp.Note.
    /// </summary>
    public RectOffset(int left, int right, int top, int bottom)
    {
        this.left = left; this.right = right; this.top = top; this.bottom = bottom;
    }

    public int Horizontal => Left + Right;
    public int Vertical => Top + Bottom;
}

/// <summary>Overrides the sizes a rect reports to its layout group; values below 0 are not set.</summary>
public class LayoutElement : UiBehaviour, ILayoutElement, ILayoutIgnorer
{
    private bool ignoreLayout;
    /// <summary>
    /// -1 makes GetLayoutProperty skip the value, so a new element overrides nothing until a size
    /// is set.
    /// </summary>
    private float minWidth = -1, minHeight = -1, preferredWidth = -1, preferredHeight = -1, flexibleWidth = -1, flexibleHeight = -1;
    /// <summary>
    /// One above the 0 that LayoutGroup reports, so a size set here beats the group's computed size
    /// on the same node.
    /// </summary>
    private int layoutPriority = 1;

    public bool IgnoreLayout { get => ignoreLayout; set { ignoreLayout = value; Dirty(); } }
    public float MinWidth { get => minWidth; set { minWidth = value; Dirty(); } }
    public float MinHeight { get => minHeight; set { minHeight = value; Dirty(); } }
    public float PreferredWidth { get => preferredWidth; set { preferredWidth = value; Dirty(); } }
    public float PreferredHeight { get => preferredHeight; set { preferredHeight = value; Dirty(); } }
    public float FlexibleWidth { get => flexibleWidth; set { flexibleWidth = value; Dirty(); } }
    public float FlexibleHeight { get => flexibleHeight; set { flexibleHeight = value; Dirty(); } }
    public int LayoutPriority { get => layoutPriority; set { layoutPriority = value; Dirty(); } }

    /// <summary>
    /// Nothing to compute: the sizes are whatever the setters stored.
    /// </summary>
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    /// <summary>
    /// The properties can be set before the component has a node, and then there is no rect to
    /// mark.
    /// </summary>
    private void Dirty() { if (Node is not null) LayoutRebuilder.MarkLayoutForRebuild(RectTransform); }

    protected internal override void OnEnabled() => Dirty();
}

/// <summary>Reads the layout sizes of a rect from the elements on its node (the highest priority wins).</summary>
public static class LayoutUtility
{
    /// <summary>
    /// Axis 0 means width and other values mean height; callers in the layout code pass 0 or 1.
    /// </summary>
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => GetLayoutProperty(rect, static e => e.MinWidth, 0);
    public static float GetMinHeight(RectTransform rect) => GetLayoutProperty(rect, static e => e.MinHeight, 0);
    /// <summary>
    /// Taking the larger of the two keeps preferred from falling below minimum: a minimum of 80
    /// with a preferred of 50 yields 80. The interpolation in SetChildrenAlongAxis relies on this
    /// order.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect) => MathF.Max(GetMinWidth(rect), GetLayoutProperty(rect, static e => e.PreferredWidth, 0));
    public static float GetPreferredHeight(RectTransform rect) => MathF.Max(GetMinHeight(rect), GetLayoutProperty(rect, static e => e.PreferredHeight, 0));
    public static float GetFlexibleWidth(RectTransform rect) => GetLayoutProperty(rect, static e => e.FlexibleWidth, 0);
    public static float GetFlexibleHeight(RectTransform rect) => GetLayoutProperty(rect, static e => e.FlexibleHeight, 0);

    /// <summary>
    /// Scans the node's components for the value with the highest priority. For example, a group
    /// with priority 0 and preferred width 120 loses to a LayoutElement with priority 1 and width
    /// 80, giving 80; if that element holds -1, the result is 120. The default comes back when no
    /// element supplies a value.
    /// </summary>
    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue)
    {
        float best = defaultValue;
        int bestPriority = int.MinValue;
        var comps = rect.Node.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e) continue;
            // A switched-off behaviour gives no size; an element that is not a Behaviour has no
            // such state and still counts.
            if (comps[i] is Behaviour b && !b.IsActiveAndEnabled) continue;
            float v = property(e);
            if (v < 0) continue;
            int p = e.LayoutPriority;
            // Starting from int.MinValue lets the first usable value replace the default, even
            // when it is smaller. On equal priority the larger value is kept, so component order
            // does not decide the result.
            if (p > bestPriority) { best = v; bestPriority = p; }
            else if (p == bestPriority && v > best) best = v;
        }
        return best;
    }

    /// <summary>
    /// The component must be an active, enabled Behaviour as well as ask to be ignored, so
    /// disabling a LayoutElement puts its rect back under the group's control.
    /// </summary>
    public static bool Ignored(RectTransform rect)
    {
        foreach (var c in rect.Node.components)
            if (c is ILayoutIgnorer { IgnoreLayout: true } && c is Behaviour { IsActiveAndEnabled: true }) return true;
        return false;
    }
}

/// <summary>
/// Runs layout passes. Layout runs every frame for every canvas (late in the frame), so marking is only a hint;
/// <see cref="ForceRebuildLayoutImmediate"/> lays a subtree out at once.
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>
    /// Reused between passes to avoid a new list each time. Each thread has its own, created on
    /// first use because an initializer on a thread-static field runs for one thread only. A layout
    /// callback must not start another pass on the same thread, since that would clear the list
    /// being walked.
    /// </summary>
    [ThreadStatic] private static List<Node>? order;

    /// <summary>
    /// Does not look at the rect, so null is accepted; it only calls DrawStamp.Note and leaves the
    /// work to the next pass.
    /// </summary>
    public static void MarkLayoutForRebuild(RectTransform? rect) => DrawStamp.Note();

    /// <summary>Lays the subtree out now: widths bottom-up then top-down, then heights the same way.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect) => Rebuild(rect.Node);

    /// <summary>
    /// Runs the whole pass for one subtree. The list holds parents before their children, so
    /// walking it backwards visits children first and walking it forwards visits parents first.
    /// </summary>
    internal static void Rebuild(Node root)
    {
        var list = order ??= new List<Node>(256);
        list.Clear();
        Collect(root, list);
        bool any = false;
        foreach (var n in list)
            foreach (var c in n.components)
                if (c is ILayoutController) { any = true; break; }
        // With no controller in the subtree nothing would move a rect, so the four sweeps are
        // skipped and the rects are only resolved. A disabled controller still counts here, which
        // costs a full pass but changes nothing else.
        if (!any) { ResolveAll(list); return; }
        // Children first, because a group sums the widths its children have just computed.
        for (int i = list.Count - 1; i >= 0; i--) Each<ILayoutElement>(list[i], static e => e.CalculateLayoutInputHorizontal());
        // Parents first, because a group divides its own width, which its parent may only now have
        // set.
        for (int i = 0; i < list.Count; i++) Controllers(list[i], horizontal: true);
        // Must follow the width sweep: heights can depend on width, such as the number of rows in
        // a flexible grid.
        for (int i = list.Count - 1; i >= 0; i--) Each<ILayoutElement>(list[i], static e => e.CalculateLayoutInputVertical());
        for (int i = 0; i < list.Count; i++) Controllers(list[i], horizontal: false);
        ResolveAll(list);
    }

    private static void ResolveAll(List<Node> list)
    {
        foreach (var n in list)
            if (n.Transform is RectTransform rt) rt.Resolve();
    }

    /// <summary>
    /// Adds a node before its children, the order both sweep directions depend on. An inactive node
    /// drops out with its whole subtree, and an inactive root leaves the list empty.
    /// </summary>
    private static void Collect(Node n, List<Node> list)
    {
        if (!n.ActiveSelf) return;
        list.Add(n);
        var ch = n.Transform.children;
        for (int i = 0; i < ch.Count; i++) Collect(ch[i].Node, list);
    }

    /// <summary>
    /// Calls the action on the node's components of type T, leaving out behaviours that are not
    /// active and enabled.
    /// </summary>
    private static void Each<T>(Node n, Action<T> act) where T : class
    {
        var comps = n.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T t && comps[i] is not Behaviour { IsActiveAndEnabled: false }) act(t);
    }

    private static void Controllers(Node n, bool horizontal)
    {
        var comps = n.Components;
        // Self controllers (fitters) size the rect before groups place its children.
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not ILayoutController c || comps[i] is Behaviour { IsActiveAndEnabled: false }) continue;
                bool self = c is ILayoutSelfController;
                // Pass 0 lets only self controllers through and pass 1 only the others, so each
                // controller runs once per axis.
                if ((pass == 0) != self) continue;
                if (horizontal) c.SetLayoutHorizontal(); else c.SetLayoutVertical();
            }
    }
}

/// <summary>Sizes its own rect to the minimum or preferred size of its content.</summary>
public class ContentSizeFitter : UiBehaviour, ILayoutSelfController
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    public FitMode HorizontalFit { get; set { if (!EqualityComparer<FitMode>.Default.Equals(field, value)) { field = value; DrawStamp.Note(); } } }

    public FitMode VerticalFit { get; set { if (!EqualityComparer<FitMode>.Default.Equals(field, value)) { field = value; DrawStamp.Note(); } } }

    public void SetLayoutHorizontal() => Fit(0, HorizontalFit);

    public void SetLayoutVertical() => Fit(1, VerticalFit);

    /// <summary>
    /// Reads the figures of the elements on its own node, typically a layout group that has just
    /// totalled its children. If no element there gives a size, the rect is set to 0 on that axis.
    /// </summary>
    private void Fit(int axis, FitMode mode)
    {
        // Leaves the size on this axis to whoever else sets it.
        if (mode == FitMode.Unconstrained) return;
        var rt = RectTransform;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }
}

/// <summary>Base of the layout groups: padding, child alignment and the group's own sizes from its children.</summary>
public abstract class LayoutGroup : UiBehaviour, ILayoutElement, ILayoutGroup
{
    /// <summary>
    /// Filled by CalculateLayoutInputHorizontal and reused until the next pass, so every later step
    /// sees the same children in the same order.
    /// </summary>
    private readonly List<RectTransform> children = new();
    /// <summary>
    /// X holds the horizontal totals and Y the vertical ones, padding included; they are written
    /// through SetLayoutInputForAxis.
    /// </summary>
    private Vector2 totalMin, totalPreferred, totalFlexible;

    public RectOffset Padding { get; set { if (!EqualityComparer<RectOffset>.Default.Equals(field, value)) { field = value; DrawStamp.Note(); } } } = new();

    public TextAnchor ChildAlignment { get; set { if (!EqualityComparer<TextAnchor>.Default.Equals(field, value)) { field = value; DrawStamp.Note(); } } } = TextAnchor.UpperLeft;

    /// <summary>
    /// Hands out the live list, current only after the horizontal input step has run.
    /// </summary>
    protected List<RectTransform> RectChildren => children;

    /// <summary>
    /// Overrides must call this before using RectChildren, or they would measure the children of
    /// the previous pass.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        children.Clear();
        var ch = Transform.children;
        for (int i = 0; i < ch.Count; i++)
        {
            // Inactive and ignored children take up no room and are never moved by the group.
            if (ch[i] is not RectTransform rt || !rt.Node.ActiveSelf || LayoutUtility.Ignored(rt)) continue;
            children.Add(rt);
        }
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    public float MinWidth => totalMin.X;
    public float PreferredWidth => totalPreferred.X;
    public float FlexibleWidth => totalFlexible.X;
    public float MinHeight => totalMin.Y;
    public float PreferredHeight => totalPreferred.Y;
    public float FlexibleHeight => totalFlexible.Y;
    /// <summary>
    /// Lower than a LayoutElement's default of 1, so explicit sizes on the same node win.
    /// </summary>
    public int LayoutPriority => 0;

    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        if (axis == 0) { totalMin.X = min; totalPreferred.X = preferred; totalFlexible.X = flexible; }
        else { totalMin.Y = min; totalPreferred.Y = preferred; totalFlexible.Y = flexible; }
    }

    protected float GetTotalMinSize(int axis) => axis == 0 ? totalMin.X : totalMin.Y;
    protected float GetTotalPreferredSize(int axis) => axis == 0 ? totalPreferred.X : totalPreferred.Y;
    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? totalFlexible.X : totalFlexible.Y;

    /// <summary>0 for start, 0.5 for centre, 1 for end along an axis (vertical: upper is start).</summary>
    protected float GetAlignmentOnAxis(int axis)
    {
        // Relies on the anchors being numbered row by row, three to a row. Value 5 gives 5 % 3 =
        // 2, so 1 horizontally, and 5 / 3 = 1, so 0.5 vertically.
        int a = (int)ChildAlignment;
        return axis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
    }

    /// <summary>Where a child of a given size starts along an axis inside the padded rect.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? Padding.Horizontal : Padding.Vertical);
        float available = axis == 0 ? RectTransform.Rect.Width : RectTransform.Rect.Height;
        // With a width of 300, paddings of 10 and 10 and content of 200, the surplus is 80;
        // centred, the content starts at 10 + 40 = 50. A negative surplus moves centred or
        // end-aligned content back past the padding, so it overflows on the side away from the
        // alignment too.
        float surplus = available - required;
        return (axis == 0 ? Padding.Left : Padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child along an axis: <paramref name="pos"/> from the group's left (x) or top (y) edge.</summary>
    protected void SetChildAlongAxis(RectTransform child, int axis, float pos, float? size = null)
    {
        var amin = child.AnchorMin; var amax = child.AnchorMax;
        // Pins both anchors to the left edge, or to the top edge where Y is 1, so that the
        // position below is measured from that edge and the child does not stretch on this axis.
        if (axis == 0) { amin.X = 0; amax.X = 0; } else { amin.Y = 1; amax.Y = 1; }
        child.AnchorMin = amin;
        child.AnchorMax = amax;
        var sd = child.SizeDelta;
        // Without a given size the child keeps its own, which is still needed to find where its
        // pivot lies.
        float s = size ?? (axis == 0 ? sd.X : sd.Y);
        if (size is { } v) { if (axis == 0) sd.X = v; else sd.Y = v; child.SizeDelta = sd; }
        var ap = child.AnchoredPosition;
        var scale = child.LocalScale;
        // Converts an edge position to a pivot position. At pos 10, size 100, pivot 0.5 and scale
        // 1, X becomes 60. Y is negated because pos grows downwards while Y grows upwards: pos 10,
        // size 40 and pivot 0.5 give -30.
        if (axis == 0) ap.X = pos + s * child.Pivot.X * scale.X;
        else ap.Y = -pos - s * (1f - child.Pivot.Y) * scale.Y;
        child.AnchoredPosition = ap;
    }
}

/// <summary>Lines its children up in a row or a column.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set { if (!EqualityComparer<float>.Default.Equals(field, value)) { field = value; DrawStamp.Note(); } } }
    public bool ChildForceExpandWidth { get; set { if (!EqualityComparer<bool>.Default.Equals(field, value)) { field = value; DrawStamp.Note(); } } } = true;
    public bool ChildForceExpandHeight { get; set { if (!EqualityComparer<bool>.Default.Equals(field, value)) { field = value; DrawStamp.Note(); } } } = true;
    public bool ChildControlWidth { get; set { if (!EqualityComparer<bool>.Default.Equals(field, value)) { field = value; DrawStamp.Note(); } } } = true;
    public bool ChildControlHeight { get; set { if (!EqualityComparer<bool>.Default.Equals(field, value)) { field = value; DrawStamp.Note(); } } } = true;
    public bool ChildScaleWidth { get; set { if (!EqualityComparer<bool>.Default.Equals(field, value)) { field = value; DrawStamp.Note(); } } }
    public bool ChildScaleHeight { get; set { if (!EqualityComparer<bool>.Default.Equals(field, value)) { field = value; DrawStamp.Note(); } } }
    public bool ReverseArrangement { get; set { if (!EqualityComparer<bool>.Default.Equals(field, value)) { field = value; DrawStamp.Note(); } } }

    /// <summary>
    /// Gives the sizes used both to total and to place the children; the two steps must agree, or
    /// the children would not fill the space that was counted.
    /// </summary>
    private void ChildSizes(RectTransform child, int axis, bool control, bool expand, out float min, out float preferred, out float flexible)
    {
        // An uncontrolled child is taken at its present size, with minimum equal to preferred, so
        // it neither shrinks nor grows.
        if (!control)
        {
            min = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Forced expansion gives even an uncontrolled child a share of spare room: its slot grows
        // while the child keeps its size and is aligned within the slot.
        if (expand) flexible = MathF.Max(flexible, 1);
    }

    /// <summary>
    /// Returns 1 unless scaling is switched on for the axis, so a scaled child otherwise takes the
    /// room of its unscaled size.
    /// </summary>
    private float Scale(RectTransform child, int axis)
    {
        bool use = axis == 0 ? ChildScaleWidth : ChildScaleHeight;
        return use ? (axis == 0 ? child.LocalScale.X : child.LocalScale.Y) : 1f;
    }

    /// <summary>
    /// Totals the children for one axis: sums along the direction of the line, the largest child
    /// across it.
    /// </summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        bool expand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        float totalMin = combinedPadding, totalPref = combinedPadding, totalFlex = 0;
        // True when the axis runs across the line: a row on axis 1 gives false ^ true, a column on
        // axis 0 gives true ^ false. A row on axis 0 and a column on axis 1 give false.
        bool alongOther = isVertical ^ (axis == 1);
        var kids = RectChildren;
        for (int i = 0; i < kids.Count; i++)
        {
            ChildSizes(kids[i], axis, control, expand, out float min, out float pref, out float flex);
            float sc = Scale(kids[i], axis);
            min *= sc; pref *= sc; flex *= sc;
            if (alongOther)
            {
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPref = MathF.Max(pref + combinedPadding, totalPref);
                totalFlex = MathF.Max(flex, totalFlex);
            }
            else
            {
                totalMin += min + Spacing;
                totalPref += pref + Spacing;
                totalFlex += flex;
            }
        }
        // The loop adds a gap after each child, so the last one is taken off. Three children of 50
        // with spacing 5 and padding 10 give 10 + 3 * 55 - 5 = 170. With no children only the
        // padding remains.
        if (!alongOther && kids.Count > 0)
        {
            totalMin -= Spacing;
            totalPref -= Spacing;
        }
        totalPref = MathF.Max(totalMin, totalPref);
        SetLayoutInputForAxis(totalMin, totalPref, totalFlex, axis);
    }

    /// <summary>
    /// Places the children from the totals left by CalcAlongAxis and the group's current rect, so
    /// both must be up to date for this axis.
    /// </summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = axis == 0 ? RectTransform.Rect.Width : RectTransform.Rect.Height;
        bool control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        bool expand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        float alignment = GetAlignmentOnAxis(axis);
        bool alongOther = isVertical ^ (axis == 1);
        var kids = RectChildren;
        int n = kids.Count;
        if (alongOther)
        {
            float inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            for (int i = 0; i < n; i++)
            {
                var child = kids[i];
                ChildSizes(child, axis, control, expand, out float min, out float pref, out float flex);
                float sc = Scale(child, axis);
                // A flexible child fills the inner space while others stop at their preferred
                // size. With inner 180, minimum 50 and preferred 120, the result is 120 without
                // flexibility and 180 with it.
                float required = Math.Clamp(inner, min, flex > 0 ? size : pref);
                float start = GetStartOffset(axis, required * sc);
                if (control) SetChildAlongAxis(child, axis, start, required);
                else
                {
                    float own = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                    // The child keeps its size and is shifted inside its cell: a cell of 180, a
                    // child of 100 and centre alignment shift it by 40.
                    float offsetInCell = (required - own) * alignment;
                    SetChildAlongAxis(child, axis, start + offsetInCell);
                }
            }
            return;
        }
        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float itemFlexMultiplier = 0, minMaxLerp = 0;
        // Room beyond the preferred total either moves the whole line, if no child is flexible, or
        // is shared out by flexibility. With a surplus of 200 and a flexible total of 4, a child
        // with flexibility 1 gains 50 and one with 3 gains 150.
        float surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0)
        {
            // The total already includes padding and GetStartOffset adds it again, so it is taken
            // off first.
            if (GetTotalFlexibleSize(axis) == 0) pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else if (GetTotalFlexibleSize(axis) > 0) itemFlexMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        // Below the preferred total, children shrink together towards their minimum: size 200
        // between a minimum of 100 and a preferred of 300 gives 0.5, halfway for each child. The
        // test avoids dividing by zero when the two totals are equal.
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            minMaxLerp = Math.Clamp((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)), 0f, 1f);
        for (int k = 0; k < n; k++)
        {
            // Reversal changes only the order of placing; the child list itself stays as it is.
            var child = kids[ReverseArrangement ? n - 1 - k : k];
            ChildSizes(child, axis, control, expand, out float min, out float pref, out float flex);
            float sc = Scale(child, axis);
            float childSize = min + (pref - min) * minMaxLerp;
            childSize += flex * itemFlexMultiplier;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else
            {
                float own = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                SetChildAlongAxis(child, axis, pos + (childSize - own) * alignment);
            }
            // Advances by the slot, not the child's own size, and applies the scale here because
            // childSize is unscaled while the totals were scaled.
            pos += childSize * sc + Spacing;
        }
    }
}

/// <summary>
/// Runs the shared row-or-column code with isVertical false, so widths are summed and heights take
/// the largest child.
/// </summary>
public class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        // Refreshes the child list first; the totals on the next line are taken from it.
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, false);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}

/// <summary>
/// Runs the shared code with isVertical true, so heights are summed and widths take the largest
/// child.
/// </summary>
public class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, true);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}

/// <summary>Places its children in a grid of equal cells.</summary>
public class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// The order matters: SetCells reads value % 2 as the right side and value / 2 as the lower
    /// side.
    /// </summary>
    public enum Corner { UpperLeft, UpperRight, LowerLeft, LowerRight }

    public enum Axis { Horizontal, Vertical }

    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

    public Corner StartCorner { get; set { if (!EqualityComparer<Corner>.Default.Equals(field, value)) { field = value; DrawStamp.Note(); } } }
    /// <summary>
    /// Horizontal fills a row before starting the next one; Vertical fills a column first.
    /// </summary>
    public Axis StartAxis { get; set { if (!EqualityComparer<Axis>.Default.Equals(field, value)) { field = value; DrawStamp.Note(); } } }
    public Vector2 CellSize { get; set { if (!EqualityComparer<Vector2>.Default.Equals(field, value)) { field = value; DrawStamp.Note(); } } } = new(100, 100);
    public Vector2 Spacing { get; set { if (!EqualityComparer<Vector2>.Default.Equals(field, value)) { field = value; DrawStamp.Note(); } } }
    public Constraint ConstraintMode { get; set { if (!EqualityComparer<Constraint>.Default.Equals(field, value)) { field = value; DrawStamp.Note(); } } }
    /// <summary>
    /// Read only in the two fixed modes.
    /// </summary>
    public int ConstraintCount { get; set { if (!EqualityComparer<int>.Default.Equals(field, value)) { field = value; DrawStamp.Note(); } } } = 2;

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int n = RectChildren.Count;
        // A fixed row count derives the columns: 7 children in 3 rows need 3. The 0.001 taken off
        // keeps a rounding error from adding a column. In flexible mode one column is the minimum
        // and a roughly square grid is preferred, so 10 children ask for 4.
        int minCols, prefCols;
        if (ConstraintMode == Constraint.FixedColumnCount) minCols = prefCols = ConstraintCount;
        else if (ConstraintMode == Constraint.FixedRowCount) minCols = prefCols = (int)Math.Ceiling(n / (float)Math.Max(1, ConstraintCount) - 0.001f);
        else { minCols = 1; prefCols = (int)Math.Ceiling(Math.Sqrt(n)); }
        // Each column counts a cell and a gap, and the extra gap comes off: 3 cells of 100 with
        // spacing 10 give 320 plus padding. The flexible size of -1 means the grid supplies none.
        SetLayoutInputForAxis(
            Padding.Horizontal + (CellSize.X + Spacing.X) * minCols - Spacing.X,
            Padding.Horizontal + (CellSize.X + Spacing.X) * prefCols - Spacing.X, -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int n = RectChildren.Count;
        int rows;
        if (ConstraintMode == Constraint.FixedColumnCount) rows = (int)Math.Ceiling(n / (float)Math.Max(1, ConstraintCount) - 0.001f);
        else if (ConstraintMode == Constraint.FixedRowCount) rows = ConstraintCount;
        else
        {
            float width = RectTransform.Rect.Width;
            // Adding one spacing balances the gap that the last column does not need. A width of
            // 350 with no padding, cells of 100 and spacing 10 gives 360 / 110, so 3 columns, and
            // 7 children then take 3 rows.
            int cols = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
            rows = (int)Math.Ceiling(n / (float)cols);
        }
        // The row count is settled by now, so minimum and preferred height are the same.
        float min = Padding.Vertical + (CellSize.Y + Spacing.Y) * rows - Spacing.Y;
        SetLayoutInputForAxis(min, min, -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCells(0);

    public override void SetLayoutVertical() => SetCells(1);

    /// <summary>
    /// Runs once per axis, working out the full grid each time but writing only the given axis of
    /// each child.
    /// </summary>
    private void SetCells(int axis)
    {
        var kids = RectChildren;
        int n = kids.Count;
        // Also protects the clamps below, which throw when their upper bound of n is less than 1.
        if (n == 0) return;
        var r = RectTransform.Rect;
        int cellsX, cellsY;
        if (ConstraintMode == Constraint.FixedColumnCount)
        {
            cellsX = Math.Max(1, ConstraintCount);
            cellsY = (int)Math.Ceiling(n / (float)cellsX - 0.001f);
        }
        else if (ConstraintMode == Constraint.FixedRowCount)
        {
            cellsY = Math.Max(1, ConstraintCount);
            cellsX = (int)Math.Ceiling(n / (float)cellsY - 0.001f);
        }
        else
        {
            // A cell and gap that add up to zero or less would break the division, so the count is
            // treated as unlimited and later clamped to what the children need.
            cellsX = CellSize.X + Spacing.X <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((r.Width - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
            cellsY = CellSize.Y + Spacing.Y <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((r.Height - Padding.Vertical + Spacing.Y + 0.001f) / (CellSize.Y + Spacing.Y)));
        }
        int cornerX = (int)StartCorner % 2, cornerY = (int)StartCorner / 2;
        int cellsPrimary, actualX, actualY;
        if (StartAxis == Axis.Horizontal)
        {
            cellsPrimary = cellsX;
            // Counts only the cells in use, so alignment is based on the real block: room for 5
            // columns with 3 children gives 3.
            actualX = Math.Clamp(cellsX, 1, n);
            actualY = Math.Clamp(cellsY, 1, (int)Math.Ceiling(n / (float)cellsPrimary));
        }
        else
        {
            cellsPrimary = cellsY;
            actualY = Math.Clamp(cellsY, 1, n);
            actualX = Math.Clamp(cellsX, 1, (int)Math.Ceiling(n / (float)cellsPrimary));
        }
        // A line of cells has one gap fewer than it has cells.
        var required = new Vector2(actualX * CellSize.X + (actualX - 1) * Spacing.X, actualY * CellSize.Y + (actualY - 1) * Spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (int i = 0; i < n; i++)
        {
            int px, py;
            // The remainder runs along the filling direction and the quotient across it: with 3
            // columns, child 4 lands in column 1, row 1, counting from 0.
            if (StartAxis == Axis.Horizontal) { px = i % cellsPrimary; py = i / cellsPrimary; }
            else { px = i / cellsPrimary; py = i % cellsPrimary; }
            // Mirrors the index within the used columns: with 3 of them, column 0 becomes 2.
            if (cornerX == 1) px = actualX - 1 - px;
            if (cornerY == 1) py = actualY - 1 - py;
            // The cell size is always passed, so it replaces the child's own size whatever its
            // layout elements ask for.
            if (axis == 0) SetChildAlongAxis(kids[i], 0, start.X + (CellSize.X + Spacing.X) * px, CellSize.X);
            else SetChildAlongAxis(kids[i], 1, start.Y + (CellSize.Y + Spacing.Y) * py, CellSize.Y);
        }
    }
}
