using System.Numerics;

namespace OrchardLink.Desktop;

/// <summary>
/// Turns a sprite's world placement into SpriteBatch arguments: a source rectangle in texture pixels and the
/// position, rotation and (signed) scale that put that rectangle's corners where the camera sees them.
/// Pure math, so it is checked without a GPU.
/// </summary>
public static class SpriteGeometry
{
    /// <summary>SpriteBatch arguments; the origin is always the source rectangle's top-left.</summary>
    public readonly record struct Placement(int SrcX, int SrcY, int SrcWidth, int SrcHeight, Vector2 Position, float Rotation, Vector2 Scale)
    {
        /// <summary>Where SpriteBatch puts a point of the source rectangle (pixels from its top-left) on screen.</summary>
        public Vector2 Apply(Vector2 src)
        {
            float x = src.X * Scale.X, y = src.Y * Scale.Y;
            float c = MathF.Cos(Rotation), s = MathF.Sin(Rotation);
            return Position + new Vector2(x * c - y * s, x * s + y * c);
        }

        /// <summary>
        /// Whether the drawn rectangle surely leaves every pixel of the screen rectangle from (left, top) to (right,
        /// bottom) alone: its bounding box, one pixel wider all round for filtering, lies outside it.
        /// </summary>
        public bool Misses(int left, int top, int right, int bottom)
        {
            var (minX, minY, maxX, maxY) = Bounds();
            return !(maxX >= left - 1 && minX <= right + 1 && maxY >= top - 1 && minY <= bottom + 1);
        }

        /// <summary>The drawn rectangle's bounding box on screen.</summary>
        public (float MinX, float MinY, float MaxX, float MaxY) Bounds()
        {
            float c = MathF.Cos(Rotation), s = MathF.Sin(Rotation);
            float ax = SrcWidth * Scale.X, by = SrcHeight * Scale.Y;
            // The corners are Position plus the turned (0 or ax, 0 or by).
            float x1 = ax * c, y1 = ax * s, x2 = -by * s, y2 = by * c;
            return (Position.X + MathF.Min(0, x1) + MathF.Min(0, x2), Position.Y + MathF.Min(0, y1) + MathF.Min(0, y2),
                Position.X + MathF.Max(0, x1) + MathF.Max(0, x2), Position.Y + MathF.Max(0, y1) + MathF.Max(0, y2));
        }

        /// <summary>
        /// Whether the drawn rectangle is square to the screen (turned by a multiple of 90 degrees, mirrored or not)
        /// and holds every pixel of the screen rectangle from (left, top) to (right, bottom).
        /// </summary>
        public bool Covers(int left, int top, int right, int bottom)
        {
            var a = Apply(Vector2.Zero);
            var b = Apply(new Vector2(SrcWidth, SrcHeight));
            var c = Apply(new Vector2(SrcWidth, 0));
            const float Eps = 1e-3f;
            bool square = (MathF.Abs(a.Y - c.Y) < Eps && MathF.Abs(b.X - c.X) < Eps)
                || (MathF.Abs(a.X - c.X) < Eps && MathF.Abs(b.Y - c.Y) < Eps);
            // Rounding may leave an exact cover a hair short; a pixel is drawn when its centre is inside.
            const float Slack = 0.01f;
            return square && MathF.Min(a.X, b.X) <= left + Slack && MathF.Max(a.X, b.X) >= right - Slack
                && MathF.Min(a.Y, b.Y) <= top + Slack && MathF.Max(a.Y, b.Y) >= bottom - Slack;
        }
    }

    /// <summary>
    /// The view: world units to viewport pixels (top-left origin, y down) for a camera at <paramref name="camera"/>
    /// showing <paramref name="halfWidth"/> x <paramref name="halfHeight"/> world units either side.
    /// </summary>
    public static Matrix3x2 View(Vector2 camera, float halfWidth, float halfHeight, int viewportWidth, int viewportHeight)
    {
        float sx = viewportWidth / (2f * halfWidth);
        float sy = -viewportHeight / (2f * halfHeight);
        return new Matrix3x2(sx, 0, 0, sy, viewportWidth / 2f - camera.X * sx, viewportHeight / 2f - camera.Y * sy);
    }

    /// <summary>
    /// Places a sprite whose rectangle spans ±<paramref name="size"/>/2 (world units, y up; a negative side mirrors)
    /// under <paramref name="world"/>, showing texture coordinates uv * <paramref name="uvScale"/> + <paramref name="uvOffset"/>
    /// ((0,0) bottom-left) of a <paramref name="texWidth"/> x <paramref name="texHeight"/> picture.
    /// False when nothing would show (zero size, degenerate transform).
    /// </summary>
    public static bool TryPlace(Matrix3x2 world, Vector2 size, Vector2 uvOffset, Vector2 uvScale, int texWidth, int texHeight,
        Matrix3x2 view, out Placement placement)
    {
        placement = default;
        if (texWidth <= 0 || texHeight <= 0 || size.X == 0 || size.Y == 0 || uvScale.X == 0 || uvScale.Y == 0)
            return false;

        // A negative texture scale samples right to left (or top to bottom): mirror the quad instead.
        float hx = size.X * 0.5f * MathF.Sign(uvScale.X);
        float hy = size.Y * 0.5f * MathF.Sign(uvScale.Y);
        float u0 = MathF.Min(uvOffset.X, uvOffset.X + uvScale.X), u1 = MathF.Max(uvOffset.X, uvOffset.X + uvScale.X);
        float v0 = MathF.Min(uvOffset.Y, uvOffset.Y + uvScale.Y), v1 = MathF.Max(uvOffset.Y, uvOffset.Y + uvScale.Y);

        // v runs up from the bottom; texture rows run down from the top.
        int x0 = (int)MathF.Round(u0 * texWidth), x1 = (int)MathF.Round(u1 * texWidth);
        int y0 = (int)MathF.Round((1f - v1) * texHeight), y1 = (int)MathF.Round((1f - v0) * texHeight);
        int sw = Math.Max(1, x1 - x0), sh = Math.Max(1, y1 - y0);

        var toScreen = world * view;
        var tl = Vector2.Transform(new Vector2(-hx, hy), toScreen);
        var tr = Vector2.Transform(new Vector2(hx, hy), toScreen);
        var bl = Vector2.Transform(new Vector2(-hx, -hy), toScreen);

        // Screen step per source pixel along the rectangle's rows and columns.
        var across = (tr - tl) / sw;
        var down = (bl - tl) / sh;
        float len = across.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len)) return false;
        float rot = MathF.Atan2(across.Y, across.X);
        // Signed: a mirrored placement keeps its handedness through a negative vertical scale.
        float sy = (across.X * down.Y - across.Y * down.X) / len;
        if (sy == 0 || !float.IsFinite(sy)) return false;
        placement = new Placement(x0, y0, sw, sh, tl, rot, new Vector2(len, sy));
        return true;
    }

    /// <summary>The four corners of a line from <paramref name="a"/> to <paramref name="b"/> with a width, in order round the edge.</summary>
    public static (Vector2, Vector2, Vector2, Vector2) LineQuad(Vector2 a, Vector2 b, float width)
    {
        var d = b - a;
        float len = d.Length();
        var n = len > 1e-9f ? new Vector2(-d.Y, d.X) / len * (width * 0.5f) : new Vector2(0, width * 0.5f);
        return (a + n, b + n, b - n, a - n);
    }
}
