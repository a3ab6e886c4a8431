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
                    Take(ref used, ax + dx * f + jx, ay + dy * f + jy);
                }
            }

            CellPoint(n - 1, out float xe, out float ye);
            Take(ref used, xe, ye);
        }

        pts = _built;
        lineWidth = WidthFor(OrchardLink.Stage.Stage.Current?.Camera.ScreenWidth ?? 480);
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
