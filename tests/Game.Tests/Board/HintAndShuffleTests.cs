/*
 * Checks how a Kyodai board finds a hint pair with check() and how disorder() reshuffles it when
 * no pair links. Boards are drawn as twelve text rows and turned into models by Boards.Model, then
 * results are compared with fixed pairs, with a separately written hint rule, with recorded random
 * draws, and with a play-through of all hundred levels. A successful check() or disorder() leaves
 * its pair in the model, where GetHelpArr() reads it. Mind the order of coordinates: hint arrays
 * are row first, while getPoints, equal and remove take column first.
 */
using OrchardLink.Game.Board;
using OrchardLink.Stage.Services;

namespace OrchardLink.Game.Tests.Board;

[Collection("GameStatics")]
public class HintAndShuffleTests
{
    private const string Empty = "............";

    /// <summary>
    /// Rows that are not named stay empty, so a case lists only the rows holding tiles. Row numbers
    /// run from 0 to 11, and a row given twice keeps the last line.
    /// </summary>
    private static string[] Rows(params (int Row, string Line)[] lines)
    {
        var rows = Enumerable.Repeat(Empty, 12).ToArray();
        foreach (var (row, line) in lines) rows[row] = line;
        return rows;
    }

    public static TheoryData<string, string[], int[]> Hints => new()
    {
        // The kind-1 pair is far apart but kind 1 is looked at first.
        { "lowest kind first", Rows((1, ".1........1."), (5, "....22......")), [1, 1, 1, 10] },
        // The first listed kind-1 tile is walled in by single tiles of other kinds; the next one has a partner.
        {
            "earliest tile with a partner",
            Rows((1, "..a........."), (2, ".b1c........"), (3, "..d........."), (6, "......1....."), (8, "........1...")),
            [6, 6, 8, 8]
        },
        // The partner two cells away needs a detour round the blocker; the one three cells away is in a straight line.
        { "nearest by straight distance", Rows((5, "..1..1......"), (6, "..a........."), (7, "..1.........")), [5, 2, 7, 2] },
        // Both partners are four cells away; the one listed first (reading order) is kept.
        { "tie goes to list order", Rows((2, ".....1......"), (4, "...1...1....")), [2, 5, 4, 3] },
    };

    [Theory]
    [MemberData(nameof(Hints))]
    public void Check_remembers_the_expected_pair(string name, string[] board, int[] expected)
    {
        // The name only labels the case in the test output; discarding it keeps the parameter from
        // counting as unused.
        _ = name;
        var model = Boards.Model(board);
        Assert.True(model.check());
        Assert.Equal(expected, model.GetHelpArr());
        // The four public fields must agree with the array. Despite the names, the _x fields hold
        // the row and the _y fields the column.
        Assert.Equal((expected[0], expected[1], expected[2], expected[3]),
            (model.helpP0_x, model.helpP0_y, model.helpP1_x, model.helpP1_y));
    }

    [Fact]
    public void Check_without_a_linkable_pair_leaves_the_pair_unset()
    {
        // The kind-1 pair needs three turns; every other tile is the only one of its kind.
        var model = Boards.Model(Rows((2, "..1a........"), (3, "..b.c......."), (4, "...d1.......")));
        // A leftover value is planted so that the test shows a failed check() clearing the pair,
        // not merely leaving it untouched.
        model.helpP0_x = 3;
        Assert.False(model.check());
        Assert.Equal([-1, -1, -1, -1], model.GetHelpArr());
    }

    [Fact]
    public void Forgotten_hint_stays_forgotten_until_the_next_check()
    {
        var model = Boards.Model(Rows((4, "...1...1....")));
        Assert.True(model.check());

        // Passing true hands out the pair and then forgets it, so the next two reads give -1
        // whatever their argument. The board itself is unchanged, which is why a new check() finds
        // the same pair.
        Assert.Equal([4, 3, 4, 7], model.GetHelpArr(true));
        Assert.Equal([-1, -1, -1, -1], model.GetHelpArr());
        Assert.Equal([-1, -1, -1, -1], model.GetHelpArr(false));

        Assert.True(model.check());
        Assert.Equal([4, 3, 4, 7], model.GetHelpArr());
    }

