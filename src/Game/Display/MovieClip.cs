/*
 * Plays a grid of frames by moving a play head and shifting the texture offset to match. init sets
 * the grid, direction and delay, and can register enterFrame as the per-frame callback, which
 * waits out the delay and then moves the head one frame at a time. Running out of frames loops the
 * clip, disposes it or raises MOVIE_COMPLETED; reaching stopFrame removes the callback. The goto,
 * play and back methods steer through the same head, direction and stop fields, and
 * setCurrentFrame changes the picture.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using OrchardLink.Stage;

namespace OrchardLink.Game.Display;

/// <summary>
/// A sprite-sheet animation with a timeline play head (frames from 1), stepping the picture by the
/// texture offset of its material. Frame f lies at column (f - 1) mod C, row (f - 1) div C.
/// </summary>
public class MovieClip : Sprite
{
    public static string MOVIE_COMPLETED;

    public bool _isMovie;
    public int total_tow = 2;
    public int total_col = 5;
    public float percent_row = 1f;
    public float percent_col = 1f;
    /// <summary>
    /// Frame to halt at; -1 matches none, as frames start at 1.
    /// </summary>
    public int stopFrame = -1;
    /// <summary>
    /// 1 plays forward; any other value plays backward.
    /// </summary>
    public int m_dir = 1;
    /// <summary>
    /// Blocks further steps once the end is reached, even while the callback stays registered.
    /// </summary>
    public bool m_end;
    public float m_speed = 0.02f;
    /// <summary>
    /// Holds the start of the delay while one is pending, and afterwards the time the next step
    /// must pass.
    /// </summary>
    public float m_nextTime;
    public bool destroySelf;
    public bool animloop;
    public int _currentFrame;
    public int _totalFrames = 10;
    public float _delay;

    public int currentFrame => _currentFrame;

    public int totalFrames => _totalFrames;

    static MovieClip() => ResetStatics();

    /// <summary>Restores the event name (used by tests).</summary>
    [MemberNotNull(nameof(MOVIE_COMPLETED))]
    public static void ResetStatics() => MOVIE_COMPLETED = "movie_completed";

    public void init(int trow, int tcol, int dir, bool dSelf, bool loop, bool start, float delay)
    {
        _delay = delay;
        // Only a delay that will run out hides the clip: a negative one is never waited for, so hiding
        // for it would leave the clip playing unseen for good.
        if (delay > 0f)
        {
            // Hidden through the renderer: a deactivated object would get no updates and never end its delay.
            SetShown(false);
        }

        _isMovie = true;
        destroySelf = dSelf;
        animloop = loop;
        total_tow = trow;
        total_col = tcol;
        m_dir = dir;
        _totalFrames = trow * tcol;
        // Forward play starts before frame 1, so the first step draws frame 1 instead of skipping
        // to 2.
        _currentFrame = dir == 1 ? 0 : trow * tcol;
        percent_row = 1f / trow;
        percent_col = 1f / tcol;
        if (start)
        {
            onEnterFrame(enterFrame);
        }
    }

    public bool isMovie() => _isMovie;

    public void enterFrame()
    {
        float t = Clock.time;
        if (_delay > 0f)
        {
            if (m_nextTime == 0f)
            {
                m_nextTime = t;
                return;
            }

            if (t - m_nextTime <= _delay)
            {
                return;
            }

            _delay = 0f;
            // Clearing the delay's start time lets the first step happen in this same call.
            m_nextTime = 0f;
            SetShown(true);
        }

        if (!(t > m_nextTime) || m_end)
        {
            return;
        }

        if (m_dir == 1)
        {
            if (_currentFrame + 1 <= _totalFrames)
            {
                int f = _currentFrame + 1;
                setCurrentFrame(f, f == stopFrame);
                m_nextTime = t + m_speed;
            }

            if (_currentFrame != _totalFrames)
            {
                return;
            }

            if (animloop)
            {
                setCurrentFrame(1, false);
                return;
            }
        }
        else
        {
            if (_currentFrame - 1 > 0)
            {
                int f = _currentFrame - 1;
                setCurrentFrame(f, f == stopFrame);
                m_nextTime = t + m_speed;
                // Stepping from 2 to 1 falls through to the loop or end handling in the same call.
                if (_currentFrame > 1)
                {
                    return;
                }
            }

            if (animloop)
            {
                setCurrentFrame(_totalFrames, false);
                return;
            }
        }

        m_end = true;
        if (destroySelf)
        {
            // Dispose drops the listeners, so a clip that destroys itself raises no completion
            // event.
            Dispose();
            return;
        }

        dispatchEvent(MOVIE_COMPLETED);
    }

    public void gotoAndStop(int frame)
    {
        if (frame < 1 || frame > _totalFrames)
        {
            Log.Warn("Error===frame>totalFrames");
            return;
        }

        m_end = false;
        if (frame != _currentFrame)
        {
            setCurrentFrame(frame, true);
        }
    }

    /// <summary>
    /// Moves the head without drawing: on a forward clip, gotoAndPlay(4) makes frame 5 the next one
    /// shown.
    /// </summary>
    public void gotoAndPlay(int frame)
    {
        if (frame <= _totalFrames)
        {
            m_end = false;
            _currentFrame = frame;
            onEnterFrame(enterFrame);
        }
    }

    /// <summary>
    /// Steps by hand and wraps from the last frame to 1; going through gotoAndStop, it also halts
    /// playback when the frame changes.
    /// </summary>
    public void nextFrame()
    {
        if (_currentFrame + 1 > _totalFrames)
        {
            gotoAndStop(1);
        }
        else
        {
            gotoAndStop(_currentFrame + 1);
        }
    }

    public void prevFrame()
    {
        if (_currentFrame <= 1)
        {
            gotoAndStop(_totalFrames);
        }
        else
        {
            gotoAndStop(_currentFrame - 1);
        }
    }

    /// <summary>
    /// Resumes from the current head and direction; with the head on the last frame it does
    /// nothing.
    /// </summary>
    public void play()
    {
        if (_currentFrame + 1 <= _totalFrames)
        {
            m_end = false;
            onEnterFrame(enterFrame);
        }
    }

    public void stop() => RemoveEnterFrame();

    public void playAndStopAtFrame(int frame)
    {
        if (frame >= 1 && frame <= _totalFrames)
        {
            stopFrame = frame;
            m_dir = 1;
            onEnterFrame(enterFrame);
        }
    }

    public void playAndStopAtFrame(int from, int to)
    {
        // One before the start, as each step advances first: (3, 6) sets the head to 2, then draws
        // 3, 4, 5 and 6 and stops. The arguments are not range-checked.
        _currentFrame = from - 1;
        m_dir = 1;
        stopFrame = to;
        onEnterFrame(enterFrame);
    }

    public void backAndStopAtFrame(int frame)
    {
        if (frame >= 1 && frame <= _totalFrames)
        {
            stopFrame = frame;
            m_dir = -1;
            onEnterFrame(enterFrame);
        }
    }

    public void backAndStopAtFrame(int from, int to)
    {
        stopFrame = to;
        m_dir = -1;
        // One past the start, for the same reason in reverse: (5, 2) sets the head to 6 and draws
        // 5, 4, 3, 2. The cap keeps the head within the sheet.
        _currentFrame = Math.Min(from + 1, _totalFrames);
        onEnterFrame(enterFrame);
    }

    public override void Dispose()
    {
        removeAllListeners();
        base.Dispose();
    }

    private void setCurrentFrame(int frame, bool stop)
    {
        _currentFrame = frame;
        SpriteRenderer? r = GetComponent<SpriteRenderer>();
        if (r != null)
        {
            // With 2 rows and 5 columns, frame 7 lies at column 1, row 1, giving the offset (0.2,
            // 0.5).
            int col = (frame - 1) % total_col;
            int row = (frame - 1) / total_col;
            r.material.mainTextureOffset = new Vector2((float)col / total_col, (float)row / total_tow);
        }

        if (stop)
        {
            RemoveEnterFrame();
        }
    }

    private void SetShown(bool shown)
    {
        SpriteRenderer? r = GetComponent<SpriteRenderer>();
        if (r != null)
        {
            r.enabled = shown;
        }
    }
}
