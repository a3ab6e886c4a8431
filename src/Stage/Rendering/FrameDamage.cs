using System.Numerics;

namespace OrchardLink.Stage;

/// <summary>
/// What changed on screen in the last frame, found by comparing what the frame shows (the render list, the immediate
/// shapes, the camera and screen size) with the frame before. Every way the game changes the picture (a transform,
/// a material, a picture swapped, an object shown or hidden, a tween or animation moving something, a line drawn)
/// ends up there, so nothing has to remember to report itself. The host draws only frames that
/// <see cref="Changed"/>, and of those only <see cref="Min"/>..<see cref="Max"/> unless <see cref="Full"/>.
/// </summary>
public sealed class FrameDamage
{
    private RenderItem[] _items = [];
    private int _itemCount;
    private ImmediateShape[] _shapes = [];
    private int _shapeCount;
    private Vector3 _cameraPos;
    private float _cameraHalfHeight;
    private int _screenW, _screenH;
    private bool _invalid = true;
    private float _worldPerPixel;

    /// <summary>The last frame shows something different from the one before it.</summary>
    public bool Changed { get; private set; }

    /// <summary>The whole picture must be drawn again: the first frame, the camera moved, the screen resized, or <see cref="Invalidate"/>.</summary>
    public bool Full { get; private set; }

    /// <summary>World-space corners of a rectangle covering every change (old and new places), when not <see cref="Full"/>.</summary>
    public Vector2 Min { get; private set; }

    public Vector2 Max { get; private set; }

    /// <summary>At most this many separate rectangles are kept; more are merged where merging adds the least area.</summary>
    public const int MaxRects = 6;

    private readonly List<(Vector2 Min, Vector2 Max)> _rects = new(MaxRects + 1);

    /// <summary>
    /// World-space rectangles that together cover every change (inside <see cref="Min"/>..<see cref="Max"/>), when
    /// not <see cref="Full"/>: two tiles at opposite corners of the board are two small rectangles, not the board.
    /// </summary>
    public IReadOnlyList<(Vector2 Min, Vector2 Max)> Rects => _rects;

    /// <summary>Frames tracked so far in which something changed (for tests and the debug log).</summary>
    public int ChangedFrames { get; private set; }

    /// <summary>The next frame is to be drawn in full whatever it shows (the host lost its copy of the picture).</summary>
    public void Invalidate() => _invalid = true;

    internal void Track(List<RenderItem> items, IReadOnlyList<ImmediateShape> shapes, OrthoCamera camera)
    {
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        _rects.Clear();
        _worldPerPixel = camera.ScreenHeight > 0 ? 2f * camera.HalfHeight / camera.ScreenHeight : 0f;
        bool full = _invalid || camera.Position != _cameraPos || camera.HalfHeight != _cameraHalfHeight
            || camera.ScreenWidth != _screenW || camera.ScreenHeight != _screenH;
        if (!full)
        {
            DiffItems(items, ref min, ref max);
            DiffShapes(shapes, ref min, ref max);
        }
        Full = full;
        Changed = full || min.X <= max.X;
        Min = full ? default : min;
        Max = full ? default : max;
        if (full) _rects.Clear();
        if (Changed) ChangedFrames++;

        _invalid = false;
        _cameraPos = camera.Position;
        _cameraHalfHeight = camera.HalfHeight;
        _screenW = camera.ScreenWidth;
        _screenH = camera.ScreenHeight;
        Keep(items, ref _items, out _itemCount);
        Keep(shapes, ref _shapes, out _shapeCount);
    }

    private static void Keep<T>(IReadOnlyList<T> from, ref T[] into, out int count)
    {
        if (into.Length < from.Count) into = new T[Math.Max(from.Count, into.Length * 2)];
        for (int i = 0; i < from.Count; i++) into[i] = from[i];
        count = from.Count;
    }

