namespace OrchardLink.Game.Display;

/// <summary>Names of the pointer and frame events; only the release is dispatched (by <see cref="GameButton"/>).</summary>
public class Event
{
    public static readonly string EVENT_MOUSE_UP = "uevent_mouse_up";
    public static readonly string EVENT_MOUSE_DRAG = "uevent_mouse_drag";
    public static readonly string EVENT_MOUSE_DOWN = "uevent_mouse_down";
    public static readonly string EVENT_ENTERFRAME = "uevent_enteframe";
}

/// <summary>Drag report of a button: the pointer in world units.</summary>
public class DEvent
{
    public static readonly string EVENT_MOUSE_DRAG_UP = "mouse_draging";

    public float xx;
    public float yy;

    public DEvent(float xx, float yy)
    {
        this.xx = xx;
        this.yy = yy;
    }
}

/// <summary>Game-flow events.</summary>
public class GameEvent
{
    public static readonly string FLY_SCORE_END = "flyscoreend";
}

/// <summary>Arrival of a flying score label, carrying the points it showed.</summary>
public class FlyEvent
{
    public int Score;

    public FlyEvent(int score)
    {
        Score = score;
    }
}

/// <summary>General-purpose event names kept for widgets that want a common vocabulary.</summary>
public class BaseEvent
{
    public const string READY = "ready";
    public const string LOADED = "loaded";
    public const string FAILED = "failed";
    public const string CHANGED = "changed";
    public const string COMPLETE = "complete";
    public const string INITIALIZED = "initialized";
    public const string NO = "no";
    public const string YES = "yes";
    public const string OPEN = "open";
    public const string CLOSED = "close";
    public const string CLICK = "click";
    public const string DOUBLE_CLICK = "double_click";
    public const string ANIMATION_STARTED = "animation_started";
    public const string ANIMATION_COMPLETE = "animation_complete";
}
