using System.Numerics;
using Zarvo.UI;

namespace Zarvo.Kit;

/// <summary>
/// The on-screen joystick: a touch zone (this rectangle, with a raycast-target graphic) whose stick area jumps to the
/// first press and whose stick follows the drag. WASD and the arrow keys drive it while nothing presses it. Read
/// <see cref="Direction"/>, <see cref="Magnitude"/> or <see cref="Value"/> each frame.
/// </summary>
public sealed class Joystick : UiBehaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler, IInitializePotentialDragHandler
{
    private Vector2 restPosition;
    private bool restKnown;
    private int pointer = int.MinValue;

    public JoystickModel Model { get; } = new();

    /// <summary>The stick area's picture; moved to the press point.</summary>
    public RectTransform? Area { get; set; }

    /// <summary>The stick's picture, a child of <see cref="Area"/>.</summary>
    public RectTransform? Stick { get; set; }

    /// <summary>Canvas units the stick can travel from the area's centre.</summary>
    public float Radius { get; set; } = 110f;

    /// <summary>Movement keys drive the joystick while nothing presses it.</summary>
    public bool KeysEnabled { get; set; } = true;

    public Vector2 Direction => Model.Direction;

    public float Magnitude => Model.Magnitude;

    public Vector2 Value => Model.Value;

    public float Horizontal => Model.Value.X;

    public float Vertical => Model.Value.Y;

    public bool Pressed => Model.Pressed;

    private float ScaleFactor => Node.GetComponentInParent<Canvas>()?.RootCanvas.ScaleFactor ?? 1f;

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnPointerDown(PointerEventData eventData)
    {
        // The first finger (or the left button) owns the stick until it lifts.
        if (Model.Pressed || eventData.Button != PointerEventData.InputButton.Left) return;
        pointer = eventData.PointerId;
        RememberRest();
        Model.Radius = Math.Max(1f, Radius * ScaleFactor);
        Model.Press(eventData.Position);
        if (Area is { } area && RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, eventData.Position, eventData.PressEventCamera, out var local))
            area.AnchoredPosition = restPosition + (local - AreaAnchorPoint(area));
        ShowStick();
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!Model.Pressed || eventData.PointerId != pointer) return;
        Model.Drag(eventData.Position);
        ShowStick();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!Model.Pressed || eventData.PointerId != pointer) return;
        Model.Release();
        pointer = int.MinValue;
        if (Area is { } area && restKnown) area.AnchoredPosition = restPosition;
        ShowStick();
    }

    protected internal override void Tick()
    {
        if (KeysEnabled)
        {
            Model.SetKeys(
                Input.GetKey(KeyCode.W) || Input.GetKey(KeyCode.UpArrow),
                Input.GetKey(KeyCode.S) || Input.GetKey(KeyCode.DownArrow),
                Input.GetKey(KeyCode.A) || Input.GetKey(KeyCode.LeftArrow),
                Input.GetKey(KeyCode.D) || Input.GetKey(KeyCode.RightArrow));
        }
        if (!Model.Pressed) ShowStick();
    }

    protected internal override void OnDisabled()
    {
        if (Model.Pressed) Model.Release();
        Model.SetKeys(false, false, false, false);
        if (Area is { } area && restKnown) area.AnchoredPosition = restPosition;
        ShowStick();
    }

    private void RememberRest()
    {
        if (restKnown || Area is null) return;
        restPosition = Area.AnchoredPosition;
        restKnown = true;
    }

    /// <summary>Where, in this zone's local space, the area sits when at rest.</summary>
    private Vector2 AreaAnchorPoint(RectTransform area)
    {
        var r = RectTransform.Rect;
        var anchor = (area.AnchorMin + area.AnchorMax) * 0.5f;
        return new Vector2(r.X + r.Width * anchor.X, r.Y + r.Height * anchor.Y) + restPosition;
    }

    private void ShowStick()
    {
        if (Stick is null) return;
        Stick.AnchoredPosition = Model.Pressed ? (Model.Stick - Model.Centre) / ScaleFactor : Model.Value * Radius;
    }
}
