using System.Diagnostics;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using OrchardLink.Stage;
using OrchardLink.Stage.Services;

namespace OrchardLink.Desktop;

/// <summary>
/// The desktop window: owns the device, letterboxes the portrait picture, and once per drawn frame feeds input
/// and time to the stage, steps it and draws what it built. Saves a screenshot on request.
/// </summary>
public sealed class OrchardGame : Microsoft.Xna.Framework.Game
{
    public const string Title = "Orchard Link";

    // A stall (window drag, breakpoint) must not fast-forward tweens and clocks by seconds in one frame.
    private const float MaxFrameSeconds = 0.25f;
    private const float FirstFrameSeconds = 1f / 60f;

    private static readonly Color BarColour = Color.Black;
    private static readonly Color StageBackground = new(18, 24, 30);

    private readonly HostOptions _options;
    private readonly IStartScene _startScene;
    private readonly GraphicsDeviceManager _graphics;
    private readonly Stopwatch _clock = new();
    private FramePacer? _pacer;
    private readonly PointerTracker _pointer = new();
    private readonly Action<PointerTracker.Kind, System.Numerics.Vector2> _emitPointer;
    private long _lastTicks = -1;
    private int _framesDrawn;
    private bool _resizing;
    private Point _windowedSize;
    private Point _loggedSize;
    private KeyboardState _prevKeys;
    private Keys[] _pressed = new Keys[8];
    private readonly KeyboardInput _keys = new();
    private WindowMemory? _windowMemory;
    private bool _restoreFullScreen;
    private bool _minimised;
    private readonly AwayState _away = new();
    private bool _quitSent;
    private volatile bool _closeRequested;
    private readonly List<PosixSignalRegistration> _signals = new();
    private bool _screenshotTaken;
    private SpriteBatch? _batch;
    private Texture2D? _white;
    private DesktopAudio? _audio;
    private Native.DesktopNative? _native;
    private Stage.Stage? _stage;
    private StageRenderer? _renderer;
    private BarFill? _bars;

    /// <summary>Exit code for Program: non-zero when a requested screenshot could not be written.</summary>
    public int ExitCode { get; private set; }

    public Stage.Stage? Stage => _stage;