    // Same length: every index that differs. Otherwise everything between the common head and the common tail:
    // an item drawn there in either frame may cover or uncover any pixel under it, but pixels outside all of those
    // items see the same head and tail in both frames.
    private void DiffItems(List<RenderItem> now, ref Vector2 min, ref Vector2 max)
    {
        int n = now.Count, o = _itemCount;
        if (n == o)
        {
            for (int i = 0; i < n; i++)
            {
                var a = _items[i];
                var b = now[i];
                if (Same(a, b)) continue;
                Grow(a, ref min, ref max);
                Grow(b, ref min, ref max);
            }
            return;
        }
        int head = 0;
        while (head < n && head < o && Same(_items[head], now[head])) head++;
        int tail = 0;
        while (tail < n - head && tail < o - head && Same(_items[o - 1 - tail], now[n - 1 - tail])) tail++;
        for (int i = head; i < o - tail; i++) Grow(_items[i], ref min, ref max);
        for (int i = head; i < n - tail; i++) Grow(now[i], ref min, ref max);
    }

    private void DiffShapes(IReadOnlyList<ImmediateShape> now, ref Vector2 min, ref Vector2 max)
    {
        // Shapes are drawn over every sprite in list order; any difference repaints all shapes of both frames.
        bool same = now.Count == _shapeCount;
        for (int i = 0; same && i < now.Count; i++) same = Same(_shapes[i], now[i]);
        if (same) return;
        for (int i = 0; i < _shapeCount; i++) Grow(_shapes[i], ref min, ref max);
        for (int i = 0; i < now.Count; i++) Grow(now[i], ref min, ref max);
    }

    private static bool Same(in RenderItem a, in RenderItem b) =>
        ReferenceEquals(a.Texture, b.Texture) && a.World == b.World && a.Color == b.Color && a.Size == b.Size
        && a.UvOffset == b.UvOffset && a.UvScale == b.UvScale && a.Layer == b.Layer && a.Order == b.Order;

    private static bool Same(in ImmediateShape a, in ImmediateShape b) =>
        a.Kind == b.Kind && a.P0 == b.P0 && a.P1 == b.P1 && a.P2 == b.P2 && a.P3 == b.P3 && a.Width == b.Width && a.Color == b.Color;

    private void Grow(in RenderItem r, ref Vector2 min, ref Vector2 max)
    {
        // A sprite that draws nothing changes no pixel where it stands.
        if (r.Color.W <= 0f) return;
        r.GetCorners(out var bl, out var br, out var tr, out var tl);
        var lo = Vector2.Min(Vector2.Min(bl, br), Vector2.Min(tr, tl));
        var hi = Vector2.Max(Vector2.Max(bl, br), Vector2.Max(tr, tl));
        if (r.Texture.Content is { } content && r.UvOffset == Vector2.Zero && r.UvScale == Vector2.One)
        {
            if (content.IsEmpty) return;
            Visible(r, content, ref lo, ref hi);
        }
        Add(lo, hi, ref min, ref max);
    }

    /// <summary>Picture pixels added round the visible ones, for the filtering of its smaller copies.</summary>
    public const float TexelPad = 4f;

    /// <summary>Screen pixels added round the visible ones, for the same when it is drawn small.</summary>
    public const float ScreenPad = 3f;

