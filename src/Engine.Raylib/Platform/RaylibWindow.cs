using System.Runtime;
using System.Runtime.InteropServices;
using System.Diagnostics;
using System.Numerics;
using CubeCity.Engine.Audio;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Input;
using CubeCity.Engine.Logging;
using CubeCity.Engine.Platform;
using CubeCity.Engine.Timing;
using CubeCity.Engine.Raylib.Drawing;
using CubeCity.Engine.Raylib.Rendering;
using CubeCity.Engine.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;
using E = CubeCity.Engine.Rendering;

namespace CubeCity.Engine.Raylib.Platform;

/// <summary>How the window opens and when it closes by itself.</summary>
public sealed class WindowOptions
{
    public string Title { get; init; } = "Cube City";

    /// <summary>Portrait, like the phone the game is made for.</summary>
    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    /// <summary>Where the window's top-left corner goes on the desktop; null centres it on the monitor.</summary>
    public (int X, int Y)? Position { get; init; }

    /// <summary>Opens in full screen (F11 and the settings switch it back).</summary>
    public bool Fullscreen { get; init; }

    /// <summary>Told, as the window closes, where it was and how large it was out of full screen, and whether it was in full screen.</summary>
    public Action<WindowPlacement>? Closing { get; init; }

    /// <summary>Close after this many frames (automation); null runs until the window is closed.</summary>
    public int? Frames { get; init; }

    /// <summary>Save a PNG of the last frame here (with <see cref="Frames"/>; alone, of frame 1).</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>The content folder (fonts, music); null looks it up beside the executable.</summary>
    public string? ContentDir { get; init; }

    /// <summary>
    /// Every frame lasts exactly this long in game time, whatever the real time it took (reproducible runs,
    /// with a manual clock); null takes each frame's length from the host's clock.
    /// </summary>
    public float? FixedFrameSeconds { get; init; }

    /// <summary>Called once per frame before the host's frame runs (the app's automation hooks in here).</summary>
    public Action<GameHost>? BeforeFrame { get; init; }

    /// <summary>Called once per frame after drawing, before the frame is shown: automation saves screenshots here (<see cref="Drawing.Screenshot.Save"/>).</summary>
    public Action<GameHost>? AfterDraw { get; init; }

    /// <summary>Called after each frame is shown, with the time its parts took (benchmarks).</summary>
    public Action<FrameTimes>? AfterFrame { get; init; }

    /// <summary>Asked after each frame; true closes the window (automation, benchmarks).</summary>
    public Func<GameHost, bool>? CloseWhen { get; init; }
}

/// <summary>
/// Milliseconds one window frame spent in each part: input and the host's frame (logic), sorting the
/// scene's renderers and rebuilding changed chunks (prepare), drawing the cameras, building and drawing the
/// interface, and showing the frame (present: the swap, where the software rasteriser finishes its work).
/// </summary>
public readonly record struct FrameTimes(double Logic, double Prepare, double Cameras, double Interface, double Present)
{
    /// <summary>Of <see cref="Interface"/>: building the draw list, and painting the pictures it needs.</summary>
    public (double List, double Pictures) InterfaceParts { get; init; }

    public double Total => Logic + Prepare + Cameras + Interface + Present;
}

