using System.Buffers;
using System.Runtime.InteropServices;
using System.Text.Json;
using Microsoft.Xna.Framework;
using OrchardLink.Stage;
using OrchardLink.Stage.Services;

namespace OrchardLink.Desktop;

/// <summary>
/// Where the window was and how large, and whether it was full screen: kept in <see cref="FileName"/> in the data
/// folder when the game closes and brought back at the next start, moved and shrunk onto the screens there are now.
/// A missing or damaged file gives one log line and the usual first-start window.
/// </summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height, bool FullScreen)
{
    public const string FileName = "window.json";

    private const int MaxFileBytes = 4096;
    private const int MaxSide = 16384;

    /// <summary>At least this much of the window (pixels each way) must lie on a screen to be reached with the mouse.</summary>
    public const int MinVisible = 64;

    /// <summary>Smallest client size given back; a smaller saved one is a mistake, not a choice.</summary>
    public const int MinSide = 120;

    public static WindowPlacement? Load(string dataDir)
    {
        string path = Path.Combine(dataDir, FileName);
        AtomicFile.RemoveStaleTemps(path);
        if (!DataFile.TryRead(path, MaxFileBytes, out byte[] data, out bool cut, out string why))
        {
            if (why != "missing") Log.Warn($"host: {path} unreadable ({why}); window placement not restored");
            return null;
        }
        if (cut)
        {
            Log.Warn($"host: {path} is too large; window placement not restored");
            return null;
        }
        return Parse(new StreamReader(new MemoryStream(data)).ReadToEnd(), path);
    }

    /// <summary>The placement in <paramref name="text"/>; null with a log line naming <paramref name="source"/> when it is not one.</summary>
    public static WindowPlacement? Parse(string text, string source)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Bad(source, "not a JSON object");
            if (!Int(root, "x", out int x) || !Int(root, "y", out int y) || !Int(root, "width", out int w) || !Int(root, "height", out int h))
                return Bad(source, "x, y, width and height must be whole numbers");
            if (w < 1 || h < 1 || w > MaxSide || h > MaxSide) return Bad(source, $"size {w}x{h} out of range");
            bool full = root.TryGetProperty("fullScreen", out var f) && f.ValueKind == JsonValueKind.True;
            return new WindowPlacement(x, y, w, h, full);
        }
        catch (JsonException e)
        {
            return Bad(source, e.Message);
        }
    }

    private static bool Int(JsonElement root, string name, out int value)
    {
        value = 0;
        return root.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.Number && p.TryGetInt32(out value);
    }

    private static WindowPlacement? Bad(string source, string why)
    {
        Log.Warn($"host: {source} is not a window placement ({why}); not restored");
        return null;
    }

    /// <summary>Written beside and renamed over the old file, so a crash mid-write never leaves half a file.</summary>
    public void Save(string dataDir)
    {
        string path = Path.Combine(dataDir, FileName);
        try
        {
            var json = new ArrayBufferWriter<byte>();
            using (var w = new Utf8JsonWriter(json))
            {
                w.WriteStartObject();
                w.WriteNumber("x", X);
                w.WriteNumber("y", Y);
                w.WriteNumber("width", Width);
                w.WriteNumber("height", Height);
                w.WriteBoolean("fullScreen", FullScreen);
                w.WriteEndObject();
            }
            // A temp file of this write's own, removed when the write fails; one left by a kill goes at the next start.
            AtomicFile.Write(path, json.WrittenSpan.ToArray());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"host: window placement not saved to {path} ({e.Message})");
        }
    }

    /// <summary>
    /// The placement fitted to <paramref name="screens"/> (their bounds in desktop pixels): no larger than the screen
    /// it ends up on, and moved onto it when too little of it would show. The screen is the one that holds most of
    /// the window, or the first when none does (a monitor unplugged since).
    /// </summary>
    public WindowPlacement FitTo(IReadOnlyList<Rectangle> screens)
    {
        if (screens.Count == 0) return this;
        var rect = new Rectangle(X, Y, Width, Height);
        Rectangle best = screens[0];
        long bestArea = -1;
        foreach (var s in screens)
        {
            var i = Rectangle.Intersect(rect, s);
            long area = (long)i.Width * i.Height;
            if (area > bestArea)
            {
                bestArea = area;
                best = s;
            }
        }
        int w = Math.Clamp(Width, Math.Min(MinSide, best.Width), best.Width);
        int h = Math.Clamp(Height, Math.Min(MinSide, best.Height), best.Height);
        int x = X, y = Y;
        var shown = Rectangle.Intersect(new Rectangle(x, y, w, h), best);
        if (shown.Width < Math.Min(MinVisible, w) || shown.Height < Math.Min(MinVisible, h) || y < best.Y)
        {
            // Keep it where it was as far as the screen allows; the top edge (the title bar) always on the screen.
            x = Math.Clamp(x, best.X, best.Right - w);
            y = Math.Clamp(y, best.Y, best.Bottom - h);
        }
        return new WindowPlacement(x, y, w, h, FullScreen);
    }

    // ---- the screens there are -------------------------------------------------------------------------------

    [StructLayout(LayoutKind.Sequential)]
    private struct SdlRect
    {
        public int X, Y, W, H;
    }

    [DllImport("orchard-sdl2", CallingConvention = CallingConvention.Cdecl)]
    private static extern int SDL_GetNumVideoDisplays();

    [DllImport("orchard-sdl2", CallingConvention = CallingConvention.Cdecl)]
    private static extern int SDL_GetDisplayBounds(int displayIndex, out SdlRect rect);

    /// <summary>The bounds of every screen now attached; empty when they cannot be asked for.</summary>
    public static List<Rectangle> Screens()
    {
        var list = new List<Rectangle>();
        try
        {
            int n = SDL_GetNumVideoDisplays();
            for (int i = 0; i < n; i++)
                if (SDL_GetDisplayBounds(i, out var r) == 0 && r.W > 0 && r.H > 0) list.Add(new Rectangle(r.X, r.Y, r.W, r.H));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info("host: screens unknown (no SDL access); window placement not checked against them");
        }
        return list;
    }
}

