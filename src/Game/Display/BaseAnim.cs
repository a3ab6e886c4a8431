using OrchardLink.Stage;

namespace OrchardLink.Game.Display;

/// <summary>
/// Base of the looping sprite animations: configured once by <see cref="Init"/>, then started and stopped.
/// Each step runs as the per-frame callback <see cref="UpdateAnim"/>.
/// </summary>
public abstract class BaseAnim : Sprite
{
    protected int AnimDirect;
    protected float isTime;
    protected float AnimDelay;
    public bool _isRunAnim;
    public bool _isPause;
    public bool _isLoop;
    public bool _isInit;
    public bool _autoStart;

    public bool isRunAnim
    {
        get => _isRunAnim;
        set => _isRunAnim = value;
    }

    public bool isPause => _isPause;

    public bool isLoop
    {
        get => _isLoop;
        set => _isLoop = value;
    }

    public bool isInit
    {
        get => _isInit;
        set => _isInit = value;
    }

    public bool autoStart
    {
        get => _autoStart;
        set => _autoStart = value;
    }

    /// <summary>Runs once; a second call is ignored (set the fields directly to change the parameters).</summary>
    public void Init(ParamTable? Para)
    {
        if (isInit)
        {
            return;
        }

        Para ??= new ParamTable();
        isTime = 0f;
        AnimDirect = 0;
        AnimDelay = 0f;
        _isRunAnim = false;
        _isPause = false;
        _isLoop = false;
        _isInit = true;
        if (Para.ContainsKey("isLoop"))
        {
            _isLoop = Para.GetBool("isLoop");
        }

        if (Para.ContainsKey("AnimDelay"))
        {
            AnimDelay = Para.GetFloat("AnimDelay");
        }

        if (Para.ContainsKey("autoStart"))
        {
            _autoStart = Para.GetBool("autoStart");
        }

        DalayTime = 0.008f;
        InitAnim(Para);
        if (autoStart)
        {
            RunAnim(true);
        }
    }

    /// <summary>Captures the source value and reads the class's own keys.</summary>
    protected abstract void InitAnim(ParamTable Para);

    /// <summary>One step with e seconds into the current phase.</summary>
    protected abstract void StepAnim(float e);

    /// <summary>Puts the animated value back to where it was at <see cref="Init"/>.</summary>
    protected abstract void RestoreSource();

    public void RunAnim(bool restart)
    {
        if (!isInit)
        {
            Init(new ParamTable());
        }

        if (isRunAnim)
        {
            if (!restart)
            {
                return;
            }

            StopAnim();
        }

        isRunAnim = true;
        isTime = Clock.time;
        onEnterFrame(UpdateAnim);
    }

    public void UpdateAnim()
    {
        float t = Clock.time;
        if (isTime == 0f)
        {
            isTime = t;
            return;
        }

        float e = t - isTime;
        if (AnimDelay > 0f)
        {
            if (e > AnimDelay)
            {
                isTime = 0f;
                AnimDelay = 0f;
            }

            return;
        }

        StepAnim(e);
    }

    public void StopAnim()
    {
        RestoreSource();
        RemoveEnterFrame();
        isRunAnim = false;
        isTime = 0f;
    }

    public void PauseAnim()
    {
    }

    public void ResumeAnim()
    {
    }

    public void SetFrameTime(float DelayTime) => DalayTime = DelayTime;

    public override void Dispose()
    {
        RemoveEnterFrame();
        base.Dispose();
    }

    /// <summary>Ends the current phase: the next step restarts the phase clock.</summary>
    protected void NextPhase(int phase)
    {
        AnimDirect = phase;
        isTime = 0f;
    }
}
