using System.Numerics;

namespace OrchardLink.Stage;

public enum ImmediateShapeKind
{
    Line,
    Quad,
}

/// <summary>A line (P0 to P1, Width) or a quad (P0..P3 in order round the edge), in world units.</summary>
public readonly struct ImmediateShape
{
    public ImmediateShape(ImmediateShapeKind kind, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float width, Vector4 color)
    {
        Kind = kind;
        P0 = p0;
        P1 = p1;
        P2 = p2;
        P3 = p3;
        Width = width;
        Color = color;
    }

    public ImmediateShapeKind Kind { get; }
    public Vector2 P0 { get; }
    public Vector2 P1 { get; }
    public Vector2 P2 { get; }
    public Vector2 P3 { get; }

    /// <summary>Line width in world units (lines only).</summary>
    public float Width { get; }

    /// <summary>Straight RGBA 0..1.</summary>
    public Vector4 Color { get; }
}

/// <summary>
/// Coloured lines and quads drawn over the frame, collected while components run <see cref="Component.OnAfterRender"/>.
/// The list is cleared at the start of every render phase.
/// </summary>
public sealed class ImmediateDraw
{
    private readonly List<ImmediateShape> _shapes = new();

    public IReadOnlyList<ImmediateShape> Shapes => _shapes;

    public int Count => _shapes.Count;

    public void Line(Vector2 a, Vector2 b, float width, Vector4 rgba) =>
        _shapes.Add(new ImmediateShape(ImmediateShapeKind.Line, a, b, b, a, width, rgba));

    public void Quad(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector4 rgba) =>
        _shapes.Add(new ImmediateShape(ImmediateShapeKind.Quad, p0, p1, p2, p3, 0, rgba));

    internal void Clear() => _shapes.Clear();
}
