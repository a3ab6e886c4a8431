using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using OrchardLink.Stage;

namespace OrchardLink.Desktop;

/// <summary>
/// Hands the keyboard to the stage as key downs and ups by name, the right mouse button as the held key
/// "RightButton", and pointer moves while no button is held (so the game knows where the pointer rests and that
/// the mouse is in use). Keys the game has no use for are not passed on; F11 stays the host's.
/// </summary>
public sealed class KeyboardInput
{
    public const string RightButton = "RightButton";

    private readonly HashSet<string> _held = new(StringComparer.Ordinal);
    private readonly HashSet<string> _now = new(StringComparer.Ordinal);
    private readonly List<string> _changes = new();
    private Keys[] _pressed = new Keys[8];
    private Point? _lastMouse;
    private readonly Dictionary<string, long> _nextRepeat = new(StringComparer.Ordinal);
    private readonly Func<long> _millis;
    private readonly Func<Point?> _desktopPointer;

    /// <param name="millis">a millisecond clock (default: the system's)</param>
    /// <param name="desktopPointer">the pointer on the desktop (default: asked of SDL); null when unknown</param>
    public KeyboardInput(Func<long>? millis = null, Func<Point?>? desktopPointer = null)
    {
        _millis = millis ?? (() => Environment.TickCount64);
        _desktopPointer = desktopPointer ?? GlobalPointer;
    }

    /// <summary>A held arrow repeats after this long, then at this pace, so the cursor can run across the board.</summary>
    public const int RepeatDelayMs = 350, RepeatEveryMs = 80;

    /// <summary>The names components see in OnKey; null for keys the game has no use for.</summary>
    public static string? KeyName(Keys k) => k switch
    {
        Keys.Escape => "Escape",
        Keys.Enter => "Return",
        Keys.Space => "Space",
        Keys.Back => "Backspace",
        Keys.Tab => "Tab",
        Keys.Left => "LeftArrow",
        Keys.Right => "RightArrow",
        Keys.Up => "UpArrow",
        Keys.Down => "DownArrow",
        Keys.LeftShift or Keys.RightShift => "Shift",
        >= Keys.A and <= Keys.Z => ((char)('A' + (k - Keys.A))).ToString(),
        _ => null,
    };

    /// <summary>One poll: every key and the right button that changed since the last one, and a resting pointer's move.</summary>
    public void Poll(KeyboardState keys, MouseState mouse, Rectangle viewport, StageWorld stage)
    {
        _now.Clear();
        int count = keys.GetPressedKeyCount();
        if (_pressed.Length < count) _pressed = new Keys[count * 2];
        keys.GetPressedKeys(_pressed);
        for (int i = 0; i < count; i++)
            if (KeyName(_pressed[i]) is { } name) _now.Add(name);

        // The right button counts from a press on the picture until its release, wherever the pointer goes.
        bool right = mouse.RightButton == ButtonState.Pressed;
        if (right && (_held.Contains(RightButton) || viewport.Contains(mouse.X, mouse.Y))) _now.Add(RightButton);

        // Movement is judged on the desktop's pointer: the window's own mouse position can jump by itself when
        // the window first learns where the pointer rests, and that is no player touching the mouse.
        var at = new Point(mouse.X, mouse.Y);
        var screen = _desktopPointer() ?? at;
        if (_lastMouse is { } last && last != screen && mouse.LeftButton == ButtonState.Released && viewport.Contains(at))
            stage.PointerMove(Letterbox.ToViewport(viewport, at.X, at.Y));
        _lastMouse = screen;

        _changes.Clear();
        foreach (string k in _held)
            if (!_now.Contains(k)) _changes.Add(k);
        foreach (string k in _changes)
        {
            _held.Remove(k);
            stage.KeyUp(k);
        }
        long now = _millis();
        foreach (string k in _now)
        {
            if (!_held.Add(k))
            {
                if (_nextRepeat.TryGetValue(k, out long due) && now >= due)
                {
                    _nextRepeat[k] = now + RepeatEveryMs;
                    stage.KeyDown(k);
                }
                continue;
            }
            if (k == RightButton) stage.PointerMove(Letterbox.ToViewport(viewport, at.X, at.Y)); // where it was pressed
            if (k.EndsWith("Arrow", StringComparison.Ordinal)) _nextRepeat[k] = now + RepeatDelayMs;
            stage.KeyDown(k);
        }
        foreach (string k in _changes) _nextRepeat.Remove(k);
    }

    private static bool _noGlobal;

    [System.Runtime.InteropServices.DllImport("orchard-sdl2", CallingConvention = System.Runtime.InteropServices.CallingConvention.Cdecl)]
    private static extern uint SDL_GetGlobalMouseState(out int x, out int y);

    private static Point? GlobalPointer()
    {
        if (_noGlobal) return null;
        try
        {
            SDL_GetGlobalMouseState(out int x, out int y);
            return new Point(x, y);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _noGlobal = true;
            return null;
        }
    }

    /// <summary>The window lost the keyboard: everything held is let go, so nothing stays down in the game.</summary>
    public void ReleaseAll(StageWorld stage)
    {
        foreach (string k in _held) stage.KeyUp(k);
        _held.Clear();
        _nextRepeat.Clear();
    }
}
