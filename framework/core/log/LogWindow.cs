using System.Globalization;
using System.Numerics;
using Zarvo;

namespace Kelvarine.Log;

/// <summary>
/// The on-screen log: the received messages behind a "ShowLog" button. Lines arrive on any thread; the list is locked.
/// </summary>
public sealed class LogWindow : Behaviour
{
    public const float DpiScalingFactor = 160f;
    public const string datePatt = "M/d/yyyy hh:mm:ss tt";
    public const int ButtonHeight = 60;

    private readonly List<string> events = new();
    private float? scaleFactor;

    public bool IsOpen { get; set; }

    public Vector2 ScrollPosition { get; set; }

    /// <summary>Screen density over 160, computed once.</summary>
    public float ScaleFactor => scaleFactor ??= Screen.Dpi / DpiScalingFactor;

    public int FontSize => (int)Math.Round(ScaleFactor * 16f, MidpointRounding.ToEven);

    public float MainWindowWidth => Screen.Width - 30;

    public float MainWindowFullWidth => Screen.Width;

    /// <summary>The window's text: every line, joined by line feeds.</summary>
    public string Text
    {
        get
        {
            lock (events) return string.Join("\n", events);
        }
    }

    public int Count
    {
        get
        {
            lock (events) return events.Count;
        }
    }

    public void AddLog(string message, LogType type)
    {
        var line = string.Format("{0}\n[{1}]{2}\n", DateTime.Now.ToString(datePatt, CultureInfo.InvariantCulture), type, message);
        lock (events) events.Add(line);
    }
}
