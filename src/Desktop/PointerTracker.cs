using Microsoft.Xna.Framework;
using NVector2 = System.Numerics.Vector2;

namespace OrchardLink.Desktop;

/// <summary>
/// Turns the polled left mouse button into pointer events in viewport pixels: a press that starts on the picture,
/// moves while it is held (only when the pointer moved), and its release wherever the pointer is by then.
/// A press on the bars beside the picture is ignored, and so is everything until its release.
/// </summary>
public sealed class PointerTracker
{
    private bool _buttonWasDown;
    private bool _tracking;
    private NVector2 _last;

    public enum Kind { Down, Move, Up }

    /// <summary>Whether the button is down as far as the polls and events fed so far tell.</summary>
    public bool ButtonDown => _buttonWasDown;

    /// <summary>Feeds one poll; calls <paramref name="emit"/> for each event it causes (at most one).</summary>
    public void Poll(bool buttonDown, int windowX, int windowY, Rectangle viewport, Action<Kind, NVector2> emit)
    {
        var px = Letterbox.ToViewport(viewport, windowX, windowY);
        if (buttonDown && !_buttonWasDown)
        {
            _buttonWasDown = true;
            if (viewport.Contains(windowX, windowY))
            {
                _tracking = true;
                _last = px;
                emit(Kind.Down, px);
            }
        }
        else if (buttonDown && _tracking)
        {
            if (px != _last)
            {
                _last = px;
                emit(Kind.Move, px);
            }
        }
        else if (!buttonDown && _buttonWasDown)
        {
            _buttonWasDown = false;
            if (_tracking)
            {
                _tracking = false;
                emit(Kind.Up, px);
            }
        }
    }

    /// <summary>Ends a held press without a release at the current point (the window lost the mouse).</summary>
    public void Cancel(Action<Kind, NVector2> emit)
    {
        if (_tracking) emit(Kind.Up, _last);
        _tracking = false;
        _buttonWasDown = false;
    }
}
