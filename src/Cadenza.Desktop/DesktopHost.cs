using System.Numerics;
using Cadenza.Desktop.Audio;
using Cadenza.Engine;
using Raylib_cs;

namespace Cadenza.Desktop;

/// <summary>
/// The window and the frame loop: engine frames on the wall clock at the clock's target rate, the 1920 × 1080
/// virtual screen drawn letterboxed into a resizable window.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly DesktopOptions _options;
    private EngineHost? _host;
    private RaylibRenderer? _renderer;
    private bool _windowOpen;
    private int _appliedFps = -1;
    private bool _everFocused;
    private bool _paused;
    private RaylibInput? _input;
    private bool _audioStarted;

    public DesktopHost(DesktopOptions options) => _options = options;

    /// <summary>Folder with the shipped content beside the binaries.</summary>
    public static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    public EngineHost? Engine => _host;

    /// <summary>Where the virtual screen sits in the window (pixels, top-left origin).</summary>
    public static Rectangle Viewport { get; private set; } = new(0, 0, Camera.VirtualWidth, Camera.VirtualHeight);

    /// <summary>A window position (pixels, top-left origin) as virtual pixels (origin lower left, y up).</summary>
    public static Vector2 WindowToVirtual(Vector2 window)
    {
        var v = Viewport;
        float s = v.Width / Camera.VirtualWidth;
        if (s <= 0f)
        {
            return Vector2.Zero;
        }
        return new Vector2((window.X - v.X) / s, Camera.VirtualHeight - (window.Y - v.Y) / s);
    }

    /// <summary>Opens the window, builds the first scene and runs until closed, quit or the frame count is reached.</summary>
    public int Run(Action buildScene)
    {
        if (_options.DataDir is { } dir)
        {
            Directory.CreateDirectory(dir);
            AppInfo.DataFolderOverride = dir;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(1280, 720, "Cadenza");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Could not open a window (no display or no OpenGL 3.3)");
            return 2;
        }
        _windowOpen = true;
        XWindowWatch.Install();
        Raylib.SetWindowMinSize(320, 180);
        Raylib.SetExitKey(KeyboardKey.Null);

        _host = new EngineHost(new RealFrameTimer());
        if (_options.Fps is { } fps)
        {
            GameClock.TargetFrameRate = fps;
        }
        _renderer = new RaylibRenderer(ContentRoot);
        if (RenderSystem.Current is { } rs)
        {
            rs.Renderer = _renderer;
        }
        else
        {
            Log.Warning("No render system: the window stays empty");
        }
        WireInput();
        if (!_options.NoAudio)
        {
            WireAudio();
        }
        buildScene();
        // A screenshot at an unknown last frame needs every frame kept; with a frame count only the last one is.
        _renderer.AlwaysThroughTarget = _options.Screenshot is not null && _options.Frames == 0;

        int frame = 0;
        while (!Raylib.WindowShouldClose() && !XWindowWatch.WindowLost && !_host.QuitRequested && (_options.Frames == 0 || frame < _options.Frames))
        {
            ApplyFrameRate();
            ReportPause();
            BeginFrame();
            _renderer.CaptureNextFrame = _options.Screenshot is not null && frame == _options.Frames - 1;
            _host.Step();
            _renderer.EndFrame();
            if (frame == 0)
            {
                Log.Info($"First frame shown {(DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds:0} ms after start");
            }
            frame++;
        }
        Log.Info($"Exiting after {frame} frames");
        return TakeScreenshot();
    }

    /// <summary>The input source goes in here, the one place the desktop feeds the engine's input.</summary>
    private void WireInput()
    {
        _input = new RaylibInput();
        Input.Source = _input;
    }

    /// <summary>The audio output starts here; skipped with --no-audio.</summary>
    private void WireAudio() => _audioStarted = RaylibAudioOutput.TryStart();

    private void ApplyFrameRate()
    {
        int fps = Math.Max(0, GameClock.TargetFrameRate);
        if (fps != _appliedFps)
        {
            _appliedFps = fps;
            Raylib.SetTargetFPS(fps);
        }
    }

    /// <summary>Minimised or unfocused counts as paused; focus only counts once the window has had it.</summary>
    private void ReportPause()
    {
        bool focused = Raylib.IsWindowFocused();
        _everFocused |= focused;
        bool paused = Raylib.IsWindowMinimized() || (_everFocused && !focused);
        if (paused != _paused)
        {
            _paused = paused;
            _host!.SetAppPaused(paused);
        }
    }

    /// <summary>The letterboxed viewport for this frame, given to the input and the renderer before the engine runs.</summary>
    private void BeginFrame()
    {
        int w = Raylib.GetScreenWidth();
        int h = Raylib.GetScreenHeight();
        float scale = MathF.Min(w / Camera.VirtualWidth, h / Camera.VirtualHeight);
        float dw = Camera.VirtualWidth * scale;
        float dh = Camera.VirtualHeight * scale;
        Viewport = new Rectangle(MathF.Floor((w - dw) / 2f), MathF.Floor((h - dh) / 2f), dw, dh);
        _input?.SetViewport(Viewport.X, Viewport.Y, scale);
        _renderer!.BeginFrame(Viewport);
    }

    private int TakeScreenshot()
    {
        if (_options.Screenshot is not { } path || _renderer is null)
        {
            return 0;
        }
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is not null)
        {
            Directory.CreateDirectory(dir);
        }
        bool varied = _renderer.SaveScreenshot(path);
        if (!File.Exists(path))
        {
            Console.Error.WriteLine($"Screenshot not written: {path}");
            return 3;
        }
        if (!varied)
        {
            Console.Error.WriteLine($"Screenshot is blank (one colour): {path}");
            return 3;
        }
        Log.Info($"Screenshot saved: {path}");
        return 0;
    }

    public void Dispose()
    {
        if (_audioStarted)
        {
            RaylibAudioOutput.Stop();
            _audioStarted = false;
        }
        _host?.Dispose();
        _host = null;
        _renderer?.Dispose();
        _renderer = null;
        if (_windowOpen)
        {
            Raylib.CloseWindow();
            _windowOpen = false;
        }
    }
}