    [Fact]
    public void Removed_tiles_are_skipped_by_the_check()
    {
        var model = Boards.Model(Rows((1, ".11........."), (9, ".1........1.")));
        Assert.True(model.check());
        Assert.Equal([1, 1, 1, 2], model.GetHelpArr());

        // The arguments are column, row, column, row, so this takes the tiles at columns 1 and 2
        // of row 1. The hint must then move on to the row 9 pair instead of offering positions
        // that are now empty.
        model.remove(1, 1, 2, 1);
        Assert.True(model.check());
        Assert.Equal([9, 1, 9, 10], model.GetHelpArr());

        model.remove(1, 9, 10, 9);
        Assert.False(model.check());
    }

    [Fact]
    public void Two_last_tiles_of_one_kind_always_link()
    {
        // The fixed seed gives the same 300 placements on each run, so a failure can be repeated.
        var rng = new Random(5);
        for (int i = 0; i < 300; i++)
        {
            int a = rng.Next(100), b = rng.Next(100);
            if (a == b) continue;
            var rows = Enumerable.Repeat(Empty.ToCharArray(), 12).Select(r => (char[])r.Clone()).ToArray();
            // Numbers 0 to 99 map onto the inner 10 by 10 field, leaving the outer ring empty: 37
            // becomes row 4, column 8. With no other tile on the board, a straight line or a
            // single corner is always free.
            rows[a / 10 + 1][a % 10 + 1] = '7';
            rows[b / 10 + 1][b % 10 + 1] = '7';
            var model = Boards.Model(rows.Select(r => new string(r)).ToArray());
            Assert.True(model.check(), $"tiles {a} and {b}");
        }
    }

    [Fact]
    public void Check_matches_the_hint_rule_on_random_boards()
    {
        var rng = new Random(777);
        for (int board = 0; board < 1500; board++)
        {
            // Density runs from 0.3 up to 1, and kinds from 1 to 12, which gives the letters a to
            // l. Sparse and crowded boards, with many or few partners per tile, are thus all
            // covered.
            double density = 0.3 + 0.7 * rng.NextDouble();
            int kinds = 1 + rng.Next(12);
            var lines = Enumerable.Range(0, 12).Select(r => new string(Enumerable.Range(0, 12).Select(c =>
                r is >= 1 and <= 10 && c is >= 1 and <= 10 && rng.NextDouble() < density
                    ? (char)('a' + rng.Next(kinds)) : '.').ToArray())).ToArray();
            var model = Boards.Model(lines);

            // Take some tiles away after the position lists were built.
            for (int i = rng.Next(20); i > 0; i--)
                model.remove(1 + rng.Next(10), 1 + rng.Next(10), 1 + rng.Next(10), 1 + rng.Next(10));

            // The removals above pick cells without regard to kind or to whether a tile is still
            // there, so the position lists may name emptied cells. The expected pair is worked out
            // from the live cells before check() runs.
            var expected = ExpectedHint(model);
            Assert.Equal(expected is not null, model.check());
            Assert.Equal(expected ?? [-1, -1, -1, -1], model.GetHelpArr());
        }
    }

