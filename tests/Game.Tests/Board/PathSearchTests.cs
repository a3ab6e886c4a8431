namespace OrchardLink.Game.Tests.Board;

public class PathSearchTests
{
    private const string Empty = "............";

    // Boards used below; 'A' and 'B' mark the pair (kind 1), '#' blockers.
    private static readonly Dictionary<string, string[]> Fixtures = new()
    {
        ["adjacent"] = [Empty, Empty, Empty, "...11.......", Empty, Empty, Empty, Empty, Empty, Empty, Empty, Empty],
        ["column with gap"] = [Empty, Empty, "....1.......", Empty, Empty, Empty, "....1.......", Empty, Empty, Empty, Empty, Empty],
        ["open field"] = [Empty, Empty, "......1.....", Empty, Empty, "..1.........", Empty, Empty, Empty, Empty, Empty, Empty],
        // Vertical-first corner (2, 2) is cut by the blocker at (2, 3); a two-turn path through column 3 is as short
        // as the horizontal-first one-turn path and is met first. Family A's detour through column 1 is longer.
        ["vertical-first blocked"] = [Empty, Empty, "......1.....", "..#.........", Empty, "..1.........", Empty, Empty, Empty, Empty, Empty, Empty],
        // Row 1 full between the tiles: the path climbs to row 0.
        ["over the top"] = [Empty, ".1########1.", Empty, Empty, Empty, Empty, Empty, Empty, Empty, Empty, Empty, Empty],
        // Column 1 full between the tiles: the path goes through column 0.
        ["round the left"] =
        [
            Empty, ".1..........", ".#..........", ".#..........", ".#..........", ".#..........",
            ".#..........", ".#..........", ".#..........", ".#..........", ".1..........", Empty,
        ],
        // A blocker between two tiles in one row: up (row 0) and down (row 2) are equally long; up comes first.
        ["over or under"] = [Empty, ".1#1........", Empty, Empty, Empty, Empty, Empty, Empty, Empty, Empty, Empty, Empty],
        // First tile leaves only up or left, second only down or right: three turns needed.
        ["three turns"] = [Empty, Empty, "..1#........", "..#.#.......", "...#1.......", Empty, Empty, Empty, Empty, Empty, Empty, Empty],
    };

