/*
 * Tests the jagged line that joins two matched tiles: how LineEffect turns a path of cells into
 * jittered points, how wide it draws them and how many frames it lasts. LinePage holds the live
 * lines and runs them from the after-render hook, while ShapeProbe draws in the same phase and
 * captures the shapes for inspection. Cell size and layout come from the statics in Maps, which
 * are reset before and after each test.
 */
using System.Numerics;
using OrchardLink.Game.Board;
using OrchardLink.Game.Display;
using OrchardLink.Game.Play;
using OrchardLink.Game.Tests.TestSupport;
using OrchardLink.Stage;

namespace OrchardLink.Game.Tests.Play;

/// <summary>A play page stand-in whose draw() runs the line driver, reached through the real after-render hook.</summary>
public sealed class LinePage : Component
{
    public readonly List<LineEffect> LineArrs = new();

    public void draw()
    {
        // DrawList returns false once no line is left. CanDraw is then cleared, and Match has to
        // set it again for the next lines.
        if (!LineEffect.DrawList(LineArrs))
        {
            ScreenAdaptation.CanDraw = false;
        }
    }

    /// <summary>The three lines of one match, sharing one path.</summary>
    public void Match(params (int col, int row)[] path)
    {
        Arrays shared = LineTests.Path(path);
        for (int i = 0; i < 3; i++)
        {
            // Each effect is an instance of its own with its own points, although the three read
            // the same path object.
            LineArrs.Add(new LineEffect(shared));
        }

        ScreenAdaptation.CanDraw = true;
    }
}

[Collection("GameStatics")]
public sealed class LineTests : IDisposable
{
    private readonly GameTestStage _game;

    public LineTests()
    {
        _game = new GameTestStage();
        Maps.ResetStatics();
    }

    public void Dispose()
    {
        Maps.ResetStatics();
        _game.Dispose();
    }

    /// <summary>
    /// Wraps each cell as an inner list of column, then row, the form in which LineEffect reads a
    /// path.
    /// </summary>
    public static Arrays Path(params (int col, int row)[] points) =>
        new(points.Select(p => (object?)new List<object?> { p.col, p.row }).ToList());

    private static Vector2 Cell(int col, int row) => new(Maps.CellX(col), Maps.CellY(row));

    [Theory]
    [InlineData(47, 6)] // one cell: m = 5, four inner points
    [InlineData(45, 5)] // m = 4.5 rounds to 4
    [InlineData(55, 7)] // m = 5.5 rounds to 6
    [InlineData(10, 2)] // m = 1: no inner point
    public void Straight_segment_gets_one_jittered_point_every_ten_units_rounding_halves_to_even(int cellWidth, int points)
    {
        // Neighbouring columns now lie cellWidth units apart. For 47, 47 / 10 = 4.7 rounds to 5
        // steps, which give 4 inner points, and the two ends make 6.
        Maps.dw = cellWidth;
        var line = new LineEffect(Path((2, 3), (3, 3)));
        line.reset();
        Assert.Equal(points, line.pts.Count);
    }

    [Fact]
    public void Jittered_points_stay_within_five_units_of_the_path_and_the_ends_sit_on_the_tiles()
    {
        // Down two cells, then right three: 94 units (9 steps) and 141 units (14 steps).
        var line = new LineEffect(Path((1, 1), (1, 3), (4, 3)));
        // Holds the places the inner points would have without jitter. Both loops leave out their
        // segment's ends, so the corner b gets no point of its own, and the total is 2 ends + 8 +
        // 13 = 23.
        var exact = new List<Vector2>();
        Vector2 a = Cell(1, 1), b = Cell(1, 3), c = Cell(4, 3);
        for (int j = 1; j < 9; j++) exact.Add(a + (b - a) * j / 9f);
        for (int j = 1; j < 14; j++) exact.Add(b + (c - b) * j / 14f);

        var firstRun = new List<Vector2>();
        // Jitter is random, so a single run could stay within the limit by luck; twenty make that
        // unlikely.
        for (int run = 0; run < 20; run++)
        {
            line.reset();
            Assert.Equal(2 + 8 + 13, line.pts.Count);
            Assert.Equal(a, new Vector2(line.pts[0].x, line.pts[0].y));
            Assert.Equal(c, new Vector2(line.pts[^1].x, line.pts[^1].y));
            for (int i = 0; i < exact.Count; i++)
            {
                Vec p = line.pts[i + 1];
                Assert.InRange(p.x - exact[i].X, -5f, 5f);
                Assert.InRange(p.y - exact[i].Y, -5f, 5f);
                if (run == 0) firstRun.Add(new Vector2(p.x, p.y));
            }
        }

        line.reset();
        // A further reset must draw new jitter; a line that kept its first points would pass the
        // range checks but fail here.
        Assert.NotEqual(firstRun[0], new Vector2(line.pts[1].x, line.pts[1].y));
    }