    public OrchardGame(HostOptions options, IStartScene startScene)
    {
        _options = options;
        _startScene = startScene;
        _graphics = new GraphicsDeviceManager(this)
        {
            SynchronizeWithVerticalRetrace = true,
            HardwareModeSwitch = false, // F11 gives a borderless desktop-sized window, no mode change
            PreferMultiSampling = false,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        // One stage step per drawn frame, at the display's rate; the game counts frames, not fixed ticks.
        IsFixedTimeStep = false;
        // A counted run (tests, screenshots) must not be slowed down when its window happens to lack focus.
        if (options.Frames != null) InactiveSleepTime = TimeSpan.Zero;
        IsMouseVisible = true;
        Window.Title = Title;
        Window.AllowUserResizing = true;

        var (w, h) = options.Size is { } asked ? FitScreen(asked) : InitialSize();
        _graphics.PreferredBackBufferWidth = w;
        _graphics.PreferredBackBufferHeight = h;
        _windowedSize = new Point(w, h);
        Window.ClientSizeChanged += OnClientSizeChanged;
        _emitPointer = EmitPointer;
    }

    // A window never larger than the screen: frame buffers beyond it cost memory and time and show nothing.
    private static (int, int) FitScreen((int, int) asked)
    {
        (int, int) screen;
        try
        {
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            screen = (mode.Width, mode.Height);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return asked;
        }
        var size = HostOptions.LimitToScreen(asked, screen);
        if (size != asked)
            Log.Warn($"host: --size {asked.Item1}x{asked.Item2} is larger than the {screen.Item1}x{screen.Item2} screen; using {size.Item1}x{size.Item2}");
        return size;
    }

    private static (int, int) InitialSize()
    {
        try
        {
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            return Letterbox.InitialWindowSize(mode.Width, mode.Height);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return (Letterbox.DesignWidth, Letterbox.DesignHeight);
        }
    }

    /// <summary>The game's picture inside the window's client area.</summary>
    public Rectangle ViewportRect => Letterbox.Fit(GraphicsDevice.PresentationParameters.BackBufferWidth,
        GraphicsDevice.PresentationParameters.BackBufferHeight);

    protected override void Initialize()
    {
        // Ctrl+C in a terminal or a polite kill closes the game like its window's close button.
        foreach (var sig in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            try
            {
                _signals.Add(PosixSignalRegistration.Create(sig, ctx =>
                {
                    ctx.Cancel = true;
                    _closeRequested = true;
                }));
            }
            catch (PlatformNotSupportedException)
            {
                // not on this system
            }
        }

        // The device exists already; the stage must too before base.Initialize runs LoadContent.
        Sdl.Init();
        _windowMemory = new WindowMemory(_options.DataDir);
        // Full screen is switched once the window is up and has drawn, as an F11 of the player would.
        _restoreFullScreen = _windowMemory.Restore(Window, _graphics, _options.Size != null);

        IFiles? files = null;
        _audio = new DesktopAudio(name => files?.OpenResource(name), line => Log.Warn(line));
        var services = StageServices.ForApp(_options.DataDir, _options.Seed, _audio, new LoggingNative());
        files = services.Files;
        _audio.Open(); // after the log has its file, so a silent run says why there too
        SetIcon(files);
        _stage = new Stage.Stage(services);
        // The phone's native side on the desktop: message windows, toasts, leaderboard, browser pages, network state.
        _native = Native.DesktopNative.Create(_stage, services.Files.DataFolder, _options.Server);
        services.Native = _native;
        Device.Current = services.Device;
        UpdateScreenSize();
        Log.Info($"host: {Title} started, data in {services.Files.DataFolder}" + (_options.Debug ? " (debug)" : ""));
        _startScene.Build(_stage, _options);
        PrepareProbe();
        base.Initialize();
        _clock.Start();
    }

    protected override void LoadContent()
    {
        _batch = new SpriteBatch(GraphicsDevice);
        _white = new Texture2D(GraphicsDevice, 1, 1);
        _white.SetData([Color.White]);
        _renderer = new StageRenderer(GraphicsDevice, _stage!.Services.Files);
        _bars = new BarFill(GraphicsDevice);
    }

    protected override void UnloadContent()
    {
        foreach (var r in _signals) r.Dispose();
        _signals.Clear();
        _renderer?.Dispose();
        _bars?.Dispose();
        _white?.Dispose();
        _batch?.Dispose();
        _audio?.Dispose();
        _native?.Dispose();
        base.UnloadContent();
    }

    /// <summary>The window icon from assets/icon.png, when there is one.</summary>
    private void SetIcon(IFiles files)
    {
        if (!files.ResourceExists("icon.png")) return;
        try
        {
            using var s = files.OpenResource("icon.png");
            if (s == null) return;
            using var tex = Texture2D.FromStream(GraphicsDevice, s);
            var pixels = new byte[tex.Width * tex.Height * 4];
            tex.GetData(pixels);
            if (!Sdl.SetWindowIcon(Window.Handle, tex.Width, tex.Height, pixels))
                Log.Info("host: window icon not set (no SDL access)");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warn($"host: icon.png unreadable ({e.Message})");
        }
    }

    // Window ------------------------------------------------------------------------------------------------------

    private void OnClientSizeChanged(object? sender, EventArgs e) => SyncBackBuffer();

    /// <summary>
    /// Keeps the back buffer the size of the window's client area. Also catches a window manager that refuses
    /// or delays full screen (or has none, as under a virtual display): the picture follows the real window.
    /// </summary>
    private void SyncBackBuffer()
    {
        if (_resizing) return;
        var b = Window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0) return; // minimised
        var pp = GraphicsDevice.PresentationParameters;
        if (pp.BackBufferWidth == b.Width && pp.BackBufferHeight == b.Height) return;
        _resizing = true;
        try
        {
            _graphics.PreferredBackBufferWidth = b.Width;
            _graphics.PreferredBackBufferHeight = b.Height;
            _graphics.ApplyChanges();
            if (!_graphics.IsFullScreen) _windowedSize = new Point(b.Width, b.Height);
        }
        finally
        {
            _resizing = false;
        }
    }

    private FullScreen? _fullScreen;

    /// <summary>Full screen in either form (or switching): the window's bounds now are not its windowed ones.</summary>
    private bool FullScreenNow => _graphics.IsFullScreen || _fullScreen is { Active: true };

    private void ToggleFullScreen()
    {
        _fullScreen ??= new FullScreen(Window.Handle, ApplyFullScreen);
        _fullScreen.Toggle();
    }

    /// <summary>Sets the full screen flag and the back buffer size together, as the full screen switch asks.</summary>
    private void ApplyFullScreen(bool full, int width, int height)
    {
        _resizing = true;
        try
        {
            _graphics.IsFullScreen = full;
            _graphics.PreferredBackBufferWidth = width;
            _graphics.PreferredBackBufferHeight = height;
            _graphics.ApplyChanges();
        }
        finally
        {
            _resizing = false;
        }
    }

