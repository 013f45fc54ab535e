using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Platform.Hosting.Desktop;

/// <summary>
/// Runs the engine in a resizable portrait window: feeds input, steps frames at the target rate,
/// draws the world and the UI into a 9:16 picture with bars around it.
/// <code>
/// using var host = new DesktopHost(engine, new DesktopHostOptions { ScreenshotPath = "shot.png" });
/// host.Run();   // throws NoDisplayException when there is no display
/// </code>
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly Engine engine;
    private SceneRenderer? renderer;
    private RaylibUiPainter? painter;
    private bool open;
    private bool wasFocused = true;
    private bool seenFocus;
    private bool fullNow;
    private WindowGeometry place;
    private bool placeStale = true;
    private long placeReadAt;
    private bool closing;
    private readonly FramePacer pacer = new();
    private readonly Touch[] touchBuffer = new Touch[10];
    private readonly DeviceInputMapper mapper = new();
    private RawClickListener? rawClicks;
    private WindowStateWatcher? windowState;
    private readonly bool[] keyQueued = new bool[InputState.AllKeys.Count + 1];
    private FrameLog? frameLog;
    private int loadsSeen;
    private double giveBackAt = double.MaxValue;
    private bool collected;

    // After a scene change, what the old scene left freed goes back to the system once the new
    // one has settled: the managed heap in the spare time of a frame that has enough of it before
    // its moment (else, at the latest, between two frames), then the C heap.
    private const double GiveBackDelay = 1.5;
    private const double GiveBackLatest = 4.0;
    private static readonly long CollectSpareTicks = System.Diagnostics.Stopwatch.Frequency / 100; // 10 ms

    public DesktopHost(Engine engine, DesktopHostOptions? options = null)
    {
        this.engine = engine;
        Options = options ?? new DesktopHostOptions();
    }

    public DesktopHostOptions Options { get; }
    public Engine Engine => engine;

    /// <summary>Where the game picture sits in the window this frame.</summary>
    public Letterbox View { get; private set; }

    public SceneRenderer? Renderer => renderer;

    internal RaylibUiPainter? Painter => painter;

    /// <summary>Painted after the game's UI each frame, in game-picture pixels (debug overlays).</summary>
    public Action<IUiPainter>? PaintOverlay { get; set; }

    /// <summary>Whether the screenshot asked for was written (false until it is).</summary>
    public bool ScreenshotWritten { get; private set; }

    /// <summary>The window's size and place (its restored size while maximised or full screen), as of the last frame.</summary>
    public WindowGeometry Geometry => place;

    /// <summary>True once the loop has ended (close button, quit, time limit).</summary>
    public bool Finished { get; private set; }

    /// <summary>Opens the window, runs until the game ends, writes the screenshot, closes.</summary>
    public void Run()
    {
        Open();
        try
        {
            while (RunFrame()) { }
        }
        finally
        {
            Close();
        }
    }

    /// <summary>
    /// Readies the process for a window before the threads that start the game allocate (the code
    /// compiler, the font atlases): the C heap's tuning, which opening the window would apply later.
    /// </summary>
    public static void PrepareProcess() => NativeHeap.KeepFreedMemory();

    /// <summary>The reason there is no display, or null when a window can be opened.</summary>
    /// <remarks>
    /// The window library only speaks X11 and crashes on a display it cannot open, so the X server
    /// named by DISPLAY is opened (and closed) here first: a missing server, a garbage name or a
    /// refused authorisation all come back as a reason instead.
    /// </remarks>
    public static string? MissingDisplayReason()
    {
        if (!OperatingSystem.IsLinux()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "No display: the game needs a graphical session (DISPLAY is not set); try xvfb-run."
                : "No display: the game needs an X display (WAYLAND_DISPLAY alone is not enough; run it under XWayland with DISPLAY set).";
        }
        try
        {
            lock (heldGate)
            {
                if (heldDisplay != IntPtr.Zero) return null;
                IntPtr x;
                using (Platform.Audio.QuietOutput.Begin()) x = X11Connection.XOpenDisplay(IntPtr.Zero);
                if (x == IntPtr.Zero) return $"No display: the X display \"{display}\" cannot be opened (no server there, or access refused).";
                // Kept open until the window has its own connection: an X server whose last client
                // leaves resets itself (Xvfb does), and a window opened meanwhile fails.
                heldDisplay = x;
                return null;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "No display: the X11 client library (libX11) is not installed.";
        }
    }

    private static readonly object heldGate = new();
    private static IntPtr heldDisplay;

    private static void ReleaseDisplay()
    {
        lock (heldGate)
        {
            if (heldDisplay == IntPtr.Zero) return;
            X11Connection.XCloseDisplay(heldDisplay);
            heldDisplay = IntPtr.Zero;
        }
    }

    public unsafe void Open()
    {
        if (open) return;
        if (MissingDisplayReason() is { } reason) throw new NoDisplayException(reason);
        NativeHeap.KeepFreedMemory();
        DisplayLoss.Watch(OnDisplayLost);
        // stdout holds only the game's log: raylib's warnings go to the log file.
        RaylibTrace.Install(engine.Log);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        float density = ScreenDensity.Scale();
        engine.Screen.DensityScale = density;
        int width = Math.Max(90, Options.WindowWidth), height = Math.Max(160, Options.WindowHeight);
        if (Options.DefaultSize)
        {
            width = (int)MathF.Round(width * density);
            height = (int)MathF.Round(height * density);
        }
        // raylib goes on into its GL setup when the window or its GL could not be made, and crashes there.
        RaylibTrace.WindowFailed = WindowFailed;
        Raylib.InitWindow(width, height, Options.Title);
        RaylibTrace.WindowFailed = null;
        ReleaseDisplay();
        if (!Raylib.IsWindowReady())
            throw new NoDisplayException("No display: the window could not be opened on this display.");
        open = true;
        PlaceOnMonitor(width, height);
        SetIcon(Options.Icon);
        if (engine.Device is DesktopServices ds) ds.WindowOpen = true;
        engine.Scenes.LoadsInSteps = Options.TransitionCover is not null;
        Raylib.SetTargetFPS(0);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(90, 160);
        if (Options.Fullscreen) Raylib.ToggleBorderlessWindowed();
        engine.Screen.FullScreen = fullNow = Options.Fullscreen;
        if (Options.Maximised && !Options.Fullscreen) Raylib.MaximizeWindow();
        TrackPlace();
        rawClicks = RawClickListener.TryOpen();
        windowState = WindowStateWatcher.TryOpen();
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        renderer = new SceneRenderer();
        renderer.Warm(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        painter = new RaylibUiPainter(engine.Log, Options.Fonts, engine.Screen.DensityScale);
        OpenDrawingMs = Ms(t0, System.Diagnostics.Stopwatch.GetTimestamp());
        frameLog = FrameLog.FromEnvironment();
        UpdateView();
    }

    private void WindowFailed(string reason)
    {
        engine.Log.WriteToFile($"The window could not be opened: {reason}");
        if (Options.WindowFailed is { } report) report(reason);
        else
        {
            try { Console.Error.WriteLine($"No display: the window could not be opened ({reason})."); }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        }
        // Nothing is saved yet; leaving now is the only way out of raylib's call.
        Environment.Exit(NoDisplayException.ExitCode);
    }

    private unsafe void SetIcon(IReadOnlyList<IconImage> icon)
    {
        if (icon.Count == 0) return;
        foreach (var picture in icon)
        {
            if (picture.Size > 0 && picture.Rgba.Length == picture.Size * picture.Size * 4) continue;
            engine.Log.Write($"Window icon of size {picture.Size} is not {picture.Size} x {picture.Size} RGBA; the window keeps the default icon");
            return;
        }
        var handles = new GCHandle[icon.Count];
        var images = stackalloc Image[icon.Count];
        try
        {
            for (int i = 0; i < icon.Count; i++)
            {
                handles[i] = GCHandle.Alloc(icon[i].Rgba, GCHandleType.Pinned);
                images[i] = new Image
                {
                    Data = (void*)handles[i].AddrOfPinnedObject(),
                    Width = icon[i].Size,
                    Height = icon[i].Size,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }
            Raylib.SetWindowIcons(images, icon.Count); // copied by the window library
        }
        finally
        {
            foreach (var h in handles) if (h.IsAllocated) h.Free();
        }
    }

    /// <summary>One frame: input, simulation (a paused frame while paused), drawing. False once the loop should end.</summary>
    public bool RunFrame()
    {
        if (!open || Finished) return false;
        double frameStart = frameLog?.Now() ?? 0;
        if (Raylib.WindowShouldClose()) closing = true;
        if (FullScreenKeyPressed()) engine.Screen.FullScreen = !engine.Screen.FullScreen;
        if (engine.Screen.FullScreen != fullNow)
        {
            Raylib.ToggleBorderlessWindowed();
            fullNow = !fullNow;
        }

        if (windowState is { } ws)
        {
            ws.Poll();
            if (ws.WentAwayAndBack && Options.FollowsWindowPause) SyncPause(engine, true); // the loop stood still while it was away
        }
        if (Options.FollowsWindowPause) SyncPause(engine, Raylib.IsWindowMinimized() || windowState?.Minimised == true);
        bool focused = Raylib.IsWindowFocused();
        if (wasFocused && !focused) engine.Input.ReleaseAll();
        wasFocused = focused;
        // A window that never had the focus (no window manager) has not lost it.
        seenFocus |= focused;
        engine.Screen.Focused = focused || !seenFocus;
        TrackPlace();

        UpdateView();
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        var look = new SceneTransition.Look(true, 0f);
        if (!closing && transition.Active)
        {
            // No engine frame: the old scene stands frozen, or the new one waits for its first frame.
            rawClicks?.TakePresses();
            look = transition.Advance(engine, Seconds());
        }
        else if (!closing) // while paused the engine runs its paused frame (an ad's close button, the ad events posted to it)
        {
            if (engine.Input.AcceptsDeviceInput) FeedInput();
            else
            {
                // A bot owns the input, but the player can still quit and go full screen; clicks
                // meanwhile are dropped, not kept to land as a tap when the bot lets go.
                rawClicks?.TakePresses();
                FeedKeys(SystemKeys);
            }
            engine.Frame(Options.FrameTime?.Invoke() ?? Raylib.GetFrameTime());
            if (Options.TransitionCover is not null) transition.BeginIfLoading(engine, Seconds());
        }
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        bool last = closing || engine.QuitRequested
            || (Options.SecondsLimit is { } limit && engine.Time.RealTime >= limit - 1e-4);

        Raylib.BeginDrawing();
        if (look.DrawScene) Draw();
        if (look.Cover > 0f) DrawCover(look.Cover, !look.DrawScene);
        if (last && Options.ScreenshotPath is { } path) WriteScreenshot(path);
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        // The frame's work is done: wait for its moment, then show it (input is read right after).
        CollectInSpareTime();
        Pace();
        long shown = System.Diagnostics.Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
        LastSimulateMs = Ms(t0, t1);
        LastDrawMs = Ms(t1, t2);
        LastPresentMs = Ms(t2, t3);
        LastSwapMs = Ms(shown, t3);
        LastShownAt = shown;
        GiveBackAfterLoads();
        frameLog?.Add(frameStart, LastSimulateMs + LastDrawMs, engine.Scenes.ActiveSceneIndex, engine.Scenes.LoadCount);
        if (last) Finished = true;
        return !last;
    }

    private void CollectInSpareTime()
    {
        if (collected || engine.Time.RealTime < giveBackAt) return;
        if (pacer.TicksLeft(System.Diagnostics.Stopwatch.GetTimestamp(), PacedRate) < CollectSpareTicks) return;
        Collect();
    }

    // What the last scene built and dropped is compacted away and its free regions decommitted
    // (several milliseconds for a heap of this size; frames allocate nothing, so the collector
    // would otherwise keep that memory committed for minutes).
    private void Collect()
    {
        collected = true;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    private void GiveBackAfterLoads()
    {
        double now = engine.Time.RealTime;
        if (engine.Scenes.LoadCount != loadsSeen)
        {
            loadsSeen = engine.Scenes.LoadCount;
            giveBackAt = now + GiveBackDelay;
            collected = false;
        }
        else if (now >= giveBackAt && (collected || now >= giveBackAt + GiveBackLatest))
        {
            // Here, between frames, while the renderer's threads are idle: the heap's trimming
            // must not run beside their allocations.
            if (!collected) Collect();
            giveBackAt = double.MaxValue;
            NativeHeap.GiveBack();
        }
    }

    /// <summary>Milliseconds <see cref="Open"/> spent making the renderer (meshes, shader, its first draws) and the UI painter (fonts).</summary>
    public double OpenDrawingMs { get; private set; }

    /// <summary>Milliseconds of the last frame spent in input and the engine frame, in issuing the drawing, and in presenting (pacing wait included).</summary>
    public double LastSimulateMs { get; private set; }
    public double LastDrawMs { get; private set; }
    public double LastPresentMs { get; private set; }

    /// <summary>Milliseconds of the last frame's present without its pacing wait (the driver finishing the picture).</summary>
    public double LastSwapMs { get; private set; }

    /// <summary>When the last frame was handed over to be shown, after its pacing wait (a <see cref="System.Diagnostics.Stopwatch"/> timestamp).</summary>
    public long LastShownAt { get; private set; }

    private static double Ms(long a, long b) => (b - a) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;

    // Instead of raylib's frame cap (it waits after showing the frame, with a coarse timer).
    private int PacedRate => Options.Unpaced ? 0 : Math.Max(0, engine.Time.TargetFrameRate);

    private void Pace() => pacer.Wait(PacedRate);

    private bool FullScreenKeyPressed()
    {
        var keys = engine.Input.Bindings;
        for (int s = 0; s < InputBindings.KeysPerAction; s++)
            if (keys.Get(InputAction.FullScreen, s) is var k && k != Key.None && Raylib.IsKeyPressed(KeyMap.ToRaylib(k))) return true;
        return false;
    }

    /// <summary>Keeps the size and place the window has while it is neither maximised, full screen nor minimised.</summary>
    /// <remarks>
    /// Asking for the window's position waits for the X server's answer, so it is asked only when
    /// the window may have moved (its own X events say so), it changed size or state, and once a
    /// second besides.
    /// </remarks>
    private void TrackPlace()
    {
        bool maximised = Raylib.IsWindowMaximized();
        placeStale |= windowState?.TakeMoved() ?? true;
        if (!fullNow && !maximised && !Raylib.IsWindowMinimized() && windowState?.Minimised != true)
        {
            int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
            long now = System.Diagnostics.Stopwatch.GetTimestamp();
            if (placeStale || width != place.Width || height != place.Height || now - placeReadAt > System.Diagnostics.Stopwatch.Frequency)
            {
                var p = Raylib.GetWindowPosition();
                place = new WindowGeometry(width, height, (int)p.X, (int)p.Y, false, false);
                placeStale = false;
                placeReadAt = now;
            }
        }
        else placeStale = true;
        place = place with { Maximised = maximised && !fullNow, FullScreen = fullNow };
    }

    /// <summary>Keeps the window on a monitor that is there (see <see cref="Letterbox.PlaceOn"/>).</summary>
    private void PlaceOnMonitor(int width, int height)
    {
        int count = Raylib.GetMonitorCount();
        var monitors = new RectF[Math.Max(0, count)];
        for (int i = 0; i < monitors.Length; i++)
        {
            var m = Raylib.GetMonitorPosition(i);
            monitors[i] = new RectF(m.X, m.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i));
        }
        var (w, h, x, y) = Letterbox.PlaceOn(monitors, width, height, Options.WindowX, Options.WindowY);
        if (w != width || h != height) Raylib.SetWindowSize(w, h);
        if (x is { } px && y is { } py) Raylib.SetWindowPosition(px, py);
    }

    private void UpdateView()
    {
        View = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        engine.Screen.Width = View.Width;
        engine.Screen.Height = View.Height;
    }

    private void Draw()
    {
        renderer!.Draw(engine, View, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        painter!.Begin(View);
        Raylib.BeginScissorMode(View.X, View.Y, View.Width, View.Height);
        try
        {
            engine.Ui.Paint(painter);
            PaintOverlay?.Invoke(painter);
        }
        catch (Exception e)
        {
            engine.Log.Write($"Error painting the UI: {e.GetType().Name}: {e.Message}");
        }
        painter.End();
        Raylib.EndScissorMode();
    }

    /// <summary>The transition's cover over the game picture (alone, on a cleared window, when nothing is drawn under it).</summary>
    private void DrawCover(float opacity, bool alone)
    {
        var c = Options.TransitionCover ?? new Platform.Color(0, 0, 0);
        if (alone) Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.DrawRectangle(View.X, View.Y, View.Width, View.Height, new Raylib_cs.Color(c.R, c.G, c.B, (byte)Math.Clamp(opacity * 255f, 0f, 255f)));
    }

    private readonly SceneTransition transition = new();
    private readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();

    private double Seconds() => clock.Elapsed.TotalSeconds;

    /// <summary>The level change under way, if any (see <see cref="DesktopHostOptions.TransitionCover"/>).</summary>
    public SceneTransition Transition => transition;

    private void FeedInput()
    {
        var input = engine.Input;
        var mouse = View.ToGame(Raylib.GetMousePosition());
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        bool released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        // A press the X server saw but raylib did not (press and release between two frames).
        int raw = rawClicks?.TakePresses() ?? 0;
        if (raw > 0 && !down && !pressed && !released && Raylib.IsCursorOnScreen() && Raylib.IsWindowFocused()) pressed = true;
        mapper.Pointer(input, mouse, down, pressed, released);

        // GLFW reports the held mouse as touch 0; only real extra touches are passed on.
        int touches = down ? 0 : Math.Min(Raylib.GetTouchPointCount(), touchBuffer.Length);
        for (int i = 0; i < touches; i++)
            touchBuffer[i] = new Touch(Raylib.GetTouchPointId(i), View.ToGame(Raylib.GetTouchPosition(i)));
        input.SetTouches(touchBuffer.AsSpan(0, touches));

        FeedKeys(InputState.AllKeys);

        var stick = Vector2.Zero;
        if (Raylib.IsGamepadAvailable(0))
        {
            stick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            if (stick.LengthSquared() < 0.15f * 0.15f) stick = Vector2.Zero;
            else if (stick.LengthSquared() > 1f) stick = Vector2.Normalize(stick);
        }
        input.SetStick(stick);
        bool pad = Raylib.IsGamepadAvailable(0);
        for (int i = 0; i < PadButtons.Length; i++)
            input.SetPadButton((PadButton)i, pad && Raylib.IsGamepadButtonDown(0, PadButtons[i]));
    }

    // In the order of PadButton.
    private static readonly GamepadButton[] PadButtons =
    {
        GamepadButton.RightFaceDown, GamepadButton.RightFaceRight, GamepadButton.RightFaceLeft, GamepadButton.RightFaceUp,
        GamepadButton.MiddleRight, GamepadButton.MiddleLeft,
        GamepadButton.LeftFaceUp, GamepadButton.LeftFaceDown, GamepadButton.LeftFaceLeft, GamepadButton.LeftFaceRight,
        GamepadButton.LeftTrigger1, GamepadButton.RightTrigger1,
    };

    /// <summary>The keys that reach the game even while a bot owns its input: quit and full screen.</summary>
    public static readonly IReadOnlyList<Key> SystemKeys = new[] { Key.Escape, Key.F11 };

    /// <summary>
    /// The window's minimised state holds or releases the engine's "app" pause: minimising pauses the
    /// game, restoring resumes it (and so brings the behaviours' pause and resume notifications).
    /// </summary>
    public static void SyncPause(Engine engine, bool minimised)
    {
        if (minimised != engine.IsPausedBy("app")) engine.SetPaused(minimised);
    }

    private void FeedKeys(IReadOnlyList<Key> keys)
    {
        var input = engine.Input;
        // raylib queues every key press, even one released before the frame saw it down.
        Array.Clear(keyQueued);
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            keyQueued[(int)KeyMap.FromRaylib((KeyboardKey)k)] = true;
        for (int i = 0; i < keys.Count; i++)
        {
            var rk = KeyMap.ToRaylib(keys[i]);
            mapper.Key(input, keys[i], Raylib.IsKeyDown(rk), Raylib.IsKeyPressed(rk) || keyQueued[(int)keys[i]], Raylib.IsKeyReleased(rk));
        }
    }

    private void WriteScreenshot(string path)
    {
        try
        {
            Rlgl.DrawRenderBatchActive();
            string full = Path.GetFullPath(path);
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var image = Raylib.LoadImageFromScreen();
            float sx = image.Width / (float)Math.Max(1, Raylib.GetScreenWidth());
            float sy = image.Height / (float)Math.Max(1, Raylib.GetScreenHeight());
            Raylib.ImageCrop(ref image, new Rectangle(View.X * sx, View.Y * sy, View.Width * sx, View.Height * sy));
            bool ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            ScreenshotWritten = ok && File.Exists(full);
            if (!ScreenshotWritten) engine.Log.Write($"Could not write the screenshot to {full}");
        }
        catch (Exception e)
        {
            ScreenshotWritten = false;
            engine.Log.Write($"Could not write the screenshot: {e.Message}");
        }
    }

    /// <summary>The X server went away: nothing can be drawn or closed any more, but the progress is kept.</summary>
    private void OnDisplayLost()
    {
        engine.Store.Flush();
        engine.Log.Write(engine.Store.SaveFailing
            ? "Display lost: the connection to the X server broke; the progress could not be saved, the game ends"
            : "Display lost: the connection to the X server broke; progress saved, the game ends");
        Options.DisplayLost?.Invoke();
    }

    public void Close()
    {
        if (!open) return;
        open = false;
        if (engine.Device is DesktopServices ds) ds.WindowOpen = false;
        painter?.Dispose();
        renderer?.Dispose();
        rawClicks?.Dispose();
        rawClicks = null;
        windowState?.Dispose();
        windowState = null;
        painter = null;
        renderer = null;
        Raylib.CloseWindow();
        if (frameLog is not null && !frameLog.Save(out string? problem)) engine.Log.Write($"Could not write the frame log: {problem}");
        frameLog = null;
    }

    public void Dispose()
    {
        Close();
        engine.Dispose();
    }
}