    // The hint rule spelled out over the position lists, with the breadth-first search deciding linkability.
    private static int[]? ExpectedHint(Kyodai model)
    {
        var cells = Boards.Cells(model);
        for (int k = 1; k <= model.totalType; k++)
        {
            // Each position is stored column first, so the tuples read (x, y).
            var list = ((Arrays)model.msArr[k]!).My.Select(p => (List<object?>)p!).Select(p => ((int)p[0]!, (int)p[1]!)).ToList();
            // The last listed tile need not be tried as a starting point: linking works both ways,
            // so a partner of it would already have been found from an earlier tile.
            for (int i = 0; i < list.Count - 1; i++)
            {
                var (x, y) = list[i];
                // Listed positions can outlive their tiles, so emptied cells are skipped here and
                // again among the partners.
                if (cells[y * 12 + x] == 0) continue;
                int best = int.MaxValue;
                int[]? found = null;
                foreach (var (c, r) in list)
                {
                    if ((c, r) == (x, y) || cells[r * 12 + c] == 0) continue;
                    if (!PathOracle.Linkable(cells, 12, 12, x, y, c, r)) continue;
                    int d = Math.Abs(x - c) + Math.Abs(y - r);
                    // The strict comparison keeps the earlier listed partner when two are equally
                    // near. Distance is columns plus rows, not the length of the path.
                    if (d < best)
                    {
                        best = d;
                        found = [y, x, r, c];
                    }
                }
                // The first tile with any partner settles the answer, even if a later tile has a
                // nearer one.
                if (found is not null) return found;
            }
        }
        return null;
    }

    [Fact]
    public void Disorder_gives_up_after_eleven_shuffles_leaving_the_last_one()
    {
        // Every tile is the only one of its kind, so no arrangement links.
        var board = Rows((2, "..1..2..3..."), (6, "...4..5..6.."));
        const int seed = 4242;

        // The wrapper records the range of each draw, while the seeded source inside makes the
        // sequence repeatable.
        var recorder = new RecordingRandom(new SeededRandom(seed));
        int[] after;
        using (new DeviceScope(recorder))
        {
            var model = Boards.Model(board);
            Assert.False(model.disorder());
            Assert.Equal([-1, -1, -1, -1], model.GetHelpArr());
            Assert.Equal(6, model.totalTile);
            after = Boards.Cells(model);
        }
        // Each shuffle draws once per tile over the whole array, so eleven shuffles of six tiles
        // make 66 draws, all in the range 0 to 6.
        Assert.Equal(11 * 6, recorder.Draws.Count);
        Assert.All(recorder.Draws, d => Assert.Equal((0, 6), d));

        // The same eleven whole-array shuffles, applied in turn, give the board that was left.
        int[] expected;
        // Opening a new scope with the same seed restarts the sequence from its beginning. That is
        // why the first scope has to be closed before the replay.
        using (new DeviceScope(seed))
        {
            var values = new Arrays(new List<object?> { 1, 2, 3, 4, 5, 6 });
            for (int i = 0; i < 11; i++) values.RandomOrder();
            expected = values.My.Select(v => (int)v!).ToArray();
        }
        // Tiles are compared in reading order with the empty cells dropped, as the shuffle deals
        // kinds back into the occupied cells in that order.
        Assert.Equal(expected, after.Where(v => v > 0));
    }

    [Fact]
    public void Disorder_stops_at_the_first_linkable_shuffle()
    {
        var recorder = new RecordingRandom(new SeededRandom(1));
        using var _ = new DeviceScope(recorder);
        var model = Boards.Model(Rows((3, "..1......1..")));
        Assert.True(model.disorder());
        // Both tiles are of one kind in an otherwise empty row, so the first shuffle must link:
        // two tiles, two draws.
        Assert.Equal(2, recorder.Draws.Count);
        Assert.Equal([3, 2, 3, 9], model.GetHelpArr());
    }

    [Fact]
    public void Disorder_of_an_empty_board_changes_nothing()
    {
        var recorder = new RecordingRandom(new SeededRandom(1));
        using var _ = new DeviceScope(recorder);
        var model = Boards.Model(Rows((3, "..1......1..")));
        model.remove(2, 3, 9, 3);
        var lists = model.msArr;

        // With no tiles left the call reports success before drawing anything or rebuilding the
        // lists, hence the check for the very same list object.
        Assert.True(model.disorder());
        Assert.Same(lists, model.msArr);
        Assert.Empty(recorder.Draws);
    }