    public static TheoryData<string, int, int, int, int, string> Paths => new()
    {
        { "adjacent", 3, 3, 4, 3, "(3,3)(4,3)" },
        { "adjacent", 4, 3, 3, 3, "(4,3)(3,3)" },
        { "column with gap", 4, 2, 4, 6, "(4,2)(4,6)" },
        { "open field", 2, 5, 6, 2, "(2,5)(2,2)(6,2)" },
        { "open field", 6, 2, 2, 5, "(6,2)(6,5)(2,5)" },
        { "vertical-first blocked", 2, 5, 6, 2, "(2,5)(3,5)(3,2)(6,2)" },
        { "over the top", 1, 1, 10, 1, "(1,1)(1,0)(10,0)(10,1)" },
        { "round the left", 1, 1, 1, 10, "(1,1)(0,1)(0,10)(1,10)" },
        { "round the left", 1, 10, 1, 1, "(1,10)(0,10)(0,1)(1,1)" },
        { "over or under", 1, 1, 3, 1, "(1,1)(1,0)(3,0)(3,1)" },
        { "three turns", 2, 2, 4, 4, "" },
        { "three turns", 4, 4, 2, 2, "" },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Chosen_path_follows_the_search_order(string fixture, int x1, int y1, int x2, int y2, string expected)
    {
        var model = Boards.Model(Fixtures[fixture]);
        var before = Boards.Cells(model);

        var path = Boards.Points(model.getPoints(x1, y1, x2, y2));

        Assert.Equal(expected, string.Concat(path.Select(p => $"({p.X},{p.Y})")));
        Assert.Equal(before, Boards.Cells(model)); // both tiles are back, nothing else moved
        Assert.Equal(expected != "", PathOracle.Linkable(before, 12, 12, x1, y1, x2, y2));
    }

    [Fact]
    public void Points_are_fresh_lists_column_first()
    {
        var model = Boards.Model(Fixtures["open field"]);
        var a = model.getPoints(2, 5, 6, 2);
        var b = model.getPoints(2, 5, 6, 2);
        Assert.NotSame(a[0], b[0]);
        ((List<object?>)a[0]!)[0] = 99;
        Assert.Equal(2, ((List<object?>)b[0]!)[0]);
    }

    [Fact]
    public void A_tile_has_no_path_to_itself()
    {
        var model = Boards.Model(Fixtures["adjacent"]);
        Assert.Empty(model.getPoints(3, 3, 3, 3));
    }

    [Theory]
    [InlineData(-1, 0, 1, 1)]
    [InlineData(0, 12, 1, 1)]
    [InlineData(1, 1, 12, 0)]
    [InlineData(1, 1, 0, -3)]
    public void Coordinates_off_the_board_are_refused_without_touching_it(int x1, int y1, int x2, int y2)
    {
        var model = Boards.Model(Fixtures["adjacent"]);
        var before = Boards.Cells(model);
        Assert.Throws<ArgumentOutOfRangeException>(() => model.getPoints(x1, y1, x2, y2));
        Assert.Throws<ArgumentOutOfRangeException>(() => model.equal(x1, y1, x2, y2));
        Assert.Throws<ArgumentOutOfRangeException>(() => model.remove(x1, y1, x2, y2));
        Assert.Equal(before, Boards.Cells(model));
        Assert.Equal(2, model.totalTile);
    }

    [Fact]
    public void Equal_compares_cell_values()
    {
        var model = Boards.Model(Fixtures["over the top"]);
        Assert.True(model.equal(1, 1, 10, 1));
        Assert.False(model.equal(1, 1, 2, 1));
        Assert.True(model.equal(0, 0, 11, 11)); // two empty cells hold the same value
    }

    [Fact]
    public void Search_agrees_with_a_breadth_first_search_on_random_boards()
    {
        var rng = new Random(12345);
        int linked = 0, refused = 0;
        for (int board = 0; board < 3000; board++)
        {
            // Tiles only inside the ring, at a random density; a few kinds so pairs of one kind are common.
            double density = rng.NextDouble();
            var lines = new string[12];
            for (int r = 0; r < 12; r++)
            {
                var chars = new char[12];
                for (int c = 0; c < 12; c++)
                {
                    bool inside = r is >= 1 and <= 10 && c is >= 1 and <= 10;
                    chars[c] = inside && rng.NextDouble() < density ? (char)('1' + rng.Next(3)) : '.';
                }
                lines[r] = new string(chars);
            }
            var model = Boards.Model(lines);
            var cells = Boards.Cells(model);
            var tiles = Enumerable.Range(0, 144).Where(i => cells[i] > 0).ToArray();
            if (tiles.Length < 2) continue;

            for (int pair = 0; pair < 8; pair++)
            {
                int a = tiles[rng.Next(tiles.Length)], b = tiles[rng.Next(tiles.Length)];
                if (a == b) continue;
                int x1 = a % 12, y1 = a / 12, x2 = b % 12, y2 = b / 12;

                var path = Boards.Points(model.getPoints(x1, y1, x2, y2));

                bool expected = PathOracle.Linkable(cells, 12, 12, x1, y1, x2, y2);
                Assert.True(expected == (path.Length > 0), $"board {board}: ({x1},{y1})-({x2},{y2}) expected {expected}\n{string.Join("\n", lines)}");
                if (path.Length > 0) PathOracle.AssertRealPath(cells, 12, path, x1, y1, x2, y2);
                Assert.Equal(cells, Boards.Cells(model));
                if (expected) linked++; else refused++;
            }
        }
        // Both answers must have been exercised plenty for the comparison to mean anything.
        Assert.True(linked > 1000 && refused > 1000, $"linked {linked}, refused {refused}");
    }
}
