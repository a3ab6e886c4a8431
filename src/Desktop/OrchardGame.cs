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
    private DesktopAudio? _audio;
    private Native.DesktopNative? _native;
    private StageWorld? _stage;
    private StageRenderer? _renderer;
    private PicturePrefetch? _prefetch;
    private BarFill? _bars;

    /// <summary>Exit code for Program: non-zero when a requested screenshot could not be written.</summary>
    public int ExitCode { get; private set; }

    public StageWorld? Stage => _stage;

    /// <param name="prefetch">the first frame's pictures, already decoding (made here when not given)</param>
    public OrchardGame(HostOptions options, IStartScene startScene, PicturePrefetch? prefetch = null)
    {
        _options = options;
        _prefetch = prefetch;
        _startScene = startScene;
        _graphics = new GraphicsDeviceManager(this)
        {
            SynchronizeWithVerticalRetrace = true,
            HardwareModeSwitch = false, // F11 gives a borderless desktop-sized window, no mode change
            PreferMultiSampling = false,
            GraphicsProfile = GraphicsProfile.HiDef,
            // Nothing is depth-tested: a depth buffer would only be cleared with every frame.
            PreferredDepthStencilFormat = DepthFormat.None,
        };
        // The back buffer is kept when the picture is bound again: a frame that presents only a part draws only that
        // part, where a discarded back buffer costs a clear of the whole window (Mesa's renderer threads spent a
        // third of the level map's time filling it) on every step.
        _graphics.PreparingDeviceSettings += (_, e) =>
            e.GraphicsDeviceInformation.PresentationParameters.RenderTargetUsage = RenderTargetUsage.PreserveContents;
        // One stage step per drawn frame, at the display's rate; the game counts frames, not fixed ticks.
        IsFixedTimeStep = false;
        // A counted run (tests, screenshots) must not be slowed down when its window happens to lack focus.
        // The host paces itself (see Pace); MonoGame's own sleep while inactive would stall even a moving screen.
        InactiveSleepTime = TimeSpan.Zero;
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
    /// <summary>The game's picture inside the window's client area: the design proportion, or the whole window
    /// while the page on show is arranged for the window's shape.</summary>
    public Rectangle ViewportRect => PictureIn(GraphicsDevice.PresentationParameters.BackBufferWidth,
        GraphicsDevice.PresentationParameters.BackBufferHeight, _stage?.Camera.FillWindow == true);

    public static Rectangle PictureIn(int windowWidth, int windowHeight, bool fillWindow) =>
        fillWindow && windowWidth > 0 && windowHeight > 0
            ? new Rectangle(0, 0, windowWidth, windowHeight)
            : Letterbox.Fit(windowWidth, windowHeight);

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
        Sdl.Watch();
        _windowMemory = new WindowMemory(_options.DataDir);
        // Full screen is switched once the window is up and has drawn, as an F11 of the player would.
        _restoreFullScreen = _windowMemory.Restore(Window, _graphics, _options.Size != null);

        IFiles? files = null;
        _audio = new DesktopAudio(name => files?.OpenResource(name), line => Log.Warn(line));
        var services = StageServices.ForApp(_options.DataDir, _options.Seed, _audio, new LoggingNative());
        files = services.Files;
        if (_prefetch == null)
        {
            // The first frame's pictures decode on worker threads while the rest starts up.
            _prefetch = new PicturePrefetch(files, StageRenderer.LevelsToSkip(ViewportRect.Height, Letterbox.DesignHeight / 100f));
            _prefetch.Start();
        }
        // The sound device and the window icon wait for the first frame (a clip played at once needs the device now);
        // the log has its file by then, so a silent run says why there too.
        if (_options.PlaySound != null) _audio.Open();
        _stage = new StageWorld(services);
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
        if (_options.Debug) _profile = new FrameProfile();
        // The first frame may go out before the window has its size: it is presented again as the size settles.
        _present.WindowChanged(_clock.ElapsedTicks);
    }

    private readonly PresentAgain _present = new();

    protected override void LoadContent()
    {
        _batch = new SpriteBatch(GraphicsDevice);
        _renderer = new StageRenderer(GraphicsDevice, _stage!.Services.Files)
        {
            AlwaysFull = _options.Redraw == RedrawMode.Full,
            CheckRegions = _options.Redraw == RedrawMode.Check,
            Prefetch = _prefetch,
            LogLoads = _options.Debug,
        };
        _bars = new BarFill(GraphicsDevice);
        if (_options.Redraw != RedrawMode.Full)
        {
            _subBuffer = SubBufferPresent.TryCreate(out string why);
            Log.Info(_subBuffer != null ? "host: changed frames present only what changed (GLX_MESA_copy_sub_buffer)"
                : $"host: every frame presented whole ({why})");
        }
        // The window is shown once this returns: the shaders are made first, so it is not black while they are.
        _renderer.Warm(_batch, inPlace: _subBuffer != null);
    }

    private SubBufferPresent? _subBuffer;

    protected override void UnloadContent()
    {
        foreach (var r in _signals) r.Dispose();
        _signals.Clear();
        _renderer?.Dispose();
        _bars?.Dispose();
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
            _present.WindowChanged(_clock.ElapsedTicks);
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
            PresentWhole();
            _present.WindowChanged(_clock.ElapsedTicks);
            if (!_graphics.IsFullScreen) _windowedSize = _loggedSize;
            Log.Info($"host: window {pp.BackBufferWidth}x{pp.BackBufferHeight}, picture {vp.Width}x{vp.Height} at {vp.X},{vp.Y}");
        }
        if (vp.Width <= 0 || vp.Height <= 0) return; // minimised: keep the last size
        _stage.SetWindowSize(pp.BackBufferWidth, pp.BackBufferHeight);
        if (_stage.Camera.ScreenWidth != vp.Width || _stage.Camera.ScreenHeight != vp.Height)
        {
            // The page may have changed its arrangement (the picture now fills the window, or no longer does).
            _windowDirty = true;
            _stage.SetScreenSize(vp.Width, vp.Height);
        }
    }

    // Application events -------------------------------------------------------------------------------------------

    protected override void OnActivated(object sender, EventArgs args)
    {
        base.OnActivated(sender, args);
        Log.Info("host: window focused");
        _stage?.NotifyFocus(true);
        if (_away.SetFocused(true)) _stage?.NotifyPause(false);
    }

    protected override void OnDeactivated(object sender, EventArgs args)
    {
        base.OnDeactivated(sender, args);
        Log.Info("host: window lost focus");
        _stage?.NotifyFocus(false);
        if (_away.SetFocused(false)) _stage?.NotifyPause(true);
        // What came before the focus went still counts; then the window no longer sees the button: a held press
        // ends where it last was.
        if (_stage != null && Sdl.Watching) TakeInputEvents(ViewportRect);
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
            Render(_stage, ViewportRect, whole: true);
            SaveScreenshot(_options.Screenshot);
        }
        if (_options.Debug)
        {
            string check = _options.Redraw == RedrawMode.Check && _renderer != null
                ? $", {_renderer.RegionsChecked} region redraws checked, {_renderer.RegionsDiffering} differing" : "";
            Log.Info($"host: {_stepsRun} steps, {_framesDrawn} frames drawn{check}");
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
    //
    // Update reads all input, paces the loop and steps the stage; Draw only draws. A frame that shows nothing new
    // is not drawn at all (SuppressDraw), so an idle screen costs a stage step per refresh and no GPU work. With the
    // window unfocused on a still screen, or minimised, the loop wakes only a few times a second.

    /// <summary>Loop rate while the window is minimised, or unfocused with nothing moving on screen.</summary>
    public const int BackgroundRate = 4;

    private ProbeReport? _probeReport;
    private bool _drawDue;
    private int _stepsRun;
    private bool _windowDirty;

    // The first frame is stepped and drawn before the window is shown (MonoGame maps it as its loop starts), so the
    // window's first picture goes out the moment it maps, not stage steps and a draw later: it never stands black.
    // Two steps, as MonoGame's own start makes before its first draw: the first builds the menu, whose parts take
    // their places as they start in the second.
    protected override void BeginRun()
    {
        base.BeginRun();
        StepFrame();
        StepFrame();
        if (!_drawDue) return;
        // The GL learns the window's size on a swap: made at a default size and resized since, the window would get
        // a first frame drawn for the old size, cut off and shifted. A swap of the window not yet shown shows nothing.
        GraphicsDevice.Present();
        Render(_stage!, ViewportRect, whole: _wholeDue);
        _drawnAhead = true;
    }

    // The frame stepped and drawn in BeginRun is still to be presented: the first tick presents it and steps nothing.
    private bool _drawnAhead;

    protected override void Update(GameTime gameTime)
    {
        if (!_drawnAhead) StepFrame();
        base.Update(gameTime);
    }

    private void StepFrame()
    {
        if (_closeRequested)
        {
            _closeRequested = false;
            Exit();
        }
        var stage = _stage!;
        _profile?.Begin(_clock.ElapsedTicks);
        // Wait first, then read input: whatever came during the wait goes into this very step.
        // Counted runs (tests, screenshots) go as fast as they can; play is held to the display's rate. Until the
        // first frame is up there is nothing to pace: it goes out at once, not a refresh later.
        // Presents still due after a window change keep the loop at the display's rate: the screen is not settled yet.
        if (_options.Frames == null && _framesDrawn > 0) Pace(stage.Damage.Changed || _present.Pending);
        _profile?.End(FrameProfile.Phase.Wait, _clock.ElapsedTicks);
        CheckMinimised();
        _fullScreen?.Update();
        if (_restoreFullScreen && _framesDrawn > 0)
        {
            _restoreFullScreen = false;
            ToggleFullScreen();
        }
        SyncBackBuffer();
        UpdateScreenSize();
        var vp = ViewportRect;
        var mouse = Mouse.GetState();
        // Buttons and keys come as events, in order, when SDL's queue can be watched; polled state otherwise.
        bool events = Sdl.Watching;
        if (events) TakeInputEvents(vp);
        ReadKeyboard(mouse, vp, events);
        // From events the polled button only carries moves while held.
        bool left = events ? _pointer.ButtonDown : mouse.LeftButton == ButtonState.Pressed;
        _pointer.Poll(left, mouse.X, mouse.Y, vp, _emitPointer);
        _windowMemory?.Track(Window, FullScreenNow, _minimised);

        if (_stepsRun == 0 && _options.PlaySound != null)
            stage.Services.Audio.PlayOneShot(_options.PlaySound, 1f);

        _profile?.End(FrameProfile.Phase.Input, _clock.ElapsedTicks);
        stage.Step(NextDelta());
        _profile?.End(FrameProfile.Phase.Step, _clock.ElapsedTicks);
        // A page that took or gave up the whole window in this step is drawn and probed at its new picture size.
        UpdateScreenSize();
        vp = ViewportRect;
        if (_startScene.AfterStep(stage)) _closeRequested = true;
        _stepsRun++;
        _probeReport = _probeDir == null ? null
            : _startScene.Probe(stage, w =>
            {
                var px = stage.Camera.WorldToScreen(new System.Numerics.Vector2(w.X, w.Y));
                return ((int)MathF.Round(vp.X + px.X), (int)MathF.Round(vp.Y + px.Y));
            });

        bool last = _options.Frames is int n && _stepsRun >= n;
        bool picture = _probeReport?.Picture != null || (last && _options.Screenshot != null);
        // The window shows what was last presented; it needs the picture again after a resize or when uncovered.
        if (Sdl.TakeWindowChanged()) _present.WindowChanged(_clock.ElapsedTicks);
        if (_present.Due(_clock.ElapsedTicks, Stopwatch.Frequency)) PresentWhole();
        _drawDue = stage.Damage.Changed || picture || _windowDirty || _options.Redraw == RedrawMode.Full || _framesDrawn == 0;
        // A frame that must be whole in the window (the window lost its pixels, a picture is read back from the
        // back buffer, the first frame) is presented whole; other frames may present only what they changed.
        _wholeDue = picture || _windowDirty || _framesDrawn == 0;
        _windowDirty = false;
        // A probe's lines need no frame: on a still screen no frame comes to carry them.
        if (!_drawDue && _probeReport != null)
        {
            ReportProbe(_probeReport);
            _probeReport = null;
        }
        if (last && !_drawDue) Exit();
        if (!_drawDue)
        {
            SuppressDraw();
            _profile?.NotDrawn();
            // Nothing to present: the beat is kept here.
            if (_paceAtPresent) _pacer!.Pace(_clock);
            _paceAtPresent = false;
        }
        if (_options.Debug) ReportRate(drawn: false);
    }

    private void Pace(bool moving)
    {
        _pacer ??= new FramePacer(Sdl.RefreshRate(Window.Handle));
        _calmPacer ??= FramePacer.AtRate(CalmRate);
        _backgroundPacer ??= FramePacer.AtRate(BackgroundRate);
        // A held key or button repeats or drags on the clock, not on window events: it keeps the display's rate.
        _stillSteps = moving || _inputHeld ? 0 : _stillSteps + 1;
        bool background = _minimised || (!IsActive && !moving);
        bool calm = _stillSteps >= CalmAfterSteps;
        if (_stillSteps == CalmAfterSteps)
        {
            if (_options.Debug) Log.Info($"host: screen still after {_stepsRun} steps, {_framesDrawn} frames drawn");
            // The first still moment after start-up: hand back what loading the pictures used on the way.
            if (!_trimmed)
            {
                _trimmed = true;
                System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
                GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                NativeMemory.Trim();
                if (_options.Debug)
                {
                    var gc = GC.GetGCMemoryInfo(GCKind.Any);
                    Log.Info($"host: managed heap {gc.HeapSizeBytes / 1024} KiB, committed {gc.TotalCommittedBytes / 1024} KiB, fragmented {gc.FragmentedBytes / 1024} KiB, {_renderer?.LoadedPictures ?? 0} pictures on the GPU");
                }
            }
        }
        if (!background && !calm)
        {
            // At the display's rate the wait comes just before the present (see EndDraw), so frames reach the screen
            // on the beat however long each took to make.
            _paceAtPresent = true;
            return;
        }
        // Still: sleep in the window system's queue, so that input wakes the loop at once, and run at the display's
        // rate again from then on.
        if ((background ? _backgroundPacer : _calmPacer).Pace(_clock, _waitForInput)) _stillSteps = 0;
    }

    /// <summary>Loop rate once the screen has been still for <see cref="CalmAfterSteps"/> steps with the window focused.</summary>
    public const int CalmRate = 10;

    /// <summary>Still steps at the display's rate before the loop slows down (half a second at 60 Hz).</summary>
    public const int CalmAfterSteps = 30;

    private int _stillSteps;
    private bool _trimmed;
    private FramePacer? _calmPacer;
    private readonly Func<int, bool> _waitForInput = Sdl.WaitForEvent;

    private FramePacer? _backgroundPacer;

    private bool _inputHeld;

    /// <summary>This step runs at the display's rate: its frame waits for the pacer's deadline just before the present.</summary>
    private bool _paceAtPresent;

    /// <summary>Every button and key event queued since the last step, to the stage in the order they came.</summary>
    private void TakeInputEvents(Rectangle vp)
    {
        while (Sdl.TakeInput(out var e))
        {
            if (e.IsKey)
            {
                if (e.Code == KeyboardInput.SdlF11)
                {
                    if (e.Down && !e.Repeat) ToggleFullScreen();
                }
                else if (KeyboardInput.SdlKeyName(e.Code) is { } name) _keys.Key(name, e.Down, _stage!);
            }
            else if (e.Code == 1) _pointer.Poll(e.Down, e.X, e.Y, vp, _emitPointer);
            else if (e.Code == 3) _keys.RightButtonEvent(e.Down, e.X, e.Y, vp, _stage!);
        }
    }

    private void ReadKeyboard(MouseState mouse, Rectangle vp, bool fromEvents)
    {
        var keys = Keyboard.GetState();
        int count = keys.GetPressedKeyCount();
        if (_pressed.Length < count) _pressed = new Keys[count * 2];
        keys.GetPressedKeys(_pressed);
        for (int i = 0; i < count && !fromEvents; i++)
        {
            var k = _pressed[i];
            if (_prevKeys.IsKeyDown(k)) continue;
            if (k == Keys.F11) ToggleFullScreen();
        }
        _prevKeys = keys;
        if (_stage != null) _keys.Poll(keys, mouse, vp, _stage, fromEvents);
        _inputHeld = count > 0 || mouse.LeftButton == ButtonState.Pressed || mouse.RightButton == ButtonState.Pressed;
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
        if (!_drawDue) return; // a tick whose draw could not be suppressed (first tick, device reset): nothing new
        if (_drawnAhead) _drawnAhead = false;
        else Render(stage, ViewportRect, whole: _wholeDue);
        _profile?.End(FrameProfile.Phase.Draw, _clock.ElapsedTicks);
        if (_probeReport != null) ReportProbe(_probeReport);
        _probeReport = null;

        _framesDrawn++;
        if (_options.Frames is int n && _stepsRun >= n)
        {
            if (_options.Screenshot != null) SaveScreenshot(_options.Screenshot);
            Exit();
        }
        base.Draw(gameTime);
    }

    private bool _firstPictureShown;

    protected override void EndDraw()
    {
        var metrics = GraphicsDevice.Metrics;
        if (_paceAtPresent)
        {
            // The renderer's threads fill the frame while the loop waits for its deadline.
            _paceAtPresent = false;
            GlFlush.Now();
            _profile?.End(FrameProfile.Phase.Present, _clock.ElapsedTicks);
            _pacer!.Pace(_clock);
            _profile?.End(FrameProfile.Phase.Wait, _clock.ElapsedTicks);
        }
        if (!_presentPartial || !_subBuffer!.Present(_partial, GraphicsDevice.PresentationParameters.BackBufferHeight))
            base.EndDraw();
        _presentPartial = false;
        if (_framesDrawn == 0) return;
        if (_options.Debug && _drawDue) ReportRate(drawn: true);
        if (_profile != null)
        {
            _profile.End(FrameProfile.Phase.Present, _clock.ElapsedTicks);
            // A present of a part leaves the device's counts running; a whole one starts them again.
            _profile.Drawn(_clock.ElapsedTicks, metrics - _metricsBefore, _renderer?.LastFill ?? 0, _renderer?.LastFullBecause);
            _metricsBefore = GraphicsDevice.Metrics;
        }
        // For start-up measurements: the moment the first frame with anything of the game on it reached the screen.
        if (!_firstPictureShown && _renderer is { LastSpriteCount: > 0 })
        {
            _firstPictureShown = true;
            var names = new List<string>();
            foreach (var item in _stage!.RenderList)
                if (item.Texture is { EncodedData: null, IsMissing: false } t) names.Add(t.Name);
            Log.Info($"host: first picture presented at unix-ms {DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()}, {_renderer.LastSpriteCount} sprites");
            _prefetch?.Remember(names, _renderer.SkippedLevels);
        }
        if (_startedAfterFirstFrame) return;
        _startedAfterFirstFrame = true;
        NativeMemory.AfterFirstFrame();
        _renderer?.WarmOpaque();
        _audio?.Open();
        SetIcon(_stage!.Services.Files);
    }

    private bool _startedAfterFirstFrame;

    private FrameProfile? _profile;
    private GraphicsMetrics _metricsBefore;

    /// <summary>The bars beside the picture: the page's background, blurred and darkened (plain when there is none).</summary>
    private void DrawBars(Texture2D? background, Rectangle vp)
    {
        var pp = GraphicsDevice.PresentationParameters;
        var window = new Rectangle(0, 0, pp.BackBufferWidth, pp.BackBufferHeight);
        if (vp == window || _bars == null) return;
        _bars.Draw(background, window, vp);
    }

    /// <summary>
    /// The next frame goes to the window whole (cleared, bars and picture, swapped), whatever changed in it: the one
    /// entry point for anything that leaves the window's pixels stale (resize, full screen, expose, focus return).
    /// </summary>
    public void PresentWhole() => _windowDirty = true;

    private bool _wholeDue;
    /// <summary>
    /// The window is the back buffer's size, as it was at the last whole present: a window being resized (F11, a
    /// drag) gets whole frames until the two agree again, never a part copied to a drawable of another size.
    /// </summary>
    private bool WindowMatchesBackBuffer()
    {
        var pp = GraphicsDevice.PresentationParameters;
        var b = Window.ClientBounds;
        if (b.Width != pp.BackBufferWidth || b.Height != pp.BackBufferHeight) return false;
        if (_fullScreen is { Active: true } f && f.Current == FullScreen.Mode.Windowed) return false; // still switching
        return _presentedBackBuffer == new Point(pp.BackBufferWidth, pp.BackBufferHeight);
    }

    private Point _presentedBackBuffer;
    private bool _presentPartial;
    private readonly List<Rectangle> _partial = new();
    private Texture2D? _barsDrawnWith;
    private Rectangle _presentedViewport;

    /// <summary>
    /// Brings the kept picture up to date (only what changed) and puts it in the window: one opaque copy, with the
    /// bars cleared beside it when the window is not the picture's shape. A frame that redrew only a part of the
    /// picture, where the driver can present a part, copies just that part to the back buffer and presents it
    /// (see <see cref="EndDraw"/>); any other frame goes out whole.
    /// </summary>
    private void Render(StageWorld stage, Rectangle vp, bool whole)
    {
        _presentPartial = false;
        if (_subBuffer != null)
        {
            RenderInPlace(stage, vp, whole);
            return;
        }
        var picture = vp.Width > 0 && vp.Height > 0 ? _renderer!.DrawPicture(stage, vp) : null;
        var background = BarFill.Background(stage) is { } b ? _renderer!.TextureOf(b.Texture) : null;
        // The bars and the window around the picture are as last presented: only the picture's new pixels need to
        // go out (all of it after a full redraw, which still spares the clear, the bars and two thirds of a wide window).
        if (!whole && picture != null && _subBuffer != null && background == _barsDrawnWith && vp == _presentedViewport
            && WindowMatchesBackBuffer())
        {
            _partial.Clear();
            if (_renderer!.LastWasRegion) _partial.AddRange(_renderer.LastRegions);
            else _partial.Add(new Rectangle(0, 0, vp.Width, vp.Height));
            _batch!.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
            for (int i = 0; i < _partial.Count; i++)
            {
                var r = _partial[i];
                var part = new Rectangle(vp.X + r.X, vp.Y + r.Y, r.Width, r.Height);
                _batch.Draw(picture, part, r, Color.White);
                _partial[i] = part;
            }
            _batch.End();
            _presentPartial = true;
            return;
        }
        // Cleared every time, bars or not: without a clear first, Mesa's GL under a virtual screen showed a black
        // window for a copy made in a frame that drew nothing else.
        GraphicsDevice.Clear(BarColour);
        if (picture == null) return;
        DrawBars(background, vp);
        _barsDrawnWith = background;
        _presentedViewport = vp;
        _presentedBackBuffer = new Point(GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);
        _batch!.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        _batch.Draw(picture, vp, Color.White);
        _batch.End();
    }

    /// <summary>
    /// Where the driver presents a part of the window: the picture is drawn straight into the back buffer, only what
    /// changed when the bars and the window around the picture are as last presented whole (then just that goes
    /// out), else all of it with the bars, presented whole.
    /// </summary>
    private void RenderInPlace(StageWorld stage, Rectangle vp, bool whole)
    {
        if (vp.Width > 0 && vp.Height > 0) _renderer!.Prepare(stage, vp);
        var background = BarFill.Background(stage) is { } b ? _renderer!.TextureOf(b.Texture) : null;
        bool partial = !whole && vp.Width > 0 && vp.Height > 0 && background == _barsDrawnWith && vp == _presentedViewport
            && WindowMatchesBackBuffer();
        if (partial)
        {
            _renderer!.DrawInPlace(stage, vp, whole: false);
            _partial.Clear();
            foreach (var r in _renderer.LastRegions) _partial.Add(new Rectangle(vp.X + r.X, vp.Y + r.Y, r.Width, r.Height));
            _presentPartial = true;
            return;
        }
        GraphicsDevice.Clear(BarColour);
        if (vp.Width <= 0 || vp.Height <= 0) return;
        DrawBars(background, vp);
        _barsDrawnWith = background;
        _presentedViewport = vp;
        _presentedBackBuffer = new Point(GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);
        _renderer!.DrawInPlace(stage, vp, whole: true);
    }

    private long _rateSince;
    private int _rateSteps, _rateFrames;
    private long _lastDrawnAt;
    private readonly List<double> _intervals = new();

    /// <summary>Debug: stage frames and drawn frames per second, every five seconds.</summary>
    private void ReportRate(bool drawn)
    {
        if (drawn)
        {
            _rateFrames++;
            long at = _clock.ElapsedTicks;
            if (_lastDrawnAt > 0) _intervals.Add((at - _lastDrawnAt) * 1000.0 / Stopwatch.Frequency);
            _lastDrawnAt = at;
            return;
        }
        _rateSteps++;
        // A step that draws nothing ends a run of frames: the wait after it is no frame's time.
        if (!_drawDue) _lastDrawnAt = 0;
        long now = _clock.ElapsedTicks;
        double secs = (now - _rateSince) / (double)Stopwatch.Frequency;
        if (secs < 5) return;
        string check = _options.Redraw == RedrawMode.Check
            ? $", {_renderer!.RegionsChecked} region redraws checked, {_renderer.RegionsDiffering} differing" : "";
        Log.Info($"host: {_rateSteps / secs:0.0} steps/s, {_rateFrames / secs:0.0} frames drawn/s, {_stage!.RenderList.Count} sprites ({_renderer!.LastSpriteCount} drawn last), {_stage!.Immediate.Shapes.Count} shapes, last redrawn {_renderer.LastRedrawn.Width}x{_renderer.LastRedrawn.Height} at {_renderer.LastRedrawn.X},{_renderer.LastRedrawn.Y}{check}");
        if (_intervals.Count > 0)
        {
            // Time between drawn frames, for the frame-time measurements (a still screen draws none and adds none).
            _intervals.Sort();
            double At(double q) => _intervals[Math.Min(_intervals.Count - 1, (int)Math.Ceiling(q * _intervals.Count) - 1)];
            Log.Info($"host: frame intervals over {_intervals.Count} frames: p50 {At(0.5):0.0} ms, p95 {At(0.95):0.0} ms, p99 {At(0.99):0.0} ms, max {_intervals[^1]:0.0} ms");
            _intervals.Clear();
        }
        _profile?.Report();
        _rateSince = now;
        _rateSteps = 0;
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
