/*
 * Checks how Kyodai deals tiles onto a level's shape and how removing them counts down to the end
 * of the board. Dealt boards come from Maps data, either through Games.init or straight from the
 * Kyodai constructor, while the removal tests use fixed boards drawn as text. Dealing takes its
 * random draws from Device.Current, so a DeviceScope has to be in place before the model is built
 * for the result to be repeatable.
 */
using OrchardLink.Game.Board;

namespace OrchardLink.Game.Tests.Board;

/// <summary>
/// Device.Current and BoardLog.Sink are static, and xUnit does not run tests of one collection in
/// parallel, so they cannot swap these under each other.
/// </summary>
[Collection("GameStatics")]
public class DealingTests
{
    /// <summary>
    /// The map, type count and time must be set before init runs, and kyodai is read only
    /// afterwards; init without a map throws.
    /// </summary>
    private static Kyodai Deal(int level) =>
        new Games(null) { map = Maps.getMap(level), typeNum = Maps.GetTypeNum(level), time = Maps.GetTime(level) }
            .Also(g => g.init()).kyodai!;

    /// <summary>
    /// Tiles are dealt in fours or in twos, and a remainder makes a smaller last group: 34 tiles
    /// give eight kinds of 4 and a ninth of 2. A null perKind stands for 4 of each of the 25 kinds.
    /// </summary>
    [Theory]
    [InlineData(1, 20, 5, new[] { 4, 4, 4, 4, 4 })]
    [InlineData(2, 20, 10, new[] { 2, 2, 2, 2, 2, 2, 2, 2, 2, 2 })]
    [InlineData(13, 34, 9, new[] { 4, 4, 4, 4, 4, 4, 4, 4, 2 })]
    [InlineData(100, 100, 25, null)]
    public void Kinds_are_dealt_in_groups_and_only_onto_the_level_shape(int level, int tiles, int kinds, int[]? perKind)
    {
        using var _ = new DeviceScope(level * 31);
        var model = Deal(level);
        var shape = Maps.getMap(level);
        perKind ??= Enumerable.Repeat(4, 25).ToArray();

        Assert.Equal(tiles, model.totalTile);
        Assert.Equal((12, 12), (model.rows, model.cols));
        Assert.Equal(25, model.totalType);
        // Slot 0 counts the empty cells, which is why the checks below skip it.
        var counts = new int[26];
        for (int r = 0; r < 12; r++)
            for (int c = 0; c < 12; c++)
            {
                int kind = (int)model.map[r, c]!;
                // Compares both ways: a shape cell without a tile fails, and so does a tile
                // outside the shape.
                Assert.Equal((int)shape[r, c]! == 1, kind > 0);
                counts[kind]++;
            }
        Assert.Equal(perKind, counts.Skip(1).Take(kinds));
        Assert.All(counts.Skip(kinds + 1), n => Assert.Equal(0, n));
    }

    [Theory]
    [InlineData(13, 4)]
    [InlineData(2, 2)]
    public void Before_the_shuffle_each_group_takes_the_next_cells_in_reading_order(int level, int group)
    {
        // With this source the whole-array shuffle leaves every value where it is.
        using var _ = new DeviceScope(new IdentityShuffleRandom());
        var model = new Kyodai(null, Maps.getMap(level), 25, group);

        var kinds = Boards.Cells(model).Where(v => v > 0).ToArray();
        // Integer division numbers the groups from 1: with groups of 4, cells 0 to 3 get kind 1
        // and cell 33 gets 33 / 4 + 1 = 9.
        Assert.Equal(Enumerable.Range(0, kinds.Length).Select(i => i / group + 1), kinds);
    }

    [Fact]
    public void The_level_board_given_to_the_model_is_not_changed()
    {
        using var _ = new DeviceScope(3);
        var shape = Maps.getMap(50);
        string before = shape.ToString();
        var model = new Kyodai(null, shape, 25, 4);
        model.remove(1, 1, 2, 1);
        Assert.Equal(before, shape.ToString());
    }

    [Fact]
    public void The_same_seed_deals_the_same_board()
    {
        int[] DealWith(int seed)
        {
            // The scope ends with each call, so every deal starts its seed's sequence afresh.
            using var _ = new DeviceScope(seed);
            return Boards.Cells(Deal(100));
        }

        Assert.Equal(DealWith(2024), DealWith(2024));
        Assert.NotEqual(DealWith(2024), DealWith(2025));
    }

    [Fact]
    public void Removing_the_last_pair_ends_the_board()
    {
        var model = Boards.Model(
            "............",
            ".1..........",
            "............",
            "............",
            "............",
            "............",
            "............",
            "............",
            "............",
            "..........1.",
            "............",
            "............");
        Assert.False(model.isEnd());
        // Arguments are column then row, while map is indexed row first, so (10, 9) is map[9, 10].
        model.remove(1, 1, 10, 9);
        Assert.True(model.isEnd());
        Assert.Equal(0, model.GetLeftsTile());
        Assert.Equal(0, model.GetKind(1, 1));
        Assert.Equal(0, model.map[9, 10]);
    }

    [Fact]
    public void Removing_cells_that_hold_no_tile_does_not_lower_the_count()
    {
        var model = Boards.Model(
            "............",
            ".1.1........",
            "............",
            "............",
            "............",
            "............",
            "............",
            "............",
            "............",
            "............",
            "............",
            "............");
        var logged = new List<string>();
        var sink = BoardLog.Sink;
        BoardLog.Sink = logged.Add;
        try
        {
            // Both ends name the same tile: the first removal empties it, the second finds nothing
            // and logs, so the count drops from 2 to 1.
            model.remove(1, 1, 1, 1);
        }
        finally
        {
            BoardLog.Sink = sink;
        }
        Assert.Single(logged);
        Assert.Equal(1, model.GetLeftsTile());
        model.remove(5, 5, 6, 6);
        Assert.False(model.isEnd());
        // Only (3, 1) holds a tile, and taking it brings the count to zero.
        model.remove(3, 1, 4, 1);
        Assert.True(model.isEnd());
    }

    [Fact]
    public void Bad_group_size_or_board_is_refused()
    {
        // Assert.Throws accepts the exact type only, so a derived exception would fail these
        // checks.
        Assert.Throws<ArgumentOutOfRangeException>(() => new Kyodai(null, Maps.getMap(1), 25, 0));
        Assert.Throws<ArgumentException>(() => new Kyodai(null, new Arrays(), 25));
        Assert.Throws<InvalidOperationException>(() => new Games(null).init());
    }
}

internal static class TestExtensions
{
    /// <summary>
    /// Lets a void call such as init sit inside an expression. A struct would reach the action as a
    /// copy, losing its changes.
    /// </summary>
    public static T Also<T>(this T value, Action<T> act)
    {
        act(value);
        return value;
    }
}
