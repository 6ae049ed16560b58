using System.Numerics;

namespace Zarvo;

/// <summary>Keys the input model knows; the window host maps its own key codes onto these.</summary>
public enum KeyCode
{
    None = 0,
    Backspace, Tab, Return, Escape, Space, Delete,
    UpArrow, DownArrow, RightArrow, LeftArrow, Home, End, PageUp, PageDown, Insert,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt, LeftCommand, RightCommand,
    KeypadEnter,
    BackQuote,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen; on the desktop the left mouse button plays the only finger.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase, float DeltaTime = 0f, int TapCount = 1);

/// <summary>
/// Pointer, keyboard and text input as of the current frame. The host (or a test) feeds it between frames; a press or
/// release fed before a frame is "down"/"up" during that frame only. Screen positions are pixels from the bottom-left
/// corner, y up.
/// </summary>
public static class Input
{
    private const int MouseButtons = 3;
    private static readonly int KeyCount = Enum.GetValues<KeyCode>().Length;

    private static readonly bool[] mouseHeld = new bool[MouseButtons];
    private static readonly int[] mouseDownFrame = new int[MouseButtons];
    private static readonly int[] mouseUpFrame = new int[MouseButtons];
    private static bool[] keyHeld = new bool[KeyCount];
    private static int[] keyDownFrame = new int[KeyCount];
    private static int[] keyUpFrame = new int[KeyCount];
    private static int[] keyRepeatFrame = new int[KeyCount];
    private static readonly System.Text.StringBuilder typed = new();
    private static int typedFrame = -1;
    private static Vector2 mousePosition;
    private static Vector2 framePrevMouse;
    private static int mouseFrame = -1;
    private static Vector2 wheel;
    private static int wheelFrame = -1;

    static Input()
    {
        Runtime.Resetting += Reset;
        Reset();
    }

    /// <summary>
    /// While true, input comes from a script alone: the window host stops copying its own mouse and keys in, so fed
    /// presses and drags are not overwritten on the next frame. Cleared by <see cref="Reset"/>.
    /// </summary>
    public static bool ScriptDriven { get; set; }

    /// <summary>Moves on whenever fed input differs from what was held (a move, a press, a key, typed text).</summary>
    public static int Version { get; private set; }

    /// <summary>The frame that input fed now belongs to: the running one, or the next when fed between frames.</summary>
    private static int FeedFrame => Runtime.Current.InFrame ? Time.FrameCount : Time.FrameCount + 1;

    public static Vector2 MousePosition => mousePosition;

    /// <summary>Mouse movement since the previous frame.</summary>
    public static Vector2 MouseDelta => mouseFrame == Time.FrameCount ? mousePosition - framePrevMouse : Vector2.Zero;

    /// <summary>Wheel movement of this frame (y: up is positive).</summary>
    public static Vector2 MouseScrollDelta => wheelFrame == Time.FrameCount ? wheel : Vector2.Zero;

    public static bool MousePresent => true;

    public static bool GetMouseButton(int button) => (uint)button < MouseButtons && mouseHeld[button];

    public static bool GetMouseButtonDown(int button) => (uint)button < MouseButtons && mouseDownFrame[button] == Time.FrameCount;

    public static bool GetMouseButtonUp(int button) => (uint)button < MouseButtons && mouseUpFrame[button] == Time.FrameCount;

    public static bool GetKey(KeyCode key) => keyHeld[(int)key];

    public static bool GetKeyDown(KeyCode key) => keyDownFrame[(int)key] == Time.FrameCount;

    public static bool GetKeyUp(KeyCode key) => keyUpFrame[(int)key] == Time.FrameCount;

    /// <summary>True on the frame a key went down and on each of its auto-repeats (text editing uses this).</summary>
    public static bool GetKeyPressedOrRepeated(KeyCode key) => GetKeyDown(key) || keyRepeatFrame[(int)key] == Time.FrameCount;

    public static bool AnyKey => keyHeld.Any(static h => h) || mouseHeld.Any(static h => h);

    public static bool AnyKeyDown
    {
        get
        {
            int f = Time.FrameCount;
            return keyDownFrame.Any(d => d == f) || mouseDownFrame.Any(d => d == f);
        }
    }

