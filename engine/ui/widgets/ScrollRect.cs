/*
 * Moves a content rectangle behind a viewport in answer to drags, the wheel and code. UpdateBounds
 * measures both boxes in the viewport's space, and CalculateOffset reads those cached boxes to
 * tell how far the content has left an edge, so measuring has to come first. Drags and the wheel
 * set the position at once, while LateTick springs back, glides, samples the drag speed and raises
 * the change event. The normalized positions express the same boxes as a share of the hidden
 * length.
 */
using System.Numerics;

namespace Zarvo.UI;

/// <summary>
/// Scrolls its content inside a viewport by dragging and the wheel, with inertia and an elastic or clamped edge.
/// The drag handlers are virtual so that a subclass can hand a drag on to an outer scroll view.
/// </summary>
public class ScrollRect : UiBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted, Elastic, Clamped }

    private RectTransform? content;
    private RectTransform? viewport;
    private UiEvent<Vector2> onValueChanged = new();
    [NotCopied] private Vector2 pointerStartLocalCursor;
    [NotCopied] private Vector2 contentStartPosition;
    [NotCopied] private bool dragging;
    [NotCopied] private Vector2 velocity;
    /// <summary>
    /// These hold the state LateTick last recorded. They serve both to detect a change and to
    /// measure the speed of a drag.
    /// </summary>
    [NotCopied] private Vector2 prevPosition;
    [NotCopied] private Bounds2 prevContentBounds, prevViewBounds;
    [NotCopied] private Bounds2 contentBounds, viewBounds;
    /// <summary>
    /// False until the first LateTick, which records a state without raising the event.
    /// </summary>
    [NotCopied] private bool havePrev;

    /// <summary>An axis-aligned box in the viewport's local space.</summary>
    internal readonly record struct Bounds2(Vector2 Min, Vector2 Max)
    {
        public Vector2 Size => Max - Min;
        public Vector2 Center => (Min + Max) * 0.5f;
    }

    public RectTransform? Content { get => content; set => content = value; }

    /// <summary>The visible area; this rect when none is set.</summary>
    public RectTransform? Viewport { get => viewport; set => viewport = value; }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public MovementType Movement { get; set; } = MovementType.Elastic;

    /// <summary>Seconds the content takes to spring back from beyond an edge.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>Share of the speed kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    public float ScrollSensitivity { get; set; } = 1f;

    public Vector2 Velocity { get => velocity; set => velocity = value; }

    public bool IsDragging => dragging;

    public UiEvent<Vector2> OnValueChanged
    {
        get => onValueChanged;
        set => onValueChanged = value ?? new UiEvent<Vector2>();
    }

    protected RectTransform ViewRect => viewport ?? RectTransform;

    /// <summary>
    /// Ends a glide, but content beyond an elastic edge is still pulled back by the next LateTick.
    /// </summary>
    public void StopMovement() => velocity = Vector2.Zero;

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        // Pressing on gliding content stops it, even when no drag follows.
        velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left || !IsActive() || content is null) return;
        UpdateBounds();
        RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out pointerStartLocalCursor);
        contentStartPosition = content.AnchoredPosition;
        dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!dragging || eventData.Button != PointerEventData.InputButton.Left || !IsActive() || content is null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out var local)) return;
        UpdateBounds();
        var pointerDelta = local - pointerStartLocalCursor;
        // Measured from the start of the drag, not from the last position, so the elastic
        // shortening below does not add up from event to event.
        var position = contentStartPosition + pointerDelta;
        var offset = CalculateOffset(position - content.AnchoredPosition);
        // This puts the content exactly on the edge; the elastic case then gives back a shortened
        // part of the pull.
        position += offset;
        if (Movement == MovementType.Elastic)
        {
            // The pull weakens with distance and stays below the view's size: in a view 100 wide,
            // dragging 50 past the edge shows about 21.6.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, viewBounds.Size.X);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, viewBounds.Size.Y);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        // The velocity sampled during the drag is kept, and LateTick glides on from it.
        dragging = false;
    }

    public virtual void OnScroll(PointerEventData data)
    {
        if (!IsActive() || content is null) return;
        UpdateBounds();
        var delta = data.ScrollDelta;
        delta.Y *= -1; // wheel up moves the content down (shows what is above)
        // When one axis is enabled, the stronger wheel direction drives it, so a sideways wheel
        // can scroll a vertical list.
        if (Vertical && !Horizontal && MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
        if (Horizontal && !Vertical && MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
        var position = content.AnchoredPosition + delta * ScrollSensitivity * 20f;
        // Elastic content may be wheeled past its edge here; LateTick then brings it back.
        if (Movement == MovementType.Clamped) position += CalculateOffset(position - content.AnchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (content is null) return;
        var current = content.AnchoredPosition;
        // An axis that is switched off keeps its present value, whatever the drag, wheel or glide
        // asked for.
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        if (position != current)
        {
            content.AnchoredPosition = position;
            UpdateBounds();
        }
    }

    /// <summary>Springs back, glides and reports changes; runs late in each frame on unscaled time.</summary>
    protected internal override void LateTick()
    {
        if (content is null) return;
        UpdateBounds();
        float dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        // A drag owns the position, so spring and glide wait for its end. The check on dt also
        // keeps SmoothDamp from dividing by zero.
        if (!dragging && (offset != Vector2.Zero || velocity != Vector2.Zero) && dt > 0f)
        {
            var position = content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float o = axis == 0 ? offset.X : offset.Y;
                float v = axis == 0 ? velocity.X : velocity.Y;
                float p = axis == 0 ? position.X : position.Y;
                // Beyond an elastic edge the spring takes over from the glide on that axis,
                // starting from the current speed; the other axis may go on gliding.
                if (Movement == MovementType.Elastic && o != 0)
                {
                    p = SmoothDamp(p, p + o, ref v, Elasticity, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (Inertia)
                {
                    // Raising the rate to dt makes the slowdown independent of the frame rate: two
                    // steps of half a second keep about 0.367 each, together 0.135. Below 1 unit
                    // per second the glide ends, which the decay alone would not bring about.
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) { position.X = p; velocity.X = v; } else { position.Y = p; velocity.Y = v; }
            }
            if (Movement == MovementType.Clamped)
            {
                // The boxes still describe the content before this step, so the planned move is
                // passed in as the delta.
                offset = CalculateOffset(position - content.AnchoredPosition);
                position += offset;
            }
            SetContentAnchoredPosition(position);
        }
        if (dragging && Inertia && dt > 0f)
        {
            var newVelocity = (content.AnchoredPosition - prevPosition) / dt;
            // Blending smooths uneven pointer movement: at 60 frames per second each frame adds
            // about a sixth of the new speed, and from 0.1 seconds on the new speed replaces the
            // old. prevPosition must still hold the last frame's value here.
            velocity = Vector2.Lerp(velocity, newVelocity, MathF.Min(1f, dt * 10f));
        }
        if (!havePrev || viewBounds != prevViewBounds || contentBounds != prevContentBounds || content.AnchoredPosition != prevPosition)
        {
            if (havePrev) onValueChanged.Invoke(NormalizedPosition);
            prevPosition = content.AnchoredPosition;
            prevViewBounds = viewBounds;
            prevContentBounds = contentBounds;
            havePrev = true;
        }
    }

    /// <summary>Speed-damped approach of a target (critically damped spring).</summary>
    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // The floor avoids a division by zero when the elasticity is 0.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // True when the step has reached or passed the target from either side; the value then
        // lands on the target with zero velocity instead of swinging past it.
        if ((target - current > 0f) == (output > target))
        {
            output = target;
            velocity = (output - target) / dt;
        }
        return output;
    }

    /// <summary>How far beyond an edge a pull of <paramref name="overStretching"/> moves the content.</summary>
    internal static float RubberDelta(float overStretching, float viewSize)
        => (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    internal void UpdateBounds()
    {
        var view = ViewRect.Rect;
        viewBounds = new Bounds2(view.Min, view.Max);
        if (content is null) { contentBounds = default; return; }
        var corners = new Vector3[4];
        content.GetWorldCorners(corners);
        // Corners go through world space into the viewport's local space, so a scaled or rotated
        // content still yields an upright box that can be compared with the view.
        var toView = ViewRect.LocalToWorldMatrix;
        Matrix4x4.Invert(toView, out var inv);
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var c in corners)
        {
            var p = Vector3.Transform(c, inv);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        // Content smaller than the view counts as view-sized, growing around the content's pivot.
        var size = max - min;
        var centre = (min + max) * 0.5f;
        var pivot = content.Pivot;
        var excess = viewBounds.Size - size;
        // For a view from 0 to 100 and content from 0 to 60 with its pivot at the left, the centre
        // moves from 30 to 50 and the box becomes 0 to 100. Without this, small content would show
        // a gap at an edge and be pushed about.
        if (excess.X > 0) { centre.X -= excess.X * (pivot.X - 0.5f); size.X = viewBounds.Size.X; }
        if (excess.Y > 0) { centre.Y -= excess.Y * (pivot.Y - 0.5f); size.Y = viewBounds.Size.Y; }
        contentBounds = new Bounds2(centre - size * 0.5f, centre + size * 0.5f);
    }

    /// <summary>The move that brings the content (shifted by <paramref name="delta"/>) back inside the view's edges.</summary>
    internal Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (Movement == MovementType.Unrestricted) return offset;
        var min = contentBounds.Min;
        var max = contentBounds.Max;
        if (Horizontal)
        {
            min.X += delta.X; max.X += delta.X;
            // For a view from 0 to 100 and content from 0 to 300, a delta of 20 gives 20 to 320
            // and an offset of -20. The box is at least as large as the view, so the two sides
            // cannot both show a gap.
            if (min.X > viewBounds.Min.X) offset.X = viewBounds.Min.X - min.X;
            else if (max.X < viewBounds.Max.X) offset.X = viewBounds.Max.X - max.X;
        }
        if (Vertical)
        {
            min.Y += delta.Y; max.Y += delta.Y;
            if (max.Y < viewBounds.Max.Y) offset.Y = viewBounds.Max.Y - max.Y;
            else if (min.Y > viewBounds.Min.Y) offset.Y = viewBounds.Min.Y - min.Y;
        }
        return offset;
    }

    /// <summary>0 at the left / bottom end, 1 at the right / top end.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            // Each call measures again, so the second axis works from the position the first one
            // left.
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => NormalizedOn(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => NormalizedOn(1);
        set => SetNormalizedPosition(value, 1);
    }

    private float NormalizedOn(int axis)
    {
        UpdateBounds();
        float content = axis == 0 ? contentBounds.Size.X : contentBounds.Size.Y;
        float view = axis == 0 ? viewBounds.Size.X : viewBounds.Size.Y;
        float viewMin = axis == 0 ? viewBounds.Min.X : viewBounds.Min.Y;
        float contentMin = axis == 0 ? contentBounds.Min.X : contentBounds.Min.Y;
        // With nothing hidden the division below would be by zero or negative, so the answer is
        // one of the two ends.
        if (content <= view || Mathx.Approximately(content, view)) return viewMin > contentMin ? 1f : 0f;
        // With a view from 0 to 100 and content from -50 to 250, 50 of the 200 hidden units lie
        // before the view, giving 0.25.
        return (viewMin - contentMin) / (content - view);
    }

    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        if (content is null) return;
        UpdateBounds();
        float hidden = axis == 0 ? contentBounds.Size.X - viewBounds.Size.X : contentBounds.Size.Y - viewBounds.Size.Y;
        float viewMin = axis == 0 ? viewBounds.Min.X : viewBounds.Min.Y;
        float contentMin = axis == 0 ? contentBounds.Min.X : contentBounds.Min.Y;
        // The inverse of NormalizedOn: 0.25 of 200 hidden units puts the content's lower edge 50
        // before the view's. The value is not clamped, so one outside 0 to 1 goes past the edge.
        float wantMin = viewMin - value * hidden;
        float move = wantMin - contentMin;
        if (MathF.Abs(move) > 0.0001f)
        {
            var ap = content.AnchoredPosition;
            if (axis == 0) ap.X += move; else ap.Y += move;
            content.AnchoredPosition = ap;
            // Stops the glide on this axis, so it does not carry the content away from the
            // position just set; the other axis keeps its speed.
            velocity = axis == 0 ? new Vector2(0, velocity.Y) : new Vector2(velocity.X, 0);
            UpdateBounds();
        }
    }

    protected internal override void OnDisabled()
    {
        // Drag and speed are dropped, so the view is at rest when it is enabled again.
        dragging = false;
        velocity = Vector2.Zero;
    }
}
