using System.Numerics;
using OrchardLink.Game.Data;
using OrchardLink.Game.Display;
using OrchardLink.Stage;

namespace OrchardLink.Game.Play;

/// <summary>
/// The level clock: whole seconds counted down by a one-second ticker, a time bar that eases toward the share of
/// time left with a flame at its end, the second and third star that go dim and light again with that share, and
/// the time-out reported to the play page.
/// </summary>
public class GameTimer : BaseSprite
{
    /// <summary>Length of the full bar, world units.</summary>
    public const float BarLength = 4.69f;

    /// <summary>Height of the flame above the timer's origin, world units.</summary>
    public const float FlameRise = 0.05f;

    public IPlayPage? Game;
    /// <summary>The bar: its horizontal scale is the share shown, its position the bar's left end.</summary>
    public SceneObject? MaskObject;
    /// <summary>View 1 lit, view 0 dim.</summary>
    public MultipleView? Star2;
    public MultipleView? Star3;
    public Template<SpriteRenderer>? TimeFire_link;
    public int star2_light = 1;
    public int star3_light = 1;
    public Template<IntervalTimer>? TimerLink;
    private IntervalTimer? UpdateTimer;
    public float _timer;
    public float timerStep;
    public float allTime;
    public bool _isPause;
    public int _starNum = 3;
    public bool TimeOver;
    private SceneObject? TimeFireObj;

    public GameTimer()
    {
        DalayTime = 0.018f;
        _alpha = 1f;
    }

    /// <summary>Seconds left.</summary>
    public float timer => _timer;

    /// <summary>The copied flame (none before <see cref="init"/>).</summary>
    public SceneObject? Flame => TimeFireObj;

    /// <summary>The ticker (none before <see cref="init"/>).</summary>
    public IntervalTimer? Ticker => UpdateTimer;

    public void init()
    {
        Star2?.init(star2_light);
        Star3?.init(star3_light);

        if (TimerLink == null)
        {
            Log.Warn("GameTimer: no timer template on " + gameObject.name + "; the clock will not tick");
        }
        else
        {
            UpdateTimer = TimerLink.Instantiate(gameObject);
            UpdateTimer.gameObject.name = "Timer_" + IntervalTimer.ID;
            UpdateTimer.ClearInterval();
        }

        if (TimeFire_link != null)
        {
            SpriteRenderer fire = TimeFire_link.Instantiate(gameObject);
            fire.sortingLayerName = "GroundLayer";
            fire.sortingOrder = 10;
            TimeFireObj = fire.gameObject;
            PlaceFlame(1f);
        }
    }

    /// <summary>Starts at <paramref name="startTime"/> seconds, one tick every <paramref name="timeSpeed"/> ms, capped at <paramref name="allTime"/>.</summary>
    public void start(float startTime, float timeSpeed, float allTime)
    {
        TimeOver = false;
        stopTime();
        _isPause = false;
        _timer = startTime;
        timerStep = timeSpeed / 1000f;
        this.allTime = allTime;
        onEnterFrame(updateBar);
        if (UpdateTimer == null)
        {
            Log.Error("GameTimer: start before init on " + gameObject.name);
            return;
        }

        UpdateTimer.ClearInterval();
        // A clear keeps a pause; a fresh start must tick.
        UpdateTimer.Pause = false;
        UpdateTimer.StartIntervalLoop("UpdateTimeHandler", null, gameObject, timerStep, 0f);
    }

    public int getLefTime() => (int)_timer;

    public int getStarNum() => _starNum;

    public void addTime(float ary) => _timer = MathF.Min(_timer + ary, allTime);

    public void subTime(float ary) => _timer = MathF.Max(_timer - ary, 0f);

    public void pause()
    {
        if (UpdateTimer == null)
        {
            return;
        }

        _isPause = true;
        UpdateTimer.PauseTimer();
    }

    public void unPause()
    {
        if (UpdateTimer == null)
        {
            return;
        }

        _isPause = false;
        if (!TimeOver)
        {
            UpdateTimer.ResumeTimer();
        }
    }

