using System.Numerics;

namespace OrchardLink.Stage;

/// <summary>A 2D hit area on a scene object; presses land on the topmost active object with an enabled one.</summary>
public abstract class Collider2D : Component
{
    /// <summary>Centre of the shape in the object's local units.</summary>
    public Vector2 offset;

    /// <summary>Whether a world point lies inside the shape (ignores enabled and activation).</summary>
    public bool OverlapPoint(Vector2 world)
    {
        var m = transform.localToWorld;
        if (!Matrix3x2.Invert(m, out var inv)) return false;
        return ContainsLocal(Vector2.Transform(world, inv) - offset);
    }

    /// <summary>Point relative to the offset, in local units.</summary>
    protected abstract bool ContainsLocal(Vector2 p);
}

public sealed class BoxCollider2D : Collider2D
{
    /// <summary>Width and height in local units.</summary>
    public Vector2 size = Vector2.One;

    protected override bool ContainsLocal(Vector2 p) =>
        MathF.Abs(p.X) <= size.X * 0.5f && MathF.Abs(p.Y) <= size.Y * 0.5f;
}

public sealed class CircleCollider2D : Collider2D
{
    /// <summary>Radius in local units.</summary>
    public float radius = 0.5f;

    protected override bool ContainsLocal(Vector2 p) => p.LengthSquared() <= radius * radius;
}
