using OrchardLink.Game.Board;
using OrchardLink.Stage.Services;

namespace OrchardLink.Game.Tests.Board;

/// <summary>
/// Installs a random source (as both the device's and the board's stream, so a scripted source drives the deal) and
/// a manual clock for one test, and puts the old device back after.
/// </summary>
internal sealed class DeviceScope : IDisposable
{
    private readonly Device _saved = Device.Current;

    public DeviceScope(IRandomSource random, ManualLocalClock? clock = null)
    {
        Clock = clock ?? new ManualLocalClock();
        Device.Current = new Device { Random = random, BoardRandom = random, LocalClock = Clock };
    }

    public DeviceScope(int seed) : this(new SeededRandom(seed)) { }

    public ManualLocalClock Clock { get; }

    public void Dispose() => Device.Current = _saved;
}

/// <summary>Wraps a random source and records every draw's bounds.</summary>
internal sealed class RecordingRandom(IRandomSource inner) : IRandomSource
{
    public readonly List<(int Min, int Max)> Draws = [];

    public int Range(int min, int maxExclusive)
    {
        Draws.Add((min, maxExclusive));
        return inner.Range(min, maxExclusive);
    }

    public double NextDouble() => inner.NextDouble();
}

/// <summary>Returns the given values in turn (each must lie inside the requested bounds).</summary>
internal sealed class ScriptedRandom(params int[] values) : IRandomSource
{
    private int _next;

    public int Range(int min, int maxExclusive)
    {
        int v = values[_next++ % values.Length];
        Assert.InRange(v, min, Math.Max(min, maxExclusive - 1));
        return v;
    }

    public double NextDouble() => 0;
}

/// <summary>Draw t (from 0) returns min + t mod span: a whole-array shuffle then leaves the order as it is.</summary>
internal sealed class IdentityShuffleRandom : IRandomSource
{
    private int _calls;

    public int Range(int min, int maxExclusive) =>
        maxExclusive <= min ? min : min + _calls++ % (maxExclusive - min);

    public double NextDouble() => 0;
}

internal static class Boards
{
    /// <summary>
    /// A board from 12 text rows: '.' empty, '#' a blocker (kind 25), a digit or letter a kind
    /// ('1'..'9' are 1..9, 'a'.. are 10..).
    /// </summary>
    public static Arrays Parse(params string[] lines)
    {
        Assert.Equal(12, lines.Length);
        var board = new Arrays();
        foreach (var line in lines)
        {
            Assert.Equal(12, line.Length);
            var row = new List<object?>();
            foreach (char ch in line)
                row.Add(ch switch
                {
                    '.' => 0,
                    '#' => 25,
                    >= '1' and <= '9' => ch - '0',
                    _ => ch - 'a' + 10,
                });
            board.Add(row);
        }
        return board;
    }

    public static Kyodai Model(params string[] lines) => Kyodai.FromKinds(null, Parse(lines));

    /// <summary>The board as 144 kinds, row first.</summary>
    public static int[] Cells(Kyodai k)
    {
        var cells = new int[k.rows * k.cols];
        for (int r = 0; r < k.rows; r++)
            for (int c = 0; c < k.cols; c++)
                cells[r * k.cols + c] = (int)k.map[r, c]!;
        return cells;
    }

    public static (int X, int Y)[] Points(List<object?> path) =>
        path.Select(p => (List<object?>)p!).Select(p => ((int)p[0]!, (int)p[1]!)).ToArray();
}

/// <summary>
/// An independent answer to "can these two cells be joined with at most two turns": a breadth-first search over
/// (cell, heading, turns so far) through empty cells inside the grid.
/// </summary>
internal static class PathOracle
{
    private static readonly (int Dx, int Dy)[] Headings = [(1, 0), (-1, 0), (0, 1), (0, -1)];

    public static bool Linkable(int[] cells, int cols, int rows, int x1, int y1, int x2, int y2)
    {
        if (x1 == x2 && y1 == y2) return false;
        var seen = new bool[cols * rows, 4, 3];
        var queue = new Queue<(int X, int Y, int H, int T)>();
        for (int h = 0; h < 4; h++)
            if (Step(x1, y1, h, 0)) return true;
        while (queue.Count > 0)
        {
            var (x, y, h, t) = queue.Dequeue();
            for (int h2 = 0; h2 < 4; h2++)
            {
                int t2 = t + (h2 == h ? 0 : 1);
                if (t2 > 2) continue;
                if (Step(x, y, h2, t2)) return true;
            }
        }
        return false;

        // Moves one cell; true when that reaches the target.
        bool Step(int x, int y, int h, int t)
        {
            int nx = x + Headings[h].Dx, ny = y + Headings[h].Dy;
            if (nx < 0 || ny < 0 || nx >= cols || ny >= rows) return false;
            if (nx == x2 && ny == y2) return true;
            if (cells[ny * cols + nx] != 0 || seen[ny * cols + nx, h, t]) return false;
            seen[ny * cols + nx, h, t] = true;
            queue.Enqueue((nx, ny, h, t));
            return false;
        }
    }

    /// <summary>Fails unless the path runs from the first tile to the second in straight legs through empty cells with at most two turns.</summary>
    public static void AssertRealPath(int[] cells, int cols, (int X, int Y)[] pts, int x1, int y1, int x2, int y2)
    {
        Assert.InRange(pts.Length, 2, 4);
        Assert.Equal((x1, y1), pts[0]);
        Assert.Equal((x2, y2), pts[^1]);
        for (int i = 1; i < pts.Length; i++)
        {
            var (ax, ay) = pts[i - 1];
            var (bx, by) = pts[i];
            Assert.True(ax == bx ^ ay == by, $"leg {i} is not a straight non-empty segment");
            int dx = Math.Sign(bx - ax), dy = Math.Sign(by - ay);
            for (int x = ax + dx, y = ay + dy; (x, y) != (bx, by); x += dx, y += dy)
                Assert.True(cells[y * cols + x] == 0, $"path crosses tile at ({x}, {y})");
            // The corner cell itself must also be empty (the endpoints are the tiles).
            if (i < pts.Length - 1) Assert.True(cells[by * cols + bx] == 0, $"corner ({bx}, {by}) is a tile");
        }
    }
}