    private void UpdateScreenSize()
    {
        if (_stage == null) return;
        var pp = GraphicsDevice.PresentationParameters;
        var vp = ViewportRect;
        if (pp.BackBufferWidth != _loggedSize.X || pp.BackBufferHeight != _loggedSize.Y)
        {
            _loggedSize = new Point(pp.BackBufferWidth, pp.BackBufferHeight);
            if (!_graphics.IsFullScreen) _windowedSize = _loggedSize;
            Log.Info($"host: window {pp.BackBufferWidth}x{pp.BackBufferHeight}, picture {vp.Width}x{vp.Height} at {vp.X},{vp.Y}");
        }
        if (vp.Width <= 0 || vp.Height <= 0) return; // minimised: keep the last size
        if (_stage.Camera.ScreenWidth != vp.Width || _stage.Camera.ScreenHeight != vp.Height)
            _stage.SetScreenSize(vp.Width, vp.Height);
    }

    // Application events -------------------------------------------------------------------------------------------

    protected override void OnActivated(object sender, EventArgs args)
    {
        base.OnActivated(sender, args);
        _stage?.NotifyFocus(true);
        if (_away.SetFocused(true)) _stage?.NotifyPause(false);
    }

    protected override void OnDeactivated(object sender, EventArgs args)
    {
        base.OnDeactivated(sender, args);
        _stage?.NotifyFocus(false);
        if (_away.SetFocused(false)) _stage?.NotifyPause(true);
        // The window no longer sees the button; finish a held press where it last was.
        if (_stage != null) _pointer.Cancel(_emitPointer);
        if (_stage != null) _keys.ReleaseAll(_stage);
    }

    private void CheckMinimised()
    {
        bool now = Sdl.IsMinimized(Window.Handle);
        if (now == _minimised) return;
        _minimised = now;
        _audio?.SetPaused(now);
        if (_away.SetMinimised(now)) _stage?.NotifyPause(_away.Away);
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        // Closed before the frame count (or without one): the last frame is drawn once more for the picture.
        if (_options.Screenshot != null && !_screenshotTaken && _stage != null && _renderer != null)
        {
            Render(_stage, ViewportRect);
            SaveScreenshot(_options.Screenshot);
        }
        SendQuit();
        _windowMemory?.Save(FullScreenNow);
        base.OnExiting(sender, args);
    }

    private void SendQuit()
    {
        if (_quitSent || _stage == null) return;
        _quitSent = true;
        _stage.NotifyQuit();
    }

    // Frame ------------------------------------------------------------------------------------------------------

    protected override void Update(GameTime gameTime)
    {
        if (_closeRequested)
        {
            _closeRequested = false;
            Exit();
        }
        CheckMinimised();
        _fullScreen?.Update();
        if (_restoreFullScreen && _framesDrawn > 0)
        {
            _restoreFullScreen = false;
            ToggleFullScreen();
        }
        var keys = Keyboard.GetState();
        int count = keys.GetPressedKeyCount();
        if (_pressed.Length < count) _pressed = new Keys[count * 2];
        keys.GetPressedKeys(_pressed);
        for (int i = 0; i < count; i++)
        {
            var k = _pressed[i];
            if (_prevKeys.IsKeyDown(k)) continue;
            if (k == Keys.F11) ToggleFullScreen();
        }
        _prevKeys = keys;
        if (_stage != null) _keys.Poll(keys, Mouse.GetState(), ViewportRect, _stage);
        _windowMemory?.Track(Window, FullScreenNow, _minimised);
        base.Update(gameTime);
    }

    private void EmitPointer(PointerTracker.Kind kind, System.Numerics.Vector2 px)
    {
        if (_options.Debug) Log.Info($"host: pointer {kind} {px.X:0},{px.Y:0}");
        switch (kind)
        {
            case PointerTracker.Kind.Down: _stage!.PointerDown(px); break;
            case PointerTracker.Kind.Move: _stage!.PointerMove(px); break;
            default: _stage!.PointerUp(px); break;
        }
    }

    private float NextDelta()
    {
        long now = _clock.ElapsedTicks;
        float dt = _lastTicks < 0 ? FirstFrameSeconds : (float)((now - _lastTicks) / (double)Stopwatch.Frequency);
        _lastTicks = now;
        return Math.Clamp(dt, 0f, MaxFrameSeconds);
    }