    public void stopTime()
    {
        RemoveEnterFrame();
        _timer = 0f;
        UpdateTimer?.ClearInterval();
    }

    public void reinit()
    {
        _starNum = 3;
        star2_light = 1;
        star3_light = 1;
        Star2?.SetView(1);
        Star3?.SetView(1);
    }

    public void TimerPerToZero()
    {
        _timer = 0f;
        TimeOver = true;
        unPause();
    }

    /// <summary>One tick: a second off, or the time-out when none is left; then the stars follow the share left.</summary>
    public void UpdateTimeHandler()
    {
        if (_timer != 0f)
        {
            _timer = MathF.Max(_timer - 1f, 0f);
        }
        else
        {
            UpdateTimer?.ClearInterval();
            Game?.ShowGameOver("time out");
        }

        float share = allTime > 0f ? _timer / allTime : 0f;
        if (share > GameConfig.Star3_percent)
        {
            _starNum = 3;
            SetStar3(1);
            SetStar2(1);
        }
        else if (share > GameConfig.Star2_percent)
        {
            _starNum = 2;
            SetStar3(0);
            SetStar2(1);
        }
        else if (share > GameConfig.Star1_percent)
        {
            _starNum = 1;
            SetStar3(0);
            SetStar2(0);
        }
        else
        {
            _starNum = 0;
            SetStar3(0);
            SetStar2(0);
        }
    }

    /// <summary>
    /// The bar eases a tenth of the way toward the share left; the flame rides its end. The easing goes on in
    /// <see cref="_easedShare"/>, and the bar is moved only when its end would land on another screen pixel, so a
    /// still clock between two ticks leaves the picture alone instead of redrawing a sub-pixel change every step.
    /// </summary>
    public void updateBar()
    {
        if (_isPause || MaskObject == null)
        {
            return;
        }

        float target = allTime > 0f ? _timer / allTime : 0f;
        float shown = MaskObject.transform.localScale.X;
        // The bar was set from outside (or is new): ease on from what it shows.
        if (!_easing || _shownShare != shown) _easedShare = shown;
        _easing = true;
        float s = _easedShare + (target - _easedShare) * 0.1f;
        float pixels = BarPixels();
        // Within half a pixel of the target the bar is there: it stops instead of creeping on for ever.
        if (MathF.Abs(target - s) * pixels < 0.5f) s = target;
        _easedShare = s;
        if (s == shown || (s != target && MathF.Round(s * pixels) == MathF.Round(shown * pixels))) return;
        MaskObject.transform.localScale = new Vector3(s, 1f, 1f);
        _shownShare = s;
        PlaceFlame(s);
    }

    private bool _easing;
    private float _easedShare;
    private float _shownShare;

    /// <summary>Screen pixels of the full bar (design pixels before the screen has a size).</summary>
    private float BarPixels()
    {
        var cam = stage.Camera;
        float perUnit = cam.ScreenHeight > 0 && cam.HalfHeight > 0f ? cam.ScreenHeight / (2f * cam.HalfHeight) : 100f;
        return BarLength * perUnit;
    }

    private void PlaceFlame(float share)
    {
        if (TimeFireObj == null || MaskObject == null)
        {
            return;
        }

        // In the timer's own units, so the flame stays on the bar's end when the clock is drawn smaller or larger.
        Vector3 scale = transform.lossyScale;
        float x = MaskObject.transform.position.X + share * BarLength * scale.X;
        TimeFireObj.transform.position = new Vector3(x, transform.position.Y + FlameRise * scale.Y, 0f);
    }

    private void SetStar2(int light)
    {
        if (star2_light == light)
        {
            return;
        }

        star2_light = light;
        Star2?.SetView(light);
    }

    private void SetStar3(int light)
    {
        if (star3_light == light)
        {
            return;
        }

        star3_light = light;
        Star3?.SetView(light);
    }
}
