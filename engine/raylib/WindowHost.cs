using System.Diagnostics;
using Raylib_cs;

namespace Zarvo.Raylib;

using Color = Raylib_cs.Color;

/// <summary>
/// Runs the frame loop in a resizable native window: feeds the window's size and focus to the engine, steps the
/// runtime, draws the registered render passes in order and can save the drawn frame as a PNG. The window opens when
/// the host is made, so code that loads textures or fonts while the first scene builds finds a drawing context.
/// </summary>
public sealed class WindowHost : IPlatform, IScreenshotTaker, IDisposable
{
    private readonly FrameTimer timer;
    private readonly HashSet<IRenderPass> failingPasses = new();
    private readonly List<string> screenshotRequests = new();
    private int appliedFps = int.MinValue;
    private int appliedVSync = -1;
    private bool open;
    private bool paused;
    private int savedShots;
    private string? runShot;

    public WindowHost(float? fixedStep = null, int width = Screen.DefaultWidth, int height = Screen.DefaultHeight, string? title = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "the window needs a positive size");
        // Without a display the native layer fails hard instead of reporting it: ask first.
        if (!HasDisplay()) throw new InvalidOperationException("no display to open a window on (DISPLAY is not set)");
        timer = new FrameTimer(fixedStep);
        Runtime = Runtime.Reset(timer.Clock);
        Runtime.Platform = this;

        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (Quality.VSyncCount > 0) flags |= ConfigFlags.VSyncHint;
        Raylib_cs.Raylib.SetConfigFlags(flags);
        Raylib_cs.Raylib.InitWindow(width, height, title ?? App.ProductName);
        if (!Raylib_cs.Raylib.IsWindowReady())
            throw new InvalidOperationException("the window could not be opened (is there a display?)");
        open = true;
        Audio.RaylibAudioDevice.Open();
        appliedVSync = Quality.VSyncCount > 0 ? 1 : 0;
        // The game reads Escape itself (back on phones); closing is the window's close button.
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        Raylib_cs.Raylib.SetWindowMinSize(160, 160);
        RenderPasses.Ensure<UI.UiRenderPass>();
        FeedWindowState();
    }

    public Runtime Runtime { get; }

    /// <summary>Whether a window can be opened here (on Linux: an X or Wayland display is named).</summary>
    public static bool HasDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }

    /// <summary>Background colour cleared before the passes draw.</summary>
    public Color ClearColor { get; set; } = new(24, 26, 32, 255);

    // ---- IPlatform

    public string Clipboard
    {
        get => Raylib_cs.Raylib.GetClipboardText_() ?? "";
        set => Raylib_cs.Raylib.SetClipboardText(value ?? "");
    }

    /// <summary>Opens a web link in the user's browser. Only http and https links are opened, and without a shell.</summary>
    public void OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning("not opening a link that is not http or https: " + url);
            return;
        }
        try
        {
            var start = new ProcessStartInfo { UseShellExecute = false };
            if (OperatingSystem.IsWindows())
            {
                start.FileName = "rundll32";
                start.ArgumentList.Add("url.dll,FileProtocolHandler");
            }
            else
            {
                start.FileName = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            }
            start.ArgumentList.Add(uri.AbsoluteUri);
            using var _ = Process.Start(start);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning("could not open link " + uri.AbsoluteUri + ": " + ex.Message);
        }
    }

    // ---- the loop

    /// <summary>Saves the next drawn frame to <paramref name="path"/> (PNG); several paths asked for in one frame all get it.</summary>
    public void RequestScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        if (!screenshotRequests.Contains(full)) screenshotRequests.Add(full);
    }

    /// <summary>
    /// Runs frames until <paramref name="maxFrames"/> have run, the application quits or the window is closed; the last
    /// frame is saved to <paramref name="screenshotPath"/> when one is given. Answers the frames run.
    /// </summary>
    public int Run(int? maxFrames = null, string? screenshotPath = null, CancellationToken cancel = default)
    {
        if (maxFrames is < 0) throw new ArgumentOutOfRangeException(nameof(maxFrames));
        if (!open) throw new ObjectDisposedException(nameof(WindowHost));
        int frames = 0;
        savedShots = 0;
        runShot = screenshotPath is null ? null : Path.GetFullPath(screenshotPath);
        try
        {
            while ((maxFrames is null || frames < maxFrames) && !Runtime.QuitRequested && !cancel.IsCancellationRequested)
            {
                if (Raylib_cs.Raylib.WindowShouldClose()) break;
                bool last = maxFrames is not null && frames == maxFrames - 1;
                if (last && screenshotPath is not null) RequestScreenshot(screenshotPath);
                if (RunFrame()) frames++;
            }
            // Closed early or quit: the last drawn frame is what the caller asked for.
            if (screenshotPath is not null && savedShots == 0 && frames > 0)
            {
                RequestScreenshot(screenshotPath);
                DrawOnly();
            }
        }
        finally
        {
            Runtime.Shutdown();
        }
        return frames;
    }

    /// <summary>
    /// One frame: window state in, update, draw, end of frame. Without focus and with running in the background off,
    /// the game is paused: the window is only redrawn, slowly, and the answer is false.
    /// </summary>
    public bool RunFrame()
    {
        long start = Stopwatch.GetTimestamp();
        ApplySettings();
        FeedWindowState();
        bool pause = !App.IsFocused && !App.RunInBackground;
        if (pause != paused)
        {
            paused = pause;
            Runtime.SetPaused(pause);
            // Time spent paused is not a frame's delta.
            if (!pause) Runtime.NextDeltaFromClock();
        }
        if (paused)
        {
            Draw();
            Raylib_cs.Raylib.WaitTime(0.05);
            return false;
        }
        Runtime.Step(timer.NextDelta(Runtime));
        Draw();
        long swapped = Stopwatch.GetTimestamp();
        Runtime.EndFrame();
        LastFrameWorkMs = Stopwatch.GetElapsedTime(start, drawn).TotalMilliseconds
            + Stopwatch.GetElapsedTime(swapped).TotalMilliseconds;
        return true;
    }

    /// <summary>
    /// The last frame's own work in milliseconds: from its start to the end of its draw (every batch handed to the
    /// driver), and its end-of-frame step; the buffer swap and the wait for the frame-rate cap are not in it.
    /// </summary>
    public double LastFrameWorkMs { get; private set; }

    private long drawn;

    private void DrawOnly()
    {
        FeedWindowState();
        Draw();
    }

    private void Draw()
    {
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(ClearColor);
        var frame = new RenderFrame(Screen.Width, Screen.Height, Screen.Dpi, Time.FrameCount);
        foreach (var pass in RenderPasses.All)
        {
            try
            {
                pass.Draw(frame);
                failingPasses.Remove(pass);
            }
            catch (Exception ex)
            {
                // A broken pass is reported once, not sixty times a second.
                if (failingPasses.Add(pass)) Log.Exception(ex, $"render pass {pass.GetType().Name}");
            }
        }
        // The draw ends once its last batch is with the driver; screenshots, the swap and the cap's wait come after.
        Rlgl.DrawRenderBatchActive();
        drawn = Stopwatch.GetTimestamp();
        // Game code's shots are its own business; the count is of the run's own screenshot.
        for (int i = 0; i < screenshotRequests.Count; i++)
            if (SaveScreenshot(screenshotRequests[i]) && screenshotRequests[i] == runShot) savedShots++;
        screenshotRequests.Clear();
        Raylib_cs.Raylib.EndDrawing();
    }

    /// <summary>How often the last <see cref="Run"/> saved its own screenshot (the one it was given).</summary>
    public int SavedShots => savedShots;

    /// <summary>Writes what has been drawn so far this frame as a PNG; call between the passes and the end of drawing.</summary>
    public static bool SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        try { Directory.CreateDirectory(Path.GetDirectoryName(full)!); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"screenshot not saved to {full}: {ex.Message}");
            return false;
        }
        // Drawing is batched: flush it so the pixels read back hold this frame.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            bool ok = Raylib_cs.Raylib.ExportImage(image, full);
            if (ok) Log.Info($"screenshot saved to {full}");
            else Log.Error($"screenshot not saved to {full}");
            return ok;
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    private void FeedWindowState()
    {
        var scale = Raylib_cs.Raylib.GetWindowScaleDPI();
        Screen.SetSize(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight(), 96f * MathF.Max(1f, scale.X));
        UI.RaylibInputFeeder.Feed();
        Runtime.SetFocus(Raylib_cs.Raylib.IsWindowFocused());
    }

    /// <summary>Frame rate and vertical sync follow the engine settings as the game changes them.</summary>
    private void ApplySettings()
    {
        int vsync = Quality.VSyncCount > 0 ? 1 : 0;
        if (vsync != appliedVSync)
        {
            if (vsync == 1) Raylib_cs.Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib_cs.Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            appliedVSync = vsync;
        }
        // Always capped: vsync does nothing under a virtual display or a compositor that ignores it, and an uncapped
        // loop burns every core. With a fixed step the cap keeps game time close to real time.
        int fps = App.TargetFrameRate > 0 ? App.TargetFrameRate : 60;
        if (fps != appliedFps)
        {
            Raylib_cs.Raylib.SetTargetFPS(fps);
            appliedFps = fps;
        }
    }

    public void Dispose()
    {
        if (!open) return;
        open = false;
        if (Runtime.Platform == this) Runtime.Platform = null;
        Audio.RaylibAudioDevice.Close();
        Raylib_cs.Raylib.CloseWindow();
    }
}