    // Narrows a sprite's box to what its visible pixels can cover: inside the box round them and inside the ellipse
    // they keep to, both turned with the sprite (a turning glow redraws its circle, not its turned square's box).
    private void Visible(in RenderItem r, PictureContent c, ref Vector2 lo, ref Vector2 hi)
    {
        var m = r.World;
        float sx = r.Size.X, sy = r.Size.Y;
        float tx = TexelPad * MathF.Abs(sx) / r.Texture.Width, ty = TexelPad * MathF.Abs(sy) / r.Texture.Height;
        // Picture x runs from -sx/2 at its left, y from +sy/2 at its top (a negative size mirrors).
        float x0 = (c.Left - 0.5f) * sx, x1 = (c.Right - 0.5f) * sx;
        float y0 = (0.5f - c.Top) * sy, y1 = (0.5f - c.Bottom) * sy;
        if (x0 > x1) (x0, x1) = (x1, x0);
        if (y0 > y1) (y0, y1) = (y1, y0);
        x0 -= tx;
        x1 += tx;
        y0 -= ty;
        y1 += ty;
        var a = Vector2.Transform(new Vector2(x0, y0), m);
        var b = Vector2.Transform(new Vector2(x1, y0), m);
        var d = Vector2.Transform(new Vector2(x1, y1), m);
        var e = Vector2.Transform(new Vector2(x0, y1), m);
        var boxLo = Vector2.Min(Vector2.Min(a, b), Vector2.Min(d, e));
        var boxHi = Vector2.Max(Vector2.Max(a, b), Vector2.Max(d, e));
        // The ellipse's half-axes along the picture, and its box once transformed.
        float ax = c.Radius * MathF.Abs(sx) * 0.5f + tx, ay = c.Radius * MathF.Abs(sy) * 0.5f + ty;
        var reach = new Vector2(MathF.Sqrt(ax * m.M11 * (ax * m.M11) + ay * m.M21 * (ay * m.M21)),
            MathF.Sqrt(ax * m.M12 * (ax * m.M12) + ay * m.M22 * (ay * m.M22)));
        var centre = new Vector2(m.M31, m.M32);
        var pad = new Vector2(ScreenPad * _worldPerPixel);
        var vLo = Vector2.Max(boxLo, centre - reach) - pad;
        var vHi = Vector2.Min(boxHi, centre + reach) + pad;
        if (!(float.IsFinite(vLo.X) && float.IsFinite(vLo.Y) && float.IsFinite(vHi.X) && float.IsFinite(vHi.Y))) return;
        lo = Vector2.Max(lo, vLo);
        hi = Vector2.Min(hi, vHi);
    }

    /// <summary>Adds a changed box: to the union, and to the rectangles (merged into one it overlaps, or kept apart).</summary>
    private void Add(Vector2 lo, Vector2 hi, ref Vector2 min, ref Vector2 max)
    {
        if (!(lo.X <= hi.X && lo.Y <= hi.Y)) return;
        min = Vector2.Min(min, lo);
        max = Vector2.Max(max, hi);
        for (int i = 0; i < _rects.Count; i++)
        {
            var (a, b) = _rects[i];
            if (lo.X <= b.X && hi.X >= a.X && lo.Y <= b.Y && hi.Y >= a.Y)
            {
                _rects[i] = (Vector2.Min(a, lo), Vector2.Max(b, hi));
                return;
            }
        }
        _rects.Add((lo, hi));
        if (_rects.Count > MaxRects) MergeCheapest();
    }

    private static float Area(Vector2 a, Vector2 b) => (b.X - a.X) * (b.Y - a.Y);

    // The two rectangles whose common bounds add the least area become one. A merge can make the result overlap a
    // third; overlapping rectangles only redraw some pixels twice, which changes nothing on screen.
    private void MergeCheapest()
    {
        int bi = 0, bj = 1;
        float best = float.PositiveInfinity;
        for (int i = 0; i < _rects.Count; i++)
            for (int j = i + 1; j < _rects.Count; j++)
            {
                var (a, b) = _rects[i];
                var (c, d) = _rects[j];
                float grow = Area(Vector2.Min(a, c), Vector2.Max(b, d)) - Area(a, b) - Area(c, d);
                if (grow < best)
                {
                    best = grow;
                    bi = i;
                    bj = j;
                }
            }
        var (lo, hi) = _rects[bi];
        var (lo2, hi2) = _rects[bj];
        _rects[bi] = (Vector2.Min(lo, lo2), Vector2.Max(hi, hi2));
        _rects.RemoveAt(bj);
    }

    private void Grow(in ImmediateShape s, ref Vector2 min, ref Vector2 max)
    {
        var pad = new Vector2(s.Kind == ImmediateShapeKind.Line ? s.Width * 0.5f : 0f);
        Vector2 lo = Vector2.Min(s.P0, s.P1), hi = Vector2.Max(s.P0, s.P1);
        if (s.Kind != ImmediateShapeKind.Line)
        {
            lo = Vector2.Min(lo, Vector2.Min(s.P2, s.P3));
            hi = Vector2.Max(hi, Vector2.Max(s.P2, s.P3));
        }
        Add(lo - pad, hi + pad, ref min, ref max);
    }
}