/// <summary>
/// The desktop window: opens it (resizable, F11 toggles fullscreen), and every frame posts mouse,
/// touch and key input to the host, runs <see cref="GameHost.Tick"/> (a frame as long as the host's clock moved), plays the music, draws every
/// camera and then the interface, and saves the screenshot when asked. The frame rate follows the
/// host's <c>Time.TargetFrameRate</c>.
/// </summary>
public sealed partial class RaylibWindow : IWindowMode
{
    private static readonly (KeyboardKey Raylib, Key Game)[] Keys =
    [
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.Space, Key.Space),
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.F1, Key.F1), (KeyboardKey.F2, Key.F2), (KeyboardKey.F3, Key.F3), (KeyboardKey.F4, Key.F4),
        (KeyboardKey.F5, Key.F5), (KeyboardKey.F6, Key.F6), (KeyboardKey.F7, Key.F7), (KeyboardKey.F8, Key.F8),
        (KeyboardKey.F9, Key.F9), (KeyboardKey.F10, Key.F10), (KeyboardKey.F11, Key.F11), (KeyboardKey.F12, Key.F12),
        (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.LeftShift, Key.Shift), (KeyboardKey.RightShift, Key.Shift),
        (KeyboardKey.Equal, Key.Plus), (KeyboardKey.KpAdd, Key.Plus), (KeyboardKey.Minus, Key.Minus), (KeyboardKey.KpSubtract, Key.Minus),
        (KeyboardKey.Zero, Key.Digit0), (KeyboardKey.One, Key.Digit1), (KeyboardKey.Two, Key.Digit2), (KeyboardKey.Three, Key.Digit3),
        (KeyboardKey.Four, Key.Digit4), (KeyboardKey.Five, Key.Digit5), (KeyboardKey.Six, Key.Digit6), (KeyboardKey.Seven, Key.Digit7),
        (KeyboardKey.Eight, Key.Digit8), (KeyboardKey.Nine, Key.Digit9), (KeyboardKey.Kp0, Key.Digit0), (KeyboardKey.Kp1, Key.Digit1),
        (KeyboardKey.Kp2, Key.Digit2), (KeyboardKey.Kp3, Key.Digit3), (KeyboardKey.Kp4, Key.Digit4), (KeyboardKey.Kp5, Key.Digit5),
        (KeyboardKey.Kp6, Key.Digit6), (KeyboardKey.Kp7, Key.Digit7), (KeyboardKey.Kp8, Key.Digit8), (KeyboardKey.Kp9, Key.Digit9),
        (KeyboardKey.S, Key.S), (KeyboardKey.LeftControl, Key.Control), (KeyboardKey.RightControl, Key.Control),
        (KeyboardKey.LeftAlt, Key.Alt), (KeyboardKey.RightAlt, Key.Alt), (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
        (KeyboardKey.A, Key.A), (KeyboardKey.B, Key.B), (KeyboardKey.C, Key.C), (KeyboardKey.D, Key.D), (KeyboardKey.E, Key.E),
        (KeyboardKey.F, Key.F), (KeyboardKey.G, Key.G), (KeyboardKey.H, Key.H), (KeyboardKey.I, Key.I), (KeyboardKey.J, Key.J),
        (KeyboardKey.K, Key.K), (KeyboardKey.L, Key.L), (KeyboardKey.M, Key.M), (KeyboardKey.N, Key.N), (KeyboardKey.O, Key.O),
        (KeyboardKey.P, Key.P), (KeyboardKey.Q, Key.Q), (KeyboardKey.R, Key.R), (KeyboardKey.T, Key.T), (KeyboardKey.U, Key.U),
        (KeyboardKey.V, Key.V), (KeyboardKey.W, Key.W), (KeyboardKey.X, Key.X), (KeyboardKey.Y, Key.Y), (KeyboardKey.Z, Key.Z),
    ];

    private readonly GameHost host;
    private readonly WindowOptions options;
    private readonly Dictionary<int, Vector2> touches = [];
    private Vector2 lastMouse;
    private Vector2 lastHover = new(float.NaN);
    private bool lastOnScreen;
    private bool mouseDown;
    private bool wasShown = true;
    private int appliedFps = int.MinValue;
    private GlfwEventTap? events;
    private WindowPlacement windowed;

    public RaylibWindow(GameHost host, WindowOptions? options = null)
    {
        this.host = host;
        this.options = options ?? new WindowOptions();
    }

    /// <summary>
    /// True (the default) lets a camera whose picture the interface shows as it is draw straight onto the
    /// screen in the picture's place; false draws it into its picture first (benchmarks compare the two).
    /// </summary>
    public bool DrawCamerasInPlace { get; set; } = true;

    /// <summary>
    /// True (the default) draws an interface that covers the screen again only where it changed since the
    /// last frame; false draws all of it every frame (the window tests compare the two).
    /// </summary>
    public bool RedrawOnlyChanges { get; set; } = true;

    /// <summary>Frames whose interface, covering the screen, was drawn again only where it changed.</summary>
    public long PartialInterfaceFrames { get; private set; }

    /// <summary>Frames drawn so far.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>The scene renderer while the window is open (its counts are read by benchmarks).</summary>
    public SceneRenderer? Scene { get; private set; }

    /// <summary>The music and effects player while the window is open.</summary>
    public MusicPlayer? Music { get; private set; }

    /// <summary>Where the last screenshot went, if one was saved.</summary>
    public string? SavedScreenshot { get; private set; }

    /// <summary>
    /// Opens the window as <paramref name="options"/> ask, before there is a host to run in it: the program
    /// does this while its workers open the store and the content, and <see cref="Run"/> then takes the open
    /// window. False (and logged) when no window can be opened.
    /// </summary>
    public static bool Open(WindowOptions options, Log log)
    {
        using var phase = StartupTimes.Measure(StartupPhase.Window);
        if (DisplayProblem() is { } problem)
        {
            log.Error("could not open a window: " + problem);
            return false;
        }
        SetTraceLogLevel(TraceLogLevel.Warning);
        // The window opens hidden and small, so that a size larger than the screen (which the X server
        // refuses with an error of its own) can be clamped to the monitor before it is shown.
        SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
        InitWindow(Math.Min(options.Width, 320), Math.Min(options.Height, 320), options.Title);
        CloseDisplayProbe();
        if (!IsWindowReady())
        {
            log.Error("could not open a window (is there a display?)");
            return false;
        }
        SetIcon(options.ContentDir ?? AppPaths.FindContentDir(), log);
        FitToMonitor(options, log);
        return true;
    }

    /// <summary>The sizes of the game's icon that the window offers the desktop (its task bar and switcher pick one).</summary>
    private static readonly int[] IconSizes = [16, 24, 32, 48, 64, 128, 256];

    /// <summary>Gives the window the game's own icon in every size found under content/icons/app; a missing file is only logged.</summary>
    private static unsafe void SetIcon(string? contentDir, Log log)
    {
        var images = new List<Raylib_cs.Image>();
        try
        {
            foreach (var size in IconSizes)
            {
                var path = Path.Combine(contentDir ?? "content", "icons", "app", "cubecity-" + size + ".png");
                if (!File.Exists(path)) continue;
                var image = LoadImage(path);
                if (image.Width != size || image.Height != size) { UnloadImage(image); continue; }
                ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                images.Add(image);
            }
            if (images.Count == 0)
            {
                log.Warning("the game's icon is missing from " + Path.Combine(contentDir ?? "content", "icons", "app") + "; the window keeps the desktop's default icon");
                return;
            }
            var array = images.ToArray();
            fixed (Raylib_cs.Image* first = array) SetWindowIcons(first, array.Length);
        }
        finally
        {
            foreach (var image in images) UnloadImage(image);
        }
    }

    /// <summary>Runs until the window closes or the frame count is reached, opening it first unless <see cref="Open"/> did. Returns the process exit code.</summary>
    public int Run()
    {
        if (!IsWindowReady() && !Open(options, host.Log)) return 1;
        // Escape belongs to the game (back), not to raylib's quit.
        SetExitKey(KeyboardKey.Null);
        events = GlfwEventTap.TryInstall(host.Log);
        var contentDir = options.ContentDir ?? AppPaths.FindContentDir();
        int exit = 0;
        var textures = new GpuTextures();
        // Stepped by a fixed time, a run repeats frame for frame: chunks are then all rebuilt in their frame, not
        // as many as the machine's speed allows.
        var scene = new SceneRenderer(textures) { RebuildBudgetMilliseconds = options.FixedFrameSeconds != null ? double.PositiveInfinity : 12 };
        Scene = scene;
        var painter = new Painter();
        UiFont font;
        using (StartupTimes.Measure(StartupPhase.Font)) font = UiFont.Load(Path.Combine(contentDir ?? "content", UiFont.DefaultFile), m => host.Log.Warning(m),
            Path.Combine(contentDir ?? "content", UiFont.FallbackFile));
        var ui = new UiDrawer(painter, font, textures);
        var music = new MusicPlayer(host, contentDir);
        Music = music;
        host.Services.Set<ISoundEffects>(music);
        host.Services.Set<IWindowMode>(this);
        windowed = CurrentPlacement(windowed);
        // Full screen once the window is shown and has its size, so that leaving it finds that size.
        if (options.Fullscreen) Fullscreen = true;
        var previousMeasurer = host.TextMeasurer;
        var previousReadBack = host.TextureReadBack;
        host.TextMeasurer = new FontTextMeasurer(font);
        // A picture whose camera drew straight onto the screen is drawn into first, so a read gets the scene as it stands.
        host.TextureReadBack = (rt, pixels) =>
        {
            scene.DrawIntoIfSkipped(rt);
            textures.ReadBack(rt, pixels);
        };
        ui.DrawInPlace = scene.DrawInPlace;
        ui.CanDrawInPlace = rt => DrawCamerasInPlace && scene.CanDrawInPlace(host, rt);
        // While frames are drawn the collector avoids full collections that stop the frame thread (one of
        // 15 ms showed as a hitch while the city map streamed levels in); it collects in the background instead.
        var previousLatency = GCSettings.LatencyMode;
        GCSettings.LatencyMode = GCLatencyMode.SustainedLowLatency;
        try
        {
            while (!WindowShouldClose() && !host.QuitRequested)
            {
                long t0 = Stopwatch.GetTimestamp();
                ApplyFrameRate();
                bool shown = IsShown();
                if (shown != wasShown)
                {
                    host.Log.Info(shown ? "window shown: drawing again" : "window hidden: nothing is drawn until it shows again");
                    wasShown = shown;
                }
                if (!shown)
                {
                    RestHidden(music);
                    if (options.CloseWhen?.Invoke(host) == true) break;
                    continue;
                }
                host.ScreenSize = new Vector2(GetRenderWidth(), GetRenderHeight());
                PostInput();
                options.BeforeFrame?.Invoke(host);
                if (options.FixedFrameSeconds is float step) host.Step(step);
                else host.Tick();
                // Read from the frame's keys, so a quick press that polling would miss still counts.
                if (host.Input.Keyboard.WentDown(Key.F11)) Fullscreen = !Fullscreen;
                windowed = CurrentPlacement(windowed);
                music.Update();
                long t1 = Stopwatch.GetTimestamp();
                scene.Prepare(host);
                long t2 = Stopwatch.GetTimestamp();

                // The interface is laid out first: where it covers the whole screen with an opaque panel
                // (the sky of the menus), the cameras that draw to the screen would draw unseen pixels.
                var list = host.UI.BuildDrawList();
                long tBuilt = Stopwatch.GetTimestamp();
                // Its pictures are painted before the cameras queue their drawing, which reading them back would wait for.
                ui.Prepare(list);
                long tList = Stopwatch.GetTimestamp();
                bool covered = UiDrawer.CoversScreen(list, new Vector2(GetRenderWidth(), GetRenderHeight()));
                BeginDrawing();
                // A frame still in its cameras and its interface is shown whole from the frame kept of it.
                if (!scene.DrawCameras(host, screen: !covered, interfaceStill: ui.Unchanged, inPlace: ui.ShownAsIs) && !covered) DrawSky(scene.Sky);
                // The batch is flushed so that the cameras' work is not counted as the interface's.
                Rlgl.DrawRenderBatchActive();
                long t3 = Stopwatch.GetTimestamp();
                if (!scene.LastFrameComposed)
                {
                    // An interface over the whole screen is kept, and drawn again only where it changed.
                    ui.OnlyChanges = RedrawOnlyChanges;
                    if (covered) ui.DrawKept(list);
                    else ui.Draw(list);
                    Rlgl.DrawRenderBatchActive();
                    scene.KeepComposed();
                }
                long t4 = Stopwatch.GetTimestamp();
                FramesDrawn++;
                bool last1 = options.Frames is int n && FramesDrawn >= n;
                if (options.ScreenshotPath != null && (last1 || options.Frames == null && FramesDrawn == 1))
                {
                    if (Screenshot.Save(options.ScreenshotPath)) SavedScreenshot = Path.GetFullPath(options.ScreenshotPath);
                    else
                    {
                        host.Log.Error("could not write the screenshot " + options.ScreenshotPath);
                        exit = 1;
                    }
                }
                options.AfterDraw?.Invoke(host);
                EndDrawing();
                if (FramesDrawn == 1 && StartupTimes.Finish() is { } startup) host.Log.Debug(startup.ToString());
                if (options.AfterFrame != null)
                {
                    long t5 = Stopwatch.GetTimestamp();
                    options.AfterFrame(new FrameTimes(Ms(t0, t1), Ms(t1, t2), Ms(tList, t3), Ms(t3, t4) + Ms(t2, tList), Ms(t4, t5)) { InterfaceParts = (Ms(t2, tBuilt), Ms(tBuilt, tList)) });
                }
                if (last1 || options.Frames == null && options.ScreenshotPath != null) break;
                if (options.CloseWhen?.Invoke(host) == true) break;
            }
        }
        finally
        {
            GCSettings.LatencyMode = previousLatency;
            PartialInterfaceFrames = ui.PartialFrames;
            if (ui.PartialFrames > 0) host.Log.Info($"interface kept: {ui.PartialFrames} of {FramesDrawn} frames drew only what changed, {ui.ChangedPixels / Math.Max(1, ui.PartialFrames)} pixels a frame");
            host.TextMeasurer = previousMeasurer;
            host.TextureReadBack = previousReadBack;
            music.Dispose();
            Music = null;
            ui.Dispose();
            font.Dispose();
            painter.Dispose();
            Scene = null;
            scene.Dispose();
            textures.Dispose();
            events?.Detach();
            events = null;
            if (host.Services.Find<IWindowMode>() == this) host.Services.Remove<IWindowMode>();
            options.Closing?.Invoke(windowed with { Fullscreen = InFullscreen() });
            CloseWindow();
        }
        return exit;
    }

    public bool Fullscreen
    {
        get => IsWindowReady() && InFullscreen();
        set
        {
            if (!IsWindowReady() || value == InFullscreen()) return;
            // Full screen is the whole monitor the window is on, borderless at the monitor's own resolution (a
            // change of video mode would upset the desktop); leaving it brings the window back where it was.
            if (value) windowed = CurrentPlacement(windowed);
            ToggleBorderlessWindowed();
            if (!value && windowed.Width > 0)
            {
                SetWindowSize(windowed.Width, windowed.Height);
                SetWindowPosition(windowed.X, windowed.Y);
            }
            host.Log.Info(value ? "full screen on" : "full screen off: a window of " + windowed.Width + "x" + windowed.Height);
        }
    }

    private static bool InFullscreen() => IsWindowState(ConfigFlags.BorderlessWindowMode) || IsWindowFullscreen();

    /// <summary>The window's place and size while it is not in full screen (in full screen, the last one seen before).</summary>
    private static WindowPlacement CurrentPlacement(WindowPlacement before)
    {
        if (InFullscreen() || IsWindowMinimized()) return before;
        var p = GetWindowPosition();
        return new WindowPlacement((int)p.X, (int)p.Y, GetScreenWidth(), GetScreenHeight(), false);
    }

    /// <summary>
    /// Sizes the hidden window as asked, at most the monitor's size (saying so), puts it where asked while
    /// some of it shows on the monitor (else centres it), and shows it.
    /// </summary>
    private static void FitToMonitor(WindowOptions options, Log log)
    {
        int monitor = GetCurrentMonitor();
        int screenW = GetMonitorWidth(monitor), screenH = GetMonitorHeight(monitor);
        int w = options.Width, h = options.Height;
        if (screenW > 0 && screenH > 0 && (w > screenW || h > screenH))
        {
            w = Math.Min(w, screenW);
            h = Math.Min(h, screenH);
            log.Warning($"a window of {options.Width}x{options.Height} does not fit the screen ({screenW}x{screenH}): it opens at {w}x{h}");
        }
        SetWindowSize(w, h);
        if (options.Position is var (x, y) && OnSomeMonitor(x, y, w, h))
        {
            SetWindowPosition(x, y);
        }
        else if (screenW > 0 && screenH > 0)
        {
            var origin = GetMonitorPosition(monitor);
            SetWindowPosition((int)origin.X + (screenW - w) / 2, (int)origin.Y + (screenH - h) / 2);
        }
        // The new size reaches raylib as an event, and the GL drawable takes it at a buffer swap: both are
        // done while the window is hidden, or the first frame shown is drawn at the size the window opened
        // with, in a corner of the window.
        var waited = Stopwatch.StartNew();
        PollInputEvents();
        while ((GetScreenWidth() != w || GetScreenHeight() != h) && waited.ElapsedMilliseconds < 100)
        {
            Thread.Sleep(1);
            PollInputEvents();
        }
        BeginDrawing();
        ClearBackground(Color.White);
        EndDrawing();
        ClearWindowState(ConfigFlags.HiddenWindow);
    }

    /// <summary>Whether a good part of a window there (its title's height and a hundred pixels) would lie on one of the monitors.</summary>
    private static bool OnSomeMonitor(int x, int y, int w, int h)
    {
        for (int m = 0; m < GetMonitorCount(); m++)
        {
            var o = GetMonitorPosition(m);
            int left = (int)o.X, top = (int)o.Y, right = left + GetMonitorWidth(m), bottom = top + GetMonitorHeight(m);
            if (x + 100 <= right && x + w - 100 >= left && y >= top - 20 && y + 40 <= bottom) return true;
        }
        return false;
    }

    /// <summary>Rests of 25 ms while the window was minimised or hidden (nothing drawn; the game's logic ran in every fourth).</summary>
    public long HiddenFrames { get; private set; }

    /// <summary>How long a frame of a minimised or hidden window waits: the music's stream is fed well within its buffer.</summary>
    public const double HiddenFrameSeconds = 0.025;

    /// <summary>False while the window is minimised or hidden: nothing it draws would be seen.</summary>
    private bool IsShown() => !IsWindowMinimized() && !IsWindowHidden() && events?.Shown() != false;

    /// <summary>
    /// A rest of a window nobody sees: the game goes on (input, logic, music) and nothing is drawn or
    /// presented, so the process and the rasteriser rest until the window shows again.
    /// </summary>
    private void RestHidden(MusicPlayer music)
    {
        // Presenting would have read the window's events; the music's stream is fed every time, the game's
        // logic runs every fourth time (ten frames a second: timers, saves and input go on, at little cost).
        PollInputEvents();
        if (HiddenFrames++ % 4 == 0)
        {
            PostInput();
            options.BeforeFrame?.Invoke(host);
            if (options.FixedFrameSeconds is float step) host.Step(step);
            else host.Tick();
        }
        music.Update();
        // A plain sleep: raylib's wait spins through the end of every wait.
        Thread.Sleep(TimeSpan.FromSeconds(HiddenFrameSeconds));
    }

    private static double Ms(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;

    private static void DrawSky(E.Color[] sky)
    {
        ClearBackground(SceneRenderer.ToRaylib(sky.Length > 0 ? sky[^1] : E.Color.White));
        Span<Color> stops = stackalloc Color[sky.Length];
        for (int i = 0; i < stops.Length; i++) stops[i] = SceneRenderer.ToRaylib(sky[i]);
        Painter.VerticalGradient(new Rectangle(0, 0, GetRenderWidth(), GetRenderHeight()), stops);
    }

    private void ApplyFrameRate()
    {
        int fps = host.Time.TargetFrameRate;
        if (fps == appliedFps) return;
        appliedFps = fps;
        // raylib's 0 means unlimited, as the engine's -1 does.
        SetTargetFPS(fps > 0 ? fps : 0);
    }

    private void PostInput()
    {
        var input = host.Input;
        int touchCount = GetTouchPointCount();
        // On the desktop the mouse shows up as touch point 0; real touch points come with other ids.
        bool realTouch = touchCount > 1 || touchCount == 1 && GetTouchPointId(0) != 0;
        var changes = events?.Drain();
        bool touching = realTouch || touches.Count > 0;
        if (touching)
        {
            PostTouches(input, touchCount);
        }
        if (changes != null)
        {
            // Under real touch the mouse's events are the touches raylib reports again as a mouse.
            PostEvents(input, changes, mouse: !touching);
        }
        else if (!touching)
        {
            PollMouse(input);
        }
        if (!realTouch && touches.Count == 0) PostHover(input);
        var wheel = GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) input.PostWheel(GetMousePosition(), wheel);
        if (events == null) PollKeys(input);
        if (changes == null) PollOtherButtons(input);
        PostTypedText(input);
        if (IsFileDropped()) PostDroppedFiles(input);
        PostGamepad(input);
    }

    private static readonly (GamepadButton Raylib, GamepadButtons Game)[] PadButtons =
    [
        (GamepadButton.RightFaceDown, GamepadButtons.A), (GamepadButton.RightFaceRight, GamepadButtons.B),
        (GamepadButton.RightFaceLeft, GamepadButtons.X), (GamepadButton.RightFaceUp, GamepadButtons.Y),
        (GamepadButton.LeftFaceUp, GamepadButtons.DPadUp), (GamepadButton.LeftFaceDown, GamepadButtons.DPadDown),
        (GamepadButton.LeftFaceLeft, GamepadButtons.DPadLeft), (GamepadButton.LeftFaceRight, GamepadButtons.DPadRight),
        (GamepadButton.LeftTrigger1, GamepadButtons.LeftShoulder), (GamepadButton.RightTrigger1, GamepadButtons.RightShoulder),
        (GamepadButton.MiddleLeft, GamepadButtons.Back), (GamepadButton.MiddleRight, GamepadButtons.Start),
    ];

    private int padIndex = -1;

    /// <summary>
    /// The first gamepad connected, read once a frame (the window library polls pads, it queues no events for
    /// them). A pad plugged in later is taken when there is none; one pulled out lets go of everything.
    /// </summary>
    private void PostGamepad(InputSystem input)
    {
        if (padIndex < 0 || !IsGamepadAvailable(padIndex))
        {
            var was = padIndex;
            padIndex = -1;
            for (int i = 0; i < 4 && padIndex < 0; i++)
                if (IsGamepadAvailable(i)) padIndex = i;
            if (was >= 0 && padIndex < 0) host.Log.Info("gamepad removed");
            if (padIndex >= 0) host.Log.Info("gamepad connected: " + PadName(padIndex));
        }
        if (padIndex < 0)
        {
            input.Gamepad.Post(GamepadState.Disconnected);
            return;
        }
        var held = GamepadButtons.None;
        foreach (var (rb, gb) in PadButtons)
            if (IsGamepadButtonDown(padIndex, rb)) held |= gb;
        // Triggers rest at -1 and pull to 1 on the desktop's mappings.
        static float Trigger(float axis) => Math.Clamp((axis + 1) / 2, 0, 1);
        input.Gamepad.Post(new GamepadState(true, held,
            new Vector2(GetGamepadAxisMovement(padIndex, GamepadAxis.LeftX), GetGamepadAxisMovement(padIndex, GamepadAxis.LeftY)),
            new Vector2(GetGamepadAxisMovement(padIndex, GamepadAxis.RightX), GetGamepadAxisMovement(padIndex, GamepadAxis.RightY)),
            Trigger(GetGamepadAxisMovement(padIndex, GamepadAxis.LeftTrigger)), Trigger(GetGamepadAxisMovement(padIndex, GamepadAxis.RightTrigger))));
    }

    private static unsafe string PadName(int index)
    {
        var name = Marshal.PtrToStringUTF8((IntPtr)GetGamepadName(index));
        return string.IsNullOrWhiteSpace(name) ? "pad " + index : name;
    }

    private static unsafe void PostDroppedFiles(InputSystem input)
    {
        var files = LoadDroppedFiles();
        try
        {
            for (var i = 0; i < files.Count; i++)
            {
                var path = Marshal.PtrToStringUTF8((IntPtr)files.Paths[i]);
                if (!string.IsNullOrEmpty(path)) input.PostFileDropped(path);
            }
        }
        finally
        {
            UnloadDroppedFiles(files);
        }
    }

    /// <summary>Where the mouse rests over the window, pressed or not, for the keyboard's taps that start under it.</summary>
    private void PostHover(InputSystem input)
    {
        var mouse = GetMousePosition();
        bool onScreen = IsCursorOnScreen();
        if (mouse == lastHover && onScreen == lastOnScreen) return;
        input.PostHover(onScreen ? mouse : null);
        lastHover = mouse;
        lastOnScreen = onScreen;
    }

    /// <summary>The mouse and keys as they changed since the last frame, every press and release in order.</summary>
    private void PostEvents(InputSystem input, List<WindowInputEvent> changes, bool mouse)
    {
        foreach (var e in changes)
        {
            if (!mouse && e.Kind != WindowInputKind.Key) continue;
            switch (e.Kind)
            {
                case WindowInputKind.CursorMove:
                    if (mouseDown && e.Position != lastMouse) input.Post(new PointerEvent(0, PointerEventKind.Move, e.Position));
                    lastMouse = e.Position;
                    break;
                case WindowInputKind.MouseButton when e.Code == (int)MouseButton.Left:
                    if (e.Down == mouseDown) break;
                    mouseDown = e.Down;
                    input.Post(new PointerEvent(0, e.Down ? PointerEventKind.Down : PointerEventKind.Up, lastMouse));
                    break;
                case WindowInputKind.MouseButton when e.Code is (int)MouseButton.Right or (int)MouseButton.Middle:
                    var button = e.Code == (int)MouseButton.Right ? Key.MouseRight : Key.MouseMiddle;
                    if (e.Down) input.Keyboard.PostKeyDown(button);
                    else input.Keyboard.PostKeyUp(button);
                    break;
                case WindowInputKind.Key:
                    foreach (var (rk, gk) in Keys)
                    {
                        if ((int)rk != e.Code) continue;
                        if (e.Down) input.Keyboard.PostKeyDown(gk);
                        else input.Keyboard.PostKeyUp(gk);
                    }
                    break;
            }
        }
    }

    /// <summary>Without the event tap: the left button's state once a frame (a click inside one frame is missed).</summary>
    private void PollMouse(InputSystem input)
    {
        var mouse = GetMousePosition();
        if (IsMouseButtonPressed(MouseButton.Left))
        {
            mouseDown = true;
            input.Post(new PointerEvent(0, PointerEventKind.Down, mouse));
        }
        else if (mouseDown && mouse != lastMouse)
        {
            input.Post(new PointerEvent(0, PointerEventKind.Move, mouse));
        }
        if (mouseDown && IsMouseButtonReleased(MouseButton.Left))
        {
            mouseDown = false;
            input.Post(new PointerEvent(0, PointerEventKind.Up, mouse));
        }
        lastMouse = mouse;
    }

    /// <summary>
    /// Without the event tap: raylib queues every key press, so a key pressed and released inside one frame
    /// still goes down (and, being up again, up) once.
    /// </summary>
    private static void PollKeys(InputSystem input)
    {
        var pressed = new HashSet<KeyboardKey>();
        for (var k = (KeyboardKey)GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)GetKeyPressed()) pressed.Add(k);
        foreach (var (rk, gk) in Keys)
        {
            if (pressed.Contains(rk)) input.Keyboard.PostKeyDown(gk);
            if (IsKeyReleased(rk) || pressed.Contains(rk) && !IsKeyDown(rk)) input.Keyboard.PostKeyUp(gk);
        }
    }

    /// <summary>Without the event tap: the right and middle buttons' state once a frame.</summary>
    private static void PollOtherButtons(InputSystem input)
    {
        foreach (var (button, key) in new[] { (MouseButton.Right, Key.MouseRight), (MouseButton.Middle, Key.MouseMiddle) })
        {
            if (IsMouseButtonPressed(button)) input.Keyboard.PostKeyDown(key);
            if (IsMouseButtonReleased(button)) input.Keyboard.PostKeyUp(key);
        }
    }

    /// <summary>The characters raylib queued since the last frame, for text fields.</summary>
    private static void PostTypedText(InputSystem input)
    {
        var text = new System.Text.StringBuilder();
        for (var c = GetCharPressed(); c != 0; c = GetCharPressed())
            if (c >= 32 && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) text.Append(char.ConvertFromUtf32(c));
        if (text.Length > 0) input.Keyboard.PostText(text.ToString());
    }

    /// <summary>Real touch points: ids above 0 so they never collide with the mouse's pointer 0.</summary>
    private void PostTouches(InputSystem input, int count)
    {
        var now = new Dictionary<int, Vector2>();
        for (int i = 0; i < count; i++)
        {
            int id = GetTouchPointId(i);
            if (id != 0 || count > 1) now[id + 1] = GetTouchPosition(i);
        }
        foreach (var (id, p) in now)
        {
            if (!touches.TryGetValue(id, out var before)) input.Post(new PointerEvent(id, PointerEventKind.Down, p));
            else if (before != p) input.Post(new PointerEvent(id, PointerEventKind.Move, p));
        }
        foreach (var (id, p) in touches)
            if (!now.ContainsKey(id)) input.Post(new PointerEvent(id, PointerEventKind.Up, p));
        touches.Clear();
        foreach (var (id, p) in now) touches[id] = p;
    }
}
