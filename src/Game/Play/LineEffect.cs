using OrchardLink.Game.Board;
using OrchardLink.Game.Display;
using OrchardLink.Stage;
using OrchardLink.Stage.Services;

namespace OrchardLink.Game.Play;

/// <summary>
/// The line of one match: rebuilt every frame from the board path with fresh jitter, so the three lines of a
/// match crackle against each other, and drawn for <see cref="Frames"/> frames.
/// </summary>
public class LineEffect : Line
{
    /// <summary>Frames a line is drawn before the driver removes it.</summary>
    public const int Frames = 16;

    /// <summary>Design units between jittered points along a segment.</summary>
    private const float Spacing = 10f;

    /// <summary>Largest jitter either way, design units.</summary>
    public const float Jitter = 5f;

    public int DrawTimes;
    private readonly Arrays MyArr;

    // Points reused from frame to frame: the list is rebuilt every frame for every line.
    private readonly List<Vec> _built = new();
    private readonly List<Vec> _pool = new();

    /// <param name="MyArr">the board path: 2 to 4 points [col, row], shared by the lines of one match</param>
    public LineEffect(Arrays MyArr)
    {
        DrawTimes = 0;
        this.MyArr = MyArr;
    }

    /// <summary>Rebuilds <c>pts</c> from the path with jitter and takes the width from the screen width.</summary>
    public void reset()
    {
        _built.Clear();
        var camera = OrchardLink.Stage.Stage.Current?.Camera;
        lineWidth = WidthFor(camera?.ScreenWidth ?? 480);
        _view = View.Of(camera, lineWidth);
        int used = 0;
        int n = MyArr.Count;
        if (n > 0)
        {
            IRandomSource random = Device.Current.Random;
            CellPoint(0, out float x0, out float y0);
            Take(ref used, x0, y0);
            for (int i = 1; i < n; i++)
            {
                CellPoint(i - 1, out float ax, out float ay);
                CellPoint(i, out float bx, out float by);
                float dx = bx - ax, dy = by - ay;
                int m = (int)Math.Round(MathF.Sqrt(dx * dx + dy * dy) / Spacing, MidpointRounding.ToEven);
                for (int j = 1; j < m; j++)
                {
                    float f = j / (float)m;
                    float jx = (float)(random.NextDouble() - 0.5) * 2f * Jitter;
                    float jy = (float)(random.NextDouble() - 0.5) * 2f * Jitter;
                    float x = ax + dx * f + jx, y = ay + dy * f + jy;
                    _view.KeepInside(ref x, ref y);
                    Take(ref used, x, y);
                }
            }

            CellPoint(n - 1, out float xe, out float ye);
            Take(ref used, xe, ye);
        }

        pts = _built;
    }

    private View _view;

    /// <summary>
    /// The part of the design area the camera shows, in design units. The outer ring of the board lies partly
    /// outside it (its columns at x -19 and 498 on a 480-wide view), so a path through the ring is drawn along the
    /// visible edge instead: its corners inset by the band's width, every jittered point kept half a band inside.
    /// Only the picture moves; the path the rules found stays as it is.
    /// </summary>
    private readonly record struct View(float Left, float Top, float Right, float Bottom, float Band)
    {
        public static View Of(OrchardLink.Stage.OrthoCamera? camera, float lineWidth)
        {
            if (camera == null || camera.ScreenWidth <= 0)
                return new View(float.NegativeInfinity, float.NegativeInfinity, float.PositiveInfinity, float.PositiveInfinity, 0f);
            var p = camera.Position;
            // The band across a segment is 5 x lineWidth / screen width world units; a thin line is one pixel.
            float worldPerPixel = 2f * camera.HalfWidth / camera.ScreenWidth;
            float band = lineWidth == 1f ? worldPerPixel * 100f : 5f * lineWidth / camera.ScreenWidth * 100f;
            return new View(
                CoordinateSystem.WorldXToFlashX((p.X - camera.HalfWidth) * 100f),
                CoordinateSystem.WorldYToFlashY((p.Y + camera.HalfHeight) * 100f),
                CoordinateSystem.WorldXToFlashX((p.X + camera.HalfWidth) * 100f),
                CoordinateSystem.WorldYToFlashY((p.Y - camera.HalfHeight) * 100f),
                band);
        }

        /// <summary>A path corner outside the view: moved to the view's edge, one band inside.</summary>
        public void Fold(ref float x, ref float y) => Clamp(ref x, ref y, Band);

        /// <summary>A jittered point: kept half a band inside, so its whole band is seen.</summary>
        public void KeepInside(ref float x, ref float y) => Clamp(ref x, ref y, Band * 0.5f);

        private void Clamp(ref float x, ref float y, float inset)
        {
            if (Right - Left > 2f * inset) x = Math.Clamp(x, Left + inset, Right - inset);
            if (Bottom - Top > 2f * inset) y = Math.Clamp(y, Top + inset, Bottom - inset);
        }
    }

    public void reset(List<Vec> Points, float Width)
    {
        pts = Points;
        lineWidth = Width;
    }

    public void draw()
    {
        DrawTimes += 1;
        reset();
        RenderLines();
    }

    public void Dispose() => pts = new List<Vec>();

    /// <summary>Line width by screen width in pixels: 4 above 800, 3 above 320, else 2.</summary>
    public static float WidthFor(int screenWidth) => screenWidth > 800 ? 4f : screenWidth > 320 ? 3f : 2f;

    /// <summary>
    /// The play page's after-render driver: every line is drawn on its next <see cref="Frames"/> rendered frames and
    /// removed and disposed on the one after. Returns false when the list is empty, so the page can stop drawing.
    /// </summary>
    public static bool DrawList(List<LineEffect>? LineArrs)
    {
        if (LineArrs == null || LineArrs.Count == 0)
        {
            return false;
        }

        int keep = 0;
        for (int i = 0; i < LineArrs.Count; i++)
        {
            LineEffect line = LineArrs[i];
            if (line.DrawTimes > Frames - 1)
            {
                line.Dispose();
                continue;
            }

            line.draw();
            LineArrs[keep++] = line;
        }

        LineArrs.RemoveRange(keep, LineArrs.Count - keep);
        return true;
    }

    private void CellPoint(int i, out float x, out float y)
    {
        if (MyArr[i] is List<object?> point && point.Count >= 2)
        {
            int c = Convert.ToInt32(point[0]), r = Convert.ToInt32(point[1]);
            x = Maps.CellX(c);
            y = Maps.CellY(r);
            _view.Fold(ref x, ref y);
            return;
        }

        Log.Error("LineEffect: path point " + i + " is not [col, row]");
        x = y = 0f;
    }

    private void Take(ref int used, float x, float y)
    {
        Vec v;
        if (used < _pool.Count)
        {
            v = _pool[used];
            v.x = v.px = x;
            v.y = v.py = y;
        }
        else
        {
            v = new Vec(x, y);
            _pool.Add(v);
        }

        used++;
        _built.Add(v);
    }
}
