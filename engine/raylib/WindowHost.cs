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

    /// <summary>
    /// Opens a web link in the user's browser, without a shell; only http and https links. <paramref name="failed"/>
    /// hears, on the main thread, of a link that did not open.
    /// </summary>
    public void OpenUrl(string url, Action<string>? failed = null)
    {
        if (LinkOpener.WebLink(url) is not { } link)
        {
            Log.Warning("not opening a link that is not http or https: " + url);
            if (failed is not null) Runtime.Post(() => failed("not an http or https link"));
            return;
        }
        _ = LinkOpener.Start(LinkOpener.OpenerFor(link), Runtime, failed);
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
    /// One frame: window state in, update, draw, end of frame. A frame in which nothing would look different skips the
    /// draw and the swap (the last picture stays) and only polls input at the frame rate. Without focus and with running
    /// in the background off, the game is paused: the window is only kept drawn, slowly, and the answer is false.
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
            if (NeedsDraw()) Draw();
            else Raylib_cs.Raylib.PollInputEvents();
            Raylib_cs.Raylib.WaitTime(0.05);
            return false;
        }
        Runtime.Step(timer.NextDelta(Runtime));
        if (NeedsDraw()) Draw();
        else RestFrame();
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

    /// <summary>Whether the last frame was drawn and shown (false: it rested on the picture before).</summary>
    public bool LastFramePresented { get; private set; }

    /// <summary>Whether frames in which nothing changed keep the last picture instead of drawing it again.</summary>
    public bool Rest { get; set; } = true;

    /// <summary>
    /// The UI laid out every frame and drawn with nothing culled, and the world's sprites drawn from textures of their
    /// own rather than from atlases, as before the window learned to work less: the pictures it makes are what the
    /// faster paths are checked against. Frames still rest: a frame that is drawn is drawn whole, so resting changes
    /// how many pictures are drawn, not what any of them shows.
    /// </summary>
    public bool PlainDraw
    {
        get => !UI.UiRenderPass.CullOffScreen;
        set
        {
            UI.UiRenderPass.CullOffScreen = !value;
            Zarvo.UI.UiSystem.LayoutEveryFrame = value;
            World.TextureAtlas.Enabled = !value;
        }
    }

    /// <summary>
    /// The longest a resting window keeps one picture: a redraw then mends whatever another window left over it, as
    /// the window library reports no expose.
    /// </summary>
    public double RestRefreshSeconds { get; set; } = 2.0;

    private long drawn;
    private long lastPresentedAt, lastPacedAt;
    private IReadOnlyList<IRenderPass>? drawnPasses;
    private int drawnInput, drawnWidth, drawnHeight;
    private float drawnDpi;
    private bool drawnFocus;
    private Color drawnClear;

    /// <summary>
    /// Whether this frame must be drawn: anything the picture depends on moved since the last one shown (input, the
    /// window's size or focus, the passes, a screenshot asked for), or a pass would draw differently.
    /// </summary>
    private bool NeedsDraw()
    {
        if (!Rest || screenshotRequests.Count > 0 || drawnPasses != RenderPasses.All) return true;
        if (Input.Version != drawnInput || Screen.Width != drawnWidth || Screen.Height != drawnHeight || Screen.Dpi != drawnDpi) return true;
        if (App.IsFocused != drawnFocus || !ClearColor.Equals(drawnClear)) return true;
        if (Stopwatch.GetElapsedTime(lastPresentedAt).TotalSeconds >= RestRefreshSeconds) return true;
        var frame = new RenderFrame(Screen.Width, Screen.Height, Screen.Dpi, Time.FrameCount);
        var passes = RenderPasses.All;
        for (int i = 0; i < passes.Count; i++)
            if (passes[i] is not IRestingPass resting || resting.Changed(frame)) return true;
        return false;
    }

    /// <summary>A frame with nothing new to show: input is polled and the frame rate kept, without drawing.</summary>
    private void RestFrame()
    {
        drawn = Stopwatch.GetTimestamp();
        LastFramePresented = false;
        Raylib_cs.Raylib.PollInputEvents();
        // Slept, not spun: a frame at rest should cost next to nothing.
        double left = 1.0 / Math.Max(1, appliedFps) - Stopwatch.GetElapsedTime(lastPacedAt).TotalSeconds;
        if (left > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(left));
        lastPacedAt = Stopwatch.GetTimestamp();
    }

    private void DrawOnly()
    {
        FeedWindowState();
        Draw();
    }

    /// <summary>
    /// Draws and shows what the passes hold now, without a step: a picture wanted before the loop runs, saved to
    /// <paramref name="screenshotPath"/> as well when one is given. False when that save failed.
    /// </summary>
    public bool Present(string? screenshotPath = null)
    {
        if (screenshotPath is null)
        {
            DrawOnly();
            return true;
        }
        var full = Path.GetFullPath(screenshotPath);
        var (ownShot, ownSaved) = (runShot, savedShots);
        (runShot, savedShots) = (full, 0);
        RequestScreenshot(full);
        DrawOnly();
        bool saved = savedShots > 0;
        (runShot, savedShots) = (ownShot, ownSaved);
        return saved;
    }

    private void Draw()
    {
        drawnPasses = RenderPasses.All;
        drawnInput = Input.Version;
        (drawnWidth, drawnHeight, drawnDpi) = (Screen.Width, Screen.Height, Screen.Dpi);
        drawnFocus = App.IsFocused;
        drawnClear = ClearColor;
        RenderStats.BeginFrame();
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
        lastPresentedAt = lastPacedAt = Stopwatch.GetTimestamp();
        LastFramePresented = true;
        Screen.NotePresented();
        if (Screen.FramesPresented == 1)
            Log.Info($"first frame presented, {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds:F3} s after the start");
    }

    /// <summary>How often the last <see cref="Run"/> saved its own screenshot (the one it was given).</summary>
    public int SavedShots => savedShots;

    /// <summary>
    /// Saves what the display shows in the window now, read back from the X server (not from the drawing buffers), as
    /// a PNG; false where there is no X display to read.
    /// </summary>
    public bool SaveShown(string path)
    {
        var full = Path.GetFullPath(path);
        var at = Raylib_cs.Raylib.GetWindowPosition();
        int w = Raylib_cs.Raylib.GetScreenWidth(), h = Raylib_cs.Raylib.GetScreenHeight();
        byte[]? rgba;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            rgba = X11.Read((int)at.X, (int)at.Y, w, h);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Error($"shown picture not saved to {full}: {ex.Message}");
            return false;
        }
        if (rgba is null)
        {
            Log.Error($"shown picture not saved to {full}: the display could not be read");
            return false;
        }
        unsafe
        {
            fixed (byte* p = rgba)
            {
                var image = new Raylib_cs.Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                bool ok = Raylib_cs.Raylib.ExportImage(image, full);
                if (ok) Log.Info($"shown picture saved to {full}");
                else Log.Error($"shown picture not saved to {full}");
                return ok;
            }
        }
    }

    /// <summary>Reads a rectangle of the X screen as RGBA.</summary>
    private static unsafe class X11
    {
        private const string Lib = "libX11.so.6";

        [System.Runtime.InteropServices.DllImport(Lib)] private static extern IntPtr XOpenDisplay(IntPtr name);
        [System.Runtime.InteropServices.DllImport(Lib)] private static extern int XCloseDisplay(IntPtr display);
        [System.Runtime.InteropServices.DllImport(Lib)] private static extern IntPtr XDefaultRootWindow(IntPtr display);
        [System.Runtime.InteropServices.DllImport(Lib)] private static extern IntPtr XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, nuint planes, int format);
        [System.Runtime.InteropServices.DllImport(Lib)] private static extern nuint XGetPixel(IntPtr image, int x, int y);

        // The head of Xlib's XImage, up to the pointer table whose second entry frees it.
        [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
        private struct XImage
        {
            public int Width, Height, XOffset, Format;
            public IntPtr Data;
            public int ByteOrder, BitmapUnit, BitmapBitOrder, BitmapPad, Depth, BytesPerLine, BitsPerPixel;
            public nuint RedMask, GreenMask, BlueMask;
            public IntPtr ObData;
            public IntPtr CreateImage, DestroyImage, GetPixel, PutPixel, SubImage, AddPixel;
        }

        public static byte[]? Read(int x, int y, int w, int h)
        {
            if (!OperatingSystem.IsLinux()) return null;
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            try
            {
                const int ZPixmap = 2;
                var image = XGetImage(display, XDefaultRootWindow(display), x, y, (uint)w, (uint)h, nuint.MaxValue, ZPixmap);
                if (image == IntPtr.Zero) return null;
                var head = (XImage*)image;
                try
                {
                    var rgba = new byte[w * h * 4];
                    int rs = Shift(head->RedMask), gs = Shift(head->GreenMask), bs = Shift(head->BlueMask);
                    for (int row = 0; row < h; row++)
                        for (int col = 0; col < w; col++)
                        {
                            nuint px = XGetPixel(image, col, row);
                            int at = (row * w + col) * 4;
                            rgba[at] = (byte)((px & head->RedMask) >> rs);
                            rgba[at + 1] = (byte)((px & head->GreenMask) >> gs);
                            rgba[at + 2] = (byte)((px & head->BlueMask) >> bs);
                            rgba[at + 3] = 255;
                        }
                    return rgba;
                }
                finally
                {
                    ((delegate* unmanaged<IntPtr, int>)head->DestroyImage)(image);
                }
            }
            finally
            {
                XCloseDisplay(display);
            }
        }

        private static int Shift(nuint mask)
        {
            int s = 0;
            while (mask != 0 && (mask & 1) == 0) { mask >>= 1; s++; }
            return s;
        }
    }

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
