using System.Globalization;
using System.Numerics;
using Zarvo;
using Zarvo.UI;

namespace Kelvarine.Log;

/// <summary>
/// The on-screen log: the received messages behind a "ShowLog" button. Lines arrive on any thread; the list is locked.
/// </summary>
public sealed class LogWindow : GuiBehaviour
{
    public const float DpiScalingFactor = 160f;
    public const string datePatt = "M/d/yyyy hh:mm:ss tt";
    public const int ButtonHeight = 60;

    private readonly List<string> events = new();
    private string joined = "";
    private int joinedCount;
    private float? scaleFactor;
    private GuiStyle? buttonStyle;
    private GuiStyle? textStyle;

    public bool IsOpen { get; set; }

    public Vector2 ScrollPosition { get; set; }

    /// <summary>Screen density over 160, computed once.</summary>
    public float ScaleFactor => scaleFactor ??= Screen.Dpi / DpiScalingFactor;

    public int FontSize => (int)Math.Round(ScaleFactor * 16f, MidpointRounding.ToEven);

    public float MainWindowWidth => Screen.Width - 30;

    public float MainWindowFullWidth => Screen.Width;

    /// <summary>The skin's button at the window's font size, at least 60 density-scaled pixels high.</summary>
    public GuiStyle ButtonStyle => buttonStyle ??= new GuiStyle(Gui.Skin.Button)
    {
        FontSize = FontSize,
        MinHeight = ScaleFactor * ButtonHeight,
        MaxWidth = MainWindowWidth,
    };

    /// <summary>The skin's text area: upper left, word-wrapped, padded 10, growing in height only.</summary>
    public GuiStyle TextStyle => textStyle ??= new GuiStyle(Gui.Skin.TextArea)
    {
        Alignment = TextAnchor.UpperLeft,
        WordWrap = true,
        Padding = new GuiOffset(10f),
        StretchHeight = true,
        StretchWidth = false,
        FontSize = FontSize,
        MaxWidth = MainWindowWidth,
    };

    /// <summary>The window's text: every line, joined by line feeds (joined again only when lines arrived).</summary>
    public string Text
    {
        get
        {
            lock (events)
            {
                if (joinedCount != events.Count)
                {
                    joined = string.Join("\n", events);
                    joinedCount = events.Count;
                }
                return joined;
            }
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

    /// <summary>A button in the window's style; true on the frame it was clicked.</summary>
    public bool Button(string label) => Gui.Button(label, ButtonStyle);

    protected override void OnGui()
    {
        // The widths follow the window when it is resized.
        ButtonStyle.MaxWidth = MainWindowWidth;
        TextStyle.MaxWidth = MainWindowWidth;
        if (!IsOpen)
        {
            if (Button("ShowLog")) IsOpen = true;
            return;
        }
        if (Button("Back")) IsOpen = false;
        if (Input.TouchCount > 0 && Input.GetTouch(0) is { Phase: TouchPhase.Moved } touch)
            ScrollPosition += new Vector2(0f, touch.DeltaPosition.Y);
        ScrollPosition = Gui.BeginScrollView(ScrollPosition, MainWindowFullWidth);
        Gui.TextArea(Text, TextStyle);
        Gui.EndScrollView();
    }
}