/// <summary>The host's side of <see cref="WindowPlacement"/>: brings the last placement back and follows the window until it closes.</summary>
public sealed class WindowMemory
{
    private readonly string _dataDir;
    private WindowPlacement? _last;

    public WindowMemory(string dataDir)
    {
        _dataDir = dataDir;
        Saved = WindowPlacement.Load(dataDir);
    }

    /// <summary>What the last run left, as read at start.</summary>
    public WindowPlacement? Saved { get; }

    /// <summary>
    /// Puts the window back where it was, fitted to today's screens; the size only when the command line gave none.
    /// True when it was full screen, which the host then switches on its own way.
    /// </summary>
    public bool Restore(GameWindow window, GraphicsDeviceManager graphics, bool sizeGiven)
    {
        if (Saved == null) return false;
        var fit = Saved.FitTo(WindowPlacement.Screens());
        if (!sizeGiven)
        {
            graphics.PreferredBackBufferWidth = fit.Width;
            graphics.PreferredBackBufferHeight = fit.Height;
            graphics.ApplyChanges();
        }
        window.Position = new Point(fit.X, fit.Y);
        Log.Info($"host: window placement restored: {fit.Width}x{fit.Height} at {fit.X},{fit.Y}" + (fit.FullScreen ? ", full screen" : ""));
        return fit.FullScreen;
    }

    /// <summary>Called every frame: the windowed bounds are what a full-screen close must remember.</summary>
    public void Track(GameWindow window, bool fullScreen, bool minimised)
    {
        var b = window.ClientBounds;
        if (fullScreen || minimised || b.Width <= 0 || b.Height <= 0) return;
        var p = window.Position;
        if (_last is { } l && l.X == p.X && l.Y == p.Y && l.Width == b.Width && l.Height == b.Height) return;
        _last = new WindowPlacement(p.X, p.Y, b.Width, b.Height, false);
    }

    public void Save(bool fullScreen)
    {
        var last = _last ?? Saved;
        if (last == null) return;
        (last with { FullScreen = fullScreen }).Save(_dataDir);
    }
}
