using System.Numerics;

namespace OrchardLink.Stage;

/// <summary>A 2D hit area on a scene object; presses land on the topmost active object with an enabled one.</summary>
public abstract class Collider2D : Component
{
    /// <summary>Centre of the shape in the object's local units.</summary>
    public Vector2 offset;

    private string? _sortingLayerName;
    internal int LayerIndex;

    /// <summary>
    /// Where the collider ranks for presses when it should not follow a picture (an invisible backdrop, say).
    /// Unset (null), it ranks as the sprite renderer on its object, or failing that on the nearest ancestor.
    /// </summary>
    public string? sortingLayerName
    {
        get => _sortingLayerName;
        set
        {
            if (value == null) { _sortingLayerName = null; return; }
            var idx = SortingLayers.IndexOf(value);
            if (idx < 0)
            {
                Log.Warn($"{gameObject?.name}: unknown sorting layer \"{value}\" for a collider, Default used");
                idx = 0;
                value = SortingLayers.Default;
            }
            _sortingLayerName = value;
            LayerIndex = idx;
        }
    }

    /// <summary>Order within <see cref="sortingLayerName"/> when that is set.</summary>
    public int sortingOrder;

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