    [Theory]
    [InlineData(100, 11)]
    [InlineData(13, 12)]
    [InlineData(100, 13)]
    public void Disorder_only_moves_kinds_and_rebuilds_the_position_lists(int level, int seed)
    {
        using var _ = new DeviceScope(seed);
        var model = new Kyodai(null, Maps.getMap(level), 25, Maps.GetTypeNum(level));
        var tiles = Enumerable.Range(0, 144).Where(i => Boards.Cells(model)[i] > 0).ToArray();
        // A cell index is row * 12 + column, so % 12 gives the column and / 12 the row. The four
        // tiles are chosen by place and not by kind, which also leaves a gap before the last
        // remaining tile.
        model.remove(tiles[0] % 12, tiles[0] / 12, tiles[1] % 12, tiles[1] / 12);
        model.remove(tiles[^1] % 12, tiles[^1] / 12, tiles[^3] % 12, tiles[^3] / 12);
        var before = Boards.Cells(model);
        Assert.Equal(tiles.Length - 4, model.totalTile);

        bool linkable = model.disorder();

        var after = Boards.Cells(model);
        // Occupied cells must stay where they were, and the next line compares the sorted kinds to
        // show that none was gained or lost.
        Assert.Equal(before.Select(v => v > 0), after.Select(v => v > 0));
        Assert.Equal(before.Where(v => v > 0).Order(), after.Where(v => v > 0).Order());
        Assert.Equal(before.Count(v => v > 0), model.totalTile);

        for (int k = 1; k <= 25; k++)
        {
            var listed = ((Arrays)model.msArr[k]!).My.Select(p => (List<object?>)p!).Select(p => (int)p[1]! * 12 + (int)p[0]!);
            // The rebuilt lists must hold exactly the cells of each kind in reading order, because
            // the hint search breaks ties by list order.
            Assert.Equal(Enumerable.Range(0, 144).Where(i => after[i] == k), listed);
        }

        Assert.True(linkable);
        var h = model.GetHelpArr();
        Assert.True(model.equal(h[1], h[0], h[3], h[2]));
        Assert.NotEmpty(model.getPoints(h[1], h[0], h[3], h[2]));
    }

    [Fact]
    public void Every_level_can_be_played_out_by_following_the_hints()
    {
        using var _ = new DeviceScope(2026);
        for (int level = 1; level <= 100; level++)
        {
            var games = new Games(null) { map = Maps.getMap(level), typeNum = Maps.GetTypeNum(level), time = Maps.GetTime(level) };
            games.init();
            var model = games.kyodai!;
            // disorder() is tried only when check() finds nothing; either one leaves a usable pair
            // behind when it returns true.
            bool lost = !model.check() && !model.disorder();
            while (!lost && !model.isEnd())
            {
                var h = model.GetHelpArr();
                Assert.True(model.equal(h[1], h[0], h[3], h[2]), $"level {level}: hint pair of two kinds");
                var path = Boards.Points(model.getPoints(h[1], h[0], h[3], h[2]));
                // The path is checked against the cells before the pair is removed, since it
                // starts and ends on those tiles.
                PathOracle.AssertRealPath(Boards.Cells(model), 12, path, h[1], h[0], h[3], h[2]);
                model.remove(h[1], h[0], h[3], h[2]);
                Assert.Equal(Boards.Cells(model).Count(v => v > 0), model.GetLeftsTile());
                // A finished board is not searched again, as it has no pair to find. Otherwise a
                // hint is ready for the next round or the level counts as lost.
                if (!model.isEnd() && !model.check()) lost = !model.disorder();
            }
            Assert.True(model.isEnd() || lost);
            games.Dispose();
            Assert.Null(games.kyodai);
        }
    }
}
