using System.Numerics;
using Zarvo;
using Zarvo.Kit;

/// <summary>
/// Opens the in-game debug console when the finger (on the desktop, the right mouse button) draws two closed loops,
/// each longer than a quarter of the screen's width plus height and ending within an eighth of it from its start.
/// </summary>
public class DebugConsoleGesture : Behaviour
{
    public const float PointSpacing = 10f;
    public const int MinPoints = 10;
    public const int RightMouseButton = 1;

    public static DebugConsoleGesture? sInstance;

    static DebugConsoleGesture() => Runtime.Resetting += () => sInstance = null;

    public List<Vector2> gestureDetector = new();
    public Vector2 gestureSum;
    public float gestureLength;
    public int gestureCount;
    public int numOfCircleToShow = 2;

    /// <summary>Called once when the application starts; the gesture needs nothing then.</summary>
    public static void Init() { }

    public static void Show(bool pShow)
    {
        if (sInstance is null) return;
        DebugConsole.SetVisible(pShow);
    }

    protected override void Wake() => sInstance = this;

    protected override void OnDestroyed()
    {
        if (sInstance == this) sInstance = null;
    }

    protected override void Tick()
    {
        if (!DebugConsole.IsVisible && isGestureDone()) Show(true);
    }

    // The name is the gesture test's own.
#pragma warning disable IDE1006
    public bool isGestureDone()
#pragma warning restore IDE1006
    {
        if (ReadPoint() is { } p && (gestureDetector.Count == 0 || Vector2.Distance(p, gestureDetector[^1]) > PointSpacing))
            gestureDetector.Add(p);
        if (gestureDetector.Count < MinPoints) return false;

        gestureLength = 0f;
        gestureSum = Vector2.Zero;
        var previous = Vector2.Zero;
        for (int k = 0; k <= gestureDetector.Count - 3; k++)
        {
            var d = gestureDetector[k + 1] - gestureDetector[k];
            gestureSum += d;
            gestureLength += d.Length();
            if (Vector2.Dot(previous, d) < 0f)
            {
                // The path turned back: start over.
                Reset();
                return false;
            }
            previous = d;
        }

        int s = Screen.Width + Screen.Height;
        if (gestureLength <= s / 4) return false;
        if (gestureSum.Length() >= s / 8) return false;
        gestureDetector.Clear();
        gestureCount += 1;
        return gestureCount >= numOfCircleToShow;
    }

    private Vector2? ReadPoint()
    {
        if (App.IsMobilePlatform)
        {
            if (Input.TouchCount != 1)
            {
                Reset();
                return null;
            }
            var t = Input.GetTouch(0);
            if (t.Phase is TouchPhase.Canceled or TouchPhase.Ended)
            {
                gestureDetector.Clear();
                return null;
            }
            return t.Phase == TouchPhase.Moved ? t.Position : null;
        }
        if (Input.GetMouseButtonUp(RightMouseButton))
        {
            Reset();
            return null;
        }
        return Input.GetMouseButton(RightMouseButton) ? Input.MousePosition : null;
    }

    private void Reset()
    {
        gestureDetector.Clear();
        gestureCount = 0;
    }
}