    protected override void Draw(GameTime gameTime)
    {
        var stage = _stage!;
        SyncBackBuffer();
        UpdateScreenSize();
        var vp = ViewportRect;

        var mouse = Mouse.GetState();
        _pointer.Poll(mouse.LeftButton == ButtonState.Pressed, mouse.X, mouse.Y, vp, _emitPointer);

        if (_framesDrawn == 0 && _options.PlaySound != null)
            stage.Services.Audio.PlayOneShot(_options.PlaySound, 1f);

        // Counted runs (tests, screenshots) go as fast as they can; play is held to the display's rate.
        if (_options.Frames == null)
        {
            _pacer ??= new FramePacer(Sdl.RefreshRate(Window.Handle));
            _pacer.Pace(_clock);
        }
        stage.Step(NextDelta());
        if (_startScene.AfterStep(stage)) _closeRequested = true;
        ProbeReport? probe = _probeDir == null ? null
            : _startScene.Probe(stage, w =>
            {
                var px = stage.Camera.WorldToScreen(new System.Numerics.Vector2(w.X, w.Y));
                return ((int)MathF.Round(vp.X + px.X), (int)MathF.Round(vp.Y + px.Y));
            });
        Render(stage, vp);
        if (probe != null) ReportProbe(probe);

        _framesDrawn++;
        if (_options.Debug) ReportRate();
        if (_options.Frames is int n && _framesDrawn >= n)
        {
            if (_options.Screenshot != null) SaveScreenshot(_options.Screenshot);
            Exit();
        }
        base.Draw(gameTime);
    }

    private void Render(Stage.Stage stage, Rectangle vp)
    {
        GraphicsDevice.Clear(BarColour);
        if (vp.Width <= 0 || vp.Height <= 0) return;
        DrawBars(stage, vp);
        // Clear ignores the viewport, so the picture's own background is painted as a quad.
        _batch!.Begin(SpriteSortMode.Deferred, BlendState.Opaque);
        _batch.Draw(_white!, vp, StageBackground);
        _batch.End();
        _renderer!.Draw(stage, vp);
    }

    /// <summary>The bars beside the picture: the page's background, blurred and darkened (plain when there is none).</summary>
    private void DrawBars(Stage.Stage stage, Rectangle vp)
    {
        var pp = GraphicsDevice.PresentationParameters;
        var window = new Rectangle(0, 0, pp.BackBufferWidth, pp.BackBufferHeight);
        if (vp == window || _bars == null || _renderer == null) return;
        var background = BarFill.Background(stage);
        _bars.Draw(background is { } b ? _renderer.TextureOf(b.Texture) : null, window, vp);
    }

    private long _rateSince;
    private int _rateFrames;

    /// <summary>Debug: frames per second and sprites drawn, every five seconds.</summary>
    private void ReportRate()
    {
        _rateFrames++;
        long now = _clock.ElapsedTicks;
        double secs = (now - _rateSince) / (double)Stopwatch.Frequency;
        if (secs < 5) return;
        Log.Info($"host: {_rateFrames / secs:0.0} frames/s, {_renderer!.LastSpriteCount} sprites, {_stage!.Immediate.Shapes.Count} shapes");
        _rateSince = now;
        _rateFrames = 0;
    }

    private string? _probeDir;
    private int _probePictures;

    /// <summary>--probe: the folder for page pictures, made at start; a folder that cannot be made keeps the log lines only.</summary>
    private void PrepareProbe()
    {
        if (_options.Probe == null) return;
        if (HostOptions.TryPrepareDataDir(_options.Probe, out string? error)) _probeDir = _options.Probe;
        else
        {
            Log.Error($"host: probe pictures off: {error}");
            _probeDir = "";
        }
    }

    private void ReportProbe(ProbeReport report)
    {
        foreach (string line in report.Lines) Log.Info("probe: " + line);
        if (report.Picture == null || _probeDir is not { Length: > 0 } dir) return;
        string file = Path.Combine(dir, $"{++_probePictures:00}-{report.Picture}.png");
        if (WritePicture(file)) Log.Info($"probe: picture {file}");
    }

    private void SaveScreenshot(string path)
    {
        if (!WritePicture(path))
        {
            ExitCode = 1;
            return;
        }
        _screenshotTaken = true;
        var pp = GraphicsDevice.PresentationParameters;
        Log.Info($"host: screenshot {pp.BackBufferWidth}x{pp.BackBufferHeight} written to {path}");
    }

    /// <summary>The frame just drawn, as PNG; false (with a log line) when it cannot be written.</summary>
    private bool WritePicture(string path)
    {
        try
        {
            var pp = GraphicsDevice.PresentationParameters;
            int w = pp.BackBufferWidth, h = pp.BackBufferHeight;
            var pixels = new Color[w * h];
            GraphicsDevice.GetBackBufferData(pixels);
            var bytes = new byte[w * h * 4];
            for (int i = 0; i < pixels.Length; i++)
            {
                var c = pixels[i];
                bytes[i * 4] = c.R;
                bytes[i * 4 + 1] = c.G;
                bytes[i * 4 + 2] = c.B;
                bytes[i * 4 + 3] = 255;
            }
            PngWriter.Write(path, w, h, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error($"host: cannot write picture '{path}': {e.Message}");
            return false;
        }
    }
}
