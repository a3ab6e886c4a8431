/*
 * Keeps design coordinates in fields and writes them to the transform: the x and y setters go
 * through SetFlashPostion, which converts them with CoordinateSystem and leaves the division by
 * 100 to SetPostion. Alpha and rotation are applied through DisplayOps. One callback, typed or
 * named, is registered with onEnterFrame; Update then runs it at most once per DalayTime seconds
 * until RemoveEnterFrame or Dispose clears it.
 */
using System.Numerics;
using OrchardLink.Stage;

namespace OrchardLink.Game.Display;

/// <summary>
/// A display object without events. Unlike <see cref="Sprite"/>, <c>visible</c> works through alpha (the
/// scene object stays active), alpha ignores "_TintColor", and positions are set at z 0.
/// Subclasses that override <c>Update</c> must call <c>base.Update()</c> to keep the callback running.
/// </summary>
public class BaseSprite : Component
{
    public float _alpha = 1f;
    public bool Runing;
    public float LastTime;
    protected float DalayTime = 0.018f;
    public string? UpdateHandle;
    private Action? _step; // the typed per-frame callback, in place of UpdateHandle
    public ParamTable? UpdatePara;
    protected bool PauseRuning;
    public float _x;
    public float _y;
    public float _rotation;

    public float x
    {
        get => _x;
        set
        {
            _x = value;
            SetFlashPostion(value, _y);
        }
    }

    public float y
    {
        get => _y;
        set
        {
            _y = value;
            SetFlashPostion(_x, value);
        }
    }

    public float rotation
    {
        get => _rotation;
        set
        {
            _rotation = value;
            SetFlashRotation();
        }
    }

    public void SetFlashRotation() => DisplayOps.ApplyRotation(transform, _rotation);

    public float alpha
    {
        get => _alpha;
        set
        {
            _alpha = value;
            DisplayOps.ApplyAlpha(gameObject, value, useTint: false);
        }
    }

    /// <summary>Shown while alpha is above 0; writing it sets alpha to 1 or 0 and follows with the collider.</summary>
    public bool visible
    {
        get => _alpha > 0f;
        set
        {
            // A partial alpha counts as visible already, yet writing true still raises it, so 0.5
            // becomes 1.
            if (value)
            {
                if (_alpha != 1f)
                {
                    alpha = 1f;
                }

                DisplayOps.SetColliderEnabled(gameObject, true);
                return;
            }

            if (_alpha == 0f)
            {
                return;
            }

            alpha = 0f;
            DisplayOps.SetColliderEnabled(gameObject, false);
        }
    }

    public float scale
    {
        get => transform.localScale.X;
        set => transform.localScale = new Vector3(value, value, value);
    }

    /// <summary>
    /// Takes centred, y-up design units and leaves _x and _y as they were; ReSetPostion brings
    /// those back in step.
    /// </summary>
    public void SetPostion(float x, float y) => transform.position = new Vector3(x / 100f, y / 100f, 0f);

    public void SetLocalPostion(float x, float y) => transform.localPosition = new Vector3(x / 100f, y / 100f, 0f);

    public virtual void SetFlashPostion(float x, float y)
    {
        _x = x;
        _y = y;
        SetPostion(CoordinateSystem.FlashXToWorldX(x), CoordinateSystem.FlashYToWorldY(y));
    }

    /// <summary>
    /// Inverse of SetFlashPostion, for use after the transform was moved directly. In portrait (480
    /// x 800) a world position of (0, 0) gives x 240 and y 400.
    /// </summary>
    public void ReSetPostion()
    {
        Vector3 p = transform.position;
        _x = CoordinateSystem.WorldXToFlashX(p.X * 100f);
        _y = CoordinateSystem.WorldYToFlashY(p.Y * 100f);
    }

    /// <summary>
    /// Replaces whatever callback was registered, typed or named, since only one is held at a time.
    /// </summary>
    public void onEnterFrame(string updateHandle, ParamTable? updatePara = null)
    {
        LastTime = 0f;
        UpdateHandle = updateHandle;
        UpdatePara = updatePara;
        _step = null;
        Runing = true;
    }

    /// <summary>The typed form: registers (or replaces) <paramref name="step"/> as the per-frame callback.</summary>
    public void onEnterFrame(Action step)
    {
        LastTime = 0f;
        UpdateHandle = null;
        UpdatePara = null;
        _step = step;
        Runing = true;
    }

    public void RemoveEnterFrame()
    {
        Runing = false;
        UpdateHandle = null;
        UpdatePara = null;
        _step = null;
    }

    public bool isRunning() => Runing;

    public virtual void Dispose()
    {
        RemoveEnterFrame();
        gameObject.Destroy();
    }

    public override void Update()
    {
        if (!Runing || PauseRuning)
        {
            return;
        }

        float t = Clock.time;
        // Zero means just registered: the clock starts on this frame, so with a positive DalayTime
        // the first callback comes at least that much later, not at once.
        if (LastTime == 0f)
        {
            LastTime = t;
        }

        if (t - LastTime < DalayTime)
        {
            return;
        }

        // Stored before the call, because a callback that registers another one resets LastTime to
        // 0 and that reset must survive.
        LastTime = t;
        if (_step != null) _step();
        else DisplayOps.SendCallback(gameObject, UpdateHandle, UpdatePara);
    }
}