    [Theory]
    [InlineData(320, 2)]
    [InlineData(321, 3)]
    [InlineData(720, 3)]
    [InlineData(800, 3)]
    [InlineData(801, 4)]
    [InlineData(1080, 4)]
    public void Width_follows_the_screen_width_and_each_segment_is_a_band_five_widths_per_screen_width_across(
        int screenWidth, float width)
    {
        // The line takes its width from the screen, so a stage of the wanted size must exist
        // before reset. The cases sit on both sides of the steps: 320 gives 2, 321 to 800 give 3,
        // and 801 gives 4.
        using var game = new GameTestStage(screenWidth: screenWidth, screenHeight: screenWidth * 5 / 3);
        var line = new LineEffect(Path((2, 2), (3, 2)));
        line.reset();
        Assert.Equal(width, line.LineWidth);

        // Without jitter: a horizontal segment from one tile centre to the next.
        var pts = new List<Vec> { new(100, 200), new(147, 200) };
        line.reset(pts, width);
        var probe = game.Create<ShapeProbe>("probe");
        probe.Draw = line.RenderLines;
        game.Step();
        ImmediateShape quad = Assert.Single(probe.Shapes);
        Assert.Equal(ImmediateShapeKind.Quad, quad.Kind);
        // At screen width 320 and line width 2 this is 10 / 320 = 0.03125 world units.
        float band = 5f * width / screenWidth;
        Assert.Equal(band, Vector2.Distance(quad.P0, quad.P1), 5);
        // The side from P1 to P2 runs along the segment: 47 Flash units are 0.47 world units.
        Assert.Equal(0.47f, Vector2.Distance(quad.P1, quad.P2), 4);
        Assert.Equal(quad.P0.X, quad.P1.X, 5); // the band stands across a horizontal segment
    }

    [Fact]
    public void Width_one_draws_thin_lines_between_consecutive_points()
    {
        var line = new LineEffect(Path((2, 2), (3, 2)));
        // Width 1 selects plain lines instead of quads, and three points make two of them.
        line.reset([new Vec(100, 200), new Vec(147, 200), new Vec(147, 300)], 1f);
        var probe = _game.Create<ShapeProbe>("probe");
        probe.Draw = line.RenderLines;
        _game.Step();
        Assert.Equal(2, probe.Shapes.Count);
        Assert.All(probe.Shapes, s => Assert.Equal(ImmediateShapeKind.Line, s.Kind));
    }

    [Fact]
    public void Lines_of_a_match_last_exactly_sixteen_rendered_frames_each_match_on_its_own_clock()
    {
        _game.Create<ScreenAdaptation>("Main Camera");
        var page = _game.Create<LinePage>("MainPage");
        // The after-render hook reaches the page through this static, so it must be set before the
        // first frame.
        ScreenAdaptation.Page = page;

        page.Match((1, 1), (2, 1));
        var perFrame = new List<int>();
        for (int f = 0; f < 30; f++)
        {
            if (f == 5)
            {
                // Added before the step, so frame 5 already draws it. Its sixteen frames are 5 to
                // 20, while the first match has 0 to 15.
                page.Match((4, 4), (4, 6));
            }

            _game.Step();
            perFrame.Add(_game.Stage.Immediate.Count);
        }

        int one = perFrame[0] / 3;
        Assert.True(one > 0);
        // This covers all three lines of the second match together, whereas one is the share of a
        // single line. Jitter moves points without changing their number, so both figures stay
        // constant from frame to frame.
        int two = perFrame[5] - perFrame[0];
        Assert.True(two > 0);
        // First match alone for 5 frames, both for 11, the second alone for its last 5, then nothing.
        for (int f = 0; f < 5; f++) Assert.Equal(3 * one, perFrame[f]);
        for (int f = 5; f < 16; f++) Assert.Equal(3 * one + two, perFrame[f]);
        for (int f = 16; f < 21; f++) Assert.Equal(two, perFrame[f]);
        for (int f = 21; f < 30; f++) Assert.Equal(0, perFrame[f]);

        Assert.Empty(page.LineArrs);
        Assert.False(ScreenAdaptation.CanDraw);
    }
}

/// <summary>Runs a drawing action in the after-render phase and keeps what it drew.</summary>
public sealed class ShapeProbe : Component
{
    public Action? Draw;
    public List<ImmediateShape> Shapes = new();

    public override void OnAfterRender()
    {
        // Other components may have drawn earlier in this frame; skipping their shapes leaves
        // those of Draw. Shapes is replaced on each render and so holds the latest frame.
        int before = stage.Immediate.Count;
        Draw?.Invoke();
        Shapes = stage.Immediate.Shapes.Skip(before).ToList();
    }
}
