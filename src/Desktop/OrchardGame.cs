using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;

namespace OrchardLink.Desktop;

/// <summary>
/// The desktop window: owns the device, letterboxes the portrait picture, feeds input and time to the
/// scene once per drawn frame, and saves a screenshot on request.
/// </summary>
public sealed class OrchardGame : Microsoft.Xna.Framework.Game
{
    public const string Title = "Orchard Link";

    private readonly HostOptions _options;
    private readonly GraphicsDeviceManager _graphics;
    private readonly Stopwatch _clock = new();
    private long _lastTicks = -1;
    private int _framesDrawn;
    private bool _resizing;
    private Point _windowedSize;
    private KeyboardState _prevKeys;
    private SpriteBatch? _batch;
    private Texture2D? _white;
    private DesktopAudio? _audio;

    /// <summary>Exit code for Program: non-zero when a requested screenshot could not be written.</summary>
    public int ExitCode { get; private set; }

    public OrchardGame(HostOptions options)
    {
        _options = options;
        _graphics = new GraphicsDeviceManager(this)
        {
            SynchronizeWithVerticalRetrace = true,
            HardwareModeSwitch = false, // F11 gives a borderless desktop-sized window, no mode change
            PreferMultiSampling = false,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        // One scene step per drawn frame, at the display's rate; the game counts frames, not fixed ticks.
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.Title = Title;
        Window.AllowUserResizing = true;

        var (w, h) = options.Size ?? InitialSize();
        _graphics.PreferredBackBufferWidth = w;
        _graphics.PreferredBackBufferHeight = h;
        _windowedSize = new Point(w, h);
        Window.ClientSizeChanged += OnClientSizeChanged;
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
        Sdl.Init();
        base.Initialize();
        _clock.Start();
    }

    protected override void LoadContent()
    {
        _audio = new DesktopAudio(OpenAsset, Console.WriteLine);
        _batch = new SpriteBatch(GraphicsDevice);
        _white = new Texture2D(GraphicsDevice, 1, 1);
        _white.SetData([Color.White]);
    }

    private void OnClientSizeChanged(object? sender, EventArgs e)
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

    private void ToggleFullScreen()
    {
        _resizing = true;
        try
        {
            if (_graphics.IsFullScreen)
            {
                _graphics.IsFullScreen = false;
                _graphics.PreferredBackBufferWidth = _windowedSize.X;
                _graphics.PreferredBackBufferHeight = _windowedSize.Y;
            }
            else
            {
                var pp = GraphicsDevice.PresentationParameters;
                _windowedSize = new Point(pp.BackBufferWidth, pp.BackBufferHeight);
                var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
                _graphics.IsFullScreen = true;
                _graphics.PreferredBackBufferWidth = mode.Width;
                _graphics.PreferredBackBufferHeight = mode.Height;
            }
            _graphics.ApplyChanges();
        }
        finally
        {
            _resizing = false;
        }
    }

    protected override void Update(GameTime gameTime)
    {
        var keys = Keyboard.GetState();
        if (keys.IsKeyDown(Keys.F11) && !_prevKeys.IsKeyDown(Keys.F11))
            ToggleFullScreen();
        _prevKeys = keys;
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        long now = _clock.ElapsedTicks;
        _lastTicks = now;

        var device = GraphicsDevice;
        var full = new Viewport(0, 0, device.PresentationParameters.BackBufferWidth, device.PresentationParameters.BackBufferHeight);
        device.Viewport = full;
        device.Clear(Color.Black);
        var vp = ViewportRect;
        if (vp.Width > 0 && vp.Height > 0)
        {
            // Clear ignores the viewport, so the picture's own background is painted as a quad.
            _batch!.Begin(SpriteSortMode.Deferred, BlendState.Opaque);
            _batch.Draw(_white!, vp, new Color(40, 120, 60));
            _batch.End();
        }

        if (_framesDrawn == 0 && _options.PlaySound != null)
            _audio!.PlayOneShot(_options.PlaySound, 1f);
        _framesDrawn++;
        if (_options.Frames is int n && _framesDrawn >= n)
        {
            if (_options.Screenshot != null) SaveScreenshot(_options.Screenshot);
            Exit();
        }
        base.Draw(gameTime);
    }

    /// <summary>Packaged resources live in assets/ beside the executable.</summary>
    private static Stream? OpenAsset(string name)
    {
        string path = Path.Combine(AppContext.BaseDirectory, "assets", name);
        return File.Exists(path) ? File.OpenRead(path) : null;
    }

    protected override void UnloadContent()
    {
        _audio?.Dispose();
        base.UnloadContent();
    }

    private void SaveScreenshot(string path)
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
            Console.WriteLine($"screenshot: {w}x{h} written to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Console.Error.WriteLine($"screenshot: cannot write '{path}': {e.Message}");
            ExitCode = 1;
        }
    }
}
