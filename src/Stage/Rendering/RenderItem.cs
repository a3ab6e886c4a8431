using System.Numerics;

namespace OrchardLink.Stage;

/// <summary>
/// One sprite to draw. <see cref="World"/> maps the picture's rectangle, expressed in world units with its origin
/// at the picture's centre, x right and y up (pixels already divided by 200), to world space; the rectangle spans
/// ±<see cref="Size"/>/2. Texture coordinates run (0,0) bottom-left to (1,1) top-right and are mapped as
/// uv * <see cref="UvScale"/> + <see cref="UvOffset"/>. Sprites without a picture, or whose picture is
/// missing, are not listed.
/// </summary>
public readonly struct RenderItem
{
    public RenderItem(Texture texture, Matrix3x2 world, Vector4 color, Vector2 uvOffset, Vector2 uvScale, int layer,
        int order, Vector2 size, float depth)
    {
        Texture = texture;
        World = world;
        Color = color;
        UvOffset = uvOffset;
        UvScale = uvScale;
        Layer = layer;
        Order = order;
        Size = size;
        Depth = depth;
    }

    public Texture Texture { get; }

    public Matrix3x2 World { get; }

    /// <summary>Straight (not premultiplied) RGBA 0..1.</summary>
    public Vector4 Color { get; }

    public Vector2 UvOffset { get; }

    public Vector2 UvScale { get; }

    /// <summary>Index of the sorting layer, back to front (see <see cref="SortingLayers"/>).</summary>
    public int Layer { get; }

    public int Order { get; }

    /// <summary>Width and height of the drawn rectangle in world units before <see cref="World"/>; negative when flipped.</summary>
    public Vector2 Size { get; }

    /// <summary>World z of the object; smaller is nearer the camera.</summary>
    public float Depth { get; }

    /// <summary>The four corners in world space: bottom-left, bottom-right, top-right, top-left.</summary>
    public void GetCorners(out Vector2 bl, out Vector2 br, out Vector2 tr, out Vector2 tl)
    {
        var hx = MathF.Abs(Size.X) * 0.5f;
        var hy = MathF.Abs(Size.Y) * 0.5f;
        bl = Vector2.Transform(new Vector2(-hx, -hy), World);
        br = Vector2.Transform(new Vector2(hx, -hy), World);
        tr = Vector2.Transform(new Vector2(hx, hy), World);
        tl = Vector2.Transform(new Vector2(-hx, hy), World);
    }
}