    /// <summary>Characters typed during this frame, in order.</summary>
    public static string InputString => typedFrame == Time.FrameCount ? typed.ToString() : "";

    public static bool ShiftHeld => GetKey(KeyCode.LeftShift) || GetKey(KeyCode.RightShift);

    public static bool ControlHeld => GetKey(KeyCode.LeftControl) || GetKey(KeyCode.RightControl) || GetKey(KeyCode.LeftCommand) || GetKey(KeyCode.RightCommand);

    // ---- touches, modelled from the left mouse button

    public static bool TouchSupported => true;

    public static bool MultiTouchEnabled { get; set; } = true;

    public static int TouchCount => CurrentTouch() is null ? 0 : 1;

    public static Touch GetTouch(int index)
    {
        if (index != 0 || CurrentTouch() is not { } t) throw new ArgumentOutOfRangeException(nameof(index), "no touch with this index");
        return t;
    }

    public static Touch[] Touches => CurrentTouch() is { } t ? new[] { t } : Array.Empty<Touch>();

    private static Touch? CurrentTouch()
    {
        bool began = GetMouseButtonDown(0), ended = GetMouseButtonUp(0);
        if (!began && !ended && !mouseHeld[0]) return null;
        var delta = MouseDelta;
        var phase = began ? TouchPhase.Began : ended ? TouchPhase.Ended : delta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
        return new Touch(0, mousePosition, began ? Vector2.Zero : delta, phase, Time.UnscaledDeltaTime);
    }

    // ---- feeding (window host, tests)

    public static void FeedMousePosition(Vector2 position)
    {
        int f = FeedFrame;
        if (mouseFrame != f)
        {
            framePrevMouse = mousePosition;
            mouseFrame = f;
        }
        if (mousePosition != position) Version++;
        mousePosition = position;
    }

    public static void FeedMouseButton(int button, bool held)
    {
        if ((uint)button >= MouseButtons || mouseHeld[button] == held) return;
        mouseHeld[button] = held;
        Version++;
        if (held) mouseDownFrame[button] = FeedFrame;
        else mouseUpFrame[button] = FeedFrame;
    }

    public static void FeedWheel(Vector2 delta)
    {
        int f = FeedFrame;
        if (wheelFrame != f) { wheel = Vector2.Zero; wheelFrame = f; }
        wheel += delta;
        Version++;
    }

    /// <summary>A key's state; <paramref name="repeat"/> reports an auto-repeat of a key already held.</summary>
    public static void FeedKey(KeyCode key, bool held, bool repeat = false)
    {
        int i = (int)key;
        if (key == KeyCode.None) return;
        if (repeat && held && keyHeld[i]) { keyRepeatFrame[i] = FeedFrame; Version++; return; }
        if (keyHeld[i] == held) return;
        keyHeld[i] = held;
        Version++;
        if (held) keyDownFrame[i] = FeedFrame;
        else keyUpFrame[i] = FeedFrame;
    }

    public static void FeedText(string text)
    {
        int f = FeedFrame;
        if (typedFrame != f) { typed.Clear(); typedFrame = f; }
        typed.Append(text);
        Version++;
    }

    public static void FeedChar(char c) => FeedText(c.ToString());

    /// <summary>Drops every held button and key and all pending input.</summary>
    public static void Reset()
    {
        Array.Clear(mouseHeld);
        Array.Fill(mouseDownFrame, -1);
        Array.Fill(mouseUpFrame, -1);
        keyHeld = new bool[KeyCount];
        keyDownFrame = Enumerable.Repeat(-1, KeyCount).ToArray();
        keyUpFrame = Enumerable.Repeat(-1, KeyCount).ToArray();
        keyRepeatFrame = Enumerable.Repeat(-1, KeyCount).ToArray();
        typed.Clear();
        typedFrame = -1;
        mousePosition = framePrevMouse = Vector2.Zero;
        mouseFrame = -1;
        wheel = Vector2.Zero;
        wheelFrame = -1;
        MultiTouchEnabled = true;
        ScriptDriven = false;
        Version++;
    }
}
