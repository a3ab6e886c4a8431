using System.Collections;
using System.Numerics;
using OrchardLink.Stage;

namespace OrchardLink.Game.Display;

/// <summary>
/// A picture with a collider that acts as a button: dims or sinks while held, reports the release as
/// "uevent_mouse_up" wherever the pointer is, can report drags, and can block itself after a click.
/// </summary>
public class GameButton : EventDispatcher
{
    public bool LookDraging = false;
    public bool onceClick = false;
    public float PressAlpha = 0.95f;
    public bool ButtonWait = false;
    public float ButtonWaitTime = 1f;
    private SpriteRenderer? sr;
    private bool Draging = false;
    public int Anim_type = 0;
    private float source_y = 0f;

    private bool _pressed;
    private Routine? _enableRoutine;

    /// <summary>Seconds of the sink and rise of press style 1.</summary>
    private const float SinkTime = 0.2f;

    /// <summary>How far press style 1 sinks the button, world units (10 design units).</summary>
    private const float SinkDepth = 0.1f;

    public override void Start()
    {
        sr = GetComponent<SpriteRenderer>();
    }

    public override void OnEnable()
    {
        if (onceClick)
        {
            SetColliderEnabled(true);
        }
    }

    public override void OnDestroy()
    {
        StopEnableRoutine();
    }

    public override void OnPointerDown(PointerEvent e)
    {
        // The renderer may be looked up before the first Start when a press comes in the same frame.
        sr ??= GetComponent<SpriteRenderer>();
        _pressed = true;
        if (Anim_type == 1)
        {
            source_y = transform.position.Y;
            MoveWorldY(source_y - SinkDepth);
        }
        else if (Anim_type == 0 && sr != null)
        {
            sr.material.color = new Vector4(1f, 1f, 1f, PressAlpha);
        }

        Draging = true;
    }

    public override void OnPointerDrag(PointerEvent e)
    {
        if (!LookDraging || !Draging)
        {
            return;
        }

        Vector2 world = ScreenToWorld(e);
        dispatchEvent(DEvent.EVENT_MOUSE_DRAG_UP, new DEvent(world.X, world.Y));
    }

    public override void OnPointerUp(PointerEvent e)
    {
        if (!_pressed)
        {
            return;
        }

        _pressed = false;
        if (Anim_type == 1)
        {
            MoveWorldY(source_y);
        }
        else if (Anim_type == 0 && sr != null)
        {
            sr.material.color = new Vector4(1f, 1f, 1f, 1f);
        }

        Draging = false;
        dispatchEvent(Event.EVENT_MOUSE_UP);

        // A listener may have closed the window holding this button; the next enable restores the collider.
        if (onceClick && !gameObject.destroyed && gameObject.activeInHierarchy)
        {
            SetColliderEnabled(false);
            if (ButtonWait)
            {
                StopEnableRoutine();
                _enableRoutine = StartRoutine(Enable());
            }
        }
    }

    /// <summary>Turns drag reports on or off until the next press.</summary>
    public void SetDrag(bool T)
    {
        Draging = T;
    }

    private IEnumerator Enable()
    {
        yield return Wait.Seconds(ButtonWaitTime);
        _enableRoutine = null;
        SetColliderEnabled(true);
    }

    private void StopEnableRoutine()
    {
        if (_enableRoutine != null)
        {
            StopRoutine(_enableRoutine);
            _enableRoutine = null;
        }
    }

    private void SetColliderEnabled(bool on)
    {
        var collider = GetComponent<Collider2D>();
        if (collider != null)
        {
            collider.enabled = on;
        }
    }

    private void MoveWorldY(float y)
    {
        Tween.MoveTo(gameObject, new ParamTable { ["y"] = y, ["time"] = SinkTime, ["islocal"] = false });
    }

    private Vector2 ScreenToWorld(PointerEvent e) => stage.Camera.ScreenToWorld(e.screen);
}
