/*
 * Animates the number a counter shows, in one of two ways: counting up in steps, or switching at
 * once with a scale pulse. An effect needs init first, which binds the counter and the starting
 * value; Change then starts a run by registering a frame callback, paced by DalayTime, that
 * removes itself when the run ends. The "Score" entry given to Change is an amount to add for
 * ChangeTweenNum but the new total for SaleTweenNum.
 */
using System.Collections;
using System.Numerics;
using OrchardLink.Game.Display;
using OrchardLink.Stage;

namespace OrchardLink.Game.Text;

/// <summary>Base of the number effects that drive a counter; the counter picks the kind by <see cref="Name"/>.</summary>
public class NumEffect : Sprite
{
    protected GameScoreScript? Target;
    protected int score;
    public string Name = "NumEffect";

    /// <summary>The value the effect shows now.</summary>
    internal int Score => score;

    public virtual void init(GameScoreScript Target, int score, ParamTable Value)
    {
        this.Target = Target;
        this.score = score;
    }

    /// <summary>
    /// Zeroes the value without redrawing; the counter keeps its old digits until the next
    /// ShowScore.
    /// </summary>
    public void reInit()
    {
        score = 0;
    }

    public void ShowScore()
    {
        Target?.setNumber(score);
    }

    public virtual void Change(ParamTable Value)
    {
    }

    public virtual void reInit(int initScore)
    {
    }
}

/// <summary>
/// Counts the shown value up in steps; the step size and pace grow with the amount still to count, so a
/// large gain does not keep the counter busy for long.
/// </summary>
public class ChangeTweenNum : NumEffect
{
    /// <summary>
    /// Amount still to count: score plus AddScore is the value the counter ends on.
    /// </summary>
    public int AddScore;
    public string? Callback;
    public SceneObject? CallbackTarget;
    public int tmp_add = 5;
    /// <summary>
    /// Seconds to wait before counting; it persists, so a later Change without a "delay" entry
    /// waits as long again.
    /// </summary>
    public float delay = 0f;

    private Routine? _delayRoutine;

    public ChangeTweenNum()
    {
        tmp_add = 5;
        Name = "ChangeTweenNum";
    }

    /// <summary>Seconds between two counting steps now.</summary>
    internal float StepInterval => DalayTime;

    public override void init(GameScoreScript Target, int tScore, ParamTable Value)
    {
        base.init(Target, tScore, Value);
        Callback = Value.ContainsKey("Callback") ? Value.GetString("Callback") : null;
        // Callers pass the receiving object or one of its components.
        CallbackTarget = Value["CallbackTarget"] switch
        {
            SceneObject obj => obj,
            Component c => c.gameObject,
            _ => null,
        };
        AddScore = 0;
        ShowScore();
    }

    /// <summary>
    /// Adds the gain to whatever is still uncounted, then picks step and pace from that total. A
    /// gain of 40 with "add" 0 gives step 5, raised to 15 at 0.02 seconds: the counter moves by 15,
    /// 15 and 10.
    /// </summary>
    public override void Change(ParamTable Value)
    {
        int s = Value.GetInt("Score");
        int b = Value.GetInt("add");
        AddScore += s;
        int a = AddScore;
        if (b == 0)
        {
            b = 5;
        }

        tmp_add = b;
        if (a < 30)
        {
            DalayTime = 0.2f;
        }
        else if (a < 100)
        {
            DalayTime = 0.02f;
            if (b <= 14)
            {
                tmp_add = 15;
            }
        }
        else
        {
            DalayTime = 0.01f;
            if (a > 150 && b < 30)
            {
                tmp_add = 30;
            }
        }

        // Counting halts here, so a delay also holds back the remainder of an earlier gain;
        // AddScore keeps that remainder.
        RemoveEnterFrame();
        if (Value.ContainsKey("delay"))
        {
            delay = Value.GetFloat("delay");
        }

        if (delay > 0f)
        {
            StopDelay();
            _delayRoutine = StartRoutine(DelayDoHandle());
        }
        else
        {
            onEnterFrame(ScoreAddScore);
        }
    }

    private IEnumerator DelayDoHandle()
    {
        yield return Wait.Seconds(delay);
        _delayRoutine = null;
        onEnterFrame(ScoreAddScore);
    }

    /// <summary>
    /// One counting step; the last is cut to what is left, so the total is never overshot. The end
    /// is noticed one tick after the final step, and only then is Callback sent.
    /// </summary>
    public void ScoreAddScore()
    {
        if (AddScore > 0)
        {
            if (AddScore < tmp_add)
            {
                score += AddScore;
                AddScore = 0;
            }
            else
            {
                score += tmp_add;
                AddScore -= tmp_add;
            }

            ShowScore();
            return;
        }

        RemoveEnterFrame();
        AddScore = 0;
        if (Callback != null && CallbackTarget != null && !CallbackTarget.destroyed)
        {
            CallbackTarget.SendMessage(Callback);
        }
    }

    public override void reInit(int initScore)
    {
        score = initScore;
        AddScore = 0;
        tmp_add = 5;
        ShowScore();
    }

    public override void Dispose()
    {
        StopDelay();
        Callback = null;
        CallbackTarget = null;
        base.Dispose();
    }

    private void StopDelay()
    {
        if (_delayRoutine != null)
        {
            StopRoutine(_delayRoutine);
            _delayRoutine = null;
        }
    }
}

/// <summary>Shows a new value at once and pulses the whole counter to 1.5 times its size and back.</summary>
public class SaleTweenNum : NumEffect
{
    public float SaledoTime = 0.3f;
    /// <summary>
    /// Start time of the current half of the pulse; 0 means the next tick stamps it.
    /// </summary>
    public float SaleCurTime = 0f;
    public bool DoBack = false;

    /// <summary>Extra scale at the top of the pulse.</summary>
    private const float PulseGrow = 0.5f;

    public SaleTweenNum()
    {
        SaledoTime = 0.3f;
        DalayTime = 0.01f;
        Name = "SaleTweenNum";
    }

    public override void init(GameScoreScript Target, int tScore, ParamTable Value)
    {
        base.init(Target, tScore, Value);
    }

    public override void Change(ParamTable Value)
    {
        score = Value.GetInt("Score");
        ShowScore();
        SaleCurTime = 0f;
        DoBack = false;
        onEnterFrame(UpdateTween);
    }

    /// <summary>
    /// Runs the pulse in two halves of SaledoTime each, measured by the clock rather than by ticks.
    /// Halfway through the rise k is 0.5 and the scale 1.25; a third of the way back it is about
    /// 1.33.
    /// </summary>
    public void UpdateTween()
    {
        float t = Clock.time;
        if (SaleCurTime == 0f)
        {
            SaleCurTime = t;
        }

        float e = t - SaleCurTime;
        if (e < SaledoTime)
        {
            float k = Math.Clamp(e / SaledoTime, 0f, 1f);
            float f = DoBack ? PulseGrow * (1f - k) : PulseGrow * k;
            SetTargetScale(1f + f);
        }
        else if (!DoBack)
        {
            DoBack = true;
            SaleCurTime = 0f;
        }
        else
        {
            // The last tick inside the fall usually stops short of 1, so the exact size is set
            // before the callback goes.
            SetTargetScale(1f);
            RemoveEnterFrame();
        }
    }

    private void SetTargetScale(float s)
    {
        if (Target != null && !Target.gameObject.destroyed)
        {
            Target.transform.localScale = new Vector3(s, s, s);
        }
    }
}
