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

    /// <summary>SDL's key codes for the keys the game uses; null for the rest.</summary>
    public static string? SdlKeyName(int sym) => sym switch
    {
        27 => "Escape",
        13 => "Return",
        32 => "Space",
        8 => "Backspace",
        9 => "Tab",
        0x40000050 => "LeftArrow",
        0x4000004F => "RightArrow",
        0x40000052 => "UpArrow",
        0x40000051 => "DownArrow",
        0x400000E1 or 0x400000E5 => "Shift",
        >= 'a' and <= 'z' => ((char)('A' + (sym - 'a'))).ToString(),
        _ => null,
    };

    /// <summary>SDL's key code for F11, the host's full screen key.</summary>
    public const int SdlF11 = 0x40000044;

    /// <summary>
    /// One key event from the window system, in the order it came. The window system's own repeats are dropped:
    /// arrows repeat on our clock (<see cref="RepeatDelayMs"/>), and other keys do not repeat.
    /// </summary>
    public void Key(string name, bool down, StageWorld stage)
    {
        if (down)
        {
            if (!_held.Add(name)) return;
            if (name.EndsWith("Arrow", StringComparison.Ordinal)) _nextRepeat[name] = _millis() + RepeatDelayMs;
            stage.KeyDown(name);
            return;
        }
        if (!_held.Remove(name)) return;
        _nextRepeat.Remove(name);
        stage.KeyUp(name);
    }

    /// <summary>One right button event: it counts from a press on the picture until its release, wherever the pointer goes.</summary>
    public void RightButtonEvent(bool down, int x, int y, Rectangle viewport, StageWorld stage)
    {
        if (down && !viewport.Contains(x, y)) return;
        if (down && !_held.Contains(RightButton)) stage.PointerMove(Letterbox.ToViewport(viewport, x, y)); // where it was pressed
        Key(RightButton, down, stage);
    }

    /// <summary>
    /// One poll: a resting pointer's move and the held arrows' repeats; with <paramref name="keysFromEvents"/>
    /// false, also every key and the right button that changed since the last poll (when no events can be had).
    /// </summary>
    public void Poll(KeyboardState keys, MouseState mouse, Rectangle viewport, StageWorld stage, bool keysFromEvents = false)
    {
        // Movement is judged on the desktop's pointer: the window's own mouse position can jump by itself when
        // the window first learns where the pointer rests, and that is no player touching the mouse.
        var at = new Point(mouse.X, mouse.Y);
        var screen = _desktopPointer() ?? at;
        if (_lastMouse is { } last && last != screen && mouse.LeftButton == ButtonState.Released && viewport.Contains(at))
            stage.PointerMove(Letterbox.ToViewport(viewport, at.X, at.Y));
        _lastMouse = screen;

        if (!keysFromEvents) PollChanges(keys, mouse, viewport, stage);
        long now = _millis();
        _changes.Clear();
        foreach (var (k, due) in _nextRepeat)
            if (now >= due) _changes.Add(k);
        foreach (string k in _changes)
        {
            _nextRepeat[k] = now + RepeatEveryMs;
            stage.KeyDown(k);
        }
    }

    private void PollChanges(KeyboardState keys, MouseState mouse, Rectangle viewport, StageWorld stage)
    {
        _now.Clear();
        int count = keys.GetPressedKeyCount();
        if (_pressed.Length < count) _pressed = new Keys[count * 2];
        keys.GetPressedKeys(_pressed);
        for (int i = 0; i < count; i++)
            if (KeyName(_pressed[i]) is { } name) _now.Add(name);

        bool right = mouse.RightButton == ButtonState.Pressed;
        if (right && (_held.Contains(RightButton) || viewport.Contains(mouse.X, mouse.Y))) _now.Add(RightButton);

        _changes.Clear();
        foreach (string k in _held)
            if (!_now.Contains(k)) _changes.Add(k);
        foreach (string k in _changes) Key(k, false, stage);
        // Shift first: a chord read in one poll is taken as the modifier held before the key.
        if (_now.Contains("Shift")) Key("Shift", true, stage);
        foreach (string k in _now)
        {
            if (_held.Contains(k)) continue;
            if (k == RightButton) RightButtonEvent(true, mouse.X, mouse.Y, viewport, stage);
            else Key(k, true, stage);
        }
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
