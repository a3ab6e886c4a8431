using System.Numerics;
using OrchardLink.Stage;

namespace OrchardLink.Game.Display;

/// <summary>
/// A display object in design coordinates: position, alpha and rotation kept in fields and mirrored
/// onto the scene object, a per-frame callback by method name, and named events.
/// Subclasses that override <c>Update</c> must call <c>base.Update()</c> to keep the callback running.
/// </summary>
public class Sprite : EventDispatcher
{
    public float _alpha = 1f;
    public bool Runing;
    public float LastTime;
    public string? UpdateHandle;
    private Action? _step; // the typed per-frame callback, in place of UpdateHandle
    public ParamTable? UpdatePara;
    public float _x;
    public float _y;
    public float _rotation;
    protected float DalayTime = 0.018f;
    protected bool PauseRuning;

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

    /// <summary>Stores the design x without moving the object.</summary>
    public float X
    {
        get => _x;
        set => _x = value;
    }

    /// <summary>Stores the design y without moving the object.</summary>
    public float Y
    {
        get => _y;
        set => _y = value;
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
            DisplayOps.ApplyAlpha(gameObject, value, useTint: true);
        }
    }

    /// <summary>The scene object's own active flag; the 2D collider follows it.</summary>
    public bool visible
    {
        get => gameObject.activeSelf;
        set
        {
            if (value == gameObject.activeSelf)
            {
                return;
            }

            Enable = value;
            DisplayOps.SetColliderEnabled(gameObject, value);
        }
    }

    private bool Enable
    {
        get => gameObject.activeSelf;
        set => gameObject.SetActive(value);
    }

    public float scale
    {
        get => transform.localScale.X;
        set => transform.localScale = new Vector3(value, value, value);
    }

    /// <summary>Centred design coordinates to a world position, keeping the world z.</summary>
    public void SetPostion(float x, float y) =>
        transform.position = new Vector3(x / 100f, y / 100f, transform.position.Z);

    /// <summary>Centred design coordinates to a local position; z is the current world z.</summary>
    public void SetLocalPostion(float x, float y) =>
        transform.localPosition = new Vector3(x / 100f, y / 100f, transform.position.Z);

    public void SetFlashPostion(float x, float y)
    {
        _x = x;
        _y = y;
        SetPostion(CoordinateSystem.FlashXToWorldX(x), CoordinateSystem.FlashYToWorldY(y));
    }

    /// <summary>Recomputes the stored design x and y from the world position.</summary>
    public void ReSetPostion()
    {
        Vector3 p = transform.position;
        _x = CoordinateSystem.WorldXToFlashX(p.X * 100f);
        _y = CoordinateSystem.WorldYToFlashY(p.Y * 100f);
    }

    /// <summary>Registers (or replaces) the per-frame callback; the table is kept by reference.</summary>
    /// <summary>The frame in which the per-frame callback last ran (its timer was up).</summary>
    public int LastStepFrame { get; private set; } = -1;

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

    /// <summary>
    /// Re-parents a component's object under this one (keeping its world position, or moving it onto this
    /// object when <paramref name="isParentPostion"/>), then refreshes a display child's design position.
    /// </summary>
    public void addChild(object? child, bool isParentPostion)
    {
        if (child is not Component c)
        {
            return;
        }

        c.transform.SetParent(transform, true);
        if (isParentPostion)
        {
            c.transform.position = transform.position;
        }

        if (c is Sprite s)
        {
            s.ReSetPostion();
        }
        else if (c is BaseSprite b)
        {
            b.ReSetPostion();
        }
    }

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
        if (LastTime == 0f)
        {
            LastTime = t;
        }

        if (t - LastTime < DalayTime)
        {
            return;
        }

        LastTime = t;
        LastStepFrame = Clock.frameCount;
        if (_step != null) _step();
        else DisplayOps.SendCallback(gameObject, UpdateHandle, UpdatePara);
    }
}
