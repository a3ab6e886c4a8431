using System.Numerics;

namespace OrchardLink.Stage;

/// <summary>A pointer press, drag or release as delivered to the components of the object that was pressed.</summary>
public sealed class PointerEvent
{
    /// <summary>Viewport pixels, from the top-left, y down.</summary>
    public Vector2 screen;

    /// <summary>The same point in world units through the stage camera.</summary>
    public Vector2 world;

    /// <summary>The object the press landed on (it keeps the drags and the release).</summary>
    public SceneObject? target;

    /// <summary>The collider that was hit by the press.</summary>
    public Collider2D? collider;

    public PointerEvent()
    {
    }

    public PointerEvent(Vector2 screen, Vector2 world)
    {
        this.screen = screen;
        this.world = world;
    }
}
