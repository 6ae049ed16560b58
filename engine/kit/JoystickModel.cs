using System.Numerics;

namespace Zarvo.Kit;

/// <summary>
/// What an on-screen joystick reads, apart from drawing: a press centres the stick area on the press point, dragging
/// moves the stick up to <see cref="Radius"/> away, and the direction and magnitude follow. Without a press the movement
/// keys (WASD, arrows) drive it at full magnitude. Positions are screen pixels, y up.
/// </summary>
public sealed class JoystickModel
{
    private float radius = 100f;
    private float deadZone = 0.1f;
    private Vector2 keys;

    /// <summary>Pixels the stick can move from the centre of its area.</summary>
    public float Radius
    {
        get => radius;
        set => radius = float.IsNaN(value) || value <= 0f ? throw new ArgumentOutOfRangeException(nameof(value), "the stick needs a positive radius") : value;
    }

    /// <summary>Fraction of the radius that still reads as no movement.</summary>
    public float DeadZone
    {
        get => deadZone;
        set => deadZone = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 0.99f);
    }

    /// <summary>When the finger goes past the radius, the area follows it instead of stopping the stick at the edge.</summary>
    public bool FollowFinger { get; set; }

    public bool Pressed { get; private set; }

    /// <summary>Centre of the stick area (where the press began).</summary>
    public Vector2 Centre { get; private set; }

    /// <summary>Where the stick is drawn: within <see cref="Radius"/> of the centre.</summary>
    public Vector2 Stick { get; private set; }

    /// <summary>Unit direction of the stick, or zero.</summary>
    public Vector2 Direction { get; private set; }

    /// <summary>0–1: how far the stick is pushed.</summary>
    public float Magnitude { get; private set; }

    /// <summary>Direction × magnitude.</summary>
    public Vector2 Value => Direction * Magnitude;

    public void Press(Vector2 screen)
    {
        Pressed = true;
        Centre = screen;
        Stick = screen;
        Update();
    }

    public void Drag(Vector2 screen)
    {
        if (!Pressed) return;
        var offset = screen - Centre;
        float len = offset.Length();
        if (len > radius)
        {
            if (FollowFinger) Centre = screen - offset / len * radius;
            offset = offset / len * radius;
        }
        Stick = Centre + offset;
        Update();
    }

    public void Release()
    {
        Pressed = false;
        Stick = Centre;
        Update();
    }

    /// <summary>The movement keys held now; they count only while nothing presses the stick.</summary>
    public void SetKeys(bool up, bool down, bool left, bool right)
    {
        keys = new Vector2((right ? 1f : 0f) - (left ? 1f : 0f), (up ? 1f : 0f) - (down ? 1f : 0f));
        Update();
    }

    private void Update()
    {
        if (Pressed)
        {
            var offset = Stick - Centre;
            float m = offset.Length() / radius;
            if (m <= deadZone)
            {
                Direction = Vector2.Zero;
                Magnitude = 0f;
                return;
            }
            Direction = offset / offset.Length();
            Magnitude = Math.Min(1f, (m - deadZone) / (1f - deadZone));
            return;
        }
        if (keys == Vector2.Zero)
        {
            Direction = Vector2.Zero;
            Magnitude = 0f;
            return;
        }
        Direction = Vector2.Normalize(keys);
        Magnitude = 1f;
    }
}
