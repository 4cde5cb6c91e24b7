using System.Diagnostics;
using Crossblast.Engine;
using Crossblast.Engine.Input;
using Crossblast.Engine.Storage;
using Crossblast.Engine.Ui;
using Crossblast.Game.Platform;
using Raylib_cs;

namespace Crossblast.Desktop;

/// <summary>
/// The Raylib window: each frame feeds the devices into the host, routes them to the widgets, steps the host by
/// the real frame time, then draws the scene and the widgets. F11 or Alt+Enter toggles full screen, F12 saves a
/// screenshot.
/// </summary>
internal sealed class DesktopWindow : IWindowHost, IDisposable
{
    private readonly RaylibInput input;
    private readonly TextPainter text;
    private readonly SceneRenderer renderer;
    private readonly WidgetDrawer widgets;
    private readonly AdvertOverlay advert;
    private readonly string screenshotFolder;
    private bool quit;
    private string? pendingScreenshot;

    /// <summary>Opens a 1280 x 720 resizable window; <paramref name="uncapped"/> lifts the 60 frames per second cap (benchmarks).</summary>
    public DesktopWindow(string title, bool mouseAsTouch, bool uncapped, string screenshotFolder)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(1280, 720, title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (no usable OpenGL 3.3 display).");
        Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        // Escape belongs to the game (leave a match, quit from the start screen).
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(uncapped ? 0 : 60);
        input = new RaylibInput(mouseAsTouch);
        text = new TextPainter(FontLocator.Find());
        renderer = new SceneRenderer(text);
        widgets = new WidgetDrawer(text);
        advert = new AdvertOverlay(text);
        this.screenshotFolder = screenshotFolder;
    }

    /// <summary>The TTF file drawing the text, or null when Raylib's own font is used.</summary>
    public string? FontPath => text.FontPath;

    /// <summary>Triangles of the last frame's scene.</summary>
    public int TrianglesDrawn => renderer.TrianglesDrawn;

    /// <summary>True once the window should close (close button or <see cref="Quit"/>).</summary>
    public bool ShouldClose => quit || Raylib.WindowShouldClose();

    /// <inheritdoc />
    public bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <inheritdoc />
    public void ToggleFullscreen() => Raylib.ToggleBorderlessWindowed();

    /// <inheritdoc />
    public void Quit() => quit = true;

    private (int Width, int Height) windowedSize = (1280, 720);

    /// <summary>Sizes the window as <see cref="WindowPlacement"/> says for this screen and <paramref name="store"/>, centred on it.</summary>
    public void Place(IKeyValueStore store)
    {
        var monitor = Raylib.GetCurrentMonitor();
        var (screenWidth, screenHeight) = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        var (w, h) = screenWidth > 0 && screenHeight > 0 ? WindowPlacement.Opening(store, screenWidth, screenHeight) : (1280, 720);
        Raylib.SetWindowSize(w, h);
        Raylib.SetWindowPosition(Math.Max(0, (screenWidth - w) / 2), Math.Max(0, (screenHeight - h) / 2));
        windowedSize = (w, h);
        if (WindowPlacement.OpensFullscreen(store) && !IsFullscreen) ToggleFullscreen();
    }

    /// <summary>Keeps the window's last windowed size and its full-screen state in <paramref name="store"/>.</summary>
    public void SavePlacement(IKeyValueStore store) => WindowPlacement.Save(store, windowedSize, IsFullscreen);

    /// <summary>Asks for a screenshot of the next drawn frame, saved to <paramref name="fullPath"/>.</summary>
    public void RequestScreenshot(string fullPath) => pendingScreenshot = fullPath;

    /// <summary>The audio output to pump each frame (looping voices), when there is one.</summary>
    public RaylibAudioOutput? Audio { get; set; }

    /// <summary>Set to the path of each saved screenshot.</summary>
    public event Action<string>? ScreenshotSaved;

    /// <summary>Milliseconds the last frame spent in input and the host's step.</summary>
    public double LastStepMilliseconds { get; private set; }

    /// <summary>Milliseconds the last frame spent drawing, before the buffers were swapped.</summary>
    public double LastDrawMilliseconds { get; private set; }

