/*
 * Counts time in LateUpdate and sends a named message to a target object, or to its own object
 * when there is none. A start method sets loopType and hands the rest to Assign, which sets
 * Running; LateUpdate then serves the delay first and the timed run after it. LastTime is the
 * shared clock start, with 0 meaning not yet taken, so the first LateUpdate of a cleared timer
 * fills it in. ClearInterval puts it back to 0, which is why it has to come between two runs.
 */
using OrchardLink.Stage;

namespace OrchardLink.Game.Display;

/// <summary>
/// Repeating (1), bounded (2) and one-time (3) timers on the frame clock, run in the late update and
/// reporting by named callback. Always <see cref="ClearInterval"/> before starting again: starting does
/// not reset the interval clock or the pause.
/// </summary>
public class IntervalTimer : Component
{
    public const string PercentKey = "Percent";

    /// <summary>Timers constructed so far in the process.</summary>
    public static int ID;

    public bool Running;
    public bool Pause;
    public float PauseTimes;
    public string? updateHandle;
    public SceneObject? updatetarget;
    public ParamTable? updatePara;
    /// <summary>
    /// Seconds: the gap between reports in mode 1, the whole length in mode 2, the wait in mode 3.
    /// </summary>
    public float timeValue;
    public float LastTime;
    public float loopType;
    public float DelayTime;
    public string? completeHandle;
    public ParamTable? completePara;
    /// <summary>Carried for callers; the timer does not apply it.</summary>
    public int Ease;

    public IntervalTimer() => ID++;

    static IntervalTimer() => ResetStatics();

    /// <summary>Restores the construction count (used by tests).</summary>
    public static void ResetStatics() => ID = 0;

    /// <summary>
    /// The usual way to make a timer: a fresh object under <paramref name="parent"/>, named "Timer_" and the
    /// construction count, cleared and ready to start.
    /// </summary>
    public static IntervalTimer Create(SceneObject parent)
    {
        SceneObject obj = parent.Stage.CreateObject("Timer", parent);
        IntervalTimer timer = obj.AddComponent<IntervalTimer>();
        // Read after AddComponent has run the constructor, so the number counts this timer too:
        // the first one becomes Timer_1.
        obj.name = "Timer_" + ID;
        timer.ClearInterval();
        return timer;
    }

    public void StartIntervalLoop(string? OnUpdate, ParamTable? OnUpdatePara, SceneObject? Target, float time,
        float delay = 0f)
    {
        loopType = 1;
        Assign(OnUpdate, OnUpdatePara, Target, time, delay);
    }

    public void StartIntervalOneTime(string? OnComplete, ParamTable? OnCompletePara, SceneObject? Target,
        float time, float delay = 0f)
    {
        loopType = 3;
        // The completion name goes into updateHandle, which mode 3 sends at the end;
        // completeHandle serves mode 2.
        Assign(OnComplete, OnCompletePara, Target, time, delay);
    }

    public void StartIntervalLoopInTimer(string? OnUpdate, ParamTable? OnUpdatePara, SceneObject? Target,
        string? OnComplete, ParamTable? OnCompletePara, float Limittime, float delay = 0f)
    {
        if (OnUpdate == null || OnComplete == null)
        {
            Log.Warn("IntervalTimer: a bounded run needs an update and a completion name");
        }

        loopType = 2;
        Assign(OnUpdate, OnUpdatePara, Target, Limittime, delay);
        completeHandle = OnComplete;
        // When the update table stands in, the completion receives the same object and finds the
        // last Percent in it, a value below 1.
        completePara = OnCompletePara ?? OnUpdatePara;
    }

    private void Assign(string? handle, ParamTable? para, SceneObject? target, float time, float delay)
    {
        updateHandle = handle;
        updatetarget = target;
        updatePara = para;
        timeValue = time;
        DelayTime = delay;
        Running = true;
    }

    public void PauseTimer()
    {
        if (Running && !Pause)
        {
            PauseTimes = Clock.time;
            Pause = true;
        }
    }

    public void ResumeTimer()
    {
        if (Pause)
        {
            Pause = false;
            // Moves the start forward by the length of the pause: started at 10, paused at 12 and
            // resumed at 15 gives 13, so 2 seconds still count as elapsed.
            LastTime += Clock.time - PauseTimes;
        }
    }

    public void UpdateTimeValue(float t)
    {
        if (Running)
        {
            timeValue = t;
        }
    }

    public void ChangeCompletePara(string Key, object? Value)
    {
        if (updatePara == null)
        {
            Log.Warn("IntervalTimer: ChangeCompletePara without a parameter table");
            return;
        }

        // Edits the table sent in modes 1 and 3, in place, so the caller's own table changes too;
        // in mode 2 the completion sees the change when both share one table.
        updatePara.Remove(Key);
        updatePara[Key] = Value;
    }

    public object? GetCompleteParavalue(string Key) =>
        updatePara != null && updatePara.ContainsKey(Key) ? updatePara[Key] : null;

    public float GetOnTimeLeftTime()
    {
        if (!Running)
        {
            return 0f;
        }

        if (LastTime == 0f)
        {
            return timeValue;
        }

        return MathF.Max(0f, timeValue - (Clock.time - LastTime));
    }

    public bool isRunning() => Running;

    /// <summary>Stops and forgets the run; the pause flag and the last interval length stay.</summary>
    public void ClearInterval()
    {
        Running = false;
        updateHandle = null;
        updatetarget = null;
        updatePara = null;
        completeHandle = null;
        completePara = null;
        LastTime = 0f;
        loopType = 0;
        DelayTime = 0f;
        Ease = 0;
    }

    public void Dispose()
    {
        ClearInterval();
        gameObject.Destroy();
    }

    public override void LateUpdate()
    {
        if (!Running || Pause)
        {
            return;
        }

        float t = Clock.time;
        if (LastTime == 0f)
        {
            LastTime = t;
        }

        if (DelayTime > 0f)
        {
            // The run proper starts next frame, which restarts the interval clock.
            if (t - LastTime >= DelayTime)
            {
                LastTime = 0f;
                DelayTime = 0f;
            }

            return;
        }

        float e = t - LastTime;
        switch (loopType)
        {
            case 1:
                if (e >= timeValue)
                {
                    // Restarts from the current time, so lateness is not made up: with an interval
                    // of 0.1 a frame of 0.25 sends one report, not two.
                    LastTime = t;
                    Send(updateHandle, updatePara);
                }

                break;
            case 3:
                if (e >= timeValue)
                {
                    // Cleared before the send so that the callback may start a new run; clearing
                    // it afterwards would cancel that run.
                    Running = false;
                    Send(updateHandle, updatePara);
                }

                break;
            case 2:
                if (e >= timeValue)
                {
                    Running = false;
                    Send(completeHandle, completePara);
                }
                else
                {
                    updatePara ??= new ParamTable();
                    // One second into four gives 0.25. The first step reports 0, and 1 does not
                    // occur because the end is reported by the completion alone.
                    updatePara[PercentKey] = timeValue > 0f ? e / timeValue : 0f;
                    Send(updateHandle, updatePara);
                }

                break;
        }
    }

    private void Send(string? handle, ParamTable? para)
    {
        if (handle == null)
        {
            return;
        }

        (updatetarget ?? gameObject).SendMessage(handle, para);
    }
}
