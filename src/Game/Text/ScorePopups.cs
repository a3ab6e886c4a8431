/*
 * Shows points as moving labels, in two separate sprites. The pop-up chains its stages by
 * callbacks: init grows it, ScoreShow registers a per-frame step, and that step counts frames
 * until it unregisters itself and starts the shrink that ends in Dispose. The flying label works
 * out its path once in init, lets an interval timer move it, and on completion sends its score as
 * an event before disposing itself.
 */
using System.Numerics;
using OrchardLink.Game.Display;
using OrchardLink.Stage;
using OrchardLink.Stage.Services;

namespace OrchardLink.Game.Text;

/// <summary>
/// The points of a match: pop up where the tiles were, rise while slowing down, flicker, shrink away and
/// remove themselves (about 1.2 s in all).
/// </summary>
public class PopScore_style : BaseSprite
{
    public GameScoreScript? Txt;
    public int frame;
    /// <summary>
    /// Rise per frame in world units. updateFrame lowers it by Jian_add before each move, so twelve
    /// steps run from 0.0146 down to 0.0102, about 0.149 in all.
    /// </summary>
    public float yJian = 0.015f;
    public float Jian_add = 0.0004f;
    public float y1;

    /// <summary>Seconds of the grow and of the shrink.</summary>
    private const float PopTime = 0.3f;

    public void init(int score)
    {
        if (Txt != null)
        {
            Txt.init();
            Txt.setNumber(score);
        }

        DalayTime = 0.05f;
        y1 = transform.position.Y;
        Tween.ScaleFrom(gameObject, new ParamTable
        {
            ["scale"] = Vector3.Zero,
            ["time"] = PopTime,
            ["easetype"] = "easeOutBack",
        })?.OnComplete(ScoreShow);
    }

    public override void SetFlashPostion(float x, float y)
    {
        base.SetFlashPostion(x, y);
        // updateFrame writes y1 back as the position, so a stale value would make the label jump
        // to its old height.
        y1 = transform.position.Y;
    }

    public void ScoreShow()
    {
        onEnterFrame(updateFrame);
    }

    public void updateFrame()
    {
        yJian -= Jian_add;
        y1 += yJian;
        Vector3 p = transform.position;
        transform.position = new Vector3(p.X, y1, p.Z);

        int k = frame;
        frame++;
        // k is the count before this call: eight frames of plain rise, three of flicker (alpha
        // 0.90 to 1.00, scale 0.90 to 1.05), then the shrink starts on the twelfth.
        if (k >= 8 && k <= 10)
        {
            IRandomSource random = Device.Current.Random;
            float s = -0.05f + 0.15f * (float)random.NextDouble();
            float a = -0.05f + 0.1f * (float)random.NextDouble();
            alpha = 0.95f + a;
            float v = 0.95f + s;
            transform.localScale = new Vector3(v, v, v);
        }
        else if (k == 11)
        {
            // Unregistered first, or the label would go on rising during the shrink.
            RemoveEnterFrame();
            Tween.ScaleTo(gameObject, new ParamTable
            {
                ["scale"] = Vector3.Zero,
                ["time"] = PopTime,
                ["easetype"] = "easeInBack",
            })?.OnComplete(Dispose);
        }
    }

    public override void Dispose()
    {
        base.Dispose();
    }
}

/// <summary>
/// A score label that flies along a curve from a start to an end point, then reports "flyscoreend" with
/// the points and removes itself.
/// </summary>
public class FlyScore_style : Sprite
{
    public Template<IntervalTimer>? TimerLink;
    public GameScoreScript? Txt;
    private IntervalTimer? moving2;
    private Spline? spX;
    private Spline? spY;
    public float MaxScale = 0.8f;
    public int Score;

    /// <summary>Shortest flight, seconds, so that near targets still read as a flight.</summary>
    private const float MinFlight = 0.4f;

    public void init(int score, Vector3 b_pos, Vector3 e_pos, ParamTable Para2)
    {
        Score = score;
        if (Txt != null)
        {
            Txt.init();
            Txt.setNumber(score);
        }

        float maxTime = Para2.ContainsKey("maxTime") ? Para2.GetFloat("maxTime") : 1f;
        float delay = Para2.ContainsKey("delay") ? Para2.GetFloat("delay") : 0f;
        float d = Vector2.Distance(new Vector2(b_pos.X, b_pos.Y), new Vector2(e_pos.X, e_pos.Y));

        Vector3 b = CoordinateSystem.WorldVecToFlash(b_pos);
        Vector3 e = CoordinateSystem.WorldVecToFlash(e_pos);
        IRandomSource random = Device.Current.Random;
        float r1 = -0.2f + 0.4f * (float)random.NextDouble();
        float r2 = -0.2f + 0.4f * (float)random.NextDouble();
        // One curve per axis, in design coordinates. The middle value lies near the start: from
        // 100 to 300 with r1 = 0 it is 300 - 200 * 1.02 = 96. Separate random offsets vary the
        // bend from flight to flight.
        spX = new Spline(b.X, e.X + (b.X - e.X) * (1.02f + r1), e.X);
        spY = new Spline(b.Y, e.Y + (b.Y - e.Y) * (1.04f + r2), e.Y);

        // d is in world units. With maxTime 1, a distance of 1 gives 0.25 and is raised to 0.4, 2
        // gives 0.5, and 6 gives 1.5 and is cut to 1.
        float length = maxTime * d * 0.25f;
        if (length < MinFlight)
        {
            length = MinFlight;
        }
        else if (length > maxTime)
        {
            length = maxTime;
        }

        var update = new ParamTable { ["endX"] = e.X, ["endY"] = e.Y };
        if (moving2 == null)
        {
            if (TimerLink == null)
            {
                // Without a timer there is no flight, but the points still land and their arrival is reported.
                Log.Warn("FlyScore_style: no timer template on " + gameObject.name + "; landing at once");
                // Runs within init: the event goes out and the label is disposed before init
                // returns, so listeners must be attached beforehand.
                OnMoveFontComplete(update);
                return;
            }

            moving2 = TimerLink.Instantiate(gameObject);
            moving2.gameObject.name = "Timer_" + IntervalTimer.ID;
            moving2.ClearInterval();
        }

        transform.position = new Vector3(b_pos.X, b_pos.Y, 0f);
        // Both callbacks are passed by method name, so renaming either method means changing its
        // string here.
        moving2.StartIntervalLoopInTimer("OnMoveFonting", update, gameObject, "OnMoveFontComplete", null, length, delay);
    }

    public void OnMoveFonting(ParamTable Para)
    {
        if (spX == null || spY == null) return;
        float p = Para.GetFloat("Percent");
        PlaceAtDesign(spX.getPoint(p), spY.getPoint(p));
    }

    public void OnMoveFontComplete(ParamTable Para)
    {
        moving2?.ClearInterval();
        PlaceAtDesign(Para.GetFloat("endX"), Para.GetFloat("endY"));
        transform.localScale = new Vector3(MaxScale, MaxScale, MaxScale);
        moving2?.Dispose();
        moving2 = null;
        // Dispatched before Dispose, while the label still exists.
        dispatchEvent(GameEvent.FLY_SCORE_END, new FlyEvent(Score));
        Dispose();
    }

    public override void Dispose()
    {
        base.Dispose();
    }

    private void PlaceAtDesign(float x, float y)
    {
        transform.position = new Vector3(
            CoordinateSystem.FlashXToWorldX(x) / 100f,
            CoordinateSystem.FlashYToWorldY(y) / 100f,
            0f);
    }
}