    /// <summary>When false the window leaves the host's input as its caller set it (scripted tours of the screens).</summary>
    public bool FeedDevices { get; set; } = true;

    /// <summary>Runs one frame of <paramref name="host"/> lasting <paramref name="seconds"/> of real time.</summary>
    public void Frame(GameHost host, float seconds)
    {
        var started = Stopwatch.GetTimestamp();
        if (!IsFullscreen) windowedSize = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var router = UiRouter.For(host);
        var ads = host.GetService<AdPlatform>();
        if (ads?.Showing is { } shown)
            AdvertOverlay.Handle(shown, Raylib.GetMousePosition(), Raylib.IsMouseButtonPressed(MouseButton.Left), Raylib.IsKeyPressed(KeyboardKey.Escape),
                Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var covered = ads?.Showing is not null;
        if (FeedDevices) input.Feed(host.Input, router, router.Focused is { IsActiveAndEnabled: true }, covered);
        HotKeys(host.Input);
        if (!covered) router.Process();
        host.Step(seconds);
        Audio?.Pump();
        var stepped = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        renderer.Draw(host);
        widgets.Draw(router.CollectDrawOrder(), host.Time.UnscaledTime);
        if (host.Store.SaveProblem is { } problem) DrawSaveNotice(problem);
        if (ads?.Showing is { } advert) this.advert.Draw(advert);
        Rlgl.DrawRenderBatchActive();
        LastStepMilliseconds = Stopwatch.GetElapsedTime(started, stepped).TotalMilliseconds;
        LastDrawMilliseconds = Stopwatch.GetElapsedTime(stepped).TotalMilliseconds;
        if (pendingScreenshot is { } path)
        {
            pendingScreenshot = null;
            SaveScreenshot(path);
        }
        Raylib.EndDrawing();
    }

    /// <summary>Draws an empty frame (the benchmark's baseline).</summary>
    public void EmptyFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.EndDrawing();
    }

    /// <summary>Plays <paramref name="host"/> until the window closes, or for <paramref name="seconds"/> when given.</summary>
    public void Run(GameHost host, float? seconds = null)
    {
        var clock = Stopwatch.StartNew();
        var last = 0.0;
        while (!ShouldClose && (seconds is null || host.Time.UnscaledTime < seconds))
        {
            var now = clock.Elapsed.TotalSeconds;
            Frame(host, (float)(now - last));
            last = now;
        }
    }

    // A strip along the bottom edge for the whole run, so the player knows before playing for gold.
    private void DrawSaveNotice(string problem)
    {
        const float size = 18f;
        var line = $"Progress is not being saved: {problem}.";
        var width = text.Measure(line, size).X + 24f;
        var x = (Raylib.GetScreenWidth() - width) / 2f;
        var y = Raylib.GetScreenHeight() - 32f;
        Raylib.DrawRectangleRec(new Rectangle(x, y, width, 28f), new Color(150, 28, 28, 235));
        text.Draw(line, new System.Numerics.Vector2(x + 12f, y + 5f), size, Color.White);
    }

    private void HotKeys(NativeInput keys)
    {
        if (keys.GetKeyDown(Key.F11) || (keys.GetKeyDown(Key.Return) && (keys.GetKey(Key.LeftAlt) || keys.GetKey(Key.RightAlt))))
            ToggleFullscreen();
        if (keys.GetKeyDown(Key.F12))
            pendingScreenshot = Path.Combine(screenshotFolder, $"crossblast-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
    }

    private void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        // Widgets still sit in the batch until the frame ends; send them first so the file shows them.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        var ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (!ok) throw new IOException($"The screenshot could not be written to {full}.");
        ScreenshotSaved?.Invoke(full);
    }

    /// <summary>Why no window can open here, or null when a display is set.</summary>
    public static string? DisplayProblem(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        if (!string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))) return null;
        return "Crossblast needs a graphical display, but neither DISPLAY nor WAYLAND_DISPLAY is set. " +
               "Run it from a desktop session, under xvfb-run, or with --headless.";
    }

    /// <inheritdoc />
    public void Dispose()
    {
        widgets.Dispose();
        renderer.Dispose();
        text.Dispose();
        Raylib.CloseWindow();
    }
}
